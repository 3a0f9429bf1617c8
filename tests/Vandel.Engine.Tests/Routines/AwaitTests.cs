/*
 * Checks when a routine waiting on another's handle resumes: after the awaited one ends, is
 * stopped, or loses its owner, and at once when there is nothing to wait for. Routines append a
 * label and the frame count to a log, and the expected log fixes both order and frame.
 * StartRoutine runs a body up to its first real wait before it returns, so handles captured by
 * local functions must be assigned before the body reads them.
 */
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Routines;

public sealed class AwaitTests
{
    /// <summary>
    /// Has no end of its own, so a waiter on it can resume only through a stop or the owner's
    /// destruction.
    /// </summary>
    private static async RoutineTask EndlessAsync()
    {
        while (true) await Wait.NextFrame;
    }

    private static Routine StartEndless(Behaviour owner) => owner.StartRoutine(EndlessAsync());

    /// <summary>
    /// One second at a step of 1/fps ends in frame fps, and the waiter must log in that same frame
    /// whether it was started before or after the timeline. Two spare frames let a late resume show
    /// up as a wrong number rather than a missing entry.
    /// </summary>
    [Theory]
    [InlineData(60, false)]
    [InlineData(60, true)]
    [InlineData(30, false)]
    [InlineData(30, true)]
    public void A_waiter_resumes_right_after_its_routine_ends_in_the_same_phase(int fps, bool waiterStartedFirst)
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        Routine timeline = default;

        async RoutineTask TimelineAsync()
        {
            await Wait.Seconds(1f);
            log.Add($"timeline done@{scene.Clock.FrameCount}");
        }

        async RoutineTask WaiterAsync()
        {
            // Started first, this body runs before timeline is assigned and would wait on an empty
            // handle, which goes on at once. One frame's delay lets the handle be set.
            if (waiterStartedFirst) await Wait.NextFrame;
            await Wait.For(timeline);
            log.Add($"waiter@{scene.Clock.FrameCount}");
        }

        if (waiterStartedFirst) owner.StartRoutine(WaiterAsync());
        timeline = owner.StartRoutine(TimelineAsync());
        if (!waiterStartedFirst) owner.StartRoutine(WaiterAsync());
        scene.Run(fps + 2, 1.0 / fps);

