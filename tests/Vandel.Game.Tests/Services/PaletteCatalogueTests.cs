/*
 * Pins the palette table of PaletteManager: three colours, a name and an unlock flag for each
 * palette. The Colours rows are the expected values; one test proves that they cover the whole
 * enum, and the others feed on them or on a plain count of the enum. Unlock state lives in
 * PaletteData as one bool field per palette, which the tests reach by reflection, so a palette and
 * its flag are tied together by name. FlagName holds the one exception to that naming, and
 * PaletteFlags decides which fields count as palette flags.
 */
using System.Reflection;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Services;

public sealed class PaletteCatalogueTests : IDisposable
{
    private readonly ServiceScene _world = new();
    private readonly PaletteManager _palettes;

    /// <summary>
    /// No localization is added here, so tests that check names must add it themselves.
    /// </summary>
    public PaletteCatalogueTests() => _palettes = _world.AddPalettes();

    public void Dispose() => _world.Dispose();

    // Normal, inverse, accent as 8-bit channels; "gray" is exactly 0.5.
    public static TheoryData<eColorPalettes, string, string, string> Colours => new()
    {
        { eColorPalettes.Monochrome, "255,255,255", "0,0,0", "gray" },
        { eColorPalettes.Sepia, "239,224,185", "228,176,74", "42,44,5" },
        { eColorPalettes.Anarchy, "151,0,0", "227,113,0", "105,105,105" },
        { eColorPalettes.Toxic, "0,0,0", "63,255,0", "31,55,30" },
        { eColorPalettes.Latte, "188,93,46", "187,184,178", "46,46,58" },
        { eColorPalettes.Blu, "102,153,204", "0,51,102", "192,192,192" },
        { eColorPalettes.Petunia, "110,22,119", "160,46,126", "52,4,46" },
        { eColorPalettes.Bonjour, "0,85,164", "253,255,252", "239,65,53" },
        { eColorPalettes.Alacrity, "243,91,4", "35,87,137", "247,184,2" },
        { eColorPalettes.Lava, "255,38,1", "35,12,0", "255,250,7" },
        { eColorPalettes.Dedsec, "196,60,255", "69,68,69", "3,3,3" },
        { eColorPalettes.Stromatolite, "142,97,12", "246,220,150", "20,17,16" },
        { eColorPalettes.Watermelon, "130,236,87", "253,87,87", "70,3,4" },
        { eColorPalettes.Asphalt, "176,181,179", "112,111,111", "84,72,76" },
        { eColorPalettes.Entropy, "0,17,120", "185,12,0", "51,50,51" },
        { eColorPalettes.Strawberry, "185,1,15", "192,65,74", "145,196,64" },
        { eColorPalettes.Zen, "230,210,178", "151,133,124", "94,69,36" },
        { eColorPalettes.Blush, "233,191,200", "168,93,126", "126,5,1" },
        { eColorPalettes.Toscana, "206,43,55", "255,255,255", "0,146,70" },
        { eColorPalettes.Patron, "70,29,124", "253,208,35", "0,0,0" },
        { eColorPalettes.Rainbow, "255,0,0", "0,255,255", "0,0,0" },
        { eColorPalettes.Glitch, "255,0,255", "255,255,0", "155,23,24" },
        { eColorPalettes.Fog, "185,189,200", "146,157,175", "92,116,137" },
        { eColorPalettes.SuperHot, "198,219,220", "210,30,27", "10,16,16" },
        { eColorPalettes.Blackout, "61,43,61", "23,23,56", "251,245,243" },
        { eColorPalettes.NEW_PALETTE_1, "25,25,25", "36,173,254", "254,0,0" },
        { eColorPalettes.NEW_PALETTE_2, "230,190,174", "213,255,243", "192,152,152" },
        { eColorPalettes.NEW_PALETTE_3, "21,127,93", "212,192,28", "0,26,0" },
        { eColorPalettes.NEW_PALETTE_4, "123,49,100", "101,193,13", "215,65,167" },
        { eColorPalettes.NEW_PALETTE_5, "100,78,230", "218,234,250", "34,14,144" },
        { eColorPalettes.NEW_PALETTE_6, "193,22,72", "139,86,161", "136,21,53" },
    };

