/*
 * Checks how routines written as async local functions start, wait, await one another, stop, fail
 * and reuse their boxes, by running them on a scene and comparing what they logged. Calling such a
 * function only makes a task; StartRoutine, or an await inside a running routine, runs its first
 * step at once, and scene.Run then carries the rest on frame by frame. Log entries hold the frame
 * count, which is 0 until the first Run, so an expected list fixes both the order of the steps and
 * the frame of each. The failure tests build their scene with strict: false and a ListLog, then
 * read the failure from the log.
 */
using System.Runtime.CompilerServices;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Routines;

/// <summary>What routines written as <see cref="RoutineTask"/> methods add to the scheduler's rules.</summary>
public sealed class RoutineTaskTests
{
    [Fact]
    public void The_body_runs_only_once_started_and_then_at_once_up_to_its_first_wait()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        async RoutineTask Body(string name)
        {
            log.Add($"{name} top@{scene.Clock.FrameCount}");
            await Wait.NextFrame;
            log.Add($"{name} after the wait@{scene.Clock.FrameCount}");
        }

        async RoutineTask NoWait()
        {
            log.Add("no wait");
            // A default task has nothing to wait for, so the body ends inside StartRoutine and the
            // handle that comes back is already not running.
            await default(RoutineTask);
        }

        var made = Body("made");
        var neverStarted = Body("never started");
        Assert.Empty(log);
        var handle = owner.StartRoutine(made);
        Assert.Equal(["made top@0"], log);
        Assert.True(handle.IsRunning);
        Assert.False(owner.StartRoutine(NoWait()).IsRunning);
        scene.Run(3);

