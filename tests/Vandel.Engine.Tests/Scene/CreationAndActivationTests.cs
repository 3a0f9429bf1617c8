/*
 * Checks when components get their creation, enable and frame hooks, and in what order, as objects
 * are added, instantiated, shown, hidden and switched on or off. Probes write each hook to the
 * scene's journal as "Name.Hook", with "#2" marking the second probe on an object. A test acts on
 * the scene, then compares the journal through Expect, often before any step, which proves that
 * the hooks ran inside the call itself. Handlers set with journal.On act from within a hook and so
 * must be registered before the hook runs.
 */
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Scenes;

public sealed class CreationAndActivationTests
{
    /// <summary>
    /// Taking the entries also empties the journal, so each call covers only what happened since
    /// the last one. Without entries it asserts that no hook ran.
    /// </summary>
    private static void Expect(Journal journal, params string[] entries) => Assert.Equal(entries, journal.Take());

    [Theory]
    [MemberData(nameof(TestScenes.Steps), MemberType = typeof(TestScenes))]
    public void AddComponent_runs_creation_then_enable_inside_the_call_and_frame_hooks_from_the_next_frame(double dt)
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var go = scene.CreateObject("A");

        go.AddComponent<Probe>();
        Expect(journal, "A.Create", "A.Enable");

