using System.Collections.Concurrent;
using System.Numerics;
using Vandel.Engine;

namespace Vandel.Web.Tests.Support;

/// <summary>Records, from the game thread, what the game sees: fingers going down, application pauses, frames.</summary>
internal sealed class Probe : Behaviour
{
    private readonly HashSet<int> _down = new();
    private readonly HashSet<int> _now = new();

    private readonly TaskCompletionSource<Vector2> _firstFinger = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentQueue<TaskCompletionSource<bool>> _pauseWaiters = new();

    public readonly ConcurrentQueue<Vector2> FingerDowns = new();
    public readonly ConcurrentQueue<bool> Pauses = new();
    /// <summary>The frame each of <see cref="Pauses"/> was heard in.</summary>
    public readonly ConcurrentQueue<long> PauseFrames = new();

    /// <summary>Where the first finger went down, once one did.</summary>
    public Task<Vector2> FirstFingerDown => _firstFinger.Task;

    /// <summary>The next application pause notice (true: to the background) heard after this call.</summary>
    public Task<bool> NextPause()
    {
        var tcs = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pauseWaiters.Enqueue(tcs);
        return tcs.Task;
    }
    public readonly ConcurrentQueue<(int Width, int Height)> Screens = new();
    private (int, int) _lastScreen;
    public volatile int Frames;
    public int QuitAfterFrames = -1;

    protected override void OnFrame()
    {
        var input = Scene.Input;
        _now.Clear();
        foreach (var t in input.Touches)
        {
            _now.Add(t.Id);
            if (_down.Contains(t.Id)) continue;
            FingerDowns.Enqueue(t.Position);
            _firstFinger.TrySetResult(t.Position);
        }
        _down.Clear();
        _down.UnionWith(_now);
        var screen = (input.ScreenWidth, input.ScreenHeight);
        if (screen != _lastScreen) Screens.Enqueue(screen);
        _lastScreen = screen;
        Frames++;
        if (QuitAfterFrames >= 0 && Frames >= QuitAfterFrames) Scene.Settings.Quit();
    }

    protected override void OnApplicationPause(bool paused)
    {
        Pauses.Enqueue(paused);
        PauseFrames.Enqueue(Scene.Clock.FrameCount);
        // Only the waiters there before this notice: one a test adds as it hears this one waits for the next.
        int waiting = _pauseWaiters.Count;
        for (int i = 0; i < waiting && _pauseWaiters.TryDequeue(out var w); i++) w.TrySetResult(paused);
    }
}

/// <summary>A small scene for host and browser tests: a camera, a red disc on black, a probe.</summary>
internal sealed class ProbeScene
{
    public Probe? Probe { get; private set; }
    public int QuitAfterFrames { get; init; } = -1;

    /// <summary>Extra shapes, to load the page (placed on a grid over the view).</summary>
    public int ExtraShapes { get; init; }

    public void Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;

        var disc = scene.CreateObject("Disc");
        disc.Transform.LocalScale = new Vector3(4f);
        var sprite = disc.AddComponent<SpriteRenderer>();
        sprite.Shape = ShapeKind.Circle;
        sprite.Color = new Color(1f, 0f, 0f);

        for (int i = 0; i < ExtraShapes; i++)
        {
            var go = scene.CreateObject("Extra");
            go.Transform.Position = new Vector3(-6.3f + (i % 40) * 0.32f, -4.5f + (i / 40) * 0.36f, 0f);
            go.Transform.LocalScale = new Vector3(0.3f);
            var s = go.AddComponent<SpriteRenderer>();
            s.Shape = (ShapeKind)(1 + i % 18);
            s.Role = (ColorRole)(i % 4);
            s.Color = new Color(0.2f + (i % 5) * 0.15f, 0.5f, 1f, 0.9f);
            go.AddComponent<Spin>();
        }

        scene.Audio.Clips.Add("pop", SoundPresets.Pop());
        scene.Audio.Clips.Add("loop", SoundPresets.Loop(120, new[] { 57, 53, 60, 55 }, minor: true, LoopPart.Layer));

        var probe = scene.CreateObject("Probe").AddComponent<Probe>();
        probe.QuitAfterFrames = QuitAfterFrames;
        Probe = probe;
    }
}

/// <summary>Turns its object, so every frame differs.</summary>
internal sealed class Spin : Behaviour
{
    protected override void OnFrame() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)Time.Time * 2f) * Quaternion.Identity;
}
