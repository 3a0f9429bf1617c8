using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Bot;
using Vandel.Sim.Tests.Support;
using Vandel.Tests.Shared;

namespace Vandel.Sim.Tests;

/// <summary>
/// A whole challenge played by the bot in a fresh scene, after the same game was played once
/// unmeasured: from just after the run's start (its first set of waves under way) to its end,
/// nothing of ordinary play allocates. That is the touch layer and the tap grants, every ordinary
/// enemy kind (its first life in the scene included), the feedback effects, the pools, the ball and
/// the spawner with its wave playback.
///
/// The measurement stops before the first completion or the end of the run: what a completion sets
/// off (the save, unlocks, the next challenge) runs inside the tap or the ring that scored last, and
/// belongs to the run's end, not to play; so does a life lost, which restarts the attempt.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class PlayGarbageTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public static TheoryData<eChallenges> Challenges => new()
    {
        eChallenges.Stage2, eChallenges.Stage4, eChallenges.Swipes, eChallenges.Predator, eChallenges.Inverse,
        eChallenges.Fog, eChallenges.Glitch, eChallenges.Stage6, eChallenges.Leaking,
        // Busy enough to hand out copies made ahead beyond the pools, whose first hooks then run in play.
        eChallenges.Rings, eChallenges.Mirror, eChallenges.Minefield,
    };

    // Past the start delay and the first set's start.
    private const double AfterStart = 6;
    private const double Cap = 400;

    // The hooks and routines of ordinary play, as the allocation report names them.
    private static readonly string[] Play =
    [
        nameof(VorraTouch), nameof(TapManager), "Enemy_", nameof(DynamicScalePop), nameof(TimedPooledEffect),
        nameof(TapFeedback), nameof(TapDeathPooling), nameof(SwipeDeathPooling), nameof(SwipeLineRenderer),
        nameof(IPoolable), nameof(EnemyPooling), nameof(ControlsVisualFeedbackManager), nameof(Animation_SingleClickDeath),
        nameof(PlayerManager), nameof(EnemySpawner), nameof(WavePlayback), nameof(SpawnRunLoop),
        nameof(ChallengeExtras), nameof(LeaksSpawnFX),
    ];

    private static bool InPlay(AllocationLog.Entry e)
    {
        string d = AllocationLog.Describe(e.Source);
        foreach (var name in Play)
            if (d.Contains(name, StringComparison.Ordinal)) return true;
        return false;
    }

    private static bool EndsPlay(RunEvent e) =>
        e.Kind is RunEventKind.Completed or RunEventKind.MovedOn or RunEventKind.Ended or RunEventKind.LifeLost;

    [Theory]
    [MemberData(nameof(Challenges))]
    public void Ordinary_play_makes_no_garbage_from_the_run_s_start_to_its_end(eChallenges challenge)
    {
        var play = Recount.Garbage(() => MeasurePlay(challenge).Where(InPlay).ToList(), p => p.Count == 0, output.WriteLine);
        Assert.True(play.Count == 0, string.Join("\n", play));
    }

    // Copies made ahead that play hands out for the first time: the crowds of tap enemies and tap
    // deaths of Flickers, the spike balls of Duet (reused, each of the first ones in its first life),
    // the extra rings of ThreatShift and the rings and multi-taps beyond the pools of Rings and Mirror.
    public static TheoryData<eChallenges> LateCopies => new()
    {
        eChallenges.Flickers, eChallenges.Duet, eChallenges.ThreatShift, eChallenges.Rings, eChallenges.Mirror,
    };

    private static readonly string[] FirstHooks = ["Create", "Subscribe", "Enable", "FirstFrame"];

    /// <summary>
    /// From the scene's build to the end of play, a copy made ahead runs its first hooks without
    /// garbage when play first hands it out: what it listens to was declared, and what it makes for
    /// itself was made, when the scene made it.
    /// </summary>
    [Theory]
    [MemberData(nameof(LateCopies))]
    public void A_copy_first_handed_out_in_play_runs_its_first_hooks_without_garbage(eChallenges challenge)
    {
        using (var warm = new BotGame(challenge))
            Assert.True(warm.StepUntil(() => warm.Events.Any(EndsPlay), Cap), "The unmeasured run never ended.");

        using var game = new BotGame(challenge);
        var stocked = GameScene.StockedTemplates();
        var lowest = stocked.Select(t => game.Scene.ReusableCount(t)).ToArray();
        var built = (int[])lowest.Clone();
        var log = new AllocationLog { FromFrame = game.Scene.Clock.FrameCount + 1 };
        game.Scene.AllocationProbe = log;
        while (!game.Events.Any(EndsPlay) && game.Time < Cap)
        {
            game.Scene.Step(BotGame.Step);
            for (int i = 0; i < stocked.Count; i++) lowest[i] = Math.Min(lowest[i], game.Scene.ReusableCount(stocked[i]));
        }
        game.Scene.AllocationProbe = null;

        output.WriteLine(log.Report());
        int handedOut = built.Zip(lowest, (b, l) => b - l).Sum();
        Assert.True(handedOut > 0, "play handed out no copy made ahead");
        Assert.All(stocked, t => Assert.Equal(0, game.Scene.BuiltBeyondReady(t)));
        var first = log.Entries.Where(e => InPlay(e) && FirstHooks.Contains(e.Phase)).ToList();
        Assert.True(first.Count == 0, string.Join("\n", first));
    }

    private List<AllocationLog.Entry> MeasurePlay(eChallenges challenge)
    {
        // The same seed plays the same game: the unmeasured one tells when play ends.
        double end;
        using (var warm = new BotGame(challenge))
        {
            Assert.True(warm.StepUntil(() => warm.Events.Any(EndsPlay), Cap), "The unmeasured run never ended.");
            end = warm.Events.First(EndsPlay).Time;
        }

        using var game = new BotGame(challenge);
        Assert.True(game.StepUntil(() => GameManager.instance?.GetIsGameStarted() == true, 30), "The run never started.");
        game.Seconds(AfterStart);
        int touches = game.Bot.Taps + game.Bot.Drags + game.Bot.Moves;
        double start = game.Time;
        Assert.True(start < end - 20, $"play ended at {end:0.0} s, too soon to measure");

        var log = new AllocationLog { FromFrame = game.Scene.Clock.FrameCount + 1 };
        game.Scene.AllocationProbe = log;
        // Up to the frame before the one in which play ended.
        while (game.Time + BotGame.Step < end - 1e-6) game.Scene.Step(BotGame.Step);
        game.Scene.AllocationProbe = null;

        output.WriteLine($"measured {game.Time - start:0.0} s of play");
        output.WriteLine(log.Report());
        Assert.False(game.Events.Any(EndsPlay), "play ended while measured: the two games went apart");
        Assert.True(game.Bot.Taps + game.Bot.Drags + game.Bot.Moves > touches + 20, "the bot hardly touched while measured");
        return [.. log.Entries];
    }
}
