using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vandel.Engine;

/// <summary>
/// The scene's interface: its canvases, the pointers' dispatch to widgets and the interface's draw
/// items.
///
/// In the frame's input phase (see <see cref="Scene"/>), after the input snapshot was taken: each
/// canvas is laid over the screen and the world and its rectangles are laid out; then every pointer
/// is dispatched (touches in slot order; the mouse's primary button only while no finger is down);
/// then scroll views glide and spring on real time.
///
/// Layout does only what changed. A canvas lays out its whole subtree when something a size or a
/// place may depend on changed since its last layout: the screen's size, the canvas's scaling, the
/// anchors, pivot, size or offsets of any rectangle, rectangles or canvases added or removed, objects
/// carrying rectangles moved to another parent or destroyed; and when it was not laid out in the
/// frame before (it was inactive). Otherwise it lays out only the rectangles whose objects were moved
/// through their transform since. The result is the same as laying out everything every frame.
///
/// A pointer that goes down is hit-tested: canvases are tried from the top (highest sort order, the
/// later one on a tie), and in each the graphics from the last drawn to the first; the first
/// raycast target whose rectangle holds the point is hit. Graphics that are disabled, on inactive
/// objects, under a fading group that does not block pointers, or outside a mask or viewport over
/// them are passed over. The hit's widgets receive the pointer's down and up, its click (a release
/// over the same widget that was pressed, with the pointer never having moved
/// <see cref="DragThreshold"/> pixels from where it went down), and the begin, moves and end of its
/// drag. Hit-testing takes nothing from the raw input: every finger is in the touch snapshot as well.
/// After the pointers, the mouse's hover is found the same way: while no finger is down and the
/// mouse is on the screen, the interactable widget that a click at the mouse would reach is
/// <see cref="Hovered"/>; it is drawn <see cref="Selectable.HoverScale"/> bigger, and the frame asks
/// for a pointing cursor (<see cref="FrameOutput.Cursor"/>).
///
/// In the output phase <see cref="Collect"/> appends the canvases' items, bottom canvas first, each
/// canvas on layer 1 + its sort order, its graphics in hierarchy order (parents before children).
/// An item wholly off the screen (a widget parked out of sight, a banner resting above the top
/// edge), or wholly outside the mask or viewport that clips it (a list's rows scrolled away), is
/// left out. A subtree faded to nothing by its fading groups is not walked at all, unless a group
/// that ignores the groups above it lies inside: that one may show again. Nothing here allocates
/// once the lists have grown.
///
/// The interface seldom changes in play, so a canvas whose objects did not change since the last
/// collect gives that collect's items and clips again, renumbered after the canvases before it,
/// without walking its objects. Every object a walk reaches tells its canvas of what may change what
/// it draws: a move of it or of a parent (<see cref="Transform.DrawnBy"/>), its activity, its
/// destruction, a component added, enabled, disabled or destroyed, and the setters of the interface's
/// parts. Each collect compares the rest: the layout version, the screen, the canvas's scale, layer
/// and the fading groups above it, the hovered widget and its scale. Changes whose canvas is not
/// known, or that may show what no walk reached (an object moved to another parent, a group that
/// ignores the groups above it, a viewport marked), make every canvas walk afresh; so does a canvas
/// whose walk met a sprite, as a sprite's looks tell only the world's draw list. The items are those
/// a walk gives, to the bit; <see cref="MakeItemsAfresh"/> (or the render system's switch) walks
/// every canvas for tests that hold the two together.
/// </summary>
public sealed class UiSystem
{
    /// <summary>The pointer id of the mouse; fingers use their slot ids.</summary>
    public const int MousePointerId = -1;

    private const int MouseIndex = InputLimits.MaxTouches;
    private const int FirstDrawId = 0x4000_0000;

    private struct PointerState
    {
        public bool Down;
        public Vector2 Position;
        public Vector2 PressPosition;
        public Canvas? Canvas;
        public Selectable? PressTarget;
        public Selectable? DragTarget;
        public bool Dragging;
        public bool ClickAllowed;
    }

