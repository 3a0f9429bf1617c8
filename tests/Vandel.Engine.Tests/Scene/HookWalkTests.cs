/*
 * Every theory here runs on the four pairs of hook and measuring in Walks, with the same
 * expectations for each pair. The Scene helper builds the scene and, for a measured run, sets a
 * probe that does nothing. Probes are then scripted through the journal by name and hook, and the
 * entries for that hook are compared with the names in creation order.
 */
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Scenes;

/// <summary>
/// The per-frame and end-of-frame walks, measured (an allocation probe set) and not: each runs the
/// hooks in creation order, goes on past hooks that throw, and is not thrown off by hooks that make
/// so many components that the lists behind the walk grow.
/// </summary>
public sealed class HookWalkTests
{
    private sealed class NoProbe : IAllocationProbe
    {
        /// <summary>
        /// Empty on purpose: what matters to the walk is that a probe is set, not what it records.
        /// </summary>
        public void Allocated(long frame, string phase, object? source, long bytes) { }
    }

    public static TheoryData<string, bool> Walks => new()
    {
        { "Frame", false }, { "Frame", true }, { "EndOfFrame", false }, { "EndOfFrame", true },
    };

    private static Scene Scene(bool measured, ListLog log)
    {
        // Not strict, because a strict scene would rethrow out of Step and end the test at the
        // first planted failure.
        var scene = TestScenes.Create(strict: false, log: log);
        if (measured) scene.AllocationProbe = new NoProbe();
        return scene;
    }

    [Theory]
    [MemberData(nameof(Walks))]
    public void Every_hook_after_one_that_throws_still_runs_in_its_place(string hook, bool measured)
    {
        var log = new ListLog();
        var scene = Scene(measured, log);
        var journal = scene.Journal();
        string[] names = ["A", "Bad", "C", "Worse", "E"];
        foreach (var name in names) scene.Probe(name);
        // Scripts stay in place from one step to the next, and Take does not clear them, so both
        // hooks throw in both steps.
        journal.On("Bad." + hook, _ => throw new InvalidOperationException("bad"));
        journal.On("Worse." + hook, _ => throw new InvalidOperationException("worse"));
        scene.Step(1 / 60.0);
        journal.Take();

        scene.Step(1 / 60.0);

        // The leading dot keeps "Frame" from matching entries that end in FirstFrame or
        // EndOfFrame.
        Assert.Equal(names.Select(n => n + "." + hook), journal.Take().Where(e => e.EndsWith("." + hook)));
        // Two throwing hooks in two steps make four failures, logged in walk order within each
        // step.
        Assert.Equal(4, scene.FailureCount);
        Assert.Equal(["bad", "worse", "bad", "worse"], log.Entries.Select(e => e.Error!.Message));
        Assert.All(log.Entries, e => Assert.Contains(hook, e.Message));
    }

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_hook_that_makes_many_components_leaves_the_rest_of_the_walk_as_it_stood(string hook, bool measured)
    {
        var log = new ListLog();
        var scene = Scene(measured, log);
        var journal = scene.Journal();
        scene.Probe("A");
        scene.Probe("Maker");
        scene.Probe("C");
        scene.Step(1 / 60.0);
        journal.Take();
        // Far more than the lists had room for, so they grow in the middle of the walk.
        journal.On("Maker." + hook, _ => { if (scene.Clock.FrameCount == 2) for (int i = 0; i < 200; i++) scene.Probe("New" + i); });

        scene.Step(1 / 60.0);
        // The 200 new probes already exist at this point but do not join the walk that made them,
        // and C still runs after Maker.
        Assert.Equal(["A." + hook, "Maker." + hook, "C." + hook], journal.Take().Where(e => e.EndsWith("." + hook)));

        scene.Step(1 / 60.0);
        // From the next frame all 203 run, the new ones after the old in the order they were made.
        string[] all = ["A", "Maker", "C", .. Enumerable.Range(0, 200).Select(i => "New" + i)];
        Assert.Equal(all.Select(n => n + "." + hook), journal.Take().Where(e => e.EndsWith("." + hook)));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [MemberData(nameof(Walks))]
    public void What_a_hook_destroys_disables_or_turns_off_is_passed_over_at_once(string hook, bool measured)
    {
        var log = new ListLog();
        var scene = Scene(measured, log);
        var journal = scene.Journal();
        var a = scene.Probe("A");
        var b = scene.Probe("B");
        var c = scene.Probe("C");
        var d = scene.Probe("D");
        var e = scene.Probe("E");
        scene.Step(1 / 60.0);
        journal.Take();
        // Three ways to drop out of a walk that has not yet reached the targets. E comes after
        // them to show that the walk carries on beyond the gap.
        journal.On("A." + hook, _ =>
        {
            b.GameObject.Destroy();
            c.Enabled = false;
            d.GameObject.SetActive(false);
        });

        scene.Step(1 / 60.0);

        // B's destroy is deferred, yet its hook is already skipped in this same walk.
        Assert.Equal(["A." + hook, "E." + hook], journal.Take().Where(x => x.EndsWith("." + hook)));
        // A's script runs again on targets that are already destroyed, disabled or inactive.
        // Repeating those calls must not fail, which the empty log confirms.
        scene.Step(1 / 60.0);
        Assert.Equal(["A." + hook, "E." + hook], journal.Take().Where(x => x.EndsWith("." + hook)));
        Assert.Empty(log.Entries);
    }
}
