using Vandel.Game;
using Vandel.Sim.Bot;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>
/// The boss challenges, the speed runs and Duet played through the menu and the run flow by a
/// strong bot at fixed seeds: each is won by beating its boss (or, in Duet, by outlasting the
/// clock), and the endless mode brings its bosses and pays for them.
/// </summary>
public sealed class BossRunTests
{
    // What beats each challenge: the boss whose death completes it, or none for Duet's clock.
    [Theory]
    [InlineData(eChallenges.Boss1, 1UL, typeof(Boss_Middle))]
    [InlineData(eChallenges.Boss2, 1UL, typeof(Boss_Worm))]
    [InlineData(eChallenges.Boss3, 1UL, typeof(Boss_Orb))]
    [InlineData(eChallenges.Speedrun1, 1UL, typeof(Boss_Middle))]
    [InlineData(eChallenges.Speedrun2, 1UL, typeof(Boss_Worm))]
    [InlineData(eChallenges.Speedrun3, 1UL, typeof(Boss_Orb))]
    [InlineData(eChallenges.Duet, 2UL, null)]
    public void A_strong_bot_beats_the_challenge(eChallenges challenge, ulong seed, Type? boss)
    {
        using var game = new BotGame(challenge, skill: 1, seed: seed);
        int bossDeaths = 0;
        Action counted = () => bossDeaths++;
        Action<int> wormCounted = _ => bossDeaths++;
        game.Hook(() =>
        {
            Boss_Middle.OnBossMiddleDead += counted;
            Boss_Orb.OnBossOrbDead += counted;
            Boss_Worm.OnBossWormDead += wormCounted;
        }, () =>
        {
            Boss_Middle.OnBossMiddleDead -= counted;
            Boss_Orb.OnBossOrbDead -= counted;
            Boss_Worm.OnBossWormDead -= wormCounted;
        });
        bool met = false;
        game.Hook(() => game.Scene.FrameFinished += Look, () => game.Scene.FrameFinished -= Look);

        Assert.True(game.StepUntil(() => game.Session.Finished, maxSeconds: 400), "The challenge was not decided in time.");

        var completed = Assert.Single(game.Events, e => e.Kind == RunEventKind.Completed);
        Assert.Equal(challenge, completed.Challenge);
        Assert.True(ChallengeManager.instance!.IsChallengeCompleted(challenge));
        if (boss is null) return;
        Assert.True(met, $"No {boss.Name} came.");
        // Boss2's first worm splits into two more; every other challenge has one boss to beat.
        Assert.Equal(challenge == eChallenges.Boss2 ? 3 : 1, bossDeaths);
        Assert.True(game.Bot.BossTouches + game.Bot.BossStrikes > 0, "The bot never went for the boss.");

        void Look()
        {
            foreach (var o in game.Scene.Objects)
                if (!o.IsDestroyed && o.GetComponent<Boss>() is { } b && b.GetType() == boss) met = true;
        }
    }

    [Fact]
    public void An_endless_run_meets_a_boss_at_a_hundred_points_and_is_paid_for_it()
    {
        using var game = new BotGame(eChallenges.Endless, skill: 1, seed: 1);
        var paid = new List<int>();
        int lastScore = 0;
        Action<int> onScore = score =>
        {
            // A boss's points come in one step of 25, which no enemy gives.
            if (score - lastScore == 25) paid.Add(score);
            lastScore = score;
        };
        // By appearance: a boss's copy is reused, and each life takes a new place in creation order.
        var bosses = new HashSet<long>();
        Action look = () =>
        {
            foreach (var o in game.Scene.Objects)
                if (!o.IsDestroyed && o.GetComponent<Boss>() is not null) bosses.Add(o.CreationOrder);
        };
        game.Hook(() => StatsManager.OnScoreUpdated += onScore, () => StatsManager.OnScoreUpdated -= onScore);
        game.Hook(() => game.Scene.FrameFinished += look, () => game.Scene.FrameFinished -= look);

        Assert.True(game.StepUntil(() => paid.Count >= 1 && GameManager.instance!.GetScore() > 200 || game.Session.Finished, maxSeconds: 400),
            "The endless run did not get past its first boss.");

        Assert.NotEmpty(paid);
        Assert.True(paid[0] > 100, $"Boss points came at {paid[0]}, before the first boss could.");
        Assert.True(bosses.Count >= 2, $"Only {bosses.Count} endless boss came by 200 points.");
    }
}
