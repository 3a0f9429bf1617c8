/*
 * Drives the palette picker through real taps in a paused endless run and reads back its buttons,
 * its orbs and the current palette. Palettes are unlocked before the page opens, since the list is
 * built on opening and shows what is unlocked at that moment. The helpers look objects up by path
 * on each call, so they also work after a rebuild has replaced the buttons. Time is stepped in
 * frames while the game stands still, which shows that the colour blend and the spring both follow
 * the real clock.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Pause;

/// <summary>The pause-time palette picker: its rebuild on every opening, its presses, its buttons on three screens, and the spring of a pressed button and the make-up of its orb.</summary>
public sealed class PalettePickerTests
{
    private const string Page = InterfaceBuilder.PauseCanvasName + "/PalettePage";
    private const string Palettes = Page + "/Palettes";

    private static PaletteScreen Picker(PauseScene game) => game.Get<PaletteScreen>(Palettes);

    /// <summary>
    /// Reads the names from the hierarchy in child order, and skips destroyed objects so that a
    /// button thrown away by a rebuild is not counted if it is still listed.
    /// </summary>
    private static List<string> Buttons(PauseScene game) =>
        game.Object(Palettes).Transform.Children.Select(c => c.GameObject).Where(g => !g.IsDestroyed).Select(g => g.Name).ToList();

    /// <summary>
    /// The order matters: the palette button shows in the endless modes only, and it can be tapped
    /// only once Escape has brought up the pause screen.
    /// </summary>
    private static void Open(PauseScene game)
    {
        game.StartRun(eChallenges.Endless);
        game.PressKey(Key.Escape);
        game.Tap(PauseScene.PaletteButton);
    }

    [Fact]
    public void Each_opening_rebuilds_one_button_per_palette_unlocked_then()
    {
        using var game = new PauseScene();
        game.Palettes.UnlockColorPalette(eColorPalettes.Monochrome);
        Open(game);
        Assert.Equal(["Monochrome"], Buttons(game));
        var first = Picker(game).paletteOrbs.Single();
        Assert.True(first.Orb!.IsIdling);

        game.Tap(Page + "/Back");
        // The orb of the closed page is kept in a variable, so the test can see that closing stops
        // its idling and switches its object off.
        Assert.False(first.Orb.IsIdling);
        Assert.False(first.Orb.GameObject.ActiveSelf);
        game.Palettes.UnlockColorPalette(eColorPalettes.Lava);
        game.Palettes.UnlockColorPalette(eColorPalettes.Sepia);
        // The page is opened, closed and opened again, so a rebuild that added to the old buttons
        // instead of replacing them would show more than the three expected names.
        game.Tap(PauseScene.PaletteButton);
        game.Tap(Page + "/Back");
        game.Tap(PauseScene.PaletteButton);

        var names = Buttons(game);
        // Buttons follow the numeric order of the enum, not the order of unlocking, which here was
        // Monochrome, Lava, Sepia.
        var expected = new[] { eColorPalettes.Monochrome, eColorPalettes.Sepia, eColorPalettes.Lava }.OrderBy(p => (int)p).Select(p => p.ToString());
        Assert.Equal(expected, names);
        var orbs = Picker(game).paletteOrbs;
        // The component's own list must agree with the hierarchy in both content and order, or
        // stale orbs would linger in it.
        Assert.Equal(names, orbs.Select(o => o.GameObject.Name));
        Assert.All(orbs, o => Assert.True(o.Orb!.IsIdling));
        // Each orb painted in its own palette.
        var sepia = orbs.Single(o => o.GameObject.Name == nameof(eColorPalettes.Sepia)).Orb!;
        Assert.Equal(PaletteCatalogue.Normal(eColorPalettes.Sepia), sepia.primaryRend[0].Color);
        Assert.Equal(PaletteCatalogue.Inverse(eColorPalettes.Sepia), sepia.secondaryRend[0].Color);
    }

    [Fact]
    public void A_press_switches_the_palette_unless_a_transition_is_running()
    {
        using var game = new PauseScene();
        game.Palettes.UnlockColorPalette(eColorPalettes.Sepia);
        game.Palettes.UnlockColorPalette(eColorPalettes.Lava);
        Open(game);

        // A press starts a blend on the real clock; a press during it is ignored and does not spring.
        game.Tap(Palettes + "/Lava");
        Assert.True(game.Palettes.IsInColorTransition);
        // Sepia's scale is taken before the ignored press and compared after it, so even a spring
        // that had just begun would show.
        var resting = game.Object(Palettes + "/Sepia").Transform.LocalScale;
        game.Tap(Palettes + "/Sepia");
        Assert.Equal(eColorPalettes.Lava, game.Palettes.GetColorPalette());
        Assert.Equal(resting, game.Object(Palettes + "/Sepia").Transform.LocalScale);

        // By now the blend has ended and Lava's own 1.5 s spring is over too, which lets Lava's
        // button serve as the resting size below.
        game.Seconds(1.5);
        Assert.False(game.Palettes.IsInColorTransition);
        game.Tap(Palettes + "/Sepia");
        Assert.Equal(eColorPalettes.Sepia, game.Palettes.GetColorPalette());
        // The pressed button springs, on real time although the game is paused.
        Assert.True(PauseManager.Paused);
        // Six frames are 0.1 s, early in the outward swing, so the pressed button must already
        // differ from the resting one.
        game.Frames(6);
        Assert.NotEqual(game.Object(Palettes + "/Lava").Transform.LocalScale, game.Object(Palettes + "/Sepia").Transform.LocalScale);
        game.Seconds(1.5);
        Assert.Equal(game.Object(Palettes + "/Lava").Transform.LocalScale, game.Object(Palettes + "/Sepia").Transform.LocalScale);
    }

    [Theory]
    [InlineData(390, 844)]
    [InlineData(844, 390)]
    [InlineData(1280, 800)]
    public void Every_palette_button_fits_on_the_page_apart_and_finger_sized(int width, int height)
    {
        using var game = new PauseScene(width: width, height: height);
        // Runs from Monochrome up to but not including Count, so the page is tested at its
        // fullest.
        for (var p = eColorPalettes.Monochrome; p < eColorPalettes.Count; p++) game.Palettes.UnlockColorPalette(p);
        Open(game);
        game.Frames(2);

        var area = PauseScreenTests.ScreenRect(game.Get<UiRect>(Palettes));
        var buttons = Picker(game).paletteOrbs.Select(o => PauseScreenTests.ScreenRect(o.GetComponent<UiRect>()!)).ToList();
        // The fixed count also keeps the loops below from passing on an empty list. A palette
        // added to the enum changes this number.
        Assert.Equal(31, buttons.Count);
        foreach (var b in buttons)
        {
            Assert.True(b.Min.X >= area.Min.X - 0.5f && b.Min.Y >= area.Min.Y - 0.5f && b.Max.X <= area.Max.X + 0.5f && b.Max.Y <= area.Max.Y + 0.5f,
                $"{b} is off the page {area} on {width}x{height}");
            // Larger than a fingertip on a phone.
            Assert.True(b.Width >= 56f && b.Height >= 56f, $"{b} is too small on {width}x{height}");
        }
        // Starting j at i + 1 compares each pair once: 31 buttons give 31 * 30 / 2 = 465 pairs.
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                var overlap = buttons[i].Intersect(buttons[j]);
                // Two buttons count as overlapping only when the shared area is over half a pixel
                // in both directions, so edges that touch or round into each other pass.
                Assert.True(overlap.Width <= 0.5f || overlap.Height <= 0.5f, $"Buttons {i} and {j} overlap on {width}x{height}");
            }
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
        for (int i = 0; i < 90; i++)
        {
            game.Frames(1);
            // The offset is a difference in scale, not a ratio: 1.25 means the scale grew by 1.25
            // over its resting value.
            float offset = button.LocalScale.X - rest;
            if (offsets.Count == 0 || offset > offsets.Max()) peakFrame = i;
            offsets.Add(offset);
        }

        // Out by 1.25 and back past the rest by 0.15 of half of it: two swings in 1.5 s.
        Assert.True(MathF.Abs(offsets.Max() - 1.25f) < 0.01f, $"a pressed button springs out by 1.25, got {offsets.Max()}");
        // The lowest offset is negative, so adding the expected 1.25 * 0.15 * 0.5 = 0.09375 should
        // bring the sum close to zero.
        Assert.True(MathF.Abs(offsets.Min() + 1.25f * 0.15f * 0.5f) < 0.01f, $"a pressed button springs back past its rest by 0.094, got {-offsets.Min()}");
        Assert.InRange(peakFrame, 27, 32);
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
        // The enlargement belongs to the parent, and the orb sits at its centre, so the orb's own
        // scale stays free of the factor 45.
        Assert.Equal(new Vector3(45f), orb.Transform.Parent!.LocalScale);
        Assert.Equal(Vector3.Zero, orb.Transform.LocalPosition);
        Assert.NotEmpty(orb.complementaryRend);
        // The accent is compared at full opacity, so a part in the right colour but partly
        // transparent fails.
        Assert.All(orb.complementaryRend, r => Assert.True(r.Color == PaletteCatalogue.Accent(eColorPalettes.Lava).WithAlpha(1f),
            $"a Lava orb's accent parts wear Lava's accent, got {r.Color}"));
    }
}
