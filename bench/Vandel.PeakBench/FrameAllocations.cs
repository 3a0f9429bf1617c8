using System.Globalization;
using Vandel.Engine;

/// <summary>
/// With --allocations: what allocated in the measured frames, frame by frame, laid to the hook,
/// routine, tween or player that made it (the scene's <see cref="IAllocationProbe"/>), and what the
/// frame allocated outside the scene's phases (the host's save check and its delivery to the page).
/// The bot's share is left out, as the meter leaves it out. A frame's reports wait in room made
/// ahead until the host has delivered it; only then is it known whether the frame was kept, and
/// what is kept is kept after the frame's own count was read, so the keeping is in no frame's bytes.
/// </summary>
internal sealed class FrameAllocations : IAllocationProbe
{
    private const int RoomPerFrame = 256;

    private readonly (string Phase, object? Source, long Bytes)[] _pending = new (string, object?, long)[RoomPerFrame];
    private int _pendingCount, _overflow;
    private bool _inBotShare;

    private readonly List<Frame> _kept = new();
    // Outside the measured frames, after the scene was built: the way to the peak, the menus between runs.
    private readonly Dictionary<(string Phase, string Source), long> _unmeasured = new();
    private long _unmeasuredBytes;
    private int _unmeasuredFrames;

    /// <summary>A kept frame that allocated: where it stood and what in it made what.</summary>
    private sealed record Frame(string Stretch, PeakMeter.FrameLoad Load, long Bytes, (string Phase, string Source, long Bytes)[] Reports, long Outside, int Overflow);

    /// <summary>The meter's bot share begins (its reading before the bot) and ends (after it).</summary>
    public void BotShare(bool inside) => _inBotShare = inside;

    public void Allocated(long frame, string phase, object? source, long bytes)
    {
        if (_inBotShare) return;
        if (_pendingCount == _pending.Length)
        {
            _overflow++;
            return;
        }
        _pending[_pendingCount++] = (phase, source, bytes);
    }

    /// <summary>
    /// The host delivered a frame that allocated <paramref name="bytes"/> (the bot's left out): kept in
    /// <paramref name="stretch"/>, or null when the frame was not measured.
    /// </summary>
    public void FrameDelivered(string? stretch, in PeakMeter.FrameLoad load, long bytes)
    {
        long reported = 0;
        for (int i = 0; i < _pendingCount; i++) reported += _pending[i].Bytes;
        if (stretch is null)
        {
            if (reported > 0) _unmeasuredFrames++;
            _unmeasuredBytes += reported;
            for (int i = 0; i < _pendingCount; i++)
            {
                var (phase, source, b) = _pending[i];
                var key = (phase, AllocationLog.Describe(source));
                _unmeasured[key] = _unmeasured.GetValueOrDefault(key) + b;
            }
        }
        else if (bytes > 0 || _pendingCount > 0)
        {
            var reports = new (string, string, long)[_pendingCount];
            for (int i = 0; i < _pendingCount; i++) reports[i] = (_pending[i].Phase, AllocationLog.Describe(_pending[i].Source), _pending[i].Bytes);
            _kept.Add(new Frame(stretch, load, bytes, reports, bytes - reported, _overflow));
        }
        Array.Clear(_pending, 0, _pendingCount);
        (_pendingCount, _overflow) = (0, 0);
    }

    /// <summary>Which measured frames allocated and what in them did (at most <paramref name="frames"/> frames one by one), then by source.</summary>
    public void Write(TextWriter o, int frames = 40)
    {
        var c = CultureInfo.InvariantCulture;
        long total = _kept.Sum(f => f.Bytes);
        o.WriteLine(string.Create(c, $"Allocations in the measured frames (--allocations; the bot's left out): {total} B in {_kept.Count} frames{(_kept.Count == 0 ? "." : ":")}"));
        foreach (var f in _kept.Take(frames))
        {
            var l = f.Load;
            var parts = f.Reports.Select(r => $"{r.Bytes} B in {r.Phase}: {r.Source}").ToList();
            if (f.Outside != 0) parts.Add($"{f.Outside} B outside the scene's phases (the host's save check and delivery)");
            if (f.Overflow > 0) parts.Add($"{f.Overflow} more reports past the room for them");
            o.WriteLine(string.Create(c, $"  {f.Stretch} frame {l.Frame} at {l.Time:0.00} s ({l.Enemies} live, {l.Bosses} bosses, {l.Items} items{(l.Happenings() is { Length: > 0 } h ? "; " + h : "")}): {f.Bytes} B: {string.Join("; ", parts)}"));
        }
        if (_kept.Count > frames) o.WriteLine($"  ... and {_kept.Count - frames} more frames.");
        if (_kept.Count > 0)
        {
            o.WriteLine("  By source:");
            var sources = _kept.SelectMany(f => f.Outside == 0 ? f.Reports : [.. f.Reports, ("Host", "outside the scene's phases", f.Outside)]);
            foreach (var g in sources.GroupBy(r => (r.Phase, r.Source)).OrderByDescending(g => g.Sum(r => r.Bytes)))
                o.WriteLine(string.Create(c, $"    {g.Sum(r => r.Bytes)} B in {g.Count()} reports, {g.Key.Phase}: {g.Key.Source}"));
        }
        o.WriteLine(string.Create(c, $"Outside the measured frames, after the scene was built (the way to the peak, the runs' ends, the menus): {_unmeasuredBytes} B in {_unmeasuredFrames} frames{(_unmeasured.Count == 0 ? "." : "; the most:")}"));
        foreach (var (key, bytes) in _unmeasured.OrderByDescending(p => p.Value).Take(12))
            o.WriteLine(string.Create(c, $"    {bytes} B, {key.Phase}: {key.Source}"));
        o.WriteLine("  The probe measures every hook, routine, tween and player of every frame: with --allocations the time figures are not the host's.");
    }
}
