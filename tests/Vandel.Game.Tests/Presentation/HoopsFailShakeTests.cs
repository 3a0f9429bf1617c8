/*
 * Raises the ring enemy's hoops death event in a palette scene and follows the failure mark frame
 * by frame, at 60 frames a second. The shake is read from the rotation of the outer object, while
 * growth, shrinking and fading are read from its child, Mark. Frame counts add up within a test,
 * so changing one step moves every later check.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Presentation;

/// <summary>The hoops failure mark: how far its shake turns it and that it dies away, and its growth, hold and leaving.</summary>
public sealed class HoopsFailShakeTests
{
    /// <summary>
    /// The whole turn of a rotation about any axis, from 0 to 180 degrees. W is the cosine of half
    /// the angle, so 0.9063 gives 2 × 25 = 50. The absolute value makes q and -q, the same
    /// rotation, give the same angle, and the clamp keeps rounding above 1 from turning Acos into
    /// NaN.
    /// </summary>
    private static float Angle(Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void A_hoops_failure_shakes_its_mark_by_up_to_fifty_degrees_and_dies_away_over_two_and_a_half_seconds()
    {
        using var s = new PaletteScene();
        var fail = s.Object(EffectTemplates.HoopsFailName);
        PaletteScene.Raise(typeof(Enemy_Ring), nameof(Enemy_Ring.OnPlayerDeath_RingEnemyHoops), true);

        var angles = new List<float>();
        for (int i = 0; i < 150; i++)
        {
            s.Frames(1);
            angles.Add(Angle(fail.Transform.Rotation));
        }
        float early = angles.Take(30).Max();
        // Frames 121 to 149; the 150th is left out because it must already be straight.
        float late = angles.Skip(120).Take(29).Max();
        Assert.True(early > 35f && early <= 50.5f, $"in its first half second the mark turns by up to 50 degrees; it turned {early} at most");
        // With an early peak of 40 degrees, the late one must lie between 0.5 and 10.
        Assert.True(late < 0.25f * early && late > 0.5f, $"in its last half second the shake has died down but still moves; it turned {late} at most");
        Assert.True(angles[^1] < 1e-3f, $"2.5 s in, the mark is straight again; it is at {angles[^1]} degrees");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hoops_failure_mark_grows_holds_its_full_size_and_colour_until_one_and_a_half_seconds_then_shrinks_and_fades_over_one(bool isLeft)
    {
        using var s = new PaletteScene();
        var fail = s.Object(EffectTemplates.HoopsFailName);
        var mark = s.Object(EffectTemplates.HoopsFailName + "/Mark");
        var sprite = mark.GetComponent<SpriteRenderer>()!;
        PaletteScene.Raise(typeof(Enemy_Ring), nameof(Enemy_Ring.OnPlayerDeath_RingEnemyHoops), isLeft);

        // Halfway through the growth, so the bounds shut out both a mark not yet growing and one
        // already at full size.
        s.Frames(15);
        Assert.True(mark.Transform.LocalScale.X is > 0.01f and < 0.749f, $"the mark grows over 0.5 s, it is at {mark.Transform.LocalScale.X} a quarter second in");
        Assert.NotEqual(Quaternion.Identity, fail.Transform.Rotation);
        s.Frames(74);
        Assert.True(MathF.Abs(mark.Transform.LocalScale.X - 0.75f) < 1e-4f && MathF.Abs(sprite.Color.A - 1f) < 1e-4f,
            $"1.48 s in, the mark still shows at 0.75 and full alpha; it is at {mark.Transform.LocalScale.X} and {sprite.Color.A}");
        // Frame 90 (15 + 74 + 1), exactly 1.5 s: the last frame at full size.
        s.Frames(1);
        Assert.True(MathF.Abs(mark.Transform.LocalScale.X - 0.75f) < 1e-4f && MathF.Abs(sprite.Color.A - 1f) < 1e-4f,
            $"the mark holds 0.75 at full alpha until 1.5 s, it is at {mark.Transform.LocalScale.X} and {sprite.Color.A}");
        s.Frames(14);
        Assert.True(mark.Transform.LocalScale.X < 0.75f && sprite.Color.A < 1f, "from 1.5 s the mark shrinks and fades away");
        // Frame 120, halfway through the leaving, so neither scale nor alpha may be at either end.
        s.Frames(16);
        Assert.True(mark.Transform.LocalScale.X is > 0.01f and < 0.749f && sprite.Color.A is > 0.01f and < 0.999f,
            $"the mark shrinks and fades over 1 s from 1.5 s, it is at {mark.Transform.LocalScale.X} and {sprite.Color.A} at 2 s");
        Assert.NotEqual(Quaternion.Identity, fail.Transform.Rotation);
        // Frame 149, one short of 2.5 s.
        s.Frames(29);
        Assert.True(mark.ActiveSelf && mark.Transform.LocalScale.X > 0f, "the mark is still shrinking just before 2.5 s");
    }
}
