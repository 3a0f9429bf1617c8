using System.Collections.Immutable;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The string table of the current language. It loads a language whenever game flow broadcasts
/// the language option and answers look-ups by key. Tables ship inside the game as resources
/// "Localization/&lt;language&gt;", one per <see cref="eLanguages"/> value, beside the game's own texts
/// in "Localization/Game/&lt;language&gt;" (<see cref="GetGameText"/>); no other name is ever loaded.
/// Before the first load every look-up is empty; a key the table lacks reads "%Missing : KEY".
/// </summary>
public sealed class LocalizationManager : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public LocalizationManager? instance;
        public readonly Signal OnLocalizationChanged = new();
    }

    private static Shared S => GameWorld.Current.LocalizationManager;

    /// <summary>Where the tables sit, among the game's resources and in the source tree.</summary>
    public const string path = "Localization/";

    /// <summary>Where the game's own texts sit, among the resources and below <see cref="path"/> in the source tree.</summary>
    public const string gamePath = path + GameFolder + "/";

    private const string GameFolder = "Game";

    /// <summary>The extension of the tables in the source tree.</summary>
    public const string FileExtension = ".json";

    public const string missingTextString = "%Missing : ";

    private static readonly ImmutableArray<string> KeyNames = BuildKeyNames<eLocalizedValues>((int)eLocalizedValues.COUNT);
    private static readonly ImmutableArray<string> GameKeyNames = BuildKeyNames<eGameTexts>((int)eGameTexts.COUNT);

    private static JsonSerializerOptions WriteOptions => new()
    {
        // The files are read by people: keep accents and dotless i as they are, not as \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static LocalizationManager? instance { get => S.instance; set => S.instance = value; }

    private Dictionary<string, string>? localizedText;
    private Dictionary<string, string>? gameText;
    private bool isReady;

    /// <summary>Raised after every load attempt, whether or not the table changed.</summary>
    public static event Action? OnLocalizationChanged { add => S.OnLocalizationChanged.Add(value); remove => S.OnLocalizationChanged.Remove(value); }

    protected override void OnCreate()
    {
        GameObject.SurvivesSceneLoads = true;
        if (instance is null || instance.IsDestroyed) instance = this;
        else if (instance != this) GameObject.Destroy();
    }

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.GameManager.OnOptionsLanguage, OnOptionsLanguage);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void OnOptionsLanguage(int language) => LoadLocalizedText((eLanguages)language);

    public bool GetIsReady() => isReady;

    /// <summary>The key's text in the current language.</summary>
    public string GetLocalizedValue(eLocalizedValues key)
    {
        if (!isReady) return string.Empty;
        return Lookup(localizedText, KeyName(KeyNames, (int)key, key));
    }

    /// <summary>One of the game's own texts in the current language, looked up as <see cref="GetLocalizedValue"/> is.</summary>
    public string GetGameText(eGameTexts key)
    {
        if (!isReady) return string.Empty;
        return Lookup(gameText, KeyName(GameKeyNames, (int)key, key));
    }

    private static string Lookup(Dictionary<string, string>? table, string name) =>
        table is not null && table.TryGetValue(name, out string? text) ? text : missingTextString + name;

    /// <summary>Loads a language's tables. A missing or unreadable table keeps the one in use.</summary>
    public void LoadLocalizedText(eLanguages language)
    {
        Take(ref gameText, ReadResource(gamePath, language));
        // The host says its own words (the page's) in the language the game's texts are in.
        if (Take(ref localizedText, ReadResource(path, language))) Scene.Settings.Language = LanguageTag(language);
        Announce();
    }

    /// <summary>Takes a table from a language file's text; null stands for a file that does not exist.</summary>
    internal void LoadFromText(string? json)
    {
        Take(ref localizedText, json);
        Announce();
    }

    private void Announce()
    {
        isReady = true;
        S.OnLocalizationChanged.Raise();
    }

    // Parsed aside and swapped in whole, so a bad file never leaves a half-filled table.
    private static bool Take(ref Dictionary<string, string>? table, string? json)
    {
        if (json is null || !TryParse(json, out var parsed)) return false;
        table = parsed;
        return true;
    }

    /// <summary>The language's IETF tag: "en", "fr", "es", "it", "de", "tr"; empty for a value without a language.</summary>
    public static string LanguageTag(eLanguages language) => language switch
    {
        eLanguages.English => "en",
        eLanguages.French => "fr",
        eLanguages.Spanish => "es",
        eLanguages.Italian => "it",
        eLanguages.German => "de",
        eLanguages.Turkish => "tr",
        _ => "",
    };

    /// <summary>The language's own name for itself.</summary>
    public static string LanguageToString(eLanguages language) => language switch
    {
        eLanguages.English => "English",
        eLanguages.French => "Français",
        eLanguages.Spanish => "Español",
        eLanguages.Italian => "Italiano",
        eLanguages.German => "Deutsch",
        eLanguages.Turkish => "Türkçe",
        _ => language + " UNIMPLEMENTED",
    };

    // Names are cached: a look-up in a frame must not format an enum.
    private static string KeyName<TKey>(ImmutableArray<string> names, int index, TKey key) where TKey : struct, Enum =>
        (uint)index < (uint)names.Length ? names[index] : key.ToString();

    private static ImmutableArray<string> BuildKeyNames<TKey>(int count) where TKey : struct, Enum
    {
        var names = ImmutableArray.CreateBuilder<string>(count);
        for (int i = 0; i < count; i++) names.Add(((TKey)(object)i).ToString());
        return names.MoveToImmutable();
    }

    // ---------------------------------------------------------------- files

    private static string? ReadResource(string folder, eLanguages language)
    {
        // Only the fixed list: a language number from the save can never name another resource.
        if ((uint)language >= (uint)eLanguages.Count) return null;
        using var stream = typeof(LocalizationManager).Assembly.GetManifestResourceStream(folder + language);
        if (stream is null) return null;
        using var reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Reads a language file into an ordered list of key and text. Items without a key or a text are
    /// skipped; a repeated key keeps its first place and its last text.
    /// </summary>
    private static bool TryReadItems(string json, out List<KeyValuePair<string, string>> items)
    {
        items = new List<KeyValuePair<string, string>>();
        LocalizationData? data;
        try
        {
            data = JsonSerializer.Deserialize<LocalizationData>(json.AsSpan().TrimStart('\uFEFF'));
        }
        catch (JsonException)
        {
            return false;
        }
        if (data?.items is null) return false;
        var position = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var item in data.items)
        {
            if (item?.key is null || item.value is null) continue;
            if (position.TryGetValue(item.key, out int at))
            {
                items[at] = new(item.key, item.value);
            }
            else
            {
                position.Add(item.key, items.Count);
                items.Add(new(item.key, item.value));
            }
        }
        return true;
    }

    private static bool TryParse(string json, out Dictionary<string, string> table)
    {
        table = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!TryReadItems(json, out var items)) return false;
        foreach (var (key, value) in items) table[key] = value;
        return true;
    }

    /// <summary>
    /// Maintenance, never run by the game: completes the six language files in
    /// <paramref name="folder"/> (the source tree's "Localization" folder), and the six files of the
    /// game's own texts in its "Game" folder. Existing items keep their order and texts; keys that
    /// are missing are appended in key order with empty texts; a missing file is created with every
    /// key. A file that cannot be read is left untouched, so a typo never costs its translations.
    /// Returns whether every file was written.
    /// </summary>
    public static bool GenerateJSON(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string own = Path.Combine(folder, GameFolder);
        Directory.CreateDirectory(own);
        bool main = Complete(folder, KeyNames);
        return Complete(own, GameKeyNames) && main;
    }

    private static bool Complete(string folder, ImmutableArray<string> keyNames)
    {
        bool allWritten = true;
        for (var language = eLanguages.English; language < eLanguages.Count; language++)
        {
            string file = Path.Combine(folder, language + FileExtension);
            List<KeyValuePair<string, string>> items;
            if (File.Exists(file))
            {
                if (!TryReadItems(File.ReadAllText(file, Encoding.UTF8), out items))
                {
                    allWritten = false;
                    continue;
                }
            }
            else
            {
                items = new List<KeyValuePair<string, string>>();
            }

            var present = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in items) present.Add(item.Key);
            foreach (string name in keyNames)
                if (present.Add(name)) items.Add(new(name, string.Empty));

            var data = new LocalizationData { items = new LocalizationItem[items.Count] };
            for (int i = 0; i < items.Count; i++) data.items[i] = new LocalizationItem(items[i].Key, items[i].Value);
            File.WriteAllText(file, JsonSerializer.Serialize(data, WriteOptions), new UTF8Encoding(false));
        }
        return allWritten;
    }

}
