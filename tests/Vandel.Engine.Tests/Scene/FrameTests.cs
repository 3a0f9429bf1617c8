/*
 * Pins down how Step and Shutdown treat hooks, using named probes that write their hooks to a
 * journal. A test scripts a hook with journal.On, steps the scene and compares what journal.Take
 * returns. Take also empties the journal, so entries left from the setup must be taken first or
 * they would spoil an exact comparison. The cases are objects made during a frame, throwing hooks,
 * application pause, shutdown, and a step asked for inside a step.
 */
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Scenes;

public sealed class FrameTests
{
    /// <summary>
    /// Compares content, order and count, and empties the journal. Called without entries, it
    /// asserts that nothing was written.
    /// </summary>
    private static void Expect(Journal journal, params string[] entries) => Assert.Equal(entries, journal.Take());

    /// <summary>
    /// Puts the action off to the routine phase of the next frame.
    /// </summary>
    private static async RoutineTask Then(Action action)
    {
        await Wait.NextFrame;
        action();
    }

    [Theory]
    [InlineData("FirstFrame")]
    [InlineData("Frame")]
    [InlineData("Routine")]
    [InlineData("EndOfFrame")]
    [InlineData("Destroy")]
    public void An_object_made_during_a_phase_is_created_at_once_and_joins_the_frame_hooks_next_frame(string phase)
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var maker = scene.Probe("Maker");
        void Make() => scene.Probe("New");
        switch (phase)
        {
            case "Routine": maker.StartRoutine(Then(Make)); break;
            // Maker destroys itself in its first-frame hook. The destroy is deferred, so its
            // Destroy hook, and with it Make, runs in the destroy phase of the same frame.
            case "Destroy": journal.On("Maker.FirstFrame", p => p.GameObject.Destroy()); journal.On("Maker.Destroy", _ => Make()); break;
            // The frame check makes this happen once. Without it a per-frame hook would make
            // another New in the second step, and its Create and Enable would upset the last
            // assertion.
            default: journal.On("Maker." + phase, _ => { if (scene.Clock.FrameCount == 1) Make(); }); break;
        }
        journal.Take();

        scene.Step(1 / 60.0);
        var first = journal.Take();
        // Holds even for an object made in the first-frame phase: although the later phases are
        // still to come, it gets none of their hooks in this frame.
        Assert.Equal(["New.Create", "New.Enable"], first.Where(e => e.StartsWith("New.")));

