/*
 * Drives a slider by pointer and by code, and checks its value, its fill and handle anchors and
 * the notifications heard. Build makes a track 400 units wide about the centre, so a pointer at x
 * stands for (x + 200) / 400, clamped to 0..1. Player input raises ValueChanged; values set from
 * code do not.
 */
using System.Numerics;

namespace Vandel.Engine.Tests.UI;

public sealed class SliderTests
{
    private static (UiStage Stage, Slider Slider, List<float> Heard, UiRect Fill, UiRect Handle) Build()
    {
        var stage = new UiStage();
        var track = stage.Image("volume", null, 0, 0, 400, 40);
        var slider = track.GameObject.AddComponent<Slider>();
        var fill = stage.Rect("fill", track.Transform, 0, 0, 0, 0);
        // The fill starts with no width; the slider shows its value by moving the right anchor,
        // AnchorMax.X.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0, 1);
        var handle = stage.Rect("handle", track.Transform, 0, 0, 20, 40);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var heard = new List<float>();
        slider.ValueChanged.AddListener(heard.Add);
        stage.Step();
        return (stage, slider, heard, fill, handle);
    }

    [Fact]
    public void The_players_press_and_drag_set_the_value_and_notify_each_change()
    {
        var (stage, slider, heard, fill, handle) = Build();
        stage.Down(-100, 0);      // a quarter along: no threshold for sliders
        stage.Move(-99, 0);       // one unit on
        stage.Move(100, 0);
        stage.Move(100, 30);      // moving off the track vertically changes nothing
        stage.Move(900, 0);       // past the end: clamped
        stage.Move(950, 0);       // still 1: no second notification
        stage.Up(950, 0);
        // Rounded because 101 / 400, from the pointer at -99, has no exact float.
        Assert.Equal(new[] { 0.25f, 0.2525f, 0.75f, 1f }, heard.Select(v => MathF.Round(v, 4)).ToArray());
        Assert.Equal(1f, slider.Value);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        Assert.Equal(1f, handle.AnchorMin.X);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0.6f)]
    public void Code_moves_the_value_and_handle_silently(float set, float expected)
    {
        var (_, slider, heard, fill, handle) = Build();
        // Starting at 0.6 gives NaN a value to leave in place, and the other rows a visible
        // change.
        slider.SetValueWithoutNotify(0.6f);
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
        Assert.Equal(expected, fill.AnchorMax.X);
        Assert.Equal(expected, handle.AnchorMax.X);
        Assert.Empty(heard);
    }

    [Fact]
    public void A_code_move_during_a_drag_is_not_reported_and_the_drag_goes_on_from_the_finger()
    {
        var (stage, slider, heard, _, _) = Build();
        stage.Down(0, 0);
        slider.SetValueWithoutNotify(0.1f);
        stage.Move(100, 0);
        // The second value comes from the finger's place alone; a drag measured on from the code's
        // 0.1 would give 0.35.
        Assert.Equal(new[] { 0.5f, 0.75f }, heard);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_player()
    {
        var (stage, slider, heard, _, _) = Build();
        slider.Interactable = false;
        // On an interactable slider this press would set 0.75.
        stage.Down(100, 0);
        stage.Move(150, 0);
        stage.Up(150, 0);
        Assert.Empty(heard);
        Assert.Equal(0f, slider.Value);
    }
}
