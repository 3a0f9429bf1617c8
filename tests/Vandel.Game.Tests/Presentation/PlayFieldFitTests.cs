using Vandel.Engine;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Presentation;

public class PlayFieldFitTests
{
    [Theory]
    [InlineData(1920, 1080, 5f)]        // wide: the field as laid out
    [InlineData(1024, 768, 5f)]         // 4:3 still shows more than ±5
    [InlineData(1000, 1000, 5f)]
    [InlineData(412, 915, 11.1044f)]    // phone upright: grown so ±5 stays in view
    [InlineData(1080, 2400, 11.1111f)]
    public void The_view_keeps_both_sides_in_sight(int width, int height, float expectedSize)
    {
        var scene = TestWorld.NewScene(new SceneOptions { StrictExceptions = true });
        var go = scene.CreateObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        var camera = go.AddComponent<Camera>();
        go.AddComponent<PlayFieldFit>();

        scene.Input.Queue.Resize(width, height);
        scene.Step(1 / 60.0);

        Assert.Equal(expectedSize, camera.OrthographicSize, 3);
        Assert.True(camera.OrthographicSize * camera.Aspect >= 5f - 1e-4f);
        scene.Shutdown();
    }

    [Fact]
    public void Turning_the_phone_refits_and_a_zoom_between_resizes_is_left_alone()
    {
        var scene = TestWorld.NewScene(new SceneOptions { StrictExceptions = true });
        var go = scene.CreateObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        var camera = go.AddComponent<Camera>();
        go.AddComponent<PlayFieldFit>();

        scene.Input.Queue.Resize(915, 412);
        scene.Step(1 / 60.0);
        Assert.Equal(5f, camera.OrthographicSize);

        camera.OrthographicSize = 10f; // a scripted zoom
        scene.Step(1 / 60.0);
        Assert.Equal(10f, camera.OrthographicSize);

        scene.Input.Queue.Resize(412, 915);
        scene.Step(1 / 60.0);
        Assert.True(camera.OrthographicSize > 11f);
        scene.Shutdown();
    }
}
