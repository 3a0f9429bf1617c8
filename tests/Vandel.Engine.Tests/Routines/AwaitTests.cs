using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Routines;

public sealed class AwaitTests
{
    private static IEnumerator<Wait> Endless()
    {
        while (true) yield return Wait.NextFrame;
    }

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

        if (waiterStartedFirst) owner.StartRoutine(Waiter());
        timeline = owner.StartRoutine(Timeline());
        if (!waiterStartedFirst) owner.StartRoutine(Waiter());
        scene.Run(fps + 2, 1.0 / fps);

        Assert.Equal([$"timeline done@{fps}", $"waiter@{fps}"], log);
    }

    [Fact]
    public void A_chain_of_waiters_unwinds_in_one_phase()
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

        var leaf = owner.StartRoutine(Leaf());
        var middle = owner.StartRoutine(Around("middle", leaf));
        owner.StartRoutine(Around("outer", middle));
        scene.Run(32);

        Assert.Equal(["leaf@30", "middle@30", "outer@30"], log);
    }

    [Theory]
    [InlineData("between frames", 5)]
    [InlineData("an update", 5)]
    [InlineData("the update the waiter began waiting in", 5)]
    [InlineData("a routine started before the waiter", 5)]
    [InlineData("a routine started after the waiter", 5)]
    [InlineData("an end-of-frame hook", 6)]
    public void Stopping_the_awaited_routine_lets_its_waiter_go_on(string where, int resumeFrame)
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var log = new List<string>();
        var stopper = scene.Probe("Stopper");
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        var awaited = owner.StartRoutine(Endless());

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

        if (where == "a routine started before the waiter") stopper.StartRoutine(StopAtFrame5());
        if (where != "the update the waiter began waiting in") owner.StartRoutine(Waiter());
        if (where == "a routine started after the waiter") stopper.StartRoutine(StopAtFrame5());
        if (where == "an update") journal.On("Stopper.Frame", _ => { if (scene.Clock.FrameCount == 5) owner.StopRoutine(awaited); });
        if (where == "the update the waiter began waiting in")
        {
            journal.On("Stopper.Frame", _ =>
            {
                if (scene.Clock.FrameCount != 5) return;
                owner.StartRoutine(Waiter());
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

    [Fact]
    public void Stopping_the_waiter_leaves_the_awaited_routine_running()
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

        var wave = owner.StartRoutine(Wave());
        var spawner = owner.StartRoutine(SpawnWaves(wave));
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

        self = owner.StartRoutine(Body());
        Assert.Equal(["went on@0"], log);
        scene.Run(1);
        Assert.Equal(["went on@0", "past itself@1"], log);
    }

    [Fact]
    public void A_waiter_outlives_an_awaited_routine_whose_owner_is_destroyed()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var boss = scene.CreateObject("Boss").AddComponent<Host>();
        var spawner = scene.CreateObject("Spawner").AddComponent<Host>();
        var fight = boss.StartRoutine(Endless());

        IEnumerator<Wait> Waiter()
        {
            yield return Wait.For(fight);
            log.Add($"fight over@{scene.Clock.FrameCount}");
        }

        spawner.StartRoutine(Waiter());
        scene.Run(2);
        boss.GameObject.Destroy();
        scene.Run(2);

        Assert.Equal(["fight over@3"], log);
    }
}
