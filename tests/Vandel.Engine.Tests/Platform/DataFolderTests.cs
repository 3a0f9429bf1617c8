namespace Vandel.Engine.Tests.Platform;

public sealed class DataFolderTests : TempDirTest
{
    [Theory]
    [InlineData("/home/p/.local/share/vandel/", "/home/p/.local/share/vandel")]
    [InlineData("/data//", "/data")]
    [InlineData("data", "data")]
    [InlineData("/", "/")]
    public void Path_has_no_trailing_separator(string given, string expected) =>
        Assert.Equal(expected, new DataFolder(given).Path);

    [Fact]
    public void A_leading_separator_names_the_same_file()
    {
        var folder = new DataFolder(Root);
        Assert.Equal(Root + "/vandel.txt", folder.PathOf("/vandel.txt"));
        Assert.Equal(folder.PathOf("vandel.txt"), folder.PathOf("/vandel.txt"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("..")]
    [InlineData("../outside.txt")]
    [InlineData("sub/file.txt")]
    [InlineData("sub\\file.txt")]
    [InlineData("nul\0.txt")]
    public void Names_that_leave_the_folder_are_refused(string name) =>
        Assert.Throws<ArgumentException>(() => new DataFolder(Root).PathOf(name));

    [Fact]
    public void Atomic_write_creates_the_folder_and_keeps_the_previous_copy()
    {
        var folder = new DataFolder(In("nested/data"));

        Assert.True(folder.WriteAtomic("f.bin", [1, 2]).Ok);
        Assert.False(folder.Exists(DataFolder.BackupOf("f.bin")));
        Assert.True(folder.WriteAtomic("f.bin", [3]).Ok);
        Assert.True(folder.WriteAtomic("f.bin", [4, 5, 6]).Ok);

        Assert.Equal(3, folder.Length("f.bin"));
        Assert.Equal([4, 5, 6], File.ReadAllBytes(folder.PathOf("f.bin")));
        Assert.Equal([3], File.ReadAllBytes(folder.PathOf(DataFolder.BackupOf("f.bin"))));
        Assert.False(folder.Exists(DataFolder.TempOf("f.bin")));
    }

    [Fact]
    public void Refused_write_is_a_result_and_leaves_the_file_alone()
    {
        var folder = new DataFolder(Root);
        folder.WriteAtomic("f.bin", [1]);
        Directory.CreateDirectory(Path.Combine(folder.PathOf(DataFolder.TempOf("f.bin")), "in the way"));

        DataResult result = folder.WriteAtomic("f.bin", [2]);

        Assert.Equal(DataStatus.Failed, result.Status);
        Assert.Equal([1], File.ReadAllBytes(folder.PathOf("f.bin")));
    }

    [Fact]
    public void Write_under_a_file_posing_as_folder_fails_as_a_result()
    {
        File.WriteAllText(In("blocker"), "x");
        var folder = new DataFolder(In("blocker/data"));

        Assert.Equal(DataStatus.Failed, folder.WriteAtomic("f.bin", [1]).Status);
        Assert.Equal(DataStatus.Missing, folder.ReadAll("f.bin", 10, out _).Status);
        Assert.False(folder.Exists("f.bin"));
        Assert.Equal(-1, folder.Length("f.bin"));
    }

    [Theory]
    [InlineData("missing", DataStatus.Missing)]
    [InlineData("missing folder", DataStatus.Missing)]
    [InlineData("too large", DataStatus.TooLarge)]
    [InlineData("a folder", DataStatus.Failed)]
    [InlineData("fits", DataStatus.Ok)]
    [InlineData("empty", DataStatus.Ok)]
    public void Read_reports_what_it_found(string situation, DataStatus expected)
    {
        var folder = new DataFolder(situation == "missing folder" ? In("nowhere") : Root);
        byte[] content = situation == "empty" ? [] : [1, 2, 3, 4];
        if (situation is "too large" or "fits" or "empty") File.WriteAllBytes(folder.PathOf("f.bin"), content);
        if (situation == "a folder") Directory.CreateDirectory(folder.PathOf("f.bin"));

        DataResult result = folder.ReadAll("f.bin", situation == "too large" ? 3 : 4, out byte[] data);

        Assert.Equal(expected, result.Status);
        Assert.Equal(result.Ok ? content : [], data);
    }

    [Fact]
    public void Set_aside_copies_are_all_kept_under_new_names()
    {
        var folder = new DataFolder(Root);
        for (byte i = 1; i <= 3; i++)
        {
            File.WriteAllBytes(folder.PathOf("f.bin"), [i]);
            Assert.True(folder.SetAside("f.bin", out _).Ok);
        }

        Assert.False(folder.Exists("f.bin"));
        Assert.Equal([1], File.ReadAllBytes(folder.PathOf("f.bin.damaged")));
        Assert.Equal([2], File.ReadAllBytes(folder.PathOf("f.bin.damaged.2")));
        Assert.Equal([3], File.ReadAllBytes(folder.PathOf("f.bin.damaged.3")));
        Assert.Equal(DataStatus.Missing, folder.SetAside("f.bin", out _).Status);
    }

    [Fact]
    public void Once_every_aside_name_is_taken_the_newest_replaces_the_last()
    {
        var folder = new DataFolder(Root);
        for (int i = 1; i <= DataFolder.MaxAsideCopies + 1; i++)
        {
            File.WriteAllBytes(folder.PathOf("f.bin"), [(byte)i]);
            folder.SetAside("f.bin", out _);
        }

        Assert.Equal([1], File.ReadAllBytes(folder.PathOf("f.bin.damaged")));
        Assert.Equal([(byte)(DataFolder.MaxAsideCopies + 1)],
            File.ReadAllBytes(folder.PathOf("f.bin.damaged." + DataFolder.MaxAsideCopies)));
    }
}
