using System.Runtime.CompilerServices;

namespace Vandel.Engine;

/// <summary>
/// Measures what the frame loop allocates for the scene's allocation probe: each measurement is
/// reported less what the measurements nested in it reported, so each source counts its own bytes.
/// </summary>
internal sealed class AllocationMeter
{
    private readonly Clock _clock;
    private long _reported;

    public AllocationMeter(Clock clock) => _clock = clock;

    public IAllocationProbe? Probe { get; set; }

    public ProbeMark Start() =>
        Probe is null ? default : new ProbeMark(GC.GetAllocatedBytesForCurrentThread(), _reported);

    // Inlined down to its test, so that an unmeasured frame pays one read for it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void End(in ProbeMark mark, string phase, object? source)
    {
        if (Probe is { } probe) Report(probe, mark, phase, source);
    }

    private void Report(IAllocationProbe probe, in ProbeMark mark, string phase, object? source)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - mark.Allocated - (_reported - mark.Reported);
        if (bytes <= 0) return;
        // What the probe itself keeps is nobody's garbage: left out of the measurements around this one.
        long before = GC.GetAllocatedBytesForCurrentThread();
        probe.Allocated(_clock.FrameCount, phase, source, bytes);
        _reported += bytes + GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
