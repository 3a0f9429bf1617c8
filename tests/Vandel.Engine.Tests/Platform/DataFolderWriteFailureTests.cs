/*
 * Makes the disk refuse DataFolder's writes and checks what the folder remembers and tells about
 * it. Refusals come from a non-empty directory at the temporary name, from a small mounted disk
 * that is filled up, or from a directory made unwritable. WriteLater only queues, so tests call
 * Flush before they look at the outcome. WriteFailure holds a standing refusal, while LostWrite
 * and TellAtEnd say whether a refused write held news that is now lost.
 */
using Vandel.Tests.Shared;

namespace Vandel.Engine.Tests.Platform;

/// <summary>
/// A write the disk refuses is kept by the folder with its file and reason, for a host to tell,
/// until a write of that file lands; the same refusal again is no news.
/// </summary>
public sealed class DataFolderWriteFailureTests : TempDirTest
{
    /// <summary>
    /// Collects the actions the folder hands to its second constructor argument. No test invokes
    /// them, so queued writes have to land through Flush.
    /// </summary>
    private readonly List<Action> _held = new();

    [Fact]
    public void A_refused_write_stands_with_its_file_and_reason_until_a_write_of_it_lands()
    {
        var folder = new DataFolder(Root, _held.Add);
        Assert.True(folder.WriteAtomic("f.bin", [1]).Ok);
        Assert.Null(folder.WriteFailure);
        // The counter is only compared with earlier readings, so a host can watch it for change
        // without relying on its value.
        int before = folder.WriteFailureChanges;
        // CreateDirectory makes both levels: the directory at the temporary name and the entry
        // inside that keeps it from being simply replaced.
        string blocker = Path.Combine(Root, DataFolder.TempOf("f.bin"), "in the way");
        Directory.CreateDirectory(blocker);

        folder.WriteLater("f.bin", [2]);
        folder.Flush();

        var failure = folder.WriteFailure;
        Assert.NotNull(failure);
        Assert.Equal(("f.bin", folder.PathOf("f.bin")), (failure.Name, failure.Path));
        Assert.False(string.IsNullOrWhiteSpace(failure.Reason));
        Assert.Contains(folder.PathOf("f.bin"), failure.Refused());
        Assert.Contains(folder.PathOf("f.bin"), failure.LostAtExit());
        int afterFailure = folder.WriteFailureChanges;
        Assert.NotEqual(before, afterFailure);

        // Refused again for the same reason: nothing new to tell.
        folder.WriteLater("f.bin", [3]);
        folder.Flush();
        Assert.Equal(afterFailure, folder.WriteFailureChanges);
        // The same instance is still there, so a repeated refusal neither replaces the record nor
        // moves the counter.
        Assert.Same(failure, folder.WriteFailure);

        // Another file's good write does not clear this one's failure.
        Assert.True(folder.WriteAtomic("other.bin", [9]).Ok);
        Assert.Same(failure, folder.WriteFailure);

        // Clears the temporary name so the write of [4] can land. That removes the failure and
        // moves the counter again: recovery is a change to tell as well.
        Directory.Delete(Path.Combine(Root, DataFolder.TempOf("f.bin")), recursive: true);
        folder.WriteLater("f.bin", [4]);
        folder.Flush();

        Assert.Null(folder.WriteFailure);
        Assert.NotEqual(afterFailure, folder.WriteFailureChanges);
        Assert.Equal([4], File.ReadAllBytes(folder.PathOf("f.bin")));
    }

