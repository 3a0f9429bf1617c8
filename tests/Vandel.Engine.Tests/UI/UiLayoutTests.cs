/*
 * Checks where UI rectangles end up, in canvas units, screen pixels and world units, as anchors,
 * parents, screen size and camera change. Each test builds a fresh UiStage, sets up rectangles
 * through it and reads back either their own properties or the draw items of the last frame. Draw
 * items are read after Step has run a frame; offsets and anchored positions can be read as soon as
 * they are set. Other UI tests share V and AssertNear, so a change to their parsing or tolerance
 * reaches those too.
 */
using System.Globalization;
using System.Numerics;

namespace Vandel.Engine.Tests.UI;

public sealed class UiLayoutTests
{
    // Reference 1080 x 1920: a 540 x 960 screen halves everything; a 1920 x 1080 one has the same
    // scale but a landscape canvas, so anchors move things.
    [Theory]
    [InlineData("centred", "0.5,0.5", "0.5,0.5", "0.5,0.5", "0,0", "200,100", 1080, 1920, "540,960", "200,100")]
    [InlineData("centred", "0.5,0.5", "0.5,0.5", "0.5,0.5", "0,0", "200,100", 540, 960, "270,480", "100,50")]
    [InlineData("centred", "0.5,0.5", "0.5,0.5", "0.5,0.5", "0,0", "200,100", 1920, 1080, "960,540", "200,100")]
    [InlineData("top right corner", "1,1", "1,1", "1,1", "-10,-20", "100,50", 1080, 1920, "1020,1875", "100,50")]
    [InlineData("top right corner", "1,1", "1,1", "1,1", "-10,-20", "100,50", 540, 960, "510,937.5", "50,25")]
    [InlineData("top right corner", "1,1", "1,1", "1,1", "-10,-20", "100,50", 1920, 1080, "1860,1035", "100,50")]
    [InlineData("stretched, inset", "0,0", "1,1", "0.5,0.5", "-10,-10", "-40,-60", 1080, 1920, "530,950", "1040,1860")]
    [InlineData("stretched, inset", "0,0", "1,1", "0.5,0.5", "-10,-10", "-40,-60", 540, 960, "265,475", "520,930")]
    [InlineData("stretched, inset", "0,0", "1,1", "0.5,0.5", "-10,-10", "-40,-60", 1920, 1080, "950,530", "1880,1020")]
    [InlineData("left middle, pivot at its corner", "0,0.5", "0,0.5", "0,0", "20,-100", "300,200", 1080, 1920, "170,960", "300,200")]
    [InlineData("left middle, pivot at its corner", "0,0.5", "0,0.5", "0,0", "20,-100", "300,200", 540, 960, "85,480", "150,100")]
    [InlineData("left middle, pivot at its corner", "0,0.5", "0,0.5", "0,0", "20,-100", "300,200", 1920, 1080, "170,540", "300,200")]
    [InlineData("top bar", "0,1", "1,1", "0.5,1", "0,-50", "-100,80", 1080, 1920, "540,1830", "980,80")]
    [InlineData("top bar", "0,1", "1,1", "0.5,1", "0,-50", "-100,80", 540, 960, "270,915", "490,40")]
    [InlineData("top bar", "0,1", "1,1", "0.5,1", "0,-50", "-100,80", 1920, 1080, "960,990", "1820,80")]
    public void Anchors_and_pivot_place_the_rectangle_on_any_screen(string name, string anchorMin, string anchorMax, string pivot,
        string anchored, string sizeDelta, int screenW, int screenH, string centre, string size)
    {
        _ = name;
        var stage = new UiStage();
        var image = stage.Image("box", null, 0, 0, 0, 0);
        var rect = image.GetComponent<UiRect>()!;
        rect.AnchorMin = V(anchorMin);
        rect.AnchorMax = V(anchorMax);
        rect.Pivot = V(pivot);
        rect.AnchoredPosition = V(anchored);
        rect.SizeDelta = V(sizeDelta);
        stage.Step();

        // Laid out on the first screen, then the host resizes: the layout follows.
        stage.Queue.Resize(screenW, screenH);
        stage.Step();

        var item = Assert.Single(stage.UiItems());
        // An item's X and Y are the rectangle's centre, whatever its pivot. In the left middle row
        // on 1080 x 1920 the pivot corner is at (0 + 20, 960 - 100) = (20, 860), and adding half
        // of 300 x 200 gives (170, 960).
        AssertNear(V(centre), new Vector2(item.X, item.Y));
        // Size is the span between the anchors plus SizeDelta, times the screen scale: the
        // stretched row gives 1080 - 40 = 1040 by 1920 - 60 = 1860, and half of that on 540 x 960.
        AssertNear(V(size), new Vector2(item.ScaleX, item.ScaleY));
        Assert.Equal(DrawSpace.Screen, item.Space);
    }

    [Fact]
    public void Offsets_edit_the_edges_and_keep_the_other_side()
    {
        var stage = new UiStage();
        var rect = stage.Rect("text", null, 0, 0, 200, 100);
        // The edges start at y -50 and 50. Raising the bottom to -20 leaves the top at 50, so for
        // a moment the centre sits at 15; lowering the top to 20 brings it back to 0.
        rect.OffsetMin = new Vector2(rect.OffsetMin.X, -20);
        rect.OffsetMax = new Vector2(rect.OffsetMax.X, 20);
        Assert.Equal(new Vector2(-100, -20), rect.OffsetMin);
        Assert.Equal(new Vector2(100, 20), rect.OffsetMax);
        Assert.Equal(new Vector2(200, 40), rect.Size);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);

