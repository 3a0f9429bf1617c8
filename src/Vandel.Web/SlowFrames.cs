using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Vandel.Engine;

namespace Vandel.Web;

/// <summary>What else happened in a frame, to tell a hitch's cause.</summary>
[Flags]
internal enum FrameMarks
{
    None = 0,
    /// <summary>The scene's build, before its first frame (counted as frame 0).</summary>
    Build = 1,
    FirstFrame = 2,
    /// <summary>A finger or a mouse button came down, the first time since the scene was built.</summary>
    FirstPress = 4,
    /// <summary>A finger or a mouse button came down.</summary>
    Press = 8,
    /// <summary>The frame handed a file to the data folder's writer (a save).</summary>
    Saved = 16,
    /// <summary>A collection ran during the frame.</summary>
    Collected = 32,
}

/// <summary>One game-thread frame as measured: its CPU time, split into the step and the delivery to the page.</summary>
internal readonly record struct SlowFrame(long Frame, double GameSeconds, double StepMs, double DeliverMs, long AllocatedBytes, FrameMarks Marks)
{
    public double CpuMs => StepMs + DeliverMs;

    public override string ToString()
    {
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        text.Append(c, $"frame {Frame} at {GameSeconds:0.00} s: {CpuMs:0.00} ms (step {StepMs:0.00}, delivery {DeliverMs:0.00}), {AllocatedBytes / 1024.0:0.#} KB allocated");
        foreach (var (mark, name) in Names)
            if ((Marks & mark) != 0) text.Append(", ").Append(name);
        return text.ToString();
    }

    private static readonly (FrameMarks, string)[] Names =
    [
        (FrameMarks.Build, "the scene's build"), (FrameMarks.FirstFrame, "the first frame"),
        (FrameMarks.FirstPress, "the first press"), (FrameMarks.Press, "a press"),
        (FrameMarks.Saved, "a save"), (FrameMarks.Collected, "a collection"),
    ];
}

/// <summary>
/// The slowest game-thread frames so far (VANDEL_SLOW_FRAMES=N), in CPU time of the game thread, so
/// a hitch can be measured from outside the published host. The game thread only files each frame
/// into a fixed table (no allocation, no I/O); a timer prints the table every few seconds when it
/// has changed, and once more when the host stops.
/// </summary>
internal sealed class SlowFrames : IDisposable
{
    public const string Setting = "VANDEL_SLOW_FRAMES";

    private readonly object _gate = new();
    private readonly SlowFrame[] _slowest;
    private readonly TextWriter _output;
    private readonly Timer? _timer;
    private int _count;
    private long _changes;
    private long _printed;

    public SlowFrames(int keep, TextWriter output, TimeSpan? every = null)
    {
        _slowest = new SlowFrame[Math.Clamp(keep, 1, 1000)];
        _output = output;
        var period = every ?? TimeSpan.FromSeconds(5);
        if (period > TimeSpan.Zero) _timer = new Timer(static s => ((SlowFrames)s!).PrintIfChanged(), this, period, period);
    }

