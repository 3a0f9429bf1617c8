using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// Tweens of components' values: colours and fades, a camera's size, a source's volume and pitch,
/// an interface rectangle's anchors. Each one acts on the component's object and dies with the
/// component.
/// </summary>
public static class TargetTweens
{
    public static Tween TweenColor<T>(this T target, Color to, float duration) where T : Component, IColorTarget =>
        Make(TweenKind.Color, target, duration, new Vector4(to.R, to.G, to.B, to.A));

    /// <summary>The opacity alone; the colour's other channels stay free for other tweens.</summary>
    public static Tween TweenAlpha<T>(this T target, float to, float duration) where T : Component, IAlphaTarget =>
        Make(TweenKind.Alpha, target, duration, new Vector4(to, 0f, 0f, 0f));

    public static Tween TweenOrthographicSize(this Camera camera, float to, float duration) =>
        Make(TweenKind.CameraSize, camera, duration, new Vector4(to, 0f, 0f, 0f));

    /// <summary>A fade of the source's volume.</summary>
    public static Tween TweenVolume(this AudioSource source, float to, float duration) =>
        Make(TweenKind.Volume, source, duration, new Vector4(to, 0f, 0f, 0f));

    /// <summary>A pitch bend.</summary>
    public static Tween TweenPitch(this AudioSource source, float to, float duration) =>
        Make(TweenKind.Pitch, source, duration, new Vector4(to, 0f, 0f, 0f));

    public static Tween TweenAnchorMin(this UiRect rect, Vector2 to, float duration) =>
        Make(TweenKind.AnchorMin, rect, duration, new Vector4(to, 0f, 0f));

    public static Tween TweenAnchorMax(this UiRect rect, Vector2 to, float duration) =>
        Make(TweenKind.AnchorMax, rect, duration, new Vector4(to, 0f, 0f));

    /// <summary>The minimum anchor's x alone, keeping its y.</summary>
    public static Tween TweenAnchorMinX(this UiRect rect, float to, float duration) =>
        Make(TweenKind.AnchorMinX, rect, duration, new Vector4(to, 0f, 0f, 0f));

    private static Tween Make(TweenKind kind, Component target, float duration, Vector4 to)
    {
        ArgumentNullException.ThrowIfNull(target);
        var s = target.Scene.Tweens.Create(kind, target, target, duration);
        s.To = to;
        return new Tween(s);
    }
}
