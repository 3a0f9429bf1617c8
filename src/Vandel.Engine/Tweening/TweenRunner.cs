using System.Diagnostics;
using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// Steps the scene's tweens and sequences in the tween phase of each frame (see <see cref="Scene"/>),
/// after the timed routines (<see cref="RoutineScheduler"/>) and before the timed players
/// (<see cref="TimedPlayerRunner"/>), in creation order. Rules:
/// <list type="bullet">
/// <item>a tween or sequence made in frame N is first advanced in frame N + 1, so a wait and a tween of
/// the same length started together end in the same frame;</item>
/// <item>start values are read when a tween starts playing (for a sequence's step, when the step begins);</item>
/// <item>it completes in the first frame whose elapsed time reaches its duration by the tick rule, writes
/// its end value exactly, calls back and is killed; a duration of 0 or less completes at its first update;</item>
/// <item>scaled time unless set to real time; delays count like waits;</item>
/// <item>tweens on one property all run, in creation order, so the newest wins;</item>
/// <item>they keep running on inactive objects; one linked to a destroyed object or component is killed
/// without callbacks; a sequence's step whose target is destroyed stops acting, its sequence runs on;</item>
/// <item>a callback that throws is reported and the frame goes on.</item>
/// </list>
/// State is pooled and handles are versioned, so the steady frame allocates nothing and stale handles
/// are harmless.
/// </summary>
public sealed class TweenRunner
{
    private readonly Scene _scene;
    private readonly List<TweenState> _active = new();
    private readonly Stack<TweenState> _pool = new();
    private readonly Stack<List<SequenceChild>> _stepLists = new();
    private readonly Stack<List<Vector3>> _pointLists = new();
    private bool _dirty;

    internal TweenRunner(Scene scene) => _scene = scene;

    /// <summary>What a state that is no sequence holds as its steps: always empty, never written.</summary>
    internal List<SequenceChild> NoSteps { get; } = new(0);

    /// <summary>What a state that is no shake or punch holds as its legs: always empty, never written.</summary>
    internal List<Vector3> NoPoints { get; } = new(0);

    // Room each pooled list gets when reserved: more steps than the game's sequences have, and the
    // legs of the longest effect there is. Shakes that pile up merge into one longer than any single
    // request, and at a run's peak they reach tens of seconds, so a list sized for a usual shake would
    // grow in play.
    private const int ReservedSteps = 16;
    private const int ReservedPoints = TweenEffects.MaxLegs;

    internal Scene Scene => _scene;

    /// <summary>
    /// Makes room for <paramref name="count"/> tweens and sequence steps playing at once, so that
    /// reaching that many allocates nothing.
    /// </summary>
    public void Reserve(int count) => Reserve(count, 0, 0);

