using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>
/// The real game's sets of waves, measured for garbage as <see cref="GarbageTests"/> measures: alone,
/// each game played once unmeasured first.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class WaveSetGarbageTests(Xunit.Abstractions.ITestOutputHelper output)
{
    // Hoops opens with sets of one, three and thirteen waves; the third speed run plays sets of eight.
    public static TheoryData<eChallenges> SmallSets => new() { eChallenges.Hoops, eChallenges.Speedrun3 };

    private const double Lead = 20, Measured = 120;

    /// <summary>
    /// A used-up set is followed by a new one, chosen inside the run loop's step: the waves are
    /// built once with the spawner, so choosing a set makes no garbage.
    /// </summary>
    [Theory]
    [MemberData(nameof(SmallSets))]
    public void Choosing_the_next_set_of_waves_makes_no_garbage(eChallenges challenge)
    {
        using (var warm = new BotGame(challenge, skill: 0))
        {
            UntilStarted(warm);
            warm.Seconds(Measured);
        }
        using var game = new BotGame(challenge, skill: 0);
        UntilStarted(game);

        // A set used up in play counts one more set played; a new run starts the count over.
        int sets = game.Spawner.SetsPlayed, renewals = 0;
        var log = new AllocationLog { FromFrame = game.Scene.Clock.FrameCount + 1 };
        game.Scene.AllocationProbe = log;
        for (int i = 0; i < (int)Math.Round(Measured / BotGame.Step); i++)
        {
            game.Scene.Step(BotGame.Step);
            if (game.Spawner.SetsPlayed > sets) renewals++;
            sets = game.Spawner.SetsPlayed;
        }
        game.Scene.AllocationProbe = null;

        output.WriteLine(log.Report());
        Assert.True(renewals > 0, "No set was used up while measuring.");
        var choosing = log.Entries.Where(e => AllocationLog.Describe(e.Source).Contains("WavesLoop")).ToList();
        Assert.True(choosing.Count == 0, string.Join("\n", choosing) + "\n" + log.Report());
    }

    private static void UntilStarted(BotGame game)
    {
        Assert.True(game.StepUntil(() => GameManager.instance?.GetIsGameStarted() == true, 30), "The run never started.");
        // The challenge itself plays on, set after set: no boss is beaten nor any life lost, so
        // no other challenge, chosen at random, takes over.
        Assert.True(game.StepUntil(() => PlayerManager.instance is not null, 10), "The ball never came.");
        game.Ball.DEBUG_INVINSIBLE = true;
        game.Seconds(Lead);
    }
}
