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
