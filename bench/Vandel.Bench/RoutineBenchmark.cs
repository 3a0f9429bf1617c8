using BenchmarkDotNet.Attributes;
using Vandel.Engine;

namespace Vandel.Bench;

/// <summary>
/// What one routine costs from start to end: 100 routines are started, each waits the next frame, a
/// twentieth of a second and then another routine of two frames, and the scene is stepped until all
/// have ended. One invocation is that whole round, so the report's mean and allocated bytes are per
/// 100 routines. The figures hold for an optimised build only (as this one is): unoptimised, the
/// compiler makes each call's state a new object.
/// </summary>
[MemoryDiagnoser]
public class RoutineBenchmark
{
    private const int Count = 100;
    private const int Frames = 8; // 1 + 3 + 2, with room to spare at 60 frames a second

    private static readonly Wait Twentieth = Wait.Seconds(0.05f);

    private Scene _scene = null!;
    private Runner[] _runners = null!;

    private sealed class Runner : Behaviour
    {
        public int Ends;

        public async RoutineTask Await()
        {
            await Wait.NextFrame;
            await Twentieth;
            await AwaitInner();
            Ends++;
        }

        private static async RoutineTask AwaitInner()
        {
            await Wait.NextFrame;
            await Wait.NextFrame;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new SceneOptions { Seed = 1 });
        _scene.Routines.Reserve(2 * Count);
        _runners = new Runner[Count];
        for (int i = 0; i < Count; i++) _runners[i] = _scene.CreateObject("Runner").AddComponent<Runner>();
        // Warm the pools and the code.
        for (int i = 0; i < 20; i++) Async();
    }

    [Benchmark(Description = "async RoutineTask: start, 3 waits, a sub-routine, end (x100)")]
    public void Async()
    {
        foreach (var r in _runners) r.StartRoutine(r.Await());
        Run();
    }

    private void Run()
    {
        for (int i = 0; i < Frames; i++) _scene.Step(1 / 60.0);
    }
}

/// <summary>
/// What resuming a routine costs: 500 routines on 50 behaviours each await the next frame in a loop,
/// so a frame resumes every one of them once. One invocation is one frame; beside an empty scene's
/// frame (the engine's other phases, a few microseconds), the rest is 500 resumes.
/// </summary>
[MemoryDiagnoser]
public class RoutineResumeBenchmark
{
    private const int Routines = 500;

    private Scene _scene = null!;

    private sealed class Host : Behaviour
    {
    }

    private static async RoutineTask EveryFrame()
    {
        while (true) await Wait.NextFrame;
    }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new SceneOptions { Seed = 1 });
        var hosts = new Host[50];
        for (int i = 0; i < hosts.Length; i++) hosts[i] = _scene.CreateObject("Host").AddComponent<Host>();
        for (int i = 0; i < Routines; i++) hosts[i % hosts.Length].StartRoutine(EveryFrame());
        for (int i = 0; i < 10; i++) _scene.Step(1 / 60.0);
    }

    [Benchmark(Description = "Step(1/60): 500 routines, each resumed once")]
    public void Frame() => _scene.Step(1 / 60.0);
}
