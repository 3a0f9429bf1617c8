using System.Diagnostics;
using System.Globalization;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Bot;

/// <summary>
/// The host's game thread measured frame by frame, told by the scene (the frame's start and its
/// phases), by two listeners of the frame's end around the bot's (so the bot, which a player's host
/// does not run, is left out) and by the host once the frame was delivered to the page. A stretch
/// keeps every frame: the game thread's own wall and CPU time (step, the save check and delivery,
/// the bot left out), its garbage, the live enemies, bosses and draw items, and each phase's wall
/// time. Nothing here allocates in a kept frame: the stretches have room for all of theirs.
/// </summary>
internal sealed class PeakMeter : IFrameTimer
{
    private static readonly string[] PhaseNames = [.. Enum.GetNames<FramePhase>(), "Delivery"];

    private readonly long[] _marks = new long[Enum.GetValues<FramePhase>().Length + 1];
    private long _wallBegin, _cpuBegin, _allocBegin;
    private long _wallA, _cpuA, _allocA, _wallB, _cpuB, _allocB;
    private FrameLoad _load;
    private EnemyRoster? _roster;
    // The enemies live at the last frame counted and at this one, to tell who came and who went.
    private HashSet<Enemy> _liveBefore = new(4096, ReferenceEqualityComparer.Instance);
    private HashSet<Enemy> _liveNow = new(4096, ReferenceEqualityComparer.Instance);
    private int _bossesBefore = -1, _bossTaps, _collectionsBefore;
    private long _countedFrame = -1;
    private ThreadSched.Reading _schedBegin;
    private int _lastEndProcessor = -1;
    // The stretch that kept the frame before, and what the thread had allocated when it was delivered:
    // what the host's loop allocates between two kept frames (its pools grown there) is told apart.
    private Stretch? _keptBefore;
    private long _keptEnd;

    /// <summary>Heard from the game: a tap on a boss was asked for in this frame.</summary>
    public void BossTapped() => _bossTaps++;

    /// <summary>Where kept frames go; null between stretches.</summary>
    public Stretch? Keeping { get; set; }

    /// <summary>With --allocations: told what each frame allocated, and whether it was kept.</summary>
    public FrameAllocations? Allocations { get; init; }

    public void FrameBegan()
    {
        // First, so the reading is not in the frame's time.
        _schedBegin = ThreadSched.Read();
        _allocBegin = GC.GetAllocatedBytesForCurrentThread();
        _keptBefore?.AddBetween(_allocBegin - _keptEnd);
        _keptBefore = null;
        _cpuBegin = ThreadCpu.Nanoseconds();
        _wallBegin = Stopwatch.GetTimestamp();
        _marks[0] = _wallBegin;
    }

    public void PhaseEnded(FramePhase phase) => _marks[(int)phase + 1] = Stopwatch.GetTimestamp();

    /// <summary>Hears the frame's end before the bot does; counts what is live, in the bot's share.</summary>
    public void BeforeBot(Scene scene)
    {
        _wallA = Stopwatch.GetTimestamp();
        _cpuA = ThreadCpu.Nanoseconds();
        _allocA = GC.GetAllocatedBytesForCurrentThread();
        Allocations?.BotShare(inside: true);
        if (Keeping is null)
        {
            (_countedFrame, _bossTaps) = (-1, 0);
            return;
        }
        _roster ??= new EnemyRoster(scene);
        _roster.Update();
        var load = new FrameLoad { Frame = scene.Clock.FrameCount, Time = scene.Clock.Time, Items = scene.Output.Items.Count };
        var list = _roster.Enemies;
        for (int i = 0; i < list.Count; i++)
        {
            var enemy = list[i];
            if (EnemyRoster.IsLive(enemy))
            {
                load.Enemies++;
                if (enemy is Enemy_BounceBall) load.SpikeBalls++;
                _liveNow.Add(enemy);
                if (!_liveBefore.Contains(enemy)) load.Spawned++;
            }
            else if (Shown(enemy)) load.Dying++;
        }
        foreach (var enemy in _liveBefore) if (!_liveNow.Contains(enemy)) load.Gone++;
        (_liveBefore, _liveNow) = (_liveNow, _liveBefore);
        _liveNow.Clear();
        var b = _roster.Bosses;
        for (int i = 0; i < b.Count; i++) if (EnemyRoster.IsLive(b[i])) load.Bosses++;
        int collections = GC.CollectionCount(0);
        // Only against a frame counted just before: the first of a stretch has no "before".
        long frame = scene.Clock.FrameCount;
        if (_countedFrame != frame - 1)
        {
            load.Spawned = load.Gone = 0;
            _bossesBefore = load.Bosses;
            _collectionsBefore = collections;
        }
        load.BossesCame = Math.Max(0, load.Bosses - _bossesBefore);
        load.BossesWent = Math.Max(0, _bossesBefore - load.Bosses);
        load.BossTaps = _bossTaps;
        load.Collections = collections - _collectionsBefore;
        (_bossesBefore, _collectionsBefore, _bossTaps, _countedFrame) = (load.Bosses, collections, 0, frame);
        _load = load;
    }

