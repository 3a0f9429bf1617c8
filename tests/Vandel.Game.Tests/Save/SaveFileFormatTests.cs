/*
 * Pins down the save format from both sides. Files written by the game are decoded with
 * `NrbfDecoder` and compared byte for byte with `HandBuiltSave`, and hand-built files, intact or
 * bent in tolerable ways, are loaded through `SaveAndLoad`. `Distinct` and `FromHandBuilt` fill
 * saves by reflection, so field names have to match the member names in the file. The name arrays
 * in `HandBuiltSave` serve as the expected member order.
 */
using System.Formats.Nrbf;
using System.Reflection;

namespace Vandel.Game.Tests.Save;

public sealed class SaveFileFormatTests : SaveTestBase
{
    /// <summary>A save whose every field holds a value of its own, so a field written to the wrong slot shows.</summary>
    private static GameSave Distinct()
    {
        var save = new GameSave(createNew: true);
        // Runs on across all four records instead of restarting, so numbers differ between records
        // as well as within them.
        int n = 0;
        foreach (object record in new object[] { save.options!, save.stats!, save.palette!, save.challenges! })
        {
            // Limited to public instance fields, so constants and static fields are left alone.
            foreach (FieldInfo f in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                n++;
                // The seventh field would get 49 as an int, 7.5 as a float or false as a bool. The
                // cast to object matters: without it the int and float branches would share the
                // type float, and `SetValue` would refuse a float for an int field.
                object value = f.FieldType == typeof(bool) ? n % 3 == 0 : f.FieldType == typeof(int) ? (object)(n * 7) : n + 0.5f;
                f.SetValue(record, value);
            }
        }
        // These assignments have to follow the loop, which would otherwise overwrite them with its
        // running numbers. The fractions are exact in binary, so they can be compared without a
        // tolerance.
        save.options!.language = 2;
        save.options.sounds_volume = 0.5f;
        save.options.music_volume = 0.125f;
        save.challenges!.currentChallenge = 32;
        save.stats!.difficulty_reduction_value = 7.25f;
        return save;
    }

    /// <summary>
    /// Copies the index and the four member lists into a real save. `GetField` returns null for a
    /// name the class lacks, so a file with invented members cannot be passed through here.
    /// </summary>
    private static GameSave FromHandBuilt(HandBuiltSave file)
    {
        var save = new GameSave(createNew: true) { index = file.Index };
        void Fill(object record, List<(string Name, object Value)> values)
        {
            foreach (var (name, value) in values) record.GetType().GetField(name)!.SetValue(record, value);
        }
        Fill(save.options!, file.Options);
        Fill(save.stats!, file.Stats);
        Fill(save.palette!, file.Palette);
        Fill(save.challenges!, file.Challenges);
        return save;
    }

    /// <summary>
    /// `Load` comes first to give `Save` its folder, then `current` is swapped for the distinct
    /// save. `Flush` precedes opening the file, so the decoder sees the finished write.
    /// </summary>
    [Fact]
    public void Saved_file_decodes_with_the_safe_decoder_into_the_same_records()
    {
        SaveAndLoad.Load(Folder);
        GameSave expected = Distinct();
        GameSave.current = expected;
        SaveAndLoad.Save();
        SaveAndLoad.Flush();

        using var stream = File.OpenRead(MainFile);
        var list = (ClassRecord)NrbfDecoder.Decode(stream);
        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, list.RecordType);
        Assert.Equal("System.Collections.Generic.List`1", list.TypeName.GetGenericTypeDefinition().FullName);
        Assert.Equal(["_items", "_size", "_version"], list.MemberNames);
        Assert.Equal(1, list.GetInt32("_size"));

        var items = (SZArrayRecord<SerializationRecord>)list.GetSerializationRecord("_items")!;
        Assert.Equal(1, items.Length);
        var save = (ClassRecord)items.GetArray()[0]!;
        Assert.Equal("GameSave", save.TypeName.FullName);
        Assert.Equal(HandBuiltSave.GameSaveMembers, save.MemberNames);
        Assert.Equal(0, save.GetInt32("index"));

