using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Runtime.InteropServices;
using Vandel.Engine;
using Vandel.Web;

/// <summary>
/// What a slow frame is made of: told by the scene where each frame and phase begins and ends, and by
/// the host once the frame was delivered, it keeps every frame's wall and CPU time, each phase's, and
/// what happened meanwhile (collections, methods compiled on the game thread and in the process, the
/// thread's context switches and page faults). A listener of the runtime's own events, on a thread of
/// its own, notes each suspension of the runtime (for a collection or for the tiered compiler's
/// installs) and each method compiled, with its time, so a slow frame can be laid beside them.
/// Nothing here allocates on the game thread: every frame has its room made ahead.
/// </summary>
internal sealed class HitchProbe : IFrameTimer, IDisposable
{
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    public struct Frame
    {
        public long Number;
        public long WallStart, WallEnd;
        public long CpuNs, WallNs;
        public int Gen0, Gen1, Gen2;
        public long JitThread, JitProcess;
        public double JitThreadMs;
        public long Involuntary, Voluntary, MinorFaults, MajorFaults;
        /// <summary>The game's own frame-end listeners, and the bot's after them (which a player's host does not run).</summary>
        public long GameFinishedCpuNs, BotCpuNs;
        public double GameFinishedWallMs, BotWallMs;

        /// <summary>The frame's CPU time less the bot's.</summary>
        public readonly double HostCpuMs => (CpuNs - BotCpuNs) / 1e6;
    }

    private readonly Frame[] _frames;
    private readonly long[] _phaseWall, _phaseCpu;
    private int _count;
    private Frame _now;
    private long _phaseWallMark, _phaseCpuMark;
    private Usage _usageStart;
    private int _gen0, _gen1, _gen2;
    private long _jitThread, _jitProcess;
    private TimeSpan _jitTime;
    private bool _begun;
    private RuntimeEvents? _events;

    public HitchProbe(int frames)
    {
        _frames = new Frame[frames];
        _phaseWall = new long[frames * PhaseCount];
        _phaseCpu = new long[frames * PhaseCount];
        // Its own calls into the system are made once here, so the first frame does not pay for them.
        _ = Usage.Thread();
        _ = Gettid();
        _ = ThreadClock.Nanoseconds();
        _ = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
    }

    /// <summary>The game thread's id as the system knows it, for the runtime's events.</summary>
    public int GameThread { get; private set; }

    public void FrameBegan()
    {
        if (GameThread == 0) GameThread = Gettid();
        _now = default;
        _gen0 = GC.CollectionCount(0);
        _gen1 = GC.CollectionCount(1);
        _gen2 = GC.CollectionCount(2);
        _jitThread = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _jitProcess = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
        _jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        _usageStart = Usage.Thread();
        _now.WallStart = Stopwatch.GetTimestamp();
        _phaseWallMark = _now.WallStart;
        _phaseCpuMark = ThreadClock.Nanoseconds();
        _now.CpuNs = _phaseCpuMark;
        _begun = _count < _frames.Length;
    }

    /// <summary>Heard at the frame's end before the bot's listeners: the game's own are over.</summary>
    public void BeforeBot()
    {
        if (!_begun) return;
        long wall = Stopwatch.GetTimestamp(), cpu = ThreadClock.Nanoseconds();
        _now.GameFinishedCpuNs = cpu - _phaseCpuMark;
        _now.GameFinishedWallMs = (wall - _phaseWallMark) * 1000.0 / Stopwatch.Frequency;
        (_phaseWallMark, _phaseCpuMark) = (wall, cpu);
    }

    /// <summary>Heard at the frame's end after the bot's listeners.</summary>
    public void AfterBot()
    {
        if (!_begun) return;
        long wall = Stopwatch.GetTimestamp(), cpu = ThreadClock.Nanoseconds();
        _now.BotCpuNs = cpu - _phaseCpuMark;
        _now.BotWallMs = (wall - _phaseWallMark) * 1000.0 / Stopwatch.Frequency;
        (_phaseWallMark, _phaseCpuMark) = (wall, cpu);
    }