    // Not live but still on the screen: its death (or its clearing) is being played.
    private static bool Shown(Enemy enemy)
    {
        var go = enemy.GameObject;
        if (go.IsDestroyed || !go.ActiveInHierarchy) return false;
        return enemy.Transform.Find(Enemy.VisualsName) is { } visuals && visuals.GameObject.ActiveInHierarchy;
    }

    /// <summary>Hears the frame's end after the bot.</summary>
    public void AfterBot()
    {
        _allocB = GC.GetAllocatedBytesForCurrentThread();
        _cpuB = ThreadCpu.Nanoseconds();
        _wallB = Stopwatch.GetTimestamp();
        Allocations?.BotShare(inside: false);
    }

    /// <summary>The host delivered the frame to the page: the frame is kept when a stretch runs.</summary>
    public void FrameDelivered()
    {
        long wallEnd = Stopwatch.GetTimestamp();
        long cpuEnd = ThreadCpu.Nanoseconds();
        long allocEnd = GC.GetAllocatedBytesForCurrentThread();
        var schedEnd = ThreadSched.Read();
        int endedBefore = _lastEndProcessor;
        _lastEndProcessor = schedEnd.Processor;
        long allocated = allocEnd - _allocBegin - (_allocB - _allocA);
        if (Keeping is not { } s || s.Full)
        {
            Allocations?.FrameDelivered(null, default, allocated);
            return;
        }
        Allocations?.FrameDelivered(s.Name, _load, allocated);
        double ms = 1000.0 / Stopwatch.Frequency;
        double wall = (wallEnd - _wallBegin - (_wallB - _wallA)) * ms;
        double cpu = (cpuEnd - _cpuBegin - (_cpuB - _cpuA)) / 1e6;
        int n = _marks.Length;
        for (int p = 0; p + 1 < n; p++) s.Phases[p].Add((_marks[p + 1] - _marks[p]) * ms);
        // From the bot's end: the step's return, the host's save check and the frame's encoding for the page.
        s.Phases[^1].Add((wallEnd - _wallB) * ms);
        s.Add(wall, cpu, (_cpuB - _cpuA) / 1e6, allocated, _load);
        (_keptBefore, _keptEnd) = (s, allocEnd);
        s.Sched.Add(new FrameSched
        {
            Processor = _schedBegin.Processor,
            EndedOn = schedEnd.Processor,
            LastEndedOn = endedBefore,
            Involuntary = schedEnd.Involuntary - _schedBegin.Involuntary,
            Voluntary = schedEnd.Voluntary - _schedBegin.Voluntary,
            MinorFaults = schedEnd.MinorFaults - _schedBegin.MinorFaults,
            Steal = StealSampler.Share(_schedBegin.Processor),
        });
    }

    /// <summary>Where a kept frame ran and what the system did to its thread meanwhile.</summary>
    public struct FrameSched
    {
        /// <summary>The processor the frame began on, ended on, and the one the frame before ended on (-1: none).</summary>
        public int Processor, EndedOn, LastEndedOn;
        /// <summary>The thread's context switches and minor page faults during the frame.</summary>
        public long Involuntary, Voluntary, MinorFaults;
        /// <summary>The share of its processor's time the hypervisor took in the last sampled tenth of a second.</summary>
        public double Steal;

        public readonly bool WokeElsewhere => LastEndedOn >= 0 && Processor != LastEndedOn;
    }

    /// <summary>What a kept frame held and what happened in it, counted at its end (the bot's share).</summary>
    public struct FrameLoad
    {
        public long Frame;
        public double Time;
        /// <summary>Live enemies (started, neither dead nor cleared), spike balls among them.</summary>
        public int Enemies, SpikeBalls;
        /// <summary>Enemies no longer live whose visuals still show: their death being played.</summary>
        public int Dying;
        public int Bosses, Items;
        /// <summary>Enemies that became live, and that stopped being live (killed, arrived or cleared), since the frame before.</summary>
        public int Spawned, Gone;
        public int BossesCame, BossesWent, BossTaps, Collections;

