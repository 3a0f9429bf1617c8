using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

/// <summary>
/// Every text of the game reads on what it lies on, in each of the 31 palettes: at least 3:1 (large
/// text) wherever one of the palette's colours reaches it on that ground, and otherwise the colour
/// that comes nearest; the in-game texts, faint when shown, keep a full-strength outline.
/// </summary>
public sealed class LegibilityTests
{
    private static Color ColourOf(eColorPalettes palette, ColorRole role) => role switch
    {
        ColorRole.Normal => PaletteManager.instance!.GetPrimaryColor(palette),
        ColorRole.Accent => PaletteManager.instance!.GetAccentColor(palette),
        _ => PaletteManager.instance!.GetSecondaryColor(palette),
    };

    // What a text lies on: the nearest opaque pad above it in the hierarchy, else the screen's colour.
    private static ColorRole GroundOf(Text text)
    {
        for (var t = text.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Image>() is { Alpha: >= 0.5f } && t.GameObject.GetComponent<UiPaletteColor>() is { } pad)
                return UiPaletteColor.RoleOf(pad.WornType());
        return ColorRole.Normal;
    }

    private static string PathOf(Transform t) => t.Parent is null ? t.GameObject.Name : PathOf(t.Parent) + "/" + t.GameObject.Name;

    [Fact]
    public void Every_text_reads_on_its_ground_in_every_palette_as_far_as_the_palettes_colours_allow()
    {
        using var game = new MenuScene(wholeGame: true);
        var texts = game.Scene.Objects
            .Where(o => o.Transform.Parent is null)
            .SelectMany(o => o.GetComponentsInChildren<Text>(includeInactive: true))
            .Where(t => t.GameObject.GetComponent<UiPaletteColor>() is not null)
            .ToList();
        Assert.True(texts.Count > 50, $"Only {texts.Count} texts were found.");
        var faults = new List<string>();

        for (var palette = eColorPalettes.Monochrome; palette < eColorPalettes.Count; palette++)
        {
            PaletteManager.instance!.SetColorPalette(palette, false);
            game.Frames(45); // past the half-second blend
            foreach (var text in texts)
            {
                // A hidden text takes its colour when it is shown, as its showing does.
                if (!text.GameObject.ActiveInHierarchy) text.GameObject.GetComponent<UiPaletteColor>()!.UpdateColor();
                var ground = GroundOf(text);
                var g = ColourOf(palette, ground);
                float ratio = PaletteContrast.Ratio(ColourOf(palette, text.Role), g);
                float best = 0f;
                foreach (var role in new[] { ColorRole.Normal, ColorRole.Inverse, ColorRole.Accent })
                    if (role != ground) best = MathF.Max(best, PaletteContrast.Ratio(ColourOf(palette, role), g));
                float needed = MathF.Min(best, PaletteContrast.LegibleRatio);
                if (ratio < needed - 1e-4f)
                    faults.Add($"{palette}: {PathOf(text.Transform)} ({text.Role} on {ground}) reads at {ratio:0.00}:1 where {needed:0.00}:1 is possible");
            }
        }
        Assert.True(faults.Count == 0, $"Texts that do not read ({faults.Count}):\n" + string.Join("\n", faults.Take(40)));
    }

