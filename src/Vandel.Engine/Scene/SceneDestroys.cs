namespace Vandel.Engine;

/// <summary>
/// Destruction in two steps. Destroyed, an object (with its live descendants) or a component is gone
/// for game logic at once: marked, its routines stopped, the tweens linked to it killed, and queued.
/// The destroy phase then works through the queue parent before children: each component's last
/// hooks, the object taken off its parent, the destroyed taken out of the scene's lists, and the
/// copies of reusable templates sent back to their stocks.
/// </summary>
internal sealed class SceneDestroys
{
    private readonly Scene _scene;
    private readonly Queue<object> _queue = new();
    // What this destroy phase takes out of the scene's lists, and room for where it stands in them.
    private readonly List<GameObject> _leavingObjects = new(64);
    private readonly List<Component> _leavingComponents = new(256);
    private readonly List<int> _leavingAt = new(256);
    private bool _closing;

    public SceneDestroys(Scene scene) => _scene = scene;

    public void Reserve(int objects, int components)
    {
        // A whole tree destroyed at once queues every object and component in it.
        _queue.EnsureCapacity(objects);
        if (_leavingObjects.Capacity < objects) _leavingObjects.Capacity = objects;
        if (_leavingComponents.Capacity < components) _leavingComponents.Capacity = components;
        if (_leavingAt.Capacity < Math.Max(objects, components)) _leavingAt.Capacity = Math.Max(objects, components);
    }

    public void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed || go.Scene != _scene) return;
        MarkDestroyed(go);
    }

    /// <summary>Gone for game logic at once: the object and its live descendants, each queued, parent first.</summary>
    private void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        if (go.Transform.LayoutRect is not null) _scene.Ui.LayoutChanged();
        _queue.Enqueue(go);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.DestroyedFlag) continue;
            c.DestroyedFlag = true;
            _scene.Routines.StopAll(c);
        }
        _scene.Tweens.KillLinked(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].GameObject.IsDestroyed) MarkDestroyed(children[i].GameObject);
    }

    public void DestroyComponent(Component c)
    {
        if (c.DestroyedFlag) return;
        c.DestroyedFlag = true;
        if (c is UiRect or Canvas) _scene.Ui.ComponentRemoved(c);
        _scene.Routines.StopAll(c);
        _scene.Tweens.KillLinked(c);
        _queue.Enqueue(c);
    }

    /// <summary>The destroy phase: destroys made by destroy hooks are handled in it too, and so is anything moved under a destroyed object.</summary>
    public void Process()
    {
        if (_queue.Count == 0) return;
        var components = _scene.ComponentList;
        var stocks = _scene.Stocks;
        while (_queue.Count > 0)
        {
            switch (_queue.Dequeue())
            {
                case GameObject go:
                    _leavingObjects.Add(go);
                    if (go.Stock is not null && !_closing) stocks.Returning(go);
                    // An object moved under this one after it was destroyed goes with it.
                    var children = go.Transform.Children;
                    for (int i = 0; i < children.Count; i++)
                        if (!children[i].GameObject.IsDestroyed) MarkDestroyed(children[i].GameObject);
                    var comps = go.Components;
                    for (int i = 0; i < comps.Count; i++)
                    {
                        _leavingComponents.Add(comps[i]);
                        components.Finish(comps[i]);
                    }
                    go.ActiveInHierarchy = false;
                    if (go.Transform.Parent is { } parent && !parent.GameObject.IsDestroyed)
                        go.Transform.DetachFromParentInternal();
                    break;
                case Component c:
                    _leavingComponents.Add(c);
                    components.Finish(c);
                    c.GameObject.RemoveComponentInternal(c);
                    break;
            }
        }
        // Every object and component destroyed went through the queue, so those met there are all that leave.
        _scene.ObjectList.RemoveDestroyed(_leavingObjects, _leavingAt);
        components.RemoveDestroyed(_leavingComponents, _leavingAt);
        _leavingObjects.Clear();
        _leavingComponents.Clear();
        stocks.ReturnCopies();
    }

    /// <summary>Destroys every object, running each component's last hooks; nothing goes back to a stock.</summary>
    public void DestroyAll()
    {
        _closing = true;
        var objects = _scene.ObjectList;
        // Destroy hooks may make new objects; those go too, within reason.
        for (int round = 0; round < 16; round++)
        {
            for (int i = 0; i < objects.Count; i++)
            {
                var go = objects[i];
                if (!go.IsDestroyed && go.Transform.Parent is null) DestroyObject(go);
            }
            if (_queue.Count == 0) break;
            Process();
        }
    }
}
