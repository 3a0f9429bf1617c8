using System.Numerics;

namespace Vandel.Engine;

/// <summary>How a looping tween starts each pass: from the beginning, or back the way it came.</summary>
public enum LoopType : byte
{
    Restart,
    Yoyo,
}

/// <summary>What a tween drives. One state type for all of them keeps the pool simple.</summary>
internal enum TweenKind : byte
{
    None,
    Sequence,
    Callback,
    Position,
    LocalPosition,
    PositionAxis,
    LocalPositionAxis,
    LocalScale,
    Rotation,
    LocalRotation,
    LocalRotationZ,
    Float,
    Vector2,
    Vector3,
    Color,
    Alpha,
    CameraSize,
    Volume,
    Pitch,
    AnchorMin,
    AnchorMax,
    AnchorMinX,
    ShakePosition,
    ShakeRotation,
    PunchScale,
}

/// <summary>A step of a sequence: its state and where on the sequence's time line it begins.</summary>
internal struct SequenceChild
{
    public TweenState State;
    public long Start;
}

/// <summary>
/// The pooled state behind a <see cref="Tween"/> or <see cref="Sequence"/> handle. Killing bumps
/// <see cref="Version"/>, so handles to it go stale at once; the runner returns it to the pool at the
/// end of its next tween phase.
/// </summary>
internal sealed class TweenState
{
    public TweenState(TweenRunner runner)
    {
        Runner = runner;
        Points = runner.NoPoints;
        Children = runner.NoSteps;
    }

    public int Version;
    public TweenKind Kind;
    public TweenRunner Runner;

    // Life.
    public bool Alive;
    public bool InPool;
    public bool Paused;
    public bool Started;
    public bool Completed;
    public bool Broken;
    public long CreatedFrame;
    public TweenState? Parent;

    // Timing, in ticks. Position counts from the start of the delay.
    public long Delay;
    public long Duration;
    public int Loops = 1;
    public LoopType LoopType;
    public long Position;
    public bool RealTime;
    public int LoopIndex;

    public Ease Ease = Tweening.DefaultEase;
    public Curve? Curve;
    public Action? OnComplete;

    // What it acts on, and what it lives and dies with.
    public GameObject? TargetObject;
    public GameObject? LinkObject;
    public Component? LinkComponent;
    public Transform? Transform;
    public object? Target;
    public object? Getter;
    public object? Setter;
    public int Axis;
    public bool Relative;

    // Values: start and end (floats in X, 2D in XY, 3D in XYZ, colours as RGBA).
    public Vector4 From;
    public Vector4 To;
    public Quaternion QFrom;
    public Quaternion QTo;
    public float Delta;

    // Shakes and punches: parameters, the captured base and the legs' end offsets.
    public Vector3 Strength;
    public int Vibrato;
    public float Randomness;
    public float Elasticity;
    public bool FadeOut;
    public bool Snapping;
    public Vector3 Base;

    /// <summary>
    /// A shake's or punch's legs. Only those kinds take a list, from the runner's pool, and give it
    /// back when recycled, so the few lists in use keep their capacity; the rest share an empty one.
    /// </summary>
    public List<Vector3> Points;

    // Sequences: steps ordered by start (stable), the span they cover, and where Join starts. Step
    // lists are pooled by the runner as the legs are.
    public List<SequenceChild> Children;
    public long LastStart;

    /// <summary>Callback steps carry their action here.</summary>
    public Action? Callback;

    /// <summary>The root of the sequence tree this state belongs to (itself when stand-alone).</summary>
    public TweenState Root
    {
        get
        {
            var s = this;
            while (s.Parent is not null) s = s.Parent;
            return s;
        }
    }

    /// <summary>The delay and all loops; <see cref="Ticks.Max"/> when endless.</summary>
    public long FullSpan => Loops < 0 ? Ticks.Max : Ticks.Add(Delay, MulSpan(Duration, Loops));

    /// <summary>The length of all loops, without the delay; <see cref="Ticks.Max"/> when endless.</summary>
    public long LoopedDuration => Loops < 0 ? Ticks.Max : MulSpan(Duration, Loops);

    private static long MulSpan(long span, int loops) =>
        span <= 0 ? 0 : span >= Ticks.Max / Math.Max(1, loops) ? Ticks.Max : span * loops;

    /// <summary>The thing it acts on is gone, or its setter failed: it keeps its time but acts no more.</summary>
    public bool TargetGone =>
        Broken || TargetObject is { IsDestroyed: true } || LinkObject is { IsDestroyed: true } ||
        LinkComponent is { IsDestroyed: true };

    public void Reset()
    {
        Kind = TweenKind.None;
        Alive = false;
        Paused = Started = Completed = Broken = false;
        Parent = null;
        Delay = Duration = Position = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        LoopIndex = 0;
        RealTime = false;
        Ease = Tweening.DefaultEase;
        Curve = null;
        OnComplete = null;
        TargetObject = LinkObject = null;
        LinkComponent = null;
        Transform = null;
        Target = Getter = Setter = null;
        Axis = 0;
        Relative = false;
        From = To = default;
        QFrom = QTo = Quaternion.Identity;
        Delta = 0f;
        Strength = Base = default;
        Vibrato = 0;
        Randomness = Elasticity = 0f;
        FadeOut = Snapping = false;
        LastStart = 0;
        Callback = null;
    }
}
