/*
 * Gives the save loader files that are damaged in structure, types, counts or length, and checks
 * that the game falls back to defaults without losing the damaged bytes. HandBuiltSave makes a
 * readable file, which the helpers bend before building or flip afterwards, and the cut offsets
 * shorten. These files go through SaveAndLoad.Load and then AssertSetAsideAndFresh, which looks at
 * the copy set aside, the state in memory and a second load. The bit-flip test calls the reader
 * alone, and an empty file has an outcome of its own.
 */
using System.Text;

namespace Vandel.Game.Tests.Save;

public sealed class DamagedSaveTests : SaveTestBase
{
    /// <summary>
    /// The change is made before Build, so the file is written out with the wrong value in place
    /// rather than patched afterwards.
    /// </summary>
    private static byte[] Built(Action<HandBuiltSave> bend)
    {
        var file = new HandBuiltSave();
        bend(file);
        return file.Build();
    }

    /// <summary>
    /// Flips one bit in the first byte of the text's last occurrence, leaving the length as it was.
    /// Bit 2 turns the O of OptionsData into K, and bit 1 turns the L of List`1 into N.
    /// </summary>
    private static byte[] FlipLast(string text, int bit)
    {
        byte[] bytes = new HandBuiltSave().Build();
        int at = LastIndexOf(bytes, Encoding.UTF8.GetBytes(text));
        bytes[at] ^= (byte)(1 << bit);
        return bytes;
    }

    private static byte[] Flip(int offset, int bit)
    {
        byte[] bytes = new HandBuiltSave().Build();
        // A negative offset counts from the end, so -1 is the last byte.
        int at = offset < 0 ? bytes.Length + offset : offset;
        bytes[at] ^= (byte)(1 << bit);
        return bytes;
    }

    private static int LastIndexOf(byte[] haystack, byte[] needle)
    {
        for (int i = haystack.Length - needle.Length; i >= 0; i--)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        // A text that is not found must stop the test; otherwise the case would run on a file that
        // was never damaged.
        throw new ArgumentException("not found");
    }

