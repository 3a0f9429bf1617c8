using System.Numerics;

namespace Vandel.Engine;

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
    private bool _shutDown;
    private bool _inFrame;
    private bool _shutdownRequested;

    public Scene(SceneOptions? options = null)
    {
        options ??= new SceneOptions();
        Settings = options.Settings ?? new AppSettings();
        Failures = new SceneFailures(this, options);
        Random = new RandomSource(options.Seed);
        EffectsRandom = new RandomSource(options.Seed ^ 0x5DEECE66DUL);
        Clock = new Clock();
        Meter = new AllocationMeter(Clock);
        ObjectList = new SceneObjects(this);
        ComponentList = new SceneComponents(this);
        Stocks = new SceneStocks(this);
        Destroys = new SceneDestroys(this);
        Phases = new FramePhases(this);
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

    // The scene's own parts, each a concern of its own.
    internal SceneObjects ObjectList { get; }
    internal SceneComponents ComponentList { get; }
    internal SceneStocks Stocks { get; }
    internal SceneDestroys Destroys { get; }
    internal FramePhases Phases { get; }
    internal SceneFailures Failures { get; }
    internal AllocationMeter Meter { get; }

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
    public IReadOnlyList<GameObject> Objects => ObjectList.All;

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
        var go = ObjectList.Add(name, true, parent is null || parent.GameObject.ActiveInHierarchy);
        if (parent is not null) go.Transform.SetParent(parent, keepWorld: false);
        return go;
    }

    /// <summary>
    /// Makes room for <paramref name="objects"/> live objects and <paramref name="components"/>
    /// components, so that reaching that many allocates nothing beyond the objects themselves.
    /// </summary>
    public void Reserve(int objects, int components)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(objects);
        ArgumentOutOfRangeException.ThrowIfNegative(components);
        ObjectList.Reserve(objects);
        ComponentList.Reserve(components);
        Destroys.Reserve(objects, components);
        Stocks.Reserve(objects);
    }

    /// <summary>The first active object with this tag, in creation order; null when there is none.</summary>
    public GameObject? FindWithTag(string tag) => ObjectList.FindWithTag(tag);

    /// <summary>Every active object with this tag, in creation order.</summary>
    public void FindAllWithTag(string tag, List<GameObject> results) => ObjectList.FindAllWithTag(tag, results);

    /// <summary>The first active object with this name, in creation order; null when there is none.</summary>
    public GameObject? Find(string name) => ObjectList.Find(name);

    /// <summary>The first live component of type T on an active object, in creation order of the objects.</summary>
    public T? FindComponent<T>() where T : class => ObjectList.FindComponent<T>();

    // ---------------------------------------------------------------- templates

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
        Stocks.StockOf(template);
    }

    /// <summary>Copies of a template waiting to be handed out: made ahead, or destroyed and reusable (from the next frame on for those destroyed in this one).</summary>
    public int ReusableCount(Template template) => Stocks.ReusableCount(template);

    /// <summary>
    /// Copies of a reusable or made-ahead template that had to be built in play because none was
    /// ready: 0 while its ready count covers what the game asks of it.
    /// </summary>
    public int BuiltBeyondReady(Template template) => Stocks.BuiltBeyondReady(template);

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
        try { Phases.Run(deltaSeconds); }
        finally { _inFrame = false; }
        if (_shutdownRequested) Shutdown();
        Failures.RethrowFirst("A hook threw during the frame");
    }

    /// <summary>
    /// Between frames, outside play: what a moment busier than any before took from the scene's pools
    /// is made again, with a margin: the copies of a template whose last ready copy play took, and the
    /// routine pools (<see cref="RoutineScheduler.GrowPools"/>). A host calls it after each frame, in the
    /// time it waits for the next; after a frame that took no last spare it does nothing and allocates nothing.
    /// </summary>
    public void GrowPools()
    {
        if (_inFrame) throw new InvalidOperationException("GrowPools was called from inside a frame.");
        if (_shutDown) return;
        // The probe is told of the frames' allocations: the hooks that copies made here declare
        // their subscriptions in are no frame's.
        var probe = Meter.Probe;
        Meter.Probe = null;
        try
        {
            Stocks.Grow();
            Routines.GrowPools();
        }
        finally
        {
            Meter.Probe = probe;
        }
    }

    /// <summary>Raised at the start of the input phase, after the clocks advanced: hosts' input systems drain their queues here.</summary>
    public event Action? FrameStarting
    {
        add => Phases.FrameStarting += value;
        remove => Phases.FrameStarting -= value;
    }

    /// <summary>Raised in the output phase: renderers and audio collect the frame here.</summary>
    public event Action? FrameFinished
    {
        add => Phases.FrameFinished += value;
        remove => Phases.FrameFinished -= value;
    }

    /// <summary>
    /// The host went to the background (true) or came back (false). Delivered at the start of the
    /// next frame to every enabled component, in creation order.
    /// </summary>
    public void NotifyApplicationPause(bool paused) => Phases.NotifyApplicationPause(paused);

    /// <summary>
    /// Told of each allocation the frame loop makes and what made it (see <see cref="IAllocationProbe"/>);
    /// null, the default, measures nothing. Set between frames.
    /// </summary>
    public IAllocationProbe? AllocationProbe
    {
        get => Meter.Probe;
        set
        {
            if (_inFrame) throw new InvalidOperationException("The allocation probe is set between frames.");
            Meter.Probe = value;
        }
    }

    /// <summary>
    /// Told where each frame and each of its phases begins and ends (see <see cref="IFrameTimer"/>);
    /// null, the default, measures nothing. Set between frames.
    /// </summary>
    public IFrameTimer? FrameTimer
    {
        get => Phases.Timer;
        set
        {
            if (_inFrame) throw new InvalidOperationException("The frame timer is set between frames.");
            Phases.Timer = value;
        }
    }

    /// <summary>Whether an allocation probe is set: the frame loop's hot walks measure only then.</summary>
    internal bool Measuring => Meter.Probe is not null;

    internal ProbeMark ProbeStart() => Meter.Start();

    /// <summary>Reports what was allocated since <paramref name="mark"/>, less what nested measurements reported.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void ProbeEnd(in ProbeMark mark, string phase, object? source) => Meter.End(mark, phase, source);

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
        using var _ = EnterContext();
        Destroys.DestroyAll();
        _shutDown = true;
        Failures.RethrowFirst("A hook threw during shutdown");
    }

    // ---------------------------------------------------------------- failures

    /// <summary>Failures of game code this scene has survived (see <see cref="SceneFailure"/>).</summary>
    public long FailureCount => Failures.Count;

    /// <summary>
    /// Reports a failure of game code that the frame survives: counted, handed to the failure sink,
    /// logged when logging is on, and kept for strict scenes. <paramref name="what"/> is also its origin.
    /// </summary>
    public void ReportException(string what, Exception e) => Failures.Report(what, what, e);

    /// <summary>As <see cref="ReportException(string, Exception)"/>, with an origin free of object names.</summary>
    internal void ReportException(string origin, string message, Exception e) => Failures.Report(origin, message, e);

    /// <summary>Writes a message when logging is on.</summary>
    public void Log(string message) => Failures.Log(message);
}

/// <summary>Raised by strict scenes after a frame in which a hook, routine or callback threw.</summary>
public sealed class HookException(string message, Exception inner) : Exception(message, inner);
