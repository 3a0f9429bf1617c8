/*
 * Drives whole runs through the signals that other subsystems raise, and checks which events the
 * hub answers with, in what order and at what second of game time. A test builds a RunScene,
 * chooses the events to follow, raises play and steps 1/60 s frames to the state it needs. It then
 * usually clears the log and calls Mark, so that entries count from the signal under test. Until
 * and JustBefore measure from that mark too, not from the moment they are called. Comparing the
 * log as a list also catches extra and reordered events.
 */
using Vandel.Game;

namespace Vandel.Game.Tests.Runs;

public sealed class RunFlowTests
{
    /// <summary>
    /// Each expected text is split at '|' into log entries. The scoring and survive objectives
    /// start at 3 + 2 = 5 s; the endless one starts a single frame after the run, 3 + 1/60 = 3.017,
    /// which the log rounds to 3.02.
    /// </summary>
    [Theory]
    // Continuous challenges get lives at once, the start 3 s later with a 2 s delay, and the
    // objective after that; the intro and the endless mode start at once after 3 s, with whatever
    // the lives field holds.
    [InlineData(eChallenges.Stage3, "0:Lives(5)|3:LivesAnim(5,2,0)|3:GameStarted(2)|5:ScoringStarted(200)")]
    [InlineData(eChallenges.Swipes, "0:Lives(5)|3:LivesAnim(5,2,0)|3:GameStarted(2)|5:SurviveStarted(60)")]
    [InlineData(eChallenges.Tutorial, "0:Lives(max)|3:LivesAnim(max,2,0)|3:GameStarted(2)")]
    [InlineData(eChallenges.Endless, "3:LivesAnim(0,2,0)|3:GameStarted(0)|3.02:EndlessStarted")]
    [InlineData(eChallenges.Intro, "3:LivesAnim(0,2,0)|3:GameStarted(0)")]
    public void The_play_signal_starts_the_run_three_seconds_later(eChallenges challenge, string expected)
    {
        using var run = new RunScene().FollowRun().FollowObjectives();
        run.Choose(challenge);

        run.Play();
        // JustBefore(3) aims 1.5 frames short, at 2.975 s or 178.5 frames, so stepping stops on
        // frame 179, the last one before 3 s.
        run.JustBefore(3);
        Assert.DoesNotContain(run.Log, e => e.Contains("GameStarted"));
        run.Until(6);

        Assert.Equal(expected.Split('|'), run.Log);
        Assert.True(run.Game.GetIsGameStarted());
        // The continuous flag goes with the cases that log a Lives entry; Endless and Intro log
        // only the animation, with 0 lives.
        Assert.Equal(challenge is not (eChallenges.Endless or eChallenges.Intro), run.Game.IsSeemlessMode);
    }

    [Fact]
    public void A_second_play_signal_during_a_run_only_resets_the_score_and_the_continuous_flag()
    {
        using var run = new RunScene().FollowRun();
        run.PlayUntilObjectives(eChallenges.Stage1);
        run.AddPoints(30);
        run.Log.Clear();

        run.Play();
        // 300 frames are 5 s, well past the 3 s after which a play signal outside a run would
        // raise GameStarted.
        run.Frames(300);

        Assert.Empty(run.Log);
        Assert.Equal(0, run.Score);
        Assert.False(run.Game.IsSeemlessMode);
        // With the continuous flag the lives are dropped too: -1 takes the place of the five that
        // were left, while the run itself goes on.
        Assert.Equal(-1, run.Game.SeemlessLivesLeft);
        Assert.True(run.Game.GetIsGameStarted());
    }