    /// <summary>
    /// The values are functions, so a file is built only when its case runs, and the theory passes
    /// just the name.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> Cases = new()
    {
        ["text file"] = () => Encoding.UTF8.GetBytes("{ \"options\": { \"language\": 3 } }"),
        ["a dictionary, not a list"] = () => Built(f => f.ListClass =
            "System.Collections.Generic.Dictionary`2[[System.String, mscorlib],[GameSave, " + f.Library + "]]"),
        ["a list of another class"] = () => Built(f => f.ListClass =
            "System.Collections.Generic.List`1[[OptionsData, " + f.Library + "]]"),
        ["array of another class"] = () => Built(f => f.ArrayElementClass = "Process"),
        ["save of another class"] = () => Built(f => f.GameSaveClass = "System.Diagnostics.Process"),
        ["record of another class"] = () => Built(f => f.OptionsClass = "Options"),
        ["records swapped"] = () => Built(f => f.StatsClass = "OptionsData"),
        ["huge array length"] = () => Built(f => f.ArrayLength = int.MaxValue),
        ["long array"] = () => Built(f => f.ArrayLength = 100_000),
        ["negative array length"] = () => Built(f => f.ArrayLength = -1),
        ["root is the save, not a list"] = () => Built(f => f.RootIsSave = true),
        ["root is a string"] = () =>
        [
            0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0,
            6, 1, 0, 0, 0, 5, (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o',
            11,
        ],
        ["empty list"] = () => Built(f => f.Size = 0),
        ["null element"] = () => Built(f => f.NullElement = true),
        ["count past the array"] = () => Built(f => f.Size = 2),
        ["negative count"] = () => Built(f => f.Size = -1),
        ["language as a long"] = () => Built(f => f.Set("options", "language", 4L)),
        ["volume as a double"] = () => Built(f => f.Set("options", "sounds_volume", 0.5)),
        ["a string record"] = () => Built(f => f.Set("options", "note", "hello")),
        ["flag as an int"] = () => Built(f => f.Set("challenges", "Stage2", 1)),
        ["bytes after the end"] = () => [.. new HandBuiltSave().Build(), 0xFF],
        ["flipped header kind"] = () => Flip(0, 7),
        ["flipped end record"] = () => Flip(-1, 0),
        ["flipped class name"] = () => FlipLast("OptionsData", 2),
        ["flipped list name"] = () => FlipLast("List`1", 1),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>Offsets where the hand-built file is cut: every record start, the middle of a record and one short of the end.</summary>
    public static TheoryData<int> CutOffsets
    {
        get
        {
            var file = new HandBuiltSave();
            int length = file.Build().Length;
            // Offset 0 is left out because a file of no bytes counts as empty, not as damaged.
            var offsets = file.RecordStarts.Where(o => o > 0).ToList();
            // The midpoint of two neighbouring starts falls inside the earlier record: starts at
            // 100 and 120 would give a cut at 110.
            offsets.Add((file.RecordStarts[^2] + file.RecordStarts[^3]) / 2);
            offsets.Add(length - 1);
            // Distinct drops an offset reached in two ways; length - 1 is also a record start when
            // the last record is a single byte.
            return new TheoryData<int>(offsets.Distinct().Order());
        }
    }

    /// <summary>
    /// Expects Load to have just run on the damaged bytes. The save must not be dirty, since the
    /// defaults should already be on disk.
    /// </summary>
    private void AssertSetAsideAndFresh(byte[] damaged)
    {
        Assert.True(File.Exists(AsideFile), "the damaged file is kept aside");
        Assert.Equal(damaged, File.ReadAllBytes(AsideFile));
        AssertDefaults(GameSave.current!);
        Assert.False(SaveAndLoad.IsDirty);

        // The second load reads what the first one left behind. Loaded, rather than Damaged or
        // Empty, proves that a readable save has replaced the bad file.
        GameSave reloaded = Reload();
        Assert.Equal(SaveLoadOutcome.Loaded, SaveAndLoad.LastLoad);
        AssertDefaults(reloaded);
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Damaged_file_is_set_aside_and_replaced_by_a_fresh_save(string name)
    {
        byte[] damaged = Cases[name]();
        File.WriteAllBytes(MainFile, damaged);

        SaveAndLoad.Load(Folder);

        Assert.Equal(SaveLoadOutcome.Damaged, SaveAndLoad.LastLoad);
        AssertSetAsideAndFresh(damaged);
    }

    [Theory]
    [MemberData(nameof(CutOffsets))]
    public void Truncated_file_is_set_aside_and_replaced_by_a_fresh_save(int length)
    {
        byte[] cut = new HandBuiltSave().Build()[..length];
        File.WriteAllBytes(MainFile, cut);

        SaveAndLoad.Load(Folder);

        Assert.Equal(SaveLoadOutcome.Damaged, SaveAndLoad.LastLoad);
        AssertSetAsideAndFresh(cut);
    }

    [Fact]
    public void Oversized_file_is_set_aside_unread()
    {
        // One byte over the limit is the smallest size that must be refused, and the copy set
        // aside has to keep its full length.
        byte[] big = new byte[SaveFileReader.MaxFileBytes + 1];
        File.WriteAllBytes(MainFile, big);

        SaveAndLoad.Load(Folder);

        Assert.Equal(SaveLoadOutcome.Damaged, SaveAndLoad.LastLoad);
        AssertSetAsideAndFresh(big);
    }

    [Fact]
    public void Empty_file_counts_as_no_save()
    {
        File.WriteAllBytes(MainFile, []);

        SaveAndLoad.Load(Folder);

        Assert.Equal(SaveLoadOutcome.Empty, SaveAndLoad.LastLoad);
        AssertDefaults(GameSave.current!);
        // The first load must also have written a save, or this one would find the file empty
        // again.
        Reload();
        Assert.Equal(SaveLoadOutcome.Loaded, SaveAndLoad.LastLoad);
    }

    [Fact]
    public void No_single_bit_flip_makes_the_reader_throw()
    {
        byte[] original = new HandBuiltSave().Build();
        int readable = 0;
        for (int i = 0; i < original.Length; i++)
        {
            for (int bit = 0; bit < 8; bit++)
            {
                // Each flip starts from a fresh clone, so flips never add up; a file of n bytes
                // gives 8 × n variants.
                byte[] bytes = (byte[])original.Clone();
                bytes[i] ^= (byte)(1 << bit);
                SaveFileContent? content = SaveFileReader.Read(bytes);
                // Null is the reader's answer to a file it cannot use. An exception would fail the
                // test, and a file that does read must hold at least one save, each with its
                // options.
                if (content is null) continue;
                readable++;
                Assert.NotEmpty(content.Saves);
                Assert.All(content.Saves, s => Assert.NotNull(s.options));
            }
        }
        // Flipped values (a flag, a counter) still read; flipped structure does not.
        Assert.InRange(readable, 1, original.Length * 8 - 1);
    }
}
