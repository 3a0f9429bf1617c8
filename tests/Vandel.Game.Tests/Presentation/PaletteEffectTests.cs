using Vandel.Engine;
using Vandel.Game;
using static Vandel.Game.Tests.Presentation.PaletteScene;

namespace Vandel.Game.Tests.Presentation;

public sealed class PaletteEffectTests
{
    private static readonly Color Red = new(1f, 0f, 0f), Lime = new(0.5f, 1f, 0f), Cyan = new(0f, 1f, 1f), Violet = new(0.5f, 0f, 1f);

    private static float Strength(PaletteScene s) => s.Palettes.DistortionMaterial!.GetFloat(PaletteManager.DistortionStrengthProperty);

    // ---------------------------------------------------------------- plain palettes

    [Fact]
    public void A_plain_palette_fades_the_covers_out_and_puts_distortion_and_time_back_in_one_frame()
    {
        using var s = new PaletteScene();
        s.Show(eColorPalettes.Blackout);
        s.StartRun();
        s.Frames(60);
        var right = s.Palettes.BlackoutScreenRight!;
        Assert.Equal(1f, s.Palettes.BlackoutScreenLeft!.Color.A);
        s.Palettes.ChangeDistortion(0.3f);
        GameManager.TIMESCALE = 0.5f;

        s.Palettes.SetColorPalette(eColorPalettes.Sepia, false);
        s.Frames(30);
        var routine = s.Palettes.SpecialEffectRoutine;
        Assert.Equal(1f, s.TimeScale);
        Assert.Equal(s.Palettes.DistortionDefault, Strength(s));
        s.Frames(1);
        Assert.False(routine.IsRunning);
        // The covers fade over a quarter of a second and are switched off when they are clear.
        Assert.True(s.Palettes.BlackoutScreenLeft.Enabled);
        s.Frames(15);
        Assert.False(s.Palettes.BlackoutScreenLeft.Enabled);
        Assert.Equal(0f, s.Palettes.BlackoutScreenLeft.Color.A);
        Assert.False(right.Enabled);
    }

