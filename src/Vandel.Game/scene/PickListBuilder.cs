using System.Numerics;
using Vandel.Engine;
using static Vandel.Game.UiPieces;

namespace Vandel.Game;

/// <summary>
/// The two pick lists on their sub-menu pages: a snapping scroll view of 31 finger-sized entries
/// under the page's title, the selection band across its middle. The list lies beside the page's
/// content, under the page's group: the group hides it and keeps pointers off it while the page is
/// closed, the content (its scroll zone) comes and goes with the page.
/// </summary>
internal static class PickListBuilder
{
    /// <summary>Height of one entry: 48 CSS pixels on a phone held either way.</summary>
    private const float EntrySpacing = 120f;
    /// <summary>The window of the list: from under the title to the page's bottom.</summary>
    private static readonly Vector2 ListSize = new(Box, 790f);
    private static readonly Vector2 ListCentre = new(0f, -55f);

    internal static void BuildChallengeList(Scene scene, GameObject page)
    {
        var store = BuildList<UIChallengeStore>(scene, page, ChallengeEntry, out var snap);
        snap.isPalleteSnap = false;
        snap.isChallengeSnap = true;
        store.PrefabEntry = ChallengeEntry;
    }

    internal static void BuildColorList(Scene scene, GameObject page)
    {
        var store = BuildList<UIColorStore>(scene, page, ColorEntry, out var snap);
        snap.isPalleteSnap = true;
        store.PrefabEntry = ColorEntry;
    }

    /// <summary>The list beside <paramref name="page"/> (a page's content), with its store on the scrolled column.</summary>
    private static T BuildList<T>(Scene scene, GameObject page, Template entry, out ScrollSnap snap) where T : UIEntryStore, new()
    {
        var holder = page.Transform.Parent!;
        var list = Node(scene, "List", holder);
        Place(list, new(0.5f), ListCentre, ListSize);
        // Catches the finger between entries, so the whole window can be swiped.
        list.AddComponent<Image>().Color = Color.Clear;
        var scroll = list.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        // Entries fade out at the window's edges rather than being cut.
        list.AddComponent<AlphaMask>();
        snap = list.AddComponent<ScrollSnap>();
        var snapper = snap;
        scroll.BeginDrag.AddListener(snapper.OnDrag);
        scroll.Drag.AddListener(snapper.OnDrag);
        scroll.EndDrag.AddListener(snapper.OnDragEnd);

        // Where the chosen entry rests: a faint bar across the window's middle.
        var band = Node(scene, "Focus", list.Transform);
        Place(band, new(0.5f), Vector2.Zero, new(Box - 20f, EntrySpacing));
        var bar = Picture(band, ShapeKind.RoundedRect);
        bar.Alpha = PadAlpha;
        Paint(band, eColorType.inverse);

        var burst = scene.CreateObject("SelectionBurst", list.Transform);
        var particles = burst.AddComponent<ParticleSystem>();
        particles.PlayOnEnable = false;
        particles.Looping = false;
        particles.StartLifetime = new FloatRange(0.35f, 0.75f);
        particles.StartSpeed = new FloatRange(1.5f, 4f);
        particles.StartSize = new FloatRange(0.05f, 0.12f);
        particles.EndSize = 0f;
        particles.Drag = 2f;           // a short puff that stays about the entry
        particles.SpreadAngle = 360f;
        particles.ShapeRadius = 1.2f;  // along the entry's text, not from one point
        particles.MaxParticles = 80;
        particles.Role = ColorRole.Accent;

        var column = Node(scene, "Content", list.Transform);
        var c = column.GetComponent<UiRect>()!;
        c.AnchorMin = new(0f, 1f);
        c.AnchorMax = new(1f, 1f);
        c.Pivot = new(0.5f, 1f);
        // Half a window above the first entry and below the last, so each can rest in the middle.
        c.SizeDelta = new(0f, (UIEntryStore.EntryCount - 1) * EntrySpacing + ListSize.Y);
        c.AnchoredPosition = Vector2.Zero;
        scroll.Content = c;

        var store = column.AddComponent<T>();
        store.PrefabEntry = entry;
        store.SelectioParticles = particles;
        store._scrollZone = page;
        store.focusBand = band.GetComponent<UiRect>();
        store.entrySpacing = EntrySpacing;
        store.firstEntryOffset = ListSize.Y / 2f;
        return store;
    }

    private static readonly Template ChallengeEntry = Entry<ChallengeEntryEmphasis>("ChallengeEntry", check: true, swatch: false);
    private static readonly Template ColorEntry = Entry<ColorEntryEmphasis>("ColorEntry", check: false, swatch: true);

    /// <summary>One entry: its name in the middle, its lock on the left, its tick or swatch on the right; the whole row is the button.</summary>
    private static Template Entry<T>(string name, bool check, bool swatch) where T : EntryEmphasis, new()
    {
        var entry = Template.Create(name)
            .With<UiRect>(r =>
            {
                r.AnchorMin = new(0f, 1f);
                r.AnchorMax = new(1f, 1f);
                r.SizeDelta = new(0f, EntrySpacing);
            })
            .With<Image>(i => i.Color = Color.Clear)
            .With<Button>()
            .With<T>(e =>
            {
                e.yScaleRange = new(22f, 0f);      // 76 units of text rectangle at rest, the whole row at the focus
                e.textSizeRange = new(44f, 66f);
                e.textScalingCurve = Curve.EaseInOut();
            })
            .Child(Template.Create("Name")
                .With<UiRect>(r => r.Stretch(new(120f, 22f), new(-120f, -22f)))
                .With<Text>(t => { t.FontSize = 44; t.Alpha = 1f; })
                .With<UiPaletteColor>(p => { p.colorType = eColorType.inverse; p.legible = true; }))
            .Child(Mark("Lock", ShapeKind.Lock, new(0f, 0.5f), new(70f, 0f), eColorType.inverse, 0.7f));
        if (check) entry.Child(Mark("Check", ShapeKind.Check, new(1f, 0.5f), new(-70f, 0f), eColorType.accent, 1f));
        if (swatch)
        {
            entry.Child(Template.Create("Swatch")
                .With<UiRect>(r =>
                {
                    r.AnchorMin = r.AnchorMax = new(1f, 0.5f);
                    r.SizeDelta = new(84f, 56f);
                    r.AnchoredPosition = new(-72f, 0f);
                })
                .With<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.RaycastTarget = false; })
                .With<PaletteSwatch>()
                .Child(Template.Create("Ball")
                    .With<UiRect>(r => { r.SizeDelta = new(30f, 30f); r.AnchoredPosition = new(-12f, 0f); })
                    .With<Image>(i => { i.Shape = ShapeKind.Circle; i.RaycastTarget = false; }))
                .Child(Template.Create("Spark")
                    .With<UiRect>(r => { r.SizeDelta = new(16f, 16f); r.AnchoredPosition = new(20f, 0f); })
                    .With<Image>(i => { i.Shape = ShapeKind.Circle; i.RaycastTarget = false; })));
        }
        return entry.Build();
    }

    private static Template Mark(string name, ShapeKind shape, Vector2 anchor, Vector2 position, eColorType role, float alpha) =>
        Template.Create(name)
            .With<UiRect>(r =>
            {
                r.AnchorMin = r.AnchorMax = anchor;
                r.SizeDelta = new(54f, 54f);
                r.AnchoredPosition = position;
            })
            .With<Image>(i => { i.Shape = shape; i.RaycastTarget = false; i.Alpha = alpha; })
            .With<UiPaletteColor>(p => p.colorType = role)
            .Build();
}
