using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Routines;

public sealed class AwaitTests
{
    private static IEnumerator<Wait> Endless()
    {
        while (true) yield return Wait.NextFrame;
    }

    private static async RoutineTask EndlessAsync()
    {
        while (true) await Wait.NextFrame;
    }

    private static Routine StartEndless(Behaviour owner, RoutineStyle style) =>
        style == RoutineStyle.Iterator ? owner.StartRoutine(Endless()) : owner.StartRoutine(EndlessAsync());

    public static TheoryData<RoutineStyle> Styles => new() { RoutineStyle.Iterator, RoutineStyle.Async };

    public static IEnumerable<object[]> RatesInEachStyle =>
        RoutineStyles.Cross([[60, false], [60, true], [30, false], [30, true]], RoutineStyle.Iterator, RoutineStyle.Async);

    [Theory]
    [MemberData(nameof(RatesInEachStyle))]
    public void A_waiter_resumes_right_after_its_routine_ends_in_the_same_phase(int fps, bool waiterStartedFirst, RoutineStyle style)
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        Routine timeline = default;

        IEnumerator<Wait> Timeline()
        {
            yield return Wait.Seconds(1f);
            log.Add($"timeline done@{scene.Clock.FrameCount}");
        }

        IEnumerator<Wait> Waiter()
        {
            if (waiterStartedFirst) yield return Wait.NextFrame; // the timeline exists from here on
            yield return Wait.For(timeline);
            log.Add($"waiter@{scene.Clock.FrameCount}");
        }

        async RoutineTask TimelineAsync()
        {
            await Wait.Seconds(1f);
            log.Add($"timeline done@{scene.Clock.FrameCount}");
        }

        async RoutineTask WaiterAsync()
        {
            if (waiterStartedFirst) await Wait.NextFrame;
            await Wait.For(timeline);
            log.Add($"waiter@{scene.Clock.FrameCount}");
        }

        bool iterator = style == RoutineStyle.Iterator;
        if (waiterStartedFirst) _ = iterator ? owner.StartRoutine(Waiter()) : owner.StartRoutine(WaiterAsync());
        timeline = iterator ? owner.StartRoutine(Timeline()) : owner.StartRoutine(TimelineAsync());
        if (!waiterStartedFirst) _ = iterator ? owner.StartRoutine(Waiter()) : owner.StartRoutine(WaiterAsync());
        scene.Run(fps + 2, 1.0 / fps);

        Assert.Equal([$"timeline done@{fps}", $"waiter@{fps}"], log);
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void A_chain_of_waiters_unwinds_in_one_phase(RoutineStyle style)
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        IEnumerator<Wait> Leaf()
        {
            yield return Wait.Seconds(0.5);
            log.Add($"leaf@{scene.Clock.FrameCount}");
        }

        IEnumerator<Wait> Around(string name, Routine inner)
        {
            yield return Wait.For(inner);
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

        if (style == RoutineStyle.Iterator)
        {
            var leaf = owner.StartRoutine(Leaf());
            var middle = owner.StartRoutine(Around("middle", leaf));
            owner.StartRoutine(Around("outer", middle));
        }
        else
        {
            owner.StartRoutine(OuterAsync());
        }
        scene.Run(32);

        Assert.Equal(["leaf@30", "middle@30", "outer@30"], log);
    }

    private static readonly object[][] StopPlaces =
    [
        ["between frames", 5], ["an update", 5], ["the update the waiter began waiting in", 5],
        ["a routine started before the waiter", 5], ["a routine started after the waiter", 5], ["an end-of-frame hook", 6],
    ];

    public static IEnumerable<object[]> StopPlacesInEachStyle => RoutineStyles.Cross(StopPlaces, RoutineStyle.Iterator, RoutineStyle.Async);

    [Theory]
    [MemberData(nameof(StopPlacesInEachStyle))]
    public void Stopping_the_awaited_routine_lets_its_waiter_go_on(string where, int resumeFrame, RoutineStyle style)
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var log = new List<string>();
        var stopper = scene.Probe("Stopper");
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        var awaited = StartEndless(owner, style);

        IEnumerator<Wait> Waiter()
        {
            yield return Wait.For(awaited);
            log.Add($"waiter@{scene.Clock.FrameCount}");
        }

        IEnumerator<Wait> StopAtFrame5()
        {
            while (scene.Clock.FrameCount < 5) yield return Wait.NextFrame;
            owner.StopRoutine(awaited);
            log.Add("stopper's step goes on");
        }

