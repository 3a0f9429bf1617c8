/*
 * Checks the cleanup code that runs when a routine is stopped in the middle of a wait. The stop
 * arrives at the await as an OperationCanceledException, so finally blocks, disposals and matching
 * catches run before the stopping call returns. Bodies note what runs and in which frame, and
 * entries that begin with "never" mark code that must not be reached. The long waits of 10 s make
 * sure that a routine is still waiting when it is stopped. Later tests cover cleanups that wait
 * again, throw or await another routine.
 */
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Routines;

/// <summary>
/// A stopped routine never resumes, but what encloses its wait runs, in the frame it is stopped, as
/// C# runs it for an exception: its finally blocks and using disposals, innermost first.
/// </summary>
public sealed class UnwindTests
{
    /// <summary>Notes its disposal.</summary>
    private sealed class Held(List<string> log, string name, Func<long> frame) : IDisposable
    {
        /// <summary>
        /// The frame comes from a delegate called here, so the entry holds the frame of the
        /// disposal and not that of the construction.
        /// </summary>
        public void Dispose() => log.Add($"{name} disposed@{frame()}");
    }

    /// <summary>Items whose enumerator notes its disposal.</summary>
    private readonly struct Items(List<string> log, Func<long> frame)
    {
        /// <summary>
        /// foreach finds this method by its shape, without an interface on Items, and disposes the
        /// enumerator when the loop is left, also by an exception.
        /// </summary>
        public Enumerator GetEnumerator() => new(log, frame);

        public struct Enumerator(List<string> log, Func<long> frame) : IDisposable
        {
            private int _at;

            public readonly int Current => _at;

            /// <summary>
            /// Counts up before comparing, so the items are 1, 2 and 3. The stop comes during the
            /// first one, so the loop must be left early for the disposal to be noted.
            /// </summary>
            public bool MoveNext() => ++_at <= 3;

            public readonly void Dispose() => log.Add($"enumerator disposed@{frame()}");
        }
    }

    /// <summary>
    /// The last two entries are handled by the test's own switch; the others go to StopWays.Stop.
    /// </summary>
    public static readonly TheoryData<string> Ways = new()
    {
        "handle", "stop all", "hide owner", "hide parent", "destroy behaviour", "destroy object", "destroy parent", "stop its awaiter", "shut the scene down",
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Stopping_a_routine_runs_its_finally_blocks_and_disposals_in_that_frame_and_it_never_resumes(string how)
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var parent = scene.CreateObject("Parent");
        var owner = scene.CreateObject("Owner", parent.Transform).AddComponent<Host>();
        long Frame() => scene.Clock.FrameCount;
        Routine handle = default, awaiter = default;

        async RoutineTask Body()
        {
            using var held = new Held(log, "using", Frame);
            try
            {
                await Wait.NextFrame;
                // After two frames the routine is waiting here, inside both the try and the using.
                await Wait.Seconds(10f);
                log.Add("never: it was stopped");
            }
            finally
            {
                // Reads the handle during the cleanup: it must already count as stopped while its
                // finally block is running.
                log.Add($"finally@{Frame()}, running: {handle.IsRunning}");
            }
        }

        async RoutineTask Awaiter()
        {
            try
            {
                // Awaits the body directly instead of starting it as a routine of its own, so
                // stopping the awaiter has to unwind the inner body first.
                await Body();
                log.Add("never: its awaiter was stopped");
            }
            finally
            {
                log.Add($"awaiter's finally@{Frame()}");
            }
        }

        // The part reads as stopped through its awaiter's handle.
        if (how == "stop its awaiter") handle = awaiter = owner.StartRoutine(Awaiter());
        else handle = owner.StartRoutine(Body());
        scene.Run(2);
        // Nothing may be cleaned up while the routine is merely waiting.
        Assert.Empty(log);

        switch (how)
        {
            case "stop its awaiter": owner.StopRoutine(awaiter); break;
            case "shut the scene down": scene.Shutdown(); break;
            default: Assert.True(StopWays.Stop(how, owner, parent, handle)); break;
        }
        // At once, before any further frame: innermost first, the part before its awaiter.
        string[] expected = how == "stop its awaiter"
            ? ["finally@2, running: False", "using disposed@2", "awaiter's finally@2"]
            : ["finally@2, running: False", "using disposed@2"];
        Assert.Equal(expected, log);
        // 700 frames are more than the 600 that 10 s take, so a wait that had survived the stop
        // would end and log a "never" entry. A scene that was shut down is not run any further.
        if (how != "shut the scene down") scene.Run(700);
        Assert.Equal(expected, log);
        Assert.Equal(0, scene.Routines.RunningCount);
    }

    public static readonly TheoryData<string> Shapes = new()
    {
        "try-finally", "using declaration", "using block", "foreach over a disposable enumerator", "nested tries", "try-catch-finally",
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_kind_of_cleanup_around_a_wait_runs_when_it_is_stopped(string shape)
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        long Frame() => scene.Clock.FrameCount;

        async RoutineTask Body()
        {
            // Waits once before the chosen shape, so the stop meets a routine that has already
            // resumed.
            await Wait.NextFrame;
            switch (shape)
            {
                case "try-finally":
                    try { await Wait.Seconds(10f); }
                    finally { log.Add($"finally@{Frame()}"); }
                    break;
                case "using declaration":
                {
                    using var held = new Held(log, "held", Frame);
                    await Wait.Seconds(10f);
                    break;
                }
                case "using block":
                    using (new Held(log, "held", Frame)) await Wait.Seconds(10f);
                    break;
                case "foreach over a disposable enumerator":
                    foreach (int i in new Items(log, Frame)) await Wait.Seconds(10f);
                    break;
                case "nested tries":
                    try
                    {
                        try { await Wait.Seconds(10f); }
                        finally { log.Add($"inner@{Frame()}"); }
                    }
                    finally { log.Add($"outer@{Frame()}"); }
                    break;
                case "try-catch-finally":
                    // The catch names another exception type, so the stop must pass it by and
                    // still run the finally block.
                    try { await Wait.Seconds(10f); }
                    catch (InvalidOperationException) { log.Add("never: not what it throws"); }
                    finally { log.Add($"finally@{Frame()}"); }
                    break;
            }
            // Reached only if the stopped wait returned normally.
            log.Add("never: it was stopped");
        }

        var handle = owner.StartRoutine(Body());
        scene.Run(3);
        owner.StopRoutine(handle);

        // The last arm serves both "try-finally" and "try-catch-finally", whose logs are the same
        // because the catch does not match.
        string[] expected = shape switch
        {
            "using declaration" or "using block" => ["held disposed@3"],
            "foreach over a disposable enumerator" => ["enumerator disposed@3"],
            "nested tries" => ["inner@3", "outer@3"],
            _ => ["finally@3"],
        };
        Assert.Equal(expected, log);
    }

