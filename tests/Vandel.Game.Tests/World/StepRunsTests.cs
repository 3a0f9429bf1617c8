using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.World;

/// <summary>
/// A routine started again while earlier runs still go, as a ring pop or an attack is: each start
/// runs side by side with the others, exactly as a new iterator per start would, and ended runs
/// are taken again.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class StepRunsTests
{
    private sealed class Owner : Behaviour;

    private const double Step = 1 / 60.0;

    // Two waits, then the end; each step writes the run's value and the frame.
    private static IEnumerator<Wait> AsIterator(Scene scene, List<string> log, int value)
    {
        log.Add($"{value}:0@{scene.Clock.FrameCount}");
        yield return Wait.Seconds(0.25f);
        log.Add($"{value}:1@{scene.Clock.FrameCount}");
        yield return Wait.Seconds(0.1f * value);
        log.Add($"{value}:end@{scene.Clock.FrameCount}");
    }

    private static Wait? AsSteps(Scene scene, List<string> log, StepRun<int> run, int step)
    {
        switch (step)
        {
            case 0:
                log.Add($"{run.Value}:0@{scene.Clock.FrameCount}");
                return Wait.Seconds(0.25f);
            case 1:
                log.Add($"{run.Value}:1@{scene.Clock.FrameCount}");
                return Wait.Seconds(0.1f * run.Value);
            default:
                log.Add($"{run.Value}:end@{scene.Clock.FrameCount}");
                return null;
        }
    }

    private static (Scene Scene, Owner Owner) NewScene()
    {
        var scene = new Scene(new SceneOptions { Seed = 1, StrictExceptions = true });
        var owner = scene.CreateObject("Owner").AddComponent<Owner>();
        scene.Step(Step);
        return (scene, owner);
    }

    // Frames at which a start comes: together, overlapping, one after another's end.
    public static TheoryData<int[]> Starts => new()
    {
        new[] { 0, 0, 0 },
        new[] { 0, 5, 10, 12 },
        new[] { 0, 40, 80 },
        new[] { 0, 3, 60, 61, 62, 140 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Overlapping_starts_run_side_by_side_as_iterators_would(int[] starts)
    {
        var (iteratorScene, iteratorOwner) = NewScene();
        var (stepScene, stepOwner) = NewScene();
        var byIterator = new List<string>();
        var bySteps = new List<string>();
        var runs = new StepRuns<int>((run, step) => AsSteps(stepScene, bySteps, run, step));

        for (int frame = 0; frame <= 200; frame++)
        {
            for (int i = 0; i < starts.Length; i++)
            {
                if (starts[i] != frame) continue;
                iteratorOwner.StartRoutine(AsIterator(iteratorScene, byIterator, i + 1));
                runs.Start(stepOwner, i + 1);
            }
            iteratorScene.Step(Step);
            stepScene.Step(Step);
        }

        Assert.Equal(byIterator, bySteps);
        Assert.Equal(3 * starts.Length, bySteps.Count);
    }

    [Fact]
    public void A_stopped_run_ends_alone_and_ended_runs_are_taken_again_without_garbage()
    {
        var (scene, owner) = NewScene();
        // Which runs ended, by their value; counted without garbage.
        var ended = new int[5];
        var runs = new StepRuns<int>((run, step) =>
        {
            if (step == 0) return Wait.Seconds(0.25f);
            ended[run.Value]++;
            return null;
        });
        var first = runs.Start(owner, 1);
        runs.Start(owner, 2);
        owner.StopRoutine(first);
        for (int i = 0; i < 60; i++) scene.Step(Step);
        Assert.Equal([0, 0, 1, 0, 0], ended);

        long before = GC.GetAllocatedBytesForCurrentThread();
        runs.Start(owner, 3);
        runs.Start(owner, 4);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        for (int i = 0; i < 60; i++) scene.Step(Step);

        Assert.Equal(0, made);
        Assert.Equal([0, 0, 1, 1, 1], ended);
    }

    /// <summary>A set is made with its owner, often long before its first start, which comes in play.</summary>
    [Fact]
    public void The_first_start_of_a_set_makes_no_garbage()
    {
        var (scene, owner) = NewScene();
        int steps = 0;
        var runs = new StepRuns<int>((run, step) =>
        {
            steps++;
            return step == 0 ? Wait.Seconds(0.25f) : null;
        });
        scene.Routines.Reserve(16);

        long before = GC.GetAllocatedBytesForCurrentThread();
        runs.Start(owner, 1);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        for (int i = 0; i < 30; i++) scene.Step(Step);

        Assert.Equal(0, made);
        Assert.Equal(2, steps);
    }

    /// <summary>
    /// Runs known to overlap (a tap enemy's layers, the ball's deaths) are made with the set: that
    /// many starts at once make no garbage, and one more makes just one more run.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_set_made_with_ready_runs_starts_that_many_at_once_without_garbage(int ready)
    {
        var (scene, owner) = NewScene();
        var runs = new StepRuns<int>((run, step) => step == 0 ? Wait.Seconds(1f) : null, ready);
        scene.Routines.Reserve(16);
        Assert.Equal(ready, runs.Count);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < ready; i++) runs.Start(owner, i);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, made);
        Assert.Equal(ready, runs.Count);
        runs.Start(owner, ready);
        Assert.Equal(ready + 1, runs.Count);
    }
}
