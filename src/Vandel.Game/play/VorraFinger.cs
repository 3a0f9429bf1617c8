using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// One tracked finger (or the mouse, index 0, and its simulated partner, index 1). The touch layer
/// owns the record: it lives in <see cref="VorraTouch.Fingers"/> while down, waits in
/// <see cref="VorraTouch.InactiveFingers"/> once lifted and is reused by the next touch with the same
/// <see cref="Index"/>, so a handler that keeps it must expect it to change hands.
/// Screen positions are pixels with the origin at the bottom left.
/// </summary>
public sealed class VorraFinger
{
    /// <summary>The platform's touch slot; 0 for the mouse, 1 for the simulated second finger.</summary>
    public int Index;

    // Ages are counted in engine ticks so that fixed steps hit the thresholds on the same frame
    // every run; the float is only the readable face of it.
    internal long AgeTicks;

    /// <summary>Real seconds since the touch went down while active; since the lift while inactive.</summary>
    public float Age
    {
        get => (float)Ticks.ToSeconds(AgeTicks);
        set => AgeTicks = Ticks.FromSeconds(value);
    }

    public bool Set;
    public bool LastSet;

    /// <summary>Lifted this frame without any drag during the touch.</summary>
    public bool Tap;

    /// <summary>Taps in a row; starts again after a pause longer than the tap threshold, or after a drag.</summary>
    public int TapCount;

    /// <summary>Lifted this frame after a drag, soon enough after the touch began.</summary>
    public bool Swipe;

    public bool HeldSet;
    public bool LastHeldSet;

    /// <summary>Moved more than the drag threshold this frame.</summary>
    public bool Dragged;

    /// <summary>In a drag: from the frame one starts until the finger has rested long enough.</summary>
    public bool wasDragged;

    /// <summary>0 until the touch first drags; only its sign is read (above 0 makes the lift a swipe).</summary>
    public float dragDistance;

    /// <summary>Average of the speed samples; the drag sound follows it.</summary>
    public float currentSpeed;

    public float[] lastSpeeds;
    public int speedSamples = 10;
    public int speedSamplesUsed = 1;
    public int speedSampleIndex;

    public Vector2 StartScreenPosition;
    public Vector2 StartDragScreenPosition;

    /// <summary>The position in the previous frame: every gameplay handler takes its world point from it.</summary>
    public Vector2 LastScreenPosition;

    public Vector2 ScreenPosition;

    /// <summary>Recorded positions, only while the layer records fingers.</summary>
    public readonly List<VorraSnapshot> Snapshots = new(100);

    internal long StoppedTicks;

    /// <summary>Scaled seconds the finger has moved no more than the drag threshold per frame.</summary>
    public float TimeSinceStoppedMoving
    {
        get => (float)Ticks.ToSeconds(StoppedTicks);
        set => StoppedTicks = Ticks.FromSeconds(value);
    }

    // The scene whose main camera converts this finger's positions; set each time it is polled.
    internal Scene? Scene;

    public VorraFinger(int index)
    {
        Index = index;
        lastSpeeds = new float[speedSamples];
    }

    public bool Down => Set && !LastSet;
    public bool Up => !Set && LastSet;
    public bool HeldDown => HeldSet && !LastHeldSet;
    public bool HeldUp => !HeldSet && LastHeldSet;

    /// <summary>
    /// The world point of <see cref="LastScreenPosition"/>, <paramref name="distance"/> in front of the
    /// camera; the scene's main camera when none is given, the zero vector when there is none at all.
    /// </summary>
    public Vector3 GetLastWorldPosition(float distance, Camera? camera = null) => ToWorld(LastScreenPosition, distance, camera);

    /// <summary>The world point of this frame's <see cref="ScreenPosition"/>, as <see cref="GetLastWorldPosition"/>.</summary>
    public Vector3 GetWorldPosition(float distance, Camera? camera = null) => ToWorld(ScreenPosition, distance, camera);

    /// <summary>How far the finger moved on the screen since the previous frame, in pixels.</summary>
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;

    private Vector3 ToWorld(Vector2 screen, float distance, Camera? camera)
    {
        camera ??= Scene?.Rendering.MainCamera;
        return camera is null ? Vector3.Zero : camera.ScreenToWorld(screen.X, screen.Y, distance);
    }

    /// <summary>Back to the state of a fresh touch; the tap count survives a quick re-touch.</summary>
    internal void ResetForTouch(long tapThresholdTicks)
    {
        if (AgeTicks > tapThresholdTicks + Ticks.Tolerance) TapCount = 0;
        AgeTicks = 0;
        Set = LastSet = HeldSet = LastHeldSet = false;
        Tap = Swipe = Dragged = wasDragged = false;
        dragDistance = 0f;
        currentSpeed = 0f;
        StoppedTicks = 0;
        speedSamplesUsed = 1;
        speedSampleIndex = 0;
    }

    /// <summary>A zeroed speed ring; the record's own array is reused when it has the right size.</summary>
    internal void ClearSpeeds()
    {
        if (lastSpeeds.Length == speedSamples) Array.Clear(lastSpeeds);
        else lastSpeeds = new float[Math.Max(1, speedSamples)];
    }
}
