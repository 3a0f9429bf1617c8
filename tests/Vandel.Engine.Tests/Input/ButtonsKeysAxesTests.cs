/*
 * Plays the host's part: events go into scene.Input.Queue, scene.Step runs one frame, and the
 * state is then read from scene.Input. Nothing queued can be seen before that step, so each test
 * queues first, steps, and only then asserts; SetScreenSize is the exception and acts at once. The
 * cases cover how presses and releases are spread over frames, axes, mouse position and screen
 * size, and what becomes of invalid, excess or concurrent events.
 */
using System.Numerics;
using Vandel.Engine;

namespace Vandel.Engine.Tests.Input;

public sealed class ButtonsKeysAxesTests
{
    // Frames separated by '|': '+' press, '-' release. Expected per frame: '.' up and idle,
    // 'D' went down (held), 'H' held, 'U' went up.
    [Theory]
    [InlineData("+ | | -", "D | H | U")]
    [InlineData("+ - | ", "D | U")]
    [InlineData("+ | - + | | | -", "D | U | D | H | U")]
    [InlineData("+ | - + - | | ", "D | U | D | U")]
    [InlineData("+ + | - -", "D | U")]
    [InlineData("- | ", ". | .")]
    public void Every_press_is_seen_held_in_one_frame_at_least(string script, string expected)
    {
        var scene = new Scene(new SceneOptions { StrictExceptions = true });
        var q = scene.Input.Queue;
        string[] frames = script.Split('|');
        string[] wants = expected.Split('|');
        // A script and its expectation must have the same number of frames; a slip in a row fails
        // here and not as an index error below.
        Assert.Equal(wants.Length, frames.Length);
        // A press and its release never share a frame. In "+ - | " both arrive before the first
        // step, yet frame one shows D and the release waits for frame two. In "+ | - + - | | " the
        // second tap waits in the same way: U, then D, then U, though all three events came in one
        // interval. Repeated presses count once, and a release without a press shows nothing.
        for (int f = 0; f < frames.Length; f++)
        {
            foreach (char c in frames[f].Where(c => c is '+' or '-'))
            {
                // Each event goes to a key and to a mouse button alike, so one script holds both
                // to the same rules.
                if (c == '+') { q.KeyDown(Key.LeftControl); q.MouseButton(2, true); }
                else { q.KeyUp(Key.LeftControl); q.MouseButton(2, false); }
            }
            scene.Step(1 / 60.0);
            var input = scene.Input;
            Assert.Equal(wants[f].Trim(), State(input.GetKey(Key.LeftControl), input.GetKeyDown(Key.LeftControl), input.GetKeyUp(Key.LeftControl)));
            Assert.Equal(wants[f].Trim(), State(input.GetMouseButton(2), input.GetMouseButtonDown(2), input.GetMouseButtonUp(2)));
        }
    }

    [Fact]
    public void Keys_and_buttons_are_independent()
    {
        var scene = new Scene(new SceneOptions { StrictExceptions = true });
        scene.Input.Queue.KeyDown(Key.Escape);
        scene.Input.Queue.MouseButton(6, true);
        scene.Step(1 / 60.0);
        Assert.True(scene.Input.GetKeyDown(Key.Escape));
        Assert.False(scene.Input.GetKey(Key.LeftAlt));
        Assert.True(scene.Input.GetMouseButton(6));
        Assert.False(scene.Input.GetMouseButton(0));
        // Button 7 is the neighbour of the pressed 6, so an index off by one would show here.
        Assert.False(scene.Input.GetMouseButton(7));
    }

    [Fact]
    public void Pause_axis_follows_P_and_the_wheel_sums_one_frame()
    {
        var scene = new Scene(new SceneOptions { StrictExceptions = true });
        var q = scene.Input.Queue;
        q.MouseWheel(0.1f);
        q.MouseWheel(0.2f);
        q.KeyDown(Key.P);
        scene.Step(1 / 60.0);
        // Both wheel events of the interval add up, 0.1 + 0.2; the tolerance is for float
        // rounding.
        Assert.Equal(0.3f, scene.Input.GetAxis("Mouse ScrollWheel"), 5);
        Assert.Equal(1f, scene.Input.GetAxis("Pause"));

        q.MouseWheel(-1f);
        scene.Step(1 / 60.0);
        // The sum starts afresh each frame: carried over, it would read 0.3 - 1 = -0.7.
        Assert.Equal(-1f, scene.Input.GetAxis("Mouse ScrollWheel"));
        // P had no new event in this frame; the axis stays at 1 because the key is still held.
        Assert.Equal(1f, scene.Input.GetAxis("Pause"));

        q.KeyUp(Key.P);
        scene.Step(1 / 60.0);
        Assert.Equal(0f, scene.Input.GetAxis("Mouse ScrollWheel"));
        Assert.Equal(0f, scene.Input.GetAxis("Pause"));
        // An unknown axis name throws instead of reading as 0, so a misspelt name is noticed.
        Assert.Throws<ArgumentException>(() => scene.Input.GetAxis("Horizontal"));
    }

