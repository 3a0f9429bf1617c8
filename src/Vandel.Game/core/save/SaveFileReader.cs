using System.Collections.Frozen;
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;
using System.Text;

namespace Vandel.Game;

/// <summary>What came out of a save file.</summary>
internal sealed class SaveFileContent
{
    public SaveFileContent(List<GameSave> saves, int version)
    {
        Saves = saves;
        Version = version;
    }

    /// <summary>The saved list, at least one save long, with the file's capacity.</summary>
    public List<GameSave> Saves { get; }

    /// <summary>The list's change counter as the file had it.</summary>
    public int Version { get; }
}

/// <summary>
/// Reads a save file with the safe stream decoder; nothing in the file chooses a type to create. The
/// file must be the list of saves and nothing else: only the record kinds and class names the save
/// uses, a bounded number of records and a bounded array. A member the file lacks keeps its
/// default, a member the game does not know is ignored, and anything else (a wrong type, a wrong
/// class, a null or missing save, an empty list) makes the file damaged.
/// </summary>
internal static class SaveFileReader
{
    /// <summary>A save is about 3 KB; this leaves room for a long list without letting a foreign file in.</summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>Longest list accepted; the game writes a list of capacity 1.</summary>
    public const int MaxListLength = 64;

    public const int MaxRecords = 1024;

    private static readonly FrozenSet<string> KnownClasses = new[]
    {
        SaveLayout.GameSaveClass,
        SaveLayout.Options.ClassName,
        SaveLayout.Stats.ClassName,
        SaveLayout.Palette.ClassName,
        SaveLayout.Challenges.ClassName,
    }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>Decodes the file's bytes; null when the file is damaged.</summary>
    public static SaveFileContent? Read(byte[] data)
    {
        if (data.Length == 0 || data.Length > MaxFileBytes) return null;
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            SerializationRecord root = NrbfDecoder.Decode(stream, out var records, new PayloadOptions(), leaveOpen: true);
            if (stream.Position != stream.Length) return null;
            if (records.Count > MaxRecords || !OnlyKnownRecords(records.Values)) return null;
            return ReadList(root);
        }
        catch (Exception e) when (e is SerializationException or NotSupportedException or EndOfStreamException
                                      or InvalidOperationException or InvalidCastException or FormatException
                                      or OverflowException or ArgumentException or KeyNotFoundException
                                      or DecoderFallbackException or IOException)
        {
            return null;
        }
    }

    private static bool OnlyKnownRecords(IEnumerable<SerializationRecord> records)
    {
        foreach (SerializationRecord record in records)
        {
            switch (record.RecordType)
            {
                case SerializationRecordType.SystemClassWithMembersAndTypes:
                    if (!IsSaveList(record.TypeName)) return false;
                    break;
                case SerializationRecordType.ClassWithMembersAndTypes:
                case SerializationRecordType.ClassWithId:
                    if (!KnownClasses.Contains(record.TypeName.FullName)) return false;
                    break;
                case SerializationRecordType.BinaryArray:
                    if (record.TypeName.FullName != SaveLayout.GameSaveArrayClass) return false;
                    break;
                case SerializationRecordType.BinaryLibrary:
                    break;
                default:
                    return false;
            }
        }
        return true;
    }

    private static bool IsSaveList(TypeName name)
    {
        if (!name.IsConstructedGenericType) return false;
        if (name.GetGenericTypeDefinition().FullName != SaveLayout.ListClassDefinition) return false;
        var args = name.GetGenericArguments();
        return args.Length == 1 && args[0].FullName == SaveLayout.GameSaveClass;
    }

    private static SaveFileContent? ReadList(SerializationRecord root)
    {
        if (root is not ClassRecord list || root.RecordType != SerializationRecordType.SystemClassWithMembersAndTypes
            || !IsSaveList(list.TypeName))
            return null;
        if (!list.HasMember(SaveLayout.ItemsMember) || !list.HasMember(SaveLayout.SizeMember)) return null;

        if (list.GetSerializationRecord(SaveLayout.ItemsMember) is not SZArrayRecord<SerializationRecord> items) return null;
        if (items.Length > MaxListLength) return null;
        int size = list.GetInt32(SaveLayout.SizeMember);
        if (size < 1 || size > items.Length) return null;
        int version = list.HasMember(SaveLayout.VersionMember) ? list.GetInt32(SaveLayout.VersionMember) : 0;

        SerializationRecord?[] elements = items.GetArray(allowNulls: true);
        var saves = new List<GameSave>(items.Length);
        for (int i = 0; i < size; i++)
        {
            if (elements[i] is not ClassRecord element || element.TypeName.FullName != SaveLayout.GameSaveClass) return null;
            GameSave? save = ReadGameSave(element);
            if (save is null) return null;
            saves.Add(save);
        }
        return new SaveFileContent(saves, version);
    }

    private static GameSave? ReadGameSave(ClassRecord record)
    {
        var save = new GameSave(createNew: true);
        if (record.HasMember("index"))
        {
            if (record.GetRawValue("index") is not int index) return null;
            save.index = index;
        }
        if (!TryRecord(record, "options", SaveLayout.Options, ref save.options)) return null;
        if (!TryRecord(record, "stats", SaveLayout.Stats, ref save.stats)) return null;
        if (!TryRecord(record, "palette", SaveLayout.Palette, ref save.palette)) return null;
        if (!TryRecord(record, "challenges", SaveLayout.Challenges, ref save.challenges)) return null;
        return save;
    }

    // A missing or null record keeps the fresh defaults already in place.
    private static bool TryRecord<T>(ClassRecord owner, string member, SaveRecordLayout<T> layout, ref T? into)
        where T : class, new()
    {
        if (!owner.HasMember(member)) return true;
        object? value = owner.GetRawValue(member);
        if (value is null) return true;
        if (value is not ClassRecord record || record.TypeName.FullName != layout.ClassName) return false;

        var result = new T();
        for (int i = 0; i < layout.Count; i++)
        {
            string name = layout.MemberNames[i];
            if (!record.HasMember(name)) continue;
            object? raw = record.GetRawValue(name);
            bool fits = layout.PrimitiveAt(i) switch
            {
                NrbfPrimitive.Boolean => raw is bool,
                NrbfPrimitive.Int32 => raw is int,
                _ => raw is float,
            };
            if (!fits) return false;
            layout.SetValue(result, i, raw!);
        }
        into = result;
        return true;
    }
}
