using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vandel.Engine;

/// <summary>
/// The interface's draw items, appended in the output phase after the world's: bottom canvas first,
/// each canvas on layer 1 + its sort order, its graphics in hierarchy order (parents before children).
/// An item wholly off the screen (a widget parked out of sight, a banner resting above the top edge),
/// or wholly outside the mask or viewport that clips it (a list's rows scrolled away), is left out.
/// A subtree faded to nothing by its fading groups is not walked at all, unless a group that ignores
/// the groups above it lies inside: that one may show again. A canvas that did not change gives its
/// kept items again instead of being walked (<see cref="UiKeptItems"/>). Nothing here allocates once
/// the lists have grown.
/// </summary>
internal sealed class UiDrawList
{
    private readonly Scene _scene;
    private readonly UiSystem _ui;
    private readonly UiKeptItems _kept;
    // Groups that ignore the groups above them: they can show again below a subtree faded to nothing.
    private readonly List<FadingGroup> _afresh = new(16);

    public UiDrawList(Scene scene, UiSystem ui, UiKeptItems kept)
    {
        _scene = scene;
        _ui = ui;
        _kept = kept;
    }

    public void StartsAfresh(FadingGroup g)
    {
        if (_afresh.Contains(g)) return;
        _afresh.Add(g);
        _kept.RedrawAll();
    }

    public void NoLongerAfresh(FadingGroup g)
    {
        if (_afresh.Remove(g)) _kept.RedrawAll();
    }

    /// <summary>
    /// Appends the items of the usable <paramref name="canvases"/> (sorted bottom first); with
    /// <paramref name="keep"/>, a canvas that did not change gives its kept items again, and a walked
    /// one is kept.
    /// </summary>
    public void Collect(FrameOutput output, List<Canvas> canvases, Selectable? hovered, long layoutVersion, bool keep)
    {
        short lastLayer = 0;
        int order = 0;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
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
                    Epoch = _kept.Epoch,
                    LayoutVersion = layoutVersion,
                    Layer = layer,
                    Alpha = alpha,
                    ScaleFactor = scaleFactor,
                    HalfSize = halfSize,
                    Sprites = c.DrawsSprites,
                };
                if (keep)
                {
                    if (_kept.GiveKept(c, key, output, ref order)) continue;
                    c.Kept.Valid = false; // until this walk is recorded
                }
                int items = output.Items.Count, clips = output.Clips.Count, strings = output.Strings.Count, orderBefore = order;
                var walk = new DrawWalk
                {
                    List = this,
                    Output = output,
                    Hovered = hovered,
                    Layer = layer,
                    Order = order,
                    ScaleFactor = scaleFactor,
                    HalfSize = halfSize,
                    Sprites = key.Sprites,
                    Keeper = keep ? c : null,
                };
                DrawSubtree(ref walk, c.GameObject, Matrix3x2.Identity, alpha, false, default, 0, root: true);
                order = walk.Order;
                if (keep && !walk.SawSprite) _kept.Record(c, key, output, items, clips, strings, orderBefore, order);
            }
            catch (Exception e)
            {
                c.Kept.Valid = false;
                _scene.ReportException("Canvas drawing", $"Drawing canvas '{c.GameObject.Name}' threw", e);
            }
        }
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

    private struct DrawWalk
    {
        public UiDrawList List;
        public FrameOutput Output;
        public Selectable? Hovered;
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
        if (alpha <= 0f && !walk.List.AfreshAtOrBelow(go.Transform)) return;
        Rect local = rect?.LocalRect ?? default;
        if (rect is not null && walk.Hovered is { } hovered && hovered.GameObject == go && hovered.IsInteractable)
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
                var context = new UiDrawContext(walk.List._ui, walk.Layer, (short)Math.Min(walk.Order, short.MaxValue), alpha, clipIndex,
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
                var context = new UiDrawContext(walk.List._ui, walk.Layer, (short)Math.Min(walk.Order, short.MaxValue), alpha, clipIndex,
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
