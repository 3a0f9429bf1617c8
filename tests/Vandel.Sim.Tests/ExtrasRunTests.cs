/*
 * Plays single challenges through BotGame until the session is decided, then checks that the event
 * list and ChallengeManager.instance agree on the outcome: completed by the strong bot, not
 * completed by one of skill 0.
 */
using Vandel.Game;
using Vandel.Sim.Bot;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>The challenges with extras, played whole by the bot at fixed seeds.</summary>
public sealed class ExtrasRunTests
{
    [Theory]
    [InlineData(eChallenges.Flickers, 3UL)]
    [InlineData(eChallenges.Leaking, 3UL)]
    [InlineData(eChallenges.Predator, 3UL)]
    [InlineData(eChallenges.SuperHot, 3UL)]
    [InlineData(eChallenges.ThreatShift, 3UL)]
    public void A_strong_bot_completes_the_challenge_with_its_extras(eChallenges challenge, ulong seed)
    {
        // UnlockFlag returns a reference into the save's data, so this assignment opens the
        // challenge there.
        using var game = new BotGame(challenge, skill: 1, seed: seed, progress: p => ChallengeCatalogue.UnlockFlag(p, challenge) = true);

        Assert.True(game.StepUntil(() => game.Session.Finished, maxSeconds: 600), "The challenge was not decided in time.");

        // Single fails on a second completion as well as on none, and hands back the one event for
        // the next check.
        var completed = Assert.Single(game.Events, e => e.Kind == RunEventKind.Completed);
        Assert.Equal(challenge, completed.Challenge);
        Assert.True(ChallengeManager.instance!.IsChallengeCompleted(challenge));
    }

    [Fact]
    public void A_bot_that_never_touches_the_screen_does_not_complete_Leaking()
    {
        using var game = new BotGame(eChallenges.Leaking, skill: 0, seed: 2, progress: p => p.Leaking = true);

        Assert.True(game.StepUntil(() => game.Session.Finished, maxSeconds: 900), "The lives did not run out in time.");

        // No touches at all proves that the five lost lives below come from not playing, rather
        // than from playing badly.
        Assert.Equal(0, game.Bot.Pad.Touches);
        Assert.DoesNotContain(game.Events, e => e.Kind == RunEventKind.Completed);
        Assert.Equal(5, game.Events.Count(e => e.Kind == RunEventKind.LifeLost && e.Challenge == eChallenges.Leaking));
        Assert.False(ChallengeManager.instance!.IsChallengeCompleted(eChallenges.Leaking));
    }
}
