/*
 * Checks the scene's object tree through its public calls: how reparenting, moving, turning,
 * scaling, aiming, copying and destroying objects show up in transforms, name paths, tags and
 * component look-ups. Each test builds its own scene with TestScenes.Create, sets up a small
 * hierarchy, changes it and reads the result back; the tests share only the read-only Placements
 * table. Values that went through arithmetic are compared with the Near helpers, while identity,
 * order and untouched values are compared exactly. No test steps a frame, so each change has to be
 * visible as soon as the call that made it returns.
 */
using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Scenes;

public sealed class TransformTests
{
    /// <summary>
    /// One absolute tolerance for two measures: a distance in scene units for vectors, and the gap
    /// between a dot product and 1 for rotations.
    /// </summary>
    private const float Eps = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// For unit quaternions the dot product is the cosine of half the angle between them, so Eps
    /// lets rotations differ by about 1.6 degrees. The outer Abs also rejects a dot above 1, so a
    /// result left unnormalised fails: (0, 0, 2, 0) against (0, 0, 1, 0) gives 2.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same rotation.
        Assert.True(MathF.Abs(MathF.Abs(Quaternion.Dot(expected, actual)) - 1f) < Eps, $"expected {expected}, got {actual}");
    }

    /// <summary>Parent placements: position, z rotation in degrees, uniform scale.</summary>
    public static readonly TheoryData<Vector3, float, float> Placements = new()
    {
        { new Vector3(3, -2, 5), 0f, 1f },
        { Vector3.Zero, 90f, 1f },
        { Vector3.Zero, 0f, 2f },
        { new Vector3(-1.5f, 4, -8), 37f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void SetParent_keeps_the_world_placement_by_default_and_the_local_one_when_asked(Vector3 position, float degrees, float scale)
    {
        var scene = TestScenes.Create();
        var parent = scene.CreateObject("Pool Container").Transform;
        parent.Position = position;
        parent.LocalEulerAngles = new Vector3(0, 0, degrees);
        parent.LocalScale = new Vector3(scale);
        var item = scene.CreateObject("Item").Transform;
        item.Position = new Vector3(1, 2, -8);
        item.Rotation = MathEx.FromEuler(0, 0, 15);
        item.LocalScale = new Vector3(1.5f);

        // No keepWorld argument here: the default has to rework the local values so that the world
        // ones hold. Under the parent of scale 2 the local scale becomes 0.75, because 2 * 0.75 =
        // 1.5.
        item.SetParent(parent);
        Near(new Vector3(1, 2, -8), item.Position);
        Near(MathEx.FromEuler(0, 0, 15), item.Rotation);
        Near(new Vector3(1.5f), item.LossyScale);
        Assert.Same(parent, item.Parent);
        Assert.Same(item, parent.GetChild(0));

        // At the root, local and world values are the same, so the local scale must come back to
        // 1.5 rather than stay at what it was under the parent.
        item.SetParent(null);
        Near(new Vector3(1, 2, -8), item.Position);
        Near(new Vector3(1.5f), item.LocalScale);

        // With keepWorld off the local values stay and the world ones follow from the new parent.
        // In the 90 degree row, local (1, 2, -8) ends up at world (-2, 1, -8).
        item.SetParent(parent, keepWorld: false);
        Near(new Vector3(1, 2, -8), item.LocalPosition);
        Near(parent.TransformPoint(new Vector3(1, 2, -8)), item.Position);
    }

    [Fact]
    public void The_children_keep_their_order_through_moves_out_and_in_and_are_read_live()
    {
        var scene = TestScenes.Create();
        var parent = scene.CreateObject("Parent").Transform;
        var kids = Enumerable.Range(0, 6).Select(i => scene.CreateObject("K" + i, parent).Transform).ToArray();
        // Taken before the moves on purpose: the count and last element checked below hold only if
        // this is a live view and not a copy of the first six children.
        var view = parent.Children;

        // Leaving closes the gap and coming back appends at the end: K0 to K5 becomes K1 K3 K4 K5
        // once two have left, then K0 returns as the last child, not to its old first place.
        kids[2].SetParent(null);
        kids[0].SetParent(null);
        kids[0].SetParent(parent);

        Assert.Equal([kids[1], kids[3], kids[4], kids[5], kids[0]], parent.Children);
        Assert.Equal(5, view.Count);
        Assert.Same(kids[0], view[4]);
        Assert.Equal(5, parent.ChildCount);
        // Index 5 is the first one past the end now that five children are left; it was valid
        // before the moves.
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.GetChild(5));
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.GetChild(-1));
        Assert.Equal("K1 K3 K4 K5 K0", string.Join(' ', parent.Children.Select(c => c.GameObject.Name)));
    }

    [Fact]
    public void Moving_an_object_moves_every_object_below_it()
    {
        var scene = TestScenes.Create();
        var root = scene.CreateObject("Root").Transform;
        var leaves = new List<Transform>();
        for (int i = 0; i < 3; i++)
        {
            var mid = scene.CreateObject("Mid" + i, root).Transform;
            mid.LocalPosition = new Vector3(i, 0, 0);
            for (int j = 0; j < 2; j++)
            {
                var leaf = scene.CreateObject("Leaf", mid).Transform;
                leaf.LocalPosition = new Vector3(0, j, 0);
                leaves.Add(leaf);
            }
        }
        // Reading each position makes the transforms work out their world values before the root
        // moves. Without these reads the test would pass even if a move failed to mark kept values
        // below it as out of date.
        _ = leaves.Select(l => l.Position).ToList(); // all clean

        root.LocalPosition = new Vector3(10, 20, 0);

        // Leaves were added two per middle object, so k / 2 (integer division) is the middle's x
        // and k % 2 the leaf's y. Leaf 5 sits at (2, 1, 0) under the root and must end at (12, 21,
        // 0).
        for (int k = 0; k < leaves.Count; k++) Near(new Vector3(10 + k / 2, 20 + k % 2, 0), leaves[k].Position);
    }

    [Fact]
    public void An_object_cannot_become_its_own_ancestor()
    {
        var scene = TestScenes.Create();
        var a = scene.CreateObject("A").Transform;
        var b = scene.CreateObject("B", a).Transform;

        // B is already below A, so this would close a loop, and a walk up the parent chain would
        // not end. The next line covers the shortest loop, an object under itself. A refused call
        // must also leave the old parent in place.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Null(a.Parent);
    }

    /// <summary>
    /// Each part of the path is matched against direct children only. That is why "Model" alone
    /// gives null although it exists one level further down, and why a missing last part fails the
    /// whole path instead of returning "Visuals".
    /// </summary>
    [Theory]
    [InlineData("Visuals", "Visuals")]
    [InlineData("Visuals/Model", "Model")]
    [InlineData("Visuals/Model/RingIndicator", "RingIndicator")]
    [InlineData("TrailParticles", "TrailParticles")]
    [InlineData("Missing", null)]
    [InlineData("Visuals/Missing", null)]
    [InlineData("Model", null)]
    public void Find_follows_a_path_of_child_names_and_sees_inactive_children(string path, string? expected)
    {
        var scene = TestScenes.Create();
        var enemy = scene.CreateObject("Enemy").Transform;
        var visuals = scene.CreateObject("Visuals", enemy).Transform;
        var model = scene.CreateObject("Model", visuals).Transform;
        scene.CreateObject("RingIndicator", model);
        scene.CreateObject("TrailParticles", enemy).SetActive(false);

        Assert.Equal(expected, enemy.Find(path)?.GameObject.Name);
    }

    [Fact]
    public void Find_skips_a_destroyed_child_for_a_live_one_of_the_same_name()
    {
        var scene = TestScenes.Create();
        var enemy = scene.CreateObject("Enemy").Transform;
        var old = scene.CreateObject("Visuals", enemy);
        var fresh = scene.CreateObject("Visuals", enemy);

        // The destroyed child comes first in child order, so a search by name alone would stop at
        // it. No frame runs before Find, so it must be passed over straight after Destroy.
        old.Destroy();

        Assert.Same(fresh.Transform, enemy.Find("Visuals"));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 1e-7f)]
    public void LookAt_with_no_direction_leaves_the_rotation_unchanged(float dx, float dy, float dz)
    {
        var scene = TestScenes.Create();
        var head = scene.CreateObject("Head").Transform;
        // Z is 0 so that the 1e-7 offset survives the addition below. Added to a coordinate of 2
        // or 3 it would be rounded away in a float, and the second row would repeat the first.
        head.Position = new Vector3(2, 3, 0);
        head.Rotation = MathEx.FromEuler(0, 0, 40);
        var before = head.Rotation;

        head.LookAt(head.Position + new Vector3(dx, dy, dz), Vector3.UnitY);

        // Compared without tolerance, since the rotation should not be written at all rather than
        // be worked out again to nearly the same value.
        Assert.Equal(before, head.Rotation);
    }

    /// <summary>
    /// The third row looks straight along the up vector, where the cross product of the two is zero
    /// and gives no sideways axis, so LookAt has to find another one. The last row has length 5 and
    /// uses z as up; its forward axis should be (0.6, -0.8, 0).
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, -1f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(3f, -4f, 0f, 0f, 0f, 1f)]
    public void LookAt_turns_the_forward_axis_to_the_target_even_with_up_along_it(float x, float y, float z, float ux, float uy, float uz)
    {
        var scene = TestScenes.Create();
        var t = scene.CreateObject("Head").Transform;
        t.Position = new Vector3(1, 1, 1);

        t.LookAt(t.Position + new Vector3(x, y, z), new Vector3(ux, uy, uz));

        Near(Vector3.Normalize(new Vector3(x, y, z)), t.Forward);
        // One sum is enough: a NaN or an infinity in any component leaves the sum non-finite.
        Assert.True(float.IsFinite(t.Rotation.X + t.Rotation.Y + t.Rotation.Z + t.Rotation.W));
    }

    [Fact]
    public void TransformPoint_and_InverseTransformPoint_undo_each_other_through_a_hierarchy()
    {
        var scene = TestScenes.Create();
        var a = scene.CreateObject("A").Transform;
        a.Position = new Vector3(1, -2, 3);
        a.LocalEulerAngles = new Vector3(0, 0, 30);
        // Uneven scale above a turned child shears space, which no single position, rotation and
        // scale can describe, so the inverse has to be undone level by level. No component is
        // zero, as a flattened axis could not be undone.
        a.LocalScale = new Vector3(2, 0.5f, 1);
        var b = scene.CreateObject("B", a).Transform;
        b.LocalPosition = new Vector3(-4, 1, 0);
        b.LocalEulerAngles = new Vector3(10, 20, 45);
        b.LocalScale = new Vector3(1.5f);

        foreach (var p in new[] { Vector3.Zero, new Vector3(1, 2, 3), new Vector3(-7, 0.25f, 9) })
        {
            Near(p, b.InverseTransformPoint(b.TransformPoint(p)));
            Near(p, b.TransformPoint(b.InverseTransformPoint(p)));
        }
        // An object's own rotation and scale do not move its origin, so its world position is its
        // local one taken through the parent: (-4, 1, 0) scales to (-8, 0.5, 0), then is turned by
        // 30 degrees and shifted.
        Near(b.Position, a.TransformPoint(b.LocalPosition));
    }

    [Fact]
    public void A_degenerate_rotation_counts_as_none()
    {
        var scene = TestScenes.Create();
        var t = scene.CreateObject("A").Transform;

        // The default quaternion is all zeros; it has no length to divide by and cannot be
        // normalised. The setter must store identity for it, as for NaN, or the bad value would
        // spread to the world values below. A usable quaternion of the wrong length is normalised
        // instead, as the third case shows.
        t.LocalRotation = default;
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
        t.LocalRotation = new Quaternion(float.NaN, 0, 0, 1);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
        t.LocalRotation = new Quaternion(0, 0, 2, 0);
        Near(new Quaternion(0, 0, 1, 0), t.LocalRotation);
    }

    [Fact]
    public void FindWithTag_answers_the_first_live_active_object_in_creation_order()
    {
        var scene = TestScenes.Create();
        var hidden = scene.CreateObject("Hidden");
        hidden.Tag = "BezierCurve_Worm";
        hidden.SetActive(false);
        var doomed = scene.CreateObject("Doomed");
        doomed.Tag = "BezierCurve_Worm";
        var first = scene.CreateObject("First");
        first.Tag = "BezierCurve_Worm";
        var second = scene.CreateObject("Second");
        second.Tag = "BezierCurve_Worm";

        // Hidden was created earlier but is inactive, so Doomed is the first match. Once Doomed is
        // destroyed the answer moves on to First, with no frame in between.
        Assert.Same(doomed, scene.FindWithTag("BezierCurve_Worm"));
        doomed.Destroy();
        Assert.Same(first, scene.FindWithTag("BezierCurve_Worm"));
        // Hidden becomes active last yet is found first: the order is that of creation, not of
        // activation.
        hidden.SetActive(true);
        Assert.Same(hidden, scene.FindWithTag("BezierCurve_Worm"));
        Assert.Null(scene.FindWithTag("ScreenDistortion"));

        var all = new List<GameObject>();
        scene.FindAllWithTag("BezierCurve_Worm", all);
        Assert.Equal([hidden, first, second], all);
    }

    [Fact]
    public void Instantiate_places_the_copy_at_its_own_placement_at_a_world_one_or_under_a_parent()
    {
        var scene = TestScenes.Create();
        var template = Template.Create("Marker").At(1, 2, 3).RotatedZ(90).Scaled(2).Build();
        var parent = scene.CreateObject("Boss").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(3);

        var own = scene.Instantiate(template).Transform;
        Near(new Vector3(1, 2, 3), own.Position);
        Near(MathEx.FromEuler(0, 0, 90), own.Rotation);
        Near(new Vector3(2), own.LocalScale);

        // The position and rotation given here replace the template's own (1, 2, 3) and 90
        // degrees.
        var placed = scene.Instantiate(template, new Vector3(-5, 5, -8), Quaternion.Identity).Transform;
        Near(new Vector3(-5, 5, -8), placed.Position);
        Near(Quaternion.Identity, placed.Rotation);

        var child = scene.Instantiate(template, parent).Transform;
        Assert.Same(parent, child.Parent);
        Near(new Vector3(1, 2, 3), child.LocalPosition);
        // Under a parent the template's placement is read as local: 10 + 3 * 1 = 13, 3 * 2 = 6 and
        // 3 * 3 = 9.
        Near(new Vector3(13, 6, 9), child.Position);
    }

    [Fact]
    public void Look_ups_on_an_object_follow_the_hierarchy()
    {
        var scene = TestScenes.Create();
        var root = scene.CreateObject("Enemy");
        var rootProbe = root.AddComponent<Probe>();
        var visuals = scene.CreateObject("Visuals", root.Transform);
        var hidden = scene.CreateObject("Hidden", visuals.Transform);
        hidden.SetActive(false);
        // SecondProbe derives from Probe, so the look-ups for Probe below must find it too.
        var hiddenProbe = hidden.AddComponent<SecondProbe>();
        var model = scene.CreateObject("Model", visuals.Transform);
        var modelProbe = model.AddComponent<SecondProbe>();

        Assert.Same(modelProbe, root.GetComponentInChildren<SecondProbe>());
        Assert.Same(hiddenProbe, root.GetComponentInChildren<SecondProbe>(includeInactive: true));
        // The active check covers the object asked as well as those below it, so an inactive
        // object does not find even its own component by default.
        Assert.Null(hidden.GetComponentInChildren<SecondProbe>());
        Assert.Equal([rootProbe, modelProbe], root.GetComponentsInChildren<Probe>());
        Assert.Equal([rootProbe, hiddenProbe, modelProbe], root.GetComponentsInChildren<Probe>(includeInactive: true));
        // The search upwards starts at the object itself, so Model finds its own probe before the
        // root's; Visuals has none and goes on to its parent.
        Assert.Same(modelProbe, model.GetComponentInParent<Probe>());
        Assert.Same(rootProbe, visuals.GetComponentInParent<Probe>());
        Assert.Null(visuals.GetComponent<Probe>());
    }
}
