/*
 * Tests how the host's pointer events become the touches a game reads once per frame. Queued
 * events are applied by scene.Step, or by InputState.BeginFrame directly in the allocation test,
 * and the result is a snapshot whose touch ids are slot numbers, not the host's ids. A short
 * script language drives most cases, with ParsePoint reading its positions and Describe writing
 * the snapshot back as text. The remaining tests cover the touch limit, the separation of mouse
 * and touch, and allocation.
 */
using System.Globalization;
using System.Numerics;
using Vandel.Engine;

namespace Vandel.Engine.Tests.Input;

[Collection(AllocationCounting.Name)]
public sealed class TouchSnapshotTests
{
    // Frames are separated by '|'. Events: d<id>:x,y down, m<id>:x,y move, u<id>:x,y up, c<id> cancel,
    // R release all. Expected snapshots list "slot:x,y" in slot order, "-" for none.
    [Theory]
    [InlineData("tap between two frames", "d7:5,5 u7:6,6 | ", "0:6,6 | -")]
    [InlineData("held finger moves", "d3:1,1 | m3:2,2 | m3:3,4 | u3:3,4", "0:1,1 | 0:2,2 | 0:3,4 | -")]
    [InlineData("two fingers, first lifts first", "d1:1,1 d2:2,2 | m2:3,3 | u1:1,1 | u2:3,3", "0:1,1 1:2,2 | 0:1,1 1:3,3 | 1:3,3 | -")]
    [InlineData("lift and new touch in one interval", "d1:1,1 | u1:1,1 d2:2,2 | | d3:3,3", "0:1,1 | 1:2,2 | 1:2,2 | 0:3,3 1:2,2")]
    [InlineData("freed slot is reused, lowest first", "d1:1,1 d2:2,2 d3:3,3 | u1:1,1 u2:2,2 | d9:9,9", "0:1,1 1:2,2 2:3,3 | 2:3,3 | 0:9,9 2:3,3")]
    [InlineData("same host id taps twice in one interval", "d1:1,1 u1:1,1 d1:2,2 | u1:2,2 | ", "0:1,1 1:2,2 | - | -")]
    [InlineData("cancel ends the touch", "d1:1,1 | c1 | d2:2,2", "0:1,1 | - | 0:2,2")]
    [InlineData("up lands at its own position", "d1:1,1 | u1:8,9 d2:2,2", "0:1,1 | 1:2,2")]
    [InlineData("repeated down moves the finger", "d1:1,1 | d1:4,4 | u1:4,4", "0:1,1 | 0:4,4 | -")]
    [InlineData("unknown ids are ignored", "m5:1,1 u5:1,1 c5 | d1:2,2 u6:0,0", "- | 0:2,2")]
    [InlineData("release all lifts every finger", "d1:1,1 d2:2,2 | R | d3:3,3", "0:1,1 1:2,2 | - | 0:3,3")]
    [InlineData("positions outside the screen are kept", "d1:-5,3000 | ", "0:-5,3000 | 0:-5,3000")]
    public void Snapshots_follow_the_slot_rules(string name, string script, string expected)
    {
        // The name only labels the case in the test runner; the discard keeps it from counting as
        // an unused parameter.
        _ = name;
        var scene = new Scene(new SceneOptions { StrictExceptions = true });
        var q = scene.Input.Queue;
        string[] frames = script.Split('|');
        string[] wants = expected.Split('|');
        Assert.Equal(wants.Length, frames.Length);
        // A slot lifted in one interval is not given out again until the next. For "d1 u1 d1"
        // before one step, the first tap is still shown in slot 0, so the second down takes slot 1
        // although the host id is the same; u1 then ends slot 1. When "u1 d2" arrive together, the
        // new finger likewise gets slot 1, and slot 0 goes to the finger that comes down later.
        for (int f = 0; f < frames.Length; f++)
        {
            foreach (var ev in frames[f].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // Handled before parsing, since R carries no id and long.Parse would throw on the
                // empty rest.
                if (ev == "R") { q.ReleaseAll(); continue; }
                // For "d7:5,5" the colon is at 2, giving id 7 and point (5, 5). A cancel such as
                // "c1" has no colon, so all after the letter is the id.
                int colon = ev.IndexOf(':');
                long id = long.Parse(colon < 0 ? ev[1..] : ev[1..colon], CultureInfo.InvariantCulture);
                Vector2 p = colon < 0 ? default : ParsePoint(ev[(colon + 1)..]);
                switch (ev[0])
                {
                    case 'd': q.PointerDown(id, p.X, p.Y); break;
                    case 'm': q.PointerMove(id, p.X, p.Y); break;
                    case 'u': q.PointerUp(id, p.X, p.Y); break;
                    case 'c': q.PointerCancel(id); break;
                    default: throw new FormatException(ev);
                }
            }
            // A frame without events still steps, which shows what stays held and what goes away
            // by itself.
            scene.Step(1 / 60.0);
            Assert.Equal(wants[f].Trim(), Describe(scene.Input));
        }
    }

