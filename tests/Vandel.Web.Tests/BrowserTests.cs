/*
 * Drives the page in headless Chromium while a test server runs a small scene, and compares what
 * the page shows with what the host knows. A test starts its server, then opens a session through
 * Open, which also lists it for Dispose to print its errors. Frames and state changes arrive in
 * their own time, so a test waits on what the page's script keeps under window.vandel before it
 * reads the canvas, the status line or the host.
 */
using Microsoft.Playwright;
using Vandel.Web.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Web.Tests;

/// <summary>The page in a real headless Chromium, against a real host running a test scene.</summary>
public sealed class BrowserTests(ChromiumFixture chromium, ITestOutputHelper output) : IClassFixture<ChromiumFixture>, IDisposable
{
    // Console errors arrive on Playwright's thread, possibly after the test: print them at the end.
    public void Dispose()
    {
        // Prints without failing the test. The list still holds sessions the test has already
        // disposed, so errors that came late are included.
        foreach (var session in _sessions)
            foreach (var e in session.Errors) output.WriteLine("page error: " + e);
    }

    /// <summary>
    /// getImageData gives four bytes a pixel, red first, hence the step of 4. Pixels blended at a
    /// shape's edge may go uncounted.
    /// </summary>
    private const string CountRed = @"() => {
        const c = document.getElementById('screen');
        const d = c.getContext('2d').getImageData(0, 0, c.width, c.height).data;
        let n = 0;
        for (let i = 0; i < d.length; i += 4) if (d[i] > 200 && d[i + 1] < 60 && d[i + 2] < 60) n++;
        return n;
    }";

    private readonly List<BrowserSession> _sessions = [];

    /// <summary>The page in a plain 640 × 480 window, at the game's address with <paramref name="query"/>, or at <paramref name="address"/>.</summary>
    private async Task<BrowserSession> Open(TestServer server, string? query = null, bool touch = false, string? address = null)
    {
        // Null and empty queries differ: null passes no address and leaves the choice to
        // BrowserSession.Open, while an empty string asks for the bare origin, without a token. A
        // given address wins over both.
        var window = BrowserWindows.Plain(640, 480);
        var session = await BrowserSession.Open(chromium, server, touch ? window.WithTouch() : window,
            address: address ?? (query is null ? null : server.Origin + "/" + query));
        _sessions.Add(session);
        return session;
    }

    private static Task WaitForFrames(IPage page, int frames) => BrowserSession.UntilFramesDrawn(page, frames);

    /// <summary>
    /// The state goes between single quotes in the script, so pass a plain word. The first check
    /// covers a page whose script has not yet set window.vandel.
    /// </summary>
    private static Task<IJSHandle> WaitForState(IPage page, string state) =>
        page.WaitForFunctionAsync($"() => window.vandel && window.vandel.stats.state === '{state}'", null,
            new PageWaitForFunctionOptions { Timeout = 30_000 });

    /// <summary>Frames keep arriving from the game (a frozen page still draws, but receives nothing).</summary>
    private static async Task WaitForLiveFrames(IPage page, int more)
    {
        // Counts on from the present figure: with 40 frames received and 3 asked for, the wait
        // ends at the 44th. This read has no guard for a missing window.vandel, so the page's
        // script must have run.
        int now = await page.EvaluateAsync<int>("() => window.vandel.stats.framesReceived");
        await page.WaitForFunctionAsync($"() => window.vandel.stats.framesReceived > {now + more}", null,
            new PageWaitForFunctionOptions { Timeout = 30_000 });
    }

    /// <summary>The page's one line to the player and the button beside it (null while there is none).</summary>
    private static async Task<(string Text, string? Action)> Status(IPage page)
    {
        string text = await page.InnerTextAsync("#status-text");
        var action = page.Locator("#status-action");
        // IsVisibleAsync answers at once without waiting, so callers first wait for the state
        // whose message they want.
        return (text, await action.IsVisibleAsync() ? await action.InnerTextAsync() : null);
    }

    [BrowserFact]
    public async Task The_page_draws_the_game_s_frame()
    {
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(scene.Build);
        await using var session = await Open(server);
        var page = session.Page;
        await WaitForFrames(page, 5);

        // A red disc 4 units across on a 10-unit-high view of 480 px: about π × 96² ≈ 29,000 red pixels.
        int red = await page.EvaluateAsync<int>(CountRed);
        // The band is wide enough for soft edges yet narrow enough to catch a wrong scale: half
        // the radius would give about 7,200 pixels, double about 116,000.
        Assert.InRange(red, 20_000, 40_000);
    }

    [BrowserFact]
    public async Task A_touch_tap_reaches_the_game_as_a_finger_down_at_its_pixel()
    {
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(scene.Build);
        await using var session = await Open(server, touch: true);
        var page = session.Page;
        await WaitForFrames(page, 3);

        await page.Touchscreen.TapAsync(100, 380);

        // The task completes from the game's side. The limit turns a lost touch into a timeout
        // instead of a hanging test.
        var at = await scene.Probe!.FirstFingerDown.WaitAsync(TimeSpan.FromSeconds(30));
        // Pixels have their origin at the bottom left: 380 px down a 480 px page is 100 px up.
        Assert.Equal(100f, at.X, 1.5f);
        Assert.Equal(100f, at.Y, 1.5f);
    }

    [BrowserFact]
    public async Task A_page_without_the_token_is_refused_and_says_so()
    {
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(scene.Build);
        await using var session = await Open(server, "");
        var page = session.Page;

        await page.WaitForFunctionAsync("() => window.vandel && window.vandel.stats.state === 'refused'", null,
            new PageWaitForFunctionOptions { Timeout = 30_000 });
        string status = await page.InnerTextAsync("#status");
        Assert.Contains("printed", status);
        // Refusal has to come before the game does: no frame has left the host, and it holds no
        // scene yet.
        Assert.Equal(0, server.Host.FramesSent);
        Assert.Null(server.Host.Scene);
    }

    [BrowserFact]
    public async Task The_key_leaves_the_address_and_the_tab_s_history_once_read_and_a_reload_still_plays()
    {
        await using var server = await TestServer.Start(new ProbeScene().Build);
        await using var session = await Open(server);
        var page = session.Page;
        await WaitForFrames(page, 3);
        // Page script cannot read the addresses in a tab's history, so the browser's debugging
        // protocol is asked for them.
        var history = await page.Context.NewCDPSessionAsync(page);

        async Task KeyNowhere()
        {
            Assert.Equal(server.Origin + "/", await page.EvaluateAsync<string>("() => location.href"));
            var entries = (await history.SendAsync("Page.getNavigationHistory"))!.Value.GetProperty("entries");
            foreach (var entry in entries.EnumerateArray())
                Assert.DoesNotContain(server.Token, entry.GetProperty("url").GetString()!);
        }

        await KeyNowhere();
        // The token is gone from the address by now, so reaching the open state shows that a
        // reload does not need it there.
        await page.ReloadAsync();
        await WaitForState(page, "open");
        await WaitForLiveFrames(page, 3);
        await KeyNowhere();
    }

    [BrowserFact]
    public async Task A_tab_replaced_by_another_offers_to_take_the_game_back_and_does()
    {
        await using var server = await TestServer.Start(new ProbeScene().Build);
        await using var session = await Open(server);
        {
            var first = session.Page;
            await WaitForLiveFrames(first, 3);
            var second = await session.NewTab();
            await WaitForLiveFrames(second, 3);

            await WaitForState(first, "replaced");
            var (text, action) = await Status(first);
            Assert.Contains("another tab", text);
            Assert.Equal("Play here", action);
            await GamePage.Shot(first, output, "browser-tab-replaced");

            await first.ClickAsync("#status-action");

            await WaitForState(first, "open");
            await WaitForLiveFrames(first, 5);
            Assert.True(await first.Locator("#status").IsHiddenAsync());
            await WaitForState(second, "replaced");
            Assert.Equal("Play here", (await Status(second)).Action);
        }
    }

    [BrowserFact]
    public async Task A_stopped_host_says_so_and_trying_again_finds_it_started_again()
    {
        // Not declared with await using, because the stop in the middle of the test is what
        // disposes it.
        var server = await TestServer.Start(new ProbeScene().Build);
        await using var session = await Open(server);
        var page = session.Page;
        await WaitForLiveFrames(page, 3);

        await server.DisposeAsync();

        await WaitForState(page, "stopped");
        var (text, action) = await Status(page);
        Assert.Contains("The game has stopped", text);
        Assert.Equal("Try again", action);
        await GamePage.Shot(page, output, "browser-host-stopped");

        // The page is not navigated again, so the new host must answer where the old one did and
        // accept the token the page already has.
        await using var again = await TestServer.Start(new ProbeScene().Build, like: server);
        await page.ClickAsync("#status-action");
        await WaitForState(page, "open");
        await WaitForLiveFrames(page, 5);
        Assert.True(await page.Locator("#status").IsHiddenAsync());
    }

    [BrowserFact]
    public async Task A_page_whose_host_vanished_tries_again_for_a_while_then_says_the_game_stopped()
    {
        await using var server = await TestServer.Start(new ProbeScene().Build);
        // The page reaches the host through this relay, so the connection can be broken while the
        // host itself keeps running.
        using var relay = new TcpRelay(new Uri(server.Origin).Port);
        await using var session = await Open(server, address: $"{relay.Origin}/?t={server.Token}");
        {
            var page = session.Page;
            await WaitForLiveFrames(page, 3);
            // Must be set before the cut. It makes the page give up well inside the 30 seconds
            // that WaitForState allows.
            await page.EvaluateAsync("() => { window.vandel.settings.retryFor = 1500; }");

            // Gone without a word: no goodbye, and nothing listens where the page tries again.
            relay.Cut();

            await WaitForState(page, "reconnecting");
            Assert.Null((await Status(page)).Action);
            await WaitForState(page, "stopped");
            var (text, action) = await Status(page);
            Assert.Contains("The game has stopped", text);
            Assert.Equal("Try again", action);
        }
    }

    [BrowserFact]
    public async Task The_page_renders_each_clip_exactly_as_long_as_the_game_counts_it()
    {
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(scene.Build);
        await using var session = await Open(server);
        var page = session.Page;
        await WaitForFrames(page, 2);

        // Runs the page's own synthesis without playing it. A row holds the clip's id, its length
        // in samples and the loudest sample of either channel, taken as an absolute value.
        var clips = await page.EvaluateAsync<double[][]>(@"() => [...window.vandel.state.clips.values()].map(c => {
            const rate = 44100;
            const b = window.vandel.synthesise(new OfflineAudioContext(2, rate, rate), c);
            let peak = 0;
            for (let ch = 0; ch < 2; ch++) for (const v of b.getChannelData(ch)) peak = Math.max(peak, Math.abs(v));
            return [c.id, b.length, peak];
        })");

        Assert.Equal(2, clips.Length);
        foreach (var c in clips)
        {
            var clip = server.Host.Scene!.Audio.Clips.Get((int)c[0])!;
            // The host counts in seconds and the page in samples: a clip of 0.5 seconds must come
            // out as 22,050.
            Assert.Equal(Math.Round(clip.Length * 44100.0), c[1]);
            // Heard, and never past full scale.
            Assert.InRange(c[2], 0.05, 1.0);
        }
    }

    /// <summary>Not a pass mark: prints the page's frame rate with a thousand shapes on screen.</summary>
    [BrowserFact]
    public async Task The_page_keeps_drawing_a_thousand_shapes()
    {
        var scene = new ProbeScene { ExtraShapes = 1000 };
        await using var server = await TestServer.Start(scene.Build);
        await using var session = await Open(server);
        var page = session.Page;
        // Three seconds' worth of frames, so the page's rate counter has settled.
        await WaitForFrames(page, 180);

        double fps = await page.EvaluateAsync<double>("() => window.vandel.stats.fps");
        int items = await page.EvaluateAsync<int>("() => window.vandel.stats.items");
        int bytes = await page.EvaluateAsync<int>("() => window.vandel.stats.lastFrameBytes");
        output.WriteLine($"Headless Chromium: {fps:0.#} frames per second with {items} draw items ({bytes} bytes a frame).");
        // More than the 1,000 extra shapes, because the scene draws something of its own as well.
        Assert.True(items > 1000);
        Assert.True(fps > 0);
    }
}