    [Fact]
    public void Each_death_with_lives_left_restarts_the_challenge_and_the_fifth_moves_on()
    {
        using var run = new RunScene().FollowRun();
        run.PlayUntilObjectives(eChallenges.Stage1);

        // Starting from five lives, the four passes leave 4, 3, 2 and 1, so the death after the
        // loop is the one that reaches 0.
        for (int lives = 4; lives >= 1; lives--)
        {
            run.Log.Clear();
            run.Mark();
            run.Die();
            // The restart comes at 2.02 s, one frame plus the 2 s of the lives animation. Stepping
            // to 3 s puts the next death into a challenge that is running again.
            run.Until(3);
            Assert.Equal(
                [$"0:Lives({lives})", "0.02:EndedSeemless(False)", $"0.02:LivesAnim({lives},2,0)", "2.02:RestartSeemless"],
                run.Log);
            Assert.Equal(lives, run.Game.SeemlessLivesLeft);
        }

        // 40 points stay below the 100 that complete Stage1 in the completion test, so the score
        // is there to be lost without ending the challenge.
        run.AddPoints(40);
        run.Log.Clear();
        run.Mark();
        run.Die();
        run.JustBefore(6);
        Assert.Equal(40, run.Score); // the score goes only once the move to the new challenge is over
        run.Until(7);

        // With nothing else open, the campaign keeps the challenge just failed.
        Assert.Equal(
            ["0:Lives(0)", "0:Failure", "0:EndedSeemless(False)", "3:NextChallenge(Stage1)", "4:Lives(5)",
             "4:LivesAnim(5,2,0)", "6:RestartSeemless"],
            run.Log);
        Assert.Equal(0, run.Score);
        Assert.Equal(5, run.Game.SeemlessLivesLeft);
        Assert.True(run.Game.GetIsGameStarted());
    }

    [Fact]
    public void A_completion_plays_the_cinematic_and_moves_on_after_eighteen_seconds()
    {
        // The draw is queued before the scene is built, because the constructor hands the source
        // to the game. Counted from zero, 2 picks the third candidate.
        var random = new Vandel.Engine.ScriptedRandomSource().Ints(2);
        using var run = new RunScene(random: random).FollowRun();
        run.PlayUntilObjectives(eChallenges.Stage1);
        run.Log.Clear();
        run.Mark();

        run.AddPoints(100);
        // No frame has been stepped since the points were added, so these four events are raised
        // within that one call, in this order.
        Assert.Equal(["0:Success", "0:CinematicStart", "0:EndedSeemless(True)", "0:ShowCompleted"], run.Log);
        Assert.True(run.Director.IsPlaying);

        run.JustBefore(14);
        Assert.Equal(4, run.Log.Count);
        Assert.Equal(100, run.Score);
        run.Until(14);
        // Stage1 opened Stage2 and four others; after a campaign challenge the others' turn comes:
        // Swipes, Flickers, Leaking, Hoops, and the draw picks the third.
        Assert.Equal(["14:NextChallenge(Leaking)", "14:Lives(5)", "14:LivesAnim(5,2,2)"], run.Log.Skip(4));
        // The cinematic began with the completion, so its own time runs alongside the seconds
        // since the mark; the range leaves a tenth of a second, or six frames, of slack.
        Assert.InRange(run.Director.Time, 13.9, 14.0);

        run.JustBefore(18);
        Assert.Equal(7, run.Log.Count);
        run.Until(18);
        // The restart waits for both times in the last LivesAnim entry: 14 + 2 + 2 = 18 s. The
        // score is reset by then, not at the change of challenge at 14 s.
        Assert.Equal(["18:HideCompleted", "18:RestartSeemless", "18:CinematicStop"], run.Log.Skip(7));
        Assert.Equal(0, run.Score);
        Assert.False(run.Director.IsPlaying);
        Assert.Equal(0, random.Pending);
    }

    [Fact]
    public void Returning_to_the_menu_during_the_cinematic_stops_it_and_resets_the_score_at_once_never_later()
    {
        using var run = new RunScene().FollowRun();
        run.PlayUntilObjectives(eChallenges.Stage1);
        run.AddPoints(100);
        run.Log.Clear();
        run.Mark();

        run.Until(5);
        run.ReturnToMenu();
        // One frame is enough for the reset to show; GameEnded follows only a second after the
        // return, so it is not in the log yet.
        run.Frames(1);
        Assert.Equal(0, run.Score);
        Assert.Equal(["5:GamePreEnded"], run.Log);

        // A new run scores before the old cinematic would have reached its end.
        run.Until(7);
        run.Choose(eChallenges.Stage2);
        run.Play();
        // Play at 7 s brings the objectives at 12 s, when the new points are added. The old
        // cinematic would have changed the challenge at 14 s and reset the score at 18 s, and both
        // moments pass before the check at 30 s.
        run.Until(12);
        run.AddPoints(20);
        run.Until(30);

        Assert.Equal(20, run.Score);
        Assert.DoesNotContain(run.Log, e => e.Contains("NextChallenge") || e.Contains("HideCompleted") || e.Contains("CinematicStop"));
        // Take(2) leaves out the entries that the new run adds after the old one has ended.
        Assert.Equal(["5:GamePreEnded", "6:GameEnded"], run.Log.Take(2));
        Assert.Equal(eChallenges.Stage2, run.Challenges.GetCurrentChallenge());
    }