    public void PhaseEnded(FramePhase phase)
    {
        if (!_begun) return;
        long wall = Stopwatch.GetTimestamp(), cpu = ThreadClock.Nanoseconds();
        int at = _count * PhaseCount + (int)phase;
        _phaseWall[at] = wall - _phaseWallMark;
        _phaseCpu[at] = cpu - _phaseCpuMark;
        (_phaseWallMark, _phaseCpuMark) = (wall, cpu);
    }

    /// <summary>The host delivered the frame: it is kept, with what happened since it began.</summary>
    public void FrameDelivered(Scene scene)
    {
        if (!_begun) return;
        _begun = false;
        long cpu = ThreadClock.Nanoseconds();
        _now.WallEnd = Stopwatch.GetTimestamp();
        var usage = Usage.Thread();
        _now.Number = scene.Clock.FrameCount;
        _now.CpuNs = cpu - _now.CpuNs;
        _now.WallNs = (long)((_now.WallEnd - _now.WallStart) * (1e9 / Stopwatch.Frequency));
        _now.Gen0 = GC.CollectionCount(0) - _gen0;
        _now.Gen1 = GC.CollectionCount(1) - _gen1;
        _now.Gen2 = GC.CollectionCount(2) - _gen2;
        _now.JitThread = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _jitThread;
        _now.JitProcess = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false) - _jitProcess;
        _now.JitThreadMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _jitTime).TotalMilliseconds;
        _now.Involuntary = usage.Involuntary - _usageStart.Involuntary;
        _now.Voluntary = usage.Voluntary - _usageStart.Voluntary;
        _now.MinorFaults = usage.MinorFaults - _usageStart.MinorFaults;
        _now.MajorFaults = usage.MajorFaults - _usageStart.MajorFaults;
        _frames[_count++] = _now;
    }

    /// <summary>
    /// Each kept frame over <paramref name="overMs"/> of CPU or wall time, told in full: its phases, its
    /// CPU against its wall time, and what the runtime and the system did during it; then a summary of
    /// what such frames have in common.
    /// </summary>
    public void Write(TextWriter o, double overMs, Func<long, string?> marks, Func<long, long, string?> machine)
    {
        var c = CultureInfo.InvariantCulture;
        var events = _events?.Snapshot() ?? [];
        var names = Enum.GetNames<FramePhase>();
        double toMs = 1000.0 / Stopwatch.Frequency;
        int shown = 0;
        int waited = 0, botOnly = 0;
        long switches = 0;
        double waitedCpuMax = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var f = ref _frames[i];
            // The first frame is told in full whatever it took: a fresh scene's and a new page's.
            if (f.CpuNs / 1e6 <= overMs && i > 0)
            {
                // Slow on the wall clock only: the thread waited for the machine, not for its own work.
                if (f.WallNs / 1e6 > overMs)
                {
                    waited++;
                    switches += f.Involuntary;
                    waitedCpuMax = Math.Max(waitedCpuMax, f.CpuNs / 1e6);
                }
                continue;
            }
            bool over = f.CpuNs / 1e6 > overMs;
            if (over) shown++;
            if (over && f.HostCpuMs <= overMs) botOnly++;
            o.WriteLine((over ? string.Create(c, $"Over {overMs:0.0} ms: ") : "The first frame, under the mark: ") + string.Create(c, $"frame {f.Number}: CPU {f.CpuNs / 1e6:0.00} ms ({f.HostCpuMs:0.00} without the bot), wall {f.WallNs / 1e6:0.00} ms" +
                $" ({(f.WallNs > 0 ? 100.0 * f.CpuNs / f.WallNs : 0):0} % on the CPU); {marks(f.Number) ?? "no mark"}."));
            var phases = new List<string>();
            for (int p = 0; p < PhaseCount; p++)
            {
                long w = _phaseWall[i * PhaseCount + p], cpu = _phaseCpu[i * PhaseCount + p];
                if (w * toMs >= 0.05 || cpu >= 50_000) phases.Add(string.Create(c, $"{names[p]} {cpu / 1e6:0.00}/{w * toMs:0.00}"));
            }
            long phaseCpu = 0, phaseWall = 0;
            for (int p = 0; p < PhaseCount; p++) (phaseCpu, phaseWall) = (phaseCpu + _phaseCpu[i * PhaseCount + p], phaseWall + _phaseWall[i * PhaseCount + p]);
            phases.Add(string.Create(c, $"the game's frame-end listeners {f.GameFinishedCpuNs / 1e6:0.00}/{f.GameFinishedWallMs:0.00}, the bot's (no player's host runs it) {f.BotCpuNs / 1e6:0.00}/{f.BotWallMs:0.00}"));
            double restCpu = (f.CpuNs - phaseCpu - f.GameFinishedCpuNs - f.BotCpuNs) / 1e6, restWall = f.WallNs / 1e6 - phaseWall * toMs - f.GameFinishedWallMs - f.BotWallMs;
            phases.Add(string.Create(c, $"after the step (save check, delivery) {restCpu:0.00}/{restWall:0.00}"));
            o.WriteLine("    phases, CPU/wall ms (those of 0.05 ms or more): " + string.Join(", ", phases));
            o.WriteLine(string.Create(c, $"    collections gen0/1/2 {f.Gen0}/{f.Gen1}/{f.Gen2}; methods compiled on the game thread {f.JitThread} ({f.JitThreadMs:0.00} ms), in the process {f.JitProcess};" +
                $" context switches involuntary {f.Involuntary}, voluntary {f.Voluntary}; page faults minor {f.MinorFaults}, major {f.MajorFaults}."));
            o.WriteLine("    the machine's fixed work meanwhile: " + (machine(f.WallStart, f.WallEnd) ?? "none ran"));
            // The runtime's events in the frame, and just before it (their times are the event's own).
            long from = f.WallStart - Stopwatch.Frequency / 200, to = f.WallEnd;
            var near = events.Where(e => e.Stamp >= from && e.Stamp <= to).ToList();
            foreach (var e in near.Take(80))
                o.WriteLine(string.Create(c, $"    runtime at {(e.Stamp - f.WallStart) * toMs:+0.00;-0.00} ms: {e.Text}{(e.Thread == GameThread ? " (the game thread)" : "")}"));
            if (near.Count > 80) o.WriteLine($"    ... and {near.Count - 80} more runtime events.");
            if (near.Count == 0 && _events is not null) o.WriteLine("    runtime: no event from 5 ms before the frame to its end.");
        }
        long compiled = 0;
        int compiling = 0, faulting = 0, collecting = 0;
        double compiledMs = 0;
        for (int i = 1; i < _count; i++)
        {
            ref var f = ref _frames[i];
            if (f.JitThread > 0) (compiled, compiledMs, compiling) = (compiled + f.JitThread, compiledMs + f.JitThreadMs, compiling + 1);
            if (f.MajorFaults + f.MinorFaults > 0) faulting++;
            if (f.Gen0 > 0) collecting++;
        }
        o.WriteLine(string.Create(c, $"After the first frame, the game thread compiled {compiled} methods in {compiling} frames ({compiledMs:0.00} ms in all); {faulting} frames had page faults, {collecting} a collection."));
        if (_count > 1)
        {
            // What those were, by the runtime's word: the code a warm-up did not meet.
            long afterFirst = _frames[0].WallEnd;
            foreach (var e in events.Where(e => e.Thread == GameThread && e.Stamp > afterFirst && e.Text.StartsWith("compiling", StringComparison.Ordinal)).Take(40))
            {
                int at = Array.FindIndex(_frames, 0, _count, f => f.WallEnd >= e.Stamp);
                string when = at >= 0 ? string.Create(c, $"in frame {_frames[at].Number}") : "after the last frame (the host stopping)";
                o.WriteLine($"    {when}: {e.Text}");
            }
        }
        o.WriteLine(string.Create(c, $"Frames over {overMs:0.0} ms of the game thread's CPU time: {shown} of {_count} measured, {shown - botOnly} with the bot's share left out."));
        o.WriteLine(string.Create(c, $"Frames over {overMs:0.0} ms of wall time only: {waited}, each under {waitedCpuMax:0.00} ms of CPU time, with {switches} involuntary context switches among them: the thread waited for the machine."));
        o.WriteLine(string.Create(c, $"Frames over {overMs:0.0} ms: runtime events heard {events.Length} ({_events?.Suspensions ?? 0} suspensions of the runtime, {_events?.Compiled ?? 0} methods compiled, after the page came)."));
    }

    /// <summary>The frames after the first whose CPU time, the bot's share left out, is over <paramref name="ms"/>; and the slowest of them all.</summary>
    public (int Over, double SlowestMs, long SlowestFrame) WithoutBot(double ms)
    {
        int over = 0;
        double slowest = 0;
        long at = -1;
        for (int i = 1; i < _count; i++)
        {
            double cpu = _frames[i].HostCpuMs;
            if (cpu > ms) over++;
            if (cpu > slowest) (slowest, at) = (cpu, _frames[i].Number);
        }
        return (over, slowest, at);
    }

    /// <summary>From now on the runtime's events are heard (each compilation costs a little more).</summary>
    public void HearRuntime() => _events ??= new RuntimeEvents();

    public void Dispose() => _events?.Dispose();

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int SysGettid();

    private static int Gettid()
    {
        try { return OperatingSystem.IsLinux() ? SysGettid() : Environment.CurrentManagedThreadId; }
        catch (EntryPointNotFoundException) { return Environment.CurrentManagedThreadId; }
    }

    /// <summary>The calling thread's context switches and page faults (Linux's getrusage for a thread; zeros elsewhere).</summary>
    private readonly struct Usage
    {
        public readonly long Involuntary, Voluntary, MinorFaults, MajorFaults;

        private Usage(in RUsage u) => (Involuntary, Voluntary, MinorFaults, MajorFaults) = (u.NIvCsw, u.NvCsw, u.MinFlt, u.MajFlt);

        public static Usage Thread()
        {
            if (!OperatingSystem.IsLinux()) return default;
            try { return GetRUsage(RUsageThread, out var u) == 0 ? new Usage(u) : default; }
            catch (EntryPointNotFoundException) { return default; }
        }

        private const int RUsageThread = 1;

        [StructLayout(LayoutKind.Sequential)]
        private struct RUsage
        {
            public long UtimeSec, UtimeUsec, StimeSec, StimeUsec;
            public long MaxRss, IxRss, IdRss, IsRss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NvCsw, NIvCsw;
        }

        [DllImport("libc", EntryPoint = "getrusage")]
        private static extern int GetRUsage(int who, out RUsage usage);
    }

    /// <summary>
    /// The runtime's suspensions (a collection's, the tiered compiler's) and compilations, heard on the
    /// listener's own thread and stamped with the event's time on the frame's clock.
    /// </summary>
    private sealed class RuntimeEvents : EventListener
    {
        // The runtime's keywords: collections (with the runtime's suspensions), compilation, tiered compilation.
        private const EventKeywords GcKeyword = (EventKeywords)0x1;
        private const EventKeywords JitKeyword = (EventKeywords)0x10;
        private const EventKeywords TieringKeyword = (EventKeywords)0x1000000000;
        private const EventKeywords LoaderKeyword = (EventKeywords)0x8;
        private const EventKeywords TypeLoadKeyword = (EventKeywords)0x8000000000;
        // Each method whose ahead-of-time code is first looked up (its first call).
        private const EventKeywords CompilationDiagnosticKeyword = (EventKeywords)0x2000000000;

        public readonly record struct Heard(long Stamp, int Thread, string Text);

        private readonly List<Heard> _heard = new();
        private readonly Dictionary<int, long> _suspendedAt = new();
        private readonly long _stampAtUtc = Stopwatch.GetTimestamp();
        private readonly DateTime _utcAtStamp = DateTime.UtcNow;
        public int Suspensions, Compiled;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, GcKeyword | JitKeyword | TieringKeyword | LoaderKeyword | TypeLoadKeyword | CompilationDiagnosticKeyword);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            string? text = e.EventName switch
            {
                "GCSuspendEEBegin_V1" => null,
                "GCRestartEEEnd_V1" or "GCRestartEEEnd" => null,
                "GCStart_V2" or "GCStart_V1" => $"collection {Get(e, "Count")} of gen {Get(e, "Depth")} starts (reason {Get(e, "Reason")})",
                "GCEnd_V1" => $"collection {Get(e, "Count")} ends",
                "MethodJittingStarted_V1" => $"compiling {Get(e, "MethodNamespace")}.{Get(e, "MethodName")}",
                "TieredCompilationBackgroundJitStart" => $"tiered compiler's background work starts ({Get(e, "PendingMethodCount")} pending)",
                "TieredCompilationBackgroundJitStop" => $"tiered compiler's background work stops ({Get(e, "JittedMethodCount")} compiled)",
                "TypeLoadStop" => $"type loaded: {Get(e, "TypeName")}",
                "R2RGetEntryPoint" => $"first call of ahead-of-time code: {Get(e, "MethodNamespace")}.{Get(e, "MethodName")}",
                "AssemblyLoadStart" or "ModuleLoad_V2" => $"{e.EventName}: {Get(e, "AssemblyName") ?? Get(e, "ModuleILPath")}",
                "TieredCompilationPause" => "tiered compiler pauses (new tier-0 activity)",
                "TieredCompilationResume" => $"tiered compiler resumes ({Get(e, "NewMethodCount")} new methods)",
                _ => null,
            };
            long stamp = Stamp(e.TimeStamp);
            lock (_heard)
            {
                if (e.EventName == "GCSuspendEEBegin_V1")
                {
                    _suspendedAt[(int)e.OSThreadId] = stamp;
                    _heard.Add(new Heard(stamp, (int)e.OSThreadId, $"the runtime is suspended (reason {Get(e, "Reason")}: {Reason(Get(e, "Reason"))})"));
                    Suspensions++;
                    return;
                }
                if (e.EventName is "GCRestartEEEnd_V1" or "GCRestartEEEnd")
                {
                    string held = _suspendedAt.Remove((int)e.OSThreadId, out long at)
                        ? string.Create(CultureInfo.InvariantCulture, $" after {(stamp - at) * 1000.0 / Stopwatch.Frequency:0.000} ms")
                        : "";
                    _heard.Add(new Heard(stamp, (int)e.OSThreadId, "the runtime goes on" + held));
                    return;
                }
                if (text is null) return;
                if (e.EventName == "MethodJittingStarted_V1") Compiled++;
                _heard.Add(new Heard(stamp, (int)e.OSThreadId, text));
            }
        }

        private static string Reason(object? reason) => Convert.ToInt32(reason, CultureInfo.InvariantCulture) switch
        {
            0 => "other: the tiered compiler's installs and the like",
            1 => "a collection",
            6 => "a collection's preparation",
            9 => "a recompilation",
            _ => "other",
        };

        private long Stamp(DateTime utc) => _stampAtUtc + (long)((utc - _utcAtStamp).TotalSeconds * Stopwatch.Frequency);

        private static object? Get(EventWrittenEventArgs e, string name)
        {
            int i = e.PayloadNames?.IndexOf(name) ?? -1;
            return i >= 0 && e.Payload is { } p ? p[i] : null;
        }

        public Heard[] Snapshot()
        {
            lock (_heard) return [.. _heard.OrderBy(h => h.Stamp)];
        }
    }
}
