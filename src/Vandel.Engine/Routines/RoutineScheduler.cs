namespace Vandel.Engine;

/// <summary>
/// Runs the scene's timed routines. Rules (the engine tests pin each one):
/// <list type="bullet">
/// <item>a routine runs at once, inside <see cref="Start"/>, up to its first wait;</item>
/// <item>waits count the time of the frames after the frame of their yield, in ticks, and resume in the
/// first routine phase whose count reaches the duration;</item>
/// <item>routines resume in start order, at most once a frame, except to continue right after a routine
/// they awaited ended in the same phase;</item>
/// <item>a routine stopped while its own step runs finishes that step and then ends;</item>
/// <item>a stopped routine counts as ended for its waiters; stopping a waiter leaves what it awaits running.</item>
/// </list>
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Scene _scene;
    private readonly List<RoutineState> _active = new();
    private readonly Stack<RoutineState> _pool = new();
    private bool _inPhase;
    private int _finishedSinceCompact;

    internal RoutineScheduler(Scene scene) => _scene = scene;

    /// <summary>Routines started and not yet ended.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var s in _active) if (s.Running) n++;
            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator<Wait> iterator)
    {
        ArgumentNullException.ThrowIfNull(iterator);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            iterator.Dispose();
            return Routine.None;
        }
        var s = _pool.Count > 0 ? _pool.Pop() : new RoutineState();
        s.Version++;
        s.Running = true;
        s.Owner = owner;
        s.Iterator = iterator;
        s.StopRequested = false;
        s.Awaited = default;
        owner.LiveRoutines++;
        _active.Add(s);
        var handle = new Routine(s);
        Advance(s);
        return handle;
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
        for (int i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            if (s.Running && s.Owner == owner) StopState(s);
        }
    }

    /// <summary>The routine phase of the frame.</summary>
    internal void RunPhase()
    {
        var clock = _scene.Clock;
        long frame = clock.FrameCount;
        _inPhase = true;
        int count = _active.Count; // routines started during the phase already ran to their first wait
        for (int i = 0; i < count; i++)
        {
            var s = _active[i];
            if (!s.Running || s.InStep || frame <= s.YieldFrame) continue;
            bool resume;
            switch (s.Kind)
            {
                case WaitKind.Scaled:
                    s.Elapsed += clock.DeltaTicks;
                    resume = Ticks.Reached(s.Elapsed, s.Duration);
                    break;
                case WaitKind.Real:
                    s.Elapsed += clock.UnscaledDeltaTicks;
                    resume = Ticks.Reached(s.Elapsed, s.Duration);
                    break;
                case WaitKind.Routine:
                    resume = !s.Awaited.IsRunning;
                    break;
                default:
                    resume = true;
                    break;
            }
            if (resume) Advance(s);
        }
        _inPhase = false;
        Compact();
    }

    /// <summary>Steps the iterator to its next wait, or ends it.</summary>
    private void Advance(RoutineState s)
    {
        while (true)
        {
            bool moved;
            s.InStep = true;
            try
            {
                moved = s.Iterator!.MoveNext();
            }
            catch (Exception e)
            {
                _scene.ReportException($"Routine of {s.Owner?.GetType().Name} threw", e);
                moved = false;
            }
            s.InStep = false;
            if (!moved || s.StopRequested || !s.Running)
            {
                if (s.Running) Finish(s);
                return;
            }
            Wait w = s.Iterator!.Current;
            if (w.Kind == WaitKind.Routine)
            {
                if (!w.Other.IsRunning) continue; // a finished, stopped or empty handle goes on at once
                s.Kind = WaitKind.Routine;
                s.Awaited = w.Other;
                w.Other.State!.Waiters.Add(s);
            }
            else
            {
                s.Kind = w.Kind;
                s.Duration = w.DurationTicks;
                s.Awaited = default;
            }
            s.Elapsed = 0;
            s.YieldFrame = _scene.Clock.FrameCount;
            return;
        }
    }

    private void Finish(RoutineState s)
    {
        s.Running = false;
        if (s.Owner is not null) s.Owner.LiveRoutines--;
        var it = s.Iterator;
        s.Iterator = null;
        s.Awaited = default;
        try { it?.Dispose(); }
        catch (Exception e) { _scene.ReportException("Routine cleanup threw", e); }
        _finishedSinceCompact++;

        if (s.Waiters.Count == 0) return;
        // Waiters of this routine continue right after it inside the routine phase; outside it
        // they are picked up by this frame's routine phase.
        for (int i = 0; i < s.Waiters.Count; i++)
        {
            var w = s.Waiters[i];
            if (!w.Running || w.Kind != WaitKind.Routine || w.Awaited.State != s) continue;
            if (_inPhase && !w.InStep) Advance(w);
        }
        s.Waiters.Clear();
    }

    private void Compact()
    {
        if (_finishedSinceCompact == 0) return;
        _finishedSinceCompact = 0;
        int write = 0;
        for (int read = 0; read < _active.Count; read++)
        {
            var s = _active[read];
            if (s.Running) { _active[write++] = s; continue; }
            s.Owner = null;
            s.Waiters.Clear();
            _pool.Push(s);
        }
        _active.RemoveRange(write, _active.Count - write);
    }
}
