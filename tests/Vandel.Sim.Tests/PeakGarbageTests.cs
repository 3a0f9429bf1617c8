using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>
/// The endless mode at its peak: what comes once in a long run (each boss's first appearance in
/// the scene, the run's end and its result) runs on what the scene made ahead, so a long game
/// that meets it late makes no garbage then.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class PeakGarbageTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public static TheoryData<string> EndlessBosses => new()
    {
        nameof(BossTemplates.MiddleBossEndless), nameof(BossTemplates.OrbBossEndless), nameof(BossTemplates.WormBossEndless),
    };

    /// <summary>
    /// The first boss of a kind in a scene is a copy made ahead: its appearance (its phases, and
    /// its joining the swipes and the ball's passing the middle) makes nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(EndlessBosses))]
    public void A_boss_s_first_appearance_in_a_scene_allocates_nothing(string name)
    {
        var template = (Template)typeof(BossTemplates).GetField(name)!.GetValue(null)!;
        using (var unmeasured = new BotGame(eChallenges.Endless, waves: false)) Appear(unmeasured, template);

        using var game = new BotGame(eChallenges.Endless, waves: false);
        long bytes = Appear(game, template);
        output.WriteLine($"{template.Name}: {bytes} B as it appeared.");

        Assert.True(bytes == 0, $"The first {template.Name} of the scene made {bytes} B as it appeared.");
    }

    // Plays up to a ready ball, then places the boss as the endless schedule does; the bytes that took.
    private static long Appear(BotGame game, Template template)
    {
        game.UntilBallReady();
        var placement = game.Spawner.Placement;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Boss? boss = template.Name switch
        {
            var n when n.StartsWith("Boss_Orb", StringComparison.Ordinal) => placement.PlaceBoss<Boss_Orb>(template),
            var n when n.StartsWith("Boss_Worm", StringComparison.Ordinal) => placement.PlaceWorm(template, 5, inverted: false),
            _ => placement.PlaceBoss<Boss_Middle>(template),
        };
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(boss);
        game.Seconds(1);
        return bytes;
    }

    /// <summary>
    /// The endless result shows once, when the run ends: its texts were wired with the menu, so
    /// their palette colours make nothing as the result first comes.
    /// </summary>
    [Fact]
    public void The_endless_result_s_first_showing_wires_nothing_in_its_colours()
    {
        using (var unmeasured = new BotGame(eChallenges.Endless, skill: 0)) UntilResult(unmeasured);

        using var game = new BotGame(eChallenges.Endless, skill: 0);
        Assert.True(game.StepUntil(() => GameManager.instance?.GetIsGameStarted() == true, 60), "The run never started.");
        game.Session.Log.Dispose();
        var log = new AllocationLog { FromFrame = game.Scene.Clock.FrameCount + 1 };
        game.Scene.AllocationProbe = log;
        UntilResult(game);
        game.Scene.AllocationProbe = null;

        output.WriteLine(log.Report());
        var colours = log.Entries.Where(e => AllocationLog.Describe(e.Source).StartsWith(nameof(UiPaletteColor), StringComparison.Ordinal)).ToList();
        Assert.True(colours.Count == 0, "The result's colours were wired as it showed:\n" + string.Join("\n", colours) + "\n" + log.Report());
    }

    // The run is lost, and the menu shows its result.
    private static void UntilResult(BotGame game)
    {
        Assert.True(game.StepUntil(() => MenuManager.instance?.HasEndGameStats == true, 300), "The endless run never showed its result.");
        game.Seconds(3);
    }
}
