/*
 * Checks that directly awaiting a new RoutineTask makes it part of its awaiter, while a routine
 * started through StartRoutine keeps its own place and life. The first tests compare the order and
 * frames in which routines log, the later ones what happens on a stop and on a throw. An exception
 * travels up through the awaits to the nearest catch; with none, it fails the top routine, and
 * with the awaiter already stopped, it is reported for the part itself.
 */
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Routines;

/// <summary>
/// A routine awaited as it is made is a part of its awaiter, as a method called there would be: its
/// place in the start order, its stop, and what it throws. One started apart and waited for is not.
/// </summary>
public sealed class RoutinePartTests
{
    /// <summary>
    /// The first routine waits 30 frames and its part 30 more, so the part ends in frame 60
    /// together with the second. Awaited directly, it holds the first routine's place and logs
    /// before the second; started apart, it is the newest routine and logs after.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "part done", "first goes on", "second done" })]
    [InlineData(false, new[] { "second done", "part done", "first goes on" })]
    public void An_awaited_routine_resumes_in_its_awaiters_place_and_one_started_apart_last(bool awaited, string[] expected)
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        async RoutineTask Part()
        {
            await Wait.Seconds(0.5f);
            log.Add("part done");
        }

        async RoutineTask First()
        {
            await Wait.Seconds(0.5f);
            if (awaited) await Part();
            else await Wait.For(owner.StartRoutine(Part()));
            log.Add("first goes on");
        }

        async RoutineTask Second()
        {
            await Wait.Seconds(1f);
            log.Add("second done");
        }

        // Both waits end in the frame of the first second: the part was started after the second.
        owner.StartRoutine(First());
        owner.StartRoutine(Second());
        scene.Run(61, 1.0 / 60);

