using System.Text;

namespace Vandel.Engine;

/// <summary>
/// An <see cref="IAllocationProbe"/> that keeps every report, to tell afterwards which frames
/// allocated, how much, and what did it.
/// </summary>
public sealed class AllocationLog : IAllocationProbe
{
    /// <summary>One report: in which frame and phase, what allocated, and how many bytes.</summary>
    public readonly record struct Entry(long Frame, string Phase, object? Source, long Bytes)
    {
        public override string ToString() => $"{Bytes} B in {Phase}: {Describe(Source)}";
    }

    private readonly List<Entry> _entries = new();

    /// <summary>Reports from frames before this one are not kept (warm-up).</summary>
    public long FromFrame { get; set; }

    public IReadOnlyList<Entry> Entries => _entries;

    public long TotalBytes { get; private set; }

    public void Allocated(long frame, string phase, object? source, long bytes)
    {
        if (frame < FromFrame) return;
        _entries.Add(new Entry(frame, phase, source, bytes));
        TotalBytes += bytes;
    }

    public void Clear()
    {
        _entries.Clear();
        TotalBytes = 0;
    }

    /// <summary>How many distinct frames allocated.</summary>
    public int FrameCount => _entries.Select(e => e.Frame).Distinct().Count();

    /// <summary>A component as its type and object, a routine as the method it runs, anything else as its type.</summary>
    public static string Describe(object? source) => source switch
    {
        null => "the phase itself",
        Component c => $"{c.GetType().Name} on '{c.GameObject.Name}'",
        AsyncRoutine a => ShortTypeName(a.MachineType),
        _ => ShortTypeName(source.GetType()),
    };

    private static string ShortTypeName(Type t)
    {
        // A routine's state machine is a nested type named after its method: Owner+<Method>d__N.
        string name = t.FullName ?? t.Name;
        int dot = name.LastIndexOf('.', name.IndexOf('+') is var plus and >= 0 ? plus : name.Length - 1);
        return dot >= 0 ? name[(dot + 1)..] : name;
    }

    /// <summary>
    /// Frame by frame, what allocated (at most <paramref name="frames"/> frames), then the sources
    /// that allocated most over all frames.
    /// </summary>
    public string Report(int frames = 20, int sources = 25)
    {
        var text = new StringBuilder();
        var byFrame = _entries.GroupBy(e => e.Frame).ToList();
        text.Append($"{TotalBytes} B allocated in {byFrame.Count} frames");
        text.AppendLine(byFrame.Count == 0 ? "." : ":");
        foreach (var f in byFrame.Take(frames))
            text.AppendLine($"  frame {f.Key}: {f.Sum(e => e.Bytes)} B: " + string.Join("; ", f.Select(e => e.ToString())));
        if (byFrame.Count > frames) text.AppendLine($"  ... and {byFrame.Count - frames} more frames.");
        if (byFrame.Count > 0)
        {
            text.AppendLine("By source:");
            foreach (var g in _entries.GroupBy(e => (e.Phase, Describe(e.Source))).OrderByDescending(g => g.Sum(e => e.Bytes)).Take(sources))
                text.AppendLine($"  {g.Sum(e => e.Bytes)} B in {g.Count()} reports, {g.Key.Phase}: {g.Key.Item2}");
        }
        return text.ToString();
    }
}
