using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>
/// A boss comes back again and again in the endless mode: once a fight has been fought, the next
/// one (its appearance, hits, attacks, shield and death) runs on the copy and the routines the
/// first made. The bosses are sent by hand on a field without waves, so the bot fights each alone.
/// What the tap enemies a boss sends do when they start is theirs, not the boss's, and is left to
/// the enemies' own tests; so are the engine's tweens.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class BossGarbageTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public static TheoryData<string> Bosses => new()
    {
        nameof(GameScene.MiddleBoss), nameof(GameScene.MiddleBossHard), nameof(GameScene.MiddleBossEndless),
        nameof(GameScene.OrbBoss), nameof(GameScene.OrbBossHard), nameof(GameScene.OrbBossEndless),
    };

    [Theory]
    [MemberData(nameof(Bosses))]
    public void A_second_fight_reuses_the_first_boss_and_builds_and_wires_nothing(string name)
    {
        var template = (Template)typeof(GameScene).GetField(name)!.GetValue(null)!;
        using (var unmeasured = new BotGame(eChallenges.Endless, waves: false)) FightTwice(unmeasured, template, measure: null);

        using var game = new BotGame(eChallenges.Endless, waves: false);
        var log = new AllocationLog();
        var (first, second) = FightTwice(game, template, log);

        output.WriteLine(log.Report());
        Assert.True(second is Boss_Orb { IsDead: true } or Boss_Middle { IsDead: true }, $"The second {template.Name} was not beaten.");
        Assert.Same(first, second);
        Assert.Equal(0, game.Scene.BuiltBeyondReady(template));
        // The boss's own hooks (made, wired, enabled, stepped, destroyed) and any iterator of its.
        var own = log.Entries.Where(e => AllocationLog.Describe(e.Source) is var d && d.Contains("Boss_", StringComparison.Ordinal)
            && (e.Phase is not ("Routine" or "Tween") || d.Contains("+<", StringComparison.Ordinal))).ToList();
        Assert.True(own.Count == 0, string.Join("\n", own) + "\n" + log.Report());
    }

    // Two fights against copies of the template, the second measured when a log is given.
    private static (Boss First, Boss Second) FightTwice(BotGame game, Template template, AllocationLog? measure)
    {
        game.UntilBallReady();
        var first = Fight(game, template);
        game.Seconds(2);
        if (measure is not null)
        {
            measure.FromFrame = game.Scene.Clock.FrameCount + 1;
            game.Scene.AllocationProbe = measure;
        }
        var second = Fight(game, template);
        game.Scene.AllocationProbe = null;
        return (first, second);
    }

    private static Boss Fight(BotGame game, Template template)
    {
        Boss? boss = template.Name.StartsWith("Boss_Orb", StringComparison.Ordinal)
            ? game.Spawner.Placement.PlaceBoss<Boss_Orb>(template)
            : game.Spawner.Placement.PlaceBoss<Boss_Middle>(template);
        Assert.NotNull(boss);
        Assert.True(game.StepUntil(() => boss.IsDestroyed, 180), $"The {template.Name} never went.");
        return boss;
    }
}
