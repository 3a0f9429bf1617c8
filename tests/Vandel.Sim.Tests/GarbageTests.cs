using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>
/// Measurements of allocation run alone: other tests running beside them in the process were seen
/// to add a few kilobytes to what the probe counts.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation";
}

/// <summary>
/// The real game, from the menu to real challenges played by the bot, measured for garbage after
/// a warm-up: what allocates is told frame by frame, laid to the hook or routine that made it.
/// Each measured game is played once unmeasured first, so what the process does once (its code
/// made ready, caches of types filled) is not counted against the game.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class GarbageTests(Xunit.Abstractions.ITestOutputHelper output)
{
    // The same game as the measured one, played to the same point without measuring.
    private static void PlayOnceUnmeasured(eChallenges? challenge, double seconds, double skill = 1)
    {
        using var game = new BotGame(challenge, skill);
        if (challenge is null) game.Session.Pilot.Dispose();
        game.Seconds(seconds);
    }

    // Steps the scene, every allocation from now on kept in the log; the bot's own keeping left out.
    private static AllocationLog Measure(Scene scene, double seconds)
    {
        var log = new AllocationLog { FromFrame = scene.Clock.FrameCount + 1 };
        scene.AllocationProbe = log;
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++) scene.Step(BotGame.Step);
        scene.AllocationProbe = null;
        return log;
    }

    [Fact]
    public void The_menu_left_alone_makes_no_garbage()
    {
        PlayOnceUnmeasured(null, 100, skill: 0);
        using var game = new BotGame(challenge: null, skill: 0);
        game.Session.Pilot.Dispose();
        // The warning and logo pages, the menu coming in, and its first half minute.
        game.Seconds(40);

        var log = Measure(game.Scene, 60);

        output.WriteLine(log.Report());
        Assert.True(log.Entries.Count == 0, log.Report());
    }

    public static TheoryData<eChallenges> Counted => new() { eChallenges.Stage1, eChallenges.Rings, eChallenges.Endless };

    /// <summary>The score and the challenge's clock change every few frames: their numbers are made into text once.</summary>
    [Theory]
    [MemberData(nameof(Counted))]
    public void The_score_and_the_clock_count_without_garbage(eChallenges challenge)
    {
        PlayOnceUnmeasured(challenge, 60);
        using var game = new BotGame(challenge);
        Assert.True(game.StepUntil(() => GameManager.instance?.GetIsGameStarted() == true, 30), "The run never started.");
        game.Seconds(10);

        var log = Measure(game.Scene, 40);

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
        PlayOnceUnmeasured(challenge, 110);
        using var game = new BotGame(challenge);
        Assert.True(game.StepUntil(() => GameManager.instance?.GetIsGameStarted() == true, 30), "The run never started.");
        game.Seconds(10);

        var log = Measure(game.Scene, 90);

        output.WriteLine(log.Report());
        var leaving = log.Entries.Where(e => e.Phase is "Disable" or "Destroy").ToList();
        Assert.True(leaving.Count == 0, string.Join("\n", leaving) + "\n" + log.Report());
    }
}
