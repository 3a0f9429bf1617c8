using System.Diagnostics;
using System.Runtime.CompilerServices;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>
/// The endless mode at its peak: what comes once in a long run (each boss's first appearance in
/// the scene, the run's end and its result), or once in a process, and what piles up the longer a
/// run goes (its spike balls, the screen's shakes) runs on what the scene made ahead, so a long game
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

    /// <summary>
    /// The endless mode brings a boss every hundred points, so a second and a third of a kind can come
    /// while the ones before still fight: their copies and their arrival's bursts were made ahead too.
    /// </summary>
    [Theory]
    [MemberData(nameof(EndlessBosses))]
    public void A_second_and_a_third_boss_of_a_kind_beside_the_first_allocate_nothing(string name)
    {
        var template = (Template)typeof(BossTemplates).GetField(name)!.GetValue(null)!;
        using (var unmeasured = new BotGame(eChallenges.Endless, waves: false)) Appear(unmeasured, template);

        using var game = new BotGame(eChallenges.Endless, waves: false);
        game.UntilBallReady();
        Place(game, template);
        long bytes;
        foreach (string which in new[] { "second", "third" })
        {
            // Half a second later: the one before still arrives.
            game.Frames(30);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Place(game, template);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            output.WriteLine($"A {which} {template.Name}: {bytes} B as it appeared.");
            Assert.True(bytes == 0, $"A {which} {template.Name} beside the others made {bytes} B as it appeared.");
        }
        game.Seconds(1);
        var built = BossTemplates.Reusables().Where(t => game.Scene.BuiltBeyondReady(t) > 0).Select(t => $"{t.Name} ({game.Scene.BuiltBeyondReady(t)})").ToList();
        output.WriteLine($"Built in play: {string.Join(", ", built)}.");

        Assert.True(built.Count == 0, $"Three {template.Name} at once had copies built in play: {string.Join(", ", built)}.");
    }

    // Plays up to a ready ball, then places the boss as the endless schedule does; the bytes that took.
    private static long Appear(BotGame game, Template template)
    {
        game.UntilBallReady();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Place(game, template);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        game.Seconds(1);
        return bytes;
    }

    private static void Place(BotGame game, Template template)
    {
        var placement = game.Spawner.Placement;
        Boss? boss = template.Name switch
        {
            var n when n.StartsWith("Boss_Orb", StringComparison.Ordinal) => placement.PlaceBoss<Boss_Orb>(template),
            var n when n.StartsWith("Boss_Worm", StringComparison.Ordinal) => placement.PlaceWorm(template, 5, inverted: false),
            _ => placement.PlaceBoss<Boss_Middle>(template),
        };
        Assert.NotNull(boss);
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

    /// <summary>
    /// The result's lines are made once for their numbers: shown again (a change of language, a next
    /// run's end at the same score and best) they make nothing, and a new score makes its own line only.
    /// </summary>
    [Fact]
    public void The_endless_result_s_lines_are_made_once_for_their_numbers()
    {
        using var game = new BotGame(eChallenges.Endless, skill: 0);
        UntilResult(game);
        var menu = MenuManager.instance ?? throw new InvalidOperationException("No menu.");
        var score = menu._endGameScoreText ?? throw new InvalidOperationException("No score line.");
        var best = menu._endGameBestText ?? throw new InvalidOperationException("No best line.");

        long before = GC.GetAllocatedBytesForCurrentThread();
        menu.UpdateEndGameScreen();
        long shownAgain = GC.GetAllocatedBytesForCurrentThread() - before;

        menu.endGameScreenCurScore++;
        string bestShown = best.Value;
        before = GC.GetAllocatedBytesForCurrentThread();
        menu.UpdateEndGameScreen();
        long newScore = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        string oneLine = new('x', score.Value.Length);
        long lineBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"Shown again: {shownAgain} B; a new score: {newScore} B (one line is {lineBytes} B): '{score.Value}', '{best.Value}'.");

        Assert.True(shownAgain == 0, $"The end game screen's result lines, shown again unchanged, were formatted afresh: {shownAgain} B.");
        Assert.True(newScore <= lineBytes, $"The end game screen's new score made {newScore} B, more than its one line of {lineBytes} B ({oneLine.Length} characters).");
        Assert.True(ReferenceEquals(bestShown, best.Value), "The end game screen's best line was made afresh for the same best.");
        var localization = LocalizationManager.instance!;
        Assert.Equal($"{localization.GetLocalizedValue(eLocalizedValues.LOC_ENDGAME_SCORE)} : {menu.endGameScreenCurScore}", score.Value);
    }

    // The run is lost, and the menu shows its result.
    private static void UntilResult(BotGame game)
    {
        Assert.True(game.StepUntil(() => MenuManager.instance?.HasEndGameStats == true, 300), "The endless run never showed its result.");
        game.Seconds(3);
    }

    /// <summary>
    /// The endless mode keeps its spike balls until the run ends, more the longer it goes: at the
    /// peak's points, with the balls the orb bosses threw, all come from copies made with the scene.
    /// </summary>
    [Fact]
    public void The_spike_balls_of_a_run_s_peak_come_from_copies_made_with_the_scene()
    {
        using (var unmeasured = new BotGame(eChallenges.Endless, waves: false)) SpikeBalls(unmeasured, new AllocationLog());

        // On a thread of its own, as the host's first game: the balls' routines come from what the scene made.
        var log = new AllocationLog();
        var (bytes, built) = FreshThread.Run(() =>
        {
            using var game = new BotGame(eChallenges.Endless, waves: false);
            long b = SpikeBalls(game, log);
            return (b, game.Scene.BuiltBeyondReady(DodgeEnemyTemplates.BounceBallEnemy));
        });
        output.WriteLine(log.Report());

        Assert.True(built == 0, $"{built} of the peak's {PeakSpikeBalls} spike balls were built in play ({bytes} B as they were placed).\n" + log.Report());
        Assert.True(bytes == 0, $"Placing the peak's {PeakSpikeBalls} spike balls made {bytes} B.");
        var own = log.Entries.Where(e => AllocationLog.Describe(e.Source).Contains(nameof(Enemy_BounceBall), StringComparison.Ordinal)).ToList();
        Assert.True(own.Count == 0, "The spike balls allocated as they started: " + string.Join("\n", own));
    }

    // The schedule's balls at about 3,200 points, and one more for each of a few hits on orbs.
    private const int PeakSpikeBalls = 12 + 12;

    // Places the balls one a frame from a ready ball; the bytes the placing took.
    private static long SpikeBalls(BotGame game, AllocationLog log)
    {
        game.UntilBallReady();
        log.FromFrame = game.Scene.Clock.FrameCount + 1;
        game.Scene.AllocationProbe = log;
        long bytes = 0;
        for (int i = 0; i < PeakSpikeBalls; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Spawner.SpawnEndlessSpikeBall();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            game.Frames(1);
        }
        game.Frames(30);
        game.Scene.AllocationProbe = null;
        return bytes;
    }

    /// <summary>
    /// A crowd of tap enemies, as many as the pools and the scene's copies hold, joins what every tap
    /// enemy listens to (the ball's death, the run's end, the finger, the Flickers' kill-all) with
    /// room made ahead: none of them makes anything as it comes.
    /// </summary>
    [Fact]
    public void A_crowd_of_tap_enemies_joins_their_signals_without_garbage()
    {
        using (var unmeasured = new BotGame(eChallenges.Endless, waves: false)) TapCrowd(unmeasured);

        using var game = new BotGame(eChallenges.Endless, waves: false);
        var (placed, made) = TapCrowd(game);
        output.WriteLine($"{placed} tap enemies placed: " + (made.Count == 0 ? "none allocated." : string.Join("; ", made)));

        Assert.True(placed > EnemyPooling.Enemy_SingleClickEnemy, $"Only {placed} tap enemies came from the pools and the copies made ahead.");
        Assert.True(made.Count == 0, "Tap enemies of a crowd allocated as they came (a signal they join, such as the Flickers' kill-all, grew):\n" + string.Join("\n", made));
    }

    // From a ready ball, one tap enemy a frame, parked above the screen, until one had to be built;
    // how many came from what was made ahead, and which of them allocated.
    private static (int Placed, List<string> Made) TapCrowd(BotGame game)
    {
        game.UntilBallReady();
        var template = game.Pools.Prefab_SingleClickEnemy ?? throw new InvalidOperationException("No tap enemy.");
        var made = new List<string>(64);
        int placed = 0;
        for (int i = 0; i < 96 && game.Scene.BuiltBeyondReady(template) == 0; i++)
        {
            var at = new System.Numerics.Vector3(-12f + 24f * (i % 40) / 39f, 7f + 0.5f * (i / 40), 0f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Spawner.SpawnOneClickEnemyAtPosition(1_000_000f, at, giveScore: false);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (game.Scene.BuiltBeyondReady(template) > 0) break;
            placed++;
            if (bytes > 0) made.Add($"the tap enemy {placed}: {bytes} B");
            game.Frames(1);
        }
        return (placed, made);
    }

    // An orb's first attack loop and those of 31 shields put up again: a few minutes of an orb
    // holding out at a long run's peak.
    private const int AttackLoops = 32;

    /// <summary>
    /// An orb that holds out at the peak puts its shield up again and again, each time with one more
    /// attack loop beside the old ones: their boxes come from the pools the scene filled when it was
    /// built, with as many as the game before it needed at once.
    /// </summary>
    [Fact]
    public void An_orb_s_piled_up_attack_loops_come_from_boxes_made_ahead()
    {
        using (var unmeasured = new BotGame(eChallenges.Endless, waves: false)) ShieldsAgain(unmeasured, AttackLoops - 1);

        using var game = new BotGame(eChallenges.Endless, waves: false);
        var made = ShieldsAgain(game, AttackLoops - 1);
        output.WriteLine(made.Count == 0 ? "No shield allocated." : string.Join("; ", made));

        Assert.True(made.Count == 0, "Shields put up again allocated their attack loops (Boss_Orb.HandleAttacks):\n" + string.Join("\n", made));
    }

    // An orb, then its shield put up again a few frames apart, that many times; which of them allocated.
    private static List<string> ShieldsAgain(BotGame game, int times)
    {
        game.UntilBallReady();
        var orb = game.Spawner.Placement.PlaceBoss<Boss_Orb>(BossTemplates.OrbBossEndless) ?? throw new InvalidOperationException("No orb.");
        game.Seconds(3);
        var made = new List<string>(AttackLoops);
        for (int i = 1; i <= times; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            orb.SpawnShield(fromBreak: true);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) made.Add($"the shield put up again {i}: {bytes} B");
            // Long enough for the shield it replaced to come back to its stock.
            game.Frames(5);
        }
        Assert.True(GameManager.instance?.GetIsGameStarted() == true, "The run ended while the shields came back.");
        return made;
    }

    /// <summary>
    /// Shake requests that keep coming merge into one shake that keeps growing, to the longest an
    /// effect can be: its legs fit the lists the scene made ahead.
    /// </summary>
    [Fact]
    public void Shakes_that_pile_up_into_the_longest_allocate_nothing()
    {
        using (var unmeasured = new BotGame(eChallenges.Endless, waves: false)) PileUpShakes(unmeasured, new AllocationLog());

        using var game = new BotGame(eChallenges.Endless, waves: false);
        var log = new AllocationLog();
        float longest = PileUpShakes(game, log);
        output.WriteLine($"The shake grew to {longest:0.0} s. " + log.Report());

        Assert.True(longest > 60f, $"The shakes only grew to {longest} s.");
        var shakes = log.Entries.Where(e => AllocationLog.Describe(e.Source).StartsWith(nameof(ScreenShakeManager), StringComparison.Ordinal)).ToList();
        Assert.True(shakes.Count == 0, "The screen's piled-up shakes allocated:\n" + string.Join("\n", shakes) + "\n" + log.Report());
    }

    // A long shake, then a hit a little harder than the last every few frames, as a crowd of hits at
    // the peak asks for them: each stretches the shake by a share of what is left. The longest it grew to.
    private static float PileUpShakes(BotGame game, AllocationLog log)
    {
        game.UntilBallReady();
        var shaker = ScreenShakeManager.instance ?? throw new InvalidOperationException("No screen shake.");
        log.FromFrame = game.Scene.Clock.FrameCount + 1;
        game.Scene.AllocationProbe = log;
        shaker.AddShake(ScreenShakeManager.eScreenShakeIntensity.eHigh, 4f, fadeOut: true);
        float longest = 0f;
        for (int i = 1; i <= 16; i++)
        {
            game.Frames(3);
            shaker.AddShake(ScreenShakeManager.eScreenShakeIntensity.eHigh + 0.01f * i);
            longest = MathF.Max(longest, shaker.CurrentDuration);
        }
        game.Seconds(1);
        game.Scene.AllocationProbe = null;
        return longest;
    }

    /// <summary>
    /// A save's first endless score comes as its first run ends, in play: the leaderboard's list was
    /// made as the games service was set up.
    /// </summary>
    [Fact]
    public void A_save_s_first_endless_score_allocates_nothing()
    {
        using (var unmeasured = new BotGame(eChallenges.Endless, waves: false))
        {
            unmeasured.UntilBallReady();
            ThirdPartyManager.PostEndlessScore(100);
        }

        using var game = new BotGame(eChallenges.Endless, waves: false);
        game.UntilBallReady();
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool kept = ThirdPartyManager.PostEndlessScore(2500);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(kept, "The score was not kept.");
        Assert.True(bytes == 0, $"The save's first endless score made {bytes} B in the leaderboard.");
    }

    /// <summary>
    /// A host's build runs a kind's static initialiser at the first read of its statics: for a ring
    /// first placed, or a kind first tapped, late in a run, that was in play (its shared waits boxed,
    /// its lambdas' cache made). With a scene built, every initialiser of the game and the engine has
    /// run: running one again makes nothing.
    /// </summary>
    [Fact]
    public void Every_kind_s_statics_are_made_with_the_scene()
    {
        var types = TypeStatics.Initialised(typeof(GameScene).Assembly).Concat(TypeStatics.Initialised(typeof(Scene).Assembly)).ToList();
        Assert.Contains(typeof(Enemy_Ring), types);
        using var game = new BotGame(eChallenges.Endless, waves: false);

        var late = new List<string>();
        RuntimeHelpers.RunClassConstructor(typeof(TypeStatics).TypeHandle);
        foreach (var type in types)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) late.Add($"{type.FullName}: {bytes} B");
        }

        Assert.True(late.Count == 0, "These kinds' statics were left to their first use in play, not made with the scene:\n" + string.Join("\n", late));
    }

    /// <summary>
    /// What the runtime makes once in a process, at the first use of a kind, comes at a first cut of
    /// a worm too: played in a process of its own, after a warm-up that meets no worm (Stage1, as the
    /// host warms up before its first page, which fills the routines' pools), the worm challenge's
    /// cuts and kills make nothing.
    /// </summary>
    [Fact]
    public async Task The_first_worm_fight_of_a_process_allocates_nothing_in_its_cuts()
    {
        string sim = Path.Combine(AppContext.BaseDirectory, "Vandel.Sim.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { sim, "--challenge", "Boss2", "--seed", "1", "--seconds", "60", "--allocations", "--warm-up", "Stage1" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        string report = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        output.WriteLine(report);

        Assert.True(process.ExitCode == 0, $"The simulator ended with {process.ExitCode}: {await errors}");
        Assert.Contains("Boss2       1 attempt", report, StringComparison.Ordinal);
        int at = report.IndexOf("By source:", StringComparison.Ordinal);
        Assert.True(report.Contains("Allocations after the warm-up", StringComparison.Ordinal), "No allocation report:\n" + report);
        // The cuts come through the drags (the touch's frame) and land in the worm's code.
        var cuts = at < 0 ? [] : report[at..].Split('\n')
            .Where(l => l.Contains("VorraTouch", StringComparison.Ordinal) || l.Contains("Boss_", StringComparison.Ordinal)).ToList();
        Assert.True(cuts.Count == 0, "The first worm fight of the process allocated in its cuts (the parts' search by the list's default comparer):\n" + string.Join("\n", cuts));
    }
}