    public static TheoryData<eColorPalettes> Effects => new()
    {
        eColorPalettes.Rainbow, eColorPalettes.Glitch, eColorPalettes.Fog, eColorPalettes.SuperHot, eColorPalettes.Blackout,
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void A_change_to_a_plain_palette_stops_the_effect_with_every_routine_it_runs(eColorPalettes effect)
    {
        using var s = new PaletteScene();
        s.Show(eColorPalettes.Sepia);
        s.StartRun();
        // Long enough for what the run's start set going to be over.
        s.Frames(600);
        int before = s.Scene.Routines.RunningCount;
        s.Palettes.SetColorPalette(effect, false);
        s.Frames(120);
        Assert.True(s.Scene.Routines.RunningCount > before, $"{effect}'s effect runs");

        s.Palettes.SetColorPalette(eColorPalettes.Sepia, false);
        s.Frames(120);
        Assert.True(s.Scene.Routines.RunningCount == before,
            $"after the change from {effect}, {s.Scene.Routines.RunningCount - before} of its routines still run");
        AssertColor(s.Palettes.GetNormalColor(), s.Normal);
        AssertColor(s.Palettes.GetInverseColor(), s.Inverse);
        Assert.Equal(1f, s.TimeScale);
    }

    // ---------------------------------------------------------------- Rainbow

    [Fact]
    public void Rainbow_starts_red_and_cyan_runs_the_inverse_two_legs_ahead_and_repeats_every_eight_seconds()
    {
        using var s = new PaletteScene();
        var accent = s.Palettes.GetAccentColor(eColorPalettes.Rainbow);
        s.Palettes.SetColorPalette(eColorPalettes.Rainbow, false);
        s.Frames(30);

        (Color N, Color I)[] legs = [(Red, Cyan), (Lime, Violet), (Cyan, Red), (Violet, Lime), (Red, Cyan)];
        for (int leg = 0; leg < legs.Length; leg++)
        {
            AssertColor(legs[leg].N, s.Normal);
            AssertColor(legs[leg].I, s.Inverse);
            Assert.Equal(legs[leg].N, s.Palettes.GetNormalColor());
            s.Frames(60);
            AssertColor(Color.Lerp(legs[leg].N, legs[(leg + 1) % 4].N, 0.5f), s.Normal);
            s.Frames(60);
        }
        Assert.Equal(accent, s.Accent);
    }

    // ---------------------------------------------------------------- Glitch

    [Fact]
    public void A_glitch_burst_flashes_random_colours_with_time_stopped_run_or_doubled_and_goes_back_between_flashes()
    {
        // A cooldown of 1 s; a burst of three flashes, each 0.05 s in, held 0.1 s of real time, at
        // the time scale drawn: 0, 2, 1; then a cooldown of 3.5 s.
        var random = new ScriptedRandomSource()
            .Floats(1f).Ints(3)
            .Floats(0.05f, 0.1f, 0.25f, 1f, 0f, 0f, 0f, 0f, 1f).Ints(0)
            .Floats(0.05f, 0.1f, 0.25f, 0f, 1f, 0f, 1f, 1f, 0f).Ints(2)
            .Floats(0.05f, 0.1f, 0.25f, 0f, 0f, 1f, 0f, 1f, 1f).Ints(1)
            .Floats(3.5f);
        using var s = new PaletteScene(effectsRandom: random);
        s.Show(eColorPalettes.Glitch);
        var palette = (N: s.Normal, I: s.Inverse);
        var scales = new List<float>();

        s.Frames(59);
        Assert.Equal(palette.N, s.Normal);
        Assert.Equal(1f, s.TimeScale);
        for (int i = 0; i < 120; i++)
        {
            s.Frames(1);
            if (scales.Count == 0 || scales[^1] != s.TimeScale) scales.Add(s.TimeScale);
        }

        Assert.Equal([1f, 0f, 1f, 2f, 1f], scales);
        Assert.Equal(0, random.Pending);
        // After the last flash the distortion is back at rest, while its colours stay until the next burst.
        Assert.Equal(s.Palettes.DistortionDefault, Strength(s));
        Assert.NotEqual(palette.N, s.Normal);
        Assert.Equal(s.Palettes.GetNormalColor(), s.Normal);
    }

    [Fact]
    public void A_glitch_fade_blends_colours_and_distortion_towards_the_draws_one_frame_short_of_them()
    {
        var random = new ScriptedRandomSource()
            .Floats(1f).Ints(2).Floats(0.05f, 0.1f, 0.25f, 1f, 0f, 0f, 0f, 1f, 0f).Ints(1);
        using var s = new PaletteScene(effectsRandom: random);
        s.Show(eColorPalettes.Glitch);
        var from = s.Normal;

        s.Frames(60);
        Assert.Equal(from, s.Normal);
        s.Frames(2);
        // Two thirds of the way after two of the fade's three frames: the last frame ends it unshown.
        AssertColor(Color.Lerp(from, Red, 2f / 3f), s.Normal);
        Assert.Equal(0.25f * 2f / 3f, Strength(s), 4);
        s.Frames(1);
        AssertColor(Color.Lerp(from, Red, 2f / 3f), s.Normal);
        Assert.Equal(1f, s.TimeScale);
    }

    [Fact]
    public void A_pause_during_a_glitch_hold_keeps_time_stopped_and_leaves_its_restart_to_the_unpause()
    {
        var random = new ScriptedRandomSource()
            .Floats(1f).Ints(2).Floats(0f, 0.15f, 0.1f, 1f, 0f, 0f, 0f, 1f, 0f).Ints(2)
            .Floats(0f, 0.05f, 0.1f, 1f, 0f, 0f, 0f, 1f, 0f).Ints(1).Floats(2f);
        using var s = new PaletteScene(effectsRandom: random);
        s.Show(eColorPalettes.Glitch);
        s.Frames(61);
        Assert.Equal(2f, s.TimeScale);

        s.Pause();
        s.Frames(30);
        Assert.Equal(0f, s.TimeScale);

        s.Unpause();
        s.Frames(10);
        // The burst went on to its second flash and its end.
        Assert.Equal(1f, s.TimeScale);
        Assert.Equal(0, random.Pending);
    }

    // ---------------------------------------------------------------- Fog

    [Fact]
    public void Fog_covers_the_picture_in_the_accent_colour_after_five_seconds_without_a_move()
    {
        using var s = new PaletteScene();
        s.Show(eColorPalettes.Fog);
        var accent = s.Accent;
        s.StartRun();

        s.Frames(150);
        AssertColor(Color.Lerp(s.Palettes.GetPrimaryColor(eColorPalettes.Fog), accent, 0.5f), s.Normal, 0.01f);
        s.Frames(151);
        AssertColor(accent, s.Normal);
        AssertColor(accent, s.Inverse);
        Assert.Equal(s.Normal, s.Palettes.GetNormalColor());
    }

    [Fact]
    public void A_move_thins_the_fog_by_a_fifth_over_a_fifth_of_a_second_and_moves_meanwhile_add_nothing()
    {
        using var s = new PaletteScene();
        s.Show(eColorPalettes.Fog);
        var clear = s.Palettes.GetPrimaryColor(eColorPalettes.Fog);
        var accent = s.Accent;
        s.StartRun();
        s.Frames(320);
        AssertColor(accent, s.Normal);

        s.Moved();
        s.Frames(6);
        s.Moved();
        s.Frames(7);
        float density = Density(s.Normal, clear, accent);
        // A fifth less but for the blend's last frame, which is never shown, and one frame of thickening.
        Assert.InRange(density, 0.81f, 0.83f);
        s.Frames(6);
        // The second move was taken for the first: the fog thickens again.
        Assert.True(Density(s.Normal, clear, accent) > density);
    }

    [Fact]
    public void The_pause_shows_fog_clear_and_the_fog_returns_with_play()
    {
        using var s = new PaletteScene();
        s.Show(eColorPalettes.Fog);
        s.StartRun();
        s.Frames(200);
        var fogged = s.Normal;

        s.Pause();
        s.Frames(1);
        Assert.Equal(Color.FromBytes(185, 189, 200), s.Normal);
        Assert.Equal(Color.FromBytes(146, 157, 175), s.Inverse);
        Assert.Equal(fogged, s.Palettes.GetNormalColor());

        s.Unpause();
        s.Frames(1);
        AssertColor(fogged, s.Normal, 0.01f);
    }

    [Fact]
    public void Outside_a_run_the_fog_clears_at_half_its_density_a_second()
    {
        using var s = new PaletteScene();
        s.Show(eColorPalettes.Fog);
        var clear = s.Palettes.GetPrimaryColor(eColorPalettes.Fog);
        s.StartRun();
        s.Frames(320);

        s.EndRun();
        s.Frames(60);
        Assert.InRange(Density(s.Normal, clear, s.Accent), 0.49f, 0.51f);
        s.Frames(61);
        AssertColor(clear, s.Normal);
    }

    private static float Density(Color now, Color clear, Color accent) =>
        (now.R - clear.R + now.G - clear.G + now.B - clear.B) / (accent.R - clear.R + accent.G - clear.G + accent.B - clear.B);

    // ---------------------------------------------------------------- SuperHot

    [Fact]
    public void SuperHot_lets_time_crawl_in_its_own_run_and_a_move_races_it_up_then_sinks_it_over_a_second()
    {
        using var s = SuperHotRun();

        s.Frames(60);
        Assert.Equal(0.05f, s.TimeScale);

        s.Moved();
        s.Frames(1);
        Assert.Equal(0.05f, s.TimeScale);
        s.Frames(2);
        Assert.True(s.TimeScale > 0.6f, $"{s.TimeScale}");
        // Up to 1.25 within 0.05 s of real time, then from 1 down to the crawl over one real second.
        s.Frames(1);
        Assert.Equal(1f, s.TimeScale, 3);
        s.Frames(30);
        Assert.InRange(s.TimeScale, 0.5f, 0.55f);
        s.Frames(35);
        Assert.Equal(0.05f, s.TimeScale, 3);
    }

    // The input, and the frames from it until time crawls again: 1 s, 0.4 s and 0.05 s of decay,
    // then the crawl's own slide down to its floor.
    [Theory]
    [InlineData("move", 62, 70)]
    [InlineData("tap", 30, 37)]
    [InlineData("swipe", 17, 24)]
    public void Each_kind_of_input_lets_time_run_for_its_own_while(string input, int atLeast, int atMost)
    {
        using var s = SuperHotRun();
        s.Frames(60);

        if (input == "move") s.Moved();
        else if (input == "tap") s.Palettes.OnFingerTap(null!);
        else s.Palettes.OnFingerDragged(null!);
        int frames = 0;
        bool raced = false;
        while (frames < 200)
        {
            s.Frames(1);
            frames++;
            raced |= s.TimeScale > 0.05f;
            if (raced && s.TimeScale <= 0.05f) break;
        }

        Assert.InRange(frames, atLeast, atMost);
    }

    [Fact]
    public void SuperHot_never_takes_time_below_its_crawl_nor_to_nothing_when_paused_mid_response()
    {
        using var s = SuperHotRun();
        // One frame far longer than the eighth of a second the crawl takes to set in.
        s.Scene.Step(0.5);
        Assert.Equal(0.05f, s.TimeScale);

        s.Moved();
        s.Frames(2);
        s.Pause();
        s.Frames(10);
        Assert.Equal(0f, s.TimeScale);

        s.Unpause();
        s.Frames(1);
        Assert.False(float.IsNaN(s.TimeScale));
        Assert.InRange(s.TimeScale, 0.05f, 1.25f);
        s.Frames(70);
        Assert.Equal(0.05f, s.TimeScale, 3);
    }

    [Theory]
    [InlineData(eChallenges.Stage1, true)]   // chosen freely for another challenge
    [InlineData(eChallenges.SuperHot, false)] // its own challenge, but no run
    public void Outside_its_own_run_SuperHot_keeps_time_at_one(eChallenges challenge, bool run)
    {
        using var s = new PaletteScene(withBall: true);
        s.Challenges.challengeData.currentChallenge = (int)challenge;
        s.Show(eColorPalettes.SuperHot);
        if (run) s.StartRun();

        s.Frames(120);

        Assert.Equal(1f, s.TimeScale);
    }

    /// <summary>A run of the SuperHot challenge, its own palette on, the ball in.</summary>
    private static PaletteScene SuperHotRun()
    {
        var s = new PaletteScene(withBall: true);
        s.PlayUntilTheBallIsIn(eChallenges.SuperHot);
        Assert.Equal(eColorPalettes.SuperHot, s.Palettes.GetColorPalette());
        return s;
    }

    // ---------------------------------------------------------------- Blackout

    [Fact]
    public void Blackout_darkens_the_half_away_from_the_ball_and_clears_its_own_half()
    {
        using var s = new PaletteScene();
        s.Show(eColorPalettes.Blackout);
        var left = s.Palettes.BlackoutScreenLeft!;
        var right = s.Palettes.BlackoutScreenRight!;
        Assert.True(left.Enabled && right.Enabled);
        s.Frames(60);
        // No run: both clear.
        Assert.Equal(0f, left.Color.A);
        Assert.Equal(0f, right.Color.A);

        PlayerManager.isLeft = true;
        s.StartRun();
        s.Frames(18);
        Assert.Equal(0.5f, right.Color.A, 2);
        s.Frames(18);
        Assert.Equal(1f, right.Color.A, 3);
        Assert.Equal(Color.Black, right.Color.WithAlpha(1f));
        Assert.Equal(0f, left.Color.A);

        // The ball sets off to the right: its new half clears in 0.35 s, the other darkens in 0.6 s.
        PlayerManager.isLeft = false;
        s.Frames(21);
        Assert.Equal(0f, right.Color.A, 4);
        Assert.Equal(21f / 36f, left.Color.A, 2);
    }

    [Fact]
    public void Blackout_chosen_again_while_its_covers_fade_out_keeps_them_on()
    {
        using var s = new PaletteScene();
        s.Show(eColorPalettes.Blackout);
        // Away and back: the covers start fading out, the game pauses (their fade stands still) and
        // the blackout is picked again; it begins with the game's return.
        s.Palettes.SetColorPalette(eColorPalettes.Sepia, false);
        s.Frames(32);
        s.Pause();
        s.Palettes.SetColorPalette(eColorPalettes.Blackout, false);
        s.Frames(30);
        s.Unpause();

        PlayerManager.isLeft = true;
        s.StartRun();
        s.Frames(60);
        Assert.True(s.Palettes.BlackoutScreenRight!.Enabled);
        Assert.Equal(1f, s.Palettes.BlackoutScreenRight.Color.A, 3);
    }
}
