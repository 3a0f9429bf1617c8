using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Spins its object at a random speed about a random axis, or swings it back and forth between
/// two sets of angles. Enemies and bosses restart it when hit, multiply <see cref="speed"/> for a
/// burst of spin and later draw a normal speed again with <see cref="ResetRotation"/>: the spin
/// reads <see cref="speed"/> anew every frame for that.
/// </summary>
public sealed class Rotate : Behaviour
{
    public enum eRotationType
    {
        constant = 0,
        oscillation = 1,
    }

    public eRotationType rotationType;

    /// <summary>Range of the spin speed (x low, y high).</summary>
    public Vector2 RangeSpeed;

    /// <summary>
    /// A spin draws each component of its axis from these ranges, in degrees per second per unit of
    /// speed. A swing goes from the start angles plus the x ends to the start angles plus the y ends.
    /// </summary>
    public Vector2 RangeRotationX;
    public Vector2 RangeRotationY;
    public Vector2 RangeRotationZ;

    /// <summary>A spin turns either way, at even odds.</summary>
    public bool applyRandomDirection = true;

    /// <summary>
    /// A spin that routines stop and restart turns in a routine of its own rather than in the
    /// per-frame hook, so its turn keeps its place among theirs in the frame.
    /// </summary>
    public bool spinInRoutine;

    /// <summary>Seconds of each swing.</summary>
    public float oscillationTime;

    public Curve? oscillationCurve;

    /// <summary>The spin speed in use; others may change it, and a spin follows at once.</summary>
    public float speed;

    /// <summary>A motion started and <see cref="StopRotation"/> was not called since; disabling leaves it set.</summary>
    public bool IsRunning { get; private set; }

    private Vector3 _startLocalRotation;
    private bool _isInit;
    private Transform _transform = null!;
    private Wait _oscillationWait;

    // A spin turns in the per-frame hook unless it is to turn in a routine: dozens spin at once,
    // and a hook is the cheaper of the two each frame. Either way it turns first where it is
    // started, then once a frame from the next frame on.
    private bool _spinning;
    private Vector3 _spinAxis;
    private long _spunFrame;

    /// <summary>The local Euler angles the object had when the behaviour initialised.</summary>
    public Vector3 StartLocalRotation => _startLocalRotation;

    protected override void OnCreate() => Init();

    protected override void OnEnable() => StartMotion();

    protected override void OnDisable() => StopMotion();

    /// <summary>Starts the motion afresh: a spin draws a new speed, direction and axis, a swing starts from its first end.</summary>
    public void ResetRotation()
    {
        Init();
        StopMotion();
        StartMotion();
    }

    /// <summary>Stops the motion; a swing under way still finishes its current turn.</summary>
    public void StopRotation()
    {
        StopMotion();
        IsRunning = false;
    }

    private void StopMotion()
    {
        StopAllRoutines();
        _spinning = false;
    }

    private void Init()
    {
        if (_isInit) return;
        _transform = Transform;
        _startLocalRotation = _transform.LocalEulerAngles;
        _oscillationWait = Wait.Seconds(oscillationTime);
        _isInit = true;
    }

    private void StartMotion()
    {
        if (rotationType == eRotationType.constant) StartSpin();
        else StartRoutine(Swing());
    }

    // A speed and an axis drawn at the start, then a turn every frame, for ever.
    private void StartSpin()
    {
        // As a routine would not, no spin starts on an object that is not active.
        if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        IsRunning = true;
        // A spin is looks: drawn from the cosmetic stream, so no spin changes how a seed plays.
        var random = Scene.EffectsRandom;
        speed = random.Range(RangeSpeed.X, RangeSpeed.Y);
        if (applyRandomDirection && random.Value > 0.5f) speed = -speed;
        _spinAxis = new Vector3(
            random.Range(RangeRotationX.X, RangeRotationX.Y),
            random.Range(RangeRotationY.X, RangeRotationY.Y),
            random.Range(RangeRotationZ.X, RangeRotationZ.Y));
        Turn();
        if (spinInRoutine) StartRoutine(KeepSpinning());
        else _spinning = true;
    }

    private async RoutineTask KeepSpinning()
    {
        while (true)
        {
            await Wait.NextFrame;
            Turn();
        }
    }

    protected override void OnFrame()
    {
        if (_spinning && _spunFrame != Scene.Clock.FrameCount) Turn();
    }

    // About the object's own axes, at the speed of the moment.
    private void Turn()
    {
        _spunFrame = Scene.Clock.FrameCount;
        _transform.LocalRotation *= MathEx.FromEuler(_spinAxis * (speed * Time.DeltaTime));
    }

    // From the first end: a turn to the second, a turn back to the first, and so on for ever.
    private async RoutineTask Swing()
    {
        IsRunning = true;
        var first = _startLocalRotation + new Vector3(RangeRotationX.X, RangeRotationY.X, RangeRotationZ.X);
        var second = _startLocalRotation + new Vector3(RangeRotationX.Y, RangeRotationY.Y, RangeRotationZ.Y);
        _transform.LocalEulerAngles = first;
        while (true)
        {
            _transform.TweenLocalRotation(second, oscillationTime).EasedBy(oscillationCurve);
            await _oscillationWait;
            _transform.TweenLocalRotation(first, oscillationTime).EasedBy(oscillationCurve);
            await _oscillationWait;
        }
    }
}
