using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// A palette list entry's little preview: a pad in the palette's normal colour with a ball in its
/// inverse colour and a spark in its accent, so a palette can be judged before it is picked (locked
/// ones too). It follows the palette of the entry's emphasis, which the list sets after making it.
/// Unless set, the pad is its own image and the ball and spark its children of those names.
/// </summary>
public sealed class PaletteSwatch : Behaviour
{
    public Image? pad;
    public Image? ball;
    public Image? spark;

    private ColorEntryEmphasis? _entry;
    private eColorPalettes _painted = eColorPalettes.Count;

    protected override void OnCreate()
    {
        _entry = GameObject.GetComponentInParent<ColorEntryEmphasis>();
        pad ??= GetComponent<Image>();
        ball ??= Transform.Find("Ball")?.GameObject.GetComponent<Image>();
        spark ??= Transform.Find("Spark")?.GameObject.GetComponent<Image>();
    }

    // Told when the entry's palette changes, rather than asking every frame.
    protected override void OnSubscribe()
    {
        if (_entry is { } entry) Listen<Action>(h => entry.PaletteChanged += h, h => entry.PaletteChanged -= h, Repaint);
    }

    protected override void OnEnable() => Paint();

    private void Repaint()
    {
        if (_entry is not null && _entry.colorPalette != _painted) Paint();
    }

    private void Paint()
    {
        var palette = _entry?.colorPalette ?? eColorPalettes.Count;
        _painted = palette;
        if (!PaletteCatalogue.IsPalette(palette)) return;
        if (pad is not null) pad.Color = PaletteCatalogue.Normal(palette).WithAlpha(1f);
        if (ball is not null) ball.Color = PaletteCatalogue.Inverse(palette).WithAlpha(1f);
        if (spark is not null) spark.Color = PaletteCatalogue.Accent(palette).WithAlpha(1f);
    }
}
