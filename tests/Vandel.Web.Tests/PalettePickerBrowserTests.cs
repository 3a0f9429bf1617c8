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
    private const float Scale = 2f;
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
        var browser = await chromium.Get();
        var context = await browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = 390, Height = 844 },
            DeviceScaleFactor = Scale,
            HasTouch = true,
            IsMobile = true,
        });
        var errors = new List<string>();
        try
        {
            var page = await context.NewPageAsync();
            page.Console += (_, m) => { if (m.Type == "error") lock (errors) errors.Add(m.Text); };
            page.PageError += (_, e) => { lock (errors) errors.Add(e); };
            await page.GotoAsync($"{server.Origin}/?t={server.Token}");

            await GamePage.TapToMenu(page, server);
            await Until(server, s => Find(s, "MenuCanvas/MainMenu/Box/Content/EndlessButton").GetComponent<Button>()!.IsInteractable);
            await GamePage.TapWidget(page, server, "MenuCanvas/MainMenu/Box/Content/EndlessButton", Scale);
            await Until(server, s => GameManager.instance!.GetIsGameStarted() && s.FindComponent<PauseManager>()!.CanPause);
            // Palettes the player has won, one of them just now, in the middle of the run.
            await Read(server, s =>
            {
                foreach (var p in Unlocked) PaletteManager.instance!.UnlockColorPalette(p);
                return 0;
            });

            await GamePage.TapWidget(page, server, "HudCanvas/PauseButtonGroup/PauseButton", Scale);
            await Until(server, s => PauseManager.Paused);
            await Until(server, s => Find(s, "PauseCanvas/PauseScreen/Actions/Box/PaletteButton").ActiveInHierarchy);
            await GamePage.TapWidget(page, server, "PauseCanvas/PauseScreen/Actions/Box/PaletteButton", Scale);
            await Until(server, s => Find(s, "PauseCanvas/PalettePage").ActiveInHierarchy);

            var names = await Read(server, s => Find(s, Palettes).Transform.Children
                .Where(c => !c.GameObject.IsDestroyed).Select(c => c.GameObject.Name).ToList());
            Assert.Equal(Unlocked.OrderBy(p => (int)p).Select(p => p.ToString()), names);
            // The page draws an orb on every button: the orbs' shapes are among its interface items.
            await UntilPage(page, @"() => { const f = window.vandel.frame; let n = 0;
                if (f) for (let i = 0; i < f.count; i++) { const it = f.items[i]; if (it.screen && it.kind === 0 && it.shape === 8) n++; }
                return n; }", n => n >= Unlocked.Length);
            await Shot(page, "phone-upright");

            await page.SetViewportSizeAsync(844, 390);
            await Until(server, s => s.Input.ScreenWidth == (int)(844 * Scale));
            await Shot(page, "phone-side");
            await page.SetViewportSizeAsync(1280, 800);
            await Until(server, s => s.Input.ScreenWidth == (int)(1280 * Scale));
            await Shot(page, "desktop");

            // A press on the Lava orb: the game takes the palette and the page its colours.
            var lava = await Read(server, s => PaletteManager.instance!.GetPrimaryColor(eColorPalettes.Lava));
            int[] expected = [(int)MathF.Round(lava.R * 255), (int)MathF.Round(lava.G * 255), (int)MathF.Round(lava.B * 255)];
            await GamePage.TapWidget(page, server, Palettes + "/" + nameof(eColorPalettes.Lava), Scale);
            await Until(server, s => PaletteManager.instance!.GetColorPalette() == eColorPalettes.Lava);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            int[] shown;
            while (!(shown = await page.EvaluateAsync<int[]>(NormalColour)).Zip(expected).All(p => Math.Abs(p.First - p.Second) <= 2))
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException($"The page never showed the palette ({string.Join(",", shown)}).");
                await page.WaitForTimeoutAsync(50);
            }
            Assert.True(await Read(server, s => PauseManager.Paused));
            await Shot(page, "desktop-picked");

            await GamePage.TapWidget(page, server, "PauseCanvas/PalettePage/Back", Scale);
            await Until(server, s => !Find(s, "PauseCanvas/PalettePage").ActiveSelf);
            await page.SetViewportSizeAsync(390, 844);
            await Until(server, s => s.Input.ScreenWidth == (int)(390 * Scale));
            await Shot(page, "phone-upright-closed");
            lock (errors) Assert.Empty(errors);
        }
        finally
        {
            await context.CloseAsync();
        }
    }

    private static GameObject Find(Scene scene, string path) => GamePage.Find(scene, path);

    private static Task<T> Read<T>(TestServer server, Func<Scene, T> read) => GamePage.Read(server, read);

    private static Task Until(TestServer server, Func<Scene, bool> condition, TimeSpan? within = null) =>
        GamePage.Until(server, s => GameManager.instance is not null && MenuManager.instance is not null && condition(s), within);

    private static async Task UntilPage(IPage page, string script, Func<double, bool> check)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        double value;
        while (!check(value = await page.EvaluateAsync<double>(script)))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The page never drew it (last {value}).");
            await page.WaitForTimeoutAsync(50);
        }
    }

    private Task Shot(IPage page, string screen) => GamePage.Shot(page, output, "palette-picker-" + screen);
}
