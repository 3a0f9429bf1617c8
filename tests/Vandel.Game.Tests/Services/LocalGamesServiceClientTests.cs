/*
 * Exercises the games service client that keeps achievements and scores in a file on this machine.
 * A client works on a DataFolder, must be initialized and signed in before it takes reports, and
 * answers each report inside the call while the write itself is queued. Flushing the folder
 * settles those writes, so the tests flush before they read the file, check its write state or
 * open a second client on the same path to imitate a restart. The tests also cover damaged files,
 * failed writes and the memory a kept score allocates.
 */
using Vandel.Engine;

namespace Vandel.Game.Tests.Services;

public sealed class LocalGamesServiceClientTests : IDisposable
{
    /// <summary>
    /// Names a folder in most tests, but one test puts a plain file at this very path to make
    /// writes fail.
    /// </summary>
    private readonly string _path = Path.Combine(Path.GetTempPath(), "vandel-gs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Every folder opened through the helpers is kept here, so that Open and Dispose can flush its
    /// queued writes.
    /// </summary>
    private readonly List<DataFolder> _folders = new();

    public void Dispose()
    {
        // Flushed first, because a write still in the queue could otherwise create or touch files
        // while the folder is being deleted.
        foreach (var f in _folders) f.Flush();
        if (Directory.Exists(_path)) Directory.Delete(_path, recursive: true);
        // Covers the test that leaves a file, not a folder, at the path.
        if (File.Exists(_path)) File.Delete(_path);
        if (Directory.Exists(_path + "-warm")) Directory.Delete(_path + "-warm", recursive: true);
    }

    // A restart: what the clients before wrote was flushed as the game quit.
    private LocalGamesServiceClient Open(string? path = null, bool signIn = true)
    {
        // Without this flush the new client could read the file before the previous client's last
        // change had reached it.
        foreach (var f in _folders) f.Flush();
        var folder = new DataFolder(path ?? _path);
        _folders.Add(folder);
        var client = new LocalGamesServiceClient(folder);
        client.Initialize(client.CreateDefaultConfiguration());
        // Tests that only read back what was stored pass false: reading values works without
        // signing in.
        if (signIn) client.SignIn(_ => { });
        return client;
    }

    private static bool Report(LocalGamesServiceClient client, string id, double progress)
    {
        // Starts as null so that a callback that was not run can be told from one that answered
        // false.
        bool? answer = null;
        client.ReportProgress(id, progress, ok => answer = ok);
        Assert.NotNull(answer); // answered inside the call
        return answer.Value;
    }

    private static bool Post(LocalGamesServiceClient client, long score, string board)
    {
        bool? answer = null;
        client.ReportScore(score, board, ok => answer = ok);
        Assert.NotNull(answer);
        return answer.Value;
    }

    [Fact]
    public void Nothing_works_before_the_client_is_set_up()
    {
        // Built without Initialize, so sign-in and both kinds of report must be answered with
        // false and not left hanging.
        var client = new LocalGamesServiceClient(new DataFolder(_path));
        bool? signedIn = null;
        client.SignIn(ok => signedIn = ok);

        Assert.False(signedIn);
        Assert.False(client.IsSignedIn);
        Assert.False(Report(client, "a", 100));
        Assert.False(Post(client, 5, "board"));
        // The refused reports must not leave a folder behind either.
        Assert.False(Directory.Exists(_path));
    }

    [Fact]
    public void Sign_in_answers_at_once()
    {
        var client = Open(signIn: false);
        bool? signedIn = null;
        client.SignIn(ok => signedIn = ok);
        Assert.True(signedIn);
        Assert.True(client.IsSignedIn);
    }

    [Fact]
    public void Progress_and_best_scores_only_rise_and_survive_a_restart()
    {
        var client = Open();
        Assert.True(Report(client, "a", 50));
        Assert.True(Report(client, "a", 100));
        // A lower value is still answered with true; it is accepted but does not pull the stored
        // 100 down.
        Assert.True(Report(client, "a", 30));
        Assert.True(Report(client, "b", 250)); // clamped to complete
        // NaN is refused and leaves no progress for "c", which the reopened client then reports as
        // 0.
        Assert.False(Report(client, "c", double.NaN));
        Assert.True(Post(client, 120, "board"));
        Assert.True(Post(client, 80, "board"));
        // The only score on its board is negative, so a best score that silently started from 0
        // would show up as 0 and not as -4.
        Assert.True(Post(client, -4, "other"));

        var reopened = Open(signIn: false);
        Assert.True(reopened.IsUnlocked("a"));
        Assert.Equal(100.0, reopened.GetProgress("b"));
        Assert.Equal(0.0, reopened.GetProgress("c"));
        Assert.False(reopened.IsUnlocked("c"));
        Assert.Equal(120, reopened.GetBestScore("board"));
        Assert.Equal(-4, reopened.GetBestScore("other"));
        // A board with no score gives null, which keeps it apart from a board whose best is 0.
        Assert.Null(reopened.GetBestScore("never"));
    }

    [Fact]
    public void A_leaderboard_keeps_its_ten_best_scores_best_first_across_a_restart()
    {
        var client = Open();
        // Twelve scores with 90 twice. Sorted, the ten kept are 90, 90, 61, 44, 33, 18, 12, 7, 5,
        // 2, so equal scores both stay and 1 and 0 fall off.
        long[] posted = [5, 90, 12, 90, 0, 33, 7, 61, 2, 18, 44, 1];
        foreach (long score in posted) Assert.True(Post(client, score, "board"));

        long[] best = posted.OrderDescending().Take(LocalGamesServiceClient.MaxScoresKept).ToArray();
        Assert.Equal(best, client.GetTopScores("board"));
        // Read through a fresh client as well, so the order and the cut are proven for the file
        // and not just for memory.
        Assert.Equal(best, Open(signIn: false).GetTopScores("board"));
        Assert.Empty(client.GetTopScores("never"));
    }

    /// <summary>
    /// A board named at set-up is ready for its first score, which then makes nothing; until it has
    /// one it is not written, so the file holds what it held before.
    /// </summary>
    [Fact]
    public void A_board_named_at_set_up_takes_its_first_score_without_garbage_and_is_written_only_once_scored()
    {
        // Another client takes the same path first, so that one-time costs such as compiling the
        // method are not counted against the client under test.
        var warm = OpenWith("warm");
        Post(warm, 1, "warm");

        var client = OpenWith("board");
        // Causes a write while the board is still empty; the file must then exist but not mention
        // the board.
        Assert.True(Report(client, "a", 100));
        Assert.Empty(client.GetTopScores("board"));
        foreach (var f in _folders) f.Flush();
        string file = File.ReadAllText(Path.Combine(_path, LocalGamesServiceClient.FileName));
        Assert.DoesNotContain("board", file, StringComparison.Ordinal);

        bool kept = false;
        // The delegate is made once before the measurement, since creating it inside the measured
        // span would itself allocate.
        Action<bool> answer = ok => kept = ok;
        // Nothing but the one report may stand between the two readings of the allocation counter,
        // so the warm-up call ends just before the first of them.
        warm.ReportScore(2, "warm", answer);
        long before = GC.GetAllocatedBytesForCurrentThread();
        client.ReportScore(40, "board", answer);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(kept);
        Assert.True(bytes == 0, $"The board's first score made {bytes} B: its list was not made at set-up.");
        Assert.Equal([40L], Open(signIn: false).GetTopScores("board"));
    }

    /// <summary>
    /// A score kept on a board at any fill makes nothing: the first, one among a few, the one that
    /// pushes the last of a full board off.
    /// </summary>
    [Theory]
    [InlineData(0, 50)]
    [InlineData(4, 50)]
    [InlineData(10, 1000)]
    [InlineData(10, 25)]
    public void A_kept_score_makes_nothing_however_full_the_board_is(int before, long score)
    {
        // Signing in and naming the board happen before the measured span, so neither counts
        // against the score.
        var warm = OpenWith("warm");
        var client = OpenWith("board");
        bool kept = false;
        Action<bool> answer = ok => kept = ok;
        // Fills the warm board with 100 down to 91, then posts 1000, so that both adding to a
        // board and pushing a score off a full one have run once before the measurement.
        for (int i = 0; i < LocalGamesServiceClient.MaxScoresKept; i++) warm.ReportScore(100 - i, "warm", answer);
        warm.ReportScore(1000, "warm", answer);
        // Four scores give 100, 90, 80, 70, so 50 goes last. Ten give 100 down to 10: 1000 then
        // goes to the front, while 25 lands between 30 and 20, and both push 10 off.
        for (int i = 0; i < before; i++) client.ReportScore(100 - 10 * i, "board", answer);

        long at = GC.GetAllocatedBytesForCurrentThread();
        client.ReportScore(score, "board", answer);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - at;

        Assert.True(kept);
        // The board grows by one until it is full: 0 gives 1, 4 gives 5, and 10 stays at 10.
        Assert.Equal(Math.Min(before + 1, LocalGamesServiceClient.MaxScoresKept), client.GetTopScores("board").Count);
        Assert.True(bytes == 0, $"A score kept on a board of {before} made {bytes} B (the board's list grew).");
    }

    // A client set up with one leaderboard named, in a folder of its own.
    private LocalGamesServiceClient OpenWith(string board)
    {
        // The name "warm" selects a second folder, so the warm-up client's file does not mix with
        // the one under test.
        var folder = new DataFolder(board == "warm" ? _path + "-warm" : _path);
        _folders.Add(folder);
        var client = new LocalGamesServiceClient(folder);
        // Naming the board in the configuration is what lets the client make its score list before
        // the first report.
        client.Initialize(client.CreateDefaultConfiguration() with { Leaderboards = [board] });
        client.SignIn(_ => { });
        return client;
    }

    [Fact]
    public void A_file_that_holds_only_each_board_s_best_reads_as_that_one_score()
    {
        Directory.CreateDirectory(_path);
        // Holds a single number per board and no list of scores, so the client must build a list
        // of one from it.
        File.WriteAllText(Path.Combine(_path, LocalGamesServiceClient.FileName), "{\"achievements\":{},\"bestScores\":{\"board\":75}}");

        var client = Open();
        Assert.Equal([75L], client.GetTopScores("board"));
        Assert.True(Post(client, 20, "board"));
        // The next write keeps the old best beside the new score, so a file of this shape loses
        // nothing when it is updated.
        Assert.Equal([75L, 20L], Open(signIn: false).GetTopScores("board"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"achievements\":")]
    public void A_damaged_file_is_set_aside_and_the_client_starts_empty(string content)
    {
        // The file must be in place before Open, because the client has to find it when it starts.
        Directory.CreateDirectory(_path);
        File.WriteAllText(Path.Combine(_path, LocalGamesServiceClient.FileName), content);

        var client = Open();

        // The damaged text is kept word for word under another name, so starting empty does not
        // destroy what was there.
        Assert.Equal(content, File.ReadAllText(Path.Combine(_path, LocalGamesServiceClient.FileName + ".damaged")));
        Assert.True(Report(client, "a", 100));
        // Also proves that the setting aside frees the normal file name for new writes.
        Assert.True(Open(signIn: false).IsUnlocked("a"));
    }

    [Fact]
    public void Entries_of_the_wrong_kind_are_skipped()
    {
        Directory.CreateDirectory(_path);
        // Just "a" and "t" are usable: a string and a null are not progress, and 12.5 is not a
        // whole score. Each bad entry is dropped alone, without treating the file as damaged.
        File.WriteAllText(Path.Combine(_path, LocalGamesServiceClient.FileName),
            "{\"achievements\":{\"a\":100,\"b\":\"100\",\"c\":null},\"bestScores\":{\"s\":12.5,\"t\":40}}");

        var client = Open(signIn: false);

        Assert.True(client.IsUnlocked("a"));
        Assert.False(client.IsUnlocked("b"));
        Assert.Null(client.GetBestScore("s"));
        Assert.Equal(40, client.GetBestScore("t"));
    }

    [Fact]
    public void A_failed_write_makes_the_next_change_answer_false_keeps_every_value_and_a_later_write_holds_them_all()
    {
        // A file at the parent path means the "data" folder below it cannot be created, so writes
        // fail until the file is deleted.
        File.WriteAllText(_path, "a file where the folder should be");
        string folderPath = Path.Combine(_path, "data");
        var folder = new DataFolder(folderPath);
        var client = new LocalGamesServiceClient(folder);
        client.Initialize(client.CreateDefaultConfiguration());
        client.SignIn(_ => { });

        // The write is queued: how it went is not known inside the call.
        Assert.True(Report(client, "a", 100));
        // Waits for the queued write to end, after which its state is known to be Failed.
        folder.Flush();
        Assert.Equal(DataWriteState.Failed, folder.WriteState(LocalGamesServiceClient.FileName));
        // The false reports the earlier failed write, not this score: the 7 is kept in memory and
        // another write is queued.
        Assert.False(Post(client, 7, "board"));
        Assert.True(client.IsUnlocked("a"));
        Assert.Equal(7, client.GetBestScore("board"));

        // The folder can be made again: the next change writes everything kept so far.
        folder.Flush();
        File.Delete(_path);
        // Still false, because the write queued by the 7 also failed in the flush above. This call
        // queues the first write that can succeed, and it carries "a" as well as the 9.
        Assert.False(Post(client, 9, "board"));
        folder.Flush();
        Assert.Equal(DataWriteState.Written, folder.WriteState(LocalGamesServiceClient.FileName));
        // Opened on the inner folder; both values prove the last write held everything and not
        // just the latest change.
        var reopened = Open(path: folderPath);
        Assert.True(reopened.IsUnlocked("a"));
        Assert.Equal(9, reopened.GetBestScore("board"));
    }

    [Fact]
    public void Writes_go_to_the_folder_s_writer_in_order_and_a_flush_leaves_the_last_on_disk()
    {
        var queued = new List<Action>();
        // The second argument receives the write jobs. Here it merely collects them, so no write
        // runs by itself and the tests can look at the state in between.
        var folder = new DataFolder(_path, queued.Add);
        var client = new LocalGamesServiceClient(folder);
        client.Initialize(client.CreateDefaultConfiguration());
        client.SignIn(_ => { });

        Assert.True(Report(client, "a", 40));
        Assert.True(Post(client, 5, "board"));
        Assert.True(Report(client, "a", 100));

        // Nothing touched the disk on the caller's thread.
        Assert.False(File.Exists(Path.Combine(_path, LocalGamesServiceClient.FileName)));
        // Three changes have been accepted, yet the state stays Pending, since nothing has run the
        // collected jobs.
        Assert.Equal(DataWriteState.Pending, folder.WriteState(LocalGamesServiceClient.FileName));
        // The test does not run the collected jobs; the flush by itself must bring the latest
        // state to disk on this thread.
        folder.Flush();
        var reopened = Open();
        Assert.True(reopened.IsUnlocked("a"));
        Assert.Equal(5, reopened.GetBestScore("board"));
    }
}
