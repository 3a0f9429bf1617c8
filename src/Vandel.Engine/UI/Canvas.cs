using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// The root of an interface screen, drawn in screen space over the world. Its size in canvas units
/// follows the screen through a reference resolution: the scale factor is the screen's ratio to
/// <see cref="ReferenceResolution"/>, taken between width (0) and height (1) by
/// <see cref="MatchWidthOrHeight"/> on a log scale, so a layout made for one screen keeps its
/// proportions on another. Canvases are drawn and hit-tested by <see cref="SortOrder"/>, higher on
/// top, then in creation order.
///
/// A canvas also sits in the world: it covers the main camera's view, <see cref="PlaneDistance"/>
/// in front of it, so interface rectangles have world positions (for flights to world points,
/// heights compared with world values, world objects parented under widgets). The view is taken
/// once, at the first frame that finds a camera, so the interface neither shakes with the camera
/// nor follows a zoom; <see cref="CaptureCameraView"/> takes it again and
/// <see cref="SetWorldView"/> sets it outright. A view that lies turned on the screen
/// (<see cref="Camera.ViewQuarterTurns"/>) leaves the interface upright on the screen: the canvas
/// is turned back against the view in the world, so a widget's world point is still the world
/// point it is drawn over.
///
/// The canvas drives its object's placement and its <see cref="UiRect"/>: the object is moved,
/// turned and scaled each frame to its place in the world, and its rectangle is the whole canvas.
/// Nested canvases are laid over the screen on their own, not inside their parent.
///
/// World sprites placed below a canvas stay world objects and are drawn with the world, under every
/// canvas, unless the canvas <see cref="DrawsSprites"/>: then they are drawn with its interface, in
/// hierarchy order among its graphics, as shapes of their size in canvas units.
/// </summary>
public sealed class Canvas : Component
{
    private UiRect? _rect;
    private int _sortOrder;
    private bool _viewFixed;
    private Vector3 _viewCenter = new(0f, 0f, -10f);
    private Quaternion _viewRotation = Quaternion.Identity;
    private float _viewHalfHeight = 5f;
    private int _viewQuarterTurns;

    internal int RegistrationIndex;

    public Canvas() => Part = UiPart.Canvas;

    /// <summary>The layout version and frame of this canvas's last whole layout (see <see cref="UiLayout"/>).</summary>
    internal long LaidOutVersion = -1, LaidOutFrame = -1;

    /// <summary>What this canvas drew at the interface's last collect, given again while nothing it draws changed.</summary>
    internal KeptCanvas Kept;

    /// <summary>Something this canvas drew last may have changed: its next collect walks its objects afresh.</summary>
    internal void Redraw() => Kept.Valid = false;

