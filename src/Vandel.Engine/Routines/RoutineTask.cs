using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Vandel.Engine;

/// <summary>
/// A timed routine written as an <c>async</c> method: it reads top to bottom like the steps it
/// follows, awaits <see cref="Wait"/>s and other routines, and makes no garbage once warmed up.
/// <code>
/// private async RoutineTask Flash()
/// {
///     Show();
///     await Wait.Seconds(0.5f);
///     Hide();
///     await Sparkle();          // a step of this routine: it runs in its place and stops with it
/// }
/// ...
/// var flash = StartRoutine(Flash());
/// </code>
/// Calling the method only makes the routine: its body does not run until
/// <see cref="Behaviour.StartRoutine(RoutineTask)"/> starts it, or a routine awaits it, and a routine
/// that is made but never started or awaited never runs. Start each one once; call the method again
/// for another run. The scheduler runs it by the same rules as every routine (see
/// <see cref="RoutineScheduler"/>), and only the engine's waits may be awaited in it: anything else
/// fails the routine. Awaited as it is made, a routine is a part of its awaiter, as a method called
/// there would be: it takes the awaiter's place in the start order, stops with it, and what it throws
/// is thrown at the <c>await</c>. One that should run on by itself is started with
/// <see cref="Behaviour.StartRoutine(RoutineTask)"/>, and its handle awaited with <see cref="Wait.For"/>.
///
/// A stopped routine never resumes, but its <c>finally</c> blocks and <c>using</c> disposals run, in
/// the frame it is stopped: its wait throws a cancellation that unwinds it.
/// </summary>
[AsyncMethodBuilder(typeof(RoutineTaskBuilder))]
public readonly struct RoutineTask
{
    internal readonly AsyncRoutine? Box;
    internal readonly int Version;

    internal RoutineTask(AsyncRoutine box)
    {
        Box = box;
        Version = box.Version;
    }

    /// <summary>Made and neither started nor handed back to the pool yet.</summary>
    internal bool IsFresh => Box is not null && Box.Version == Version && !Box.Started;

    /// <summary>The run this routine became, or an empty handle once it has ended (or for an empty task).</summary>
    internal Routine Run => Box is not null && Box.Version == Version ? Box.Run : default;

    /// <summary>What <c>await</c> uses: inside a routine, starts this one as a part of it if it is not yet started, and waits for its end.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public Awaiter GetAwaiter() => new(this);

    [EditorBrowsable(EditorBrowsableState.Never)]
    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        internal readonly RoutineTask Task;

        internal Awaiter(RoutineTask task) => Task = task;

        /// <summary>An empty task, or one whose routine has ended, is no wait at all.</summary>
        public bool IsCompleted => Task.Box is null || Task.Box.Version != Task.Version;

        public void GetResult() => RoutineTaskBuilder.AtResult();

        // Called only by other builders (a Task method awaiting this): refused, see RoutineTaskBuilder.Refuse.
        public void OnCompleted(Action continuation) => RoutineTaskBuilder.Refuse(continuation);

        public void UnsafeOnCompleted(Action continuation) => RoutineTaskBuilder.Refuse(continuation);
    }
}

