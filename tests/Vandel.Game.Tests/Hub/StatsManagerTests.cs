/*
 * Calls the StatsManager handlers of a fresh hub directly and checks what they leave in StatsData,
 * in the game's score and in the log of raised events. Kill and RunCounter share one set of kind
 * strings, the first causing a kill and the second reading the run counter that the kill should
 * move. No test here steps a frame, so an effect must be complete when its handler returns.
 * Recorders on the static events go on after any set-up that must stay out of the log, and
 * disposing the HubScene takes them off again.
 */
using System.Numerics;
using Vandel.Game;

namespace Vandel.Game.Tests.Hub;

public sealed class StatsManagerTests
{
    private static readonly Vector2 Here = new(1f, 2f);

    /// <summary>
    /// The digit in a kind is the number handed to its death struct, so multi3 passes 3 and swap2
    /// passes 2. The bounce handler takes no score flag, so giveScore has no effect for that kind.
    /// An unknown kind throws, so a mistyped row cannot pass unnoticed.
    /// </summary>
    private static void Kill(StatsManager stats, string kind, bool giveScore)
    {
        switch (kind)
        {
            case "single": stats.OnSingleClickEnemyDead(new SingleClickDeathStruct(Here, giveScore)); break;
            case "multi3": stats.OnMultiClickEnemyDead(new MultiClickDeathStruct(Here, 3, giveScore)); break;
            case "pushback3": stats.OnPushbackMultiClickEnemyDead(new MultiClickDeathStruct(Here, 3, giveScore)); break;
            case "swap2": stats.OnSwapClickEnemyDead(new SwapClickDeathStruct(Here, 2, giveScore)); break;
            case "ring": stats.OnRingEnemyDead(giveScore); break;
            case "bounce": stats.OnBounceBallEnemyDead(Here); break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Reads the counters of the current run, not the lifetime ones. The strings must stay in step
    /// with those in Kill, or a row throws here after its kill was made.
    /// </summary>
    private static int RunCounter(StatsData s, string kind) => kind switch
    {
        "single" => s.game_amt_singleclick_kills,
        "multi3" => s.game_amt_multiclick_kills,
        "pushback3" => s.game_amt_pushbackmulticlick_kills,
        "swap2" => s.game_amt_swapclick_kills,
        "ring" => s.game_amt_ring_kills,
        "bounce" => s.game_amt_bounceball_kills,
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// With scoring allowed, multi3 earns its 3, pushback3 twice its 3, swap2 twice its 2, and a
    /// ring 2. Bounce has a single row because its handler cannot be told to withhold points.
    /// </summary>
    [Theory]
    [InlineData("single", true, 1)]
    [InlineData("multi3", true, 3)]
    [InlineData("pushback3", true, 6)]
    [InlineData("swap2", true, 4)]
    [InlineData("ring", true, 2)]
    [InlineData("bounce", true, 0)]
    [InlineData("single", false, 0)]
    [InlineData("multi3", false, 0)]
    [InlineData("pushback3", false, 0)]
    [InlineData("swap2", false, 0)]
    [InlineData("ring", false, 0)]
    public void A_kill_counts_for_its_kind_and_scores_only_when_it_may(string kind, bool giveScore, int points)
    {
        using var h = new HubScene();
        h.RecordScore();

        Kill(h.Stats, kind, giveScore);

        var s = h.Stats.statsData;
        // One kill adds one to its counter, whatever number its struct carries and whether or not
        // it scored.
        Assert.Equal(1, RunCounter(s, kind));
        Assert.Equal(points, h.Game.GetScore());
        // A kill that earns nothing must not raise the score event at all, so the expected log is
        // then empty rather than "Score:0".
        Assert.Equal(points > 0 ? new[] { $"Score:{points}" } : [], h.Log);
    }

    [Fact]
    public void Swipe_kills_score_one_point_per_two_scoring_kills()
    {
        using var h = new HubScene();
        h.RecordScore();
        var stats = h.Stats;

        // Four of these five kills may score, which makes two pairs. The pairs close at the third
        // and the fifth call, since the second call is left out of the pairing.
        stats.OnSwipeEnemyDead(new SwipeDeathStruct(Here, true));
        stats.OnSwipeEnemyDead(new SwipeDeathStruct(Here, false)); // counts, but brings no point nearer
        stats.OnSwipeEnemyDead(new SwipeDeathStruct(Here, true));
        stats.OnSwipeEnemyDead(new SwipeDeathStruct(Here, true));
        stats.OnSwipeEnemyDead(new SwipeDeathStruct(Here, true));

        Assert.Equal(5, stats.statsData.game_amt_swipe_kills);
        Assert.Equal(new[] { "Score:1", "Score:2" }, h.Log);
    }

    [Fact]
    public void Resets_clear_the_run_but_halving_keeps_its_truncated_half_silently()
    {
        using var h = new HubScene();
        var stats = h.Stats;
        // Leaves something in each counter checked below, so that a zero after the reset proves a
        // reset. The single scoring swipe is half a pair, which would otherwise count towards a
        // point in the next run.
        for (int i = 0; i < 7; i++) Kill(stats, "single", true);
        Kill(stats, "swap2", true);
        stats.OnSwipeEnemyDead(new SwipeDeathStruct(Here, true));
        h.RecordScore();

        // An odd total shows the rounding: 7 / 2 is 3.5, kept as 3. Writing the field directly
        // raises no event, so the log is still empty when the halving is checked.
        stats.statsData.game_amt_points = 7;
        h.Game.ResetScoreContinuous();
        Assert.Equal(3, h.Game.GetScore());
        Assert.Empty(h.Log);

        // Unlike the halving, the full reset announces itself, and with the new score of 0.
        h.Game.ResetScore();
        Assert.Equal(new[] { "Score:0" }, h.Log);
        var s = stats.statsData;
        Assert.Equal(0, s.game_amt_points);
        Assert.Equal(0, s.game_amt_singleclick_kills);
        Assert.Equal(0, stats.curSwipeKilled);
        Assert.Equal(1, s.game_amt_swapclick_kills); // counts from the first run on
    }

    [Fact]
    public void Difficulty_reduction_rises_by_failures_and_falls_by_successes_within_bounds()
    {
        using var h = new HubScene();
        var stats = h.Stats;

        // Ten failures bring the value to its upper bound of 10, and the eleventh must leave it
        // there. A success takes off 5, so the three below go 10, 5, 0 and then stay at 0 instead
        // of reaching -5.
        for (int i = 0; i < 10; i++) stats.OnSeemlessFailure();
        Assert.Equal(10f, stats.statsData.difficulty_reduction_value);
        stats.OnSeemlessFailure();
        Assert.Equal(10f, stats.statsData.difficulty_reduction_value);
        stats.OnSeemlessSucess();
        Assert.Equal(5f, stats.statsData.difficulty_reduction_value);
        stats.OnSeemlessSucess();
        stats.OnSeemlessSucess();
        Assert.Equal(0f, stats.statsData.difficulty_reduction_value);
    }

    [Theory]
    [InlineData("single")]
    [InlineData("multi")]
    [InlineData("pushback")]
    [InlineData("ring")]
    [InlineData("swipe")]
    [InlineData("bounce")]
    [InlineData("swap")]
    [InlineData("objective")]
    public void A_death_of_the_ball_counts_in_the_total_and_under_its_cause(string cause)
    {
        using var h = new HubScene();
        var stats = h.Stats;
        // The counters below read through this one reference, so the test relies on the manager
        // updating its StatsData in place. Any cause without an arm of its own falls to the
        // objective death.
        var s = stats.statsData;
        (Action die, Func<int> counter) = cause switch
        {
            "single" => ((Action)stats.OnPlayerDeath_SingleClick, (Func<int>)(() => s.lifetime_amt_deaths_singleclick)),
            "multi" => (stats.OnPlayerDeath_MultiClick, () => s.lifetime_amt_deaths_multiclick),
            "pushback" => (stats.OnPlayerDeath_PushbackMultiClick, () => s.lifetime_amt_deaths_pushbackmulticlick),
            "ring" => (stats.OnPlayerDeath_RingEnemy, () => s.lifetime_amt_deaths_ring),
            "swipe" => (stats.OnPlayerDeath_SwipeEnemy, () => s.lifetime_amt_deaths_swipe),
            "bounce" => (stats.OnPlayerDeath_BounceBall, () => s.lifetime_amt_deaths_bounceball),
            "swap" => (stats.OnPlayerDeath_SwapClick, () => s.lifetime_amt_deaths_swapclick),
            _ => (stats.OnPlayerDeath_Objective, () => s.lifetime_amt_deaths_objectives),
        };

        // Two deaths tell a counter that adds from one that is merely set to 1.
        die();
        die();

        Assert.Equal(2, s.lifetime_amt_deaths_total);
        Assert.Equal(2, counter());
    }

    [Fact]
    public void Each_end_of_an_attempt_adds_only_what_came_since_the_last()
    {
        using var h = new HubScene();
        var stats = h.Stats;
        var s = stats.statsData;
        stats.OnGameStarted(2f);

        // First attempt: three kills, three points; the death ends it and halves the points.
        for (int i = 0; i < 3; i++) Kill(stats, "single", true);
        // A ring kill that may not score still counts as a kill, so the points stay at 3 while the
        // ring counter moves.
        Kill(stats, "ring", false);
        stats.OnGameEndedSeemless(false);
        Assert.Equal(3, s.lifetime_amt_singleclick_kills);
        Assert.Equal(3, s.lifetime_amt_points);
        Assert.Equal(1, s.lifetime_amt_ring_kills);
        // The run's points go from 3 to 1, while the kill counters keep their values. The mark
        // from which the next points are counted has to move down to 1 as well.
        h.Game.ResetScoreContinuous();
        Assert.Equal(1, s.game_amt_points);

        // Second attempt at the same challenge: the run counters go on from where they were.
        Kill(stats, "single", true);
        Kill(stats, "single", true);
        stats.OnGameEndedSeemless(false);
        // The run holds 3 + 2 = 5 kills, and only the 2 new ones may be added to the lifetime's 3.
        // Adding the whole run counter again would give 8.
        Assert.Equal(5, s.game_amt_singleclick_kills);
        Assert.Equal(5, s.lifetime_amt_singleclick_kills);
        // The run's points went from 1 to 3, so 2 are added to the 3 already banked. Measured from
        // the 3 before the halving, the gain would come out as 0.
        Assert.Equal(5, s.lifetime_amt_points);
        Assert.Equal(1, s.lifetime_amt_ring_kills);

        // The end of the run right after adds nothing again.
        stats.OnGamePreEnded();
        Assert.Equal(5, s.lifetime_amt_singleclick_kills);
        Assert.Equal(5, s.lifetime_amt_points);

        // A new run starts from zero and is counted in full.
        stats.OnGameStarted(0f);
        Kill(stats, "multi3", true);
        stats.OnGamePreEnded();
        Assert.Equal(1, s.lifetime_amt_multiclick_kills);
        Assert.Equal(8, s.lifetime_amt_points);
    }

    [Fact]
    public void The_end_of_an_attempt_announces_the_lifetime_values_in_order()
    {
        using var h = new HubScene();
        var stats = h.Stats;
        // Set by hand because the end of an attempt only announces the death total and does not
        // add to it.
        stats.statsData.lifetime_amt_deaths_total = 4;
        Kill(stats, "ring", true);
        // A lone swipe is half a pair and brings no point, so the lifetime points announced are
        // just the ring's 2.
        stats.OnSwipeEnemyDead(new SwipeDeathStruct(Here, true));
        var log = h.Log;
        h.Hook(() =>
        {
            StatsManager.OnLifetimeScoreUnlocked += Points;
            StatsManager.OnDeathAmountUpdated += Deaths;
            StatsManager.OnRingsAmountUpdated += Rings;
            StatsManager.OnSwipesAmountUpdated += Swipes;
        }, () =>
        {
            StatsManager.OnLifetimeScoreUnlocked -= Points;
            StatsManager.OnDeathAmountUpdated -= Deaths;
            StatsManager.OnRingsAmountUpdated -= Rings;
            StatsManager.OnSwipesAmountUpdated -= Swipes;
        });

        stats.OnGamePreEnded();

        Assert.Equal(new[] { "Points:2", "Deaths:4", "Rings:1", "Swipes:1" }, log);

        // Named local functions let the removal above match the handler that was added; a second
        // lambda with the same body would be a different delegate and stay attached to the static
        // event.
        void Points(int v) => log.Add($"Points:{v}");
        void Deaths(int v) => log.Add($"Deaths:{v}");
        void Rings(int v) => log.Add($"Rings:{v}");
        void Swipes(int v) => log.Add($"Swipes:{v}");
    }

    /// <summary>
    /// The endless rows lie below, above and exactly on the best of 150; a tie does not count as
    /// beating it. The other modes bring 500 points, so only the mode can be what holds the best
    /// back.
    /// </summary>
    [Theory]
    [InlineData("endless", 120, 150, 150, false)]
    [InlineData("endless", 200, 150, 200, true)]
    [InlineData("endless", 150, 150, 150, false)]
    [InlineData("relaxation", 500, 150, 150, false)]
    [InlineData("stage", 500, 150, 150, false)]
    public void Only_an_endless_run_that_beats_the_best_sets_it(string mode, int points, int best, int expected, bool announced)
    {
        using var h = new HubScene();
        var stats = h.Stats;
        if (mode == "endless") h.Challenges.SetEndlessChallenge();
        else if (mode == "relaxation") h.Challenges.SetRelaxationChallenge();
        else h.Challenges.SetChallenge(eChallenges.Stage3, false);
        // Both values are written straight into the record, so no kills are needed and nothing is
        // announced before the run ends.
        stats.statsData.best_amt_points = best;
        stats.statsData.game_amt_points = points;
        var log = h.Log;
        h.Hook(() => StatsManager.OnBestScoreUpdated += Best, () => StatsManager.OnBestScoreUpdated -= Best);

        stats.OnGamePreEnded();

        Assert.Equal(expected, stats.statsData.best_amt_points);
        Assert.Equal(announced ? new[] { $"Best:{expected}" } : [], log);

        void Best(int v) => log.Add($"Best:{v}");
    }

    /// <summary>
    /// Covers the cases that must give nothing: a boss challenge, and the two open-ended modes
    /// chosen without starting a run.
    /// </summary>
    [Theory]
    [InlineData("boss challenge")]
    [InlineData("endless, no run")]
    [InlineData("relaxation, no run")]
    public void Bosses_give_points_only_in_a_running_endless_game(string situation)
    {
        using var h = new HubScene();
        h.Scene.CreateObject("Spawner").AddComponent<EnemySpawner>();
        if (situation.StartsWith("endless")) h.Challenges.SetEndlessChallenge();
        else if (situation.StartsWith("relaxation")) h.Challenges.SetRelaxationChallenge();
        else h.Challenges.SetChallenge(eChallenges.Boss1, false);
        h.RecordScore();

        // The log is checked as well as the score, because adding zero points could still raise a
        // score event.
        h.Stats.OnBossMiddleDead();
        h.Stats.OnBossOrbDead();
        h.Stats.OnBossWormDead(5);

        Assert.Equal(0, h.Game.GetScore());
        Assert.Empty(h.Log);
    }
}
