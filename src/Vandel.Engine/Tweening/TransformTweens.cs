using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// Tweens and effects of a transform. Each one acts on the transform's object and dies with it; each
/// reads its start value when it starts playing.
/// </summary>
public static class TransformTweens
{
    public static Tween TweenPosition(this Transform t, Vector3 to, float duration) =>
        Make(TweenKind.Position, t, duration, new Vector4(to, 0f));

    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float duration) =>
        Make(TweenKind.LocalPosition, t, duration, new Vector4(to, 0f));

    /// <summary>The world x alone; the other coordinates stay free for other tweens.</summary>
    public static Tween TweenPositionX(this Transform t, float to, float duration) => Axis(TweenKind.PositionAxis, t, 0, to, duration);
    public static Tween TweenPositionY(this Transform t, float to, float duration) => Axis(TweenKind.PositionAxis, t, 1, to, duration);
    public static Tween TweenPositionZ(this Transform t, float to, float duration) => Axis(TweenKind.PositionAxis, t, 2, to, duration);

    public static Tween TweenLocalPositionX(this Transform t, float to, float duration) => Axis(TweenKind.LocalPositionAxis, t, 0, to, duration);
    public static Tween TweenLocalPositionY(this Transform t, float to, float duration) => Axis(TweenKind.LocalPositionAxis, t, 1, to, duration);
    public static Tween TweenLocalPositionZ(this Transform t, float to, float duration) => Axis(TweenKind.LocalPositionAxis, t, 2, to, duration);

    public static Tween TweenLocalScale(this Transform t, Vector3 to, float duration) =>
        Make(TweenKind.LocalScale, t, duration, new Vector4(to, 0f));

    /// <summary>The same scale on all three axes.</summary>
    public static Tween TweenLocalScale(this Transform t, float to, float duration) =>
        Make(TweenKind.LocalScale, t, duration, new Vector4(to, to, to, 0f));

    /// <summary>The world rotation, by the shortest way.</summary>
    public static Tween TweenRotation(this Transform t, Quaternion to, float duration) =>
        Rotation(TweenKind.Rotation, t, to, duration);

    /// <summary>The world rotation to Euler degrees, by the shortest way.</summary>
    public static Tween TweenRotation(this Transform t, Vector3 eulerDegrees, float duration) =>
        Rotation(TweenKind.Rotation, t, MathEx.FromEuler(eulerDegrees), duration);

    public static Tween TweenLocalRotation(this Transform t, Quaternion to, float duration) =>
        Rotation(TweenKind.LocalRotation, t, to, duration);

    public static Tween TweenLocalRotation(this Transform t, Vector3 eulerDegrees, float duration) =>
        Rotation(TweenKind.LocalRotation, t, MathEx.FromEuler(eulerDegrees), duration);

    /// <summary>
    /// Turns the local Euler z to <paramref name="degrees"/> by the short way (a half turn goes the way
    /// the numbers point: 0 to −180 clockwise), keeping x and y.
    /// </summary>
    public static Tween TweenLocalRotationZ(this Transform t, float degrees, float duration) =>
        Make(TweenKind.LocalRotationZ, t, duration, new Vector4(degrees, 0f, 0f, 0f));

    /// <summary>Turns about the local z axis by <paramref name="degrees"/> from where it stands, any number of turns.</summary>
    public static Tween TweenLocalRotationZBy(this Transform t, float degrees, float duration)
    {
        var tween = Make(TweenKind.LocalRotationZ, t, duration, new Vector4(degrees, 0f, 0f, 0f));
        tween.State!.Relative = true;
        return tween;
    }

    // ------------------------------------------------------------------ effects

    /// <summary>
    /// Shakes the local position in the x/y plane and ends exactly where it started. Strength in world
    /// units; about <paramref name="vibrato"/> swings a second; each swing turns from the opposite of
    /// the last by up to <paramref name="randomness"/> degrees; with <paramref name="fadeOut"/> it dies
    /// down; with <paramref name="snapping"/> the shaking axes take whole numbers. Paced evenly unless eased.
    /// </summary>
    public static Tween ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        ShakePosition(t, duration, new Vector3(strength, strength, 0f), vibrato, randomness, snapping, fadeOut);

    /// <summary>A position shake with a strength per axis; the axes with 0 stay still.</summary>
    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var tween = Effect(TweenKind.ShakePosition, t, duration, strength, vibrato);
        var s = tween.State!;
        s.Randomness = randomness;
        s.Snapping = snapping;
        s.FadeOut = fadeOut;
        return tween;
    }

    /// <summary>
    /// Shakes the local rotation about the view axis (z) by up to <paramref name="strength"/> degrees
    /// and ends exactly at its start rotation.
    /// </summary>
    public static Tween ShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        ShakeRotation(t, duration, new Vector3(0f, 0f, strength), vibrato, randomness, fadeOut);

    /// <summary>A rotation shake with a strength in degrees per Euler axis.</summary>
    public static Tween ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
    {
        var tween = Effect(TweenKind.ShakeRotation, t, duration, strength, vibrato);
        var s = tween.State!;
        s.Randomness = randomness;
        s.FadeOut = fadeOut;
        return tween;
    }

    /// <summary>
    /// Punches the local scale out by <paramref name="punch"/> and lets it spring back, overshooting
    /// by <paramref name="elasticity"/> (0 to 1) of each swing, about <paramref name="vibrato"/> swings
    /// a second; it ends exactly at its start scale.
    /// </summary>
    public static Tween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var tween = Effect(TweenKind.PunchScale, t, duration, punch, vibrato);
        tween.State!.Elasticity = elasticity;
        return tween;
    }

    // ------------------------------------------------------------------ internals

    private static Tween Make(TweenKind kind, Transform t, float duration, Vector4 to)
    {
        ArgumentNullException.ThrowIfNull(t);
        var s = t.GameObject.Scene.Tweens.Create(kind, t, duration);
        s.To = to;
        return new Tween(s);
    }

    private static Tween Axis(TweenKind kind, Transform t, int axis, float to, float duration)
    {
        var tween = Make(kind, t, duration, new Vector4(to, 0f, 0f, 0f));
        tween.State!.Axis = axis;
        return tween;
    }

    private static Tween Rotation(TweenKind kind, Transform t, Quaternion to, float duration)
    {
        var tween = Make(kind, t, duration, default);
        float lengthSquared = to.LengthSquared();
        tween.State!.QTo = float.IsFinite(lengthSquared) && lengthSquared > 1e-12f ? Quaternion.Normalize(to) : Quaternion.Identity;
        return tween;
    }

    private static Tween Effect(TweenKind kind, Transform t, float duration, Vector3 strength, int vibrato)
    {
        var tween = Make(kind, t, duration, default);
        var s = tween.State!;
        s.Strength = strength;
        s.Vibrato = vibrato;
        // Effects swing through their legs at an even pace; an ease would bunch them up.
        s.Ease = Ease.Linear;
        return tween;
    }
}