/// <summary>
/// The method builder of <see cref="RoutineTask"/> methods, used by the compiler only. It takes the
/// routine's state from a pool of its own state-machine type when the method is called, without
/// running it (the scheduler runs the first step when the routine is started), and records each
/// await for the scheduler instead of queuing a continuation.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public struct RoutineTaskBuilder
{
    private AsyncRoutine? _routine;

    public static RoutineTaskBuilder Create() => default;

    public readonly RoutineTask Task => _routine is null ? default : new RoutineTask(_routine);

    public void Start<TStateMachine>(ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine
    {
        var routine = AsyncRoutine<TStateMachine>.Rent();
        // Set before the copy, so that the machine in the box (a copy, when it is a struct) knows its box too.
        _routine = routine;
        routine.Machine = stateMachine;
    }

    /// <summary>Not needed: the machine already lives in its pooled box.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "The compiler calls it on the builder instance.")]
    public readonly void SetStateMachine(IAsyncStateMachine stateMachine)
    {
    }

    public readonly void SetResult() => _routine!.Completed = true;

    public readonly void SetException(Exception exception) => _routine!.Fault = exception;

    public readonly void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine => Record(ref awaiter);

    public readonly void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine => Record(ref awaiter);

    // The type tests are settled when the method is compiled for each awaiter type, so a wait is
    // read without boxing. Any other awaiter fails the routine: noted rather than thrown, so that no
    // catch in the routine's body can take the refusal for its own and carry on.
    private readonly void Record<TAwaiter>(ref TAwaiter awaiter)
    {
        if (typeof(TAwaiter) == typeof(Wait.Awaiter))
        {
            ref readonly var wait = ref Unsafe.As<TAwaiter, Wait.Awaiter>(ref awaiter).Wait;
            var routine = _routine!;
            routine.PendingKind = wait.Kind;
            routine.PendingTicks = wait.DurationTicks;
            if (wait.Kind == WaitKind.Routine) routine.PendingOther = wait.Other;
            else if (wait.Kind == WaitKind.Until)
            {
                routine.PendingEvery = wait.Every;
                routine.PendingCondition = wait.Condition;
            }
        }
        else if (typeof(TAwaiter) == typeof(RoutineTask.Awaiter))
        {
            _routine!.PendingTask = Unsafe.As<TAwaiter, RoutineTask.Awaiter>(ref awaiter).Task;
            _routine.AwaitsTask = true;
        }
        else
        {
            _routine!.Fault = new InvalidOperationException(
                $"A routine awaits only a Wait or another routine, not {typeof(TAwaiter).FullName}.");
        }
    }

    // Set while a refused continuation runs, until its first act, the awaiter's GetResult, throws.
    [ThreadStatic]
    private static bool t_refused;

    // What the next resumed await on this thread throws: the cancellation that unwinds a stopped
    // routine, or what a routine it awaited threw.
    [ThreadStatic]
    private static Exception? t_throw;

    // Refusals and throws under way on any thread. Every resumed await asks whether it has one; while
    // none is under way anywhere, that is one read of this instead of the thread's own fields.
    private static int s_unusual;

    /// <summary>
    /// Refuses an await of a wait or a routine outside a routine (in a <see cref="System.Threading.Tasks.Task"/>
    /// method, say): the awaiting method goes on at once and fails with the reason. Throwing here instead
    /// would take the process down, since other builders rethrow what a continuation's registration
    /// throws on the thread pool.
    /// </summary>
    internal static void Refuse(Action continuation)
    {
        Interlocked.Increment(ref s_unusual);
        t_refused = true;
        try
        {
            continuation();
        }
        finally
        {
            t_refused = false;
            Interlocked.Decrement(ref s_unusual);
        }
    }

    /// <summary>The next await resumed on this thread (the scheduler's next step) throws <paramref name="exception"/>.</summary>
    internal static void ThrowAtNextResult(Exception exception)
    {
        if (t_throw is null) Interlocked.Increment(ref s_unusual);
        t_throw = exception;
    }

    /// <summary>Forgets a throw the step did not take (its machine never reached an await's result).</summary>
    internal static void ForgetThrow()
    {
        if (t_throw is null) return;
        t_throw = null;
        Interlocked.Decrement(ref s_unusual);
    }

    /// <summary>What an awaiter's result does: nothing, unless the await was refused or has something to throw.</summary>
    internal static void AtResult()
    {
        if (Volatile.Read(ref s_unusual) != 0) Unusual();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Unusual()
    {
        if (t_refused)
        {
            t_refused = false;
            throw new InvalidOperationException("A Wait or a RoutineTask is awaited only inside a RoutineTask method that a behaviour started.");
        }
        if (t_throw is not { } thrown) return;
        ForgetThrow();
        // The stop's cancellation is thrown as it is, its trace the shortest; another keeps the one it was thrown with.
        if (thrown is RoutineStoppedException) throw thrown;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(thrown);
    }
}
