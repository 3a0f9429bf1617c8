using Vandel.Game;
using Vandel.Sim.Bot;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>Whole challenges played through the menu, the waves and the run flow, by the bot at fixed seeds.</summary>
public sealed class WholeRunTests
{
    private const double Frame = 1 / 60.0;

    // Game seconds between two events, to within the frame a routine may take to resume.
    private static void AssertAbout(double expected, double actual) =>
        Assert.True(Math.Abs(actual - expected) <= Frame + 1e-9, $"Expected about {expected} s, got {actual} s.");

    [Theory]
    [InlineData(eChallenges.Stage1, 3UL)]
    [InlineData(eChallenges.Stage2, 5UL)]
    public void A_strong_bot_completes_the_stage(eChallenges stage, ulong seed)
    {
        using var game = new BotGame(stage, skill: 1, seed: seed);

        Assert.True(game.StepUntil(() => game.Session.Finished, maxSeconds: 400), "The stage was not decided in time.");

        var events = game.Events;
        Assert.Equal(RunEventKind.Started, events[0].Kind);
        Assert.Equal(stage, events[0].Challenge);
        var completed = Assert.Single(events, e => e.Kind == RunEventKind.Completed);
        Assert.Equal(stage, completed.Challenge);
        Assert.True(ChallengeManager.instance!.IsChallengeCompleted(stage));
        // The continuous mode moves on after the 14 s cinematic.
        var next = events[^1];
        Assert.Equal(RunEventKind.NextChallenge, next.Kind);
        Assert.NotEqual(stage, next.Challenge);
        AssertAbout(14.0, next.Time - completed.Time);
        Assert.True(game.Bot.Taps > 0 && game.Bot.Moves > 0, "The bot played without touching the screen?");
    }

    [Fact]
    public void A_bot_that_never_touches_loses_five_lives_and_the_run_moves_on()
    {
        using var game = new BotGame(eChallenges.Stage1, skill: 0, seed: 2);

        Assert.True(game.StepUntil(() => game.Events.Any(e => e.Kind == RunEventKind.Restarted && e.Lives == 5), maxSeconds: 240),
            "The run did not go on after the lives ran out.");

        Assert.Equal(0, game.Bot.Pad.Touches);
        var events = game.Events;
        var lost = events.Where(e => e.Kind == RunEventKind.LifeLost).ToList();
        Assert.Equal([4, 3, 2, 1, 0], lost.Select(e => e.Lives));
        Assert.All(lost, e => Assert.Equal(eChallenges.Stage1, e.Challenge));
        // Each death with lives left restarts the same challenge 2 s later.
        for (int i = 0; i < 4; i++)
        {
            var restart = events.First(e => e.Kind == RunEventKind.Restarted && e.Time > lost[i].Time);
            Assert.Equal(eChallenges.Stage1, restart.Challenge);
            AssertAbout(2.0, restart.Time - lost[i].Time);
        }
        // The last one moves on: the next challenge 3 s later (with nothing else open, the same
        // campaign challenge), and its first attempt, with five lives again, 6 s after the death.
        var movedOn = Assert.Single(events, e => e.Kind == RunEventKind.MovedOn);
        Assert.Equal(lost[4].Time, movedOn.Time);
        var next = Assert.Single(events, e => e.Kind == RunEventKind.NextChallenge);
        Assert.Equal(eChallenges.Stage1, next.Challenge);
        AssertAbout(3.0, next.Time - movedOn.Time);
        var fresh = events[^1];
        AssertAbout(6.0, fresh.Time - movedOn.Time);
        Assert.DoesNotContain(events, e => e.Kind is RunEventKind.Completed or RunEventKind.Ended);
    }

    [Fact]
    public void With_another_challenge_open_the_run_moves_on_to_it()
    {
        using var game = new BotGame(eChallenges.Stage1, skill: 0, seed: 2, progress: p => p.Swipes = true);

        Assert.True(game.StepUntil(() => game.Events.Any(e => e.Kind == RunEventKind.Restarted && e.Challenge != eChallenges.Stage1),
            maxSeconds: 240), "The run did not move on.");

        var next = Assert.Single(game.Events, e => e.Kind == RunEventKind.NextChallenge);
        Assert.Equal(eChallenges.Swipes, next.Challenge);
        Assert.Equal(eChallenges.Swipes, ChallengeManager.instance!.GetCurrentChallenge());
    }
}
