using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>
/// A boss comes back again and again in the endless mode: once a fight has been fought, the next
/// ones (its appearance, hits, attacks, shield, cuts and death) run on the copy, its parts and the
/// routines the first made. The bosses are sent by hand on a field without waves, so the bot fights
/// each alone. What the enemies a boss sends do when they start is theirs, not the boss's, and is
/// left to the enemies' own tests; so are the engine's tweens.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class BossGarbageTests(Xunit.Abstractions.ITestOutputHelper output)
{
    // The template, and for a worm its length as its challenge gives it.
    public static TheoryData<string, int> Bosses => new()
    {
        { nameof(BossTemplates.MiddleBoss), 0 }, { nameof(BossTemplates.MiddleBossHard), 0 }, { nameof(BossTemplates.MiddleBossEndless), 0 },
        { nameof(BossTemplates.OrbBoss), 0 }, { nameof(BossTemplates.OrbBossHard), 0 }, { nameof(BossTemplates.OrbBossEndless), 0 },
        { nameof(BossTemplates.WormBoss), 7 }, { nameof(BossTemplates.WormBossHard), 9 }, { nameof(BossTemplates.WormBossEndless), 5 },
    };

    private const int Fights = 3;

    [Theory]
    [MemberData(nameof(Bosses))]
    public void Later_fights_reuse_the_first_boss_and_allocate_and_build_nothing_in_the_bosses_code(string name, int length)
    {
        var template = (Template)typeof(BossTemplates).GetField(name)!.GetValue(null)!;
        using (var unmeasured = new BotGame(eChallenges.Endless, waves: false)) FightAll(unmeasured, template, length, measure: null);

        using var game = new BotGame(eChallenges.Endless, waves: false);
        var log = new AllocationLog();
        var fights = FightAll(game, template, length, log);

        output.WriteLine(log.Report());
        for (int i = 0; i < fights.Count; i++) Assert.True(fights[i].Beaten, $"Fight {i + 1} against the {template.Name} was not won.");
        Assert.All(fights, f => Assert.Same(fights[0].Boss, f.Boss));
        // No copy of anything the scene makes ahead was built: the boss, its bodies, parts, segments and bursts.
        var built = GameScene.StockedTemplates().Where(t => game.Scene.BuiltBeyondReady(t) > 0).Select(t => t.Name).ToList();
        Assert.True(built.Count == 0, "Built in play: " + string.Join(", ", built));
        // Whatever a boss's hooks and routines allocated, in any phase but the tweens'.
        var own = log.Entries.Where(e => e.Phase != "Tween" && AllocationLog.Describe(e.Source).Contains("Boss_", StringComparison.Ordinal)).ToList();
        Assert.True(own.Count == 0, string.Join("\n", own) + "\n" + log.Report());
    }

    // The bosses' challenges played whole, and an endless run that meets all three bosses, each in
    // a new scene, so the first life of every copy made with the scene counts. The orb's own
    // challenges are left to the fights above: their completion, saves and all, runs inside the
    // orb's death step, and is the completion's, not the boss's. The endless run stops short of
    // 1000 points, past which the score's text is made at each change, inside whatever scored.
    public static TheoryData<eChallenges, ulong, double> Challenges => new()
    {
        { eChallenges.Boss1, 1, 60 }, { eChallenges.Speedrun1, 1, 60 }, { eChallenges.Boss2, 1, 60 }, { eChallenges.Speedrun2, 1, 60 },
        { eChallenges.Endless, 5, 300 },
    };

    [Theory]
    [MemberData(nameof(Challenges))]
    public void A_boss_challenge_played_whole_allocates_and_builds_nothing_in_the_bosses_code(eChallenges challenge, ulong seed, double seconds)
    {
        using (var warm = new BotGame(challenge, seed: seed)) warm.Seconds(seconds);
        using var game = new BotGame(challenge, seed: seed);
        int bosses = 0;
        Action met = () => bosses++;
        game.Hook(() => Boss_Middle.OnBossMiddleSpawned += met, () => Boss_Middle.OnBossMiddleSpawned -= met);
        game.Hook(() => Boss_Orb.OnBossOrbSpawned += met, () => Boss_Orb.OnBossOrbSpawned -= met);
        game.Hook(() => Boss_Worm.OnBossWormSpawned += met, () => Boss_Worm.OnBossWormSpawned -= met);
        var log = new AllocationLog { FromFrame = game.Scene.Clock.FrameCount + 1 };
        game.Scene.AllocationProbe = log;
        game.Seconds(seconds);
        game.Scene.AllocationProbe = null;

        output.WriteLine(log.Report());
        Assert.True(bosses >= (challenge == eChallenges.Endless ? 3 : 1), $"Only {bosses} bosses came.");
        var built = GameScene.StockedTemplates().Where(t => game.Scene.BuiltBeyondReady(t) > 0).Select(t => t.Name).ToList();
        Assert.True(built.Count == 0, "Built in play: " + string.Join(", ", built));
        // The bosses' code, and the pulse of the worm's heads, in every phase.
        var own = log.Entries.Where(e => AllocationLog.Describe(e.Source) is var d
            && (d.Contains("Boss_", StringComparison.Ordinal) || d.Contains(nameof(DynamicScalePop), StringComparison.Ordinal))).ToList();
        Assert.True(own.Count == 0, string.Join("\n", own) + "\n" + log.Report());
    }

    // The routines' pools are kept per thread: a scene first stepped on a thread that has run no
    // fight before must have them filled as it is built, or its first fight makes them. The warm
    // fights, on the test's own thread, only settle what the whole process makes once.
    [Theory]
    [MemberData(nameof(Bosses))]
    public void A_first_fight_on_a_thread_that_never_fought_allocates_nothing_in_the_bosses_code(string name, int length)
    {
        var template = (Template)typeof(BossTemplates).GetField(name)!.GetValue(null)!;
        using (var warm = new BotGame(eChallenges.Endless, waves: false)) FightAll(warm, template, length, measure: null);
        var (own, report, beaten) = FreshThread.Run(() =>
        {
            using var game = new BotGame(eChallenges.Endless, waves: false);
            game.UntilBallReady();
            var log = new AllocationLog { FromFrame = game.Scene.Clock.FrameCount + 1 };
            game.Scene.AllocationProbe = log;
            bool won = Fight(game, template, length).Beaten;
            game.Scene.AllocationProbe = null;
            var entries = log.Entries.Where(e => e.Phase != "Tween" && AllocationLog.Describe(e.Source).Contains("Boss_", StringComparison.Ordinal)).ToList();
            return (entries, log.Report(), won);
        });

        output.WriteLine(report);
        Assert.True(beaten, $"The fight against the {template.Name} was not won.");
        Assert.True(own.Count == 0, "The bosses' routines were made in play: " + string.Join("\n", own) + "\n" + report);
    }

    // Three fights against copies of the template; those after the first measured when a log is given.
    private static List<(Boss Boss, bool Beaten)> FightAll(BotGame game, Template template, int length, AllocationLog? measure)
    {
        game.UntilBallReady();
        var fights = new List<(Boss, bool)>();
        for (int i = 0; i < Fights; i++)
        {
            if (i == 1 && measure is not null)
            {
                measure.FromFrame = game.Scene.Clock.FrameCount + 1;
                game.Scene.AllocationProbe = measure;
            }
            fights.Add(Fight(game, template, length));
            game.Seconds(2);
        }
        game.Scene.AllocationProbe = null;
        return fights;
    }

    private static (Boss Boss, bool Beaten) Fight(BotGame game, Template template, int length)
    {
        var placement = game.Spawner.Placement;
        Boss? boss = template.Name switch
        {
            var n when n.StartsWith("Boss_Orb", StringComparison.Ordinal) => placement.PlaceBoss<Boss_Orb>(template),
            var n when n.StartsWith("Boss_Worm", StringComparison.Ordinal) => placement.PlaceWorm(template, length, inverted: false),
            _ => placement.PlaceBoss<Boss_Middle>(template),
        };
        Assert.NotNull(boss);
        // A worm is beaten when its last part is killed; the ball's death takes it with parts left.
        bool beaten = false;
        Assert.True(game.StepUntil(() =>
        {
            if (!boss.IsDestroyed) return false;
            beaten = boss is Boss_Orb { IsDead: true } or Boss_Middle { IsDead: true } or Boss_Worm { wormParts.Count: 0 };
            return true;
        }, 180), $"The {template.Name} never went.");
        return (boss, beaten);
    }
}
