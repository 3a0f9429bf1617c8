/*
 * Drives a TouchPad against a bare scene that holds a main camera and a VorraTouch, and records
 * what the touch layer's static events report. The constructor hooks three handlers that append
 * text entries to one shared log, then steps the scene once before a test begins. A test asks the
 * pad for touches, steps the scene so they are delivered, and compares the log with what it asked
 * for.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Bot;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>The bot's touches reach the game's touch layer as a finger would, at the world point meant.</summary>
public sealed class TouchPadTests : IDisposable
{
    private readonly Scene _scene;
    private readonly List<string> _log = new();
    /// <summary>
    /// Kept in fields because the events are static: Dispose has to remove these same delegates, or
    /// they would go on logging after the test.
    /// </summary>
    private readonly Action<VorraFinger> _down, _up, _dragged;

    public TouchPadTests()
    {
        _scene = new Scene(new SceneOptions { Seed = 1, StrictExceptions = true });
        GameWorld.Attach(_scene);
        _scene.Input.SetScreenSize(1920, 1080);
        var camera = _scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>();
        _scene.CreateObject("Touch").AddComponent<VorraTouch>();
        _down = f => _log.Add(Entry("down", f));
        _up = f => _log.Add(Entry("up", f));
        _dragged = f => _log.Add(Entry("drag", f));
        VorraTouch.OnFingerDown += _down;
        VorraTouch.OnFingerUp += _up;
        VorraTouch.OnFingerDragged += _dragged;
        _scene.Step(1 / 60.0);
    }

    private string Entry(string what, VorraFinger f)
    {
        // The camera stands at z = -10, so a depth of 10 lands on the z = 0 plane where the tests
        // place their touches.
        var p = f.GetLastWorldPosition(10f);
        return FormattableString.Invariant($"{_scene.Clock.FrameCount}:{what}@{p.X:0.00},{p.Y:0.00}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-3.5f, 0f)]
    [InlineData(6.2f, -3.1f)]
    public void A_tap_is_one_finger_down_at_the_point_then_its_lift(float x, float y)
    {
        var pad = new TouchPad(_scene);
        long frame = _scene.Clock.FrameCount;

        Assert.True(pad.Tap(new Vector3(x, y, 0f)));
        _scene.Step(1 / 60.0);
        _scene.Step(1 / 60.0);

        string at = FormattableString.Invariant($"{x:0.00},{y:0.00}");
        // Touches are delivered only as the scene steps: the press in the first step, the lift in
        // the second.
        Assert.Equal([$"{frame + 1}:down@{at}", $"{frame + 2}:up@{at}"], _log);
        Assert.Equal(1, pad.Touches);
    }

    [Fact]
    public void A_tap_off_the_screen_is_not_made()
    {
        var pad = new TouchPad(_scene);

        Assert.False(pad.Tap(new Vector3(30f, 0f, 0f)));
        _scene.Step(1 / 60.0);

        Assert.Empty(_log);
        Assert.Equal(0, pad.Touches);
    }

    [Fact]
    public void A_held_finger_that_moves_drags_through_the_points_it_passed()
    {
        var pad = new TouchPad(_scene);
        long id = pad.Press(new Vector3(-4f, 1f, 0f));
        for (int i = 1; i <= 6; i++)
        {
            _scene.Step(1 / 60.0);
            // Moved after the step, so the next step is the first to see it. i = 2 gives x = -3.00
            // and i = 5 gives -1.50, the points looked for below.
            pad.Move(id, new Vector3(-4f + 0.5f * i, 1f, 0f));
        }
        _scene.Step(1 / 60.0);
        pad.Release(id, new Vector3(-1f, 1f, 0f));
        _scene.Step(1 / 60.0);

        // Frame 2, because the constructor has already stepped once.
        Assert.StartsWith("2:down@-4.00,1.00", _log[0]);
        Assert.EndsWith("up@-1.00,1.00", _log[^1]);
        // Drags are reported from the finger's position a frame earlier, once it has been down long enough.
        var drags = _log.Where(e => e.Contains(":drag@")).Select(e => e[(e.IndexOf('@') + 1)..]).Distinct().ToList();
        Assert.Contains("-3.00,1.00", drags);
        Assert.Contains("-1.50,1.00", drags);
    }

    public void Dispose()
    {
        VorraTouch.OnFingerDown -= _down;
        VorraTouch.OnFingerUp -= _up;
        VorraTouch.OnFingerDragged -= _dragged;
        _scene.Shutdown();
    }
}
