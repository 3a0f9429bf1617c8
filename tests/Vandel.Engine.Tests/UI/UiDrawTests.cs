/*
 * Checks the draw items a canvas puts into the scene's output: which graphics are sent, and with
 * what text, place, size, colour, alpha and order. Most tests build a small tree on a UiStage,
 * step a frame and read UiItems, and step again after a change so that the output follows. In
 * Output.Items the world's items come first, WorldItemCount of them. The default stage is 1080 x
 * 1920, one pixel to a canvas unit; one of 540 x 960 halves the scale and has its centre at (270,
 * 480).
 */
using System.Numerics;

namespace Vandel.Engine.Tests.UI;

public sealed class UiDrawTests
{
    /// <summary>
    /// A known tag is cut out, the colour shorthand too, and the line-break tag turns into a
    /// newline. Brackets that hold anything else, hold nothing or are never closed stay as written,
    /// so comparisons in a text survive.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>Best</b> : 12", "Best : 12")]
    [InlineData("<color=#FF8800>Hot</color><size=40>!</size>", "Hot!")]
    [InlineData("line<br>next", "line\nnext")]
    [InlineData("<#ffcc00>gold</color>", "gold")]
    [InlineData("3 < 4 and 5 > 2", "3 < 4 and 5 > 2")]
    [InlineData("<not a tag> <3", "<not a tag> <3")]
    [InlineData("<b", "<b")]
    [InlineData("<>", "<>")]
    public void Rich_text_is_drawn_without_its_markup(string written, string drawn)
    {
        Assert.Equal(drawn, Text.StripMarkup(written));
    }

    [Fact]
    public void Texts_carry_their_string_size_alignment_and_inset()
    {
        var stage = new UiStage(540, 960); // half scale
        var rect = stage.Rect("label", null, 0, 0, 400, 100);
        var text = rect.GameObject.AddComponent<Text>();
        text.Value = "<i>Score</i>";
        text.FontSize = 40;
        text.Alignment = TextAlignment.TopRight;
        text.Margins = new Vector4(10, 0, 30, 20); // left, bottom, right, top
        text.Color = new Color(1, 0, 0, 0.5f);
        stage.Step();

        var item = Assert.Single(stage.UiItems());
        Assert.Equal(DrawKind.Text, item.Kind);
        Assert.Equal("Score", stage.Scene.Output.Strings[item.DataIndex]);
        // For a text, DataCount holds the font size in pixels, here 40 at half scale, and
        // DataIndex points into Output.Strings.
        Assert.Equal(20, item.DataCount);
        Assert.Equal((byte)10, item.Align);
        // Margins cut the 400 x 100 box to 360 x 80 and shift its centre by (10 - 30) / 2 = -10
        // across and (0 - 20) / 2 = -10 up. Halved, that is a 180 x 40 box, 5 pixels left of the
        // centre and 5 below it.
        UiLayoutTests.AssertNear(new Vector2(270 - 5, 480 - 5), new Vector2(item.X, item.Y));
        UiLayoutTests.AssertNear(new Vector2(180, 40), new Vector2(item.ScaleX, item.ScaleY));
        Assert.Equal(new Color(1, 0, 0, 0.5f), item.Color);

        text.RichText = false;
        stage.Step();
        Assert.Equal("<i>Score</i>", stage.Scene.Output.Strings[Assert.Single(stage.UiItems()).DataIndex]);

        // The scale changes in the same step that hides the text and must show once it returns: 40
        // x 0.5 x 1.5 = 30.
        rect.Transform.LocalScale = new Vector3(1, 1.5f, 1);
        text.Enabled = false;
        stage.Step();
        Assert.Empty(stage.UiItems());
        text.Enabled = true;
        stage.Step();
        Assert.Equal(30, Assert.Single(stage.UiItems()).DataCount);
    }

