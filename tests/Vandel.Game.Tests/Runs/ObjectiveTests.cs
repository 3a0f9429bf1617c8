/*
 * Plays whole runs in a RunScene and checks the objective's events against exact times and values.
 * FollowObjectives, FollowCompletions and FollowRun write to one shared log, so the order between
 * different sources can be checked as well. PlayUntilObjectives stops at 5 s, when the objective
 * starts, and Mark sets the clock back to zero, so later times count from there. The state of
 * ChallengeCustomObjectives is static; tests read it directly and clear the log or their lists
 * before the step they measure.
 */
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Runs;

/// <summary>
/// Each challenge's objective: its start after the delay, the scoring target, the survive clock and
/// the share of it each tick reports, time attacks and speed runs, the continuous run's losses and
/// restarts, and the endless mode's progress.
/// </summary>
public sealed class ObjectiveTests
{
    /// <summary>
    /// The number in brackets is the target in points for Scoring and the clock in seconds for
    /// Survive and TimeAttack. Stages and Scripted challenges announce no start, hence the empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData(eChallenges.Stage1, eChallengType.Scoring, "ScoringStarted(100)")]
    [InlineData(eChallenges.Stage2, eChallengType.Scoring, "ScoringStarted(150)")]
    [InlineData(eChallenges.Stage3, eChallengType.Scoring, "ScoringStarted(200)")]
    [InlineData(eChallenges.Stage4, eChallengType.Scoring, "ScoringStarted(250)")]
    [InlineData(eChallenges.Stage5, eChallengType.Scoring, "ScoringStarted(300)")]
    [InlineData(eChallenges.Stage6, eChallengType.Scoring, "ScoringStarted(350)")]
    [InlineData(eChallenges.Flickers, eChallengType.Scoring, "ScoringStarted(75)")]
    [InlineData(eChallenges.SuperHot, eChallengType.Scoring, "ScoringStarted(250)")]
    [InlineData(eChallenges.Inverse, eChallengType.Scoring, "ScoringStarted(200)")]
    [InlineData(eChallenges.Fog, eChallengType.Scoring, "ScoringStarted(200)")]
    [InlineData(eChallenges.Glitch, eChallengType.Scoring, "ScoringStarted(200)")]
    [InlineData(eChallenges.Rainbow, eChallengType.Scoring, "ScoringStarted(200)")]
    [InlineData(eChallenges.Blackout, eChallengType.Scoring, "ScoringStarted(175)")]
    [InlineData(eChallenges.Swipes, eChallengType.Survive, "SurviveStarted(60)")]
    [InlineData(eChallenges.Leaking, eChallengType.Survive, "SurviveStarted(70)")]
    [InlineData(eChallenges.Hoops, eChallengType.Survive, "SurviveStarted(75)")]
    [InlineData(eChallenges.Rings, eChallengType.Survive, "SurviveStarted(100)")]
    [InlineData(eChallenges.Predator, eChallengType.Survive, "SurviveStarted(125)")]
    [InlineData(eChallenges.Duet, eChallengType.Survive, "SurviveStarted(125)")]
    [InlineData(eChallenges.ThreatShift, eChallengType.Survive, "SurviveStarted(90)")]
    [InlineData(eChallenges.Minefield, eChallengType.Survive, "SurviveStarted(150)")]
    [InlineData(eChallenges.Mirror, eChallengType.Survive, "SurviveStarted(181)")]
    [InlineData(eChallenges.Speedrun1, eChallengType.TimeAttack, "TimeAttackStarted(75)")]
    [InlineData(eChallenges.Speedrun2, eChallengType.TimeAttack, "TimeAttackStarted(75)")]
    [InlineData(eChallenges.Speedrun3, eChallengType.TimeAttack, "TimeAttackStarted(75)")]
    [InlineData(eChallenges.Boss1, eChallengType.Stages, "")]
    [InlineData(eChallenges.Boss2, eChallengType.Stages, "")]
    [InlineData(eChallenges.Boss3, eChallengType.Stages, "")]
    [InlineData(eChallenges.Tutorial, eChallengType.Stages, "")]
    [InlineData(eChallenges.Intro, eChallengType.Scripted, "")]
    [InlineData(eChallenges.Finale, eChallengType.Scripted, "")]
    public void Each_challenge_starts_its_objective_after_the_start_delay(eChallenges challenge, eChallengType kind, string started)
    {
        using var run = new RunScene().FollowObjectives();
        ChallengeCustomObjectives.currentChallengeType = eChallengType.Endless; // anything the start must replace

        run.PlayUntilObjectives(challenge);

        // Cuts each entry after its first colon, so "5:ScoringStarted(100)" becomes
        // "ScoringStarted(100)". The list must match as a whole, so a second start would fail too.
        Assert.Equal(started.Length == 0 ? [] : [started], run.Log.Select(e => e[(e.IndexOf(':') + 1)..]));
        Assert.Equal(kind, ChallengeCustomObjectives.currentChallengeType);
        Assert.False(ChallengeCustomObjectives.challengeSucceeded);
    }

