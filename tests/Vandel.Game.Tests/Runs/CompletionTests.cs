/*
 * Drives runs in a RunScene and checks what the enemy spawner announces and places: completion
 * events, the splitting worm, endless bosses and the unlocks after a win. Tests call the spawner's
 * callbacks or add points, then read run.Log, whose entries read "seconds:event", or look up scene
 * objects by name. Hooks and prefabs go in before play starts, so that nothing raised or spawned
 * is missed. Where random draws are scripted, their order decides which boss comes, and a Pending
 * count of zero shows that none was left over.
 */
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Runs;

public sealed class CompletionTests
{
    /// <summary>
    /// An empty name means that no event may be raised. Boss challenges and speed runs belong there
    /// because a boss's death ends them, not a met objective; Count and the undefined value 40
    /// check that values outside the real challenges are ignored without an exception.
    /// </summary>
    [Theory]
    [InlineData(eChallenges.Stage1, "OnStage1Completed")]
    [InlineData(eChallenges.Stage2, "OnStage2Completed")]
    [InlineData(eChallenges.Stage3, "OnStage3Completed")]
    [InlineData(eChallenges.Stage4, "OnStage4Completed")]
    [InlineData(eChallenges.Stage5, "OnStage5Completed")]
    [InlineData(eChallenges.Stage6, "OnStage6Completed")]
    [InlineData(eChallenges.Swipes, "OnSwipesCompleted")]
    [InlineData(eChallenges.Flickers, "OnFlickersCompleted")]
    [InlineData(eChallenges.Leaking, "OnLeakingCompleted")]
    [InlineData(eChallenges.Hoops, "OnHoopsCompleted")]
    [InlineData(eChallenges.Rings, "OnRingsCompleted")]
    [InlineData(eChallenges.Predator, "OnPredatorCompleted")]
    [InlineData(eChallenges.SuperHot, "OnSuperHotCompleted")]
    [InlineData(eChallenges.Duet, "OnDuetCompleted")]
    [InlineData(eChallenges.Inverse, "OnInverseCompleted")]
    [InlineData(eChallenges.ThreatShift, "OnThreatShiftCompleted")]
    [InlineData(eChallenges.Minefield, "OnMinefieldCompleted")]
    [InlineData(eChallenges.Fog, "OnFogCompleted")]
    [InlineData(eChallenges.Blackout, "OnBlackoutCompleted")]
    [InlineData(eChallenges.Glitch, "OnGlitchCompleted")]
    [InlineData(eChallenges.Mirror, "OnMirrorCompleted")]
    [InlineData(eChallenges.Finale, "OnFinaleCompleted")]
    [InlineData(eChallenges.Rainbow, "OnRainbowCompleted")]
    [InlineData(eChallenges.Intro, "")]
    [InlineData(eChallenges.Tutorial, "")]
    [InlineData(eChallenges.Boss1, "")]
    [InlineData(eChallenges.Boss2, "")]
    [InlineData(eChallenges.Boss3, "")]
    [InlineData(eChallenges.Speedrun1, "")]
    [InlineData(eChallenges.Speedrun2, "")]
    [InlineData(eChallenges.Speedrun3, "")]
    [InlineData(eChallenges.Endless, "")]
    [InlineData(eChallenges.Count, "")]
    [InlineData((eChallenges)40, "")]
    public void A_met_objective_completes_the_current_challenge(eChallenges challenge, string completion)
    {
        using var run = new RunScene().FollowCompletions();
        // The challenge is only chosen, not played, so the clock still stands at 0 and the log
        // entry starts with "0:".
        run.Choose(challenge);

        run.Spawner.OnCustomObjectiveCompleted();

        Assert.Equal(completion.Length == 0 ? [] : [$"0:{completion}"], run.Log);
    }

    /// <summary>
    /// A death counts only when the boss fits the challenge: the middle boss for Boss1 and
    /// Speedrun1, the orb for Boss3 and Speedrun3, the worm for Speedrun2. Boss2 has no row because
    /// it takes several worm deaths, which the next test follows.
    /// </summary>
    [Theory]
    [InlineData("middle", eChallenges.Boss1, "OnBoss1Completed")]
    [InlineData("middle", eChallenges.Speedrun1, "OnSpeedrun1Completed")]
    [InlineData("middle", eChallenges.Endless, "")]
    [InlineData("middle", eChallenges.Boss3, "")]
    [InlineData("orb", eChallenges.Boss3, "OnBoss3Completed")]
    [InlineData("orb", eChallenges.Speedrun3, "OnSpeedrun3Completed")]
    [InlineData("orb", eChallenges.Endless, "")]
    [InlineData("orb", eChallenges.Boss1, "")]
    [InlineData("worm", eChallenges.Speedrun2, "OnSpeedrun2Completed")]
    [InlineData("worm", eChallenges.Endless, "")]
    [InlineData("worm", eChallenges.Boss1, "")]
    public void A_boss_death_completes_its_boss_challenge_or_speed_run(string boss, eChallenges challenge, string completion)
    {
        using var run = new RunScene().FollowCompletions();
        run.Choose(challenge);

        switch (boss)
        {
            case "middle": run.Spawner.OnBossMiddleDead(); break;
            case "orb": run.Spawner.OnBossOrbDead(); break;
            // Every name other than "middle" and "orb" lands here, so a misspelt row would kill
            // the worm.
            default: run.Spawner.OnBossWormDead(9); break;
        }

        Assert.Equal(completion.Length == 0 ? [] : [$"0:{completion}"], run.Log);
    }

