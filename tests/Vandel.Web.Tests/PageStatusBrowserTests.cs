using Microsoft.Playwright;
using Vandel.Engine;
using Vandel.Web.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Web.Tests;

/// <summary>
/// What the page says between the game's frames, in a real headless Chromium: that the game is
/// starting while its first frame is being made, and, in a tab the game moved away from, that the
/// game has ended once it was quit elsewhere, with the command that starts it again. The game's
/// build is held still on the moment checked; the page is read when it reaches a state, never
/// after a wait.
/// </summary>
public sealed class PageStatusBrowserTests(ChromiumFixture chromium, ITestOutputHelper output) : IClassFixture<ChromiumFixture>
{
    private const string Restart = "vandel-start --data-dir '/tmp/ada'\\''s games'";

    // The page's line to the player, its command and its button (empty while hidden), and whether the frame is dimmed.
    private const string Said = @"() => {
        const shown = (id) => { const e = document.getElementById(id); return e && !e.hidden && e.offsetParent !== null ? e.innerText : ''; };
        return { text: shown('status-text'), command: shown('status-command'), action: shown('status-action'),
                 dimmed: document.getElementById('screen').classList.contains('over'), state: window.vandel.stats.state };
    }";

    private sealed record Status(string Text, string Command, string Action, bool Dimmed, string State);

    // ---------------------------------------------------------------- starting

    public static TheoryData<BrowserWindow, string, string> Starting => new()
    {
        { BrowserWindows.PhoneUpright, "en-GB", "Starting the game…" },
        { BrowserWindows.PhoneOnItsSide, "fr-FR", "Lancement du jeu…" },
        { BrowserWindows.Desktop, "tr-TR", "Oyun başlatılıyor…" },
        // A language the game lacks: English.
        { BrowserWindows.Desktop, "pt-BR", "Starting the game…" },
    };

    [BrowserTheory]
    [MemberData(nameof(Starting))]
    public async Task While_the_game_makes_its_first_frame_the_page_says_it_is_starting_in_the_browser_s_language(
        BrowserWindow window, string locale, string starting)
    {
        var (name, width, height, _, _) = window;
        using var build = new ManualResetEventSlim(false);
        var probe = new ProbeScene();
        await using var server = await TestServer.Start(scene =>
        {
            build.Wait(TimeSpan.FromSeconds(60));
            probe.Build(scene);
        });
        await using var session = await BrowserSession.Open(chromium, server, window, locale: locale);
        try
        {
            var page = session.Page;
            // The socket is open and the page has said hello: the game is being built, held here.
            await State(page, "open");

            var said = await Read(page);
            Assert.True(said.Text == starting, $"While the game starts the page says '{said.Text}' ({name}, {locale}).");
            Assert.Null(await page.EvaluateAsync<object?>("() => window.vandel.frame"));
            var box = await page.Locator("#status").BoundingBoxAsync();
            Assert.NotNull(box);
            Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.Width <= width && box.Y + box.Height <= height,
                $"The status at {box.X},{box.Y} {box.Width}x{box.Height} is not inside the {width}x{height} window.");
            await Shot(page, $"starting-{name}-{locale}");

            build.Set();
            await page.WaitForFunctionAsync("() => window.vandel.stats.framesDrawn > 0", null, new PageWaitForFunctionOptions { Timeout = 30_000 });
            Assert.Equal("", (await Read(page)).Text);
        }
        finally
        {
            build.Set();
        }
    }

    // ---------------------------------------------------------------- quit elsewhere

    public static TheoryData<string, bool, string, string, string> QuitElsewhere => new()
    {
        // The tab hears of the quit from its sister tab at once.
        { "two tabs of one desktop browser", true, "", "The game was quit in another tab.", "To play again, run this on the computer that ran it" },
        // A phone the desktop took the game from hears nothing until "Play here" is pressed, and then at once.
        { "a phone the desktop took over", false, "de", "Das Spiel wurde beendet.", "Um wieder zu spielen, führe dies auf dem Computer aus" },
    };

    [BrowserTheory]
    [MemberData(nameof(QuitElsewhere))]
    public async Task A_tab_the_game_moved_from_says_at_once_that_it_ended_once_it_was_quit_elsewhere_and_never_shows_a_live_frame_meanwhile(
        string what, bool oneBrowser, string language, string ended, string howToPlay)
    {
        var probe = new ProbeScene();
        await using var server = await TestServer.Start(scene =>
        {
            probe.Build(scene);
            scene.Settings.Language = language;
        }, restart: Restart);
        await using var first = await BrowserSession.Open(chromium, server, oneBrowser ? BrowserWindows.Desktop : BrowserWindows.PhoneUpright, locale: "en-US");
        var tab = first.Page;
        await first.UntilFramesDrawn(2);
        await using var second = oneBrowser ? null : await BrowserSession.Open(chromium, server, BrowserWindows.Desktop, locale: "en-US");
        {
            var other = second?.Page ?? await first.NewTab();
            await State(tab, "replaced");
            await other.WaitForFunctionAsync("() => window.vandel && window.vandel.stats.framesDrawn > 2", null, new PageWaitForFunctionOptions { Timeout = 30_000 });
            // Patient enough to outlast the test: only knowing that the game has ended can end the wait.
            await tab.EvaluateAsync("() => { window.vandel.settings.retryFor = 1e9; }");
            // Every time the page says something over a frame that is not dimmed, as if it still played.
            await tab.EvaluateAsync(@"() => {
                const status = document.getElementById('status'), canvas = document.getElementById('screen');
                window.undimmed = [];
                new MutationObserver(() => { if (!status.hidden && !canvas.classList.contains('over')) window.undimmed.push(status.innerText); })
                    .observe(document.body, { attributes: true, childList: true, subtree: true, characterData: true });
            }");

            await GamePage.Read(server, s => { s.Settings.Quit(); return true; });
            await State(other, "quit");
            await server.App.WaitForShutdownAsync().WaitAsync(TimeSpan.FromSeconds(30));
            if (!oneBrowser)
            {
                Assert.Equal("replaced", (await Read(tab)).State);
                await tab.Locator("#status-action").ClickAsync();
            }

            try
            {
                await State(tab, "ended");
            }
            catch (TimeoutException)
            {
                Assert.Fail($"After the quit elsewhere the tab is '{(await Read(tab)).State}' and says '{(await Read(tab)).Text}' ({what}).");
            }
            var said = await Read(tab);
            Assert.StartsWith(ended, said.Text);
            Assert.Contains(howToPlay, said.Text);
            Assert.Equal(Restart, said.Command);
            Assert.Equal("", said.Action);
            Assert.True(said.Dimmed, $"The ended game's last frame is not dimmed ({what}).");
            Assert.Empty(await tab.EvaluateAsync<string[]>("() => window.undimmed"));
            await Shot(tab, $"quit-elsewhere-{(oneBrowser ? "tab" : "phone")}");
        }
    }

    // ---------------------------------------------------------------- the page

    private static async Task<Status> Read(IPage page)
    {
        var s = await page.EvaluateAsync<System.Text.Json.JsonElement>(Said);
        return new Status(s.GetProperty("text").GetString()!, s.GetProperty("command").GetString()!, s.GetProperty("action").GetString()!,
            s.GetProperty("dimmed").GetBoolean(), s.GetProperty("state").GetString()!);
    }

    private static Task<IJSHandle> State(IPage page, string state) =>
        page.WaitForFunctionAsync($"() => window.vandel && window.vandel.stats.state === '{state}'", null,
            new PageWaitForFunctionOptions { Timeout = 30_000 });

    private Task Shot(IPage page, string name) => GamePage.Shot(page, output, "page-status-" + name);
}
