using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// The scene's interface: its canvases in their drawing order, and the passes over them that the
/// frame makes, each in a class of its own.
///
/// In the frame's input phase (see <see cref="Scene"/>), after the input snapshot was taken: each
/// canvas is laid over the screen and the world and its rectangles are laid out (<see cref="UiLayout"/>,
/// which does only what changed); then every pointer is dispatched to widgets, touches in slot order
/// and the mouse's primary button only while no finger is down, and the mouse's hover is found
/// (<see cref="UiPointers"/>, hit-testing with <see cref="UiHitTest"/>); then scroll views glide and
/// spring on real time.
///
/// In the output phase <see cref="Collect"/> appends the canvases' items, bottom canvas first
/// (<see cref="UiDrawList"/>); a canvas whose objects did not change since the last collect gives that
/// collect's items again without walking its objects (<see cref="UiKeptItems"/>). The items are those
/// a walk gives, to the bit; <see cref="MakeItemsAfresh"/> (or the render system's switch) walks every
/// canvas for tests that hold the two together. Nothing here allocates once the lists have grown.
///
/// The change notices that the interface's parts and the scene send come here, and go on to the
/// passes they concern.
/// </summary>
public sealed class UiSystem
{
    /// <summary>The pointer id of the mouse; fingers use their slot ids.</summary>
    public const int MousePointerId = -1;

    private const int FirstDrawId = 0x4000_0000;

    private readonly Scene _scene;
    // Made with room for a busy interface: a list that first grows in some frame is that frame's garbage.
    private readonly List<Canvas> _canvases = new(16);
    private readonly List<ScrollView> _scrollViews = new(8);
    private readonly List<ScrollView> _scrollBuffer = new(8);
    private readonly UiLayout _layout;
    private readonly UiPointers _pointers;
    private readonly UiKeptItems _kept = new();
    private readonly UiDrawList _drawing;
    private int _registrations;
    private int _nextDrawId = FirstDrawId;
    private bool _orderDirty;
    private int _spriteCanvases;

    internal UiSystem(Scene scene)
    {
        _scene = scene;
        _layout = new UiLayout(scene);
        _pointers = new UiPointers(scene, this);
        _drawing = new UiDrawList(scene, this, _kept);
    }

    /// <summary>
    /// Pixels a pointer must move from where it went down before it drags and can no longer click.
    /// Hosts with dense screens raise it (10 per CSS pixel ratio is comfortable for a finger).
    /// </summary>
    public float DragThreshold
    {
        get => _pointers.DragThreshold;
        set => _pointers.DragThreshold = value;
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
    public Selectable? Hovered => _pointers.Hovered;

    /// <summary>The top raycast target under a screen pixel, and its canvas; null when the pointer meets no interface.</summary>
    public UiGraphic? Raycast(Vector2 pixel, out Canvas? canvas)
    {
        SortCanvases();
        return UiHitTest.Raycast(_canvases, pixel, out canvas);
    }

    internal int NextDrawId() => _nextDrawId++;

    // ---------------------------------------------------------------- canvases and scroll views

    internal void Register(Canvas canvas)
    {
        canvas.RegistrationIndex = _registrations++;
        _canvases.Add(canvas);
        _orderDirty = true;
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void CanvasOrderChanged() => _orderDirty = true;

    internal void Register(ScrollView view)
    {
        if (!_scrollViews.Contains(view)) _scrollViews.Add(view);
    }

    internal void Unregister(ScrollView view) => _scrollViews.Remove(view);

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
        _kept.RedrawAll();
    }

    // ---------------------------------------------------------------- change notices

    /// <summary>Changes whenever a rectangle's size, or its parent's, may have changed; rectangles keep their sizes while it stands.</summary>
    internal long LayoutVersion => _layout.Version;

    internal void LayoutChanged() => _layout.Changed();

    /// <summary>For tests that hold the incremental layout to the whole one.</summary>
    internal bool LayOutEverythingEachFrame
    {
        get => _layout.EverythingEachFrame;
        set => _layout.EverythingEachFrame = value;
    }

    /// <summary>A rectangle's object was moved through its transform; it is laid out again at the next input phase.</summary>
    internal void RectMoved(UiRect rect) => _layout.RectMoved(rect);

    /// <summary>An object changed parent: what it carries of the interface is laid out and drawn again.</summary>
    internal void HierarchyChanged(Transform moved)
    {
        SpriteCanvasVersion++;
        _kept.RedrawAll();
        ForgetDrawn(moved);
        _layout.HierarchyChanged(moved);
    }

    /// <summary>A subtree left its place: the canvas that drew it is no longer told of its moves (the next walks tell the one that draws it now).</summary>
    private static void ForgetDrawn(Transform t)
    {
        if (t.DrawnBy is null) return;
        t.DrawnBy = null;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) ForgetDrawn(children[i]);
    }

    internal void ComponentRemoved(Component c)
    {
        SpriteCanvasVersion++;
        _kept.RedrawAll();
        var t = c.Transform;
        if (t.LayoutRect == c) t.LayoutRect = t.GameObject.GetComponent<UiRect>();
        _layout.Changed();
    }

    /// <summary>A group that ignores the groups above it: it can show again below a subtree faded to nothing.</summary>
    internal void StartsAfresh(FadingGroup g) => _drawing.StartsAfresh(g);

    internal void NoLongerAfresh(FadingGroup g) => _drawing.NoLongerAfresh(g);

    /// <summary>Something changed that may alter what any canvas draws: each walks its objects afresh at the next collect.</summary>
    internal void RedrawAll() => _kept.RedrawAll();

    // ---------------------------------------------------------------- the frame's phases

    internal void DispatchInput()
    {
        SortCanvases();
        _layout.LayOut(_canvases);
        _pointers.Dispatch(_scene.Input);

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

    /// <summary>
    /// For tests that hold the kept items to a fresh walk: every canvas walks its objects, and nothing
    /// is kept or changed by it (the render system's own switch does the same).
    /// </summary>
    internal bool MakeItemsAfresh;

    /// <summary>How many canvases the last collect gave their kept items again, without walking them.</summary>
    internal int CanvasesGivenAgain => _kept.CanvasesGivenAgain;

    /// <summary>Appends the interface's draw items to <paramref name="output"/>; call after the world items.</summary>
    public void Collect(FrameOutput output)
    {
        var hovered = _pointers.Hovered;
        if (hovered is { IsInteractable: true }) output.Cursor = CursorKind.Pointer;
        SortCanvases();
        bool keep = !MakeItemsAfresh && !_scene.Rendering.MakeItemsAfresh;
        if (keep) _kept.Begin(hovered);
        _drawing.Collect(output, _canvases, hovered, LayoutVersion, keep);
    }
}
