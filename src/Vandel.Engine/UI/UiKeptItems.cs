using System.Numerics;
using System.Runtime.InteropServices;

namespace Vandel.Engine;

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

/// <summary>
/// The canvases' items kept from one collect to the next. The interface seldom changes in play, so a
/// canvas whose objects did not change since the last collect gives that collect's items and clips
/// again, renumbered after the canvases before it, without walking its objects. Every object a walk
/// reaches tells its canvas of what may change what it draws: a move of it or of a parent
/// (<see cref="Transform.DrawnBy"/>), its activity, its destruction, a component added, enabled,
/// disabled or destroyed, and the setters of the interface's parts. Each collect compares the rest:
/// the layout version, the screen, the canvas's scale, layer and the fading groups above it, the
/// hovered widget and its scale. Changes whose canvas is not known, or that may show what no walk
/// reached (an object moved to another parent, a group that ignores the groups above it, a viewport
/// marked), raise <see cref="Epoch"/>, so every canvas walks afresh; so does a canvas whose walk met
/// a sprite, as a sprite's looks tell only the world's draw list. The items are those a walk gives,
/// to the bit.
/// </summary>
internal sealed class UiKeptItems
{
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
    private Selectable? _keptHovered;
    private bool _keptHoverShows;
    private float _keptHoverScale;

    /// <summary>Raised by a change whose canvas is not known, or that may reach what no walk reached: every canvas walks afresh.</summary>
    public int Epoch { get; private set; }

    /// <summary>Something changed that may alter what any canvas draws: each walks its objects afresh at the next collect.</summary>
    public void RedrawAll() => Epoch++;

    /// <summary>How many canvases the last collect gave their kept items again, without walking them.</summary>
    public int CanvasesGivenAgain { get; private set; }

    /// <summary>Starts a collect that keeps what it draws, with <paramref name="hovered"/> the widget under the mouse.</summary>
    public void Begin(Selectable? hovered)
    {
        _collects++;
        CanvasesGivenAgain = 0;
        _keptSide ^= 1;
        _kept[_keptSide].Clear();
        // The hovered widget is drawn bigger: any change in that is a change of some canvas's items.
        bool shows = hovered is not null && hovered.IsInteractable;
        float scale = hovered?.HoverScale ?? 0f;
        if (hovered != _keptHovered || shows != _keptHoverShows
            || !MathEx.SameBits(scale, _keptHoverScale))
        {
            _keptHovered = hovered;
            _keptHoverShows = shows;
            _keptHoverScale = scale;
            Epoch++;
        }
    }

    /// <summary>Appends what <paramref name="c"/> drew at the collect before, if nothing it draws changed since; false if it must walk.</summary>
    public bool GiveKept(Canvas c, in KeptCanvas key, FrameOutput output, ref int order)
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
    public void Record(Canvas c, in KeptCanvas key, FrameOutput output, int items, int clips, int strings, int orderBefore, int order)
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
}
