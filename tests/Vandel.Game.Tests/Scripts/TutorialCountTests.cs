/*
 * Drives the tutorial script from a chosen step and checks the exact count at which it advances. A
 * test builds a `ScriptScene`, calls `StartTutorial`, sets the ball's side where that matters, and
 * then calls `StartAtStep`. Progress lives in static state on `TutorialManager` and
 * `PlayerManager`, so that order matters: the side has to be in place before the step puts its
 * enemies and hints out. Kills are raised as events and points are written into the stats, which
 * keeps the counts independent of real play. A threshold is checked from both sides, one short of
 * it and then on it, with a wait long enough for the script's half-second look.
 */
using System.Globalization;
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Scripts;

/// <summary>
/// The counts that move the tutorial's first steps and its survive steps on, and the hint of the
/// movement step, played from each step's start.
/// </summary>
public sealed class TutorialCountTests
{
    /// <summary>
    /// Positions are compared as text with at most three decimals and no trailing zeros, so (5.5,
    /// -2.5) becomes "(5.5,-2.5)" and float noise below half a thousandth is dropped. The invariant
    /// culture keeps the decimal point from turning into a comma on some machines.
    /// </summary>
    private static string At(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.###},{p.Y:0.###})");

    /// <summary>
    /// Raises the death event `n` times with no game time between the raises. No enemy is hit, so
    /// the script's count moves while the enemies it sent stay where they are.
    /// </summary>
    private static void TapKills(int n)
    {
        for (int i = 0; i < n; i++)
            TestWorld.Raise(typeof(Enemy_SingleClick), nameof(Enemy_SingleClick.OnSingleClickEnemyDead), new SingleClickDeathStruct(new Vector2(7f, 0f), true));
    }

    /// <summary>
    /// The ball starts on the left and each move swaps its side, so the hint is expected right,
    /// then left, and then stays left although the third move sends the ball right again.
    /// </summary>
    [Fact]
    public void The_movement_step_shows_its_hint_after_two_seconds_moves_it_with_two_moves_and_moves_on_after_three()
    {
        using var s = new ScriptScene();
        s.StartTutorial();
        PlayerManager.isLeft = true;
        s.Player.Transform.Position = PlayerManager.GetTargetLeftPosition();
        var offset = new Vector3(0.7f, -0.7f, 0f);

        s.Tutorial.StartAtStep(eSpawnSteps_Tutorial.movement);
        // 1.9 s and then 2.1 s bracket the two-second delay, so a hint that comes early fails as
        // surely as one that comes late.
        s.Seconds(1.9);
        Assert.True(s.Tutorial.CurrentTapPrefab is null, "the movement step's hint waits two seconds");
        s.Seconds(0.2);
        var hint = s.Tutorial.CurrentTapPrefab;
        Assert.True(hint is not null && Vector3.Distance(hint.Transform.Position, PlayerManager.GetTargetLeftPosition() + offset) < 0.01f,
            $"two seconds in, the hint sits on the ball, at its side plus (0.7, -0.7); it is at {hint?.Transform.Position}");

        s.MoveBall();
        s.Seconds(1.1);
        Assert.True(Vector3.Distance(hint!.Transform.Position, PlayerManager.GetTargetRightPosition() + offset) < 0.01f,
            $"the first move takes the hint with the ball; it is at {hint.Transform.Position}");
        s.MoveBall();
        s.Seconds(1.1);
        Assert.True(Vector3.Distance(hint.Transform.Position, PlayerManager.GetTargetLeftPosition() + offset) < 0.01f,
            $"the second move takes the hint with the ball; it is at {hint.Transform.Position}");
        Assert.True(TutorialManager.currentStep_Tutorial == eSpawnSteps_Tutorial.movement, "two moves keep the movement step going");

        // The hint is checked straight after the tap and before any time passes; the half second
        // that follows is for the step's next look at the move count.
        s.TapAt(ScriptScene.BallSide);
        Assert.True(Vector3.Distance(hint.Transform.Position, PlayerManager.GetTargetLeftPosition() + offset) < 0.01f,
            $"the third move leaves the hint where it was; it is at {hint.Transform.Position}");
        s.Seconds(0.5);
        Assert.True(TutorialManager.currentStep_Tutorial == eSpawnSteps_Tutorial.tap, $"three moves move on to the tap step; the step is {TutorialManager.currentStep_Tutorial}");
    }

    /// <summary>
    /// Four tap kills, then three, end the two steps. `spawned` runs through both: entries 0 to 3
    /// belong to the tap step and 4 to 6 to the second one, hence `Skip(4)` and the final count of
    /// 7.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tap_steps_send_their_enemies_kill_by_kill_and_move_on_after_four_then_three(bool ballLeft)
    {
        using var s = new ScriptScene();
        s.StartTutorial();
        PlayerManager.isLeft = ballLeft;
        var spawned = new List<string>();
        s.Hook<Action<Vector2>>(typeof(Enemy_SingleClick), nameof(Enemy_SingleClick.OnSingleClickEnemySpawned), p => spawned.Add(At(p)));
        // Sign prefixes for the expected X. With the ball on the left, far gives "(7,0)" and near
        // gives "(-7,0)"; with the ball on the right the signs swap.
        string far = ballLeft ? "" : "-", near = ballLeft ? "-" : "";

        s.Tutorial.StartAtStep(eSpawnSteps_Tutorial.tap);
        // The first enemy comes with the step itself. This kill brings the other three at the next
        // look, at most half a second away, which is why 0.55 s is enough.
        TapKills(1);
        s.Seconds(0.55);
        Assert.Equal([$"({far}7,0)", $"({far}7,0)", $"({far}5.5,2.5)", $"({far}5.5,-2.5)"], spawned);
        TapKills(2);
        // A full second holds two looks, so a step that moved on at three kills would be caught
        // here.
        s.Seconds(1);
        Assert.True(TutorialManager.currentStep_Tutorial == eSpawnSteps_Tutorial.tap, "three tap kills keep the tap step going");
        TapKills(1);
        s.Seconds(0.55);
        Assert.True(TutorialManager.currentStep_Tutorial == eSpawnSteps_Tutorial.tapMovement, $"the fourth tap kill moves on; the step is {TutorialManager.currentStep_Tutorial}");

        // One enemy at a time on the ball's side, the next after each kill, and on after the third.
        Assert.Equal([$"({near}7,0)"], spawned.Skip(4));
        TapKills(1);
        s.Seconds(0.55);
        Assert.Equal([$"({near}7,0)", $"({near}7,0)"], spawned.Skip(4));
        TapKills(1);
        s.Seconds(0.55);
        Assert.Equal([$"({near}7,0)", $"({near}7,0)", $"({near}7,0)"], spawned.Skip(4));
        Assert.True(TutorialManager.currentStep_Tutorial == eSpawnSteps_Tutorial.tapMovement, "two kills keep the second tap step going");
        TapKills(1);
        s.Seconds(0.55);
        Assert.True(TutorialManager.currentStep_Tutorial == eSpawnSteps_Tutorial.swipe, $"the third kill of the second tap step moves on; the step is {TutorialManager.currentStep_Tutorial}");
        Assert.True(spawned.Count == 7, $"the second tap step's third kill sends no further tap enemy; {spawned.Count - 4} came in that step");
    }

    // The step, when the player does what it asks (seconds into the step), and when the step looks
    // again and sees it: every half second from the step's start, and half a second after the last
    // enemy of a batch (the swipe step's fan, the ring step's first ring 2.5 s in).
    public static TheoryData<eSpawnSteps_Tutorial, double, double> Looks => new()
    {
        { eSpawnSteps_Tutorial.movement, 0.7, 1.0 },
        { eSpawnSteps_Tutorial.movement, 1.0, 1.5 },
        { eSpawnSteps_Tutorial.tap, 0.2, 0.5 },
        { eSpawnSteps_Tutorial.tapMovement, 1.6, 2.0 },
        { eSpawnSteps_Tutorial.swipe, 1.2, 1.5 },
        { eSpawnSteps_Tutorial.survive1, 2.3, 2.5 },
        { eSpawnSteps_Tutorial.ring, 2.7, 3.0 },
    };

    /// <summary>
    /// Does what the step asks at `doneAt` and measures the frame on which the script reacts. An
    /// action that falls on a look, such as the movement row at 1.0 s, is picked up by the
    /// following one at 1.5 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Looks))]
    public void A_step_looks_at_what_the_player_did_every_half_second(eSpawnSteps_Tutorial step, double doneAt, double seenAt)
    {
        using var s = new ScriptScene();
        s.StartTutorial();
        s.Player.DEBUG_INVINSIBLE = true;
        s.Tutorial.StartAtStep(step);
        long start = s.Frame;
        s.Seconds(doneAt);
        Assert.Equal(step, TutorialManager.currentStep_Tutorial);
        // Read after the wait, because a step can change its sub-step unprompted before the player
        // acts, as the ring step does when its first ring comes.
        int subStep = TutorialManager.PhaseStep;
        // Either change counts as a reaction. Three moves end the movement step, while one tap
        // kill or five swipe kills fall short of their step's total and can only show in the
        // sub-step.
        bool Seen() => TutorialManager.currentStep_Tutorial != step || TutorialManager.PhaseStep != subStep;
        switch (step)
        {
            case eSpawnSteps_Tutorial.movement:
                for (int i = 0; i < 3; i++) TestWorld.Raise(typeof(PlayerManager), nameof(PlayerManager.OnCharacterMovedStart));
                break;
            case eSpawnSteps_Tutorial.tap or eSpawnSteps_Tutorial.tapMovement:
                TapKills(1);
                break;
            case eSpawnSteps_Tutorial.swipe:
                for (int i = 0; i < 5; i++)
                    TestWorld.Raise(typeof(Enemy_Swipe), nameof(Enemy_Swipe.OnSwipeEnemyDead), new SwipeDeathStruct(new Vector2(7f, 0f), true));
                break;
            case eSpawnSteps_Tutorial.survive1:
                s.Game.GetStatsData().game_amt_points = 15;
                break;
            case eSpawnSteps_Tutorial.ring:
                TestWorld.Raise(typeof(Enemy_Ring), nameof(Enemy_Ring.OnRingEnemyDead), true);
                break;
        }

        Assert.True(s.Until(Seen, 1), $"{step} did not see what the player did");
        // Frames are turned into seconds at 60 a second. Rounding to three decimals leaves no room
        // for a frame's error, since one frame is about 0.017 s.
        Assert.Equal(seenAt, (s.Frame - start) / 60.0, 3);
    }

    /// <summary>
    /// At 14 points the step has to outlast a full second, two looks; at 15 it has to be gone by
    /// the next one.
    /// </summary>
    [Theory]
    [InlineData(eSpawnSteps_Tutorial.survive1, eSpawnSteps_Tutorial.ring)]
    [InlineData(eSpawnSteps_Tutorial.survive2, eSpawnSteps_Tutorial.transitionToGame)]
    public void A_survive_step_moves_on_at_fifteen_points(eSpawnSteps_Tutorial step, eSpawnSteps_Tutorial next)
    {
        using var s = new ScriptScene();
        s.StartTutorial();
        s.Player.DEBUG_INVINSIBLE = true;
        s.Tutorial.StartAtStep(step);
        s.Game.GetStatsData().game_amt_points = 14;
        s.Seconds(1);
        Assert.True(TutorialManager.currentStep_Tutorial == step, $"14 points keep {step} going");

        s.Game.GetStatsData().game_amt_points = 15;
        s.Seconds(0.55);
        Assert.True(TutorialManager.currentStep_Tutorial == next, $"15 points move {step} on to {next}; the step is {TutorialManager.currentStep_Tutorial}");
    }
}