    /// <summary>
    /// A real ball is used here, since returning to the menu kills it and that death must not be
    /// counted. With one life left a counted death would end the challenge as a failure; with three
    /// it would log a Lives entry.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_balls_own_death_at_a_return_to_the_menu_costs_nothing(int livesLeft)
    {
        using var run = new RunScene(withBall: true).FollowRun();
        run.PlayUntilObjectives(eChallenges.Stage1);
        for (int lives = 5; lives > livesLeft; lives--)
        {
            run.Ball!.ForceKill();
            // 200 frames are 3.3 s, past the restart at 2.02 s, so the ball is alive again before
            // the next kill.
            run.Frames(200);
        }
        Assert.True(run.Ball!.IsAlive);
        // Read after the deaths that do count, so that a later change could only come from the
        // return to the menu.
        float difficulty = run.Stats.statsData.difficulty_reduction_value;
        run.Log.Clear();
        run.Mark();

        run.ReturnToMenu();
        run.Until(3);

        Assert.False(run.Ball.IsAlive);
        Assert.Equal(["0:GamePreEnded", "1:GameEnded"], run.Log);
        Assert.Equal(difficulty, run.Stats.statsData.difficulty_reduction_value);
    }

    [Fact]
    public void The_cinematic_stops_with_a_return_to_the_menu()
    {
        using var run = new RunScene();
        run.PlayUntilObjectives(eChallenges.Stage1);
        run.AddPoints(100);
        // One second of play moves the director off zero, which gives the check for a rewound time
        // something to prove.
        run.Frames(60);
        Assert.True(run.Director.IsPlaying);

        run.ReturnToMenu();

        // No frame is stepped after the return, so the director must be stopped and rewound within
        // the signal itself.
        Assert.False(run.Director.IsPlaying);
        Assert.Equal(0.0, run.Director.Time);
    }

    [Fact]
    public void An_objective_met_outside_the_continuous_mode_ends_the_run_with_fireworks()
    {
        // Six fireworks (5 drawn, both ends counted), each after a quarter second at a drawn spot.
        var random = new Vandel.Engine.ScriptedRandomSource().Ints(5);
        // Each firework takes three floats in this order: delay, x, y. For k = 0 the spot is (-3,
        // -1), for k = 5 it is (2, 1.5).
        for (int k = 0; k <= 5; k++) random.Floats(0.25f, k - 3f, k * 0.5f - 1f);
        using var run = new RunScene(random: random).FollowRun();
        run.Choose(eChallenges.Intro);
        run.Play();
        run.Until(4);
        run.Log.Clear();
        run.Mark();

        RunScene.Raise(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnSurviveObjectiveCompleted));
        run.Until(2);