        /// <summary>What happened in the frame, in a few words; empty when nothing did.</summary>
        public readonly string Happenings()
        {
            var parts = new List<string>();
            if (Spawned > 0) parts.Add($"{Spawned} spawned");
            if (Gone > 0) parts.Add($"{Gone} killed or gone");
            if (BossesCame > 0) parts.Add("a boss came");
            if (BossesWent > 0) parts.Add("a boss went");
            if (BossTaps > 0) parts.Add($"{BossTaps} tap{(BossTaps == 1 ? "" : "s")} on a boss");
            if (Collections > 0) parts.Add($"{Collections} collection{(Collections == 1 ? "" : "s")}");
            return string.Join(", ", parts);
        }
    }

    /// <summary>One measured stretch of frames.</summary>
    public sealed class Stretch(string name, int frames)
    {
        public string Name { get; } = name;
        public int Capacity { get; } = frames;
        public readonly List<double> Wall = new(frames), Cpu = new(frames), BotCpu = new(frames);
        public readonly List<long> Allocated = new(frames);
        public readonly List<int> Enemies = new(frames);
        public readonly List<FrameLoad> Loads = new(frames);
        public readonly List<double>[] Phases = MakePhases(frames);
        public readonly List<FrameSched> Sched = new(frames);
        private int _collectionsAtStart = -1;

        /// <summary>Whether the frames came at the host's own pace; the load alone counts otherwise.</summary>
        public bool Paced { get; init; } = true;

        public int Count => Wall.Count;
        public bool Full => Count >= Capacity;

        /// <summary>Allocated on the game thread between one kept frame's delivery and the next frame's start, and in how many such gaps.</summary>
        public long Between { get; private set; }
        public int BetweenGaps { get; private set; }

        public void AddBetween(long bytes)
        {
            if (bytes <= 0) return;
            Between += bytes;
            BetweenGaps++;
        }

        /// <summary>Young-generation collections in the whole process while the stretch ran.</summary>
        public int Collections { get; private set; }

        private static List<double>[] MakePhases(int frames)
        {
            var p = new List<double>[PhaseNames.Length];
            for (int i = 0; i < p.Length; i++) p[i] = new List<double>(frames);
            return p;
        }

        public void Add(double wall, double cpu, double botCpu, long allocated, in FrameLoad load)
        {
            if (_collectionsAtStart < 0) _collectionsAtStart = GC.CollectionCount(0);
            Wall.Add(wall);
            Cpu.Add(cpu);
            BotCpu.Add(botCpu);
            Allocated.Add(allocated);
            Enemies.Add(load.Enemies);
            Loads.Add(load);
            Collections = GC.CollectionCount(0) - _collectionsAtStart;
        }

        private static double Q(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(q * (sorted.Count - 1)))];

        private static (double P50, double P99, double Max) Spread(List<double> values)
        {
            var s = values.Order().ToList();
            return (Q(s, 0.5), Q(s, 0.99), s[^1]);
        }

        private (int Min, int Median, int Max) Load(Func<FrameLoad, int> of)
        {
            var s = Loads.Select(of).Order().ToList();
            return (s[0], s[s.Count / 2], s[^1]);
        }

        /// <summary>The least-squares slope of the frame's CPU time over its live enemies, in microseconds an enemy.</summary>
        public double CpuPerEnemyUs()
        {
            int n = Count;
            double mx = Enemies.Average(), my = Cpu.Average(), sxy = 0, sxx = 0;
            for (int i = 0; i < n; i++)
            {
                sxy += (Enemies[i] - mx) * (Cpu[i] - my);
                sxx += (Enemies[i] - mx) * (Enemies[i] - mx);
            }
            return sxx > 0 ? sxy / sxx * 1000 : double.NaN;
        }

        public double CpuP50 => Q(Cpu.Order().ToList(), 0.5);

        /// <summary>The kept frames, slowest first by the game thread's CPU time.</summary>
        public int[] SlowestFirst() => [.. Enumerable.Range(0, Count).OrderByDescending(i => Cpu[i]).ThenBy(i => i)];

