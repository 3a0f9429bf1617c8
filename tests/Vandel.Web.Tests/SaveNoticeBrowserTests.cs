using System.Text.Json;
using Microsoft.Playwright;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Web.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Web.Tests;

/// <summary>
/// The real game in a real headless Chromium, on a phone held upright, a phone on its side and a
/// desktop window, with a data folder whose saves are refused (a folder stands where the save's
/// temporary file goes): the page shows a small notice of what failed and where, that the progress
/// is kept and saving tried again; it lies inside the window, reads at a readable size, leaves
/// most of the game in view and lets every press through to it; and it goes once a save lands.
/// The game is held on the frame the notice is checked on.
/// </summary>
public sealed class SaveNoticeBrowserTests(ChromiumFixture chromium, ITestOutputHelper output) : IClassFixture<ChromiumFixture>, IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vandel-web-notice-" + Guid.NewGuid().ToString("N"));

    private string Blocker => Path.Combine(_folder, DataFolder.TempOf(SaveAndLoad.SAVE_FILE_NAME));

    // The notice's box in CSS pixels, its text and size, and what a press at its middle reaches.
    private const string Notice = @"() => {
        const n = document.getElementById('notice');
        if (!n) return { hidden: true };
        const r = n.getBoundingClientRect();
        const hit = document.elementFromPoint(r.left + r.width / 2, r.top + r.height / 2);
        return { hidden: n.hidden || r.width === 0, text: n.innerText, left: r.left, top: r.top, right: r.right, bottom: r.bottom,
                 font: parseFloat(getComputedStyle(n).fontSize), hit: hit ? hit.id : '', status: !document.getElementById('status').hidden };
    }";

    [BrowserTheory]
    [MemberData(nameof(BrowserWindows.Table), MemberType = typeof(BrowserWindows))]
    public async Task A_save_that_cannot_be_written_shows_a_small_notice_play_goes_on_beneath_until_a_save_lands(
        BrowserWindow window)
    {
        var (name, width, height, _, _) = window;
        Directory.CreateDirectory(Path.Combine(Blocker, "in the way"));
        await using var server = await TestServer.Start(GameScene.Build, dataDir: _folder, errors: TextWriter.Null);
        await using var session = await BrowserSession.Open(chromium, server, window);
        {
            var page = session.Page;

            using (var hold = await GamePage.HoldWhen(server, s => s.Data.WriteFailure is not null && s.Clock.FrameCount >= 30))
            {
                await GamePage.UntilDrawn(page, hold.Frame);
                var n = await page.EvaluateAsync<JsonElement>(Notice);

                Assert.False(n.GetProperty("hidden").GetBoolean(), $"No notice of the refused save ({name}).");
                string text = n.GetProperty("text").GetString()!;
                Assert.Contains("Progress is not being saved", text);
                Assert.Contains("vandel.txt", text);
                Assert.Contains(_folder, text);
                Assert.Contains("kept in memory", text);
                Assert.Contains("tries again", text);
                double left = n.GetProperty("left").GetDouble(), top = n.GetProperty("top").GetDouble();
                double right = n.GetProperty("right").GetDouble(), bottom = n.GetProperty("bottom").GetDouble();
                Assert.True(left >= 0 && top >= 0 && right <= width && bottom <= height,
                    $"The notice at ({left:0}, {top:0})-({right:0}, {bottom:0}) leaves the {width}x{height} window ({name}).");
                double share = (right - left) * (bottom - top) / (width * (double)height);
                Assert.True(share <= 0.25 && bottom - top <= 0.4 * height,
                    $"The notice covers {share:P0} of the window, {bottom - top:0} px high ({name}).");
                Assert.True(n.GetProperty("font").GetDouble() >= 12, $"The notice's text is {n.GetProperty("font").GetDouble()} px ({name}).");
                Assert.Equal("screen", n.GetProperty("hit").GetString());
                Assert.False(n.GetProperty("status").GetBoolean(), "The notice took the page's blocking status line.");
                await GamePage.Shot(page, output, $"save-notice-{name}");
            }

            // Play goes on beneath it, and the next save that lands takes it away.
            double framesBefore = await page.EvaluateAsync<double>("() => window.vandel.stats.framesReceived");
            await GamePage.Read(server, s =>
            {
                s.Data.Flush();
                Directory.Delete(Blocker, recursive: true);
                GameManager.instance!.SaveGame(0);
                return true;
            });
            await page.WaitForFunctionAsync("() => document.getElementById('notice').hidden", null, new PageWaitForFunctionOptions { Timeout = 30_000 });
            Assert.True(await page.EvaluateAsync<double>("() => window.vandel.stats.framesReceived") > framesBefore);
            Assert.Null(await GamePage.Read(server, s => s.Data.WriteFailure));
            session.AssertNoPageErrors();
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
