/*
 * Takes DataFolderLock on real folders under the test's temporary directory and reads the outcome
 * from its status: Held, InUse, Blocked or Unavailable. Each test first prepares the folder, then
 * calls Take, and keeps the result in a using, because disposing it is what lets the folder go.
 * Describe is checked along with the status, since its text has to name the folder or path
 * concerned. The naming of temporary files by DataFolder.TempOf is tested here as well, because
 * the clearing on Take goes by those names.
 */
using Vandel.Tests.Shared;

namespace Vandel.Engine.Tests.Platform;

/// <summary>
/// One game per data folder: the lock on the folder's lock file, who is named when it is taken,
/// that letting go frees it, and that the leftovers of killed writers are cleared by the holder.
/// (Two real processes on one folder: the web tests start the programs.)
/// </summary>
[Collection(LockTaking.Name)]
public sealed class DataFolderLockTests : TempDirTest
{
    [Fact]
    public void A_held_folder_is_refused_to_the_next_taker_who_is_told_the_folder_and_the_holder_until_it_is_let_go()
    {
        string folder = In("game");
        // An earlier holder's longer id, all of which goes.
        Directory.CreateDirectory(folder);
        // Written over without being cut short, this would leave a tail: id 4242 would give
        // "4242", then "67890" on a line of its own.
        File.WriteAllText(Path.Combine(folder, DataFolderLock.FileName), "1234567890\n");

        // The block's end disposes the first lock; the last Take in this test succeeds only
        // because of that.
        using (var first = DataFolderLock.Take(folder))
        {
            Assert.Equal(DataFolderLockStatus.Held, first.Status);

            // The lock also refuses a second taker within the same process, which is why the
            // holder named is this process.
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

    [Theory]
    [InlineData("a link to a file", "symbolic link")]
    [InlineData("a link to nothing", "symbolic link")]
    [InlineData("a link to a folder", "symbolic link")]
    [InlineData("a hard link to a file", "hard link")]
    [InlineData("a pipe", "named pipe")]
    [InlineData("a folder", "folder")]
    public void Anything_but_a_lock_file_of_the_folder_s_own_in_its_place_stops_the_game_and_nothing_is_written_through_it(string situation, string told)
    {
        string folder = In("game");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, DataFolderLock.FileName);
        string outside = In("notes.txt");
        // The outside file must exist before the links are made, as a hard link needs its target.
        // For "a link to nothing" it is left out on purpose.
        if (situation is "a link to a file" or "a hard link to a file") File.WriteAllText(outside, "the player's notes");
        if (situation == "a link to a folder") Directory.CreateDirectory(outside);
        if (situation == "a hard link to a file") SpecialFiles.HardLink(outside, path);
        else if (situation.StartsWith("a link", StringComparison.Ordinal)) File.CreateSymbolicLink(path, outside);
        if (situation == "a folder") Directory.CreateDirectory(path);
        // Null in the other situations, where the using then does nothing.
        using var pipe = situation == "a pipe" ? SpecialFiles.Pipe(path) : null;

        using var held = DataFolderLock.Take(folder);

        if (situation is "a link to a file" or "a hard link to a file") Assert.Equal("the player's notes", File.ReadAllText(outside));
        // Opening a dangling link in order to create a file would create its target, so a plain
        // create would be caught here.
        if (situation == "a link to nothing") Assert.False(Path.Exists(outside), "The lock made a file where the link points.");
        if (situation == "a link to a folder") Assert.Empty(Directory.EnumerateFileSystemEntries(outside));
        Assert.Equal(DataFolderLockStatus.Blocked, held.Status);
        Assert.True(held.StopsTheStart);
        string said = held.Describe();
        Assert.Contains(path, said);
        Assert.Contains(told, said);
        // Only a symbolic link records where it points, so only then must the message name the
        // target.
        if (situation.StartsWith("a link", StringComparison.Ordinal)) Assert.Contains(outside, said);
        // Nothing was set going in the folder either: what stood there stays, and the next start says the same.
        using var again = DataFolderLock.Take(folder);
        // The first result is not yet disposed, so Blocked and not InUse also shows that a blocked
        // take holds nothing.
        Assert.Equal(DataFolderLockStatus.Blocked, again.Status);
    }

    [Fact]
    public void Taking_a_folder_clears_temporary_files_other_writers_left_and_nothing_else()
    {
        string folder = In("game");
        Directory.CreateDirectory(folder);
        // What goes is a file named as name, number, "tmp", where the number is another process's.
        // Kept are names with no number, "x1" which is not one, and this process's own temporary
        // name.
        string[] leftovers = ["vandel.txt.4242.tmp", "preferences.json.17.tmp"];
        string[] kept = ["vandel.txt", "notes.tmp", "vandel.txt.tmp", "vandel.txt.x1.tmp", DataFolder.TempOf("vandel.txt")];
        foreach (string name in leftovers.Concat(kept)) File.WriteAllText(Path.Combine(folder, name), name);
        // The name fits the pattern, but it is a folder, and only files are cleared.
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
        // Made after the folder exists and declared before the lock, so it is in force during Take
        // and undone only after the lock is disposed.
        using var refusal = UnwritableFolder.Make(folder);

        using var held = DataFolderLock.Take(folder);

        Assert.Equal(DataFolderLockStatus.Unavailable, held.Status);
        Assert.Contains(folder, held.Describe());
    }

    [Fact]
    public void Temporary_files_carry_the_writer_s_process()
    {
        // The process id in the name is what tells a holder's own temporary files from those
        // others left.
        Assert.Equal($"f.bin.{Environment.ProcessId}.tmp", DataFolder.TempOf("f.bin"));
        // A leading slash makes no difference, so both spellings lead to one temporary file.
        Assert.Equal(DataFolder.TempOf("f.bin"), DataFolder.TempOf("/f.bin"));
    }
}
