/*
 * Checks the world values that transforms keep between reads against ones worked out afresh from
 * local values. The FromScratch helpers climb the parent chain on every call and keep nothing,
 * which makes them the reference for the random test. That test compares without tolerance, so the
 * helpers must do the same arithmetic in the same order as the engine. The other tests follow one
 * hand-worked chain, and use WorldStamp to tell whether a write marked an object and those below
 * it as changed.
 */
using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Scenes;

/// <summary>World values are kept between reads; they must always be the ones the parent chain gives.</summary>
public sealed class WorldCacheTests
{
    // The world values worked out from the local ones alone, as an uncached transform would.
    private static Vector3 PointFromScratch(Transform t, Vector3 local)
    {
        // Scale, then turn, then shift; another order gives another point. With scale 3, a 90
        // degree turn about z and position (0, 2, 0), the point (1, 0, 0) goes to (3, 0, 0), (0,
        // 3, 0) and then (0, 5, 0). The result is a point in the parent's space, so the call
        // repeats there until the root.
        Vector3 p = Vector3.Transform(local * t.LocalScale, t.LocalRotation) + t.LocalPosition;
        return t.Parent is null ? p : PointFromScratch(t.Parent, p);
    }

    /// <summary>
    /// Starts at the parent because an object's own scale and rotation do not move its origin.
    /// </summary>
    private static Vector3 PositionFromScratch(Transform t) =>
        t.Parent is null ? t.LocalPosition : PointFromScratch(t.Parent, t.LocalPosition);

    /// <summary>
    /// The parent stands on the left, so the local turn applies first. Normalising at each level,
    /// and not once at the end, matters for the exact comparison, since the rounding would differ.
    /// </summary>
    private static Quaternion RotationFromScratch(Transform t) =>
        t.Parent is null ? t.LocalRotation : Quaternion.Normalize(RotationFromScratch(t.Parent) * t.LocalRotation);

    /// <summary>
    /// A plain product per axis that leaves rotation out, so under a turned, unevenly scaled parent
    /// it only approximates the real shape.
    /// </summary>
    private static Vector3 ScaleFromScratch(Transform t) =>
        t.Parent is null ? t.LocalScale : ScaleFromScratch(t.Parent) * t.LocalScale;

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    public void After_any_mix_of_moves_turns_scalings_and_new_parents_world_values_are_those_of_the_chain_to_the_bit(ulong seed)
    {
        var scene = TestScenes.Create();
        // Seeded apart from the scene, so a failing seed replays the same steps.
        var random = new RandomSource(seed);
        var all = new List<Transform>();
        for (int i = 0; i < 60; i++)
        {
            // The first six objects are roots; each later one goes under an object made before it,
            // so the starting forest has no loops.
            var parent = i < 6 ? null : all[random.Range(0, all.Count)];
            all.Add(scene.CreateObject("T" + i, parent).Transform);
        }

        for (int step = 0; step < 3000; step++)
        {
            var t = all[random.Range(0, all.Count)];
            switch (random.Range(0, 8))
            {
                case 0: t.LocalPosition = random.InsideUnitSphere() * 5f; break;
                case 1: t.LocalEulerAngles = new Vector3(random.Range(-30f, 30f), random.Range(-30f, 30f), random.Range(0f, 360f)); break;
                case 2: t.LocalScale = new Vector3(random.Range(0.2f, 2f), random.Range(0.2f, 2f), 1f); break;
                case 3: t.Position = random.InsideUnitSphere() * 5f; break;
                case 4: t.Rotation = MathEx.FromEuler(0, 0, random.Range(0f, 360f)); break;
                case 5:
                    var to = random.Range(0, 4) == 0 ? null : all[random.Range(0, all.Count)];
                    // The draw can pick t itself or something below it, and SetParent throws on
                    // such a loop. The guard relies on IsChildOf being true for t itself as well.
                    if (to is null || !to.IsChildOf(t)) t.SetParent(to, keepWorld: random.Range(0, 2) == 0);
                    break;
                default:
                    // Reads in between, so that some of the chain is kept when the next change comes.
                    _ = all[random.Range(0, all.Count)].Position;
                    _ = all[random.Range(0, all.Count)].Rotation;
                    _ = all[random.Range(0, all.Count)].LossyScale;
                    break;
            }
            // The check reads every object and so refreshes all kept values. Doing it only every
            // 50 steps leaves long stretches in which some values are kept and others are stale,
            // which is the state under test.
            if (step % 50 != 0) continue;
            foreach (var x in all)
            {
                Assert.Equal(PositionFromScratch(x), x.Position);
                Assert.Equal(RotationFromScratch(x), x.Rotation);
                Assert.Equal(ScaleFromScratch(x), x.LossyScale);
            }
        }
    }

