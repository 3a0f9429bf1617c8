/*
 * Plays the tutorial from a fresh save through to stage one, then takes its edges one at a time:
 * where hints sit and point, what a death does, how the hand-over ends and what a return to the
 * menu cancels. The first test lets `PlayUntil` play the game, while the others jump to a step
 * with `StartAtStep` after `StartTutorial`. `Follow` writes raised events into `s.Log`, arguments
 * included, and has to be called before the events are due. Waits are chosen to fall just before
 * and just after a deadline, so changing a delay in the script means changing the numbers here.
 */
using Vandel.Engine;
using Vandel.Game.Tests.Support;
using System.Numerics;
using Vandel.Game;
using Vandel.Game.Tests.Play;

namespace Vandel.Game.Tests.Scripts;

/// <summary>
/// Two static flags run through these tests. Completion turns `InTutorial` off and `WasInTutorial`
/// on, and the latter drops again a second later; a return to the menu leaves both off at once.
/// </summary>
public sealed class TutorialTests
{
    [Fact]
    public void From_a_fresh_save_play_runs_the_intro_then_the_tutorial_step_by_step_then_stage_one()
    {
        using var s = new ScriptScene();
        // Followed before play starts so that no raise is missed. The check after the intro sorts
        // the log, so it proves that each event came once, not which was written first.
        s.Follow(typeof(IntroManager), nameof(IntroManager.OnIntroCompleted));
        s.Follow(typeof(TutorialManager), nameof(TutorialManager.OnTutorialStarted));
        s.Follow(typeof(TutorialManager), nameof(TutorialManager.OnTutorialCompleted));
        Assert.Equal(eChallenges.Intro, s.Current);

        s.Play(eChallenges.Intro);
        Assert.True(s.Until(() => TutorialManager.InTutorial, 3 + ScriptTemplates.IntroDuration + 1));
        Assert.Equal(eChallenges.Tutorial, s.Current);
        // The run hears of the intro's end first and starts the tutorial inside that raise.
        Assert.Equal(["OnIntroCompleted", "OnTutorialStarted"], s.Log.Order());

        // Noted while the game is played, because the tap enemies are long gone when the run ends.
        bool sawFarTapEnemies = false, sawNearTapEnemy = false;
        bool done = s.PlayUntil(() =>
        {
            var step = TutorialManager.currentStep_Tutorial;
            // The `or` belongs to the pattern, so `InTutorial` is required for both tap steps and
            // not just for the first.
            if (TutorialManager.InTutorial && step is eSpawnSteps_Tutorial.tap or eSpawnSteps_Tutorial.tapMovement)
            {
                foreach (var e in s.Live<Enemy_SingleClick>())
                {
                    // Written for the right-hand side and mirrored: the far side, then the ball's.
                    if (step == eSpawnSteps_Tutorial.tap && e.IsLeft != PlayerManager.isLeft) sawFarTapEnemies = true;
                    if (step == eSpawnSteps_Tutorial.tapMovement && e.IsLeft == PlayerManager.isLeft) sawNearTapEnemy = true;
                }
            }
            // Matched by its start because the logged entry carries the score, as in
            // "OnTutorialCompleted(21)".
            return s.Log.Any(l => l.StartsWith("OnTutorialCompleted"));
        }, 400);

        Assert.True(done, $"The tutorial stopped at {TutorialManager.currentStep_Tutorial}, sub-step {TutorialManager.PhaseStep}.");
        Assert.Equal(
            [
                eSpawnSteps_Tutorial.movement, eSpawnSteps_Tutorial.tap, eSpawnSteps_Tutorial.tapMovement,
                eSpawnSteps_Tutorial.swipe, eSpawnSteps_Tutorial.survive1, eSpawnSteps_Tutorial.ring,
                eSpawnSteps_Tutorial.survive2, eSpawnSteps_Tutorial.transitionToGame,
            ],
            s.Steps);
        Assert.True(sawFarTapEnemies);
        Assert.True(sawNearTapEnemy);
        Assert.Single(s.Log, l => l.StartsWith("OnTutorialCompleted"));
        Assert.False(TutorialManager.InTutorial);
        Assert.True(TutorialManager.WasInTutorial);
        Assert.Null(s.Tutorial.CurrentTapPrefab);
        Assert.Null(s.Tutorial.CurrentSwipePrefab);
        Assert.True(s.Challenges.IsChallengeCompleted(eChallenges.Tutorial));

        // Just over the second for which `WasInTutorial` stays on after completion.
        s.Seconds(1.05);
        Assert.False(TutorialManager.WasInTutorial);

        // The continuous mode moves on to the only open campaign challenge, whose waves then come.
        Assert.True(s.Until(() => s.Current == eChallenges.Stage1, 5));
        Assert.True(s.Until(() => s.Live<Enemy>().Count > 0 && !s.Spawner.GetIsScriptedPhase(), 10));
        Assert.False(TutorialManager.InTutorial);
    }

