using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Gives the interface graphics on its object one of the palette's three colours as a role, which
/// the page resolves against the shader globals: menus and the in-game interface follow every
/// palette change as the play field does, blend and sweep alike, with nothing repainted here. Only
/// the role is set: the alpha stays with the fades that drive it. A <see cref="legible"/> one (the
/// texts) wears its colour only where that reads on its <see cref="ground"/> in the palette being
/// changed to, and otherwise the palette's colour that stands out most from that ground; and where
/// even that does not reach 3:1, the page draws it (a text's rim, a mark's fill) in the darker or
/// lighter shade of that colour that does, keeping the palette's look. Its colour is chosen for the
/// palette the screen shows where it is: during a sweep it changes as the front passes it, during a
/// blend half way through.
/// </summary>
public sealed class UiPaletteColor : Behaviour
{
    public eColorType colorType = eColorType.inverse;
    /// <summary>Make sure the colour reads on <see cref="ground"/>, choosing again at each palette change.</summary>
    public bool legible;
    /// <summary>The colour the graphics lie on: the screen's own, or the pad under them.</summary>
    public eColorType ground = eColorType.normal;
    /// <summary>A faint pad between them and the ground, of this colour at <see cref="tintAlpha"/> (0: none).</summary>
    public eColorType tint = eColorType.inverse;
    public float tintAlpha;

    private readonly List<UiGraphic> _graphics = new(2);

    protected override void OnSubscribe()
    {
        // Interface built outside a game (tools, tests of the widgets alone) keeps its colour.
        if (GameWorld.CurrentOrNull is not { } w) return;
        Listen(w.PaletteManager.OnColorChangedStart, OnColorChangedStart);
        Listen(w.PaletteManager.OnColorShownMoved, OnColorShownMoved);
        Listen(w.PaletteManager.OnColorChanged, OnColorChanged);
    }

    protected override void OnEnable() => UpdateColor();

    private void OnColorChangedStart(eColorPalettes palette, float lerpTime)
    {
        if (legible) UpdateColor();
    }

    private void OnColorShownMoved()
    {
        if (legible) UpdateColor();
    }

    private void OnColorChanged(eColorPalettes palette)
    {
        if (legible) UpdateColor();
    }

    /// <summary>Gives the object's graphics the role of <see cref="colorType"/> (graphics added since included).</summary>
    public void UpdateColor()
    {
        var shown = legible && PaletteManager.instance is { } palettes ? palettes.PaletteShownAt(Transform.Position) : eColorPalettes.Count;
        var role = RoleOf(legible && PaletteCatalogue.IsPalette(shown) ? PaletteContrast.LegibleRole(shown, colorType, ground) : WornType());
        _graphics.Clear();
        GameObject.GetComponents(_graphics);
        foreach (var g in _graphics)
        {
            // Asked each frame of a sweep: a graphic that keeps its colour keeps its canvas's items too.
            if (g.Role != role) g.Role = role;
            g.ReadOn = legible ? RoleOf(ground) : ColorRole.Explicit;
            g.ReadOnTint = RoleOf(tint);
            g.ReadOnTintAlpha = legible ? tintAlpha : 0f;
        }
    }

    /// <summary>The colour worn now: <see cref="colorType"/>, or, when legible, what reads on the ground in the current palette.</summary>
    public eColorType WornType() =>
        legible && PaletteManager.instance is { } palettes
            ? PaletteContrast.LegibleRole(palettes.GetColorPalette(), colorType, ground)
            : colorType;

    public static ColorRole RoleOf(eColorType colorType) => colorType switch
    {
        eColorType.normal => ColorRole.Normal,
        eColorType.accent => ColorRole.Accent,
        _ => ColorRole.Inverse,
    };
}
