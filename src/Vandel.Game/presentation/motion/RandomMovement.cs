using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Wanders its object from point to point on a circle about its local origin, one eased leg
/// after another at a steady speed. The tutorial's still tap targets get one at run time, on their
/// visuals only: the wander is looks, its angles drawn from the cosmetic stream.
/// </summary>
public sealed class RandomMovement : Behaviour
{
    private const float Pi = 3.1415927f;

    /// <summary>Radius of the circle, in local units.</summary>
    public float radius = 1f;

    /// <summary>Range of the angle added per leg, in turns (x low, y high).</summary>
    public Vector2 AngleAddMaximums;

    /// <summary>Local units per second; 0 keeps the object still.</summary>
    public float speed = 1f;

    public Curve? animCurve;

    /// <summary>Angle of the last point, in radians.</summary>
    public float currentAngle;

    /// <summary>Where the previous leg ended.</summary>
    public Vector3 lastLocalPosition;

    private Transform? _transform;
    private Routine _loop;

    /// <summary>The local position the object had when the behaviour was created: home for whoever removes it.</summary>
    public Vector3 CreationLocalPosition { get; private set; }

    protected override void OnCreate()
    {
        _transform = Transform;
        lastLocalPosition = _transform.LocalPosition;
        CreationLocalPosition = lastLocalPosition;
    }

    /// <summary>Deliberate: a behaviour set up at run time starts here a second time, with a new angle.</summary>
    protected override void OnFirstFrame() => Begin();

    /// <summary>Takes the values and starts wandering at once.</summary>
    public void Setup(float radiusValue, Vector2 maximumsValue, float speedValue, Curve? animCurveValue)
    {
        radius = radiusValue;
        AngleAddMaximums = maximumsValue;
        speed = speedValue;
        animCurve = animCurveValue;
        Begin();
    }

    /// <summary>Advances <see cref="currentAngle"/> and gives the point there.</summary>
    public Vector3 GetNextPointOnCircle()
    {
        currentAngle += Scene.EffectsRandom.Range(AngleAddMaximums.X, AngleAddMaximums.Y) * 2f * Pi;
        return new Vector3((float)(Math.Cos(currentAngle) * radius), (float)(Math.Sin(currentAngle) * radius), 0f);
    }

    private void Begin()
    {
        if (speed == 0f) return;
        currentAngle = Scene.EffectsRandom.Value * 2f * Pi;
        StopRoutine(_loop);
        _loop = StartRoutine(Wander());
    }

    private async RoutineTask Wander()
    {
        var t = _transform ??= Transform;
        while (true)
        {
            var target = GetNextPointOnCircle();
            float duration = Vector3.Distance(lastLocalPosition, target) / speed;
            t.TweenLocalPosition(target, duration).EasedBy(animCurve);
            await Wait.Seconds(duration);
            lastLocalPosition = target;
        }
    }
}
