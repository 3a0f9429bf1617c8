namespace Vandel.Engine;

/// <summary>
/// The scene's live objects in creation order, each numbered as it joins (a reused copy joins again
/// as a new one, last), and the lookups that walk them.
/// </summary>
internal sealed class SceneObjects
{
    private readonly Scene _scene;
    private readonly List<GameObject> _objects = new();
    private long _serial;

    public SceneObjects(Scene scene) => _scene = scene;

    public IReadOnlyList<GameObject> All => _objects;

    public int Count => _objects.Count;

    public GameObject this[int index] => _objects[index];

    public GameObject Add(string name, bool activeSelf, bool parentActive)
    {
        var go = new GameObject(_scene, name) { Serial = _serial++ };
        go.SetActiveRaw(activeSelf, parentActive);
        _objects.Add(go);
        return go;
    }

    /// <summary>An object outside the list, for reuse stocks; <see cref="Relist"/> brings it in.</summary>
    public GameObject NewUnlisted(string name) => new(_scene, name);

    /// <summary>Brings a reused object in as a new one: last in creation order.</summary>
    public void Relist(GameObject go)
    {
        go.Serial = _serial++;
        _objects.Add(go);
    }

    public void Reserve(int objects)
    {
        if (_objects.Capacity < objects) _objects.Capacity = objects;
    }

    /// <summary>Takes out the destroyed objects among <paramref name="leaving"/>, keeping the others' order.</summary>
    public void RemoveDestroyed(List<GameObject> leaving, List<int> at) =>
        OrderedRemoval.Remove(_objects, leaving, at, ObjectOrder, IsDestroyedObject);

    // Made with the type, not at a first destroy, which may fall in play.
    private static readonly Func<GameObject, bool> IsDestroyedObject = static o => o.IsDestroyed;
    private static readonly Func<GameObject, long> ObjectOrder = static o => o.Serial;

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Tag == tag) return go;
        return null;
    }

    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Tag == tag) results.Add(go);
    }

    public GameObject? Find(string name)
    {
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Name == name) return go;
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }
}