    [Fact]
    public void A_scoring_objective_completes_once_when_the_score_reaches_its_target()
    {
        // Both followers share one log, which lets the test check the spawner's event against the
        // objective's own.
        using var run = new RunScene().FollowObjectives().FollowCompletions();
        var progress = new List<float>();
        run.Hook<Action<float>>(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnObjectiveProgressChange), progress.Add);
        run.PlayUntilObjectives(eChallenges.Stage1);
        run.Log.Clear();
        progress.Clear();

        run.AddPoints(99);
        Assert.Empty(run.Log);
        // Goes from 99 to 101, over the target of 100 without touching it, so completion can't
        // depend on an exact hit.
        run.AddPoints(2);
        // Once the objective is complete, more points bring neither a second completion nor
        // another progress report.
        run.AddPoints(50);

        // The spawner hears the objective before this test does, and raises the challenge's own completion.
        Assert.Equal(["5:OnStage1Completed", "5:ScoringCompleted", "5:ProgressFinished"], run.Log);
        // Progress is score over target, 99/100 and then 101/100, and it isn't capped at 1.
        Assert.Equal([0.99f, 1.01f], progress);
        Assert.True(ChallengeCustomObjectives.challengeSucceeded);
    }

    [Fact]
    public void A_survive_clock_counts_down_once_a_second_and_completes_once()
    {
        using var run = new RunScene().FollowObjectives().FollowCompletions();
        run.Follow<int>(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnTimeLeftUpdate), t => $"TimeLeft({t})");
        run.PlayUntilObjectives(eChallenges.Swipes);
        run.Log.Clear();

        // The clock of 60 s runs from 5 to 65 s; the two seconds more would show a tick below zero
        // or a second completion.
        run.Until(67);

        var ticks = run.Entries("TimeLeft").ToList();
        Assert.Equal(60, ticks.Count);
        Assert.Equal("6:TimeLeft(59)", ticks[0]);
        // Index 58 is the 59th tick, at 5 + 59 = 64 s, with one second left.
        Assert.Equal("64:TimeLeft(1)", ticks[58]);
        // Skips the 59 ticks before the last. The tick to 0 must come first, then the spawner's
        // completion, then the objective's own two events.
        Assert.Equal(["65:TimeLeft(0)", "65:OnSwipesCompleted", "65:SurviveCompleted", "65:ProgressFinished"], run.Log.Skip(59).Take(4));
        Assert.Single(run.Entries("SurviveCompleted"));
        // 60 ticks and three closing events, with nothing after them.
        Assert.Equal(63, run.Log.Count);
    }

    [Theory]
    [InlineData(eChallenges.Rings, 100)]
    [InlineData(eChallenges.Speedrun1, 75)]
    public void Each_tick_reports_the_share_of_the_clock_already_spent(eChallenges challenge, int seconds)
    {
        using var run = new RunScene();
        var progress = new List<float>();
        run.Hook<Action<float>>(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnObjectiveProgressChange), progress.Add);
        run.PlayUntilObjectives(challenge);
        progress.Clear();

        // Stops half a second after the fourth tick, at 9.5 s, so a small drift in frame times
        // can't change the number of ticks.
        run.Until(5 + 4.5);

        Assert.Equal(4, progress.Count);
        for (int i = 0; i < 4; i++)
        {
            // The share grows from zero towards one: the fourth tick of 75 s reports 4/75, about
            // 0.053.
            float expected = (float)(i + 1) / seconds;
            Assert.True(MathF.Abs(progress[i] - expected) < 1e-6f,
                $"tick {i + 1} of a {seconds} s clock reports {expected} of the objective done; it reported {progress[i]}");
        }
    }

    [Fact]
    public void A_time_attack_that_runs_out_kills_the_ball_and_fails_without_ending_the_continuous_run()
    {
        using var run = new RunScene().FollowObjectives().FollowRun();
        run.PlayUntilObjectives(eChallenges.Speedrun1);
        run.Log.Clear();

        // The clock of 75 s started at 5 s, so it runs out exactly here.
        run.Until(80);

        Assert.Equal(["80:ObjectiveDeath", "80:TimeAttackFailed"], run.Log);
        // The death costs a life but the run goes on, and it is counted among the deaths caused by
        // objectives.
        Assert.True(run.Game.GetIsGameStarted());
        Assert.Equal(1, run.Game.GetStatsData().lifetime_amt_deaths_objectives);
    }

    [Fact]
    public void A_speed_run_won_in_time_ticks_at_most_once_more_and_never_fails()
    {
        using var run = new RunScene().FollowObjectives();
        run.Follow<int>(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnTimeLeftUpdate), t => $"TimeLeft({t})");
        run.PlayUntilObjectives(eChallenges.Speedrun1);
        // Ten ticks have gone by, the last at 15 s with 65 left. Stopping between two ticks leaves
        // the clock in the middle of its wait when the boss dies.
        run.Until(15.5);
        run.Log.Clear();

        run.Spawner.OnBossMiddleDead();
        run.Until(33); // before the next challenge starts its own objective

        // The win is reported at once. The wait already begun still ends in a tick at 16 s, 75 -
        // 11 = 64, and then the clock stops without a TimeAttackFailed.
        Assert.Equal(["15.5:ProgressFinished", "16:TimeLeft(64)"], run.Log);
        Assert.True(ChallengeCustomObjectives.challengeSucceeded);
    }

    [Theory]
    [InlineData(eChallenges.Speedrun1, nameof(EnemySpawner.OnSpeedrun1Completed))]
    [InlineData(eChallenges.Speedrun2, nameof(EnemySpawner.OnSpeedrun2Completed))]
    [InlineData(eChallenges.Speedrun3, nameof(EnemySpawner.OnSpeedrun3Completed))]
    public void A_speed_run_boss_killed_in_time_reports_the_objective_finished_once(eChallenges challenge, string completed)
    {
        using var run = new RunScene();
        // Counted instead of noted as a flag, so that a double report is caught.
        int finished = 0;
        run.Hook<Action>(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnObjectiveProgressFinished), () => finished++);
        run.PlayUntilObjectives(challenge);

        // The spawner's event is raised by name, which tests the objective's reaction apart from
        // any boss.
        RunScene.Raise(typeof(EnemySpawner), completed);
        run.Until(5 + 3);

        Assert.True(finished == 1, $"a speed run won in time reports its objective finished once; it did {finished} times");
        Assert.True(ChallengeCustomObjectives.challengeSucceeded, "a speed run won in time counts as succeeded");
    }

    /// <summary>
    /// Rings with 40 s spent has 60 left and gets 20 back, which makes 80; with 1 s spent it is
    /// back at the full 100. A time attack gets its whole clock again, 75 and not 70. For Stage3
    /// the points are halved, 75 to 37 with the half point dropped, while the target stays at 200.
    /// </summary>
    [Theory]
    // challenge, seconds of the objective or points before the death → value after the pause,
    // value the restart resumes with (the clock that was waiting ticks once more)
    [InlineData(eChallenges.Rings, 40, 0, 80, "SurviveStarted(79)")]
    [InlineData(eChallenges.Rings, 1, 0, 100, "SurviveStarted(99)")]
    [InlineData(eChallenges.Speedrun2, 10, 0, 75, "TimeAttackStarted(74)")]
    [InlineData(eChallenges.Stage3, 10, 75, 37, "ScoringStarted(200)")]
    public void A_continuous_death_takes_back_half_of_the_progress(eChallenges challenge, int seconds, int points,
        int afterPause, string resumed)
    {
        using var run = new RunScene().FollowObjectives();
        var shown = new List<int>();
        run.Hook<Action<int>>(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnObjectiveAnimationUpdate), shown.Add);
        run.PlayUntilObjectives(challenge);
        run.Until(5 + seconds);
        if (points > 0) run.AddPoints(points);
        run.Log.Clear();

        // Times below count from the death.
        run.Mark();
        run.Die();
        run.Frames(1);
        // The score is cut within one frame of the death, well before the restart.
        if (points > 0) Assert.Equal(afterPause, run.Score);
        run.Until(2.02); // the restart comes 2 s after the pause
        Assert.Equal([resumed], run.Log.Select(e => e[(e.IndexOf(':') + 1)..]));
        run.Until(2.2);

        // The shown number moves straight from the old value to the kept one.
        Assert.Equal(afterPause, shown[^1]);
        // A clock counts up to its kept value and a score counts down, so the first number shown
        // tells which order to expect. Repeated values pass either way.
        Assert.Equal(shown[0] <= afterPause ? shown.Order() : shown.OrderDescending(), shown);
        // A run begins with five lives, and this death took one.
        Assert.Equal(4, run.Game.SeemlessLivesLeft);
    }

    [Fact]
    public void The_number_counts_back_over_the_restart_time()
    {
        using var run = new RunScene();
        // Keeps the time with each value, because the test checks both the steps and how long they
        // take.
        var shown = new List<(double At, int Value)>();
        run.Hook<Action<int>>(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnObjectiveAnimationUpdate),
            v => shown.Add((run.Seconds, v)));
        run.PlayUntilObjectives(eChallenges.Rings);
        run.Until(45); // 60 of 100 seconds left
        run.Mark();

        run.Die();
        run.Until(3);

        Assert.Equal(80, shown[^1].Value);
        // The animation has left 60 by its first report.
        Assert.InRange(shown[0].Value, 61, 62);
        // The 20 numbers from 61 to 80 must each appear, in rising order. At 60 frames a second
        // the two seconds hold about 120 frames, so values repeat and Distinct folds them
        // together.
        Assert.Equal(Enumerable.Range(61, 20), shown.Select(s => s.Value).Distinct().Where(v => v >= 61));
        // The last step lands as the restart comes, 2 s after the death.
        Assert.InRange(shown[^1].At, 2.0, 2.1);
    }

    [Fact]
    public void The_endless_mode_reports_progress_against_an_unreachable_target()
    {
        using var run = new RunScene().FollowObjectives();
        var progress = new List<float>();
        run.Hook<Action<float>>(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnObjectiveProgressChange), progress.Add);
        run.PlayEndless();
        run.Until(4);
        progress.Clear();
        run.Log.Clear();

        run.AddPoints(300);

        // The target is int.MaxValue, so 300 points give roughly 0.00000014. Exactly one report is
        // expected for one change of the score.
        Assert.Equal([300f / int.MaxValue], progress);
        Assert.Empty(run.Log);
    }

    [Fact]
    public void The_first_endless_run_on_a_fresh_game_completes_nothing_at_its_score_reset()
    {
        using var run = new RunScene().FollowObjectives().FollowCompletions();

        run.PlayEndless();
        run.Until(5);

        // The whole log is compared, so a completion raised while the score is being reset would
        // show up beside the start.
        Assert.Equal(["3.02:EndlessStarted"], run.Log);
        Assert.False(ChallengeCustomObjectives.challengeSucceeded);
    }

    [Fact]
    public void Objectives_asked_to_start_after_the_player_left_set_nothing_up()
    {
        using var run = new RunScene().FollowObjectives();
        run.Choose(eChallenges.Rings);
        run.Play();
        run.Mark();
        // One second before the start delay of 5 s is over, so the objective is still waiting when
        // the player leaves.
        run.Until(4);

        run.ReturnToMenu();
        run.Until(10);
        // Well past the moment of the cancelled start; the points would complete a scoring target
        // if one had been set up after all.
        run.AddPoints(500);

        Assert.Empty(run.Log);
        Assert.False(run.Game.GetIsGameStarted());
    }

    [Fact]
    public void Leaving_during_the_start_delay_and_playing_again_at_once_runs_one_clock()
    {
        using var run = new RunScene();
        var ticks = new List<(double At, int Left)>();
        run.Hook<Action<int>>(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnTimeLeftUpdate),
            t => ticks.Add((run.Seconds, t)));
        run.Choose(eChallenges.Rings);
        run.Play();
        run.Mark();
        run.Until(4.5);

        run.ReturnToMenu();
        // Six frames are 0.1 s, so the second run begins at 4.6 s, while the first start would
        // have come at 5 s.
        run.Frames(6);
        run.Play(); // before the first start's delay would have ended
        run.Until(30);

        // The second run's objective starts at 4.6 + 5 s and ticks once a second from there.
        Assert.Equal(Enumerable.Range(80, 20).Reverse(), ticks.Select(t => t.Left));
        // The first tick comes one second after the start at 9.6 s. Up to 30 s there is room for
        // 20 ticks, from 99 down to 80.
        Assert.Equal(10.6, ticks[0].At, 3);
        // Pairs each tick with the next one. A second clock running alongside would break the even
        // gap of one second.
        Assert.All(ticks.Zip(ticks.Skip(1)), p => Assert.Equal(1.0, p.Second.At - p.First.At, 3));
    }

    [Fact]
    public void The_elapsed_time_is_zero_until_this_runs_objective_has_started()
    {
        using var run = new RunScene();
        run.PlayUntilObjectives(eChallenges.Rings);
        run.Until(25);
        // 25 s less the start delay of 5 s.
        Assert.Equal(20, ChallengeCustomObjectives.GetElapsedTime());

        run.ReturnToMenu();
        run.Frames(120);
        run.Choose(eChallenges.Hoops);
        run.Play();
        run.Mark();
        run.Until(3);
        Assert.Equal(0, ChallengeCustomObjectives.GetElapsedTime()); // not the last run's 20
        // The last moment of the delay, where a value left from the earlier run would still show.
        run.JustBefore(5);
        Assert.Equal(0, ChallengeCustomObjectives.GetElapsedTime());

        run.Until(8);
        // Counting begins at the start of the objective, 8 - 5 = 3, and not at the start of play.
        Assert.Equal(3, ChallengeCustomObjectives.GetElapsedTime());
    }

    [Fact]
    public void A_new_challenge_after_the_last_life_starts_its_objective_afresh()
    {
        using var run = new RunScene().FollowObjectives();
        run.PlayUntilObjectives(eChallenges.Rings);
        run.Until(30);
        run.Log.Clear();

        // Uses up all five lives, so the game moves on to another challenge instead of resuming
        // Rings.
        for (int i = 0; i < 5; i++) run.Die();
        run.Mark();
        run.Until(7);

        // Fresh save: only the campaign's Stage1 is open.
        Assert.Equal(["6.02:ScoringStarted(100)"], run.Log);
        Assert.Equal(eChallengType.Scoring, ChallengeCustomObjectives.currentChallengeType);
        // Rings had run for 25 s; none of that may carry over to the new objective, which is less
        // than a second old here.
        Assert.Equal(0, ChallengeCustomObjectives.GetElapsedTime());
    }
}
