using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Keeps a sprite that lies on the play field's ground (the ball, the enemies) in a colour that
/// stands out from it: the role its template gave it where that reaches 3:1 on the palette's normal
/// colour, otherwise the palette's colour that stands out most from it. Chosen again when a palette
/// change starts, as the interface's texts are, and whenever the sprite is enabled (a pooled enemy
/// taken again).
/// </summary>
public sealed class LegibleSprite : Behaviour
{
    private SpriteRenderer? _sprite;
    private eColorType _wanted = eColorType.inverse;

    protected override void OnCreate()
    {
        _sprite = GetComponent<SpriteRenderer>();
        if (_sprite is not null) _wanted = _sprite.Role switch
        {
            ColorRole.Normal => eColorType.normal,
            ColorRole.Accent => eColorType.accent,
            _ => eColorType.inverse,
        };
    }

    protected override void OnSubscribe()
    {
        if (GameWorld.CurrentOrNull is { } w) Listen(w.PaletteManager.OnColorChangedStart, OnColorChangedStart);
    }

    protected override void OnEnable() => Apply();

    private void OnColorChangedStart(eColorPalettes palette, float lerpTime) => Apply();

    private void Apply()
    {
        if (_sprite is null || PaletteManager.instance is not { } palettes) return;
        _sprite.Role = UiPaletteColor.RoleOf(PaletteContrast.LegibleRole(palettes.GetColorPalette(), _wanted, eColorType.normal));
    }
}
