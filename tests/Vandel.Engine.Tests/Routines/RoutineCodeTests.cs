using System.Reflection;
using System.Runtime;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Routines;

/// <summary>A routine prepared ahead runs its first time with nothing left to compile on the thread that steps it.</summary>
public sealed class RoutineCodeTests
{
    private sealed class Runner : Behaviour
    {
        public int Done;

        // Two routines of the same shape: the first warms the scheduler's own code, the second is met only prepared.
        public async RoutineTask Warm()
        {
            await Wait.NextFrame;
            await Wait.Seconds(0.05f);
            await Inner();
            Done++;
        }

        public async RoutineTask Fresh()
        {
            await Wait.NextFrame;
            await Wait.Seconds(0.05f);
            await Inner();
            Done++;
        }

        // Generic, so that no preparation of the whole assembly reaches it.
        public async RoutineTask Unprepared<T>()
        {
            await Wait.NextFrame;
            await Wait.Seconds(0.05f);
            await Inner();
            Done++;
        }

        private async RoutineTask Inner()
        {
            await Wait.NextFrame;
        }

        public RoutineTask NotARoutineBody() => default;
    }

    private static int CompiledWhileRunning(Scene scene, Runner runner, Func<RoutineTask> routine)
    {
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        runner.StartRoutine(routine());
        scene.Run(10);
        return (int)(JitInfo.GetCompiledMethodCount(currentThread: true) - before);
    }

    [Fact]
    public void A_prepared_routine_compiles_nothing_on_its_first_run_where_an_unprepared_one_does()
    {
        var scene = TestScenes.Create();
        var runner = scene.CreateObject("Runner").AddComponent<Runner>();
        // The scheduler's code and the measure's own are met once first: only the routine's is left to tell.
        CompiledWhileRunning(scene, runner, runner.Warm);
        Assert.Equal(1, runner.Done);

        Assert.True(RoutineCode.PrepareRoutine(typeof(Runner).GetMethod(nameof(Runner.Fresh))!));
        int prepared = CompiledWhileRunning(scene, runner, runner.Fresh);
        int unprepared = CompiledWhileRunning(scene, runner, runner.Unprepared<int>);

        Assert.Equal(3, runner.Done);
        Assert.True(prepared == 0, $"A prepared routine's first run compiled {prepared} methods on the stepping thread.");
        // The measure itself sees compilation: the same routine unprepared compiles its engine code.
        Assert.True(unprepared > 0, "An unprepared routine's first run compiled nothing: the test no longer tells.");
    }

    [Theory]
    [InlineData(nameof(Runner.Fresh), true)]
    [InlineData(nameof(Runner.Unprepared), false)]
    [InlineData(nameof(Runner.NotARoutineBody), false)]
    [InlineData(nameof(Runner.Warm), true)]
    public void Only_a_routine_method_that_is_not_generic_is_prepared(string name, bool prepared)
    {
        var method = typeof(Runner).GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
        Assert.Equal(prepared, RoutineCode.PrepareRoutine(method));
    }

    [Fact]
    public void An_assembly_is_prepared_once_for_the_whole_process()
    {
        var assembly = typeof(RoutineCodeTests).Assembly;
        int first = RoutineCode.Prepare(assembly);
        Assert.True(first > 10, $"{first} routine methods prepared in the engine's tests.");
        Assert.Equal(0, RoutineCode.Prepare(assembly));
    }
}
