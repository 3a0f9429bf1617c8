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
    // For a condition: how often it is asked (over PendingTicks) and the condition.
    public WaitKind PendingEvery;
    public Condition PendingCondition;
    public RoutineTask PendingTask;
    /// <summary>The latest step awaited <see cref="PendingTask"/> rather than a wait.</summary>
    public bool AwaitsTask;
    public bool Completed;
    public Exception? Fault;

    /// <summary>Whether the condition its latest step awaited holds; what asking it threw comes out as <paramref name="thrown"/>, and counts as holding.</summary>
    public bool ConditionHolds(out Exception? thrown)
    {
        thrown = null;
        try
        {
            return PendingCondition.Holds();
        }
        catch (Exception e)
        {
            thrown = e;
            return true;
        }
    }

    /// <summary>Runs the routine to its next await or its end.</summary>
    public abstract void MoveNext();

    /// <summary>The compiler-made type, named after the routine's method, for allocation reports.</summary>
    public abstract Type MachineType { get; }

    /// <summary>Whether the await the routine waits at has cleanup around it to run when it is stopped (see <see cref="RoutineCleanup"/>).</summary>
    public abstract bool WaitsInsideCleanup();

    /// <summary>Hands the box back to its pool, letting go of the machine without resuming it.</summary>
    public void Release()
    {
        Version++;
        Started = false;
        Run = default;
        PendingKind = default;
        PendingTicks = 0;
        PendingOther = default;
        PendingEvery = default;
        PendingCondition = default;
        PendingTask = default;
        AwaitsTask = false;
        Completed = false;
        Fault = null;
        Recycle();
    }

    protected abstract void Recycle();
}

/// <summary>
/// The box for one state-machine type, that is, for one routine method. The pool is per thread: the
/// compiler's builder takes a box when the method is called, before any scene has the routine, so
/// the thread is the only context there is. A thread touches only its own pool, so scenes stepped on
/// different threads at once share nothing and nothing needs a lock; a scene that moves between
/// threads only moves boxes between pools. A pool fills itself (<see cref="RoutinePools"/>): a scene
/// built on a thread fills that thread's pool with a margin over as many as any thread has needed at
/// once, so play finds them made; a frame that runs more at once than ever takes from the margin, and
/// the pool makes it again between frames (<see cref="Scene.GrowPools"/>). It makes a box in
/// play only when it has none to lend.
/// </summary>
internal sealed class AsyncRoutine<TStateMachine> : AsyncRoutine
    where TStateMachine : IAsyncStateMachine
{
    [ThreadStatic]
    private static ThreadPool? t_pool;

    // The method's awaits that have cleanup around them, and how to read which one the machine waits at.
    private static readonly (bool[]? Guarded, ReadState? StateOf) Cleanup = RoutineCleanup.Read<ReadState>(typeof(TStateMachine));

    /// <summary>This method's entry in what the process has seen of its routines.</summary>
    internal static readonly RoutinePools.Method Pool = new Kind();

    private delegate int ReadState(ref TStateMachine machine);

    public TStateMachine Machine = default!;

    public static AsyncRoutine<TStateMachine> Rent()
    {
        var pool = t_pool ?? NewPool();
        if (++pool.Out - pool.Base > pool.High) Rose(pool);
        return pool.Boxes.Count > 0 ? pool.Boxes.Pop() : Make();
    }

    // More of this routine at once than since the latest fill: told to what the process has seen, and
    // when that leaves the pool short of its margin, the pool is listed to be grown between frames.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Rose(ThreadPool pool)
    {
        pool.High = pool.Out - pool.Base;
        Pool.Saw(pool.High);
        // The box being taken is still among the spare ones.
        bool shortOfMargin = pool.Boxes.Count + pool.High - 1 < RoutinePools.WithMargin(Pool.Need);
        if (shortOfMargin && !pool.Listed) pool.Listed = RoutinePools.ListToGrow(Pool);
    }

    // The pool is dry: more of this routine at once on this thread than even its margin held.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static AsyncRoutine<TStateMachine> Make() => new();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ThreadPool NewPool() => t_pool = new ThreadPool();

    // A constrained call on the field: a struct machine steps in place, never boxed.
    public override void MoveNext() => Machine.MoveNext();

    public override Type MachineType => typeof(TStateMachine);

    public override bool WaitsInsideCleanup()
    {
        var (guarded, stateOf) = Cleanup;
        if (guarded is null) return false;
        if (stateOf is null) return true;
        int state = stateOf(ref Machine);
        return (uint)state < (uint)guarded.Length && guarded[state];
    }

    protected override void Recycle()
    {
        // Lets go of what the body held (its behaviour, its locals).
        Machine = default!;
        var pool = t_pool ?? NewPool();
        pool.Out--;
        // A pool keeps what has been needed: one more (come from another thread's pool) is let go.
        if (pool.Boxes.Count < RoutinePools.WithMargin(Pool.Need)) pool.Boxes.Push(this);
    }

    /// <summary>
    /// One thread's boxes of the method, and how many of them are out: counted from the latest fill,
    /// so that boxes a dropped scene never handed back do not count as needed by the scenes after it;
    /// the most out at once since then; and whether it waits to be grown between frames.
    /// </summary>
    private sealed class ThreadPool
    {
        public readonly Stack<AsyncRoutine<TStateMachine>> Boxes = new();
        public int Out, Base, High;
        public bool Listed;

        /// <summary>
        /// Makes spare boxes until <paramref name="spare"/> are held, with room for as many as the
        /// method's need with its margin, so the boxes out now, handed back, grow nothing.
        /// </summary>
        public void MakeSpare(int spare)
        {
            Boxes.EnsureCapacity(Math.Max(spare, RoutinePools.WithMargin(Pool.Need)));
            while (Boxes.Count < spare) Boxes.Push(new AsyncRoutine<TStateMachine>());
        }
    }

    private sealed class Kind : RoutinePools.Method
    {
        public Kind()
            : base(typeof(TStateMachine))
        {
        }

        public override void Fill(int count)
        {
            var pool = t_pool ?? NewPool();
            pool.Base = pool.Out;
            pool.High = 0;
            pool.MakeSpare(count);
        }

        public override void Grow()
        {
            // Only a pool this thread has: one it never made has nothing out and is filled with the next scene.
            if (t_pool is not { } pool) return;
            pool.Listed = false;
            pool.MakeSpare(RoutinePools.WithMargin(Need) - Math.Max(0, pool.Out - pool.Base));
        }
    }
}
