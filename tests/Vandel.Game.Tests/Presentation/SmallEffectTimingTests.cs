using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Presentation;

/// <summary>The time of a delayed fade left at its defaults.</summary>
public sealed class SmallEffectTimingTests
{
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
        go.AddComponent<FadeInDelay>();
        float Alpha() => text?.Alpha ?? group.Alpha;

        s.Frames(60 * 3 + 1);
        Assert.True(Alpha() is > 0.01f and < 0.99f, $"a default fade is under way 3 s in, it is at {Alpha()}");
        s.Frames(60 * 3 - 6);
        Assert.True(Alpha() < 1f, $"a default fade lasts 6 s, it is in already at 5.9 s");
        s.Frames(7);
        Assert.True(Alpha() == 1f, $"a default fade ends at alpha 1 after 6 s, it is at {Alpha()}");
    }
}
