using System.Runtime.CompilerServices;

namespace Vandel.Engine;

/// <summary>
/// The pooled state of a <see cref="RoutineTask"/> routine: its compiler-made state machine and
/// what its latest step awaited. Versioned like <see cref="RoutineState"/>, so a task kept after its
/// routine ended reads as ended, whatever run the box serves next.
/// </summary>
internal abstract class AsyncRoutine
{
    public int Version;
    public bool Started;
    /// <summary>The run's handle, once started.</summary>
    public Routine Run;
    // What the latest step awaited, when a wait: its kind and length, and for a routine's end which
    // routine. Kept apart rather than as one Wait, so that recording a timed wait (by far the most
    // common) stores no reference, which would cost a write barrier at every await.
    public WaitKind PendingKind;
    public long PendingTicks;
    public Routine PendingOther;
    public RoutineTask PendingTask;
    /// <summary>The latest step awaited <see cref="PendingTask"/> rather than a wait.</summary>
    public bool AwaitsTask;
    public bool Completed;
    public Exception? Fault;
    /// <summary>Marked by <see cref="RoutineTask.Inline"/>: awaited, it runs as a part of its awaiter.</summary>
    public bool Inline;

    /// <summary>Runs the routine to its next await or its end.</summary>
    public abstract void MoveNext();

    /// <summary>The compiler-made type, named after the routine's method, for allocation reports.</summary>
    public abstract Type MachineType { get; }

    /// <summary>
    /// Drops the machine without resuming it (its <c>finally</c> blocks do not run) and hands the box
    /// back to its pool.
    /// </summary>
    public void Release()
    {
        Version++;
        Started = false;
        Run = default;
        PendingKind = default;
        PendingTicks = 0;
        PendingOther = default;
        PendingTask = default;
        AwaitsTask = false;
        Completed = false;
        Fault = null;
        Inline = false;
        Recycle();
    }

    protected abstract void Recycle();
}

/// <summary>
/// The box for one state-machine type, that is, for one routine method. The pool is per thread: the
/// compiler's builder takes a box when the method is called, before any scene has the routine, so
/// the thread is the only context there is. A thread touches only its own pool, so scenes stepped on
/// different threads at once share nothing and nothing needs a lock; a scene that moves between
/// threads only moves boxes between pools.
/// </summary>
internal sealed class AsyncRoutine<TStateMachine> : AsyncRoutine
    where TStateMachine : IAsyncStateMachine
{
    [ThreadStatic]
    private static Stack<AsyncRoutine<TStateMachine>>? t_pool;

    public TStateMachine Machine = default!;

    public static AsyncRoutine<TStateMachine> Rent() =>
        t_pool is { Count: > 0 } pool ? pool.Pop() : new AsyncRoutine<TStateMachine>();

    // A constrained call on the field: a struct machine steps in place, never boxed.
    public override void MoveNext() => Machine.MoveNext();

    public override Type MachineType => typeof(TStateMachine);

    protected override void Recycle()
    {
        // Lets go of what the body held (its behaviour, its locals).
        Machine = default!;
        (t_pool ??= new Stack<AsyncRoutine<TStateMachine>>()).Push(this);
    }
}
