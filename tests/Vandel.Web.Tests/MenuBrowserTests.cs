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

    public static TheoryData<BrowserWindow> Windows => BrowserWindows.Table;

    [BrowserTheory]
    [MemberData(nameof(Windows))]
    public async Task A_new_player_taps_through_the_intro_into_the_menu_and_starts_a_run(BrowserWindow window)
    {
        var (name, width, height, scale, touch) = window;
        await using var server = await TestServer.Start(GameScene.Build);
        await using var session = await BrowserSession.Open(chromium, server, window);
        var page = session.Page;
        {
            await Until(server, s => MenuManager.instance?.CurrentPreMenuPhase == 0);
            await ShotAfter(page, server, name, "1-warning", 0.7);

            await session.Tap(width / 2f, height / 2f);
            await Until(server, s => MenuManager.instance!.CurrentPreMenuPhase >= 1);
            await ShotAfter(page, server, name, "2-logo", 0.8);

            await session.Tap(width / 2f, height / 2f);
            await Until(server, s => !MenuManager.instance!.IsGameStillInIntro);
            await ShotAfter(page, server, name, "3-menu", 0.7);
            if (!touch)
            {
                // Over nothing a click reaches, the cursor is the plain one.
                await page.Mouse.MoveAsync(2, 2);
                await page.WaitForFunctionAsync("() => document.getElementById('screen').style.cursor === ''", null,
                    new PageWaitForFunctionOptions { Timeout = 30_000 });
                Vector2 play = await GamePage.WidgetCentre(server, Main + "PlayButton", scale);
                await page.Mouse.MoveAsync(play.X, play.Y);
                await Until(server, s => Find(s, Main + "PlayButton").GetComponent<Button>()!.IsHovered);
                await ShotAfter(page, server, name, "3-menu-hover", 0.3);
            }

            await TapWidget(page, server, touch, scale, Main + "SubMenuLabels/OptionsLabel");
            await Until(server, s => MenuManager.instance!.CurrentSubMenu == MenuManager.SubMenuOptions);
            await ShotAfter(page, server, name, "4-options", 0.6);

            await TapWidget(page, server, touch, scale, Main + "PlayButton");
            await Until(server, s => GameManager.instance!.GetIsGameStarted());
            Assert.Equal(MenuManager.SubMenuHidden, await Read(server, s => MenuManager.instance!.CurrentSubMenu));
            await ShotAfter(page, server, name, "5-play", 3.5);
        }
    }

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

    private Task ShotAfter(IPage page, TestServer server, string window, string screen, double seconds) =>
        GamePage.ShotAfter(page, server, output, $"{window}-{screen}", seconds);
}

/// <summary>A theory that needs Chromium: skipped with a clear message without one, unless a browser is required.</summary>
public sealed class BrowserTheoryAttribute : TheoryAttribute
{
    public BrowserTheoryAttribute()
    {
        if (Browser.Path is null && !Browser.Required) Skip = Browser.Missing;
    }
}
