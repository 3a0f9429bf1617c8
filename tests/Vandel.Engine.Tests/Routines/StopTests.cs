using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Routines;

public sealed class StopTests
{
    /// <summary>Notes "name i@frame" after each frame's wait, and "name cleanup" when it ends in any way.</summary>
    private static IEnumerator<Wait> Steps(Scene scene, List<string> log, string name, int count = int.MaxValue)
    {
        try
        {
            for (int i = 1; i <= count; i++)
            {
                yield return Wait.NextFrame;
                log.Add($"{name} {i}@{scene.Clock.FrameCount}");
            }
        }
        finally
        {
            log.Add($"{name} cleanup");
        }
    }

    [Fact]
    public void Stop_by_handle_ends_the_routine_at_once_and_a_stopped_or_empty_handle_does_nothing()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        var handle = owner.StartRoutine(Steps(scene, log, "a"));
        scene.Run(2);

        owner.StopRoutine(handle);
        Assert.False(handle.IsRunning);
        owner.StopRoutine(handle);
        owner.StopRoutine(Routine.None);
        owner.StopRoutine(default);
        scene.Run(2);

        Assert.Equal(["a 1@1", "a 2@2", "a cleanup"], log);
        Assert.Equal(0, scene.Routines.RunningCount);
    }

    [Fact]
    public void A_stale_handle_cannot_stop_a_later_routine_that_reuses_its_state()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        var finished = owner.StartRoutine(Steps(scene, log, "old", 1));
        scene.Run(2);

        var fresh = owner.StartRoutine(Steps(scene, log, "new"));
        Assert.Same(finished.State, fresh.State); // the pooled state came back
        Assert.NotEqual(finished, fresh);

        owner.StopRoutine(finished);
        scene.Run(1);

        Assert.True(fresh.IsRunning);
        Assert.Equal(["old 1@1", "old cleanup", "new 1@3"], log);
    }

    [Fact]
    public void Stop_all_stops_that_behaviours_routines_only()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var go = scene.CreateObject("Spawner");
        var finale = go.AddComponent<Host>();
        var tutorial = go.AddComponent<Probe>();
        finale.StartRoutine(Steps(scene, log, "f1"));
        finale.StartRoutine(Steps(scene, log, "f2"));
        var kept = tutorial.StartRoutine(Steps(scene, log, "t"));
        scene.Run(1);
        log.Clear();

        finale.StopAllRoutines();
        scene.Run(1);

        Assert.Equal(["f1 cleanup", "f2 cleanup", "t 2@2"], log);
        Assert.True(kept.IsRunning);
    }

    [Theory]
    [InlineData("handle")]
    [InlineData("stop all")]
    [InlineData("hide owner")]
    [InlineData("hide parent")]
    [InlineData("destroy behaviour")]
    [InlineData("destroy object")]
    [InlineData("destroy parent")]
    public void A_routine_stopped_by_its_own_step_runs_on_to_its_next_wait_and_never_resumes(string how)
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var parent = scene.CreateObject("Parent");
        var owner = scene.CreateObject("Owner", parent.Transform).AddComponent<Host>();
        Routine handle = default;

        void StopIt()
        {
            switch (how)
            {
                case "handle": owner.StopRoutine(handle); break;
                case "stop all": owner.StopAllRoutines(); break;
                case "hide owner": owner.GameObject.SetActive(false); break;
                case "hide parent": parent.SetActive(false); break;
                case "destroy behaviour": owner.Destroy(); break;
                case "destroy object": owner.GameObject.Destroy(); break;
                case "destroy parent": parent.Destroy(); break;
            }
        }

        IEnumerator<Wait> Body()
        {
            try
            {
                yield return Wait.NextFrame;
                log.Add("before");
                StopIt();
                log.Add($"after, running: {handle.IsRunning}");
                yield return Wait.NextFrame;
                log.Add("resumed");
            }
            finally
            {
                log.Add("cleanup");
            }
        }

        handle = owner.StartRoutine(Body());
        scene.Run(3);

        Assert.Equal(["before", "after, running: False", "cleanup"], log);
        Assert.Equal(0, scene.Routines.RunningCount);
    }

    [Fact]
    public void A_routine_that_stops_itself_in_its_first_step_returns_a_finished_handle()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();

        IEnumerator<Wait> Body()
        {
            owner.StopAllRoutines();
            log.Add("after stop");
            yield return Wait.NextFrame;
            log.Add("resumed");
        }

        var handle = owner.StartRoutine(Body());
        scene.Run(2);

        Assert.False(handle.IsRunning);
        Assert.Equal(["after stop"], log);
    }

    [Theory]
    [InlineData("hide owner", true)]
    [InlineData("hide parent", true)]
    [InlineData("destroy behaviour", true)]
    [InlineData("destroy object", true)]
    [InlineData("destroy parent", true)]
    [InlineData("disable behaviour", false)]
    public void Hiding_or_destroying_the_owner_stops_its_routines_but_clearing_its_enabled_flag_does_not(string how, bool stops)
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var parent = scene.CreateObject("Parent");
        var owner = scene.CreateObject("Owner", parent.Transform).AddComponent<Host>();
        var handle = owner.StartRoutine(Steps(scene, log, "a"));
        scene.Run(2);

        switch (how)
        {
            case "hide owner": owner.GameObject.SetActive(false); break;
            case "hide parent": parent.SetActive(false); break;
            case "destroy behaviour": owner.Destroy(); break;
            case "destroy object": owner.GameObject.Destroy(); break;
            case "destroy parent": parent.Destroy(); break;
            case "disable behaviour": owner.Enabled = false; break;
        }
        scene.Run(2);
        if (how.StartsWith("hide")) { owner.GameObject.SetActive(true); parent.SetActive(true); scene.Run(1); }

        Assert.Equal(!stops, handle.IsRunning);
        Assert.Equal(stops ? ["a 1@1", "a 2@2", "a cleanup"] : ["a 1@1", "a 2@2", "a 3@3", "a 4@4"], log);
    }

    [Theory]
    [InlineData("inactive object")]
    [InlineData("inactive parent")]
    [InlineData("destroyed behaviour")]
    [InlineData("destroyed object")]
    [InlineData("its disable hook while hidden")]
    [InlineData("its destroy hook")]
    public void Starting_a_routine_on_an_owner_that_is_not_live_is_refused(string state)
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var log = new List<string>();
        var parent = scene.CreateObject("Parent");
        var owner = scene.CreateObject("Owner", parent.Transform).AddComponent<Probe>();
        Routine handle = default;

        IEnumerator<Wait> Body()
        {
            log.Add("ran");
            yield return Wait.NextFrame;
        }

        switch (state)
        {
            case "inactive object": owner.GameObject.SetActive(false); handle = owner.StartRoutine(Body()); break;
            case "inactive parent": parent.SetActive(false); handle = owner.StartRoutine(Body()); break;
            case "destroyed behaviour": owner.Destroy(); handle = owner.StartRoutine(Body()); break;
            case "destroyed object": owner.GameObject.Destroy(); handle = owner.StartRoutine(Body()); break;
            case "its disable hook while hidden":
                journal.On("Owner.Disable", p => handle = p.StartRoutine(Body()));
                owner.GameObject.SetActive(false);
                break;
            case "its destroy hook":
                journal.On("Owner.Destroy", p => handle = p.StartRoutine(Body()));
                owner.Destroy();
                break;
        }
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

        IEnumerator<Wait> Faulty()
        {
            try
            {
                yield return Wait.NextFrame;
                throw new InvalidOperationException("bad step");
            }
            finally
            {
                notes.Add("cleanup");
            }
        }

        IEnumerator<Wait> Waiter(Routine other)
        {
            yield return Wait.For(other);
            notes.Add($"waiter@{scene.Clock.FrameCount}");
        }

        var faulty = owner.StartRoutine(Faulty());
        owner.StartRoutine(Waiter(faulty));
        if (strict) Assert.IsType<InvalidOperationException>(Assert.Throws<HookException>(() => scene.Step(1 / 60.0)).InnerException);
        else scene.Step(1 / 60.0);

        Assert.False(faulty.IsRunning);
        Assert.Equal(["cleanup", "waiter@1"], notes);
        Assert.Equal("bad step", Assert.Single(log.Entries).Error!.Message);
    }

    [Fact]
    public void A_routine_may_start_a_fresh_copy_of_itself_and_end()
    {
        var scene = TestScenes.Create();
        var log = new List<string>();
        var owner = scene.CreateObject("Boss").AddComponent<Host>();
        Routine current = default;

        IEnumerator<Wait> Rotation(int generation)
        {
            yield return Wait.NextFrame;
            log.Add($"gen {generation}@{scene.Clock.FrameCount}");
            current = owner.StartRoutine(Rotation(generation + 1));
        }

        current = owner.StartRoutine(Rotation(1));
        scene.Run(3);

        Assert.Equal(["gen 1@1", "gen 2@2", "gen 3@3"], log);
        Assert.True(current.IsRunning);
        Assert.Equal(1, scene.Routines.RunningCount);
    }
}
