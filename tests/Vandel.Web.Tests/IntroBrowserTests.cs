using Microsoft.Playwright;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Web.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Web.Tests;

/// <summary>
/// The intro in a real headless Chromium against the real host: a new player taps through the
/// warning and the logo, presses play and watches the intro; held on the frame in which every orb
/// is out over the name, the page draws them all. Screenshots are kept like the other browser tests'.
/// </summary>
public sealed class IntroBrowserTests(ChromiumFixture chromium, ITestOutputHelper output) : IClassFixture<ChromiumFixture>
{
    private const float Scale = 2f;

    // World orbs of the frame on screen, drawn at least half opaque.
    private const string WorldOrbs = @"() => { const f = window.vandel && window.vandel.frame; let n = 0;
        if (f) for (let i = 0; i < f.count; i++) { const it = f.items[i]; if (!it.screen && it.kind === 0 && it.shape === 8 && it.a >= 0.5) n++; }
        return n; }";

    [BrowserFact]
    public async Task A_new_player_sees_the_intro_s_orbs_come_out_over_the_name()
    {
        await using var server = await TestServer.Start(scene =>
        {
            GameWorld.Attach(scene);
            GameScene.Build(scene);
        });
        var browser = await chromium.Get();
        var context = await browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = 1280, Height = 720 },
            DeviceScaleFactor = Scale,
            HasTouch = true,
        });
        var errors = new List<string>();
        try
        {
            var page = await context.NewPageAsync();
            page.Console += (_, m) => { if (m.Type == "error") lock (errors) errors.Add(m.Text); };
            page.PageError += (_, e) => { lock (errors) errors.Add(e); };
            await page.GotoAsync($"{server.Origin}/?t={server.Token}");

            await GamePage.TapToMenu(page, server);
            await GamePage.Until(server, s => GamePage.Find(s, "MenuCanvas/MainMenu/Box/Content/PlayButton").GetComponent<Button>()!.IsInteractable);
            await GamePage.TapWidget(page, server, "MenuCanvas/MainMenu/Box/Content/PlayButton", Scale);
            await GamePage.Until(server, s => IntroRunning(s));

            // Every orb out and grown, the name up between the balls.
            double allOut = ScriptTemplates.IntroFirstOrbTime + ScriptTemplates.IntroOrbInterval * (ScriptTemplates.IntroOrbCount - 1) + 0.4;
            using (var hold = await GamePage.HoldWhen(server, s => IntroRunning(s) && Intro(s).IntroPlayable!.Time >= allOut))
            {
                await GamePage.UntilDrawn(page, hold.Frame);
                double orbs = await page.EvaluateAsync<double>(WorldOrbs);
                await GamePage.Shot(page, output, "intro-orbs-desktop");
                Assert.True(orbs >= ScriptTemplates.IntroOrbCount, $"The page drew {orbs} orbs of the intro's {ScriptTemplates.IntroOrbCount}.");
            }

            // On a phone held upright the field turns a quarter turn: the arc stands beside the name.
            await page.SetViewportSizeAsync(412, 915);
            await GamePage.Until(server, s => s.Input.ScreenWidth == (int)(412 * Scale));
            using (var hold = await GamePage.HoldWhen(server, s => IntroRunning(s)))
            {
                await GamePage.UntilDrawn(page, hold.Frame);
                await GamePage.Shot(page, output, "intro-orbs-phone");
                Assert.True(await page.EvaluateAsync<double>(WorldOrbs) >= ScriptTemplates.IntroOrbCount, "The page drew the orbs on the phone too.");
            }
            lock (errors) Assert.Empty(errors);
        }
        finally
        {
            await context.CloseAsync();
        }
    }

    private static IntroManager Intro(Scene scene) => EnemySpawner.instance!.GetComponent<IntroManager>()!;

    private static bool IntroRunning(Scene scene) => EnemySpawner.instance is not null && Intro(scene).IsRunning;
}