    private readonly Scene _scene;
    // Made with room for a busy interface: a list that first grows in some frame is that frame's garbage.
    private readonly List<Canvas> _canvases = new(16);
    private readonly List<ScrollView> _scrollViews = new(8);
    private readonly List<ScrollView> _scrollBuffer = new(8);
    private readonly PointerState[] _pointers = new PointerState[InputLimits.MaxTouches + 1];
    private readonly List<UiRect> _moved = new(128);
    private readonly List<Canvas?> _movedIn = new(128);
    private int _registrations;
    private int _nextDrawId = FirstDrawId;
    private long _layoutVersion;
    private int _layoutWidth = -1, _layoutHeight = -1;
    private bool _orderDirty;
    private float _dragThreshold = 10f;
    private Selectable? _hovered;

    internal UiSystem(Scene scene) => _scene = scene;

    /// <summary>
    /// Pixels a pointer must move from where it went down before it drags and can no longer click.
    /// Hosts with dense screens raise it (10 per CSS pixel ratio is comfortable for a finger).
    /// </summary>
    public float DragThreshold
    {
        get => _dragThreshold;
        set
        {
            if (float.IsFinite(value) && value >= 0f) _dragThreshold = value;
        }
    }

    /// <summary>Live canvases, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    /// <summary>The widget under the mouse that a click would reach, if interactable; null off the interface and while fingers are down.</summary>
    public Selectable? Hovered => _hovered;

    internal int NextDrawId() => _nextDrawId++;

