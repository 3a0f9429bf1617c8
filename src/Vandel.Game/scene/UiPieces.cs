using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The pieces every screen of the interface is made of, and its layout units: those of a 1080 × 1920
/// phone held upright. On a 390 × 844 phone one unit is 0.4 CSS pixels either way up, so every
/// target is at least 112 units (44 CSS pixels) on its short side. Each screen region holds a
/// 900 × 900 box that fits a phone either way up and a desktop window. Every colour is one of the
/// palette's three, so each palette restyles the whole interface.
/// </summary>
internal static class UiPieces
{
    /// <summary>Side of the square box each menu region holds: fits 978 canvas units, a phone's short side.</summary>
    internal const float Box = 900f;
    /// <summary>A finger-sized row: 44 CSS pixels on a 390 × 844 phone.</summary>
    internal const float RowHeight = 112f;
    internal const float RowStep = 114f;
    /// <summary>Room kept free round each menu region's box, so nothing touches the screen's edge.</summary>
    internal const float RegionMargin = 25f;

    internal const int TitleFont = 110;
    internal const int ButtonFont = 60;
    internal const int RowFont = 50;
    internal const int SmallFont = 38;

    /// <summary>A button's backdrop: the inverse colour, faint, so it reads as a pad on every palette.</summary>
    internal const float PadAlpha = 0.14f;

    /// <summary>A screen region, placed one way on a tall canvas and another on a wide one, holding a centred box that shrinks to fit it.</summary>
    internal static GameObject Region(Scene scene, string name, Transform parent, Vector2 box,
        OrientationAnchors.Placement portrait, OrientationAnchors.Placement landscape)
    {
        var region = Node(scene, name, parent);
        region.GetComponent<UiRect>()!.Stretch();
        Orient(region, portrait, landscape);
        var holder = Node(scene, "Box", region.Transform);
        Place(holder, new(0.5f), Vector2.Zero, box);
        holder.AddComponent<ScaleToFit>();
        return holder;
    }

    /// <summary>A band along the bottom of the screen, tall enough for a box of <paramref name="height"/> and the margins.</summary>
    internal static OrientationAnchors.Placement BottomBand(float height) => new()
    {
        AnchorMin = Vector2.Zero, AnchorMax = new(1f, 0f), Pivot = new(0.5f),
        OffsetMin = new(RegionMargin, RegionMargin), OffsetMax = new(-RegionMargin, RegionMargin + height),
    };

    /// <summary>The screen above a bottom band of <paramref name="band"/>, <paramref name="top"/> clear of the top.</summary>
    internal static OrientationAnchors.Placement AboveBand(float band, float top) => new()
    {
        AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f),
        OffsetMin = new(RegionMargin, 2f * RegionMargin + band), OffsetMax = new(-RegionMargin, -RegionMargin - top),
    };

    /// <summary>The left or right half of the screen, <paramref name="top"/> clear of the top.</summary>
    internal static OrientationAnchors.Placement Half(bool left, float top) =>
        OrientationAnchors.Placement.Between(left ? Vector2.Zero : new(0.5f, 0f), left ? new(0.5f, 1f) : Vector2.One,
            new(RegionMargin), new(RegionMargin, RegionMargin + top));

    /// <summary>One placement on a tall canvas, another on a wide one.</summary>
    internal static OrientationAnchors Orient(GameObject go, OrientationAnchors.Placement portrait, OrientationAnchors.Placement landscape)
    {
        var layout = go.AddComponent<OrientationAnchors>();
        layout.portrait = portrait;
        layout.landscape = landscape;
        return layout;
    }

    internal static GameObject Node(Scene scene, string name, Transform parent)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent<UiRect>();
        return go;
    }

    internal static void Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = go.GetComponent<UiRect>()!;
        r.AnchorMin = r.AnchorMax = anchor;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
    }

    internal static void TopCentre(UiGraphic g)
    {
        var r = g.GetComponent<UiRect>()!;
        var p = r.AnchoredPosition;
        r.AnchorMin = r.AnchorMax = new(0.5f, 1f);
        r.AnchoredPosition = p;
    }

    /// <summary>A drawn shape that lets taps through to what lies under it.</summary>
    internal static Image Picture(GameObject go, ShapeKind shape)
    {
        var image = go.AddComponent<Image>();
        image.Shape = shape;
        image.RaycastTarget = false;
        return image;
    }

    internal static void Paint(GameObject go, eColorType role) => go.AddComponent<UiPaletteColor>().colorType = role;

    /// <summary>Paints a mark that must read on the screen's own colour, or the pale pad it lies on, as the texts do.</summary>
    internal static void LegiblePaint(GameObject go, eColorType role)
    {
        var colour = go.AddComponent<UiPaletteColor>();
        colour.colorType = role;
        colour.legible = true;
        LiesOn(colour, go.Transform.Parent);
    }

    // A graphic reads on what it lies on: an opaque pad right under it, else the screen under the pale pad there may be.
    private static void LiesOn(UiPaletteColor colour, Transform? parent)
    {
        if (parent?.GameObject.GetComponent<Image>() is not { } image || parent.GameObject.GetComponent<UiPaletteColor>() is not { } pad) return;
        if (image.Alpha >= 0.5f) colour.ground = pad.colorType;
        else
        {
            colour.tint = pad.colorType;
            colour.tintAlpha = image.Alpha;
        }
    }

    internal static Text Label(Scene scene, string name, Transform parent, Vector2 position, Vector2 size, int fontSize, string value, eColorType role)
    {
        var go = Node(scene, name, parent);
        Place(go, new(0.5f), position, size);
        var text = go.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Value = value;
        LegiblePaint(go, role);
        return text;
    }

    internal static Text Label(Scene scene, string name, Transform parent, Vector2 position, Vector2 size, int fontSize, eLocalizedValues key, eColorType role)
    {
        var text = Label(scene, name, parent, position, size, fontSize, "", role);
        text.GameObject.AddComponent<LocalizedText>().key = key;
        return text;
    }

    internal static Text Label(Scene scene, string name, Transform parent, Vector2 position, Vector2 size, int fontSize, eGameTexts key, eColorType role)
    {
        var text = Label(scene, name, parent, position, size, fontSize, "", role);
        text.GameObject.AddComponent<LocalizedText>().ownKey = key;
        return text;
    }

    /// <summary>A button on a rounded pad: the accent one stands out, the others are faint.</summary>
    internal static Button PadButton(Scene scene, string name, Transform parent, Vector2 position, Vector2 size, eColorType role, Action click)
    {
        var go = Node(scene, name, parent);
        Place(go, new(0.5f), position, size);
        Pad(go, role);
        var button = go.AddComponent<Button>();
        button.Clicked.AddListener(click);
        return button;
    }

    internal static void Pad(GameObject go, eColorType role)
    {
        var pad = go.AddComponent<Image>();
        pad.Shape = ShapeKind.RoundedRect;
        pad.Alpha = role == eColorType.accent ? 1f : PadAlpha;
        Paint(go, role);
    }

    /// <summary>A panel's content under a holder that its animator shows and hides.</summary>
    internal static GameObject Panel(Scene scene, GameObject holder, Animator animator, float blend, string shownState)
    {
        var content = Node(scene, "Content", holder.Transform);
        content.GetComponent<UiRect>()!.Stretch();
        var view = holder.AddComponent<AnimatedPanel>();
        view.animator = animator;
        view.group = holder.AddComponent<FadingGroup>();
        view.content = content;
        view.shownStates = [shownState];
        view.fadeSeconds = blend;
        return content;
    }
}