    [Fact]
    public void The_first_worm_of_Boss2_splits_in_two_and_the_challenge_ends_with_the_last_of_them()
    {
        using var run = new RunScene().FollowCompletions();
        // WormCount finds worms by this name, so the template has to be in place before the
        // challenge starts.
        run.Spawner.Prefab_Boss1 = Template.Create("Worm").Build();
        run.PlayUntilObjectives(eChallenges.Boss2);

        // The callback reports a death without destroying any object. The count of 2 therefore
        // comes wholly from the split.
        run.Spawner.OnBossWormDead(7);
        Assert.Equal(2, WormCount(run));
        Assert.Empty(run.Log);

        // Three deaths end the challenge: the first worm and its two halves. The second death must
        // stay silent and the third raises the event.
        run.Spawner.OnBossWormDead(7);
        Assert.Empty(run.Log);
        run.Spawner.OnBossWormDead(7);

        Assert.Equal(["5:OnBoss2Completed"], run.Log);
        Assert.Equal(2, WormCount(run));

        // A new attempt counts from nothing again.
        run.Log.Clear();
        run.ReturnToMenu();
        run.Frames(120);
        run.PlayUntilObjectives(eChallenges.Boss2);
        run.Spawner.OnBossWormDead(7);
        // The two worms of the first attempt are still in the scene, so a fresh split makes 2 + 2
        // = 4. A death count carried over from that attempt would not give a first split here.
        Assert.Equal(4, WormCount(run));
        Assert.Empty(run.Log);
    }

    private static int WormCount(RunScene run) => run.Scene.Objects.Count(o => o.Name == "Worm" && !o.IsDestroyed);

    [Fact]
    public void Endless_bosses_come_every_hundred_points_one_per_score_update()
    {
        // Each boss takes one integer: 0 is the worm, 1 the middle boss, 2 the orb. The two floats
        // are for the spike ball's heading.
        var random = new ScriptedRandomSource().Ints(1, 2, 0).Floats(0.5f, 0.5f);
        using var run = new RunScene(random: random);
        PlaceMarkers(run);
        run.PlayEndless();
        run.Until(4);

        foreach (int points in new[] { 95, 10, 75, 25 }) run.AddPoints(points); // 95, 105, 180, 205
        Assert.Equal(["MiddleBoss", "OrbBoss"], Placed(run));

        // The score goes from 205 to 400, past the goals at 300 and 400. The draw of 0 brings the
        // worm, and a spike ball falls due on the same stretch.
        run.AddPoints(195); // 400, past two goals: only the next boss comes
        Assert.Equal(["MiddleBoss", "OrbBoss", "SpikeBall", "WormBoss"], Placed(run));
        Assert.Equal(0, random.Pending);
    }

