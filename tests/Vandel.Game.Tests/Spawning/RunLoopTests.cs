/*
 * Drives whole runs of the spawner and checks when waves come, how fast they follow each other and
 * what stops them. A test picks a challenge, calls GameStarted with a start delay, then steps
 * frames at 60 to the second or raises the game's static events through the scene, as the managers
 * would. Progress is read from three places: CurrentWaves, the waves left in the set; SetsPlayed,
 * the sets finished; and the log of placed enemies, stamped with their frame. Later tests cover
 * the pace, which depends on the difficulty reduction, the survive clock and the score.
 */
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Spawning;

/// <summary>The run loop: when sets start, the pace between and within waves, the ramps, the stops.</summary>
public sealed class RunLoopTests
{
    /// <summary>
    /// The frame is the delay × 60, but at least 1: a delay of 1.25 s gives frame 75, and a delay
    /// of 0 still waits for the first frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]      // never in the frame of the set-up
    [InlineData(0.5f, 30)]
    [InlineData(2f, 120)]
    [InlineData(1.25f, 75)]
    public void The_first_set_starts_after_the_start_delay(float delay, int frame)
    {
        using var s = new SpawnerScene();
        s.Choose(eChallenges.Stage1);

        s.GameStarted(delay);
        // Stops one frame short to pin the start to an exact frame. With a delay of 0 this steps
        // nothing and checks that GameStarted alone has not begun the set.
        s.Frames(frame - 1);
        Assert.Empty(s.Spawner.CurrentWaves);
        s.Frames(1);

        Assert.InRange(s.Spawner.CurrentWaves.Count, 35, 36);
    }

    /// <summary>
    /// Without reduction, 0.35 / 0.65 s is 32.3 frames, so 33; the set starts in frame 1, the ring
    /// comes in frame 34, and 60 frames of pause lead to 94. With a reduction of 10 the multiplier
    /// is 0.65 × 0.75 = 0.4875, which gives 44 frames and a ring in frame 45; the pause of 1.25 s
    /// is 75 frames, up to 120.
    /// </summary>
    [Theory]
    [InlineData(0f, 34, 94)]
    [InlineData(10f, 45, 120)]
    public void Hoops_opening_ring_and_the_pause_after_it_stretch_with_the_difficulty_reduction(float reduction, int ringFrame, int nextSetFrame)
    {
        using var s = new SpawnerScene();
        s.Play.Game.GetStatsData().difficulty_reduction_value = reduction;
        // The opening ring goes against the ball, so a ball on the right puts it at -3.5.
        PlayerManager.isLeft = false;
        s.Choose(eChallenges.Hoops);

        s.GameStarted(0f);
        while (s.Spawner.SetsPlayed == 0) s.Frames(1);

        // Its wait of 0.35 s over 0.65 × (1 - 0.025 d), then a pause of 1 × (1 + 0.025 d).
        Assert.Equal([$"{ringFrame}:R(-3.5,0)"], s.Log.Take(1));
        // The loop ended in the frame that counted the first set as played, and the next set of
        // three waves is already there in that same frame.
        Assert.Equal(nextSetFrame, s.Frame);
        Assert.Equal(3, s.Spawner.CurrentWaves.Count);
    }

    [Fact]
    public void Waves_alternate_sides_starting_on_the_left_and_carry_the_alternation_into_the_next_run()
    {
        using var s = new SpawnerScene();
        var sides = new List<(int Left, bool SpawningLeft)>();
        // The number of waves left identifies the wave a placed enemy belongs to, so it is stored
        // with the side as the key for grouping.
        s.OnPlaced = _ => sides.Add((s.Spawner.CurrentWaves.Count, s.Spawner.isSpawningLeft));
        s.Choose(eChallenges.Stage1);
        Assert.True(s.Spawner.isSpawningLeft);

        s.GameStarted(0f);
        while (s.Spawner.CurrentWaves.Count is 0 or > 33) s.Frames(1);

        // One group is one wave. Distinct followed by Single throws if a wave changes side
        // part-way, so this also checks that the side holds for a whole wave.
        var waves = sides.GroupBy(p => p.Left).Select(g => g.Select(p => p.SpawningLeft).Distinct().Single()).ToList();
        Assert.Equal([true, false, true], waves.Take(3));

        // A restart goes on from the side the last wave left.
        bool next = s.Spawner.isSpawningLeft;
        // The next side is read before these two events, so the check fails if the end or the
        // restart sets it back to the left.
        s.Raise(typeof(GameManager), nameof(GameManager.OnGameEndedSeemless), false);
        s.Raise(typeof(GameManager), nameof(GameManager.OnGameRestartSeemless));
        Assert.Equal(next, s.Spawner.isSpawningLeft);
    }

