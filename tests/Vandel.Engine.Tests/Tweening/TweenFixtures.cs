using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Tweens;

/// <summary>A colour holder standing in for renderers and widgets.</summary>
public sealed class Paint : Component, IColorTarget
{
    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }
}

/// <summary>A behaviour with a plain value to tween.</summary>
public sealed class Gauge : Behaviour
{
    public float Value { get; set; }
}

internal static class TweenFixtures
{
    /// <summary>Steps until <paramref name="done"/> holds and returns that frame's number (0 if it never does).</summary>
    public static long FrameWhen(this Scene scene, Func<bool> done, int maxFrames, double dt)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            scene.Step(dt);
            if (done()) return scene.Clock.FrameCount;
        }
        return 0;
    }

    public static Transform Thing(this Scene scene, string name = "Thing", Vector3 at = default)
    {
        var t = scene.CreateObject(name).Transform;
        t.LocalPosition = at;
        return t;
    }
}
