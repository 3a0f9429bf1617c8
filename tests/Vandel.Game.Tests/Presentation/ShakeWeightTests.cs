/*
 * Checks how strong and how long the camera shake is for each named setting and for a finale orb's
 * animation. Each test opens its ShakeScene first, because AddShakeRequest and the raised event
 * are static and take no scene. The result is then read from s.Shake with no frame stepped in
 * between, so the numbers are those the request set, before any time has passed.
 */
using Vandel.Game;
using Vandel.Game.Tests.Support;
using static Vandel.Game.ScreenShakeManager;

namespace Vandel.Game.Tests.Presentation;

/// <summary>The shake's named strengths and lengths, and the finale orb's shake that only the rainbow palette gives.</summary>
public sealed class ShakeWeightTests
{
    [Theory]
    // a named strength or length, and the shake it asks for at rest (the overflow share makes it 1.4 times)
    [InlineData("eVeryLow", 0.014f)]
    [InlineData("eLow", 0.022f)]
    [InlineData("eMedium", 0.038f)]
    [InlineData("eHigh", 0.05f)]
    [InlineData("eVeryHigh", 0.1f)]
    public void Each_named_strength_shakes_the_camera_by_its_own_amount(string name, float strength)
    {
        // The setting is looked up by its name as text, so a failing case can print which one is
        // wrong. A name that no longer exists as a public field fails here.
        float named = (float)typeof(eScreenShakeIntensity).GetField(name)!.GetValue(null)!;
        using var s = new ShakeScene();

        AddShakeRequest(named, 0.5f, true);

        Assert.True(MathF.Abs(1.4f * strength - s.Shake.CurrentIntensity) < 1e-6f,
            $"the strength {name} is {strength}: at rest it shakes by {1.4f * strength}, got {s.Shake.CurrentIntensity}");
    }

    [Theory]
    [InlineData("eSmall", 0.04f)]
    [InlineData("eMedium", 0.1f)]
    [InlineData("eBig", 0.25f)]
    public void Each_named_length_shakes_the_camera_for_its_own_time(string name, float length)
    {
        float named = (float)typeof(eScreenShakeDuration).GetField(name)!.GetValue(null)!;
        using var s = new ShakeScene();

        AddShakeRequest(0.05f, named, true);

        Assert.True(MathF.Abs(1.4f * length - s.Shake.CurrentDuration) < 1e-6f,
            $"the length {name} is {length} s: at rest it shakes for {1.4f * length} s, got {s.Shake.CurrentDuration}");
    }

    /// <summary>
    /// The expected numbers are what the shake manager holds, with the 1.4 share already in them:
    /// 0.07 is 1.4 times 0.05, and 0.14 is 1.4 times 0.1.
    /// </summary>
    [Theory]
    [InlineData(eColorPalettes.Rainbow, 0.07f, 0.14f)]
    [InlineData(eColorPalettes.Blackout, 0f, 0f)]
    [InlineData(eColorPalettes.Monochrome, 0f, 0f)]
    public void A_finale_orbs_animation_shakes_only_under_the_rainbow_palette(eColorPalettes palette, float strength, float length)
    {
        using var s = new ShakeScene();
        PaletteManager.instance!.SetColorPalette(palette, false);
        Assert.Equal(palette, PaletteManager.instance.GetColorPalette());

        TestWorld.Raise(typeof(FinaleFailObject), nameof(FinaleFailObject.OnAnimationStart));

        Assert.True(MathF.Abs(strength - s.Shake.CurrentIntensity) < 1e-6f && MathF.Abs(length - s.Shake.CurrentDuration) < 1e-6f,
            $"a finale orb's animation under {palette} shakes by {strength} for {length} s, got {s.Shake.CurrentIntensity} for {s.Shake.CurrentDuration} s");
        // The orb's shake must leave the clock at normal speed under all three palettes.
        Assert.Equal(1f, s.Scene.Clock.TimeScale);
    }
}
