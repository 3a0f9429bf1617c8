using Vandel.Engine;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Save;

/// <summary>
/// A save costs the game thread only the records' bytes; the folder's writer puts them on disk
/// later. The base class holds that writer back until <see cref="SaveAndLoad.Flush"/>, so each
/// test can look at the disk as a kill after the save and before its write would find it.
/// </summary>
public sealed class SaveWriterTests : SaveTestBase
{
    private int OnDisk() => SaveFileReader.Read(File.ReadAllBytes(MainFile))!.Saves[0].stats!.best_amt_points;

    private int InBackup() => SaveFileReader.Read(File.ReadAllBytes(BackupFile))!.Saves[0].stats!.best_amt_points;

    private static void SaveWith(int marker)
    {
        GameSave.current!.stats!.best_amt_points = marker;
        SaveAndLoad.Save();
    }

    [Fact]
    public void A_save_leaves_the_file_work_to_the_writer_and_a_kill_before_it_finds_the_previous_save_whole()
    {
        SaveAndLoad.Load(Folder);
        SaveWith(1);
        SaveAndLoad.Flush();

        SaveWith(2);

        Assert.True(SaveAndLoad.IsDirty);
        Assert.Equal(1, OnDisk());
        Assert.False(File.Exists(TempFile));
        SaveAndLoad.Flush();
        Assert.False(SaveAndLoad.IsDirty);
        Assert.Equal(2, OnDisk());
    }

    [Fact]
    public void The_last_snapshot_taken_is_the_one_that_ends_on_disk()
    {
        SaveAndLoad.Load(Folder);
        SaveWith(1);
        SaveAndLoad.Flush();

        SaveWith(2);
        SaveWith(3);
        // Changed after the save: the records' bytes were taken at the save, so this waits for the next one.
        GameSave.current!.stats!.best_amt_points = 99;
        SaveAndLoad.Flush();

        Assert.Equal(3, OnDisk());
        // The saves that piled up cost one write: the backup is the save before them.
        Assert.Equal(1, InBackup());
        Assert.Equal(99, GameSave.current.stats.best_amt_points);
    }

    [Fact]
    public void A_fresh_start_waits_for_the_writer_of_the_game_before_it()
    {
        SaveAndLoad.Load(Folder);
        SaveWith(5);

        Assert.Equal(5, Reload().stats!.best_amt_points);
    }

    [Fact]
    public void Shutting_the_game_down_leaves_its_last_save_on_disk()
    {
        string folder = GameFixture.NewFolder();
        var held = new List<Action>();
        var scene = TestWorld.NewScene(new SceneOptions { Seed = 1, StrictExceptions = true, DataPath = folder, DataWrites = held.Add });
        try
        {
            GameScene.Build(scene);
            scene.Step(1 / 60.0);
            GameManager.instance!.ChangeLanguage(eLanguages.Turkish);
            Assert.Equal(DataWriteState.Pending, scene.Data.WriteState(SaveAndLoad.SAVE_FILE_NAME));

            scene.Shutdown();

            Assert.Equal(DataWriteState.Written, scene.Data.WriteState(SaveAndLoad.SAVE_FILE_NAME));
            Assert.Equal((int)eLanguages.Turkish, TestWorld.ReadSave(folder).options!.language);
        }
        finally
        {
            GameFixture.DeleteFolder(folder);
        }
    }
}