        // Six delays of 0.25 s make 1.5 s, and the completed text goes one frame later, at 1.52 s.
        // The fireworks therefore outlast GameEnded at 1 s.
        Assert.Equal(["0:GamePreEnded", "0:ShowCompleted", "1:GameEnded", "1.52:HideCompleted"], run.Log);
        var fireworks = run.Game.Fireworks_Objects;
        for (int k = 0; k < fireworks.Count; k++)
        {
            Assert.Equal(k <= 5, fireworks[k].ActiveSelf);
            if (k <= 5) Assert.Equal(new System.Numerics.Vector3(k - 3f, k * 0.5f - 1f, 0f), fireworks[k].Transform.Position);
        }
        // Nothing may be left in the script: a leftover value would mean fewer fireworks or fewer
        // draws for each of them.
        Assert.Equal(0, random.Pending);
        Assert.False(run.Game.GetIsGameStarted());
    }

    [Theory]
    [InlineData(eChallenges.Endless, "0:GamePreEnded|1:GameEnded")]
    [InlineData(eChallenges.Speedrun1, "")] // the ball dies of it instead, and that death costs a life
    public void A_failed_time_attack_ends_only_a_run_outside_the_continuous_mode(eChallenges challenge, string expected)
    {
        using var run = new RunScene().FollowRun();
        if (challenge == eChallenges.Endless) run.PlayEndless();
        else run.PlayUntilObjectives(challenge);
        // Both branches count from the play signal: PlayUntilObjectives marks it, and PlayEndless
        // raises it before any frame has passed since the scene's own mark.
        run.Until(6);
        run.Log.Clear();
        run.Mark();

        // The failure is raised directly and this scene has no ball, so in the continuous case no
        // death follows and the log stays empty.
        RunScene.Raise(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnTimeAttackObjectiveFailed));
        run.Until(2);

        // Splitting a text of length zero gives one empty entry, not none, so that case is turned
        // into an empty list by hand.
        Assert.Equal(expected.Length == 0 ? [] : expected.Split('|'), run.Log);
    }

    [Fact]
    public void An_endless_death_posts_the_score_and_ends_the_run_one_second_later()
    {
        using var run = new RunScene().FollowRun();
        run.PlayEndless();
        run.Until(4);
        run.AddPoints(42);
        run.Log.Clear();
        run.Mark();

        run.Die();
        run.Until(2);

        Assert.Equal(["0:GamePreEnded", "1:GameEnded"], run.Log);
        // The games client records what it is sent; exactly one score must arrive, even though the
        // run ends in two steps.
        Assert.Equal([42L], run.Games.Scores);
        Assert.False(run.Game.GetIsGameStarted());
        Assert.Equal(42, run.Stats.statsData.best_amt_points);
    }

    [Fact]
    public void A_relaxed_death_restarts_and_the_run_never_ends_by_itself()
    {
        using var run = new RunScene().FollowRun().FollowObjectives();
        run.PlayRelaxation();
        run.Until(4);
        run.Log.Clear();
        run.Mark();

        run.Die();
        run.Until(10);

        // No Lives entry appears because a relaxed death costs none. The objective starts one
        // frame after the restart: 2 + 2/60 = 2.03 s.
        Assert.Equal(
            ["0.02:EndedSeemless(False)", "0.02:LivesAnim(0,2,0)", "2.02:RestartSeemless", "2.03:RelaxationStarted"],
            run.Log);
        Assert.Empty(run.Games.Scores);
        Assert.True(run.Game.GetIsGameStarted());
        // The restart uses the same events as the continuous mode, yet the flag stays off, so
        // those events alone do not tell the modes apart.
        Assert.False(run.Game.IsSeemlessMode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Events_outside_a_run_are_ignored(bool afterARun)
    {
        using var run = new RunScene().FollowRun();
        if (afterARun)
        {
            run.PlayEndless();
            run.Until(4);
            run.Die();
            // The endless run ends 1 s after the death; 120 frames are 2 s, so the second case
            // starts with the run fully over.
            run.Frames(120);
        }
        run.Log.Clear();

        run.Die();
        run.ReturnToMenu();
        // 500 points are far more than the 100 that complete Stage1, and would show up in the log
        // if scoring counted outside a run.
        run.AddPoints(500);
        run.Frames(600);

        Assert.Empty(run.Log);
    }

    [Fact]
    public void The_intro_ends_the_run_when_the_ball_dies()
    {
        using var run = new RunScene().FollowRun();
        run.Choose(eChallenges.Intro);
        run.Play();
        run.Until(4);
        run.Log.Clear();
        run.Mark();

        run.Die();
        run.Until(2);

        Assert.Equal(["0:GamePreEnded", "1:GameEnded"], run.Log);
        // Unlike an endless death, which ends the run with the same two events, this one posts no
        // score.
        Assert.Empty(run.Games.Scores);
    }

    [Fact]
    public void A_first_intro_leads_straight_into_the_tutorial_with_unlimited_lives()
    {
        using var run = new RunScene().FollowRun();
        run.Choose(eChallenges.Intro);
        run.Play();
        run.Until(10);
        run.Log.Clear();
        run.Mark();

        run.CompleteIntro();

        // Both events come within the signal, with no Failure entry and no wait, unlike an intro
        // completed once the tutorial is done.
        Assert.Equal(["0:Lives(max)", "0:RestartSeemless"], run.Log);
        Assert.Equal(eChallenges.Tutorial, run.Challenges.GetCurrentChallenge());
        Assert.True(run.Game.IsSeemlessMode);
        // The flag is read from the save file, so the completion must already have been written
        // when the signal returns.
        Assert.True(run.ReadBack().challenges!.CompletedIntro);
    }

    [Fact]
    public void The_tutorial_and_an_intro_after_it_move_on_to_a_new_challenge()
    {
        using var run = new RunScene().FollowRun();
        run.PlayUntilObjectives(eChallenges.Tutorial);
        run.Log.Clear();
        run.Mark();

        // Completing the tutorial takes the path of a lost challenge: the change at 3 s, new lives
        // at 4 s, the restart at 6 s. The waiting flag holds until that restart.
        run.CompleteTutorial();
        Assert.True(run.Game.IsWaitingForTutorialEnd);
        run.JustBefore(6);
        Assert.True(run.Game.IsWaitingForTutorialEnd);
        run.Until(6);

        Assert.Equal(
            ["0:Failure", "0:EndedSeemless(False)", "3:NextChallenge(Stage1)", "4:Lives(5)", "4:LivesAnim(5,2,0)", "6:RestartSeemless"],
            run.Log);
        Assert.False(run.Game.IsWaitingForTutorialEnd);

        // Once the tutorial is done, the intro is followed by a challenge of the continuous mode too.
        run.ReturnToMenu();
        run.Frames(120);
        run.Choose(eChallenges.Intro);
        run.Play();
        // The mark is still the tutorial's completion. Play comes at about 6 + 2 = 8 s and the
        // intro starts at 11 s, so at 20 s it is well under way.
        run.Until(20);
        run.Log.Clear();
        run.Mark();
        run.CompleteIntro();
        run.Until(3);
        Assert.Equal(["0:Failure", "0:EndedSeemless(False)", "3:NextChallenge(Stage1)"], run.Log);
    }

    [Fact]
    public void A_finale_success_hands_over_to_the_continuous_mode()
    {
        using var run = new RunScene().FollowRun();
        run.Choose(eChallenges.Finale);
        run.Play();
        run.Until(10);
        run.AddPoints(12);
        run.Choose(eChallenges.Rainbow); // the finale makes the bonus challenge current as it ends
        run.Log.Clear();
        run.Mark();

        // EndedSeemless carries False although the finale succeeded, and neither Success nor
        // NextChallenge is raised: the challenge made current beforehand is the one that starts 2
        // s later.
        run.SucceedFinale();
        run.Until(3);

        Assert.Equal(["0:EndedSeemless(False)", "0:Lives(5)", "0:LivesAnim(5,2,0)", "2:RestartSeemless"], run.Log);
        Assert.Equal(0, run.Score);
        Assert.True(run.Game.IsSeemlessMode);
        Assert.True(run.Game.GetIsGameStarted());
    }

    [Fact]
    public void A_finale_failure_chooses_the_next_challenge_and_returns_to_the_menu()
    {
        using var run = new RunScene().FollowRun();
        run.Choose(eChallenges.Finale);
        run.Play();
        run.Until(10);
        run.Log.Clear();
        run.Mark();

        run.FailFinale();
        run.Until(2);

        // The next challenge is chosen before GamePreEnded, so it is already current when the run
        // begins to end.
        Assert.Equal(["0:NextChallenge(Stage1)", "0:GamePreEnded", "1:GameEnded"], run.Log);
        Assert.False(run.Game.GetIsGameStarted());
        Assert.False(run.Game.IsSeemlessMode);
    }
}