    private Vector2 _referenceResolution = new(1080f, 1920f);
    private float _matchWidthOrHeight = 0.5f;
    private bool _scaleWithScreen = true;
    // The scale factor, kept for the screen size it was worked out for.
    private int _factorWidth = -1, _factorHeight = -1;
    private float _factor;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (IsCreated) Scene.Ui.CanvasOrderChanged();
        }
    }

    /// <summary>The screen the layout was made for, in pixels; 1080 × 1920 (a portrait phone) by default.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set { _referenceResolution = value; ScalingChanged(); }
    }

    /// <summary>0 scales with the screen's width, 1 with its height, between them on a log scale.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set { _matchWidthOrHeight = value; ScalingChanged(); }
    }

    /// <summary>When false, one canvas unit is one pixel.</summary>
    public bool ScaleWithScreen
    {
        get => _scaleWithScreen;
        set { _scaleWithScreen = value; ScalingChanged(); }
    }

    private void ScalingChanged()
    {
        _factorWidth = -1;
        SceneOrNull?.Ui.LayoutChanged();
    }

    /// <summary>Distance from the camera to the canvas's plane, in world units; 10 puts it on the z = 0 plane of a camera at z -10.</summary>
    public float PlaneDistance { get; set; } = 10f;

    /// <summary>
    /// Draws the <see cref="SpriteRenderer"/>s below it with its interface instead of in the world:
    /// a sprite of size 1 under an object scaled 45 is 45 canvas units wide. For interface that
    /// reuses world-made objects (an orb on a button).
    /// </summary>
    public bool DrawsSprites
    {
        get => _drawsSprites;
        set
        {
            if (_drawsSprites == value) return;
            _drawsSprites = value;
            SceneOrNull?.Ui.SpriteCanvasesMoved();
            if (IsCreated) Scene.Ui.SpriteCanvasesChanged(value ? 1 : -1);
        }
    }

    private bool _drawsSprites;

    /// <summary>The canvas's rectangle: the whole canvas.</summary>
    public UiRect Rect
    {
        get
        {
            if (_rect is null)
            {
                _rect = GameObject.GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();
                _rect.DrivingCanvas = this;
                Scene.Ui.LayoutChanged();
            }
            return _rect;
        }
    }

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!ScaleWithScreen) return 1f;
            var input = Scene.Input;
            if (input.ScreenWidth == _factorWidth && input.ScreenHeight == _factorHeight) return _factor;
            _factorWidth = input.ScreenWidth;
            _factorHeight = input.ScreenHeight;
            return _factor = WorkOutScaleFactor(input.ScreenWidth, input.ScreenHeight);
        }
    }

    private float WorkOutScaleFactor(int width, int height)
    {
        Vector2 reference = ReferenceResolution;
        if (!(reference.X > 0f) || !(reference.Y > 0f)) return 1f;
        float logW = MathF.Log2(width / reference.X);
        float logH = MathF.Log2(height / reference.Y);
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    /// <summary>The canvas's size in canvas units: the screen divided by the scale factor.</summary>
    public Vector2 Size
    {
        get
        {
            var input = Scene.Input;
            return new Vector2(input.ScreenWidth, input.ScreenHeight) / ScaleFactor;
        }
    }

    /// <summary>A screen pixel (origin bottom left) as a point of the canvas's own space (origin at its centre).</summary>
    public Vector2 ScreenToCanvas(Vector2 pixel) => pixel / ScaleFactor - Size * 0.5f;

    public Vector2 CanvasToScreen(Vector2 point) => (point + Size * 0.5f) * ScaleFactor;

    /// <summary>World units per canvas unit.</summary>
    public float WorldScale
    {
        get
        {
            // The view's height runs along the screen's width when it lies sideways.
            float h = (_viewQuarterTurns & 1) == 1 ? Size.X : Size.Y;
            return h > 0f ? 2f * _viewHalfHeight / h : 1f;
        }
    }

    /// <summary>
    /// Lays the canvas over a view centred at <paramref name="center"/> that is <paramref name="halfHeight"/> world
    /// units tall above and below it, lying on the screen turned by <paramref name="quarterTurns"/> (as
    /// <see cref="Camera.ViewQuarterTurns"/>).
    /// </summary>
    public void SetWorldView(Vector3 center, float halfHeight, Quaternion? rotation = null, int quarterTurns = 0)
    {
        if (!float.IsFinite(halfHeight) || halfHeight <= 0f) throw new ArgumentOutOfRangeException(nameof(halfHeight));
        _viewCenter = center;
        _viewHalfHeight = halfHeight;
        _viewRotation = rotation ?? Quaternion.Identity;
        _viewQuarterTurns = quarterTurns & 3;
        _viewFixed = true;
        Place();
    }

    /// <summary>Takes the main camera's view as it is now (call it while the camera is at rest).</summary>
    public void CaptureCameraView()
    {
        _viewFixed = false;
        UpdatePlacement(fixView: true);
    }

    private bool IsCreated => Created && !IsDestroyed;

    /// <summary>Called each frame in the input phase (with <paramref name="fixView"/>) and on demand.</summary>
    internal void UpdatePlacement(bool fixView)
    {
        if (!_viewFixed)
        {
            var camera = Scene.Rendering.MainCamera;
            if (camera is not null)
            {
                _viewCenter = camera.Transform.Position;
                _viewRotation = camera.Transform.Rotation;
                _viewHalfHeight = camera.OrthographicSize;
                _viewQuarterTurns = camera.ViewQuarterTurns;
                _viewFixed = fixView;
            }
        }
        Place();
    }

    private void Place()
    {
        _ = Rect;
        var t = Transform;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, _viewRotation);
        Vector3 position = _viewCenter + forward * PlaneDistance;
        float s = WorldScale;
        // Turned back against the view, so the screen's right is the canvas's right.
        Quaternion rotation = _viewQuarterTurns == 0
            ? _viewRotation
            : _viewRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _viewQuarterTurns * MathF.PI * 0.5f);
        if (t.Position != position) t.Position = position;
        if (t.Rotation != rotation) t.Rotation = rotation;
        Vector3 parentScale = t.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(Div(s, parentScale.X), Div(s, parentScale.Y), Div(s, parentScale.Z));
        if (t.LocalScale != local) t.LocalScale = local;
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    protected internal override void OnCreate()
    {
        _ = Rect;
        Scene.Ui.Register(this);
        Scene.Ui.SpriteCanvasesMoved();
        if (_drawsSprites) Scene.Ui.SpriteCanvasesChanged(1);
        UpdatePlacement(fixView: false);
    }

    protected internal override void OnDestroy()
    {
        Scene.Ui.Unregister(this);
        Scene.Ui.SpriteCanvasesMoved();
        if (_drawsSprites) Scene.Ui.SpriteCanvasesChanged(-1);
    }

    /// <summary>Whether <paramref name="t"/> lies below a canvas that draws its sprites (the nearest canvas above it decides).</summary>
    internal static bool DrawsSpritesOf(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            // Asked for every world sprite each frame: the parts flag spares the component search on objects that never had a canvas.
            var go = x.GameObject;
            if ((go.Parts & UiPart.Canvas) == 0) continue;
            var c = go.GetComponent<Canvas>();
            if (c is not null) return c._drawsSprites;
        }
        return false;
    }

    // A canvas stops the layout of the canvas above it from reaching below it.
    internal override void OnAttached()
    {
        Scene.Ui.LayoutChanged();
        Scene.Ui.SpriteCanvasesMoved();
    }
}
