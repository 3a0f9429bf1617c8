using System.Numerics;
using Vandel.Engine;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Presentation;

/// <summary>
/// The play field on screens of every shape: a tall screen turns the view a quarter turn, so the
/// game sees the wide field a phone on its side shows, and the view grows only where the field's
/// reach (narrowed as the spawner narrows it) would not fit.
/// </summary>
public class PlayFieldFitTests
{
    private static (Scene Scene, Camera Camera) Fitted(int width, int height)
    {
        var scene = TestWorld.NewScene(new SceneOptions { StrictExceptions = true });
        var go = scene.CreateObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        go.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = go.AddComponent<Camera>();
        go.AddComponent<PlayFieldFit>();
        scene.Input.Queue.Resize(width, height);
        scene.Step(1 / 60.0);
        return (scene, camera);
    }

    [Theory]
    // width, height, turns, size
    [InlineData(1920, 1080, 0, 5.15f)]       // 16:9: the field as laid out, with room to spare
    [InlineData(2532, 1170, 0, 5.15f)]       // a phone on its side
    [InlineData(1170, 2532, 1, 5.15f)]       // the same phone upright: turned, the very same view
    [InlineData(780, 1688, 1, 5.15f)]
    [InlineData(1280, 800, 0, 5.25f)]         // 16:10: 8.4 either side needs a little more than 5.15
    [InlineData(800, 1280, 1, 5.25f)]
    [InlineData(1024, 768, 0, 5.45625f)]     // 4:3: the spawner brings x in to 85 %
    [InlineData(768, 1024, 1, 5.45625f)]     // a tablet upright
    [InlineData(1000, 1000, 0, 7.275f)]      // square: no turn, the narrowed reach across a square
    public void A_screen_of_any_shape_shows_the_whole_field(int width, int height, int turns, float size)
    {
        var (scene, camera) = Fitted(width, height);

        Assert.Equal(turns, camera.ViewQuarterTurns);
        Assert.Equal(size, camera.OrthographicSize, 3);
        Assert.True(camera.Aspect >= 1f, "The game always sees a field at least as wide as it is tall.");
        // The farthest start the spawner can give on this view, and the ball's rows, are inside the view.
        float reach = EnemySpawner.ModifyPositionBasedOnScreenRatio(new Vector3(7.5f, 0f, 0f), camera.ViewPixelWidth, camera.ViewPixelHeight).X;
        var (_, half) = camera.ViewRect;
        Assert.True(half.X >= reach + 0.9f - 1e-4f, $"Half width {half.X} does not reach {reach} and an enemy's size.");
        Assert.True(half.Y >= 4.9f);
        scene.Shutdown();
    }

    [Fact]
    public void On_a_tall_screen_the_sides_lie_top_and_bottom_and_a_tap_there_lands_on_them()
    {
        var (scene, camera) = Fitted(390, 844);

        // The right side (3.5, 0) is below the centre, the left one above; both on the middle line.
        var right = camera.WorldToScreen(new Vector3(3.5f, 0f, 0f));
        var left = camera.WorldToScreen(new Vector3(-3.5f, 0f, 0f));
        Assert.Equal(195f, right.X, 2);
        Assert.Equal(195f, left.X, 2);
        Assert.True(right.Y < 422f && left.Y > 422f);
        Assert.Equal(844f - left.Y, right.Y, 2);
        // World up is the screen's right.
        Assert.True(camera.WorldToScreen(new Vector3(0f, 2f, 0f)).X > 195f);
        var back = camera.ScreenToWorld(right.X, right.Y, 10f);
        Assert.Equal(3.5f, back.X, 3);
        Assert.Equal(0f, back.Y, 3);
        scene.Shutdown();
    }

    [Fact]
    public void Turning_the_phone_keeps_the_view_a_zoom_between_resizes_is_left_alone_and_canvases_follow()
    {
        var (scene, camera) = Fitted(2532, 1170);
        var canvasObject = scene.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        scene.Step(1 / 60.0);
        Assert.Equal(0, camera.ViewQuarterTurns);

        camera.OrthographicSize = 10f; // a scripted zoom
        scene.Step(1 / 60.0);
        Assert.Equal(10f, camera.OrthographicSize);

        // Upright: turned, and the fit is the same as before, so the zoom goes on untouched.
        scene.Input.Queue.Resize(1170, 2532);
        scene.Step(1 / 60.0);
        Assert.Equal(1, camera.ViewQuarterTurns);
        Assert.Equal(10f, camera.OrthographicSize);

        // The canvas stays upright on the screen: a widget at the screen's right lies where the view shows it.
        camera.OrthographicSize = 5f;
        canvas.CaptureCameraView();
        scene.Step(1 / 60.0);
        var rightEdge = canvas.Transform.TransformPoint(new Vector3(canvas.Size.X / 2f, 0f, 0f));
        var onScreen = camera.WorldToScreen(rightEdge);
        Assert.Equal(1170f, onScreen.X, 1);
        Assert.Equal(1266f, onScreen.Y, 1);

        // A square window: no turn, and a new fit is written.
        scene.Input.Queue.Resize(1000, 1000);
        scene.Step(1 / 60.0);
        Assert.Equal(0, camera.ViewQuarterTurns);
        Assert.Equal(7.275f, camera.OrthographicSize, 3);
        scene.Shutdown();
    }
}
