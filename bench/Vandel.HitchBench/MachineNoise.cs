using System.Diagnostics;
using System.Globalization;
using Vandel.Web;

/// <summary>
/// The machine's own noise beside the game: a thread of its own does the same fixed piece of work
/// sixty times a second while the game plays, measured as the game thread is (its CPU time and its
/// wall time). The work never changes, so a piece that takes much more CPU time than the others was
/// slowed by the machine (a neighbour on the same core, the host taking the virtual processor away),
/// not by anything the game did: a game frame slow in CPU time with nothing of its own to show for
/// it is laid beside these.
/// </summary>
internal sealed class MachineNoise : IDisposable
{
    private readonly Thread _thread;
    private readonly double[] _cpuMs = new double[100_000];
    private readonly double[] _wallMs = new double[100_000];
    private readonly long[] _startStamp = new long[100_000];
    private int _count;
    private volatile bool _stop;
    private ulong _sink;

    public MachineNoise()
    {
        _thread = new Thread(Run) { Name = "Machine noise", IsBackground = true };
        _thread.Start();
    }

    private void Run()
    {
        var pace = Stopwatch.StartNew();
        long next = 0;
        long beat = Stopwatch.Frequency / 60;
        while (!_stop && _count < _cpuMs.Length)
        {
            long wait = next - pace.ElapsedTicks;
            if (wait > 0) Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            next += beat;
            long cpu = ThreadClock.Nanoseconds(), wall = Stopwatch.GetTimestamp();
            _startStamp[_count] = wall;
            _sink += Work();
            _cpuMs[_count] = (ThreadClock.Nanoseconds() - cpu) / 1e6;
            _wallMs[_count] = (Stopwatch.GetTimestamp() - wall) * 1000.0 / Stopwatch.Frequency;
            _count++;
        }
    }

    // About a third of a millisecond on a quiet core: the size of a game frame at the peak.
    private static ulong Work()
    {
        ulong x = 0x9E3779B97F4A7C15;
        for (int i = 0; i < 400_000; i++)
        {
            x ^= x << 13;
            x ^= x >> 7;
            x ^= x << 17;
        }
        return x;
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }

    /// <summary>The pieces that ran between two stamps of the frame's clock, each as its CPU time against the median's; null when none did.</summary>
    public string? During(long from, long to)
    {
        int n = Volatile.Read(ref _count);
        if (n == 0) return null;
        var sorted = _cpuMs.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        double median = sorted[n / 2];
        var parts = new List<string>();
        for (int i = 0; i < n; i++)
        {
            long end = _startStamp[i] + (long)(_wallMs[i] * Stopwatch.Frequency / 1000);
            if (end >= from && _startStamp[i] <= to)
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"{_cpuMs[i]:0.00} ms of CPU ({_cpuMs[i] / median:0.0} times the median), {_wallMs[i]:0.00} of wall"));
        }
        return parts.Count == 0 ? null : string.Join("; ", parts);
    }

    /// <summary>The pieces' CPU and wall time, and how many went over <paramref name="overMs"/>.</summary>
    public void Write(TextWriter o, double overMs)
    {
        if (_count == 0) return;
        var cpu = _cpuMs.AsSpan(0, _count).ToArray();
        var wall = _wallMs.AsSpan(0, _count).ToArray();
        Array.Sort(cpu);
        Array.Sort(wall);
        double Q(double[] s, double q) => s[Math.Min(s.Length - 1, (int)(q * (s.Length - 1)))];
        int overCpu = _cpuMs.AsSpan(0, _count).ToArray().Count(v => v > overMs);
        int twice = _cpuMs.AsSpan(0, _count).ToArray().Count(v => v > 2 * Q(cpu, 0.5));
        var c = CultureInfo.InvariantCulture;
        o.WriteLine(string.Create(c, $"The machine's noise: {_count} pieces of the same fixed work on a thread of their own, 60 a second beside the game: CPU p50 {Q(cpu, 0.5):0.000} ms, p99 {Q(cpu, 0.99):0.000}, max {cpu[^1]:0.00};" +
            $" wall p50 {Q(wall, 0.5):0.000}, p99 {Q(wall, 0.99):0.000}, max {wall[^1]:0.00}; {twice} took over twice the median's CPU time, {overCpu} over {overMs:0.0} ms of CPU time."));
    }
}
