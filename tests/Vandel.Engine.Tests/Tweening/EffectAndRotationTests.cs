/*
 * Checks tweens that act on a transform: shakes and punches, which must return to where they
 * began, and rotations, which must take the right way round. Each test starts a tween on an object
 * in a fresh scene, advances the scene in fixed steps and reads the transform back, so timing
 * depends only on the step size and the number of frames. Angles are compared through
 * MathEx.DeltaAngle, since 0 and 360 are the same direction.
 */
using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Tweens;

public sealed class EffectAndRotationTests
{
    /// <summary>
    /// The names do more than label the rows: the test looks for "position", "3D" and "snapping" in
    /// them to choose its extra checks. A new effect needs an entry here and in Effects, and a name
    /// that fits those checks.
    /// </summary>
    private static Tween Start(Transform t, string effect) => effect switch
    {
        "shake position" => t.ShakePosition(0.25f, 0.08f, 16, 90f),
        "shake position, snapping" => t.ShakePosition(0.5f, new Vector3(3f, 3f, 0f), 10, 90f, snapping: true),
        "shake position 3D, no fade" => t.ShakePosition(0.4f, new Vector3(0.5f), 10, 45f, fadeOut: false),
        "shake rotation" => t.ShakeRotation(0.5f, 100f, 5, 50f),
        "shake rotation 3D" => t.ShakeRotation(2.5f, new Vector3(60f), 7, 90f),
        "punch scale" => t.PunchScale(t.LocalScale * 0.2f, 0.5f, 1, 0.2f),
        "punch scale, springy" => t.PunchScale(new Vector3(1.25f), 1.5f, 2, 0.15f),
        _ => throw new ArgumentOutOfRangeException(nameof(effect)),
    };

    public static TheoryData<string, double> Effects()
    {
        var data = new TheoryData<string, double>();
        foreach (var e in new[] { "shake position", "shake position, snapping", "shake position 3D, no fade", "shake rotation", "shake rotation 3D", "punch scale", "punch scale, springy" })
        foreach (var dt in new[] { 1 / 60.0, 1 / 30.0 })
            data.Add(e, dt);
        return data;
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Shakes_and_punches_move_and_end_exactly_at_their_start(string effect, double dt)
    {
        var scene = TestScenes.Create();
        var t = scene.Thing(at: new Vector3(1.5f, -2f, 0.25f));
        t.LocalRotation = MathEx.FromEuler(10f, 20f, 30f);
        t.LocalScale = new Vector3(1f, 2f, 1f);
        var position = t.LocalPosition;
        var rotation = t.LocalRotation;
        var scale = t.LocalScale;
        // Guards against an effect that does nothing, which would pass the end checks because it
        // never left its start.
        bool moved = false;
        var tween = Start(t, effect);

        while (tween.IsActive)
        {
            scene.Step(dt);
            // Rotations are compared by dot product because rounding alone can change their bits;
            // below 0.99999 means a turn of more than about half a degree.
            moved |= t.LocalPosition != position || MathF.Abs(Quaternion.Dot(t.LocalRotation, rotation)) < 0.99999f || t.LocalScale != scale;
            if (effect.Contains("position") && !effect.Contains("3D")) Assert.Equal(position.Z, t.LocalPosition.Z);
            // Checked only while the tween runs: the start x of 1.5 is not a whole number, and the
            // last step has to put exactly that back.
            if (effect.Contains("snapping") && tween.IsActive) Assert.Equal(MathF.Round(t.LocalPosition.X), t.LocalPosition.X);
        }

        Assert.True(moved);
        Assert.Equal(position, t.LocalPosition);
        Assert.Equal(scale, t.LocalScale);
        Assert.True(MathF.Abs(Quaternion.Dot(t.LocalRotation, rotation)) > 0.999999f);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_and_dies_down_when_fading()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        t.ShakePosition(1f, 0.5f, 20, 90f);
        float early = 0f, late = 0f;
        for (int frame = 1; frame <= 60; frame++)
        {
            scene.Step(1 / 60.0);
            float d = t.LocalPosition.Length();
            // The strength limits each axis, not the length. With x and y both at 0.5 the distance
            // is 0.5 * sqrt(2), about 0.707.
            Assert.True(d <= 0.5f * MathF.Sqrt(2f) + 1e-5f);
            if (frame <= 15) early = MathF.Max(early, d);
            if (frame > 45) late = MathF.Max(late, d);
        }

        // Makes sure the first quarter really shakes, so that the comparison with the last
        // quarter, frames 46 to 60, means something.
        Assert.True(early > 0.2f);
        Assert.True(late < early / 2f);
    }

    private static List<Vector3> Trajectory(ulong seed, bool drawGameplayFirst)
    {
        var scene = TestScenes.Create(seed);
        // Moves the gameplay stream on by one value. If shakes drew from that stream, the path
        // after this would differ.
        if (drawGameplayFirst) _ = scene.Random.Value;
        var t = scene.Thing();
        t.ShakePosition(0.5f, 1f, 12);
        var points = new List<Vector3>();
        for (int i = 0; i < 30; i++)
        {
            scene.Step(1 / 60.0);
            points.Add(t.LocalPosition);
        }
        return points;
    }

    [Fact]
    public void Shakes_are_deterministic_under_the_seed_and_never_draw_from_the_gameplay_stream()
    {
        Assert.Equal(Trajectory(7, false), Trajectory(7, false));
        Assert.NotEqual(Trajectory(7, false), Trajectory(8, false));
        Assert.Equal(Trajectory(7, false), Trajectory(7, drawGameplayFirst: true));

        // The other direction: after a shake has run its full half second, the next gameplay value
        // must equal that of a scene with the same seed that never had one.
        var scene = TestScenes.Create(3);
        var fresh = TestScenes.Create(3);
        scene.Thing().ShakeRotation(0.5f, 90f);
        scene.Run(30);
        Assert.Equal(fresh.Random.Value, scene.Random.Value);
    }

    /// <summary>
    /// From 350 to 10 is 20 degrees forward through 0, not 340 back. At exactly 180 both ways are
    /// equally long, so the sign decides: 0 to -180 passes 270, and 0 to 180 passes 90.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0f)]
    [InlineData(10f, 350f, 0f)]
    [InlineData(0f, -180f, 270f)]
    [InlineData(0f, 180f, 90f)]
    [InlineData(0f, 60f, 30f)]
    [InlineData(90f, -60f, 15f)]
    public void Local_z_turns_the_short_way_and_a_half_turn_goes_the_way_its_numbers_point(float from, float to, float middle)
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        t.LocalEulerAngles = new Vector3(0f, 0f, from);
        t.TweenLocalRotationZ(to, 1f).SetEase(Ease.Linear);

        scene.Run(30);
        Assert.Equal(0f, MathEx.DeltaAngle(middle, t.LocalEulerAngles.Z), 2);
        // One frame more than the second needs, so that the rounding in 60 sums of 1/60 cannot
        // leave the tween just short of its end.
        scene.Run(31);
        Assert.Equal(0f, MathEx.DeltaAngle(to, t.LocalEulerAngles.Z), 2);
    }