    /// <summary>
    /// As <see cref="Reserve(int)"/>, and also room for <paramref name="sequences"/> sequences and
    /// <paramref name="effects"/> shakes and punches playing at once, each list with room for more steps
    /// or legs than a usual one has, so that building them allocates nothing either.
    /// </summary>
    public void Reserve(int count, int sequences, int effects)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfNegative(sequences);
        ArgumentOutOfRangeException.ThrowIfNegative(effects);
        if (_active.Capacity < count) _active.Capacity = count;
        _pool.EnsureCapacity(count);
        for (int have = _active.Count + _pool.Count; have < count; have++)
        {
            var s = new TweenState(this);
            s.InPool = true;
            _pool.Push(s);
        }
        _stepLists.EnsureCapacity(sequences);
        for (int have = _stepLists.Count; have < sequences; have++) _stepLists.Push(new List<SequenceChild>(ReservedSteps));
        foreach (var list in _stepLists) list.Capacity = Math.Max(list.Capacity, ReservedSteps);
        _pointLists.EnsureCapacity(effects);
        for (int have = _pointLists.Count; have < effects; have++) _pointLists.Push(new List<Vector3>(ReservedPoints));
        foreach (var list in _pointLists) list.Capacity = Math.Max(list.Capacity, ReservedPoints);
    }

    internal IRandomSource EffectsRandom => _scene.EffectsRandom;

    /// <summary>Stand-alone tweens and sequences that are still playing or waiting.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var s in _active) if (s.Alive && s.Parent is null) n++;
            return n;
        }
    }

    // ------------------------------------------------------------------ creation

    internal TweenState Create(TweenKind kind, long duration)
    {
        var s = _pool.Count > 0 ? _pool.Pop() : new TweenState(this);
        s.Reset();
        s.InPool = false;
        s.Kind = kind;
        switch (kind)
        {
            case TweenKind.Sequence:
                s.Children = _stepLists.Count > 0 ? _stepLists.Pop() : new List<SequenceChild>();
                break;
            case TweenKind.ShakePosition or TweenKind.ShakeRotation or TweenKind.PunchScale:
                s.Points = _pointLists.Count > 0 ? _pointLists.Pop() : new List<Vector3>();
                break;
        }
        s.Alive = true;
        s.Duration = Math.Max(0, duration);
        s.CreatedFrame = _scene.Clock.FrameCount;
        _active.Add(s);
        return s;
    }

    /// <summary>A transform tween: it acts on, and lives and dies with, the transform's object.</summary>
    internal TweenState Create(TweenKind kind, Transform target, float duration)
    {
        var s = Create(kind, Ticks.FromSeconds(duration));
        s.Transform = target;
        s.TargetObject = target.GameObject;
        s.LinkObject = target.GameObject;
        return KillIfGone(s);
    }

    /// <summary>A tween of something a component holds: it lives and dies with that component.</summary>
    internal TweenState Create(TweenKind kind, Component owner, object? target, float duration)
    {
        var s = Create(kind, Ticks.FromSeconds(duration));
        s.Target = target;
        s.TargetObject = owner.GameObject;
        s.LinkComponent = owner;
        return KillIfGone(s);
    }

    /// <summary>Something made for a destroyed owner is dead from the start, so it never calls back.</summary>
    internal TweenState KillIfGone(TweenState s)
    {
        if (s.TargetGone) Kill(s);
        return s;
    }

    // ------------------------------------------------------------------ the tween phase

    internal void Update()
    {
        var clock = _scene.Clock;
        long frame = clock.FrameCount;
        int n = _active.Count; // what callbacks make now waits for the next frame
        for (int i = 0; i < n; i++)
        {
            var s = _active[i];
            if (!s.Alive || s.Parent is not null || s.Paused || s.CreatedFrame >= frame) continue;
            s.Position = Ticks.Add(s.Position, s.RealTime ? clock.UnscaledDeltaTicks : clock.DeltaTicks);
            if (_scene.Measuring)
            {
                Measured(s);
                continue;
            }
            int version = s.Version;
            if (TweenPlayback.GoTo(s, s.Position, s, version) && s.Alive && s.Version == version) Finish(s);
        }
        if (_dirty) Compact();
    }

    /// <summary>As the tween phase steps one, with what it allocates told to the allocation probe.</summary>
    private void Measured(TweenState s)
    {
        int version = s.Version;
        var mark = _scene.ProbeStart();
        // A sequence has no target of its own: it is told by the component it belongs to.
        object? source = s.Target ?? s.Transform ?? s.LinkComponent ?? (object?)s.TargetObject;
        if (TweenPlayback.GoTo(s, s.Position, s, version) && s.Alive && s.Version == version) Finish(s);
        _scene.ProbeEnd(mark, "Tween", source);
    }

    /// <summary>Kills a stand-alone tween or sequence that reached its end, then calls it back.</summary>
    private void Finish(TweenState s)
    {
        var done = s.OnComplete;
        Kill(s);
        if (done is not null) Invoke(done, "A tween's completion callback threw");
    }

    /// <summary>Ends a root and its steps at once for every handle; the pool takes them back later.</summary>
    internal void Kill(TweenState s)
    {
        MarkDead(s);
        _dirty = true;
    }

    private static void MarkDead(TweenState s)
    {
        if (!s.Alive) return;
        s.Alive = false;
        s.Version++;
        var children = s.Children;
        for (int i = 0; i < children.Count; i++) MarkDead(children[i].State);
    }

    /// <summary>Kills a root, writing its end values and running its remaining callbacks once when asked.</summary>
    internal void Kill(TweenState s, bool complete)
    {
        if (!s.Alive || s.Parent is not null) return;
        if (!complete)
        {
            Kill(s);
            return;
        }
        int version = s.Version;
        TweenPlayback.Complete(s, s, version);
        if (s.Alive && s.Version == version) Finish(s);
    }

    private void Compact()
    {
        _dirty = false;
        int write = 0;
        for (int read = 0; read < _active.Count; read++)
        {
            var s = _active[read];
            if (s.Alive && s.Parent is null) { _active[write++] = s; continue; }
            // Steps belong to their sequence, which hands them back with itself.
            if (!s.Alive && s.Parent is null && !s.InPool) Recycle(s);
        }
        _active.RemoveRange(write, _active.Count - write);
    }

    private void Recycle(TweenState s)
    {
        var children = s.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].State;
            child.Parent = null;
            if (!child.InPool) Recycle(child);
        }
        if (s.Children != NoSteps)
        {
            s.Children.Clear();
            _stepLists.Push(s.Children);
            s.Children = NoSteps;
        }
        if (s.Points != NoPoints)
        {
            s.Points.Clear();
            _pointLists.Push(s.Points);
            s.Points = NoPoints;
        }
        Debug.Assert(NoSteps.Count == 0 && NoPoints.Count == 0, "the shared empty lists were written to");
        s.Reset();
        s.InPool = true;
        _pool.Push(s);
    }

    /// <summary>Marks the list for compaction after a step was moved into a sequence.</summary>
    internal void MarkDirty() => _dirty = true;

    // ------------------------------------------------------------------ kills by object

    /// <summary>Kills, without callbacks, the tweens and sequences linked to a destroyed object.</summary>
    internal void KillLinked(GameObject go)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            if (!s.Alive || s.Parent is not null) continue;
            if (s.LinkObject == go || (s.LinkComponent is { } c && c.GameObject == go)) Kill(s);
        }
    }

    /// <summary>
    /// For a destroyed copy about to be reused: what still acts on its objects (a step of another
    /// object's sequence) stops acting for good, as it did while they were destroyed, and keeps its time.
    /// </summary>
    internal void Forget(GameObject root)
    {
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].Alive) Forget(_active[i], root);
    }

    private static void Forget(TweenState s, GameObject root)
    {
        if (InCopy(s.TargetObject, root) || InCopy(s.LinkObject, root) || (s.LinkComponent is { } c && InCopy(c.GameObject, root)))
            s.Broken = true;
        var steps = s.Children;
        for (int i = 0; i < steps.Count; i++) Forget(steps[i].State, root);
    }

    private static bool InCopy(GameObject? go, GameObject root) => go is not null && go.CopyRoot == root;

    /// <summary>Kills, without callbacks, the tweens linked to a destroyed component.</summary>
    internal void KillLinked(Component c)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            if (s.Alive && s.Parent is null && s.LinkComponent == c) Kill(s);
        }
    }

    /// <summary>Kills the stand-alone tweens acting on <paramref name="go"/>; steps of sequences are left to them.</summary>
    internal int KillTweensOf(GameObject go, bool complete)
    {
        int killed = 0;
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var s = _active[i];
            if (!s.Alive || s.Parent is not null || s.Kind == TweenKind.Sequence || s.TargetObject != go) continue;
            Kill(s, complete);
            killed++;
        }
        return killed;
    }

    // ------------------------------------------------------------------ callbacks

    internal void Invoke(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            _scene.ReportException(what, e);
        }
    }

    internal void Report(string what, Exception e) => _scene.ReportException(what, e);

    /// <summary>The video shown full-screen over the game, if any (see <see cref="TimedPlayerRunner.ShownVideo"/>).</summary>
    public VideoPlayer? ShownVideo => _scene.Players.ShownVideo;
}
