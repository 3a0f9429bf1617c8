using Vandel.Engine;
using Vandel.Game;
using static Vandel.Game.Tests.Presentation.PaletteScene;

namespace Vandel.Game.Tests.Presentation;

/// <summary>
/// SuperHot's time, which answers the player: its crawl in its own run, each kind of input's
/// while of running time and which input interrupts which response, its sinking when left alone,
/// its floor, and time at one outside its run and once the ball is dead.
/// </summary>
public sealed class SuperHotEffectTests
{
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

    /// <summary>A run of the SuperHot challenge, its own palette on, the ball in.</summary>
    private static PaletteScene SuperHotRun()
    {
        var s = new PaletteScene(withBall: true);
        s.PlayUntilTheBallIsIn(eChallenges.SuperHot);
        Assert.Equal(eColorPalettes.SuperHot, s.Palettes.GetColorPalette());
        return s;
    }

    private static void Give(PaletteScene s, string input)
    {
        if (input == "move") s.Moved();
        else if (input == "tap") s.Palettes.OnFingerTap(null!);
        else s.Palettes.OnFingerDragged(null!);
    }
}
