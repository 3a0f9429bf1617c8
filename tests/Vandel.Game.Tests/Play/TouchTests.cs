/*
 * Tests the touch layer from queued pointer and mouse input through to finger events, finger
 * records, speeds, world points and snapshots. Each test gets a new scene with a main camera and
 * one VorraTouch, so frame numbers start at 1. Event tests run a TouchScript and compare its log;
 * the others queue input directly, step the scene and read the static VorraTouch lists.
 * Subscriptions are static too, so they outlive a scene unless they are removed.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game.Tests.Support;
using Vandel.Game;

namespace Vandel.Game.Tests.Play;

[Collection(AllocationCounting.Name)]
public sealed class TouchTests : IDisposable
{
    private readonly Scene _scene;
    private readonly TouchScript _script;

    public TouchTests()
    {
        _scene = TestWorld.NewScene(new SceneOptions { Seed = 1, StrictExceptions = true });
        var camera = _scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        // Ten units in front of the plane z = 0, which is why the world point tests ask for a
        // distance of 10.
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>();
        Touch = _scene.CreateObject("Touch").AddComponent<VorraTouch>();
        _script = new TouchScript(_scene);
    }

    private VorraTouch Touch { get; }

    public void Dispose()
    {
        // The handlers come off first, so nothing raised during shutdown reaches this test's log.
        _script.Unhook();
        _scene.Shutdown();
    }

    // At 60 frames a second: a finger's age is (frames since its down frame) / 60; it can start a
    // drag from its 4th frame (0.05 s > 0.04 s); the default screen is 1920 px wide, where a drag
    // starts above 1.25 px in one frame.
    [Theory]
    [InlineData("held still 2 s",
        "d0:500,500 >121 u0 >2",
        "Down#0@1 Set#0@1-121 HeldDown#0@85 HeldSet#0@85-121 Up#0@122 Tap#0@122 HeldUp#0@122")]
    [InlineData("quick flick",
        "d0:500,500 >3 M0:20,0*1 u0 >",
        "Down#0@1 Set#0@1-4 Dragged#0@4x2 Up#0@5 Swipe#0@5")]
    [InlineData("slow drag lifted after 0.8 s",
        "d0:500,500 >3 M0:2,0*46 u0 >",
        "Down#0@1 Set#0@1-49 Dragged#0@4x2,5-49 Up#0@50")]
    [InlineData("a jump in the second frame starts no drag",
        "d0:500,500 > M0:50,0*1 >2 u0 >",
        "Down#0@1 Set#0@1-4 Up#0@5 Tap#0@5")]
    [InlineData("a jump at 0.033 s starts no drag either",
        "d0:500,500 >2 M0:50,0*1 u0 >",
        "Down#0@1 Set#0@1-3 Up#0@4 Tap#0@4")]
    [InlineData("a drag resting 0.4 s goes on above 0.5 px",
        "d0:500,500 >3 M0:5,0*1 >24 M0:1,0*1 u0 >",
        "Down#0@1 Set#0@1-29 Dragged#0@4x2,29 Up#0@30 Swipe#0@30")]
    [InlineData("a rest of exactly 0.5 s still keeps the drag",
        "d0:500,500 >3 M0:5,0*1 >30 M0:1,0*1 u0 >",
        "Down#0@1 Set#0@1-35 Dragged#0@4x2,35 Up#0@36")]
    [InlineData("after more than 0.5 s of rest the start threshold applies again",
        "d0:500,500 >3 M0:5,0*1 >31 M0:1,0*1 u0 >",
        "Down#0@1 Set#0@1-36 Dragged#0@4x2 Up#0@37")]
    [InlineData("600 px screen: 2.4 px starts no drag", "w600 d0:300,500 >3 M0:2.4,0*1", "Down#0@1 Set#0@1-4")]
    [InlineData("600 px screen: 2.6 px starts one", "w600 d0:300,500 >3 M0:2.6,0*1", "Down#0@1 Set#0@1-4 Dragged#0@4x2")]
    [InlineData("1920 px screen: 1.2 px starts no drag", "w1920 d0:300,500 >3 M0:1.2,0*1", "Down#0@1 Set#0@1-4")]
    [InlineData("1920 px screen: 1.3 px starts one", "w1920 d0:300,500 >3 M0:1.3,0*1", "Down#0@1 Set#0@1-4 Dragged#0@4x2")]
    [InlineData("1260 px screen: halfway, 1.875 px", "w1260 d0:300,500 >3 M0:1.85,0*1 M0:0,0*40 M0:1.9,0*1",
        "Down#0@1 Set#0@1-45 Dragged#0@45x2")]
    [InlineData("two fingers, each in turn",
        "d0:100,100 > d1:900,100 > u0 > u1 >",
        "Down#0@1 Set#0@1-2 Down#1@2 Set#1@2-3 Up#0@3 Tap#0@3 Up#1@4 Tap#1@4")]
    [InlineData("two fingers in one frame, events finger by finger",
        "d0:100,100 d1:900,100 > u0 u1 >",
        "Down#0@1 Set#0@1 Down#1@1 Set#1@1 Up#0@2 Tap#0@2 Up#1@2 Tap#1@2")]
    [InlineData("a touch down and up between two frames",
        "d0:500,500 u0 > >",
        "Down#0@1 Set#0@1 Up#0@2 Tap#0@2")]
    [InlineData("a lift and a new touch between two frames",
        "d0:500,500 > u0 d1:600,500 > u1 >",
        "Down#0@1 Set#0@1 Up#0@2 Tap#0@2 Down#1@2 Set#1@2 Up#1@3 Tap#1@3")]
    [InlineData("paused: a tap raises nothing", "P d0:500,500 > u0 >2", "")]
    [InlineData("paused: only the drag detection's raise passes",
        "P d0:500,500 >3 M0:20,0*3 u0 >",
        "Dragged#0@4")]
    [InlineData("unpaused mid-touch: the lift is heard",
        "P d0:500,500 >2 p u0 >",
        "Up#0@3 Tap#0@3")]
    public void Touch_sequences_raise_their_events(string name, string script, string expected)
    {
        // The name only labels the case in the test output.
        _ = name;
        _script.Run(script);
        // In the first case the finger goes down in frame 1, so HeldDown in frame 85 comes at an
        // age of 84/60 = 1.4 s. A drag's first frame reads 4x2 because Dragged is raised twice
        // there, once by the detection and once by the regular per-frame raise; pausing silences
        // only the second, which leaves Dragged#0@4.
        Assert.Equal(expected, _script.Describe());
    }

    // Gap: frames stepped between the lift's frame and the frame of the new touch, each 1/60 s.
    [Theory]
    [InlineData(0, 2)]
    [InlineData(30, 2)]
    [InlineData(31, 1)]
    [InlineData(90, 1)]
    public void Tap_count_goes_on_only_after_a_short_lift(int gap, int expectedCount)
    {
        // The lift falls in frame 2 and the gap follows it. A gap of 30 frames is 0.5 s and still
        // continues the count, while 31 frames are 0.517 s and start again at 1.
        _script.Run($"d0:500,500 > u0 > >{gap} d0:500,500 > u0 >");
        // The finger is still listed in the frame of its lift, so its tap state has to be read
        // before another step.
        var finger = Assert.Single(VorraTouch.Fingers);
        Assert.True(finger.Tap);
        Assert.Equal(expectedCount, finger.TapCount);
    }

    [Fact]
    public void A_drag_resets_the_tap_count()
    {
        // A full tap comes first, so the count has something to lose; the second touch follows
        // quickly enough to have continued it, had it not been dragged.
        _script.Run("d0:500,500 > u0 > > d0:500,500 >3 M0:20,0*1 u0 >");
        var finger = Assert.Single(VorraTouch.Fingers);
        Assert.Equal(0, finger.TapCount);
        Assert.True(finger.Swipe);
    }

    // Mouse at (800, 400) on the default 1920 × 1080 screen; the centre is (960, 540).
    [Theory]
    [InlineData(1, Key.None, "0@800,400")]
    [InlineData(6, Key.None, "0@800,400")]
    [InlineData(1, Key.LeftControl, "0@800,400 1@1120,680")]
    [InlineData(0, Key.LeftAlt, "0@800,400 1@800,400")]
    [InlineData(-1, Key.LeftControl, "")]
    public void The_mouse_acts_as_finger_0_and_simulates_finger_1(int button, Key key, string expected)
    {
        var q = _scene.Input.Queue;
        q.MouseMove(800, 400);
        // A button of -1 means none is pressed: the control key alone must not create a finger.
        if (button >= 0) q.MouseButton(button, true);
        if (key != Key.None) q.KeyDown(key);
        _script.Step(1);
        // With control held, finger 1 is the mouse mirrored through the screen centre: 2 × 960 -
        // 800 = 1120 and 2 × 540 - 400 = 680. With alt it sits on the mouse itself.
        Assert.Equal(expected, DescribeFingers());
    }

    [Fact]
    public void The_mouse_off_screen_or_with_a_touch_down_adds_no_finger_of_its_own()
    {
        var q = _scene.Input.Queue;
        // x = -3 lies left of the screen, so the pressed button adds no finger.
        q.MouseMove(-3, 400);
        q.MouseButton(0, true);
        _script.Step(1);
        Assert.Equal("", DescribeFingers());

        q.MouseMove(800, 400);
        // The button is still held and the mouse is back on screen, yet finger 0 takes the touch's
        // position. Host id 42 also shows that the finger index does not come from the pointer id.
        q.PointerDown(42, 100, 200);
        _script.Step(1);
        Assert.Equal("0@100,200", DescribeFingers());
    }

    [Fact]
    public void Finger_records_are_reused_and_never_pile_up()
    {
        // 40 rounds of three fingers down together and up together, each round with new host ids.
        var first = new List<VorraFinger>();
        for (int round = 0; round < 40; round++)
        {
            // Ids run from 0 to 119 over the rounds, so no finger can be matched to an old record
            // by its id.
            for (int k = 0; k < 3; k++) _scene.Input.Queue.PointerDown(round * 3 + k, 100 + k * 200, 300);
            _script.Step(1);
            if (round == 0) first.AddRange(VorraTouch.Fingers);
            for (int k = 0; k < 3; k++) _scene.Input.Queue.PointerUp(round * 3 + k, 100 + k * 200, 300);
            // Two steps are needed: the first handles the lift with the finger still listed, the
            // second moves its record to the inactive list.
            _script.Step(2);
        }
        Assert.Empty(VorraTouch.Fingers);
        Assert.Equal(3, VorraTouch.InactiveFingers.Count);
        Assert.All(VorraTouch.InactiveFingers, f => Assert.Contains(f, first));
    }

    [Fact]
    public void A_second_touch_layer_waits_while_the_first_is_enabled()
    {
        var second = _scene.CreateObject("Touch 2").AddComponent<VorraTouch>();
        _script.Run("d0:500,500 > u0 >");
        // Were both layers working, frame 1 would read 1x2.
        Assert.Equal("Down#0@1 Set#0@1 Up#0@2 Tap#0@2", _script.Describe());

        Touch.Enabled = false;
        // Once the first layer is disabled, the second takes its place at the head of the instance
        // list and starts to handle input.
        Assert.Same(second, VorraTouch.Instances[0]);
        _script.Run("> d0:500,500 >");
        // The second run adds frames 3 and 4, so the new touch lands in frame 4 and is again
        // finger 0.
        Assert.Equal("Down#0@1,4 Set#0@1,4 Up#0@2 Tap#0@2", _script.Describe());
    }

    [Fact]
    public void A_handler_that_pauses_silences_the_rest_of_the_frame()
    {
        Action<VorraFinger> pause = _ => PauseManager.Paused = true;
        // Subscribed after the script's own handler, so the log still receives HeldDown before the
        // pause takes hold.
        VorraTouch.OnFingerHeldDown += pause;
        try
        {
            _script.Run("d0:500,500 >86");
        }
        finally
        {
            VorraTouch.OnFingerHeldDown -= pause;
        }
        // Set comes before HeldDown within frame 85 and is logged. HeldSet, which would follow in
        // the same frame, is missing, and so is everything in frame 86.
        Assert.Equal("Down#0@1 Set#0@1-85 HeldDown#0@85", _script.Describe());
    }

    [Fact]
    public void Speed_samples_are_movement_times_scaled_time_and_lag_a_frame()
    {
        // 60 px in frame 2, still afterwards: the average takes in the new sample only once the
        // ring counts that slot.
        var speeds = new List<float>();
        _scene.Input.Queue.PointerDown(0, 500, 500);
        _script.Step(1);
        _scene.Input.Queue.PointerMove(0, 560, 500);
        for (int i = 0; i < 3; i++)
        {
            _script.Step(1);
            speeds.Add(VorraTouch.Fingers[0].currentSpeed);
        }
        // The sample for frame 2 is 60 px × 1/60 s = 1. The average stays at 1 for one more frame
        // and then becomes (1 + 0) / 2 = 0.5.
        Assert.Equal(new[] { 1f, 1f, 0.5f }, speeds.Select(s => MathF.Round(s, 4)));

        // The finger moves 340 px in the next frame, but with scaled time at zero the sample is
        // 340 × 0 = 0.
        _scene.Clock.TimeScale = 0f;
        _scene.Input.Queue.PointerMove(0, 900, 500);
        _script.Step(1);
        // A zero sample joins the average: (1 + 0 + 0) / 3.
        Assert.Equal(0.3333f, MathF.Round(VorraTouch.Fingers[0].currentSpeed, 4));
    }

    // Camera 10 units behind the play plane, orthographic size 5, 1920 × 1080 pixels.
    [Theory]
    [InlineData(960, 540, 0f, 0f)]
    [InlineData(0, 0, -8.8889f, -5f)]
    [InlineData(1920, 1080, 8.8889f, 5f)]
    [InlineData(1440, 810, 4.4444f, 2.5f)]
    public void The_last_screen_position_becomes_a_point_on_the_play_plane(float x, float y, float wx, float wy)
    {
        _scene.Input.Queue.PointerDown(0, x, y);
        _script.Step(1);
        // This move must not affect the result: after the step the last position is the one from
        // the touch down, not (10, 10).
        _scene.Input.Queue.PointerMove(0, 10, 10);
        _script.Step(1);
        // Still the previous frame's position.
        var p = VorraTouch.Fingers[0].GetLastWorldPosition(10f);
        // Half the view is 5 units high and 5 × 1920 / 1080 = 8.8889 wide. For x = 1440 that gives
        // (1440 - 960) / 960 × 8.8889 = 4.4444.
        Assert.Equal(wx, p.X, 3);
        Assert.Equal(wy, p.Y, 3);
        Assert.Equal(0f, p.Z, 3);
    }

    [Fact]
    public void Without_a_camera_the_world_point_is_zero()
    {
        _scene.Input.Queue.PointerDown(0, 200, 300);
        _script.Step(1);
        // The camera goes only after the finger is down, so a live finger is asked for a point
        // that can no longer be projected.
        _scene.Find("Main Camera")!.Destroy();
        _script.Step(1);
        Assert.Equal(Vector3.Zero, VorraTouch.Fingers[0].GetLastWorldPosition(10f));
    }

    [Fact]
    public void Recorded_snapshots_keep_the_limit_span_and_go_back_to_their_pool_at_the_lift()
    {
        Touch.RecordFingers = true;
        // A zero threshold records a snapshot even while the finger rests, as it does here.
        Touch.RecordThreshold = 0f;
        Touch.RecordLimit = 0.5f;
        _script.Run("d0:500,500 >60");
        var finger = VorraTouch.Fingers[0];
        // One snapshot a frame, trimmed to the last one at or before (age - 0.5 s) and after.
        Assert.Equal(31, finger.Snapshots.Count);
        // 31 snapshots have 30 gaps of 1/60 s between them, which is exactly the 0.5 s limit.
        Assert.Equal(0.5f, finger.Snapshots[^1].Age - finger.Snapshots[0].Age, 3);

        _script.Run("u0 >2");
        Assert.Empty(finger.Snapshots);
        // Trimmed snapshots were reused for the new ones: only 32 were ever made (the span first
        // passes 0.5 s with 32 of them).
        Assert.Equal(32, VorraSnapshot.InactiveSnapshots.Count);
    }

    [Fact]
    public void Tracking_two_dragging_fingers_allocates_nothing_once_warm()
    {
        // The script's handlers build strings and grow a log, which would count as allocations.
        _script.Unhook();
        int raised = 0;
        Action<VorraFinger> count = _ => raised++;
        VorraTouch.OnFingerDragged += count;
        VorraTouch.OnFingerSet += count;
        var q = _scene.Input.Queue;
        q.PointerDown(1, 100, 100);
        q.PointerDown(2, 900, 500);
        void Frame(int i)
        {
            q.PointerMove(1, 100 + i % 200, 100);
            q.PointerMove(2, 900, 500 + i % 200);
            _scene.Step(1 / 60.0);
        }
        // Sixty unmeasured frames let buffers reach their working size first.
        for (int i = 0; i < 60; i++) Frame(i);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 60; i < 160; i++) Frame(i);
        // The difference is taken before the asserts, so their own allocations are not counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the handlers really ran: OnFingerSet alone gives 2 fingers × 160 frames = 320
        // raises.
        Assert.True(raised > 300);
    }

    // A slot's first touch used to make its finger record; the records are made with the game.
    [Fact]
    public void The_first_touch_of_every_slot_in_a_fresh_scene_makes_no_garbage()
    {
        _script.Unhook();
        var q = _scene.Input.Queue;
        // These frames run without input, so they warm up the step itself but no finger slot; the
        // first touch of each slot falls inside the measured part.
        for (int i = 0; i < 3; i++) _scene.Step(1 / 60.0);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int id = 1; id <= InputLimits.MaxTouches; id++) q.PointerDown(id, 100 * id, 300);
        _scene.Step(1 / 60.0);
        int down = VorraTouch.Fingers.Count;
        for (int id = 1; id <= InputLimits.MaxTouches; id++) q.PointerUp(id, 100 * id, 300);
        _scene.Step(1 / 60.0);
        // The second step after the lifts moves the finger records to the inactive list, where the
        // assert below counts them.
        _scene.Step(1 / 60.0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(InputLimits.MaxTouches, down);
        Assert.Equal(InputLimits.MaxTouches, VorraTouch.InactiveFingers.Count);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Lists the current fingers as index@x,y separated by spaces, or an empty string when there
    /// are none.
    /// </summary>
    private static string DescribeFingers() =>
        string.Join(" ", VorraTouch.Fingers.Select(f => $"{f.Index}@{f.ScreenPosition.X},{f.ScreenPosition.Y}"));
}