        // Compares the member names as a sequence, so order counts as well as presence. `Equals`
        // on boxed values also compares types: an int field stored as a long would fail even with
        // the same number.
        void Check(string member, string className, string[] order, object record)
        {
            ClassRecord decoded = save.GetClassRecord(member)!;
            Assert.Equal(className, decoded.TypeName.FullName);
            Assert.Equal(order, decoded.MemberNames);
            foreach (string name in order)
            {
                object? value = record.GetType().GetField(name)!.GetValue(record);
                Assert.True(Equals(value, decoded.GetRawValue(name)), $"{className}.{name}");
            }
        }
        Check("options", "OptionsData", HandBuiltSave.OptionsMembers, expected.options!);
        Check("stats", "StatsData", HandBuiltSave.StatsMembers, expected.stats!);
        Check("palette", "PaletteData", HandBuiltSave.PaletteMembers, expected.palette!);
        Check("challenges", "ChallengeData", HandBuiltSave.ChallengeMembers, expected.challenges!);
    }

    [Fact]
    public void Writer_produces_the_layout_byte_for_byte()
    {
        // Anything that reaches the bytes has to agree on both sides: the library name is taken
        // from the game's layout, the version is 3 in both, and the list gets capacity 1 to match
        // the one-slot array of the hand-built file.
        var file = new HandBuiltSave { Library = SaveLayout.LibraryName, Version = 3 };
        byte[] written = SaveFileWriter.Write(new List<GameSave>(1) { FromHandBuilt(file) }, version: 3);
        Assert.Equal(file.Build(), written);
    }

    /// <summary>
    /// Keeps the default `Library` text instead of `SaveLayout.LibraryName`. The absent aside file
    /// shows that the load did not treat the file as damaged.
    /// </summary>
    [Fact]
    public void Hand_built_file_of_another_library_loads_every_field()
    {
        var file = new HandBuiltSave();
        File.WriteAllBytes(MainFile, file.Build());

        SaveAndLoad.Load(Folder);

        Assert.Equal(SaveLoadOutcome.Loaded, SaveAndLoad.LastLoad);
        GameSave save = GameSave.current!;
        AssertValues(save.options!, file.Options);
        AssertValues(save.stats!, file.Stats);
        AssertValues(save.palette!, file.Palette);
        AssertValues(save.challenges!, file.Challenges);
        Assert.Single(SaveAndLoad.savedGames);
        Assert.False(File.Exists(AsideFile));
    }

    /// <summary>
    /// Each name has to match a case in both switches of the test below; a name matching neither
    /// would only load an unaltered file.
    /// </summary>
    public static readonly TheoryData<string> LenientCases = new()
    {
        "missing members", "unknown members", "missing record", "null record", "longer list", "foreign index",
    };

    /// <summary>
    /// The first switch bends the file, the second checks what that bend should lead to. The
    /// palette is compared in between for every variation, because none of them touches it.
    /// </summary>
    [Theory]
    [MemberData(nameof(LenientCases))]
    public void Readable_variations_load_with_defaults_for_what_is_missing(string variation)
    {
        var file = new HandBuiltSave();
        switch (variation)
        {
            case "missing members":
                file.Remove("options", "auto_move");
                file.Remove("options", "sounds_volume");
                file.Remove("challenges", "Stage1");
                break;
            case "unknown members":
                file.Set("options", "future_flag", true);
                file.Set("stats", "future_counter", 5L);
                break;
            case "missing record": file.OmitStats = true; break;
            case "null record": file.NullOptions = true; break;
            case "longer list": file.ArrayLength = 4; break;
            case "foreign index": file.Index = 7; break;
        }
        File.WriteAllBytes(MainFile, file.Build());

        SaveAndLoad.Load(Folder);

        Assert.Equal(SaveLoadOutcome.Loaded, SaveAndLoad.LastLoad);
        GameSave save = GameSave.current!;
        AssertValues(save.palette!, file.Palette);
        switch (variation)
        {
            case "missing members":
                Assert.True(save.options!.auto_move);
                Assert.Equal(1f, save.options.sounds_volume);
                Assert.True(save.challenges!.Stage1);
                // The removed members are gone from `file.Options` too, so this covers the
                // remaining ones. The hand-built `auto_move` would have been false and
                // `sounds_volume` 0.25, so the true and 1 above can only be defaults.
                AssertValues(save.options, file.Options);
                break;
            case "unknown members":
                // The invented flag is filtered out, leaving the members that `OptionsData` is
                // expected to hold.
                AssertValues(save.options!, file.Options.Where(m => m.Name != "future_flag"));
                break;
            case "missing record":
                AssertSameFields(new StatsData(), save.stats!);
                break;
            case "null record":
                AssertSameFields(new OptionsData(), save.options!);
                break;
            // The file holds one reference and three nulls with `_size` 1. After a load and a save
            // the array still has 4 slots while the size stays 1, so spare capacity survives the
            // round trip.
            case "longer list":
                SaveAndLoad.Save();
                SaveAndLoad.Flush();
                using (var stream = File.OpenRead(MainFile))
                {
                    var list = (ClassRecord)NrbfDecoder.Decode(stream);
                    Assert.Equal(4, ((SZArrayRecord<SerializationRecord>)list.GetSerializationRecord("_items")!).Length);
                    Assert.Equal(1, list.GetInt32("_size"));
                }
                break;
            // The stored 7 has to become 0 on load. A save that kept 7 in a list of one would be
            // appended on the next `Save`, leaving two entries.
            case "foreign index":
                Assert.Equal(0, save.index);
                SaveAndLoad.Save();
                Assert.Single(SaveAndLoad.savedGames);
                Assert.Same(save, SaveAndLoad.savedGames[0]);
                break;
        }
    }

    [Fact]
    public void List_of_two_saves_shares_class_layouts_and_reads_back_both()
    {
        GameSave first = Marked(11), second = Marked(22);
        second.index = 1;
        second.options!.language = 3;
        byte[] bytes = SaveFileWriter.Write(new List<GameSave>(2) { first, second }, version: 5);

        SaveFileContent content = SaveFileReader.Read(bytes)!;

        Assert.Equal(5, content.Version);
        Assert.Equal([11, 22], content.Saves.Select(s => s.stats!.best_amt_points));
        Assert.Equal(3, content.Saves[1].options!.language);
        // The second save and its records point back at the first ones' layouts.
        var root = NrbfDecoder.Decode(new MemoryStream(bytes), out var records);
        // Five is the second save itself plus its four records, each naming an earlier record's id
        // in place of repeating the class layout.
        Assert.Equal(5, records.Values.Count(r => r.RecordType == SerializationRecordType.ClassWithId));
    }
}