    /// <summary>
    /// Where none of a palette's colours reaches 3:1 on a text's or a mark's ground, the page draws
    /// it in a shade of its own colour that does: each legible graphic tells the page its ground
    /// (with the pale pad over it), and what it is then seen in reads at 3:1 in all 31 palettes.
    /// </summary>
    [Fact]
    public void Every_legible_text_and_mark_is_seen_at_three_to_one_on_its_ground_in_every_palette_shaded_where_it_must_be()
    {
        using var game = new MenuScene(wholeGame: true);
        var graphics = game.Scene.Objects
            .Where(o => o.Transform.Parent is null)
            .SelectMany(o => o.GetComponentsInChildren<UiGraphic>(includeInactive: true))
            .Where(g => g.GameObject.GetComponent<UiPaletteColor>() is { legible: true })
            .ToList();
        Assert.Contains(graphics, g => g is Image);
        var faults = new List<string>();
        int shaded = 0;
        for (var palette = eColorPalettes.Monochrome; palette < eColorPalettes.Count; palette++)
        {
            PaletteManager.instance!.SetColorPalette(palette, false);
            game.Frames(45);
            foreach (var g in graphics)
            {
                if (!g.GameObject.ActiveInHierarchy) g.GameObject.GetComponent<UiPaletteColor>()!.UpdateColor();
                if (g.ReadOn == ColorRole.Explicit)
                {
                    faults.Add($"{PathOf(g.Transform)} does not tell the page what it lies on");
                    continue;
                }
                var ground = ColourOf(palette, g.ReadOn);
                if (g.ReadOnTintAlpha > 0f) ground = PaletteContrast.Over(ColourOf(palette, g.ReadOnTint), g.ReadOnTintAlpha, ground);
                var ink = ColourOf(palette, g.Role);
                var seen = PaletteContrast.ShownOn(ink, ground);
                if (!seen.Equals(ink)) shaded++;
                float ratio = PaletteContrast.Ratio(seen, ground);
                if (ratio < PaletteContrast.LegibleRatio)
                    faults.Add($"{palette}: {PathOf(g.Transform)} ({g.Role} on {g.ReadOn}) is seen at {ratio:0.00}:1");
            }
        }
        Assert.True(faults.Count == 0, $"Graphics that do not read ({faults.Count}):\n" + string.Join("\n", faults.Take(40)));
        Assert.True(shaded > 0, "No palette needed a shade.");
    }

    /// <summary>
    /// Through a palette's sweep the page draws the new palette inside the front and the old one
    /// outside it: the in-game number and a menu label wear, every frame, a colour that reads in
    /// the palette drawn where they are, not the one chosen for the other.
    /// </summary>
    [Theory]
    [InlineData(eColorPalettes.Sepia, eColorPalettes.Monochrome)]
    [InlineData(eColorPalettes.Monochrome, eColorPalettes.Sepia)]
    public void Through_a_sweep_a_text_reads_in_the_palette_drawn_where_it_is(eColorPalettes from, eColorPalettes to)
    {
        using var game = new MenuScene(wholeGame: true);
        PaletteManager.instance!.SetColorPalette(from, false);
        game.Frames(45);
        var texts = new[] { game.Score.GetComponent<Text>()!, game.Object("MenuCanvas/Quit/QuitButton/Text").GetComponent<Text>()! };
        var faults = new List<string>();
        bool sawOld = false;
        SweepWatch.Through(game, to, (frame, drawsNew) =>
        {
            foreach (var text in texts)
            {
                bool isNew = drawsNew(text.Transform.Position);
                sawOld |= !isNew;
                var palette = isNew ? to : from;
                if (!SweepWatch.ReadsAsWellAsItCan(palette, text.Role, out float ratio))
                    faults.Add($"frame {frame}: {text.GameObject.Name} drawn in {palette}'s {text.Role} at {ratio:0.00}:1");
            }
        });
        Assert.True(sawOld, "The front never left a text in the old palette.");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
    }

    [Fact]
    public void The_in_game_texts_are_outlined_at_full_strength_once_faded_in()
    {
        using var game = new MenuScene();
        var score = game.Score;
        var texts = new[] { score.GetComponent<Text>()!, score.ScoreObjectiveText!, score.SurviveObjectiveText!, score.TimeAttackObjectiveText!,
            score._challengeText!, score._completeText! };
        foreach (var text in texts)
            Assert.True(text.Outline * UI_ScoreUpdater.DEFAULT_COLOR_FADE >= 1f - 1e-5f,
                $"{text.GameObject.Name} has an outline of {text.Outline * UI_ScoreUpdater.DEFAULT_COLOR_FADE:0.00} strength at its shown alpha.");
    }
}