    // Steps: "refuse" and "take" make the disk refuse writes or take them again; "+" is a write with
    // news in it, "=" one that tells again what the folder gives; "queued" ones wait for "flush",
    // "at once" ones are written on the caller's thread. What the end tells: "lost", "nothing lost"
    // (a notice of the refused writes) or nothing at all.
    [Theory]
    [InlineData("refuse =", "nothing lost")]
    [InlineData("refuse at-once=", "nothing lost")]
    [InlineData("refuse +", "lost")]
    [InlineData("refuse at-once+", "lost")]
    [InlineData("refuse + =", "lost")]
    [InlineData("+ refuse =", "nothing lost")]
    [InlineData("refuse + take =", "")]
    [InlineData("refuse + take = refuse =", "nothing lost")]
    [InlineData("refuse queued+ queued= flush", "lost")]
    [InlineData("queued+ flush refuse queued= flush", "nothing lost")]
    public void An_end_with_writes_refused_loses_only_the_news_they_held_and_says_which(string steps, string end)
    {
        var folder = new DataFolder(Root, _held.Add);
        // This is the directory at the temporary name itself, so "take" removes it together with
        // the entry "refuse" puts inside.
        string blocker = Path.Combine(Root, DataFolder.TempOf("f.bin"));
        byte content = 0;
        foreach (string step in steps.Split(' '))
        {
            // Every step gets a fresh byte, so even a "=" write differs from the one before. In
            // "refuse + =" the writes hold [2] and [3], which shows that news is decided by the
            // flag and not by comparing contents.
            byte[] data = [++content];
            switch (step)
            {
                case "refuse": Directory.CreateDirectory(Path.Combine(blocker, "in the way")); break;
                case "take": Directory.Delete(blocker, recursive: true); break;
                case "+" or "=":
                    folder.WriteLater("f.bin", data, news: step == "+");
                    folder.Flush();
                    break;
                case "queued+" or "queued=": folder.WriteLater("f.bin", data, news: step == "queued+"); break;
                case "at-once+" or "at-once=": folder.WriteAtomic("f.bin", data, news: step == "at-once+"); break;
                case "flush": folder.Flush(); break;
                default: throw new ArgumentException(step);
            }
        }

        // News sticks until a write lands. In "refuse + =" the later plain write does not wipe out
        // the refused news, nor does it when both wait in the queue. In "refuse + take =" the
        // plain write lands and settles it, so a refusal after that loses nothing.
        var told = new StringWriter();
        string? lost = folder.TellAtEnd(told);

        // LostWrite and the returned text must agree. For "nothing lost" both are null although a
        // notice is still written.
        Assert.Equal(end == "lost", folder.LostWrite is not null);
        Assert.Equal(end == "lost", lost is not null);
        string said = told.ToString();
        switch (end)
        {
            case "lost": Assert.StartsWith("Progress not saved", said, StringComparison.Ordinal); break;
            case "nothing lost": Assert.StartsWith("Nothing lost", said, StringComparison.Ordinal); break;
            default: Assert.Equal("", said); break;
        }
        if (end != "") Assert.Contains(folder.PathOf("f.bin"), said);
    }

    [SmallDiskFact]
    public void A_full_disk_keeps_the_old_file_says_so_and_the_write_lands_once_there_is_room()
    {
        string disk = Path.Combine(Root, "disk");
        using var mounted = SmallDisk.Mount(disk, 512);
        var folder = new DataFolder(Path.Combine(disk, "game"));
        byte[] old = new byte[40_000];
        // The first byte tells the old content from the all-zero write that is going to be
        // refused.
        old[0] = 1;
        Assert.True(folder.WriteAtomic("f.bin", old).Ok);
        // Filled only after the first write, so there is an old file to keep.
        string filler = mounted.Fill();

        folder.WriteLater("f.bin", new byte[40_000]);
        folder.Flush();

        Assert.Equal(DataWriteState.Failed, folder.WriteState("f.bin"));
        Assert.Equal("f.bin", folder.WriteFailure?.Name);
        Assert.Equal(old, File.ReadAllBytes(folder.PathOf("f.bin")));
        // A partly written temporary file must not stay behind, where it would go on taking up
        // room on the full disk.
        Assert.False(File.Exists(folder.PathOf(DataFolder.TempOf("f.bin"))));

        // With the filler gone the next write fits, and its landing clears the failure.
        File.Delete(filler);
        byte[] next = new byte[40_000];
        next[0] = 2;
        folder.WriteLater("f.bin", next);
        folder.Flush();
        Assert.Null(folder.WriteFailure);
        Assert.Equal(next, File.ReadAllBytes(folder.PathOf("f.bin")));
    }

    [UnwritableFolderFact]
    public void An_unwritable_folder_keeps_the_old_file_and_says_why_its_writes_fail()
    {
        var folder = new DataFolder(Root);
        Assert.True(folder.WriteAtomic("f.bin", [1]).Ok);
        using (UnwritableFolder.Make(Root))
        {
            // Both ways of writing are refused here, the immediate one through its result and the
            // queued one through WriteState and WriteFailure.
            Assert.False(folder.WriteAtomic("f.bin", [2]).Ok);
            folder.WriteLater("f.bin", [3]);
            folder.Flush();

            Assert.Equal(DataWriteState.Failed, folder.WriteState("f.bin"));
            Assert.Equal("f.bin", folder.WriteFailure?.Name);
            Assert.Equal([1], File.ReadAllBytes(folder.PathOf("f.bin")));
        }

        // Runs after the using block has ended, when the directory takes writes again.
        folder.WriteLater("f.bin", [4]);
        folder.Flush();
        Assert.Null(folder.WriteFailure);
        Assert.Equal([4], File.ReadAllBytes(folder.PathOf("f.bin")));
    }
}
