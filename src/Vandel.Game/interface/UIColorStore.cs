using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The palette list of the main menu (sub-menu 2): all 31 palettes in order, a lock on those not yet
/// unlocked. The entry that rests in the selection band for half a second becomes the current
/// palette if it is unlocked; clicking another entry glides it there. Its wheel and emphasis run
/// while its page's content is shown, with no sub-menu test of its own.
/// </summary>
public sealed class UIColorStore : UIEntryStore
{
    public struct ColorEntryObject
    {
        public GameObject gameObject;
        public ColorEntryEmphasis? entryEmphasis;
    }

    public int _targetColor;
    public ColorEntryObject[]? ColorEntriesObject;

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.LocalizationManager.OnLocalizationChanged, OnLocalizationChanged);
        Listen(w.ColorEntryEmphasis.OnColorSelected, OnColorSelected);
        Listen(w.PaletteManager.OnColorUnlocked, OnColorUnlocked);
        Listen(w.GameManager.OnGameEnded, OnGameEnded);
        Listen(w.GameManager.OnProgressionReset, OnProgressionReset);
    }

    protected override void OnShown()
    {
        if (PaletteManager.instance is { } palettes) _targetColor = (int)palettes.GetColorPalette();
        if (!_isSetup) return;
        UpdateShop(false);
        Snap?.Setup();
    }

    private readonly List<eColorPalettes> _order = new(EntryCount);

    public override void UpdateShop(bool removePrevious)
    {
        var palettes = PaletteManager.instance;
        if (removePrevious)
        {
            RemovePrevious();
            ColorEntriesObject = new ColorEntryObject[EntryCount];
            for (int k = 0; k < EntryCount; k++)
            {
                var palette = (eColorPalettes)k;
                var entry = CreateEntry(k, palette.ToString());
                var emphasis = entry.GetComponentInChildren<ColorEntryEmphasis>(includeInactive: true);
                ColorEntriesObject[k] = new ColorEntryObject { gameObject = entry, entryEmphasis = emphasis };
                SetName(entry, palettes?.GetPaletteName(palette) ?? string.Empty);
                if (emphasis is not null) emphasis.colorPalette = palette;
                OnClick(entry, () => OnColorButtonClick(palette));
            }
        }
        if (ColorEntriesObject is null) return;

        // One list for good: its contents are the same at every refresh, and the manager only looks things up in it.
        var order = _order;
        order.Clear();
        for (int k = 0; k < ColorEntriesObject.Length; k++)
        {
            var palette = (eColorPalettes)k;
            if (ColorEntriesObject[k].gameObject is { IsDestroyed: false } entry)
                Mark(entry, "Lock", palettes?.IsPaletteUnlocked(palette) != true);
            order.Add(palette);
        }
        palettes?.SetUnlockedPalettes(order);
        AfterRefresh(ColorEntriesObject.Length);
    }

    /// <summary>Makes the palette current with a plain transition and bursts at its entry.</summary>
    public void UpdatePalette(eColorPalettes color)
    {
        var palettes = PaletteManager.instance;
        if (palettes is null || palettes.GetColorPalette() == color) return;
        palettes.SetColorPalette(color, false);
        var current = palettes.GetColorPalette();
        _targetColor = (int)current;
        Burst(EntryOf(current));
    }

    /// <summary>A click on an entry glides it to the selection band; the current palette's entry does nothing.</summary>
    public void OnColorButtonClick(eColorPalettes colorPalette)
    {
        if (PaletteManager.instance?.GetColorPalette() == colorPalette) return;
        Snap?.MoveTo((int)colorPalette);
    }

    protected override void OnFrame()
    {
        FollowPage();
        if (_scrollZone is not { ActiveInHierarchy: true }) return;
        _targetColor = StepWheel(_targetColor);
        if (ColorEntriesObject is null) return;
        for (int k = 0; k < ColorEntriesObject.Length; k++)
        {
            var emphasis = ColorEntriesObject[k].entryEmphasis;
            if (emphasis is null || emphasis.IsDestroyed) continue;
            Focus(emphasis);
            emphasis.UpdateWithCurrentDistance();
        }
    }

    private GameObject? EntryOf(eColorPalettes palette) =>
        ColorEntriesObject is { } entries && (uint)palette < (uint)entries.Length ? entries[(int)palette].gameObject : null;

    // ---------------------------------------------------------------- events

    private void OnLocalizationChanged()
    {
        if (ColorEntriesObject is null) return;
        var palettes = PaletteManager.instance;
        for (int k = 0; k < ColorEntriesObject.Length; k++)
            if (ColorEntriesObject[k].gameObject is { IsDestroyed: false } entry)
                SetName(entry, palettes?.GetPaletteName((eColorPalettes)k) ?? string.Empty);
    }

    private void OnColorSelected(eColorPalettes palette)
    {
        if (PaletteManager.instance?.IsPaletteUnlocked(palette) == true) UpdatePalette(palette);
    }

    private void OnColorUnlocked(eColorPalettes palette) => UpdateShop(false);

    private void OnGameEnded()
    {
        if (PaletteManager.instance is { } palettes) UpdatePalette(palettes.GetColorPalette());
        UpdateShop(false);
    }

    private void OnProgressionReset()
    {
        UpdatePalette(eColorPalettes.Monochrome);
        UpdateShop(true);
    }
}
