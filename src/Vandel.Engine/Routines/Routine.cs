namespace Vandel.Engine;

/// <summary>
/// A handle to a timed routine. Handles stay safe after the routine ends: the state behind them is
/// pooled and versioned, so a stale handle simply reads as not running.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    internal readonly RoutineState? State;
    internal readonly int Version;

    internal Routine(RoutineState state)
    {
        State = state;
        Version = state.Version;
    }

    /// <summary>An empty handle, as for a routine that never started.</summary>
    public static Routine None => default;

    /// <summary>
    /// True while the routine has not finished and was not stopped. A routine stopped during its own
    /// step reads as stopped at once, though that step runs on to its next wait.
    /// </summary>
    public bool IsRunning => State is not null && State.Version == Version && State.Running && !State.StopRequested;

    public bool Equals(Routine other) => State == other.State && Version == other.Version;
    public override bool Equals(object? obj) => obj is Routine r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(State, Version);
    public static bool operator ==(Routine a, Routine b) => a.Equals(b);
    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);
}

internal sealed class RoutineState
{
    public int Version;
    public bool Running;
    public Component? Owner;
    /// <summary>The routine's <see cref="RoutineTask"/> method: its pooled state machine.</summary>
    public AsyncRoutine? Async;
    public WaitKind Kind;
    /// <summary>Its place in the scheduler's start order, where its due time is kept beside it.</summary>
    public int Slot;
    public Routine Awaited;
    /// <summary>The awaited routine is a part of this one (a routine task it awaited as it was made): it stops with it.</summary>
    public bool AwaitsPart;
    /// <summary>The routine this one is a part of, which awaits it (that run of it): what this one throws is thrown there.</summary>
    public RoutineState? PartOf;
    public int PartOfVersion;
    /// <summary>What this routine's await throws when it next resumes: what a part of it threw.</summary>
    public Exception? Thrown;
    public bool InStep;
    public bool StopRequested;
    /// <summary>Routines waiting for this one to end, in the order they began waiting.</summary>
    /// <remarks>Made with room for a few, so that a pooled state's first waiter grows nothing in play.</remarks>
    public readonly List<RoutineState> Waiters = new(4);
}
