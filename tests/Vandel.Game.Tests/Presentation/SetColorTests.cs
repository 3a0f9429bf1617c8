/*
 * Checks how SetColor paints the renderers, texts, images, particles and materials on its object
 * with a colour of the current palette. Each test opens a PaletteScene, puts a target and a
 * painter on an object, changes the palette and steps frames to see when and how the new colour
 * arrives. The frame counts follow the kind of change: a plain one is over after 30 frames, while
 * a radial one takes 90 for renderers that do not blend and 45 for those that do. Most checks use
 * the inverse choice, black under the starting palette.
 */
using Vandel.Engine;
using Vandel.Game;
using static Vandel.Game.Tests.Presentation.PaletteScene;

namespace Vandel.Game.Tests.Presentation;

public sealed class SetColorTests
{
    /// <summary>
    /// Builds an object with one target and its painter. The target gets its colour before the
    /// painter is added, so the painter finds the alpha it may have to keep, and the settings are
    /// made before the first frame paints with them.
    /// </summary>
    private static T Painted<T>(PaletteScene s, Action<SetColor> set, Color start, out SetColor painter) where T : Component, IColorTarget, new()
    {
        var go = s.Scene.CreateObject("Painted");
        var target = go.AddComponent<T>();
        target.Color = start;
        painter = go.AddComponent<SetColor>();
        set(painter);
        s.Frames(1); // the first frame repaints
        return target;
    }

