/*
 * Checks what ends an async routine: a stop by handle, StopAllRoutines, hiding or destroying its
 * owner, a stop from inside its own step, or an exception. Most tests start a routine on a
 * behaviour, run some frames, end it, run further frames and compare a shared log, where a missing
 * entry shows that the routine did not resume. StopWays.Stop turns a string from a table into the
 * matching action. Starts on owners that are not live are covered too, as they must be refused.
 */
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Routines;

public sealed class StopTests
{
    /// <summary>
    /// Notes "name i@frame" after each frame's wait, and "name cleanup" when it runs to its end. A stopped
    /// routine never resumes, so it notes no cleanup.
    /// </summary>
    private static async RoutineTask StepsAsync(Scene scene, List<string> log, string name, int count = int.MaxValue)
    {
        for (int i = 1; i <= count; i++)
        {
            await Wait.NextFrame;
            log.Add($"{name} {i}@{scene.Clock.FrameCount}");
        }
        log.Add($"{name} cleanup");
    }

    /// <summary>
    /// Takes the scene from the owner, so the noted frames come from the clock that drives the
    /// routine. With count left out the loop outlasts the tests here, and only a stop ends it.
    /// </summary>
    private static Routine StartSteps(Behaviour owner, List<string> log, string name, int count = int.MaxValue) =>
        owner.StartRoutine(StepsAsync(owner.Scene, log, name, count));

    [Fact]
    public void Stop_by_handle_ends_the_routine_at_once_and_a_stopped_or_empty_handle_does_nothing()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        var handle = StartSteps(owner, log, "a");
        scene.Run(2);

        owner.StopRoutine(handle);
        Assert.False(handle.IsRunning);
        // Stopping again, and stopping with an empty handle, must pass without an exception and
        // leave the running count alone.
        owner.StopRoutine(handle);
        owner.StopRoutine(Routine.None);
        owner.StopRoutine(default);
        scene.Run(2);