        /// <summary>
        /// The stretch told in words, then its figures as `= name value` lines (prefixed with the
        /// stretch's name); with <paramref name="slowFrames"/> above 0, that many of its slowest frames one by one.
        /// </summary>
        public void Write(TextWriter o, bool perEnemySlope, int slowFrames = 0)
        {
            var c = CultureInfo.InvariantCulture;
            if (Count == 0)
            {
                o.WriteLine($"{Name}: no frame measured.");
                return;
            }
            var (e, b, it) = (Load(l => l.Enemies), Load(l => l.Bosses), Load(l => l.Items));
            var (dying, balls, shown) = (Load(l => l.Dying), Load(l => l.SpikeBalls), Load(l => l.Enemies + l.Dying));
            var (w, cpu, bot) = (Spread(Wall), Spread(Cpu), Spread(BotCpu));
            double bytes = Allocated.Average();
            o.WriteLine(string.Create(c, $"{Name}: {Count} frames ({Count / 60.0:0.#} s) {(Paced ? "paced at 60 a second by the host's own loop" : "stepped ten a beat, unpaced (the load only)")}."));
            o.WriteLine(string.Create(c, $"  Load (min / median / max): live enemies {e.Min} / {e.Median} / {e.Max}; bosses {b.Min} / {b.Median} / {b.Max}; draw items {it.Min} / {it.Median} / {it.Max}."));
            o.WriteLine(string.Create(c, $"    Counted at each frame's end. Live enemies: started and neither dead nor cleared, on the screen or flying in from above it (spike balls among them: {balls.Min} / {balls.Median} / {balls.Max});"));
            o.WriteLine(string.Create(c, $"    bosses apart. Dying, not counted as live: {dying.Min} / {dying.Median} / {dying.Max} more enemies whose death still shows; live and dying together {shown.Min} / {shown.Median} / {shown.Max}."));
            o.WriteLine("    Draw items: every item of the draw list the page receives (each enemy's, boss's, the ball's, the effects' and the interface's).");
            o.WriteLine(string.Create(c, $"  The game thread's frame (step, save check, delivery; the bot left out): wall p50 {w.P50:0.000} ms, p99 {w.P99:0.000} ms, max {w.Max:0.00} ms;"));
            o.WriteLine(string.Create(c, $"    CPU p50 {cpu.P50:0.000} ms, p99 {cpu.P99:0.000} ms, max {cpu.Max:0.00} ms. The bot, left out: CPU p50 {bot.P50:0.000} ms."));
            o.WriteLine(string.Create(c, $"  Allocated: {bytes:0.#} bytes a frame on average ({Allocated.Sum()} in all, the bot's left out); {Collections} collections in the process meanwhile."));
            o.WriteLine(string.Create(c, $"    Between the frames, in the host's loop while it waits for the next (its pools grown there after a moment busier than any before): {Between} B in {BetweenGaps} gaps."));
            double total = 0;
            var means = new double[Phases.Length];
            for (int p = 0; p < Phases.Length; p++) total += means[p] = Phases[p].Average();
            // The slowest 1 % by CPU time (at least one frame): what they are made of against all frames.
            var order = SlowestFirst();
            var slow = order.Take(Math.Max(1, Count / 100)).ToArray();
            var slowMeans = new double[Phases.Length];
            for (int p = 0; p < Phases.Length; p++) slowMeans[p] = slow.Average(i => Phases[p][i]);
            o.WriteLine(string.Create(c, $"  By phase, wall time: share of the frame's mean / p50 / p99 / mean in all frames / mean in the slowest 1 % ({slow.Length} frames by CPU time), in microseconds:"));
            for (int p = 0; p < Phases.Length; p++)
            {
                var s = Phases[p].Order().ToList();
                o.WriteLine(string.Create(c, $"    {PhaseNames[p],-10} {100 * means[p] / total,5:0.0} % {Q(s, 0.5) * 1000,8:0.0} {Q(s, 0.99) * 1000,8:0.0} {means[p] * 1000,8:0.0} {slowMeans[p] * 1000,8:0.0}"));
            }
            var slowLoads = slow.Select(i => Loads[i]).ToArray();
            o.WriteLine(string.Create(c, $"  The slowest 1 %: CPU {slow.Average(i => Cpu[i]):0.000} ms on average (all frames {Cpu.Average():0.000}); live enemies {slowLoads.Average(l => l.Enemies):0.0} (all {Loads.Average(l => l.Enemies):0.0}), draw items {slowLoads.Average(l => l.Items):0.0} (all {Loads.Average(l => l.Items):0.0});"));
            o.WriteLine(string.Create(c, $"    frames in which enemies spawned {Share(slowLoads, l => l.Spawned > 0)} (all {Share(Loads, l => l.Spawned > 0)}), enemies were killed or went {Share(slowLoads, l => l.Gone > 0)} ({Share(Loads, l => l.Gone > 0)}), a boss came or went {Share(slowLoads, l => l.BossesCame + l.BossesWent > 0)} ({Share(Loads, l => l.BossesCame + l.BossesWent > 0)}), a boss was tapped {Share(slowLoads, l => l.BossTaps > 0)} ({Share(Loads, l => l.BossTaps > 0)}), a collection ran {Share(slowLoads, l => l.Collections > 0)} ({Share(Loads, l => l.Collections > 0)})."));
            if (slowFrames > 0)
            {
                o.WriteLine(string.Create(c, $"  The {Math.Min(slowFrames, Count)} slowest frames (CPU ms, wall ms; phases' wall time in µs; live enemies, dying, bosses, draw items; what happened):"));
                o.WriteLine("    " + string.Join(' ', PhaseNames.Select(n => n.Length > 7 ? n[..7] : n).Select(n => $"{n,7}")));
                foreach (int i in order.Take(slowFrames))
                {
                    var l = Loads[i];
                    string phases = string.Join(' ', Phases.Select(ph => (ph[i] * 1000).ToString("0", c).PadLeft(7)));
                    o.WriteLine(string.Create(c, $"    frame {l.Frame} at {l.Time:0.00} s: CPU {Cpu[i]:0.000} ms, wall {Wall[i]:0.000} ms, {Allocated[i]} B; {l.Enemies} live, {l.Dying} dying, {l.Bosses} bosses, {l.Items} items; {(l.Happenings() is { Length: > 0 } h ? h : "nothing counted happened")}"));
                    o.WriteLine("    " + phases);
                    var f = Sched[i];
                    o.WriteLine(string.Create(c, $"      on processor {f.Processor}{(f.EndedOn != f.Processor ? $" to {f.EndedOn}" : "")}, the frame before ended on {f.LastEndedOn}; {f.Involuntary} involuntary and {f.Voluntary} voluntary switches, {f.MinorFaults} minor faults; steal {100 * f.Steal:0} %"));
                }
            }
            double slope = perEnemySlope ? CpuPerEnemyUs() : double.NaN;
            if (perEnemySlope)
                o.WriteLine(string.Create(c, $"  CPU time a live enemy, the slope over the stretch's frames: {slope:0.00} µs a frame."));
            var slowSched = slow.Select(i => Sched[i]).ToArray();
            o.WriteLine(string.Create(c, $"  The system around the frames (read just outside each frame's time), all frames against the slowest 1 %: woken on another processor than the frame before ended on {Share(Sched, f => f.WokeElsewhere)} ({Share(slowSched, f => f.WokeElsewhere)});"));
            o.WriteLine(string.Create(c, $"    moved in the frame {Share(Sched, f => f.EndedOn != f.Processor)} ({Share(slowSched, f => f.EndedOn != f.Processor)}); with an involuntary switch {Share(Sched, f => f.Involuntary > 0)} ({Share(slowSched, f => f.Involuntary > 0)}); with a minor page fault {Share(Sched, f => f.MinorFaults > 0)} ({Share(slowSched, f => f.MinorFaults > 0)});"));
            o.WriteLine(string.Create(c, $"    the hypervisor's steal on the frame's processor, mean of the last tenth of a second before it, {100 * Sched.Average(f => f.Steal):0.0} % ({100 * slowSched.Average(f => f.Steal):0.0} %); processors the frames began on: {Sched.Select(f => f.Processor).Distinct().Count()}."));
            string k = Name.ToLowerInvariant().Replace(' ', '-');
            void F(string name, double value, string format) => o.WriteLine(string.Create(c, $"= {k}.{name} {value.ToString(format, c)}"));
            F("enemies-median", e.Median, "0");
            F("items-median", it.Median, "0");
            F("dying-median", dying.Median, "0");
            F("wall-p50-ms", w.P50, "0.000");
            F("wall-p99-ms", w.P99, "0.000");
            F("wall-max-ms", w.Max, "0.00");
            F("cpu-p50-ms", cpu.P50, "0.000");
            F("cpu-p99-ms", cpu.P99, "0.000");
            F("cpu-max-ms", cpu.Max, "0.00");
            F("bytes-per-frame", bytes, "0.0");
            F("bytes-between-frames", Between, "0");
            for (int p = 0; p < Phases.Length; p++) F("share-" + PhaseNames[p].ToLowerInvariant(), 100 * means[p] / total, "0.0");
            for (int p = 0; p < Phases.Length; p++) F("slow1-us-" + PhaseNames[p].ToLowerInvariant(), slowMeans[p] * 1000, "0.0");
            if (perEnemySlope) F("us-per-enemy-slope", slope, "0.00");
            double Pct(IReadOnlyCollection<FrameSched> f, Func<FrameSched, bool> which) => f.Count == 0 ? 0 : 100.0 * f.Count(which) / f.Count;
            F("woke-elsewhere-pct", Pct(Sched, f => f.WokeElsewhere), "0.0");
            F("slow1-woke-elsewhere-pct", Pct(slowSched, f => f.WokeElsewhere), "0.0");
            F("involuntary-pct", Pct(Sched, f => f.Involuntary > 0), "0.0");
            F("slow1-involuntary-pct", Pct(slowSched, f => f.Involuntary > 0), "0.0");
            F("steal-pct", 100 * Sched.Average(f => f.Steal), "0.0");
            F("slow1-steal-pct", 100 * slowSched.Average(f => f.Steal), "0.0");
        }

        private static string Share<T>(IReadOnlyCollection<T> loads, Func<T, bool> which) =>
            string.Create(CultureInfo.InvariantCulture, $"{100.0 * loads.Count(which) / loads.Count:0} %");
    }
}

/// <summary>The CPU time the calling thread has used (Linux); 0 elsewhere.</summary>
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

