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
        StartRoutine(Loop(isLocalMovement));
    }

    // The ends taken at the start; then, for ever: the pause before, the leg out, the leg back, the
    // pause after. Each pause and leg lasts what its field holds when it begins.
    private async RoutineTask Loop(bool local)
    {
        var t = Transform;
        var startPosition = local ? t.LocalPosition : t.Position;
        var endPosition = startPosition + AnimMovement;
        // The world loop moves the position in world space; scale and rotation are local either
        // way, so both loops capture them alike rather than tweening toward zero.
        var startScale = t.LocalScale;
        var endScale = startScale + AnimScale;
        var startRotation = t.LocalEulerAngles;
        var endRotation = startRotation + AnimRotation;
        while (true)
        {
            await Wait.Seconds(cooldownBefore);
            Leg(t, local, endPosition, endScale, endRotation);
            await Wait.Seconds(AnimTime);
            Leg(t, local, startPosition, startScale, startRotation);
            await Wait.Seconds(AnimTime);
            await Wait.Seconds(cooldownAfter);
        }
    }

    private void Leg(Transform t, bool local, Vector3 position, Vector3 scale, Vector3 rotation)
    {
        if (_hasTranslation)
            (local ? t.TweenLocalPosition(position, AnimTime) : t.TweenPosition(position, AnimTime)).EasedBy(AnimCurve);
        if (_hasScale) t.TweenLocalScale(scale, AnimTime).EasedBy(AnimCurve);
        if (_hasRotation) t.TweenLocalRotation(rotation, AnimTime).EasedBy(AnimCurve);
    }
}