    /// <summary>
    /// 0.5 x 0.5 gives 0.25, but a group that ignores its parents counts from its own alpha, so
    /// even an outer 0 leaves 0.8.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, false, 0.25f)]
    [InlineData(0.5f, 0.5f, true, 0.5f)]
    [InlineData(0f, 0.8f, true, 0.8f)]
    [InlineData(1f, 1f, false, 1f)]
    public void Group_alphas_multiply_down_the_tree_unless_a_group_starts_afresh(float outer, float inner, bool ignoreParent, float drawn)
    {
        var stage = new UiStage();
        stage.Canvas.GameObject.AddComponent<FadingGroup>().Alpha = outer;
        var panel = stage.Rect("panel", null, 0, 0, 100, 100);
        var group = panel.GameObject.AddComponent<FadingGroup>();
        group.Alpha = inner;
        group.IgnoreParentGroups = ignoreParent;
        stage.Image("icon", panel.Transform, 0, 0, 10, 10).Color = new Color(1, 1, 1, 0.9f);
        stage.Step();
        var item = Assert.Single(stage.UiItems());
        Assert.Equal(drawn, item.Alpha, 5);
        // The graphic's own alpha stays in the colour; the product of the groups travels apart
        // from it, in item.Alpha.
        Assert.Equal(0.9f, item.Color.A);
    }

    /// <summary>
    /// A panel at alpha 0 cannot simply be skipped with its whole subtree, since a group below it
    /// may ignore the groups above. The rows make or unmake such a group in different ways, and the
    /// next frame must already show the result.
    /// </summary>
    [Theory]
    // how the group that starts afresh comes to lie under a panel faded to nothing; whether its image is sent
    [InlineData("set before the first frame", true)]
    [InlineData("set after the first frame", true)]
    [InlineData("moved under the panel", true)]
    [InlineData("a copy of a template", true)]
    [InlineData("cleared again", false)]
    [InlineData("destroyed", false)]
    public void A_group_that_starts_afresh_still_shows_under_a_panel_faded_to_nothing(string how, bool sent)
    {
        var stage = new UiStage();
        var faded = stage.Rect("faded", null, 0, 0, 400, 400);
        faded.GameObject.AddComponent<FadingGroup>().Alpha = 0f;
        // Not to be sent while the panel is faded, so a count of 1 has to be the dialog.
        stage.Image("hidden", faded.Transform, 0, 0, 10, 10);
        var middle = stage.Rect("middle", faded.Transform, 0, 0, 300, 300);
        GameObject dialog;
        if (how == "a copy of a template")
        {
            var template = Template.Create("Dialog")
                .With<UiRect>(r => r.SizeDelta = new Vector2(50, 50))
                .With<FadingGroup>(g => g.IgnoreParentGroups = true)
                .With<Image>()
                .Build();
            // Draws a frame with nothing to show below the faded panel before the copy arrives.
            stage.Step();
            dialog = stage.Scene.Instantiate(template, middle.Transform);
        }
        else
        {
            var parent = how == "moved under the panel" ? null : middle.Transform;
            dialog = stage.Image("dialog", parent, 0, 0, 50, 50).GameObject;
            var group = dialog.AddComponent<FadingGroup>();
            group.IgnoreParentGroups = how != "set after the first frame";
            // Lets one frame settle the old state, so that a change made below has to be noticed
            // afterwards.
            stage.Step();
            if (how == "set after the first frame") group.IgnoreParentGroups = true;
            if (how == "moved under the panel") dialog.Transform.SetParent(middle.Transform, keepWorld: false);
            if (how == "cleared again") group.IgnoreParentGroups = false;
            if (how == "destroyed") dialog.Destroy();
        }
        stage.Step();
        var drawn = stage.UiItems();
        Assert.Equal(sent ? 1 : 0, drawn.Count);
        if (sent) Assert.Equal(dialog.GetComponent<Image>()!.DrawId(stage.Scene.Ui), drawn[0].Id);

        // Unfaded, the whole panel shows again, in hierarchy order.
        faded.GetComponent<FadingGroup>()!.Alpha = 1f;
        stage.Step();
        // The hidden image and the dialog, unless the dialog was destroyed; a cleared flag costs
        // it nothing once the panel shows.
        Assert.Equal(how == "destroyed" ? 1 : 2, stage.UiItems().Count);
    }

