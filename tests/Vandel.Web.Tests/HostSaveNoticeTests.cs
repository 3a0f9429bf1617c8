using Vandel.Engine;
using Vandel.Game;
using Vandel.Web.Tests.Support;

namespace Vandel.Web.Tests;

/// <summary>
/// The host tells when the game's saves stop reaching the disk: the page (a notice, for as long as
/// it lasts, and to a page that connects meanwhile), the console once when it starts and when it
/// ends, and the console again, with the host's stop in failure, when the game ends unsaved.
/// The disk's refusal is a folder standing where the save's temporary file goes.
/// </summary>
public sealed class HostSaveNoticeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vandel-web-unsaved-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _console = new();
    private readonly TextWriter _errors;

    public HostSaveNoticeTests()
    {
        Directory.CreateDirectory(_folder);
        _errors = TextWriter.Synchronized(_console);
    }

    private string Blocker => Path.Combine(_folder, DataFolder.TempOf(SaveAndLoad.SAVE_FILE_NAME));

    private string Told
    {
        get { lock (_errors) return _console.ToString(); }
    }

    private static Task<bool> Save(TestServer server) => GamePage.Read(server, s =>
    {
        GameManager.instance!.SaveGame(0);
        return true;
    });

    /// <summary>Puts the disk's refusal in place, or takes it away, between two frames with no write on its way.</summary>
    private Task<bool> Refuse(TestServer server, bool refuse) => GamePage.Read(server, s =>
    {
        s.Data.Flush();
        if (refuse) Directory.CreateDirectory(Path.Combine(Blocker, "in the way"));
        else Directory.Delete(Blocker, recursive: true);
        return true;
    });

    /// <summary>Frames until the page's last word on the saves is <paramref name="failing"/>; ten seconds of game at most.</summary>
    private static async Task UntilTold(SocketClient page, bool failing)
    {
        for (int frames = 0; page.Page.SaveTrouble?.Failing != failing; frames++)
        {
            Assert.True(frames < 600, failing ? "The page was never told that saves fail." : "The page was never told that a save landed.");
            Assert.NotNull(await page.NextFrame());
        }
    }

    [Fact]
    public async Task Saves_that_fail_are_told_to_the_page_and_the_console_until_one_lands_and_an_unsaved_end_is_told_too()
    {
        Directory.CreateDirectory(Path.Combine(Blocker, "in the way"));
        var server = await TestServer.Start(GameScene.Build, dataDir: _folder, errors: _errors);
        try
        {
            await using var page = await server.Connect(1280, 720);

            // The first save, the fresh one written at the load, is refused.
            await UntilTold(page, failing: true);
            var told = page.Page.SaveTrouble!.Value;
            Assert.Equal((_folder, "vandel.txt"), (told.Folder, told.File));
            Assert.False(string.IsNullOrWhiteSpace(told.Reason));
            Assert.Contains("Cannot save", Told);
            Assert.Contains(Path.Combine(_folder, "vandel.txt"), Told);

            // The game plays on; another refused save is no news for the console.
            await Save(server);
            Assert.NotNull(await page.NextFrame());
            await Save(server);
            for (int i = 0; i < 10; i++) Assert.NotNull(await page.NextFrame());
            Assert.Single(Told.Split('\n'), l => l.StartsWith("Cannot save", StringComparison.Ordinal));

            // A page that connects meanwhile hears of it after its hello.
            await using (var second = await server.Connect(800, 600))
            {
                Assert.NotNull(await second.NextFrame());
                Assert.Equal((true, _folder), (second.Page.SaveTrouble?.Failing, second.Page.SaveTrouble?.Folder));
                int messages = second.Page.SaveTroubleMessages;
                await Refuse(server, false);
                await Save(server);
                await UntilTold(second, failing: false);
                Assert.Equal(messages + 1, second.Page.SaveTroubleMessages);
            }
            Assert.Contains("Saving works again", Told);

            // The player changes an option; its save is refused, and so is the game's last, at its end.
            await Refuse(server, true);
            await ChangeAnOption(server);
            await server.App.StopAsync();
        }
        finally
        {
            await server.DisposeAsync();
        }

        // The game's last save, at its end, was refused with the change in it.
        Assert.Contains("Progress not saved", Told);
        Assert.NotNull(server.Host.UnsavedAtExit);
        Assert.Contains(Path.Combine(_folder, "vandel.txt"), server.Host.UnsavedAtExit);
    }

    private static Task<bool> ChangeAnOption(TestServer server) => GamePage.Read(server, s =>
    {
        GameManager.instance!.ToggleOptionsMovement();
        return true;
    });

    // Saves refused from the start. What the player did, whether the disk took writes again before
    // the game's last save at its end, and how the console's last line starts, the one the player reads.
    [Theory]
    [InlineData("nothing", false, "Nothing lost")]
    [InlineData("changed an option", false, "Progress not saved")]
    [InlineData("changed an option", true, "Saving works again")]
    [InlineData("nothing", true, "Saving works again")]
    public async Task The_last_word_at_the_end_says_whether_progress_was_lost(string player, bool mendedAtTheEnd, string lastLine)
    {
        Directory.CreateDirectory(Path.Combine(Blocker, "in the way"));
        var server = await TestServer.Start(GameScene.Build, dataDir: _folder, errors: _errors);
        try
        {
            await using var page = await server.Connect(1280, 720);
            await UntilTold(page, failing: true);
            await Save(server);
            if (player == "changed an option") await ChangeAnOption(server);
            for (int i = 0; i < 10; i++) Assert.NotNull(await page.NextFrame());
            // Between two frames, with no save on its way: only the game's last one can land.
            if (mendedAtTheEnd) await Refuse(server, false);
            await server.App.StopAsync();
            Assert.Equal(mendedAtTheEnd, File.Exists(Path.Combine(_folder, "vandel.txt")));
        }
        finally
        {
            await server.DisposeAsync();
        }

        string[] lines = Told.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.StartsWith("Cannot save", lines[0], StringComparison.Ordinal);
        Assert.StartsWith(lastLine, lines[^1], StringComparison.Ordinal);
        Assert.Contains(Path.Combine(_folder, "vandel.txt"), lines[^1]);
        Assert.Equal(lastLine == "Progress not saved", server.Host.UnsavedAtExit is not null);
        if (lastLine == "Saving works again") Assert.Contains("the progress is saved", lines[^1]);
    }

    [Fact]
    public async Task A_game_whose_saves_land_tells_nothing()
    {
        var server = await TestServer.Start(GameScene.Build, dataDir: _folder, errors: _errors);
        try
        {
            await using var page = await server.Connect(1280, 720);
            await Save(server);
            for (int i = 0; i < 10; i++) Assert.NotNull(await page.NextFrame());
            Assert.Null(page.Page.SaveTrouble);
            await server.App.StopAsync();
            Assert.True(File.Exists(Path.Combine(_folder, "vandel.txt")));
        }
        finally
        {
            await server.DisposeAsync();
        }

        Assert.Equal("", Told);
        Assert.Null(server.Host.UnsavedAtExit);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
