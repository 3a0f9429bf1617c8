namespace Vandel.Engine.Tests.Platform;

/// <summary>
/// Writes queued off the caller's thread. Most tests hold the writer back (its work is kept, not
/// run) so that the disk can be looked at between the hand-over and the write, as a kill would
/// find it, and then write at once with <see cref="DataFolder.Flush"/>.
/// </summary>
public sealed class DataFolderQueueTests : TempDirTest
{
    private readonly List<Action> _held = new();

    private DataFolder HeldBack() => new(Root, _held.Add);

    private byte[] Disk(string name) => File.ReadAllBytes(Path.Combine(Root, name));

    [Fact]
    public void Snapshots_that_pile_up_cost_one_write_and_the_last_one_lands()
    {
        var folder = HeldBack();
        Assert.True(folder.WriteAtomic("f.bin", [1]).Ok);

        folder.WriteLater("f.bin", [2]);
        folder.WriteLater("f.bin", [3]);
        folder.WriteLater("f.bin", [4]);

        // Killed now, the game would find the last save that was written.
        Assert.Equal(DataWriteState.Pending, folder.WriteState("f.bin"));
        Assert.Equal([1], Disk("f.bin"));
        Assert.Single(_held);

        folder.Flush();

        Assert.Equal(DataWriteState.Written, folder.WriteState("f.bin"));
        Assert.Equal([4], Disk("f.bin"));
        // One write: the backup is the file before the pile-up, not a snapshot in between.
        Assert.Equal([1], Disk("f.bin.bak"));
    }

    [Fact]
    public void The_thread_pool_writer_lands_the_last_snapshot()
    {
        var folder = new DataFolder(Root);

        for (byte i = 1; i <= 50; i++) folder.WriteLater("f.bin", [i]);
        folder.Flush();

        Assert.Equal([50], Disk("f.bin"));
        Assert.Equal(DataWriteState.Written, folder.WriteState("f.bin"));
        Assert.False(File.Exists(Path.Combine(Root, DataFolder.TempOf("f.bin"))));
    }

    [Fact]
    public void Reads_writes_and_set_asides_of_a_file_come_after_its_queued_write()
    {
        var folder = HeldBack();

        folder.WriteLater("f.bin", [1]);
        Assert.True(folder.ReadAll("f.bin", 10, out byte[] read).Ok);
        Assert.Equal([1], read);

        folder.WriteLater("f.bin", [2]);
        Assert.True(folder.WriteAtomic("f.bin", [3]).Ok);
        Assert.Equal([3], Disk("f.bin"));
        Assert.Equal([2], Disk("f.bin.bak"));

        folder.WriteLater("f.bin", [4]);
        Assert.True(folder.SetAside("f.bin", out string aside).Ok);
        Assert.Equal([4], Disk(aside));

        // Another file's queued write does not hold up a read.
        folder.WriteLater("other.bin", [5]);
        Assert.Equal(DataStatus.Missing, folder.ReadAll("f.bin", 10, out _).Status);
        Assert.Equal(DataWriteState.Pending, folder.WriteState("other.bin"));
    }

    [Fact]
    public void A_refused_queued_write_is_reported_and_a_later_one_goes_through()
    {
        var folder = HeldBack();
        Assert.True(folder.WriteAtomic("f.bin", [1]).Ok);
        Directory.CreateDirectory(Path.Combine(Root, DataFolder.TempOf("f.bin"), "in the way"));

        folder.WriteLater("f.bin", [2]);
        folder.Flush();

        Assert.Equal(DataWriteState.Failed, folder.WriteState("f.bin"));
        Assert.Equal([1], Disk("f.bin"));

        Directory.Delete(Path.Combine(Root, DataFolder.TempOf("f.bin")), recursive: true);
        folder.WriteLater("f.bin", [3]);
        folder.Flush();

        Assert.Equal(DataWriteState.Written, folder.WriteState("f.bin"));
        Assert.Equal([3], Disk("f.bin"));
    }

    [Fact]
    public void The_writer_scheduled_late_writes_what_came_after_a_flush()
    {
        var folder = HeldBack();
        folder.WriteLater("f.bin", [1]);
        folder.Flush();
        // The first scheduled run is still to come; it covers the next snapshot too.
        folder.WriteLater("f.bin", [2]);
        Assert.Single(_held);

        foreach (Action run in _held.ToArray()) run();

        Assert.Equal(DataWriteState.Written, folder.WriteState("f.bin"));
        Assert.Equal([2], Disk("f.bin"));
    }

    [Fact]
    public void A_flush_with_nothing_queued_returns_at_once()
    {
        var folder = HeldBack();

        folder.Flush();

        Assert.Equal(DataWriteState.None, folder.WriteState("f.bin"));
        Assert.Empty(_held);
    }

    [Fact]
    public void A_queued_write_keeps_its_own_copy_of_the_bytes()
    {
        var folder = HeldBack();
        byte[] snapshot = [1, 2, 3];

        folder.WriteLater("f.bin", snapshot);
        // The caller's buffer is its own again: the next snapshot is made in it.
        snapshot[0] = 9;
        folder.Flush();

        Assert.Equal([1, 2, 3], Disk("f.bin"));
    }
}

/// <summary>
/// A game saves again and again through the folder's queue: with room reserved for its file, handing
/// over a snapshot allocates nothing, whether it replaces one still waiting or follows one written.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class DataFolderRoomTests : TempDirTest
{
    private readonly List<Action> _held = new();

    [Theory]
    // reserved, written: a snapshot as big as reserved, a smaller one, and one past the room, which takes new room once.
    [InlineData(3050, 3050, true)]
    [InlineData(3050, 1200, true)]
    [InlineData(1200, 3050, false)]
    public void Snapshots_handed_over_again_and_again_allocate_nothing_once_there_is_room(int reserved, int size, bool firstIsFree)
    {
        // The same saves once in another folder first, so that only the hand-overs' own work is counted.
        string warm = In("warm");
        Directory.CreateDirectory(warm);
        Save(new DataFolder(warm, _held.Add), reserved, size);

        var (first, later) = Save(new DataFolder(Root, _held.Add), reserved, size);

        Assert.Equal(firstIsFree, first == 0);
        Assert.All(later, bytes => Assert.Equal(0, bytes));
        byte[] disk = File.ReadAllBytes(In("f.bin"));
        Assert.Equal(size, disk.Length);
        Assert.Equal(later.Length - 1, disk[0]);
    }

    private static (long First, long[] Later) Save(DataFolder folder, int reserved, int size)
    {
        folder.ReserveRoom(reserved);
        byte[] snapshot = new byte[size];
        long before = GC.GetAllocatedBytesForCurrentThread();
        folder.WriteLater("f.bin", snapshot);
        long first = GC.GetAllocatedBytesForCurrentThread() - before;
        folder.Flush();
        long[] later = new long[4];
        for (int round = 0; round < later.Length; round++)
        {
            snapshot[0] = (byte)round;
            // Snapshots that pile up while the disk is busy, then one after the writer gave its room back.
            before = GC.GetAllocatedBytesForCurrentThread();
            folder.WriteLater("f.bin", snapshot);
            folder.WriteLater("f.bin", snapshot);
            folder.WriteState("f.bin");
            later[round] = GC.GetAllocatedBytesForCurrentThread() - before;
            folder.Flush();
        }
        return (first, later);
    }
}
