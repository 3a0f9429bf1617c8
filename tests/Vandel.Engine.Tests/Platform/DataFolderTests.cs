/*
 * Exercises DataFolder against a real temporary directory: name checks, atomic writes with a
 * backup, bounded reads, entry kinds and setting files aside. A test lays out a situation with
 * plain File and Directory calls, calls the folder, then inspects the disk directly where it can.
 * Trouble on the disk comes back as a DataResult, while a name the folder refuses throws. The
 * names from BackupOf, TempOf and AsideOf stand beside "f.bin", and tests block or occupy them to
 * steer a write.
 */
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
        // Pins the joined path itself; the comparison after it alone would also pass if both calls
        // were wrong in the same way.
        Assert.Equal(Root + "/vandel.txt", folder.PathOf("/vandel.txt"));
        Assert.Equal(folder.PathOf("vandel.txt"), folder.PathOf("/vandel.txt"));
    }

    /// <summary>
    /// A leading separator is dropped, so "/" is left as empty as "". Other names must be a single
    /// plain component: both kinds of slash are refused on every platform, and a NUL cannot occur
    /// in a path.
    /// </summary>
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
        // Neither "nested" nor "data" exists yet, so the first write has to create both levels.
        var folder = new DataFolder(In("nested/data"));

        Assert.True(folder.WriteAtomic("f.bin", [1, 2]).Ok);
        // The first write replaces nothing, so there is no backup yet. The contents then go [1,
        // 2], [3], [4, 5, 6], and just one generation is kept: the backup ends as [3] and [1, 2]
        // is gone.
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
        // The write needs the temporary name, and a directory with something inside cannot simply
        // be deleted or replaced by a file. The write therefore fails while "f.bin" still holds
        // [1].
        Directory.CreateDirectory(Path.Combine(folder.PathOf(DataFolder.TempOf("f.bin")), "in the way"));

        DataResult result = folder.WriteAtomic("f.bin", [2]);

        Assert.Equal(DataStatus.Failed, result.Status);
        Assert.Equal([1], File.ReadAllBytes(folder.PathOf("f.bin")));
    }

    [Fact]
    public void Write_under_a_file_posing_as_folder_fails_as_a_result()
    {
        // No directory can be created below a regular file, so the write fails. Looking there is
        // no failure, though: reads report Missing, Exists is false and Length gives -1 instead of
        // throwing.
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
    [InlineData("a folder", DataStatus.NotAFile)]
    [InlineData("a pipe", DataStatus.NotAFile)]
    [InlineData("a link to a pipe", DataStatus.NotAFile)]
    [InlineData("a link to a device", DataStatus.NotAFile)]
    [InlineData("a link to nothing", DataStatus.NotAFile)]
    [InlineData("a link to a file", DataStatus.Ok)]
    [InlineData("fits", DataStatus.Ok)]
    [InlineData("empty", DataStatus.Ok)]
    public void Read_reports_what_it_found(string situation, DataStatus expected)
    {
        // A DataFolder can be built over a directory that does not exist; reading from it gives
        // the same Missing as an absent file.
        var folder = new DataFolder(situation == "missing folder" ? In("nowhere") : Root);
        string path = folder.PathOf("f.bin");
        byte[] content = situation == "empty" ? [] : [1, 2, 3, 4];
        if (situation is "too large" or "fits" or "empty") File.WriteAllBytes(path, content);
        if (situation == "a folder") Directory.CreateDirectory(path);
        // The pipe stands either under the name itself or beside it as the target of a link. In
        // the other situations this is null, which using accepts and disposes of as nothing.
        using var pipe = situation switch
        {
            "a pipe" => SpecialFiles.Pipe(path),
            "a link to a pipe" => SpecialFiles.Pipe(In("pipe")),
            _ => null,
        };
        // A link is judged by what it leads to: a regular file reads as Ok, while a pipe, a device
        // or an absent target gives NotAFile. A dangling link is thus told apart from Missing,
        // since something does stand under the name. Reading "/dev/zero" would never reach an end,
        // so the kind has to be settled before the content.
        if (situation == "a link to a pipe") File.CreateSymbolicLink(path, In("pipe"));
        if (situation == "a link to a device") File.CreateSymbolicLink(path, "/dev/zero");
        if (situation == "a link to nothing") File.CreateSymbolicLink(path, In("nothing"));
        if (situation == "a link to a file")
        {
            File.WriteAllBytes(In("real"), content);
            File.CreateSymbolicLink(path, In("real"));
        }

        // The limit is inclusive: four bytes pass with a limit of 4 and are TooLarge with a limit
        // of 3.
        DataResult result = folder.ReadAll("f.bin", situation == "too large" ? 3 : 4, out byte[] data);

        Assert.Equal(expected, result.Status);
        // On any status but Ok the out array is empty, not null and not partly filled.
        Assert.Equal(result.Ok ? content : [], data);
    }

    [Theory]
    [InlineData("file", DataEntryKind.File)]
    [InlineData("folder", DataEntryKind.Folder)]
    [InlineData("pipe", DataEntryKind.Other)]
    [InlineData("nothing", DataEntryKind.None)]
    public void Kind_is_told_without_opening(string situation, DataEntryKind expected)
    {
        var folder = new DataFolder(Root);
        string path = folder.PathOf("f.bin");
        // An empty file is still a File, so the kind does not depend on there being content.
        if (situation == "file") File.WriteAllBytes(path, []);
        if (situation == "folder") Directory.CreateDirectory(path);
        using var pipe = situation == "pipe" ? SpecialFiles.Pipe(path) : null;

        Assert.Equal(expected, folder.KindOf("f.bin"));
    }

    [Theory]
    [InlineData("f.bin", "folder")]
    [InlineData("f.bin", "pipe")]
    [InlineData("f.bin.bak", "folder")]
    [InlineData("f.bin.bak", "pipe")]
    [InlineData("f.bin.tmp", "pipe")]
    public void A_write_replaces_only_files_and_sets_anything_else_aside(string name, string kind)
    {
        // "f.bin.tmp" stands for this process's own temporary file.
        bool temp = name == "f.bin.tmp";
        if (temp) name = DataFolder.TempOf("f.bin");
        var folder = new DataFolder(Root);
        Assert.True(folder.WriteAtomic("f.bin", [1]).Ok);
        // A backup appears only with the second write, which leaves [2] in "f.bin" and [1] in the
        // backup that is about to be swapped for something else.
        if (name == "f.bin.bak") Assert.True(folder.WriteAtomic("f.bin", [2]).Ok);
        string path = folder.PathOf(name);
        // Frees the name first, because a folder or pipe cannot be created where a file stands.
        // For the temporary name there is normally nothing to delete.
        if (File.Exists(path)) File.Delete(path);
        // The inner folder lets the test see later that the obstacle was moved whole and not
        // emptied or recreated.
        if (kind == "folder") Directory.CreateDirectory(Path.Combine(path, "inside"));
        using var pipe = kind == "pipe" ? SpecialFiles.Pipe(path) : null;

        Assert.True(folder.WriteAtomic("f.bin", [3]).Ok);

        // With a pipe at the temporary name, [3] replaces the regular file [1], which becomes the
        // backup. With the backup's name blocked it replaces [2]. With "f.bin" itself blocked it
        // replaces no file, so no backup may appear.
        Assert.Equal([3], File.ReadAllBytes(folder.PathOf("f.bin")));
        // The backup is the file the write replaced; what stood in the file's own place is no backup.
        byte[]? backup = temp ? [1] : name == "f.bin.bak" ? [2] : null;
        if (backup is null) Assert.Equal(DataEntryKind.None, folder.KindOf(DataFolder.BackupOf("f.bin")));
        else Assert.Equal(backup, File.ReadAllBytes(folder.PathOf(DataFolder.BackupOf("f.bin"))));
        Assert.False(File.Exists(folder.PathOf(DataFolder.TempOf("f.bin"))));
        // What was in the way is kept, unopened; only our own leftover under the temporary name goes.
        string aside = folder.PathOf(DataFolder.AsideOf(name, 1));
        if (temp) Assert.False(File.Exists(aside));
        else if (kind == "folder") Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
        else Assert.Equal(DataEntryKind.Other, folder.KindOf(DataFolder.AsideOf(name, 1)));
    }

    [Theory]
    [InlineData("f.bin")]
    [InlineData("f.bin.bak")]
    [InlineData("f.bin.tmp")]
    [InlineData("f.bin.damaged")]
    public void A_link_under_a_name_the_folder_writes_is_replaced_or_passed_over_and_never_written_through(string name)
    {
        // "f.bin.tmp" stands for this process's own temporary file.
        if (name == "f.bin.tmp") name = DataFolder.TempOf("f.bin");
        // The folder is a subdirectory, so that "notes.txt" lies outside it and any change to the
        // notes means a write followed the link.
        var folder = new DataFolder(In("data"));
        // Made by hand because the link must be in place before the first write, which would
        // otherwise create the directory.
        Directory.CreateDirectory(folder.Path);
        string outside = In("notes.txt");
        File.WriteAllText(outside, "the player's notes");
        File.CreateSymbolicLink(folder.PathOf(name), outside);

        // These calls use each linked name in turn: a write takes the temporary name and the
        // target, a second one the backup, and SetAside a damaged name. SetAside leaves "f.bin"
        // free, so [3] replaces no file; only [4] makes [3] the backup, which is what the last
        // assertion reads.
        Assert.True(folder.WriteAtomic("f.bin", [1]).Ok);
        folder.WriteLater("f.bin", [2]);
        // WriteLater only queues, so the flush makes [2] land before the file is set aside.
        folder.Flush();
        Assert.True(folder.SetAside("f.bin", out _).Ok);
        Assert.True(folder.WriteAtomic("f.bin", [3]).Ok);
        Assert.True(folder.WriteAtomic("f.bin", [4]).Ok);

        Assert.Equal("the player's notes", File.ReadAllText(outside));
        Assert.Equal([4], File.ReadAllBytes(folder.PathOf("f.bin")));
        Assert.Equal([3], File.ReadAllBytes(folder.PathOf(DataFolder.BackupOf("f.bin"))));
    }

    [Fact]
    public void Set_aside_copies_are_all_kept_under_new_names()
    {
        var folder = new DataFolder(Root);
        // The first copy gets the bare ".damaged" and counting starts at ".2" with the second;
        // there is no ".damaged.1". Once the last file has been moved away, another SetAside finds
        // nothing and says Missing.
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
    public void Every_copy_set_aside_keeps_a_name_no_later_copy_takes()
    {
        var folder = new DataFolder(Root);
        // Puts a one-byte file in place, sets it aside and checks the name handed back through the
        // out parameter.
        void SetAside(byte content, string expectedName)
        {
            File.WriteAllBytes(folder.PathOf("f.bin"), [content]);
            Assert.True(folder.SetAside("f.bin", out string name).Ok);
            Assert.Equal(expectedName, name);
        }

        // The byte written equals the copy's number, so the closing loop can tell from the content
        // alone that no copy was overwritten or renamed.
        for (byte i = 1; i <= 25; i++) SetAside(i, DataFolder.AsideOf("f.bin", i));
        // A copy deleted by hand frees no name for later ones, and a folder in the way is passed over, untouched.
        File.Delete(folder.PathOf(DataFolder.AsideOf("f.bin", 3)));
        Directory.CreateDirectory(Path.Combine(folder.PathOf(DataFolder.AsideOf("f.bin", 26)), "kept"));
        // Number 3 is free again and 26 is taken by a folder, yet the next copy gets 27: numbers
        // go on past the highest and do not fill gaps.
        SetAside(27, DataFolder.AsideOf("f.bin", 27));

        for (byte i = 1; i <= 27; i++)
        {
            // Copy 3 was deleted above and 26 is the folder, so neither can be read as a file.
            if (i is 3 or 26) continue;
            Assert.Equal([i], File.ReadAllBytes(folder.PathOf(DataFolder.AsideOf("f.bin", i))));
        }
        Assert.True(Directory.Exists(Path.Combine(folder.PathOf(DataFolder.AsideOf("f.bin", 26)), "kept")));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("pipe")]
    [InlineData("a link to nothing")]
    public void Anything_under_the_name_can_be_set_aside(string kind)
    {
        var folder = new DataFolder(Root);
        string path = folder.PathOf("f.bin");
        if (kind == "folder") Directory.CreateDirectory(Path.Combine(path, "inside"));
        if (kind == "a link to nothing") File.CreateSymbolicLink(path, In("nothing"));
        using var pipe = kind == "pipe" ? SpecialFiles.Pipe(path) : null;

        Assert.True(folder.SetAside("f.bin", out string aside).Ok);

        Assert.Equal(DataEntryKind.None, folder.KindOf("f.bin"));
        Assert.False(File.Exists(path));
        // Each kind is recognised in its new place by what it can show: the folder by its content,
        // the pipe by its kind, and the link by its unchanged target, which does not exist and so
        // cannot be read through.
        string moved = folder.PathOf(aside);
        if (kind == "folder") Assert.True(Directory.Exists(Path.Combine(moved, "inside")));
        else if (kind == "pipe") Assert.Equal(DataEntryKind.Other, folder.KindOf(aside));
        else Assert.Equal(In("nothing"), new FileInfo(moved).LinkTarget);
    }

    [Theory]
    [InlineData("f.bin")]
    [InlineData("f.bin.bak")]
    public void A_file_that_could_not_be_set_aside_is_never_written_over(string damagedName)
    {
        var folder = new DataFolder(Root);
        Assert.True(folder.WriteAtomic("f.bin", [9]).Ok);
        // Written past the folder to imitate damage. For "f.bin.bak" this also creates the file,
        // since the single write above left no backup.
        File.WriteAllBytes(folder.PathOf(damagedName), [66]);
        string damaged = folder.PathOf(damagedName);

        // While renames of the damaged file are refused it can be neither set aside nor replaced.
        // The failed SetAside must make the following write fail too, because going ahead would
        // destroy [66], be it the file itself or the backup that the write would overwrite.
        using (SpecialFiles.RefuseRenames(damaged))
        {
            Assert.Equal(DataStatus.Failed, folder.SetAside(damagedName, out _).Status);
            Assert.Equal(DataStatus.Failed, folder.WriteAtomic("f.bin", [1]).Status);
        }
        Assert.Equal([66], File.ReadAllBytes(damaged));

        // Once the rename goes through, the next writes set the file aside first and then go on as usual.
        Assert.True(folder.WriteAtomic("f.bin", [2]).Ok);
        // The write of [2] gets [66] out of the way, and these two fill the usual pair with [4] in
        // the file and [3] in the backup.
        Assert.True(folder.WriteAtomic("f.bin", [3]).Ok);
        Assert.True(folder.WriteAtomic("f.bin", [4]).Ok);

        Assert.Equal([66], File.ReadAllBytes(folder.PathOf(DataFolder.AsideOf(damagedName, 1))));
        Assert.Equal([4], File.ReadAllBytes(folder.PathOf("f.bin")));
        Assert.Equal([3], File.ReadAllBytes(folder.PathOf(DataFolder.BackupOf("f.bin"))));
        // The full listing shows that no temporary file stayed behind and that the damaged file
        // was set aside once, not at every write.
        Assert.Equal(["f.bin", "f.bin.bak", DataFolder.AsideOf(damagedName, 1)],
            Directory.GetFileSystemEntries(Root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
