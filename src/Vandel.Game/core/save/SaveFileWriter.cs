using System.Buffers;
using System.Collections.Immutable;
namespace Vandel.Game;

/// <summary>
/// Writes the saved list in the binary stream layout the save file has always had: the header, the
/// game's library, the list object (<c>_items</c>, <c>_size</c>, <c>_version</c>), the array of saves
/// (as long as the list's capacity, nulls past the count), then each save and its four records, in
/// the order they are first referenced, and the end record.
/// </summary>
internal static class SaveFileWriter
{
    private const int RootId = 1;
    private const int LibraryId = 2;
    private const int ItemsId = 3;

    private static readonly ImmutableArray<string> ListMembers = [SaveLayout.ItemsMember, SaveLayout.SizeMember, SaveLayout.VersionMember];

    private static readonly ImmutableArray<NrbfMemberType> ListTypes =
    [
        NrbfMemberType.Class(SaveLayout.GameSaveArrayClass, LibraryId),
        NrbfMemberType.Of(NrbfPrimitive.Int32),
        NrbfMemberType.Of(NrbfPrimitive.Int32),
    ];

    private static readonly ImmutableArray<NrbfMemberType> GameSaveTypes =
    [
        NrbfMemberType.Of(NrbfPrimitive.Int32),
        NrbfMemberType.Class(SaveLayout.Options.ClassName, LibraryId),
        NrbfMemberType.Class(SaveLayout.Stats.ClassName, LibraryId),
        NrbfMemberType.Class(SaveLayout.Palette.ClassName, LibraryId),
        NrbfMemberType.Class(SaveLayout.Challenges.ClassName, LibraryId),
    ];

    /// <param name="saves">The list; the array written is as long as its capacity.</param>
    /// <param name="version">The list's change counter.</param>
    /// <param name="buffer">Where to turn the records into bytes, kept by the caller from save to save; a new one when null.</param>
    public static byte[] Write(List<GameSave> saves, int version, ArrayBufferWriter<byte>? buffer = null)
    {
        var w = buffer is null ? new NrbfWriter() : new NrbfWriter(buffer);
        var ids = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        var pending = new Queue<object>();
        var layouts = new Dictionary<string, int>(StringComparer.Ordinal);
        int nextId = ItemsId + 1;

        int Reference(object? record)
        {
            if (record is null) return 0;
            if (!ids.TryGetValue(record, out int id))
            {
                id = nextId++;
                ids.Add(record, id);
                pending.Enqueue(record);
            }
            return id;
        }

        void Member(object? record)
        {
            int id = Reference(record);
            if (id == 0) w.Nulls(1);
            else w.Reference(id);
        }

        // Writes a class record's head: the full layout the first time, a pointer to it afterwards.
        void Head(int id, string className, ReadOnlySpan<string> names, ReadOnlySpan<NrbfMemberType> types)
        {
            if (layouts.TryGetValue(className, out int layoutId))
            {
                w.ClassWithId(id, layoutId);
                return;
            }
            layouts.Add(className, id);
            w.Class(id, className, names, types, LibraryId);
        }

        void Record<T>(int id, T record, SaveRecordLayout<T> layout) where T : class, new()
        {
            Head(id, layout.ClassName, layout.MemberNames.AsSpan(), layout.MemberTypes.AsSpan());
            layout.WriteValues(w, record);
        }

        w.Header(RootId);
        w.Library(LibraryId, SaveLayout.LibraryName);
        w.SystemClass(RootId, SaveLayout.ListClassName, ListMembers.AsSpan(), ListTypes.AsSpan());
        w.Reference(ItemsId);
        w.Int32(saves.Count);
        w.Int32(version);

        int length = Math.Max(saves.Capacity, saves.Count);
        w.ClassArray(ItemsId, length, SaveLayout.GameSaveClass, LibraryId);
        int nullRun = 0;
        for (int i = 0; i < length; i++)
        {
            GameSave? save = i < saves.Count ? saves[i] : null;
            if (save is null)
            {
                nullRun++;
                continue;
            }
            w.Nulls(nullRun);
            nullRun = 0;
            w.Reference(Reference(save));
        }
        w.Nulls(nullRun);

        while (pending.TryDequeue(out object? next))
        {
            int id = ids[next];
            switch (next)
            {
                case GameSave save:
                    Head(id, SaveLayout.GameSaveClass, SaveLayout.GameSaveMembers.AsSpan(), GameSaveTypes.AsSpan());
                    w.Int32(save.index);
                    Member(save.options);
                    Member(save.stats);
                    Member(save.palette);
                    Member(save.challenges);
                    break;
                case OptionsData options: Record(id, options, SaveLayout.Options); break;
                case StatsData stats: Record(id, stats, SaveLayout.Stats); break;
                case PaletteData palette: Record(id, palette, SaveLayout.Palette); break;
                case ChallengeData challenges: Record(id, challenges, SaveLayout.Challenges); break;
            }
        }

        w.MessageEnd();
        return w.ToArray();
    }
}
