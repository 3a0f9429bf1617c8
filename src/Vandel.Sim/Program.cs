using System.Diagnostics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Bot;
using Vandel.Protocol;

// Runs the game headless in fixed steps, played by the bot: `dotnet run --project src/Vandel.Sim -- --challenge Stage1 --seed 7`.
// With --bench it also prints per-frame time percentiles and bytes allocated per frame.
return Sim.RunCli(args);

internal sealed record SimOptions(double Seconds, ulong Seed, int Fps, string? Challenge, bool Bench, string? DataDir)
{
    /// <summary>The time cap when none is given: a minute, or long enough for one challenge to be decided.</summary>
    public const double DefaultSeconds = 60, DefaultChallengeSeconds = 900;

    /// <summary>How well the bot plays, 0 (never touches the screen) to 1 (a strong player).</summary>
    public double Skill { get; init; } = 1;

    /// <summary>Play the whole campaign from the save, then the endless mode.</summary>
    public bool Campaign { get; init; }

    /// <summary>Several seeds, each a game of its own, played in parallel; null for the one <see cref="Seed"/>.</summary>
    public IReadOnlyList<ulong>? Seeds { get; init; }

    public static SimOptions? Parse(string[] args, TextWriter error)
    {
        double? seconds = null;
        double skill = 1;
        ulong seed = 1;
        int fps = 60;
        string? challenge = null, dataDir = null;
        bool bench = false, campaign = false;
        List<ulong>? seeds = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            bool Need(out string v)
            {
                v = value ?? "";
                if (value is null) { error.WriteLine($"{a} needs a value."); return false; }
                i++;
                return true;
            }
            switch (a)
            {
                case "--seconds":
                    if (!Need(out var s) || !double.TryParse(s, System.Globalization.CultureInfo.InvariantCulture, out var cap) || !(cap > 0) || cap > 86_400)
                    { error.WriteLine($"--seconds takes a number of seconds above 0, not '{s}'."); return null; }
                    seconds = cap;
                    break;
                case "--skill":
                    if (!Need(out var k) || !double.TryParse(k, System.Globalization.CultureInfo.InvariantCulture, out skill) || !(skill >= 0) || skill > 1)
                    { error.WriteLine($"--skill takes a number from 0 to 1, not '{k}'."); return null; }
                    break;
                case "--seed":
                    if (!Need(out var sd) || !ulong.TryParse(sd, out seed)) { error.WriteLine($"--seed takes a whole number, not '{sd}'."); return null; }
                    break;
                case "--fps":
                    if (!Need(out var f) || !int.TryParse(f, out fps) || fps < 1 || fps > 240) { error.WriteLine($"--fps takes 1 to 240, not '{f}'."); return null; }
                    break;
                case "--challenge":
                    if (!Need(out var c)) return null;
                    // Count only counts the challenges; it is not one to play.
                    if (!Enum.TryParse<eChallenges>(c, ignoreCase: true, out var parsed) || !Enum.IsDefined(parsed) || int.TryParse(c, out _)
                        || parsed == eChallenges.Count)
                    {
                        error.WriteLine($"No challenge named '{c}'. Known: {string.Join(", ", Enum.GetValues<eChallenges>().Where(v => v != eChallenges.Count))}.");
                        return null;
                    }
                    challenge = parsed.ToString();
                    break;
                case "--data-dir":
                    if (!Need(out var d)) return null;
                    dataDir = d;
                    break;
                case "--seeds":
                    if (!Need(out var range) || ParseSeeds(range) is not { } parsedSeeds)
                    { error.WriteLine($"--seeds takes a range A..B of whole numbers, at most 1000 of them, not '{range}'."); return null; }
                    seeds = parsedSeeds;
                    break;
                case "--campaign": campaign = true; break;
                case "--bench": bench = true; break;
                case "-h" or "--help": return null;
                default:
                    error.WriteLine($"Unknown option '{a}'.");
                    return null;
            }
        }
        if (campaign && challenge is not null) { error.WriteLine("--campaign plays every challenge: it takes no --challenge."); return null; }
        if (seeds is not null && !campaign && challenge is null) { error.WriteLine("--seeds goes with --campaign or --challenge."); return null; }
        double defaultSeconds = campaign ? Vandel.Sim.Campaign.CampaignOptions.DefaultSeconds : challenge is null ? DefaultSeconds : DefaultChallengeSeconds;
        return new SimOptions(seconds ?? defaultSeconds, seed, fps, challenge, bench, dataDir)
        {
            Skill = skill,
            Campaign = campaign,
            Seeds = seeds,
        };
    }

    // A..B, both ends included; a single number is a range of one.
    private static List<ulong>? ParseSeeds(string range)
    {
        var parts = range.Split("..");
        if (parts.Length > 2 || !ulong.TryParse(parts[0], out var from)) return null;
        ulong to = from;
        if (parts.Length == 2 && !ulong.TryParse(parts[1], out to)) return null;
        if (to < from || to - from >= 1000) return null;
        var seeds = new List<ulong>();
        for (ulong s = from; ; s++)
        {
            seeds.Add(s);
            if (s == to) break;
        }
        return seeds;
    }
}