    [Fact]
    public void A_restart_builds_the_set_anew_half_a_second_later()
    {
        using var s = new SpawnerScene();
        s.Choose(eChallenges.Stage1);
        s.GameStarted(0f);
        // The first set must be partly played, with 34 waves or fewer left; then the 35 or 36 seen
        // after the restart can come just from a newly built set.
        s.Seconds(20);
        Assert.InRange(s.Spawner.CurrentWaves.Count, 1, 34);

        s.Raise(typeof(GameManager), nameof(GameManager.OnGameEndedSeemless), false);
        s.Log.Clear();
        s.Raise(typeof(GameManager), nameof(GameManager.OnGameRestartSeemless));
        s.Mark();
        // Half a second is 30 frames, so nothing may appear in the first 29.
        s.Frames(29);
        Assert.Empty(s.Log);
        s.Frames(1);

        Assert.InRange(s.Spawner.CurrentWaves.Count, 35, 36);
        // The set that the end cut short does not count as played.
        Assert.Equal(0, s.Spawner.SetsPlayed);
    }

    /// <summary>
    /// Both the early end event and the end event itself must stop the loop.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_of_a_run_stops_the_waves_where_they_are(bool preEnded)
    {
        using var s = new SpawnerScene();
        s.Choose(eChallenges.Stage4);
        s.GameStarted(0f);
        s.Seconds(10);
        int left = s.Spawner.CurrentWaves.Count;
        bool side = s.Spawner.isSpawningLeft;

        if (preEnded) s.Raise(typeof(GameManager), nameof(GameManager.OnGamePreEnded));
        else s.Raise(typeof(GameManager), nameof(GameManager.OnGameEndedSeemless), true);
        s.Log.Clear();
        s.Seconds(10);

        Assert.Empty(s.Log);
        // The stop freezes the state and does not clear it: the waves left and the side stay as
        // they were.
        Assert.Equal(left, s.Spawner.CurrentWaves.Count);
        Assert.Equal(side, s.Spawner.isSpawningLeft);
    }

    [Fact]
    public void A_new_set_stops_the_wave_the_old_loop_was_waiting_on()
    {
        using var s = new SpawnerScene();
        PlayerManager.isLeft = false;
        s.Choose(eChallenges.Hoops);
        s.GameStarted(0f);
        s.Frames(10);

        // The opening ring is 23 frames away; a second start of the same set replaces it.
        s.Spawner.StartSurvivePhaseTutorial();
        // The new wait of 33 frames starts at frame 10 and ends at 43. Had the old wait lived on,
        // a ring would also show at frame 34. The pause after the new ring lasts until frame 103,
        // so these 60 frames hold no further set.
        s.Frames(60);

        Assert.Equal(["43:R(-3.5,0)"], s.Log);
    }

    [Fact]
    public void A_death_in_a_tutorial_survive_step_stops_the_waves_and_starts_the_step_over_six_seconds_later()
    {
        using var s = new SpawnerScene();
        StartSurviveStep(s);
        s.Seconds(3);
        Assert.NotEmpty(s.Log);

        s.Raise(typeof(PlayerManager), nameof(PlayerManager.OnCharacterDeathTutorial));
        s.Log.Clear();
        // Six seconds of game time, which the death's hit-freeze holds still for a moment.
        long death = s.Play.Frame;
        // Counts the play's own frames rather than steps, because the freeze uses up steps. Six
        // seconds are 360 frames, so this stops one frame before the restart.
        s.Play.UntilFrame(death + 359);
        Assert.Empty(s.Log);
        // During the wait the spawner counts as scripted, which ends when the step starts over
        // with a full set.
        Assert.True(s.Spawner.GetIsScriptedPhase());
        s.Play.UntilFrame(death + 360);

        Assert.False(s.Spawner.GetIsScriptedPhase());
        Assert.InRange(s.Spawner.CurrentWaves.Count, 5, 6);
        s.Seconds(3);
        Assert.NotEmpty(s.Log);
    }

