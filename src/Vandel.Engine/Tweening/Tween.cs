using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// A handle to a tween: a value moving from where it stands to a target over a duration. Made by
/// the extension methods on transforms and components (<see cref="TransformTweens"/>,
/// <see cref="TargetTweens"/>) or by <see cref="Float(Component, Func{float}, Action{float}, float, float)"/> and <see cref="Vector(Component, Func{Vector2}, Action{Vector2}, Vector2, float)"/>.
/// The setters return the handle, so they chain; what it shares with a sequence's handle is in
/// <see cref="TweenHandles"/>. A killed or finished tween's handle is stale: it reads as inactive and
/// every operation on it does nothing. A tween inside a sequence is driven by
/// its sequence; pausing or killing it through its own handle does nothing.
/// </summary>
public readonly struct Tween : ITweenHandle<Tween>, IEquatable<Tween>
{
    internal readonly TweenState? State;
    internal readonly int Version;

    internal Tween(TweenState state)
    {
        State = state;
        Version = state.Version;
    }

    TweenState? ITweenHandle<Tween>.State => State;
    int ITweenHandle<Tween>.Version => Version;

    /// <summary>An empty handle, as for a tween that never existed.</summary>
    public static Tween None => default;

    internal TweenState? Live => TweenHandles.Live(this);

    /// <summary>Whether it is a step of a sequence.</summary>
    public bool IsInSequence => Live is { Parent: not null };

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

    /// <summary>Plays <paramref name="loops"/> times (−1 forever; 0 counts as 1), restarting or going back and forth.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } s)
        {
            TweenHandles.SetLoopCount(s, loops);
            s.LoopType = type;
        }
        return this;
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
