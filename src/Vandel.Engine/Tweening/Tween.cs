using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// A handle to a tween: a value moving from where it stands to a target over a duration. Made by
/// the extension methods on transforms and components (<see cref="TransformTweens"/>,
/// <see cref="TargetTweens"/>) or by <see cref="Float(Component, Func{float}, Action{float}, float, float)"/> and <see cref="Vector(Component, Func{Vector2}, Action{Vector2}, Vector2, float)"/>.
/// The setters return the handle, so they chain. A killed or finished tween's handle is stale: it
/// reads as inactive and every operation on it does nothing. A tween inside a sequence is driven by
/// its sequence; pausing or killing it through its own handle does nothing.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenState? State;
    internal readonly int Version;

    internal Tween(TweenState state)
    {
        State = state;
        Version = state.Version;
    }

    /// <summary>An empty handle, as for a tween that never existed.</summary>
    public static Tween None => default;

    internal TweenState? Live => State is { } s && s.Version == Version && s.Alive ? s : null;

    /// <summary>Neither finished nor killed.</summary>
    public bool IsActive => Live is not null;

    /// <summary>Active and not paused (its sequence's pause counts for a step).</summary>
    public bool IsPlaying => Live is { } s && TweenHandles.IsPlaying(s);

    /// <summary>Whether it is a step of a sequence.</summary>
    public bool IsInSequence => Live is { Parent: not null };

    /// <summary>Seconds of all its loops, without the delay; infinity when it loops forever; 0 once gone.</summary>
    public float Duration => Live is { } s ? TweenHandles.Duration(s) : 0f;

    /// <summary>Seconds played, without the delay; 0 once gone.</summary>
    public float Elapsed => Live is { } s ? TweenHandles.Elapsed(s) : 0f;

    /// <summary>The ease; the default ease (<see cref="Tweening.DefaultEase"/>) unless set.</summary>
    public Tween SetEase(Ease ease)
    {
        if (Live is { } s) { s.Ease = ease; s.Curve = null; }
        return this;
    }

    /// <summary>A designer curve as the ease, spread over the curve's keys.</summary>
    public Tween SetEase(Curve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Live is { } s) s.Curve = curve;
        return this;
    }

    /// <summary>Waits this long (on its own clock) before it starts and reads its start value.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } s) TweenHandles.SetDelay(s, seconds);
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (−1 forever; 0 counts as 1), restarting or going back and forth.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } s)
        {
            TweenHandles.SetLoops(s, loops);
            s.LoopType = type;
        }
        return this;
    }

    /// <summary>Runs on unscaled time, so it goes on while the time scale is 0 (pause screens, freezes).</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        if (Live is { } s) TweenHandles.SetRealTime(s, realTime);
        return this;
    }

    /// <summary>Dies, without callbacks, when <paramref name="owner"/> is destroyed.</summary>
    public Tween SetLink(GameObject owner)
    {
        if (Live is { Parent: null } s) s.LinkObject = owner;
        return this;
    }

    /// <summary>Dies, without callbacks, when <paramref name="owner"/> (or its object) is destroyed.</summary>
    public Tween SetLink(Component owner)
    {
        if (Live is { Parent: null } s) s.LinkComponent = owner;
        return this;
    }

    /// <summary>Called once when it completes (replaces an earlier one); not called when it is killed without completing.</summary>
    public Tween OnComplete(Action action)
    {
        if (Live is { } s) s.OnComplete = action;
        return this;
    }

    public void Pause()
    {
        if (Live is { Parent: null } s) s.Paused = true;
    }

    public void Resume()
    {
        if (Live is { Parent: null } s) s.Paused = false;
    }

    /// <summary>
    /// Stops it where it is; with <paramref name="complete"/> it first jumps to its end, writing the end
    /// value and calling back once.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Live is { Parent: null } s) s.Runner.Kill(s, complete);
    }

    // ------------------------------------------------------------------ value tweens

    /// <summary>A float read by <paramref name="getter"/> and written by <paramref name="setter"/>; lives and dies with <paramref name="owner"/>.</summary>
    public static Tween Float(Component owner, Func<float> getter, Action<float> setter, float to, float duration)
    {
        var s = Make(TweenKind.Float, owner, getter, setter, duration);
        s.To.X = to;
        return new Tween(s);
    }

    /// <summary>A float of an object's, living and dying with it.</summary>
    public static Tween Float(GameObject owner, Func<float> getter, Action<float> setter, float to, float duration)
    {
        var s = Make(TweenKind.Float, owner, getter, setter, duration);
        s.To.X = to;
        return new Tween(s);
    }

    /// <summary>A 2D vector read and written through delegates; lives and dies with <paramref name="owner"/>.</summary>
    public static Tween Vector(Component owner, Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
    {
        var s = Make(TweenKind.Vector2, owner, getter, setter, duration);
        s.To = new Vector4(to, 0f, 0f);
        return new Tween(s);
    }

    /// <summary>A 3D vector read and written through delegates; lives and dies with <paramref name="owner"/>.</summary>
    public static Tween Vector(Component owner, Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        var s = Make(TweenKind.Vector3, owner, getter, setter, duration);
        s.To = new Vector4(to, 0f);
        return new Tween(s);
    }

    private static TweenState Make(TweenKind kind, Component owner, Delegate getter, Delegate setter, float duration)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var s = owner.Scene.Tweens.Create(kind, owner, null, duration);
        s.Getter = getter;
        s.Setter = setter;
        return s;
    }

    private static TweenState Make(TweenKind kind, GameObject owner, Delegate getter, Delegate setter, float duration)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var s = owner.Scene.Tweens.Create(kind, Ticks.FromSeconds(duration));
        s.TargetObject = owner;
        s.LinkObject = owner;
        s.Getter = getter;
        s.Setter = setter;
        return s.Runner.KillIfGone(s);
    }

    public bool Equals(Tween other) => State == other.State && Version == other.Version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(State, Version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>What tween and sequence handles share.</summary>
internal static class TweenHandles
{
    public static bool IsPlaying(TweenState s)
    {
        for (var x = s; x is not null; x = x.Parent)
            if (x.Paused) return false;
        return s.Parent is null || (s.Started && !s.Completed);
    }

    public static float Duration(TweenState s)
    {
        long d = s.LoopedDuration;
        return d >= Ticks.Max ? float.PositiveInfinity : (float)Ticks.ToSeconds(d);
    }

    public static float Elapsed(TweenState s)
    {
        long played = Math.Max(0, s.Position - s.Delay);
        if (s.Loops >= 0) played = Math.Min(played, s.LoopedDuration);
        return (float)Ticks.ToSeconds(played);
    }

    public static void SetDelay(TweenState s, float seconds)
    {
        RequireStandAlone(s, "delay");
        s.Delay = Ticks.FromSeconds(seconds);
    }

    public static void SetLoops(TweenState s, int loops)
    {
        RequireStandAlone(s, "loops");
        s.Loops = loops < 0 ? -1 : Math.Max(1, loops);
    }

    public static void SetRealTime(TweenState s, bool realTime)
    {
        RequireStandAlone(s, "clock");
        s.RealTime = realTime;
    }

    // A sequence has laid its steps out on its time line already: moving one now would break it.
    private static void RequireStandAlone(TweenState s, string what)
    {
        if (s.Parent is not null)
            throw new InvalidOperationException($"Set a step's {what} before adding it to a sequence.");
    }
}
