using Vandel.Engine;
using Vandel.Engine.Tests.Platform;

namespace Vandel.Game.Tests.Save;

/// <summary>
/// A save that cannot be used is never lost: whatever stands in the way of setting it aside, its
/// bytes outlast every later save, and every damaged copy keeps a name of its own.
/// </summary>
public sealed class DamagedSaveKeptTests : SaveTestBase
{
    private static readonly byte[] Damaged = Encode(Marked(7))[..600];

    private void SaveAndWrite(int marker)
    {
        GameSave.current!.stats!.best_amt_points = marker;
        SaveAndLoad.Save();
        SaveAndLoad.Flush();
    }

    private List<byte[]> AsideCopies() =>
        Directory.GetFiles(Root, "vandel.txt*.damaged*").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();

    [Fact]
    public void A_folder_at_the_aside_name_does_not_cost_the_damaged_save()
    {
        Directory.CreateDirectory(Path.Combine(AsideFile, "the player's"));
        File.WriteAllBytes(MainFile, Damaged);

        SaveAndLoad.Load(Folder);
        for (int i = 1; i <= 3; i++) SaveAndWrite(i);

        Assert.Equal(SaveLoadOutcome.Damaged, SaveAndLoad.LastLoad);
        Assert.False(SaveAndLoad.IsDirty);
        Assert.Equal(Damaged, File.ReadAllBytes(Path.Combine(Root, DataFolder.AsideOf("vandel.txt", 2))));
        Assert.True(Directory.Exists(Path.Combine(AsideFile, "the player's")));
        Assert.Equal(3, Reload().stats!.best_amt_points);
    }

    [Theory]
    [InlineData("vandel.txt", false, 0)]      // no backup: the game plays on with defaults
    [InlineData("vandel.txt", true, 9)]       // a good backup: the game plays on with it
    [InlineData("vandel.txt.bak", false, 0)]  // the main file gone, the backup damaged
    public void A_damaged_save_that_cannot_be_set_aside_is_never_written_over(string damagedName, bool goodBackup, int playedOn)
    {
        string damaged = Path.Combine(Root, damagedName);
        File.WriteAllBytes(damaged, Damaged);
        if (goodBackup) File.WriteAllBytes(BackupFile, Encode(Marked(9)));

        using (SpecialFiles.RefuseRenames(damaged))
        {
            SaveAndLoad.Load(Folder);
            Assert.Equal(playedOn, GameSave.current!.stats!.best_amt_points);
            Assert.True(SaveAndLoad.IsDirty);

            SaveAndWrite(1);
            SaveAndWrite(2);

            Assert.True(SaveAndLoad.IsDirty);
            Assert.Equal(Damaged, File.ReadAllBytes(damaged));
            if (goodBackup) Assert.Equal(9, SaveFileReader.Read(File.ReadAllBytes(BackupFile))!.Saves[0].stats!.best_amt_points);
        }

        // The next save sets the damaged file aside first; from then on saves go through, and it stays.
        SaveAndWrite(3);
        Assert.False(SaveAndLoad.IsDirty);
        SaveAndWrite(4);
        SaveAndWrite(5);

        Assert.Equal([Damaged], AsideCopies());
        Assert.Equal(5, Reload().stats!.best_amt_points);
    }

    [Fact]
    public void Every_damaged_save_is_kept_under_a_name_of_its_own()
    {
        var copies = new List<byte[]>();
        for (int start = 0; start < 25; start++)
        {
            byte[] damaged = Encode(Marked(start))[..(400 + start)];
            copies.Add(damaged);
            File.WriteAllBytes(MainFile, damaged);
            File.Delete(BackupFile);

            Reload();

            Assert.Equal(SaveLoadOutcome.Damaged, SaveAndLoad.LastLoad);
        }

        for (int copy = 1; copy <= 25; copy++)
            Assert.Equal(copies[copy - 1], File.ReadAllBytes(Path.Combine(Root, DataFolder.AsideOf("vandel.txt", copy))));
    }
}