    /// <summary>
    /// Three ways of being invisible: a group at 0, a graphic's own alpha at 0, and last the canvas
    /// switched off, which also leaves the pointer nothing to hit.
    /// </summary>
    [Fact]
    public void Invisible_graphics_and_disabled_canvases_are_not_sent()
    {
        var stage = new UiStage();
        var faded = stage.Rect("faded", null, 0, 0, 100, 100);
        faded.GameObject.AddComponent<FadingGroup>().Alpha = 0;
        stage.Image("hidden", faded.Transform, 0, 0, 10, 10);
        stage.Image("clear", null, 0, 0, 10, 10).Alpha = 0;
        var shown = stage.Image("shown", null, 0, 0, 10, 10);
        stage.Step();
        Assert.Single(stage.UiItems());

        stage.Canvas.Enabled = false;
        stage.Step();
        Assert.Empty(stage.UiItems());
        Assert.Null(stage.HitName(0, 0));
        _ = shown;
    }

    /// <summary>
    /// The image reaches 50 units either side of its centre, and the screen's left edge is at -540:
    /// from -560 its right edge comes to -510, still inside, from -600 to -550, outside. The second
    /// image stays on the screen, so the count is 2 or 1, not 0.
    /// </summary>
    [Theory]
    // where the 100-wide image's centre is moved, from the middle of a 1080 x 1920 screen; whether it is sent
    [InlineData(0f, 0f, true)]
    [InlineData(-560f, 0f, true)]       // its right half still on the screen
    [InlineData(-600f, 0f, false)]      // wholly past the left edge
    [InlineData(0f, 1100f, false)]      // above the top, where a banner waits
    [InlineData(5000f, 5000f, false)]   // parked far away
    public void An_interface_item_wholly_off_the_screen_is_not_sent(float x, float y, bool sent)
    {
        var stage = new UiStage();
        stage.Image("moved", null, x, y, 100, 100);
        stage.Image("middle", null, 0, 0, 10, 10);
        stage.Step();

        Assert.Equal(sent ? 2 : 1, stage.UiItems().Count);
    }

