using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// An orthographic camera. It looks along its forward axis (+z with no rotation) and shows
/// <see cref="OrthographicSize"/> world units above and below its centre; the width follows the
/// view's aspect. Screen pixels have their origin at the bottom left, in the host's backing-store
/// pixels (<see cref="InputState.ScreenWidth"/>, <see cref="InputState.ScreenHeight"/>).
///
/// The view can lie on the screen turned by quarter turns (<see cref="ViewQuarterTurns"/>): a wide
/// picture on a tall screen. Everything the camera answers is then about the view, not the screen:
/// its aspect is the turned view's, and every conversion between screen pixels and the world goes
/// through the turn, so code that works in world units (or asks for the view's pixel size) sees the
/// same field however the screen is held.
///
/// A scene draws through one camera, the shown one (<see cref="RenderSystem.ShownCamera"/>); game
/// code converts touches through the main one (<see cref="RenderSystem.MainCamera"/>).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _orthographicSize = 5f;
    private int _quarterTurns;

    /// <summary>Half the view's height in world units; 5 by default. Values that are not finite and above 0 are ignored.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (float.IsFinite(value) && value > 0f) _orthographicSize = value;
        }
    }

    /// <summary>
    /// How the view lies on the screen: 0 upright, 1 turned a quarter turn clockwise (the view's
    /// right edge along the screen's bottom, its top along the screen's right edge), 2 upside down,
    /// 3 a quarter turn anticlockwise. Any integer is taken modulo 4.
    /// </summary>
    public int ViewQuarterTurns
    {
        get => _quarterTurns;
        set => _quarterTurns = ((value % 4) + 4) % 4;
    }

    /// <summary>Whether the view's width runs along the screen's height.</summary>
    public bool IsViewSideways => (_quarterTurns & 1) == 1;

    /// <summary>What the page clears the screen with before drawing: a palette role, or <see cref="BackgroundColor"/>.</summary>
    public ColorRole BackgroundRole { get; set; }

    public Color BackgroundColor { get; set; } = Color.Black;

    public int PixelWidth => Scene.Input.ScreenWidth;
    public int PixelHeight => Scene.Input.ScreenHeight;

    /// <summary>The view's width in screen pixels: the screen's width, or its height when the view lies sideways.</summary>
    public int ViewPixelWidth => IsViewSideways ? PixelHeight : PixelWidth;

    /// <summary>The view's height in screen pixels: the screen's height, or its width when the view lies sideways.</summary>
    public int ViewPixelHeight => IsViewSideways ? PixelWidth : PixelHeight;

    /// <summary>Width ÷ height of the view as it lies on the screen; 1 when that height is 0.</summary>
    public float Aspect => ViewPixelHeight <= 0 ? 1f : ViewPixelWidth / (float)ViewPixelHeight;

    /// <summary>
    /// The world point under a screen pixel, <paramref name="depth"/> units in front of the camera
    /// along its view axis. The view is orthographic, so x and y do not depend on the depth.
    /// </summary>
    public Vector3 ScreenToWorld(float x, float y, float depth)
    {
        int w = PixelWidth, h = PixelHeight;
        // A screen with no area has no pixel to map; its centre is the only sensible answer.
        Vector2 fromCentre = new(w > 0 ? x - w * 0.5f : 0f, h > 0 ? y - h * 0.5f : 0f);
        Vector2 view = TurnBack(fromCentre, _quarterTurns);
        int vw = ViewPixelWidth, vh = ViewPixelHeight;
        float u = vw > 0 ? view.X / vw : 0f;
        float v = vh > 0 ? view.Y / vh : 0f;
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
        var view = new Vector2(local.X / (2f * halfWidth) * ViewPixelWidth, local.Y / (2f * halfHeight) * ViewPixelHeight);
        Vector2 fromCentre = Turn(view, _quarterTurns);
        return new Vector3(fromCentre.X + PixelWidth * 0.5f, fromCentre.Y + PixelHeight * 0.5f, local.Z);
    }

    /// <summary>A vector of the view as it lies on the screen: turned clockwise by <paramref name="quarterTurns"/> quarter turns.</summary>
    public static Vector2 Turn(Vector2 view, int quarterTurns) => (quarterTurns & 3) switch
    {
        1 => new Vector2(view.Y, -view.X),
        2 => -view,
        3 => new Vector2(-view.Y, view.X),
        _ => view,
    };

    /// <summary>The view's vector for one on the screen: the inverse of <see cref="Turn"/>.</summary>
    public static Vector2 TurnBack(Vector2 screen, int quarterTurns) => Turn(screen, 4 - (quarterTurns & 3));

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
