using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The palette page of the pause screen: one orb button per unlocked palette, rebuilt each time the
/// page opens, so a palette unlocked during the run is there the next time. Pressing an orb switches
/// to its palette (ignored while a palette transition is still running) and punches the button.
/// The buttons fill the page in a grid of cells as large as the page allows, up to a comfortable
/// maximum, laid out again when the screen changes shape.
/// </summary>
public sealed class PaletteScreen : Behaviour
{
    /// <summary>One orb button; it carries a button and a <see cref="ColorPaletteButtonPrefabOrbSpawner"/>.</summary>
    public Template? PaletteScreenOrbPrefab;

    /// <summary>The buttons' orb spawners, in palette order.</summary>
    public readonly List<ColorPaletteButtonPrefabOrbSpawner> paletteOrbs = new();

    /// <summary>Side of the buttons' square, in canvas units, before the grid scales them.</summary>
    public float ButtonSide = 200f;

    /// <summary>The largest cell of the grid: a few palettes do not make giant buttons.</summary>
    public float MaxCell = 260f;

    /// <summary>The smallest cell, still larger than a fingertip on a phone held either way.</summary>
    public float MinCell = 120f;

    private Vector2 _laidOutFor = new(-1f);

    /// <summary>Rebuilds the buttons and shows their orbs.</summary>
    public void Activate()
    {
        SetupPaletteOrbs();
        foreach (var orb in paletteOrbs) orb.Activate();
    }

    /// <summary>Stops and hides the orbs.</summary>
    public void Deactivate()
    {
        foreach (var orb in paletteOrbs) orb.Deactivate();
    }

    /// <summary>One button per unlocked palette, Monochrome first, each named after its palette.</summary>
    public void SetupPaletteOrbs()
    {
        var t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) t.GetChild(i).GameObject.Destroy();
        paletteOrbs.Clear();
        _laidOutFor = new Vector2(-1f);

        var palettes = PaletteManager.instance;
        if (palettes is null || PaletteScreenOrbPrefab is null) return;
        for (var palette = (eColorPalettes)0; palette < eColorPalettes.Count; palette++)
        {
            if (!palettes.IsPaletteUnlocked(palette)) continue;
            var go = Scene.Instantiate(PaletteScreenOrbPrefab, t);
            go.Name = palette.ToString();
            var chosen = palette;
            var pressed = go.Transform;
            go.GetComponent<Button>()?.Clicked.AddListener(() => OnLanguageSelected(chosen, pressed));
            var orb = go.GetComponentInChildren<ColorPaletteButtonPrefabOrbSpawner>(includeInactive: true);
            if (orb is null) continue;
            orb.Initialize(palette);
            paletteOrbs.Add(orb);
        }
        LayOut();
    }

    /// <summary>
    /// A press on an orb: despite the name it picks the palette. Dropped while a palette transition
    /// runs; the current palette's own orb still transitions to the same colours.
    /// </summary>
    public void OnLanguageSelected(eColorPalettes col, Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        var palettes = PaletteManager.instance;
        if (palettes is null || palettes.IsInColorTransition) return;
        palettes.SetColorPalette(col, false);
        // A punch over a punch would start from a swollen scale and never come back to rest.
        Tweening.KillTweensOf(t, complete: true);
        t.PunchScale(new Vector3(1.25f), 1.5f, 2, 0.15f).SetRealTime();
    }

    protected override void OnFrame()
    {
        if (GetComponent<UiRect>() is { } rect && rect.Size != _laidOutFor) LayOut();
    }

    // The largest cell that fits every button, rows from the top, each row centred.
    private void LayOut()
    {
        var rect = GetComponent<UiRect>();
        if (rect is null) return;
        Vector2 area = rect.Size;
        _laidOutFor = area;
        int n = paletteOrbs.Count;
        if (n == 0) return;
        float cell = CellFor(n, area, MinCell, MaxCell);
        int columns = Math.Max(1, Math.Min(n, (int)(area.X / cell)));
        int rows = (n + columns - 1) / columns;
        float scale = cell / ButtonSide * 0.9f;
        for (int i = 0; i < n; i++)
        {
            int row = i / columns, column = i % columns;
            int inRow = Math.Min(columns, n - row * columns);
            var button = paletteOrbs[i].Transform;
            if (button.GameObject.GetComponent<UiRect>() is not { } r) continue;
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f);
            r.SizeDelta = new Vector2(ButtonSide);
            r.AnchoredPosition = new Vector2((column - (inRow - 1) * 0.5f) * cell, ((rows - 1) * 0.5f - row) * cell);
            button.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    /// <summary>The side of the largest square cell, between the bounds, of which <paramref name="n"/> fit in <paramref name="area"/>.</summary>
    internal static float CellFor(int n, Vector2 area, float min, float max)
    {
        for (float cell = max; cell > min; cell -= 2f)
        {
            int columns = (int)(area.X / cell), rows = (int)(area.Y / cell);
            if (columns > 0 && rows > 0 && (long)columns * rows >= n) return cell;
        }
        return min;
    }
}
