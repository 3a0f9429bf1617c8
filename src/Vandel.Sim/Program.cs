using Vandel.Engine;

// Runs the game headless in fixed steps, played by the bot: `dotnet run --project src/Vandel.Sim -- --challenge Stage1 --seed 7`.
// With --bench it also prints per-frame time percentiles and bytes allocated per frame; with --realtime
// the frames are paced as the web host paces them, the thread asleep between them.
return Vandel.Sim.MeasuredRuns.RanElsewhere(args, out int measuredExit) ? measuredExit : Sim.RunCli(args);

/// <summary>Keeps the first failure the engine reports, whatever the game's log setting; the log itself stays quiet.</summary>
internal sealed class FirstFailure : IFailureSink, ILogSink
{
    public string? First;

    public void Report(SceneFailure failure) =>
        First ??= $"{failure.Message}: {failure.Error.GetType().Name}: {failure.Error.Message}";

    public void Write(string message, Exception? error) { }
}

internal static class Sim
{
    public const string Usage =
        "usage: Vandel.Sim [--campaign | --challenge NAME] [--seed N | --seeds A..B] [--skill 0..1] [--seconds N] [--fps N] [--data-dir PATH] [--bench [--repeat N] [--cold]] [--realtime] [--allocations] [--warm-up NAME] [--draw]\n" +
        "  --campaign        play the whole game from the save (a fresh one unless --data-dir is given):\n" +
        "                    every challenge to Rainbow, then the endless mode to 300 points; one line per\n" +
        "                    challenge and a summary; exits 1 unless every challenge was completed\n" +
        "  --challenge NAME  play that challenge until it is completed or its lives run out\n" +
        "                    (without either, the continuous mode plays on from the current challenge)\n" +
        "  --seed N          the seed of the game's random source and of the bot (1)\n" +
        "  --seeds A..B      one game per seed, in parallel, a summary each and the share completed\n" +
        "  --skill S         how well the bot plays, 0 (never touches) to 1 (a strong player) (1)\n" +
        "  --seconds N       the cap on game time (60; 900 with --challenge; 14400 with --campaign)\n" +
        "  --bench           print the build, frame-time percentiles and bytes allocated per frame, after a\n" +
        "                    whole game played unmeasured so the code is optimised\n" +
        "  --repeat N        with --bench, play the measured game N times and give min/median/max\n" +
        "  --cold            with --bench, measure from a cold start (no game played before)\n" +
        "  --realtime        pace the frames in real time, asleep between them, as the web host runs\n" +
        "  --allocations     after the warm-up, tell which frames allocated and what in them did\n" +
        "  --warm-up NAME    play that challenge first, unmeasured, in a scene of its own, as the web host\n" +
        "                    warms up before its first page\n" +
        "  --draw            build and encode every frame's draw list in a plain run too (measuring runs\n" +
        "                    always do; a plain run, which nobody watches, does not)";

    public static int RunCli(string[] args)
    {
        var options = SimOptions.Parse(args, Console.Error);
        if (options is null)
        {
            Console.Error.WriteLine(Usage);
            return args.Contains("-h") || args.Contains("--help") ? 0 : 2;
        }
        if (Vandel.Sim.MeasuredRuns.Measures(options))
        {
            // The runtime sets the console up at its first write, which would be the run log's first line, in play.
            using (var stdout = Console.OpenStandardOutput()) stdout.Write(ReadOnlySpan<byte>.Empty);
        }
        // One game on a data folder at a time; a folder of the run's own needs no lock.
        using var held = options.DataDir is { } folder ? DataFolderLock.Take(folder) : null;
        if (held is { Status: not DataFolderLockStatus.Held })
        {
            Console.Error.WriteLine(held.Describe());
            if (held.StopsTheStart) return 1;
        }
        if (options.WarmUpChallenge is { } warmUp)
            Run(options with { Challenge = warmUp, Seconds = SimOptions.DefaultChallengeSeconds, Bench = false, Allocations = false, RealTime = false, DataDir = null, WarmUpChallenge = null },
                TextWriter.Null, echo: false);
        if (options.Campaign) return RunCampaign(options, Console.Out) ? 0 : 1;
        if (options.Seeds is not null) return RunChallengeSeeds(options, Console.Out) ? 0 : 1;
        if (options.Bench) return RunBench(options, Console.Out) ? 0 : 1;
        var summary = Run(options, Console.Out);
        return summary.Failures == 0 && summary.Unsaved is null ? 0 : 1;
    }