    /// <summary>
    /// The secondary colour is what the inverse choice wears, so this is the expected end colour
    /// wherever a test paints with inverse.
    /// </summary>
    private static Color Lava(PaletteScene s) => s.Palettes.GetSecondaryColor(eColorPalettes.Lava);

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 1f)]
    public void The_target_keeps_its_alpha_through_every_change_unless_the_palette_colour_overrides_it(bool overrideAlpha, float alpha)
    {
        using var s = new PaletteScene();
        var sprite = Painted<SpriteRenderer>(s, c => { c.colorChoice = eColorType.inverse; c.overrideAlpha = overrideAlpha; },
            Color.White.WithAlpha(0.5f), out _);
        // The start colour was white at half alpha: the painter replaces the colour and, unless
        // told to override, leaves the 0.5.
        Assert.Equal(Color.Black.WithAlpha(alpha), sprite.Color);

        s.Palettes.SetColorPalette(eColorPalettes.Lava, false);
        // Long enough for a plain change to finish, so the check below sees the final colour.
        s.Frames(30);

        Assert.Equal(Lava(s).WithAlpha(alpha), sprite.Color);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 1f)]
    public void A_choice_outside_the_three_colours_wears_white(bool overrideAlpha, float alpha)
    {
        // The start colour is neither white nor opaque, so the result shows that white was painted
        // and where its alpha came from. GetNewColor gives opaque white in both rows, so the kept
        // alpha is applied only when painting.
        using var s = new PaletteScene();
        var sprite = Painted<SpriteRenderer>(s, c => { c.colorChoice = (eColorType)7; c.overrideAlpha = overrideAlpha; },
            new Color(0.2f, 0.3f, 0.4f, 0.5f), out var painter);

        Assert.Equal(Color.White.WithAlpha(alpha), sprite.Color);
        Assert.Equal(Color.White, painter.GetNewColor());
    }

    [Fact]
    public void Without_blending_the_old_colour_stays_until_the_change_is_over_and_goes_in_one_frame()
    {
        using var s = new PaletteScene();
        var sprite = Painted<SpriteRenderer>(s, c => c.colorChoice = eColorType.inverse, Color.White, out _);

        s.Palettes.SetColorPalette(eColorPalettes.Lava, true);
        // One frame short of the 90 a radial change takes, so the next frame alone must bring the
        // whole new colour.
        s.Frames(89);
        Assert.Equal(Color.Black, sprite.Color);
        s.Frames(1);
        Assert.Equal(Lava(s), sprite.Color);
    }

    // The change, the frame half-way through the renderers' blend and the frame it ends on.
    [Theory]
    [InlineData(false, 15, 30)]
    [InlineData(true, 22, 45)]
    public void Blending_in_a_run_follows_the_changes_reported_time(bool radial, int half, int end)
    {
        using var s = new PaletteScene();
        // Starting play leaves the menu, so instantInMenu, although set below, must have no effect
        // and the renderer has to blend.
        PaletteScene.Raise(typeof(MenuManager), nameof(MenuManager.OnPlayClicked));
        s.Frames(1);
        var sprite = Painted<SpriteRenderer>(s, c => { c.colorChoice = eColorType.inverse; c.lerpOnColorChanged = true; c.instantInMenu = true; },
            Color.White, out _);
        s.Mark();

        s.Palettes.SetColorPalette(eColorPalettes.Lava, radial);
        Assert.Equal(Color.Black, sprite.Color);
        s.Frames(half);
        // The cast avoids an integer division, which would give 0. The radial row checks 22 / 45,
        // about 0.489, because 45 frames have no exact middle.
        AssertColor(Color.Lerp(Color.Black, Lava(s), half / (float)(end)), sprite.Color, 1e-3f);
        s.Frames(end - half);
        Assert.Equal(Lava(s), sprite.Color);
    }

    [Fact]
    public void In_the_menu_a_blending_renderer_asked_to_be_instant_takes_the_new_colour_as_the_change_starts()
    {
        using var s = new PaletteScene();
        var instant = Painted<SpriteRenderer>(s, c => { c.colorChoice = eColorType.inverse; c.lerpOnColorChanged = true; c.instantInMenu = true; },
            Color.White, out _);
        var blending = Painted<SpriteRenderer>(s, c => { c.colorChoice = eColorType.inverse; c.lerpOnColorChanged = true; },
            Color.White, out _);

        s.Palettes.SetColorPalette(eColorPalettes.Lava, false);

        // No frame has passed since the change: the instant renderer is painted within the call,
        // while the other still shows black and reaches the middle of its blend after 15 of 30
        // frames.
        Assert.Equal(Lava(s), instant.Color);
        Assert.Equal(Color.Black, blending.Color);
        s.Frames(15);
        AssertColor(Color.Lerp(Color.Black, Lava(s), 0.5f), blending.Color, 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pause_mid_sweep_repaints_only_the_renderers_that_ask_for_it(bool updateOnPause)
    {
        using var s = new PaletteScene();
        var sprite = Painted<SpriteRenderer>(s, c => { c.colorChoice = eColorType.inverse; c.updateOnPause = updateOnPause; },
            Color.White, out _);
        s.Palettes.SetColorPalette(eColorPalettes.Lava, true);
        // Frame 40 of 90: a renderer without blending still wears the old colour here, so a new
        // colour after the pause can only come from the pause.
        s.Frames(40);

        s.Pause();

        Assert.Equal(updateOnPause ? Lava(s) : Color.Black, sprite.Color);
    }

    [Fact]
    public void A_change_made_in_the_pause_shows_on_the_next_frame_on_a_blending_renderer()
    {
        using var s = new PaletteScene();
        var sprite = Painted<SpriteRenderer>(s, c => { c.colorChoice = eColorType.inverse; c.lerpOnColorChanged = true; },
            Color.White, out _);
        s.Pause();

        s.Palettes.SetColorPalette(eColorPalettes.Lava, false);
        Assert.Equal(Color.Black, sprite.Color);
        // A single frame shows the full colour, where a blend outside the pause would be only a
        // thirtieth of the way.
        s.Frames(1);

        Assert.Equal(Lava(s), sprite.Color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sprite_and_a_particle_system_on_one_object_are_both_painted_and_trails_only_when_they_are_on(bool trails)
    {
        using var s = new PaletteScene();
        var go = s.Scene.CreateObject("Sparks");
        var sprite = go.AddComponent<SpriteRenderer>();
        var ps = go.AddComponent<ParticleSystem>();
        ps.StartColor = Color.White.WithAlpha(0.3f);
        ps.TrailsEnabled = trails;
        // Its alpha of 0.4 differs from the start colour's 0.3, which shows below that painted
        // trails take the particles' alpha and not their own.
        var kept = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        ps.TrailColorOverLifetime = kept;
        ps.TrailColorOverTrail = kept;
        go.AddComponent<SetColor>().colorChoice = eColorType.accent;

        s.Palettes.SetColorPalette(eColorPalettes.Lava, false);
        s.Frames(30);

        var accent = s.Palettes.GetAccentColor(eColorPalettes.Lava);
        Assert.Equal(accent, sprite.Color);
        Assert.Equal(accent.WithAlpha(0.3f), ps.StartColor);
        // With trails off, both trail colours must stay exactly as they were set.
        Assert.Equal(trails ? accent.WithAlpha(0.3f) : kept, ps.TrailColorOverLifetime);
        Assert.Equal(trails ? accent.WithAlpha(0.3f) : kept, ps.TrailColorOverTrail);
    }

    [Theory]
    [InlineData("_Color", true)]
    [InlineData("_TintColor", false)] // the material has no such colour
    [InlineData("", false)]
    public void A_material_colour_is_painted_only_when_the_material_has_it(string property, bool painted)
    {
        using var s = new PaletteScene();
        var go = s.Scene.CreateObject("Mesh");
        var mesh = go.AddComponent<MeshRenderer>();
        // The quarter alpha must survive in all rows: a painted material keeps it under the new
        // colour, an unpainted one keeps its white as well.
        mesh.Material.SetColor("_Color", Color.White.WithAlpha(0.25f));
        var painter = go.AddComponent<SetColor>();
        painter.colorChoice = eColorType.normal;
        painter._materialColorParam = property;

        s.Palettes.SetColorPalette(eColorPalettes.Lava, false);
        s.Frames(30);

        var normal = s.Palettes.GetPrimaryColor(eColorPalettes.Lava);
        Assert.Equal(painted ? normal.WithAlpha(0.25f) : Color.White.WithAlpha(0.25f), mesh.Material.GetColor("_Color"));
        // Naming a colour the material lacks must not add it to the material.
        Assert.False(mesh.Material.HasProperty("_TintColor"));
        // The mesh renderer's own colour is no target.
        Assert.Equal(Color.White, mesh.Color);
    }

    [Fact]
    public void Interface_texts_and_images_are_painted_too_and_an_enabling_repaints_at_once()
    {
        using var s = new PaletteScene();
        var go = s.Scene.CreateObject("Label");
        var text = go.AddComponent<Text>();
        var image = go.AddComponent<Image>();
        text.Alpha = 0.45f;
        go.AddComponent<SetColor>().colorChoice = eColorType.inverse;
        s.Frames(1);
        Assert.Equal(Color.Black.WithAlpha(0.45f), text.Color);
        Assert.Equal(Color.Black, image.Color);

        // Switched off before the change, the painter misses it entirely: the image is still black
        // once the 30 frames are over.
        go.SetActive(false);
        s.Palettes.SetColorPalette(eColorPalettes.Lava, false);
        s.Frames(30);
        Assert.Equal(Color.Black, image.Color);
        go.SetActive(true);

        // Read straight after the object is switched on, without a frame, so enabling itself has
        // to repaint. The text keeps its 0.45 alpha through this path too.
        Assert.Equal(Lava(s).WithAlpha(0.45f), text.Color);
        Assert.Equal(Lava(s), image.Color);
    }
}
