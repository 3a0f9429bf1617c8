using Vandel.Tests.Shared;

namespace Vandel.Engine.Tests.Platform;

/// <summary>
/// One game per data folder: the lock on the folder's lock file, who is named when it is taken,
/// that letting go frees it, and that the leftovers of killed writers are cleared by the holder.
/// (Two real processes on one folder: the web tests start the programs.)
/// </summary>
public sealed class DataFolderLockTests : TempDirTest
{
    [Fact]
    public void A_held_folder_is_refused_to_the_next_taker_who_is_told_the_folder_and_the_holder_until_it_is_let_go()
    {
        string folder = In("game");

        using (var first = DataFolderLock.Take(folder))
        {
            Assert.Equal(DataFolderLockStatus.Held, first.Status);

            using var second = DataFolderLock.Take(folder);
            Assert.Equal(DataFolderLockStatus.InUse, second.Status);
            Assert.Equal(Environment.ProcessId, second.Holder);
            string told = second.Describe();
            Assert.Contains(folder, told);
            Assert.Contains($"process {Environment.ProcessId}", told);
        }

        // The holder's id stays in the file, which means nothing once nobody holds the lock.
        Assert.Equal($"{Environment.ProcessId}\n", File.ReadAllText(Path.Combine(folder, DataFolderLock.FileName)));
        using var again = DataFolderLock.Take(folder);
        Assert.Equal(DataFolderLockStatus.Held, again.Status);
    }

    [Fact]
    public void Taking_a_folder_clears_temporary_files_other_writers_left_and_nothing_else()
    {
        string folder = In("game");
        Directory.CreateDirectory(folder);
        string[] leftovers = ["vandel.txt.4242.tmp", "preferences.json.17.tmp"];
        string[] kept = ["vandel.txt", "notes.tmp", "vandel.txt.tmp", "vandel.txt.x1.tmp", DataFolder.TempOf("vandel.txt")];
        foreach (string name in leftovers.Concat(kept)) File.WriteAllText(Path.Combine(folder, name), name);
        Directory.CreateDirectory(Path.Combine(folder, "a.9.tmp"));

        using var held = DataFolderLock.Take(folder);

        Assert.Equal(DataFolderLockStatus.Held, held.Status);
        foreach (string name in leftovers) Assert.False(File.Exists(Path.Combine(folder, name)), name);
        foreach (string name in kept) Assert.True(File.Exists(Path.Combine(folder, name)), name);
        Assert.True(Directory.Exists(Path.Combine(folder, "a.9.tmp")));
    }

    [UnwritableFolderFact]
    public void A_folder_that_cannot_take_a_lock_file_is_told_as_unavailable_not_as_in_use()
    {
        string folder = In("game");
        Directory.CreateDirectory(folder);
        using var refusal = UnwritableFolder.Make(folder);

        using var held = DataFolderLock.Take(folder);

        Assert.Equal(DataFolderLockStatus.Unavailable, held.Status);
        Assert.Contains(folder, held.Describe());
    }

    [Fact]
    public void Temporary_files_carry_the_writer_s_process()
    {
        Assert.Equal($"f.bin.{Environment.ProcessId}.tmp", DataFolder.TempOf("f.bin"));
        Assert.Equal(DataFolder.TempOf("f.bin"), DataFolder.TempOf("/f.bin"));
    }
}
