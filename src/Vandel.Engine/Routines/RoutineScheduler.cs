namespace Vandel.Engine;

/// <summary>
/// Runs the scene's timed routines, written as <see cref="RoutineTask"/> methods, in the frame's routine
/// phase (see <see cref="Scene"/>): after the per-frame hooks (<see cref="Component.OnFrame"/>) and before
/// the tweens (<see cref="TweenRunner"/>). A routine method reads top to bottom like the steps it follows
/// and awaits the engine's waits (<c>await Wait.Seconds(t)</c>, <c>await Wait.RealSeconds(t)</c>,
/// <c>await Wait.NextFrame</c>, <c>await Wait.For(handle)</c>) or another routine (<c>await Sparkle()</c>);
/// it is started with <see cref="Behaviour.StartRoutine(RoutineTask)"/>. Rules (the engine tests pin each one):
/// <list type="bullet">
/// <item>calling the method only makes the routine; its body runs from the top when it is started, at once,
/// inside <see cref="Behaviour.StartRoutine(RoutineTask)"/>, up to its first wait. A routine made and never
/// started or awaited never runs (its state is left to the garbage collector), and a task starts once;</item>
/// <item>waits count the time of the frames after the frame they were awaited in, in ticks, and resume in the
/// first routine phase whose count reaches the duration;</item>
/// <item>routines resume in start order, at most once a frame, except to continue right after a routine
/// they awaited ended in the same phase;</item>
/// <item>a routine stopped while its own step runs finishes that step and then ends;</item>
/// <item>a stopped routine counts as ended for its waiters; stopping a waiter leaves what it awaits running
/// (but for a part of it, below);</item>
/// <item>a waiter whose routine ended during the routine phase resumes in that phase, once the step that
/// ended it has returned (never in the middle of another routine's step); one whose routine ended
/// elsewhere in the frame resumes in that frame's routine phase, or the next one if it has passed;</item>
/// <item>a routine that throws is reported (<see cref="Scene.FailureCount"/>) and ends; its waiters go on;</item>
/// <item>awaiting another routine's task starts it, unless it runs already, as a routine of the same owner,
/// within the awaiting step, and waits for its end as <see cref="Wait.For"/> does; an empty task, or one whose
/// routine has ended, goes on at once;</item>
/// <item>a task marked <see cref="RoutineTask.Inline"/> and awaited so becomes a part of its awaiter, as if its
/// body were written there: it is placed in the start order right after the awaiter instead of last, so that
/// moving steps of a routine into another keeps the order in which the frame's routines resume, and stopping
/// the awaiter (or its owner) stops it too;</item>
/// <item>awaiting anything else (a <see cref="Task"/>, <see cref="Task.Yield"/>) fails the routine, reported as
/// above, and no catch in its body can take that for its own: the vocabulary stays closed. Only an awaitable
/// that is already complete slips through, since the compiler goes on past it without asking the builder.
/// A wait or a routine awaited outside a routine (in a <see cref="Task"/> method) fails that method;</item>
/// <item>a stopped routine is dropped where it waits, never resumed: its <c>finally</c> blocks and
/// <c>using</c> disposals do not run, so do not put cleanup there (a throw unwinds them as usual). Clean up
/// where the routine is stopped, or in the owner's disable hook;</item>
/// <item>no garbage once warmed up: each routine method's state lives in a box taken from a pool of that
/// method's compiler-made state machine type when the method is called, and returned, reset, when the routine
/// ends or is stopped. The pools are per thread (<see cref="ThreadStaticAttribute"/>), because the box is
/// taken when the method is called, before any scene has the routine: scenes stepped on different threads
/// at once share no pool and take no lock (a scene is stepped by one thread at a time; one that moves
/// between threads only moves boxes from pool to pool). <see cref="Reserve(int, Func{RoutineTask})"/> fills a pool ahead.
/// The compiler makes the state machine a struct only in optimised builds; a debug build makes a new object
/// of it at each call, so an assembly whose routines must make no garbage is built optimised.</item>
/// </list>
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Scene _scene;
    // The running routines in start order, and beside each when it is next due and on which clock:
    // side by side in arrays of their own, so the phase passes over the routines still waiting by
    // reading two numbers, without touching their states or their method's box. A routine's place is
    // kept on its state (RoutineState.Slot). The owners too, so that stopping an object's routines
    // (each time it is disabled) finds them without reading every state.
    private RoutineState[] _active = new RoutineState[16];
    private long[] _due = new long[16];
    private DueOn[] _dueOn = new DueOn[16];
    private Component?[] _owners = new Component?[16];
    private int _count;
    // The scaled and real time of every frame so far, summed as the waits count them, and the frame
    // they were last brought up to. Kept at most Ticks.Max by moving them and every due time down
    // together, so no sum can wrap, whatever the frame times.
    private long _scaledNow, _realNow, _syncedFrame;
    private readonly Stack<RoutineState> _pool = new();
    // Waiters released during the routine phase, resumed once the current top-level step returns.
    private readonly Queue<RoutineState> _released = new();
    private bool _inPhase;
    // Where the routine phase is in the start order, and where it stops: moved on when a routine
    // started in its awaiter's place (RoutineTask.Inline) shifts the ones after it.
    private int _cursor, _phaseEnd;
    private int _finishedSinceCompact;

    internal RoutineScheduler(Scene scene) => _scene = scene;

    /// <summary>What a routine's due time is counted on.</summary>
    private enum DueOn : byte
    {
        /// <summary>The frame counter: due in the first routine phase of that frame.</summary>
        Frame,
        /// <summary>The summed scaled time of the frames.</summary>
        Scaled,
        /// <summary>The summed real time of the frames.</summary>
        Real,
        /// <summary>Waits for another routine's end: its state is asked each phase.</summary>
        Routine,
        /// <summary>Ended: passed over until the list is compacted.</summary>
        Ended,
    }

    /// <summary>Makes room for <paramref name="count"/> routines running at once, so that reaching that many allocates nothing.</summary>
    public void Reserve(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (_active.Length < count) Resize(count);
        _pool.EnsureCapacity(count);
        _released.EnsureCapacity(count);
        for (int have = _count + _pool.Count; have < count; have++) _pool.Push(new RoutineState());
    }

    /// <summary>
    /// As <see cref="Reserve(int)"/>, and fills the pool of <paramref name="routine"/>'s method, on this
    /// thread, with <paramref name="count"/> boxes: each call of <paramref name="routine"/> makes one
    /// (calling a <see cref="RoutineTask"/> method never runs its body), which goes back unstarted.
    /// </summary>
    public void Reserve(int count, Func<RoutineTask> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Reserve(count);
        var made = new RoutineTask[count];
        for (int i = 0; i < count; i++) made[i] = routine();
        foreach (var task in made)
            if (task.IsFresh) task.Box!.Release();
    }

    /// <summary>Routines started and not yet ended.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++) if (_active[i] is { Running: true, StopRequested: false }) n++;
            return n;
        }
    }

    /// <summary>Starts a routine from the top of its method's body.</summary>
    internal Routine Start(Component owner, RoutineTask task) => Start(owner, task, after: null);

    /// <summary>As above; with <paramref name="after"/>, in the start order right after that routine.</summary>
    private Routine Start(Component owner, RoutineTask task, RoutineState? after)
    {
        var box = task.Box;
        if (box is null) return Routine.None;
        if (!task.IsFresh)
            throw new InvalidOperationException("This routine was started or awaited already: call its method again for another run.");
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            box.Release();
            return Routine.None;
        }
        var s = NewState(owner, after);
        s.Async = box;
        var handle = new Routine(s);
        box.Started = true;
        box.Run = handle;
        Advance(s);
        return handle;
    }

    private RoutineState NewState(Component owner, RoutineState? after = null)
    {
        var s = _pool.Count > 0 ? _pool.Pop() : new RoutineState();
        s.Version++;
        s.Running = true;
        s.Owner = owner;
        s.StopRequested = false;
        s.Kind = WaitKind.NextFrame;
        s.Awaited = default;
        s.AwaitsPart = false;
        owner.LiveRoutines++;
        if (_count == _active.Length) Resize(_count * 2);
        int at = after is null ? _count : after.Slot + 1;
        if (at < _count)
        {
            Array.Copy(_active, at, _active, at + 1, _count - at);
            Array.Copy(_due, at, _due, at + 1, _count - at);
            Array.Copy(_dueOn, at, _dueOn, at + 1, _count - at);
            Array.Copy(_owners, at, _owners, at + 1, _count - at);
            for (int i = at + 1; i <= _count; i++) _active[i].Slot = i;
            if (_inPhase)
            {
                if (at <= _cursor) _cursor++;
                if (at < _phaseEnd) _phaseEnd++;
            }
        }
        _active[at] = s;
        _owners[at] = owner;
        s.Slot = at;
        _count++;
        // Its first step runs at once and sets its due time; until then it reads as due next frame.
        _dueOn[at] = DueOn.Frame;
        _due[at] = _scene.Clock.FrameCount + 1;
        return s;
    }

    private void Resize(int capacity)
    {
        Array.Resize(ref _active, capacity);
        Array.Resize(ref _due, capacity);
        Array.Resize(ref _dueOn, capacity);
        Array.Resize(ref _owners, capacity);
    }

    internal void Stop(Routine handle)
    {
        var s = handle.State;
        if (s is null || s.Version != handle.Version || !s.Running) return;
        StopState(s);
    }

    private void StopState(RoutineState s)
    {
        if (s.InStep) s.StopRequested = true;
        else Finish(s);
    }

    internal void StopAll(Component owner)
    {
        if (owner.LiveRoutines == 0) return;
        var owners = _owners;
        for (int i = 0; i < _count; i++)
        {
            if (!ReferenceEquals(owners[i], owner)) continue;
            var s = _active[i];
            if (s.Running) StopState(s);
        }
    }

    /// <summary>The routine phase of the frame.</summary>
    internal void RunPhase()
    {
        long frame = _scene.Clock.FrameCount;
        Sync();
        _inPhase = true;
        _phaseEnd = _count; // routines started during the phase already ran to their first wait
        for (_cursor = 0; _cursor < _phaseEnd; _cursor++)
        {
            int i = _cursor;
            switch (_dueOn[i])
            {
                case DueOn.Frame: if (frame < _due[i]) continue; break;
                case DueOn.Scaled: if (_scaledNow < _due[i]) continue; break;
                case DueOn.Real: if (_realNow < _due[i]) continue; break;
                // Not tied to the frame of the wait: a routine that ended earlier in this frame (in an
                // update, say) lets its waiter go on in this frame's phase.
                case DueOn.Routine: if (_active[i].Awaited.IsRunning) continue; break;
                default: continue;
            }
            var s = _active[i];
            if (!s.Running || s.InStep) continue;
            Advance(s);
            if (_released.Count > 0) ResumeReleased();
        }
        if (_released.Count > 0) ResumeReleased();
        _inPhase = false;
        Compact();
    }

    /// <summary>Adds the time of the frames since the last call (at most one: the phase runs every frame).</summary>
    private void Sync()
    {
        var clock = _scene.Clock;
        if (_syncedFrame == clock.FrameCount) return;
        _syncedFrame = clock.FrameCount;
        // Each frame's time is at most Ticks.Max, so a sum held at most Ticks.Max cannot wrap here.
        _scaledNow += clock.DeltaTicks;
        _realNow += clock.UnscaledDeltaTicks;
        if (_scaledNow > Ticks.Max) MoveDown(DueOn.Scaled, ref _scaledNow);
        if (_realNow > Ticks.Max) MoveDown(DueOn.Real, ref _realNow);
    }

    // Moves a clock to 0 and the due times on it with it: what is due stays due, what is not has as far to go.
    private void MoveDown(DueOn on, ref long now)
    {
        for (int i = 0; i < _count; i++)
            if (_dueOn[i] == on) _due[i] -= now;
        now = 0;
    }

    /// <summary>
    /// When the timed wait (or next frame) just awaited at <paramref name="slot"/> is due. A timed wait
    /// counts the time of the frames after this one: it has reached its duration by the tick rule once
    /// the frames' summed time passes today's sum by the duration less the tolerance; one that short is
    /// due next frame whatever the frame's time.
    /// </summary>
    private void SetDue(int slot, WaitKind kind, long durationTicks)
    {
        long need = durationTicks - Ticks.Tolerance;
        switch (kind)
        {
            case WaitKind.Scaled when need > 0:
                Sync();
                _dueOn[slot] = DueOn.Scaled;
                _due[slot] = _scaledNow + need;
                return;
            case WaitKind.Real when need > 0:
                Sync();
                _dueOn[slot] = DueOn.Real;
                _due[slot] = _realNow + need;
                return;
            default:
                _dueOn[slot] = DueOn.Frame;
                _due[slot] = _scene.Clock.FrameCount + 1;
                return;
        }
    }

    private void ResumeReleased()
    {
        while (_released.Count > 0)
        {
            var w = _released.Dequeue();
            if (w.Running && !w.InStep && w.Kind == WaitKind.Routine && !w.Awaited.IsRunning) Advance(w);
        }
    }

    /// <summary>Steps the routine to its next wait, or ends it.</summary>
    private void Advance(RoutineState s)
    {
        while (true)
        {
            s.InStep = true;
            var body = s.Async!;
            bool moved = _scene.Measuring ? StepMeasured(s, body) : Step(s, body);
            // Awaiting a routine task starts it (unless it runs already) as a routine of the same
            // owner, still inside this step: a stop its first step makes ends this routine too.
            if (moved && body.AwaitsTask && !s.StopRequested && s.Running) StartAwaited(s, body);
            else s.AwaitsPart = false;
            s.InStep = false;
            if (!moved || s.StopRequested || !s.Running)
            {
                if (s.Running) Finish(s);
                return;
            }
            var kind = body.PendingKind;
            if (kind == WaitKind.Routine)
            {
                var other = body.PendingOther;
                body.PendingOther = default;
                if (!other.IsRunning || other.State == s) continue; // ended, stopped, empty or itself: go on at once
                s.Kind = WaitKind.Routine;
                s.Awaited = other;
                other.State!.Waiters.Add(s);
                _dueOn[s.Slot] = DueOn.Routine;
                return;
            }
            s.Kind = kind;
            if (s.Awaited.State is not null) s.Awaited = default;
            SetDue(s.Slot, kind, body.PendingTicks);
            return;
        }
    }

    /// <summary>
    /// Starts the routine task the step just awaited, unless it runs already, and makes its end the
    /// awaited wait. Kept out of <see cref="Advance"/>, whose usual path is a plain wait.
    /// </summary>
    private void StartAwaited(RoutineState s, AsyncRoutine body)
    {
        var sub = body.PendingTask;
        body.PendingTask = default;
        body.AwaitsTask = false;
        bool part = sub.IsFresh && sub.Box!.Inline;
        body.PendingKind = WaitKind.Routine;
        body.PendingOther = sub.IsFresh ? Start(s.Owner!, sub, part ? s : null) : sub.Run;
        s.AwaitsPart = part;
    }

    /// <summary>
    /// Runs the routine's body to its next await; false when it ended or failed (reported). Kept apart
    /// from <see cref="Advance"/>, so the guard around the body costs the bookkeeping around it nothing.
    /// </summary>
    private bool Step(RoutineState s, AsyncRoutine body)
    {
        try
        {
            // The compiler's machine catches what its body throws and hands it to the builder.
            body.MoveNext();
        }
        catch (Exception e)
        {
            ReportFailure(s, e);
            return false;
        }
        if (body.Fault is { } fault)
        {
            body.Fault = null;
            ReportFailure(s, fault);
            return false;
        }
        return !body.Completed;
    }

    private bool StepMeasured(RoutineState s, AsyncRoutine body)
    {
        var mark = _scene.ProbeStart();
        bool moved = Step(s, body);
        _scene.ProbeEnd(mark, "Routine", body);
        return moved;
    }

    private void ReportFailure(RoutineState s, Exception e) =>
        _scene.ReportException($"Routine of {s.Owner?.GetType().Name}", $"Routine of {s.Owner?.GetType().Name} threw", e);

    private void Finish(RoutineState s)
    {
        s.Running = false;
        s.StopRequested = false;
        if (s.Owner is not null) s.Owner.LiveRoutines--;
        // A waiter that ends stops waiting; what it waited on runs on, unless that is a part of it.
        if (s.Kind == WaitKind.Routine && s.Awaited.State is { } awaited)
        {
            awaited.Waiters.Remove(s);
            if (s.AwaitsPart) Stop(s.Awaited);
        }
        s.AwaitsPart = false;
        if (s.Async is { } body)
        {
            // Dropped where it stands, without resuming: its finally blocks do not run. A routine
            // task it was about to start never runs either.
            s.Async = null;
            if (body.AwaitsTask && body.PendingTask.IsFresh) body.PendingTask.Box!.Release();
            body.Release();
        }
        s.Awaited = default;
        s.Kind = WaitKind.NextFrame;
        _dueOn[s.Slot] = DueOn.Ended;
        _finishedSinceCompact++;

        if (s.Waiters.Count == 0) return;
        // Inside the routine phase the waiters go on as soon as the step that ended this routine has
        // returned; outside it, this frame's routine phase (or the next) picks them up.
        if (_inPhase)
            for (int i = 0; i < s.Waiters.Count; i++) _released.Enqueue(s.Waiters[i]);
        s.Waiters.Clear();
    }

    private void Compact()
    {
        if (_finishedSinceCompact == 0) return;
        _finishedSinceCompact = 0;
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            var s = _active[read];
            if (s.Running)
            {
                if (write != read)
                {
                    _active[write] = s;
                    _due[write] = _due[read];
                    _dueOn[write] = _dueOn[read];
                    _owners[write] = _owners[read];
                    s.Slot = write;
                }
                write++;
                continue;
            }
            s.Owner = null;
            s.Waiters.Clear();
            _pool.Push(s);
        }
        Array.Clear(_active, write, _count - write);
        Array.Clear(_owners, write, _count - write);
        _count = write;
    }
}
