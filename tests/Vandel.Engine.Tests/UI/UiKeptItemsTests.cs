/*
 * Checks that reusing a canvas's last draw items never shows in the output. Stage builds an
 * interface rich enough to reach many kinds of change, and Changes names small edits to it. The
 * main test plays a sequence of those names, stepping a frame after each, and AssertAsFresh
 * collects the interface once more with MakeItemsAfresh set and compares the two outputs. Edits
 * pile up within a sequence, so their order matters: a later one acts on what earlier ones left.
 * The other test counts reused canvases, so that reuse is known to happen at all.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace Vandel.Engine.Tests.UI;

/// <summary>
/// A canvas whose objects did not change gives its last items again instead of walking them. Every
/// change that can alter what a walk draws must reach it: after each change, one a frame, the
/// interface's items, clips and strings are the same to the bit as those of a fresh walk.
/// </summary>
public sealed class UiKeptItemsTests
{
    /// <summary>
    /// An interface of several canvases: two on one layer (the second's orders follow the first's), a
    /// nested one, one under a world object with a fading group, one with a mask and its clips, one
    /// that draws sprites; a hidden menu faded to nothing with a dialog inside; a world sprite first.
    /// </summary>
    private sealed class Stage
    {
        public readonly UiStage Ui = new();
        public readonly Canvas Second, Top, Nested, Sprites;
        public readonly FadingGroup Stand, Menu, Dialog;
        public readonly Image Icon, Fill, Row, Pop, MenuImage, Outsider;
        public readonly Text Label, Banner;
        public readonly Button Button;
        public readonly Slider Slider;
        public readonly RectMask Mask, PanelMask;
        public readonly SpriteRenderer Orb;
        public readonly UiRect Panel, Viewport;
        /// <summary>
        /// Raised by each text change, so that repeating it gives a new string: "Score 1", then
        /// "Score 2".
        /// </summary>
        public int Counter;

        public Scene Scene => Ui.Scene;

        public Stage()
        {
            var scene = Ui.Scene;
            // Puts an item ahead of the interface's own, so the comparison has to skip
            // WorldItemCount items to line up with the fresh walk.
            scene.CreateObject("world sprite").AddComponent<SpriteRenderer>().Shape = ShapeKind.Square;

            Panel = Ui.Rect("panel", null, 0, 400, 800, 600);
            PanelMask = Panel.GameObject.AddComponent<RectMask>();
            Button = Ui.Button("button", Panel.Transform, -200, 0, 200, 100);
            Label = Ui.Rect("label", Button.Transform, 0, 0, 180, 80).GameObject.AddComponent<Text>();
            Label.Value = "Score 0";
            Icon = Ui.Image("icon", Panel.Transform, 200, 0, 80, 80);
            Icon.Shape = ShapeKind.Circle;
            var slider = Ui.Image("slider", Panel.Transform, 0, -200, 400, 40);
            Slider = slider.GameObject.AddComponent<Slider>();
            var fill = Ui.Rect("fill", slider.Transform, 0, 0, 0, 0);
            // Anchors at the parent's corners with no extra size make the fill cover the slider.
            // As the slider's FillRect it then follows Value: from 0.5 the first fill change gives
            // 0.9, the next gives 0.2.
            fill.AnchorMin = Vector2.Zero;
            fill.AnchorMax = Vector2.One;
            Fill = fill.GameObject.AddComponent<Image>();
            Fill.Color = new Color(0, 1, 0);
            Slider.FillRect = fill;
            Slider.Value = 0.5f;

            var menu = Ui.Rect("menu", null, 0, -400, 600, 400);
            Menu = menu.GameObject.AddComponent<FadingGroup>();
            // Starts invisible, so fading it in has to bring back items that the last walk may not
            // have drawn. The dialog inside can also be shown alone, by ignoring this group.
            Menu.Alpha = 0f;
            MenuImage = Ui.Image("menu image", menu.Transform, 0, 0, 600, 400);
            var dialog = Ui.Rect("dialog", menu.Transform, 0, 0, 300, 200);
            Dialog = dialog.GameObject.AddComponent<FadingGroup>();
            Ui.Image("dialog image", dialog.Transform, 0, 0, 300, 200);

            var nested = Ui.Rect("nested", null, 0, 0, 100, 100);
            Nested = nested.GameObject.AddComponent<Canvas>();
            Nested.ReferenceResolution = new Vector2(1080, 1920);
            Ui.Image("nested image", nested.Transform, 100, 100, 50, 50);

            // The fading group sits above the canvas, outside it. A change to its alpha must still
            // reach the canvas's items although nothing under the canvas changed.
            var stand = scene.CreateObject("stand");
            Stand = stand.AddComponent<FadingGroup>();
            // Shares a layer with the stage's own canvas, and its orders continue from that one's.
            // Adding an item there moves the orders here, even when this canvas is unchanged.
            Second = scene.CreateObject("second", stand.Transform).AddComponent<Canvas>();
            Second.ReferenceResolution = new Vector2(1080, 1920);
            Banner = Ui.Rect("banner", Second.Transform, 0, 800, 500, 100).GameObject.AddComponent<Text>();
            // The tags give the RichText switch something to act on.
            Banner.Value = "<b>Go</b>";
            Ui.Image("banner back", Second.Transform, 0, 700, 500, 100);

            Top = scene.CreateObject("top").AddComponent<Canvas>();
            Top.ReferenceResolution = new Vector2(1080, 1920);
            Top.SortOrder = 2;
            // The viewport spans y -150..150. The row at y 50..150 is wholly inside and the one
            // below, at y -200..-100, is cut in half. Moving the row up by 500 takes it right out
            // of view.
            Viewport = Ui.Rect("viewport", Top.Transform, 0, 0, 400, 300);
            Mask = Viewport.GameObject.AddComponent<RectMask>();
            Row = Ui.Image("row", Viewport.Transform, 0, 100, 400, 100);
            Ui.Image("row below", Viewport.Transform, 0, -150, 400, 100);
            Pop = Ui.Image("pop", Top.Transform, 300, 600, 100, 100);

            // Sort order 1 puts this canvas between the two at 0 and the top one at 2.
            Sprites = scene.CreateObject("sprites").AddComponent<Canvas>();
            Sprites.ReferenceResolution = new Vector2(1080, 1920);
            Sprites.SortOrder = 1;
            Sprites.DrawsSprites = true;
            var holder = Ui.Rect("orb holder", Sprites.Transform, -300, -600, 100, 100);
            holder.Transform.LocalScale = new Vector3(60, 60, 1);
            Orb = scene.CreateObject("orb", holder.Transform).AddComponent<SpriteRenderer>();
            Orb.Shape = ShapeKind.Orb;

            // Begins outside any canvas, so it belongs to no canvas's items until a change puts it
            // under the panel. Moving it is tried both inside and after it has left again.
            var outsider = scene.CreateObject("outsider");
            outsider.AddComponent<UiRect>().SizeDelta = new Vector2(120, 120);
            Outsider = outsider.AddComponent<Image>();
            Outsider.Color = new Color(1, 0, 1);
        }

        /// <summary>
        /// Only queues the move; the hover changes in the next stepped frame. The button's centre
        /// is at (-200, 400), the panel's place plus its own, and (500, -900) is clear of it.
        /// </summary>
        public void Mouse(float x, float y)
        {
            var p = Ui.Pixel(x, y);
            Ui.Queue.MouseMove(p.X, p.Y);
        }
    }

    // Each change, made between two frames.
    private static readonly Dictionary<string, Action<Stage>> Changes = new()
    {
        ["nothing"] = _ => { },
        ["colour"] = s => s.Icon.Color = new Color(1, 0.5f, 0, 0.75f),
        ["alpha"] = s => s.Icon.Alpha = 0.25f,
        ["role"] = s => s.Icon.Role = ColorRole.Accent,
        ["text"] = s => s.Label.Value = "Score " + (++s.Counter).ToString(CultureInfo.InvariantCulture),
        ["font"] = s => s.Label.FontSize = 50,
        ["align"] = s => s.Label.Alignment = TextAlignment.TopLeft,
        ["outline"] = s => s.Label.Outline = 0.5f,
        ["margins"] = s => s.Label.Margins = new Vector4(5, 5, 5, 5),
        ["rich"] = s => s.Banner.RichText = !s.Banner.RichText,
        ["shape"] = s => s.Icon.Shape = ShapeKind.Ring,
        ["shape param"] = s => s.Icon.ShapeParam = 0.3f,
        ["fill"] = s => s.Slider.Value = s.Slider.Value > 0.6f ? 0.2f : 0.9f,
        ["disable"] = s => s.Icon.Enabled = false,
        ["enable"] = s => s.Icon.Enabled = true,
        ["fade"] = s => s.Menu.Alpha = 0.5f,
        ["fade out"] = s => s.Menu.Alpha = 0f,
        ["group off"] = s => s.Menu.Enabled = false,
        ["group on"] = s => s.Menu.Enabled = true,
        ["dialog alone"] = s => s.Dialog.IgnoreParentGroups = true,
        ["dialog fades"] = s => s.Dialog.Alpha = 0.4f,
        ["dialog joins"] = s => s.Dialog.IgnoreParentGroups = false,
        ["group above canvas"] = s => s.Stand.Alpha = 0.3f,
        ["mask off"] = s => s.Mask.Enabled = false,
        ["mask on"] = s => s.Mask.Enabled = true,
        ["panel mask off"] = s => s.PanelMask.Enabled = false,
        ["panel mask on"] = s => s.PanelMask.Enabled = true,
        ["softness"] = s => s.Mask.Softness = 12f,
        ["rect size"] = s => s.Viewport.SizeDelta = new Vector2(400, 150),
        ["rect place"] = s => s.Panel.AnchoredPosition = new Vector2(50, 300),
        ["hide"] = s => s.Icon.GameObject.SetActive(false),
        ["show"] = s => s.Icon.GameObject.SetActive(true),
        ["hide panel"] = s => s.Panel.GameObject.SetActive(false),
        ["show panel"] = s => s.Panel.GameObject.SetActive(true),
        ["hide canvas"] = s => s.Top.GameObject.SetActive(false),
        ["show canvas"] = s => s.Top.GameObject.SetActive(true),
        ["in"] = s => s.Outsider.Transform.SetParent(s.Panel.Transform, keepWorld: false),
        ["move outsider"] = s => s.Outsider.Transform.LocalPosition += new Vector3(10, 0, 0),
        ["out"] = s => s.Outsider.Transform.SetParent(null, keepWorld: false),
        ["to top"] = s => s.Icon.Transform.SetParent(s.Top.Transform, keepWorld: false),
        ["destroy"] = s => s.Row.GameObject.Destroy(),
        ["destroy part"] = s => s.Icon.Destroy(),
        ["add part"] = s => s.Panel.GameObject.AddComponent<Image>().Color = new Color(0, 0, 1, 0.5f),
        ["add child"] = s => s.Ui.Image("new", s.Panel.Transform, 0, 100, 40, 40),
        ["move"] = s => s.Icon.Transform.LocalPosition += new Vector3(0, 30, 0),
        ["turn"] = s => s.Icon.Transform.LocalEulerAngles = new Vector3(0, 0, 30),
        ["grow"] = s => s.Pop.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1),
        ["move parent"] = s => s.Panel.Transform.LocalPosition += new Vector3(-20, 0, 0),
        ["move nested"] = s => s.Nested.Transform.LocalPosition += new Vector3(0, 50, 0),
        ["scroll away"] = s => s.Row.Transform.LocalPosition += new Vector3(0, 500, 0),
        ["hover"] = s => s.Mouse(-200, 400),
        ["unhover"] = s => s.Mouse(500, -900),
        ["hover scale"] = s => s.Button.HoverScale = 1.2f,
        ["not interactable"] = s => s.Button.Interactable = false,
        ["interactable"] = s => s.Button.Interactable = true,
        ["sort"] = s => s.Second.SortOrder = 3,
        ["sort back"] = s => s.Second.SortOrder = 0,
        ["reference"] = s => s.Ui.Canvas.ReferenceResolution = new Vector2(720, 1280),
        ["match"] = s => s.Ui.Canvas.MatchWidthOrHeight = 1f,
        ["screen"] = s => s.Scene.Input.SetScreenSize(1920, 1080),
        ["orb colour"] = s => s.Orb.Color = new Color(1, 0, 0),
        ["orb size"] = s => s.Orb.Size = new Vector2(2, 1),
        ["orb shape"] = s => s.Orb.Shape = ShapeKind.Ring,
        ["no sprites"] = s => s.Sprites.DrawsSprites = false,
        ["sprites"] = s => s.Sprites.DrawsSprites = true,
        ["sprites on top"] = s => s.Top.DrawsSprites = true,
        ["orb to top"] = s => s.Orb.Transform.SetParent(s.Top.Transform, keepWorld: false),
    };

    /// <summary>
    /// Each row plays its names from left to right on a new stage. Pairs such as disable and enable
    /// must keep their order, and a change that destroys something comes after those that still
    /// need it: the icon is destroyed last in its row.
    /// </summary>
    [Theory]
    [InlineData("looks", "colour, alpha, role, text, text, font, align, outline, margins, rich, shape, shape param, fill, fill")]
    [InlineData("enabling", "disable, enable, hide, show, hide panel, show panel, hide canvas, show canvas, destroy part")]
    [InlineData("groups", "fade, fade out, dialog alone, dialog fades, fade, dialog joins, group off, group on, fade out, group above canvas")]
    [InlineData("masks and rectangles", "mask off, mask on, panel mask off, panel mask on, softness, rect size, rect place, scroll away, destroy")]
    [InlineData("moves", "move, turn, grow, move parent, move nested, move, grow")]
    [InlineData("the hierarchy", "in, move outsider, out, move outsider, add part, add child, to top, move")]
    [InlineData("hover", "hover, hover scale, not interactable, interactable, unhover, hover, move parent, unhover")]
    [InlineData("canvases and screen", "sort, sort back, reference, match, screen, sort")]
    [InlineData("sprites", "orb colour, orb size, no sprites, orb shape, sprites, orb to top, sprites on top, orb colour")]
    public void After_every_change_the_interface_draws_as_a_fresh_walk_does(string what, string sequence)
    {
        var stage = new Stage();
        // Two frames before the first check, so that the canvases have had a chance to be given
        // again and the starting comparison covers kept items too.
        stage.Ui.Step(2);
        AssertAsFresh(stage, $"{what}: at the start");
        foreach (var change in Split(sequence))
        {
            Changes[change](stage);
            stage.Ui.Step(1);
            AssertAsFresh(stage, $"{what}: after '{change}'");
            // A second frame without a change is where items remembered during the change are used
            // again, so a stale or half-updated copy would show here.
            stage.Ui.Step(1);
            AssertAsFresh(stage, $"{what}: the frame after '{change}'");
            // Without this the test would also pass if all canvases were walked each frame and
            // nothing was ever reused.
            Assert.True(stage.Scene.Ui.CanvasesGivenAgain > 0, $"{what}: nothing was given again the frame after '{change}'");
        }
    }

    [Fact]
    public void An_unchanged_canvas_is_given_again_and_a_changed_one_alone_walks()
    {
        var stage = new Stage();
        var ui = stage.Scene.Ui;
        stage.Ui.Step(3);
        // All but the canvas that draws a sprite, whose looks send no notice.
        Assert.Equal(4, ui.CanvasesGivenAgain);

        // Pop lies on the top canvas, so that one alone drops out of the count for a single frame,
        // 4 to 3, and is back in the next.
        stage.Pop.Color = new Color(0, 0, 1);
        stage.Ui.Step(1);
        Assert.Equal(3, ui.CanvasesGivenAgain);
        stage.Ui.Step(1);
        Assert.Equal(4, ui.CanvasesGivenAgain);

        stage.Scene.Input.SetScreenSize(720, 1280);
        stage.Ui.Step(1);
        // The screen size feeds into the placing of all canvases, so none may reuse its items in
        // this frame.
        Assert.Equal(0, ui.CanvasesGivenAgain);
        AssertAsFresh(stage, "after the screen changed");
    }

    /// <summary>
    /// Checks a name just before handing it out, so a misspelt one fails with its name instead of a
    /// missing-key error. Being an iterator, it gets to a later name only after the earlier changes
    /// have run.
    /// </summary>
    private static IEnumerable<string> Split(string sequence)
    {
        foreach (var name in sequence.Split(", "))
        {
            Assert.True(Changes.ContainsKey(name), $"no change named '{name}'");
            yield return name;
        }
    }

    /// <summary>
    /// Compares the output of the frame just stepped with a second collection made from the same
    /// state. It must be called after a Step and before the next change, or the two would describe
    /// different states.
    /// </summary>
    private static void AssertAsFresh(Stage stage, string when)
    {
        var ui = stage.Scene.Ui;
        var kept = stage.Scene.Output;
        var fresh = new FrameOutput();
        ui.MakeItemsAfresh = true;
        // The flag goes back even if collecting throws. Left on, it would make later frames walk
        // afresh and the comparison would prove nothing.
        try { ui.Collect(fresh); }
        finally { ui.MakeItemsAfresh = false; }

        // The fresh output holds the interface alone, while the frame's output begins with the
        // world's items.
        var keptItems = kept.Items.Skip(kept.WorldItemCount).Select(i => Describe(i, kept)).ToList();
        var freshItems = fresh.Items.Select(i => Describe(i, fresh)).ToList();
        // Goes through the shared part first, so that a failure names the first differing item
        // with both descriptions; the counts are compared afterwards and catch items missing or
        // added at the end.
        for (int i = 0; i < Math.Min(keptItems.Count, freshItems.Count); i++)
            Assert.True(keptItems[i] == freshItems[i], $"{when}: item {i} differs from a fresh walk's\n kept:  {keptItems[i]}\n fresh: {freshItems[i]}");
        Assert.True(keptItems.Count == freshItems.Count, $"{when}: {keptItems.Count} items, a fresh walk has {freshItems.Count}");
        // Items refer to clips by index, so equal items mean equal drawing only if the clip lists
        // match entry by entry, in order.
        Assert.True(kept.Clips.Select(c => Bits(c)).SequenceEqual(fresh.Clips.Select(c => Bits(c))), $"{when}: the clips differ from a fresh walk's");
        Assert.True(kept.Strings.SequenceEqual(fresh.Strings), $"{when}: the strings differ from a fresh walk's");
        Assert.True(kept.Cursor == fresh.Cursor, $"{when}: the cursor differs");
    }

    /// <summary>
    /// Found by reflection, so a public field added to DrawItem is compared without a change here.
    /// </summary>
    private static readonly FieldInfo[] ItemFields = typeof(DrawItem).GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>Every field of the item, floats by their bits; a text's string and a clip's index stand beside them.</summary>
    private static string Describe(DrawItem item, FrameOutput output)
    {
        var sb = new StringBuilder();
        // Boxed once for the loop, since GetValue takes an object and would otherwise box the
        // struct again for each field.
        object boxed = item;
        foreach (var f in ItemFields) sb.Append(f.Name).Append('=').Append(Bits(f.GetValue(boxed))).Append(' ');
        // For text items DataIndex points into the output's strings, and showing the string itself
        // makes a failure message readable.
        if (item.Kind == DrawKind.Text) sb.Append("string='").Append(output.Strings[item.DataIndex]).Append("' ");
        return sb.ToString();
    }

    /// <summary>
    /// Writes a value so that equal text means equal bits for floats: 1 becomes 3f800000, while 0
    /// and -0 become 00000000 and 80000000, though == calls them equal. Colours and clips are taken
    /// apart so that their floats get the same treatment; other values use their invariant text,
    /// and null becomes an empty string.
    /// </summary>
    private static string Bits(object? value) => value switch
    {
        float f => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture),
        Color c => $"({Bits(c.R)},{Bits(c.G)},{Bits(c.B)},{Bits(c.A)})",
        ClipRect r => $"({Bits(r.X)},{Bits(r.Y)},{Bits(r.Width)},{Bits(r.Height)},{Bits(r.Softness)})",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}