/// <summary>Counts what the engine reports as failures, so a run can tell how many there were.</summary>
internal sealed class CountingLog : ILogSink
{
    public int Failures;
    public string? First;

    public void Write(string message, Exception? error)
    {
        if (error is null) return;
        if (Failures++ == 0) First = $"{message}: {error.GetType().Name}: {error.Message}";
    }
}

internal static class Sim
{
    public const string Usage =
        "usage: Vandel.Sim [--campaign | --challenge NAME] [--seed N | --seeds A..B] [--skill 0..1] [--seconds N] [--fps N] [--data-dir PATH] [--bench]\n" +
        "  --campaign        play the whole game from the save (a fresh one unless --data-dir is given):\n" +
        "                    every challenge to Rainbow, then the endless mode to 300 points; one line per\n" +
        "                    challenge and a summary; exits 1 unless every challenge was completed\n" +
        "  --challenge NAME  play that challenge until it is completed or its lives run out\n" +
        "                    (without either, the continuous mode plays on from the current challenge)\n" +
        "  --seed N          the seed of the game's random source and of the bot (1)\n" +
        "  --seeds A..B      one game per seed, in parallel, a summary each and the share completed\n" +
        "  --skill S         how well the bot plays, 0 (never touches) to 1 (a strong player) (1)\n" +
        "  --seconds N       the cap on game time (60; 900 with --challenge; 14400 with --campaign)";

