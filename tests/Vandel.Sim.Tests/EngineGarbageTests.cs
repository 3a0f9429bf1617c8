using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Bot;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>
/// Every challenge, played in a fresh scene from its first frame (the menu, the press of Play) to
/// what comes after it, makes no garbage in the engine's own work (the phases themselves, apart from
/// the hooks, routines and listeners they call) nor in the bot and its log, which run in the game
/// thread's frame and count in every measurement. Some once reached past what the scene reserved
/// (a boss's trails, a flicker storm's bursts and tweens, the worm's cut effects); the bot plays
/// the duet its own way.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class EngineGarbageTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const double MaxSeconds = 300;

    public static TheoryData<eChallenges> Played
    {
        get
        {
            var all = new TheoryData<eChallenges>();
            for (var c = eChallenges.Intro; c < eChallenges.Count; c++) all.Add(c);
            return all;
        }
    }

    private static void PlayToTheEnd(BotGame game) =>
        Assert.True(game.StepUntil(() => game.Session.Finished, MaxSeconds), "The challenge was not decided in time.");

    // The engine's own work, the bot's and its log's.
    private static bool Ours(AllocationLog.Entry e) => e.Source is null or BotPlayer or RunLog;

    [Theory]
    [MemberData(nameof(Played))]
    public void The_engine_the_bot_and_its_log_make_no_garbage_over_a_whole_challenge(eChallenges challenge)
    {
        using (var warm = new BotGame(challenge)) PlayToTheEnd(warm);

        var (ours, report) = PlayMeasured(challenge, write: true);
        // The game is seeded, so whatever it allocates comes back at the same frame, in the same
        // place, when it is played again. Now and then the runtime puts a few kilobytes of its own
        // on the thread, at a frame and in a phase that differ from run to run: a second play tells
        // the two apart.
        if (ours.Count > 0)
        {
            var again = PlayMeasured(challenge, write: false).Ours.Select(Place).ToHashSet();
            output.WriteLine($"Played again: {ours.Count(e => !again.Contains(Place(e)))} of {ours.Count} allocations did not come back.");
            ours = ours.Where(e => again.Contains(Place(e))).ToList();
        }
        Assert.True(ours.Count == 0, string.Join("\n", ours) + "\n" + report);
    }

    private static (long Frame, string Phase, string Source) Place(AllocationLog.Entry e) => (e.Frame, e.Phase, AllocationLog.Describe(e.Source));

    private (List<AllocationLog.Entry> Ours, string Report) PlayMeasured(eChallenges challenge, bool write)
    {
        using var game = new BotGame(challenge);
        var log = new AllocationLog { FromFrame = 1 };
        game.Scene.AllocationProbe = log;
        PlayToTheEnd(game);
        game.Scene.AllocationProbe = null;

        if (write) foreach (var e in game.Events) output.WriteLine(e.ToString());
        output.WriteLine(log.Report());
        // Played from its start to what comes after it (the finale's script ends the run instead).
        Assert.Contains(game.Events, e => e.Challenge == challenge && e.Kind == RunEventKind.Started);
        Assert.Contains(game.Events, e => e.Kind is RunEventKind.NextChallenge or RunEventKind.Restarted or RunEventKind.Ended && e.Time > game.Events[0].Time);
        return (log.Entries.Where(Ours).ToList(), log.Report());
    }
}
