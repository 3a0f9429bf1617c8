using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Gives its rectangle one placement while its canvas is narrow and another while it is wide (wider
/// than <see cref="wideAspect"/> times its height), so a menu laid out in two regions stacks them on
/// a phone held upright and puts them side by side on a desktop window or a phone on its side, and a
/// corner widget can move to the corner that is free in each.
/// </summary>
public sealed class OrientationAnchors : Behaviour
{
    /// <summary>Where a rectangle lies in its parent: anchors, pivot, and its edges' offsets from the anchors.</summary>
    public struct Placement
    {
        public Vector2 AnchorMin, AnchorMax, Pivot, OffsetMin, OffsetMax;

        /// <summary>Stretched between two anchors, its edges <paramref name="inset"/> in from them (x left and right, y bottom and top).</summary>
        public static Placement Between(Vector2 min, Vector2 max, Vector2 inset = default, Vector2 insetTop = default) => new()
        {
            AnchorMin = min, AnchorMax = max, Pivot = new(0.5f), OffsetMin = inset, OffsetMax = -insetTop,
        };

        /// <summary>Of a fixed <paramref name="size"/>, its <paramref name="pivot"/> at <paramref name="position"/> from one anchor.</summary>
        public static Placement At(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) => new()
        {
            AnchorMin = anchor, AnchorMax = anchor, Pivot = pivot,
            OffsetMin = position - size * pivot, OffsetMax = position + size * (Vector2.One - pivot),
        };
    }

    public Placement portrait = Placement.Between(Vector2.Zero, Vector2.One);
    public Placement landscape = Placement.Between(Vector2.Zero, Vector2.One);

    /// <summary>How much wider than tall the canvas must be to count as wide.</summary>
    public float wideAspect = 1f;

    private UiRect? _rect;
    private Canvas? _canvas;
    private int _applied; // 0 none yet, 1 portrait, 2 landscape

    public bool IsLandscape => _applied == 2;

    protected override void OnCreate()
    {
        _rect = GetComponent<UiRect>();
        _canvas = GameObject.GetComponentInParent<Canvas>();
    }

    // Only the screen's shape decides, so the frame hook runs once after each enable and each resize.
    protected override void OnSubscribe() => Listen(Scene.Input.ScreenResized, () => WantsFrame = true);

    protected override void OnEnable()
    {
        Apply();
        WantsFrame = true;
    }

    protected override void OnFrame()
    {
        Apply();
        WantsFrame = false;
    }

    private void Apply()
    {
        if (_rect is null || _canvas is null) return;
        Vector2 size = _canvas.Size;
        int wanted = size.X > size.Y * wideAspect ? 2 : 1;
        if (wanted == _applied) return;
        _applied = wanted;
        var p = wanted == 2 ? landscape : portrait;
        _rect.AnchorMin = p.AnchorMin;
        _rect.AnchorMax = p.AnchorMax;
        _rect.Pivot = p.Pivot;
        _rect.OffsetMin = p.OffsetMin;
        _rect.OffsetMax = p.OffsetMax;
    }
}
