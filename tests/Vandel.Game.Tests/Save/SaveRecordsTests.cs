/*
 * Uses reflection to hold the save records' public fields against the enums of challenges and
 * palettes. Each test turns enum names into field names, looks them up through Flag, then counts
 * the fields so that a surplus one fails too. A new enum member needs its flags and a new count
 * here.
 */
using System.Reflection;

namespace Vandel.Game.Tests.Save;

/// <summary>The records carry a flag for every challenge and palette the game knows, under the names the managers map them by.</summary>
public sealed class SaveRecordsTests
{
    private static FieldInfo? Flag<T>(string name)
    {
        FieldInfo? f = typeof(T).GetField(name, BindingFlags.Public | BindingFlags.Instance);
        // A field of another type counts as missing.
        return f?.FieldType == typeof(bool) ? f : null;
    }

    [Fact]
    public void Challenge_record_has_an_unlock_and_a_completion_flag_per_challenge()
    {
        var challenges = Enum.GetNames<eChallenges>().Where(n => n != nameof(eChallenges.Count)).ToArray();

        Assert.Equal(32, challenges.Length);
        Assert.All(challenges, n => Assert.NotNull(Flag<ChallengeData>(n)));
        Assert.All(challenges, n => Assert.NotNull(Flag<ChallengeData>("Completed" + n)));
        // Two further fields plus a pair per challenge: 2 + 2 * 32 = 66.
        Assert.Equal(2 + 2 * challenges.Length, typeof(ChallengeData).GetFields().Length);
    }

    [Fact]
    public void Palette_record_has_an_unlock_flag_per_palette()
    {
        // Latte's flag is named PumpkinLatte, so its name is swapped before the lookup.
        var palettes = Enum.GetNames<eColorPalettes>().Where(n => n != nameof(eColorPalettes.Count))
            .Select(n => n == nameof(eColorPalettes.Latte) ? nameof(PaletteData.PumpkinLatte) : n).ToArray();

        Assert.Equal(31, palettes.Length);
        Assert.All(palettes, n => Assert.NotNull(Flag<PaletteData>(n)));
        Assert.Equal(2 + palettes.Length, typeof(PaletteData).GetFields().Length);
    }
}
