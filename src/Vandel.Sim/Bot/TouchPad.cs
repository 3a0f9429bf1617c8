using System.Numerics;
using Vandel.Engine;

namespace Vandel.Sim.Bot;

/// <summary>
/// The bot's fingers on the glass: every touch goes into the scene's raw input queue, exactly as
/// the web host forwards a phone's pointers, so the game hears it through its own touch layer.
/// World points become pixels through the main camera, the one the game converts touches with.
///
/// A tap goes down and up between two frames: the engine lists such a touch in exactly one frame,
/// which the touch layer reads as a finger-down in that frame and a lift in the next. A held
/// finger (a drag) stays down until <see cref="Release"/>.
/// </summary>
public sealed class TouchPad
{
    private readonly Scene _scene;
    private long _nextPointer = 1;

    public TouchPad(Scene scene) => _scene = scene ?? throw new ArgumentNullException(nameof(scene));

    /// <summary>Touches that went down, taps and drags alike.</summary>
    public int Touches { get; private set; }

    /// <summary>The pixel under a world point; null before the game has a camera.</summary>
    public Vector2? ToScreen(Vector3 world)
    {
        var camera = _scene.Rendering.MainCamera;
        if (camera is null) return null;
        var p = camera.WorldToScreen(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Whether a pixel lies on the screen; the host never reports a touch off it.</summary>
    public bool OnScreen(Vector2 pixel) =>
        pixel.X >= 0f && pixel.Y >= 0f && pixel.X <= _scene.Input.ScreenWidth && pixel.Y <= _scene.Input.ScreenHeight;

    /// <summary>Whether a pixel lies on an interface control that takes presses, such as a button.</summary>
    public bool OverControl(Vector2 pixel) =>
        _scene.Ui.Raycast(pixel, out _) is { } graphic && graphic.GameObject.GetComponentInParent<Selectable>() is { IsInteractable: true };

    /// <summary>A tap on a world point; false when the point is off the screen.</summary>
    public bool Tap(Vector3 world) => ToScreen(world) is { } pixel && TapPixel(pixel);

    /// <summary>A tap on a pixel; false when the pixel is off the screen.</summary>
    public bool TapPixel(Vector2 pixel)
    {
        if (!OnScreen(pixel)) return false;
        long id = _nextPointer++;
        var q = _scene.Input.Queue;
        q.PointerDown(id, pixel.X, pixel.Y);
        q.PointerUp(id, pixel.X, pixel.Y);
        Touches++;
        return true;
    }

    /// <summary>Puts a finger down on a world point and keeps it there; its id, or 0 when the point is off the screen.</summary>
    public long Press(Vector3 world)
    {
        if (ToScreen(world) is not { } pixel || !OnScreen(pixel)) return 0;
        long id = _nextPointer++;
        _scene.Input.Queue.PointerDown(id, pixel.X, pixel.Y);
        Touches++;
        return id;
    }

    /// <summary>Moves a held finger, kept on the screen's edge when the point lies beyond it.</summary>
    public void Move(long id, Vector3 world)
    {
        if (id == 0 || ToScreen(world) is not { } pixel) return;
        pixel = Vector2.Clamp(pixel, Vector2.Zero, new Vector2(_scene.Input.ScreenWidth, _scene.Input.ScreenHeight));
        _scene.Input.Queue.PointerMove(id, pixel.X, pixel.Y);
    }

    /// <summary>Lifts a held finger at a world point.</summary>
    public void Release(long id, Vector3 world)
    {
        if (id == 0) return;
        var pixel = ToScreen(world) ?? Vector2.Zero;
        pixel = Vector2.Clamp(pixel, Vector2.Zero, new Vector2(_scene.Input.ScreenWidth, _scene.Input.ScreenHeight));
        _scene.Input.Queue.PointerUp(id, pixel.X, pixel.Y);
    }
}