    [Fact]
    public void A_tutorial_step_that_turns_scripted_lets_the_set_in_play_finish_and_starts_no_other()
    {
        using var s = new SpawnerScene();
        StartSurviveStep(s);
        s.Frames(1);
        // Changed while a set is in play. The running set still has to finish, since the step
        // matters when the next set is due.
        TutorialManager.currentStep_Tutorial = eSpawnSteps_Tutorial.transitionToGame;

        while (s.Spawner.SetsPlayed == 0) s.Frames(1);
        s.Log.Clear();
        s.Seconds(10);

        Assert.Empty(s.Log);
        // Ten seconds after the set's end no new one has been chosen, and the spawner is scripted
        // again.
        Assert.Empty(s.Spawner.CurrentWaves);
        Assert.True(s.Spawner.GetIsScriptedPhase());
    }

    // The tutorial's set-up marks it scripted, and its first survive step starts a set, as the
    // tutorial's script would; the script itself is left out, so that only the spawner acts.
    private static void StartSurviveStep(SpawnerScene s)
    {
        // Removed before GameStarted, so that the tutorial's script cannot move the step or start
        // sets during the test.
        s.Spawner.GetComponent<TutorialManager>()!.Destroy();
        s.Choose(eChallenges.Tutorial);
        s.GameStarted(0f);
        s.Frames(1);
        Assert.Empty(s.Spawner.CurrentWaves);
        Assert.True(s.Spawner.GetIsScriptedPhase());

        // The step is set before the start, because a scripted step such as transitionToGame keeps
        // sets from starting.
        TutorialManager.currentStep_Tutorial = eSpawnSteps_Tutorial.survive1;
        s.Spawner.StartSurvivePhaseTutorial();
    }

    public static TheoryData<eChallenges> NoWaves => new()
    {
        eChallenges.Intro, eChallenges.Finale, eChallenges.Tutorial, eChallenges.Flickers, eChallenges.Leaking,
        eChallenges.Count,
    };

    [Theory]
    [MemberData(nameof(NoWaves))]
    public void Scripted_challenges_play_no_waves(eChallenges challenge)
    {
        using var s = new SpawnerScene();
        // Written straight into the challenge data as a number, so that Count, which marks no
        // challenge of its own, can be run too.
        s.Play.Challenges.challengeData.currentChallenge = (int)challenge;

        s.GameStarted(0f);
        s.Seconds(10);

        // Only the extras place enemies: Flickers its one-tap waves, Leaking its swipes and rings.
        if (challenge is eChallenges.Flickers or eChallenges.Leaking) Assert.NotEmpty(s.Log);
        if (challenge == eChallenges.Flickers) Assert.All(s.Log, e => Assert.Contains(":T(", e));
        else if (challenge == eChallenges.Leaking) Assert.All(s.Log, e => Assert.True(e.Contains(":S(") || e.Contains(":R("), e));
        else Assert.Empty(s.Log);
        // Holds for Flickers and Leaking as well: their enemies come from outside the wave loop,
        // so no set is loaded or counted.
        Assert.Empty(s.Spawner.CurrentWaves);
        Assert.Equal(0, s.Spawner.SetsPlayed);
    }

    public static TheoryData<eChallenges, Type> BossFights => new()
    {
        { eChallenges.Boss1, typeof(Boss_Middle) },
        { eChallenges.Boss2, typeof(Boss_Worm) },
        { eChallenges.Boss3, typeof(Boss_Orb) },
    };

    [Theory]
    [MemberData(nameof(BossFights))]
    public void A_boss_fight_plays_no_waves_and_brings_its_boss_after_the_start_delay(eChallenges challenge, Type boss)
    {
        using var s = new SpawnerScene();
        s.Play.Challenges.challengeData.currentChallenge = (int)challenge;

        s.GameStarted(2f);
        // Ends 0.1 s before the delay of 2 s is over, when no boss may exist yet.
        s.Seconds(1.9);
        Assert.DoesNotContain(s.Scene.Objects, o => !o.IsDestroyed && o.GetComponent<Boss>() is not null);
        s.Seconds(8);

        // The boss alone, started: whatever comes now is its own.
        var bosses = s.Scene.Objects.Where(o => !o.IsDestroyed).Select(o => o.GetComponent<Boss>()).OfType<Boss>().ToList();
        // Fails on a second boss as well as on none, so the fight must bring its boss exactly
        // once.
        var only = Assert.Single(bosses);
        Assert.IsType(boss, only);
        Assert.True(only.IsActive);
        Assert.True(s.Spawner.GetIsScriptedPhase());
        Assert.Empty(s.Spawner.CurrentWaves);
        Assert.Equal(0, s.Spawner.SetsPlayed);
    }

