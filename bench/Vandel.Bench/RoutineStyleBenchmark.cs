using BenchmarkDotNet.Attributes;
using Vandel.Engine;

namespace Vandel.Bench;

/// <summary>
/// What one routine costs from start to end in each of the three styles: 100 routines are started,
/// each waits the next frame, a twentieth of a second and then another routine of two frames, and
/// the scene is stepped until all have ended. One invocation is that whole round, so the report's
/// mean and allocated bytes are per 100 routines. The async style's figures hold for an optimised
/// build only (as this one is): unoptimised, the compiler makes each call's state a new object.
/// </summary>
[MemoryDiagnoser]
public class RoutineStyleBenchmark
{
    private const int Count = 100;
    private const int Frames = 8; // 1 + 3 + 2, with room to spare at 60 frames a second

    private static readonly Wait Twentieth = Wait.Seconds(0.05f);

    private Scene _scene = null!;
    private Runner[] _runners = null!;

    private sealed class Runner : Behaviour
    {
        public int Ends;
        public StepRoutine Steps = null!;
        public StepRoutine InnerSteps = null!;

        public IEnumerator<Wait> Iterate()
        {
            yield return Wait.NextFrame;
            yield return Twentieth;
            yield return Wait.For(StartRoutine(IterateInner()));
            Ends++;
        }

        private static IEnumerator<Wait> IterateInner()
        {
            yield return Wait.NextFrame;
            yield return Wait.NextFrame;
        }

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

        public void MakeSteps()
        {
            Steps = new StepRoutine(step => step switch
            {
                0 => Wait.NextFrame,
                1 => Twentieth,
                2 => Wait.For(StartRoutine(InnerSteps)),
                _ => End(),
            });
            InnerSteps = new StepRoutine(step => step < 2 ? Wait.NextFrame : null);
        }

        private Wait? End()
        {
            Ends++;
            return null;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new SceneOptions { Seed = 1 });
        _scene.Routines.Reserve(2 * Count);
        _runners = new Runner[Count];
        for (int i = 0; i < Count; i++)
        {
            _runners[i] = _scene.CreateObject("Runner").AddComponent<Runner>();
            _runners[i].MakeSteps();
        }
        // Warm every style's pools and code.
        for (int i = 0; i < 20; i++)
        {
            Iterator();
            Steps();
            Async();
        }
    }

    [Benchmark(Baseline = true, Description = "iterator: start, 3 waits, a sub-routine, end (x100)")]
    public void Iterator()
    {
        foreach (var r in _runners) r.StartRoutine(r.Iterate());
        Run();
    }

    [Benchmark(Description = "StepRoutine: the same (x100)")]
    public void Steps()
    {
        foreach (var r in _runners) r.StartRoutine(r.Steps);
        Run();
    }

    [Benchmark(Description = "async RoutineTask: the same (x100)")]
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
