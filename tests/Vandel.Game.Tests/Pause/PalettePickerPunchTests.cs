/*
 * Opens the pause-time palette picker in a fresh endless run and checks how a tapped button's
 * scale moves and how the orb on it is nested and coloured. Each test unlocks its palette before
 * it calls Open, because the picker makes its buttons for the palettes unlocked when the page
 * opens. The scale is then sampled frame by frame while the game stays paused, so the spring has
 * to run on real time.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Pause;

/// <summary>The spring of a pressed palette button and the make-up of its orb.</summary>
public sealed class PalettePickerPunchTests
{
    private const string Palettes = InterfaceBuilder.PauseCanvasName + "/PalettePage/Palettes";

    private static void Open(PauseScene game)
    {
        game.StartRun(eChallenges.Endless);
        game.PressKey(Key.Escape);
        game.Tap(PauseScene.PaletteButton);
    }

    [Fact]
    public void A_pressed_button_springs_out_by_a_quarter_and_a_little_back_in_over_one_and_a_half_seconds()
    {
        using var game = new PauseScene();
        game.Palettes.UnlockColorPalette(eColorPalettes.Sepia);
        Open(game);
        var button = game.Object(Palettes + "/Sepia").Transform;
        float rest = button.LocalScale.X;

        game.Tap(Palettes + "/Sepia");
        var offsets = new List<float>();
        int peakFrame = -1;
        // At the scene's default step of 1/60 s, 90 frames are the whole 1.5 s of the spring.
        for (int i = 0; i < 90; i++)
        {
            game.Frames(1);
            float offset = button.LocalScale.X - rest;
            // Frame i ends (i + 1) / 60 s after the tap's own frames, so a peak at 27 to 32 lies
            // about 0.47 to 0.55 s in, a third of the way.
            if (offsets.Count == 0 || offset > offsets.Max()) peakFrame = i;
            offsets.Add(offset);
        }

        // Out by 1.25 and back past the rest by 0.15 of half of it: two swings in 1.5 s.
        Assert.True(MathF.Abs(offsets.Max() - 1.25f) < 0.01f, $"a pressed button springs out by 1.25, got {offsets.Max()}");
        Assert.True(MathF.Abs(offsets.Min() + 1.25f * 0.15f * 0.5f) < 0.01f, $"a pressed button springs back past its rest by 0.094, got {-offsets.Min()}");
        Assert.InRange(peakFrame, 27, 32);
        // Exact equality: a spring that stopped slightly off its rest would shift the button a
        // little further with each press.
        Assert.Equal(rest, button.LocalScale.X);
        Assert.True(PauseManager.Paused);
    }

    [Fact]
    public void Each_orb_sits_in_a_holder_scaled_up_45_times_and_wears_its_palettes_accent_too()
    {
        using var game = new PauseScene();
        game.Palettes.UnlockColorPalette(eColorPalettes.Lava);
        Open(game);

        var orb = game.Get<PaletteScreen>(Palettes).paletteOrbs.Single(o => o.GameObject.Name == nameof(eColorPalettes.Lava)).Orb!;
        Assert.Equal(new Vector3(45f), orb.Transform.Parent!.LocalScale);
        Assert.Equal(Vector3.Zero, orb.Transform.LocalPosition);
        Assert.NotEmpty(orb.complementaryRend);
        Assert.All(orb.complementaryRend, r => Assert.True(r.Color == PaletteCatalogue.Accent(eColorPalettes.Lava).WithAlpha(1f),
            $"a Lava orb's accent parts wear Lava's accent, got {r.Color}"));
    }
}
