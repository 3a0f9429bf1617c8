using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Turns a swipe enemy's arrow across its way to the ball: the stroke that cuts it. Of the two
/// ways across, the one that leads up the field, so a row of swipe enemies closing on a side shows
/// arrows along the row, one sweep through them all. An enemy on its target keeps its last turn.
/// </summary>
public sealed class SwipeArrowAim : Behaviour
{
    private Enemy_Swipe? _enemy;
    private float _angle = float.NaN;

    protected override void OnCreate() => _enemy = GameObject.GetComponentInParent<Enemy_Swipe>();

    protected override void OnFrame()
    {
        if (_enemy is not { IsActive: true } enemy) return;
        Vector3 d = enemy.TargetPosition - enemy.Transform.Position;
        if (d.X * d.X + d.Y * d.Y < 1e-8f) return;
        float angle = AcrossAngle(new Vector2(d.X, d.Y));
        if (angle == _angle) return;
        _angle = angle;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }

    /// <summary>The angle, in radians, of the way across <paramref name="towardsTarget"/> that leads up (or right, when it runs straight up or down).</summary>
    public static float AcrossAngle(Vector2 towardsTarget)
    {
        var across = new Vector2(-towardsTarget.Y, towardsTarget.X);
        // Straight up or down within a hair (a side's x drifts in the last bit): decided by x.
        float level = 1e-3f * across.Length();
        if (across.Y < -level || (across.Y <= level && across.X < 0f)) across = -across;
        return MathF.Atan2(across.Y, across.X);
    }
}
