namespace Vandel.Engine;

/// <summary>
/// A handle to a sequence: tweens, pauses and callbacks laid out on one time line and played as
/// one. Build it in the frame it is made; it starts playing in the next frame's tween phase. Each
/// step reads its start value when the sequence reaches it, so a step that follows another starts
/// from where that one ended. What it shares with a tween's handle (its times, delay, clock, link,
/// completion, pause and kill) is in <see cref="TweenHandles"/>. A killed or finished sequence's
/// handle is stale: every operation on it does nothing and its times read 0.
/// </summary>
public readonly struct Sequence : ITweenHandle<Sequence>, IEquatable<Sequence>
{
    internal readonly TweenState? State;
    internal readonly int Version;

    internal Sequence(TweenState state)
    {
        State = state;
        Version = state.Version;
    }

    TweenState? ITweenHandle<Sequence>.State => State;
    int ITweenHandle<Sequence>.Version => Version;

    public static Sequence None => default;

    /// <summary>An empty sequence that dies, without callbacks, when <paramref name="owner"/> (or its object) is destroyed.</summary>
    public static Sequence Create(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var s = owner.Scene.Tweens.Create(TweenKind.Sequence, 0);
        s.LinkComponent = owner;
        return new Sequence(s.Runner.KillIfGone(s));
    }

    /// <summary>An empty sequence that dies, without callbacks, when <paramref name="owner"/> is destroyed.</summary>
    public static Sequence Create(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var s = owner.Scene.Tweens.Create(TweenKind.Sequence, 0);
        s.LinkObject = owner;
        return new Sequence(s.Runner.KillIfGone(s));
    }

    /// <summary>An empty sequence tied to nothing: it lives until it ends or is killed.</summary>
    public static Sequence Create(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return new Sequence(scene.Tweens.Create(TweenKind.Sequence, 0));
    }

    internal TweenState? Live => TweenHandles.Live(this);

    /// <summary><c>Duration</c> − <c>Elapsed</c>; 0 for an empty, finished or killed sequence.</summary>
    public float TimeLeft => Live is { } s ? Math.Max(0f, TweenHandles.DurationOf(s) - TweenHandles.ElapsedOf(s)) : 0f;

    // ------------------------------------------------------------------ building

    /// <summary>Adds a step after everything so far.</summary>
    public Sequence Append(Tween tween) => Add(tween.State, tween.Version, Position.End, 0);

    /// <summary>Adds a sequence as one step after everything so far.</summary>
    public Sequence Append(Sequence sequence) => Add(sequence.State, sequence.Version, Position.End, 0);

    /// <summary>Adds a step before everything so far, which moves back by its length.</summary>
    public Sequence Prepend(Tween tween) => Add(tween.State, tween.Version, Position.Front, 0);

    public Sequence Prepend(Sequence sequence) => Add(sequence.State, sequence.Version, Position.Front, 0);

    /// <summary>Adds a step that starts together with the step added just before it.</summary>
    public Sequence Join(Tween tween) => Add(tween.State, tween.Version, Position.WithLast, 0);

    public Sequence Join(Sequence sequence) => Add(sequence.State, sequence.Version, Position.WithLast, 0);

    /// <summary>Adds a step starting <paramref name="seconds"/> into the sequence.</summary>
    public Sequence Insert(float seconds, Tween tween) => Add(tween.State, tween.Version, Position.At, Ticks.FromSeconds(seconds));

    public Sequence Insert(float seconds, Sequence sequence) => Add(sequence.State, sequence.Version, Position.At, Ticks.FromSeconds(seconds));

    /// <summary>Lengthens the sequence by a pause at its end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Building() is { } s) s.Duration = Ticks.Add(s.Duration, Ticks.FromSeconds(seconds));
        return this;
    }

    /// <summary>Puts a pause before everything so far.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (Building() is { } s) Shift(s, Ticks.FromSeconds(seconds));
        return this;
    }

    /// <summary>Calls <paramref name="action"/> when the sequence reaches its current end.</summary>
    public Sequence AppendCallback(Action action)
    {
        if (Building() is { } s) InsertCallbackAt(s, s.Duration, action);
        return this;
    }

    /// <summary>Calls <paramref name="action"/> when the sequence reaches <paramref name="seconds"/>.</summary>
    public Sequence InsertCallback(float seconds, Action action)
    {
        if (Building() is { } s) InsertCallbackAt(s, Ticks.FromSeconds(seconds), action);
        return this;
    }

    // ------------------------------------------------------------------ settings

    /// <summary>Plays it <paramref name="loops"/> times from the start (−1 forever; 0 counts as 1).</summary>
    public Sequence SetLoops(int loops)
    {
        if (Live is { } s) TweenHandles.SetLoopCount(s, loops);
        return this;
    }

    // ------------------------------------------------------------------ internals

    private enum Position : byte { End, Front, WithLast, At }

    /// <summary>The live state while steps may still be added; a sequence that began playing is laid out for good.</summary>
    private TweenState? Building()
    {
        var s = Live;
        if (s is null) return null;
        if (s.Started || s.Position > 0)
            throw new InvalidOperationException("A sequence cannot take new steps once it has started playing.");
        return s;
    }

    private Sequence Add(TweenState? step, int stepVersion, Position where, long at)
    {
        bool stepLive = step is not null && step.Version == stepVersion && step.Alive;
        var s = Live;
        if (s is null)
        {
            // The sequence is gone, so its steps must not play on their own.
            if (stepLive && step!.Parent is null) step.Runner.Kill(step);
            return this;
        }
        if (!stepLive) return this;
        Building();
        if (step == s || IsAncestor(step!, s)) throw new ArgumentException("A sequence cannot contain itself.");
        if (step!.Parent is not null) throw new ArgumentException("That tween is already a step of a sequence.");
        if (step.Started || step.Position > 0) throw new ArgumentException("That tween has already started playing.");
        if (step.Runner != s.Runner) throw new ArgumentException("That tween belongs to another scene.");

        // Forever means once inside a sequence, which needs an end.
        if (step.Loops < 0) step.Loops = 1;
        step.Parent = s;
        step.RealTime = false;
        step.Paused = false;
        s.Runner.MarkDirty();
        long span = step.FullSpan;
        long start;
        switch (where)
        {
            case Position.Front:
                Shift(s, span);
                start = 0;
                s.Children.Insert(0, new SequenceChild { State = step, Start = 0 });
                s.LastStart = 0;
                return this;
            case Position.WithLast: start = s.LastStart; break;
            case Position.At: start = at; break;
            default: start = s.Duration; break;
        }
        InsertOrdered(s, step, start);
        s.Duration = Math.Max(s.Duration, Ticks.Add(start, span));
        return this;
    }

    private static bool IsAncestor(TweenState candidate, TweenState of)
    {
        for (var x = of.Parent; x is not null; x = x.Parent)
            if (x == candidate) return true;
        return false;
    }

    private static void InsertCallbackAt(TweenState s, long at, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var step = s.Runner.Create(TweenKind.Callback, 0);
        step.Callback = action;
        step.Parent = s;
        s.Runner.MarkDirty();
        InsertOrdered(s, step, at);
        s.Duration = Math.Max(s.Duration, at);
    }

    /// <summary>Keeps steps ordered by start; steps starting together keep the order they were added in.</summary>
    private static void InsertOrdered(TweenState s, TweenState step, long start)
    {
        var children = s.Children;
        int i = children.Count;
        while (i > 0 && children[i - 1].Start > start) i--;
        children.Insert(i, new SequenceChild { State = step, Start = start });
        s.LastStart = start;
    }

    private static void Shift(TweenState s, long by)
    {
        var children = s.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.Start = Ticks.Add(c.Start, by);
            children[i] = c;
        }
        s.LastStart = Ticks.Add(s.LastStart, by);
        s.Duration = Ticks.Add(s.Duration, by);
    }

    public bool Equals(Sequence other) => State == other.State && Version == other.Version;
    public override bool Equals(object? obj) => obj is Sequence t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(State, Version);
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
