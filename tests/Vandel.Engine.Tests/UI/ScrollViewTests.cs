using System.Numerics;

namespace Vandel.Engine.Tests.UI;

public sealed class ScrollViewTests
{
    /// <summary>
    /// A vertical list: a 400 x 400 viewport at the canvas centre over a content column of
    /// 100-unit entries (buttons "e0", "e1", ...), entry 0 at the top.
    /// </summary>
    internal static ScrollView BuildList(UiStage stage, int entries = 10)
    {
        var view = stage.Image("list", null, 0, 0, 400, 400);
        var scroll = view.GameObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        var content = stage.Rect("content", view.Transform, 0, 0, 400, entries * 100);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1);
        for (int i = 0; i < entries; i++)
        {
            var entry = stage.Button("e" + i, content.Transform, 0, -50 - 100 * i, 400, 100);
            var rect = entry.GetComponent<UiRect>()!;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);
        }
        scroll.Content = content;
        return scroll;
    }

    [Theory]
    [InlineData(1f, "e0", "e3")]
    [InlineData(0f, "e6", "e9")]
    [InlineData(0.5f, "e3", "e6")]
    public void Normalised_positions_run_from_the_bottom_0_to_the_top_1(float position, string top, string bottom)
    {
        var stage = new UiStage();
        var list = BuildList(stage);
        Assert.Equal(1f, list.VerticalNormalizedPosition, 5); // built showing its top
        list.VerticalNormalizedPosition = position;
        Assert.Equal(position, list.VerticalNormalizedPosition, 5);
        stage.Step();
        Assert.Equal(top, stage.HitName(0, 150));
        Assert.Equal(bottom, stage.HitName(0, -150));
    }

    [Fact]
    public void The_viewport_clips_drawing_and_pointers()
    {
        var stage = new UiStage();
        BuildList(stage);
        stage.Step();
        // e4 lies just below the viewport: drawn, but clipped, and not pressable.
        Assert.Equal("e3", stage.HitName(0, -150));
        Assert.Null(stage.HitName(0, -250));
        var clips = stage.Scene.Output.Clips;
        var clip = Assert.Single(clips);
        Assert.Equal(new ClipRect(540 - 200, 960 - 200, 400, 400, 0), clip);
        var items = stage.UiItems();
        // The list's background and the entries that reach the viewport (e0 to e4, whose edge touches it), clipped;
        // the ones wholly outside it are not sent at all.
        Assert.Equal(6, items.Count);
        Assert.All(items, e => Assert.Equal(1, e.Clip));
        Assert.All(items, e => Assert.True(e.Y + e.ScaleY / 2f >= clip.Y && e.Y - e.ScaleY / 2f <= clip.Y + clip.Height));
    }

    [Fact]
    public void A_soft_mask_inside_the_viewport_clips_to_the_overlap_with_its_soft_edge()
    {
        var stage = new UiStage(540, 960);
        var list = BuildList(stage);
        var mask = list.Content!.GameObject.AddComponent<AlphaMask>();
        mask.Softness = 20;
        mask.Refresh();
        stage.Step();
        var clip = stage.Scene.Output.Clips[^1];
        // Content 400 x 1000 from the viewport's top, cut to the 400 x 400 viewport, at half scale.
        Assert.Equal(new ClipRect(170, 380, 200, 200, 10), clip);
    }

    [Fact]
    public void Dragging_past_the_threshold_scrolls_cancels_the_click_and_raises_the_drag_events()
    {
        var stage = new UiStage();
        var list = BuildList(stage);
        var events = new List<string>();
        list.BeginDrag.AddListener(() => events.Add("begin"));
        list.Drag.AddListener(() => events.Add("drag"));
        list.EndDrag.AddListener(() => events.Add("end"));
        stage.Step();

        stage.Down(0, 150);       // on e0
        stage.Move(0, 155);       // under the threshold: nothing yet
        Assert.Empty(events);
        stage.Move(0, 250);       // drags the content up by 100
        stage.Move(0, 310);
        Assert.Equal(1f - 160f / 600f, list.VerticalNormalizedPosition, 3);
        stage.Up(0, 310);
        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, events);
        Assert.Empty(stage.Clicks);

        // A plain tap on an entry still clicks it.
        list.Velocity = Vector2.Zero;
        stage.Tap(0, 0);
        Assert.Equal("e3", Assert.Single(stage.Clicks));
    }

    [Fact]
    public void Only_the_enabled_axes_move()
    {
        var stage = new UiStage();
        var list = BuildList(stage);
        stage.Step();
        Vector2 before = list.Content!.AnchoredPosition;
        stage.Down(0, 0);
        stage.Move(60, 0);
        stage.Move(120, 0);
        stage.Up(120, 0);
        Assert.Equal(before, list.Content.AnchoredPosition);
        Assert.Empty(stage.Clicks); // it was still a drag
    }

    [Fact]
    public void Pulled_past_the_end_it_stretches_less_than_the_finger_and_springs_back()
    {
        var stage = new UiStage();
        var list = BuildList(stage);
        stage.Step();
        stage.Down(0, 0);
        stage.Move(0, -100);
        stage.Move(0, -200); // the top was showing: pulling down goes past the end
        float shown = list.Content!.AnchoredPosition.Y;
        Assert.InRange(shown, -199f, -1f);
        Assert.True(list.VerticalNormalizedPosition > 1f);

        stage.Up(0, -200);
        for (int i = 0; i < 120; i++) stage.Step();
        Assert.Equal(1f, list.VerticalNormalizedPosition, 3);
        Assert.Equal(Vector2.Zero, list.Velocity);
    }

    [Fact]
    public void Released_while_moving_it_glides_slows_and_stops_unless_code_places_it()
    {
        var stage = new UiStage();
        var list = BuildList(stage);
        stage.Step();
        stage.Down(0, -150);
        for (int i = 1; i <= 5; i++) stage.Move(0, -150 + 20 * i);
        stage.Up(0, -50);
        float released = list.VerticalNormalizedPosition;
        Assert.True(list.Velocity.Y > 0f);

        stage.Step(10);
        float gliding = list.VerticalNormalizedPosition;
        Assert.True(gliding < released);
        float speed = list.Velocity.Y;
        stage.Step(10);
        Assert.True(list.Velocity.Y < speed);

        list.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(Vector2.Zero, list.Velocity);
        stage.Step(5);
        Assert.Equal(0.25f, list.VerticalNormalizedPosition, 5);
    }

    [Theory]
    [InlineData(20f, true)]   // a gentle flick stops short of the end
    [InlineData(60f, true)]   // a hard one runs to the end and stays there
    [InlineData(20f, false)]  // without inertia the list stops where it was let go
    public void The_resting_position_is_where_a_released_list_comes_to_rest(float step, bool inertia)
    {
        var stage = new UiStage();
        var list = BuildList(stage, entries: 30);
        list.Inertia = inertia;
        stage.Step();
        stage.Down(0, -150);
        for (int i = 1; i <= 5; i++) stage.Move(0, -150 + step * i);
        Assert.Equal(list.VerticalNormalizedPosition, list.RestingNormalizedPosition.Y, 5); // held: where it is
        stage.Up(0, -150 + step * 5);
        float predicted = list.RestingNormalizedPosition.Y;

        stage.Step(600);
        Assert.Equal(Vector2.Zero, list.Velocity);
        Assert.InRange(list.VerticalNormalizedPosition - predicted, -0.01f, 0.01f); // one entry is 0.038
        Assert.Equal(list.VerticalNormalizedPosition, list.RestingNormalizedPosition.Y, 5); // still: where it is
        Assert.InRange(predicted, 0f, 1f);
    }

    [Fact]
    public void Gliding_runs_on_real_time_so_lists_move_in_a_pause()
    {
        var stage = new UiStage();
        var list = BuildList(stage);
        stage.Scene.Clock.TimeScale = 0f;
        stage.Step();
        list.Velocity = new Vector2(0, 600);
        stage.Step();
        Assert.True(list.VerticalNormalizedPosition < 1f);
    }

    [Fact]
    public void A_touch_stops_the_glide()
    {
        var stage = new UiStage();
        var list = BuildList(stage);
        list.VerticalNormalizedPosition = 0.5f;
        list.Velocity = new Vector2(0, 800);
        stage.Step();
        stage.Down(0, 0);
        Assert.Equal(Vector2.Zero, list.Velocity);
        float held = list.VerticalNormalizedPosition;
        stage.Step(5);
        Assert.Equal(held, list.VerticalNormalizedPosition);
    }

    // A list left at rest, then changed from code in a way that leaves it past an end or moving:
    // it wakes and springs back (or glides) as a list that never rested would.
    [Theory]
    [InlineData("anchored position")]
    [InlineData("transform")]
    [InlineData("content shrinks")]
    [InlineData("viewport grows")]
    [InlineData("axis switched on")]
    [InlineData("speed")]
    public void A_list_at_rest_wakes_when_what_its_rest_depends_on_changes(string change)
    {
        var stage = new UiStage();
        var list = BuildList(stage);
        var content = list.Content!;
        list.VerticalNormalizedPosition = 0f; // the bottom end showing
        stage.Step(30);
        Vector2 rest = content.AnchoredPosition;
        switch (change)
        {
            case "anchored position": content.AnchoredPosition = rest + new Vector2(0, 300); break;
            case "transform": content.Transform.LocalPosition += new Vector3(0, 300, 0); break;
            case "content shrinks": content.SizeDelta = new Vector2(400, 700); break;
            case "viewport grows": list.GetComponent<UiRect>()!.SizeDelta = new Vector2(400, 700); break;
            case "axis switched on":
                content.AnchoredPosition = rest + new Vector2(150, 0);
                stage.Step(30); // sideways is no scrolling axis yet: it rests there
                Assert.Equal(rest.X + 150, content.AnchoredPosition.X, 3);
                list.Horizontal = true;
                break;
            case "speed": list.Velocity = new Vector2(0, -600); break;
        }
        Vector2 changed = content.AnchoredPosition;

        stage.Step();
        Assert.NotEqual(changed, content.AnchoredPosition);
        stage.Step(240);
        Assert.Equal(Vector2.Zero, list.Velocity);
        Assert.InRange(list.VerticalNormalizedPosition, -1e-3f, 1f + 1e-3f);
        Assert.Equal(rest.X, content.AnchoredPosition.X, 2);
    }

    [Fact]
    public void Content_no_larger_than_the_viewport_has_nothing_to_scroll()
    {
        var stage = new UiStage();
        var list = BuildList(stage, entries: 3);
        Vector2 before = list.Content!.AnchoredPosition;
        list.VerticalNormalizedPosition = 0.3f;
        Assert.Equal(before, list.Content.AnchoredPosition);
        list.VerticalNormalizedPosition = float.NaN;
        Assert.Equal(before, list.Content.AnchoredPosition);
        Assert.InRange(list.VerticalNormalizedPosition, 0f, 1f);
    }

    [Fact]
    public void A_second_finger_does_not_take_over_a_drag()
    {
        var stage = new UiStage();
        var list = BuildList(stage);
        stage.Step();
        stage.Down(0, -100, finger: 1);
        stage.Move(0, 0, finger: 1);
        float afterFirst = list.Content!.AnchoredPosition.Y;
        stage.Down(0, 100, finger: 2);
        stage.Move(0, 180, finger: 2);
        Assert.Equal(afterFirst, list.Content.AnchoredPosition.Y);
        stage.Move(0, 50, finger: 1);
        Assert.Equal(afterFirst + 50, list.Content.AnchoredPosition.Y, 3);
    }
}