    /// <summary>
    /// The enemy's place mirrors the ball's: a ball on the left gives a tap enemy at (7, 0) with
    /// its hint at (6.3, -0.7), and the next step's enemy at (-7, 0).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tap_steps_place_their_enemies_by_the_ball_and_the_hint_returns_after_six_idle_seconds(bool ballLeft)
    {
        using var s = new ScriptScene();
        s.StartTutorial();
        PlayerManager.isLeft = ballLeft;

        s.Tutorial.StartAtStep(eSpawnSteps_Tutorial.tap);
        var far = Assert.Single(s.Live<Enemy_SingleClick>());
        Assert.Equal(new Vector3(ballLeft ? 7f : -7f, 0f, 0f), far.Transform.Position);
        // The hint sits below the enemy, towards the middle.
        var hint = s.Tutorial.CurrentTapPrefab;
        Assert.NotNull(hint);
        Assert.Equal(new Vector3(ballLeft ? 6.3f : -6.3f, -0.7f, 0f), hint.Transform.Position);

        s.Tutorial.StartAtStep(eSpawnSteps_Tutorial.tapMovement);
        // The jump to the next step leaves the first enemy alive, so it has to be excluded to find
        // the new one.
        var near = s.Live<Enemy_SingleClick>().Single(e => e != far);
        Assert.Equal(new Vector3(ballLeft ? -7f : 7f, 0f, 0f), near.Transform.Position);
        // At 5.9 s the hint must still be at the old enemy. It sets off at 6 s and needs 12.6 / 7
        // = 1.8 s, so it is due at 7.8 s and is looked at again at 7.9 s.
        s.Seconds(5.9);
        Assert.Equal(ballLeft ? 6.3f : -6.3f, hint.Transform.Position.X, 0.001f);

        // Six seconds without a kill: the hint travels to the step's enemy, 12.6 units at 7 a second.
        s.Seconds(0.2 + 12.6 / 7.0);
        Assert.Same(hint, s.Tutorial.CurrentTapPrefab);
        Assert.Equal(new Vector3(ballLeft ? -6.3f : 6.3f, -0.7f, 0f), hint.Transform.Position);
    }

    /// <summary>
    /// Checks the arrow as it is drawn, from the render output, because rotation and mirroring
    /// together decide where it points.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tap_hint_s_arrow_points_at_the_enemy_it_shows_on_either_side(bool ballLeft)
    {
        using var s = new ScriptScene();
        s.StartTutorial();
        PlayerManager.isLeft = ballLeft;
        s.Tutorial.StartAtStep(eSpawnSteps_Tutorial.tap);
        var enemy = Assert.Single(s.Live<Enemy_SingleClick>());
        var pointer = s.Tutorial.CurrentTapPrefab!.Transform.Find("Pointer")!.GameObject.GetComponent<SpriteRenderer>()!;
        // Past the turn that mirrors it on the right half.
        s.Seconds(0.5);

        var item = s.Scene.Output.Items.Single(i => i.Id == pointer.RenderId);
        // A negative X scale flips the sprite before it is rotated, which turns its direction by
        // half a circle: a rotation of 30 degrees with a negative scale points to 210.
        float drawn = (item.Rotation + (item.ScaleX < 0f ? 180f : 0f)) * MathF.PI / 180f;
        var toEnemy = Vector2.Normalize(new Vector2(enemy.Transform.Position.X - item.X, enemy.Transform.Position.Y - item.Y));
        // The dot product of two unit vectors is the cosine of the angle between them, so anything
        // above cos 15°, about 0.966, is within 15 degrees on either side. Comparing cosines
        // avoids the jump where angles wrap round.
        float cos = Vector2.Dot(new Vector2(MathF.Cos(drawn), MathF.Sin(drawn)), toEnemy);
        Assert.True(cos > MathF.Cos(15f * MathF.PI / 180f), $"The arrow points {MathF.Acos(cos) * 180f / MathF.PI:0} degrees off its enemy.");
    }

    /// <summary>
    /// The player is not made invincible here, unlike in the other ring tests, so the ring that
    /// closes on the ball kills it.
    /// </summary>
    [Fact]
    public void A_death_in_the_ring_step_restarts_it_and_its_first_ring_comes_on_the_balls_side_again()
    {
        using var s = new ScriptScene();
        s.StartTutorial();
        s.Seconds(3);
        s.Tutorial.StartAtStep(eSpawnSteps_Tutorial.ring);

        // 2.5 s, then the first ring on the ball's side; the player stays and is caught.
        s.Seconds(2.6);
        var ring = Assert.Single(s.Live<Enemy_Ring>());
        Assert.Equal(PlayerManager.isLeft, ring.IsLeft);
        Assert.Equal(1, TutorialManager.PhaseStep);
        // The ring closes 4 s after it comes, and 0.1 s of that has already passed, so 5 s is
        // enough.
        Assert.True(s.Until(() => !s.Player.IsAlive, 5));
        s.Frames(2);
        Assert.Equal(0, s.Score);

        // 2.5 s after the death the step starts over, and its first ring comes 2.5 s later.
        s.Seconds(2.4);
        // About 2.43 s after the death the old sub-step still stands; 0.2 s later the 2.5 s delay
        // is over and it is back at 0, with the ring count cleared too.
        Assert.Equal(1, TutorialManager.PhaseStep);
        s.Seconds(0.2);
        Assert.Equal(0, TutorialManager.PhaseStep);
        Assert.Equal(0, s.Tutorial.RingKills);
        Assert.Empty(s.Live<Enemy_Ring>());
        Assert.True(s.Until(() => s.Live<Enemy_Ring>().Count == 1, 2.6));
        Assert.Equal(PlayerManager.isLeft, s.Live<Enemy_Ring>()[0].IsLeft);
        Assert.Equal(eSpawnSteps_Tutorial.ring, TutorialManager.currentStep_Tutorial);
        Assert.True(TutorialManager.InTutorial);
    }