        scene.Step(1 / 60.0);
        Assert.Equal(["New.FirstFrame", "New.Frame", "New.EndOfFrame"], journal.Take().Where(e => e.StartsWith("New.")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on_and_a_strict_scene_rethrows_after_the_frame(bool strict)
    {
        var log = new ListLog();
        var scene = TestScenes.Create(strict: strict, log: log);
        var journal = scene.Journal();
        scene.Probe("A");
        scene.Probe("Bad");
        scene.Probe("C");
        scene.Step(1 / 60.0);
        journal.Take();
        var failure = new InvalidOperationException("boom");
        // Throws in frame 2 alone, so the step to frame 3 can show that a hook that failed once is
        // still called.
        journal.On("Bad.Frame", _ => { if (scene.Clock.FrameCount == 2) throw failure; });

        if (strict)
        {
            var thrown = Assert.Throws<HookException>(() => scene.Step(1 / 60.0));
            Assert.Same(failure, thrown.InnerException);
        }
        else
        {
            scene.Step(1 / 60.0);
        }
        // Expected in both modes: a strict scene finishes the frame before it throws. Bad.Frame is
        // listed because the probe writes its entry before the scripted action runs.
        Expect(journal, "A.Frame", "Bad.Frame", "C.Frame", "A.EndOfFrame", "Bad.EndOfFrame", "C.EndOfFrame");
        var entry = Assert.Single(log.Entries);
        Assert.Same(failure, entry.Error);
        Assert.Contains("Bad", entry.Message);

        scene.Step(1 / 60.0);
        Expect(journal, "A.Frame", "Bad.Frame", "C.Frame", "A.EndOfFrame", "Bad.EndOfFrame", "C.EndOfFrame");
    }

    [Fact]
    public void With_logging_off_a_failing_hook_writes_nothing()
    {
        var log = new ListLog();
        var scene = TestScenes.Create(strict: false, log: log);
        scene.Settings.LogEnabled = false;
        // Scripts are found by name, so one can be set before its probe exists. It has to be here
        // if it is to catch the earliest hooks.
        scene.Journal().On("A.FirstFrame", _ => throw new InvalidOperationException());
        scene.Probe("A");

        scene.Step(1 / 60.0);

        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Application_pause_is_delivered_at_the_start_of_the_next_frame_to_enabled_behaviours_in_creation_order()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var root = scene.Probe("Root");
        scene.Probe("Off").Enabled = false;
        var hidden = scene.Probe("Hidden");
        hidden.GameObject.SetActive(false);
        scene.Probe("Child", root.Transform);
        scene.Step(1 / 60.0);
        // Turns off the per-frame entries but not the first-frame ones, as Late.FirstFrame at the
        // end shows.
        journal.RecordFrameHooks = false;
        journal.Take();

        scene.NotifyApplicationPause(true);
        // The notification is kept for the next frame, so nothing has been written yet.
        Expect(journal);
        scene.Step(1 / 60.0);
        Expect(journal, "Root.Pause", "Child.Pause");

        scene.NotifyApplicationPause(false);
        // Made after the notification but before the frame that delivers it, so it is told too,
        // ahead of its own first-frame hook.
        scene.Probe("Late");
        journal.Take();
        scene.Step(1 / 60.0);
        Expect(journal, "Root.Resume", "Child.Resume", "Late.Resume", "Late.FirstFrame");
    }

    [Fact]
    public void Shutdown_runs_every_disable_and_destroy_hook_once_and_ends_the_scene()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var root = scene.Probe("Root");
        scene.Probe("Child", root.Transform);
        scene.Probe("Off").Enabled = false;
        // Never active, so it has had no Create hook and gets no Destroy entry below.
        scene.Instantiate(Template.Create("Parked").Inactive().With<Probe>().Build());
        journal.On("Root.Destroy", _ => scene.Probe("MadeInDestroy"));
        scene.Step(1 / 60.0);
        journal.Take();

        scene.Shutdown();
        // An object made by a destroy hook is itself shut down, after the others. Off was already
        // disabled and so gets Destroy without Disable.
        Expect(journal,
            "Root.Disable", "Root.Destroy", "MadeInDestroy.Create", "MadeInDestroy.Enable",
            "Child.Disable", "Child.Destroy", "Off.Destroy", "MadeInDestroy.Disable", "MadeInDestroy.Destroy");
        Assert.Empty(scene.Objects);

        // A second call does nothing, whereas stepping a scene that has ended throws.
        scene.Shutdown();
        Expect(journal);
        Assert.Throws<InvalidOperationException>(() => scene.Step(1 / 60.0));
    }

    [Fact]
    public void Shutdown_asked_for_inside_a_frame_happens_once_the_frame_has_finished()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        scene.Probe("A");
        scene.Probe("B");
        journal.On("A.Frame", _ => scene.Shutdown());
        journal.Take();

        scene.Step(1 / 60.0);

        // B's hooks and the whole end-of-frame phase still come before the first Disable.
        Expect(journal, "A.FirstFrame", "B.FirstFrame", "A.Frame", "B.Frame", "A.EndOfFrame", "B.EndOfFrame",
            "A.Disable", "A.Destroy", "B.Disable", "B.Destroy");
        Assert.Throws<InvalidOperationException>(() => scene.Step(1 / 60.0));
    }

    [Fact]
    public void A_strict_scene_rethrows_a_failure_of_a_shutdown_hook_after_running_the_others()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        scene.Probe("A");
        scene.Probe("B");
        journal.On("A.Destroy", _ => throw new InvalidOperationException("save failed"));
        journal.Take();

        // Create called without arguments gives a strict scene, which is why the failure comes out
        // of Shutdown.
        var thrown = Assert.Throws<HookException>(scene.Shutdown);

        Assert.Equal("save failed", thrown.InnerException!.Message);
        Expect(journal, "A.Disable", "A.Destroy", "B.Disable", "B.Destroy");
    }

    [Fact]
    public void A_frame_cannot_be_stepped_from_inside_a_frame()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        scene.Probe("A");
        journal.On("A.Frame", _ => scene.Step(1 / 60.0));
        journal.Take();

        var thrown = Assert.Throws<HookException>(() => scene.Step(1 / 60.0));

        Assert.IsType<InvalidOperationException>(thrown.InnerException);
        // The inner call was refused before the clock advanced, so just the outer frame is
        // counted.
        Assert.Equal(1, scene.Clock.FrameCount);
        Expect(journal, "A.FirstFrame", "A.Frame", "A.EndOfFrame");
    }
}