    [Theory]
    [InlineData(10, 10, true)]
    [InlineData(0, 0, true)]
    [InlineData(800, 600, true)]
    [InlineData(-1, 10, false)]
    [InlineData(10, -0.5f, false)]
    [InlineData(801, 5, false)]
    [InlineData(5, 601, false)]
    public void Mouse_outside_the_screen_counts_as_no_finger(float x, float y, bool onScreen)
    {
        var scene = new Scene(new SceneOptions { StrictExceptions = true });
        // The resize and the move are applied in the same step, so the position is judged against
        // 800 by 600. Both edges count as on screen: (800, 600) is in, 801 or 601 is out, and so
        // is anything below 0.
        scene.Input.Queue.Resize(800, 600);
        scene.Input.Queue.MouseMove(x, y);
        scene.Step(1 / 60.0);
        // The position is reported as it came, not clamped to the screen.
        Assert.Equal(new Vector2(x, y), scene.Input.MousePosition);
        Assert.Equal(onScreen, scene.Input.IsMouseOnScreen);
    }

    [Fact]
    public void A_resize_is_told_once_when_the_size_changes_whether_set_at_once_or_queued()
    {
        var scene = new Scene(new SceneOptions { StrictExceptions = true });
        var told = new List<(int, int)>();
        // The handler reads the size during the call, so the new size must be in place before
        // listeners are told.
        scene.Input.ScreenResized.Add(() => told.Add((scene.Input.ScreenWidth, scene.Input.ScreenHeight)));

        scene.Input.SetScreenSize(800, 600);
        scene.Input.SetScreenSize(800, 600);
        Assert.Equal([(800, 600)], told);
        scene.Input.Queue.Resize(600, 800);
        Assert.Single(told); // queued: it takes effect at the next frame's start
        scene.Step(1 / 60.0);
        // The same size again, this time through the queue: the list must not grow.
        scene.Input.Queue.Resize(600, 800);
        scene.Step(1 / 60.0);
        Assert.Equal([(800, 600), (600, 800)], told);
    }

    [Fact]
    public void Mouse_starts_off_screen()
    {
        var scene = new Scene(new SceneOptions { StrictExceptions = true });
        scene.Step(1 / 60.0);
        Assert.False(scene.Input.IsMouseOnScreen);
    }

    [Fact]
    public void Bad_host_values_are_dropped()
    {
        var scene = new Scene(new SceneOptions { StrictExceptions = true });
        var q = scene.Input.Queue;
        // A valid size first, so that either refused resize below would show as a change from 640
        // by 480.
        q.Resize(640, 480);
        q.Resize(0, 100);
        q.Resize(100, InputLimits.MaxScreenSide + 1);
        q.PointerDown(1, float.NaN, 0);
        q.PointerDown(2, 0, float.PositiveInfinity);
        // One bad coordinate drops the whole event: y is a valid 1, yet the position stays at its
        // starting (-1, -1).
        q.MouseMove(float.NaN, 1);
        q.MouseWheel(float.NegativeInfinity);
        q.MouseButton(-1, true);
        // MouseButtons is a count, so the last valid index is one less.
        q.MouseButton(InputLimits.MouseButtons, true);
        q.KeyDown(Key.None);
        q.KeyDown((Key)200);
        scene.Step(1 / 60.0);
        var input = scene.Input;
        Assert.Equal((640, 480), (input.ScreenWidth, input.ScreenHeight));
        Assert.Equal(0, input.TouchCount);
        Assert.Equal(new Vector2(-1, -1), input.MousePosition);
        Assert.Equal(0f, input.MouseScrollDelta);
        Assert.False(input.AnyMouseButton);
        Assert.False(input.GetKey((Key)200));
        // The queue drops a bad size silently, while a direct call throws to its caller.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.SetScreenSize(0, 10));
    }

    [Fact]
    public void A_flooding_host_loses_only_the_excess()
    {
        var scene = new Scene(new SceneOptions { StrictExceptions = true });
        // Each event adds 1, so the scroll delta counts the events that got through: Capacity of
        // them, with the other 10 in Dropped.
        for (int i = 0; i < InputQueue.Capacity + 10; i++) scene.Input.Queue.MouseWheel(1);
        scene.Step(1 / 60.0);
        Assert.Equal(InputQueue.Capacity, scene.Input.MouseScrollDelta);
        Assert.Equal(10, scene.Input.Queue.Dropped);
    }

    [Fact]
    public void Events_from_several_threads_all_arrive()
    {
        var scene = new Scene(new SceneOptions { StrictExceptions = true });
        // Four threads send 500 events each with no frame in between, so all 2000 have to fit in
        // the queue together.
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 500; i++) scene.Input.Queue.MouseWheel(1);
        })).ToList();
        threads.ForEach(t => t.Start());
        // Every sender must be done before the step, or late events would miss the frame that is
        // checked.
        threads.ForEach(t => t.Join());
        scene.Step(1 / 60.0);
        Assert.Equal(2000f, scene.Input.MouseScrollDelta);
    }

    [Fact]
    public void Hidden_page_pauses_the_application_in_the_same_frame()
    {
        var scene = new Scene(new SceneOptions { StrictExceptions = true });
        var probe = scene.CreateObject("probe").AddComponent<PauseProbe>();
        scene.Input.Queue.Visibility(true);
        scene.Step(1 / 60.0);
        scene.Input.Queue.Visibility(false);
        scene.Step(1 / 60.0);
        Assert.Equal(new[] { true, false }, probe.Heard);
    }

    /// <summary>
    /// Keeps each call in order, so a missing, doubled or swapped notification changes the list.
    /// </summary>
    private sealed class PauseProbe : Behaviour
    {
        public readonly List<bool> Heard = new();
        protected internal override void OnApplicationPause(bool paused) => Heard.Add(paused);
    }

    /// <summary>
    /// Down is asked before held because a press in its first frame is both.
    /// </summary>
    private static string State(bool held, bool down, bool up) =>
        down ? "D" : up ? "U" : held ? "H" : ".";
}
