using System.Numerics;
using Microsoft.Playwright;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Web.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Web.Tests;

/// <summary>
/// A new player on the real game in a real headless Chromium: taps through the warning and the
/// logo, opens the options, presses play. Screenshots of each screen are kept as test artifacts
/// (in VANDEL_TEST_ARTIFACTS, else "screenshots" beside the test assembly), one set per window.
/// </summary>
public sealed class MenuBrowserTests(ChromiumFixture chromium, ITestOutputHelper output) : IClassFixture<ChromiumFixture>
{
    private const string Main = "MenuCanvas/MainMenu/Box/Content/";

    // A taller phone and a shorter desktop than the other browser tests' windows.
    public static readonly TheoryData<string, int, int, float, bool> Windows = BrowserWindows.Table(phoneScale: 2f, phone: (412, 915), desktop: (1280, 720));

    [BrowserTheory]
    [MemberData(nameof(Windows))]
    public async Task A_new_player_taps_through_the_intro_into_the_menu_and_starts_a_run(string name, int width, int height, float scale, bool touch)
    {
        await using var server = await TestServer.Start(GameScene.Build);
        var browser = await chromium.Get();
        var context = await browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = width, Height = height },
            DeviceScaleFactor = scale,
            HasTouch = touch,
            IsMobile = touch,
        });
        try
        {
            var page = await context.NewPageAsync();
            await page.GotoAsync($"{server.Origin}/?t={server.Token}");
            await Until(server, s => MenuManager.instance?.CurrentPreMenuPhase == 0);
            await Pause(page, 700);
            await Shot(page, name, "1-warning");

            await GamePage.Tap(page, touch, width / 2f, height / 2f);
            await Until(server, s => MenuManager.instance!.CurrentPreMenuPhase >= 1);
            await Pause(page, 800);
            await Shot(page, name, "2-logo");

            await GamePage.Tap(page, touch, width / 2f, height / 2f);
            await Until(server, s => !MenuManager.instance!.IsGameStillInIntro);
            await Pause(page, 700);
            await Shot(page, name, "3-menu");
            if (!touch)
            {
                // Over nothing a click reaches, the cursor is the plain one.
                await page.Mouse.MoveAsync(2, 2);
                await page.WaitForFunctionAsync("() => document.getElementById('screen').style.cursor === ''", null,
                    new PageWaitForFunctionOptions { Timeout = 30_000 });
                Vector2 play = await GamePage.WidgetCentre(server, Main + "PlayButton", scale);
                await page.Mouse.MoveAsync(play.X, play.Y);
                await Until(server, s => Find(s, Main + "PlayButton").GetComponent<Button>()!.IsHovered);
                await Pause(page, 300);
                await Shot(page, name, "3-menu-hover");
            }

            await TapWidget(page, server, touch, scale, Main + "SubMenuLabels/OptionsLabel");
            await Until(server, s => MenuManager.instance!.CurrentSubMenu == MenuManager.SubMenuOptions);
            await Pause(page, 600);
            await Shot(page, name, "4-options");

            await TapWidget(page, server, touch, scale, Main + "PlayButton");
            await Until(server, s => GameManager.instance!.GetIsGameStarted());
            Assert.Equal(MenuManager.SubMenuHidden, await Read(server, s => MenuManager.instance!.CurrentSubMenu));
            await Pause(page, 3500);
            await Shot(page, name, "5-play");
        }
        finally
        {
            await context.CloseAsync();
        }
    }

    private static Task Pause(IPage page, int ms) => page.WaitForTimeoutAsync(ms);

    /// <summary>Taps the centre of a widget, found in the game's own layout; a mouse first hovers it and sees the pointing cursor.</summary>
    private static async Task TapWidget(IPage page, TestServer server, bool touch, float scale, string path)
    {
        Vector2 css = await GamePage.WidgetCentre(server, path, scale);
        if (!touch)
        {
            await page.Mouse.MoveAsync(css.X, css.Y);
            await page.WaitForFunctionAsync("() => document.getElementById('screen').style.cursor === 'pointer'", null,
                new PageWaitForFunctionOptions { Timeout = 30_000 });
        }
        await GamePage.Tap(page, touch, css.X, css.Y);
    }

    private static Task<T> Read<T>(TestServer server, Func<Scene, T> read) => GamePage.Read(server, read);

    private static GameObject Find(Scene scene, string path) => GamePage.Find(scene, path);

    private static Task Until(TestServer server, Func<Scene, bool> condition) =>
        GamePage.Until(server, s => MenuManager.instance is not null && condition(s));

    private Task Shot(IPage page, string window, string screen) => GamePage.Shot(page, output, $"{window}-{screen}");
}

/// <summary>A theory that needs Chromium: skipped with a clear message without one, unless a browser is required.</summary>
public sealed class BrowserTheoryAttribute : TheoryAttribute
{
    public BrowserTheoryAttribute()
    {
        if (Browser.Path is null && !Browser.Required) Skip = Browser.Missing;
    }
}
