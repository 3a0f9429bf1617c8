namespace Vandel.Engine;

/// <summary>Settings and operations that concern every tween of a target.</summary>
public static class Tweening
{
    /// <summary>The ease of every tween that does not name one.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>
    /// Kills the stand-alone tweens acting on <paramref name="target"/> (its transform, its components,
    /// and values owned by them); with <paramref name="complete"/> they first jump to their ends and
    /// call back. Steps of sequences stop only through their sequence. Returns how many were killed.
    /// </summary>
    public static int KillTweensOf(GameObject target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.Scene.Tweens.KillTweensOf(target, complete);
    }

    /// <summary>The same as for the transform's object: an object and its transform are one target.</summary>
    public static int KillTweensOf(Transform target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillTweensOf(target.GameObject, complete);
    }
}

/// <summary>Something with an opacity that fades can drive (fading groups, renderers, widgets).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>Something with a colour that colour tweens can drive (renderers, widgets, particle start colours).</summary>
public interface IColorTarget : IAlphaTarget
{
    Color Color { get; set; }
}
