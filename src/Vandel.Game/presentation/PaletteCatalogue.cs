using System.Collections.Immutable;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The fixed table of the 31 palettes: three colours and a name key each, and where each palette's
/// unlock flag lives in <see cref="PaletteData"/>. Anything outside the table reads as gray, nameless
/// and locked.
/// </summary>
internal static class PaletteCatalogue
{
    public const int Length = (int)eColorPalettes.Count;

    /// <summary>Exactly 0.5 on each channel: not a byte value over 255.</summary>
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1f);

    private readonly record struct Entry(Color Normal, Color Inverse, Color Accent, eLocalizedValues NameKey);

    private static Color C(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f, 1f);

    // Indexed by eColorPalettes. The six newest palettes have no name of their own and borrow Blackout's.
    private static readonly ImmutableArray<Entry> Entries =
    [
        new(C(255, 255, 255), C(0, 0, 0), Gray, eLocalizedValues.LOC_COLORS_MONOCHROME),
        new(C(239, 224, 185), C(228, 176, 74), C(42, 44, 5), eLocalizedValues.LOC_COLORS_SEPIA),
        new(C(151, 0, 0), C(227, 113, 0), C(105, 105, 105), eLocalizedValues.LOC_COLORS_ANARCHY),
        new(C(0, 0, 0), C(63, 255, 0), C(31, 55, 30), eLocalizedValues.LOC_COLORS_TOXIC),
        new(C(188, 93, 46), C(187, 184, 178), C(46, 46, 58), eLocalizedValues.LOC_COLORS_LATTE),
        new(C(102, 153, 204), C(0, 51, 102), C(192, 192, 192), eLocalizedValues.LOC_COLORS_BLU),
        new(C(110, 22, 119), C(160, 46, 126), C(52, 4, 46), eLocalizedValues.LOC_COLORS_PETUNIA),
        new(C(0, 85, 164), C(253, 255, 252), C(239, 65, 53), eLocalizedValues.LOC_COLORS_BONJOUR),
        new(C(243, 91, 4), C(35, 87, 137), C(247, 184, 2), eLocalizedValues.LOC_COLORS_ALACRITY),
        new(C(255, 38, 1), C(35, 12, 0), C(255, 250, 7), eLocalizedValues.LOC_COLORS_LAVA),
        new(C(196, 60, 255), C(69, 68, 69), C(3, 3, 3), eLocalizedValues.LOC_COLORS_DEDSEC),
        new(C(142, 97, 12), C(246, 220, 150), C(20, 17, 16), eLocalizedValues.LOC_COLORS_STROMATOLITE),
        new(C(130, 236, 87), C(253, 87, 87), C(70, 3, 4), eLocalizedValues.LOC_COLORS_WATERMELON),
        new(C(176, 181, 179), C(112, 111, 111), C(84, 72, 76), eLocalizedValues.LOC_COLORS_ASPHALT),
        new(C(0, 17, 120), C(185, 12, 0), C(51, 50, 51), eLocalizedValues.LOC_COLORS_ENTROPY),
        new(C(185, 1, 15), C(192, 65, 74), C(145, 196, 64), eLocalizedValues.LOC_COLORS_STRAWBERRY),
        new(C(230, 210, 178), C(151, 133, 124), C(94, 69, 36), eLocalizedValues.LOC_COLORS_ZEN),
        new(C(233, 191, 200), C(168, 93, 126), C(126, 5, 1), eLocalizedValues.LOC_COLORS_BLUSH),
        new(C(206, 43, 55), C(255, 255, 255), C(0, 146, 70), eLocalizedValues.LOC_COLORS_TOSCANA),
        new(C(70, 29, 124), C(253, 208, 35), C(0, 0, 0), eLocalizedValues.LOC_COLORS_PATRON),
        new(C(255, 0, 0), C(0, 255, 255), C(0, 0, 0), eLocalizedValues.LOC_COLORS_RAINBOW),
        new(C(255, 0, 255), C(255, 255, 0), C(155, 23, 24), eLocalizedValues.LOC_COLORS_GLITCH),
        new(C(185, 189, 200), C(146, 157, 175), C(92, 116, 137), eLocalizedValues.LOC_COLORS_FOG),
        new(C(198, 219, 220), C(210, 30, 27), C(10, 16, 16), eLocalizedValues.LOC_COLORS_SUPERHOT),
        new(C(61, 43, 61), C(23, 23, 56), C(251, 245, 243), eLocalizedValues.LOC_COLORS_BLACKOUT),
        new(C(25, 25, 25), C(36, 173, 254), C(254, 0, 0), eLocalizedValues.LOC_COLORS_BLACKOUT),
        new(C(230, 190, 174), C(213, 255, 243), C(192, 152, 152), eLocalizedValues.LOC_COLORS_BLACKOUT),
        new(C(21, 127, 93), C(212, 192, 28), C(0, 26, 0), eLocalizedValues.LOC_COLORS_BLACKOUT),
        new(C(123, 49, 100), C(101, 193, 13), C(215, 65, 167), eLocalizedValues.LOC_COLORS_BLACKOUT),
        new(C(100, 78, 230), C(218, 234, 250), C(34, 14, 144), eLocalizedValues.LOC_COLORS_BLACKOUT),
        new(C(193, 22, 72), C(139, 86, 161), C(136, 21, 53), eLocalizedValues.LOC_COLORS_BLACKOUT),
    ];

    public static bool IsPalette(eColorPalettes palette) => (uint)palette < Length;

    /// <summary>
    /// The palettes whose looks are their difficulty: the fog, the blackout's dark halves and the
    /// glitch's bursts are meant to hide the play, so the ball and the enemies keep the colours
    /// they were made in there, however little they stand out; only the in-game texts are helped.
    /// </summary>
    public static bool LooksAreItsDifficulty(eColorPalettes palette) =>
        palette is eColorPalettes.Fog or eColorPalettes.Blackout or eColorPalettes.Glitch;

    public static Color Normal(eColorPalettes palette) => IsPalette(palette) ? Entries[(int)palette].Normal : Gray;

    public static Color Inverse(eColorPalettes palette) => IsPalette(palette) ? Entries[(int)palette].Inverse : Gray;

    public static Color Accent(eColorPalettes palette) => IsPalette(palette) ? Entries[(int)palette].Accent : Gray;

    /// <summary>The palette's name key; only for values inside the table.</summary>
    public static eLocalizedValues NameKey(eColorPalettes palette) => Entries[(int)palette].NameKey;

    /// <summary>The palette's unlock flag in the record; false outside the table.</summary>
    public static bool GetFlag(PaletteData data, eColorPalettes palette) => IsPalette(palette) && Flag(data, palette);

    /// <summary>Sets the palette's unlock flag; values outside the table have none and change nothing.</summary>
    public static void SetFlag(PaletteData data, eColorPalettes palette, bool value)
    {
        if (IsPalette(palette)) Flag(data, palette) = value;
    }

    // The record keeps its flags in its own order and calls Latte's flag PumpkinLatte.
    private static ref bool Flag(PaletteData d, eColorPalettes palette)
    {
        switch (palette)
        {
            case eColorPalettes.Monochrome: return ref d.Monochrome;
            case eColorPalettes.Sepia: return ref d.Sepia;
            case eColorPalettes.Anarchy: return ref d.Anarchy;
            case eColorPalettes.Toxic: return ref d.Toxic;
            case eColorPalettes.Latte: return ref d.PumpkinLatte;
            case eColorPalettes.Blu: return ref d.Blu;
            case eColorPalettes.Petunia: return ref d.Petunia;
            case eColorPalettes.Bonjour: return ref d.Bonjour;
            case eColorPalettes.Alacrity: return ref d.Alacrity;
            case eColorPalettes.Lava: return ref d.Lava;
            case eColorPalettes.Dedsec: return ref d.Dedsec;
            case eColorPalettes.Stromatolite: return ref d.Stromatolite;
            case eColorPalettes.Watermelon: return ref d.Watermelon;
            case eColorPalettes.Asphalt: return ref d.Asphalt;
            case eColorPalettes.Entropy: return ref d.Entropy;
            case eColorPalettes.Strawberry: return ref d.Strawberry;
            case eColorPalettes.Zen: return ref d.Zen;
            case eColorPalettes.Blush: return ref d.Blush;
            case eColorPalettes.Toscana: return ref d.Toscana;
            case eColorPalettes.Patron: return ref d.Patron;
            case eColorPalettes.Rainbow: return ref d.Rainbow;
            case eColorPalettes.Glitch: return ref d.Glitch;
            case eColorPalettes.Fog: return ref d.Fog;
            case eColorPalettes.SuperHot: return ref d.SuperHot;
            case eColorPalettes.Blackout: return ref d.Blackout;
            case eColorPalettes.NEW_PALETTE_1: return ref d.NEW_PALETTE_1;
            case eColorPalettes.NEW_PALETTE_2: return ref d.NEW_PALETTE_2;
            case eColorPalettes.NEW_PALETTE_3: return ref d.NEW_PALETTE_3;
            case eColorPalettes.NEW_PALETTE_4: return ref d.NEW_PALETTE_4;
            case eColorPalettes.NEW_PALETTE_5: return ref d.NEW_PALETTE_5;
            case eColorPalettes.NEW_PALETTE_6: return ref d.NEW_PALETTE_6;
            default: throw new ArgumentOutOfRangeException(nameof(palette), palette, "not a palette");
        }
    }
}
