using System.Numerics;

namespace Vandel.Engine;

/// <summary>What a scene is made with; every field has a sensible default.</summary>
public sealed class SceneOptions
{
    /// <summary>Seed of the gameplay random source; the effects stream is derived from it.</summary>
    public ulong Seed { get; init; } = 1;
    public AppSettings? Settings { get; init; }
    public ILogSink? Log { get; init; }
    /// <summary>Receives every failure of game code, whatever the log setting (see <see cref="SceneFailure"/>).</summary>
    public IFailureSink? Failures { get; init; }
    /// <summary>Rethrow the first exception a hook raised, once its frame has finished (for tests).</summary>
    public bool StrictExceptions { get; init; }
    /// <summary>The persistent data folder; a fresh temporary folder when not given.</summary>
    public string? DataPath { get; init; }
    /// <summary>Where the data folder's queued writes run; the thread pool when not given (see <see cref="DataFolder"/>).</summary>
    public Action<Action>? DataWrites { get; init; }
}

/// <summary>
/// One engine instance: the objects of the game's one scene, its clocks, random sources, timed
/// routines and tweens. Nothing here is static, so scenes are independent of each other.
///
/// One frame is one call to <see cref="Step"/>, in this order (the engine's FrameOrderTests pin it):
/// <list type="number">
/// <item>input: the clocks advance (the time scale in force is the one set before the call), host
/// input is taken in (<see cref="Input"/>, <see cref="FrameStarting"/>), application-pause
/// notifications are delivered (<see cref="Component.OnApplicationPause"/>), then the interface is
/// laid out and its pointer events are dispatched to widget listeners (<see cref="UiSystem"/>);</item>
/// <item>first-frame hooks (<see cref="Component.OnFirstFrame"/>) of enabled, active components that
/// have not had one and were created in an earlier frame, in creation order;</item>
/// <item>per-frame hooks (<see cref="Component.OnFrame"/>), in creation order;</item>
/// <item>timed routines, in start order (<see cref="RoutineScheduler"/>);</item>
/// <item>tweens, in creation order (<see cref="TweenRunner"/>);</item>
/// <item>timed players: animators, timelines and videos, in creation order (<see cref="TimedPlayerRunner"/>);</item>
/// <item>end-of-frame hooks (<see cref="Component.OnEndOfFrame"/>), in creation order;</item>
/// <item>deferred destroys, parent before children: disable hook (if enabled), then destroy hook, then
/// removal; destroys made by destroy hooks are handled in the same phase, and so is anything moved
/// under a destroyed object;</item>
/// <item>output: what the frame draws and plays (<see cref="Output"/>), then <see cref="FrameFinished"/>.</item>
/// </list>
/// Each phase walks its list as it stood when the phase began; what is made during a phase joins at
/// the next frame, what is destroyed or disabled is skipped at once. A hook, routine, tween callback,
/// timed player or widget listener that throws is counted (<see cref="FailureCount"/>), handed to the
/// failure sink (<see cref="SceneOptions.Failures"/>) and logged when logging is on, and the frame
/// goes on; a strict scene rethrows the first failure once the frame has finished. A frame cannot be
/// stepped from inside a frame, and a shutdown asked for inside one happens after it.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _created = new();
    private readonly List<Component> _pendingFirstFrame = new();
    private readonly HookList _frame = new(endOfFrame: false);
    private readonly HookList _endOfFrame = new(endOfFrame: true);
    private readonly Queue<object> _destroyQueue = new();
    private readonly Queue<bool> _pauseNotices = new();
    // Copies of reusable templates, per template, and the copies destroyed in this destroy phase.
    private readonly Dictionary<Template, TemplateStock> _stocks = new();
    private readonly List<GameObject> _returning = new(64);
    // What this destroy phase takes out of the lists above, and room for where it stands in them.
    private readonly List<GameObject> _leavingObjects = new(64);
    private readonly List<Component> _leavingComponents = new(256);
    private readonly List<int> _leavingAt = new(256);
    private long _createdCount;
    private bool _closing;
    private readonly ILogSink _log;
    private readonly IFailureSink? _failures;
    private readonly bool _strict;
    private Exception? _firstException;
    private long _serial;
    private bool _listsDirty;
    private bool _pendingDirty;
    private bool _shutDown;
    private bool _inFrame;
    private bool _shutdownRequested;
    private IAllocationProbe? _probe;
    private IFrameTimer? _timer;
    private long _probeReported;

    public Scene(SceneOptions? options = null)
    {
        options ??= new SceneOptions();
        Settings = options.Settings ?? new AppSettings();
        _log = options.Log ?? new ConsoleLogSink();
        _failures = options.Failures;
        _strict = options.StrictExceptions;
        Random = new RandomSource(options.Seed);
        EffectsRandom = new RandomSource(options.Seed ^ 0x5DEECE66DUL);
        Clock = new Clock();
        Routines = new RoutineScheduler(this);
        Tweens = new TweenRunner(this);
        Players = new TimedPlayerRunner(this);
        Input = new InputState(this);
        Ui = new UiSystem(this);
        Rendering = new RenderSystem(this);
        Audio = new AudioSystem(this);
        Data = new DataFolder(options.DataPath ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vandel-" + Guid.NewGuid().ToString("N")), options.DataWrites);
        FrameLoopWarmUp.Once();
        RoutinePools.FillThread();
    }

    /// <summary>The persistent data folder.</summary>
    public DataFolder Data { get; }

    /// <summary>Integer preferences by key, kept in the data folder.</summary>
    public PreferenceStore Preferences => Data.Preferences;

    public Clock Clock { get; }
    public AppSettings Settings { get; }
    public RoutineScheduler Routines { get; }
    public TweenRunner Tweens { get; }

    /// <summary>Animators, timelines and videos, stepped in their own phase after the tweens.</summary>
    public TimedPlayerRunner Players { get; }

    /// <summary>This frame's touches, mouse and keys; hosts feed it through <see cref="InputState.Queue"/>.</summary>
    public InputState Input { get; }

    /// <summary>The interface: canvases, pointer dispatch to widgets, and their draw items.</summary>
    public UiSystem Ui { get; }

    /// <summary>Renderers and cameras; fills <see cref="Output"/> in the output phase.</summary>
    public RenderSystem Rendering { get; }

    /// <summary>Clips, mixer and audio sources; adds the frame's audio commands to <see cref="Output"/>.</summary>
    public AudioSystem Audio { get; }

    /// <summary>What the last frame drew and played, with the shader globals (which persist between frames).</summary>
    public FrameOutput Output { get; } = new();

    /// <summary>
    /// Whether the output phase builds the draw list (on by default). A headless run that nobody
    /// watches turns it off: the frame then carries only its header, the globals and the audio.
    /// Nothing the game does may depend on it, so a seed plays out the same either way; trails and
    /// emitters keep their drawn state only while it is on.
    /// </summary>
    public bool Draws { get; set; } = true;

    /// <summary>Gameplay draws. Replaceable, so tests can script them.</summary>
    public IRandomSource Random { get; set; }

    /// <summary>Cosmetic draws (shakes, punches, particles): a second stream, so effects never shift gameplay draws.</summary>
    public IRandomSource EffectsRandom { get; set; }

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Objects the code running in this scene shares, one per type.</summary>
    public SceneServices Services { get; } = new();

    /// <summary>
    /// Made current on the calling thread while this scene runs code (see <see cref="ISceneContext"/>).
    /// Set once, before any hook runs.
    /// </summary>
    public ISceneContext? Context
    {
        get => _context;
        set
        {
            if (_context is not null && !ReferenceEquals(_context, value))
                throw new InvalidOperationException("The scene already has a context.");
            _context = value;
        }
    }

    private ISceneContext? _context;

    /// <summary>Makes the context current until the scope is disposed.</summary>
    internal ContextScope EnterContext() => new(_context);

    internal readonly struct ContextScope : IDisposable
    {
        private readonly ISceneContext? _context;
        private readonly object? _previous;

        public ContextScope(ISceneContext? context)
        {
            _context = context;
            _previous = context?.Enter();
        }

        public void Dispose() => _context?.Leave(_previous);
    }

    // ---------------------------------------------------------------- objects

    /// <summary>A new, empty, active object, at the root or under <paramref name="parent"/> at its local origin.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = NewObject(name, true, parent is null || parent.GameObject.ActiveInHierarchy);
        if (parent is not null) go.Transform.SetParent(parent, keepWorld: false);
        return go;
    }

    internal GameObject NewObject(string name, bool activeSelf, bool parentActive)
    {
        var go = new GameObject(this, name) { Serial = _serial++ };
        go.SetActiveRaw(activeSelf, parentActive);
        _objects.Add(go);
        return go;
    }

    /// <summary>An object outside the scene's lists, for reuse stocks; <see cref="List"/> brings it in.</summary>
    internal GameObject NewUnlistedObject(string name) => new(this, name);

    /// <summary>Brings a reused object in as a new one: last in creation order.</summary>
    internal void List(GameObject go)
    {
        go.Serial = _serial++;
        _objects.Add(go);
    }

    // ---------------------------------------------------------------- reuse

    /// <summary>
    /// Makes a template's copies ahead (<see cref="Template.ReadyCount"/> of them, at least one for a
    /// reusable template) and checks that a reusable template's copies can be reused, so that neither
    /// costs anything in play. Call it while building the scene; a template that was not prepared is
    /// at its first copy.
    /// </summary>
    public void Prepare(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.Stocked) throw new InvalidOperationException($"The template '{template.Name}' is neither reusable nor made ahead.");
        StockOf(template);
    }

    /// <summary>Copies of a template waiting to be handed out: made ahead, or destroyed and reusable (from the next frame on for those destroyed in this one).</summary>
    public int ReusableCount(Template template) =>
        _stocks.TryGetValue(template, out var stock) ? stock.Count : 0;

    /// <summary>
    /// Copies of a reusable or made-ahead template that had to be built in play because none was
    /// ready: 0 while its ready count covers what the game asks of it.
    /// </summary>
    public int BuiltBeyondReady(Template template) =>
        _stocks.TryGetValue(template, out var stock) ? stock.BuiltBeyondReady : 0;

    internal TemplateStock StockOf(Template template)
    {
        if (_stocks.TryGetValue(template, out var stock)) return stock;
        using var _ = EnterContext();
        stock = new TemplateStock(this, template);
        _stocks.Add(template, stock);
        // Its copies' routines come with them: their pools are filled now rather than in play.
        Routines.Expect(RoutinePools.ExpectCopies(template, Math.Max(1, template.ReadyCount)));
        RoutinePools.FillThread();
        return stock;
    }

    /// <summary>After the destroy hooks: the destroyed copies of reusable templates go back to their stocks, children before parents.</summary>
    private void ReturnCopies()
    {
        long frame = Clock.FrameCount;
        for (int i = _returning.Count - 1; i >= 0; i--)
        {
            var root = _returning[i];
            // What still plays on it (a step of another object's sequence) acts no more, as on any destroyed object.
            if (root.Stock!.Return(root, frame)) Tweens.Forget(root);
        }
        _returning.Clear();
    }

    /// <summary>A copy of the template at its own position and rotation; its hooks run inside the call.</summary>
    public GameObject Instantiate(Template template)
    {
        using var _ = EnterContext();
        return template.Build(this, null, template.LocalPosition, template.LocalRotation, worldPlacement: true);
    }

    /// <summary>A copy of the template at a world position and rotation.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation)
    {
        using var _ = EnterContext();
        return template.Build(this, null, position, rotation, worldPlacement: true);
    }

    /// <summary>A copy of the template under <paramref name="parent"/>, at the template's local placement.</summary>
    public GameObject Instantiate(Template template, Transform parent)
    {
        using var _ = EnterContext();
        return template.Build(this, parent, template.LocalPosition, template.LocalRotation, worldPlacement: false);
    }

    /// <summary>A copy of the template under <paramref name="parent"/>, at a world position and rotation.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform parent)
    {
        using var _ = EnterContext();
        return template.Build(this, parent, position, rotation, worldPlacement: true);
    }

    /// <summary>
    /// Makes room for <paramref name="objects"/> live objects and <paramref name="components"/>
    /// components, so that reaching that many allocates nothing beyond the objects themselves.
    /// </summary>
    public void Reserve(int objects, int components)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(objects);
        ArgumentOutOfRangeException.ThrowIfNegative(components);
        if (_objects.Capacity < objects) _objects.Capacity = objects;
        if (_created.Capacity < components) _created.Capacity = components;
        _frame.Reserve(components);
        _endOfFrame.Reserve(components);
        if (_pendingFirstFrame.Capacity < components) _pendingFirstFrame.Capacity = components;
        // A whole tree destroyed at once queues every object and component in it.
        _destroyQueue.EnsureCapacity(objects);
        if (_returning.Capacity < objects / 4) _returning.Capacity = objects / 4;
        if (_leavingObjects.Capacity < objects) _leavingObjects.Capacity = objects;
        if (_leavingComponents.Capacity < components) _leavingComponents.Capacity = components;
        if (_leavingAt.Capacity < Math.Max(objects, components)) _leavingAt.Capacity = Math.Max(objects, components);
    }

    /// <summary>The first active object with this tag, in creation order; null when there is none.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Tag == tag) return go;
        return null;
    }

    /// <summary>Every active object with this tag, in creation order.</summary>
    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Tag == tag) results.Add(go);
    }

    /// <summary>The first active object with this name, in creation order; null when there is none.</summary>
    public GameObject? Find(string name)
    {
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Name == name) return go;
        return null;
    }

    /// <summary>The first live component of type T on an active object, in creation order of the objects.</summary>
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

    // ---------------------------------------------------------------- the frame

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/> (non-finite or negative counts as 0). A strict
    /// scene rethrows the first exception a hook raised once the frame has finished.
    /// </summary>
    public void Step(double deltaSeconds)
    {
        if (_shutDown) throw new InvalidOperationException("The scene was shut down.");
        // A frame inside a frame would run hooks in the middle of walking their lists.
        if (_inFrame) throw new InvalidOperationException("Step was called from inside a frame.");
        using var _ = EnterContext();
        _inFrame = true;
        try { RunFrame(deltaSeconds); }
        finally { _inFrame = false; }
        if (_shutdownRequested) Shutdown();
        RethrowFirstException("A hook threw during the frame");
    }

    private void RethrowFirstException(string what)
    {
        if (_firstException is null) return;
        var e = _firstException;
        _firstException = null;
        throw new HookException(what, e);
    }

    /// <summary>
    /// The frame's phases in the order they run, each with the name the allocation probe reports it
    /// under. The delegates are made once, so stepping through them allocates nothing.
    /// </summary>
    private static readonly (FramePhase Phase, string Name, Action<Scene> Run)[] Phases =
    [
        (FramePhase.Input, "Input", static s => s.TakeInput()),
        (FramePhase.FirstFrame, "FirstFrame", static s => s.RunFirstFrameHooks()),
        (FramePhase.Frame, "Frame", static s => s.RunHooks(s._frame, Hook.Frame)),
        (FramePhase.Routines, "Routine", static s => s.Routines.RunPhase()),
        (FramePhase.Tweens, "Tween", static s => s.Tweens.Update()),
        (FramePhase.Players, "Player", static s => s.Players.Step()),
        (FramePhase.EndOfFrame, "EndOfFrame", static s => s.RunHooks(s._endOfFrame, Hook.EndOfFrame)),
        (FramePhase.Destroy, "Destroy", static s => s.ProcessDestroys()),
        (FramePhase.Output, "Output", static s => s.CollectOutput()),
    ];

    private void RunFrame(double deltaSeconds)
    {
        _timer?.FrameBegan();
        // The input phase begins with the clocks; advancing them allocates nothing, so it needs no probe.
        Clock.Advance(deltaSeconds);
        foreach (var (phase, name, run) in Phases)
        {
            var mark = ProbeStart();
            run(this);
            ProbeEnd(mark, name, null);
            _timer?.PhaseEnded(phase);
        }
        RaiseFrameFinished();
    }

    private void TakeInput()
    {
        Input.BeginFrame();
        FrameStarting?.Invoke();
        DeliverPauseNotices();
        Ui.DispatchInput();
    }

    private void RunFirstFrameHooks()
    {
        long frame = Clock.FrameCount;
        int n = _pendingFirstFrame.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _pendingFirstFrame[i];
            if (c.Started || c.DestroyedFlag || !c.EnableRan || c.CreatedFrame >= frame) continue;
            c.Started = true;
            _pendingDirty = true;
            if ((c.Hooks & HookMask.FirstFrame) != 0) Call(c, Hook.FirstFrame);
        }
        if (_pendingDirty) CompactPending();
    }

    private void RunHooks(HookList list, Hook hook)
    {
        int n = list.Count;
        if (_probe is not null)
        {
            for (int i = 0; i < n; i++)
                if (list.IsEnabled(i) && Due(list[i])) Call(list[i], hook);
            return;
        }
        // Unmeasured, the hooks are called straight from one loop: one guarded region for the whole
        // walk, left and entered again only when a hook throws, instead of a call with its own guard
        // and probe per hook.
        bool endOfFrame = hook == Hook.EndOfFrame;
        int next = 0;
        while (next < n)
        {
            Component? c = null;
            try
            {
                for (; next < n; next++)
                {
                    // Read through the list each time: a hook that adds a component may move its arrays, and the
                    // flags a later hook sets are then in the new ones.
                    if (!list.IsEnabled(next)) continue;
                    c = list[next];
                    if (!Due(c)) continue;
                    if (endOfFrame) c.OnEndOfFrame();
                    else c.OnFrame();
                }
            }
            catch (Exception e)
            {
                ReportHookFailure(c!, hook, e);
                next++;
            }
        }
    }

    private static bool Due(Component c) => c.Started && c.EnableRan && !c.DestroyedFlag;

    private void CollectOutput()
    {
        Output.Clear();
        Rendering.Collect(Output);
        Audio.Collect(Output);
    }

    private void RaiseFrameFinished()
    {
        if (_probe is null || FrameFinished is not { } finished)
        {
            FrameFinished?.Invoke();
            return;
        }
        // Measured one listener at a time, so the report names the host's listener that allocated.
        foreach (var listener in Delegate.EnumerateInvocationList(finished))
        {
            var mark = ProbeStart();
            listener();
            ProbeEnd(mark, "FrameFinished", listener.Target);
        }
    }

    /// <summary>
    /// Told of each allocation the frame loop makes and what made it (see <see cref="IAllocationProbe"/>);
    /// null, the default, measures nothing. Set between frames.
    /// </summary>
    public IAllocationProbe? AllocationProbe
    {
        get => _probe;
        set
        {
            if (_inFrame) throw new InvalidOperationException("The allocation probe is set between frames.");
            _probe = value;
        }
    }

    /// <summary>
    /// Told where each frame and each of its phases begins and ends (see <see cref="IFrameTimer"/>);
    /// null, the default, measures nothing. Set between frames.
    /// </summary>
    public IFrameTimer? FrameTimer
    {
        get => _timer;
        set
        {
            if (_inFrame) throw new InvalidOperationException("The frame timer is set between frames.");
            _timer = value;
        }
    }

    /// <summary>Whether an allocation probe is set: the frame loop's hot walks measure only then.</summary>
    internal bool Measuring => _probe is not null;

    internal ProbeMark ProbeStart() =>
        _probe is null ? default : new ProbeMark(GC.GetAllocatedBytesForCurrentThread(), _probeReported);

    /// <summary>Reports what was allocated since <paramref name="mark"/>, less what nested measurements reported.</summary>
    // Inlined down to its test, so that an unmeasured frame pays one read for it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void ProbeEnd(in ProbeMark mark, string phase, object? source)
    {
        if (_probe is { } probe) Report(probe, mark, phase, source);
    }

    private void Report(IAllocationProbe probe, in ProbeMark mark, string phase, object? source)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - mark.Allocated - (_probeReported - mark.Reported);
        if (bytes <= 0) return;
        // What the probe itself keeps is nobody's garbage: left out of the measurements around this one.
        long before = GC.GetAllocatedBytesForCurrentThread();
        probe.Allocated(Clock.FrameCount, phase, source, bytes);
        _probeReported += bytes + GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Raised at the start of the input phase, after the clocks advanced: hosts' input systems drain their queues here.</summary>
    public event Action? FrameStarting;

    /// <summary>Raised in the output phase: renderers and audio collect the frame here.</summary>
    public event Action? FrameFinished;

    /// <summary>
    /// The host went to the background (true) or came back (false). Delivered at the start of the
    /// next frame to every enabled component, in creation order.
    /// </summary>
    public void NotifyApplicationPause(bool paused) => _pauseNotices.Enqueue(paused);

    private void DeliverPauseNotices()
    {
        while (_pauseNotices.Count > 0)
        {
            bool paused = _pauseNotices.Dequeue();
            int n = _created.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _created[i];
                if (c.EnableRan && !c.DestroyedFlag && (c.Hooks & HookMask.ApplicationPause) != 0)
                    Call(c, paused ? Hook.PauseOn : Hook.PauseOff);
            }
        }
    }

    /// <summary>
    /// Runs every object's disable and destroy hooks once; the scene cannot step afterwards. Called
    /// from inside a frame, it happens once that frame has finished. A strict scene rethrows the
    /// first exception a hook raised.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        if (_inFrame) { _shutdownRequested = true; return; }
        _shutdownRequested = false;
        _closing = true;
        using var _ = EnterContext();
        // Destroy hooks may make new objects; those go too, within reason.
        for (int round = 0; round < 16; round++)
        {
            for (int i = 0; i < _objects.Count; i++)
            {
                var go = _objects[i];
                if (!go.IsDestroyed && go.Transform.Parent is null) DestroyObject(go);
            }
            if (_destroyQueue.Count == 0) break;
            ProcessDestroys();
        }
        _shutDown = true;
        RethrowFirstException("A hook threw during shutdown");
    }

    // ---------------------------------------------------------------- life cycle

    internal void OnComponentAdded(GameObject go, Component c)
    {
        if (go.ActiveInHierarchy) Activate(c);
    }

    private void Activate(Component c)
    {
        var go = c.GameObject;
        if (!c.Created)
        {
            c.Created = true;
            c.CreatedFrame = Clock.FrameCount;
            c.CreatedOrder = _createdCount++;
            _created.Add(c);
            if ((c.Hooks & (HookMask.FirstFrame | HookMask.Frame | HookMask.EndOfFrame)) != 0) _pendingFirstFrame.Add(c);
            if ((c.Hooks & HookMask.Frame) != 0) _frame.Add(c);
            if ((c.Hooks & HookMask.EndOfFrame) != 0) _endOfFrame.Add(c);
            Call(c, Hook.Create);
        }
        if (c.DestroyedFlag || !go.ActiveInHierarchy) return;
        if (c.Enabled && !c.EnableRan) RunEnable(c);
    }

    internal void RunEnable(Component c)
    {
        c.EnableRan = true;
        EnabledChanged(c, true);
        DeclareSubscriptions(c);
        c.Wiring?.Bind();
        Call(c, Hook.Enable);
    }

    private void DeclareSubscriptions(Component c)
    {
        if (c.SubscriptionsDeclared) return;
        c.SubscriptionsDeclared = true;
        Call(c, Hook.Subscribe);
    }

    /// <summary>Every component of a copy made ahead declares what it listens to now; nothing is bound.</summary>
    internal void DeclareSubscriptions(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) DeclareSubscriptions(comps[i]);
        var kids = go.Transform.Children;
        for (int i = 0; i < kids.Count; i++) DeclareSubscriptions(kids[i].GameObject);
    }

    internal void RunDisable(Component c)
    {
        c.EnableRan = false;
        EnabledChanged(c, false);
        Call(c, Hook.Disable);
        c.Wiring?.Unbind();
    }

    private void EnabledChanged(Component c, bool enabled)
    {
        if (c.FrameSlot >= 0) _frame.SetEnabled(c, enabled);
        if (c.EndOfFrameSlot >= 0) _endOfFrame.SetEnabled(c, enabled);
        c.EnabledChanged(enabled);
    }

    internal void FrameWantChanged(Component c) => _frame.SetEnabled(c, c.EnableRan);

    internal void RefreshActive(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.ActiveSelf && !go.IsDestroyed;
        if (now == go.ActiveInHierarchy) return;
        go.ActiveInHierarchy = now;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (go.ActiveInHierarchy != now) return; // a hook changed it again; that call finished the job
            var c = comps[i];
            if (c.DestroyedFlag) continue;
            if (now)
            {
                Activate(c);
            }
            else
            {
                if (c.EnableRan) RunDisable(c);
                Routines.StopAll(c);
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (go.ActiveInHierarchy != now) return;
            RefreshActive(children[i].GameObject, now);
        }
    }

    internal void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed || go.Scene != this) return;
        MarkDestroyed(go);
    }

    /// <summary>Gone for game logic at once: the object and its live descendants, each queued, parent first.</summary>
    private void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        if (go.Transform.LayoutRect is not null) Ui.LayoutChanged();
        _destroyQueue.Enqueue(go);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.DestroyedFlag) continue;
            c.DestroyedFlag = true;
            Routines.StopAll(c);
        }
        Tweens.KillLinked(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].GameObject.IsDestroyed) MarkDestroyed(children[i].GameObject);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.DestroyedFlag) return;
        c.DestroyedFlag = true;
        if (c is UiRect or Canvas) Ui.ComponentRemoved(c);
        Routines.StopAll(c);
        Tweens.KillLinked(c);
        _destroyQueue.Enqueue(c);
    }

    private void ProcessDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        while (_destroyQueue.Count > 0)
        {
            switch (_destroyQueue.Dequeue())
            {
                case GameObject go:
                    _leavingObjects.Add(go);
                    if (go.Stock is not null && !_closing) _returning.Add(go);
                    // An object moved under this one after it was destroyed goes with it.
                    var children = go.Transform.Children;
                    for (int i = 0; i < children.Count; i++)
                        if (!children[i].GameObject.IsDestroyed) MarkDestroyed(children[i].GameObject);
                    var comps = go.Components;
                    for (int i = 0; i < comps.Count; i++)
                    {
                        _leavingComponents.Add(comps[i]);
                        FinalizeComponent(comps[i]);
                    }
                    go.ActiveInHierarchy = false;
                    if (go.Transform.Parent is { } parent && !parent.GameObject.IsDestroyed)
                        go.Transform.DetachFromParentInternal();
                    break;
                case Component c:
                    _leavingComponents.Add(c);
                    FinalizeComponent(c);
                    c.GameObject.RemoveComponentInternal(c);
                    break;
            }
        }
        _listsDirty = true;
        CompactLists();
        if (_returning.Count > 0) ReturnCopies();
    }

    private void FinalizeComponent(Component c)
    {
        if (c.Finalized) return;
        c.Finalized = true;
        if (c.EnableRan) RunDisable(c);
        if (c.Created) Call(c, Hook.Destroy);
    }

    private void CompactLists()
    {
        if (!_listsDirty) return;
        _listsDirty = false;
        // Every object and component destroyed went through the destroy queue, so those met there are all that leave.
        OrderedRemoval.Remove(_objects, _leavingObjects, _leavingAt, ObjectOrder, IsDestroyedObject);
        OrderedRemoval.Remove(_created, _leavingComponents, _leavingAt, ComponentOrder, IsDestroyedComponent);
        _leavingObjects.Clear();
        _leavingComponents.Clear();
        _frame.RemoveDestroyed();
        _endOfFrame.RemoveDestroyed();
        CompactPending();
    }

    private void CompactPending()
    {
        _pendingDirty = false;
        _pendingFirstFrame.RemoveAll(IsNoLongerPending);
    }

    // Made with the type, not at a first destroy, which may fall in play.
    private static readonly Func<GameObject, bool> IsDestroyedObject = static o => o.IsDestroyed;
    private static readonly Func<Component, bool> IsDestroyedComponent = static c => c.DestroyedFlag;
    private static readonly Func<GameObject, long> ObjectOrder = static o => o.Serial;
    private static readonly Func<Component, long> ComponentOrder = static c => c.CreatedOrder;
    private static readonly Predicate<Component> IsNoLongerPending = static c => c.Started || c.DestroyedFlag;

    // ---------------------------------------------------------------- hooks and failures

    private enum Hook : byte { Create, Subscribe, Enable, FirstFrame, Frame, EndOfFrame, Disable, Destroy, PauseOn, PauseOff }

    private void Call(Component c, Hook hook)
    {
        var mark = ProbeStart();
        try
        {
            switch (hook)
            {
                case Hook.Create: c.OnCreate(); break;
                case Hook.Subscribe: c.OnSubscribe(); break;
                case Hook.Enable: c.OnEnable(); break;
                case Hook.FirstFrame: c.OnFirstFrame(); break;
                case Hook.Frame: c.OnFrame(); break;
                case Hook.EndOfFrame: c.OnEndOfFrame(); break;
                case Hook.Disable: c.OnDisable(); break;
                case Hook.Destroy: c.OnDestroy(); break;
                case Hook.PauseOn: c.OnApplicationPause(true); break;
                case Hook.PauseOff: c.OnApplicationPause(false); break;
            }
        }
        catch (Exception e)
        {
            ReportHookFailure(c, hook, e);
        }
        ProbeEnd(mark, HookNames[(int)hook], c);
    }

    private void ReportHookFailure(Component c, Hook hook, Exception e)
    {
        string origin = $"{c.GetType().Name}.{hook}";
        ReportException(origin, $"{origin} on '{c.GameObject.Name}' threw", e);
    }

    private static readonly System.Collections.Immutable.ImmutableArray<string> HookNames = [.. Enum.GetNames<Hook>()];

    /// <summary>Failures of game code this scene has survived (see <see cref="SceneFailure"/>).</summary>
    public long FailureCount { get; private set; }

    /// <summary>
    /// Reports a failure of game code that the frame survives: counted, handed to the failure sink,
    /// logged when logging is on, and kept for strict scenes. <paramref name="what"/> is also its origin.
    /// </summary>
    public void ReportException(string what, Exception e) => ReportException(what, what, e);

    /// <summary>As <see cref="ReportException(string, Exception)"/>, with an origin free of object names.</summary>
    internal void ReportException(string origin, string message, Exception e)
    {
        FailureCount++;
        if (_strict) _firstException ??= e;
        if (_failures is not null)
        {
            try
            {
                _failures.Report(new SceneFailure(origin, message, e, Clock.FrameCount, FailureCount));
            }
            catch (Exception sinkFailure)
            {
                // A sink that fails cannot be told about it; the log is the last resort.
                if (Settings.LogEnabled) _log.Write("The failure sink threw", sinkFailure);
            }
        }
        if (Settings.LogEnabled) _log.Write(message, e);
    }

    /// <summary>Writes a message when logging is on.</summary>
    public void Log(string message)
    {
        if (Settings.LogEnabled) _log.Write(message, null);
    }
}

/// <summary>Raised by strict scenes after a frame in which a hook, routine or callback threw.</summary>
public sealed class HookException(string message, Exception inner) : Exception(message, inner);
