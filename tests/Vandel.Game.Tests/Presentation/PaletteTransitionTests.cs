/*
 * Steps the palette service frame by frame and checks what a change of palette does to the shader
 * globals, the keywords, the event log and the ring of sparks. Most tests build a PaletteScene,
 * ask for a change through SetColorPalette, step a counted number of frames and compare the state
 * with what that frame should hold. Frame numbers run from the scene's last mark, so a test that
 * steps before its change has to mark again or count those frames in. The remaining classes check
 * the particle ring by itself, the colour roles of the menus and the allocations of a sweep.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using static Vandel.Game.Tests.Presentation.PaletteScene;

namespace Vandel.Game.Tests.Presentation;

public sealed class PaletteTransitionTests
{
    /// <summary>
    /// The last two kinds ask for the radial change as well; only Plain passes false. Their rows
    /// therefore show the service turning the request into a plain blend.
    /// </summary>
    public enum Kind { Plain, Radial, RadialInLowQuality, Paused }

    // How the change is asked for, the blend time the renderers are told, the frame (at 1/60 s) of
    // its end, and whether the sweep's keyword is on in between.
    public static TheoryData<Kind, float, int, bool> Kinds => new()
    {
        { Kind.Plain, 0.5f, 30, false },
        { Kind.Radial, 0.75f, 90, true },
        { Kind.RadialInLowQuality, 0.5f, 30, false },
        // On the real clock while time stands still; reported as no blend at all.
        { Kind.Paused, 0f, 30, false },
    };

    /// <summary>
    /// The reported time and the length are separate facts: the radial row reports 0.75 s but ends
    /// on frame 90, which is 1.5 s, and the paused row reports 0 but ends on frame 30.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_of_change_reports_its_time_and_ends_on_its_frame_with_the_palettes_colours(Kind kind, float reported, int endFrame, bool sweep)
    {
        using var s = new PaletteScene();
        // Low quality and the pause have to be set before the change is asked for, because the
        // start event raised by that call already carries the time that depends on them.
        if (kind == Kind.RadialInLowQuality) s.Game.optionsData.low_quality = true;
        if (kind == Kind.Paused) s.Pause();

        s.Palettes.SetColorPalette(eColorPalettes.Lava, useRadialTransition: kind != Kind.Plain);

        // No frame has been stepped yet, so the start event must come from inside the call itself.
        Assert.Equal([$"0:Start(Lava,{reported})"], s.Log);
        Assert.True(s.Palettes.IsInColorTransition);
        // One frame short of the end: the log must still hold only the start, so a change that
        // finishes early fails here and one that finishes late fails a frame further on.
        s.Frames(endFrame - 1);
        Assert.Equal(sweep, s.Globals.IsKeywordEnabled(PaletteManager.TransitionOnKeyword));
        // The two keywords are opposites: whichever value the on keyword has, the off keyword must
        // have the other.
        Assert.NotEqual(sweep, s.Globals.IsKeywordEnabled(PaletteManager.TransitionOffKeyword));
        Assert.Single(s.Log);
        s.Frames(1);
        Assert.Equal([$"0:Start(Lava,{reported})", $"{endFrame}:Changed(Lava)"], s.Log);
        Assert.False(s.Palettes.IsInColorTransition);
        Assert.True(s.Globals.IsKeywordEnabled(PaletteManager.TransitionOffKeyword));
        Assert.False(s.Globals.IsKeywordEnabled(PaletteManager.TransitionOnKeyword));
        Assert.Equal(s.Palettes.GetPrimaryColor(eColorPalettes.Lava), s.Normal);
        Assert.Equal(s.Palettes.GetSecondaryColor(eColorPalettes.Lava), s.Inverse);
        Assert.Equal(s.Palettes.GetAccentColor(eColorPalettes.Lava), s.Accent);
        // The palette's effect is launched at the end of every change (a plain palette's ends at once).
        Assert.True(s.Palettes.SpecialEffectRoutine != Routine.None);
    }

    [Fact]
    public void The_plain_blend_moves_all_four_channels_from_the_colours_on_screen_and_starts_on_them()
    {
        // The colours on screen are read before the change, since the call replaces the applied
        // colours at once and the starting point could not be asked for afterwards.
        using var s = new PaletteScene();
        var from = (N: s.Normal, I: s.Inverse, A: s.Accent);
        var to = (N: s.Palettes.GetPrimaryColor(eColorPalettes.Toxic), I: s.Palettes.GetSecondaryColor(eColorPalettes.Toxic),
            A: s.Palettes.GetAccentColor(eColorPalettes.Toxic));

        s.Palettes.SetColorPalette(eColorPalettes.Toxic, false);
        Assert.Equal(from.N, s.Normal);
        // The applied colours are the new palette's at once; the screen follows over half a second.
        Assert.Equal(to.N, s.Palettes.GetNormalColor());
        // Fifteen of the thirty frames make t = 0.5, so with a linear blend each colour must lie
        // at the midpoint of its pair.
        s.Frames(15);
        AssertColor(Color.Lerp(from.N, to.N, 0.5f), s.Normal);
        AssertColor(Color.Lerp(from.I, to.I, 0.5f), s.Inverse);
        AssertColor(Color.Lerp(from.A, to.A, 0.5f), s.Accent);
        s.Frames(15);
        Assert.Equal(to.N, s.Normal);
    }

    [Fact]
    public void The_sweep_gives_the_shaders_both_palettes_a_growing_front_and_a_ring_of_sparks_on_it()
    {
        using var s = new PaletteScene();
        var ring = s.Object(PaletteManager.RadialTransitionParticlesName);
        var sparks = ring.GetComponent<ParticleSystem>()!;
        var radial = ring.GetComponent<ParticleRadial>()!;
        var curve = s.Palettes.RadialTransitionLerpCurve;

        s.Palettes.SetColorPalette(eColorPalettes.Bonjour, true);

        // The palette being left, white on black, goes to the previous-colour globals while the
        // normal colour is already Bonjour's, so both sets are there for the length of the sweep.
        Assert.Equal(Color.White, s.Globals.GetColor(PaletteManager.PrevNormalColorGlobal));
        Assert.Equal(Color.Black, s.Globals.GetColor(PaletteManager.PrevInverseColorGlobal));
        Assert.Equal(s.Palettes.GetPrimaryColor(eColorPalettes.Bonjour), s.Normal);
        // About 6.66667: the 15 units the front travels, divided by 2.25. This global is therefore
        // not the distance at which the front stops.
        Assert.Equal(15f / 2.25f, s.Globals.GetFloat(PaletteManager.MaxTransitionDistanceGlobal), 5);
        Assert.Equal(Vector4.Zero, s.Globals.GetVector(PaletteManager.TransitionCenterGlobal));
        Assert.Equal(0f, s.Globals.GetFloat(PaletteManager.TransitionDistanceGlobal));
        Assert.True(sparks.IsPlaying);
        Assert.True(radial.Enabled);
        // These are frames since the mark, so each pass steps only the difference: 30, then 15,
        // then 44. Frame 89 is the last before the end.
        foreach (int frame in new[] { 30, 45, 89 })
        {
            s.Frames(frame - (int)s.Frame);
            // The curve is read at the elapsed share of 90 frames, so frame 45 evaluates it at
            // 0.5, and the result is scaled to 15 units. The ring's range must match the global,
            // or the sparks would leave the front.
            float expected = 15f * curve.Evaluate(frame / 90f);
            Assert.Equal(expected, s.Globals.GetFloat(PaletteManager.TransitionDistanceGlobal), 3);
            Assert.Equal(expected, radial._range, 3);
        }
        s.Frames(1);
        Assert.False(sparks.IsPlaying);
        Assert.False(radial.Enabled);
        Assert.False(s.Palettes.IsInRadialColorChange);
    }

    [Fact]
    public void A_curve_that_overshoots_never_takes_the_front_past_its_end_or_behind_the_centre()
    {
        using var s = new PaletteScene();
        // Without a clamp these keys would put the front at 15 * -0.5 = -7.5 on the first frame
        // and at 15 * 1.8 = 27 half-way.
        s.Palettes.RadialTransitionLerpCurve = new Curve(new CurveKey(0f, -0.5f), new CurveKey(0.5f, 1.8f), new CurveKey(1f, 1f));
        var seen = new List<float>();

        s.Palettes.SetColorPalette(eColorPalettes.Zen, true);
        for (int i = 0; i < 90; i++)
        {
            // Reading before stepping takes in frame 0, where the curve is negative; the ninety
            // samples cover frames 0 to 89.
            seen.Add(s.Globals.GetFloat(PaletteManager.TransitionDistanceGlobal));
            s.Frames(1);
        }

        Assert.Equal(0f, seen.Min());
        Assert.Equal(15f, seen.Max());
    }

    [Fact]
    public void Pausing_mid_sweep_shows_the_new_colours_whole_and_the_front_goes_on_from_where_it_stood()
    {
        using var s = new PaletteScene();
        s.Palettes.SetColorPalette(eColorPalettes.Lava, true);
        s.Frames(45);
        float front = s.Globals.GetFloat(PaletteManager.TransitionDistanceGlobal);

        s.Pause();
        // The keywords change on the pause event itself, before any frame is stepped, although the
        // sweep is only half done.
        Assert.True(s.Globals.IsKeywordEnabled(PaletteManager.TransitionOffKeyword));
        Assert.False(s.Globals.IsKeywordEnabled(PaletteManager.TransitionOnKeyword));
        s.Frames(120);
        Assert.Equal(front, s.Globals.GetFloat(PaletteManager.TransitionDistanceGlobal));

        // The countdown's start brings the sweep back; the front has not moved.
        PaletteScene.Raise(typeof(PauseManager), nameof(PauseManager.OnPreUnpause));
        Assert.True(s.Globals.IsKeywordEnabled(PaletteManager.TransitionOnKeyword));
        Assert.False(s.Globals.IsKeywordEnabled(PaletteManager.TransitionOffKeyword));
        // The end of the pause is written out here because Unpause raises both events in one go
        // and would leave no place to check the keywords between them.
        PaletteScene.Raise(typeof(PauseManager), nameof(PauseManager.OnUnpause));
        PauseManager.Paused = false;
        GameManager.TIMESCALE = 1f;
        // The sweep had 45 of its 90 frames before the pause and needs 45 more. The log counts the
        // paused frames too, hence 45 + 120 + 45 = 210.
        s.Frames(44);
        Assert.Equal(["0:Start(Lava,0.75)"], s.Log);
        s.Frames(1);
        Assert.Equal(["0:Start(Lava,0.75)", "210:Changed(Lava)"], s.Log);
    }

    [Fact]
    public void Overlapping_changes_both_run_to_their_end_and_the_later_starts_from_the_earlier_ones_palette()
    {
        using var s = new PaletteScene();
        s.Palettes.SetColorPalette(eColorPalettes.Lava, false);
        s.Frames(10);
        var onScreen = s.Normal;

        s.Palettes.SetColorPalette(eColorPalettes.Toxic, false);
        // The later change starts from Lava's colours, not from what the screen shows.
        Assert.NotEqual(s.Palettes.GetPrimaryColor(eColorPalettes.Lava), onScreen);
        Assert.Equal(s.Palettes.GetPrimaryColor(eColorPalettes.Lava), s.Normal);
        // Each change keeps its own end: the first is due on frame 0 + 30 and the second on 10 +
        // 30 = 40, so two Changed events arrive, both naming Toxic.
        s.Frames(20);
        // The first end reports the palette current then, and already ends the transition flag.
        Assert.Equal(["0:Start(Lava,0.5)", "10:Start(Toxic,0.5)", "30:Changed(Toxic)"], s.Log);
        Assert.False(s.Palettes.IsInColorTransition);
        s.Frames(10);
        Assert.Equal("40:Changed(Toxic)", s.Log[^1]);
        Assert.Equal(s.Palettes.GetPrimaryColor(eColorPalettes.Toxic), s.Normal);
    }

    [Fact]
    public void A_change_in_the_pause_leaves_the_effect_running_and_the_next_effect_waits_for_the_game_to_resume()
    {
        using var s = new PaletteScene();
        s.Show(eColorPalettes.Rainbow);
        // Kept in a local so that this very routine can be asked about later, when the property
        // may hold the next palette's effect.
        var rainbow = s.Palettes.SpecialEffectRoutine;
        s.Pause();

        s.Palettes.SetColorPalette(eColorPalettes.Blackout, false);
        // Asking for a change in the pause does not stop the old effect; it is still running here
        // and has stopped by the time the change ends, 30 frames on.
        Assert.True(rainbow.IsRunning);
        s.Frames(30);
        Assert.Equal(["0:Start(Blackout,0)", "30:Changed(Blackout)"], s.Log);
        Assert.False(rainbow.IsRunning);
        var covers = s.Palettes.BlackoutScreenLeft!;
        // The change has ended, but the blackout effect must not touch its covers while the pause
        // lasts, however many frames pass.
        s.Frames(60);
        Assert.False(covers.Enabled);

        s.Unpause();
        s.Frames(1);
        Assert.True(covers.Enabled);
    }

    [Fact]
    public void A_change_that_stops_a_glitch_in_its_hold_sets_time_going_and_the_picture_straight_at_once()
    {
        // The glitch waits 1 s, then a burst of two flashes: a fade in of 0.05 s, a hold of 0.1 s at time scale 0.
        var random = new ScriptedRandomSource()
            .Floats(1f).Ints(2).Floats(0.05f, 0.1f, 0.2f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f).Ints(0);
        // The scene takes the scripted source only after its own start-up frames, so the values
        // listed above are left for the glitch.
        using var s = new PaletteScene(effectsRandom: random);
        s.Show(eColorPalettes.Glitch);
        // The hold is recognised by the time scale reaching 0. It is due a little over a second
        // in, so 120 frames leave room, and the assertion below fails if it never came.
        for (int i = 0; i < 120 && s.TimeScale != 0f; i++) s.Frames(1);
        Assert.Equal(0f, s.TimeScale);
        // Shows that the picture really is distorted now; otherwise finding the default strength
        // after the change would prove nothing.
        Assert.True(s.Palettes.DistortionMaterial!.GetFloat(PaletteManager.DistortionStrengthProperty) > 0.1f);

        s.Mark();
        s.Palettes.SetColorPalette(eColorPalettes.Sepia, false);

        // Checked before any frame is stepped: stopping the effect has to restore the time scale
        // itself, as the stopped routine no longer reaches the end of its hold.
        Assert.Equal(1f, s.TimeScale);
        Assert.Equal(s.Palettes.DistortionDefault, s.Palettes.DistortionMaterial.GetFloat(PaletteManager.DistortionStrengthProperty));
        s.Frames(30);
        Assert.Equal("30:Changed(Sepia)", s.Log[^1]);
    }
}

public sealed class ParticleRadialTests
{
    [Fact]
    public void The_ring_holds_its_particles_on_the_front_and_gives_one_born_on_the_centre_a_direction()
    {
        // The scripted point is the direction for the particle born on the centre, which has none
        // of its own. Only its direction counts: (0, 0, 0.5) at range 4 becomes (0, 0, 4).
        using var s = new PaletteScene(effectsRandom: new ScriptedRandomSource().Spheres(new Vector3(0f, 0f, 0.5f)));
        var go = s.Scene.CreateObject("Ring");
        var ps = go.AddComponent<ParticleSystem>();
        ps.LiveParticles = true;
        ps.LocalSpace = true;
        ps.PlayOnEnable = false;
        var ring = go.AddComponent<ParticleRadial>();
        ring.UpdateRange(4f);
        Particle At(float x, float y, float z) => new() { Position = new Vector3(x, y, z), Lifetime = 10f };
        ps.SetParticles([At(0f, 0f, 0f), At(2f, 0f, 0f), At(0f, 0.5f, 0.5f)]);

        s.Frames(2);

        var held = new Particle[3];
        Assert.Equal(3, ps.GetParticles(held));
        AssertNear(new Vector3(0f, 0f, 4f), held[0].Position);
        AssertNear(new Vector3(4f, 0f, 0f), held[1].Position);
        // A particle keeps its direction and only its distance is set: (0, 0.5, 0.5) has length
        // 0.7071, so at range 4 both parts become 4 / √2, about 2.828.
        AssertNear(new Vector3(0f, 4f / MathF.Sqrt(2f), 4f / MathF.Sqrt(2f)), held[2].Position);

        // A disabled ring leaves the particles where they are: the range is now 1, yet the
        // particle stays at distance 4.
        ring.Enabled = false;
        ring.UpdateRange(1f);
        s.Frames(1);
        ps.GetParticles(held);
        AssertNear(new Vector3(4f, 0f, 0f), held[1].Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"Expected {expected}, got {actual}.");
}

public sealed class InterfacePaletteRoleTests
{
    [Fact]
    public void The_menus_wear_palette_roles_so_they_follow_the_blend_of_the_globals()
    {
        using var s = new BuiltGame();
        var label = s.Get<Text>("MenuCanvas/MainMenu/Box/Content/PlayButton/Text");
        // The play button's label: the normal colour on an accent pad.
        Assert.Equal(ColorRole.Normal, label.Role);
        // Graphics take their role as they are first shown.
        var painted = s.Scene.Objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<UiPaletteColor>() is not null).ToList();
        // Assert.All passes on an empty list, so without this line a menu that lost its palette
        // components would go unnoticed.
        Assert.NotEmpty(painted);
        Assert.All(painted, o => Assert.All(o.Components.OfType<UiGraphic>(), g => Assert.NotEqual(ColorRole.Explicit, g.Role)));

        s.Palettes.SetColorPalette(eColorPalettes.Lava, false);
        s.Frames(15);

        // Half-way, the page is told the role and the half-blended colour behind it.
        var item = s.Scene.Output.Items.Single(i => i.Kind == DrawKind.Text && s.Scene.Output.Strings[i.DataIndex] == label.DrawnValue);
        // The drawn item must carry the role and not a fixed colour, for only then does the text
        // follow the globals through the blend. Single above also fails if a second text draws the
        // same string.
        Assert.Equal(ColorRole.Normal, item.Role);
        var normal = s.Scene.Output.Globals.GetColor(PaletteManager.NormalColorGlobal);
        PaletteScene.AssertColor(Color.Lerp(Color.White, s.Palettes.GetPrimaryColor(eColorPalettes.Lava), 0.5f), normal, 1e-3f);
    }

    private sealed class BuiltGame : Support.GameFixture
    {
        /// <summary>
        /// Builds the whole game and steps 17 * 60 = 1020 frames without input.
        /// </summary>
        public BuiltGame() : base(9)
        {
            Scene.Input.SetScreenSize(1920, 1080);
            GameScene.Build(Scene);
            // Past the warning and the logo pages, untouched, to the menu.
            Frames(17 * 60);
        }
    }
}

/// <summary>
/// Bytes are counted for the current thread only, so the scene has to be stepped on the test's own
/// thread for the count to mean anything.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class PaletteSweepAllocationTests
{
    /// <summary>The first sweep of a scene fills its ring with hundreds of sparks: their room was made with the scene.</summary>
    [Fact]
    public void The_first_sweep_of_a_scene_fills_its_ring_of_sparks_without_garbage()
    {
        // Routine pools are sized from what the process has seen, as the host's warm-up shows them:
        // an earlier scene's sweep stands for that, so the test holds when it runs alone.
        using (var warm = new PaletteScene())
        {
            warm.Logging = false;
            warm.Palettes.SetColorPalette(eColorPalettes.Bonjour, useRadialTransition: true);
            // Past the sweep's end on frame 90, so the warm-up goes through the finish as well as
            // the start.
            warm.Frames(100);
        }
        using var s = new PaletteScene();
        // A plain change first: what any change does the first time is not the ring's.
        s.Palettes.SetColorPalette(eColorPalettes.Lava, useRadialTransition: false);
        s.Frames(40);
        var sparks = s.Object(PaletteManager.RadialTransitionParticlesName).GetComponent<ParticleSystem>()!;
        // The log builds a string for each event, which would be counted as garbage of the sweep.
        s.Logging = false;

        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Palettes.SetColorPalette(eColorPalettes.Bonjour, useRadialTransition: true);
        // The sparks are counted mid-sweep, while the ring is playing; the 40 frames after that
        // carry the measurement past the end on frame 90.
        s.Frames(60);
        int sparksAtMost = sparks.ParticleCount;
        s.Frames(40);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A ring with few sparks would pass the byte check without testing it. Both assertions
        // wait until the count is taken, since the message string allocates too.
        Assert.True(sparksAtMost > 100, $"only {sparksAtMost} sparks");
        Assert.Equal(0, allocated);
    }
}
