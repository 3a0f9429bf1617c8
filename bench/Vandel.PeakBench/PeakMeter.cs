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
    private int _enemies, _bosses, _items;
    private EnemyRoster? _roster;

    /// <summary>Where kept frames go; null between stretches.</summary>
    public Stretch? Keeping { get; set; }

    public void FrameBegan()
    {
        _allocBegin = GC.GetAllocatedBytesForCurrentThread();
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
        if (Keeping is null) return;
        _roster ??= new EnemyRoster(scene);
        _roster.Update();
        int enemies = 0, bosses = 0;
        var list = _roster.Enemies;
        for (int i = 0; i < list.Count; i++) if (EnemyRoster.IsLive(list[i])) enemies++;
        var b = _roster.Bosses;
        for (int i = 0; i < b.Count; i++) if (EnemyRoster.IsLive(b[i])) bosses++;
        (_enemies, _bosses, _items) = (enemies, bosses, scene.Output.Items.Count);
    }

    /// <summary>Hears the frame's end after the bot.</summary>
    public void AfterBot()
    {
        _allocB = GC.GetAllocatedBytesForCurrentThread();
        _cpuB = ThreadCpu.Nanoseconds();
        _wallB = Stopwatch.GetTimestamp();
    }

    /// <summary>The host delivered the frame to the page: the frame is kept when a stretch runs.</summary>
    public void FrameDelivered()
    {
        long wallEnd = Stopwatch.GetTimestamp();
        long cpuEnd = ThreadCpu.Nanoseconds();
        long allocEnd = GC.GetAllocatedBytesForCurrentThread();
        if (Keeping is not { } s || s.Full) return;
        double ms = 1000.0 / Stopwatch.Frequency;
        double wall = (wallEnd - _wallBegin - (_wallB - _wallA)) * ms;
        double cpu = (cpuEnd - _cpuBegin - (_cpuB - _cpuA)) / 1e6;
        long allocated = allocEnd - _allocBegin - (_allocB - _allocA);
        int n = _marks.Length;
        for (int p = 0; p + 1 < n; p++) s.Phases[p].Add((_marks[p + 1] - _marks[p]) * ms);
        // From the bot's end: the step's return, the host's save check and the frame's encoding for the page.
        s.Phases[^1].Add((wallEnd - _wallB) * ms);
        s.Add(wall, cpu, (_cpuB - _cpuA) / 1e6, allocated, _enemies, _bosses, _items);
    }

    /// <summary>One measured stretch of frames.</summary>
    public sealed class Stretch(string name, int frames)
    {
        public string Name { get; } = name;
        public int Capacity { get; } = frames;
        public readonly List<double> Wall = new(frames), Cpu = new(frames), BotCpu = new(frames);
        public readonly List<long> Allocated = new(frames);
        public readonly List<int> Enemies = new(frames), Bosses = new(frames), Items = new(frames);
        public readonly List<double>[] Phases = MakePhases(frames);
        private int _collectionsAtStart = -1;

        public int Count => Wall.Count;
        public bool Full => Count >= Capacity;

        /// <summary>Young-generation collections in the whole process while the stretch ran.</summary>
        public int Collections { get; private set; }

        private static List<double>[] MakePhases(int frames)
        {
            var p = new List<double>[PhaseNames.Length];
            for (int i = 0; i < p.Length; i++) p[i] = new List<double>(frames);
            return p;
        }

        public void Add(double wall, double cpu, double botCpu, long allocated, int enemies, int bosses, int items)
        {
            if (_collectionsAtStart < 0) _collectionsAtStart = GC.CollectionCount(0);
            Wall.Add(wall);
            Cpu.Add(cpu);
            BotCpu.Add(botCpu);
            Allocated.Add(allocated);
            Enemies.Add(enemies);
            Bosses.Add(bosses);
            Items.Add(items);
            Collections = GC.CollectionCount(0) - _collectionsAtStart;
        }

        private static double Q(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(q * (sorted.Count - 1)))];

        private static (double P50, double P99, double Max) Spread(List<double> values)
        {
            var s = values.Order().ToList();
            return (Q(s, 0.5), Q(s, 0.99), s[^1]);
        }

        private static (int Min, int Median, int Max) Load(List<int> values)
        {
            var s = values.Order().ToList();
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

        /// <summary>The stretch told in words, then its figures as `name = value` lines (prefixed with the stretch's name).</summary>
        public void Write(TextWriter o, bool perEnemySlope)
        {
            var c = CultureInfo.InvariantCulture;
            if (Count == 0)
            {
                o.WriteLine($"{Name}: no frame measured.");
                return;
            }
            var (e, b, it) = (Load(Enemies), Load(Bosses), Load(Items));
            var (w, cpu, bot) = (Spread(Wall), Spread(Cpu), Spread(BotCpu));
            double bytes = Allocated.Average();
            o.WriteLine(string.Create(c, $"{Name}: {Count} frames ({Count / 60.0:0.#} s) paced at 60 a second by the host's own loop."));
            o.WriteLine(string.Create(c, $"  Load (min / median / max): live enemies {e.Min} / {e.Median} / {e.Max}; bosses {b.Min} / {b.Median} / {b.Max}; draw items {it.Min} / {it.Median} / {it.Max}."));
            o.WriteLine(string.Create(c, $"  The game thread's frame (step, save check, delivery; the bot left out): wall p50 {w.P50:0.000} ms, p99 {w.P99:0.000} ms, max {w.Max:0.00} ms;"));
            o.WriteLine(string.Create(c, $"    CPU p50 {cpu.P50:0.000} ms, p99 {cpu.P99:0.000} ms, max {cpu.Max:0.00} ms. The bot, left out: CPU p50 {bot.P50:0.000} ms."));
            o.WriteLine(string.Create(c, $"  Allocated: {bytes:0.#} bytes a frame on average ({Allocated.Sum()} in all, the bot's left out); {Collections} collections in the process meanwhile."));
            double total = 0;
            var means = new double[Phases.Length];
            for (int p = 0; p < Phases.Length; p++) total += means[p] = Phases[p].Average();
            o.WriteLine("  By phase, wall time: share of the frame's mean / p50 / p99 in microseconds:");
            for (int p = 0; p < Phases.Length; p++)
            {
                var s = Phases[p].Order().ToList();
                o.WriteLine(string.Create(c, $"    {PhaseNames[p],-10} {100 * means[p] / total,5:0.0} % {Q(s, 0.5) * 1000,8:0.0} {Q(s, 0.99) * 1000,8:0.0}"));
            }
            double slope = perEnemySlope ? CpuPerEnemyUs() : double.NaN;
            if (perEnemySlope)
                o.WriteLine(string.Create(c, $"  CPU time a live enemy, the slope over the stretch's frames: {slope:0.00} µs a frame."));
            string k = Name.ToLowerInvariant().Replace(' ', '-');
            void F(string name, double value, string format) => o.WriteLine(string.Create(c, $"= {k}.{name} {value.ToString(format, c)}"));
            F("enemies-median", e.Median, "0");
            F("items-median", it.Median, "0");
            F("wall-p50-ms", w.P50, "0.000");
            F("wall-p99-ms", w.P99, "0.000");
            F("wall-max-ms", w.Max, "0.00");
            F("cpu-p50-ms", cpu.P50, "0.000");
            F("cpu-p99-ms", cpu.P99, "0.000");
            F("cpu-max-ms", cpu.Max, "0.00");
            F("bytes-per-frame", bytes, "0.0");
            for (int p = 0; p < Phases.Length; p++) F("share-" + PhaseNames[p].ToLowerInvariant(), 100 * means[p] / total, "0.0");
            if (perEnemySlope) F("us-per-enemy-slope", slope, "0.00");
        }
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
