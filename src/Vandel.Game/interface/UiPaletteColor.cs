using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Gives the interface graphics on its object one of the palette's three colours as a role, which
/// the page resolves against the shader globals: menus and the in-game interface follow every
/// palette change as the play field does, blend and sweep alike, with nothing repainted here. Only
/// the role is set: the alpha stays with the fades that drive it.
/// </summary>
public sealed class UiPaletteColor : Behaviour
{
    public eColorType colorType = eColorType.inverse;

    private readonly List<UiGraphic> _graphics = new(2);

    protected override void OnEnable() => UpdateColor();

    /// <summary>Gives the object's graphics the role of <see cref="colorType"/> (graphics added since included).</summary>
    public void UpdateColor()
    {
        var role = RoleOf(colorType);
        _graphics.Clear();
        GameObject.GetComponents(_graphics);
        foreach (var g in _graphics) g.Role = role;
    }

    public static ColorRole RoleOf(eColorType colorType) => colorType switch
    {
        eColorType.normal => ColorRole.Normal,
        eColorType.accent => ColorRole.Accent,
        _ => ColorRole.Inverse,
    };
}