    [Fact]
    public void Minefield_places_its_three_bouncing_balls_at_the_set_up()
    {
        using var s = new SpawnerScene();
        s.Choose(eChallenges.Minefield);

        // The balls carry frame 0 in spite of the delay of 2 s: the set-up places them itself,
        // without waiting for the first set.
        s.GameStarted(2f);

        Assert.Equal(["0:K(0.1,-0.1)", "0:K(-0.1,-0.1)", "0:K(0.1,0.1)"], s.Log);
        var balls = s.Scene.Objects.Select(o => o.GetComponent<Enemy_BounceBall>()).OfType<Enemy_BounceBall>();
        Assert.All(balls, b => Assert.Equal(1.75f, b.Speed));
    }

    // ---------------------------------------------------------------- difficulty and ramps

    public static TheoryData<eChallenges, float, float, float> Difficulty => new()
    {
        { eChallenges.Stage1, 0f, 1f, 1f },
        { eChallenges.Stage1, 10f, 1.25f, 0.75f },
        { eChallenges.Predator, 4f, 0.11f, 0.225f },
        { eChallenges.Mirror, 2f, 0.8925f, 0.7125f },
        { eChallenges.Speedrun2, 0f, 5f, 1f },
    };

    /// <summary>
    /// A reduction d multiplies the pause by 1 + 0.025 d and the multiplier by 1 - 0.025 d. For
    /// Predator with d = 4 that is 0.1 × 1.1 = 0.11 and 0.25 × 0.9 = 0.225; with d = 0 both stay at
    /// the challenge's own pace.
    /// </summary>
    [Theory]
    [MemberData(nameof(Difficulty))]
    public void The_difficulty_reduction_slows_entries_and_lengthens_pauses(eChallenges challenge, float reduction, float pause, float multiplier)
    {
        using var s = new SpawnerScene();
        s.Play.Game.GetStatsData().difficulty_reduction_value = reduction;
        s.Choose(challenge);

        s.GameStarted(0f);

        Assert.Equal(pause, s.Spawner.CalculateTimeBetweenWaves(), 5);
        Assert.Equal(multiplier, s.Spawner.CalculateSpawnSpeedMultiplier(), 5);
    }

    public static TheoryData<eChallenges, int, int, float, float, float> TimedRamps => new()
    {
        // Swipes starts half-way at the first update and is at its end once half of the time is spent.
        { eChallenges.Swipes, 60, 60, 0.5f, 1.375f, 1f },
        { eChallenges.Swipes, 60, 30, 0f, 2.25f, 1f },
        { eChallenges.Swipes, 60, 0, 0f, 2.25f, 1f },
        { eChallenges.Hoops, 100, 50, 0.925f, 0.7f, 1f },
        { eChallenges.Hoops, 75, 0, 0.85f, 0.75f, 1f },
        { eChallenges.Duet, 125, 25, 0.52f, 0.84f, 5f },
        { eChallenges.Stage1, 100, 50, 1f, 1f, 1f },
        // A survive time of 0 leaves the pace as the set-up made it.
        { eChallenges.Swipes, 0, 10, 1f, 0.5f, 1f },
    };

