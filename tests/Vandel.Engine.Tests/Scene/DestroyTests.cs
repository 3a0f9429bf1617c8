/*
 * Checks the two stages of destroying objects and components: the mark takes effect at once, while
 * the Disable and Destroy hooks and the removal from the scene's list wait for the end of the next
 * or current frame. Most tests let probes write their hooks to a journal, destroy something
 * between frames or from inside a hook, step once and compare the entries. Disable is expected
 * only for a component that was enabled, and Destroy only for one that was created. The last test
 * drops the journal and checks the scene's lists after many random changes.
 */
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Scenes;

public sealed class DestroyTests
{
    /// <summary>
    /// Empties the journal as it compares, so each call sees only the entries since the last one;
    /// no entries means that no hook may have run.
    /// </summary>
    private static void Expect(Journal journal, params string[] entries) => Assert.Equal(entries, journal.Take());

    /// <summary>
    /// The notes are written to the same journal as the hooks, so their place shows when the mark
    /// took effect. Destroyed from Early's hook, P loses its own Frame; destroyed from its own
    /// hook, P has run it but C no longer does. In each case the Disable and Destroy hooks follow
    /// the last EndOfFrame, both of P's before C's.
    /// </summary>
    [Theory]
    [InlineData("between frames")]
    [InlineData("an earlier per-frame hook")]
    [InlineData("its own per-frame hook")]
    public void Destroy_is_effective_at_once_and_hooks_run_at_the_end_of_the_frame_children_with_it(string from)
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        scene.Probe("Early");
        var parent = scene.Probe("P").GameObject;
        var childProbe = scene.Probe("C", parent.Transform);
        var child = childProbe.GameObject;
        scene.Step(1 / 60.0);
        journal.Take();

        // Reads the flags and lookups right after the call, before a step could have changed them.
        void Kill()
        {
            parent.Destroy();
            journal.Write($"destroyed at once: {parent.IsDestroyed} {child.IsDestroyed} {childProbe.IsDestroyed}");
            journal.Write($"found: {scene.Find("P") is not null} {scene.Find("C") is not null} {parent.GetComponent<Probe>() is not null}");
        }

        string[] notes = ["destroyed at once: True True True", "found: False False False"];
        string[] expected = from switch
        {
            "between frames" => [.. notes, "Early.Frame"],
            "an earlier per-frame hook" => ["Early.Frame", .. notes],
            _ => ["Early.Frame", "P.Frame", .. notes],
        };
        // The guard is needed because Early stays alive and its Frame hook runs again in the
        // second step, which would write the notes twice.
        if (from == "between frames") Kill();
        else journal.On(from == "its own per-frame hook" ? "P.Frame" : "Early.Frame", _ => { if (!parent.IsDestroyed) Kill(); });

        scene.Step(1 / 60.0);
        Assert.Equal([.. expected, "Early.EndOfFrame", "P.Disable", "P.Destroy", "C.Disable", "C.Destroy"], journal.Take());
        Assert.DoesNotContain(parent, scene.Objects);
        Assert.DoesNotContain(child, scene.Objects);

