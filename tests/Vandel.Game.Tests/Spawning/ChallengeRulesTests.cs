using Vandel.Game;

namespace Vandel.Game.Tests.Spawning;

/// <summary>
/// Every challenge's row says everything the spawner does differently for it: a set-up that misses
/// a field plays the plain default silently, so each row is checked for being whole.
/// </summary>
public sealed class ChallengeRulesTests
{
    public static TheoryData<eChallenges> Catalogued => new(ChallengeCatalogue.All.Select(r => r.Challenge));

    [Fact]
    public void The_rules_cover_the_catalogue_and_the_endless_challenge_and_nothing_else()
    {
        foreach (var row in ChallengeCatalogue.All)
        {
            Assert.True(row.Rules is not null, $"{row.Challenge} has no rules in its row");
            Assert.Same(row.Rules, ChallengeRules.For(row.Challenge));
        }
        Assert.Same(ChallengeRules.Endless, ChallengeRules.For(eChallenges.Endless));
        Assert.Null(ChallengeRules.For(eChallenges.Count));
        Assert.Null(ChallengeRules.For((eChallenges)99));
        Assert.Null(ChallengeRules.For((eChallenges)(-1)));
    }

    [Theory]
    [MemberData(nameof(Catalogued))]
    public void Each_row_is_whole(eChallenges challenge)
    {
        var row = ChallengeCatalogue.Get(challenge);
        var rules = row.Rules;

        Assert.True(rules.Pace.TimeBetweenWaves > 0f && rules.Pace.SpawnSpeedMultiplier > 0f,
            $"{challenge} starts at a pace of {rules.Pace}: a run needs a pause and a multiplier above 0");
        Assert.False(rules.Pace.FollowsEndlessMode, $"{challenge} is not the endless challenge, yet its pace follows the endless mode");

        // Exactly one source of sets: a plain list of builders or a choice of its own.
        Assert.True(rules.WaveSets.IsEmpty != (rules.ChooseWaves is null),
            $"{challenge} must name either its wave sets or its own set choice, not both and not neither");

        // Whoever the row says completes it must be able to: a boss challenge names its boss, no other does.
        Assert.True((row.CompletedBy == CompletionSource.Boss) == (rules.Boss != BossKind.None),
            $"{challenge} is completed by {row.CompletedBy} but names the boss {rules.Boss}");

        // The timed ramps measure the survive clock; elsewhere they would never move.
        if (rules.Ramp is not null)
            Assert.True(row.Objective.Kind == eChallengType.Survive, $"{challenge} ramps on the survive clock but its objective is {row.Objective.Kind}");

        // The extras do all the spawning where the row plays no waves for them.
        if (rules.ChooseWaves == WaveSetChooser.ScriptedByExtras)
            Assert.True(rules.SetUp is not null, $"{challenge} plays no waves and starts no extras: nothing would spawn");
    }

    [Theory]
    [MemberData(nameof(Catalogued))]
    public void A_boss_comes_at_the_set_up_in_a_speed_run_and_with_the_first_set_in_a_boss_fight(eChallenges challenge)
    {
        var row = ChallengeCatalogue.Get(challenge);
        switch (row.Objective.Kind)
        {
            case eChallengType.TimeAttack:
                Assert.True(row.Rules.SetUp == EnemySpawner.SetUpSpeedrun, $"{challenge} races a clock, so its boss must come at the set-up");
                Assert.False(row.Rules.WaveSets.IsEmpty, $"{challenge} plays waves beside its boss");
                break;
            case eChallengType.Stages:
                Assert.True(row.Rules.ChooseWaves == WaveSetChooser.BossFight, $"{challenge} must place its boss with the first set");
                Assert.True(row.Rules.SetUp == EnemySpawner.SetUpBossFight, $"{challenge} must count its worm deaths from 0");
                break;
        }
    }

    [Fact]
    public void The_endless_rules_follow_the_mode_and_complete_nothing()
    {
        var rules = ChallengeRules.Endless;
        Assert.True(rules.Pace.FollowsEndlessMode);
        Assert.NotNull(rules.ChooseWaves);
        Assert.Equal(BossKind.None, rules.Boss);
        Assert.Null(rules.SetUp);
        Assert.Null(rules.Ramp);
    }
}
