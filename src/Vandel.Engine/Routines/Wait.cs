using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Vandel.Engine;

/// <summary>
/// What a timed routine waits for, awaited in its <see cref="RoutineTask"/> method: the next frame,
/// scaled seconds, real seconds, or the end of another routine. A value type, so waits never
/// allocate and one stored wait can be awaited by any number of routines at once, each counting its
/// own duration.
/// </summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly long DurationTicks;
    internal readonly Routine Other;

    private Wait(WaitKind kind, long ticks, Routine other)
    {
        Kind = kind;
        DurationTicks = ticks;
        Other = other;
    }

    /// <summary>Resume in the next frame's routine phase. Also what <c>default</c> means.</summary>
    public static Wait NextFrame => default;

    /// <summary>
    /// Scaled seconds: counts the scaled time of the frames after the one it was awaited in. Nothing
    /// counts while the time scale is 0; 0, negative or NaN resumes in the next frame.
    /// </summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Scaled, Ticks.FromSeconds(seconds), default);
    public static Wait Seconds(double seconds) => new(WaitKind.Scaled, Ticks.FromSeconds(seconds), default);

    /// <summary>Real (unscaled) seconds: goes on while the time scale is 0.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.Real, Ticks.FromSeconds(seconds), default);
    public static Wait RealSeconds(double seconds) => new(WaitKind.Real, Ticks.FromSeconds(seconds), default);

    /// <summary>Until another routine ends or is stopped; a finished or empty handle goes on at once.</summary>
    public static Wait For(Routine other) => new(WaitKind.Routine, 0, other);

    /// <summary>The duration in seconds, for the timed kinds.</summary>
    public double DurationSeconds => Ticks.ToSeconds(DurationTicks);

    /// <summary>What <c>await</c> uses; only a <see cref="RoutineTask"/> method can await a wait.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public Awaiter GetAwaiter() => new(this);

    [EditorBrowsable(EditorBrowsableState.Never)]
    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        internal readonly Wait Wait;

        internal Awaiter(Wait wait) => Wait = wait;

        /// <summary>Never done at once: every wait goes through the scheduler, which decides when it resumes.</summary>
        public bool IsCompleted => false;

        public void GetResult() => RoutineTaskBuilder.AtResult();

        // Called only by other builders (a Task method awaiting this): refused, see RoutineTaskBuilder.Refuse.
        public void OnCompleted(Action continuation) => RoutineTaskBuilder.Refuse(continuation);

        public void UnsafeOnCompleted(Action continuation) => RoutineTaskBuilder.Refuse(continuation);
    }

    public override string ToString() => Kind switch
    {
        WaitKind.Scaled => $"Wait.Seconds({DurationSeconds})",
        WaitKind.Real => $"Wait.RealSeconds({DurationSeconds})",
        WaitKind.Routine => "Wait.For(routine)",
        _ => "Wait.NextFrame",
    };
}

internal enum WaitKind : byte
{
    NextFrame,
    Scaled,
    Real,
    Routine,
}