    [Fact]
    public void A_moved_parent_moves_a_child_that_was_read_before()
    {
        var scene = TestScenes.Create();
        var root = scene.CreateObject("Root").Transform;
        var middle = scene.CreateObject("Middle", root).Transform;
        var leaf = scene.CreateObject("Leaf", middle).Transform;
        leaf.LocalPosition = new Vector3(1, 0, 0);
        // This read is needed: it makes the leaf keep a world value that the three changes above
        // it must then undo.
        Assert.Equal(new Vector3(1, 0, 0), leaf.Position);

        root.LocalPosition = new Vector3(0, 2, 0);
        middle.LocalEulerAngles = new Vector3(0, 0, 90);
        root.LocalScale = new Vector3(3);

        // From the leaf up: (1, 0, 0) turns to (0, 1, 0) in Middle, scales to (0, 3, 0) in Root
        // and shifts to (0, 5, 0).
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0), leaf.Position) < 1e-5f);
        Assert.Equal(new Vector3(3), leaf.LossyScale);

        var other = scene.CreateObject("Other").Transform;
        other.LocalPosition = new Vector3(-4, 0, 0);
        middle.SetParent(other, keepWorld: false);
        // Middle keeps its 90 degree turn but loses Root's scale and shift, so (0, 1, 0) plus (-4,
        // 0, 0) remains.
        Assert.True(Vector3.Distance(new Vector3(-4, 1, 0), leaf.Position) < 1e-5f);
        Assert.Equal(Vector3.One, leaf.LossyScale);
    }

    /// <summary>
    /// The world position row holds only for a root, where world and local are the same value.
    /// Under a parent the trip through its inverse may round to other bits and count as a real
    /// change.
    /// </summary>
    public static TheoryData<string, Action<Transform>> SetsAgain => new()
    {
        { "position", t => t.LocalPosition = t.LocalPosition },
        { "rotation", t => t.LocalRotation = t.LocalRotation },
        { "scale", t => t.LocalScale = t.LocalScale },
        { "world position of a root", t => t.Position = t.Position },
    };

    // Game code sets its placement every frame; the renderers' kept placements must hold while nothing moves.
    [Theory]
    [MemberData(nameof(SetsAgain))]
    public void A_value_set_again_to_the_bit_keeps_the_world_values_of_the_object_and_those_below(string what, Action<Transform> setAgain)
    {
        var scene = TestScenes.Create();
        var root = scene.CreateObject("Root").Transform;
        root.LocalPosition = new Vector3(1.5f, -2f, 0.25f);
        root.LocalEulerAngles = new Vector3(0, 0, 33);
        root.LocalScale = new Vector3(2f, 0.5f, 1f);
        var child = scene.CreateObject("Child", root).Transform;
        child.LocalPosition = new Vector3(0.3f, 0.7f, 0f);
        (int rootStamp, int childStamp, Vector3 childAt) = (root.WorldStamp, child.WorldStamp, child.Position);

        setAgain(root);

        // The child's position was read after both stamps were taken, so this also requires that a
        // read alone leaves the stamps as they were.
        Assert.True(rootStamp == root.WorldStamp, $"The {what} set again to the same bits made the world values of the object stale.");
        Assert.True(childStamp == child.WorldStamp, $"The {what} set again to the same bits made the world values below the object stale.");
        Assert.Equal(childAt, child.Position);
    }

    [Fact]
    public void A_value_that_differs_only_in_its_bits_still_counts_as_a_change()
    {
        var scene = TestScenes.Create();
        var root = scene.CreateObject("Root").Transform;
        var child = scene.CreateObject("Child", root).Transform;
        int stamp = child.WorldStamp;

        // Equal as numbers, not as bits: what is worked out from them may differ.
        root.LocalPosition = new Vector3(-0f, 0f, 0f);
        Assert.NotEqual(stamp, child.WorldStamp);
        // Taken again after each change, so that every assertion answers for its own write only.
        // The stamp is the child's while the writes go to the root, so the change has to travel
        // down.
        stamp = child.WorldStamp;
        root.LocalScale = new Vector3(1f, 1f, -0f);
        Assert.NotEqual(stamp, child.WorldStamp);
        stamp = child.WorldStamp;
        // A step of 1e-7 would be lost in a comparison with a tolerance, yet it must count.
        root.LocalPosition = new Vector3(-0f, 1e-7f, 0f);
        Assert.NotEqual(stamp, child.WorldStamp);
    }
}
