/*
 * Checks how touches, enemy deaths and score move the ball between its two side positions, and
 * what a switch reports on the way. A test typically starts a run with StartRun, sends taps or
 * drags at world points, then reads PlayerManager.isLeft, which flips as soon as a switch begins,
 * or steps on to see the animation's positions, events and tweens. TapAt returns in the frame the
 * finger went down, so Frame read straight after it is the switch's frame 0. A normal switch lasts
 * 60 frames; the endless mode shortens it as the score grows.
 */
using System.Globalization;
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Play;

public sealed class PlayerMovementTests : IDisposable
{
    /// <summary>
    /// The side and the pause flags are statics, so the scene has to be disposed after each case or
    /// they would carry over into the next.
    /// </summary>
    private readonly PlayerScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Before_the_first_run_the_ball_waits_hidden_on_its_side_and_cannot_move()
    {
        // Chosen before the first step and without a run, so the position check shows that the
        // waiting ball already follows this flag.
        PlayerManager.isLeft = true;
        _s.Frames(2);
        Assert.Equal(PlayerManager.GetTargetLeftPosition(), _s.Ball.Transform.Position);
        Assert.True(_s.Player.IsMoving);
        Assert.False(_s.Player.IsAlive);
        Assert.False(_s.Visual.ActiveSelf);
    }

    // Gestures at world points: "tap:x,y", or "drag:x0,y0>x1,y1" (down at the start, which is a tap
    // too, then a slide; each drag frame reports the previous position).
    [Theory]
    [InlineData(eChallenges.Stage1, false, true, "tap:-3,1", true)]
    [InlineData(eChallenges.Stage1, false, true, "tap:-1.5,0", false)]
    [InlineData(eChallenges.Stage1, false, true, "tap:2,0", false)]
    [InlineData(eChallenges.Stage1, false, true, "drag:-3.5,3>-3.5,-3", false)]
    [InlineData(eChallenges.Hoops, false, false, "tap:3.5,-1", true)]
    [InlineData(eChallenges.Stage1, true, false, "tap:0.5,0", false)]
    [InlineData(eChallenges.Stage1, true, false, "tap:0.7,0", true)]
    [InlineData(eChallenges.Stage1, true, false, "tap:-3,0", false)]
    [InlineData(eChallenges.Stage1, true, true, "tap:-0.7,0", true)]
    [InlineData(eChallenges.Stage1, true, false, "drag:0,0>0.95,0", false)]
    [InlineData(eChallenges.Stage1, true, false, "drag:0,0>1.2,0", true)]
    [InlineData(eChallenges.Inverse, false, true, "tap:-2,0", false)]
    [InlineData(eChallenges.Inverse, false, true, "tap:2,0", true)]
    [InlineData(eChallenges.Inverse, true, false, "tap:-2,0", true)]
    [InlineData(eChallenges.Duet, false, false, "tap:-0.7,0", true)]
    [InlineData(eChallenges.Duet, false, false, "tap:0.7,0", true)]
    [InlineData(eChallenges.Duet, false, false, "tap:0.5,0", false)]
    [InlineData(eChallenges.Predator, false, false, "tap:3.5,0", false)]
    public void A_touch_moves_the_ball_by_the_challenge_s_rules(eChallenges challenge, bool autoMove, bool ballLeft,
        string gesture, bool switches)
    {
        // By hand, Stage1 wants the tap near the ball: (-3,1) is 1.12 units from (-3.5,0) and
        // counts, (-1.5,0) is 2 units away and does not. Automatic mode takes the ball's whole
        // half except a band at the centre: 0.5 fails, 0.7 works. Inverse takes the other half,
        // Duet both halves, and Predator refuses the tap.
        _s.StartRun(challenge, autoMove, ballLeft);
        Assert.True(_s.Player.IsAlive);

        // A slide from the centre has to go further than a tap: a tap at 0.7 switches, while a
        // drag ending at 0.95 does not and one to 1.2 does.
        Perform(gesture);

        // No wait for the animation is needed, since the side flips when the switch starts, not
        // when the ball lands.
        Assert.Equal(switches ? !ballLeft : ballLeft, PlayerManager.isLeft);
    }

