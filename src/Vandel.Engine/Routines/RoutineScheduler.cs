namespace Vandel.Engine;

/// <summary>
/// Runs the scene's timed routines, written as <see cref="RoutineTask"/> methods, in the frame's routine
/// phase (see <see cref="Scene"/>): after the per-frame hooks (<see cref="Component.OnFrame"/>) and before
/// the tweens (<see cref="TweenRunner"/>). A routine method reads top to bottom like the steps it follows
/// and awaits the engine's waits (<c>await Wait.Seconds(t)</c>, <c>await Wait.RealSeconds(t)</c>,
/// <c>await Wait.NextFrame</c>, <c>await Wait.For(handle)</c>, <c>await Wait.Until(test, every)</c>) or
/// another routine (<c>await Sparkle()</c>);
/// it is started with <see cref="Behaviour.StartRoutine(RoutineTask)"/>. Rules (the engine tests pin each one):
/// <list type="bullet">
/// <item>calling the method only makes the routine; its body runs from the top when it is started, at once,
/// inside <see cref="Behaviour.StartRoutine(RoutineTask)"/>, up to its first wait. A routine made and never
/// started or awaited never runs (its state is left to the garbage collector), and a task starts once;</item>
/// <item>waits count the time of the frames after the frame they were awaited in, in ticks, and resume in the
/// first routine phase whose count reaches the duration;</item>
/// <item>routines resume in start order, at most once a frame, except to continue right after a routine
/// they awaited ended in the same phase;</item>
/// <item>a routine waiting until a condition holds has it asked in its turn of the phase, each time the wait
/// given with it has ended, and goes on at once when it holds; else that wait starts over;</item>
/// <item>a routine stopped while its own step runs finishes that step and then ends;</item>
/// <item>a stopped routine never resumes, but it is unwound in the frame it is stopped: when its wait has a
/// <c>finally</c> or <c>using</c> around it (any <c>try</c>), the wait throws a cancellation
/// (an <see cref="OperationCanceledException"/>), so those blocks run as they do for any exception, innermost
/// first: a routine's part before the routine. A <c>catch</c> that takes the cancellation for its own runs
/// too, but each await after it throws it again at once, so the routine never waits again; what its cleanup
/// throws otherwise is reported as a failure. One whose wait has nothing around it is let go where it
/// stands, which costs nothing; a throw costs a few hundred bytes of stack trace, so what is stopped all
/// game long keeps its waits out of a <c>try</c> and its cleanup in the owner's disable hook;</item>
/// <item>a stopped routine counts as ended for its waiters; stopping a waiter leaves what it awaits running
/// (but for a part of it, below);</item>
/// <item>a waiter whose routine ended during the routine phase resumes in that phase, once the step that
/// ended it has returned (never in the middle of another routine's step); one whose routine ended
/// elsewhere in the frame resumes in that frame's routine phase, or the next one if it has passed;</item>
/// <item>a routine task awaited as it is made (<c>await Move()</c>) becomes a part of its awaiter, as a
/// method called there would be: it starts at once, as a routine of the same owner, within the awaiting
/// step; it is placed in the start order right after the awaiter instead of last, so its waits resume where
/// the awaiter's would; stopping the awaiter (or its owner) stops it first; and what it throws is thrown at
/// the awaiter's <c>await</c>, where a <c>catch</c> may take it. One that should run on by itself is started
/// with <see cref="Behaviour.StartRoutine(RoutineTask)"/>; awaiting a task started already waits for its end
/// as <see cref="Wait.For"/> does, and an empty task, or one whose routine has ended, goes on at once;</item>
/// <item>a routine that throws, and is not a part of another, is reported (<see cref="Scene.FailureCount"/>)
/// and ends, once, whichever of its parts threw; its waiters go on;</item>
/// <item>awaiting anything else (a <see cref="Task"/>, <see cref="Task.Yield"/>) fails the routine, reported as
/// above, and no catch in its body can take that for its own: the vocabulary stays closed. Only an awaitable
/// that is already complete slips through, since the compiler goes on past it without asking the builder.
/// A wait or a routine awaited outside a routine (in a <see cref="Task"/> method) fails that method;</item>
/// <item>no garbage once warmed up: each routine method's state lives in a box taken from a pool of that
/// method's compiler-made state machine type when the method is called, and returned, reset, when the routine
/// ends or is stopped. The pools are per thread (<see cref="ThreadStaticAttribute"/>), because the box is
/// taken when the method is called, before any scene has the routine: scenes stepped on different threads
/// at once share no pool and take no lock (a scene is stepped by one thread at a time; one that moves
/// between threads only moves boxes from pool to pool). They fill themselves from what the process has seen
/// (<see cref="RoutinePools"/>): a scene built on a thread, and each template it prepares, fills the
/// thread's pools outside play, and a host grows them between frames (<see cref="Scene.GrowPools"/>) when a
/// frame ran more at once than ever; nothing is reserved by hand.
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
    private RoutineState[] _active;
    private long[] _due;
    private DueOn[] _dueOn;
    private Component?[] _owners;
    private int _count;
    // The most this scene has held at once, as told to what the process has seen (RoutinePools), and
    // how many the copies it made ahead may run at once.
    private int _mostAtOnce, _expected;
    // A frame held more routines at once than this scene had before: its room and the thread's states
    // are looked at between frames.
    private bool _rose;
    // The scaled and real time of every frame so far, summed as the waits count them, and the frame
    // they were last brought up to. Kept at most Ticks.Max by moving them and every due time down
    // together, so no sum can wrap, whatever the frame times.
    private long _scaledNow, _realNow, _syncedFrame;
    // Waiters released during the routine phase, resumed once the current top-level step returns.
    private readonly Queue<RoutineState> _released;
    private bool _inPhase;
    // Where the routine phase is in the start order, and where it stops: moved on when a part of a
    // routine, started in its awaiter's place, shifts the ones after it.
    private int _cursor, _phaseEnd;
    private int _finishedSinceCompact;

    // Routine states are pooled per thread, as the boxes are, and filled with them (RoutinePools).
    [ThreadStatic]
    private static Stack<RoutineState>? t_states;

    internal RoutineScheduler(Scene scene)
    {
        _scene = scene;
        // Room for as many as any scene has held, so this one's busiest frame grows nothing.
        int room = Math.Max(16, RoutinePools.WithMargin(RoutinePools.MostAtOnce));
        _active = new RoutineState[room];
        _due = new long[room];
        _dueOn = new DueOn[room];
        _owners = new Component?[room];
        _released = new Queue<RoutineState>(room);
    }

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

    /// <summary>
    /// Makes room for <paramref name="count"/> routines running at once, so that reaching that many allocates
    /// nothing: for a host or a bench that is about to add a load no scene of the process has held yet. A
    /// game needs none: a scene starts with room for what the process has seen.
    /// </summary>
    public void Reserve(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (_active.Length < count) Resize(count);
        _released.EnsureCapacity(count);
        FillStates(count);
    }

    /// <summary>
    /// Copies made ahead may run <paramref name="runs"/> more routines at once: told to what the process
    /// has seen, and the room made now, outside play.
    /// </summary>
    internal void Expect(int runs)
    {
        if (runs <= 0) return;
        _expected += runs;
        RoutinePools.SawAtOnce(_expected);
        int room = RoutinePools.WithMargin(_expected);
        if (_active.Length < room) Resize(Math.Max(room, 2 * _active.Length));
        _released.EnsureCapacity(room);
    }

    /// <summary>Makes routine states on this thread until its pool holds <paramref name="count"/>.</summary>
    internal static void FillStates(int count)
    {
        var pool = t_states ??= new Stack<RoutineState>(count);
        pool.EnsureCapacity(count);
        while (pool.Count < count) pool.Push(new RoutineState());
    }

    /// <summary>
    /// Between frames, outside play: when the frames since the last call ran more of a routine at once
    /// than ever, or this scene held more routines at once than before, makes this thread's pools and
    /// this scene's room up to a margin over the new most again, so that a game a little busier still
    /// finds them made. Called by <see cref="Scene.GrowPools"/>; after a frame that set no new most it
    /// does nothing and allocates nothing.
    /// </summary>
    internal void GrowPools()
    {
        RoutinePools.GrowThread();
        if (!_rose) return;
        _rose = false;
        int room = RoutinePools.WithMargin(Math.Max(_mostAtOnce, RoutinePools.MostAtOnce));
        if (_active.Length < room) Resize(Math.Max(room, 2 * _active.Length));
        _released.EnsureCapacity(room);
        // The states out are this scene's; every one handed back fits in the pool's list.
        var states = t_states ??= new Stack<RoutineState>(room);
        states.EnsureCapacity(room);
        while (states.Count + _count < room) states.Push(new RoutineState());
    }

    /// <summary>Routines started in this scene so far, each part of a routine included.</summary>
    public long StartedCount { get; private set; }

    /// <summary>How many routines it holds before its lists grow.</summary>
    internal int Room => _active.Length;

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
        s.PartOf = after;
        s.PartOfVersion = after?.Version ?? 0;
        s.Async = box;
        var handle = new Routine(s);
        box.Started = true;
        box.Run = handle;
        Advance(s);
        return handle;
    }

    private RoutineState NewState(Component owner, RoutineState? after = null)
    {
        var s = t_states is { Count: > 0 } states ? states.Pop() : new RoutineState();
        s.Version++;
        s.Running = true;
        s.Owner = owner;
        s.StopRequested = false;
        s.Kind = WaitKind.NextFrame;
        s.Awaited = default;
        s.AwaitsPart = false;
        s.PartOf = null;
        s.Thrown = null;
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
        StartedCount++;
        if (++_count > _mostAtOnce)
        {
            _mostAtOnce = _count;
            RoutinePools.SawAtOnce(_count);
            _rose = true;
        }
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
        else Finish(s, waits: true);
    }

    internal void StopAll(Component owner)
    {
        if (owner.LiveRoutines == 0) return;
        // Those it has now: what their cleanup starts is not stopped with them.
        int end = _count;
        for (int i = 0; i < end; i++)
        {
            if (!ReferenceEquals(_owners[i], owner)) continue;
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
            if (s.Kind == WaitKind.Until && !AskCondition(s)) continue;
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
                // Stopped in its own step, it is unwound from the wait the step reached.
                if (s.Running) Finish(s, waits: moved);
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
            SetDue(s.Slot, kind == WaitKind.Until ? body.PendingEvery : kind, body.PendingTicks);
            return;
        }
    }

    /// <summary>
    /// Whether the condition a due routine waits on holds, so that it goes on; if not, its wait starts
    /// over from this frame. What the condition throws is thrown at the routine's await.
    /// </summary>
    private bool AskCondition(RoutineState s)
    {
        var body = s.Async!;
        bool holds = body.ConditionHolds(out var thrown);
        // Its condition may have stopped it.
        if (!s.Running) return false;
        s.Thrown = thrown;
        if (!holds) SetDue(s.Slot, body.PendingEvery, body.PendingTicks);
        return holds;
    }

    /// <summary>
    /// Starts the routine task the step just awaited as a part of it, unless it runs already, and makes
    /// its end the awaited wait. Kept out of <see cref="Advance"/>, whose usual path is a plain wait.
    /// </summary>
    private void StartAwaited(RoutineState s, AsyncRoutine body)
    {
        var sub = body.PendingTask;
        body.PendingTask = default;
        body.AwaitsTask = false;
        bool part = sub.IsFresh;
        body.PendingKind = WaitKind.Routine;
        body.PendingOther = part ? Start(s.Owner!, sub, s) : sub.Run;
        s.AwaitsPart = part;
    }

    /// <summary>
    /// Runs the routine's body to its next await; false when it ended or failed (reported). Kept apart
    /// from <see cref="Advance"/>, so the guard around the body costs the bookkeeping around it nothing.
    /// </summary>
    private bool Step(RoutineState s, AsyncRoutine body)
    {
        // What a part of it threw is thrown at the await it resumes from.
        var thrown = s.Thrown;
        if (thrown is not null)
        {
            s.Thrown = null;
            RoutineTaskBuilder.ThrowAtNextResult(thrown);
        }
        try
        {
            // The compiler's machine catches what its body throws and hands it to the builder.
            body.MoveNext();
        }
        catch (Exception e)
        {
            if (thrown is not null) RoutineTaskBuilder.ForgetThrow();
            Fail(s, e);
            return false;
        }
        if (thrown is not null) RoutineTaskBuilder.ForgetThrow();
        if (body.Fault is { } fault)
        {
            body.Fault = null;
            Fail(s, fault);
            return false;
        }
        return !body.Completed;
    }

    /// <summary>A part's failure is thrown at its awaiter's await; that of a routine no other awaits is reported.</summary>
    private void Fail(RoutineState s, Exception e)
    {
        if (s.PartOf is { Running: true } awaiter && awaiter.Version == s.PartOfVersion) awaiter.Thrown = e;
        else ReportFailure(s, e);
    }

    private bool StepMeasured(RoutineState s, AsyncRoutine body)
    {
        var mark = _scene.ProbeStart();
        bool moved = Step(s, body);
        _scene.ProbeEnd(mark, "Routine", body);
        return moved;
    }

    private void ReportFailure(RoutineState s, Exception e) => ReportFailure(_scene, s, e);

    internal static void ReportFailure(Scene scene, RoutineState s, Exception e) =>
        scene.ReportException($"Routine of {s.Owner?.GetType().Name}", $"Routine of {s.Owner?.GetType().Name} threw", e);

    /// <summary>
    /// Ends a routine: one that ran to its end or failed, or one stopped where it <paramref name="waits"/>,
    /// which is unwound first when its wait has cleanup around it.
    /// </summary>
    private void Finish(RoutineState s, bool waits)
    {
        s.Running = false;
        s.StopRequested = false;
        if (s.Owner is not null) s.Owner.LiveRoutines--;
        // A waiter that ends stops waiting; what it waited on runs on, unless that is a part of it,
        // which is stopped first: the innermost cleanup runs first.
        if (s.Kind == WaitKind.Routine && s.Awaited.State is { } awaited)
        {
            awaited.Waiters.Remove(s);
            if (s.AwaitsPart) Stop(s.Awaited);
        }
        s.AwaitsPart = false;
        if (s.Async is { } body)
        {
            s.Async = null;
            // A routine task it was about to start never runs.
            if (body.AwaitsTask && body.PendingTask.IsFresh) body.PendingTask.Box!.Release();
            body.PendingTask = default;
            body.AwaitsTask = false;
            if (waits && body.WaitsInsideCleanup()) RoutineCleanup.Unwind(_scene, s, body);
            body.Release();
        }
        // A part of it threw, and it was stopped before its await could throw that: told as a failure all the same.
        if (s.Thrown is { } thrown)
        {
            s.Thrown = null;
            ReportFailure(s, thrown);
        }
        s.PartOf = null;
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
            (t_states ??= new Stack<RoutineState>()).Push(s);
        }
        Array.Clear(_active, write, _count - write);
        Array.Clear(_owners, write, _count - write);
        _count = write;
    }
}
