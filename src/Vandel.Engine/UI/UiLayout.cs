namespace Vandel.Engine;

/// <summary>
/// Lays the interface's rectangles out, in the input phase, before the pointers are dispatched.
///
/// Layout does only what changed. A canvas lays out its whole subtree when something a size or a
/// place may depend on changed since its last layout: the screen's size, the canvas's scaling, the
/// anchors, pivot, size or offsets of any rectangle, rectangles or canvases added or removed, objects
/// carrying rectangles moved to another parent or destroyed; and when it was not laid out in the
/// frame before (it was inactive). Otherwise it lays out only the rectangles whose objects were moved
/// through their transform since. The result is the same as laying out everything every frame.
/// </summary>
internal sealed class UiLayout
{
    private readonly Scene _scene;
    // Made with room for a busy interface: a list that first grows in some frame is that frame's garbage.
    private readonly List<UiRect> _moved = new(128);
    private readonly List<Canvas?> _movedIn = new(128);
    private long _version;
    private int _width = -1, _height = -1;

    public UiLayout(Scene scene) => _scene = scene;

    /// <summary>For tests that hold the incremental layout to the whole one.</summary>
    public bool EverythingEachFrame;

    /// <summary>Changes whenever a rectangle's size, or its parent's, may have changed; rectangles keep their sizes while it stands.</summary>
    public long Version
    {
        get
        {
            var input = _scene.Input;
            if (input.ScreenWidth != _width || input.ScreenHeight != _height)
            {
                _width = input.ScreenWidth;
                _height = input.ScreenHeight;
                _version++;
            }
            return _version;
        }
    }

    public void Changed() => _version++;

    /// <summary>An object changed parent: what it carries of the interface is laid out again.</summary>
    public void HierarchyChanged(Transform moved)
    {
        if (CarriesRect(moved)) _version++;
    }

    /// <summary>A rectangle's object was moved through its transform; it is laid out again at the next input phase.</summary>
    public void RectMoved(UiRect rect)
    {
        if (rect.Moved) return;
        rect.Moved = true;
        _moved.Add(rect);
    }

    /// <summary>Lays out the usable canvases, bottom first: each whole, or only its moved rectangles.</summary>
    public void LayOut(List<Canvas> canvases)
    {
        long version = Version;
        long frame = _scene.Clock.FrameCount;
        _movedIn.Clear();
        for (int i = 0; i < _moved.Count; i++) _movedIn.Add(LaidOutBy(_moved[i]));
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            bool whole = canvas.LaidOutVersion != version || canvas.LaidOutFrame != frame - 1 || EverythingEachFrame;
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

    private static bool CarriesRect(Transform t)
    {
        if (t.LayoutRect is not null) return true;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (CarriesRect(children[i])) return true;
        return false;
    }
}