    /// <summary>
    /// Starts one point short of the target, so a score that survived the death would show. The 15
    /// points set a second after the death count at the next look, without waiting for a longer
    /// restart delay.
    /// </summary>
    [Fact]
    public void A_death_in_a_survive_step_takes_the_score_back_to_zero_and_the_step_waits_again()
    {
        using var s = new ScriptScene();
        s.StartTutorial();
        s.Seconds(3);
        s.Tutorial.StartAtStep(eSpawnSteps_Tutorial.survive1);
        s.Game.GetStatsData().game_amt_points = 14;

        s.Player.ForceKill();
        s.Seconds(1);

        Assert.Equal(0, s.Score);
        Assert.Equal(eSpawnSteps_Tutorial.survive1, TutorialManager.currentStep_Tutorial);
        s.Game.GetStatsData().game_amt_points = 15;
        s.Seconds(0.55);
        Assert.Equal(eSpawnSteps_Tutorial.ring, TutorialManager.currentStep_Tutorial);
    }

    /// <summary>
    /// 0.95 s and 1.05 s bracket the one-second delay. The score of 21 is set before the step
    /// starts and has to come out as the completion event's argument.
    /// </summary>
    [Fact]
    public void The_hand_over_completes_one_second_after_it_starts_with_the_score()
    {
        using var s = new ScriptScene();
        s.Follow(typeof(TutorialManager), nameof(TutorialManager.OnTutorialPreCompleted));
        s.Follow(typeof(TutorialManager), nameof(TutorialManager.OnTutorialCompleted));
        s.StartTutorial();
        s.Seconds(3);
        s.Game.GetStatsData().game_amt_points = 21;

        s.Tutorial.StartAtStep(eSpawnSteps_Tutorial.transitionToGame);
        s.Seconds(0.95);
        Assert.Equal(["OnTutorialPreCompleted"], s.Log);
        s.Seconds(0.1);

        Assert.Equal(["OnTutorialPreCompleted", "OnTutorialCompleted(21)"], s.Log);
        Assert.False(TutorialManager.InTutorial);
        Assert.True(TutorialManager.WasInTutorial);
    }

    /// <summary>
    /// Leaving is not completing: the completion event stays unraised and `WasInTutorial` stays
    /// off, which sets this apart from a finished tutorial.
    /// </summary>
    [Fact]
    public void Returning_to_the_menu_ends_the_tutorial_without_completing_it()
    {
        using var s = new ScriptScene();
        s.Follow(typeof(TutorialManager), nameof(TutorialManager.OnTutorialCompleted));
        s.StartTutorial();
        s.Seconds(3);
        s.Tutorial.StartAtStep(eSpawnSteps_Tutorial.swipe);
        s.Seconds(1);
        Assert.NotNull(s.Tutorial.CurrentSwipePrefab);

        TestWorld.Raise(typeof(PauseManager), nameof(PauseManager.OnPreReturnToMenu));
        // Long enough for anything still pending in the script, such as a late hint, to show
        // itself.
        s.Seconds(20);

        Assert.Empty(s.Log);
        Assert.False(TutorialManager.InTutorial);
        Assert.False(TutorialManager.WasInTutorial);
        Assert.Null(s.Tutorial.CurrentSwipePrefab);
        Assert.Null(s.Tutorial.CurrentTapPrefab);
    }

    [Fact]
    public void Returning_to_the_menu_within_the_second_after_the_tutorial_closes_that_second()
    {
        using var s = new ScriptScene();
        s.StartTutorial();
        s.Seconds(3);
        s.Tutorial.StartAtStep(eSpawnSteps_Tutorial.transitionToGame);
        // Returns as soon as the flag comes on, so the menu event falls near the start of the
        // one-second window with most of it still to run.
        Assert.True(s.Until(() => TutorialManager.WasInTutorial, 2));

        TestWorld.Raise(typeof(PauseManager), nameof(PauseManager.OnPreReturnToMenu));

        // Otherwise the window's end would be stopped with the tutorial's routines and never come.
        Assert.False(TutorialManager.WasInTutorial);
        // Two seconds outlast the window, so this also shows that nothing turns the flag on again
        // afterwards.
        s.Seconds(2);
        Assert.False(TutorialManager.WasInTutorial);
    }
}