    [Fact]
    public void A_far_tap_on_the_ball_s_half_shows_the_hint_once_per_half_second()
    {
        _s.StartRun(eChallenges.Stage1, autoMove: false, ballLeft: true);
        var left = _s.Player.LeftFeedbackSprite!;
        var right = _s.Player.RightFeedbackSprite!;
        Assert.True(left.GameObject.ActiveSelf);

        // 2 units from the ball at x = -3.5, too far to move it by hand, so the tap brings up the
        // hint instead.
        _s.TapAt(-1.5f, 0f);
        long start = _s.Frame;
        // The hint rises and falls within 30 frames, so frame 15 is its middle, at alpha 0.2.
        _s.UntilFrame(start + 15);
        Assert.Equal(0.2f, left.Alpha, 4);
        _s.TapAt(-1.5f, 0f); // during the hint: nothing new starts
        // Had the second tap restarted the hint, it would be about half-way through here and
        // clearly visible instead of at 0.
        _s.UntilFrame(start + 30);
        Assert.Equal(0f, left.Alpha, 4);
        Assert.Equal(0f, right.Alpha);

        // The first hint is over, so this tap starts a new one and reaches the same 0.2 after 15
        // frames.
        _s.TapAt(-1f, 2f);
        _s.Frames(15);
        Assert.Equal(0.2f, left.Alpha, 4);
        Assert.True(PlayerManager.isLeft);
    }