    [Fact]
    public void The_table_covers_every_palette_once()
    {
        var listed = Colours.Select(row => (eColorPalettes)row[0]).ToList();
        // Comparing with the counted sequence catches a missing row, a duplicate and a wrong order
        // together, so a new enum value fails here until it has its row.
        Assert.Equal(Enumerable.Range(0, (int)eColorPalettes.Count).Select(i => (eColorPalettes)i), listed);
    }

    [Theory]
    [MemberData(nameof(Colours))]
    public void Each_palette_has_its_three_colours(eColorPalettes palette, string normal, string inverse, string accent)
    {
        // Compared with the value Parse computes by dividing each channel by 255.
        Assert.Equal(Parse(normal), _palettes.GetPrimaryColor(palette));
        Assert.Equal(Parse(inverse), _palettes.GetSecondaryColor(palette));
        Assert.Equal(Parse(accent), _palettes.GetAccentColor(palette));
    }

    [Theory]
    [InlineData(eColorPalettes.Count)]
    [InlineData((eColorPalettes)(-1))]
    [InlineData((eColorPalettes)99)]
    public void A_value_outside_the_table_is_gray_nameless_and_locked(eColorPalettes outside)
    {
        // A language is loaded so that the empty name below must come from the value being out of
        // range and not from an unloaded table.
        _world.AddLocalization(eLanguages.English);
        var gray = new Color(0.5f, 0.5f, 0.5f, 1f);
        int raised = 0;
        // Counts the unlock event, which must stay silent for a value with no palette.
        PaletteManager.OnColorUnlocked += _ => raised++;

        // Run before the checks, since the point is that an unlock out of range changes nothing
        // and does not throw.
        _palettes.UnlockColorPalette(outside);

        Assert.Equal(gray, _palettes.GetPrimaryColor(outside));
        Assert.Equal(gray, _palettes.GetSecondaryColor(outside));
        Assert.Equal(gray, _palettes.GetAccentColor(outside));
        Assert.Equal("", _palettes.GetPaletteName(outside));
        Assert.False(_palettes.IsPaletteUnlocked(outside));
        Assert.Equal(0, raised);
        // Looks at every flag, so an unlock that hit a neighbouring palette by mistake would be
        // noticed.
        Assert.All(PaletteFlags(), f => Assert.False((bool)f.GetValue(_palettes.paletteData)!));
    }

    [Theory]
    [InlineData(eColorPalettes.Monochrome, "Monochrome")]
    [InlineData(eColorPalettes.Anarchy, "Anarchy")]
    [InlineData(eColorPalettes.Latte, "Pumpkin Latte")]
    [InlineData(eColorPalettes.SuperHot, "Superhot")]
    [InlineData(eColorPalettes.Blackout, "Blackout")]
    [InlineData(eColorPalettes.NEW_PALETTE_1, "Blackout")]
    [InlineData(eColorPalettes.NEW_PALETTE_3, "Blackout")]
    [InlineData(eColorPalettes.NEW_PALETTE_6, "Blackout")]
    public void Palette_names_come_from_the_string_table(eColorPalettes palette, string english)
    {
        // The names differ from the enum in places: Latte reads "Pumpkin Latte", and the
        // NEW_PALETTE values listed above share the name "Blackout".
        _world.AddLocalization(eLanguages.English);
        Assert.Equal(english, _palettes.GetPaletteName(palette));
    }

    [Fact]
    public void The_first_twenty_five_palettes_have_distinct_names_in_every_language()
    {
        var localization = _world.AddLocalization();
        for (var language = eLanguages.English; language < eLanguages.Count; language++)
        {
            localization.LoadLocalizedText(language);
            // Stops before NEW_PALETTE_1, which has the value 25, because the names there repeat
            // "Blackout" and the check for distinct names would fail.
            var names = Enumerable.Range(0, (int)eColorPalettes.NEW_PALETTE_1)
                .Select(i => _palettes.GetPaletteName((eColorPalettes)i)).ToList();
            // Rejects the marker text as well as an empty name, since a missing key would
            // otherwise pass as a name; the message gives the language at fault.
            Assert.All(names, n => Assert.False(string.IsNullOrEmpty(n) || n.StartsWith("%Missing"), $"{language}: {n}"));
            Assert.Equal(names.Count, names.Distinct().Count());
        }
    }

