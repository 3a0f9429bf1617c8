/*
 * Checks which graphic the interface reports under a point, and which layer and order its draw
 * items carry. Each test builds a small interface on a UiStage, calls Step so that the layout is
 * current, then asks HitName for the topmost name or UiItems for the draw list. Both answers rest
 * on one ordering: canvases by sort order, and within a canvas the hierarchy, where what is drawn
 * later lies on top. Widgets are placed and points are probed in the same canvas coordinates.
 */
using System.Numerics;

namespace Vandel.Engine.Tests.UI;

public sealed class UiHitTests
{
    // Two overlapping buttons, "low" drawn first and "high" over it, both covering (0, 0); "low"
    // alone covers (-80, 0). Each case changes one thing and says who is hit at (0, 0).
    [Theory]
    [InlineData("later sibling is on top", "high")]
    [InlineData("high is no raycast target", "low")]
    [InlineData("high is on an inactive object", "low")]
    [InlineData("high's graphic is disabled", "low")]
    [InlineData("high's button is disabled, its graphic still catches", "high")]
    [InlineData("high under a group that lets pointers through", "low")]
    [InlineData("...unless its own group ignores the parent", "high")]
    [InlineData("high under a non-interactable group still catches", "high")]
    [InlineData("high clipped away by a mask", "low")]
    [InlineData("high turned so the point is outside it", "low")]
    [InlineData("high scaled to nothing", "low")]
    [InlineData("high destroyed", "low")]
    [InlineData("both on an upper canvas below another", "cover")]
    public void The_top_raycast_target_under_the_point_is_hit(string change, string expected)
    {
        // Low spans x -140..60 and high, inside the holder, spans x -30..70, so the two share the
        // point (0, 0) while (-120, 0) belongs to low alone. The holder has no graphic and cannot
        // be hit itself.
        var stage = new UiStage();
        var low = stage.Button("low", null, -40, 0, 200, 100);
        var holder = stage.Rect("holder", null, 0, 0, 400, 400);
        var high = stage.Button("high", holder.Transform, 20, 0, 100, 40);
        // The first row has no case here and tests the untouched stage. A row whose text matches
        // no case would run untouched as well, so the strings must agree exactly.
        switch (change)
        {
            case "high is no raycast target": high.GetComponent<Image>()!.RaycastTarget = false; break;
            case "high is on an inactive object": high.GameObject.SetActive(false); break;
            case "high's graphic is disabled": high.GetComponent<Image>()!.Enabled = false; break;
            // Only the Button component goes off. The Image beside it stays an enabled raycast
            // target and still hides low from the pointer.
            case "high's button is disabled, its graphic still catches": high.Enabled = false; break;
            case "high under a group that lets pointers through":
                holder.GameObject.AddComponent<FadingGroup>().BlocksPointer = false;
                break;
            case "...unless its own group ignores the parent":
                holder.GameObject.AddComponent<FadingGroup>().BlocksPointer = false;
                // This group sits nearer to high than the holder's does. By ignoring its parents
                // it cuts off the holder's BlocksPointer = false, and high catches again.
                var own = high.GameObject.AddComponent<FadingGroup>();
                own.IgnoreParentGroups = true;
                break;
            case "high under a non-interactable group still catches":
                holder.GameObject.AddComponent<FadingGroup>().Interactable = false;
                break;
            case "high clipped away by a mask":
                // The holder now spans x 50..150 and clips high, still over the point, away.
                holder.AnchoredPosition = new Vector2(100, 0);
                holder.SizeDelta = new Vector2(100, 400);
                high.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(-100, 0);
                holder.GameObject.AddComponent<RectMask>();
                break;
            case "high turned so the point is outside it":
                // A bar over x -40..160 holds the point; turned upright about its centre it spans x 55..65.
                high.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(60, 0);
                high.GetComponent<UiRect>()!.SizeDelta = new Vector2(200, 10);
                high.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
                break;
            // With no width left the button holds no point, and its transform has no inverse to
            // bring the point into its own space.
            case "high scaled to nothing": high.Transform.LocalScale = new Vector3(0, 1, 1); break;
            case "high destroyed": high.GameObject.Destroy(); break;
            case "both on an upper canvas below another":
                var top = stage.Scene.CreateObject("Top").AddComponent<Canvas>();
                top.SortOrder = 5;
                // The stage's canvas rises to 2 but stays under 5. The cover spans only x -25..25,
                // so low is still reachable at x -120.
                stage.Canvas.SortOrder = 2;
                stage.Image("cover", top.Transform, 0, 0, 50, 50);
                break;
        }
        stage.Step();
        Assert.Equal(expected, stage.HitName(0, 0));
        // These two hold for each row: the change must leave low alone, and a point beyond all
        // graphics gives null rather than a nearest match.
        Assert.Equal("low", stage.HitName(-120, 0));
        Assert.Null(stage.HitName(400, 400));
    }

    [Fact]
    public void Canvases_are_tried_by_sort_order_then_creation_order()
    {
        var stage = new UiStage();
        stage.Canvas.SortOrder = 3;
        var second = stage.Scene.CreateObject("Second").AddComponent<Canvas>();
        second.SortOrder = 3;
        var lower = stage.Scene.CreateObject("Lower").AddComponent<Canvas>();
        lower.SortOrder = 1;
        stage.Image("first", null, 0, 0, 100, 100);
        stage.Image("second", second.Transform, 0, 0, 100, 100);
        stage.Image("lower", lower.Transform, 0, 0, 300, 300);
        stage.Step();
        // The first two canvases tie at 3, so the one created later wins.
        Assert.Equal("second", stage.HitName(0, 0));
        // x 120 lies outside the 100-wide images, which end at 50, but inside the 300-wide one,
        // which ends at 150.
        Assert.Equal("lower", stage.HitName(120, 0));

        // No Step follows these changes, so a hit test has to use the sort order, enabled flag and
        // active state as they are when it is asked.
        second.SortOrder = 0;
        Assert.Equal("first", stage.HitName(0, 0));
        second.Enabled = false;
        stage.Canvas.GameObject.SetActive(false);
        Assert.Equal("lower", stage.HitName(0, 0));
    }

    [Fact]
    public void Drawn_layers_follow_the_canvases_and_items_follow_the_hierarchy()
    {
        var stage = new UiStage();
        stage.Canvas.SortOrder = 4;
        var under = stage.Scene.CreateObject("Under").AddComponent<Canvas>();
        under.SortOrder = -1;
        var parent = stage.Image("parent", null, 0, 0, 100, 100);
        stage.Image("child", parent.Transform, 0, 0, 10, 10);
        stage.Image("sibling", null, 0, 0, 10, 10);
        stage.Image("below", under.Transform, 0, 0, 10, 10);
        stage.Step();
        var items = stage.UiItems();
        // Sort order -1 comes out as layer 1 and sort order 4 as layer 5, with the lower canvas's
        // item first in the list although that canvas was created second.
        Assert.Equal(new short[] { 1, 5, 5, 5 }, items.Select(i => i.Layer).ToArray());
        // Orders start again from 0 on each layer. On layer 5 the parent is 0, its child 1 and the
        // parent's sibling 2, so a whole subtree is drawn before the next sibling.
        Assert.Equal(new short[] { 0, 0, 1, 2 }, items.Select(i => i.Order).ToArray());
        Assert.Equal(4, items.Select(i => i.Id).Distinct().Count());
    }
}
