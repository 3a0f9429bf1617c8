using Vandel.Engine;
using Vandel.Game;
using Vandel.Tests.Shared;
using Vandel.Web.Tests.Support;

namespace Vandel.Web.Tests;

/// <summary>
/// The real programs, each in a process of its own, on one data folder: a second game is refused
/// while the first holds the folder, and a game that was killed keeps nobody out; and a game
/// whose saves cannot reach the disk does not end as if they had.
/// </summary>
public sealed class DataFolderProgramTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vandel-two-games-" + Guid.NewGuid().ToString("N"));

    public DataFolderProgramTests() => Directory.CreateDirectory(_folder);

    private string SaveFile => Path.Combine(_folder, "vandel.txt");

    [Fact]
    public async Task A_second_game_on_a_held_data_folder_exits_naming_the_folder_and_the_holder_and_a_killed_game_keeps_nobody_out()
    {
        using var host = GameProgram.Start("Vandel.Web", "--urls", "http://127.0.0.1:0", "--data-dir", _folder);
        host.WaitForLine("Vandel is running");

        foreach (string who in new[] { "Vandel.Sim", "Vandel.Web" })
        {
            var refused = who == "Vandel.Sim"
                ? await GameProgram.Run(who, "--seconds", "1", "--data-dir", _folder)
                : await GameProgram.Run(who, "--urls", "http://127.0.0.1:0", "--data-dir", _folder);
            Assert.True(refused.Exit != 0, $"{who} played on a folder another game holds (exit 0). It said:\n{refused.Output}");
            Assert.Contains(_folder, refused.Errors);
            Assert.Contains($"process {host.Id}", refused.Errors);
            Assert.False(File.Exists(SaveFile), $"{who}, refused, wrote a save.");
        }

        host.Kill();
        var next = await GameProgram.Run("Vandel.Sim", "--seconds", "1", "--data-dir", _folder);

        Assert.True(next.Exit == 0, $"A game after a killed one was kept out. It said:\n{next.Errors}");
        Assert.Equal("", next.Errors);
        Assert.True(File.Exists(SaveFile));
    }

    [Theory]
    [InlineData("Vandel.Sim")]
    [InlineData("Vandel.Web")]
    public async Task A_link_in_the_lock_s_place_stops_the_game_naming_it_and_the_file_it_points_to_is_left_alone(string who)
    {
        string notes = Path.Combine(_folder, "..", Path.GetFileName(_folder) + "-notes.txt");
        File.WriteAllText(notes, "the player's notes");
        string lockFile = Path.Combine(_folder, DataFolderLock.FileName);
        File.CreateSymbolicLink(lockFile, notes);
        try
        {
            var run = who == "Vandel.Sim"
                ? await GameProgram.Run(who, "--seconds", "1", "--data-dir", _folder)
                : await GameProgram.Run(who, "--urls", "http://127.0.0.1:0", "--data-dir", _folder);

            Assert.Equal("the player's notes", File.ReadAllText(notes));
            Assert.True(run.Exit != 0, $"{who} played on a folder whose lock file is a link (exit 0). It said:\n{run.Output}\n{run.Errors}");
            Assert.Contains(lockFile, run.Errors);
            Assert.Contains("symbolic link", run.Errors);
            Assert.DoesNotContain("Vandel is running", run.Output);
            Assert.False(File.Exists(SaveFile), $"{who}, stopped, wrote a save.");
        }
        finally
        {
            File.Delete(notes);
        }
    }

    [SmallDiskFact]
    public async Task A_game_holding_a_folder_on_a_full_disk_is_still_named_to_the_next_one()
    {
        using var disk = SmallDisk.Mount(_folder, 256);
        disk.Fill();
        using var host = GameProgram.Start("Vandel.Web", "--urls", "http://127.0.0.1:0", "--data-dir", _folder);
        host.WaitForLine("Vandel is running");

        // The disk had no room even for the holder's id.
        Assert.Equal(0, new FileInfo(Path.Combine(_folder, DataFolderLock.FileName)).Length);
        using var refused = DataFolderLock.Take(_folder);
        Assert.Equal((DataFolderLockStatus.InUse, host.Id), (refused.Status, refused.Holder));
        Assert.Contains($"process {host.Id}", refused.Describe());
        host.Kill();
    }

    [UnwritableFolderFact]
    public async Task A_simulator_whose_saves_are_refused_keeps_the_old_save_and_ends_in_failure_saying_what_was_lost()
    {
        InWorld(() => GamePage.WriteSave(_folder, save => save.stats!.best_amt_points = 225));
        byte[] before = File.ReadAllBytes(SaveFile);

        (int Exit, string Output, string Errors) run;
        using (UnwritableFolder.Make(_folder))
            run = await GameProgram.Run("Vandel.Sim", "--challenge", "Stage1", "--seconds", "20", "--data-dir", _folder);

        Assert.True(run.Exit != 0, $"The simulator ended in success with its progress unsaved. It said:\n{run.Output}\n{run.Errors}");
        Assert.Contains("Progress not saved", run.Errors);
        Assert.Contains(SaveFile, run.Errors);
        Assert.Equal(before, File.ReadAllBytes(SaveFile));
        InWorld(() =>
        {
            SaveAndLoad.Reset();
            SaveAndLoad.Load(new DataFolder(_folder));
            Assert.Equal((SaveLoadOutcome.Loaded, 225), (SaveAndLoad.LastLoad, GameSave.current!.stats!.best_amt_points));
            SaveAndLoad.Reset();
        });
    }

    [UnwritableFolderFact]
    public async Task A_host_whose_saves_are_refused_plays_on_tells_the_page_and_stopping_says_what_was_lost_and_fails()
    {
        // A mute saved with its volume up, which the game clears as it starts: a change of its
        // records, which its refused saves hold.
        InWorld(() => GamePage.WriteSave(_folder, save =>
        {
            save.stats!.best_amt_points = 225;
            save.options!.sounds_muted = true;
        }));
        byte[] before = File.ReadAllBytes(SaveFile);
        // Held while writable, as a game that started before the disk filled holds it.
        using var host = GameProgram.Start("Vandel.Web", "--urls", "http://127.0.0.1:0", "--data-dir", _folder);
        host.WaitForLine("Vandel is running");
        int exit;
        using (UnwritableFolder.Make(_folder)) exit = await PlayUntilToldThenStop(host);

        Assert.True(exit != 0, $"The host stopped in success with its progress unsaved. It said:\n{host.Errors}");
        Assert.Single(host.Errors.Split('\n'), l => l.StartsWith("Cannot save", StringComparison.Ordinal) && l.Contains(SaveFile));
        Assert.Contains("Progress not saved", host.Errors);
        Assert.Equal(before, File.ReadAllBytes(SaveFile));
    }

    [UnwritableFolderTheory]
    [InlineData("Vandel.Sim", "a save of its own")]
    [InlineData("Vandel.Sim", "nothing")]
    [InlineData("Vandel.Web", "a save of its own")]
    [InlineData("Vandel.Web", "nothing")]
    public async Task A_game_on_a_folder_read_only_from_its_start_that_changed_nothing_ends_in_success_telling_the_refused_writes(string who, string folderHeld)
    {
        if (folderHeld == "a save of its own") Assert.Equal(0, (await GameProgram.Run("Vandel.Sim", "--seconds", "1", "--data-dir", _folder)).Exit);
        byte[]? before = File.Exists(SaveFile) ? File.ReadAllBytes(SaveFile) : null;

        int exit;
        string errors;
        using (UnwritableFolder.Make(_folder))
        {
            if (who == "Vandel.Sim")
            {
                (exit, _, errors) = await GameProgram.Run(who, "--seconds", "3", "--data-dir", _folder);
            }
            else
            {
                using var host = GameProgram.Start(who, "--urls", "http://127.0.0.1:0", "--data-dir", _folder);
                host.WaitForLine("Vandel is running");
                exit = await PlayUntilToldThenStop(host);
                errors = host.Errors;
            }
        }

        Assert.True(exit == 0, $"{who} ended in failure with nothing lost. It said:\n{errors}");
        string last = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1];
        Assert.StartsWith("Nothing lost", last, StringComparison.Ordinal);
        Assert.Contains(SaveFile, last);
        Assert.DoesNotContain("Progress not saved", errors);
        Assert.Equal(before, File.Exists(SaveFile) ? File.ReadAllBytes(SaveFile) : null);
    }

    /// <summary>A page connects and plays until it is told saves fail, a little longer, then the host is stopped as Ctrl+C stops it; its exit code.</summary>
    private async Task<int> PlayUntilToldThenStop(GameProgram host)
    {
        var address = new Uri(host.WaitForLine("  http://").Trim());
        await using (var page = await SocketClient.Open(new Uri($"ws://{address.Authority}/ws{address.Query}"), $"http://{address.Authority}"))
        {
            await page.SendHello(1280, 720);
            // The game saves early on, and that save is refused; the frames go on.
            for (int frames = 0; page.Page.SaveTrouble is null; frames++)
            {
                Assert.True(frames < 1200, "The page was never told that saves fail.");
                Assert.NotNull(await page.NextFrame());
            }
            var told = page.Page.SaveTrouble.Value;
            Assert.Equal((true, _folder, "vandel.txt"), (told.Failing, told.Folder, told.File));
            for (int i = 0; i < 10; i++) Assert.NotNull(await page.NextFrame());
        }
        using (var stop = System.Diagnostics.Process.Start("kill", ["-TERM", host.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) stop.WaitForExit();
        return await host.Exit();
    }

    // The save's front doors reach the world current on this thread.
    private void InWorld(Action act)
    {
        GameWorld.Attach(new Scene(new SceneOptions { DataPath = _folder }));
        try
        {
            act();
        }
        finally
        {
            GameWorld.Detach();
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
