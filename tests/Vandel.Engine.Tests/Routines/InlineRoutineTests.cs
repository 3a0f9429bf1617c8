/*
 * Checks how Inline() changes a routine awaited by another: it is stepped in its awaiter's place
 * in the start order, and stopping the awaiter stops it too. Without the mark, the awaited task
 * comes last in the order and outlives a stopped awaiter. The tests start several routines on one
 * owner, step the scene at 1/60 s and compare the logged order and frames.
 */
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Routines;

/// <summary>A routine awaited inline is a part of its awaiter: its place in the start order, and its stop.</summary>
public sealed class InlineRoutineTests
{
    /// <summary>
    /// The first wait ends in frame 30 and the part's in frame 60, the same frame as the second
    /// routine's. Inline, the part stands ahead of the second; ordinary, it was started after it
    /// and so logs later. Either way the awaiter goes on right after its part.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "part done", "first goes on", "second done" })]
    [InlineData(false, new[] { "second done", "part done", "first goes on" })]
    public void An_inline_routine_resumes_in_its_awaiters_place_and_an_ordinary_one_last(bool inline, string[] expected)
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
            await (inline ? Part().Inline() : Part());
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
    /// The counts vary how many routines have to move: one, a few, and many.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(40)]
    public void The_routines_an_inline_one_moves_on_keep_their_own_waits(int later)
    {
        // Routines after the awaiter, each on a wait of its own length, are moved one place on when the
        // part takes its place; each must still resume when its own wait ends, and the part when its does.
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        async RoutineTask Part()
        {
            // Started in frame 1, when the awaiter's own wait ends, so ten frames later is frame
            // 11.
            await Wait.Seconds(10 / 60.0);
            log.Add($"part@{scene.Clock.FrameCount}");
        }

        async RoutineTask First()
        {
            await Wait.NextFrame;
            await Part().Inline();
            log.Add($"first@{scene.Clock.FrameCount}");
        }

        async RoutineTask Later(int i)
        {
            for (int round = 0; round < 3; round++)
            {
                // The waits last 3 to 6 frames, so neighbours differ and a wait mixed up with
                // another's would change the log. Routine 0 logs at 3, 6 and 9, routine 1 at 4, 8
                // and 12.
                await Wait.Seconds((3 + i % 4) / 60.0);
                // Just the first two log, so the expected list is the same for 3 and for 40
                // routines.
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
    /// The part is inserted while the phase is stepping its routines, between x and y. A shifted
    /// position could step y twice or not at all, or step the new part again in the same frame.
    /// </summary>
    [Fact]
    public void An_inline_routine_started_in_the_phase_moves_the_later_ones_on_without_skipping_or_repeating_them()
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
            await Part().Inline();
            log.Add($"middle goes on{scene.Clock.FrameCount}");
        }

        owner.StartRoutine(Ticker("x"));
        owner.StartRoutine(Middle());
        owner.StartRoutine(Ticker("y"));
        scene.Run(3, 1.0 / 60);

        // The part's top runs within the middle's step in frame 1. Its wait ends in frame 2, where
        // it and then the middle log between x and y.
        Assert.Equal(["x1", "part top1", "y1", "x2", "part end2", "middle goes on2", "y2"], log[..7]);
        // With the part and the middle ended, the tickers close ranks and each still steps once.
        Assert.Equal(["x3", "y3"], log[7..]);
    }

    /// <summary>
    /// The stop comes after 10 of the part's 30 frames. The 60 frames that follow let an ordinary
    /// part finish, so no routine is left running in either case, and the awaiter's own line must
    /// not appear.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Stopping_the_awaiter_stops_an_inline_routine_and_leaves_an_ordinary_one(bool inline, bool partGoesOn)
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        async RoutineTask Part()
        {
            await Wait.Seconds(0.5f);
            log.Add("part done");
        }

        async RoutineTask Awaiter()
        {
            await (inline ? Part().Inline() : Part());
            log.Add("awaiter goes on");
        }

        var awaiter = owner.StartRoutine(Awaiter());
        scene.Run(10, 1.0 / 60);
        owner.StopRoutine(awaiter);
        scene.Run(60, 1.0 / 60);

        Assert.Equal(partGoesOn ? ["part done"] : [], log);
        Assert.Equal(0, scene.Routines.RunningCount);
    }

    /// <summary>
    /// The mark matters when the task is awaited. Given to StartRoutine there is no awaiter to take
    /// a place from, so it runs in plain start order.
    /// </summary>
    [Fact]
    public void A_task_marked_inline_and_started_directly_is_an_ordinary_routine()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        async RoutineTask Body(string name)
        {
            await Wait.NextFrame;
            log.Add(name);
        }

        owner.StartRoutine(Body("first"));
        owner.StartRoutine(Body("second").Inline());
        scene.Run(2, 1.0 / 60);

        Assert.Equal(["first", "second"], log);
    }
}