    [Fact]
    public void A_finger_beyond_the_limit_waits_for_a_slot_freed_a_frame_earlier()
    {
        var scene = new Scene(new SceneOptions { StrictExceptions = true });
        var q = scene.Input.Queue;
        // The bound is inclusive, so one finger more than the limit goes down. Finger i stands at
        // (i, i), which lets its position tell who got a slot; the one left out has X equal to
        // MaxTouches.
        for (int i = 0; i <= InputLimits.MaxTouches; i++) q.PointerDown(100 + i, i, i);
        scene.Step(1 / 60.0);
        Assert.Equal(InputLimits.MaxTouches, scene.Input.TouchCount);
        Assert.DoesNotContain(scene.Input.Touches.ToArray(), t => t.Position.X == InputLimits.MaxTouches);

        // Host id 100 was the first down and holds slot 0.
        q.PointerUp(100, 0, 0);
        scene.Step(1 / 60.0);
        Assert.Equal(InputLimits.MaxTouches - 1, scene.Input.TouchCount); // the lift is seen first

        scene.Step(1 / 60.0);
        Assert.Equal(InputLimits.MaxTouches, scene.Input.TouchCount);
        // The waiting finger sent no second down: it was remembered, and now takes the freed slot
        // 0 at the position where it went down.
        Assert.Equal(new Touch(0, new Vector2(InputLimits.MaxTouches)), scene.Input.GetTouch(0));
    }

    [Fact]
    public void Mouse_never_makes_touches_and_touches_do_not_move_the_mouse()
    {
        var scene = new Scene(new SceneOptions { StrictExceptions = true });
        var q = scene.Input.Queue;
        q.MouseMove(10, 10);
        q.MouseButton(0, true);
        scene.Step(1 / 60.0);
        Assert.Equal(0, scene.Input.TouchCount);
        Assert.True(scene.Input.AnyMouseButton);

        q.PointerDown(1, 50, 60);
        scene.Step(1 / 60.0);
        Assert.Equal(1, scene.Input.TouchCount);
        // The finger at (50, 60) leaves the mouse where its own last move put it.
        Assert.Equal(new Vector2(10, 10), scene.Input.MousePosition);
    }

    [Fact]
    public void Draining_a_warm_queue_does_not_allocate()
    {
        var scene = new Scene(new SceneOptions { StrictExceptions = true });
        var input = scene.Input;
        // Two frames of work: everything goes down, then everything is let go, so each burst
        // starts with nothing held. BeginFrame is called directly to count the input's work
        // without the rest of a scene step.
        void Burst()
        {
            input.Queue.PointerDown(1, 1, 1);
            input.Queue.PointerMove(1, 2, 2);
            input.Queue.MouseMove(3, 3);
            input.Queue.MouseButton(0, true);
            input.Queue.KeyDown(Key.P);
            input.Queue.MouseWheel(1);
            input.BeginFrame();
            input.Queue.PointerUp(1, 2, 2);
            input.Queue.MouseButton(0, false);
            input.Queue.KeyUp(Key.P);
            input.BeginFrame();
            _ = input.GetAxis(InputState.PauseAxis) + input.GetAxis(InputState.ScrollWheelAxis);
        }
        // Uncounted rounds first, so that first-call costs and any growth of buffers are over
        // before measuring.
        for (int i = 0; i < 4; i++) Burst();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Burst();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static Vector2 ParsePoint(string s)
    {
        var parts = s.Split(',');
        return new Vector2(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Touches are written in the order the snapshot gives them, unsorted, so the expected strings
    /// check slot order too. The invariant culture keeps numbers the same on every machine.
    /// </summary>
    private static string Describe(InputState input)
    {
        if (input.TouchCount == 0) return "-";
        var parts = new List<string>();
        foreach (var t in input.Touches)
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{t.Id}:{t.Position.X},{t.Position.Y}"));
        return string.Join(' ', parts);
    }
}
