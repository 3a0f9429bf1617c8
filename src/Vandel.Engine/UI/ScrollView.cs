using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// A scrolling list: <see cref="Content"/> moves inside <see cref="Viewport"/> (the scroll view's own
/// rectangle unless set), which clips the content's drawing and pointers. A finger that moves past
/// the drag threshold drags the content along the enabled axes (and cancels the press of any button
/// it went down on); dragged past an end it stretches with resistance and springs back once
/// released, in <see cref="Elasticity"/> seconds or so; released while moving it glides on and slows
/// down (<see cref="Inertia"/>, <see cref="DecelerationRate"/>). Motion runs on real time, so lists
/// work while the game is paused.
///
/// Normalised positions run from 0 to 1 over the scrollable range: horizontally 0 shows the left
/// end, vertically 1 shows the top. Setting one from code places the content at once and stops any
/// glide or spring, so code that animates the list is never fought by its own inertia. With content
/// no larger than the viewport there is nothing to scroll and setting a position does nothing.
///
/// <see cref="BeginDrag"/>, <see cref="Drag"/> and <see cref="EndDrag"/> are raised for the player's
/// drags. One finger drags at a time; a second one is ignored until the first lifts.
///
/// A list at rest (not held, not moving, inside its ends) does no work in its step until something
/// its rest depends on changes: the layout, the placement of the content or of what lies between it
/// and the viewport, the content, the viewport, the axes, or its speed.
/// </summary>
public sealed class ScrollView : Selectable
{
    private UiRect? _content;
    private UiRect? _viewport;
    private UiRect? _clipping;
    private Vector2 _velocity;
    private Vector2 _prevPosition;
    private bool _dragging;
    private int _dragPointer;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;

    // What the last step found at rest; while all of it holds, a step would change nothing.
    private bool _resting;
    private long _restLayout;
    private int _restPlacement;
    private UiRect? _restContent, _restViewport;
    private bool _restHorizontal, _restVertical;

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;

    /// <summary>How long, roughly, the content takes to spring back inside after an over-drag.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of its speed a gliding list keeps after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public UiEvent BeginDrag { get; } = new();
    public UiEvent Drag { get; } = new();
    public UiEvent EndDrag { get; } = new();

    public UiRect? Content
    {
        get => _content;
        set => _content = value;
    }

    /// <summary>The clipping window; the scroll view's own rectangle unless set.</summary>
    public UiRect? Viewport
    {
        get => _viewport ?? Transform.LayoutRect;
        set
        {
            _viewport = value;
            MarkViewport();
        }
    }

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    /// <summary>
    /// Where the list will come to rest if nothing stops it: the normalised position plus the way
    /// its glide still has to go at the present speed, within 0 to 1. While the list is still, held
    /// or without inertia it is the position itself (clamped). Snapping code reads it on release to
    /// pick the rest point a flick is heading for.
    /// </summary>
    public Vector2 RestingNormalizedPosition => new(Resting(0), Resting(1));

    internal override bool TakesDrag => true;

    protected internal override void OnCreate() => MarkViewport();

    protected internal override void OnDestroy()
    {
        if (_clipping is not null) _clipping.ViewportOf--;
        _clipping = null;
        Scene.Ui.RedrawAll();
    }

    /// <summary>Makes the viewport's rectangle clip what lies below it.</summary>
    private void MarkViewport()
    {
        var target = Viewport;
        if (target == _clipping) return;
        if (_clipping is not null) _clipping.ViewportOf--;
        _clipping = target;
        if (target is not null) target.ViewportOf++;
        Scene.Ui.RedrawAll();
    }

    protected internal override void OnEnable()
    {
        Scene.Ui.Register(this);
        if (_content is not null) _prevPosition = _content.AnchoredPosition;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Scene.Ui.Unregister(this);
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    internal override void OnInitializeDrag(in PointerEvent e)
    {
        if (!_dragging) _velocity = Vector2.Zero;
    }

    internal override bool OnBeginDrag(in PointerEvent e)
    {
        if (_dragging || !IsInteractable || _content is null || Viewport is null) return false;
        // From where the finger went down, so the content stays under it once the threshold is passed.
        var start = new PointerEvent(e.PointerId, e.PressPosition, Vector2.Zero, e.PressPosition, e.Canvas);
        if (!ViewportPoint(start, out _pointerStart)) return false;
        _contentStart = _content.AnchoredPosition;
        _dragging = true;
        _dragPointer = e.PointerId;
        BeginDrag.Invoke(Scene, this, "Begin drag");
        return true;
    }

    internal override void OnDrag(in PointerEvent e)
    {
        if (!_dragging || e.PointerId != _dragPointer || _content is null) return;
        if (!ViewportPoint(e, out Vector2 pointer)) return;
        Vector2 delta = pointer - _pointerStart;
        Vector2 position = _contentStart + Mask(delta);
        Vector2 current = _content.AnchoredPosition;
        Vector2 offset = OutOfBounds(position - current, out Rect view);
        position += offset;
        if (offset.X != 0f) position.X -= RubberDelta(offset.X, view.Width);
        if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, view.Height);
        SetContentPosition(position);
        Drag.Invoke(Scene, this, "Drag");
    }

