using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Interface;

namespace Vandel.Game.Tests.Presentation;

/// <summary>The ball and the enemies stand out from the ground in each of the 31 palettes, as far as the palette's colours allow.</summary>
public sealed class LegibleSpriteTests
{
    private static Color ColourOf(eColorPalettes palette, ColorRole role) => role switch
    {
        ColorRole.Normal => PaletteManager.instance!.GetPrimaryColor(palette),
        ColorRole.Accent => PaletteManager.instance!.GetAccentColor(palette),
        _ => PaletteManager.instance!.GetSecondaryColor(palette),
    };

    private static IEnumerable<GameObject> All(Scene scene) => scene.Objects.Where(o => o.Transform.Parent is null).SelectMany(Below);

    private static IEnumerable<GameObject> Below(GameObject go) => go.Transform.Children.SelectMany(c => Below(c.GameObject)).Prepend(go);

    [Fact]
    public void Every_ball_and_enemy_sprite_is_kept_legible()
    {
        using var game = new MenuScene(wholeGame: true);
        var bare = All(game.Scene)
            .Where(o => (o.Name == "Model" || o.Name == "Visual" || o.Name == "PlayerDuet" || o.Name == "Spikes" || o.Name == "Dot")
                        && o.GetComponent<SpriteRenderer>() is { } s && s.Role != ColorRole.Normal && o.GetComponent<LegibleSprite>() is null)
            .Select(o => (o.Transform.Parent?.Parent?.GameObject.Name ?? "") + "/" + o.Name)
            .Distinct()
            .ToList();
        Assert.True(bare.Count == 0, "Sprites on the ground without a legible colour: " + string.Join(", ", bare));
        Assert.Contains(All(game.Scene), o => o.GetComponent<LegibleSprite>() is not null && o.GetComponentInParent<PlayerManager>() is not null);
    }

    [Fact]
    public void A_legible_sprite_reads_on_the_ground_in_every_palette_as_far_as_the_palette_allows()
    {
        using var game = new MenuScene(wholeGame: true);
        var go = game.Scene.CreateObject("Probe");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Shape = ShapeKind.Circle;
        sprite.Role = ColorRole.Inverse;
        go.AddComponent<LegibleSprite>();
        var faults = new List<string>();
        for (var palette = eColorPalettes.Monochrome; palette < eColorPalettes.Count; palette++)
        {
            PaletteManager.instance!.SetColorPalette(palette, false);
            game.Frames(45);
            var ground = ColourOf(palette, ColorRole.Normal);
            float ratio = PaletteContrast.Ratio(ColourOf(palette, sprite.Role), ground);
            float best = MathF.Max(PaletteContrast.Ratio(ColourOf(palette, ColorRole.Inverse), ground), PaletteContrast.Ratio(ColourOf(palette, ColorRole.Accent), ground));
            if (ratio < MathF.Min(best, PaletteContrast.LegibleRatio) - 1e-4f) faults.Add($"{palette}: {sprite.Role} at {ratio:0.00}:1");
            // Where the template's colour reads, it stays.
            if (PaletteContrast.Ratio(ColourOf(palette, ColorRole.Inverse), ground) >= PaletteContrast.LegibleRatio && sprite.Role != ColorRole.Inverse)
                faults.Add($"{palette}: left the inverse colour, which reads");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
