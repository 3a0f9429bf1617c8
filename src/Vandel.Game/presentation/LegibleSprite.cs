using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Keeps a sprite that lies on the play field's ground (the ball, the enemies) in a colour that
/// stands out from it: the role its template gave it where that reaches 3:1 on the palette's normal
/// colour, otherwise the palette's colour that stands out most from it. Not in the palettes whose
/// looks are their difficulty (<see cref="PaletteCatalogue.LooksAreItsDifficulty"/>): there it
/// keeps the colour it was made in, hard to see as it is meant to be.
///
/// The colour is chosen for the palette the screen shows where the sprite is: during a palette's
/// sweep it changes as the front passes it, during a blend half way through, so it never wears
/// a colour chosen for the palette not yet, or no longer, drawn there. It is chosen again whenever
/// the sprite is enabled (a pooled enemy taken again).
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
        if (GameWorld.CurrentOrNull is not { } w) return;
        Listen(w.PaletteManager.OnColorChangedStart, OnColorChangedStart);
        Listen(w.PaletteManager.OnColorShownMoved, Apply);
        Listen(w.PaletteManager.OnColorChanged, OnColorChanged);
    }

    protected override void OnEnable() => Apply();

    private void OnColorChangedStart(eColorPalettes palette, float lerpTime) => Apply();

    private void OnColorChanged(eColorPalettes palette) => Apply();

    private void Apply()
    {
        if (_sprite is null || PaletteManager.instance is not { } palettes) return;
        var role = UiPaletteColor.RoleOf(RoleIn(palettes.PaletteShownAt(Transform.Position), _wanted));
        // Asked each frame of a sweep: a sprite that keeps its colour keeps its drawn item too.
        if (_sprite.Role != role) _sprite.Role = role;
    }

    /// <summary>The colour a sprite made in <paramref name="wanted"/> wears on the field in <paramref name="palette"/>.</summary>
    public static eColorType RoleIn(eColorPalettes palette, eColorType wanted) =>
        PaletteCatalogue.LooksAreItsDifficulty(palette) ? wanted : PaletteContrast.LegibleRole(palette, wanted, eColorType.normal);
}