    public static long Nanoseconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        return ClockGetTime(ThreadCpuTimeClock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanos : 0;
    }
}

/// <summary>The calling thread's processor and its context switches and minor page faults so far (Linux); zeros elsewhere.</summary>
internal static class ThreadSched
{
    private const int RusageThread = 1;

    public readonly record struct Reading(int Processor, long Voluntary, long Involuntary, long MinorFaults);

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        public long MaxRss, SharedRss, DataRss, StackRss, MinorFaults, MajorFaults, Swaps, BlocksIn, BlocksOut;
        public long MessagesSent, MessagesReceived, Signals, Voluntary, Involuntary;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRUsage(int who, out RUsage usage);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "sched_getcpu")]
    private static extern int SchedGetCpu();

    public static Reading Read()
    {
        if (!OperatingSystem.IsLinux() || GetRUsage(RusageThread, out var u) != 0) return default;
        return new Reading(SchedGetCpu(), u.Voluntary, u.Involuntary, u.MinorFaults);
    }
}

/// <summary>
/// Each processor's share of time the hypervisor took (steal, from /proc/stat), sampled ten times a
/// second by a thread of its own, so the game thread reads it without any I/O.
/// </summary>
internal static class StealSampler
{
    private static readonly long[] Shares = Start();

    /// <summary>Starts the sampling, off the game thread.</summary>
    public static void Begin() => _ = Shares.Length;