        Assert.Equal(["made top@0", "no wait", "made after the wait@1"], log);
        Assert.False(handle.IsRunning);
        // The task is held unstarted through all three frames, so the exact list above also shows
        // that its body never ran by itself.
        GC.KeepAlive(neverStarted);
    }

    [Fact]
    public void A_task_starts_once()
    {
        var scene = TestScenes.Create();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        int runs = 0;

        async RoutineTask Body()
        {
            runs++;
            await Wait.NextFrame;
        }

        var task = Body();
        var handle = owner.StartRoutine(task);
        // Refused while the first run still waits, and again below once that run has ended: the
        // end of a run does not make its task startable again. The refused starts run nothing, so
        // runs stays at 1.
        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(task));
        scene.Run(2);
        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(task));

        Assert.Equal(1, runs);
        Assert.False(handle.IsRunning);
        // An empty task is no error to start: it has no body to run, so the handle is None.
        Assert.Equal(Routine.None, owner.StartRoutine(default(RoutineTask)));
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void Awaiting_a_routine_starts_it_at_once_for_the_same_owner_and_goes_on_in_the_phase_it_ends(int fps)
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        async RoutineTask Timeline()
        {
            log.Add($"timeline top@{scene.Clock.FrameCount}");
            // Started at frame 0 with steps of 1/fps seconds, the second is up at frame fps: 60 in
            // one row, 30 in the other.
            await Wait.Seconds(1f);
            log.Add($"timeline done@{scene.Clock.FrameCount}");
        }

        async RoutineTask Finale()
        {
            log.Add("finale top");
            await Timeline();
            log.Add($"finale after the timeline@{scene.Clock.FrameCount}");
            await Wait.NextFrame;
            log.Add($"finale end@{scene.Clock.FrameCount}");
        }

        owner.StartRoutine(Finale());
        Assert.Equal(["finale top", "timeline top@0"], log);
        // The awaited routine counts as a run of its own beside its waiter, which is how stopping
        // one and not the other can be told apart.
        Assert.Equal(2, scene.Routines.RunningCount);
        scene.Run(fps + 2, 1.0 / fps);

        // The timeline's end and the finale's next step share frame fps: an await costs no extra
        // frame. Only the finale's own NextFrame moves it on to fps + 1.
        Assert.Equal(["finale top", "timeline top@0", $"timeline done@{fps}", $"finale after the timeline@{fps}", $"finale end@{fps + 1}"], log);
        Assert.Equal(0, scene.Routines.RunningCount);
    }

    /// <summary>
    /// The awaited run ends in all four rows; what differs is whether the waiter is stopped too or
    /// goes on.
    /// </summary>
    [Theory]
    [InlineData("stop all", false, false)]
    [InlineData("destroy owner", false, false)]
    [InlineData("stop the waiter", false, false)]
    [InlineData("stop the awaited", true, false)]
    public void A_routine_awaited_belongs_to_the_awaiting_owner_and_stops_with_its_waiter_but_not_the_waiter_with_it(string how, bool waiterGoesOn, bool awaitedGoesOn)
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        var other = scene.CreateObject("Other").AddComponent<Host>();
        RoutineTask awaited = default;

        async RoutineTask Inner()
        {
            for (int i = 1; i <= 3; i++)
            {
                await Wait.NextFrame;
                log.Add($"inner {i}@{scene.Clock.FrameCount}");
            }
        }

        async RoutineTask Outer()
        {
            // Kept outside the method so that the test can reach, through awaited.Run, the handle
            // of a run that an await started and no StartRoutine call returned.
            awaited = Inner();
            await awaited;
            log.Add($"outer goes on@{scene.Clock.FrameCount}");
        }

        var outer = owner.StartRoutine(Outer());
        other.StartRoutine(Inner()); // another owner's run of the same method is left alone
        scene.Run(1);
        // Both inner runs have logged "inner 1@1" by now; clearing leaves only what happens after
        // the stop.
        log.Clear();
        var innerRun = awaited.Run;
        Assert.True(innerRun.IsRunning);
        switch (how)
        {
            case "stop all": owner.StopAllRoutines(); break;
            case "destroy owner": owner.GameObject.Destroy(); break;
            case "stop the waiter": owner.StopRoutine(outer); break;
            case "stop the awaited": owner.StopRoutine(innerRun); break;
        }
        scene.Run(3);

        var expected = new List<string>();
        // The stop falls between frames 1 and 2, so the waiter resumes in frame 2, ahead of the
        // other owner's "inner 2@2".
        if (waiterGoesOn) expected.Add("outer goes on@2");
        foreach (int i in new[] { 2, 3 })
        {
            if (awaitedGoesOn) expected.Add($"inner {i}@{i}");
            expected.Add($"inner {i}@{i}"); // the other owner's
        }
        Assert.Equal(expected, log);
        // True in the last row as well, since there the waiter has run to its end in frame 2.
        Assert.False(outer.IsRunning);
    }

    /// <summary>
    /// The frames follow from a start at frame 0. Inner(3) waits out frames 1, 2 and 3, so its
    /// waiter goes on at 3. The stopped run is stopped after frame 1, so its waiter goes on at 2.
    /// Where no run is left to wait for, the waiter goes on at 0, within its own StartRoutine call.
    /// </summary>
    [Theory]
    [InlineData("an empty task", 0)]
    [InlineData("a task whose routine ended", 0)]
    [InlineData("a task started elsewhere", 3)]
    [InlineData("a task stopped while awaited", 2)]
    [InlineData("a fresh task that ends in its first step", 0)]
    public void Awaiting_a_task_goes_on_when_its_run_ends_or_at_once_when_it_has_none(string what, int resumeFrame)
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        var starter = scene.CreateObject("Starter").AddComponent<Host>();
        int innerStarts = 0;

        async RoutineTask Inner(int frames)
        {
            innerStarts++;
            for (int i = 0; i < frames; i++) await Wait.NextFrame;
        }

        // The empty task has no case below: awaited stays default, and innerStarts stays 0.
        RoutineTask awaited = default;
        Routine run = default;
        switch (what)
        {
            case "a fresh task that ends in its first step":
                awaited = Inner(0);
                break;
            case "a task whose routine ended":
                awaited = Inner(0);
                starter.StartRoutine(awaited);
                break;
            case "a task started elsewhere":
                awaited = Inner(3);
                starter.StartRoutine(awaited);
                break;
            case "a task stopped while awaited":
                awaited = Inner(10);
                run = starter.StartRoutine(awaited);
                break;
        }

        async RoutineTask Waiter()
        {
            // This await starts the fresh task, but only joins a run that the starter began.
            // Either way the body starts once, as the innerStarts check confirms.
            await awaited;
            log.Add($"waiter@{scene.Clock.FrameCount}");
        }

        owner.StartRoutine(Waiter());
        scene.Run(1);
        if (what == "a task stopped while awaited") starter.StopRoutine(run);
        scene.Run(4);

        Assert.Equal([$"waiter@{resumeFrame}"], log);
        Assert.Equal(what == "an empty task" ? 0 : 1, innerStarts);
    }

    [Fact]
    public void A_first_step_of_an_awaited_routine_that_stops_its_owners_routines_ends_the_waiter_too()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        async RoutineTask Inner()
        {
            // Stops the waiting outer routine and also this run, which is still in its first step.
            // The step is not cut short: it goes on to its next wait and is not resumed from
            // there.
            owner.StopAllRoutines();
            log.Add("inner's step goes on");
            await Wait.NextFrame;
            log.Add("inner resumed");
        }

        async RoutineTask Outer()
        {
            await Inner();
            log.Add("outer resumed");
        }

        var outer = owner.StartRoutine(Outer());
        scene.Run(2);

        Assert.Equal(["inner's step goes on"], log);
        Assert.False(outer.IsRunning);
        Assert.Equal(0, scene.Routines.RunningCount);
    }

    [Fact]
    public void A_routine_stopped_in_the_step_that_awaits_another_never_starts_it()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        Routine self = default;

        async RoutineTask Inner()
        {
            log.Add("inner ran");
            await Wait.NextFrame;
        }

        async RoutineTask Outer()
        {
            // StartRoutine runs the body up to its first wait before it returns, so self is
            // assigned only after that. Without this wait, StopRoutine would be given a default
            // handle.
            await Wait.NextFrame;
            owner.StopRoutine(self);
            log.Add("outer's step goes on");
            // The call makes a task, and only the await would start it. As this routine is already
            // stopped, the await starts nothing.
            await Inner();
            log.Add("outer resumed");
        }

        self = owner.StartRoutine(Outer());
        scene.Run(3);

        Assert.Equal(["outer's step goes on"], log);
        Assert.Equal(0, scene.Routines.RunningCount);
    }

    [Fact]
    public void A_stopped_routine_goes_back_to_its_pool_unwound_without_resuming_and_its_old_task_reads_as_ended()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        async RoutineTask Body(string name)
        {
            try
            {
                while (true)
                {
                    await Wait.NextFrame;
                    log.Add($"{name}@{scene.Clock.FrameCount}");
                }
            }
            finally
            {
                log.Add($"{name} finally@{scene.Clock.FrameCount}");
            }
        }

        var first = Body("first");
        var handle = owner.StartRoutine(first);
        scene.Run(1);
        owner.StopRoutine(handle);
        // The finally block ran inside StopRoutine, still in frame 1, and without another pass
        // through the loop, which would have logged a second entry before it.
        Assert.Equal(["first@1", "first finally@1"], log);
        var second = Body("second");

        // Both tasks now hold the same box, yet the old one reads as completed and cannot start
        // while the new one can. A task must therefore tell its own use of the box from later
        // ones; comparing boxes is not enough.
        Assert.Same(first.Box, second.Box);
        Assert.True(first.GetAwaiter().IsCompleted);
        Assert.False(second.GetAwaiter().IsCompleted);
        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(first));
        owner.StartRoutine(second);
        scene.Run(1);
        Assert.Equal(["first@1", "first finally@1", "second@2"], log);
    }

    public static TheoryData<string> Foreign =>
        new() { "Task.Yield", "Task.Delay", "a configured task", "another library's awaitable", "Task.Yield in a catch-all" };

    /// <summary>An awaitable of some other library, never done.</summary>
    private readonly struct Elsewhere : INotifyCompletion
    {
        public Elsewhere GetAwaiter() => this;

        /// <summary>
        /// False makes the await hand over a continuation, which OnCompleted then drops, so nothing
        /// here could ever resume the routine.
        /// </summary>
        public bool IsCompleted => false;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation)
        {
        }
    }

    [Theory]
    [MemberData(nameof(Foreign))]
    public void Awaiting_anything_but_a_wait_or_a_routine_fails_the_routine_and_its_waiter_goes_on(string what)
    {
        var log = new ListLog();
        var scene = TestScenes.Create(strict: false, log: log);
        var notes = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        async RoutineTask Faulty()
        {
            await Wait.NextFrame;
            notes.Add("before");
            switch (what)
            {
                case "Task.Yield": await Task.Yield(); break;
                case "Task.Delay": await Task.Delay(1); break;
                case "a configured task": await Task.Delay(1).ConfigureAwait(false); break;
                // This awaiter has only INotifyCompletion, so the compiler passes it to the
                // builder's AwaitOnCompleted. The awaiters of Task and Task.Yield are also
                // ICriticalNotifyCompletion and go to AwaitUnsafeOnCompleted, so the rows cover
                // both ways in.
                case "another library's awaitable": await new Elsewhere(); break;
                case "Task.Yield in a catch-all":
                    // The failure is not thrown into the body at the await: "caught" must be
                    // missing from the notes, so a catch block cannot swallow it and carry on.
                    try { await Task.Yield(); }
                    catch (InvalidOperationException) { notes.Add("caught"); }
                    break;
            }
            notes.Add("after");
        }

        async RoutineTask Waiter(Routine other)
        {
            // Waiting on the handle only watches for the run's end, so a failure there lets this
            // routine go on in the same frame. Awaiting the task itself would pass the exception
            // on.
            await Wait.For(other);
            notes.Add($"waiter@{scene.Clock.FrameCount}");
        }

        var faulty = owner.StartRoutine(Faulty());
        owner.StartRoutine(Waiter(faulty));
        scene.Run(3);

        Assert.False(faulty.IsRunning);
        Assert.Equal(["before", "waiter@1"], notes);
        Assert.Equal(1, scene.FailureCount);
        Assert.Contains("awaits only a Wait or another routine", Assert.Single(log.Entries).Error!.Message);
    }

    [Fact]
    public void A_wait_or_a_routine_awaited_outside_a_routine_throws()
    {
        // An async Task method stores an exception in its task instead of throwing it to the
        // caller, so the check below reads the task's state.
        static async Task AwaitWait() => await Wait.NextFrame;

        static async RoutineTask Body() => await Wait.NextFrame;

        static async Task AwaitRoutine() => await Body();

        // Failed by the time the call returns: no frame could ever resume them.
        foreach (var awaiting in new[] { AwaitWait(), AwaitRoutine() })
        {
            Assert.True(awaiting.IsFaulted, $"{awaiting.Status}");
            // Task.Exception wraps what was thrown in an AggregateException, hence the step
            // inward.
            Assert.IsType<InvalidOperationException>(awaiting.Exception!.InnerException);
        }
    }

    [Fact]
    public void A_routine_awaited_that_throws_fails_its_awaiter_and_is_reported_once()
    {
        var log = new ListLog();
        var scene = TestScenes.Create(strict: false, log: log);
        var notes = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        async RoutineTask Faulty()
        {
            await Wait.NextFrame;
            throw new InvalidOperationException("bad step");
        }

        async RoutineTask Waiter()
        {
            // The exception comes out of this await and ends the waiter too, so nothing is noted.
            await Faulty();
            notes.Add($"waiter@{scene.Clock.FrameCount}");
        }

        owner.StartRoutine(Waiter());
        scene.Run(3);

        Assert.Empty(notes);
        // Two routines end by this one exception, but the log holds a single entry for it.
        Assert.Equal("bad step", Assert.Single(log.Entries).Error!.Message);
    }

    [Fact]
    public void Each_method_has_its_own_pool_on_each_thread()
    {
        static async RoutineTask Body() => await Wait.NextFrame;

        var scene = TestScenes.Create();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        var stopped = Body();
        // Starting and stopping at once puts the box back in this thread's pool, idle before the
        // other thread asks for one.
        owner.StopRoutine(owner.StartRoutine(stopped));
        object? there = null;
        var thread = new Thread(() => there = Body().Box);
        thread.Start();
        thread.Join();
        object? here = Body().Box;

        Assert.Same(stopped.Box, here);
        Assert.NotNull(there);
        // The other thread asked first, so with a shared pool it would have taken the idle box,
        // and this thread could not have got it back above.
        Assert.NotSame(here, there);
        Assert.IsType<AsyncRoutine>(here, exactMatch: false);
    }
}