    /// <summary>
    /// Counts up to the end marker, so a new palette joins both unlock tests without an edit here.
    /// </summary>
    public static TheoryData<eColorPalettes> AllPalettes()
    {
        var data = new TheoryData<eColorPalettes>();
        for (int i = 0; i < (int)eColorPalettes.Count; i++) data.Add((eColorPalettes)i);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllPalettes))]
    public void Unlocking_a_palette_sets_its_own_record_flag_and_no_other(eColorPalettes palette)
    {
        // Each case starts with a new manager, so the flag set here should be the single true one
        // among them.
        _palettes.UnlockColorPalette(palette);

        string expected = FlagName(palette);
        // Every flag is compared and not just the expected one: true for the palette's own field
        // and false for the others.
        foreach (var field in PaletteFlags())
            Assert.Equal(field.Name == expected, (bool)field.GetValue(_palettes.paletteData)!);
    }

    [Theory]
    [MemberData(nameof(AllPalettes))]
    public void A_record_flag_unlocks_exactly_its_own_palette(eColorPalettes palette)
    {
        // Writes the field directly and bypasses UnlockColorPalette, so reading the flags is
        // tested apart from setting them. A palette without a field of the expected name fails
        // here on the null.
        typeof(PaletteData).GetField(FlagName(palette))!.SetValue(_palettes.paletteData, true);

        // Asks about all palettes, so two of them reading the same flag would be caught.
        for (int i = 0; i < (int)eColorPalettes.Count; i++)
            Assert.Equal((eColorPalettes)i == palette, _palettes.IsPaletteUnlocked((eColorPalettes)i));
    }

    [Fact]
    public void The_record_has_one_flag_per_palette()
    {
        // Both sides are sorted by ordinal value, since reflection promises no order of fields;
        // what remains is a comparison of the two sets of names, which fails on a palette without
        // a flag or a flag without a palette.
        var flags = PaletteFlags().Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal);
        var palettes = Enumerable.Range(0, (int)eColorPalettes.Count).Select(i => FlagName((eColorPalettes)i))
            .OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(palettes, flags);
    }

    /// <summary>
    /// A flag carries its palette's enum name, apart from Latte, whose field is PumpkinLatte.
    /// Renaming either side must be matched here.
    /// </summary>
    private static string FlagName(eColorPalettes palette) =>
        palette == eColorPalettes.Latte ? nameof(PaletteData.PumpkinLatte) : palette.ToString();

    /// <summary>
    /// Takes every public bool of the record except showNewUnlockFeedback, which belongs to no
    /// palette. Another bool that is not a palette flag must be excluded here too, or the tests
    /// would count it as one.
    /// </summary>
    private static IEnumerable<FieldInfo> PaletteFlags() =>
        typeof(PaletteData).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(bool) && f.Name != nameof(PaletteData.showNewUnlockFeedback));

    private static Color Parse(string channels)
    {
        // A separate word is needed because no 8-bit channel gives exactly 0.5: 127 / 255 is about
        // 0.498 and 128 / 255 about 0.502.
        if (channels == "gray") return new Color(0.5f, 0.5f, 0.5f, 1f);
        // Expects three numbers from 0 to 255; byte.Parse throws on anything else, so a typing
        // error in the table shows as a failed test.
        var c = channels.Split(',').Select(byte.Parse).ToArray();
        // Scales each channel to the range 0 to 1 with full opacity: "255,38,1" becomes about 1,
        // 0.149 and 0.004.
        return new Color(c[0] / 255f, c[1] / 255f, c[2] / 255f, 1f);
    }
}
