namespace Vandel.Engine;

/// <summary>
/// Told of every managed allocation the frame loop makes, laid to what made it: a behaviour's hook,
/// a timed routine's step, a tween, a timed player, or else the phase itself. Each report counts only
/// what its source allocated itself (a hook that starts a routine is told what the hook made, the
/// routine's first step included; a signal's listeners count for the hook that raised it). Set one on
/// <see cref="Scene.AllocationProbe"/> to find garbage; without one the frame loop does not measure.
/// </summary>
public interface IAllocationProbe
{
    /// <param name="frame">The frame counter (<see cref="Clock.FrameCount"/>) of the frame being stepped.</param>
    /// <param name="phase">The frame phase: "Input", "FirstFrame", "Frame", "Routine", "Tween", "Player", "EndOfFrame", "Destroy", "Output", "FrameFinished", or the hook's name outside those.</param>
    /// <param name="source">The component, the routine (the pooled state of its <see cref="RoutineTask"/> method, which <see cref="AllocationLog.Describe"/> names after the method), tween target or player; null for the phase's own work.</param>
    /// <param name="bytes">Bytes allocated, more than 0.</param>
    void Allocated(long frame, string phase, object? source, long bytes);
}

/// <summary>Where an allocation measurement began: the thread's allocated bytes and what had been reported by then.</summary>
internal readonly struct ProbeMark(long allocated, long reported)
{
    public readonly long Allocated = allocated;
    public readonly long Reported = reported;
}