    internal void Register(Canvas canvas)
    {
        canvas.RegistrationIndex = _registrations++;
        _canvases.Add(canvas);
        _orderDirty = true;
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    private int _spriteCanvases;

    /// <summary>Whether any canvas draws the sprites below it; while none does, the world draws every sprite without asking.</summary>
    internal bool AnyCanvasDrawsSprites => _spriteCanvases > 0;

    internal void SpriteCanvasesChanged(int delta) => _spriteCanvases = Math.Max(0, _spriteCanvases + delta);

    /// <summary>
    /// Changes whenever the answer of <see cref="Canvas.DrawsSpritesOf"/> may have changed for some object:
    /// an object moved to another parent, a canvas attached, created, destroyed or removed, a canvas's
    /// <see cref="Canvas.DrawsSprites"/> set. Sprites keep their answer while it stands, so the world's
    /// draw list does not walk every sprite's parents each frame.
    /// </summary>
    internal int SpriteCanvasVersion { get; private set; }

    internal void SpriteCanvasesMoved()
    {
        SpriteCanvasVersion++;
        _epoch++;
    }

    internal void CanvasOrderChanged() => _orderDirty = true;

    // Groups that ignore the groups above them: they can show again below a subtree faded to nothing.
    private readonly List<FadingGroup> _afresh = new(16);

    internal void StartsAfresh(FadingGroup g)
    {
        if (_afresh.Contains(g)) return;
        _afresh.Add(g);
        _epoch++;
    }

    internal void NoLongerAfresh(FadingGroup g)
    {
        if (_afresh.Remove(g)) _epoch++;
    }

    /// <summary>Whether a group that starts afresh lies at or below <paramref name="t"/>, so a fade to nothing there does not hide all of it.</summary>
    private bool AfreshAtOrBelow(Transform t)
    {
        for (int i = _afresh.Count - 1; i >= 0; i--)
        {
            var g = _afresh[i];
            if (g.IsDestroyed)
            {
                // Not always told (one never created gets no destroy hook); a reused copy is listed again as it is enabled.
                _afresh.RemoveAt(i);
                continue;
            }
            for (var x = g.Transform; x is not null; x = x.Parent)
                if (x == t) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- layout changes

    /// <summary>Changes whenever a rectangle's size, or its parent's, may have changed; rectangles keep their sizes while it stands.</summary>
    internal long LayoutVersion
    {
        get
        {
            var input = _scene.Input;
            if (input.ScreenWidth != _layoutWidth || input.ScreenHeight != _layoutHeight)
            {
                _layoutWidth = input.ScreenWidth;
                _layoutHeight = input.ScreenHeight;
                _layoutVersion++;
            }
            return _layoutVersion;
        }
    }

    internal void LayoutChanged() => _layoutVersion++;

    /// <summary>For tests that hold the incremental layout to the whole one.</summary>
    internal bool LayOutEverythingEachFrame;

    /// <summary>An object changed parent: what it carries of the interface is laid out again.</summary>
    internal void HierarchyChanged(Transform moved)
    {
        SpriteCanvasVersion++;
        _epoch++;
        ForgetDrawn(moved);
        if (CarriesRect(moved)) _layoutVersion++;
    }

    /// <summary>A subtree left its place: the canvas that drew it is no longer told of its moves (the next walks tell the one that draws it now).</summary>
    private static void ForgetDrawn(Transform t)
    {
        if (t.DrawnBy is null) return;
        t.DrawnBy = null;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) ForgetDrawn(children[i]);
    }

    private static bool CarriesRect(Transform t)
    {
        if (t.LayoutRect is not null) return true;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (CarriesRect(children[i])) return true;
        return false;
    }

    internal void ComponentRemoved(Component c)
    {
        SpriteCanvasVersion++;
        _epoch++;
        var t = c.Transform;
        if (t.LayoutRect == c) t.LayoutRect = t.GameObject.GetComponent<UiRect>();
        _layoutVersion++;
    }

    /// <summary>A rectangle's object was moved through its transform; it is laid out again at the next input phase.</summary>
    internal void RectMoved(UiRect rect)
    {
        if (rect.Moved) return;
        rect.Moved = true;
        _moved.Add(rect);
    }

    internal void Register(ScrollView view)
    {
        if (!_scrollViews.Contains(view)) _scrollViews.Add(view);
    }

    internal void Unregister(ScrollView view) => _scrollViews.Remove(view);

    private static bool Usable(Canvas c) => c.IsActiveAndEnabled;

    private void SortCanvases()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        // Insertion sort: stable, allocation-free, and the list is short and nearly always sorted.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.RegistrationIndex < b.RegistrationIndex;

    // ---------------------------------------------------------------- input phase

    internal void DispatchInput()
    {
        SortCanvases();
        long version = LayoutVersion;
        long frame = _scene.Clock.FrameCount;
        _movedIn.Clear();
        for (int i = 0; i < _moved.Count; i++) _movedIn.Add(LaidOutBy(_moved[i]));
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!Usable(canvas)) continue;
            bool whole = canvas.LaidOutVersion != version || canvas.LaidOutFrame != frame - 1 || LayOutEverythingEachFrame;
            canvas.LaidOutFrame = frame;
            canvas.LaidOutVersion = version;
            try
            {
                canvas.UpdatePlacement(fixView: true);
                if (whole) LayoutSubtree(canvas.Transform, canvas.Rect.LocalRect);
                else PlaceMoved(canvas);
            }
            catch (Exception e)
            {
                canvas.LaidOutVersion = -1; // all of it again next frame
                _scene.ReportException("Canvas layout", $"Canvas '{canvas.GameObject.Name}' threw", e);
            }
        }
        for (int i = 0; i < _moved.Count; i++) _moved[i].Moved = false;
        _moved.Clear();
        _movedIn.Clear();

        var input = _scene.Input;
        var touches = input.Touches;
        int next = 0;
        for (int slot = 0; slot < InputLimits.MaxTouches; slot++)
        {
            bool present = next < touches.Length && touches[next].Id == slot;
            if (present) Track(slot, slot, true, touches[next++].Position);
            else Track(slot, slot, false, default);
        }

        ref var mouse = ref _pointers[MouseIndex];
        bool mouseDown = input.TouchCount == 0 && input.GetMouseButton(0) && (mouse.Down || input.IsMouseOnScreen);
        Track(MouseIndex, MousePointerId, mouseDown, input.MousePosition);
        Hover(input);

        float dt = _scene.Clock.UnscaledDeltaTime;
        _scrollBuffer.Clear();
        _scrollBuffer.AddRange(_scrollViews);
        foreach (var view in _scrollBuffer)
        {
            if (!view.IsActiveAndEnabled) continue;
            try { view.Step(dt); }
            catch (Exception e) { _scene.ReportException("ScrollView.Step", $"ScrollView on '{view.GameObject.Name}' threw", e); }
        }
    }

    /// <summary>Lays out the moved rectangles that <paramref name="canvas"/>'s whole layout would reach.</summary>
    private void PlaceMoved(Canvas canvas)
    {
        for (int i = 0; i < _moved.Count; i++)
            if (_movedIn[i] == canvas) _moved[i].Place(_moved[i].ParentRect());
    }

