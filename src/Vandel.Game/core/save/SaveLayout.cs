/*
 * Holds the tables that tell the save writer how each record is laid out, built once when
 * SaveLayout's static fields are initialised. A layout looks up its record's fields by name, works
 * out a primitive type for each and compiles a typed getter, so names, types, fields and getters
 * share one index. SaveFileWriter writes a layout's class name, names and types as a record's
 * head, then calls WriteValues, whose values carry no names and so must follow that same order.
 * Nothing changes after construction, so one layout can serve any number of records.
 */
using System.Collections.Immutable;
using System.Linq.Expressions;
using System.Reflection;

namespace Vandel.Game;

/// <summary>
/// The member layout of one saved record: its class name in the file and its fields in file order,
/// each a bool, an int or a float. The writer writes exactly these members; the reader takes them by
/// name. The order here is the file's, so it is spelled out rather than taken from reflection.
/// </summary>
internal sealed class SaveRecordLayout<T> where T : class, new()
{
    /// <summary>
    /// Runs parallel to MemberNames, MemberTypes and the getter tables; an index means the same
    /// member in each.
    /// </summary>
    private readonly ImmutableArray<FieldInfo> _fields;

    /// <summary>
    /// Throws if a name is not a public instance field of T or its type cannot be saved. Since the
    /// layouts are static fields of SaveLayout, such a mistake surfaces as a type initialisation
    /// error when they are first used, not at compile time.
    /// </summary>
    public SaveRecordLayout(string className, params string[] memberNames)
    {
        ClassName = className;
        MemberNames = [.. memberNames];
        var fields = ImmutableArray.CreateBuilder<FieldInfo>(memberNames.Length);
        var types = ImmutableArray.CreateBuilder<NrbfMemberType>(memberNames.Length);
        foreach (string name in memberNames)
        {
            FieldInfo field = typeof(T).GetField(name, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new InvalidOperationException($"{typeof(T).Name} has no field {name}");
            fields.Add(field);
            types.Add(NrbfMemberType.Of(PrimitiveOf(field.FieldType)));
        }
        // MoveToImmutable demands that the count equal the capacity, which holds because the loop
        // adds exactly one entry per name or throws.
        _fields = fields.MoveToImmutable();
        MemberTypes = types.MoveToImmutable();
        // Each index gets a getter in exactly one of these arrays and stays null in the other two.
        // In Stats, indexes 0 to 26 fill ints, index 27 (difficulty_reduction_value) fills floats,
        // and bools stays all null.
        var bools = new Func<T, bool>?[_fields.Length];
        var ints = new Func<T, int>?[_fields.Length];
        var floats = new Func<T, float>?[_fields.Length];
        for (int i = 0; i < _fields.Length; i++)
        {
            switch (MemberTypes[i].Primitive)
            {
                case NrbfPrimitive.Boolean: bools[i] = Getter<bool>(_fields[i]); break;
                case NrbfPrimitive.Int32: ints[i] = Getter<int>(_fields[i]); break;
                // Only Single can reach the default, because PrimitiveOf admits just three types.
                // A fourth type would need its own case both here and in WriteValues.
                default: floats[i] = Getter<float>(_fields[i]); break;
            }
        }
        _bools = [.. bools];
        _ints = [.. ints];
        _floats = [.. floats];
    }

    // Typed readers of the fields, made once: every save writes every value, and reading them by
    // reflection boxed each one.
    private readonly ImmutableArray<Func<T, bool>?> _bools;
    private readonly ImmutableArray<Func<T, int>?> _ints;
    private readonly ImmutableArray<Func<T, float>?> _floats;

    /// <summary>
    /// Builds the lambda record =&gt; record.field and compiles it to a delegate. TValue has to be
    /// the field's exact type, or building the lambda throws. Compiling is slow, so it belongs in
    /// construction and not in a save.
    /// </summary>
    private static Func<T, TValue> Getter<TValue>(FieldInfo field)
    {
        var record = Expression.Parameter(typeof(T), "record");
        return Expression.Lambda<Func<T, TValue>>(Expression.Field(record, field), record).Compile();
    }

    public string ClassName { get; }
    public ImmutableArray<string> MemberNames { get; }
    public ImmutableArray<NrbfMemberType> MemberTypes { get; }

    public int Count => _fields.Length;

    public NrbfPrimitive PrimitiveAt(int i) => MemberTypes[i].Primitive;

    public object GetValue(T record, int i) => _fields[i].GetValue(record)!;

    /// <summary>
    /// The value arrives boxed, and reflection throws if the field cannot take its type;
    /// PrimitiveAt tells which type member i holds.
    /// </summary>
    public void SetValue(T record, int i, object value) => _fields[i].SetValue(record, value);

    /// <summary>
    /// Writes bare values only, so the record's head must already be in the stream. The
    /// null-forgiving calls rely on the constructor having picked the getter table by the same
    /// MemberTypes entry.
    /// </summary>
    public void WriteValues(NrbfWriter writer, T record)
    {
        for (int i = 0; i < _fields.Length; i++)
        {
            switch (MemberTypes[i].Primitive)
            {
                case NrbfPrimitive.Boolean: writer.Boolean(_bools[i]!(record)); break;
                case NrbfPrimitive.Int32: writer.Int32(_ints[i]!(record)); break;
                default: writer.Single(_floats[i]!(record)); break;
            }
        }
    }

    /// <summary>
    /// Compares exact types, so an enum field is refused even when its underlying type is int.
    /// </summary>
    private static NrbfPrimitive PrimitiveOf(Type type) =>
        type == typeof(bool) ? NrbfPrimitive.Boolean
        : type == typeof(int) ? NrbfPrimitive.Int32
        : type == typeof(float) ? NrbfPrimitive.Single
        : throw new InvalidOperationException($"{typeof(T).Name}: a saved field must be bool, int or float, not {type.Name}");
}

/// <summary>The save file's class names and record layouts.</summary>
internal static class SaveLayout
{
    /// <summary>The library the record classes belong to. Fixed, so the file does not change with the build's version.</summary>
    public const string LibraryName = "Vandel.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    public const string ListClassDefinition = "System.Collections.Generic.List`1";
    public const string ListClassName = ListClassDefinition + "[[" + GameSaveClass + ", " + LibraryName + "]]";
    public const string GameSaveClass = "GameSave";
    public const string GameSaveArrayClass = GameSaveClass + "[]";

    public const string ItemsMember = "_items";
    public const string SizeMember = "_size";
    public const string VersionMember = "_version";

    /// <summary>
    /// Has to match, position by position, the writer's GameSaveTypes and the order in which it
    /// writes a save's index and four records.
    /// </summary>
    public static readonly ImmutableArray<string> GameSaveMembers = ["index", "options", "stats", "palette", "challenges"];

    /// <summary>
    /// The class name is a literal, so renaming the C# class leaves the file alone, but member
    /// names come from nameof, so renaming a field changes the name written to the file.
    /// </summary>
    public static readonly SaveRecordLayout<OptionsData> Options = new("OptionsData",
        nameof(OptionsData.sounds_muted), nameof(OptionsData.music_muted), nameof(OptionsData.low_quality),
        nameof(OptionsData.ads_activated), nameof(OptionsData.auto_move), nameof(OptionsData.language),
        nameof(OptionsData.sounds_volume), nameof(OptionsData.music_volume));

    public static readonly SaveRecordLayout<StatsData> Stats = new("StatsData",
        nameof(StatsData.game_amt_singleclick_kills), nameof(StatsData.game_amt_multiclick_kills),
        nameof(StatsData.game_amt_pushbackmulticlick_kills), nameof(StatsData.game_amt_ring_kills),
        nameof(StatsData.game_amt_swipe_kills), nameof(StatsData.game_amt_bounceball_kills),
        nameof(StatsData.game_amt_swapclick_kills), nameof(StatsData.game_amt_waves_survived),
        nameof(StatsData.game_amt_points),
        nameof(StatsData.lifetime_amt_singleclick_kills), nameof(StatsData.lifetime_amt_multiclick_kills),
        nameof(StatsData.lifetime_amt_pushbackmulticlick_kills), nameof(StatsData.lifetime_amt_ring_kills),
        nameof(StatsData.lifetime_amt_swipe_kills), nameof(StatsData.lifetime_amt_bounceball_kills),
        nameof(StatsData.lifetime_amt_waves_survived), nameof(StatsData.lifetime_amt_points),
        nameof(StatsData.lifetime_amt_deaths_total), nameof(StatsData.lifetime_amt_deaths_singleclick),
        nameof(StatsData.lifetime_amt_deaths_multiclick), nameof(StatsData.lifetime_amt_deaths_pushbackmulticlick),
        nameof(StatsData.lifetime_amt_deaths_ring), nameof(StatsData.lifetime_amt_deaths_swipe),
        nameof(StatsData.lifetime_amt_deaths_bounceball), nameof(StatsData.lifetime_amt_deaths_swapclick),
        nameof(StatsData.lifetime_amt_deaths_objectives),
        nameof(StatsData.best_amt_points), nameof(StatsData.difficulty_reduction_value));

    public static readonly SaveRecordLayout<PaletteData> Palette = new("PaletteData",
        nameof(PaletteData.currentPalette), nameof(PaletteData.showNewUnlockFeedback),
        nameof(PaletteData.Monochrome), nameof(PaletteData.Sepia), nameof(PaletteData.Anarchy),
        nameof(PaletteData.Blu), nameof(PaletteData.Petunia), nameof(PaletteData.Toxic),
        nameof(PaletteData.Bonjour), nameof(PaletteData.Alacrity), nameof(PaletteData.PumpkinLatte),
        nameof(PaletteData.Lava), nameof(PaletteData.Dedsec), nameof(PaletteData.Entropy),
        nameof(PaletteData.Stromatolite), nameof(PaletteData.Zen), nameof(PaletteData.Strawberry),
        nameof(PaletteData.Watermelon), nameof(PaletteData.Blush), nameof(PaletteData.Toscana),
        nameof(PaletteData.Asphalt), nameof(PaletteData.Patron), nameof(PaletteData.Rainbow),
        nameof(PaletteData.Glitch), nameof(PaletteData.Fog), nameof(PaletteData.SuperHot),
        nameof(PaletteData.Blackout),
        nameof(PaletteData.NEW_PALETTE_1), nameof(PaletteData.NEW_PALETTE_2), nameof(PaletteData.NEW_PALETTE_3),
        nameof(PaletteData.NEW_PALETTE_4), nameof(PaletteData.NEW_PALETTE_5), nameof(PaletteData.NEW_PALETTE_6));

    /// <summary>The challenge names in the record's flag order; each has an unlock flag and a "Completed" one.</summary>
    public static readonly ImmutableArray<string> ChallengeFlagOrder =
    [
        "Tutorial", "Stage1", "Stage2", "Stage3", "Stage4", "Stage5", "Stage6", "Finale", "Intro",
        "Boss1", "Boss2", "Boss3", "Speedrun1", "Speedrun2", "Speedrun3", "Rings", "Swipes", "Inverse",
        "SuperHot", "Blackout", "Minefield", "ThreatShift", "Mirror", "Predator", "Endless", "Rainbow",
        "Glitch", "Fog", "Hoops", "Leaking", "Flickers", "Duet",
    ];

    /// <summary>
    /// Makes 66 members: 2 leading fields, 32 unlock flags, then 32 completed flags. Challenge i
    /// has its flags at 2 + i and 34 + i, so Tutorial is at 2 and 34, Duet at 33 and 65.
    /// ChallengeFlagOrder must stay declared above, as static fields initialise in textual order.
    /// Its entries are plain strings, so a renamed flag field still compiles and fails only when
    /// the layout is built.
    /// </summary>
    public static readonly SaveRecordLayout<ChallengeData> Challenges = new("ChallengeData",
        [
            nameof(ChallengeData.currentChallenge), nameof(ChallengeData.showNewUnlockFeedback),
            .. ChallengeFlagOrder,
            .. ChallengeFlagOrder.Select(name => "Completed" + name),
        ]);
}
