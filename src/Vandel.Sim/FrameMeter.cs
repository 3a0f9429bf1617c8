using System.Diagnostics;
using Vandel.Engine;
using Vandel.Sim.Bot;

/// <summary>
/// The bench's measurements of one game, frame by frame: each frame's time (step and encoding,
/// with and without what listens to the frame's end, in wall and in the thread's CPU time), its
/// garbage, the slowest frames, the first frame and the first completion whole, and the phases.
/// Frames before the warm-up's end are only played. Nothing here allocates in a measured frame.
/// </summary>
internal sealed class FrameMeter
{
    private readonly int _warmup;
    private readonly List<double> _times, _ownTimes, _ownCpu;
    private readonly List<(double Ms, long Frame, int Collections)> _slowest = new();
    // What the frame's end was heard at, before what listens after (the bot above all).
    private long _finishedAt, _finishedCpu;
    private int _eventsBefore, _collections, _collectionsAtStart, _gen1AtStart;
    private long _before, _startCpu, _start, _stepEnd, _stepEndCpu, _stepped, _encodeStart;
    private long _allocated, _allocatedEncoding, _measured;
    // The first frame and the first completion, whole: step, what listens to the frame's end (the
    // bot and the game's save among them) and encoding.
    private (double Ms, long Bytes)? _firstFrame;
    private (long Frame, string Challenge, double Ms, long Bytes)? _firstCompletion;

    /// <param name="warmup">Frames played before measuring starts.</param>
    /// <param name="measured">Frames measured at most, which the meter makes room for.</param>
    public FrameMeter(int warmup, int measured)
    {
        _warmup = warmup;
        Phases = new Vandel.Sim.PhaseTimes(measured);
        _times = new List<double>(measured);
        _ownTimes = new List<double>(measured);
        _ownCpu = new List<double>(measured);
    }

    /// <summary>The breakdown by phase, the scene's frame timer.</summary>
    public Vandel.Sim.PhaseTimes Phases { get; }

    /// <summary>Hears each frame end; the first to listen, so that what listens after it can be told apart.</summary>
    public void Listen(Scene scene) =>
        scene.FrameFinished += () =>
        {
            _finishedAt = Stopwatch.GetTimestamp();
            _finishedCpu = ThreadCpu.Nanoseconds();
        };

    // The clock readings stay outside the spans they measure (the thread's CPU clock is a system call).
    public void FrameStarting(long frame, int events)
    {
        _eventsBefore = events;
        _collections = GC.CollectionCount(0);
        if (frame == _warmup) (_collectionsAtStart, _gen1AtStart) = (_collections, GC.CollectionCount(1));
        _before = GC.GetAllocatedBytesForCurrentThread();
        _startCpu = ThreadCpu.Nanoseconds();
        _start = Stopwatch.GetTimestamp();
    }

    public void FrameStepped()
    {
        _stepEnd = Stopwatch.GetTimestamp();
        _stepEndCpu = ThreadCpu.Nanoseconds();
        _stepped = GC.GetAllocatedBytesForCurrentThread();
        _encodeStart = Stopwatch.GetTimestamp();
    }

    public void FrameEncoded(long frame, Scene scene, RunLog log)
    {
        long end = Stopwatch.GetTimestamp();
        long endCpu = ThreadCpu.Nanoseconds();
        long encoding = end - _encodeStart;
        double total = (_stepEnd - _start + encoding) * 1000.0 / Stopwatch.Frequency;
        long own = _finishedAt - _start + encoding;
        long ownCpuNs = _finishedCpu - _startCpu + endCpu - _stepEndCpu;
        long after = GC.GetAllocatedBytesForCurrentThread();

        double wholeMs = ThreadCpu.Available ? (endCpu - _startCpu) / 1e6 : (end - _start) * 1000.0 / Stopwatch.Frequency;
        if (frame == 0) _firstFrame = (wholeMs, after - _before);
        var events = log.Events;
        for (int e = _eventsBefore; e < events.Count && _firstCompletion is null; e++)
            if (events[e].Kind == RunEventKind.Completed)
                _firstCompletion = (scene.Clock.FrameCount, events[e].Challenge.ToString(), wholeMs, after - _before);

        if (frame < _warmup) return;
        _times.Add(total);
        _ownTimes.Add(own * 1000.0 / Stopwatch.Frequency);
        _ownCpu.Add(ownCpuNs / 1e6);
        KeepSlowest(ThreadCpu.Available ? ownCpuNs / 1e6 : own * 1000.0 / Stopwatch.Frequency, scene.Clock.FrameCount,
            GC.CollectionCount(0) - _collections);
        _allocated += after - _before;
        _allocatedEncoding += after - _stepped;
        _measured++;
        Phases.Keep(encoding);
    }