        Assert.Equal([$"timeline done@{fps}", $"waiter@{fps}"], log);
    }

    /// <summary>
    /// Half a second is 30 frames at 1/60 s. All three links must log in frame 30, innermost first:
    /// a chain that lost a frame per link would give 30, 31, 32.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chain_of_waiters_unwinds_in_one_phase(bool byAwaitingTasks)
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        async RoutineTask Around(string name, Routine inner)
        {
            await Wait.For(inner);
            log.Add($"{name}@{scene.Clock.FrameCount}");
        }

        // The same chain, each link awaiting the routine it starts.
        async RoutineTask LeafAsync()
        {
            await Wait.Seconds(0.5);
            log.Add($"leaf@{scene.Clock.FrameCount}");
        }

        async RoutineTask MiddleAsync()
        {
            await LeafAsync();
            log.Add($"middle@{scene.Clock.FrameCount}");
        }

        async RoutineTask OuterAsync()
        {
            await MiddleAsync();
            log.Add($"outer@{scene.Clock.FrameCount}");
        }

        if (byAwaitingTasks)
        {
            owner.StartRoutine(OuterAsync());
        }
        else
        {
            // Each link waits on the handle of the one started before it.
            var leaf = owner.StartRoutine(LeafAsync());
            var middle = owner.StartRoutine(Around("middle", leaf));
            owner.StartRoutine(Around("outer", middle));
        }
        scene.Run(32);

        Assert.Equal(["leaf@30", "middle@30", "outer@30"], log);
    }

    /// <summary>
    /// Each row names where the stop happens and the frame in which the waiter must resume. A stop
    /// at the end of frame 5 comes after that frame's routines have been stepped, so the waiter
    /// goes on in frame 6; the other places still reach it in frame 5.
    /// </summary>
    private static readonly object[][] StopPlaces =
    [
        ["between frames", 5], ["an update", 5], ["the update the waiter began waiting in", 5],
        ["a routine started before the waiter", 5], ["a routine started after the waiter", 5], ["an end-of-frame hook", 6],
    ];

    public static IEnumerable<object[]> StopPlacesTable => StopPlaces;

    [Theory]
    [MemberData(nameof(StopPlacesTable))]
    public void Stopping_the_awaited_routine_lets_its_waiter_go_on(string where, int resumeFrame)
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var log = new List<string>();
        var stopper = scene.Probe("Stopper");
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        var awaited = StartEndless(owner);

        async RoutineTask WaiterAsync()
        {
            await Wait.For(awaited);
            log.Add($"waiter@{scene.Clock.FrameCount}");
        }

        // The condition is tested before each wait, so the stop falls in the step of frame 5
        // itself.
        async RoutineTask StopAtFrame5Async()
        {
            while (scene.Clock.FrameCount < 5) await Wait.NextFrame;
            owner.StopRoutine(awaited);
            log.Add("stopper's step goes on");
        }

        void StartWaiter() => owner.StartRoutine(WaiterAsync());
        void StartStopper() => stopper.StartRoutine(StopAtFrame5Async());

        // The order of these checks sets the start order: the stopper is started either before or
        // after the waiter, and so steps before or after it.
        if (where == "a routine started before the waiter") StartStopper();
        if (where != "the update the waiter began waiting in") StartWaiter();
        if (where == "a routine started after the waiter") StartStopper();
        if (where == "an update") journal.On("Stopper.Frame", _ => { if (scene.Clock.FrameCount == 5) owner.StopRoutine(awaited); });
        if (where == "the update the waiter began waiting in")
        {
            journal.On("Stopper.Frame", _ =>
            {
                if (scene.Clock.FrameCount != 5) return;
                // The wait begins and its target is stopped within one hook call, so the waiter
                // must notice a stop that comes before any routine step has seen it waiting.
                StartWaiter();
                owner.StopRoutine(awaited);
            });
        }
        if (where == "an end-of-frame hook") journal.On("Stopper.EndOfFrame", _ => { if (scene.Clock.FrameCount == 5) owner.StopRoutine(awaited); });

        if (where == "between frames")
        {
            scene.Run(4);
            owner.StopRoutine(awaited);
        }
        // Brings every case to frame 8: four more frames after the stop between frames, eight
        // otherwise.
        scene.Run(8 - (int)scene.Clock.FrameCount);

        string[] expected = where.StartsWith("a routine")
            ? ["stopper's step goes on", $"waiter@{resumeFrame}"] // never in the middle of the stopper's step
            : [$"waiter@{resumeFrame}"];
        Assert.Equal(expected, log);
    }

    /// <summary>
    /// The first frame logs wave 1, then the spawner is stopped. The wave must still log 2 and 3,
    /// and the spawner's line must be absent even though the routine it waited on has finished.
    /// </summary>
    [Fact]
    public void Stopping_the_waiter_leaves_the_awaited_routine_running()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        async RoutineTask WaveAsync()
        {
            for (int i = 1; i <= 3; i++)
            {
                await Wait.NextFrame;
                log.Add($"wave {i}");
            }
        }

        async RoutineTask SpawnWavesAsync(Routine wave)
        {
            await Wait.For(wave);
            log.Add("spawner resumed");
        }

        var wave = owner.StartRoutine(WaveAsync());
        var spawner = owner.StartRoutine(SpawnWavesAsync(wave));
        scene.Run(1);
        owner.StopRoutine(spawner);
        scene.Run(4);

        Assert.Equal(["wave 1", "wave 2", "wave 3"], log);
        Assert.False(wave.IsRunning);
    }

    [Fact]
    public void Waiting_on_a_finished_an_empty_or_its_own_handle_goes_on_at_once()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        // Ends inside its start: waiting on an empty handle goes on at once.
        static async RoutineTask Empty() => await Wait.For(Routine.None);

        var finished = owner.StartRoutine(Empty());
        Assert.False(finished.IsRunning);
        // Still empty while the body's first part runs inside StartRoutine; assigned on return, so
        // after one frame the body waits on its own handle. That wait must pass in the same frame
        // rather than hang.
        Routine self = default;

        async RoutineTask BodyAsync()
        {
            await Wait.For(finished);
            await Wait.For(default);
            await Wait.For(Routine.None);
            log.Add($"went on@{scene.Clock.FrameCount}");
            await Wait.NextFrame;
            await Wait.For(self);
            log.Add($"past itself@{scene.Clock.FrameCount}");
        }

        self = owner.StartRoutine(BodyAsync());
        // Read before the scene has run: the three waits passed within the start, in frame 0.
        Assert.Equal(["went on@0"], log);
        scene.Run(1);
        Assert.Equal(["went on@0", "past itself@1"], log);
    }

    /// <summary>
    /// The waiter belongs to another object, so destroying the boss ends the fight but not the
    /// waiter. Two frames have run by then, so it resumes in frame 3.
    /// </summary>
    [Fact]
    public void A_waiter_outlives_an_awaited_routine_whose_owner_is_destroyed()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var boss = scene.CreateObject("Boss").AddComponent<Host>();
        var spawner = scene.CreateObject("Spawner").AddComponent<Host>();
        var fight = StartEndless(boss);

        async RoutineTask WaiterAsync()
        {
            await Wait.For(fight);
            log.Add($"fight over@{scene.Clock.FrameCount}");
        }

        spawner.StartRoutine(WaiterAsync());
        scene.Run(2);
        boss.GameObject.Destroy();
        scene.Run(2);

        Assert.Equal(["fight over@3"], log);
    }
}
