/*
 * Lays out a binary-formatter (NRBF) save with plain `BinaryWriter` calls, so the game's reader
 * and writer can be tested against bytes that neither of them made. A test creates an instance,
 * changes its fields or edits the four member lists through `Set` and `Remove`, then calls
 * `Build`, which writes the records from the current state. Numeric ids tie the records together:
 * a reference names an id whose record comes later in the stream. The static name arrays fix the
 * default member order, and `RecordStarts` describes only the latest build.
 */
using System.Text;

namespace Vandel.Game.Tests.Save;

/// <summary>
/// A save file put together byte by byte, independently of the game's writer, in the layout the
/// game's saves have always had: header, library, the list, its array, the save, its four records,
/// end. Every part can be bent (class names, lengths, member lists, nulls) to make damaged files, and
/// the offsets where records start are kept so the file can be cut at each of them.
/// </summary>
internal sealed class HandBuiltSave
{
    public static readonly string[] OptionsMembers =
    [
        "sounds_muted", "music_muted", "low_quality", "ads_activated", "auto_move", "language",
        "sounds_volume", "music_volume",
    ];

    public static readonly string[] StatsMembers =
    [
        "game_amt_singleclick_kills", "game_amt_multiclick_kills", "game_amt_pushbackmulticlick_kills",
        "game_amt_ring_kills", "game_amt_swipe_kills", "game_amt_bounceball_kills", "game_amt_swapclick_kills",
        "game_amt_waves_survived", "game_amt_points",
        "lifetime_amt_singleclick_kills", "lifetime_amt_multiclick_kills", "lifetime_amt_pushbackmulticlick_kills",
        "lifetime_amt_ring_kills", "lifetime_amt_swipe_kills", "lifetime_amt_bounceball_kills",
        "lifetime_amt_waves_survived", "lifetime_amt_points",
        "lifetime_amt_deaths_total", "lifetime_amt_deaths_singleclick", "lifetime_amt_deaths_multiclick",
        "lifetime_amt_deaths_pushbackmulticlick", "lifetime_amt_deaths_ring", "lifetime_amt_deaths_swipe",
        "lifetime_amt_deaths_bounceball", "lifetime_amt_deaths_swapclick", "lifetime_amt_deaths_objectives",
        "best_amt_points", "difficulty_reduction_value",
    ];

    public static readonly string[] PaletteMembers =
    [
        "currentPalette", "showNewUnlockFeedback",
        "Monochrome", "Sepia", "Anarchy", "Blu", "Petunia", "Toxic", "Bonjour", "Alacrity", "PumpkinLatte",
        "Lava", "Dedsec", "Entropy", "Stromatolite", "Zen", "Strawberry", "Watermelon", "Blush", "Toscana",
        "Asphalt", "Patron", "Rainbow", "Glitch", "Fog", "SuperHot", "Blackout",
        "NEW_PALETTE_1", "NEW_PALETTE_2", "NEW_PALETTE_3", "NEW_PALETTE_4", "NEW_PALETTE_5", "NEW_PALETTE_6",
    ];

    private static readonly string[] ChallengeFlags =
    [
        "Tutorial", "Stage1", "Stage2", "Stage3", "Stage4", "Stage5", "Stage6", "Finale", "Intro", "Boss1",
        "Boss2", "Boss3", "Speedrun1", "Speedrun2", "Speedrun3", "Rings", "Swipes", "Inverse", "SuperHot",
        "Blackout", "Minefield", "ThreatShift", "Mirror", "Predator", "Endless", "Rainbow", "Glitch", "Fog",
        "Hoops", "Leaking", "Flickers", "Duet",
    ];

    /// <summary>
    /// Two leading fields, the 32 flags, then the same 32 with a prefix: 66 names. Static
    /// initialisers run in textual order, so `ChallengeFlags` has to stay declared above this
    /// array, or the spread would meet null.
    /// </summary>
    public static readonly string[] ChallengeMembers =
        ["currentChallenge", "showNewUnlockFeedback", .. ChallengeFlags, .. ChallengeFlags.Select(f => "Completed" + f)];

    public static readonly string[] GameSaveMembers = ["index", "options", "stats", "palette", "challenges"];

