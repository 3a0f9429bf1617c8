using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vandel.Game;

namespace Vandel.Game.Tests.Services;

/// <summary>The six shipped tables, read straight from the game's resources.</summary>
public sealed partial class StringTableTests
{
    public static TheoryData<eLanguages> Languages() =>
        new(Enumerable.Range(0, (int)eLanguages.Count).Select(i => (eLanguages)i));

    private static List<(string Key, string Value)> Items(eLanguages language)
    {
        using var stream = typeof(LocalizationManager).Assembly.GetManifestResourceStream("Localization/" + language);
        Assert.NotNull(stream);
        var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        // Strict decoding: a stray byte would otherwise become a silent replacement character.
        string text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.ToArray());
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(["items"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        return doc.RootElement.GetProperty("items").EnumerateArray()
            .Select(e => (e.GetProperty("key").GetString()!, e.GetProperty("value").GetString()!))
            .ToList();
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_table_holds_every_key_once_with_a_text(eLanguages language)
    {
        var items = Items(language);
        var keys = Enumerable.Range(0, (int)eLocalizedValues.COUNT).Select(i => ((eLocalizedValues)i).ToString());

        Assert.Equal(keys.OrderBy(k => k, StringComparer.Ordinal), items.Select(i => i.Key).OrderBy(k => k, StringComparer.Ordinal));
        Assert.All(items, i => Assert.False(string.IsNullOrWhiteSpace(i.Value), i.Key));
        Assert.All(items, i => Assert.Equal(i.Value.Trim(), i.Value));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_keeps_the_placeholders_of_the_english_one(eLanguages language)
    {
        var english = Items(eLanguages.English).ToDictionary(i => i.Key, i => Placeholders(i.Value));
        foreach (var (key, value) in Items(language))
            Assert.True(english[key].SetEquals(Placeholders(value)), $"{language} {key}: \"{value}\"");
        Assert.Equal(["{0}"], english[nameof(eLocalizedValues.LOC_ENDGAME_YOU_COMPLETED_X)]);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_table_loads_completely_through_the_manager(eLanguages language)
    {
        using var world = new ServiceScene();
        var localization = world.AddLocalization(language);
        for (int i = 0; i < (int)eLocalizedValues.COUNT; i++)
            Assert.DoesNotContain("%Missing", localization.GetLocalizedValue((eLocalizedValues)i));
    }

    [Fact]
    public void Turkish_is_written_with_its_own_letters()
    {
        string all = string.Concat(Items(eLanguages.Turkish).Select(i => i.Value));
        foreach (char letter in "ıİşğçöüÇ")
            Assert.Contains(letter, all);
    }

    private static HashSet<string> Placeholders(string text) =>
        PlaceholderPattern().Matches(text).Select(m => m.Value).ToHashSet();

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex PlaceholderPattern();
}