    [Fact]
    public void A_wider_screen_keeps_the_layout_between_width_and_height()
    {
        // Reference 1080 x 1920 matched halfway: a 2160 x 1920 screen scales by the square root of 2.
        var stage = new UiStage(2160, 1920);
        // The width is 2 times the reference and the height 1 times; halfway between them is the
        // square root of 2 x 1.
        Assert.Equal(MathF.Sqrt(2), stage.Canvas.ScaleFactor, 4);
        stage.Canvas.MatchWidthOrHeight = 0;
        // Matching the width alone gives 2160 / 1080 = 2, and so a canvas of 1080 x 960. The new
        // factor is read at once, with no frame in between.
        Assert.Equal(2f, stage.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1080, 960), stage.Canvas.Size);
        stage.Canvas.ScaleWithScreen = false;
        Assert.Equal(new Vector2(2160, 1920), stage.Canvas.Size);
    }

    [Fact]
    public void Widgets_take_colour_fade_and_anchor_tweens_and_the_drawing_follows()
    {
        var stage = new UiStage();
        var image = stage.Image("icon", null, 0, 0, 100, 100);
        var rect = image.GetComponent<UiRect>()!;
        var group = stage.Canvas.GameObject.AddComponent<FadingGroup>();
        image.TweenColor(new Color(0, 0, 1, 0.5f), 0.5f);
        group.TweenAlpha(0.25f, 0.5f);
        rect.TweenAnchorMinX(1f, 0.5f);
        rect.TweenAnchorMax(Vector2.One, 0.5f);
        // Has to outlast the half-second tweens, because the end values are compared exactly.
        stage.Step(40);

        Assert.Equal(new Color(0, 0, 1, 0.5f), image.Color);
        Assert.Equal(0.25f, group.Alpha);
        var item = Assert.Single(stage.UiItems());
        Assert.Equal(0.25f, item.Alpha);
        // Only the x of the minimum anchor moved, so the anchors span heights 0.5 to 1 and the
        // centre lies at 0.75 x 1920 = 1440.
        UiLayoutTests.AssertNear(new Vector2(1080, 1440), new Vector2(item.X, item.Y)); // anchors (1, 0.5)..(1, 1)
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sprites_below_a_canvas_that_draws_them_are_drawn_with_its_interface_and_not_in_the_world(bool drawsSprites)
    {
        var stage = new UiStage(540, 960); // half scale
        stage.Canvas.DrawsSprites = drawsSprites;
        var backdrop = stage.Image("backdrop", null, 0, 0, 1080, 1920);
        var holder = stage.Scene.CreateObject("holder", backdrop.Transform);
        holder.Transform.LocalPosition = new Vector3(100, -200, 0);
        holder.Transform.LocalScale = new Vector3(45f);
        var orb = stage.Scene.CreateObject("orb", holder.Transform);
        orb.Transform.LocalRotation = MathEx.FromEuler(0, 180, 30);
        var sprite = orb.AddComponent<SpriteRenderer>();
        sprite.Shape = ShapeKind.Orb;
        sprite.Size = new Vector2(2f, 1f);
        sprite.Role = ColorRole.Accent;
        stage.Step();

        var output = stage.Scene.Output;
        bool inWorld = output.Items.Take(output.WorldItemCount).Any(i => i.Id == sprite.RenderId);
        var onCanvas = stage.UiItems().Where(i => i.Shape == ShapeKind.Orb).ToList();
        Assert.Equal(!drawsSprites, inWorld);
        if (!drawsSprites)
        {
            Assert.Empty(onCanvas);
            return;
        }
        var item = Assert.Single(onCanvas);
        Assert.Equal(DrawSpace.Screen, item.Space);
        Assert.Equal(ColorRole.Accent, item.Role);
        // Above the backdrop it lies on, at half the canvas units in pixels, mirrored by the half turn about y.
        Assert.True(item.Order > stage.UiItems().Single(i => i.Shape == ShapeKind.Square).Order);
        UiLayoutTests.AssertNear(new Vector2(270 + 50, 480 - 100), new Vector2(item.X, item.Y));
        // A size of 2 x 1, scaled by 45 and halved, is 45 x 22.5 pixels. The mirroring shows as a
        // negative height, which belongs together with the rotation checked below.
        UiLayoutTests.AssertNear(new Vector2(45f, -22.5f), new Vector2(item.ScaleX, item.ScaleY));
        // The x axis, flipped by the half turn about y, points the other way: 180 - 30 degrees.
        Assert.Equal(150f, item.Rotation, 3);

        // Hidden with its object, and back in the world once the canvas no longer draws it.
        orb.SetActive(false);
        stage.Step();
        Assert.DoesNotContain(stage.UiItems(), i => i.Shape == ShapeKind.Orb);
        orb.SetActive(true);
        // Shown again and handed over in one step, so the world must pick the sprite up in the
        // very next frame.
        stage.Canvas.DrawsSprites = false;
        stage.Step();
        Assert.DoesNotContain(stage.UiItems(), i => i.Shape == ShapeKind.Orb);
        Assert.Contains(output.Items.Take(output.WorldItemCount), i => i.Id == sprite.RenderId);
    }

    /// <summary>
    /// The role goes along unchanged and does not replace the colour: the image's item still
    /// carries its full colour, and the text's item the alpha that was set through Alpha.
    /// </summary>
    [Theory]
    [InlineData(ColorRole.Explicit)]
    [InlineData(ColorRole.Normal)]
    [InlineData(ColorRole.Inverse)]
    [InlineData(ColorRole.Accent)]
    public void Images_and_texts_carry_their_palette_role_with_their_own_alpha(ColorRole role)
    {
        var stage = new UiStage();
        var image = stage.Image("icon", null, 0, 0, 100, 100);
        image.Role = role;
        image.Color = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        var label = stage.Rect("label", null, 0, 200, 400, 100).GameObject.AddComponent<Text>();
        label.Value = "Score";
        label.Role = role;
        label.Alpha = 0.45f;
        stage.Step();

        var items = stage.UiItems().ToList();
        Assert.Equal(2, items.Count);
        Assert.All(items, item => Assert.Equal(role, item.Role));
        var shape = items.Single(i => i.Kind == DrawKind.Shape);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), shape.Color);
        Assert.Equal(0.45f, items.Single(i => i.Kind == DrawKind.Text).Color.A);
    }
}