        Assert.Equal(expected, log);
    }

    /// <summary>
    /// With one later routine there is a single wait to keep; with 40, many are moved at once.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(40)]
    public void The_routines_a_part_moves_on_keep_their_own_waits(int later)
    {
        // Routines after the awaiter, each on a wait of its own length, are moved one place on when the
        // part takes its place; each must still resume when its own wait ends, and the part when its does.
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        async RoutineTask Part()
        {
            // Begins in frame 1, after the awaiter's one-frame wait, so it ends in frame 1 + 10 =
            // 11.
            await Wait.Seconds(10 / 60.0);
            log.Add($"part@{scene.Clock.FrameCount}");
        }

        async RoutineTask First()
        {
            await Wait.NextFrame;
            await Part();
            log.Add($"first@{scene.Clock.FrameCount}");
        }

        async RoutineTask Later(int i)
        {
            for (int round = 0; round < 3; round++)
            {
                // Routine i waits 3 + i % 4 frames each round: routine 0 logs at 3, 6 and 9,
                // routine 1 at 4, 8 and 12. Different lengths make a swapped wait visible.
                await Wait.Seconds((3 + i % 4) / 60.0);
                // Routines from 2 on are there to be moved, not logged, so one expected list
                // serves both larger counts.
                if (i < 2) log.Add($"later{i}@{scene.Clock.FrameCount}");
            }
        }

        owner.StartRoutine(First());
        for (int i = 0; i < later; i++) owner.StartRoutine(Later(i));
        scene.Run(20, 1.0 / 60);

        string[] expected = later == 1
            ? ["later0@3", "later0@6", "later0@9", "part@11", "first@11"]
            : ["later0@3", "later1@4", "later0@6", "later1@8", "later0@9", "part@11", "first@11", "later1@12"];
        Assert.Equal(expected, log);
    }

    /// <summary>
    /// The part joins the order while the phase is under way. The ticker behind it must still step
    /// exactly once in that frame, and the part must not be stepped again before the next.
    /// </summary>
    [Fact]
    public void A_part_started_in_the_phase_moves_the_later_ones_on_without_skipping_or_repeating_them()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        async RoutineTask Ticker(string name)
        {
            while (true)
            {
                await Wait.NextFrame;
                log.Add($"{name}{scene.Clock.FrameCount}");
            }
        }

        async RoutineTask Part()
        {
            log.Add($"part top{scene.Clock.FrameCount}");
            await Wait.NextFrame;
            log.Add($"part end{scene.Clock.FrameCount}");
        }

        async RoutineTask Middle()
        {
            await Wait.NextFrame;
            await Part();
            log.Add($"middle goes on{scene.Clock.FrameCount}");
        }

        owner.StartRoutine(Ticker("x"));
        owner.StartRoutine(Middle());
        owner.StartRoutine(Ticker("y"));
        scene.Run(3, 1.0 / 60);

        // In frame 1 the part starts inside the middle's step. In frame 2 it ends and the middle
        // goes on at once, both before y2.
        Assert.Equal(["x1", "part top1", "y1", "x2", "part end2", "middle goes on2", "y2"], log[..7]);
        Assert.Equal(["x3", "y3"], log[7..]);
    }

    /// <summary>
    /// Each row gives how the part is begun and whether it still finishes after its awaiter is
    /// stopped.
    /// </summary>
    public static readonly TheoryData<string, bool> Stops = new()
    {
        { "awaited", false }, { "awaited, two deep", false }, { "started apart", true }, { "started, then awaited", true },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void Stopping_the_awaiter_stops_its_part_and_leaves_one_started_apart(string how, bool partGoesOn)
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        async RoutineTask Part()
        {
            await Wait.Seconds(0.5f);
            log.Add("part done");
        }

        // Puts a level between awaiter and part, so the stop has to pass down through two awaits.
        async RoutineTask Middle()
        {
            await Part();
            log.Add("middle goes on");
        }

        async RoutineTask Awaiter()
        {
            switch (how)
            {
                case "awaited": await Part(); break;
                case "awaited, two deep": await Middle(); break;
                case "started apart": await Wait.For(owner.StartRoutine(Part())); break;
                // Once started by StartRoutine the task is a routine of its own; awaiting it
                // afterwards does not make it a part, so it survives the stop.
                case "started, then awaited":
                    var part = Part();
                    owner.StartRoutine(part);
                    await part;
                    break;
            }
            log.Add("awaiter goes on");
        }

        var awaiter = owner.StartRoutine(Awaiter());
        scene.Run(10, 1.0 / 60);
        // Ten frames in, the part still has 20 of its 30 to wait, so whether it logs depends on
        // the stop alone.
        owner.StopRoutine(awaiter);
        scene.Run(60, 1.0 / 60);

        Assert.Equal(partGoesOn ? ["part done"] : [], log);
        // The 60 frames after the stop are enough for a surviving part to finish, so a nonzero
        // count would mean a routine left behind.
        Assert.Equal(0, scene.Routines.RunningCount);
    }

    // Where the part throws: in the step that starts it, or after a wait; and how deep it is.
    public static readonly TheoryData<bool, int> Throws = new() { { false, 1 }, { true, 1 }, { true, 3 } };

    [Theory]
    [MemberData(nameof(Throws))]
    public void What_a_part_throws_is_thrown_at_its_awaiters_await_where_a_catch_takes_it(bool afterAWait, int depth)
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        // Calls itself down to level 1, which throws. With depth 3 the exception crosses two
        // levels that do not catch it before it reaches the catcher.
        async RoutineTask Faulty(int level)
        {
            if (level > 1)
            {
                await Faulty(level - 1);
                log.Add("never: the throw passes through");
                return;
            }
            if (afterAWait) await Wait.NextFrame;
            throw new InvalidOperationException("bad step");
        }

        async RoutineTask Catcher()
        {
            try
            {
                await Faulty(depth);
                log.Add("never: the await threw");
            }
            catch (InvalidOperationException e)
            {
                log.Add($"caught '{e.Message}'@{scene.Clock.FrameCount}");
            }
            // A wait after the catch shows that the catcher is still stepped normally once it has
            // handled the throw.
            await Wait.NextFrame;
            log.Add($"goes on@{scene.Clock.FrameCount}");
        }

        owner.StartRoutine(Catcher());
        scene.Run(3);

        // Without a wait, the throw happens inside StartRoutine, in frame 0; with one, in frame 1.
        // The catcher goes on a frame later.
        int thrownAt = afterAWait ? 1 : 0;
        Assert.Equal([$"caught 'bad step'@{thrownAt}", $"goes on@{thrownAt + 1}"], log);
        // A caught exception must not count as a failure of the scene.
        Assert.Equal(0, scene.FailureCount);
    }

    /// <summary>
    /// The throw crosses two parts without a catch and ends the top routine. The watcher, waiting
    /// on the top's handle, must resume in that same frame, as after a normal end.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Uncaught_it_fails_the_top_routine_once_and_the_handles_waiters_go_on(bool afterAWait)
    {
        var log = new ListLog();
        var scene = TestScenes.Create(strict: false, log: log);
        var notes = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        async RoutineTask Faulty()
        {
            if (afterAWait) await Wait.NextFrame;
            throw new InvalidOperationException("bad step");
        }

        async RoutineTask Middle()
        {
            await Faulty();
            notes.Add("never: middle goes on");
        }

        async RoutineTask Top()
        {
            await Wait.NextFrame;
            await Middle();
            notes.Add("never: top goes on");
        }

        async RoutineTask Watcher(Routine top)
        {
            await Wait.For(top);
            notes.Add($"watcher@{scene.Clock.FrameCount}");
        }

        var top = owner.StartRoutine(Top());
        owner.StartRoutine(Watcher(top));
        scene.Run(4);

        // The top waits one frame before it calls down, so the throw comes in frame 1, or in frame
        // 2 when the faulty part waits as well.
        int failedAt = afterAWait ? 2 : 1;
        Assert.Equal([$"watcher@{failedAt}"], notes);
        Assert.False(top.IsRunning);
        // Three nested routines end by the one exception, yet it is counted and logged once.
        Assert.Equal(1, scene.FailureCount);
        Assert.Equal("bad step", Assert.Single(log.Entries).Error!.Message);
        Assert.Equal(0, scene.Routines.RunningCount);
    }

    [Fact]
    public void A_part_that_stops_its_awaiter_and_then_throws_is_reported_itself()
    {
        var log = new ListLog();
        var scene = TestScenes.Create(strict: false, log: log);
        var notes = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        // Assigned when StartRoutine returns. The faulty part waits a frame before it uses the
        // handle, so by then it is set.
        Routine awaiter = default;

        async RoutineTask Faulty()
        {
            await Wait.NextFrame;
            // Stopping the awaiter stops this part too, but the step in progress runs on to the
            // throw. The awaiter can no longer catch it, so the exception has to reach the log
            // instead of being lost.
            owner.StopRoutine(awaiter);
            throw new InvalidOperationException("bad step");
        }

        async RoutineTask Awaiter()
        {
            try
            {
                await Faulty();
            }
            catch (InvalidOperationException)
            {
                notes.Add("never: its awaiter was stopped");
            }
        }

        awaiter = owner.StartRoutine(Awaiter());
        scene.Run(3);

        Assert.Empty(notes);
        Assert.Equal("bad step", Assert.Single(log.Entries).Error!.Message);
    }
}
