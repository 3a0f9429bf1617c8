using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// An orthographic camera. It looks along its forward axis (+z with no rotation) and shows
/// <see cref="OrthographicSize"/> world units above and below its centre; the width follows the
/// screen's aspect. Screen pixels have their origin at the bottom left, in the host's backing-store
/// pixels (<see cref="InputState.ScreenWidth"/>, <see cref="InputState.ScreenHeight"/>).
///
/// A scene draws through one camera, the shown one (<see cref="RenderSystem.ShownCamera"/>); game
/// code converts touches through the main one (<see cref="RenderSystem.MainCamera"/>).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _orthographicSize = 5f;

    /// <summary>Half the view's height in world units; 5 by default. Values that are not finite and above 0 are ignored.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (float.IsFinite(value) && value > 0f) _orthographicSize = value;
        }
    }

    /// <summary>What the page clears the screen with before drawing: a palette role, or <see cref="BackgroundColor"/>.</summary>
    public ColorRole BackgroundRole { get; set; }

    public Color BackgroundColor { get; set; } = Color.Black;

    public int PixelWidth => Scene.Input.ScreenWidth;
    public int PixelHeight => Scene.Input.ScreenHeight;

    /// <summary>Width ÷ height of the screen; 1 when the height is 0.</summary>
    public float Aspect => PixelHeight <= 0 ? 1f : PixelWidth / (float)PixelHeight;

    /// <summary>
    /// The world point under a screen pixel, <paramref name="depth"/> units in front of the camera
    /// along its view axis. The view is orthographic, so x and y do not depend on the depth.
    /// </summary>
    public Vector3 ScreenToWorld(float x, float y, float depth)
    {
        int w = PixelWidth, h = PixelHeight;
        // A screen with no area has no pixel to map; its centre is the only sensible answer.
        float u = w > 0 ? x / w - 0.5f : 0f;
        float v = h > 0 ? y / h - 0.5f : 0f;
        float halfHeight = _orthographicSize;
        float halfWidth = halfHeight * Aspect;
        var t = Transform;
        var rotation = t.Rotation;
        Vector3 right = Vector3.Transform(Vector3.UnitX, rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return t.Position + right * (u * 2f * halfWidth) + up * (v * 2f * halfHeight) + forward * depth;
    }

    public Vector3 ScreenToWorld(Vector3 screen) => ScreenToWorld(screen.X, screen.Y, screen.Z);

    /// <summary>The screen pixel of a world point; z is its depth in front of the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var t = Transform;
        Vector3 local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        float halfHeight = _orthographicSize;
        float halfWidth = halfHeight * Aspect;
        float u = local.X / (2f * halfWidth) + 0.5f;
        float v = local.Y / (2f * halfHeight) + 0.5f;
        return new Vector3(u * PixelWidth, v * PixelHeight, local.Z);
    }

    /// <summary>The world rectangle the camera shows at its current position: centre and half extents.</summary>
    public (Vector2 Center, Vector2 HalfExtents) ViewRect
    {
        get
        {
            var p = Transform.Position;
            return (new Vector2(p.X, p.Y), new Vector2(_orthographicSize * Aspect, _orthographicSize));
        }
    }

    protected internal override void OnCreate() => Scene.Rendering.Register(this);

    protected internal override void OnDestroy() => Scene.Rendering.Unregister(this);
}
