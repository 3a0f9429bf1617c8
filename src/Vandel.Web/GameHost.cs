using System.Diagnostics;
using System.Net.WebSockets;
using Vandel.Engine;
using Vandel.Protocol;

namespace Vandel.Web;

/// <summary>How the web host runs its game.</summary>
public sealed class GameHostOptions
{
    /// <summary>Builds the one scene the host runs; the game's own by default, a test scene in tests.</summary>
    public Action<Scene> SceneBuilder { get; init; } = Game.GameScene.Build;

    public string DataPath { get; init; } = DataFolder.DefaultPath();

    /// <summary>Seed of the scene's random sources; drawn from the clock when not given.</summary>
    public ulong? Seed { get; init; }

    /// <summary>Longest real time one frame may stand for, so a stall does not make the game leap.</summary>
    public double MaxFrameSeconds { get; init; } = 0.1;

    public ILogSink? Log { get; init; }

    /// <summary>
    /// Run on the game thread while it waits for the first page, so the code the game runs is
    /// compiled before its first frame; it stops early when told the page is there.
    /// </summary>
    public Action<Func<bool>>? WarmUp { get; init; }

    /// <summary>The host's <see cref="GameHost.FastForward"/> at start.</summary>
    internal double FastForward { get; init; } = 1;

    /// <summary>Where each game-thread frame's CPU time is filed (VANDEL_SLOW_FRAMES); null measures nothing.</summary>
    internal SlowFrames? SlowFrames { get; init; }

    /// <summary>The command line that starts this game again, which the page tells once the game has ended; empty when unknown.</summary>
    public string RestartCommand { get; init; } = "";

    /// <summary>Where the host tells what the player must know of (saves that do not reach the disk); the error stream when not given.</summary>
    public TextWriter? Errors { get; init; }
}

