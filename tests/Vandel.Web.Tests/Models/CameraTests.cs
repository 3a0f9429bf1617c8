using System.Numerics;
using Vandel.Engine;

namespace Vandel.Web.Tests.Models;

/// <summary>The orthographic camera: screen to world and back, its size, and which camera is main and shown.</summary>
public sealed class CameraTests : IDisposable
{
    private readonly Scene _scene = new(new SceneOptions { Seed = 1, StrictExceptions = true });

    public void Dispose() => _scene.Shutdown();

    private Camera MakeCamera(string name = "Main Camera", string tag = Camera.MainCameraTag, float z = -10f)
    {
        var go = _scene.CreateObject(name);
        go.Tag = tag;
        go.Transform.Position = new Vector3(0, 0, z);
        return go.AddComponent<Camera>();
    }

    public static TheoryData<int, int, float, float, float, float> Corners => new()
    {
        // 1920 × 1080: 10 units high, 17.78 wide; origin at the bottom left.
        { 1920, 1080, 0, 0, -8.8889f, -5f },
        { 1920, 1080, 1920, 1080, 8.8889f, 5f },
        { 1920, 1080, 960, 540, 0f, 0f },
        { 1920, 1080, 1920, 0, 8.8889f, -5f },
        // A portrait phone: narrower than high.
        { 1080, 1920, 0, 1920, -2.8125f, 5f },
        { 1080, 1920, 540, 960, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void A_pixel_at_depth_10_lands_on_the_play_plane(int w, int h, float px, float py, float x, float y)
    {
        var camera = MakeCamera();
        _scene.Input.SetScreenSize(w, h);

        var p = camera.ScreenToWorld(px, py, 10f);

        Assert.Equal(x, p.X, 1e-3f);
        Assert.Equal(y, p.Y, 1e-3f);
        Assert.Equal(0f, p.Z, 1e-5f);
    }

    [Fact]
    public void World_to_screen_undoes_screen_to_world_and_follows_the_camera_and_its_size()
    {
        var camera = MakeCamera();
        _scene.Input.SetScreenSize(1280, 720);
        camera.Transform.Position = new Vector3(1.5f, -0.5f, -10f);
        camera.OrthographicSize = 10f;

        var world = camera.ScreenToWorld(300f, 200f, 10f);
        var back = camera.WorldToScreen(world);

        Assert.Equal(300f, back.X, 1e-2f);
        Assert.Equal(200f, back.Y, 1e-2f);
        Assert.Equal(10f, back.Z, 1e-4f);
        // The centre pixel is the camera's own x and y, whatever the size.
        var centre = camera.ScreenToWorld(640f, 360f, 10f);
        Assert.Equal((1.5f, -0.5f), (centre.X, centre.Y));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void An_orthographic_size_that_is_not_a_positive_number_is_ignored(float size)
    {
        var camera = MakeCamera();
        Assert.Equal(5f, camera.OrthographicSize);
        camera.OrthographicSize = size;
        Assert.Equal(5f, camera.OrthographicSize);
    }

    [Fact]
    public void The_aspect_is_width_over_height()
    {
        var camera = MakeCamera();
        _scene.Input.SetScreenSize(1000, 500);
        Assert.Equal(2f, camera.Aspect);
    }

    public static TheoryData<int, float, float, float, float> TurnedCorners => new()
    {
        // A 500 × 1000 screen with the view turned: the view is 1000 wide and 500 high, so 20 × 10 units.
        // turns, pixel x, pixel y, world x, world y
        { 1, 250f, 500f, 0f, 0f },
        { 1, 250f, 0f, 10f, 0f },       // a quarter turn clockwise: world right is the screen's bottom
        { 1, 500f, 500f, 0f, 5f },      // and world up the screen's right
        { 1, 0f, 1000f, -10f, -5f },
        { 2, 500f, 1000f, -2.5f, -5f },  // upside down: the view is the screen's size again (5 × 10 units)
        { 3, 250f, 0f, -10f, 0f },      // anticlockwise: world right is the screen's top
        { 3, 0f, 500f, 0f, 5f },
        { 5, 250f, 0f, 10f, 0f },       // taken modulo 4
    };

    [Theory]
    [MemberData(nameof(TurnedCorners))]
    public void A_turned_view_maps_every_pixel_through_the_turn_both_ways(int turns, float px, float py, float x, float y)
    {
        var camera = MakeCamera();
        _scene.Input.SetScreenSize(500, 1000);
        camera.ViewQuarterTurns = turns;
        bool sideways = (turns & 1) == 1;
        Assert.Equal(sideways ? (1000, 500, 2f) : (500, 1000, 0.5f), (camera.ViewPixelWidth, camera.ViewPixelHeight, camera.Aspect));

        var p = camera.ScreenToWorld(px, py, 10f);
        Assert.Equal(x, p.X, 1e-3f);
        Assert.Equal(y, p.Y, 1e-3f);
        var back = camera.WorldToScreen(p);
        Assert.Equal(px, back.X, 1e-2f);
        Assert.Equal(py, back.Y, 1e-2f);
        // A drag along the screen is the same drag in the world, turned.
        var d = camera.ScreenToWorld(px + 10f, py, 10f) - p;
        var expected = Camera.TurnBack(new Vector2(10f, 0f), turns) * (10f / (sideways ? 500f : 1000f));
        Assert.Equal(expected.X, d.X, 1e-3f);
        Assert.Equal(expected.Y, d.Y, 1e-3f);
    }

    [Fact]
    public void The_view_sent_carries_its_turn_and_a_canvas_over_it_stays_upright_on_the_screen()
    {
        var camera = MakeCamera();
        _scene.Input.SetScreenSize(500, 1000);
        camera.ViewQuarterTurns = 1;
        var canvas = _scene.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.ScaleWithScreen = false;
        _scene.Step(1 / 60.0);

        Assert.Equal(1, _scene.Output.View.QuarterTurns);
        // A canvas point 100 px right of the centre and 200 px up lies, in the world, under that very pixel.
        var world = canvas.Transform.TransformPoint(new Vector3(100f, 200f, 0f));
        var pixel = camera.WorldToScreen(world);
        Assert.Equal(350f, pixel.X, 1e-2f);
        Assert.Equal(700f, pixel.Y, 1e-2f);
        Assert.Equal(0f, world.Z, 1e-4f);
        // One pixel of the canvas is one pixel of the view: 10 units over 500 pixels.
        Assert.Equal(0.02f, canvas.WorldScale, 1e-5f);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_and_the_shown_one_can_be_chosen()
    {
        var intro = MakeCamera("Intro Camera", "Untagged");
        var main = MakeCamera();
        Assert.Same(main, _scene.Rendering.MainCamera);
        Assert.Same(main, _scene.Rendering.ShownCamera);

        _scene.Rendering.ShownCamera = intro;
        intro.Transform.Position = new Vector3(3f, 0, -10);
        _scene.Step(1 / 60.0);
        Assert.Equal(3f, _scene.Output.View.X);

        // A camera that is gone hands the screen back to the main one.
        intro.GameObject.Destroy();
        _scene.Step(1 / 60.0);
        Assert.Same(main, _scene.Rendering.ShownCamera);
        Assert.Equal(0f, _scene.Output.View.X);

        main.GameObject.SetActive(false);
        Assert.Null(_scene.Rendering.MainCamera);
    }

    [Fact]
    public void The_view_sent_is_the_shown_camera_s_position_and_size()
    {
        var camera = MakeCamera();
        camera.OrthographicSize = 10f;
        camera.Transform.Position = new Vector3(0.1f, -0.2f, -10f);
        camera.BackgroundRole = ColorRole.Accent;

        _scene.Step(1 / 60.0);

        var v = _scene.Output.View;
        Assert.Equal((0.1f, -0.2f, 10f, ColorRole.Accent), (v.X, v.Y, v.OrthographicSize, v.BackgroundRole));
    }
}
