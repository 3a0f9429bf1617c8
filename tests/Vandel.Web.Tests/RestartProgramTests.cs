using System.Net;
using System.Net.Sockets;
using Vandel.Web.Tests.Support;

namespace Vandel.Web.Tests;

/// <summary>
/// The real web host, started as a player starts it with an address and a data folder of its own:
/// the command it gives its page for starting it again, typed into a shell, starts the same game
/// again (the same address, the same data folder) and never holds the key.
/// </summary>
public sealed class RestartProgramTests : IDisposable
{
    // A space and a quote, which a shell would otherwise read.
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vandel-restart-" + Guid.NewGuid().ToString("N"), "ada's saves");

    [Fact]
    public async Task The_command_the_page_is_given_starts_the_same_game_again_from_a_shell()
    {
        if (OperatingSystem.IsWindows()) return;
        int port = FreePort();
        string restart;
        using (var host = GameProgram.Start("Vandel.Web", "--urls", $"http://127.0.0.1:{port}", "--data-dir", _folder))
        {
            host.WaitForLine("Vandel is running");
            var address = new Uri(host.WaitForLine("  http://").Trim());
            string key = address.Query["?t=".Length..];
            string origin = $"http://127.0.0.1:{port}";
            await using (var page = await SocketClient.Open(new Uri($"ws://127.0.0.1:{port}/ws{address.Query}"), origin))
            {
                await page.SendHello(800, 600);
                Assert.NotNull(await page.NextFrame());
                restart = page.Page.Restart!;
            }
            Assert.False(string.IsNullOrEmpty(restart), "The page was not told how to start the game again.");
            Assert.DoesNotContain(key, restart);
        }

        using var again = GameProgram.StartInShell(restart);
        again.WaitForLine("Vandel is running");
        Assert.StartsWith($"  http://127.0.0.1:{port}/?t=", again.WaitForLine("  http://"));
        Assert.Equal($"Saves go to {_folder}. Press Ctrl+C to stop.", again.WaitForLine("Saves go to"));
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(_folder)!, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
