using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Lays the play field on any screen. The field is wide: the ball's sides at ±3.5 and enemies
/// coming from up to 4 units beyond them, 4 units above and below. On a screen taller than wide (a
/// phone held upright) the view turns a quarter turn, so the sides sit at the top and the bottom
/// and the game sees the same wide field a phone on its side shows. The view is then as tall as
/// <see cref="BaseSize"/> allows, grown only where the screen is too narrow for the field's reach
/// (narrowed on narrow views as the spawner narrows it). Only a change of screen size refits, and
/// the size is written only when the fit itself changes, so a scripted zoom is never fought and
/// turning the phone, which keeps the same field, leaves the view where it was.
/// </summary>
public sealed class PlayFieldFit : Behaviour
{
    /// <summary>
    /// Half height of the view when the screen is wide enough: the tutorial's farthest swipe
    /// enemies, 4.5 above and below the ball's row, stay whole on the screen at the top of their
    /// spawn pop, their arrows turned across their way.
    /// </summary>
    public float BaseSize = 5.15f;

    /// <summary>How far from the centre an enemy starts at most, before narrow views bring it in: a side (3.5) and a spawn distance (4).</summary>
    public float FieldReach = 7.5f;

    /// <summary>Room beyond the farthest start for the enemy's own size: a swap enemy with its rings, a tap enemy's spawn pop.</summary>
    public float EnemyMargin = 0.9f;

    private Camera? _camera;
    private int _width = -1, _height = -1;
    private float _fitted = -1f;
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
        _camera.ViewQuarterTurns = TurnsFor(_width, _height);
        float size = SizeFor(_camera.ViewPixelWidth, _camera.ViewPixelHeight, BaseSize, FieldReach, EnemyMargin);
        if (size != _fitted)
        {
            _fitted = size;
            _camera.OrthographicSize = size;
        }

        // Canvases map themselves onto the camera's view once; they follow the new view here.
        _canvases.Clear();
        foreach (var go in Scene.Objects)
            if (!go.IsDestroyed) go.GetComponents(_canvases);
        foreach (var canvas in _canvases) canvas.CaptureCameraView();
    }

    /// <summary>A quarter turn clockwise on a screen taller than wide, none otherwise.</summary>
    public static int TurnsFor(int width, int height) => height > width ? 1 : 0;

    /// <summary>
    /// The orthographic size for a view of <paramref name="viewWidth"/> by <paramref name="viewHeight"/> pixels:
    /// <paramref name="baseSize"/>, or more where the view is too narrow to show <paramref name="reach"/>
    /// (narrowed as the spawner narrows positions on such a view) plus <paramref name="margin"/> either side.
    /// </summary>
    public static float SizeFor(int viewWidth, int viewHeight, float baseSize, float reach, float margin)
    {
        if (viewWidth <= 0 || viewHeight <= 0) return baseSize;
        float aspect = viewWidth / (float)viewHeight;
        float halfWidth = EnemyPlacement.ModifyPositionBasedOnScreenRatio(new(reach, 0f, 0f), viewWidth, viewHeight).X + margin;
        return MathF.Max(baseSize, halfWidth / aspect);
    }
}
