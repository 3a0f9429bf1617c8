/*
 * Drives the mouse over two buttons and checks the hover state, the draw items and the cursor that
 * follow. Stage builds and lays out the interface, and Mouse turns canvas units into pixels,
 * queues a move and steps one frame, since queued input is seen only when a frame runs. The tests
 * then compare three views of the same fact: Scene.Ui.Hovered, each button's IsHovered, and the
 * frame's Cursor.
 */
using System.Numerics;

namespace Vandel.Engine.Tests.UI;

/// <summary>The mouse's hover: which widget it is over, how that widget is drawn, and the cursor the frame asks for.</summary>
public sealed class UiHoverTests
{
    // Buttons "a" at (0, 0) and "b" at (300, 0), 100 x 100 canvas units (pixels here); "b" holds a label.
    private static (UiStage Stage, Button A, Button B, Image Label) Stage()
    {
        var stage = new UiStage();
        var a = stage.Button("a", null, 0, 0);
        var b = stage.Button("b", null, 300, 0);
        var label = stage.Image("label", b.Transform, 0, 0, 60, 20);
        // With the label out of the way of raycasts, a pointer over it reaches b beneath.
        label.RaycastTarget = false;
        stage.Step();
        return (stage, a, b, label);
    }

    private static void Mouse(UiStage stage, float x, float y)
    {
        var p = stage.Pixel(x, y);
        stage.Queue.MouseMove(p.X, p.Y);
        stage.Step();
    }

    /// <summary>
    /// Button a spans -50..50 on both axes and b spans x 250..350. So (49, -49) is just inside a's
    /// corner, x 150 is in the gap, and (310, 5) is on the label, which covers x 270..330 and y
    /// -10..10.
    /// </summary>
    [Theory]
    [InlineData("over a", 0, 0, "a")]
    [InlineData("at a's edge", 49, -49, "a")]
    [InlineData("over b's label, which catches nothing", 310, 5, "b")]
    [InlineData("between the two", 150, 0, "")]
    [InlineData("off the screen", 2000, 0, "")]
    public void The_mouse_hovers_the_widget_a_click_there_would_reach(string what, float x, float y, string hovered)
    {
        var (stage, a, b, _) = Stage();

        Mouse(stage, x, y);

        // No hovered widget is written as an empty name, which lets one string comparison cover
        // both hits and misses.
        Assert.True(hovered == (stage.Scene.Ui.Hovered?.GameObject.Name ?? ""), what);
        Assert.Equal((hovered == "a", hovered == "b"), (a.IsHovered, b.IsHovered));
        Assert.Equal(hovered == "" ? CursorKind.Default : CursorKind.Pointer, stage.Scene.Output.Cursor);
    }

    [Fact]
    public void Moving_from_one_widget_to_another_hands_the_hover_over_and_leaving_ends_it()
    {
        var (stage, a, b, _) = Stage();

        Mouse(stage, 0, 0);
        Mouse(stage, 300, 0);
        Assert.Equal((false, true), (a.IsHovered, b.IsHovered));

        Mouse(stage, 150, 0);
        Assert.Equal((false, false), (a.IsHovered, b.IsHovered));
        Assert.Null(stage.Scene.Ui.Hovered);
        Assert.Equal(CursorKind.Default, stage.Scene.Output.Cursor);
    }

    [Theory]
    [InlineData("the button is switched off")]
    [InlineData("a group above it is not interactable")]
    [InlineData("its object is inactive")]
    [InlineData("a finger is down elsewhere")]
    public void There_is_no_hover_while_a_click_could_not_happen(string what)
    {
        var (stage, a, _, _) = Stage();
        Mouse(stage, 0, 0);
        Assert.True(a.IsHovered, what);

        // The mouse stays where it is in each case. The hover has to end because the state around
        // it changed, not because a move event came in.
        switch (what)
        {
            case "the button is switched off": a.Interactable = false; break;
            case "a group above it is not interactable": stage.Canvas.GameObject.AddComponent<FadingGroup>().Interactable = false; break;
            case "its object is inactive": a.GameObject.SetActive(false); break;
            // Pointer 7 goes down at pixel (5, 5), away from a. A touch anywhere is enough to end
            // the mouse's hover.
            case "a finger is down elsewhere": stage.Queue.PointerDown(7, 5, 5); break;
        }
        stage.Step();

        Assert.False(a.IsHovered, what);
        Assert.Null(stage.Scene.Ui.Hovered);
        Assert.Equal(CursorKind.Default, stage.Scene.Output.Cursor);
    }

    [Theory]
    [InlineData(1.04f)]
    [InlineData(1.5f)]
    [InlineData(1f)]
    public void A_hovered_widget_and_what_it_holds_are_drawn_bigger_about_its_centre(float scale)
    {
        var (stage, a, b, _) = Stage();
        b.HoverScale = scale;
        // Taken before the mouse arrives, so these items show the layout without any hover scale.
        var before = stage.UiItems();

        Mouse(stage, 300, 0);
        var after = stage.UiItems();

        // Items in drawing order: a's pad, b's pad, b's label.
        Assert.Equal(before[0], after[0]);
        for (int i = 1; i <= 2; i++)
        {
            // Pad and label both grow by the factor while their positions stay put, because the
            // label shares b's centre. The row with scale 1 shows that a factor of one changes
            // nothing.
            UiLayoutTests.AssertNear(new Vector2(before[i].ScaleX, before[i].ScaleY) * scale, new Vector2(after[i].ScaleX, after[i].ScaleY));
            UiLayoutTests.AssertNear(new Vector2(before[i].X, before[i].Y), new Vector2(after[i].X, after[i].Y));
        }
        // The hit area stays as laid out.
        Assert.Equal("a", stage.HitName(49, 0));
        // x 249 is one unit left of b's laid-out edge at 250. Drawn at 1.5 the button reaches x
        // 225, so a hit area that grew with the drawing would be caught here.
        Assert.Null(stage.HitName(300 - 51, 0));
        _ = a;
    }

    [Fact]
    public void A_click_still_reaches_the_hovered_widget_and_the_hover_stays_while_the_button_is_held()
    {
        var (stage, a, _, _) = Stage();
        Mouse(stage, 0, 0);

        // Press and release go into separate frames, so the hover can be checked while the button
        // is down. The release then has to yield exactly one click.
        stage.Queue.MouseButton(0, true);
        stage.Step();
        Assert.True(a.IsHovered);
        stage.Queue.MouseButton(0, false);
        stage.Step();

        Assert.Equal("a", Assert.Single(stage.Clicks));
        Assert.True(a.IsHovered);
    }
}