    public static int RunCli(string[] args)
    {
        var options = SimOptions.Parse(args, Console.Error);
        if (options is null)
        {
            Console.Error.WriteLine(Usage);
            return args.Contains("-h") || args.Contains("--help") ? 0 : 2;
        }
        if (options.Campaign) return RunCampaign(options, Console.Out) ? 0 : 1;
        if (options.Seeds is not null) return RunChallengeSeeds(options, Console.Out) ? 0 : 1;
        var summary = Run(options, Console.Out);
        return summary.Failures == 0 ? 0 : 1;
    }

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
            failed[i] = summary.Failures > 0;
        });
        foreach (var t in texts) output.Write(t);
        int completed = done.Count(d => d);
        output.WriteLine($"seeds: {o.Challenge} completed at {completed}/{seeds.Count} seeds ({100.0 * completed / seeds.Count:0} %)");
        return completed == seeds.Count && !failed.Any(f => f);
    }

    public sealed record Summary(long Frames, int Failures, long AudioCommands)
    {
        /// <summary>With a challenge: whether it was completed.</summary>
        public bool Completed { get; init; }
    }

    public static Summary Run(SimOptions o, TextWriter output) => Run(o, output, echo: true);

    private static Summary Run(SimOptions o, TextWriter output, bool echo)
    {
        string dataDir = o.DataDir ?? Path.Combine(Path.GetTempPath(), "vandel-sim-" + Guid.NewGuid().ToString("N"));
        bool ownDataDir = o.DataDir is null;
        Directory.CreateDirectory(dataDir);
        var log = new CountingLog();
        var scene = new Scene(new SceneOptions { Seed = o.Seed, DataPath = dataDir, Log = log });
        scene.Input.SetScreenSize(1920, 1080);
        var audio = new AudioRecorder(scene, limit: 0);
        var audioByKind = new long[Enum.GetValues<AudioCommandKind>().Length];
        scene.FrameFinished += () =>
        {
            var cmds = scene.Output.Audio;
            for (int i = 0; i < cmds.Count; i++) audioByKind[(int)cmds[i].Kind]++;
        };

        GameScene.Build(scene);
        using var play = new BotGameSession(scene, o.Challenge is { } name ? Enum.Parse<eChallenges>(name) : null,
            new BotSkill(o.Skill), o.Seed, echo ? output : null);

        var encoder = new FrameEncoder();
        var wire = new ByteWriter(64 * 1024);
        long frames = (long)Math.Round(o.Seconds * o.Fps);
        double dt = 1.0 / o.Fps;
        int warmup = o.Bench ? Math.Min(240, (int)(frames / 4)) : 0;
        // Room for every frame's time only when measuring: a long plain run must not hold a day of them.
        var times = new List<double>(o.Bench ? (int)Math.Max(0, frames - warmup) : 0);
        long allocated = 0, allocatedEncoding = 0, measured = 0, bytes = 0, maxBytes = 0, items = 0, maxItems = 0;
        var sw = new Stopwatch();

        for (long f = 0; f < frames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            scene.Step(dt);
            long stepped = GC.GetAllocatedBytesForCurrentThread();
            wire.Clear();
            encoder.WriteFrame(wire, scene.Output, scene.Output.Audio);
            sw.Stop();
            long after = GC.GetAllocatedBytesForCurrentThread();
            bytes += wire.Length;
            maxBytes = Math.Max(maxBytes, wire.Length);
            items += scene.Output.Items.Count;
            maxItems = Math.Max(maxItems, scene.Output.Items.Count);
            if (f >= warmup && o.Bench)
            {
                times.Add(sw.Elapsed.TotalMilliseconds);
                allocated += after - before;
                allocatedEncoding += after - stepped;
                measured++;
            }
            if (scene.Settings.QuitRequested || play.Finished) { frames = f + 1; break; }
        }

        output.WriteLine($"Simulated {frames} frames ({frames * dt:0.##} s of game time at {o.Fps} fps), seed {o.Seed}.");
        play.WriteSummary(output);
        output.WriteLine($"Objects at the end: {scene.Objects.Count}; renderers: {scene.Rendering.RendererCount}; audio sources: {scene.Audio.SourceCount}.");
        output.WriteLine($"Draw items per frame: {(frames > 0 ? items / (double)frames : 0):0.#} on average, {maxItems} at most.");
        output.WriteLine($"Frame message: {(frames > 0 ? bytes / (double)frames : 0):0} bytes on average, {maxBytes} at most.");
        output.WriteLine("Audio commands: " + string.Join(", ",
            Enum.GetValues<AudioCommandKind>().Select(k => $"{k} {audioByKind[(int)k]}")) + $" ({audio.Total} in all).");
        output.WriteLine($"Clips: {scene.Audio.Clips.Clips.Count}; mixer groups: {scene.Audio.Mixer.Groups.Count}; parameters: {scene.Audio.Mixer.Parameters.Count}.");
        output.WriteLine(log.Failures == 0 ? "Hook failures: none." : $"Hook failures: {log.Failures}; the first: {log.First}");
        if (o.Bench && times.Count > 0)
        {
            times.Sort();
            double P(double q) => times[Math.Min(times.Count - 1, (int)Math.Floor(q * (times.Count - 1)))];
            output.WriteLine($"Frame time over {times.Count} frames after {warmup} warm-up frames (step and encoding): " +
                             $"p50 {P(0.5):0.000} ms, p90 {P(0.9):0.000} ms, p99 {P(0.99):0.000} ms, max {times[^1]:0.000} ms.");
            output.WriteLine($"Allocated: {allocated / (double)measured:0.#} bytes per frame on average ({allocated} bytes in {measured} frames; " +
                             $"{allocatedEncoding} of them in encoding, which remembers each new string it sends).");
        }

        audio.Dispose();
        scene.Shutdown();
        scene.Data.Flush();
        if (ownDataDir)
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        bool completed = o.Challenge is { } played && play.Log.Events.Any(e => e.Kind == RunEventKind.Completed && e.Challenge.ToString() == played);
        return new Summary(frames, log.Failures, audio.Total) { Completed = completed };
    }
}
