using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;
using static Vandel.Game.Tests.Presentation.PaletteScene;

namespace Vandel.Game.Tests.Presentation;

/// <summary>
/// The palettes' screen effects but SuperHot's (<see cref="SuperHotEffectTests"/>): a plain palette's
/// change, which stops every effect; the fade of a visible cover when another palette comes; the
/// game clock the effects run on; Rainbow's legs; the glitch's bursts, fades and the windows every
/// draw comes from; the fog's thickening, its thinning by a move and its clearing; and the
/// blackout's covers.
/// </summary>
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

    // ---------------------------------------------------------------- the beginning of every effect

    [Fact]
    public void Another_palette_fades_a_visible_cover_out_over_a_quarter_of_a_second_then_switches_it_off()
    {
        using var s = new PaletteScene();
        s.Show(eColorPalettes.Blackout);
        PlayerManager.isLeft = true;
        s.StartRun();
        s.Frames(60);
        var cover = s.Palettes.BlackoutScreenRight!;
        Assert.Equal(1f, cover.Color.A);

        s.Palettes.SetColorPalette(eColorPalettes.Sepia, false);
        // The change takes its half second; its end begins the plain palette's routine.
        while (s.Palettes.IsInColorTransition) s.Frames(1);
        s.Frames(1);
        float start = cover.Color.A;
        s.Frames(13);
        Assert.True(cover.Enabled && cover.Color.A > 0f && cover.Color.A < start,
            $"0.22 s into its fade the cover is {(cover.Enabled ? $"at {cover.Color.A}" : "off")}: it fades over 0.25 s");
        s.Frames(3);
        Assert.True(!cover.Enabled && cover.Color.A == 0f, "0.27 s into its fade the cover is still on: it fades over 0.25 s and is then switched off");
    }

    // ---------------------------------------------------------------- game time

    // The palette, and frames at half speed: each effect's own clock is the game's, so half a
    // rainbow leg, half the blackout's darkening and half the fog's thickening take twice as long.
    [Theory]
    [InlineData(eColorPalettes.Rainbow, 120)]
    [InlineData(eColorPalettes.Blackout, 36)]
    [InlineData(eColorPalettes.Fog, 300)]
    public void The_effects_run_on_game_time(eColorPalettes palette, int frames)
    {
        using var s = new PaletteScene();
        s.Show(palette);
        var clear = s.Palettes.GetPrimaryColor(palette);
        PlayerManager.isLeft = true;
        s.StartRun();
        GameManager.TIMESCALE = 0.5f;

        s.Frames(frames);

        float half = palette switch
        {
            // The first leg takes green from 0 (red) to 1 (lime).
            eColorPalettes.Rainbow => s.Normal.G,
            eColorPalettes.Blackout => s.Palettes.BlackoutScreenRight!.Color.A,
            _ => Density(s.Normal, clear, s.Accent),
        };
        Assert.True(Math.Abs(half - 0.5f) < 0.02f, $"{palette} after {frames} frames at half speed stands at {half} of its way, not half");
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

    // Every draw at the low end (0) or the high end (1) of its window: the cooldown (1 to 3.5 s),
    // the flashes of a burst (2 to 4), each flash's time scale (0, 1 or 2) and hold (0.05 to 0.15 s
    // of real time), and the distortion it fades towards (to 0.25) over its fade-in (to 0.05 s).
    [Theory]
    [InlineData(0f, 1.0, 2, 0f, 3)]
    [InlineData(1f, 3.5, 4, 2f, 9)]
    public void Each_glitch_draw_comes_from_its_window(float u, double cooldown, int flashes, float scale, int holdFrames)
    {
        using var s = new PaletteScene(effectsRandom: new FractionRandom(u));
        s.Show(eColorPalettes.Glitch);
        float rest = s.Palettes.DistortionDefault;
        // Frame by frame, from the effect's start: the time scale and the distortion.
        var frames = new List<(float Scale, float Distortion)>();
        for (int i = 0; i < 60 * 12; i++)
        {
            s.Frames(1);
            frames.Add((s.TimeScale, Strength(s)));
        }

        // The holds: runs of frames away from the normal time scale, in two bursts.
        var holds = new List<(int Start, int Length)>();
        for (int i = 0; i < frames.Count; i++)
        {
            if (frames[i].Scale == 1f) continue;
            int start = i;
            while (i < frames.Count && frames[i].Scale != 1f) i++;
            holds.Add((start, i - start));
        }
        Assert.True(holds.Count >= flashes + 1, $"{holds.Count} flashes in 12 s");
        Assert.All(holds, h => Assert.True(frames[h.Start].Scale == scale, $"a flash ran time at {frames[h.Start].Scale}, not {scale}"));
        Assert.All(holds, h => Assert.True(h.Length == holdFrames, $"a flash held for {h.Length} frames, not {holdFrames}"));
        // The first burst comes a cooldown after the start; the next a cooldown after the first's last flash.
        int fade = u == 0f ? 1 : 3;
        Assert.True(Math.Abs(holds[0].Start - (cooldown * 60 + fade)) <= 2, $"the first burst held time after {holds[0].Start} frames, not after a cooldown of {cooldown} s and a fade-in of {fade} frames");
        int gaps = holds.Zip(holds.Skip(1), (a, b) => b.Start - (a.Start + a.Length)).TakeWhile(g => g < 30).Count();
        Assert.True(gaps + 1 == flashes, $"the first burst had {gaps + 1} flashes, not {flashes}");
        var last = holds[flashes - 1];
        var next = holds[flashes];
        Assert.True(Math.Abs(next.Start - (last.Start + last.Length) - (cooldown * 60 + fade)) <= 3,
            $"the second burst held time {next.Start - last.Start - last.Length} frames after the first, not after a cooldown of {cooldown} s and a fade-in of {fade} frames");
        // The fade back after a flash starts from the distortion drawn for it.
        float peak = frames.Max(f => f.Distortion);
        float expected = u == 0f ? 0.006f : 0.25f;
        Assert.True(Math.Abs(peak - expected) < 1e-4f, $"the distortion peaked at {peak}, not {expected}");
        Assert.True(rest < 0.006f, $"the distortion at rest {rest} hides the lowest draw");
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
    public void A_move_in_clear_air_takes_the_fog_below_clear_so_it_returns_only_a_second_later()
    {
        using var s = new PaletteScene();
        s.Show(eColorPalettes.Fog);
        var clear = s.Palettes.GetPrimaryColor(eColorPalettes.Fog);
        s.StartRun();
        s.Moved();

        // Over 0.2 s the move takes the density from 0 to nearly −0.2, from where it climbs back at
        // 0.2 a second: clear still after a second, at about 0.08 half a second later. Stopped at
        // clear, it would stand at about 0.27 by then.
        s.Frames(62);
        Assert.True(Density(s.Normal, clear, s.Accent) <= 1e-4f, "a second after a move in clear air the fog is back already: a move's thinning goes below clear");
        s.Frames(30);
        float density = Density(s.Normal, clear, s.Accent);
        Assert.True(density is > 0.07f and < 0.1f, $"a second and a half after a move in clear air the fog stands at {density}, not about 0.08: a move's thinning goes below clear");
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

    [Fact]
    public void Once_a_run_is_over_the_fog_clears_to_the_end_without_showing_the_pause()
    {
        using var s = new PaletteScene();
        s.Show(eColorPalettes.Fog);
        var clear = s.Palettes.GetPrimaryColor(eColorPalettes.Fog);
        s.StartRun();
        s.Frames(320);
        s.EndRun();
        s.Frames(30);
        var clearing = s.Normal;

        // The pause stops the clock, and with it the clearing; its colours are not shown meanwhile.
        s.Pause();
        s.Frames(30);
        Assert.True(s.Normal == clearing, $"paused while the fog clears, the screen shows {s.Normal}, not the fog where it stood, {clearing}");
        s.Unpause();
        s.Frames(100);
        AssertColor(clear, s.Normal);
    }

    private static float Density(Color now, Color clear, Color accent) =>
        (now.R - clear.R + now.G - clear.G + now.B - clear.B) / (accent.R - clear.R + accent.G - clear.G + accent.B - clear.B);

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

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_the_end_of_a_run_the_dark_cover_clears_in_the_time_the_ball_s_own_half_takes(bool ballLeft)
    {
        using var s = new PaletteScene();
        s.Show(eColorPalettes.Blackout);
        PlayerManager.isLeft = ballLeft;
        s.StartRun();
        s.Frames(60);
        var dark = ballLeft ? s.Palettes.BlackoutScreenRight! : s.Palettes.BlackoutScreenLeft!;
        Assert.Equal(1f, dark.Color.A);

        s.EndRun();
        s.Frames(18);
        Assert.True(Math.Abs(dark.Color.A - (1f - 18f / 21f)) < 0.01f, $"0.3 s after the run the cover stands at {dark.Color.A}: it clears over 0.35 s");
        s.Frames(3);
        Assert.True(dark.Color.A < 1e-4f, "0.35 s after the run the cover is still there");
    }
}