    public string Library = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    /// <summary>
    /// Null makes `Build` compose the name from `Library`, so a changed library reaches the generic
    /// argument too. The composed name holds the literal GameSave and does not follow
    /// `GameSaveClass`.
    /// </summary>
    public string? ListClass;
    public string ArrayElementClass = "GameSave";
    public string GameSaveClass = "GameSave";
    public string OptionsClass = "OptionsData";
    public string StatsClass = "StatsData";
    public string PaletteClass = "PaletteData";
    public string ChallengesClass = "ChallengeData";
    /// <summary>
    /// Slots declared for the list's array, written independently of `Size`, so the two may
    /// disagree. A length of 4 gives one reference and a run of three nulls.
    /// </summary>
    public int ArrayLength = 1;
    public int Size = 1;
    public int Version = 3;
    public int Index;
    /// <summary>
    /// Fills the array with nulls only. The save record is still written, but no array slot refers
    /// to it.
    /// </summary>
    public bool NullElement;
    /// <summary>The root is the save itself rather than a list of saves.</summary>
    public bool RootIsSave;
    /// <summary>Writes the options member as a null instead of a reference.</summary>
    public bool NullOptions;
    /// <summary>Leaves the stats member out of the save's layout.</summary>
    public bool OmitStats;

    /// <summary>
    /// Each instance gets lists of its own, so bending one file leaves other instances and the
    /// static name arrays alone.
    /// </summary>
    public readonly List<(string Name, object Value)> Options = Values(OptionsMembers);
    public readonly List<(string Name, object Value)> Stats = Values(StatsMembers);
    public readonly List<(string Name, object Value)> Palette = Values(PaletteMembers);
    public readonly List<(string Name, object Value)> Challenges = Values(ChallengeMembers);

    /// <summary>Offsets where a record starts, filled by <see cref="Build"/>.</summary>
    public readonly List<int> RecordStarts = new();

    /// <summary>Distinct, in-range, non-default values, so a field read from the wrong slot shows.</summary>
    private static List<(string, object)> Values(string[] names)
    {
        var list = new List<(string, object)>();
        for (int i = 0; i < names.Length; i++)
        {
            // Each value is boxed with the type its arm gives it, and that type later picks the
            // type code in the file. Counters take 100 plus their position, so `best_amt_points`
            // at position 26 holds 126. Booleans repeat true, false, true: `auto_move` at position
            // 4 gives 4 % 3 = 1, hence false.
            object value = names[i] switch
            {
                "language" => 4,
                "sounds_volume" => 0.25f,
                "music_volume" => 0.75f,
                "difficulty_reduction_value" => 3.5f,
                "currentChallenge" => 17,
                "currentPalette" => 12,
                _ when IsInt(names[i]) => 100 + i,
                _ => i % 3 != 1,
            };
            list.Add((names[i], value));
        }
        return list;
    }

    private static bool IsInt(string name) => name.Contains("_amt_", StringComparison.Ordinal);

    /// <summary>
    /// Replaces a member where it stands, or appends it when the name is new. The value's runtime
    /// type becomes its type on disk: 5L writes a long where 5 writes an int.
    /// </summary>
    public void Set(string record, string member, object value)
    {
        var list = RecordList(record);
        int at = list.FindIndex(m => m.Name == member);
        if (at < 0) list.Add((member, value));
        else list[at] = (member, value);
    }

    public void Remove(string record, string member) => RecordList(record).RemoveAll(m => m.Name == member);

    /// <summary>
    /// Hands out the live list, so edits by `Set` and `Remove` show in the next `Build`. An unknown
    /// record name throws.
    /// </summary>
    private List<(string Name, object Value)> RecordList(string record) => record switch
    {
        "options" => Options,
        "stats" => Stats,
        "palette" => Palette,
        "challenges" => Challenges,
        _ => throw new ArgumentException(record),
    };

    public byte[] Build()
    {
        RecordStarts.Clear();
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8);
        // Has to run right before a record's first byte, because it stores the current stream
        // position. Array elements get an entry; references, nulls and strings inside class
        // records do not.
        void Start() => RecordStarts.Add((int)ms.Position);

        // Fixed ids let a reference be written before its target. The list, when present, takes id
        // 1, and ids from 5 up are handed out further down.
        const int lib = 2, items = 3, save = 4;
        int rootId = RootIsSave ? save : 1;

        Start();
        w.Write((byte)0); w.Write(rootId); w.Write(-1); w.Write(1); w.Write(0);
        Start();
        w.Write((byte)12); w.Write(lib); w.Write(Library);

