/*
 * Runs small visual effects frame by frame and checks their colours, sizes, offsets and timing.
 * Each test opens a PaletteScene, then either takes an effect already placed there by its
 * EffectTemplates name or adds the component to a new object. It then raises a game event or steps
 * frames, and reads the state back. Sixty frames make one second, so each frame count is a time on
 * the effect's own schedule, and a count just before or after an edge pins that edge down.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;
using static Vandel.Game.Tests.Presentation.PaletteScene;

namespace Vandel.Game.Tests.Presentation;

public sealed class SmallEffectTests
{
    // ---------------------------------------------------------------- RainbowSprite

    [Fact]
    public void The_rainbow_sprite_is_opaque_on_every_frame_and_starts_again_at_red_when_enabled_again()
    {
        // The full cycle is 480 frames, or 8 s. Red to (0.5, 1, 0) takes 2 s, so frame 60 is
        // halfway there, and frame 360 stands at (0.5, 0, 1). The last 120 frames lead back to
        // red.
        using var s = new PaletteScene();
        var go = s.Scene.CreateObject("Rainbow");
        var sprite = go.AddComponent<SpriteRenderer>();
        // The sprite starts nearly clear, so the next check shows that adding the component sets
        // full alpha as well as red, before any frame runs.
        sprite.Color = Color.White.WithAlpha(0.2f);
        var rainbow = go.AddComponent<RainbowSprite>();
        Assert.Equal(new Color(1f, 0f, 0f), sprite.Color);

        for (int i = 0; i < 480; i++)
        {
            s.Frames(1);
            Assert.Equal(1f, sprite.Color.A);
            if (i == 59) AssertColor(Color.Lerp(new Color(1f, 0f, 0f), new Color(0.5f, 1f, 0f), 0.5f), sprite.Color);
            if (i == 359) AssertColor(new Color(0.5f, 0f, 1f), rainbow.CurrentColor);
        }
        AssertColor(new Color(1f, 0f, 0f), sprite.Color);

        // One second in, the colour is well away from red, so the check after the toggle can tell
        // a restart from a cycle that merely carries on.
        s.Frames(60);
        rainbow.Enabled = false;
        rainbow.Enabled = true;
        Assert.Equal(new Color(1f, 0f, 0f), sprite.Color);
        s.Frames(1);
        // One frame into a 120 frame leg, green has risen by about 1/120, or 0.008. A cycle that
        // had kept its place would show about 0.5.
        Assert.True(sprite.Color.G < 0.01f);
    }

    // ---------------------------------------------------------------- FlashSpriteOnMove

    [Theory]
    [InlineData(nameof(PlayerManager.OnCharacterMovedLeftEnd), eColorType.normal)]
    [InlineData(nameof(PlayerManager.OnCharacterMovedRightEnd), eColorType.inverse)]
    public void A_switch_that_ends_flashes_the_sprite_in_the_colour_of_its_side(string moveEnd, eColorType colour)
    {
        // The Lava palette is put on first, and the expected colour is read from the palette
        // manager, so the test follows the palette and holds no colour numbers of its own.
        using var s = new PaletteScene();
        s.Show(eColorPalettes.Lava);
        var flash = s.Get<SpriteRenderer>(EffectTemplates.ScreenFlashName);
        var c = colour == eColorType.normal ? s.Palettes.GetNormalColor() : s.Palettes.GetInverseColor();

        PaletteScene.Raise(typeof(PlayerManager), moveEnd);
        // Three frames are the 0.05 s rise, so the flash is at its peak of 0.175. The whole flash
        // lasts 0.225 s, or 13.5 frames: after 8 it is still falling, and after 14 it is clear.
        s.Frames(3);
        AssertColor(c.WithAlpha(0.175f), flash.Color);
        s.Frames(5);
        Assert.True(flash.Color.A is > 0f and < 0.175f);
        // Up in 0.05 s, down in 0.175 s.
        s.Frames(6);
        AssertColor(c.WithAlpha(0f), flash.Color);
    }

    [Fact]
    public void Two_quick_switches_flash_twice_over_each_other_and_neither_is_cut_short()
    {
        using var s = new PaletteScene();
        var flash = s.Get<SpriteRenderer>(EffectTemplates.ScreenFlashName);
        var alphas = new List<float>();

        PaletteScene.Raise(typeof(PlayerManager), nameof(PlayerManager.OnCharacterMovedLeftEnd));
        s.Frames(6);
        // Six frames in, the first flash has passed its peak but has 7.5 frames left, so the two
        // overlap. The second peaks three frames later and is over after 13.5, well inside the 20
        // frames recorded.
        PaletteScene.Raise(typeof(PlayerManager), nameof(PlayerManager.OnCharacterMovedRightEnd));
        for (int i = 0; i < 20; i++)
        {
            s.Frames(1);
            alphas.Add(flash.Color.A);
        }

        // The second flash rises again while the first falls; both end on clear.
        Assert.Contains(alphas, a => a >= 0.17f);
        Assert.Equal(0f, alphas[^1], 4);
    }

    // ---------------------------------------------------------------- HoopsFailAnimation

    [Theory]
    [InlineData(true, -3.5f)]
    [InlineData(false, 3.5f)]
    public void A_ring_that_kills_the_ball_in_the_hoops_marks_its_side_for_two_and_a_half_seconds(bool left, float x)
    {
        using var s = new PaletteScene();
        var fail = s.Object(EffectTemplates.HoopsFailName);
        var mark = s.Object(EffectTemplates.HoopsFailName + "/Mark");
        var sprite = mark.GetComponent<SpriteRenderer>()!;
        Assert.False(mark.ActiveSelf);

        // The flag picks the side: true puts the parent object at x = -3.5, false at 3.5. The mark
        // itself is a child, switched on at once but with no size and no alpha until frames run.
        PaletteScene.Raise(typeof(Enemy_Ring), nameof(Enemy_Ring.OnPlayerDeath_RingEnemyHoops), left);

        Assert.Equal(new Vector3(x, 0f, 0f), fail.Transform.Position);
        Assert.True(mark.ActiveSelf);
        Assert.Equal(Vector3.Zero, mark.Transform.LocalScale);
        Assert.Equal(0f, sprite.Color.A);
        s.Frames(30);
        Assert.Equal(0.75f, mark.Transform.LocalScale.X, 3);
        Assert.Equal(1f, sprite.Color.A, 3);
        // It wears the palette's accent colour, painted on it.
        Assert.Equal(s.Palettes.GetAccentColor().WithAlpha(1f), sprite.Color.WithAlpha(1f));
        // This is frame 100, past the end of the hold at 1.5 s, so size and alpha are both
        // falling.
        s.Frames(70);
        Assert.True(mark.Transform.LocalScale.X < 0.75f);
        Assert.True(sprite.Color.A < 1f);
        // Frame 149 is the last on which the mark is active. Frame 150, at 2.5 s, switches it off.
        s.Frames(49);
        Assert.True(mark.ActiveSelf);
        s.Frames(1);
        Assert.False(mark.ActiveSelf);
        Assert.Equal(0f, sprite.Color.A);
        // The pop turns the parent while it plays, so the end must leave it unturned, with the
        // mark still its child, ready for the next death.
        Assert.Same(fail.Transform, mark.Transform.Parent);
        Assert.Equal(Quaternion.Identity, fail.Transform.Rotation);
    }

    // ---------------------------------------------------------------- DissolveShaderController

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_dissolve_scrolls_its_guide_and_swings_its_slice_amount_three_seconds_each_way(bool pulse)
    {
        using var s = new PaletteScene();
        var go = s.Scene.CreateObject("Dissolve");
        var mesh = go.AddComponent<MeshRenderer>();
        // A start value outside the 0.525 to 0.575 swing shows in the case without pulse that the
        // component leaves the amount alone.
        mesh.Material.SetFloat(DissolveShaderController.SliceAmountProperty, 0.9f);
        var dissolve = go.AddComponent<DissolveShaderController>();
        dissolve.offsetRate = new Vector2(0.5f, -1f);
        dissolve.changeSliceAmount = pulse;
        var amounts = new List<float>();

        for (int i = 0; i < 360; i++)
        {
            s.Frames(1);
            amounts.Add(mesh.Material.GetFloat(DissolveShaderController.SliceAmountProperty));
        }

        // The guide scrolls in both cases. Over 360 frames, or 6 s, a rate of (0.5, -1) adds up to
        // (3, -6), and the offset is not wrapped back into 0 to 1.
        var offset = mesh.Material.GetTextureOffset(DissolveShaderController.SliceGuideProperty);
        Assert.Equal(3f, offset.X, 3);
        Assert.Equal(-6f, offset.Y, 3);
        if (!pulse)
        {
            Assert.All(amounts, a => Assert.Equal(0.9f, a));
            return;
        }
        Assert.Equal(0.575f, amounts.Max(), 4);
        Assert.Equal(0.525f, amounts.Min(), 4);
        Assert.Equal(0.575f, amounts[179], 3);  // up for 3 s
        Assert.Equal(0.525f, amounts[359], 3);  // and down for 3 s
    }

    // ---------------------------------------------------------------- MidScreenFXManager

    [Fact]
    public void The_mid_screen_particles_stop_being_born_while_a_boss_fights_and_start_again_after()
    {
        using var s = new PaletteScene();
        var fx = s.Get<MidScreenFXManager>(EffectTemplates.MidScreenFXName);
        var dust = s.Get<ParticleSystem>(EffectTemplates.MidScreenFXName + "/Dust");
        Assert.Equal(MidScreenFXManager.eFXTypes.DefaultFX, fx.currentFXType);
        Assert.Same(fx.FXObject_Default, fx.CurrentUsedObject);
        Assert.True(dust.EmissionEnabled);

        // Births stop and resume in the same call as the event, so no frame is stepped between
        // raising and checking.
        PaletteScene.Raise(typeof(Boss_Worm), nameof(Boss_Worm.OnBossWormSpawned));
        Assert.False(dust.EmissionEnabled);
        PaletteScene.Raise(typeof(Boss_Worm), nameof(Boss_Worm.OnBossWormDead), 7);
        Assert.True(dust.EmissionEnabled);

        PaletteScene.Raise(typeof(Boss_Middle), nameof(Boss_Middle.OnBossMiddleSpawned));
        Assert.False(dust.EmissionEnabled);
        PaletteScene.Raise(typeof(Boss_Middle), nameof(Boss_Middle.OnBossMiddleDead));
        Assert.True(dust.EmissionEnabled);

        PaletteScene.Raise(typeof(Boss_Middle), nameof(Boss_Middle.OnBossMiddleSpawned));
        Assert.False(dust.EmissionEnabled);
        // The game ends here with the middle boss still alive. That must bring the dust back too,
        // or it would stay off for the next run.
        PaletteScene.Raise(typeof(GameManager), nameof(GameManager.OnGameEnded));
        Assert.True(dust.EmissionEnabled);
        fx.ActivateCurrentObject();
        Assert.True(dust.EmissionEnabled);
        // The kind in use does not change again.
        fx.EvaluateFXType();
        Assert.Equal(MidScreenFXManager.eFXTypes.DefaultFX, fx.currentFXType);
    }

    // ---------------------------------------------------------------- OffsetTexture

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_texture_method_scrolls_on_from_the_scenes_offsets_and_moves_the_bump_map_only_where_there_is_one(bool random, bool bump)
    {
        using var s = new PaletteScene();
        var go = s.Scene.CreateObject("Scroll");
        var mesh = go.AddComponent<MeshRenderer>();
        // Setting an offset gives the material the bump map property. Without this line the
        // material lacks it, and the check below shows that scrolling does not add it.
        if (bump) mesh.Material.SetTextureOffset(OffsetTexture.BumpMapProperty, Vector2.Zero);
        var scroll = go.AddComponent<OffsetTexture>();
        scroll.offsetX = 0.25f;
        scroll.offsetY = 2f;
        scroll.offsetRate = new Vector2(1f, 0.5f);
        scroll.randomizeStartOffset = random;

        s.Frames(60);

        // One second of scrolling adds the rate once to the starting offset: 0.25 + 1 across and 2
        // + 0.5 up.
        var expected = new Vector2(0.25f + 1f, 2f + 0.5f);
        Assert.Equal(expected.X, mesh.Material.GetTextureOffset(OffsetTexture.MainTexProperty).X, 3);
        Assert.Equal(expected.Y, mesh.Material.GetTextureOffset(OffsetTexture.MainTexProperty).Y, 3);
        Assert.Equal(bump, mesh.Material.HasProperty(OffsetTexture.BumpMapProperty));
        if (bump) Assert.Equal(expected.X, mesh.Material.GetTextureOffset(OffsetTexture.BumpMapProperty).X, 3);
    }

    [Fact]
    public void A_random_start_draws_two_values_and_the_uv_method_moves_the_meshs_own_coordinates()
    {
        // The scripted draws are used in order, 0.25 for x and then 0.75 for y.
        using var s = new PaletteScene(effectsRandom: new ScriptedRandomSource().Floats(0.25f, 0.75f));
        var go = s.Scene.CreateObject("Scroll");
        var mesh = go.AddComponent<MeshRenderer>();
        var scroll = go.AddComponent<OffsetTexture>();
        scroll.UseUVMethod = true;
        scroll.randomizeStartOffset = true;
        scroll.offsetRate = new Vector2(0f, -1f);

        s.Frames(30);

        // Half a second at -1 takes 0.5 off y. Corner 0 began at (0, 0) and ends at (0.25, 0.25);
        // corner 2 began at (1, 1) and ends at (1.25, 1.25). Each corner moves by the same amount,
        // so the picture shifts without stretching.
        var uv = mesh.Mesh.Uv;
        Assert.Equal(0.25f, uv[0].X, 3);
        Assert.Equal(0.75f - 0.5f, uv[0].Y, 3);
        Assert.Equal(1.25f, uv[2].X, 3);
        Assert.Equal(1.75f - 0.5f, uv[2].Y, 3);
        // The UV method works on the mesh alone, so the material gains no texture offset.
        Assert.False(mesh.Material.HasProperty(OffsetTexture.MainTexProperty));
    }

    // ---------------------------------------------------------------- FadeInDelay

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_delayed_fade_waits_then_takes_the_text_or_else_the_group_to_its_alpha(bool withText)
    {
        using var s = new PaletteScene();
        var go = s.Scene.CreateObject("Caption");
        var group = go.AddComponent<FadingGroup>();
        group.Alpha = 0.2f;
        Text? text = null;
        if (withText)
        {
            text = go.AddComponent<Text>();
            text.Alpha = 0.1f;
        }
        var fade = go.AddComponent<FadeInDelay>();
        fade.delay = 1f;
        fade.animTime = 0.5f;
        fade.alphaTarget = 0.8f;

        // The 60 frames of delay and one more pass with the alpha untouched. The next 30 frames
        // are the 0.5 s fade.
        s.Frames(61);
        Assert.Equal(0.2f, group.Alpha);
        if (text is not null) Assert.Equal(0.1f, text.Alpha);
        s.Frames(30);

        if (text is not null)
        {
            Assert.Equal(0.8f, text.Alpha, 4);
            // When the object has both, the text takes the fade and the group keeps its own alpha.
            Assert.Equal(0.2f, group.Alpha);
        }
        else
        {
            Assert.Equal(0.8f, group.Alpha, 4);
        }
    }

    // ---------------------------------------------------------------- FaceCamera

    [Fact]
    public void An_object_turns_to_face_its_camera_every_frame_and_does_nothing_without_one()
    {
        using var s = new PaletteScene();
        var camera = s.Scene.CreateObject(FaceCamera.MainCameraName);
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var go = s.Scene.CreateObject("Facing");
        go.Transform.Position = new Vector3(0f, 10f, 0f);
        var face = go.AddComponent<FaceCamera>();
        var lonely = s.Scene.CreateObject("Lonely");
        // The object is inactive while it is set up, so ChooseInverseCamera is already true when
        // it is switched on. The test makes only the main camera, so this one finds no target and
        // keeps its 30 degree tilt.
        lonely.SetActive(false);
        lonely.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        lonely.AddComponent<FaceCamera>().ChooseInverseCamera = true;
        lonely.SetActive(true);

        s.Frames(1);

        Assert.Same(camera.Transform, face.targetCamera);
        // From (0, 10, 0) to (0, 0, -10) the direction is about (0, -0.71, -0.71), so the object
        // must tilt down as well as turn.
        var towards = Vector3.Normalize(camera.Transform.Position - go.Transform.Position);
        Assert.True(Vector3.Distance(towards, go.Transform.Forward) < 1e-4f);
        Assert.Equal(30f, lonely.Transform.LocalEulerAngles.Z, 3);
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
        go.AddComponent<FadeInDelay>();
        // Reads whichever component the fade drives: the text if there is one, else the group.
        float Alpha() => text?.Alpha ?? group.Alpha;

        s.Frames(60 * 3 + 1);
        Assert.True(Alpha() is > 0.01f and < 0.99f, $"a default fade is under way 3 s in, it is at {Alpha()}");
        // This reaches frame 355, about 5.92 s, just short of the end. Seven more make 362, just
        // past 6 s, where alpha must be exactly 1.
        s.Frames(60 * 3 - 6);
        Assert.True(Alpha() < 1f, $"a default fade lasts 6 s, it is in already at 5.9 s");
        s.Frames(7);
        Assert.True(Alpha() == 1f, $"a default fade ends at alpha 1 after 6 s, it is at {Alpha()}");
    }
}