    internal override void OnEndDrag(in PointerEvent e)
    {
        if (!_dragging || e.PointerId != _dragPointer) return;
        _dragging = false;
        EndDrag.Invoke(Scene, this, "End drag");
    }

    /// <summary>Springs back and glides; once a frame, on real time, after the pointers were handled.</summary>
    internal void Step(float dt)
    {
        var viewport = Viewport;
        if (_content is null || viewport is null) return;
        if (_resting && StillResting(viewport)) return;
        _resting = false;
        Vector2 position = _content.AnchoredPosition;
        if (!_dragging && dt > 0f)
        {
            Vector2 offset = OutOfBounds(Vector2.Zero, out _);
            if (offset == Vector2.Zero && _velocity == Vector2.Zero) Rest(viewport);
            else
            {
                for (int axis = 0; axis < 2; axis++)
                {
                    float p = axis == 0 ? position.X : position.Y;
                    float v = axis == 0 ? _velocity.X : _velocity.Y;
                    float o = axis == 0 ? offset.X : offset.Y;
                    if (o != 0f)
                    {
                        p = SmoothDamp(p, p + o, ref v, MathF.Max(Elasticity, 1e-4f), dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                    }
                    else if (Inertia)
                    {
                        v *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                        p += v * dt;
                    }
                    else
                    {
                        v = 0f;
                    }
                    if (axis == 0) { position.X = p; _velocity.X = v; }
                    else { position.Y = p; _velocity.Y = v; }
                }
                _velocity = Mask(_velocity);
                SetContentPosition(position);
                position = _content.AnchoredPosition;
            }
        }
        if (_dragging && Inertia && dt > 0f)
        {
            Vector2 speed = (position - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, speed, MathF.Min(1f, dt * 10f));
        }
        _prevPosition = position;
    }

    private void Rest(UiRect viewport)
    {
        _resting = true;
        _restLayout = Scene.Ui.LayoutVersion;
        _restPlacement = Placement(_content!, viewport);
        _restContent = _content;
        _restViewport = viewport;
        _restHorizontal = Horizontal;
        _restVertical = Vertical;
    }

    private bool StillResting(UiRect viewport) =>
        !_dragging && _velocity == Vector2.Zero && _content == _restContent && viewport == _restViewport &&
        Horizontal == _restHorizontal && Vertical == _restVertical && Scene.Ui.LayoutVersion == _restLayout &&
        Placement(_content!, viewport) == _restPlacement;

    /// <summary>Changes whenever the content or anything between it and the viewport is moved, turned, scaled or re-parented.</summary>
    private static int Placement(UiRect content, UiRect viewport)
    {
        // Versions only grow, so their sum changes whenever one of them does.
        int sum = 0;
        for (var t = content.Transform; t is not null && t != viewport.Transform; t = t.Parent) sum += t.Version;
        return sum;
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0f, Vertical ? v.Y : 0f);

    private void SetContentPosition(Vector2 position)
    {
        var content = _content!;
        Vector2 current = content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) content.AnchoredPosition = position;
    }

    private bool ViewportPoint(in PointerEvent e, out Vector2 point)
    {
        point = default;
        var viewport = Viewport;
        if (viewport is null || !ScreenToLocal(e, out Vector2 local)) return false;
        // Into the viewport's space; the content's parent is the viewport in a usual list.
        Matrix3x2 toSelf = UiMath.ToAncestor(viewport.Transform, Transform);
        if (!Matrix3x2.Invert(toSelf, out var inv)) return false;
        point = Vector2.Transform(local, inv);
        return true;
    }

