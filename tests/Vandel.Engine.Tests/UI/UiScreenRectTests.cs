/*
 * Checks that GetScreenRect and GetScreenPoint agree with the drawn item and with hit testing.
 * Each row places a box under a scaled or turned panel, runs one frame so that there is something
 * drawn, then compares the three answers in screen pixels.
 */
using System.Numerics;

namespace Vandel.Engine.Tests.UI;

public sealed class UiScreenRectTests
{
    // A 200 x 100 box at (100, 50) from the canvas centre (reference 1080 x 1920), inside a parent
    // panel at (-100, 0) scaled and turned as given.
    [Theory]
    [InlineData("plain", 1080, 1920, 1f, 0f, 0f, "540,1010", "200,100")]
    [InlineData("half-size screen", 540, 960, 1f, 0f, 0f, "270,505", "100,50")]
    [InlineData("landscape screen", 1920, 1080, 1f, 0f, 0f, "960,590", "200,100")]
    [InlineData("parent scaled", 1080, 1920, 2f, 0f, 0f, "640,1060", "400,200")]
    [InlineData("parent turned a quarter", 1080, 1920, 1f, 90f, 0f, "390,1060", "100,200")]
    [InlineData("box turned 45 degrees", 1080, 1920, 1f, 0f, 45f, "540,1010", "212.132,212.132")]
    public void The_screen_rectangle_is_where_the_box_is_drawn_and_hit(string name, int width, int height, float parentScale,
        float parentTurn, float boxTurn, string centre, string size)
    {
        _ = name;
        var stage = new UiStage(width, height);
        var panel = stage.Rect("panel", null, -100, 0, 600, 600);
        panel.Transform.LocalScale = new Vector3(parentScale);
        panel.Transform.LocalEulerAngles = new Vector3(0, 0, parentTurn);
        var box = stage.Image("box", panel.Transform, 100, 50, 200, 100).GetComponent<UiRect>()!;
        box.Transform.LocalEulerAngles = new Vector3(0, 0, boxTurn);
        stage.Step();

        Rect screen = box.GetScreenRect();

        // With the parent scaled by 2 the centre is (540 - 100 + 200, 960 + 100) = (640, 1060).
        // For the box turned 45 degrees the size is that of the upright bounds: (200 + 100) *
        // 0.7071 = 212.132 each way.
        UiLayoutTests.AssertNear(UiLayoutTests.V(centre), screen.Center);
        UiLayoutTests.AssertNear(UiLayoutTests.V(size), screen.Size);
        var drawn = stage.UiItems()[^1];
        UiLayoutTests.AssertNear(new Vector2(drawn.X, drawn.Y), screen.Center);
        UiLayoutTests.AssertNear(new Vector2(drawn.X, drawn.Y), box.GetScreenPoint(new Vector2(0.5f)));
        // Points are fractions of the box, from (0, 0) lower left to (1, 1) upper right. The
        // misses lie 2% outside an edge; on the turned box they are still within the upright
        // bounds, so hits must follow the box itself.
        Assert.Equal("box", Hit(stage, box.GetScreenPoint(new Vector2(0.02f, 0.98f))));
        Assert.Equal("box", Hit(stage, box.GetScreenPoint(new Vector2(0.98f, 0.02f))));
        Assert.NotEqual("box", Hit(stage, box.GetScreenPoint(new Vector2(1.02f, 0.5f))));
        Assert.NotEqual("box", Hit(stage, box.GetScreenPoint(new Vector2(0.5f, -0.02f))));
    }

    private static string? Hit(UiStage stage, Vector2 pixel) => stage.Scene.Ui.Raycast(pixel, out _)?.GameObject.Name;

    [Fact]
    public void A_canvas_covers_the_screen_and_a_rectangle_without_a_canvas_covers_nothing()
    {
        var stage = new UiStage(800, 600);
        var loose = stage.Scene.CreateObject("loose").AddComponent<UiRect>();
        stage.Step();

        Assert.Equal(new Rect(Vector2.Zero, new Vector2(800, 600)), stage.Canvas.Rect.GetScreenRect());
        // Without a canvas there is no mapping to pixels, so the answers are the empty rectangle
        // and zero, not an exception.
        Assert.Equal(default, loose.GetScreenRect());
        Assert.Equal(Vector2.Zero, loose.GetScreenPoint(new Vector2(0.5f)));
    }
}
