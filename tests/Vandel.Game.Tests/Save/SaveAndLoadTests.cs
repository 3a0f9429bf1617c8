/*
 * Exercises `SaveAndLoad` through its static state: `Load` takes the folder and sets
 * `GameSave.current`, tests change that object's records, and `Save` followed by `Flush` brings
 * them to disk. Results are checked in memory, in the file itself or after `Reload`. Because the
 * state is static, the order of calls within a test matters, and `LastLoad` has to be read before
 * another load replaces it.
 */
using System.Formats.Nrbf;

namespace Vandel.Game.Tests.Save;

public sealed class SaveAndLoadTests : SaveTestBase
{
    /// <summary>
    /// The outcome turning from Missing to Loaded shows that the first load left a readable file
    /// behind without any call to `Save`.
    /// </summary>
    [Fact]
    public void First_start_writes_a_default_save_at_once()
    {
        SaveAndLoad.Load(Folder);

        Assert.Equal(SaveLoadOutcome.Missing, SaveAndLoad.LastLoad);
        Assert.Equal(Root + "/vandel.txt", SaveAndLoad.FilePath);
        Assert.True(File.Exists(MainFile));
        GameSave save = Reload();
        Assert.Equal(SaveLoadOutcome.Loaded, SaveAndLoad.LastLoad);
        Assert.Equal((int)eChallenges.Intro, save.challenges!.currentChallenge);
        Assert.True(save.challenges.Intro && save.challenges.Tutorial && save.challenges.Stage1);
        Assert.False(save.challenges.Stage2 || save.challenges.CompletedIntro);
        Assert.Equal((1f, 1f), (save.options!.sounds_volume, save.options.music_volume));
        Assert.True(save.options.auto_move);
        Assert.Equal((int)eLanguages.English, save.options.language);
        AssertDefaults(save);
    }

    /// <summary>
    /// Different records change before each save, so the final file has to carry both rounds. A
    /// `_size` of 1 shows that the second save did not append. The stream is closed before `Reload`
    /// touches the same file.
    /// </summary>
    [Fact]
    public void Every_save_replaces_the_one_element_and_writes_all_four_records()
    {
        SaveAndLoad.Load(Folder);
        GameSave current = GameSave.current!;

        current.options!.language = (int)eLanguages.German;
        current.stats!.lifetime_amt_points = 40;
        SaveAndLoad.Save();
        current.palette!.Lava = true;
        current.challenges!.CompletedStage1 = true;
        SaveAndLoad.Save();
        SaveAndLoad.Flush();

        Assert.Single(SaveAndLoad.savedGames);
        using (var stream = File.OpenRead(MainFile))
            Assert.Equal(1, ((ClassRecord)NrbfDecoder.Decode(stream)).GetInt32("_size"));
        GameSave loaded = Reload();
        Assert.Equal(4, loaded.options!.language);
        Assert.Equal(40, loaded.stats!.lifetime_amt_points);
        Assert.True(loaded.palette!.Lava);
        Assert.True(loaded.challenges!.CompletedStage1);
    }

    [Fact]
    public void Nothing_reaches_the_file_between_saves()
    {
        SaveAndLoad.Load(Folder);
        GameSave.current!.challenges!.Stage2 = true;

        Assert.False(Reload().challenges!.Stage2);
    }

    /// <summary>
    /// No `Load` has supplied a folder here, so the save can only be held in memory and stay dirty.
    /// </summary>
    [Fact]
    public void Save_before_any_load_keeps_the_records_and_marks_them_unsaved()
    {
        GameSave.current = new GameSave(createNew: true);

        SaveAndLoad.Save();

        Assert.True(SaveAndLoad.IsDirty);
        Assert.Single(SaveAndLoad.savedGames);
    }

    /// <summary>
    /// The marker 9 tells the two outcomes apart: had `Save` put a fresh save in place of the null,
    /// the points would no longer be 9.
    /// </summary>
    [Fact]
    public void Save_without_a_current_save_loads_first()
    {
        File.WriteAllBytes(MainFile, Encode(Marked(9)));
        SaveAndLoad.Load(Folder);
        GameSave.current = null;

        SaveAndLoad.Save();

        Assert.Equal(9, GameSave.current!.stats!.best_amt_points);
        Assert.Equal(9, Reload().stats!.best_amt_points);
    }

    /// <summary>
    /// A non-empty directory at the temporary file's path makes the writes fail. `WriteFailure` is
    /// therefore expected in all six cases, while `LostWrite` is expected only where a record
    /// differs from what was loaded or created.
    /// </summary>
    [Theory]
    [InlineData("missing", false)]
    [InlineData("missing", true)]
    [InlineData("loaded", false)]
    [InlineData("loaded", true)]
    [InlineData("only the backup", false)]
    [InlineData("only the backup", true)]
    public void Refused_saves_lose_progress_only_when_the_records_changed(string start, bool changed)
    {
        if (start == "loaded") File.WriteAllBytes(MainFile, Encode(Marked(9)));
        if (start == "only the backup") File.WriteAllBytes(BackupFile, Encode(Marked(9)));
        Directory.CreateDirectory(Path.Combine(TempFile, "in the way"));

        // The start-up write of the backup or a fresh save, then a save as the game's first frames
        // make one (the list's change counter moves), then perhaps the player's change.
        SaveAndLoad.Load(Folder);
        SaveAndLoad.Save();
        // Flipping the flag guarantees a real change whatever value the start left in it.
        if (changed) GameSave.current!.options!.auto_move = !GameSave.current.options.auto_move;
        SaveAndLoad.Save();
        SaveAndLoad.Flush();

        Assert.NotNull(Folder.WriteFailure);
        Assert.Equal(changed, Folder.LostWrite is not null);
    }

    /// <summary>
    /// Calls the slot logic directly on a prepared list, without files. For index 5 in a list of
    /// one, the save lands at 1, its index becomes 1 and the count 2. `Assert.Same` demands the
    /// very object, not an equal copy.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 1)]   // its own slot: replaced
    [InlineData(1, 2, 1, 2)]   // a later slot of a longer list: replaced
    [InlineData(5, 1, 1, 2)]   // past the end: appended, index moved to the end
    [InlineData(-1, 1, 1, 2)]  // nonsense: appended rather than thrown
    public void Current_save_takes_its_slot_or_is_appended(int index, int count, int expectedIndex, int expectedCount)
    {
        SaveAndLoad.savedGames = Enumerable.Range(0, count).Select(_ => new GameSave(createNew: true)).ToList();
        var current = new GameSave(createNew: true) { index = index };
        GameSave.current = current;

        SaveAndLoad.SaveCurrentInSavedGames();

        Assert.Equal(expectedIndex, current.index);
        Assert.Equal(expectedCount, SaveAndLoad.savedGames.Count);
        Assert.Same(current, SaveAndLoad.savedGames[expectedIndex]);
    }
}