    /// <summary>The content's and the viewport's rectangles, both in the viewport's space.</summary>
    private void Bounds(out Rect content, out Rect view)
    {
        var viewport = Viewport!;
        view = viewport.LocalRect;
        content = UiMath.Bounds(_content!.LocalRect, UiMath.ToAncestor(_content.Transform, viewport.Transform));
        // Content smaller than the window is treated as filling it, around the content's pivot.
        Vector2 size = content.Size;
        Vector2 grow = Vector2.Max(view.Size - size, Vector2.Zero);
        Vector2 pivot = _content.Pivot;
        content = new Rect(content.Min - grow * pivot, size + grow);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to fill the window.</summary>
    private Vector2 OutOfBounds(Vector2 delta, out Rect view)
    {
        Bounds(out Rect content, out view);
        Vector2 min = content.Min + delta, max = content.Max + delta;
        Vector2 offset = Vector2.Zero;
        if (Horizontal)
        {
            float toMax = view.Max.X - max.X, toMin = view.Min.X - min.X;
            if (toMin < -0.001f) offset.X = toMin;
            else if (toMax > 0.001f) offset.X = toMax;
        }
        if (Vertical)
        {
            float toMax = view.Max.Y - max.Y, toMin = view.Min.Y - min.Y;
            if (toMax > 0.001f) offset.Y = toMax;
            else if (toMin < -0.001f) offset.Y = toMin;
        }
        return offset;
    }

    private float Resting(int axis)
    {
        float position = Math.Clamp(GetNormalized(axis), 0f, 1f);
        float v = axis == 0 ? _velocity.X : _velocity.Y;
        float r = Math.Clamp(DecelerationRate, 0f, 1f);
        if (_dragging || !Inertia || v == 0f || r <= 0f || _content is null || Viewport is null) return position;
        if (!Metrics(axis, out float hidden, out float scale)) return position;
        // v keeps r of itself each second, so the glide still covers v / -ln r (all the way to an end when r is 1).
        float travel = r >= 1f ? MathF.CopySign(float.PositiveInfinity, v) : v / -MathF.Log(r);
        // Content moving up (or right) shows what lies further down (or left): the position falls.
        return Math.Clamp(position - travel * scale / hidden, 0f, 1f);
    }

    /// <summary>The content's hidden length along an axis, and the viewport units per unit of the content's anchored position.</summary>
    private bool Metrics(int axis, out float hidden, out float scale)
    {
        Bounds(out Rect content, out Rect view);
        hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        Matrix3x2 parentToView = _content!.Transform.Parent is { } parent && parent != Viewport!.Transform
            ? UiMath.ToAncestor(parent, Viewport.Transform)
            : Matrix3x2.Identity;
        scale = axis == 0 ? new Vector2(parentToView.M11, parentToView.M12).Length() : new Vector2(parentToView.M21, parentToView.M22).Length();
        return hidden > 1e-4f && scale > 0f;
    }

    private float GetNormalized(int axis)
    {
        if (_content is null || Viewport is null) return 0f;
        Bounds(out Rect content, out Rect view);
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        float viewMin = axis == 0 ? view.Min.X : view.Min.Y;
        float contentMin = axis == 0 ? content.Min.X : content.Min.Y;
        if (hidden <= 1e-4f) return viewMin > contentMin + 1e-3f ? 1f : 0f;
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (!float.IsFinite(value) || _content is null || Viewport is null) return;
        Bounds(out Rect content, out Rect view);
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (hidden <= 1e-4f) return;
        float viewMin = axis == 0 ? view.Min.X : view.Min.Y;
        float contentMin = axis == 0 ? content.Min.X : content.Min.Y;
        float move = viewMin - value * hidden - contentMin;
        // The content's anchored position lives in its parent's space; undo the viewport-to-parent scale.
        Vector2 along = axis == 0 ? Vector2.UnitX : Vector2.UnitY;
        Matrix3x2 parentToView = _content.Transform.Parent is { } parent && parent != Viewport!.Transform
            ? UiMath.ToAncestor(parent, Viewport.Transform)
            : Matrix3x2.Identity;
        float scale = axis == 0 ? new Vector2(parentToView.M11, parentToView.M12).Length() : new Vector2(parentToView.M21, parentToView.M22).Length();
        if (scale <= 0f) return;
        Vector2 position = _content.AnchoredPosition + along * (move / scale);
        if (axis == 0) _velocity.X = 0f; else _velocity.Y = 0f;
        _content.AnchoredPosition = position;
        _prevPosition = position;
    }

    /// <summary>The distance dragged content really moves when pulled <paramref name="overStretch"/> past an end.</summary>
    private static float RubberDelta(float overStretch, float viewSize)
    {
        if (viewSize <= 0f) return overStretch;
        return (1f - 1f / (MathF.Abs(overStretch) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretch);
    }

    /// <summary>A critically damped spring toward <paramref name="target"/> that takes about <paramref name="smoothTime"/>.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // Never pass the target.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }
}
