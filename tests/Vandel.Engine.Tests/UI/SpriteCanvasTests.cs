using System.Numerics;

namespace Vandel.Engine.Tests.UI;

/// <summary>
/// A sprite is drawn by the nearest canvas above it when that canvas draws sprites, else in the world;
/// sprites keep the answer between frames, so every change that can alter it must show at the next frame.
/// </summary>
public sealed class SpriteCanvasTests
{
    [Theory]
    // the change; whether the sprite starts below the sprite-drawing canvas; whether a canvas draws it before, and after the change
    [InlineData("moved under the canvas", false, false, true)]
    [InlineData("moved out of the canvas", true, true, false)]
    [InlineData("its parent moved under the canvas", false, false, true)]
    [InlineData("a canvas that draws sprites added above it", false, false, true)]
    [InlineData("a nearer canvas that draws none added above it", true, true, false)]
    [InlineData("that nearer canvas removed", true, false, true)]
    [InlineData("the canvas stops drawing sprites", true, true, false)]
    [InlineData("the canvas starts drawing sprites again", true, false, true)]
    public void A_sprite_goes_where_its_nearest_canvas_says_from_the_next_frame(string change, bool startsBelow, bool drawnBefore, bool drawnByCanvas)
    {
        var stage = new UiStage();
        stage.Canvas.DrawsSprites = true;
        // Another canvas drawing sprites elsewhere, so the world always asks its sprites.
        stage.Scene.CreateObject("Other").AddComponent<Canvas>().DrawsSprites = true;
        var panel = stage.Rect("panel", null, 0, 0, 100, 100);
        var nested = stage.Scene.CreateObject("nested", panel.Transform);
        var outside = stage.Scene.CreateObject("outside");
        var holder = stage.Scene.CreateObject("holder", startsBelow ? nested.Transform : outside.Transform);
        var sprite = stage.Scene.CreateObject("orb", holder.Transform).AddComponent<SpriteRenderer>();
        sprite.Shape = ShapeKind.Orb;
        Canvas? nearer = null;
        switch (change)
        {
            case "that nearer canvas removed": nearer = holder.AddComponent<Canvas>(); break;
            case "the canvas starts drawing sprites again": stage.Canvas.DrawsSprites = false; break;
        }
        stage.Step(2);
        Assert.Equal(drawnBefore, DrawnByCanvas(stage, sprite));

        switch (change)
        {
            case "moved under the canvas": holder.Transform.SetParent(nested.Transform); break;
            case "moved out of the canvas": holder.Transform.SetParent(outside.Transform); break;
            case "its parent moved under the canvas": outside.Transform.SetParent(nested.Transform); break;
            case "a canvas that draws sprites added above it": outside.AddComponent<Canvas>().DrawsSprites = true; break;
            case "a nearer canvas that draws none added above it": holder.AddComponent<Canvas>(); break;
            case "that nearer canvas removed": nearer!.Destroy(); break;
            case "the canvas stops drawing sprites": stage.Canvas.DrawsSprites = false; break;
            case "the canvas starts drawing sprites again": stage.Canvas.DrawsSprites = true; break;
        }
        for (int frame = 0; frame < 2; frame++)
        {
            stage.Step();
            Assert.True(drawnByCanvas == DrawnByCanvas(stage, sprite), $"after '{change}', frame {frame}: the sprite should be drawn {(drawnByCanvas ? "by the canvas" : "in the world")}");
        }
    }

    /// <summary>Whether the sprite is drawn by a canvas (and so not in the world); it is always drawn by exactly one.</summary>
    private static bool DrawnByCanvas(UiStage stage, SpriteRenderer sprite)
    {
        var output = stage.Scene.Output;
        bool inWorld = output.Items.Take(output.WorldItemCount).Any(i => i.Id == sprite.RenderId);
        bool onCanvas = stage.UiItems().Any(i => i.Shape == ShapeKind.Orb);
        Assert.NotEqual(inWorld, onCanvas);
        return onCanvas;
    }
}