    // The five slowest frames, slowest first.
    private void KeepSlowest(double ms, long frame, int collections)
    {
        if (_slowest.Count == 5 && ms <= _slowest[^1].Ms) return;
        if (_slowest.Count == 5) _slowest.RemoveAt(4);
        int at = _slowest.FindIndex(x => x.Ms < ms);
        _slowest.Insert(at < 0 ? _slowest.Count : at, (ms, frame, collections));
    }

    /// <summary>The measured frames' figures, told on <paramref name="output"/>; null when no frame was measured.</summary>
    public BenchFigures? Write(TextWriter output, SimOptions o, PlayedFrames played)
    {
        if (_times.Count == 0) return null;
        var times = _times;
        var ownTimes = _ownTimes;
        var ownCpu = _ownCpu;
        long frames = played.Frames;
        double dt = played.Dt;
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
        output.WriteLine($"Frame time over {times.Count} frames after {_warmup} warm-up frames{(o.RealTime ? ", paced in real time" : "")} " +
                         $"(step and encoding): {Percentiles(times)}.");
        output.WriteLine($"The same without what listens to the frame's end (the bot, the run log, the game's saves): {Percentiles(ownTimes)}.");
        output.WriteLine($"What listens to the frame's end alone (the bot above all): {Percentiles(botMs)}.");
        if (ThreadCpu.Available)
            output.WriteLine($"The same in the game thread's own CPU time (what other processes take from it left out): {Percentiles(ownCpu)}.");
        if (_firstFrame is { } first)
            output.WriteLine($"Frame 1: {first.Ms:0.00} ms, {first.Bytes / 1024.0:0.#} KB allocated (step, what listens to the frame's end and encoding, in the game thread's " +
                             $"{(ThreadCpu.Available ? "CPU" : "wall")} time); " +
                             (_firstCompletion is { } done
                                 ? $"the first completion ({done.Challenge}, frame {done.Frame}, {done.Frame / (double)o.Fps:0.0} s): {done.Ms:0.00} ms, {done.Bytes / 1024.0:0.#} KB allocated."
                                 : "no completion."));
        Phases.Write(output);
        output.WriteLine("The slowest frames, in the game thread's own time: " +
                         string.Join(", ", _slowest.Select(x => $"frame {x.Frame} ({x.Frame / (double)o.Fps:0.0} s) {x.Ms:0.00} ms{(x.Collections > 0 ? " with a collection" : "")}")) + ".");
        output.WriteLine($"Collections while measuring: {GC.CollectionCount(0) - _collectionsAtStart} of the youngest generation, {GC.CollectionCount(1) - _gen1AtStart} reaching the next " +
                         "(in the whole process: the bot's and the run log's garbage count too).");
        output.WriteLine($"Allocated: {_allocated / (double)_measured:0.#} bytes per frame on average ({_allocated} bytes in {_measured} frames; " +
                         $"{_allocatedEncoding} of them in encoding, which remembers each new string it sends).");
        double wall = played.RunClock.Elapsed.TotalSeconds;
        output.WriteLine($"Played {frames * dt:0.#} s of game time in {wall:0.00} s{(o.RealTime ? "" : $": {frames * dt / wall:0} times real time, the bot included")}.");
        var own = ThreadCpu.Available ? ownCpu : ownTimes;
        double Q(List<double> t, double q) => t[Math.Min(t.Count - 1, (int)Math.Floor(q * (t.Count - 1)))];
        return new BenchFigures(Q(own, 0.5), Q(own, 0.99), own[^1], Q(times, 0.5), Q(times, 0.99), _allocated / (double)_measured, o.RealTime ? 0 : frames * dt / wall);
    }
}

/// <summary>One measured game: the game thread's own time per frame, step and encoding, garbage, speed.</summary>
internal sealed record BenchFigures(double OwnP50, double OwnP99, double OwnMax, double TotalP50, double TotalP99, double AllocatedPerFrame, double TimesRealTime);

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