    /// <summary>The table the setting asks for, or null when it is not set (or not a count above 0).</summary>
    public static SlowFrames? FromEnvironment(Func<string, string?> environment, TextWriter output) =>
        int.TryParse(environment(Setting), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? new SlowFrames(n, output)
            : null;

    /// <summary>What files the host's build and frames into this table, told by its game thread.</summary>
    public IFrameObserver Recorder() => new SlowFrameRecorder(this);

    /// <summary>How many frames the table keeps.</summary>
    public int Keep => _slowest.Length;

    /// <summary>Files a frame: kept when it is among the slowest so far. Called on the game thread.</summary>
    public void Record(in SlowFrame frame)
    {
        lock (_gate)
        {
            if (_count == _slowest.Length && frame.CpuMs <= _slowest[_count - 1].CpuMs) return;
            int at = _count < _slowest.Length ? _count++ : _count - 1;
            while (at > 0 && _slowest[at - 1].CpuMs < frame.CpuMs)
            {
                _slowest[at] = _slowest[at - 1];
                at--;
            }
            _slowest[at] = frame;
            _changes++;
        }
    }

    /// <summary>The slowest frames so far, slowest first.</summary>
    public SlowFrame[] Snapshot()
    {
        lock (_gate) return _slowest.AsSpan(0, _count).ToArray();
    }

    /// <summary>Prints the table if a frame joined it since the last print.</summary>
    public void PrintIfChanged()
    {
        SlowFrame[] frames;
        lock (_gate)
        {
            if (_changes == _printed) return;
            _printed = _changes;
            frames = _slowest.AsSpan(0, _count).ToArray();
        }
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"The {frames.Length} slowest game-thread frames so far, in the thread's CPU time:\n");
        foreach (var f in frames) text.Append("  ").Append(f.ToString()).Append('\n');
        try
        {
            _output.Write(text.ToString());
            _output.Flush();
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _timer?.Dispose();
        PrintIfChanged();
    }
}

/// <summary>
/// Watches the host's game thread: told of the scene's build, of each frame's start, of the end of
/// its step and of the end of its delivery to the page, and of the thread stopping. Called on the
/// game thread, in the frame: nothing it does may allocate or wait.
/// </summary>
internal interface IFrameObserver
{
    void BuildStarting();
    void BuildEnded();
    void FrameStarting(Scene scene);
    void FrameStepped();
    void FrameEnded(Scene scene, long allocatedBytes);
    void Stopped();
}

/// <summary>
/// Files the build and every frame into a <see cref="SlowFrames"/> table: each one's CPU time, split
/// at the end of the step, and what else happened in it. The table prints once more when the game
/// thread stops.
/// </summary>
internal sealed class SlowFrameRecorder(SlowFrames table) : IFrameObserver
{
    private long _buildStart, _allocatedBeforeBuild;
    private long _cpuStart, _cpuStepped, _writes;
    private int _collections;
    private FrameMarks _marks = FrameMarks.FirstFrame;
    private bool _pressedYet;
    private int _touchesBefore;

    public void BuildStarting()
    {
        _buildStart = ThreadClock.Nanoseconds();
        _allocatedBeforeBuild = GC.GetAllocatedBytesForCurrentThread();
    }

    public void BuildEnded() =>
        table.Record(new SlowFrame(0, 0, (ThreadClock.Nanoseconds() - _buildStart) / 1e6, 0,
            GC.GetAllocatedBytesForCurrentThread() - _allocatedBeforeBuild, FrameMarks.Build));

    public void FrameStarting(Scene scene)
    {
        _cpuStart = ThreadClock.Nanoseconds();
        _collections = GC.CollectionCount(0);
        _writes = scene.Data.WritesQueued;
    }

    public void FrameStepped() => _cpuStepped = ThreadClock.Nanoseconds();

    public void FrameEnded(Scene scene, long allocatedBytes)
    {
        long cpuEnd = ThreadClock.Nanoseconds();
        var input = scene.Input;
        if (input.TouchCount > _touchesBefore || input.GetMouseButtonDown(0) || input.GetMouseButtonDown(1))
        {
            _marks |= _pressedYet ? FrameMarks.Press : FrameMarks.FirstPress;
            _pressedYet = true;
        }
        _touchesBefore = input.TouchCount;
        if (scene.Data.WritesQueued != _writes) _marks |= FrameMarks.Saved;
        if (GC.CollectionCount(0) != _collections) _marks |= FrameMarks.Collected;
        table.Record(new SlowFrame(scene.Clock.FrameCount, scene.Clock.RealtimeSinceStartup, (_cpuStepped - _cpuStart) / 1e6,
            (cpuEnd - _cpuStepped) / 1e6, allocatedBytes, _marks));
        _marks = FrameMarks.None;
    }

    public void Stopped() => table.Dispose();
}

/// <summary>The CPU time the calling thread has used: the system's thread clock on Linux, else the wall clock.</summary>
internal static class ThreadClock
{
    private const int ThreadCpuTimeClock = 3;

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanos;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool UseThreadClock = OperatingSystem.IsLinux() && ThreadNanoseconds() > 0;

    /// <summary>Whether the figures are the thread's own CPU time (Linux) or wall time.</summary>
    public static bool IsCpuTime => UseThreadClock;

    public static long Nanoseconds() =>
        UseThreadClock ? ThreadNanoseconds() : (long)(System.Diagnostics.Stopwatch.GetTimestamp() * (1e9 / System.Diagnostics.Stopwatch.Frequency));

    private static long ThreadNanoseconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            return ClockGetTime(ThreadCpuTimeClock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanos : 0;
        }
        catch (DllNotFoundException) { return 0; }
        catch (EntryPointNotFoundException) { return 0; }
    }
}
