using System.Globalization;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Bot;

namespace Vandel.Sim.Campaign;

/// <summary>How one campaign is played.</summary>
public sealed record CampaignOptions
{
    /// <summary>Game time a campaign may take before it is stopped: long enough for a weak player's.</summary>
    public const double DefaultSeconds = 4 * 3600;

    public ulong Seed { get; init; } = 1;
    public double Skill { get; init; } = 1;
    public int Fps { get; init; } = 60;
    public double MaxSeconds { get; init; } = DefaultSeconds;

    /// <summary>The points the endless mode is played to once every challenge is completed.</summary>
    public int EndlessTarget { get; init; } = 300;

    /// <summary>Attempts in a row without completing anything after which the campaign gives up.</summary>
    public int MaxAttempts { get; init; } = 30;

    /// <summary>The data folder; null for a fresh one of its own, removed afterwards.</summary>
    public string? DataDir { get; init; }
}

/// <summary>How a campaign ended.</summary>
public sealed class CampaignResult
{
    public required ulong Seed { get; init; }
    public required double Skill { get; init; }
    public required IReadOnlyList<ChallengeTally> Challenges { get; init; }
    public required ChallengeTally Endless { get; init; }

    /// <summary>Challenges of the catalogue completed at the end, before the campaign or during it.</summary>
    public required int Completed { get; init; }

    public required double GameSeconds { get; init; }
    public required long Frames { get; init; }
    public required int Failures { get; init; }
    public string? FirstFailure { get; init; }

    /// <summary>Why the campaign stopped before its end; null when it got there.</summary>
    public string? StoppedBecause { get; init; }

    public static int ChallengeCount => (int)eChallenges.Count;

    public int LivesLost => Challenges.Sum(t => t.LivesLost) + Endless.LivesLost;

    /// <summary>Why the game's last progress did not reach its data folder; null when it did.</summary>
    public string? Unsaved { get; set; }

    /// <summary>Every challenge completed, the endless target reached, no behaviour failed, and the progress saved.</summary>
    public bool Succeeded => Completed == ChallengeCount && Endless.Completed && Failures == 0 && Unsaved is null;

    public string SummaryLine()
    {
        string endless = Endless.Completed
            ? $"endless: {Endless.Score} points on attempt {Endless.Attempts}"
            : Endless.Attempts == 0 ? "endless: not played" : $"endless: best {Endless.Score} points in {Endless.Attempts} attempt{(Endless.Attempts == 1 ? "" : "s")}";
        string failures = Failures == 0 ? "no behaviour failed" : $"{Failures} behaviour failure{(Failures == 1 ? "" : "s")}, the first: {FirstFailure}";
        string stopped = StoppedBecause is null ? "" : $"; stopped: {StoppedBecause}";
        return string.Create(CultureInfo.InvariantCulture,
            $"campaign: {Completed}/{ChallengeCount} challenges completed, {LivesLost} li{(LivesLost == 1 ? "fe" : "ves")} lost, {GameSeconds:0} s of game time; {endless}; {failures} (seed {Seed}, skill {Skill:0.##}){stopped}");
    }
}

