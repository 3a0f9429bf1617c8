using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Bot;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>The bot's roster of enemies and bosses names, frame by frame, what a search of every object in the scene finds.</summary>
public sealed class EnemyRosterTests
{
    private static List<T> Searched<T>(Scene scene, Func<T, bool> live) where T : class
    {
        var found = new List<T>();
        foreach (var go in scene.Objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.GetComponent<T>() is { } c && live(c)) found.Add(c);
        return found;
    }

    [Theory]
    [InlineData(eChallenges.Stage1, 1UL)] // pooled enemies handed out again and again
    [InlineData(eChallenges.Minefield, 2UL)] // bounce balls, made anew and destroyed
    [InlineData(eChallenges.Boss3, 1UL)] // a boss, and the balls it sends
    [InlineData(eChallenges.Duet, 1UL)] // small spike balls, their copies reused from one spawn to the next
    [InlineData(eChallenges.Endless, 5UL)] // every kind, bosses and reused balls among them
    public void The_live_ones_are_those_a_search_finds_in_the_scene_s_order(eChallenges challenge, ulong seed)
    {
        using var game = new BotGame(challenge, skill: 1, seed: seed);
        var roster = game.Bot.Scan.Roster;
        int sawEnemies = 0, sawBosses = 0, frames = 0;

        for (; frames < 60 * 60 && !game.Session.Finished; frames++)
        {
            game.Frames(1);
            roster.Update();
            var enemies = roster.Enemies.Where(EnemyRoster.IsLive).ToList();
            var bosses = roster.Bosses.Where(EnemyRoster.IsLive).ToList();

            Assert.Equal(Searched<Enemy>(game.Scene, e => e.IsActive), enemies);
            Assert.Equal(Searched<Boss>(game.Scene, b => b.IsActive), bosses);
            sawEnemies = Math.Max(sawEnemies, enemies.Count);
            sawBosses = Math.Max(sawBosses, bosses.Count);
        }
        Assert.True(sawEnemies > 1, "No enemies came: the case shows nothing.");
        if (challenge == eChallenges.Boss3) Assert.True(sawBosses > 0, "The boss never came.");
        // Destroyed ones do not pile up: at most one pruning period of them lingers.
        Assert.True(roster.Enemies.Count(e => e.GameObject.IsDestroyed) < 120, "Destroyed enemies pile up in the roster.");
    }
}
