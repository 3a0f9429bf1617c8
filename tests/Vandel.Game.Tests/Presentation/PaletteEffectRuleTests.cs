using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using static Vandel.Game.Tests.Presentation.PaletteScene;

namespace Vandel.Game.Tests.Presentation;

/// <summary>
/// The screen effects' rules one by one: the windows every glitch draw comes from, the fog's
/// density that a move may take below clear and its clearing after a run, which input interrupts
/// which of SuperHot's responses and how fast time sinks when left alone, the blackout's covers
/// clearing at the end of a run, the game clock the effects run on, and the fade of a visible
/// cover when another palette comes.
/// </summary>
public sealed class PaletteEffectRuleTests
{
    private static float Strength(PaletteScene s) => s.Palettes.DistortionMaterial!.GetFloat(PaletteManager.DistortionStrengthProperty);

    // ---------------------------------------------------------------- Glitch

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

    private static float Density(Color now, Color clear, Color accent) =>
        (now.R - clear.R + now.G - clear.G + now.B - clear.B) / (accent.R - clear.R + accent.G - clear.G + accent.B - clear.B);

    // ---------------------------------------------------------------- SuperHot

    // The first input, the second while time runs after the first, and the frames from the second
    // until time crawls again. A move's response yields only to a move; a tap's to a move or a
    // tap; a swipe's to anything. Input that does not interrupt is dropped, not answered later.
    [Theory]
    [InlineData("move", "tap", 58, 70)]
    [InlineData("move", "swipe", 58, 70)]
    [InlineData("move", "move", 62, 70)]
    [InlineData("tap", "move", 62, 70)]
    [InlineData("tap", "tap", 30, 37)]
    [InlineData("tap", "swipe", 26, 37)]
    [InlineData("swipe", "move", 62, 70)]
    [InlineData("swipe", "tap", 30, 37)]
    [InlineData("swipe", "swipe", 17, 24)]
    public void An_input_interrupts_only_the_responses_below_it(string first, string second, int atLeast, int atMost)
    {
        using var s = new PaletteScene(withBall: true);
        s.PlayUntilTheBallIsIn(eChallenges.SuperHot);
        s.Frames(60);
        Assert.Equal(0.05f, s.TimeScale);

        Give(s, first);
        for (int guard = 0; s.TimeScale < 0.999f; guard++)
        {
            Assert.True(guard < 10, $"a {first} did not let time run");
            s.Frames(1);
        }
        Give(s, second);
        int frames = 0;
        while (frames < 200 && s.TimeScale > 0.05f)
        {
            s.Frames(1);
            frames++;
        }

        Assert.True(frames >= atLeast && frames <= atMost,
            $"after a {first}, a {second} let time run {frames} frames more, not {atLeast} to {atMost}");
    }

    [Fact]
    public void Left_alone_SuperHot_sinks_time_an_eighth_of_its_frame_s_own_time_at_a_time()
    {
        using var s = new PaletteScene(withBall: true);
        s.PlayUntilTheBallIsIn(eChallenges.SuperHot);
        s.Frames(60);
        // The end of a pause sets time going at its normal speed again.
        s.Pause();
        s.Frames(5);
        s.Unpause();

        // Each frame takes away its game time over 0.125 s: from 1, 0.8667 of the scale stays a
        // frame, so 0.05 is passed on the 21st.
        int frames = 0;
        while (s.TimeScale > 0.05f && frames < 200)
        {
            s.Frames(1);
            frames++;
        }
        Assert.True(frames is >= 20 and <= 22, $"time took {frames} frames to sink from 1 to its crawl, not 21");
    }

    private static void Give(PaletteScene s, string input)
    {
        if (input == "move") s.Moved();
        else if (input == "tap") s.Palettes.OnFingerTap(null!);
        else s.Palettes.OnFingerDragged(null!);
    }

    // ---------------------------------------------------------------- Blackout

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

    // ---------------------------------------------------------------- Fog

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

    // ---------------------------------------------------------------- SuperHot

    [Fact]
    public void SuperHot_runs_time_normally_once_the_ball_is_dead()
    {
        using var s = new PaletteScene(withBall: true);
        s.PlayUntilTheBallIsIn(eChallenges.SuperHot);
        s.Frames(60);
        Assert.Equal(0.05f, s.TimeScale);

        s.Ball!.ForceKill();
        s.Frames(2);

        Assert.True(s.TimeScale == 1f, $"with the ball dead in its own run SuperHot holds time at {s.TimeScale}, not 1");
    }

    /// <summary>Every draw at the same place u of its window: the low end at 0, the high end (the last integer) at 1.</summary>
    private sealed class FractionRandom(float u) : IRandomSource
    {
        public int Range(int min, int max) => max <= min ? min : Math.Min(max - 1, min + (int)(u * (max - min)));
        public float Range(float a, float b) => a + (b - a) * u;
        public float Value => u;
        public Vector2 InsideUnitCircle() => Vector2.Zero;
        public Vector3 InsideUnitSphere() => Vector3.Zero;
    }
}
