namespace Vandel.Engine;

/// <summary>
/// A part attached to a scene object. The scene calls its hooks:
/// <list type="bullet">
/// <item><see cref="OnCreate"/> once, when the object is first active in the hierarchy (at once for an active one);</item>
/// <item><see cref="OnSubscribe"/> once, just before the first enable hook (or, on a copy a scene makes
/// ahead of a template that is <see cref="Template.TemplateBuilder.WiredAhead"/>, as the copy is made,
/// before any other hook): what it listens to is declared there
/// (<see cref="Behaviour.Listen{TDelegate}(ISignal{TDelegate}, TDelegate)"/>), then bound before
/// every enable hook and unbound after every disable hook;</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled and active, always after creation;</item>
/// <item><see cref="OnFirstFrame"/> once, in the first frame after it was enabled, before its first <see cref="OnFrame"/>;</item>
/// <item><see cref="OnFrame"/> and <see cref="OnEndOfFrame"/> every frame while enabled and active;</item>
/// <item><see cref="OnDisable"/> only ever after an <see cref="OnEnable"/>;</item>
/// <item><see cref="OnDestroy"/> at the end of the frame it was destroyed in, if it was ever created;</item>
/// <item><see cref="OnApplicationPause"/> when the host goes to or returns from the background.</item>
/// </list>
/// A component destroyed inside its own <see cref="OnCreate"/> gets no enable hook and no frame hooks.
/// On a reused copy of a reusable template (<see cref="Template.TemplateBuilder.Reusable"/>) every
/// field is first put back to a fresh copy's value (except those marked <see cref="KeptOnReuseAttribute"/>, and
/// readonly ones, whose collections are put back to a fresh copy's contents)
/// and the hooks run again as for a new copy; what it listens to is declared once per component, so
/// <see cref="OnSubscribe"/> does not run again and the same handlers are bound on each enable.
/// The frame's phases are listed on <see cref="Scene"/>: between the per-frame and the end-of-frame
/// hooks run the timed routines (<see cref="RoutineScheduler"/>), the tweens (<see cref="TweenRunner"/>)
/// and the timed players (<see cref="TimedPlayerRunner"/>). A hook that throws is reported
/// (<see cref="Scene.FailureCount"/>) and the frame goes on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool EnableRan;
    internal bool Started;
    internal bool DestroyedFlag;
    internal bool Finalized;
    internal long CreatedFrame;
    /// <summary>Its place in the scene's list of created components, which rises with each one created.</summary>
    internal long CreatedOrder;
    internal HookMask Hooks;
    internal int LiveRoutines;
    // Declared once against the scene's own signals, so a reused copy binds the same handlers again.
    [KeptOnReuse] internal Subscriptions? Wiring;
    [KeptOnReuse] internal bool SubscriptionsDeclared;
    /// <summary>Which of the interface's parts this is, so the interface's walks need no type tests.</summary>
    internal UiPart Part;
    /// <summary>Places in the scene's per-frame and end-of-frame hook lists; -1 when not in one.</summary>
    internal int FrameSlot = -1, EndOfFrameSlot = -1;

    [KeptOnReuse] private GameObject? _gameObject;
    // The object's transform never changes, so it is kept here: one read less on the hottest paths.
    [KeptOnReuse] private Transform? _transform;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => _transform ?? throw new InvalidOperationException("Component is not attached.");
    public Scene Scene => GameObject.Scene;

    /// <summary>True once <see cref="Destroy"/> was called on it or its object.</summary>
    public bool IsDestroyed => DestroyedFlag;

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !DestroyedFlag && _gameObject is { ActiveInHierarchy: true };

    /// <summary>
    /// Clearing it runs only the disable hook (routines keep running); setting it runs the enable
    /// hook when the object is active.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            InterfaceChanged();
            if (DestroyedFlag || _gameObject is null) return;
            using var _ = Scene.EnterContext();
            if (value)
            {
                if (Created && _gameObject.ActiveInHierarchy && !EnableRan) Scene.ComponentList.RunEnable(this);
            }
            else if (EnableRan)
            {
                Scene.ComponentList.RunDisable(this);
            }
        }
    }

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        _transform = go.Transform;
        Hooks = HookMaskCache.For(GetType());
        OnAttached();
    }

    /// <summary>For the engine's own parts that index their objects: called once attached, before any hook.</summary>
    internal virtual void OnAttached() { }

    /// <summary>For the engine's own parts: called as the enable hook is about to run (true) or the disable hook has been decided (false).</summary>
    internal virtual void EnabledChanged(bool enabled) { }

    /// <summary>The scene, or null before the component is attached.</summary>
    internal Scene? SceneOrNull => _gameObject?.Scene;

    /// <summary>
    /// Whether its per-frame hook has work to do: true unless cleared. While false the frame passes
    /// it over at no cost, as if it had no <see cref="OnFrame"/> (a pooled enemy waiting to be handed
    /// out); set it again and the hook runs from the next per-frame walk that reaches it, in its usual
    /// place, this frame's included. Other hooks are not affected.
    /// </summary>
    public bool WantsFrame
    {
        get => _wantsFrame;
        set
        {
            if (_wantsFrame == value) return;
            _wantsFrame = value;
            if (FrameSlot >= 0) _gameObject?.Scene.ComponentList.FrameWantChanged(this);
        }
    }

    private bool _wantsFrame = true;

    /// <summary>Destroys this component at the end of the frame; for game logic it is gone at once.</summary>
    public void Destroy()
    {
        InterfaceChanged();
        _gameObject?.Scene.Destroys.DestroyComponent(this);
    }

    /// <summary>What the object draws on a canvas may have changed: the canvas that drew it last draws afresh.</summary>
    internal void InterfaceChanged() => _transform?.DrawnBy?.Redraw();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnSubscribe() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnEndOfFrame() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
}

/// <summary>The interface's parts, one per component type (set by their constructors).</summary>
[Flags]
internal enum UiPart : byte
{
    None = 0,
    Rect = 1,
    Canvas = 2,
    Group = 4,
    Mask = 8,
    Graphic = 16,
}

/// <summary>Which per-frame hooks a component type overrides, so the frame walks only those.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    FirstFrame = 1,
    Frame = 2,
    EndOfFrame = 4,
    ApplicationPause = 8,
}

internal static class HookMaskCache
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        HookMask m = HookMask.None;
        if (Overrides(t, nameof(Component.OnFirstFrame), Type.EmptyTypes)) m |= HookMask.FirstFrame;
        if (Overrides(t, nameof(Component.OnFrame), Type.EmptyTypes)) m |= HookMask.Frame;
        if (Overrides(t, nameof(Component.OnEndOfFrame), Type.EmptyTypes)) m |= HookMask.EndOfFrame;
        if (Overrides(t, nameof(Component.OnApplicationPause), PauseArgs)) m |= HookMask.ApplicationPause;
        return m;
    });

    private static readonly Type[] PauseArgs = [typeof(bool)];

    // By exact signature, so a game method that merely shares a hook's name is neither taken for it
    // nor makes the look-up ambiguous.
    private static bool Overrides(Type t, string name, Type[] args)
    {
        var mi = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                   System.Reflection.BindingFlags.NonPublic, null, args, null);
        return mi is not null && mi.GetBaseDefinition().DeclaringType == typeof(Component) && mi.DeclaringType != typeof(Component);
    }
}
