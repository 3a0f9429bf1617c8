namespace Vandel.Game;

/// <summary>
/// The saved palette state. Field order is the save file's member order, which is not the order of
/// <see cref="eColorPalettes"/>; the flag of <see cref="eColorPalettes.Latte"/> is <see cref="PumpkinLatte"/>.
/// </summary>
public sealed class PaletteData
{
    /// <summary>An <see cref="eColorPalettes"/> value.</summary>
    public int currentPalette;
    public bool showNewUnlockFeedback;

    public bool Monochrome;
    public bool Sepia;
    public bool Anarchy;
    public bool Blu;
    public bool Petunia;
    public bool Toxic;
    public bool Bonjour;
    public bool Alacrity;
    public bool PumpkinLatte;
    public bool Lava;
    public bool Dedsec;
    public bool Entropy;
    public bool Stromatolite;
    public bool Zen;
    public bool Strawberry;
    public bool Watermelon;
    public bool Blush;
    public bool Toscana;
    public bool Asphalt;
    public bool Patron;
    public bool Rainbow;
    public bool Glitch;
    public bool Fog;
    public bool SuperHot;
    public bool Blackout;
    public bool NEW_PALETTE_1;
    public bool NEW_PALETTE_2;
    public bool NEW_PALETTE_3;
    public bool NEW_PALETTE_4;
    public bool NEW_PALETTE_5;
    public bool NEW_PALETTE_6;
}
