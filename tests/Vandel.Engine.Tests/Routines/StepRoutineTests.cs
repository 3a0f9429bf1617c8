/*
 * Checks routines driven by a step callback: it receives the step number and returns the next
 * wait, or null to end the run. Iterator routines set the standard, so step 0 runs inside
 * StartRoutine and later steps run as their waits end in scene.Run. The callbacks mostly note
 * "step@frame", so one list shows both order and timing. Frames last 1/60 s unless a test passes
 * its own length, which makes 0.1 s six frames. One StepRoutine can be started many times, and
 * steps.Current is the handle of its latest run.
 */
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Routines;

[Collection(AllocationCounting.Name)]
public sealed class StepRoutineTests
{
    /// <summary>
    /// Both forms read this one table, so entry i of either log stands for the same wait. At 1/60 s
    /// and normal speed the waits take about 1 + 6 + 3 + 1 + 36 + 1 = 48 frames; at half speed the
    /// scaled ones double, about 90 in total, still within the 120 frames the comparison runs.
    /// </summary>
    private static readonly Wait[] Waits =
    [
        Wait.NextFrame, Wait.Seconds(0.1f), Wait.RealSeconds(0.05), Wait.Seconds(0f), Wait.Seconds(0.6f), Wait.RealSeconds(1 / 60.0),
    ];

    private static IEnumerator<Wait> AsIterator(Scene scene, List<string> log)
    {
        for (int i = 0; i < Waits.Length; i++)
        {
            // Noted before the yield, so the entry holds the frame in which the step begins, not
            // the one in which its wait ends.
            log.Add($"{i}@{scene.Clock.FrameCount}");
            yield return Waits[i];
        }
        log.Add($"end@{scene.Clock.FrameCount}");
    }

    /// <summary>
    /// The step number takes the place of the iterator's loop variable, and returning null matches
    /// running off its end.
    /// </summary>
    private static StepRoutine AsSteps(Scene scene, List<string> log) => new(step =>
    {
        if (step < Waits.Length)
        {
            log.Add($"{step}@{scene.Clock.FrameCount}");
            return Waits[step];
        }
        log.Add($"end@{scene.Clock.FrameCount}");
        return null;
    });

    [Theory]
    [InlineData(1 / 60.0, 1f)]
    [InlineData(1 / 30.0, 1f)]
    [InlineData(1 / 60.0, 0.5f)]
    [InlineData(1 / 60.0, 0f)]
    public void Steps_resume_in_the_same_frames_as_the_iterator_they_replace(double dt, float timeScale)
    {
        var iteratorScene = TestScenes.Create();
        var stepScene = TestScenes.Create();
        var byIterator = new List<string>();
        var bySteps = new List<string>();
        // Both clocks move on three frames first, so the routines start at frame 3 and a count
        // taken from the start of the routine would show up as a difference.
        foreach (var scene in new[] { iteratorScene, stepScene })
        {
            scene.Clock.TimeScale = timeScale;
            scene.Run(3, dt);
        }
        iteratorScene.CreateObject("Owner").AddComponent<Host>().StartRoutine(AsIterator(iteratorScene, byIterator));
        var handle = stepScene.CreateObject("Owner").AddComponent<Host>().StartRoutine(AsSteps(stepScene, bySteps));
        // No frame has run since the start, so this entry can only come from StartRoutine itself.
        Assert.Equal(["0@3"], bySteps);

        iteratorScene.Run(120, dt);
        stepScene.Run(120, dt);

        Assert.Equal(byIterator, bySteps);
        // Scaled waits never end while time stands still.
        Assert.Equal(timeScale == 0f, handle.IsRunning);
        // Both counts are 0 once the routines end. At time scale 0 both stay at 1, held by the 0.1
        // s scaled wait at index 1.
        Assert.Equal(iteratorScene.Routines.RunningCount, stepScene.Routines.RunningCount);
    }

    [Fact]
    public void Starting_it_again_stops_the_run_in_progress_and_begins_at_step_0_and_waiters_of_the_old_run_go_on()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        var steps = new StepRoutine(step =>
        {
            log.Add($"{step}@{scene.Clock.FrameCount}");
            return step < 2 ? Wait.Seconds(0.1f) : null;
        });
        var first = owner.StartRoutine(steps);
        // Waits on the handle of the first run, not on the StepRoutine, so the restart must
        // release it although the same object is running again.
        owner.StartRoutine(Waiter(first, log, scene));
        scene.Run(3);