/// <summary>
/// The whole game played by the bot in fixed steps, from the save it finds (a fresh one in a
/// folder of its own unless told otherwise): the intro, the tutorial, every challenge the
/// continuous mode offers, the finale and Rainbow from the challenge list, then the endless mode
/// to its target. It writes a line as each challenge is completed, the unfinished ones at the
/// end, then one summary line. Everything on the game's own clock, so a seed replays line for line.
/// </summary>
public static class CampaignRun
{
    public static CampaignResult Play(CampaignOptions o, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentNullException.ThrowIfNull(output);
        string dataDir = o.DataDir ?? Path.Combine(Path.GetTempPath(), "vandel-campaign-" + Guid.NewGuid().ToString("N"));
        bool ownDataDir = o.DataDir is null;
        Directory.CreateDirectory(dataDir);
        var failures = new FirstFailure();
        var scene = new Scene(new SceneOptions { Seed = o.Seed, DataPath = dataDir, Log = failures, Failures = failures });
        string? unsaved = null;
        CampaignResult? result = null;
        try
        {
            scene.Input.SetScreenSize(1920, 1080);
            GameScene.Build(scene);
            using var session = BotGameSession.ForCampaign(scene, new BotSkill(o.Skill), o.Seed);
            using var log = new CampaignLog(scene, session.Log, o.EndlessTarget, output);
            log.NoteProgressSoFar();

            double dt = 1.0 / o.Fps;
            long cap = (long)Math.Round(o.MaxSeconds * o.Fps), frames = 0;
            string? stopped = null;
            while (!log.EndlessReached)
            {
                if (frames >= cap)
                {
                    stopped = string.Create(CultureInfo.InvariantCulture, $"{o.MaxSeconds:0} s of game time went by");
                    break;
                }
                scene.Step(dt);
                scene.GrowPools();
                frames++;
                if (scene.Settings.QuitRequested)
                {
                    stopped = "the game quit";
                    break;
                }
                if (log.AttemptsSinceCompletion >= o.MaxAttempts)
                {
                    var left = log.Challenges.Where(t => !t.Completed).Select(t => t.Challenge.ToString());
                    stopped = $"nothing completed in {o.MaxAttempts} attempts in a row ({string.Join(", ", left)} left)";
                    break;
                }
            }

            foreach (var tally in log.Challenges)
                if (!tally.Completed) output.WriteLine(tally.ToString());
            if (!log.EndlessReached && log.Endless.Attempts > 0) output.WriteLine(log.Endless.ToString());

            result = new CampaignResult
            {
                Seed = o.Seed,
                Skill = o.Skill,
                Challenges = log.Challenges.ToList(),
                Endless = log.Endless,
                Completed = log.CompletedCount,
                GameSeconds = scene.Clock.Time,
                Frames = frames,
                Failures = (int)scene.FailureCount,
                FirstFailure = failures.First,
                StoppedBecause = stopped,
            };
            output.WriteLine(result.SummaryLine());
        }
        finally
        {
            scene.Shutdown();
            scene.Data.Flush();
            unsaved = global::Sim.UnsavedProgress(scene);
            GameWorld.Detach();
            if (ownDataDir)
            {
                try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        // Set once the game has shut down, so the save its shutdown made counts.
        result!.Unsaved = unsaved;
        return result;
    }

    /// <summary>
    /// One campaign per seed, in parallel, each on a scene of its own; each seed's lines are
    /// written together, in seed order, as soon as it and those before it are done.
    /// </summary>
    public static IReadOnlyList<CampaignResult> PlaySeeds(IReadOnlyList<ulong> seeds, CampaignOptions o, TextWriter output, int? parallelism = null)
    {
        ArgumentNullException.ThrowIfNull(seeds);
        var results = new CampaignResult?[seeds.Count];
        var texts = new string?[seeds.Count];
        int written = 0;
        var gate = new object();
        Parallel.For(0, seeds.Count, new ParallelOptions { MaxDegreeOfParallelism = parallelism ?? Environment.ProcessorCount }, i =>
        {
            var text = new StringWriter();
            // A seed's own data folder, when one is given.
            var mine = o with { Seed = seeds[i], DataDir = o.DataDir is null ? null : Path.Combine(o.DataDir, seeds[i].ToString(CultureInfo.InvariantCulture)) };
            text.WriteLine($"seed {seeds[i]}:");
            results[i] = Play(mine, text);
            lock (gate)
            {
                texts[i] = text.ToString();
                while (written < seeds.Count && texts[written] is { } ready)
                {
                    output.Write(ready);
                    texts[written] = null;
                    written++;
                }
            }
        });
        var all = results.Select(r => r!).ToList();
        int succeeded = all.Count(r => r.Succeeded);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"seeds: {succeeded}/{all.Count} campaigns completed ({100.0 * succeeded / Math.Max(1, all.Count):0} %), {all.Sum(r => r.Completed)}/{all.Count * CampaignResult.ChallengeCount} challenges"));
        return all;
    }

    /// <summary>Lives lost per challenge, seed by seed, with the total and the mean: the difficulty curve as the bot meets it.</summary>
    public static void WriteLivesTable(IReadOnlyList<CampaignResult> results, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(results);
        var rows = new List<eChallenges>();
        for (var c = eChallenges.Intro; c < eChallenges.Count; c++) rows.Add(c);
        rows.Add(eChallenges.Endless);
        output.WriteLine("lives lost per challenge (" + string.Join(" ", results.Select(r => $"s{r.Seed}")) + " | total, mean, share completed):");
        foreach (var c in rows)
        {
            var per = results.Select(r => Find(r, c)).ToList();
            int total = per.Sum(t => t?.LivesLost ?? 0);
            int completed = per.Count(t => t?.Completed == true);
            string name = c == eChallenges.Endless ? "Endless" : c.ToString();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {name,-11} {string.Join(" ", per.Select(t => t is null ? "  -" : $"{t.LivesLost,3}"))} | {total,4} {total / (double)Math.Max(1, per.Count),5:0.0} {completed}/{per.Count}"));
        }
    }

    private static ChallengeTally? Find(CampaignResult r, eChallenges c) =>
        c == eChallenges.Endless ? (r.Endless.Attempts > 0 ? r.Endless : null) : r.Challenges.FirstOrDefault(t => t.Challenge == c);
}
