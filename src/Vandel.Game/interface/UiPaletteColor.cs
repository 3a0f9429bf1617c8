using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Paints the interface graphics on its object with one of the palette's three colours and
/// repaints them when the palette changes. Only red, green and blue are written: the alpha stays
/// with the fades that drive it.
/// </summary>
public sealed class UiPaletteColor : Behaviour
{
    public eColorType colorType = eColorType.inverse;

    private readonly List<UiGraphic> _graphics = new(2);
    protected override void OnSubscribe() => Listen(GameWorld.Current.PaletteManager.OnColorChanged, _ => UpdateColor());

    protected override void OnEnable() => UpdateColor();

    public void UpdateColor()
    {
        var palettes = PaletteManager.instance;
        if (palettes is null) return;
        Color c = colorType switch
        {
            eColorType.normal => palettes.GetNormalColor(),
            eColorType.accent => palettes.GetAccentColor(),
            _ => palettes.GetInverseColor(),
        };
        _graphics.Clear();
        GameObject.GetComponents(_graphics);
        foreach (var g in _graphics) g.Color = c.WithAlpha(g.Alpha);
    }
}
