using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>
/// Garbage is counted per thread, and tests of other classes running beside these were seen to
/// add a few kilobytes to the count: these run alone.
/// </summary>
[CollectionDefinition(nameof(GarbageTests), DisableParallelization = true)]
public sealed class GarbageCollection;

/// <summary>
/// The real game, from the menu to real challenges played by the bot, measured for garbage after
/// a warm-up: what allocates is told frame by frame, laid to the hook or routine that made it.
/// Each test plays its game once unmeasured first, so that what only the first run of the code
/// in the process makes is not counted.
/// </summary>
[Collection(nameof(GarbageTests))]
public sealed class GarbageTests(Xunit.Abstractions.ITestOutputHelper output)
{
    // Steps the scene, every allocation from now on kept in the log; the bot's own keeping left out.
    private static AllocationLog Measure(Scene scene, double seconds, Action? eachFrame = null)
    {
        var log = new AllocationLog { FromFrame = scene.Clock.FrameCount + 1 };
        scene.AllocationProbe = log;
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++)
        {
            scene.Step(BotGame.Step);
            eachFrame?.Invoke();
        }
        scene.AllocationProbe = null;
        return log;
    }

    // The same game twice: made by start, brought to the point of measuring by lead, then played
    // for seconds, unmeasured the first time; the second time's log. eachFrame, if given, looks at
    // the measured game after each of its frames.
    private static AllocationLog PlayedTwice(Func<BotGame> start, Action<BotGame> lead, double seconds, Action<BotGame>? eachFrame = null)
    {
        using (var warm = start())
        {
            lead(warm);
            warm.Seconds(seconds);
        }
        using var game = start();
        lead(game);
        return Measure(game.Scene, seconds, eachFrame is null ? null : () => eachFrame(game));
    }

    private static void UntilStarted(BotGame game, double lead)
    {
        Assert.True(game.StepUntil(() => GameManager.instance?.GetIsGameStarted() == true, 30), "The run never started.");
        game.Seconds(lead);
    }

    [Fact]
    public void The_menu_left_alone_makes_no_garbage()
    {
        var log = PlayedTwice(
            () => new BotGame(challenge: null, skill: 0),
            game =>
            {
                game.Session.Pilot.Dispose();
                // The warning and logo pages, the menu coming in, and its first half minute.
                game.Seconds(40);
            },
            60);

        output.WriteLine(log.Report());
        Assert.True(log.Entries.Count == 0, log.Report());
    }

    public static TheoryData<eChallenges> Counted => new() { eChallenges.Stage1, eChallenges.Rings, eChallenges.Endless };

    /// <summary>The score and the challenge's clock change every few frames: their numbers are made into text once.</summary>
    [Theory]
    [MemberData(nameof(Counted))]
    public void The_score_and_the_clock_count_without_garbage(eChallenges challenge)
    {
        var log = PlayedTwice(() => new BotGame(challenge), game => UntilStarted(game, 10), 40);

        output.WriteLine(log.Report());
        var counting = log.Entries.Where(e => AllocationLog.Describe(e.Source) is var d
            && (d.Contains(nameof(UI_ScoreUpdater)) || d.Contains("HandleTimer"))).ToList();
        Assert.True(counting.Count == 0, string.Join("\n", counting) + "\n" + log.Report());
    }

    public static TheoryData<eChallenges> Leaving => new() { eChallenges.Stage1, eChallenges.Rings, eChallenges.Endless };

    /// <summary>
    /// Enemies, effects and bosses leave play all game long: unbinding their signals, their disable
    /// and destroy hooks and the destroy phase make no garbage, however many others listen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Leaving))]
    public void What_leaves_play_makes_no_garbage(eChallenges challenge)
    {
        var log = PlayedTwice(() => new BotGame(challenge), game => UntilStarted(game, 10), 90);

        output.WriteLine(log.Report());
        var leaving = log.Entries.Where(e => e.Phase is "Disable" or "Destroy").ToList();
        Assert.True(leaving.Count == 0, string.Join("\n", leaving) + "\n" + log.Report());
    }

    // Hoops opens with sets of one, three and thirteen waves; the third speed run plays sets of eight.
    public static TheoryData<eChallenges> SmallSets => new() { eChallenges.Hoops, eChallenges.Speedrun3 };

    /// <summary>
    /// A used-up set is followed by a new one, chosen inside the run loop's step: the waves are
    /// built once with the spawner, so choosing a set makes no garbage.
    /// </summary>
    [Theory]
    [MemberData(nameof(SmallSets))]
    public void Choosing_the_next_set_of_waves_makes_no_garbage(eChallenges challenge)
    {
        // A set used up in play counts one more set played; a new run starts the count over.
        int sets = 0, renewals = 0;
        var log = PlayedTwice(
            () => new BotGame(challenge),
            game =>
            {
                UntilStarted(game, 20);
                sets = game.Spawner.SetsPlayed;
            },
            120,
            game =>
            {
                if (game.Spawner.SetsPlayed > sets) renewals++;
                sets = game.Spawner.SetsPlayed;
            });

        output.WriteLine(log.Report());
        Assert.True(renewals > 0, "No set was used up while measuring.");
        var choosing = log.Entries.Where(e => AllocationLog.Describe(e.Source).Contains("WavesLoop")).ToList();
        Assert.True(choosing.Count == 0, string.Join("\n", choosing) + "\n" + log.Report());
    }
}
