using Vandel.Engine;

namespace Vandel.Game;

/// <summary>Eases a tween by a designer curve; with no curve set, the motion is even.</summary>
internal static class CurveEase
{
    public static Tween EasedBy(this Tween tween, Curve? curve) =>
        curve is null ? tween.SetEase(Ease.Linear) : tween.SetEase(curve);
}
