using System.Diagnostics;
using System.Globalization;
using Vandel.Engine;

namespace Vandel.Sim;

/// <summary>
/// The bench's breakdown of the game thread's frame by phase: the scene's phases as the engine tells
/// them, then the frame's encoding, each in wall time. Kept only for the frames the bench measures.
/// </summary>
internal sealed class PhaseTimes : IFrameTimer
{
    private static readonly string[] Names = [.. Enum.GetNames<FramePhase>(), "Encoding"];
    public static int Count => Names.Length;

    private readonly long[] _marks = new long[Enum.GetValues<FramePhase>().Length + 1];
    private readonly List<double>[] _kept;
    private readonly List<double> _totals;

    public PhaseTimes(int capacity)
    {
        _kept = new List<double>[Names.Length];
        for (int i = 0; i < _kept.Length; i++) _kept[i] = new List<double>(capacity);
        _totals = new List<double>(capacity);
    }

    public void FrameBegan() => _marks[0] = Stopwatch.GetTimestamp();

    public void PhaseEnded(FramePhase phase) => _marks[(int)phase + 1] = Stopwatch.GetTimestamp();

    /// <summary>Keeps the frame just stepped, with the ticks its encoding took.</summary>
    public void Keep(long encodingTicks)
    {
        double total = 0;
        for (int i = 0; i + 1 < _marks.Length; i++)
        {
            double ms = (_marks[i + 1] - _marks[i]) * 1000.0 / Stopwatch.Frequency;
            _kept[i].Add(ms);
            total += ms;
        }
        double encoding = encodingTicks * 1000.0 / Stopwatch.Frequency;
        _kept[^1].Add(encoding);
        _totals.Add(total + encoding);
    }

    /// <summary>
    /// Each phase's median and 99th percentile, then what each takes on average in the slowest
    /// hundredth of frames (by the sum of the phases), where the p99 is made.
    /// </summary>
    public void Write(TextWriter output)
    {
        int n = _totals.Count;
        if (n == 0) return;
        var order = Enumerable.Range(0, n).OrderByDescending(i => _totals[i]).ToArray();
        int slow = Math.Max(1, n / 100);
        static string Us(double ms) => (ms * 1000).ToString("0.0", CultureInfo.InvariantCulture);
        output.WriteLine("By phase, in microseconds of wall time (p50 / p99 / mean in the slowest 1 % of frames):");
        for (int p = 0; p < Names.Length; p++)
        {
            var sorted = _kept[p].Order().ToList();
            double Q(double q) => sorted[Math.Min(n - 1, (int)Math.Floor(q * (n - 1)))];
            double slowMean = 0;
            for (int i = 0; i < slow; i++) slowMean += _kept[p][order[i]];
            output.WriteLine($"  {Names[p],-10} {Us(Q(0.5)),7} / {Us(Q(0.99)),7} / {Us(slowMean / slow),7}");
        }
    }
}