        if (!RootIsSave)
        {
            Start();
            // Class records give the member names first, then one type byte per member, then
            // details for those types, then the values. `_items` is a class array, so its detail
            // is a type name and library id; the two counts are primitives with code 8, Int32.
            w.Write((byte)4); w.Write(1);
            w.Write(ListClass ?? $"System.Collections.Generic.List`1[[GameSave, {Library}]]");
            w.Write(3); w.Write("_items"); w.Write("_size"); w.Write("_version");
            w.Write((byte)4); w.Write((byte)0); w.Write((byte)0);
            w.Write(ArrayElementClass + "[]"); w.Write(lib); w.Write((byte)8); w.Write((byte)8);
            w.Write((byte)9); w.Write(items); w.Write(Size); w.Write(Version);

            Start();
            w.Write((byte)7); w.Write(items); w.Write((byte)0); w.Write(1); w.Write(ArrayLength);
            w.Write((byte)4); w.Write(ArrayElementClass); w.Write(lib);
            // Counts the slots still to fill, as the format encodes one null, a run of up to 255
            // and a longer run differently. With `ArrayLength` 300 and a real first element, 299
            // nulls remain and take the int form.
            int nulls = ArrayLength;
            if (!NullElement && ArrayLength > 0)
            {
                Start();
                w.Write((byte)9); w.Write(save);
                nulls--;
            }
            if (nulls > 0)
            {
                Start();
                if (nulls == 1) w.Write((byte)10);
                else if (nulls < 256) { w.Write((byte)13); w.Write((byte)nulls); }
                else { w.Write((byte)14); w.Write(nulls); }
            }
        }

        // One filtered array drives the count, names, types and references, which keeps them in
        // step when stats is left out.
        var saveMembers = GameSaveMembers.Where(m => !(OmitStats && m == "stats")).ToArray();
        Start();
        w.Write((byte)5); w.Write(save); w.Write(GameSaveClass); w.Write(saveMembers.Length);
        foreach (var m in saveMembers) w.Write(m);
        foreach (var m in saveMembers) w.Write(m == "index" ? (byte)0 : (byte)4);
        foreach (var m in saveMembers)
        {
            if (m == "index") { w.Write((byte)8); continue; }
            w.Write(ClassOf(m)); w.Write(lib);
        }
        w.Write(lib);
        w.Write(Index);
        int nextId = save + 1;
        var records = new List<(int Id, string Class, List<(string Name, object Value)> Members)>();
        // Skips `index`, which comes first and was just written inline. Normally the four records
        // get ids 5 to 8. A null options takes no id and queues no record, so stats moves up to 5.
        foreach (var m in saveMembers.Skip(1))
        {
            if (m == "options" && NullOptions)
            {
                w.Write((byte)10);
                continue;
            }
            int id = nextId++;
            w.Write((byte)9); w.Write(id);
            records.Add((id, ClassOf(m), RecordList(m)));
        }

        foreach (var (id, cls, members) in records)
        {
            Start();
            w.Write((byte)5); w.Write(id); w.Write(cls); w.Write(members.Count);
            foreach (var (name, _) in members) w.Write(name);
            foreach (var (_, value) in members) w.Write(value is string ? (byte)1 : (byte)0);
            // Strings are declared by their type byte alone; a code written for one would shift
            // all that follows.
            foreach (var (_, value) in members)
                if (value is not string) w.Write(PrimitiveCode(value));
            w.Write(lib);
            foreach (var (_, value) in members)
            {
                if (value is string text)
                {
                    w.Write((byte)6); w.Write(nextId++); w.Write(text);
                }
                else
                {
                    WriteValue(w, value);
                }
            }
        }

        Start();
        w.Write((byte)11);
        w.Flush();
        return ms.ToArray();
    }

    private string ClassOf(string member) => member switch
    {
        "options" => OptionsClass,
        "stats" => StatsClass,
        "palette" => PaletteClass,
        _ => ChallengesClass,
    };

    private static byte PrimitiveCode(object value) => value switch
    {
        bool => 1,
        int => 8,
        float => 11,
        double => 6,
        long => 9,
        _ => throw new ArgumentException(value.GetType().Name),
    };

    /// <summary>
    /// Writes nothing for an unlisted type, but `PrimitiveCode` has already thrown by then. The two
    /// type lists have to agree, or a member would be declared without a value.
    /// </summary>
    private static void WriteValue(BinaryWriter w, object value)
    {
        switch (value)
        {
            case bool b: w.Write(b); break;
            case int i: w.Write(i); break;
            case float f: w.Write(f); break;
            case double d: w.Write(d); break;
            case long l: w.Write(l); break;
        }
    }
}
