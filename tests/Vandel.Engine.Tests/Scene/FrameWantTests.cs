/*
 * Turns WantsFrame off and on at different moments and compares which probes wrote a Frame entry
 * to the journal. The flag is changed between frames, from another probe's hook during the walk,
 * while the component is disabled or its object inactive, and before the object is first active.
 * Most of the comparisons go through Frames, which empties the journal as it reads it.
 */
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Scenes;

/// <summary>Components that do not want their per-frame hook (<see cref="Component.WantsFrame"/>).</summary>
public sealed class FrameWantTests
{
    /// <summary>
    /// The dot in the suffix matters: "A.Frame" matches, while "A.FirstFrame" and "A.EndOfFrame" do
    /// not.
    /// </summary>
    private static string[] Frames(Journal journal) => [.. journal.Take().Where(e => e.EndsWith(".Frame", StringComparison.Ordinal))];

    // A, B and C in that order, B not wanting its frame hook.
    private static (Scene Scene, Journal Journal, Probe B) ThreeWithTheMiddleOneIdle()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        scene.Probe("A");
        var b = scene.Probe("B");
        scene.Probe("C");
        // Set before any frame has run, so B has had no per-frame hook when a test takes over.
        b.WantsFrame = false;
        return (scene, journal, b);
    }

    [Fact]
    public void One_that_does_not_want_its_frame_hook_is_passed_over_and_its_other_hooks_still_run()
    {
        var (scene, journal, b) = ThreeWithTheMiddleOneIdle();

        scene.Step(1 / 60.0);

        // The setup entries were not taken beforehand, so Create and Enable are filtered out here.
        Assert.Equal(["A.FirstFrame", "B.FirstFrame", "C.FirstFrame", "A.Frame", "C.Frame", "A.EndOfFrame", "B.EndOfFrame", "C.EndOfFrame"],
            journal.Take().Where(e => !e.EndsWith("Create", StringComparison.Ordinal) && !e.EndsWith("Enable", StringComparison.Ordinal)));
        b.WantsFrame = true;
        scene.Step(1 / 60.0);
        Assert.Equal(["A.Frame", "B.Frame", "C.Frame"], Frames(journal));
    }

    // Raised from inside the per-frame walk: it runs in its place when the walk has not passed it yet.
    [Theory]
    [InlineData("A", new[] { "A.Frame", "B.Frame", "C.Frame" })]
    [InlineData("C", new[] { "A.Frame", "C.Frame" })]
    public void Raised_during_the_walk_it_runs_in_its_place_if_the_walk_has_not_passed_it(string raiser, string[] frames)
    {
        var (scene, journal, b) = ThreeWithTheMiddleOneIdle();
        scene.Step(1 / 60.0);
        journal.Take();
        // Raised by A, the flag is set while B is still ahead in the walk, so B runs in this
        // frame. Raised by C, B's place has gone by and it waits for the next frame. The script
        // fires again in the later step, where setting true changes nothing.
        journal.On(raiser + ".Frame", _ => b.WantsFrame = true);

        scene.Step(1 / 60.0);

        Assert.Equal(frames, Frames(journal));
        scene.Step(1 / 60.0);
        Assert.Equal(["A.Frame", "B.Frame", "C.Frame"], Frames(journal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_want_and_the_enabled_flag_are_kept_apart(bool wantsWhileDisabled)
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var b = scene.Probe("B");
        scene.Step(1 / 60.0);
        journal.Take();
        b.Enabled = false;
        // Setting the want must not wake a disabled component; the value is kept and takes effect
        // once Enabled is true again.
        b.WantsFrame = wantsWhileDisabled;
        scene.Step(1 / 60.0);
        Assert.Empty(Frames(journal));

        b.Enabled = true;
        scene.Step(1 / 60.0);
        Assert.Equal(wantsWhileDisabled ? ["B.Frame"] : [], Frames(journal));

        // Through a deactivation and back as well.
        b.GameObject.SetActive(false);
        // Set while the object is inactive. In the false case this is what turns the hook on after
        // reactivation.
        b.WantsFrame = true;
        b.GameObject.SetActive(true);
        scene.Step(1 / 60.0);
        Assert.Equal(["B.Frame"], Frames(journal));
    }

    [Fact]
    public void A_want_set_before_the_object_is_first_active_holds_once_it_is()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var parent = scene.CreateObject("Parent");
        // The parent is inactive first, so B is made under it without becoming active and the want
        // is set before its first activation.
        parent.SetActive(false);
        var b = scene.Probe("B", parent.Transform);
        b.WantsFrame = false;
        parent.SetActive(true);

        // Two frames, to cover both the one with B's first-frame hook and an ordinary one after
        // it.
        scene.Run(2);

        Assert.Empty(Frames(journal));
        b.WantsFrame = true;
        scene.Step(1 / 60.0);
        Assert.Equal(["B.Frame"], Frames(journal));
    }
}
