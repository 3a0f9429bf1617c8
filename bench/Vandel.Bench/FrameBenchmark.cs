using BenchmarkDotNet.Attributes;
using Vandel.Engine;

namespace Vandel.Bench;

/// <summary>
/// One frame of a busy scene: 1,000 behaviours doing a little work each frame, 500 routines looping
/// on shared waits and (with <see cref="Tweens"/> = 200) tweens that never end, stepped at 60 frames
/// per second. One invocation is one frame, so the report's mean and allocated bytes are per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private const int Behaviours = 1_000;
    private const int Routines = 500;

    // Shared waits of a few lengths, so some routines resume every frame and others now and then.
    private static readonly Wait[] SharedWaits =
    [
        Wait.Seconds(1 / 60f), Wait.Seconds(0.1f), Wait.Seconds(0.25f), Wait.Seconds(0.6f), Wait.RealSeconds(0.5f),
    ];

    private Scene _scene = null!;

    /// <summary>Looping tweens of positions, scales, rotations and plain floats; 0 shows the core alone.</summary>
    [Params(0, 200)]
    public int Tweens { get; set; }

    private sealed class Mover : Behaviour
    {
        private float _phase;

        protected override void OnFrame()
        {
            _phase += Time.DeltaTime;
            var t = Transform;
            t.LocalPosition = new System.Numerics.Vector3(MathF.Sin(_phase), MathF.Cos(_phase), 0f);
            t.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, _phase * 45f);
        }
    }

    private sealed class RoutineHost : Behaviour
    {
        public float Volume;
    }

    private static async RoutineTask Loop(Wait shared)
    {
        while (true) await shared;
    }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new SceneOptions { Seed = 1 });
        var root = _scene.CreateObject("Movers").Transform;
        for (int i = 0; i < Behaviours; i++) _scene.CreateObject("Mover", i % 2 == 0 ? root : null).AddComponent<Mover>();
        var hosts = new RoutineHost[50];
        for (int i = 0; i < hosts.Length; i++) hosts[i] = _scene.CreateObject("Host").AddComponent<RoutineHost>();
        for (int i = 0; i < Routines; i++) hosts[i % hosts.Length].StartRoutine(Loop(SharedWaits[i % SharedWaits.Length]));
        for (int i = 0; i < Tweens; i++) StartTween(i);
        // Warm up past every first-frame hook and a full cycle of the longest wait.
        for (int i = 0; i < 120; i++) _scene.Step(1 / 60.0);
    }

    private void StartTween(int i)
    {
        var t = _scene.CreateObject("Tweened").Transform;
        float length = 0.5f + (i % 7) * 0.25f;
        Tween tween = (i % 4) switch
        {
            0 => t.TweenLocalPosition(new System.Numerics.Vector3(3f, -2f, 0f), length),
            1 => t.TweenLocalScale(1.5f, length),
            2 => t.TweenLocalRotationZ(180f, length),
            _ => FloatTween(t.GameObject.AddComponent<RoutineHost>(), length),
        };
        tween.SetLoops(-1, LoopType.Yoyo);
    }

    private static Tween FloatTween(RoutineHost host, float length) =>
        Tween.Float(host, () => host.Volume, v => host.Volume = v, 1f, length);

    [Benchmark(Description = "Step(1/60): 1,000 behaviours, 500 routines")]
    public void Frame() => _scene.Step(1 / 60.0);
}