    /// <summary>The measured game, after a warm-up and as many times as asked; true when no hook failed.</summary>
    public static bool RunBench(SimOptions o, TextWriter output) => BenchRuns.Run(o, output);

    /// <summary>The campaign at one seed, or at each of several; true when every one was completed.</summary>
    public static bool RunCampaign(SimOptions o, TextWriter output)
    {
        var campaign = new Vandel.Sim.Campaign.CampaignOptions { Seed = o.Seed, Skill = o.Skill, Fps = o.Fps, MaxSeconds = o.Seconds, DataDir = o.DataDir };
        if (o.Seeds is null) return Vandel.Sim.Campaign.CampaignRun.Play(campaign, output).Succeeded;
        var results = Vandel.Sim.Campaign.CampaignRun.PlaySeeds(o.Seeds, campaign, output);
        Vandel.Sim.Campaign.CampaignRun.WriteLivesTable(results, output);
        return results.All(r => r.Succeeded);
    }

    // One challenge at each seed, in parallel: each seed's summary, then the share completed.
    private static bool RunChallengeSeeds(SimOptions o, TextWriter output)
    {
        var seeds = o.Seeds!;
        var texts = new string[seeds.Count];
        var done = new bool[seeds.Count];
        var failed = new bool[seeds.Count];
        Parallel.For(0, seeds.Count, i =>
        {
            var text = new StringWriter();
            var mine = o with { Seed = seeds[i], Seeds = null, DataDir = o.DataDir is null ? null : Path.Combine(o.DataDir, seeds[i].ToString(System.Globalization.CultureInfo.InvariantCulture)) };
            var summary = Run(mine, text, echo: false);
            texts[i] = $"seed {seeds[i]}:\n" + text;
            done[i] = summary.Completed;
            failed[i] = summary.Failures > 0 || summary.Unsaved is not null;
        });
        foreach (var t in texts) output.Write(t);
        int completed = done.Count(d => d);
        output.WriteLine($"seeds: {o.Challenge} completed at {completed}/{seeds.Count} seeds ({100.0 * completed / seeds.Count:0} %)");
        return completed == seeds.Count && !failed.Any(f => f);
    }

    public sealed record Summary(long Frames, long Failures, long AudioCommands)
    {
        /// <summary>With --bench: the measured frames' figures.</summary>
        public BenchFigures? Bench { get; init; }

        /// <summary>With a challenge: whether it was completed.</summary>
        public bool Completed { get; init; }

        /// <summary>Why the game's last progress did not reach its data folder; null when it did.</summary>
        public string? Unsaved { get; init; }
    }

    public static Summary Run(SimOptions o, TextWriter output) => Run(o, output, echo: true);

    /// <summary>One game: played, measured when asked, then told on <paramref name="output"/>.</summary>
    internal static Summary Run(SimOptions o, TextWriter output, bool echo)
    {
        long frames = (long)Math.Round(o.Seconds * o.Fps);
        int warmup = o.Bench || o.Allocations ? Math.Min(240, (int)(frames / 4)) : 0;
        // Room for every frame's time only when measuring: a long plain run must not hold a day of them.
        var meter = o.Bench ? new FrameMeter(warmup, (int)Math.Max(0, frames - warmup)) : null;
        using var game = new SimGame(o, echo ? output : null, meter);
        var scene = game.Scene;
        var allocationLog = o.Allocations ? new AllocationLog { FromFrame = scene.Clock.FrameCount + warmup + 1 } : null;
        scene.AllocationProbe = allocationLog;
        scene.FrameTimer = meter?.Phases;

        var played = game.PlayFrames(frames, meter);

        RunReport.WritePlay(output, o, game, played);
        var figures = meter?.Write(output, o, played);
        if (allocationLog is not null) RunReport.WriteAllocations(output, scene, allocationLog);

        string? unsaved = game.End();
        return new Summary(played.Frames, scene.FailureCount, game.Audio.Total) { Completed = game.Completed, Bench = figures, Unsaved = unsaved };
    }

    /// <summary>
    /// After the game shut down: what was lost when its last writes were refused (told on the error
    /// stream, for the run to end in failure), else null; refused writes that lost nothing are told too.
    /// </summary>
    public static string? UnsavedProgress(Scene scene) => scene.Data.TellAtEnd(Console.Error);
}
