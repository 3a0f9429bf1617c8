using System.Text;
using System.Text.Json;

namespace Vandel.Engine;

/// <summary>
/// Small integer settings by key, kept in the data folder as a JSON object in "preferences.json".
/// The file is read on first use and rewritten atomically on every change. A write that fails keeps
/// the value in memory and is retried at the next change; a file that cannot be parsed is set aside
/// and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    /// <summary>Bounds what is read from disk, so a foreign file cannot make the game allocate wildly.</summary>
    public const int MaxFileBytes = 64 * 1024;
    public const int MaxKeys = 256;
    public const int MaxKeyLength = 128;

    private readonly DataFolder _folder;
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private bool _loaded;

    internal PreferenceStore(DataFolder folder) => _folder = folder;

    /// <summary>True while a change has not reached the disk.</summary>
    public bool IsDirty { get; private set; }

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return _values.ContainsKey(CheckKey(key));
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return _values.TryGetValue(CheckKey(key), out int value) ? value : defaultValue;
    }

    /// <summary>Stores the value and writes the file; returns whether it reached the disk.</summary>
    public bool SetInt(string key, int value)
    {
        EnsureLoaded();
        CheckKey(key);
        bool known = _values.TryGetValue(key, out int old);
        if (!known && _values.Count >= MaxKeys)
            throw new InvalidOperationException($"at most {MaxKeys} preferences");
        _values[key] = value;
        return Write(news: !known || old != value);
    }

    private bool Write(bool news)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var pair in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                json.WriteNumber(pair.Key, pair.Value);
            json.WriteEndObject();
        }
        IsDirty = !_folder.WriteAtomic(FileName, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), news).Ok;
        return !IsDirty;
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        DataResult read = _folder.ReadAll(FileName, MaxFileBytes, out byte[] data);
        if (read.Status == DataStatus.Missing) return;
        if (read.Ok && TryParse(data, _values)) return;
        _values.Clear();
        // Unreadable or foreign: keep it for a human, start empty. A folder we cannot read at all stays as it is.
        if (read.Status != DataStatus.Failed) _folder.SetAside(FileName, out _);
    }

    private static bool TryParse(byte[] data, Dictionary<string, int> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (into.Count >= MaxKeys || !IsValidKey(p.Name)) return false;
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v)) return false;
                into[p.Name] = v;
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or ArgumentException)
        {
            return false;
        }
    }

    private static string CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsValidKey(key)) throw new ArgumentException($"\"{key}\" is not a preference key", nameof(key));
        return key;
    }

    private static bool IsValidKey(string key)
    {
        if (key.Length == 0 || key.Length > MaxKeyLength) return false;
        foreach (char c in key)
            if (char.IsControl(c)) return false;
        return true;
    }
}