    [Fact]
    public void A_wait_outside_the_cleanup_is_let_go_as_it_stands_and_one_inside_it_is_unwound()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        // Has one wait inside the try and one behind it, so the frame of the stop decides whether
        // a cleanup is still due.
        async RoutineTask Body()
        {
            await Wait.NextFrame;
            try
            {
                await Wait.NextFrame;
            }
            finally
            {
                log.Add($"finally@{scene.Clock.FrameCount}");
            }
            await Wait.Seconds(10f);
            log.Add("never: it was stopped");
        }

        var before = owner.StartRoutine(Body());
        var after = owner.StartRoutine(Body());
        scene.Run(1);
        // One waits inside the try, the other will wait after it.
        owner.StopRoutine(before);
        Assert.Equal(["finally@1"], log);
        scene.Run(1);
        // The second copy left its try in the normal way in frame 2, which ran its finally block.
        Assert.Equal(["finally@1", "finally@2"], log);
        owner.StopRoutine(after);
        scene.Run(2);
        // Stopped in the wait behind the try, it has no cleanup left, so its finally block must
        // not run a second time.
        Assert.Equal(["finally@1", "finally@2"], log);
    }

    [Fact]
    public void A_catch_that_takes_the_stop_runs_but_the_routine_never_waits_again()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        async RoutineTask Body()
        {
            try
            {
                await Wait.Seconds(10f);
            }
            catch (OperationCanceledException e)
            {
                log.Add($"caught: {e.Message}");
            }
            log.Add("after the catch");
            // The routine is already stopped, so this await throws again. No try surrounds it
            // here, and the exception ends the body.
            await Wait.NextFrame;
            log.Add("never: it waits no more");
        }

        var handle = owner.StartRoutine(Body());
        scene.Run(1);
        owner.StopRoutine(handle);
        scene.Run(3);

        Assert.Equal(["caught: The routine was stopped.", "after the catch"], log);
        Assert.False(handle.IsRunning);
        // A stop that leaves the body is a normal end and not a failure.
        Assert.Equal(0, scene.FailureCount);
    }

    [Fact]
    public void A_cleanup_that_never_stops_awaiting_is_let_go_and_reported()
    {
        var log = new ListLog();
        var scene = TestScenes.Create(strict: false, log: log);
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        int caught = 0;

        // Swallows the stop and awaits again without end. Since a stopped routine's await throws
        // at once, this loop would keep StopRoutine from returning if the number of attempts had
        // no limit.
        async RoutineTask Stubborn()
        {
            while (true)
            {
                try { await Wait.NextFrame; }
                catch (OperationCanceledException) { caught++; }
            }
        }

        var handle = owner.StartRoutine(Stubborn());
        scene.Run(1);
        owner.StopRoutine(handle);
        scene.Run(2);

        // At least 2 shows that the stop is thrown again after being caught, and the upper bound
        // shows that the attempts are limited. The exact limit is left open.
        Assert.InRange(caught, 2, 1000);
        Assert.False(handle.IsRunning);
        // Giving up is reported as one error. Strict mode is off, so it goes to the log for the
        // test to read.
        Assert.Contains("awaited again", Assert.Single(log.Entries).Error!.Message);
    }

    private static void Fail() => throw new InvalidOperationException("bad cleanup");

    public static readonly TheoryData<string> BadCleanups = new() { "throws", "awaits a routine" };

    [Theory]
    [MemberData(nameof(BadCleanups))]
    public void A_cleanup_that_throws_is_reported_and_one_that_awaits_a_routine_never_starts_it(string what)
    {
        var log = new ListLog();
        var scene = TestScenes.Create(strict: false, log: log);
        var notes = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        async RoutineTask Other()
        {
            notes.Add("never: other started");
            await Wait.NextFrame;
        }

        async RoutineTask Body()
        {
            try
            {
                await Wait.Seconds(10f);
            }
            finally
            {
                notes.Add("cleanup");
                if (what == "throws") Fail();
                // An await in a stopped routine throws before the awaited body begins, so neither
                // the note in Other nor the one below is made.
                await Other();
                notes.Add("never: the cleanup's await throws the stop");
            }
        }

        var handle = owner.StartRoutine(Body());
        scene.Run(1);
        owner.StopRoutine(handle);
        scene.Run(2);

        Assert.Equal(["cleanup"], notes);
        Assert.Equal(0, scene.Routines.RunningCount);
        // An exception thrown by the cleanup itself is reported once. In the other case only the
        // stop leaves the body, and that is not logged as an error.
        if (what == "throws") Assert.Equal("bad cleanup", Assert.Single(log.Entries).Error!.Message);
        else Assert.Empty(log.Entries);
    }
}