/// <summary>
/// Runs the game for the web host. One game per process, on a thread of its own, which is the only
/// one that touches the scene: it builds the scene when the first page says hello (so the platform
/// kind and screen size are known), then steps it at the target frame rate the game sets, and after
/// each frame encodes the frame for the page that is connected.
///
/// Pages come and go on other threads. The shown page's input goes straight into the scene's input
/// queue, which the frame drains at its start. A new page takes over the screen from the old one (a
/// reload continues the game), and from then on the old page's input goes nowhere. When the page
/// is hidden, closed or taken over the game hears an application pause, and the pause ends when a
/// page is back and visible. When the game asks to quit, the host tells the page, closes its connection and stops.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly GameHostOptions _options;
    private readonly object _gate = new();
    private readonly ManualResetEventSlim _helloArrived = new();
    private readonly ManualResetEventSlim _stopped = new();
    private readonly List<AudioCommand> _heldAudio = new(256);
    // One for the host: only the shown page's messages are decoded, one at a time under the gate.
    private readonly InputDecoder _decoder = new();
    // Encoded once per version of the clips, for every page; only the game thread touches it.
    private readonly CatalogueMessage _catalogue = new();
    // Only the shown page is sent frames, so one encoder serves each in turn (a new page's setup
    // resets it) and a takeover makes no new one; only the game thread touches it.
    private readonly FrameEncoder _encoder = new();
    // While the frame loop runs: wakes the page's sender, so the game thread need not (game thread only).
    private SenderWake? _wake;
    private Thread? _thread;
    private volatile bool _stop;
    // Changed under the gate; the game thread reads it without, each frame: the gate is held by the
    // socket threads through each input message's decode, and the frame waits for no page.
    private PageConnection? _current;
    private bool _appPaused;
    private Scene? _scene;
    private volatile bool _sceneReady;

    /// <summary>
    /// How far a finger may wander between down and up, in the page's own (CSS) pixels, and still
    /// click. The interface counts in backing-store pixels, of which a phone has three or more to
    /// each of the page's, so its threshold follows the shown page's pixel ratio: a fixed count of
    /// backing pixels would turn an ordinary tap on a phone into a drag that clicks nothing.
    /// </summary>
    internal const float ClickSlopPagePixels = 10f;

    // The hello whose pixel ratio the interface's threshold was last set from (game thread only).
    private PageHelloBox? _thresholdFrom;

    private readonly SaveNotice _saves;
    // Told of the build and of every frame; null when nobody watches, and then nothing is measured.
    private readonly IFrameObserver? _observer;

    public GameHost(GameHostOptions options)
    {
        _options = options;
        _observer = options.SlowFrames?.Recorder();
        FastForward = options.FastForward;
        _saves = new SaveNotice(options.Errors ?? Console.Error);
    }

    /// <summary>Once stopped: what the game had not managed to save when it ended (told on the error stream too); null when everything was.</summary>
    public string? UnsavedAtExit { get; private set; }

    /// <summary>
    /// For tests that play long stretches of the game: frames are stepped this many times faster than
    /// the clock (1 to 100), each standing for exactly one period of the target frame rate, so the
    /// game sees its normal fixed step. At 1 the clock decides, as for a player. Settable any time.
    /// </summary>
    internal double FastForward
    {
        get => Volatile.Read(ref _fastForward);
        set => Volatile.Write(ref _fastForward, double.IsFinite(value) ? Math.Clamp(value, 1, 100) : 1);
    }

    private double _fastForward = 1;

    /// <summary>Raised on the game thread once the game asked to quit and its page was told.</summary>
    public event Action? QuitRequested;

    /// <summary>The scene, once built. Touch it only from the game thread (<see cref="FrameStepped"/>) or after <see cref="Stop"/>.</summary>
    public Scene? Scene => _sceneReady ? _scene : null;

    /// <summary>Raised on the game thread after each frame was stepped and handed to the page.</summary>
    public event Action<Scene>? FrameStepped;

    public long FramesStepped { get; private set; }
    public long FramesSent => Interlocked.Read(ref _framesSent);
    public long FramesSkipped { get; private set; }

    /// <summary>Bytes of the last frame message sent.</summary>
    public int LastFrameBytes { get; private set; }

    /// <summary>Bytes the game thread allocated during the last frame (step and encoding).</summary>
    public long LastFrameAllocatedBytes { get; private set; }

    private long _framesSent;

    public void Start()
    {
        if (_thread is not null) return;
        _thread = new Thread(Run) { Name = "Vandel game", IsBackground = true };
        _thread.Start();
    }

    /// <summary>How long a page told that the host stops has to answer its close: the process waits for it.</summary>
    internal static readonly TimeSpan StopCloseWait = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Ends the frame loop and shuts the scene down (its destroy hooks save); waits up to
    /// <paramref name="timeout"/>. The page is told the game is over, so it says so and lets go of
    /// its socket rather than keeping the process waiting.
    /// </summary>
    public void Stop(TimeSpan timeout)
    {
        _stop = true;
        _helloArrived.Set();
        PageConnection? c;
        lock (_gate) c = _current;
        c?.Goodbye(Wire.Quit, StopCloseWait);
        if (_thread is not null && _thread != Thread.CurrentThread) _stopped.Wait(timeout);
    }

    public void Dispose() => Stop(TimeSpan.FromSeconds(5));

    // ---------------------------------------------------------------- connections (socket threads)

    /// <summary>Makes <paramref name="connection"/> the page that shows the game; the previous page is told and closed.</summary>
    internal void Attach(PageConnection connection)
    {
        PageConnection? old;
        Interlocked.Increment(ref _connections);
        lock (_gate)
        {
            old = _current;
            _current = connection;
        }
        if (old is not null)
        {
            old.Goodbye(Wire.Replaced);
            // Fingers on the old page never lift there.
            Scene?.Input.Queue.ReleaseAll();
            // The old page is gone as a hidden one is: the run waits, paused, for the new page.
            SetAppPaused(true);
        }
    }

    /// <summary>The page's connection ended. If it was the one shown, the game goes to the background.</summary>
    internal void Detach(PageConnection connection)
    {
        Interlocked.Decrement(ref _connections);
        bool wasCurrent;
        lock (_gate)
        {
            wasCurrent = _current == connection;
            if (wasCurrent) _current = null;
        }
        connection.Close();
        if (!wasCurrent) return;
        Scene?.Input.Queue.ReleaseAll();
        SetAppPaused(true);
    }

    /// <summary>The pages' batches, handed from one page to the next.</summary>
    internal BatchPool Batches { get; } = new();

    /// <summary>Connections attached and not yet detached.</summary>
    internal int Connections => Volatile.Read(ref _connections);

    private int _connections;

    internal bool IsCurrent(PageConnection connection)
    {
        lock (_gate) return _current == connection;
    }

    /// <summary>
    /// A message from a page: hello and input reach the game; bad ones are dropped, malformed ones end
    /// the connection. A page that was replaced is on its way out: what it still sends is dropped
    /// unread, so it cannot resize or touch the game of the page that took over.
    /// </summary>
    internal DecodeResult OnMessage(PageConnection connection, ReadOnlySpan<byte> message)
    {
        // Held through the decode so a takeover cannot slip in between the check and the queue.
        lock (_gate)
        {
            if (_current != connection)
            {
                Interlocked.Increment(ref _ignoredMessages);
                return DecodeResult.Dropped;
            }
            // Before the scene exists input is still checked, so a broken page is told.
            return _decoder.Decode(message, Scene?.Input.Queue, connection);
        }
    }

    /// <summary>Messages from pages that had been replaced, dropped unread.</summary>
    internal long IgnoredMessages => Interlocked.Read(ref _ignoredMessages);

    private long _ignoredMessages;

    internal void OnHello(PageConnection connection, in PageHello hello)
    {
        bool first = connection.Hello is null;
        connection.Hello = new PageHelloBox(hello);
        if (!IsCurrent(connection)) return;
        var scene = Scene;
        if (scene is not null)
        {
            scene.Input.Queue.Resize(hello.Width, hello.Height);
            if (first) SetAppPaused(hello.Hidden);
        }
        _helloArrived.Set();
    }

    internal void OnVisibility(PageConnection connection, bool hidden)
    {
        if (IsCurrent(connection)) SetAppPaused(hidden);
    }

    private void SetAppPaused(bool paused)
    {
        Scene? scene;
        lock (_gate)
        {
            if (_appPaused == paused) return;
            _appPaused = paused;
            scene = Scene;
        }
        scene?.Input.Queue.Visibility(paused);
    }

    // ---------------------------------------------------------------- the game thread

    private void Run()
    {
        try
        {
            if (_options.WarmUp is { } warm)
            {
                try { warm(PageWaitingOrStopping); }
                catch (Exception e) { (_options.Log ?? new ConsoleLogSink()).Write("The warm-up stopped", e); }
            }
            var hello = WaitForFirstHello();
            if (hello is null) return;
            _observer?.BuildStarting();
            var scene = BuildScene(hello.Value);
            _observer?.BuildEnded();
            Loop(scene);
        }
        catch (Exception e)
        {
            (_options.Log ?? new ConsoleLogSink()).Write("The game stopped", e);
        }
        finally
        {
            _observer?.Stopped();
            _stopped.Set();
        }
    }

    private bool PageWaitingOrStopping()
    {
        if (_stop) return true;
        lock (_gate) return _current?.Hello is not null;
    }

    private PageHello? WaitForFirstHello()
    {
        while (!_stop)
        {
            _helloArrived.Wait(250);
            PageConnection? c;
            lock (_gate) c = _current;
            if (c?.Hello is { } box) return box.Value;
            _helloArrived.Reset();
        }
        return null;
    }

    private Scene BuildScene(PageHello hello)
    {
        Directory.CreateDirectory(_options.DataPath);
        var scene = new Scene(new SceneOptions
        {
            Seed = _options.Seed ?? (ulong)Stopwatch.GetTimestamp(),
            DataPath = _options.DataPath,
            Log = _options.Log,
            Failures = new OncePerPlace(Console.Error),
            Settings = new AppSettings { IsMobile = hello.Touch },
        });
        scene.Input.SetScreenSize(hello.Width, hello.Height);
        _options.SceneBuilder(scene);
        // Encoded now rather than in the first frame.
        _catalogue.For(scene.Audio.Clips);
        lock (_gate)
        {
            _scene = scene;
            _appPaused = false;
        }
        _sceneReady = true;
        if (hello.Hidden) SetAppPaused(true);
        return scene;
    }

    private void Loop(Scene scene)
    {
        var clock = Stopwatch.StartNew();
        long origin = Stopwatch.GetTimestamp();
        long Stamp(double seconds) => origin + (long)(seconds * Stopwatch.Frequency);
        double last = 0;
        double next = 0;
        var observer = _observer;
        using var wake = new SenderWake();
        _wake = wake;
        try
        {
            while (!_stop)
            {
                int fps = scene.Settings.TargetFrameRate;
                double period = 1.0 / (fps is >= 1 and <= 240 ? fps : 60);
                double speed = FastForward;
                double beat = period / speed;
                WaitUntil(clock, next);
                double due = next;
                double now = clock.Elapsed.TotalSeconds;
                // Keep a steady beat; after a stall start it again from now rather than catching up.
                next = now - next > beat ? now + beat : next + beat;
                double dt = speed > 1 ? period : Math.Min(now - last, _options.MaxFrameSeconds);
                last = now;

                long before = GC.GetAllocatedBytesForCurrentThread();
                FollowPixelRatio(scene);
                observer?.FrameStarting(scene);
                try
                {
                    scene.Step(dt);
                }
                catch (HookException e)
                {
                    scene.ReportException("A frame failed", e);
                }
                observer?.FrameStepped();
                FramesStepped++;
                _saves.Check(scene.Data);
                bool watched = Deliver(scene);
                wake.FrameDone(Stamp(due), watched ? Stamp(next) : 0, (long)(beat * Stopwatch.Frequency));
                LastFrameAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                observer?.FrameEnded(scene, LastFrameAllocatedBytes);
                FrameStepped?.Invoke(scene);
                // In the time the loop waits for the next frame: a moment busier than any before took
                // from the pools (routine boxes, a template's copies), made up here rather than in a frame.
                scene.GrowPools();

                if (scene.Settings.QuitRequested)
                {
                    Quit();
                    return;
                }
            }
        }
        finally
        {
            try
            {
                scene.Shutdown();
            }
            finally
            {
                // The game's last saves are on disk before the host reports it stopped.
                scene.Data.Flush();
                UnsavedAtExit = _saves.AtExit(scene.Data);
            }
        }
    }

    /// <summary>Sets the interface's drag threshold from the shown page's pixel ratio, once per hello.</summary>
    private void FollowPixelRatio(Scene scene)
    {
        var hello = Volatile.Read(ref _current)?.Hello;
        if (hello is null || ReferenceEquals(hello, _thresholdFrom)) return;
        _thresholdFrom = hello;
        scene.Ui.DragThreshold = ClickSlopPagePixels * hello.Value.PixelRatio;
    }

    private static void WaitUntil(Stopwatch clock, double target)
    {
        while (true)
        {
            double left = target - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else Thread.SpinWait(64);
        }
    }

    /// <summary>
    /// Encodes the frame for the shown page, or keeps its sounds for the next frame while the page is
    /// busy; true while a page waits for frames.
    /// </summary>
    private bool Deliver(Scene scene)
    {
        var c = Volatile.Read(ref _current);
        var frame = scene.Output;
        if (c is null || c.IsClosed || c.Hello is null)
        {
            // Nobody listens: sounds of this moment are gone for good.
            _heldAudio.Clear();
            return false;
        }
        var batch = c.TryBeginBatch();
        if (batch is null)
        {
            FramesSkipped++;
            // Keep what the page must hear; a page that stays stuck loses the oldest sounds.
            if (_heldAudio.Count + frame.Audio.Count > 4096) _heldAudio.RemoveRange(0, Math.Min(_heldAudio.Count, frame.Audio.Count));
            _heldAudio.AddRange(frame.Audio);
            return true;
        }

        var encoder = _encoder;
        var w = batch.Buffer;
        if (c.NeedsSetup)
        {
            c.NeedsSetup = false;
            encoder.Reset();
            FrameEncoder.WriteHello(w, scene.Settings.IsMobile);
            batch.EndMessage();
            FrameEncoder.WriteRestart(w, _options.RestartCommand);
            batch.EndMessage();
        }
        // The page says its own words in the game's language: told after its hello and at each change.
        string language = scene.Settings.Language;
        if (!string.Equals(c.Language, language, StringComparison.Ordinal))
        {
            c.Language = language;
            FrameEncoder.WriteLanguage(w, language);
            batch.EndMessage();
        }
        if (_saves.WriteFor(c, w)) batch.EndMessage();
        var audio = scene.Audio;
        if (encoder.CatalogueChanged(audio.Clips))
        {
            encoder.WriteCatalogue(w, audio.Clips, _catalogue);
            batch.EndMessage();
        }
        if (encoder.MixerChanged(audio.Mixer))
        {
            encoder.WriteMixer(w, audio.Mixer);
            batch.EndMessage();
        }
        int start = w.Length;
        if (_heldAudio.Count > 0)
        {
            _heldAudio.AddRange(frame.Audio);
            encoder.WriteFrame(w, frame, _heldAudio);
            _heldAudio.Clear();
        }
        else
        {
            encoder.WriteFrame(w, frame, frame.Audio);
        }
        batch.EndMessage();
        LastFrameBytes = w.Length - start;
        c.Submit(batch);
        if (_wake is { } wake) wake.Wake(c);
        else c.WakeSender();
        Interlocked.Increment(ref _framesSent);
        return true;
    }

    private void Quit()
    {
        PageConnection? c;
        lock (_gate) c = _current;
        if (c is not null)
        {
            // The last frame goes out first, then the goodbye; wait a little for the page to hear it.
            c.Goodbye(Wire.Quit, StopCloseWait, Wire.QuitByPlayer);
            var until = Stopwatch.StartNew();
            while (!c.IsClosed && until.Elapsed < TimeSpan.FromSeconds(2)) Thread.Sleep(5);
        }
        QuitRequested?.Invoke();
    }
}

/// <summary>Writes a failure of game code, with its stack, the first time its place fails; later ones there are only counted.</summary>
internal sealed class OncePerPlace(TextWriter writer) : IFailureSink
{
    private readonly HashSet<string> _seen = new();

    public void Report(SceneFailure failure)
    {
        if (_seen.Add(failure.Place)) writer.WriteLine($"Failure #{failure.Number}, {failure}");
    }
}
