using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// Finds the graphic under a screen pixel. Canvases are tried from the top (highest sort order, the
/// later one on a tie), and in each the graphics from the last drawn to the first; the first raycast
/// target whose rectangle holds the point is hit. Graphics that are disabled, on inactive objects,
/// under a fading group that does not block pointers, or outside a mask or viewport over them are
/// passed over.
/// </summary>
internal static class UiHitTest
{
    /// <summary>The top raycast target under <paramref name="pixel"/> among <paramref name="canvases"/> (sorted bottom first), and its canvas.</summary>
    public static UiGraphic? Raycast(List<Canvas> canvases, Vector2 pixel, out Canvas? canvas)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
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
}
