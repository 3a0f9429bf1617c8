using System.Diagnostics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Protocol;
using Vandel.Sim.Bot;

/// <summary>
/// One game played headless by the bot: the scene on its data folder (a fresh one of its own unless
/// one is given), the bot's session, what the game sent the speakers, and its frames, stepped at a
/// fixed rate and, when drawn, encoded as the web host encodes them.
/// </summary>
internal sealed class SimGame : IDisposable
{
    private readonly SimOptions _o;
    private readonly string _dataDir;
    private readonly bool _ownDataDir;
    private readonly FrameEncoder _encoder = new();
    private readonly ByteWriter _wire = new(64 * 1024);

    /// <param name="o">What to play, and how.</param>
    /// <param name="echo">Where the run log tells each event as it comes; null when nobody reads it.</param>
    /// <param name="meter">The bench's meter, the first to hear each frame end; null when not measuring.</param>
    public SimGame(SimOptions o, TextWriter? echo, FrameMeter? meter)
    {
        _o = o;
        _dataDir = o.DataDir ?? Path.Combine(Path.GetTempPath(), "vandel-sim-" + Guid.NewGuid().ToString("N"));
        _ownDataDir = o.DataDir is null;
        Directory.CreateDirectory(_dataDir);
        var scene = new Scene(new SceneOptions { Seed = o.Seed, DataPath = _dataDir, Log = Failures, Failures = Failures });
        Scene = scene;
        scene.Input.SetScreenSize(1920, 1080);
        Audio = new AudioRecorder(scene, limit: 0);
        AudioByKind = new long[Enum.GetValues<AudioCommandKind>().Length];
        // First to hear the frame end, so what listens after it (the bot above all) can be told apart.
        meter?.Listen(scene);
        scene.FrameFinished += () =>
        {
            var cmds = scene.Output.Audio;
            for (int i = 0; i < cmds.Count; i++) AudioByKind[(int)cmds[i].Kind]++;
        };

        // The bot reads only game state and the shader globals, never the draw list, so this changes nothing it sees.
        scene.Draws = o.Draws;
        var buildClock = Stopwatch.StartNew();
        GameScene.Build(scene);
        Play = new BotGameSession(scene, o.Challenge is { } name ? Enum.Parse<eChallenges>(name) : null,
            new BotSkill(o.Skill), o.Seed, echo);
        BuildSeconds = buildClock.Elapsed.TotalSeconds;
    }

    public Scene Scene { get; }
    public BotGameSession Play { get; }
    public FirstFailure Failures { get; } = new();
    public AudioRecorder Audio { get; }

    /// <summary>The audio commands the game sent, by kind.</summary>
    public long[] AudioByKind { get; }

    /// <summary>Seconds the scene took to build, before its first frame.</summary>
    public double BuildSeconds { get; }

    /// <summary>The frame messages' bytes and draw items, in all and in the largest frame.</summary>
    public long Bytes { get; private set; }
    public long MaxBytes { get; private set; }
    public long Items { get; private set; }
    public long MaxItems { get; private set; }

    /// <summary>
    /// Plays up to <paramref name="frames"/> frames (paced in real time if asked), until the game
    /// quits or the session is decided, each one measured by <paramref name="meter"/> when given.
    /// </summary>
    public PlayedFrames PlayFrames(long frames, FrameMeter? meter)
    {
        var scene = Scene;
        double dt = 1.0 / _o.Fps;
        var compiledBefore = (Methods: System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), Time: System.Runtime.JitInfo.GetCompilationTime(currentThread: true));
        var pace = Stopwatch.StartNew();
        var runClock = Stopwatch.StartNew();
        for (long f = 0; f < frames; f++)
        {
            if (_o.RealTime) WaitUntil(pace, f * dt);
            meter?.FrameStarting(f, Play.Log.Events.Count);
            scene.Step(dt);
            meter?.FrameStepped();
            Encode();
            meter?.FrameEncoded(f, scene, Play.Log);
            CountDrawn();
            // Between frames, as the web host does: what a busier moment than any took from the pools.
            scene.GrowPools();
            if (scene.Settings.QuitRequested || Play.Finished) { frames = f + 1; break; }
        }
        double loopSeconds = runClock.Elapsed.TotalSeconds;
        long compiledMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiledBefore.Methods;
        double compiling = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - compiledBefore.Time).TotalSeconds;
        return new PlayedFrames(frames, dt, loopSeconds, compiledMethods, compiling, runClock);
    }

    private void Encode()
    {
        if (!Scene.Draws) return;
        _wire.Clear();
        _encoder.WriteFrame(_wire, Scene.Output, Scene.Output.Audio);
    }

    private void CountDrawn()
    {
        Bytes += _wire.Length;
        MaxBytes = Math.Max(MaxBytes, _wire.Length);
        Items += Scene.Output.Items.Count;
        MaxItems = Math.Max(MaxItems, Scene.Output.Items.Count);
    }

    /// <summary>Sleeps until shortly before <paramref name="seconds"/>, then spins, as the web host's frame loop does.</summary>
    private static void WaitUntil(Stopwatch clock, double seconds)
    {
        while (true)
        {
            double left = seconds - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else Thread.SpinWait(64);
        }
    }

    /// <summary>Shuts the game down and its last writes out; what was lost when they were refused, else null. A data folder of its own goes.</summary>
    public string? End()
    {
        Audio.Dispose();
        Scene.Shutdown();
        Scene.Data.Flush();
        string? unsaved = Sim.UnsavedProgress(Scene);
        if (_ownDataDir)
        {
            try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return unsaved;
    }

    /// <summary>Whether the challenge played, if one was, was completed.</summary>
    public bool Completed => _o.Challenge is { } played && Play.Log.Events.Any(e => e.Kind == RunEventKind.Completed && e.Challenge.ToString() == played);

    public void Dispose() => Play.Dispose();
}

/// <summary>The frames a game played and what playing them took: the loop's seconds and the compiling met in them.</summary>
internal sealed record PlayedFrames(long Frames, double Dt, double LoopSeconds, long CompiledMethods, double CompilingSeconds, Stopwatch RunClock);