    /// <summary>The last sampled steal share of <paramref name="processor"/>, 0 to 1.</summary>
    public static double Share(int processor) =>
        (uint)processor < (uint)Shares.Length ? BitConverter.Int64BitsToDouble(Volatile.Read(ref Shares[processor])) : 0;

    private static long[] Start()
    {
        var shares = new long[Environment.ProcessorCount];
        if (!OperatingSystem.IsLinux()) return shares;
        var thread = new Thread(() =>
        {
            var before = new (long Steal, long Total)[shares.Length];
            while (true)
            {
                try
                {
                    foreach (var line in File.ReadLines("/proc/stat"))
                    {
                        if (!line.StartsWith("cpu", StringComparison.Ordinal) || line.Length < 4 || !char.IsDigit(line[3])) continue;
                        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        int cpu = int.Parse(parts[0].AsSpan(3), CultureInfo.InvariantCulture);
                        if (cpu >= shares.Length || parts.Length < 9) continue;
                        long total = 0;
                        for (int k = 1; k < parts.Length; k++) total += long.Parse(parts[k], CultureInfo.InvariantCulture);
                        long steal = long.Parse(parts[8], CultureInfo.InvariantCulture);
                        var (s0, t0) = before[cpu];
                        if (t0 > 0 && total > t0) Volatile.Write(ref shares[cpu], BitConverter.DoubleToInt64Bits((double)(steal - s0) / (total - t0)));
                        before[cpu] = (steal, total);
                    }
                }
                catch (IOException) { return; }
                Thread.Sleep(100);
            }
        }) { Name = "Peak bench steal sampler", IsBackground = true };
        thread.Start();
        return shares;
    }
}
