using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// One button of the pause-time palette page: it carries a small orb painted in its palette's
/// three colours, made on first use and kept, which idles while the page is open. Its pulse runs
/// on real time and so goes on while the game is paused; its spin stands still.
/// </summary>
public sealed class ColorPaletteButtonPrefabOrbSpawner : Behaviour
{
    /// <summary>The orb, carrying a <see cref="FinaleFailObject"/>.</summary>
    public Template? OrbPrefab;

    private FinaleFailObject? _orbInstance;

    /// <summary>The orb, once made.</summary>
    public FinaleFailObject? Orb => _orbInstance;

    /// <summary>Makes the orb on first use, then shows it, paints it with the palette and starts it idling.</summary>
    public void Initialize(eColorPalettes palette)
    {
        if (_orbInstance is null)
        {
            if (OrbPrefab is null) return;
            var holder = Scene.CreateObject("OrbHolder", Transform);
            holder.Transform.LocalPosition = Vector3.Zero;
            var go = Scene.Instantiate(OrbPrefab, holder.Transform);
            _orbInstance = go.GetComponentInChildren<FinaleFailObject>(includeInactive: true);
            holder.Transform.LocalScale = new Vector3(45f);
            go.Transform.LocalPosition = Vector3.Zero;
            if (_orbInstance is null) return;
        }
        _orbInstance.GameObject.SetActive(true);
        var palettes = PaletteManager.instance;
        Color primary = palettes?.GetPrimaryColor(palette) ?? PaletteCatalogue.Normal(palette);
        Color secondary = palettes?.GetSecondaryColor(palette) ?? PaletteCatalogue.Inverse(palette);
        Color accent = palettes?.GetAccentColor(palette) ?? PaletteCatalogue.Accent(palette);
        _orbInstance.SetColor(primary, secondary, accent);
        _orbInstance.StartIdleAnimation();
    }

    public void Activate()
    {
        if (_orbInstance is null) return;
        _orbInstance.GameObject.SetActive(true);
        _orbInstance.StartIdleAnimation();
    }

    public void Deactivate()
    {
        if (_orbInstance is null) return;
        _orbInstance.StopIdleAnimation();
        _orbInstance.GameObject.SetActive(false);
    }
}
