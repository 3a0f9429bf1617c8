/*
 * Checks LocalizationManager.GenerateJSON, which brings the language files in a folder up to date
 * with the key enums. Each test prepares a temporary folder, empty or with one hand-written file,
 * runs the generator once and reads the results back as ordered key and value pairs. Together they
 * pin the merge rule: what a file already holds stays first and unchanged, and absent keys follow
 * in enum order with empty values. The game's own texts follow the same rule in a "Game"
 * subfolder.
 */
using System.Text;
using System.Text.Json;
using Vandel.Game;

namespace Vandel.Game.Tests.Services;

public sealed class GenerateJsonTests : IDisposable
{
    /// <summary>
    /// A fresh GUID gives every test instance its own folder, so tests cannot see each other's
    /// files and Dispose can delete the whole tree.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vandel-loc-" + Guid.NewGuid().ToString("N"));

    public GenerateJsonTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string FileOf(eLanguages language) => Path.Combine(_folder, language + ".json");

    /// <summary>
    /// COUNT is the end marker, so the range stops just before it and the array holds the real keys
    /// in numeric order.
    /// </summary>
    private static readonly string[] AllKeys =
        Enumerable.Range(0, (int)eLocalizedValues.COUNT).Select(i => ((eLocalizedValues)i).ToString()).ToArray();

    /// <summary>
    /// Returns a list and not a dictionary, because the tests compare the order of items and must
    /// notice duplicates.
    /// </summary>
    private List<(string Key, string Value)> Read(eLanguages language)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(FileOf(language), Encoding.UTF8));
        return doc.RootElement.GetProperty("items").EnumerateArray()
            .Select(e => (e.GetProperty("key").GetString()!, e.GetProperty("value").GetString()!)).ToList();
    }

    [Fact]
    public void Missing_files_are_created_with_every_key_empty_in_key_order()
    {
        Assert.True(LocalizationManager.GenerateJSON(_folder));

        // Count is the end marker here too; the loop starts at English and expects a file for each
        // language before it.
        for (var language = eLanguages.English; language < eLanguages.Count; language++)
        {
            var items = Read(language);
            Assert.Equal(AllKeys, items.Select(i => i.Key));
            Assert.All(items, i => Assert.Equal("", i.Value));
        }
        string text = File.ReadAllText(FileOf(eLanguages.English));
        // Pins the exact compact form: no spaces between tokens, and the first enum key at the
        // front.
        Assert.StartsWith("{\"items\":[{\"key\":\"LOC_LANGUAGE\",\"value\":\"\"},", text);
        Assert.DoesNotContain('\n', text);
    }

    [Fact]
    public void Existing_items_keep_their_place_and_missing_keys_are_appended()
    {
        // Three cases in one file: two known keys out of enum order, and OLD_KEY, which the enum
        // does not have but which must survive.
        File.WriteAllText(FileOf(eLanguages.Turkish),
            "{\"items\":[{\"key\":\"LOC_PAUSE\",\"value\":\"Duraklatıldı\"},{\"key\":\"OLD_KEY\",\"value\":\"eski\"}," +
            "{\"key\":\"LOC_LANGUAGE\",\"value\":\"Dil\"}]}", new UTF8Encoding(false));

        Assert.True(LocalizationManager.GenerateJSON(_folder));

        var items = Read(eLanguages.Turkish);
        Assert.Equal([("LOC_PAUSE", "Duraklatıldı"), ("OLD_KEY", "eski"), ("LOC_LANGUAGE", "Dil")], items.Take(3));
        // The tail is every enum key except the two already present; OLD_KEY needs no exclusion,
        // as it is not in AllKeys.
        Assert.Equal(AllKeys.Where(k => k is not ("LOC_PAUSE" or "LOC_LANGUAGE")), items.Skip(3).Select(i => i.Key));
        Assert.All(items.Skip(3), i => Assert.Equal("", i.Value));
        Assert.Contains("Duraklatıldı", File.ReadAllText(FileOf(eLanguages.Turkish), Encoding.UTF8)); // not \u-escaped
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_left_as_it_is()
    {
        // Cut off after the first item's comma, so neither the array nor the outer object is
        // closed and parsing fails.
        const string broken = "{\"items\":[{\"key\":\"LOC_PAUSE\",\"value\":\"Pause\"},";
        File.WriteAllText(FileOf(eLanguages.French), broken);

        // One unreadable file makes the overall answer false, even though the remaining languages
        // are processed.
        Assert.False(LocalizationManager.GenerateJSON(_folder));

        Assert.Equal(broken, File.ReadAllText(FileOf(eLanguages.French)));
        Assert.Equal(AllKeys, Read(eLanguages.German).Select(i => i.Key)); // the others are still written
    }

    [Fact]
    public void The_games_own_texts_are_completed_in_their_own_folder()
    {
        string own = Path.Combine(_folder, "Game");
        Directory.CreateDirectory(own);
        File.WriteAllText(Path.Combine(own, "English.json"), "{\"items\":[{\"key\":\"LOC_TRAILER_TAP\",\"value\":\"Tap!\"}]}");

        Assert.True(LocalizationManager.GenerateJSON(_folder));

        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(own, "English.json"), Encoding.UTF8));
        var keys = doc.RootElement.GetProperty("items").EnumerateArray().Select(e => e.GetProperty("key").GetString()!).ToArray();
        string[] all = Enumerable.Range(0, (int)eGameTexts.COUNT).Select(i => ((eGameTexts)i).ToString()).ToArray();
        // The existing key moves to the front because it was already in the file; the others
        // follow in enum order without repeating it.
        Assert.Equal(["LOC_TRAILER_TAP", .. all.Where(k => k != "LOC_TRAILER_TAP")], keys);
        Assert.True(File.Exists(Path.Combine(own, "Turkish.json")));
        Assert.Equal(AllKeys, Read(eLanguages.English).Select(i => i.Key)); // the string table's own files beside
    }
}