    /// <summary>The canvas whose layout walk reaches <paramref name="rect"/>, as <see cref="LayoutSubtree"/> walks; null if none.</summary>
    private static Canvas? LaidOutBy(UiRect rect)
    {
        var go = rect.GameObject;
        if (rect.IsDestroyed || go.GetComponent<UiRect>() != rect || go.GetComponent<Canvas>() is not null) return null;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.IsDestroyed) return null;
            if (t != go.Transform && t.GameObject.GetComponent<Canvas>() is { } canvas) return canvas;
        }
        return null;
    }

    /// <summary>Lays out every rectangle below <paramref name="t"/>, whose children sit in <paramref name="rect"/>.</summary>
    private static void LayoutSubtree(Transform t, in Rect rect)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var go = child.GameObject;
            if (go.IsDestroyed || go.HasCanvas) continue;
            var r = (go.Parts & UiPart.Rect) != 0 ? go.GetComponent<UiRect>() : null;
            if (r is null)
            {
                LayoutSubtree(child, default);
                continue;
            }
            r.Place(rect);
            LayoutSubtree(child, r.LocalRect);
        }
    }

    private void Track(int index, int pointerId, bool down, Vector2 position)
    {
        ref var p = ref _pointers[index];
        try
        {
            if (down && !p.Down) Press(ref p, pointerId, position);
            else if (down) Move(ref p, pointerId, position);
            else if (p.Down) Release(ref p, pointerId);
        }
        catch (Exception e)
        {
            _scene.ReportException("Pointer dispatch", "Pointer dispatch threw", e);
            p = default;
            p.Down = down; // the pointer is written off until it lifts
        }
    }

    private void Press(ref PointerState p, int id, Vector2 position)
    {
        p = default;
        p.Down = true;
        p.Position = position;
        p.PressPosition = position;
        p.ClickAllowed = true;
        var hit = Raycast(position, out var canvas);
        if (hit is null) return;
        p.Canvas = canvas;
        p.PressTarget = FindHandler(hit, drag: false);
        p.DragTarget = FindHandler(hit, drag: true);
        var e = new PointerEvent(id, position, Vector2.Zero, position, canvas);
        p.PressTarget?.PointerDown(e);
        if (Live(p.DragTarget)) p.DragTarget!.OnInitializeDrag(e);
    }

    private void Move(ref PointerState p, int id, Vector2 position)
    {
        Vector2 delta = position - p.Position;
        if (delta == Vector2.Zero) return;
        p.Position = position;
        float moved = Vector2.Distance(position, p.PressPosition);
        if (moved >= _dragThreshold) p.ClickAllowed = false;
        var e = new PointerEvent(id, position, delta, p.PressPosition, p.Canvas);
        if (!p.Dragging && Live(p.DragTarget))
        {
            float threshold = p.DragTarget!.UsesDragThreshold ? _dragThreshold : 0f;
            if (moved >= threshold && moved > 0f)
            {
                p.ClickAllowed = false;
                p.Dragging = p.DragTarget.OnBeginDrag(e);
            }
        }
        if (p.Dragging && Live(p.DragTarget)) p.DragTarget!.OnDrag(e);
    }

    private void Release(ref PointerState p, int id)
    {
        var e = new PointerEvent(id, p.Position, Vector2.Zero, p.PressPosition, p.Canvas);
        var press = p.PressTarget;
        var drag = p.DragTarget;
        bool click = p.ClickAllowed;
        bool dragging = p.Dragging;
        p = default;
        if (press is not null && !press.IsDestroyed)
        {
            press.PointerUp(e);
            if (click && Live(press))
            {
                var hit = Raycast(e.Position, out _);
                if (hit is not null && FindHandler(hit, drag: false) == press) press.OnClick(e);
            }
        }
        if (dragging && Live(drag)) drag!.OnEndDrag(e);
    }

    private void Hover(InputState input)
    {
        Selectable? over = null;
        if (input.TouchCount == 0 && input.IsMouseOnScreen && Raycast(input.MousePosition, out _) is { } hit)
        {
            over = FindHandler(hit, drag: false);
            if (over is not null && !over.IsInteractable) over = null;
        }
        if (over == _hovered) return;
        if (_hovered is not null) _hovered.IsHovered = false;
        _hovered = over;
        if (over is not null) over.IsHovered = true;
    }

    private static bool Live(Selectable? s) => s is not null && s.IsActiveAndEnabled;

    /// <summary>The nearest enabled widget at or above the graphic that takes presses (or drags).</summary>
    private static Selectable? FindHandler(UiGraphic hit, bool drag)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Selectable s || !s.IsActiveAndEnabled) continue;
                if (drag ? s.TakesDrag : s.TakesPress) return s;
            }
            if (t.GameObject.HasCanvas) break;
        }
        return null;
    }

    /// <summary>The top raycast target under a screen pixel, and its canvas; null when the pointer meets no interface.</summary>
    public UiGraphic? Raycast(Vector2 pixel, out Canvas? canvas)
    {
        SortCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!Usable(c)) continue;
            Vector2 point = c.ScreenToCanvas(pixel);
            FadingGroup.Inherited(c.Transform.Parent, out _, out bool blocks);
            UiGraphic? hit = null;
            HitSubtree(c.GameObject, Matrix3x2.Identity, blocks, false, default, point, ref hit, root: true);
            if (hit is not null)
            {
                canvas = c;
                return hit;
            }
        }
        canvas = null;
        return null;
    }

    private static void HitSubtree(GameObject go, Matrix3x2 parent, bool blocks, bool clipped, Rect clip, Vector2 point,
        ref UiGraphic? hit, bool root)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        if (!root && go.HasCanvas) return; // drawn and hit on its own
        Matrix3x2 m = root ? Matrix3x2.Identity : UiMath.LocalMatrix(go.Transform) * parent;
        var comps = go.Components;
        UiRect? rect = null;
        bool masks = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiRect r: rect = r; break;
                case FadingGroup g when g.IsActiveAndEnabled:
                    blocks = g.IgnoreParentGroups ? g.BlocksPointer : blocks && g.BlocksPointer;
                    break;
                case RectMask k when k.IsActiveAndEnabled: masks = true; break;
            }
        }
        Rect local = rect?.LocalRect ?? default;
        if (rect is not null && (masks || rect.ViewportOf > 0))
        {
            Rect bounds = UiMath.Bounds(local, m);
            clip = clipped ? clip.Intersect(bounds) : bounds;
            clipped = true;
        }
        // Masks only ever narrow, so nothing below a clip that misses the point can be hit.
        if (clipped && !clip.Contains(point)) return;
        if (blocks && rect is not null)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is UiGraphic g && g.RaycastTarget && g.IsActiveAndEnabled && UiMath.Contains(m, local, point))
                    hit = g;
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            HitSubtree(children[i].GameObject, m, blocks, clipped, clip, point, ref hit, root: false);
    }

    // ---------------------------------------------------------------- output phase

    /// <summary>Appends the interface's draw items to <paramref name="output"/>; call after the world items.</summary>
    public void Collect(FrameOutput output)
    {
        if (_hovered is { IsInteractable: true }) output.Cursor = CursorKind.Pointer;
        SortCanvases();
        bool keep = !MakeItemsAfresh && !_scene.Rendering.MakeItemsAfresh;
        if (keep) BeginKeeping();
        long version = LayoutVersion;
        short lastLayer = 0;
        int order = 0;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!Usable(c)) continue;
            try
            {
                FadingGroup.Inherited(c.Transform.Parent, out float alpha, out _);
                // Canvases sorted below 0 share layer 1, above the world, in their own order.
                short layer = (short)Math.Clamp(1 + c.SortOrder, 1, short.MaxValue);
                if (layer != lastLayer) order = 0;
                lastLayer = layer;
                float scaleFactor = c.ScaleFactor;
                Vector2 halfSize = c.Size * 0.5f;
                var key = new KeptCanvas
                {
                    Epoch = _epoch,
                    LayoutVersion = version,
                    Layer = layer,
                    Alpha = alpha,
                    ScaleFactor = scaleFactor,
                    HalfSize = halfSize,
                    Sprites = c.DrawsSprites,
                };
                if (keep)
                {
                    if (GiveKept(c, key, output, ref order)) continue;
                    c.Kept.Valid = false; // until this walk is recorded
                }
                int items = output.Items.Count, clips = output.Clips.Count, strings = output.Strings.Count, orderBefore = order;
                var walk = new DrawWalk
                {
                    Ui = this,
                    Output = output,
                    Layer = layer,
                    Order = order,
                    ScaleFactor = scaleFactor,
                    HalfSize = halfSize,
                    Sprites = key.Sprites,
                    Keeper = keep ? c : null,
                };
                DrawSubtree(ref walk, c.GameObject, Matrix3x2.Identity, alpha, false, default, 0, root: true);
                order = walk.Order;
                if (keep && !walk.SawSprite) Record(c, key, output, items, clips, strings, orderBefore, order);
            }
            catch (Exception e)
            {
                c.Kept.Valid = false;
                _scene.ReportException("Canvas drawing", $"Drawing canvas '{c.GameObject.Name}' threw", e);
            }
        }
    }

    // ---------------------------------------------------------------- kept items

    /// <summary>
    /// For tests that hold the kept items to a fresh walk: every canvas walks its objects, and nothing
    /// is kept or changed by it (the render system's own switch does the same).
    /// </summary>
    internal bool MakeItemsAfresh;

    /// <summary>
    /// What a canvas drew at the collect before, and what that depended on besides its objects. The
    /// items are kept as if the canvas were the first: orders from 0, clips and strings from the
    /// canvas's own first, so they can be given again after canvases that drew more or less.
    /// </summary>
    internal struct KeptCanvas
    {
        /// <summary>Cleared by every notice of a change to what the canvas drew (<see cref="Canvas.Redraw"/>).</summary>
        public bool Valid;
        public long Collect;
        public int Epoch;
        public long LayoutVersion;
        public short Layer;
        public float Alpha;
        public float ScaleFactor;
        public Vector2 HalfSize;
        public bool Sprites;
        public int ItemStart, ItemCount, ClipStart, ClipCount, StringStart, StringCount, OrderCount;

        public readonly bool SameKey(in KeptCanvas o) =>
            Epoch == o.Epoch && LayoutVersion == o.LayoutVersion && Layer == o.Layer && Sprites == o.Sprites
            && MathEx.SameBits(Alpha, o.Alpha) && MathEx.SameBits(ScaleFactor, o.ScaleFactor) && MathEx.SameBits(HalfSize, o.HalfSize);
    }

    private sealed class KeptLists
    {
        // Room for a busy interface, as the frame's own lists have.
        public readonly List<DrawItem> Items = new(256);
        public readonly List<ClipRect> Clips = new(16);
        public readonly List<string> Strings = new(32);

        public void Clear()
        {
            Items.Clear();
            Clips.Clear();
            Strings.Clear();
        }
    }

    // The last collect's kept items and this one's: a canvas given again copies its own from one to the other.
    private readonly KeptLists[] _kept = [new(), new()];
    private int _keptSide;
    private long _collects;
    // Raised by a change whose canvas is not known, or that may reach what no walk reached: every canvas walks afresh.
    private int _epoch;
    private Selectable? _keptHovered;
    private bool _keptHoverShows;
    private float _keptHoverScale;

    /// <summary>Something changed that may alter what any canvas draws: each walks its objects afresh at the next collect.</summary>
    internal void RedrawAll() => _epoch++;

    /// <summary>How many canvases the last collect gave their kept items again, without walking them.</summary>
    internal int CanvasesGivenAgain { get; private set; }

    private void BeginKeeping()
    {
        _collects++;
        CanvasesGivenAgain = 0;
        _keptSide ^= 1;
        _kept[_keptSide].Clear();
        // The hovered widget is drawn bigger: any change in that is a change of some canvas's items.
        var hovered = _hovered;
        bool shows = hovered is not null && hovered.IsInteractable;
        float scale = hovered?.HoverScale ?? 0f;
        if (hovered != _keptHovered || shows != _keptHoverShows
            || !MathEx.SameBits(scale, _keptHoverScale))
        {
            _keptHovered = hovered;
            _keptHoverShows = shows;
            _keptHoverScale = scale;
            _epoch++;
        }
    }

    /// <summary>Appends what <paramref name="c"/> drew at the collect before, if nothing it draws changed since; false if it must walk.</summary>
    private bool GiveKept(Canvas c, in KeptCanvas key, FrameOutput output, ref int order)
    {
        ref var k = ref c.Kept;
        if (!k.Valid || k.Collect != _collects - 1 || !k.SameKey(key)) return false;
        int clipBase = output.Clips.Count, stringBase = output.Strings.Count;
        if (order + k.OrderCount > short.MaxValue || clipBase + k.ClipCount > short.MaxValue) return false;
        var from = _kept[_keptSide ^ 1];
        var to = _kept[_keptSide];
        int itemStart = to.Items.Count, clipStart = to.Clips.Count, stringStart = to.Strings.Count;
        for (int i = 0; i < k.ClipCount; i++)
        {
            var clip = from.Clips[k.ClipStart + i];
            to.Clips.Add(clip);
            output.Clips.Add(clip);
        }
        for (int i = 0; i < k.StringCount; i++)
        {
            var s = from.Strings[k.StringStart + i];
            to.Strings.Add(s);
            output.Strings.Add(s);
        }
        var items = CollectionsMarshal.AsSpan(from.Items).Slice(k.ItemStart, k.ItemCount);
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            to.Items.Add(item);
            Renumber(ref item, order, clipBase, stringBase);
            output.Items.Add(item);
        }
        k.ItemStart = itemStart;
        k.ClipStart = clipStart;
        k.StringStart = stringStart;
        k.Collect = _collects;
        order += k.OrderCount;
        CanvasesGivenAgain++;
        return true;
    }

    /// <summary>Keeps what <paramref name="c"/>'s walk appended from the given counts on.</summary>
    private void Record(Canvas c, in KeptCanvas key, FrameOutput output, int items, int clips, int strings, int orderBefore, int order)
    {
        // Numbers that ran past the item's range were cut at its end: such a canvas walks each time.
        if (order > short.MaxValue || output.Clips.Count > short.MaxValue) return;
        var to = _kept[_keptSide];
        var k = key;
        k.ItemStart = to.Items.Count;
        k.ItemCount = output.Items.Count - items;
        k.ClipStart = to.Clips.Count;
        k.ClipCount = output.Clips.Count - clips;
        k.StringStart = to.Strings.Count;
        k.StringCount = output.Strings.Count - strings;
        k.OrderCount = order - orderBefore;
        var drawn = CollectionsMarshal.AsSpan(output.Items)[items..];
        for (int i = 0; i < drawn.Length; i++)
        {
            var item = drawn[i];
            Renumber(ref item, -orderBefore, -clips, -strings);
            to.Items.Add(item);
        }
        for (int i = clips; i < output.Clips.Count; i++) to.Clips.Add(output.Clips[i]);
        for (int i = strings; i < output.Strings.Count; i++) to.Strings.Add(output.Strings[i]);
        k.Collect = _collects;
        k.Valid = true;
        c.Kept = k;
    }

    private static void Renumber(ref DrawItem item, int order, int clip, int strings)
    {
        item.Order = (short)(item.Order + order);
        if (item.Clip > 0) item.Clip = (short)(item.Clip + clip);
        if (item.Kind == DrawKind.Text) item.DataIndex += strings;
    }

    private struct DrawWalk
    {
        public UiSystem Ui;
        public FrameOutput Output;
        public short Layer;
        public int Order;
        public float ScaleFactor;
        public Vector2 HalfSize;
        public bool Sprites;
        /// <summary>The canvas that keeps what this walk draws, told of changes by what it reached; null for a walk that keeps nothing.</summary>
        public Canvas? Keeper;
        /// <summary>Met a sprite: their looks send no notice, so such a canvas walks again each time.</summary>
        public bool SawSprite;
    }

    /// <summary>Removes the items from <paramref name="from"/> on whose turned box lies wholly off the screen or outside the clip (canvas units).</summary>
    private static void DropUnseen(ref DrawWalk walk, int from, bool clipped, in Rect clip)
    {
        var items = walk.Output.Items;
        float sf = walk.ScaleFactor;
        Vector2 min = Vector2.Zero, max = walk.HalfSize * (2f * sf);
        if (clipped)
        {
            min = Vector2.Max(min, (clip.Min + walk.HalfSize) * sf);
            max = Vector2.Min(max, (clip.Max + walk.HalfSize) * sf);
        }
        for (int i = items.Count - 1; i >= from; i--)
        {
            ref readonly var it = ref CollectionsMarshal.AsSpan(items)[i];
            float hx, hy;
            if (it.Rotation == 0f && float.IsFinite(it.ScaleX) && float.IsFinite(it.ScaleY))
            {
                // Most of the interface stands upright: the turned box's sides are the item's own, to the bit.
                hx = 0.5f * MathF.Abs(it.ScaleX);
                hy = 0.5f * MathF.Abs(it.ScaleY);
            }
            else
            {
                float a = it.Rotation * MathF.PI / 180f, c = MathF.Abs(MathF.Cos(a)), s = MathF.Abs(MathF.Sin(a));
                hx = 0.5f * (MathF.Abs(it.ScaleX) * c + MathF.Abs(it.ScaleY) * s);
                hy = 0.5f * (MathF.Abs(it.ScaleX) * s + MathF.Abs(it.ScaleY) * c);
            }
            if (it.X + hx < min.X || it.X - hx > max.X || it.Y + hy < min.Y || it.Y - hy > max.Y) items.RemoveAt(i);
        }
    }

    private static void DrawSubtree(ref DrawWalk walk, GameObject go, Matrix3x2 parent, float alpha, bool clipped, Rect clip,
        short clipIndex, bool root)
    {
        if (!root && go.HasCanvas) return; // drawn by its own canvas
        if (walk.Keeper is { } keeper)
        {
            // Told from now on of whatever changes here: a move (the step from clean to dirty that a
            // move of it or of a parent takes), a change of activity, life or components, its parts' setters.
            var t = go.Transform;
            t.DrawnBy = keeper;
            t.MakeClean();
        }
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        Matrix3x2 m = root ? Matrix3x2.Identity : go.Transform.FlatMatrix * parent;
        var comps = go.Components;
        var parts = go.Parts;
        UiRect? rect = null;
        RectMask? mask = null;
        if ((parts & (UiPart.Rect | UiPart.Group | UiPart.Mask)) != 0)
        {
            // Parts stand for the types (each set by its type's constructor), so the casts cannot fail.
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                switch (c.Part)
                {
                    case UiPart.Rect: rect = Unsafe.As<UiRect>(c); break;
                    case UiPart.Group when c.IsActiveAndEnabled:
                        var g = Unsafe.As<FadingGroup>(c);
                        alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                        break;
                    case UiPart.Mask when c.IsActiveAndEnabled: mask ??= Unsafe.As<RectMask>(c); break;
                }
            }
        }
        // Nothing faded to nothing shows, nor does anything below it unless a group there starts afresh:
        // the walk skips the subtree (a hidden pause menu is most of the interface in play).
        if (alpha <= 0f && !walk.Ui.AfreshAtOrBelow(go.Transform)) return;
        Rect local = rect?.LocalRect ?? default;
        if (rect is not null && walk.Ui._hovered is { } hovered && hovered.GameObject == go && hovered.IsInteractable)
            m = Matrix3x2.CreateScale(hovered.HoverScale, local.Center) * m;
        if (rect is not null && (mask is not null || rect.ViewportOf > 0))
        {
            Rect bounds = UiMath.Bounds(local, m);
            clip = clipped ? clip.Intersect(bounds) : bounds;
            clipped = true;
            if (clip.Width <= 0f || clip.Height <= 0f) return; // nothing below can show
            float sf = walk.ScaleFactor;
            Vector2 min = (clip.Min + walk.HalfSize) * sf;
            walk.Output.Clips.Add(new ClipRect(min.X, min.Y, clip.Width * sf, clip.Height * sf, (mask?.Softness ?? 0f) * sf));
            clipIndex = (short)Math.Min(walk.Output.Clips.Count, short.MaxValue);
        }
        if (rect is not null && alpha > 0f && (parts & UiPart.Graphic) != 0)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i].Part != UiPart.Graphic) continue;
                var g = Unsafe.As<UiGraphic>(comps[i]);
                if (!g.IsActiveAndEnabled || g.Color.A <= 0f) continue;
                var context = new UiDrawContext(walk.Ui, walk.Layer, (short)Math.Min(walk.Order, short.MaxValue), alpha, clipIndex,
                    walk.ScaleFactor, walk.HalfSize);
                int before = walk.Output.Items.Count;
                g.Emit(walk.Output, context, local, m);
                DropUnseen(ref walk, before, clipped, clip);
                if (walk.Output.Items.Count > before) walk.Order++;
            }
        }
        if (walk.Sprites && alpha > 0f)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not SpriteRenderer sprite) continue;
                walk.SawSprite = true;
                if (!sprite.IsActiveAndEnabled || sprite.Color.A <= 0f) continue;
                var context = new UiDrawContext(walk.Ui, walk.Layer, (short)Math.Min(walk.Order, short.MaxValue), alpha, clipIndex,
                    walk.ScaleFactor, walk.HalfSize);
                int before = walk.Output.Items.Count;
                sprite.EmitOnCanvas(walk.Output, context, m);
                DropUnseen(ref walk, before, clipped, clip);
                if (walk.Output.Items.Count > before) walk.Order++;
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            DrawSubtree(ref walk, children[i].GameObject, m, alpha, clipped, clip, clipIndex, root: false);
    }
}
