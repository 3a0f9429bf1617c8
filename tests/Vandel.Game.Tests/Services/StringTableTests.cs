/*
 * Checks the translated texts at two levels: as raw JSON embedded in the game's assembly, and as
 * the LocalizationManager hands them out. Most tests run once for each language and each of two
 * tables, where the flag own picks the game's own texts instead of the string table. Keys takes
 * the expected names from the matching enum and Items reads the actual entries, so enum and
 * resource are compared without the manager's help.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vandel.Game;

namespace Vandel.Game.Tests.Services;

/// <summary>The six shipped tables and the six tables of the game's own texts, read straight from the game's resources.</summary>
public sealed partial class StringTableTests
{
    /// <summary>The string table's keys, in their order: language files and saves of players name them.</summary>
    private const string TableKeys =
        "LOC_LANGUAGE LOC_MENU_PLAY LOC_MENU_RESUME LOC_MENU_BACKTOMENU LOC_MENU_COLORS LOC_MENU_CHALLENGES LOC_MENU_QUIT " +
        "LOC_MENU_OPTIONS LOC_MENU_OPTIONS_HIGH_PERFORMANCE LOC_MENU_OPTIONS_SOUNDS_MUTED LOC_MENU_OPTIONS_MUSIC_MUTED " +
        "LOC_MENU_OPTIONS_CREDITS_GAME LOC_MENU_OPTIONS_CREDITS_MUSIC LOC_MENU_UNLOCKED LOC_ENDGAME_RESULTS LOC_ENDGAME_CONGRATS " +
        "LOC_ENDGAME_NICETRY LOC_ENDGAME_SCORE LOC_ENDGAME_BEST LOC_INGAME_REACH LOC_COLORS_MONOCHROME LOC_COLORS_SEPIA " +
        "LOC_COLORS_TOXIC LOC_COLORS_LATTE LOC_COLORS_BLU LOC_COLORS_PETUNIA LOC_COLORS_BONJOUR LOC_COLORS_ALACRITY LOC_COLORS_LAVA " +
        "LOC_COLORS_DEDSEC LOC_COLORS_STROMATOLITE LOC_COLORS_WATERMELON LOC_COLORS_ASPHALT LOC_COLORS_ENTROPY LOC_COLORS_STRAWBERRY " +
        "LOC_COLORS_ZEN LOC_COLORS_BLUSH LOC_COLORS_TOSCANA LOC_COLORS_PATRON LOC_COLORS_RAINBOW LOC_COLORS_GLITCH LOC_COLORS_FOG " +
        "LOC_COLORS_SUPERHOT LOC_COLORS_BLACKOUT LOC_CHALLENGES_STAGE1 LOC_CHALLENGES_STAGE2 LOC_CHALLENGES_STAGE3 " +
        "LOC_CHALLENGES_ENDLESS LOC_CHALLENGES_SPEEDRUN1 LOC_CHALLENGES_SPEEDRUN2 LOC_CHALLENGES_SPEEDRUN3 LOC_CHALLENGES_RINGS " +
        "LOC_CHALLENGES_SWIPES LOC_CHALLENGES_THREATSHIFT LOC_CHALLENGES_INVERSE LOC_CHALLENGES_PREDATOR LOC_CHALLENGES_MIRROR " +
        "LOC_CHALLENGES_SUPERHOT LOC_CHALLENGES_MINEFIELD LOC_CHALLENGES_FOG LOC_CHALLENGES_RAINBOW LOC_CHALLENGES_BLACKOUT " +
        "LOC_CHALLENGES_GLITCH LOC_OBJECTIVE_SURVIVE LOC_OBJECTIVE_TIMELEFT LOC_ENDGAME_YOU_COMPLETED_X LOC_SECONDS LOC_POINTS " +
        "LOC_ENDGAME_YOU_SURVIVED_X1_SECONDS3_OUT_OF_Y2 LOC_ENDGAME_YOU_SCORED_X1_POINTS3_OUT_OF_Y2 " +
        "LOC_ENDGAME_YOU_HAD_X1_SECONDS3_LEFT_TO_COMPLETE_OBJECTIVE LOC_CHALLENGES_TUTORIAL LOC_COLORS_ANARCHY LOC_CHALLENGES_Boss1 " +
        "LOC_CHALLENGES_Boss2 LOC_CHALLENGES_Boss3 LOC_CHALLENGES_STAGE4 LOC_CHALLENGES_STAGE5 LOC_CHALLENGES_STAGE6 " +
        "LOC_CHALLENGES_FINALE LOC_CHALLENGES_HOOPS LOC_CHALLENGES_FLICKERS LOC_CHALLENGES_LEAKING LOC_CHALLENGES_DUET " +
        "LOC_MENU_GameMode LOC_CHALLENGES_INTRO LOC_MENU_CHOOSE_PALETTE LOC_MENU_BACK LOC_GAMEMODE_CAMPAIGN LOC_GAMEMODE_RELAXATION " +
        "LOC_GAMEMODE_ENDLESS LOC_EPILEPSY LOC_PAUSE";

    /// <summary>
    /// The loop runs up to eLanguages.Count, so a language added before that marker is tested
    /// without a change here, and fails until both of its tables exist.
    /// </summary>
    public static TheoryData<eLanguages, bool> Tables()
    {
        var data = new TheoryData<eLanguages, bool>();
        for (var language = eLanguages.English; language < eLanguages.Count; language++)
        {
            data.Add(language, false);
            data.Add(language, true);
        }
        return data;
    }

    /// <summary>
    /// The names come from the values 0 to COUNT - 1, so the enums must be numbered without gaps: a
    /// missing value would turn into a plain number here and match no key.
    /// </summary>
    private static string[] Keys(bool own) => own
        ? Enumerable.Range(0, (int)eGameTexts.COUNT).Select(i => ((eGameTexts)i).ToString()).ToArray()
        : Enumerable.Range(0, (int)eLocalizedValues.COUNT).Select(i => ((eLocalizedValues)i).ToString()).ToArray();

    /// <summary>
    /// The entries come back as a list rather than a dictionary, so a key that occurs twice stays
    /// visible to the callers. The resource name is the manager's path followed by the enum name of
    /// the language, so renaming either one loses the table.
    /// </summary>
    private static List<(string Key, string Value)> Items(eLanguages language, bool own)
    {
        string name = (own ? LocalizationManager.gamePath : LocalizationManager.path) + language;
        using var stream = typeof(LocalizationManager).Assembly.GetManifestResourceStream(name);
        Assert.NotNull(stream);
        var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        // Strict decoding: a stray byte would otherwise become a silent replacement character.
        string text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.ToArray());
        using var doc = JsonDocument.Parse(text);
        // The root may hold nothing but "items"; a second property fails even if the entries are
        // fine.
        Assert.Equal(["items"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        return doc.RootElement.GetProperty("items").EnumerateArray()
            .Select(e => (e.GetProperty("key").GetString()!, e.GetProperty("value").GetString()!))
            .ToList();
    }

    [Fact]
    public void The_string_table_has_its_93_keys_in_their_order()
    {
        Assert.Equal(93, (int)eLocalizedValues.COUNT);
        // The order is compared as well as the names, so inserting or moving an enum value fails
        // even when no key is lost.
        Assert.Equal(TableKeys.Split(' '), Keys(own: false));
        // The game's own texts never take a name of the string table's.
        Assert.Empty(Keys(own: true).Intersect(Keys(own: false)));
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_table_holds_every_key_once_with_a_text(eLanguages language, bool own)
    {
        var items = Items(language, own);

        // Both sides are sorted and compared in full, so a missing, an unknown and a doubled key
        // each fail, while the order of entries in the file does not matter.
        Assert.Equal(Keys(own).OrderBy(k => k, StringComparer.Ordinal), items.Select(i => i.Key).OrderBy(k => k, StringComparer.Ordinal));
        Assert.All(items, i => Assert.False(string.IsNullOrWhiteSpace(i.Value), i.Key));
        Assert.All(items, i => Assert.Equal(i.Value.Trim(), i.Value));
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_text_keeps_the_placeholders_of_the_english_one(eLanguages language, bool own)
    {
        var english = Items(eLanguages.English, own).ToDictionary(i => i.Key, i => Placeholders(i.Value));
        // Sets are compared, so a translation may reorder or repeat placeholders: "{1}: {0}"
        // matches "{0} of {1}", but "{0}" alone does not.
        foreach (var (key, value) in Items(language, own))
            Assert.True(english[key].SetEquals(Placeholders(value)), $"{language} {key}: \"{value}\"");
        // If the pattern matched nothing, all sets would be empty and equal. One text with known
        // placeholders in each table shows that it does find them.
        if (own)
            Assert.Equal(["{0}", "{1}"], english[nameof(eGameTexts.LOC_ACHIEVEMENTS_UNLOCKED_COUNT)].Order());
        else
            Assert.Equal(["{0}"], english[nameof(eLocalizedValues.LOC_ENDGAME_YOU_COMPLETED_X)]);
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_table_loads_completely_through_the_manager(eLanguages language, bool own)
    {
        using var world = new ServiceScene();
        var localization = world.AddLocalization(language);
        for (int i = 0; i < Keys(own).Length; i++)
        {
            // The manager marks a text it cannot find with "%Missing" instead of throwing, so the
            // returned text has to be searched for that mark.
            string text = own ? localization.GetGameText((eGameTexts)i) : localization.GetLocalizedValue((eLocalizedValues)i);
            Assert.DoesNotContain("%Missing", text);
        }
    }

    [Fact]
    public void Turkish_is_written_with_its_own_letters()
    {
        // All texts are joined because no single one needs to hold every letter; a table typed
        // without these letters would fail.
        string all = string.Concat(Items(eLanguages.Turkish, own: false).Select(i => i.Value));
        foreach (char letter in "ıİşğçöüÇ")
            Assert.Contains(letter, all);
    }

    private static HashSet<string> Placeholders(string text) =>
        PlaceholderPattern().Matches(text).Select(m => m.Value).ToHashSet();

    /// <summary>
    /// Only a bare number in braces matches, so a placeholder with a format, such as {0:N1}, is not
    /// seen. The body is generated at build time, which is why method and class are partial.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex PlaceholderPattern();
}