        scene.Step(dt);
        Expect(journal, "A.FirstFrame", "A.Frame", "A.EndOfFrame");
        scene.Step(dt);
        Expect(journal, "A.Frame", "A.EndOfFrame");
    }

    /// <summary>
    /// Creation goes component by component, each one enabled before the next is attached, while a
    /// frame goes hook by hook: both FirstFrame hooks run before either Frame, and both Frame hooks
    /// before either EndOfFrame.
    /// </summary>
    [Fact]
    public void Components_of_one_object_are_created_and_enabled_one_after_the_other_in_attachment_order()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var go = scene.CreateObject("A");

        go.AddComponent<Probe>();
        go.AddComponent<SecondProbe>();
        Expect(journal, "A.Create", "A.Enable", "A#2.Create", "A#2.Enable");
        Assert.IsType<Probe>(go.Components[0]);
        Assert.IsType<SecondProbe>(go.Components[1]);

        scene.Step(1 / 60.0);
        Expect(journal, "A.FirstFrame", "A#2.FirstFrame", "A.Frame", "A#2.Frame", "A.EndOfFrame", "A#2.EndOfFrame");
    }

    [Fact]
    public void A_component_added_inside_a_creation_hook_is_created_and_enabled_before_that_hook_returns()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        // Registered first, because the Create hook already runs inside the Probe call below.
        journal.On("Hub.Create", p => p.GameObject.AddComponent<SecondProbe>());

        scene.Probe("Hub");

        // The outer component is not yet enabled while the inner one subscribes.
        Expect(journal, "Hub.Create", "Hub#2.Create", "Hub#2.Enable", "Hub.Enable");
    }

    [Fact]
    public void Components_added_to_an_inactive_object_wait_for_its_first_activation()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var go = scene.CreateObject("A");
        go.SetActive(false);

        var probe = go.AddComponent<Probe>();
        // Toggling the flag before creation must leave no trace, neither now nor as an extra
        // Enable or Disable on activation.
        probe.Enabled = false;
        probe.Enabled = true;
        scene.Run(2);
        Expect(journal);

        go.SetActive(true);
        Expect(journal, "A.Create", "A.Enable");
        scene.Step(1 / 60.0);
        Expect(journal, "A.FirstFrame", "A.Frame", "A.EndOfFrame");
    }

    /// <summary>
    /// The configure actions come before the first hook of the copy, and the root's action already
    /// finds its grandchild, so the tree is complete by then. Hooks then run through both of the
    /// root's components before going down to Child and Grand. Hidden is part of the tree but gets
    /// no hooks until it is shown.
    /// </summary>
    [Fact]
    public void Instantiate_configures_the_whole_copy_then_runs_hooks_parent_before_children()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var template = Template.Create("Root")
            .With<Probe>(p => journal.Write("configure Root, sees Grand: " + (p.Transform.Find("Child/Grand") is not null)))
            .With<SecondProbe>()
            .Child(Template.Create("Child")
                .With<Probe>(_ => journal.Write("configure Child"))
                .Child(Template.Create("Grand").With<Probe>()))
            .Child(Template.Create("Hidden").Inactive().With<Probe>())
            .Build();

        var root = scene.Instantiate(template);

        Expect(journal,
            "configure Root, sees Grand: True", "configure Child",
            "Root.Create", "Root.Enable", "Root#2.Create", "Root#2.Enable",
            "Child.Create", "Child.Enable", "Grand.Create", "Grand.Enable");

        root.Transform.Find("Hidden")!.GameObject.SetActive(true);
        Expect(journal, "Hidden.Create", "Hidden.Enable");
    }

    [Fact]
    public void An_inactive_template_copy_runs_no_hook_until_shown()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var template = Template.Create("Pooled").Inactive().With<Probe>().Child(Template.Create("Visuals").With<Probe>()).Build();

        var copy = scene.Instantiate(template);
        scene.Step(1 / 60.0);
        Expect(journal);
        Assert.False(copy.ActiveSelf);

        copy.SetActive(true);
        // Visuals is active itself and was held back only by its parent, so showing the root is
        // enough to create it too.
        Expect(journal, "Pooled.Create", "Pooled.Enable", "Visuals.Create", "Visuals.Enable");
    }

    [Fact]
    public void Activation_changes_of_a_hidden_subtree_run_parent_before_children()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var parent = scene.CreateObject("P");
        parent.SetActive(false);
        var child = scene.CreateObject("C", parent.Transform);
        // Probes are attached grandchild first and parent last, so the expected order can only
        // come from the hierarchy, not from the order of attachment.
        scene.CreateObject("G", child.Transform).AddComponent<Probe>();
        child.AddComponent<Probe>();
        var hiddenChild = scene.CreateObject("H", parent.Transform);
        // Hidden by its own flag as well, so showing the parent must not create it.
        hiddenChild.SetActive(false);
        hiddenChild.AddComponent<Probe>();
        parent.AddComponent<Probe>();
        Expect(journal);

        parent.SetActive(true);
        Expect(journal, "P.Create", "P.Enable", "C.Create", "C.Enable", "G.Create", "G.Enable");

        parent.SetActive(false);
        Expect(journal, "P.Disable", "C.Disable", "G.Disable");
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        // Showing the tree again enables the probes without creating them a second time.
        parent.SetActive(true);
        Expect(journal, "P.Enable", "C.Enable", "G.Enable");

        scene.Step(1 / 60.0);
        var frame = journal.Take();
        Assert.Equal(["P.FirstFrame", "C.FirstFrame", "G.FirstFrame"], frame.Where(e => e.EndsWith(".FirstFrame")));
        Assert.DoesNotContain("H.Frame", frame);
    }

    [Fact]
    public void A_hook_that_hides_the_object_being_shown_ends_that_activation()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var parent = scene.CreateObject("P");
        parent.SetActive(false);
        parent.AddComponent<Probe>();
        var child = scene.CreateObject("C", parent.Transform);
        child.AddComponent<Probe>();
        scene.CreateObject("G", child.Transform).AddComponent<Probe>();
        // Runs in the middle of the SetActive(true) call below. The nested call disables P and C
        // at once, and the outer activation must then stop before it reaches G.
        journal.On("C.Enable", _ => parent.SetActive(false));

        parent.SetActive(true);

        // The grandchild was never shown, so it was never created, and nothing is left enabled.
        Expect(journal, "P.Create", "P.Enable", "C.Create", "C.Enable", "P.Disable", "C.Disable");
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void The_enabled_flag_runs_only_the_enable_and_disable_hooks()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var probe = scene.Probe("A");
        scene.Step(1 / 60.0);
        journal.Take();

        probe.Enabled = false;
        // Setting the same value again must not run the hook twice.
        probe.Enabled = false;
        Expect(journal, "A.Disable");
        scene.Step(1 / 60.0);
        Expect(journal);
        Assert.False(probe.IsActiveAndEnabled);

        probe.Enabled = true;
        Expect(journal, "A.Enable");
        scene.Step(1 / 60.0);
        // No second FirstFrame: that hook was used up in the first step, and enabling again does
        // not renew it.
        Expect(journal, "A.Frame", "A.EndOfFrame");

        // On an inactive object the flag only records the wish.
        probe.GameObject.SetActive(false);
        probe.Enabled = false;
        probe.Enabled = true;
        // The one Disable comes from hiding the object; the two flag changes after it add nothing.
        Expect(journal, "A.Disable");
    }

    [Fact]
    public void A_component_created_disabled_gets_its_first_frame_after_it_is_first_enabled()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        // The flag is cleared while the copy is configured, before its hooks, so Create runs but
        // Enable does not.
        var copy = scene.Instantiate(Template.Create("A").With<Probe>(p => p.Enabled = false).Build());
        Expect(journal, "A.Create");
        scene.Run(3);
        Expect(journal);

        var other = scene.Probe("B");
        journal.Take();
        // Enabling A in the middle of a frame runs its Enable hook at once, but A must sit out the
        // rest of that frame, EndOfFrame included. Its FirstFrame comes in the next step.
        journal.On("B.Frame", _ => copy.GetComponent<Probe>()!.Enabled = true);
        scene.Step(1 / 60.0);
        Expect(journal, "B.FirstFrame", "B.Frame", "A.Enable", "B.EndOfFrame");
        scene.Step(1 / 60.0);
        // Filtered to A, since B's hooks run in the same frame; only the first two entries matter
        // here.
        Assert.Equal(["A.FirstFrame", "A.Frame"], journal.Take().Where(e => e.StartsWith("A.")).Take(2));
        Assert.True(other.IsActiveAndEnabled);
    }
}