    [Fact]
    public void A_relative_turn_goes_beyond_a_full_turn_and_keeps_the_other_axes()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        t.LocalEulerAngles = new Vector3(0f, 180f, 40f);
        var start = t.LocalRotation;
        var angles = new List<float>();
        // 1440 degrees is four full turns, so a short way to the final angle would be no movement
        // at all. Sampling once a second shows the half turns in between.
        t.TweenLocalRotationZBy(1440f, 8f).SetEase(Ease.Linear);

        for (int i = 0; i < 8; i++)
        {
            scene.Run(60);
            angles.Add(t.LocalEulerAngles.Z);
        }

        // 180° a second, from 40°.
        float[] expected = [220f, 40f, 220f, 40f, 220f, 40f, 220f, 40f];
        for (int i = 0; i < 8; i++) Assert.Equal(0f, MathEx.DeltaAngle(expected[i], angles[i]), 2);
        Assert.Equal(180f, t.LocalEulerAngles.Y, 2);
        Assert.True(MathF.Abs(Quaternion.Dot(start, t.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void A_world_rotation_takes_the_shortest_way_under_a_turned_parent()
    {
        var scene = TestScenes.Create();
        var parent = scene.Thing("Parent");
        parent.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        var child = scene.CreateObject("Child", parent).Transform;
        child.Rotation = MathEx.FromEuler(0f, 0f, 30f);
        // The world angle goes from 30 down to 300, which is 90 degrees back through 0, so halfway
        // is 345. The other way is 270 degrees and would pass 165.
        child.TweenRotation(new Vector3(0f, 0f, 300f), 1f).SetEase(Ease.Linear);

        scene.Run(30);
        Assert.Equal(0f, MathEx.DeltaAngle(345f, child.EulerAngles.Z), 2);
        scene.Run(31);
        Assert.Equal(0f, MathEx.DeltaAngle(300f, child.EulerAngles.Z), 2);
    }
}