        var second = owner.StartRoutine(steps);

        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning);
        Assert.Equal(second, steps.Current);
        scene.Run(20);
        // The second run starts at frame 3 and goes on at 3 + 6 = 9 and 9 + 6 = 15, where step 2
        // returns null. The first run would have reached step 1 at frame 6, and no such entry
        // exists. The waiter goes on in the frame after the restart.
        Assert.Equal(["0@0", "0@3", "waiter@4", "1@9", "2@15"], log);
        Assert.False(steps.IsRunning);
    }

    private static IEnumerator<Wait> Waiter(Routine awaited, List<string> log, Scene scene)
    {
        yield return Wait.For(awaited);
        log.Add($"waiter@{scene.Clock.FrameCount}");
    }

    [Theory]
    [InlineData("stop by handle")]
    [InlineData("stop all")]
    [InlineData("stop from inside its step")]
    [InlineData("owner deactivated")]
    [InlineData("owner destroyed")]
    [InlineData("restarted from inside its step")]
    public void A_run_ends_the_way_an_iterator_does(string how)
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        // Declared before the callback because the callback captures the variable; it is read only
        // in step 2, long after the assignment.
        StepRoutine steps = null!;
        steps = new StepRoutine(step =>
        {
            log.Add($"{step}@{scene.Clock.FrameCount}");
            if (step == 2 && how == "stop from inside its step") owner.StopRoutine(steps.Current);
            if (step == 2 && how == "restarted from inside its step") owner.StartRoutine(steps);
            // Returned after a stop or restart from inside too. It must neither revive the stopped
            // run nor give the new run a second wait.
            return Wait.NextFrame;
        });
        var handle = owner.StartRoutine(steps);
        scene.Run(1);
        // The two "from inside its step" cases match nothing here; they act in the callback when
        // frame 2 reaches step 2.
        switch (how)
        {
            case "stop by handle": owner.StopRoutine(handle); break;
            case "stop all": owner.StopAllRoutines(); break;
            case "owner deactivated": owner.GameObject.SetActive(false); break;
            case "owner destroyed": owner.GameObject.Destroy(); break;
        }
        scene.Run(1);
        bool restarted = how == "restarted from inside its step";
        // Separates what the restart logged in frame 2 from what the last frame adds.
        if (restarted) log.Add("|");

        scene.Run(1);

        Assert.False(handle.IsRunning);
        // With the restart, step 2 is still executing when the nested start logs "0@2". The new
        // run then takes one step in frame 3, so "1@3" appears once.
        string[] expected = how switch
        {
            "stop from inside its step" => ["0@0", "1@1", "2@2"],
            "restarted from inside its step" => ["0@0", "1@1", "2@2", "0@2", "|", "1@3"],
            _ => ["0@0", "1@1"],
        };
        Assert.Equal(expected, log);
        Assert.Equal(restarted, steps.IsRunning);
    }

    [Fact]
    public void A_start_on_an_inactive_owner_is_refused_and_the_step_never_runs()
    {
        var scene = TestScenes.Create();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        owner.GameObject.SetActive(false);
        int calls = 0;
        var steps = new StepRoutine(_ => { calls++; return Wait.NextFrame; });

        var handle = owner.StartRoutine(steps);

        Assert.Equal(Routine.None, handle);
        Assert.False(steps.IsRunning);
        scene.Run(2);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_step_that_throws_is_reported_and_ends_its_run_and_a_later_start_runs_afresh()
    {
        var log = new ListLog();
        // Without strict mode the exception is logged and counted, and Run returns normally.
        var scene = TestScenes.Create(strict: false, log: log);
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        var seen = new List<int>();
        bool fail = true;
        var steps = new StepRoutine(step =>
        {
            seen.Add(step);
            if (step == 1 && fail) throw new InvalidOperationException("step");
            return step < 2 ? Wait.NextFrame : null;
        });
        owner.StartRoutine(steps);
        scene.Run(2);

        Assert.False(steps.IsRunning);
        Assert.Equal(1, scene.FailureCount);
        fail = false;
        owner.StartRoutine(steps);
        scene.Run(3);
        // The first run ends with the throw in step 1. The second counts from 0 again, and its
        // step 2 returns null, so the third frame adds nothing.
        Assert.Equal([0, 1, 0, 1, 2], seen);
    }

    [Fact]
    public void Delay_runs_its_first_action_at_once_and_the_second_after_the_wait()
    {
        var scene = TestScenes.Create();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        var log = new List<string>();
        var steps = StepRoutine.Delay(() => log.Add($"first@{scene.Clock.FrameCount}"), Wait.Seconds(0.3f),
            () => log.Add($"then@{scene.Clock.FrameCount}"));

        owner.StartRoutine(steps);
        scene.Run(30);
        // Either action may be null; starting such a delay must not throw.
        owner.StartRoutine(StepRoutine.Delay(null, Wait.NextFrame, null));

        // 0.3 s at 60 frames a second is 18 frames.
        Assert.Equal(["first@0", "then@18"], log);
    }

    [Fact]
    public void Starting_step_routines_again_and_again_allocates_nothing()
    {
        var scene = TestScenes.Create();
        var owners = new Host[20];
        var routines = new StepRoutine[owners.Length];
        for (int i = 0; i < owners.Length; i++)
        {
            owners[i] = scene.CreateObject("Owner").AddComponent<Host>();
            // Declared inside the loop, so each callback captures its own length and wait. Lengths
            // run from 1 to 4 and waits are 0, 0.05 or 0.1 s, which spreads the endings over
            // different frames.
            int length = 1 + i % 4;
            var wait = Wait.Seconds(0.05f * (i % 3));
            routines[i] = new StepRoutine(step => step < length ? wait : null);
        }
        void Cycle()
        {
            // Restarts the finished routines, and also numbers 0, 5, 10 and 15 even while running,
            // so starting after an end and starting over a live run are both measured.
            for (int i = 0; i < owners.Length; i++)
                if (!routines[i].IsRunning || i % 5 == 0) owners[i].StartRoutine(routines[i]);
            scene.Step(1 / 60.0);
        }
        // Warm-up: one-time allocations, such as growing collections, have to happen before the
        // first reading.
        for (int i = 0; i < 60; i++) Cycle();

        // Counts the bytes of this thread only, so the cycles must stay on it between the two
        // readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Cycle();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