    /// <summary>
    /// Hoops at half time is midway between its set-up (1 and 0.65) and its end (0.85 and 0.75), so
    /// 0.925 and 0.7. Swipes adds a half to the share of time spent and stops at 1: with 60 of 60
    /// left it is midway from 1 to 0 and from 0.5 to 2.25.
    /// </summary>
    [Theory]
    [MemberData(nameof(TimedRamps))]
    public void Survive_clocks_ramp_the_pace_of_swipes_hoops_and_duet(eChallenges challenge, int time, int timeLeft, float pause, float multiplier, float spikeSpeed)
    {
        using var s = new SpawnerScene();
        s.Choose(challenge);
        s.GameStarted(0f);

        // The start event gives the total time and has to come first, as the time left is measured
        // against it.
        s.Raise(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnSurviveObjectiveStarted), time);
        s.Raise(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnTimeLeftUpdate), timeLeft);

        Assert.Equal(pause, s.Spawner.CurrentTimeBetweenWaves, 5);
        Assert.Equal(multiplier, s.Spawner.SpawnSpeedMultiplier, 5);
        Assert.Equal(spikeSpeed, s.Spawner._currentDuetSpikeBallSpeed, 5);
    }

    /// <summary>
    /// With 20 of 60 s left the ramp has brought the pause to 0, and a factor of 1.15 would leave
    /// it there. The reduction of 6 must therefore add the 0.3 s itself.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(6f, 0.3f)]
    public void Late_in_swipes_only_the_difficulty_reduction_leaves_a_pause(float reduction, float pause)
    {
        using var s = new SpawnerScene();
        s.Play.Game.GetStatsData().difficulty_reduction_value = reduction;
        s.Choose(eChallenges.Swipes);
        s.GameStarted(0f);

        s.Raise(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnSurviveObjectiveStarted), 60);
        s.Raise(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnTimeLeftUpdate), 20);

        Assert.Equal(pause, s.Spawner.CalculateTimeBetweenWaves(), 5);
    }

    public static TheoryData<bool, int, float, float> EndlessRamps => new()
    {
        { false, 0, 1.5f, 0.85f },
        { false, 1250, 0.875f, 1.925f },
        { false, 5000, 0.25f, 3f },
        { true, 1250, 1.25f, 1.75f },
        { true, 5000, 0.5f, 3f },
    };

    /// <summary>
    /// The ramp is steep at first: at 1250, a quarter of 5000, the pace is already half-way. The
    /// pause is (1.5 + 0.25) / 2 = 0.875 and the multiplier (0.85 + 3) / 2 = 1.925, where an even
    /// ramp would still have a pause of 1.1875.
    /// </summary>
    [Theory]
    [MemberData(nameof(EndlessRamps))]
    public void The_endless_modes_speed_up_with_the_score(bool relaxed, int score, float pause, float multiplier)
    {
        using var s = new SpawnerScene();
        if (relaxed) s.Play.Challenges.SetRelaxationChallenge();
        else s.Play.Challenges.SetEndlessChallenge();
        s.GameStarted(0f);

        s.Raise(typeof(StatsManager), nameof(StatsManager.OnScoreUpdated), score);

        Assert.Equal(pause, s.Spawner.CurrentTimeBetweenWaves, 5);
        Assert.Equal(multiplier, s.Spawner.SpawnSpeedMultiplier, 5);
    }

    [Fact]
    public void Right_after_an_endless_boss_the_pace_is_halved_and_comes_back_over_fifteen_seconds()
    {
        using var s = new SpawnerScene();
        s.Play.Challenges.SetEndlessChallenge();
        s.GameStarted(0f);

        s.Raise(typeof(StatsManager), nameof(StatsManager.OnScoreUpdated), 1250);
        // A single update at 1250 gives the full 0.875 and 1.925, as in the table above; the
        // halved values show at the second one. Both are halved, so the pause gets shorter while
        // the entries get slower.
        s.Raise(typeof(StatsManager), nameof(StatsManager.OnScoreUpdated), 1250);
        Assert.Equal(0.4375f, s.Spawner.CurrentTimeBetweenWaves, 5);
        Assert.Equal(0.9625f, s.Spawner.SpawnSpeedMultiplier, 5);

        s.Seconds(15.1);
        // The clock has just passed the fifteen seconds; the same score is raised again so that
        // the pace is worked out anew, now without the halving.
        s.Raise(typeof(StatsManager), nameof(StatsManager.OnScoreUpdated), 1250);
        Assert.Equal(0.875f, s.Spawner.CurrentTimeBetweenWaves, 5);
    }

    /// <summary>
    /// The pace must stay as Mirror's set-up left it, and the score must not place any enemy
    /// either.
    /// </summary>
    [Fact]
    public void A_score_outside_the_endless_challenge_changes_nothing()
    {
        using var s = new SpawnerScene();
        s.Choose(eChallenges.Mirror);
        s.GameStarted(0f);

        s.Raise(typeof(StatsManager), nameof(StatsManager.OnScoreUpdated), 2000);

        Assert.Equal(0.85f, s.Spawner.CurrentTimeBetweenWaves, 5);
        Assert.Equal(0.75f, s.Spawner.SpawnSpeedMultiplier, 5);
        Assert.Empty(s.Log);
    }
}
