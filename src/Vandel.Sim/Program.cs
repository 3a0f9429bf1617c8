using System.Diagnostics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Bot;
using Vandel.Protocol;

// Runs the game headless in fixed steps, played by the bot: `dotnet run --project src/Vandel.Sim -- --challenge Stage1 --seed 7`.
// With --bench it also prints per-frame time percentiles and bytes allocated per frame; with --realtime
// the frames are paced as the web host paces them, the thread asleep between them.
return Vandel.Sim.MeasuredRuns.RanElsewhere(args, out int measuredExit) ? measuredExit : Sim.RunCli(args);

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

    /// <summary>Pace frames at the frame rate, asleep in between, as the web host does (cold caches and clocks included).</summary>
    public bool RealTime { get; init; }

    /// <summary>With --bench: how many times the measured game is played, each in a fresh scene.</summary>
    public int Repeat { get; init; } = 1;

    /// <summary>With --bench: play a whole game first, unmeasured, so the measured ones run optimised code.</summary>
    public bool WarmGame { get; init; } = true;

    /// <summary>After the warm-up, tell frame by frame what allocated and what did it.</summary>
    public bool Allocations { get; init; }

    /// <summary>
    /// Build and encode each frame's draw list even in a plain run (--draw). Measuring runs (--bench,
    /// --allocations, --realtime) always draw, as the web host does; a plain run does not unless asked.
    /// </summary>
    public bool Draw { get; init; }

    /// <summary>Whether the frames are drawn and encoded: only when someone reads them.</summary>
    public bool Draws => Draw || Bench || Allocations || RealTime;

    public static SimOptions? Parse(string[] args, TextWriter error)
    {
        double? seconds = null;
        double skill = 1;
        ulong seed = 1;
        int fps = 60;
        string? challenge = null, dataDir = null;
        bool bench = false, campaign = false, realTime = false, allocations = false, warmGame = true, draw = false;
        int repeat = 1;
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
                case "--realtime": realTime = true; break;
                case "--allocations": allocations = true; break;
                case "--draw": draw = true; break;
                case "--cold": warmGame = false; break;
                case "--repeat":
                    if (!Need(out var rp) || !int.TryParse(rp, out repeat) || repeat < 1 || repeat > 100) { error.WriteLine($"--repeat takes 1 to 100, not '{rp}'."); return null; }
                    break;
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
            RealTime = realTime,
            Allocations = allocations,
            Draw = draw,
            Repeat = repeat,
            WarmGame = warmGame,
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
        "usage: Vandel.Sim [--campaign | --challenge NAME] [--seed N | --seeds A..B] [--skill 0..1] [--seconds N] [--fps N] [--data-dir PATH] [--bench [--repeat N] [--cold]] [--realtime] [--allocations] [--draw]\n" +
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
            if (held.Status == DataFolderLockStatus.InUse) return 1;
        }
        if (options.Campaign) return RunCampaign(options, Console.Out) ? 0 : 1;
        if (options.Seeds is not null) return RunChallengeSeeds(options, Console.Out) ? 0 : 1;
        if (options.Bench) return RunBench(options, Console.Out) ? 0 : 1;
        var summary = Run(options, Console.Out);
        return summary.Failures == 0 && summary.Unsaved is null ? 0 : 1;
    }

    /// <summary>
    /// The build, then (unless --cold) a whole game played unmeasured, then the measured game as many
    /// times as asked, and with more than one the spread of the figures; true when no hook failed.
    /// </summary>
    public static bool RunBench(SimOptions o, TextWriter output)
    {
        output.WriteLine("Build: " + BuildInfo.Describe());
        if (o.WarmGame)
        {
            var warm = Stopwatch.StartNew();
            // Drawn as the measured game is, so drawing and encoding are compiled too.
            var w = Run(o with { Bench = false, Allocations = false, RealTime = false, Draw = o.Draws }, TextWriter.Null, echo: false);
            output.WriteLine($"Warm-up: one game of {w.Frames / (double)o.Fps:0.#} s played unmeasured in {warm.Elapsed.TotalSeconds:0.0} s.");
        }
        var results = new List<BenchFigures>();
        bool ok = true;
        for (int i = 0; i < o.Repeat; i++)
        {
            if (o.Repeat > 1) output.WriteLine($"-- repetition {i + 1} of {o.Repeat}");
            var summary = Run(o, output);
            ok &= summary.Failures == 0 && summary.Unsaved is null;
            if (summary.Bench is { } b) results.Add(b);
        }
        if (results.Count > 1)
        {
            string Spread(Func<BenchFigures, double> pick, string format)
            {
                var v = results.Select(pick).Order().ToList();
                return $"min {v[0].ToString(format)}, median {v[v.Count / 2].ToString(format)}, max {v[^1].ToString(format)}";
            }
            output.WriteLine($"Over {results.Count} repetitions, the game thread's own time per frame: p50 {Spread(r => r.OwnP50, "0.000")} ms; " +
                             $"p99 {Spread(r => r.OwnP99, "0.000")} ms; slowest {Spread(r => r.OwnMax, "0.00")} ms.");
            output.WriteLine($"Step and encoding: p50 {Spread(r => r.TotalP50, "0.000")} ms; p99 {Spread(r => r.TotalP99, "0.000")} ms. " +
                             $"Allocated per frame: {Spread(r => r.AllocatedPerFrame, "0.#")} B." +
                             (o.RealTime ? "" : $" Times real time: {Spread(r => r.TimesRealTime, "0")}."));
        }
        return ok;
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

    // The five slowest frames, slowest first.
    private static void KeepSlowest(List<(double Ms, long Frame, int Collections)> slowest, double ms, long frame, int collections)
    {
        if (slowest.Count == 5 && ms <= slowest[^1].Ms) return;
        if (slowest.Count == 5) slowest.RemoveAt(4);
        int at = slowest.FindIndex(x => x.Ms < ms);
        slowest.Insert(at < 0 ? slowest.Count : at, (ms, frame, collections));
    }

    /// <summary>Sleeps until shortly before <paramref name="seconds"/>, then spins, as the web host's frame loop does.</summary>
    private static void WaitUntil(Stopwatch clock, double seconds)
    {
        while (true)
        {
            double left = seconds - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else Thread.SpinWait(64);
        }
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

    private static Summary Run(SimOptions o, TextWriter output, bool echo)
    {
        string dataDir = o.DataDir ?? Path.Combine(Path.GetTempPath(), "vandel-sim-" + Guid.NewGuid().ToString("N"));
        bool ownDataDir = o.DataDir is null;
        Directory.CreateDirectory(dataDir);
        var failures = new FirstFailure();
        var scene = new Scene(new SceneOptions { Seed = o.Seed, DataPath = dataDir, Log = failures, Failures = failures });
        scene.Input.SetScreenSize(1920, 1080);
        var audio = new AudioRecorder(scene, limit: 0);
        var audioByKind = new long[Enum.GetValues<AudioCommandKind>().Length];
        // First to hear the frame end, so what listens after it (the bot above all) can be told apart.
        long finishedAt = 0, finishedCpu = 0;
        // The thread's CPU clock is a system call: read only when measuring (a tenth of a plain run otherwise).
        bool timed = o.Bench;
        long Cpu() => timed ? ThreadCpu.Nanoseconds() : 0;
        if (timed)
        {
            scene.FrameFinished += () =>
            {
                finishedAt = Stopwatch.GetTimestamp();
                finishedCpu = ThreadCpu.Nanoseconds();
            };
        }
        scene.FrameFinished += () =>
        {
            var cmds = scene.Output.Audio;
            for (int i = 0; i < cmds.Count; i++) audioByKind[(int)cmds[i].Kind]++;
        };

        // The bot reads only game state and the shader globals, never the draw list, so this changes nothing it sees.
        scene.Draws = o.Draws;
        var buildClock = Stopwatch.StartNew();
        GameScene.Build(scene);
        using var play = new BotGameSession(scene, o.Challenge is { } name ? Enum.Parse<eChallenges>(name) : null,
            new BotSkill(o.Skill), o.Seed, echo ? output : null);

        var encoder = new FrameEncoder();
        var wire = new ByteWriter(64 * 1024);
        long frames = (long)Math.Round(o.Seconds * o.Fps);
        double dt = 1.0 / o.Fps;
        int warmup = o.Bench || o.Allocations ? Math.Min(240, (int)(frames / 4)) : 0;
        var allocationLog = o.Allocations ? new AllocationLog { FromFrame = scene.Clock.FrameCount + warmup + 1 } : null;
        scene.AllocationProbe = allocationLog;
        var phases = o.Bench ? new Vandel.Sim.PhaseTimes((int)Math.Max(0, frames - warmup)) : null;
        scene.FrameTimer = phases;
        // Room for every frame's time only when measuring: a long plain run must not hold a day of them.
        int kept = o.Bench ? (int)Math.Max(0, frames - warmup) : 0;
        var times = new List<double>(kept);
        var ownTimes = new List<double>(kept);
        var ownCpu = new List<double>(kept);
        var slowest = new List<(double Ms, long Frame, int Collections)>();
        int collectionsAtStart = 0, gen1AtStart = 0;
        long allocated = 0, allocatedEncoding = 0, measured = 0, bytes = 0, maxBytes = 0, items = 0, maxItems = 0;
        double buildSeconds = buildClock.Elapsed.TotalSeconds;
        var compiledBefore = (Methods: System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), Time: System.Runtime.JitInfo.GetCompilationTime(currentThread: true));
        var pace = Stopwatch.StartNew();
        var runClock = Stopwatch.StartNew();

        // The first frame and the first completion, whole: step, what listens to the frame's end (the
        // bot and the game's save among them) and encoding.
        (double Ms, long Bytes)? firstFrame = null;
        (long Frame, string Challenge, double Ms, long Bytes)? firstCompletion = null;
        for (long f = 0; f < frames; f++)
        {
            if (o.RealTime) WaitUntil(pace, f * dt);
            int eventsBefore = play.Log.Events.Count;
            int collections = GC.CollectionCount(0);
            if (f == warmup) (collectionsAtStart, gen1AtStart) = (collections, GC.CollectionCount(1));
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The clock readings stay outside the spans they measure (the thread's CPU clock is a system call).
            long startCpu = Cpu();
            long start = Stopwatch.GetTimestamp();
            scene.Step(dt);
            long stepEnd = Stopwatch.GetTimestamp();
            long stepEndCpu = Cpu();
            long stepped = GC.GetAllocatedBytesForCurrentThread();
            long encodeStart = Stopwatch.GetTimestamp();
            if (scene.Draws)
            {
                wire.Clear();
                encoder.WriteFrame(wire, scene.Output, scene.Output.Audio);
            }
            long end = Stopwatch.GetTimestamp();
            long endCpu = Cpu();
            long encoding = end - encodeStart;
            double total = (stepEnd - start + encoding) * 1000.0 / Stopwatch.Frequency;
            long own = finishedAt - start + encoding;
            long ownCpuNs = finishedCpu - startCpu + endCpu - stepEndCpu;
            long after = GC.GetAllocatedBytesForCurrentThread();
            bytes += wire.Length;
            maxBytes = Math.Max(maxBytes, wire.Length);
            items += scene.Output.Items.Count;
            maxItems = Math.Max(maxItems, scene.Output.Items.Count);
            if (timed)
            {
                double wholeMs = ThreadCpu.Available ? (endCpu - startCpu) / 1e6 : (end - start) * 1000.0 / Stopwatch.Frequency;
                if (f == 0) firstFrame = (wholeMs, after - before);
                var events = play.Log.Events;
                for (int e = eventsBefore; e < events.Count && firstCompletion is null; e++)
                    if (events[e].Kind == RunEventKind.Completed)
                        firstCompletion = (scene.Clock.FrameCount, events[e].Challenge.ToString(), wholeMs, after - before);
            }
            if (f >= warmup && o.Bench)
            {
                times.Add(total);
                ownTimes.Add(own * 1000.0 / Stopwatch.Frequency);
                ownCpu.Add(ownCpuNs / 1e6);
                KeepSlowest(slowest, ThreadCpu.Available ? ownCpuNs / 1e6 : own * 1000.0 / Stopwatch.Frequency, scene.Clock.FrameCount,
                    GC.CollectionCount(0) - collections);
                allocated += after - before;
                allocatedEncoding += after - stepped;
                measured++;
                phases?.Keep(encoding);
            }
            if (scene.Settings.QuitRequested || play.Finished) { frames = f + 1; break; }
        }
        double loopSeconds = runClock.Elapsed.TotalSeconds;
        long compiledMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiledBefore.Methods;
        double compiling = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - compiledBefore.Time).TotalSeconds;

        output.WriteLine($"Simulated {frames} frames ({frames * dt:0.##} s of game time at {o.Fps} fps), seed {o.Seed}.");
        play.WriteSummary(output);
        output.WriteLine($"Objects at the end: {scene.Objects.Count}; renderers: {scene.Rendering.RendererCount}; audio sources: {scene.Audio.SourceCount}.");
        if (scene.Draws)
        {
            output.WriteLine($"Draw items per frame: {(frames > 0 ? items / (double)frames : 0):0.#} on average, {maxItems} at most.");
            output.WriteLine($"Frame message: {(frames > 0 ? bytes / (double)frames : 0):0} bytes on average, {maxBytes} at most.");
        }
        else
        {
            output.WriteLine("Frames not drawn: nobody watches a plain run (--draw draws them).");
        }
        output.WriteLine("Audio commands: " + string.Join(", ",
            Enum.GetValues<AudioCommandKind>().Select(k => $"{k} {audioByKind[(int)k]}")) + $" ({audio.Total} in all).");
        output.WriteLine($"Clips: {scene.Audio.Clips.Clips.Count}; mixer groups: {scene.Audio.Mixer.Groups.Count}; parameters: {scene.Audio.Mixer.Parameters.Count}.");
        output.WriteLine(scene.FailureCount == 0 ? "Hook failures: none." : $"Hook failures: {scene.FailureCount}; the first: {failures.First}");
        if (!o.Bench && !o.RealTime)
            output.WriteLine($"Played {frames * dt:0.#} s of game time in {loopSeconds:0.00} s: {frames * dt / Math.Max(loopSeconds, 1e-9):0} times real time, " +
                             $"the bot included{(scene.Draws ? ", drawn and encoded" : "")}; the scene was built in {buildSeconds:0.00} s before. " +
                             $"Compiling {compiledMethods} methods met on the way took {compiling:0.00} s of it: {frames * dt / Math.Max(loopSeconds - compiling, 1e-9):0} times real time without.");
        BenchFigures? figures = null;
        if (o.Bench && times.Count > 0)
        {
            var botMs = new List<double>(times.Count);
            for (int i = 0; i < times.Count; i++) botMs.Add(times[i] - ownTimes[i]);
            botMs.Sort();
            times.Sort();
            ownTimes.Sort();
            ownCpu.Sort();
            string Percentiles(List<double> t)
            {
                double P(double q) => t[Math.Min(t.Count - 1, (int)Math.Floor(q * (t.Count - 1)))];
                return $"p50 {P(0.5):0.000} ms, p90 {P(0.9):0.000} ms, p99 {P(0.99):0.000} ms, max {t[^1]:0.000} ms";
            }
            output.WriteLine($"Frame time over {times.Count} frames after {warmup} warm-up frames{(o.RealTime ? ", paced in real time" : "")} " +
                             $"(step and encoding): {Percentiles(times)}.");
            output.WriteLine($"The same without what listens to the frame's end (the bot, the run log, the game's saves): {Percentiles(ownTimes)}.");
            output.WriteLine($"What listens to the frame's end alone (the bot above all): {Percentiles(botMs)}.");
            if (ThreadCpu.Available)
                output.WriteLine($"The same in the game thread's own CPU time (what other processes take from it left out): {Percentiles(ownCpu)}.");
            if (firstFrame is { } first)
                output.WriteLine($"Frame 1: {first.Ms:0.00} ms, {first.Bytes / 1024.0:0.#} KB allocated (step, what listens to the frame's end and encoding, in the game thread's " +
                                 $"{(ThreadCpu.Available ? "CPU" : "wall")} time); " +
                                 (firstCompletion is { } done
                                     ? $"the first completion ({done.Challenge}, frame {done.Frame}, {done.Frame / (double)o.Fps:0.0} s): {done.Ms:0.00} ms, {done.Bytes / 1024.0:0.#} KB allocated."
                                     : "no completion."));
            phases?.Write(output);
            output.WriteLine("The slowest frames, in the game thread's own time: " +
                             string.Join(", ", slowest.Select(x => $"frame {x.Frame} ({x.Frame / (double)o.Fps:0.0} s) {x.Ms:0.00} ms{(x.Collections > 0 ? " with a collection" : "")}")) + ".");
            output.WriteLine($"Collections while measuring: {GC.CollectionCount(0) - collectionsAtStart} of the youngest generation, {GC.CollectionCount(1) - gen1AtStart} reaching the next " +
                             "(in the whole process: the bot's and the run log's garbage count too).");
            output.WriteLine($"Allocated: {allocated / (double)measured:0.#} bytes per frame on average ({allocated} bytes in {measured} frames; " +
                             $"{allocatedEncoding} of them in encoding, which remembers each new string it sends).");
            double wall = runClock.Elapsed.TotalSeconds;
            output.WriteLine($"Played {frames * dt:0.#} s of game time in {wall:0.00} s{(o.RealTime ? "" : $": {frames * dt / wall:0} times real time, the bot included")}.");
            var own = ThreadCpu.Available ? ownCpu : ownTimes;
            double Q(List<double> t, double q) => t[Math.Min(t.Count - 1, (int)Math.Floor(q * (t.Count - 1)))];
            figures = new BenchFigures(Q(own, 0.5), Q(own, 0.99), own[^1], Q(times, 0.5), Q(times, 0.99), allocated / (double)measured, o.RealTime ? 0 : frames * dt / wall);
        }

        if (allocationLog is not null)
        {
            output.Write("Allocations after the warm-up: " + allocationLog.Report());
            // A template whose copies ran out was built in play: its ready count is short of the game.
            var shortOf = GameScene.StockedTemplates().Where(t => scene.BuiltBeyondReady(t) > 0).Select(t => $"{t.Name} {scene.BuiltBeyondReady(t)}").ToList();
            output.WriteLine(shortOf.Count == 0
                ? "Copies built in play beyond those made ahead: none."
                : "Copies built in play beyond those made ahead: " + string.Join(", ", shortOf) + ".");
        }

        audio.Dispose();
        scene.Shutdown();
        scene.Data.Flush();
        string? unsaved = UnsavedProgress(scene);
        if (ownDataDir)
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        bool completed = o.Challenge is { } played && play.Log.Events.Any(e => e.Kind == RunEventKind.Completed && e.Challenge.ToString() == played);
        return new Summary(frames, scene.FailureCount, audio.Total) { Completed = completed, Bench = figures, Unsaved = unsaved };
    }

    /// <summary>
    /// After the game shut down: what was lost when its last writes were refused (told on the error
    /// stream, for the run to end in failure), else null.
    /// </summary>
    public static string? UnsavedProgress(Scene scene)
    {
        if (scene.Data.WriteFailure is not { } failure) return null;
        string told = failure.LostAtExit();
        Console.Error.WriteLine(told);
        return told;
    }
}