        async RoutineTask WaiterAsync()
        {
            await Wait.For(awaited);
            log.Add($"waiter@{scene.Clock.FrameCount}");
        }

        async RoutineTask StopAtFrame5Async()
        {
            while (scene.Clock.FrameCount < 5) await Wait.NextFrame;
            owner.StopRoutine(awaited);
            log.Add("stopper's step goes on");
        }

        bool iterator = style == RoutineStyle.Iterator;
        void StartWaiter() => _ = iterator ? owner.StartRoutine(Waiter()) : owner.StartRoutine(WaiterAsync());
        void StartStopper() => _ = iterator ? stopper.StartRoutine(StopAtFrame5()) : stopper.StartRoutine(StopAtFrame5Async());

        if (where == "a routine started before the waiter") StartStopper();
        if (where != "the update the waiter began waiting in") StartWaiter();
        if (where == "a routine started after the waiter") StartStopper();
        if (where == "an update") journal.On("Stopper.Frame", _ => { if (scene.Clock.FrameCount == 5) owner.StopRoutine(awaited); });
        if (where == "the update the waiter began waiting in")
        {
            journal.On("Stopper.Frame", _ =>
            {
                if (scene.Clock.FrameCount != 5) return;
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
        scene.Run(8 - (int)scene.Clock.FrameCount);

        string[] expected = where.StartsWith("a routine")
            ? ["stopper's step goes on", $"waiter@{resumeFrame}"] // never in the middle of the stopper's step
            : [$"waiter@{resumeFrame}"];
        Assert.Equal(expected, log);
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void Stopping_the_waiter_leaves_the_awaited_routine_running(RoutineStyle style)
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        IEnumerator<Wait> Wave()
        {
            for (int i = 1; i <= 3; i++)
            {
                yield return Wait.NextFrame;
                log.Add($"wave {i}");
            }
        }

        IEnumerator<Wait> SpawnWaves(Routine wave)
        {
            yield return Wait.For(wave);
            log.Add("spawner resumed");
        }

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

        bool iterator = style == RoutineStyle.Iterator;
        var wave = iterator ? owner.StartRoutine(Wave()) : owner.StartRoutine(WaveAsync());
        var spawner = iterator ? owner.StartRoutine(SpawnWaves(wave)) : owner.StartRoutine(SpawnWavesAsync(wave));
        scene.Run(1);
        owner.StopRoutine(spawner);
        scene.Run(4);

        Assert.Equal(["wave 1", "wave 2", "wave 3"], log);
        Assert.False(wave.IsRunning);
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void Waiting_on_a_finished_an_empty_or_its_own_handle_goes_on_at_once(RoutineStyle style)
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        static IEnumerator<Wait> Empty()
        {
            yield break;
        }

        var finished = owner.StartRoutine(Empty());
        Assert.False(finished.IsRunning);
        Routine self = default;

        IEnumerator<Wait> Body()
        {
            yield return Wait.For(finished);
            yield return Wait.For(default);
            yield return Wait.For(Routine.None);
            log.Add($"went on@{scene.Clock.FrameCount}");
            yield return Wait.NextFrame;
            yield return Wait.For(self);
            log.Add($"past itself@{scene.Clock.FrameCount}");
        }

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

        self = style == RoutineStyle.Iterator ? owner.StartRoutine(Body()) : owner.StartRoutine(BodyAsync());
        Assert.Equal(["went on@0"], log);
        scene.Run(1);
        Assert.Equal(["went on@0", "past itself@1"], log);
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void A_waiter_outlives_an_awaited_routine_whose_owner_is_destroyed(RoutineStyle style)
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var boss = scene.CreateObject("Boss").AddComponent<Host>();
        var spawner = scene.CreateObject("Spawner").AddComponent<Host>();
        var fight = StartEndless(boss, style);

        IEnumerator<Wait> Waiter()
        {
            yield return Wait.For(fight);
            log.Add($"fight over@{scene.Clock.FrameCount}");
        }

        async RoutineTask WaiterAsync()
        {
            await Wait.For(fight);
            log.Add($"fight over@{scene.Clock.FrameCount}");
        }

        _ = style == RoutineStyle.Iterator ? spawner.StartRoutine(Waiter()) : spawner.StartRoutine(WaiterAsync());
        scene.Run(2);
        boss.GameObject.Destroy();
        scene.Run(2);

        Assert.Equal(["fight over@3"], log);
    }
}
