using Microsoft.Playwright;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Web.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Web.Tests;

/// <summary>
/// What a player sees in play, in a real headless Chromium as a phone held upright (390 × 844 CSS
/// pixels at three device pixels each), a phone on its side and a desktop window: the pause screen
/// hides the game behind it. The game is held on each frame that is checked, and what is checked is
/// read from the canvas's own pixels. Screenshots are kept like the other browser tests'.
/// </summary>
public sealed class PlayScreenBrowserTests(ChromiumFixture chromium, ITestOutputHelper output) : IClassFixture<ChromiumFixture>
{
    public static readonly TheoryData<string, int, int, float, bool> SetUps = BrowserWindows.Table(phoneScale: 3f);

    private const string Main = "MenuCanvas/MainMenu/Box/Content/";
    private const string PauseButton = InterfaceBuilder.HudCanvasName + "/PauseButtonGroup/" + InterfaceBuilder.PauseButtonName;

    // Keeps the canvas's pixels as they are now under a name, to compare a later frame with.
    private const string KeepPixels = @"name => {
        const c = document.getElementById('screen');
        const data = c.getContext('2d').getImageData(0, 0, c.width, c.height).data;
        (window.__kept ??= {})[name] = data;
        return data.length;
    }";

    // How many pixels of the canvas differ now from those kept under a name, by more than a rounding.
    private const string ChangedPixels = @"name => {
        const c = document.getElementById('screen');
        const now = c.getContext('2d').getImageData(0, 0, c.width, c.height).data, then = window.__kept[name];
        if (!then || then.length !== now.length) return -1;
        let changed = 0;
        for (let i = 0; i < now.length; i += 4)
            if (Math.abs(now[i] - then[i]) > 2 || Math.abs(now[i + 1] - then[i + 1]) > 2 || Math.abs(now[i + 2] - then[i + 2]) > 2) changed++;
        return changed;
    }";

    [BrowserTheory]
    [MemberData(nameof(SetUps))]
    public async Task Nothing_of_the_game_shows_through_the_pause_screen(string name, int width, int height, float scale, bool touch)
    {
        await using var server = await TestServer.Start(scene =>
        {
            GameWorld.Attach(scene);
            GamePage.WriteReturningPlayersSave(scene.Data.Path, eChallenges.Stage1);
            GameScene.Build(scene);
            scene.FindComponent<TrailerIdlePlayer>()!.timeToPlayVideo = 600f;
        });
        await using var session = await Open(width, height, scale, touch, server);
        var page = session.Page;
        await PassIntro(page, server, touch);
        await GamePage.TapWidget(page, server, Main + "PlayButton", scale, touch);
        // The lives have come in over the field and the pause button takes a press.
        await GamePage.Until(server, s => GamePage.Find(s, PauseButton).GetComponent<FadingGroup>() is { Interactable: true, Alpha: >= 1f },
            TimeSpan.FromSeconds(40));
        await GamePage.TapWidget(page, server, PauseButton, scale, touch);
        await GamePage.Until(server, s => PauseManager.Paused);
        await GamePage.Until(server, s => GamePage.Find(s, InterfaceBuilder.HudCanvasName + "/InGame").GetComponent<FadingGroup>()!.Alpha >= 1f);

        using (var hold = await GamePage.HoldWhen(server, _ => true))
        {
            await GamePage.UntilDrawn(page, hold.Frame);
            await page.EvaluateAsync<int>(KeepPixels, "paused");
            await Shot(page, name, "pause");
        }
        // The in-game display (the lives, the score) taken away from under the pause screen.
        await GamePage.Read(server, s => { GamePage.Find(s, InterfaceBuilder.HudCanvasName + "/InGame").SetActive(false); return 0; });
        using (var hold = await GamePage.HoldWhen(server, _ => true))
        {
            await GamePage.UntilDrawn(page, hold.Frame);
            int changed = await page.EvaluateAsync<int>(ChangedPixels, "paused");
            Assert.True(changed == 0, $"{changed} pixels of the pause screen change with what lies under it ({name}).");
        }
        session.AssertNoErrors();
    }

    // ---------------------------------------------------------------- the page

    /// <summary>Past the warning and the logo, a tap or a click on each, until the menu takes input.</summary>
    private static async Task PassIntro(IPage page, TestServer server, bool touch)
    {
        float x = page.ViewportSize!.Width / 2f, y = page.ViewportSize.Height / 2f;
        await GamePage.Until(server, s => MenuManager.instance is { CurrentPreMenuPhase: 0 });
        await GamePage.Tap(page, touch, x, y);
        await GamePage.Until(server, s => MenuManager.instance!.CurrentPreMenuPhase >= 1);
        await GamePage.Tap(page, touch, x, y);
        await GamePage.Until(server, s => !MenuManager.instance!.IsGameStillInIntro);
        await GamePage.Until(server, s => GamePage.Find(s, Main + "PlayButton").GetComponent<Button>()!.IsInteractable);
    }

    private sealed class Session(IBrowserContext context, IPage page, List<string> errors) : IAsyncDisposable
    {
        public IPage Page => page;

        public void AssertNoErrors()
        {
            lock (errors) Assert.Empty(errors);
        }

        public async ValueTask DisposeAsync() => await context.CloseAsync();
    }

    private async Task<Session> Open(int width, int height, float scale, bool touch, TestServer server)
    {
        var browser = await chromium.Get();
        var context = await browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = width, Height = height },
            DeviceScaleFactor = scale,
            HasTouch = touch,
            IsMobile = touch,
        });
        var page = await context.NewPageAsync();
        var errors = new List<string>();
        page.Console += (_, m) => { if (m.Type == "error") lock (errors) errors.Add(m.Text); };
        page.PageError += (_, e) => { lock (errors) errors.Add(e); };
        await page.GotoAsync($"{server.Origin}/?t={server.Token}");
        return new Session(context, page, errors);
    }

    private Task Shot(IPage page, string window, string screen) => GamePage.Shot(page, output, $"play-{window}-{screen}");
}
