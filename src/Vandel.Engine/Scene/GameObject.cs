namespace Vandel.Engine;

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform in the hierarchy and components in
/// attachment order. Made by <see cref="Scene.CreateObject"/> or <see cref="Scene.Instantiate(Template)"/>.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself and all its ancestors.</summary>
    public bool ActiveInHierarchy
    {
        get => _activeInHierarchy;
        internal set
        {
            if (_activeInHierarchy == value) return;
            _activeInHierarchy = value;
            Transform.DrawnBy?.Redraw();
        }
    }

    /// <summary>True from the moment it is destroyed; look-ups, frames and drawing skip it from then on.</summary>
    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set
        {
            if (_isDestroyed == value) return;
            _isDestroyed = value;
            Transform.DrawnBy?.Redraw();
        }
    }

    // Either one changes what a canvas that drew the object draws, so it is told.
    private bool _activeInHierarchy, _isDestroyed;

    /// <summary>Kept across scene loads. There is one scene that is never unloaded, so this is only recorded.</summary>
    public bool SurvivesSceneLoads { get; set; }

    /// <summary>Creation order in the scene; look-ups by tag answer the earliest.</summary>
    internal long Serial;

    /// <summary>
    /// Where the object stands in the scene's creation order (<see cref="Scene.Objects"/> is sorted by
    /// it). A reused copy of a reusable template takes a new place when it is handed out again, as a
    /// new copy would.
    /// </summary>
    public long CreationOrder => Serial;

    /// <summary>
    /// Which life of the object this is: one more each time the stock of a reusable template hands
    /// it out (whatever its number, a copy's later life has a different one). Whoever keeps an object (or a component of it) across frames notes
    /// this and compares it later, since <see cref="IsDestroyed"/> turns false again on a reused
    /// copy; <see cref="Held{T}"/> does both.
    /// </summary>
    public int Life { get; private set; }

    /// <summary>For copies of a reusable template: the root of the copy this object belongs to, and the template part it was built from.</summary>
    internal GameObject? CopyRoot;
    internal Template? CopyNode;

    /// <summary>Set on the root of a reusable template's copy: where it goes back once destroyed.</summary>
    internal TemplateStock? Stock;

    /// <summary>The interface parts among the components ever attached: a part missing here is not on the object.</summary>
    internal UiPart Parts;

    /// <summary>Carries a live canvas: the interface's walks stop there.</summary>
    internal bool HasCanvas => (Parts & UiPart.Canvas) != 0 && GetComponent<Canvas>() is not null;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Adds a component. When the object is active its creation hook and then its enable hook run
    /// inside this call; on an inactive object they wait until it is first active.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        using var _ = Scene.EnterContext();
        Scene.ComponentList.Added(this, c);
        return c;
    }

    /// <summary>Adds without running hooks: templates configure first, then activate.</summary>
    internal void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed '{Name}'.");
        c.Attach(this);
        _components.Add(c);
        Parts |= c.Part;
        Transform.DrawnBy?.Redraw();
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    /// <summary>Room for exactly the components a template gives, so its copies grow no list on the way.</summary>
    internal void ReserveComponents(int count)
    {
        if (count > _components.Capacity) _components.Capacity = count;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.DestroyedFlag && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every live component of type T on this object, appended to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (!c.DestroyedFlag && c is T t) results.Add(t);
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.IsDestroyed) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        CollectInChildren(results, includeInactive);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        GetComponents(list);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Sets the object's own active flag. Hooks run inside the call: what becomes active gets its
    /// creation hook (if it never ran) and its enable hook; what becomes inactive gets its disable
    /// hook and its routines stop. Parent before children, attachment order within an object.
    /// </summary>
    public void SetActive(bool value)
    {
        if (ActiveSelf == value || IsDestroyed) return;
        ActiveSelf = value;
        bool parentActive = Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy;
        using var _ = Scene.EnterContext();
        Scene.ComponentList.RefreshActive(this, parentActive);
    }

    /// <summary>For objects still being built, before any component is attached: no hooks can be due.</summary>
    internal void SetActiveRaw(bool activeSelf, bool parentActive)
    {
        ActiveSelf = activeSelf;
        ActiveInHierarchy = activeSelf && parentActive;
    }

    /// <summary>Back to a fresh copy's name, tag and flags, for a reused copy (its components are reset apart).</summary>
    internal void ResetForReuse(Template node, bool isRoot)
    {
        Name = node.Name;
        Tag = node.Tag;
        Life++;
        IsDestroyed = false;
        SurvivesSceneLoads = false;
        SetActiveRaw(!isRoot && node.Active, parentActive: false);
    }

    internal void OnParentChanged()
    {
        if (IsDestroyed) return;
        bool parentActive = Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy;
        using var _ = Scene.EnterContext();
        Scene.ComponentList.RefreshActive(this, parentActive);
    }

    /// <summary>Destroys the object and its children at the end of the frame; for game logic they are gone at once.</summary>
    public void Destroy() => Scene.Destroys.DestroyObject(this);

    public override string ToString() => $"GameObject({Name})";
}