/// <summary>One measured game: the game thread's own time per frame, step and encoding, garbage, speed.</summary>
internal sealed record BenchFigures(double OwnP50, double OwnP99, double OwnMax, double TotalP50, double TotalP99, double AllocatedPerFrame, double TimesRealTime);

/// <summary>What the figures were measured on: the build and how the runtime compiles and collects.</summary>
internal static class BuildInfo
{
    public static string Describe()
    {
        var game = typeof(GameScene).Assembly;
        bool optimised = game.GetCustomAttributes(typeof(DebuggableAttribute), false)
            .OfType<DebuggableAttribute>().All(d => !d.IsJITOptimizerDisabled);
        // The environment overrides the build's setting.
        string? set = Environment.GetEnvironmentVariable("DOTNET_TieredCompilation");
        string tiered = set is not null ? (set == "0" ? "off" : "on")
            : AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out bool on) && !on ? "off" : "on";
        string pgo = Environment.GetEnvironmentVariable("DOTNET_TieredPGO") == "0" ? "off" : "on";
        return $"{(optimised ? "Release" : "Debug")} game code{(IsReadyToRun(game) ? ", compiled ahead of time (ReadyToRun)" : ", compiled at run time")}; " +
               $".NET {Environment.Version}, tiered compilation {tiered}, PGO {pgo}; " +
               $"{(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC, {System.Runtime.GCSettings.LatencyMode}; " +
               $"{Environment.ProcessorCount} processors, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}.";
    }

    // A ReadyToRun image carries a native header beside its IL.
    private static bool IsReadyToRun(System.Reflection.Assembly assembly)
    {
        try
        {
            using var file = File.OpenRead(assembly.Location);
            using var pe = new System.Reflection.PortableExecutable.PEReader(file);
            return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        }
        catch (IOException) { return false; }
        catch (BadImageFormatException) { return false; }
    }
}

/// <summary>The CPU time the calling thread has used, where the system tells it (Linux); 0 elsewhere.</summary>
internal static class ThreadCpu
{
    private const int ThreadCpuTimeClock = 3;

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanos;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static readonly bool Available = OperatingSystem.IsLinux() && Nanoseconds() > 0;

    public static long Nanoseconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        return ClockGetTime(ThreadCpuTimeClock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanos : 0;
    }
}