        scene.Step(1 / 60.0);
        Expect(journal, "Early.Frame", "Early.EndOfFrame");
        // Destroying again after the hooks have run must not bring them back.
        parent.Destroy();
        scene.Step(1 / 60.0);
        Expect(journal, "Early.Frame", "Early.EndOfFrame");
    }

    [Fact]
    public void An_object_destroyed_in_its_creation_hook_gets_no_enable_and_no_frame_hooks_but_its_destroy_hook()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        // Destroying the object from its first Create hook must stop the rest of the creation: no
        // Enable, no second component and no child. The hook runs inside Instantiate, so the copy
        // is already destroyed when returned.
        journal.On("Dup.Create", p => p.GameObject.Destroy());

        var copy = scene.Instantiate(Template.Create("Dup").With<Probe>().With<SecondProbe>()
            .Child(Template.Create("Kid").With<Probe>()).Build());
        Expect(journal, "Dup.Create");
        Assert.True(copy.IsDestroyed);

        scene.Run(2);
        // The later component and the child were never created, so they have nothing to undo.
        Expect(journal, "Dup.Destroy");
    }

    [Fact]
    public void A_component_destroyed_in_its_creation_hook_leaves_the_rest_of_its_object_alive()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        // Destroys only the component, not its object. The second probe writes as "Spawner#2", so
        // this handler does not fire for it.
        journal.On("Spawner.Create", p => p.Destroy());
        var go = scene.CreateObject("Spawner");

        var duplicate = go.AddComponent<Probe>();
        go.AddComponent<SecondProbe>();
        Expect(journal, "Spawner.Create", "Spawner#2.Create", "Spawner#2.Enable");
        Assert.True(duplicate.IsDestroyed);
        // A SecondProbe also counts as a Probe, so the lookup must skip the destroyed one and
        // return the live one.
        Assert.IsType<SecondProbe>(go.GetComponent<Probe>());

        scene.Step(1 / 60.0);
        Expect(journal, "Spawner#2.FirstFrame", "Spawner#2.Frame", "Spawner#2.EndOfFrame", "Spawner.Destroy");
        Assert.Single(go.Components);
        Assert.False(go.IsDestroyed);
    }

    /// <summary>
    /// B is still alive during the frame and runs its Frame hooks. A's Destroy hook then destroys
    /// it in the middle of the destroy phase, and B's own hooks must follow in that same step
    /// instead of a frame later.
    /// </summary>
    [Fact]
    public void Destroys_made_by_destroy_hooks_are_handled_in_the_same_phase()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var a = scene.Probe("A");
        var b = scene.Probe("B");
        journal.On("A.Destroy", p =>
        {
            p.GameObject.Destroy(); // already destroyed: nothing more
            b.GameObject.Destroy();
        });
        scene.Step(1 / 60.0);
        journal.Take();

        a.GameObject.Destroy();
        scene.Step(1 / 60.0);
        Expect(journal, "B.Frame", "B.EndOfFrame", "A.Disable", "A.Destroy", "B.Disable", "B.Destroy");
        Assert.Empty(scene.Objects);
        scene.Step(1 / 60.0);
        Expect(journal);
    }

    [Fact]
    public void Later_hooks_of_the_phase_skip_what_was_destroyed_or_disabled_earlier_in_it()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        scene.Probe("A");
        var b = scene.Probe("B");
        var c = scene.Probe("C");
        scene.Step(1 / 60.0);
        journal.Take();
        // The two calls differ in timing: clearing the flag runs B.Disable at once, while C's
        // hooks wait for the end of the frame. Neither gets Frame or EndOfFrame any more.
        journal.On("A.Frame", _ => { b.Enabled = false; c.Destroy(); });

        scene.Step(1 / 60.0);
        Expect(journal, "A.Frame", "B.Disable", "A.EndOfFrame", "C.Disable", "C.Destroy");
    }

    /// <summary>
    /// Without a Create there is nothing to pair with a Destroy hook, but the object must still
    /// leave the scene's list.
    /// </summary>
    [Fact]
    public void An_inactive_object_that_never_ran_gets_no_hooks_when_destroyed()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var go = scene.Instantiate(Template.Create("Parked").Inactive().With<Probe>().Build());

        go.Destroy();
        scene.Step(1 / 60.0);

        Expect(journal);
        Assert.Empty(scene.Objects);
    }

    [Fact]
    public void A_disabled_component_gets_its_destroy_hook_without_a_disable_hook()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var probe = scene.Probe("A");
        // Disable runs here and is taken out of the journal, so a second one during the destroy
        // would show.
        probe.Enabled = false;
        journal.Take();

        probe.GameObject.Destroy();
        scene.Step(1 / 60.0);
        Expect(journal, "A.Destroy");
    }

    [Fact]
    public void An_object_moved_under_a_destroyed_one_goes_with_it()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var doomed = scene.Probe("Doomed").GameObject;
        var mover = scene.Probe("Mover").GameObject;
        journal.Take();

        doomed.Destroy();
        // The move comes after the Destroy call, so Mover was not yet a child when the mark was
        // set and must be caught by the end of the step.
        mover.Transform.SetParent(doomed.Transform);
        scene.Step(1 / 60.0);

        Assert.True(mover.IsDestroyed);
        // Frame hooks are filtered out, as only the order of the destroy hooks matters here.
        Assert.Equal(["Doomed.Disable", "Doomed.Destroy", "Mover.Disable", "Mover.Destroy"], journal.Take().Where(e => !e.Contains("Frame")));
        Assert.Empty(scene.Objects);
    }

    [Fact]
    public void A_destroyed_child_moved_out_of_its_tree_still_gets_its_hooks()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var keeper = scene.Probe("Keeper").GameObject;
        var parent = scene.Probe("P").GameObject;
        var child = scene.Probe("C", parent.Transform).GameObject;
        journal.Take();

        parent.Destroy();
        // C was marked together with P. Moving it under a live parent must neither save it nor
        // lose its hooks, and Keeper must end with no dead child.
        child.Transform.SetParent(keeper.Transform);
        scene.Step(1 / 60.0);

        Assert.Equal(["P.Disable", "P.Destroy", "C.Disable", "C.Destroy"], journal.Take().Where(e => !e.StartsWith("Keeper")));
        Assert.Equal(0, keeper.Transform.ChildCount);
        Assert.Equal([keeper], scene.Objects);
    }

    /// <summary>
    /// Counts the pause notices it gets, which shows whether the scene still holds the component
    /// and holds it only once.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public int Notices;

        protected internal override void OnApplicationPause(bool paused) => Notices++;
    }

    private static readonly Template Copy = Template.Create("Copy").With<Listener>().Child(Template.Create("Part").With<Listener>()).Reusable(2).Build();

    // The scene takes what a destroy phase destroyed out of its lists by where it stands in them: a
    // wrong place would drop a live object or component, or keep a dead one.
    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    public void After_any_mix_of_destroys_the_scene_holds_its_live_objects_in_creation_order_and_each_live_component_is_told(ulong seed)
    {
        var scene = TestScenes.Create(seed);
        var random = new RandomSource(seed);
        var objects = new List<GameObject>();
        var listeners = new List<Listener>();
        for (int frame = 0; frame < 200; frame++)
        {
            int ops = random.Range(0, 12);
            for (int op = 0; op < ops; op++)
            {
                // Collected again for each operation, because a destroy takes effect at once and
                // may have marked children as well. The upper bound of Range must be exclusive for
                // the index below to stay inside the list.
                var live = objects.Where(o => !o.IsDestroyed).ToList();
                var any = live.Count > 0 ? live[random.Range(0, live.Count)] : null;
                switch (random.Range(0, 7))
                {
                    case 0:
                    case 1:
                        // About one object in three goes under a live one, so that destroys also
                        // take whole subtrees.
                        var made = scene.CreateObject("Made", random.Range(0, 3) == 0 ? any?.Transform : null);
                        objects.Add(made);
                        listeners.Add(made.AddComponent<Listener>());
                        break;
                    case 2:
                        // The copy's two listeners are not recorded here; the sweep after the step
                        // picks them up if they are still alive.
                        var copy = scene.Instantiate(Copy);
                        objects.Add(copy);
                        objects.Add(copy.Transform.GetChild(0).GameObject);
                        break;
                    case 3:
                    case 4:
                        any?.Destroy();
                        break;
                    case 5:
                        if (any?.GetComponent<Listener>() is { } one) one.Destroy();
                        break;
                    default:
                        if (any is not null) listeners.Add(any.AddComponent<Listener>());
                        break;
                }
            }
            scene.Step(1 / 60.0);
            objects.RemoveAll(o => o.IsDestroyed);
            listeners.RemoveAll(l => l.IsDestroyed);
            // Adds the listeners that came with template copies. The Contains check keeps each one
            // listed once, which ToDictionary below needs, as it throws on a duplicate key.
            foreach (var o in objects) listeners.AddRange(o.Components.OfType<Listener>().Where(l => !l.IsDestroyed && !listeners.Contains(l)));

            var listed = scene.Objects.ToList();
            Assert.True(listed.All(o => !o.IsDestroyed), $"frame {frame}: a destroyed object is still in the scene's list");
            Assert.True(objects.All(listed.Contains), $"frame {frame}: a live object left the scene's list");
            // Compares each object with the next one. The order must rise strictly, so an object
            // listed twice in a row fails too.
            Assert.True(listed.Zip(listed.Skip(1)).All(p => p.First.CreationOrder < p.Second.CreationOrder), $"frame {frame}: the scene's objects are out of creation order");
        }

        var before = listeners.ToDictionary(l => l, l => l.Notices);
        scene.NotifyApplicationPause(true);
        scene.Step(1 / 60.0);
        // Exactly one more notice is expected: a component dropped from the list would gain none,
        // and one listed twice would gain two.
        Assert.True(listeners.All(l => l.Notices == before[l] + 1), "a live component was not told of the pause once: it left the scene's list of components");
    }
}
