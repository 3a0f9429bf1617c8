using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// A there-and-back loop of translation, scale and rotation with a pause before and after each
/// round: one period is <see cref="cooldownBefore"/> + 2 × <see cref="AnimTime"/> + <see cref="cooldownAfter"/>.
/// The swap enemy gives each layer its own pauses so the layers pulse one after another.
/// </summary>
public sealed class TransformModificationLoop : Behaviour
{
    /// <summary>Offset of the position at the far end.</summary>
    public Vector3 AnimMovement;

    /// <summary>Added to the scale at the far end.</summary>
    public Vector3 AnimScale;

    /// <summary>Added to the Euler angles at the far end, in degrees.</summary>
    public Vector3 AnimRotation;

    /// <summary>Seconds of each leg.</summary>
    public float AnimTime;

    public Curve? AnimCurve;

    /// <summary>Moves in local space; otherwise the position moves in world space.</summary>
    public bool isLocalMovement = true;

    public float cooldownBefore;
    public float cooldownAfter;

    private bool _hasTranslation;
    private bool _hasScale;
    private bool _hasRotation;
    private Vector3 _startPosition, _endPosition;
    private Vector3 _startScale, _endScale;
    private Vector3 _startRotation, _endRotation;
    private bool _local;

    // Made with the behaviour: the layers that carry this loop are enabled again and again, and a
    // copy's first enable must not make it in play either.
    private readonly StepRoutine _loop;

    public TransformModificationLoop() => _loop = new StepRoutine(Loop);

    protected override void OnEnable() => LoopStart();

    /// <summary>Stops the loop; legs under way finish.</summary>
    protected override void OnDisable() => StopAllRoutines();

    /// <summary>New pauses; on an active object the loop starts over with them at once.</summary>
    public void SetCooldowns(float before, float after)
    {
        StopAllRoutines();
        cooldownBefore = before;
        cooldownAfter = after;
        if (GameObject.ActiveInHierarchy) LoopStart();
    }

    private void LoopStart()
    {
        // Once a channel takes part it keeps taking part.
        _hasTranslation |= AnimMovement != Vector3.Zero;
        _hasScale |= AnimScale != Vector3.Zero;
        _hasRotation |= AnimRotation != Vector3.Zero;
        _local = isLocalMovement;
        StartRoutine(_loop);
    }

    // The ends taken at the start; then, for ever: the pause before, the leg out, the leg back, the pause after.
    private Wait? Loop(int step)
    {
        var t = Transform;
        bool local = _local;
        if (step > 0)
        {
            switch ((step - 1) % 4)
            {
                case 0:
                    Leg(t, local, _endPosition, _endScale, _endRotation);
                    return Wait.Seconds(AnimTime);
                case 1:
                    Leg(t, local, _startPosition, _startScale, _startRotation);
                    return Wait.Seconds(AnimTime);
                case 2:
                    return Wait.Seconds(cooldownAfter);
                default:
                    return Wait.Seconds(cooldownBefore);
            }
        }
        _startPosition = local ? t.LocalPosition : t.Position;
        _endPosition = _startPosition + AnimMovement;
        // The world loop moves the position in world space; scale and rotation are local either
        // way, so both loops capture them alike rather than tweening toward zero.
        _startScale = t.LocalScale;
        _endScale = _startScale + AnimScale;
        _startRotation = t.LocalEulerAngles;
        _endRotation = _startRotation + AnimRotation;
        return Wait.Seconds(cooldownBefore);
    }

    private void Leg(Transform t, bool local, Vector3 position, Vector3 scale, Vector3 rotation)
    {
        if (_hasTranslation)
            (local ? t.TweenLocalPosition(position, AnimTime) : t.TweenPosition(position, AnimTime)).EasedBy(AnimCurve);
        if (_hasScale) t.TweenLocalScale(scale, AnimTime).EasedBy(AnimCurve);
        if (_hasRotation) t.TweenLocalRotation(rotation, AnimTime).EasedBy(AnimCurve);
    }
}
