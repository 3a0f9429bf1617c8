/*
 * Checks how pointer and mouse events become clicks on buttons and toggles. Events are queued in
 * screen pixels and take effect when a frame runs, so the tests alternate between queueing and
 * Step; UiStage's Tap, Down and Up do both. A button made by UiStage adds its name to Clicks as
 * its first listener, so that list shows who was clicked and in which order. The last test drives
 * input, dispatch and drawing by hand to measure what they allocate.
 */
using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.UI;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other, which keeps their
/// allocation counting apart.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class UiPointerTests
{
    // Pointer scripts over button "a" at (0, 0) and button "b" at (300, 0), both 100 x 100, with the
    // default threshold of 10 pixels (canvas units are pixels here). Frames separated by '|':
    // d x,y down, m x,y move, u x,y up; several events in one frame are separated by ';'.
    [Theory]
    [InlineData("tap", "d 0,0 | u 0,0", "a")]
    [InlineData("down and up between two frames", "d 0,0 ; u 0,0 | ", "a")]
    [InlineData("wobble under the threshold", "d 0,0 | m 6,5 | m -5,-6 | u -5,-6", "a")]
    [InlineData("move past the threshold and back", "d 0,0 | m 12,0 | m 0,0 | u 0,0", "")]
    [InlineData("press on a, release on b", "d 0,0 | m 300,0 | u 300,0", "")]
    [InlineData("press off any button, release on a", "d 450,0 | m 0,0 | u 0,0", "")]
    [InlineData("release just off a", "d 45,0 | m 51,0 | u 51,0", "")]
    [InlineData("two fingers, two buttons", "d 0,0 ; D 300,0 | u 0,0 | U 300,0", "a b")]
    public void A_click_is_a_press_and_release_on_the_same_button_without_a_drag(string name, string script, string clicks)
    {
        _ = name;
        var stage = new UiStage();
        stage.Button("a", null, 0, 0);
        stage.Button("b", null, 300, 0);
        stage.Step();
        // Empty frames are kept and still step, so a script ending in '|' runs one more frame
        // without events. Empty events are dropped and the rest trimmed, which puts the letter at
        // index 0 and the coordinates from index 2.
        foreach (var frame in script.Split('|'))
        {
            foreach (var ev in frame.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var p = UiLayoutTests.V(ev[2..]);
                var px = stage.Pixel(p.X, p.Y);
                // A capital letter means the second finger, as in the last row, where D and U work
                // button b.
                long finger = char.IsUpper(ev[0]) ? 2 : 1;
                switch (char.ToLowerInvariant(ev[0]))
                {
                    case 'd': stage.Queue.PointerDown(finger, px.X, px.Y); break;
                    case 'm': stage.Queue.PointerMove(finger, px.X, px.Y); break;
                    case 'u': stage.Queue.PointerUp(finger, px.X, px.Y); break;
                }
            }
            stage.Step();
        }
        // Two rows sit close to the limits: the wobble to (6, 5) is about 7.8 from the press and
        // still clicks, while 45 to 51 moves only 6 but leaves the button, whose edge is at 50.
        Assert.Equal(clicks, string.Join(' ', stage.Clicks));
    }

    [Theory]
    [InlineData("button switched off", false, true, true, "")]
    [InlineData("an ancestor group is not interactable", true, false, false, "")]
    [InlineData("...but the button's own group ignores it", true, false, true, "a")]
    [InlineData("all interactable", true, true, true, "a")]
    public void No_click_while_the_button_or_a_group_above_it_is_not_interactable(string name, bool button, bool outer, bool ignoreOuter,
        string clicks)
    {
        _ = name;
        var stage = new UiStage();
        var menu = stage.Rect("menu", null, 0, 0, 1080, 1920);
        var outerGroup = menu.GameObject.AddComponent<FadingGroup>();
        outerGroup.Interactable = outer;
        var a = stage.Button("a", menu.Transform, 0, 0);
        a.Interactable = button;
        // A group on the button itself cuts off the one above it, so the outer setting no longer
        // reaches the button.
        if (!outer && ignoreOuter) a.GameObject.AddComponent<FadingGroup>().IgnoreParentGroups = true;
        stage.Step();
        stage.Tap(0, 0);
        Assert.Equal(clicks, string.Join(' ', stage.Clicks));
    }

    [Fact]
    public void A_group_turned_off_between_press_and_release_cancels_the_click()
    {
        var stage = new UiStage();
        var group = stage.Canvas.GameObject.AddComponent<FadingGroup>();
        stage.Button("a", null, 0, 0);
        stage.Step();
        stage.Down(0, 0);
        // The press was already accepted in its own frame, so the click is stopped only if the
        // group is checked again at the release.
        group.Interactable = false;
        stage.Up(0, 0);
        Assert.Empty(stage.Clicks);
    }

    [Fact]
    public void Hit_testing_leaves_every_finger_in_the_touch_snapshot()
    {
        var stage = new UiStage();
        stage.Button("a", null, 0, 0);
        stage.Step();
        stage.Down(0, 0);
        // A press taken by a button still counts as a touch and keeps its pixel position, so code
        // that reads the input directly sees it as well.
        Assert.Equal(1, stage.Scene.Input.TouchCount);
        Assert.Equal(stage.Pixel(0, 0), stage.Scene.Input.GetTouch(0).Position);
    }

    [Fact]
    public void The_mouse_clicks_only_while_no_finger_is_down()
    {
        var stage = new UiStage();
        stage.Button("a", null, 0, 0);
        stage.Step();
        var p = stage.Pixel(0, 0);
        var q = stage.Queue;
        q.MouseMove(p.X, p.Y);
        q.MouseButton(0, true);
        stage.Step();
        q.MouseButton(0, false);
        stage.Step();
        Assert.Equal(new[] { "a" }, stage.Clicks);

        // A finger is down elsewhere: the mouse is ignored (pages echo touches as mouse events).
        stage.Down(500, 0, finger: 9);
        // The mouse still rests on a, so this press would click if the finger held at (500, 0),
        // off the button, did not mute the mouse.
        q.MouseButton(0, true);
        stage.Step();
        q.MouseButton(0, false);
        stage.Step();
        Assert.Equal(new[] { "a" }, stage.Clicks);

        // Other buttons of the mouse press nothing.
        stage.Up(500, 0, finger: 9);
        // The finger is lifted first; otherwise a missing click would prove nothing about which
        // mouse button was pressed.
        q.MouseButton(1, true);
        stage.Step();
        q.MouseButton(1, false);
        stage.Step();
        Assert.Equal(new[] { "a" }, stage.Clicks);
    }

    [Fact]
    public void A_listener_that_throws_is_reported_and_the_others_still_run()
    {
        var log = new ListLog();
        // Non-strict with a list as its log: the listener's exception becomes an entry to inspect.
        var stage = new UiStage(strict: false, log: log);
        var a = stage.Button("a", null, 0, 0);
        a.Clicked.AddListener(() => throw new InvalidOperationException("boom"));
        a.Clicked.AddListener(() => stage.Clicks.Add("after"));
        stage.Step();
        stage.Tap(0, 0);
        Assert.Equal(new[] { "a", "after" }, stage.Clicks);
        var entry = Assert.Single(log.Entries);
        Assert.IsType<InvalidOperationException>(entry.Error);
        stage.Step(); // the scene goes on
    }

    [Fact]
    public void A_listener_may_remove_itself_and_add_others_during_a_click()
    {
        var stage = new UiStage();
        var a = stage.Button("a", null, 0, 0);
        Action? once = null;
        once = () =>
        {
            stage.Clicks.Add("once");
            a.Clicked.RemoveListener(once!);
            a.Clicked.AddListener(() => stage.Clicks.Add("late"));
        };
        a.Clicked.AddListener(once);
        stage.Step();
        stage.Tap(0, 0);
        stage.Tap(0, 0);
        // Changes made during a click count from the next one: late is added in the first click
        // but heard only in the second, where once is already gone.
        Assert.Equal(new[] { "a", "once", "a", "late" }, stage.Clicks);
    }

    [Fact]
    public void A_button_destroyed_while_pressed_gets_nothing_more()
    {
        var stage = new UiStage();
        var a = stage.Button("a", null, 0, 0);
        stage.Step();
        stage.Down(0, 0);
        Assert.True(a.IsPressed);
        a.GameObject.Destroy();
        stage.Up(0, 0);
        Assert.Empty(stage.Clicks);
    }

    [Fact]
    public void Toggle_flips_on_a_click_and_stays_silent_when_set_by_code()
    {
        var stage = new UiStage();
        var image = stage.Image("toggle", null, 0, 0, 100, 100);
        var toggle = image.GameObject.AddComponent<Toggle>();
        var check = stage.Image("check", image.Transform, 0, 0, 50, 50);
        toggle.Checkmark = check;
        var heard = new List<bool>();
        toggle.Clicked.AddListener(() => heard.Add(toggle.IsOn));

        toggle.IsOn = true;
        Assert.Empty(heard);
        Assert.True(check.Enabled);

        stage.Step();
        stage.Tap(0, 0);
        // The state flips before the listeners run, so the listener reads the new value, false.
        // The tapped point lies on the checkmark too, yet the toggle behind it gets the click.
        Assert.Equal(new[] { false }, heard);
        Assert.False(check.Enabled);

        toggle.Interactable = false;
        stage.Tap(0, 0);
        Assert.Equal(new[] { false }, heard);
    }

    [Fact]
    public void An_input_blocker_stops_presses_reaching_what_lies_below()
    {
        var stage = new UiStage();
        stage.Button("a", null, 0, 0);
        var blocker = stage.Rect("BlockUIGameObject", null, 0, 0, 0, 0);
        blocker.Stretch();
        blocker.GameObject.AddComponent<InputBlocker>();
        // Among siblings, later ones lie on top: pause is created after the blocker and stays
        // clickable, while a comes before it and is covered.
        stage.Button("pause", null, 400, 800);
        stage.Step();

        stage.Tap(0, 0);
        stage.Tap(400, 800);
        Assert.Equal(new[] { "pause" }, stage.Clicks);
        Assert.Equal(2, stage.UiItems().Count); // the blocker shows nothing

        blocker.GameObject.SetActive(false);
        stage.Tap(0, 0);
        Assert.Equal(new[] { "pause", "a" }, stage.Clicks);
    }

    [Fact]
    public void Dispatch_and_drawing_allocate_nothing_once_warm()
    {
        var stage = new UiStage();
        var list = ScrollViewTests.BuildList(stage, entries: 10);
        stage.Button("a", null, 0, -800);
        var text = stage.Rect("label", null, 0, 600, 300, 80).GameObject.AddComponent<Text>();
        text.Value = "<b>Score</b> 12";
        stage.Canvas.GameObject.AddComponent<FadingGroup>().Alpha = 0.5f;
        var output = new FrameOutput();
        var input = stage.Scene.Input;
        var ui = stage.Scene.Ui;
        var p = stage.Pixel(0, 0);
        // One frame by hand, and the order matters: queue the move, let BeginFrame take it in,
        // dispatch it, then collect the drawing into the reused output.
        void Frame(float y)
        {
            input.Queue.PointerMove(1, p.X, p.Y + y);
            input.BeginFrame();
            ui.DispatchInput();
            output.Clear();
            ui.Collect(output);
        }
        input.Queue.PointerDown(1, p.X, p.Y);
        // Warm-up: 20 frames let buffers reach their size and carry the finger 57 pixels, well
        // past the threshold, before counting starts.
        for (int i = 0; i < 20; i++) Frame(i * 3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 20; i < 120; i++) Frame(i * 3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured frames did the work of a drag, not of an idle list.
        Assert.True(list.IsDragging);
    }
}