    [Fact]
    public void One_jump_past_both_goals_places_one_boss_and_one_spike_ball_and_the_next_boss_at_the_next_update()
    {
        // The worm (0) comes at 260 points, and the orb (2) waits for the next update although the
        // goal of 200 has been passed too.
        var random = new ScriptedRandomSource().Ints(0, 2).Floats(0.5f, 0.5f);
        using var run = new RunScene(random: random);
        PlaceMarkers(run);
        run.PlayEndless();
        run.Until(4);

        run.AddPoints(260);
        Assert.Equal(["SpikeBall", "WormBoss"], Placed(run));
        // A single point is enough: the goal still owed is checked at any score update, not only
        // when a new hundred is reached.
        run.AddPoints(1);
        Assert.Equal(["OrbBoss", "SpikeBall", "WormBoss"], Placed(run));
        Assert.Equal(0, random.Pending);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Neither_the_relaxed_mode_nor_another_challenge_brings_endless_bosses(bool relaxed)
    {
        // No draw is scripted: a boss would fail the test at its draw.
        using var run = new RunScene(random: new ScriptedRandomSource());
        PlaceMarkers(run);
        if (relaxed) run.PlayRelaxation();
        else run.PlayUntilObjectives(eChallenges.Stage6);
        run.Until(6);

        // In the endless mode this jump would pass ten boss goals.
        run.AddPoints(1000);

        Assert.Empty(Placed(run));
    }

    [Fact]
    public void After_an_endless_boss_the_waves_ease_off_and_return_to_pace_over_fifteen_seconds()
    {
        using var run = new RunScene(random: new ScriptedRandomSource().Ints(1));
        run.PlayEndless();
        run.Until(4);
        Assert.Equal(1f, run.Spawner.EndlessBossMultiplier);

        run.AddPoints(100);
        Assert.Equal(0.5f, run.Spawner.EndlessBossMultiplier);
        // At 60 frames a second this is 7.5 s, half of the fifteen, so the multiplier has climbed
        // half the way from 0.5 to 1.
        run.Frames(450);
        Assert.Equal(0.75f, run.Spawner.EndlessBossMultiplier, 2);
        // Now 910 frames have passed, a little over 15 s; the exact 1 shows that the climb stops
        // there.
        run.Frames(460);
        Assert.Equal(1f, run.Spawner.EndlessBossMultiplier);
    }

    private static void PlaceMarkers(RunScene run)
    {
        // The prefab numbers follow the draws 0, 1 and 2, not the challenges: the middle boss is
        // number 2 here but ends Boss1.
        run.Spawner.Prefab_Boss1_Endless = Template.Create("WormBoss").Build();
        run.Spawner.Prefab_Boss2_Endless = Template.Create("MiddleBoss").Build();
        run.Spawner.Prefab_Boss3_Endless = Template.Create("OrbBoss").Build();
        // A real ball, which draws its first heading (two float ranges) when it starts.
        run.Spawner._enemyPooling.Prefab_BounceBallEnemy = Template.Create("SpikeBall")
            .With<Enemy_BounceBall>().Child(Template.Create(Enemy.VisualsName)).Build();
    }

    /// <summary>
    /// Sorted by name, so the lists compared say what was placed but not in which order. Duplicates
    /// stay, so a second spike ball would show.
    /// </summary>
    private static List<string> Placed(RunScene run) => run.Scene.Objects
        .Where(o => o.Name is "WormBoss" or "MiddleBoss" or "OrbBoss" or "SpikeBall")
        .Select(o => o.Name).Order(StringComparer.Ordinal).ToList();

    [Theory]
    // How the challenge is won: "points" reaches the score target, "survive" outlasts the clock, "boss" kills the middle boss.
    [InlineData(eChallenges.Stage2, "points", eColorPalettes.Sepia, new[] { eChallenges.Boss1 })]
    [InlineData(eChallenges.Hoops, "survive", eColorPalettes.NEW_PALETTE_4, new eChallenges[0])]
    [InlineData(eChallenges.Boss1, "boss", eColorPalettes.Blu,
        new[] { eChallenges.Stage3, eChallenges.Speedrun1, eChallenges.Rings, eChallenges.Predator, eChallenges.SuperHot, eChallenges.Duet })]
    public void Winning_a_challenge_unlocks_what_follows_and_its_palette_and_saves_that_frame(eChallenges challenge, string how,
        eColorPalettes palette, eChallenges[] unlocks)
    {
        // UnlockFlag returns a reference, so the assignment opens the challenge in the saved
        // progress before the run loads it.
        using var run = new RunScene(progress: p => ChallengeCatalogue.UnlockFlag(p, challenge) = true);
        var unlocked = new List<eChallenges>();
        run.Hook<Action<eChallenges>>(typeof(ChallengeManager), nameof(ChallengeManager.OnChallengeUnlocked), unlocked.Add);
        run.PlayUntilObjectives(challenge);

        switch (how)
        {
            // Stage2 asks for 150 points, so 200 is past its target.
            case "points": run.AddPoints(200); break;
            // The objective starts at 5 s and the Hoops clock lasts 75 s.
            case "survive": run.Until(5 + 75); break;
            default: run.Spawner.OnBossMiddleDead(); break;
        }
        run.Frames(1);

        // The order of the unlocks counts as well. For Hoops this is the only check that nothing
        // opens, since Assert.All below passes on an empty array.
        Assert.Equal(unlocks, unlocked);
        var saved = run.ReadBack();
        Assert.True(saved.challenges!.IsCompleted(challenge));
        Assert.All(unlocks, u => Assert.True(ChallengeCatalogue.UnlockFlag(saved.challenges!, u)));
        Assert.True(PaletteCatalogue.GetFlag(saved.palette!, palette));
        Assert.NotEmpty(run.Games.Achievements);
    }
}

internal static class ChallengeDataExtensions
{
    /// <summary>
    /// Hands back the flag's value, whereas CompletedFlag itself gives a reference that can be
    /// assigned to.
    /// </summary>
    public static bool IsCompleted(this ChallengeData data, eChallenges challenge) => ChallengeCatalogue.CompletedFlag(data, challenge);
}
