using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Interface;

namespace Vandel.Game.Tests.Presentation;

/// <summary>
/// The ball and the enemies stand out from the ground in each of the 31 palettes, as far as the
/// palette's colours allow, except in the palettes whose looks are their difficulty, where they keep
/// the colours they were made in; and through a palette's sweep each wears the colour chosen for
/// the palette the page draws where it is.
/// </summary>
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
            // Those hide the play on purpose: the next test holds them.
            if (PaletteCatalogue.LooksAreItsDifficulty(palette)) continue;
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

    /// <summary>Fog's fog, Blackout's dark halves and Glitch's bursts are the challenge: the ball and the enemies are not lit up against them.</summary>
    [Theory]
    [InlineData(eColorPalettes.Fog)]
    [InlineData(eColorPalettes.Blackout)]
    [InlineData(eColorPalettes.Glitch)]
    public void In_a_palette_whose_looks_are_its_difficulty_the_ball_and_the_enemies_keep_the_colours_they_were_made_in(eColorPalettes palette)
    {
        using var game = new MenuScene(wholeGame: true);
        // A sprite made in each colour, as the ball's and the enemies' are, on the field.
        var made = new[] { ColorRole.Inverse, ColorRole.Accent, ColorRole.Normal }.ToDictionary(role => role, role =>
        {
            var go = game.Scene.CreateObject("Probe" + role);
            var sprite = go.AddComponent<SpriteRenderer>();
            sprite.Shape = ShapeKind.Circle;
            sprite.Role = role;
            go.AddComponent<LegibleSprite>();
            return sprite;
        });

        PaletteManager.instance!.SetColorPalette(palette, false);
        game.Frames(45);

        foreach (var (role, sprite) in made)
            Assert.True(sprite.Role == role, $"In {palette} a sprite made in {role} wears {sprite.Role}.");
    }

    public static readonly TheoryData<eColorPalettes, eColorPalettes> Sweeps = new()
    {
        { eColorPalettes.Sepia, eColorPalettes.Monochrome },
        { eColorPalettes.Monochrome, eColorPalettes.Sepia },
        { eColorPalettes.Watermelon, eColorPalettes.Toxic },
        { eColorPalettes.Latte, eColorPalettes.Blu },
    };

    /// <summary>
    /// A radial change during a run draws the new palette inside its front and the old one outside
    /// it. A ball-sized sprite near the centre and one far out, each as the page draws it on each
    /// side of the front, stand out from the ground drawn there, every frame of the sweep.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sweeps))]
    public void Through_a_sweep_a_legible_sprite_reads_on_the_ground_drawn_where_it_is(eColorPalettes from, eColorPalettes to)
    {
        using var game = new MenuScene(wholeGame: true);
        PaletteManager.instance!.SetColorPalette(from, false);
        game.Frames(45);
        var probes = new[] { new System.Numerics.Vector3(1f, 0.5f, 0f), new System.Numerics.Vector3(7f, 3.5f, 0f) }.Select(p =>
        {
            var go = game.Scene.CreateObject("Probe");
            go.Transform.Position = p;
            var sprite = go.AddComponent<SpriteRenderer>();
            sprite.Shape = ShapeKind.Circle;
            sprite.Role = ColorRole.Inverse;
            go.AddComponent<LegibleSprite>();
            return sprite;
        }).ToList();
        game.Frames(1);

        var faults = new List<string>();
        int outside = 0, inside = 0;
        SweepWatch.Through(game, to, (frame, drawsNew) =>
        {
            foreach (var probe in probes)
            {
                var p = probe.Transform.Position;
                bool isNew = drawsNew(p);
                if (isNew) inside++; else outside++;
                var palette = isNew ? to : from;
                if (!SweepWatch.ReadsAsWellAsItCan(palette, probe.Role, out float ratio))
                    faults.Add($"frame {frame}: at {p} the page draws {palette}'s {probe.Role} at {ratio:0.00}:1");
            }
        });
        Assert.True(outside > 0 && inside > 0, "The sweep was never seen on both sides of a probe.");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
    }
}
