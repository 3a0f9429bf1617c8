using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// The layout rectangle of an interface object. Its anchors (<see cref="AnchorMin"/>,
/// <see cref="AnchorMax"/>) are fractions of the parent's rectangle; the offsets from those anchors
/// (<see cref="OffsetMin"/>, <see cref="OffsetMax"/>, or <see cref="AnchoredPosition"/> and
/// <see cref="SizeDelta"/>) are in canvas units; <see cref="Pivot"/> is the point of the rectangle,
/// as a fraction of its size, that sits at the object's position and about which it turns and scales.
///
/// The object's own <see cref="Transform"/> carries the result: its local x and y are kept at the
/// pivot's place in the parent, so world positions, children and tweens all work through it. Its
/// local scale and rotation are the rectangle's. Moving the transform directly (a tween, a world
/// position) moves the anchored position with it. A new rectangle takes its transform's local x and
/// y as its anchored position. A parent without a rectangle counts as an empty one at its origin.
///
/// Sizes are kept once computed, until something they depend on changes (see
/// <see cref="UiLayout"/> for what is laid out when).
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100f);
    private Vector2 _anchored;
    private bool _placed;
    private Vector2 _lastReference;
    private Vector2 _written;

    // Kept while the interface's layout version stands.
    private long _cacheVersion = -1;
    private Vector2 _size;
    private UiRect? _parentRect;
    private UiSystem? _ui;

    private UiSystem Ui => _ui ?? throw new InvalidOperationException("Component is not attached.");

    /// <summary>Waiting in the interface's list of rectangles moved through their transform.</summary>
    internal bool Moved;

    public UiRect() => Part = UiPart.Rect;

    /// <summary>Scroll views using this rectangle as their viewport: while above 0 it clips what lies below it.</summary>
    internal int ViewportOf;

    /// <summary>Set on a canvas's own rectangle: the canvas gives its size and places its object.</summary>
    internal Canvas? DrivingCanvas;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { Sync(); _anchorMin = value; Changed(); Relayout(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { Sync(); _anchorMax = value; Changed(); Relayout(); }
    }

    public Vector2 Pivot
    {
        get => DrivingCanvas is null ? _pivot : new Vector2(0.5f);
        set { Sync(); _pivot = value; Changed(); Relayout(); }
    }

    /// <summary>Size beyond the anchors' span: the whole size when both anchors are equal.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { Sync(); _sizeDelta = value; Changed(); Relayout(); }
    }

    /// <summary>The pivot's offset from the point the anchors give it.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchored; }
        set { Sync(); _anchored = value; Relayout(); }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            Sync();
            Vector2 change = value - (_anchored - _sizeDelta * _pivot);
            _sizeDelta -= change;
            _anchored += change * (Vector2.One - _pivot);
            Changed();
            Relayout();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Sync();
            Vector2 change = value - (_anchored + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += change;
            _anchored += change * _pivot;
            Changed();
            Relayout();
        }
    }

    /// <summary>Stretches the rectangle over its parent's, inset by the two offsets.</summary>
    public void Stretch(Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        Sync();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        Changed();
        OffsetMin = offsetMin;
        OffsetMax = offsetMax;
    }

    /// <summary>Width and height in the object's local units (before its own scale).</summary>
    public Vector2 Size
    {
        get
        {
            if (DrivingCanvas is not null) return DrivingCanvas.Size;
            long version = Ui.LayoutVersion;
            if (_cacheVersion != version) Refresh(version);
            return _size;
        }
    }

    private void Refresh(long version)
    {
        _parentRect = Transform.Parent?.GameObject.GetComponent<UiRect>();
        Rect parent = _parentRect is null ? default : _parentRect.LocalRect;
        _size = parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        _cacheVersion = version;
    }

    /// <summary>Something that sizes depend on changed: every kept size is out of date.</summary>
    private void Changed() => Ui.LayoutChanged();

    /// <summary>The rectangle in the object's own local space: the pivot is at the origin.</summary>
    public Rect LocalRect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-Pivot * size, size);
        }
    }

    /// <summary>The world position of the rectangle's centre.</summary>
    public Vector3 WorldCenter
    {
        get
        {
            Sync();
            return Transform.TransformPoint(new Vector3(LocalRect.Center, 0f));
        }
    }

    /// <summary>The four world corners: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Sync();
        Rect r = LocalRect;
        corners[0] = Transform.TransformPoint(new Vector3(r.Min.X, r.Min.Y, 0f));
        corners[1] = Transform.TransformPoint(new Vector3(r.Min.X, r.Max.Y, 0f));
        corners[2] = Transform.TransformPoint(new Vector3(r.Max.X, r.Max.Y, 0f));
        corners[3] = Transform.TransformPoint(new Vector3(r.Max.X, r.Min.Y, 0f));
    }

    /// <summary>
    /// The rectangle this one covers on the screen, in pixels (origin at the bottom left), as its
    /// canvas draws and hit-tests it: through the placement of every object up to the nearest canvas,
    /// as last laid out. A turned rectangle gives the box around it. Empty when no canvas is above it.
    /// </summary>
    public Rect GetScreenRect()
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas is null) return default;
        Rect bounds = UiMath.Bounds(LocalRect, UiMath.ToAncestor(Transform, canvas.Transform));
        return Rect.FromMinMax(canvas.CanvasToScreen(bounds.Min), canvas.CanvasToScreen(bounds.Max));
    }

    /// <summary>
    /// The screen pixel of a point of this rectangle given as a fraction of its size ((0, 0) its lower
    /// left corner, (0.5, 0.5) its centre), turned and scaled with it; the zero vector when no canvas is above it.
    /// </summary>
    public Vector2 GetScreenPoint(Vector2 fraction)
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas is null) return default;
        Rect local = LocalRect;
        Vector2 point = Vector2.Transform(local.Min + local.Size * fraction, UiMath.ToAncestor(Transform, canvas.Transform));
        return canvas.CanvasToScreen(point);
    }

    /// <summary>The parent's local rectangle, or an empty one at its origin.</summary>
    internal Rect ParentRect()
    {
        long version = Ui.LayoutVersion;
        if (_cacheVersion != version) Refresh(version);
        return _parentRect is null ? default : _parentRect.LocalRect;
    }

    internal override void OnAttached()
    {
        _ui = Scene.Ui;
        Transform.LayoutRect ??= this;
        _ui.LayoutChanged();
    }

    /// <summary>The transform was moved to <paramref name="local"/>; layout takes the move in at the next input phase.</summary>
    internal void TransformMoved(Vector3 local)
    {
        if (DrivingCanvas is null && _placed && new Vector2(local.X, local.Y) != _written) Ui.RectMoved(this);
    }

    /// <summary>Brings the anchored position up to date with any move made through the transform.</summary>
    private void Sync()
    {
        if (DrivingCanvas is not null) return;
        Place(ParentRect());
    }

    /// <summary>Puts the object's transform where the layout says, inside a parent rectangle.</summary>
    internal void Place(in Rect parent)
    {
        if (DrivingCanvas is not null) return;
        Vector2 reference = parent.Min + parent.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        var t = Transform;
        Vector3 lp = t.LocalPosition;
        var xy = new Vector2(lp.X, lp.Y);
        if (!_placed)
        {
            _anchored = xy;
            _placed = true;
        }
        else if (xy != _written)
        {
            _anchored = xy - _lastReference;
        }
        _lastReference = reference;
        Vector2 target = reference + _anchored;
        _written = target;
        if (target != xy) t.LocalPosition = new Vector3(target, lp.Z);
    }

    /// <summary>Places this rectangle and everything laid out inside it.</summary>
    internal void Relayout()
    {
        Place(ParentRect());
        PlaceChildren(this);
    }

    private static void PlaceChildren(UiRect rect)
    {
        Rect local = rect.LocalRect;
        var children = rect.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject.GetComponent<UiRect>();
            if (child is null) continue;
            child.Place(local);
            PlaceChildren(child);
        }
    }
}