        Assert.Equal(["a 1@1", "a 2@2"], log);
        Assert.Equal(0, scene.Routines.RunningCount);
    }

    [Fact]
    public void A_stale_handle_cannot_stop_a_later_routine_that_reuses_its_state()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        // With a count of 1 it notes its only step and its cleanup in frame 1, so it is over
        // before the next start.
        var finished = StartSteps(owner, log, "old", 1);
        scene.Run(2);

        var fresh = StartSteps(owner, log, "new");
        Assert.Same(finished.State, fresh.State); // the pooled state came back
        // Both handles share one state object and still differ, so a handle has to carry more than
        // the reference to its state. That difference is what keeps the stop below from reaching
        // the new routine.
        Assert.NotEqual(finished, fresh);

        owner.StopRoutine(finished);
        scene.Run(1);

        Assert.True(fresh.IsRunning);
        // The new routine starts at frame 2, so its first step falls in frame 3.
        Assert.Equal(["old 1@1", "old cleanup", "new 1@3"], log);
    }

    [Fact]
    public void Stop_all_stops_that_behaviours_routines_only()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var go = scene.CreateObject("Spawner");
        var finale = go.AddComponent<Host>();
        // A second behaviour on the same object: stopping must go by behaviour, not by object.
        var tutorial = go.AddComponent<Probe>();
        StartSteps(finale, log, "f1");
        StartSteps(finale, log, "f2");
        var kept = StartSteps(tutorial, log, "t");
        scene.Run(1);
        // Drops the entries of frame 1, so only what runs after the stop is compared.
        log.Clear();

        finale.StopAllRoutines();
        scene.Run(1);

        Assert.Equal(["t 2@2"], log);
        Assert.True(kept.IsRunning);
    }

    /// <summary>
    /// Each string is handed to StopWays.Stop. The rows reach the routine through its handle, its
    /// behaviour, its object or the parent object.
    /// </summary>
    private static readonly object[][] StopsFromInside =
        [["handle"], ["stop all"], ["hide owner"], ["hide parent"], ["destroy behaviour"], ["destroy object"], ["destroy parent"]];

    /// <summary>
    /// MemberData needs a public member, so the private table is exposed through this property.
    /// </summary>
    public static IEnumerable<object[]> StopsFromInsideTable => StopsFromInside;

    [Theory]
    [MemberData(nameof(StopsFromInsideTable))]
    public void A_routine_stopped_by_its_own_step_runs_on_to_its_next_wait_is_unwound_there_and_never_resumes(string how)
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var parent = scene.CreateObject("Parent");
        var owner = scene.CreateObject("Owner", parent.Transform).AddComponent<Host>();
        // Captured by the body and by StopIt. The body waits a frame before it uses the handle, by
        // which time StartRoutine has returned and assigned it.
        Routine handle = default;

        void StopIt() => Assert.True(StopWays.Stop(how, owner, parent, handle));

        async RoutineTask BodyAsync()
        {
            try
            {
                await Wait.NextFrame;
                log.Add("before");
                StopIt();
                // The stop takes effect on the handle at once, although the code of the step is
                // still executing.
                log.Add($"after, running: {handle.IsRunning}");
                await Wait.NextFrame;
                log.Add("resumed");
            }
            finally
            {
                log.Add($"cleanup@{scene.Clock.FrameCount}");
            }
        }

        handle = owner.StartRoutine(BodyAsync());
        scene.Run(3);

        // Its step runs on to its next wait, which throws the stop at once: the cleanup runs in that frame.
        Assert.Equal(["before", "after, running: False", "cleanup@1"], log);
        Assert.Equal(0, scene.Routines.RunningCount);
    }

    [Fact]
    public void A_routine_that_stops_itself_in_its_first_step_returns_a_finished_handle()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        async RoutineTask BodyAsync()
        {
            // StartRoutine has not returned yet, so no handle exists and the routine can only be
            // stopped through its owner.
            owner.StopAllRoutines();
            log.Add("after stop");
            await Wait.NextFrame;
            log.Add("resumed");
        }

        var handle = owner.StartRoutine(BodyAsync());
        scene.Run(2);

        Assert.False(handle.IsRunning);
        Assert.Equal(["after stop"], log);
    }

    /// <summary>
    /// The flag tells whether the change stops the routine. "disable behaviour" is carried out by
    /// the test itself, the other rows by StopWays.Stop.
    /// </summary>
    private static readonly object[][] OwnerChanges =
    [
        ["hide owner", true], ["hide parent", true], ["destroy behaviour", true], ["destroy object", true], ["destroy parent", true],
        ["disable behaviour", false],
    ];

    public static IEnumerable<object[]> OwnerChangesTable => OwnerChanges;

    [Theory]
    [MemberData(nameof(OwnerChangesTable))]
    public void Hiding_or_destroying_the_owner_stops_its_routines_but_clearing_its_enabled_flag_does_not(string how, bool stops)
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var parent = scene.CreateObject("Parent");
        var owner = scene.CreateObject("Owner", parent.Transform).AddComponent<Host>();
        var handle = StartSteps(owner, log, "a");
        scene.Run(2);

        if (how == "disable behaviour") owner.Enabled = false;
        else Assert.True(StopWays.Stop(how, owner, parent, handle));
        scene.Run(2);
        // Shows the owner again and runs a frame: a routine that had merely been paused would now
        // add an entry. Both objects are activated, whichever of them was hidden.
        if (how.StartsWith("hide")) { owner.GameObject.SetActive(true); parent.SetActive(true); scene.Run(1); }

        Assert.Equal(!stops, handle.IsRunning);
        // Two frames run before the change and two after it, so a surviving routine reaches "a
        // 4@4" and a stopped one stays at frame 2.
        Assert.Equal(stops ? ["a 1@1", "a 2@2"] : ["a 1@1", "a 2@2", "a 3@3", "a 4@4"], log);
    }

    private static readonly object[][] DeadOwners =
        [["inactive object"], ["inactive parent"], ["destroyed behaviour"], ["destroyed object"], ["its disable hook while hidden"], ["its destroy hook"]];

    public static IEnumerable<object[]> DeadOwnersTable => DeadOwners;

    [Theory]
    [MemberData(nameof(DeadOwnersTable))]
    public void Starting_a_routine_on_an_owner_that_is_not_live_is_refused(string state)
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var log = new List<string>();
        var parent = scene.CreateObject("Parent");
        var owner = scene.CreateObject("Owner", parent.Transform).AddComponent<Probe>();
        Routine handle = default;

        // Notes "ran" before its first wait, so even a single step would show. Calling the method
        // does not run its body; that is left to StartRoutine, and a refused start leaves the log
        // empty.
        async RoutineTask BodyAsync()
        {
            log.Add("ran");
            await Wait.NextFrame;
        }

        Routine Start(Behaviour b) => b.StartRoutine(BodyAsync());

        switch (state)
        {
            case "inactive object": owner.GameObject.SetActive(false); handle = Start(owner); break;
            case "inactive parent": parent.SetActive(false); handle = Start(owner); break;
            case "destroyed behaviour": owner.Destroy(); handle = Start(owner); break;
            case "destroyed object": owner.GameObject.Destroy(); handle = Start(owner); break;
            case "its disable hook while hidden":
                // The start is made from within the hook, while SetActive(false) is still at work
                // on the owner.
                journal.On("Owner.Disable", p => handle = Start(p));
                owner.GameObject.SetActive(false);
                break;
            case "its destroy hook":
                journal.On("Owner.Destroy", p => handle = Start(p));
                owner.Destroy();
                break;
        }
        // Two frames would bring out a start that had been postponed instead of refused.
        scene.Run(2);

        Assert.False(handle.IsRunning);
        Assert.Empty(log);
        Assert.Equal(0, scene.Routines.RunningCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_throwing_routine_ends_as_if_stopped_and_its_waiter_goes_on(bool strict)
    {
        var log = new ListLog();
        var scene = TestScenes.Create(strict: strict, log: log);
        var notes = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        // A throw unwinds an async routine as it does any method: its finally runs.
        async RoutineTask FaultyAsync()
        {
            try
            {
                await Wait.NextFrame;
                throw new InvalidOperationException("bad step");
            }
            finally
            {
                notes.Add("cleanup");
            }
        }

        // Started after the faulty routine and waiting on its handle, so it shows that a failed
        // routine releases its waiters just as a finished one does.
        async RoutineTask WaiterAsync(Routine other)
        {
            await Wait.For(other);
            notes.Add($"waiter@{scene.Clock.FrameCount}");
        }

        var faulty = owner.StartRoutine(FaultyAsync());
        owner.StartRoutine(WaiterAsync(faulty));
        // In strict mode Step throws a HookException around the original error; otherwise it
        // returns normally. The waiter's note for frame 1 is expected either way, so the exception
        // must not leave Step before the waiter has gone on.
        if (strict) Assert.IsType<InvalidOperationException>(Assert.Throws<HookException>(() => scene.Step(1 / 60.0)).InnerException);
        else scene.Step(1 / 60.0);

        Assert.False(faulty.IsRunning);
        Assert.Equal(["cleanup", "waiter@1"], notes);
        // The error is logged once in both modes, also when Step throws it.
        Assert.Equal("bad step", Assert.Single(log.Entries).Error!.Message);
    }

    [Fact]
    public void A_routine_may_start_a_fresh_copy_of_itself_and_end()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Boss").AddComponent<Host>();
        Routine current = default;

        async RoutineTask RotationAsync(int generation)
        {
            await Wait.NextFrame;
            log.Add($"gen {generation}@{scene.Clock.FrameCount}");
            // Starts its successor as its last act. The successor waits a frame before it does
            // anything, so the call returns at once and the generations do not nest.
            current = owner.StartRoutine(RotationAsync(generation + 1));
        }

        current = owner.StartRoutine(RotationAsync(1));
        scene.Run(3);

        Assert.Equal(["gen 1@1", "gen 2@2", "gen 3@3"], log);
        Assert.True(current.IsRunning);
        // Generations 1 to 3 have ended, and only the fourth is waiting.
        Assert.Equal(1, scene.Routines.RunningCount);
    }
}