    [Fact]
    public void In_automatic_mode_the_hints_are_hidden()
    {
        _s.StartRun(eChallenges.Stage1, autoMove: true);
        Assert.False(_s.Player.LeftFeedbackSprite!.GameObject.ActiveSelf);
        Assert.False(_s.Player.RightFeedbackSprite!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_switch_raises_its_events_at_its_start_at_80_percent_and_at_its_end()
    {
        _s.StartRun(eChallenges.Stage1, autoMove: true);
        // The Right events are followed only to prove their absence: the ball starts on the right,
        // and the Left events name the side it is going to.
        _s.Follow("OnCharacterMovedStart", "OnCharacterMovedLeftStart", "OnCharacterMovedRightStart",
            "OnCharacterMovedPreEnd", "OnCharacterMovedLeftPreEnd", "OnCharacterMovedRightPreEnd",
            "OnCharacterMovedEnd", "OnCharacterMovedLeftEnd", "OnCharacterMovedRightEnd", "OnCharacterMovedMiddle");

        _s.TapAt(3f, 0f);
        long start = _s.Frame;
        _s.Frames(70);

        // Rewrites each entry's frame relative to the tap, so the expected list does not depend on
        // how long the start of the run took.
        var log = _s.Log.Select(e => e.Split(':')).Select(p => $"{long.Parse(p[0], CultureInfo.InvariantCulture) - start}:{p[1]}").ToList();
        var middle = Assert.Single(log, e => e.EndsWith(":OnCharacterMovedMiddle", StringComparison.Ordinal));
        // The middle event has to come exactly once, but its frame is left open; taking it out
        // lets the rest be compared exactly.
        log.Remove(middle);
        Assert.Equal(
            ["0:OnCharacterMovedStart", "0:OnCharacterMovedLeftStart", "48:OnCharacterMovedPreEnd",
             "48:OnCharacterMovedLeftPreEnd", "60:OnCharacterMovedEnd", "60:OnCharacterMovedLeftEnd"], log);
        Assert.Equal(PlayerManager.GetTargetLeftPosition(), _s.Ball.Transform.Position);
        Assert.Equal(Vector3.One, _s.Ball.Transform.LocalScale);
    }

    [Fact]
    public void Tap_handlers_after_the_ball_s_see_the_new_side_of_the_same_touch()
    {
        _s.StartRun(eChallenges.Stage1, autoMove: true);
        var seen = new List<bool>();
        Action<VorraFinger> later = _ => seen.Add(PlayerManager.isLeft);
        // Registered after the scene has set up the ball, so this handler runs behind the ball's
        // own and sees the side already flipped.
        _s.Hook(() => PlayerManager.RegisterTapCallbacks(later), () => PlayerManager.UnregisterTapCallbacks(later));

        _s.TapAt(3f, 0f);

        Assert.Equal([true], seen);
    }

    // Second tap's down frame, counted from the first tap's. A 1 s switch: moving until 0.8 s, then
    // a 0.1 s cooldown that ends in the routine phase of frame 54, after that frame's touches; Duet
    // waits for the whole switch (frame 60). Endless: 0.25 s at 300 points, 0.625 s at 125.
    [Theory]
    [InlineData(eChallenges.Stage1, 0, 51, false)]
    [InlineData(eChallenges.Stage1, 0, 54, false)]
    [InlineData(eChallenges.Stage1, 0, 55, true)]
    [InlineData(eChallenges.Stage1, 0, 57, true)]
    [InlineData(eChallenges.Duet, 0, 60, false)]
    [InlineData(eChallenges.Duet, 0, 61, true)]
    [InlineData(eChallenges.Endless, 300, 18, false)]
    [InlineData(eChallenges.Endless, 300, 19, true)]
    [InlineData(eChallenges.Endless, 125, 36, false)]
    [InlineData(eChallenges.Endless, 125, 37, true)]
    [InlineData(eChallenges.Endless, 0, 55, true)]
    public void After_a_switch_the_ball_can_switch_again_once_its_cooldown_is_over(eChallenges challenge, int score,
        int secondTapFrame, bool secondSwitches)
    {
        _s.StartRun(challenge, autoMove: true);
        // Set after the run has started and before the first tap, because the score decides how
        // long the switch takes. At 125 points, 80 percent of 0.625 s is 0.5 s, plus the 0.1 s
        // cooldown gives frame 36, so a tap works from frame 37.
        _s.Game.GetStatsData().game_amt_points = score;

        _s.TapAt(3f, 0f);
        Assert.True(PlayerManager.isLeft);
        // The second TapAt steps one frame itself, so one less is stepped here: for 55, 54 frames
        // and then the tap's own.
        _s.Frames(secondTapFrame - 1);
        // The ball is on the left by now, so the tap has to land on that half to be able to send
        // it back.
        _s.TapAt(-3f, 0f);

        Assert.Equal(!secondSwitches, PlayerManager.isLeft);
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(125, 38)] // 0.625 s: 30 frames, then 0.125 s rounds up to 8
    [InlineData(250, 15)]
    [InlineData(1000, 15)]
    public void The_endless_switch_speeds_up_with_score(int score, int endFrame)
    {
        _s.StartRun(eChallenges.Endless, autoMove: true);
        // The rows fit a straight line from 1 s at 0 points to 0.25 s at 250, where it stops: 125
        // points gives 1 - 0.375 = 0.625 s, and 1000 points still takes 15 frames.
        _s.Game.GetStatsData().game_amt_points = score;
        _s.Follow("OnCharacterMovedEnd");

        _s.TapAt(3f, 0f);
        long start = _s.Frame;
        _s.Frames(70);

        Assert.Equal([$"{start + endFrame}:OnCharacterMovedEnd"], _s.Log);
        Assert.Equal(-3.5f, _s.Ball.Transform.Position.X);
    }

    [Fact]
    public void A_newer_switch_takes_the_ball_over_from_the_one_still_animating()
    {
        _s.StartRun(eChallenges.Stage1, autoMove: true);
        _s.TapAt(3f, 0f);
        // The second tap lands on frame 57: past the cooldown, which ends in frame 54, but before
        // the first switch finishes at 60, so the two overlap.
        _s.Frames(56);
        _s.TapAt(-3f, 0f);
        Assert.False(PlayerManager.isLeft);

        // Only the newest move drives the ball's x.
        Assert.Equal(1, Tweening.KillTweensOf(_s.Ball));
    }

    [Fact]
    public void The_newer_switch_ends_on_its_own_side()
    {
        _s.StartRun(eChallenges.Stage1, autoMove: true);
        _s.TapAt(3f, 0f);
        _s.Frames(56);
        _s.TapAt(-3f, 0f);
        var xs = new List<float>();
        // 65 frames outlast the 60-frame switch, so the last sample is the resting position.
        for (int i = 0; i < 65; i++)
        {
            _s.Frames(1);
            xs.Add(_s.Ball.Transform.Position.X);
        }
        Assert.Equal(3.5f, xs[^1]);
        // Never pulled back toward the old target once the new switch moves it.
        for (int i = 2; i < xs.Count; i++) Assert.True(xs[i] >= xs[i - 1] - 1e-5f, $"frame {i}: {xs[i - 1]} -> {xs[i]}");
    }

    [Fact]
    public void Paused_drags_and_taps_just_after_unpausing_move_nothing()
    {
        _s.StartRun(eChallenges.Stage1, autoMove: true);

        PauseManager.Paused = true;
        // A slide to x = 2 is long enough to switch the ball; the same drag at the end of the test
        // proves that only the pause held it back.
        _s.DragFrom(0f, 0f, 2f, 0f);
        Assert.False(PlayerManager.isLeft);
        PauseManager.Paused = false;

        PauseManager.JustUnpaused = true;
        _s.TapAt(3f, 0f);
        Assert.False(PlayerManager.isLeft);
        PauseManager.JustUnpaused = false;

        _s.DragFrom(0f, 0f, 2f, 0f);
        Assert.True(PlayerManager.isLeft);
    }

    [Fact]
    public void Predator_the_ball_refuses_touches_and_moves_when_an_enemy_dies()
    {
        _s.StartRun(eChallenges.Predator, autoMove: true);
        _s.Follow("OnCharacterMovedFailed");

        _s.TapAt(3.5f, 1f);
        _s.TapAt(-3f, 0f);
        Assert.False(PlayerManager.isLeft);
        // Two refused taps, but only one failure event.
        Assert.Single(_s.Log);

        Assert.True(PlayerManager.CanInteractWithSide(false));
        // The signal moves the ball within the call itself; no frame is stepped before the side is
        // read.
        _s.Raise(typeof(Enemy_SingleClick), nameof(Enemy_SingleClick.OnSingleClickEnemyDead), new SingleClickDeathStruct(Vector2.Zero, true));
        Assert.True(PlayerManager.isLeft);
        // While the ball moves nothing can be hit, on either side.
        Assert.False(PlayerManager.CanInteractWithSide(true));
        Assert.False(PlayerManager.CanInteractWithSide(false));
    }

    [Fact]
    public void Outside_Predator_an_enemy_s_death_does_not_move_the_ball()
    {
        _s.StartRun(eChallenges.Stage1, autoMove: true);
        // The same signal as in the Predator test, so the challenge alone decides that the ball
        // stays.
        _s.Raise(typeof(Enemy_SingleClick), nameof(Enemy_SingleClick.OnSingleClickEnemyDead), new SingleClickDeathStruct(Vector2.Zero, true));
        Assert.False(PlayerManager.isLeft);
    }

    // Side rule: what a touch may act on, by the side it is on and the ball's side.
    [Theory]
    [InlineData(eChallenges.Stage1, true, true, false)]
    [InlineData(eChallenges.Stage1, true, false, true)]
    [InlineData(eChallenges.Inverse, true, true, true)]
    [InlineData(eChallenges.Inverse, true, false, false)]
    [InlineData(eChallenges.Predator, true, true, true)]
    [InlineData(eChallenges.Predator, false, true, true)]
    public void Only_the_allowed_side_can_be_hit(eChallenges challenge, bool ballLeft, bool targetLeft, bool allowed)
    {
        // In Stage1 the side opposite the ball can be hit, in Inverse the ball's own, in Predator
        // both. StartRun leaves the ball at rest, which matters because a moving Predator ball
        // blocks both sides.
        _s.StartRun(challenge, autoMove: true, ballLeft: ballLeft);
        Assert.Equal(allowed, PlayerManager.CanInteractWithSide(targetLeft));
    }

    [Fact]
    public void Duet_both_balls_cross_on_their_paths_and_land_on_the_side_positions()
    {
        _s.StartRun(eChallenges.Duet, autoMove: false, ballLeft: false);
        var other = _s.Player._DuetOtherCharacter!;
        Assert.True(other.ActiveSelf);
        Assert.Equal(PlayerManager.GetTargetLeftPosition(), other.Transform.Position);

        // A touch on the left half: the ball that arrives there (this one) takes the top path.
        _s.TapAt(-2f, 0f);
        // Frame 29 of 60 is close to the middle of the crossing, where the two paths are well
        // apart in height.
        _s.Frames(29);
        Assert.True(_s.Ball.Transform.Position.Y > 1f);
        Assert.True(other.Transform.Position.Y < -1f);

        // 29 + 40 = 69 frames, past the end of the switch at 60.
        _s.Frames(40);
        Assert.Equal(PlayerManager.GetTargetLeftPosition(), _s.Ball.Transform.Position);
        Assert.Equal(PlayerManager.GetTargetRightPosition(), other.Transform.Position);
    }

    /// <summary>
    /// Turns a row's gesture text into scene touches; anything that is not "tap" is read as a drag.
    /// </summary>
    private void Perform(string gesture)
    {
        string[] parts = gesture.Split(':');
        if (parts[0] == "tap")
        {
            var p = Point(parts[1]);
            _s.TapAt(p.X, p.Y);
            // TapAt only queues the lift, so one more frame is needed to deliver it; DragFrom
            // steps its own lift.
            _s.Frames(1);
            return;
        }
        string[] ends = parts[1].Split('>');
        var a = Point(ends[0]);
        var b = Point(ends[1]);
        _s.DragFrom(a.X, a.Y, b.X, b.Y);
    }

    private static Vector2 Point(string s)
    {
        string[] xy = s.Split(',');
        // The invariant culture keeps "-1.5" readable on machines whose locale writes decimals
        // with a comma.
        return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
    }
}
