/*
 * Puts something other than a regular file under the save's name or its backup's, and checks that
 * loading survives it. Each row names the place and the kind; the test builds that thing in Root,
 * then loads. It must find defaults in memory, a regular main file and the thing under its aside
 * name. A last save and reload shows that the folder still works.
 */
using Vandel.Engine;
using Vandel.Engine.Tests.Platform;

namespace Vandel.Game.Tests.Save;

/// <summary>Only a regular file is read as the save; anything else under its names is set aside, unopened.</summary>
public sealed class SaveFileKindTests : SaveTestBase
{
    [Theory]
    [InlineData("vandel.txt", "folder")]
    [InlineData("vandel.txt", "pipe")]
    [InlineData("vandel.txt", "link to a pipe")]
    [InlineData("vandel.txt", "link to a device")]
    [InlineData("vandel.txt", "link to nothing")]
    [InlineData("vandel.txt.bak", "pipe")]
    [InlineData("vandel.txt.bak", "folder")]
    public void What_is_no_regular_file_is_set_aside_and_a_fresh_save_takes_its_place(string name, string kind)
    {
        string path = Path.Combine(Root, name);
        if (kind == "folder") Directory.CreateDirectory(Path.Combine(path, "inside"));
        // Held until the test ends. A linked pipe is made under its own name first, so the link
        // has a target.
        using var pipe = kind switch
        {
            "pipe" => SpecialFiles.Pipe(path),
            "link to a pipe" => SpecialFiles.Pipe(Path.Combine(Root, "pipe")),
            _ => null,
        };
        if (kind == "link to a pipe") File.CreateSymbolicLink(path, Path.Combine(Root, "pipe"));
        if (kind == "link to a device") File.CreateSymbolicLink(path, "/dev/zero");
        if (kind == "link to nothing") File.CreateSymbolicLink(path, Path.Combine(Root, "nothing"));

        SaveAndLoad.Load(Folder);

        // With only the backup's name taken, no vandel.txt was ever made, hence Missing.
        Assert.Equal(name == "vandel.txt" ? SaveLoadOutcome.Unreadable : SaveLoadOutcome.Missing, SaveAndLoad.LastLoad);
        AssertDefaults(GameSave.current!);
        Assert.False(SaveAndLoad.IsDirty);
        // No Flush precedes this, though the base class holds writes back, so Load itself must
        // have put the file there.
        Assert.Equal(DataEntryKind.File, Folder.KindOf("vandel.txt"));
        // The thing itself moved aside, unopened and whole.
        string aside = Path.Combine(Root, DataFolder.AsideOf(name, 1));
        if (kind == "folder") Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
        else if (kind.StartsWith("link")) Assert.NotNull(new FileInfo(aside).LinkTarget);
        else Assert.Equal(DataEntryKind.Other, Folder.KindOf(DataFolder.AsideOf(name, 1)));

        GameSave.current!.stats!.best_amt_points = 4;
        SaveAndLoad.Save();
        Assert.Equal(4, Reload().stats!.best_amt_points);
        Assert.Equal(SaveLoadOutcome.Loaded, SaveAndLoad.LastLoad);
    }
}
