using System.Buffers;
using System.Collections.Immutable;
namespace Vandel.Game;

/// <summary>
/// Writes the saved list in the binary stream layout the save file has always had: the header, the
/// game's library, the list object (<c>_items</c>, <c>_size</c>, <c>_version</c>), the array of saves
/// (as long as the list's capacity, nulls past the count), then each save and its four records, in
/// the order they are first referenced, and the end record. One writer serves every save of a game:
/// its buffer and tables are emptied and filled again, so a save makes no garbage once they have grown.
/// </summary>
internal sealed class SaveFileWriter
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

    // A save holds one list of a few saves with four records each: room for a handful of saves from the start.
    private readonly NrbfWriter _w = new(new ArrayBufferWriter<byte>(4096));
    private readonly Dictionary<object, int> _ids = new(16, ReferenceEqualityComparer.Instance);
    private readonly Queue<object> _pending = new(16);
    private readonly Dictionary<string, int> _layouts = new(8, StringComparer.Ordinal);
    private int _nextId;

    /// <summary>A writer of its own for one save: the bytes, in an array of their own.</summary>
    /// <param name="saves">The list; the array written is as long as its capacity.</param>
    /// <param name="version">The list's change counter.</param>
    public static byte[] Write(List<GameSave> saves, int version) => new SaveFileWriter().Snapshot(saves, version).ToArray();

    /// <summary>Where in the last snapshot the list's change counter lies (four bytes).</summary>
    public int VersionAt { get; private set; }

    /// <summary>
    /// The save's bytes, valid until this writer's next snapshot.
    /// </summary>
    /// <param name="saves">The list; the array written is as long as its capacity.</param>
    /// <param name="version">The list's change counter.</param>
    public ReadOnlySpan<byte> Snapshot(List<GameSave> saves, int version)
    {
        var w = _w;
        w.Reset();
        _ids.Clear();
        _pending.Clear();
        _layouts.Clear();
        _nextId = ItemsId + 1;

        w.Header(RootId);
        w.Library(LibraryId, SaveLayout.LibraryName);
        w.SystemClass(RootId, SaveLayout.ListClassName, ListMembers.AsSpan(), ListTypes.AsSpan());
        w.Reference(ItemsId);
        w.Int32(saves.Count);
        VersionAt = w.Written.Length;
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

        while (_pending.TryDequeue(out object? next))
        {
            int id = _ids[next];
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
        // Nothing refers to the records past the snapshot.
        _ids.Clear();
        _pending.Clear();
        return w.Written;
    }

    private int Reference(object? record)
    {
        if (record is null) return 0;
        if (!_ids.TryGetValue(record, out int id))
        {
            id = _nextId++;
            _ids.Add(record, id);
            _pending.Enqueue(record);
        }
        return id;
    }

    private void Member(object? record)
    {
        int id = Reference(record);
        if (id == 0) _w.Nulls(1);
        else _w.Reference(id);
    }

    // Writes a class record's head: the full layout the first time, a pointer to it afterwards.
    private void Head(int id, string className, ReadOnlySpan<string> names, ReadOnlySpan<NrbfMemberType> types)
    {
        if (_layouts.TryGetValue(className, out int layoutId))
        {
            _w.ClassWithId(id, layoutId);
            return;
        }
        _layouts.Add(className, id);
        _w.Class(id, className, names, types, LibraryId);
    }

    private void Record<T>(int id, T record, SaveRecordLayout<T> layout) where T : class, new()
    {
        Head(id, layout.ClassName, layout.MemberNames.AsSpan(), layout.MemberTypes.AsSpan());
        layout.WriteValues(_w, record);
    }
}
