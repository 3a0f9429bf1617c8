using Vandel.Engine;

namespace Vandel.Game.Tests.Save;

/// <summary>
/// What a start finds after the game was killed at each step of a save (temporary file written,
/// flushed, the old backup dropped, the old file linked as backup, the rename), or after the disk
/// lost or damaged a file, and how refused writes are survived.
/// </summary>
public sealed class SaveCrashTests : SaveTestBase
{
    private const int Older = 3, Old = 1, New = 2, Fresh = 0;

    private static byte[]? Content(string code) => code switch
    {
        "none" => null,
        "empty" => [],
        "older" => Encode(Marked(Older)),
        "old" => Encode(Marked(Old)),
        "new" => Encode(Marked(New)),
        "partial" => Encode(Marked(New))[..700],
        _ => throw new ArgumentException(code),
    };

    private static void Put(string path, string code)
    {
        byte[]? bytes = Content(code);
        if (bytes is not null) File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [InlineData("old", "older", "partial", Old)]  // killed while writing the temporary file
    [InlineData("old", "older", "new", Old)]      // killed after flushing it
    [InlineData("old", "none", "new", Old)]       // killed after dropping the old backup
    [InlineData("old", "old", "new", Old)]        // killed after linking the old file as backup
    [InlineData("new", "old", "none", New)]       // the save went through
    [InlineData("none", "none", "partial", Fresh)] // killed during the very first save
    [InlineData("none", "old", "new", Old)]       // the main file went missing
    [InlineData("empty", "old", "none", Old)]     // the main file was emptied
    [InlineData("partial", "old", "none", Old)]   // the main file was cut short
    [InlineData("partial", "partial", "none", Fresh)]
    public void A_start_after_any_crash_finds_the_old_or_the_new_save(string main, string backup, string temp, int expected)
    {
        Put(MainFile, main);
        Put(BackupFile, backup);
        Put(TempFile, temp);

        SaveAndLoad.Load(Folder);

        Assert.Equal(expected, GameSave.current!.stats!.best_amt_points);
        Assert.False(SaveAndLoad.IsDirty);
        // Whatever was found now stands as the main file, and the next save goes through as usual.
        Assert.Equal(expected, Reload().stats!.best_amt_points);
        Assert.Equal(SaveLoadOutcome.Loaded, SaveAndLoad.LastLoad);
        GameSave.current!.stats!.best_amt_points = 5;
        SaveAndLoad.Save();
        Assert.Equal(5, Reload().stats!.best_amt_points);
        // Nothing damaged was thrown away.
        if (main == "partial") Assert.Equal(Content("partial"), File.ReadAllBytes(AsideFile));
        if (backup == "partial" && main == "partial") Assert.True(File.Exists(BackupFile + ".damaged"));
    }

    [Fact]
    public void Each_save_keeps_the_previous_one_as_backup()
    {
        SaveAndLoad.Load(Folder);
        GameSave.current!.stats!.best_amt_points = Old;
        SaveAndLoad.Save();
        SaveAndLoad.Flush();
        GameSave.current.stats.best_amt_points = New;
        SaveAndLoad.Save();
        SaveAndLoad.Flush();

        Assert.False(File.Exists(TempFile));
        File.Delete(MainFile);
        Assert.Equal(Old, Reload().stats!.best_amt_points);
        Assert.Equal(SaveLoadOutcome.LoadedBackup, SaveAndLoad.LastLoad);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_survived_and_the_save_retried()
    {
        string blocker = Path.Combine(Root, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var folder = new DataFolder(Path.Combine(blocker, "data"));

        SaveAndLoad.Load(folder);
        AssertDefaults(GameSave.current!);
        Assert.True(SaveAndLoad.IsDirty);

        GameSave.current!.options!.language = (int)eLanguages.Italian;
        SaveAndLoad.Save();
        SaveAndLoad.Flush();
        Assert.True(SaveAndLoad.IsDirty);

        File.Delete(blocker);
        SaveAndLoad.Save();
        SaveAndLoad.Flush();
        Assert.False(SaveAndLoad.IsDirty);

        SaveAndLoad.Reset();
        SaveAndLoad.Load(folder);
        Assert.Equal((int)eLanguages.Italian, GameSave.current!.options!.language);
    }

    [Fact]
    public void A_refused_write_leaves_the_old_save_and_is_retried()
    {
        File.WriteAllBytes(MainFile, Encode(Marked(Old)));
        SaveAndLoad.Load(Folder);
        Directory.CreateDirectory(Path.Combine(TempFile, "in the way"));

        GameSave.current!.stats!.best_amt_points = New;
        SaveAndLoad.Save();
        SaveAndLoad.Flush();

        Assert.True(SaveAndLoad.IsDirty);
        Assert.Equal(Old, SaveFileReader.Read(File.ReadAllBytes(MainFile))!.Saves[0].stats!.best_amt_points);
        Assert.Equal(New, GameSave.current.stats.best_amt_points);

        Directory.Delete(TempFile, recursive: true);
        SaveAndLoad.Save();
        SaveAndLoad.Flush();

        Assert.False(SaveAndLoad.IsDirty);
        Assert.Equal(New, Reload().stats!.best_amt_points);
    }
}
