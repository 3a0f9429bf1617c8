using System.Numerics;
using Vandel.Engine;
using static Vandel.Game.UiPieces;

namespace Vandel.Game;

/// <summary>The rows of the options, in the menu and on the pause screen alike: a toggle, and a mute button with its volume slider.</summary>
internal static class OptionRows
{
    /// <summary>A row that is one big toggle: its text on the left, the tick box on the right.</summary>
    internal static Toggle ToggleRow(Scene scene, Transform parent, string name, float y, Action click, out Text text)
    {
        var row = Node(scene, name, parent);
        Place(row, new(0.5f), new(0f, y), new(Box, RowHeight));
        Pad(row, eColorType.inverse);
        var toggle = row.AddComponent<Toggle>();
        toggle.Clicked.AddListener(click);
        text = Label(scene, "Text", row.Transform, new(-90f, 0f), new(Box - 240f, RowHeight), RowFont, "", eColorType.inverse);
        text.Alignment = TextAlignment.MiddleLeft;

        var box = Node(scene, "Box", row.Transform);
        Place(box, new(1f, 0.5f), new(-70f, 0f), new(64f, 64f));
        var frame = Picture(box, ShapeKind.RoundedRect);
        frame.Alpha = 0.2f;
        Paint(box, eColorType.inverse);
        var tick = Node(scene, "Check", box.Transform);
        tick.GetComponent<UiRect>()!.Stretch(new(6f, 6f), new(-6f, -6f));
        var check = Picture(tick, ShapeKind.Check);
        // The text's own colour: it reads on every palette, where the accent may be close to the pad.
        Paint(tick, eColorType.inverse);
        toggle.Checkmark = check;
        return toggle;
    }

    /// <summary>The mute button's width in a sound row: room for the longest words of every language on one line beside the speaker.</summary>
    private const float MuteWidth = 520f;
    /// <summary>Where a mute button's words begin, from its left edge: clear of the speaker.</summary>
    private const float MuteWordsFrom = 100f;

    /// <summary>
    /// A mute button with its speaker on the left, struck through while muted, and its words set
    /// from the left just after the speaker; the volume slider on the right.
    /// </summary>
    internal static Button SoundRow(Scene scene, Transform parent, string name, float y, eLocalizedValues key, Action mute, Action moved,
        out Slider? slider, out Image? muteMark)
    {
        var row = Node(scene, name, parent);
        Place(row, new(0.5f), new(0f, y), new(Box, RowHeight));

        var button = PadButton(scene, "Mute", row.Transform, new((MuteWidth - Box) / 2f, 0f), new(MuteWidth, RowHeight), eColorType.inverse, mute);
        float wordsWidth = MuteWidth - MuteWordsFrom - 20f;
        var words = Label(scene, "Text", button.Transform, new(MuteWordsFrom + wordsWidth / 2f - MuteWidth / 2f, 0f), new(wordsWidth, RowHeight),
            SmallFont + 4, key, eColorType.inverse);
        words.Alignment = TextAlignment.MiddleLeft;
        // The state in a picture: a speaker sending sound, struck through while muted.
        Vector2 left = new(0f, 0.5f), speakerAt = new(48f, 0f);
        var speaker = Node(scene, "Speaker", button.Transform);
        Place(speaker, left, speakerAt, new(56f, 56f));
        Picture(speaker, ShapeKind.Speaker);
        LegiblePaint(speaker, eColorType.inverse);
        var mark = Node(scene, "MuteMark", button.Transform);
        Place(mark, left, speakerAt, new(72f, 72f));
        mark.Transform.LocalEulerAngles = new(0f, 0f, 45f);
        muteMark = Picture(mark, ShapeKind.Segment);
        muteMark.ShapeParam = 0.13f;
        LegiblePaint(mark, eColorType.inverse);
        muteMark.Enabled = false;

        // The rest of the row, less a gap either side.
        float trackWidth = Box - MuteWidth - 40f;
        var track = Node(scene, "Slider", row.Transform);
        Place(track, new(0.5f), new(Box / 2f - 10f - trackWidth / 2f, 0f), new(trackWidth, RowHeight));
        // The whole row height catches the finger; the drawn track is a thin bar inside it.
        track.AddComponent<Image>().Color = Color.Clear;
        slider = track.AddComponent<Slider>();
        // The bar, fill and handle sit inset by the handle's radius, so the handle never leaves the row.
        var area = Node(scene, "Area", track.Transform);
        area.GetComponent<UiRect>()!.Stretch(new(26f, 0f), new(-26f, 0f));
        var bar = Node(scene, "Track", area.Transform);
        bar.GetComponent<UiRect>()!.Stretch(new(0f, 42f), new(0f, -42f));
        var barImage = Picture(bar, ShapeKind.RoundedRect);
        barImage.Alpha = 0.3f;
        Paint(bar, eColorType.inverse);
        var fill = Node(scene, "Fill", area.Transform);
        var f = fill.GetComponent<UiRect>()!;
        f.Stretch(new(0f, 42f), new(0f, -42f));
        Picture(fill, ShapeKind.RoundedRect);
        Paint(fill, eColorType.accent);
        var handle = Node(scene, "Handle", area.Transform);
        var h = handle.GetComponent<UiRect>()!;
        h.AnchorMin = h.AnchorMax = new(1f, 0.5f);
        h.SizeDelta = new(52f, 52f);
        Picture(handle, ShapeKind.Circle);
        Paint(handle, eColorType.accent);
        slider.FillRect = f;
        slider.HandleRect = h;
        slider.ValueChanged.AddListener(_ => moved());
        return button;
    }
}
