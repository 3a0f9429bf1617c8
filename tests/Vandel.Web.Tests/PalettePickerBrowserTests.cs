using System.Numerics;
using Microsoft.Playwright;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Web.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Web.Tests;

/// <summary>
/// The pause-time palette picker in a real headless Chromium against the real host: a player in
/// an endless run pauses, opens the palette page, sees one orb per unlocked palette on a phone
/// held upright, on its side and in a desktop window, picks one and sees the page take its
/// colours. Screenshots are kept like the other browser tests'.
/// </summary>
public sealed class PalettePickerBrowserTests(ChromiumFixture chromium, ITestOutputHelper output) : IClassFixture<ChromiumFixture>
{
    private const string Palettes = "PauseCanvas/PalettePage/Palettes";

    private static readonly eColorPalettes[] Unlocked =
        [eColorPalettes.Monochrome, eColorPalettes.Sepia, eColorPalettes.Lava, eColorPalettes.Toxic, eColorPalettes.SuperHot, eColorPalettes.Rainbow];

    // The page's current normal colour, 0 to 255 a channel.
    private const string NormalColour = @"() => {
        const c = window.vandel && window.vandel.state.colors.get('NormalColor');
        return c ? c.slice(0, 3).map(v => Math.round(v * 255)) : [];
    }";

    [BrowserFact]
    public async Task A_paused_player_opens_the_palette_page_picks_a_palette_and_sees_it_applied()
    {
        await using var server = await TestServer.Start(scene =>
        {
            GameWorld.Attach(scene);
            GamePage.WriteReturningPlayersSave(scene.Data.Path, eChallenges.Stage1, c => c.Endless = true);
            GameScene.Build(scene);
        });
        // The phone held upright, then its page stretched to the other two windows' sizes.
        var (upright, side, desktop) = (BrowserWindows.PhoneUpright, BrowserWindows.PhoneOnItsSide, BrowserWindows.Desktop);
        await using var session = await BrowserSession.Open(chromium, server, upright);
        float scale = session.Scale;
        {
            var page = session.Page;
            await session.PassIntro(server);
            await Until(server, s => Find(s, "MenuCanvas/MainMenu/Box/Content/EndlessButton").GetComponent<Button>()!.IsInteractable);
            await session.TapWidget(server, "MenuCanvas/MainMenu/Box/Content/EndlessButton");
            await Until(server, s => GameManager.instance!.GetIsGameStarted() && s.FindComponent<PauseManager>()!.CanPause);
            // Palettes the player has won, one of them just now, in the middle of the run.
            await Read(server, s =>
            {
                foreach (var p in Unlocked) PaletteManager.instance!.UnlockColorPalette(p);
                return 0;
            });

            await session.TapWidget(server, "HudCanvas/PauseButtonGroup/PauseButton");
            await Until(server, s => PauseManager.Paused);
            await Until(server, s => Find(s, "PauseCanvas/PauseScreen/Actions/Box/PaletteButton").ActiveInHierarchy);
            await session.TapWidget(server, "PauseCanvas/PauseScreen/Actions/Box/PaletteButton");
            await Until(server, s => Find(s, "PauseCanvas/PalettePage").ActiveInHierarchy);

            var names = await Read(server, s => Find(s, Palettes).Transform.Children
                .Where(c => !c.GameObject.IsDestroyed).Select(c => c.GameObject.Name).ToList());
            Assert.Equal(Unlocked.OrderBy(p => (int)p).Select(p => p.ToString()), names);
            // The page draws an orb on every button: the orbs' shapes are among its interface items.
            await UntilPage(page, @"() => { const f = window.vandel.frame; let n = 0;
                if (f) for (let i = 0; i < f.count; i++) { const it = f.items[i]; if (it.screen && it.kind === 0 && it.shape === 8) n++; }
                return n; }", n => n >= Unlocked.Length);
            await Shot(page, upright.Name);

            await page.SetViewportSizeAsync(side.Width, side.Height);
            await Until(server, s => s.Input.ScreenWidth == (int)(side.Width * scale));
            await Shot(page, side.Name);
            await page.SetViewportSizeAsync(desktop.Width, desktop.Height);
            await Until(server, s => s.Input.ScreenWidth == (int)(desktop.Width * scale));
            await Shot(page, desktop.Name);

            // A press on the Lava orb: the game takes the palette and the page its colours.
            var lava = await Read(server, s => PaletteManager.instance!.GetPrimaryColor(eColorPalettes.Lava));
            int[] expected = [(int)MathF.Round(lava.R * 255), (int)MathF.Round(lava.G * 255), (int)MathF.Round(lava.B * 255)];
            await session.TapWidget(server, Palettes + "/" + nameof(eColorPalettes.Lava));
            await Until(server, s => PaletteManager.instance!.GetColorPalette() == eColorPalettes.Lava);
            await GamePage.UntilPage<int[]>(page, NormalColour, null, shown => shown.Zip(expected).All(p => Math.Abs(p.First - p.Second) <= 2), "the palette");
            Assert.True(await Read(server, s => PauseManager.Paused));
            await Shot(page, desktop.Name + "-picked");

            await session.TapWidget(server, "PauseCanvas/PalettePage/Back");
            await Until(server, s => !Find(s, "PauseCanvas/PalettePage").ActiveSelf);
            await page.SetViewportSizeAsync(upright.Width, upright.Height);
            await Until(server, s => s.Input.ScreenWidth == (int)(upright.Width * scale));
            await Shot(page, upright.Name + "-closed");
            session.AssertNoErrors();
        }
    }

    private static GameObject Find(Scene scene, string path) => GamePage.Find(scene, path);

    private static Task<T> Read<T>(TestServer server, Func<Scene, T> read) => GamePage.Read(server, read);

    private static Task Until(TestServer server, Func<Scene, bool> condition, TimeSpan? within = null) =>
        GamePage.Until(server, s => GameManager.instance is not null && MenuManager.instance is not null && condition(s), within);

    private static Task UntilPage(IPage page, string script, Func<double, bool> check) =>
        GamePage.UntilPage(page, script, null, check, "it drawn");

    private Task Shot(IPage page, string screen) => GamePage.Shot(page, output, "palette-picker-" + screen);
}
