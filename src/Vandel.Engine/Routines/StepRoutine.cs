namespace Vandel.Engine;

/// <summary>
/// A timed routine written as numbered steps instead of an iterator, for objects that run the same
/// routine at every life (pooled enemies and effects): a C# iterator is a new object at each start,
/// while this is made once and started again and again without allocating.
///
/// A run calls the step function with 0, 1, 2 and so on. Each call does that step's work and returns
/// the wait before the next step, or null when the routine is over. The scheduler steps it exactly as
/// it steps an iterator (see <see cref="RoutineScheduler"/>): step 0 runs inside
/// <see cref="Behaviour.StartRoutine(StepRoutine)"/>, the waits are the same <see cref="Wait"/>s, and
/// it stops with its owner, by handle or all at once. The step count of a run lives in the
/// scheduler's pooled state, not in this object.
///
/// One run at a time: starting it while a run is going stops that run (its waiters go on, as for any
/// stopped routine) and begins again at step 0. A step that throws is reported and ends its run.
/// </summary>
public sealed class StepRoutine
{
    private readonly Func<int, Wait?> _step;

    // What the allocation report names the routine after: the step function, or a delay's actions.
    private readonly Delegate _origin;

    /// <param name="step">Does step n's work and returns the wait before step n + 1, or null to end.</param>
    public StepRoutine(Func<int, Wait?> step)
        : this(step, step)
    {
    }

    /// <param name="step">As above.</param>
    /// <param name="origin">What allocation reports name the routine after, for a step function that only forwards to it.</param>
    public StepRoutine(Func<int, Wait?> step, Delegate origin)
    {
        ArgumentNullException.ThrowIfNull(origin);
        ArgumentNullException.ThrowIfNull(step);
        _step = step;
        _origin = origin;
    }

    /// <summary>The latest run, for <see cref="Wait.For"/> and <see cref="Behaviour.StopRoutine"/>; empty before the first start.</summary>
    public Routine Current { get; internal set; }

    /// <summary>Whether the latest run is going.</summary>
    public bool IsRunning => Current.IsRunning;

    internal Wait? Step(int index) => _step(index);

    /// <summary>Whose method the steps are, for allocation reports: the type that declares it and its name.</summary>
    internal (Type? Owner, string Method) StepMethod => (_origin.Method.DeclaringType, _origin.Method.Name);

    /// <summary>
    /// The common short routine: <paramref name="first"/> at once, then <paramref name="wait"/>, then
    /// <paramref name="then"/>; either action may be left out.
    /// </summary>
    public static StepRoutine Delay(Action? first, Wait wait, Action? then)
    {
        Func<int, Wait?> step = step =>
        {
            if (step == 0)
            {
                first?.Invoke();
                return wait;
            }
            then?.Invoke();
            return null;
        };
        return new(step, (Delegate?)first ?? (Delegate?)then ?? step);
    }
}