        // The arguments are the offsets of the lower left and upper right corners, so the width
        // loses 5 + 7 and the height 6 + 8.
        rect.Stretch(new Vector2(5, 6), new Vector2(-7, -8));
        Assert.Equal(new Vector2(1080 - 12, 1920 - 14), rect.Size);
    }

    [Fact]
    public void Children_turn_and_scale_with_their_parent()
    {
        var stage = new UiStage();
        var parent = stage.Rect("parent", null, 0, 0, 400, 400);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        stage.Image("child", parent.Transform, 50, 0, 10, 20);
        stage.Step();

        var item = Assert.Single(stage.UiItems());
        // The offset (50, 0) is doubled to (100, 0) and turned a quarter anticlockwise to (0,
        // 100), which is up the screen because y grows upwards.
        AssertNear(new Vector2(540, 960 + 100), new Vector2(item.X, item.Y));
        AssertNear(new Vector2(20, 40), new Vector2(item.ScaleX, item.ScaleY));
        Assert.Equal(90f, item.Rotation, 3);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_which_then_follows_resizes()
    {
        var stage = new UiStage();
        var rect = stage.Rect("badge", null, 0, 0, 100, 100);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.One;
        rect.AnchoredPosition = new Vector2(-10, -10);
        stage.Step();

        // A tween or a flight moves the object itself.
        rect.Transform.LocalPosition += new Vector3(-30, -40, 0);
        Assert.Equal(new Vector2(-40, -50), rect.AnchoredPosition);

        stage.Queue.Resize(1920, 1080);
        stage.Step();
        Assert.Equal(new Vector2(-40, -50), rect.AnchoredPosition);
        // The upper right anchor is now (960, 540) from the canvas centre, so the local position
        // becomes (920, 490); the move made through the transform survives the new layout.
        Assert.Equal(new Vector2(1920 / 2f - 40, 1080 / 2f - 50), new Vector2(rect.Transform.LocalPosition.X, rect.Transform.LocalPosition.Y));
    }

    [Fact]
    public void A_new_rectangle_takes_its_transform_position_as_its_anchored_position()
    {
        var stage = new UiStage();
        var go = stage.Scene.CreateObject("entry", stage.Canvas.Transform);
        go.Transform.LocalPosition = new Vector3(12, 34, 5);
        var rect = go.AddComponent<UiRect>();
        // Changing the anchors keeps the anchored position and shifts the object instead: the
        // upper left anchor is (-540, 960) from the centre. The depth of 5 stays.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        Assert.Equal(new Vector2(12, 34), rect.AnchoredPosition);
        Assert.Equal(new Vector3(-540 + 12, 960 + 34, 5), go.Transform.LocalPosition);
    }

    [Fact]
    public void The_canvas_covers_the_cameras_view_taken_at_rest()
    {
        var stage = new UiStage();
        var cameraObject = stage.Scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(1, 2, -10);
        var camera = cameraObject.AddComponent<Camera>();
        var rect = stage.Rect("top", null, 0, 0, 100, 100);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 1);
        stage.Step();

        // World units per canvas unit: the view is 10 high at the camera's starting size and holds
        // 1920 canvas units.
        float unit = 10f / 1920f;
        AssertNear(new Vector3(1, 2 + 5 - 50 * unit, 0), rect.WorldCenter);

        // A shake and a zoom later: the interface stays where it was.
        cameraObject.Transform.Position = new Vector3(1.3f, 2.2f, -10);
        camera.OrthographicSize = 10;
        stage.Step();
        AssertNear(new Vector3(1, 2 + 5 - 50 * unit, 0), rect.WorldCenter);
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        AssertNear(new Vector3(1 - 50 * unit, 7, 0), corners[1]);

        // The frames above did not pick up the new view; this call does. Its half height is 10, so
        // a canvas unit is twice as large and the same 50 units become 100 * unit.
        stage.Canvas.CaptureCameraView();
        AssertNear(new Vector3(1.3f, 2.2f + 10 - 100 * unit, 0), rect.WorldCenter);
    }

    [Fact]
    public void Without_a_camera_the_canvas_covers_a_default_view_around_the_origin()
    {
        var stage = new UiStage();
        var rect = stage.Rect("corner", null, 0, 0, 0, 0);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        stage.Step();
        // The default view is 10 high and its width follows the screen's shape, 5.625 here, so the
        // lower left corner is at (-2.8125, -5).
        AssertNear(new Vector3(-5 * 1080f / 1920f, -5, 0), rect.WorldCenter);
    }

    [Fact]
    public void A_world_position_given_to_a_widget_is_where_it_is_drawn()
    {
        var stage = new UiStage();
        var image = stage.Image("flyer", null, 0, 0, 10, 10);
        stage.Step();
        // A point of the view that lies on this portrait screen (what lies off it is not drawn at all).
        image.Transform.Position = new Vector3(2.5f, -1.5f, 0);
        stage.Step();
        var item = Assert.Single(stage.UiItems());
        // 1920 pixels over 10 world units make 192 pixels per unit, so the point lands at (540 +
        // 480, 960 - 288) = (1020, 672).
        AssertNear(new Vector2(540 + 2.5f * 1920f / 10f, 960 - 1.5f * 1920f / 10f), new Vector2(item.X, item.Y));
    }

    /// <summary>
    /// Parses "x,y" with the invariant culture, so that 937.5 reads the same on a machine whose
    /// locale uses a decimal comma.
    /// </summary>
    internal static Vector2 V(string s)
    {
        var parts = s.Split(',');
        return new Vector2(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The tolerance grows with the expected vector's length and does not shrink below length 1:
    /// around (540, 960), about 1101 long, a result may be off by 1.1 pixels.
    /// </summary>
    internal static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
}
