using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Vandel.Engine;

/// <summary>
/// What a timed routine waits for, awaited in its <see cref="RoutineTask"/> method: the next frame,
/// scaled seconds, real seconds, the end of another routine, or until a condition holds. A value
/// type, so waits never allocate and one stored wait can be awaited by any number of routines at
/// once, each counting its own duration.
/// </summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly long DurationTicks;
    internal readonly Routine Other;
    // For Until: how often the condition is asked (a timed kind or the next frame, over DurationTicks), and the condition.
    internal readonly WaitKind Every;
    internal readonly Condition Condition;

    private Wait(WaitKind kind, long ticks, Routine other)
    {
        Kind = kind;
        DurationTicks = ticks;
        Other = other;
    }

    private Wait(Wait every, Condition condition)
    {
        if (every.Kind is not (WaitKind.NextFrame or WaitKind.Scaled or WaitKind.Real))
            throw new ArgumentException("A condition is asked each frame or each time a timed wait ends, not at the end of a routine or another condition.", nameof(every));
        Kind = WaitKind.Until;
        DurationTicks = every.DurationTicks;
        Every = every.Kind;
        Condition = condition;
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

    /// <summary>
    /// Until <paramref name="condition"/> holds, asked each time <paramref name="every"/> ends (each frame
    /// unless given): the first time one <paramref name="every"/> after the await, never in the frame of the
    /// await, and again one <paramref name="every"/> after each time it was false, as a loop of that wait and
    /// the test would. It is asked in the routine's turn of the routine phase, so it sees what the routines
    /// before it did in that phase; a scaled <paramref name="every"/> stands still while the time scale is 0.
    /// A condition that throws throws at the await. Pass a lambda that captures nothing (a <c>static</c>
    /// one), so that making the wait allocates nothing; what it reads can come through the state of
    /// <see cref="Until{T}(T, Func{T, bool}, Wait)"/>.
    /// </summary>
    public static Wait Until(Func<bool> condition, Wait every = default) =>
        new(every, new Condition(null, condition ?? throw new ArgumentNullException(nameof(condition)), Condition.Plain));

    /// <summary>As <see cref="Until(Func{bool}, Wait)"/>, asking <paramref name="condition"/> of <paramref name="state"/>.</summary>
    public static Wait Until<T>(T state, Func<T, bool> condition, Wait every = default) where T : class =>
        new(every, new Condition(state, condition ?? throw new ArgumentNullException(nameof(condition)), Condition.Of<T>.Ask));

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
        WaitKind.Until => Every == WaitKind.NextFrame ? "Wait.Until(condition)" : $"Wait.Until(condition, every {DurationSeconds} s)",
        _ => "Wait.NextFrame",
    };
}

internal enum WaitKind : byte
{
    NextFrame,
    Scaled,
    Real,
    Routine,
    Until,
}

/// <summary>
/// The condition of a <see cref="Wait.Until(Func{bool}, Wait)"/>: a test and what it reads, asked
/// through a thunk made once per type of state, so that neither is wrapped or boxed for the wait.
/// </summary>
internal readonly struct Condition
{
    private readonly object? _state;
    private readonly Delegate? _test;
    private readonly Func<object?, Delegate, bool>? _ask;

    internal Condition(object? state, Delegate test, Func<object?, Delegate, bool> ask)
    {
        _state = state;
        _test = test;
        _ask = ask;
    }

    public bool Holds() => _ask!(_state, _test!);

    internal static readonly Func<object?, Delegate, bool> Plain = static (_, test) => ((Func<bool>)test)();

    internal static class Of<T> where T : class
    {
        internal static readonly Func<object?, Delegate, bool> Ask = static (state, test) => ((Func<T, bool>)test)((T)state!);
    }
}
