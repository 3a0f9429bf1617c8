using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Keeps both side positions and their approach in view on any screen shape. The field is laid out
/// for wide screens at an orthographic size of 5; on a screen narrower than that allows (a phone
/// held upright) the view grows until it is <see cref="MinHalfWidth"/> units wide either side of the
/// centre. Only a change of screen size refits, so a scripted zoom is never fought.
/// </summary>
public sealed class PlayFieldFit : Behaviour
{
    /// <summary>Half height of the view on wide screens.</summary>
    public float BaseSize = 5f;

    /// <summary>Half width always shown: the sides sit at ±3.5, and enemies need room to be seen coming.</summary>
    public float MinHalfWidth = 5f;

    private Camera? _camera;
    private int _width = -1, _height = -1;
    private readonly List<Canvas> _canvases = new();

    protected override void OnCreate() => _camera = GameObject.GetComponent<Camera>();

    protected override void OnFirstFrame() => Refit();

    protected override void OnFrame() => Refit();

    private void Refit()
    {
        var input = Scene.Input;
        if (_camera is null || (input.ScreenWidth == _width && input.ScreenHeight == _height)) return;
        _width = input.ScreenWidth;
        _height = input.ScreenHeight;
        _camera.OrthographicSize = SizeFor(_camera.Aspect, BaseSize, MinHalfWidth);

        // Canvases map themselves onto the camera's view once; they follow the new view here.
        _canvases.Clear();
        foreach (var go in Scene.Objects)
            if (!go.IsDestroyed) go.GetComponents(_canvases);
        foreach (var canvas in _canvases) canvas.CaptureCameraView();
    }

    /// <summary>The orthographic size that shows at least <paramref name="minHalfWidth"/> units either side.</summary>
    public static float SizeFor(float aspect, float baseSize, float minHalfWidth) =>
        aspect > 0f ? MathF.Max(baseSize, minHalfWidth / aspect) : baseSize;
}
