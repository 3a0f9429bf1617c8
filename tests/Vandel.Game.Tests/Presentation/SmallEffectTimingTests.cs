/*
 * Pins down when the hoops failure mark grows, holds and shrinks, and how long a FadeInDelay with
 * untouched settings lasts. Both tests step a PaletteScene at sixty frames a second and sample
 * inside each phase and close to its edges. The frame counts add up through a test, so changing
 * one moves every later sample.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Presentation;

/// <summary>The times of the hoops failure mark's pop and of a delayed fade left at its defaults.</summary>
public sealed class SmallEffectTimingTests
{
    [Fact]
    public void The_hoops_mark_holds_its_full_size_until_one_and_a_half_seconds_then_shrinks_and_fades_over_one()
    {
        using var s = new PaletteScene();
        var fail = s.Object(EffectTemplates.HoopsFailName);
        var mark = s.Object(EffectTemplates.HoopsFailName + "/Mark");
        var sprite = mark.GetComponent<SpriteRenderer>()!;

        PaletteScene.Raise(typeof(Enemy_Ring), nameof(Enemy_Ring.OnPlayerDeath_RingEnemyHoops), true);
        // A quarter second is halfway through the growth, so the size must lie strictly between
        // nothing and 0.75.
        s.Frames(15);
        Assert.True(mark.Transform.LocalScale.X is > 0.01f and < 0.749f, $"the mark grows over 0.5 s, it is at {mark.Transform.LocalScale.X} a quarter second in");
        // The parent object is turned while the mark grows, and again while it shrinks.
        Assert.NotEqual(Quaternion.Identity, fail.Transform.Rotation);
        // Frame 90, at 1.5 s, is the last moment of the hold.
        s.Frames(75);
        Assert.True(MathF.Abs(mark.Transform.LocalScale.X - 0.75f) < 1e-4f && MathF.Abs(sprite.Color.A - 1f) < 1e-4f,
            $"the mark holds 0.75 at full alpha until 1.5 s, it is at {mark.Transform.LocalScale.X} and {sprite.Color.A}");
        s.Frames(30);
        Assert.True(mark.Transform.LocalScale.X is > 0.01f and < 0.749f && sprite.Color.A is > 0.01f and < 0.999f,
            $"the mark shrinks and fades over 1 s from 1.5 s, it is at {mark.Transform.LocalScale.X} and {sprite.Color.A} at 2 s");
        Assert.NotEqual(Quaternion.Identity, fail.Transform.Rotation);
        // Frame 149 is one short of 2.5 s, so the mark must still be active and have some size.
        s.Frames(29);
        Assert.True(mark.ActiveSelf && mark.Transform.LocalScale.X > 0f, "the mark is still shrinking just before 2.5 s");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_delayed_fade_left_at_its_defaults_takes_six_seconds_to_full_alpha(bool withText)
    {
        using var s = new PaletteScene();
        var go = s.Scene.CreateObject("Caption");
        var group = go.AddComponent<FadingGroup>();
        group.Alpha = 0f;
        Text? text = null;
        if (withText)
        {
            text = go.AddComponent<Text>();
            text.Alpha = 0f;
        }
        // No field is set after adding the component, so the timing below rests on its defaults
        // alone.
        go.AddComponent<FadeInDelay>();
        float Alpha() => text?.Alpha ?? group.Alpha;

        s.Frames(60 * 3 + 1);
        Assert.True(Alpha() is > 0.01f and < 0.99f, $"a default fade is under way 3 s in, it is at {Alpha()}");
        // Frame 355 is about 5.92 s and must fall short of full alpha; frame 362 is just past 6 s
        // and must have reached it.
        s.Frames(60 * 3 - 6);
        Assert.True(Alpha() < 1f, $"a default fade lasts 6 s, it is in already at 5.9 s");
        s.Frames(7);
        Assert.True(Alpha() == 1f, $"a default fade ends at alpha 1 after 6 s, it is at {Alpha()}");
    }
}
