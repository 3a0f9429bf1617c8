using BenchmarkDotNet.Attributes;
using Vandel.Engine;

namespace Vandel.Bench;

/// <summary>
/// One frame of a busy scene: 1,000 behaviours doing a little work each frame and 500 routines looping
/// on shared waits, stepped at 60 frames per second. One invocation is one frame, so the report's
/// mean and allocated bytes are per frame.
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

    private sealed class RoutineHost : Behaviour;

    private static IEnumerator<Wait> Loop(Wait shared)
    {
        while (true) yield return shared;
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
        // Warm up past every first-frame hook and a full cycle of the longest wait.
        for (int i = 0; i < 120; i++) _scene.Step(1 / 60.0);
    }

    [Benchmark(Description = "Step(1/60) with 1,000 behaviours and 500 routines")]
    public void Frame() => _scene.Step(1 / 60.0);
}
