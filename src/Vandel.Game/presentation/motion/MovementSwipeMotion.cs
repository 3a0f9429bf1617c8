using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>Glides its object between where it stands when enabled and an offset, forever, a quarter second after enabling.</summary>
public sealed class MovementSwipeMotion : Behaviour
{
    /// <summary>Offset of the far end, in world units.</summary>
    public Vector2 Movement = new(1f, 3.5f);

    /// <summary>Seconds of each leg.</summary>
    public float AnimTime = 3f;

    public Curve? AnimCurve;

    private Vector3 _startPosition;
    private Vector3 _endPos;
    private Wait _legWait;

    protected override void OnCreate() => _legWait = Wait.Seconds(AnimTime);

    protected override void OnEnable()
    {
        _startPosition = Transform.Position;
        _endPos = _startPosition + new Vector3(Movement.X, Movement.Y, 0f);
        StartRoutine(Glide());
    }

    /// <summary>Stops the loop; a leg under way finishes.</summary>
    protected override void OnDisable() => StopAllRoutines();

    private async RoutineTask Glide()
    {
        var t = Transform;
        await YieldHelper.PointTwentyFiveSeconds;
        while (true)
        {
            t.TweenPosition(_endPos, AnimTime).EasedBy(AnimCurve);
            await _legWait;
            t.TweenPosition(_startPosition, AnimTime).EasedBy(AnimCurve);
            await _legWait;
        }
    }
}
