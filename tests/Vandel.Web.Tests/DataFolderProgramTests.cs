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
