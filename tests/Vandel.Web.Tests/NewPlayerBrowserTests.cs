using System.Numerics;
using System.Text.Json;
using Microsoft.Playwright;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Web.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Web.Tests;

/// <summary>
/// What a new player trips over, tried from a fresh save in a real headless Chromium as a phone held
/// upright (390 × 844 CSS pixels at three device pixels each), a phone on its side and a desktop
/// window: quitting, changing the language, a second tab taking a run over, and the idle trailer.
/// What the page drew comes from its renderer's own notes of the boxes it filled. Screenshots are
/// kept like the other browser tests'.
/// </summary>
public sealed class NewPlayerBrowserTests(ChromiumFixture chromium, ITestOutputHelper output) : IClassFixture<ChromiumFixture>
{
    public static TheoryData<BrowserWindow> SetUps => BrowserWindows.Table;

    private const string Main = "MenuCanvas/MainMenu/Box/Content/";
    private const string Options = "MenuCanvas/SubMenus/Box/OptionsPanel/Content/";
    private const string Quit = "MenuCanvas/Quit/QuitButton";

    // The texts the page's renderer drew in its next frame, with their alphas.
    private const string DrawnTexts = @"async () => {
        const r = window.vandel.renderer;
        r.recorded = null;
        r.record = [];
        for (let i = 0; i < 600 && !r.recorded; i++) await new Promise(requestAnimationFrame);
        return (r.recorded || []).filter(n => n.kind === 1 && n.a > 0.01).map(n => n.text ?? '');
    }";

    // ---------------------------------------------------------------- quitting

    [BrowserTheory]
    [MemberData(nameof(SetUps))]
    public async Task Quitting_says_the_game_was_quit_and_how_to_start_it_again_and_offers_nothing_that_cannot_work(
        BrowserWindow window)
    {
        var (name, width, height, _, _) = window;
        const string restart = "dotnet run --project src/Vandel.Web -- --urls http://0.0.0.0:47011 --data-dir '/home/ada/vandel saves'";
        await using var server = await TestServer.Start(GameScene.Build, restart: restart);
        await using var session = await BrowserSession.Open(chromium, server, window);
        var page = session.Page;
        {
            await session.PassIntro(server);
            await GamePage.Until(server, s => GamePage.Find(s, "MenuCanvas/Quit").GetComponent<FadingGroup>()!.Alpha > 0.99f);
            await session.TapWidget(server, Quit);
            await GamePage.Until(server, s => GamePage.Find(s, "MenuCanvas/Quit").GetComponent<QuitButton>()!.isInConfirm);
            await session.TapWidget(server, Quit);

            try
            {
                await State(page, "quit");
            }
            catch (TimeoutException)
            {
                string said = await page.InnerTextAsync("#status");
                Assert.Fail($"After the quit the page is '{await page.EvaluateAsync<string>("() => window.vandel.stats.state")}' and says '{said}' ({name}).");
            }
            await server.App.WaitForShutdownAsync().WaitAsync(TimeSpan.FromSeconds(30));
            // Drawn a few times over with the host gone: the page stays where it is.
            await page.EvaluateAsync("() => new Promise(r => requestAnimationFrame(() => requestAnimationFrame(r)))");
            Assert.Equal("quit", await page.EvaluateAsync<string>("() => window.vandel.stats.state"));

            string text = await page.InnerTextAsync("#status-text");
            Assert.Contains("You quit the game.", text);
            Assert.Contains("To play again", text);
            // The command that starts this game again, as the host told it.
            Assert.Equal(restart, await page.InnerTextAsync("#status-command"));
            // Wrapped on a narrow screen, it still copies as the one line to type.
            Assert.Equal(restart, await page.EvaluateAsync<string>(@"() => {
                const range = document.createRange();
                range.selectNodeContents(document.getElementById('status-command'));
                const selection = getSelection();
                selection.removeAllRanges();
                selection.addRange(range);
                return selection.toString();
            }"));
            Assert.True(await page.Locator("#status-action").IsHiddenAsync(), "After a quit the page offers a button, which cannot bring the game back.");
            foreach (var part in new[] { "#status", "#status-command" })
            {
                var box = await page.Locator(part).BoundingBoxAsync();
                Assert.NotNull(box);
                Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.Width <= width && box.Y + box.Height <= height,
                    $"{part} at {box.X},{box.Y} {box.Width}x{box.Height} is not inside the {width}x{height} window.");
            }
            await Shot(page, name, "quit");
        }
    }

    // ---------------------------------------------------------------- the language

    [BrowserTheory]
    [MemberData(nameof(SetUps))]
    public async Task After_a_language_change_every_text_the_page_draws_is_in_the_new_language(
        BrowserWindow window)
    {
        string name = window.Name;
        await using var server = await TestServer.Start(GameScene.Build);
        await using var session = await BrowserSession.Open(chromium, server, window);
        var page = session.Page;
        {
            await session.PassIntro(server);
            await session.TapWidget(server, Main + "SubMenuLabels/OptionsLabel");
            await GamePage.Until(server, s => MenuManager.instance!.CurrentSubMenu == MenuManager.SubMenuOptions);

            foreach (var (language, perf) in new[] { (eLanguages.Spanish, "Alto rendimiento"), (eLanguages.Italian, "Alte prestazioni") })
            {
                var before = await GamePage.Read(server, _ => AllTexts());
                await session.TapWidget(server, Options + "Language");
                await GamePage.Until(server, s => GamePage.Find(s, "MenuCanvas/LanguageScreen").GetComponent<FadingGroup>()!.Interactable);
                await session.TapWidget(server, "MenuCanvas/LanguageScreen/Languages/" + LocalizationManager.LanguageToString(language));
                await GamePage.Until(server, s => GameManager.instance!.optionsData.language == (int)language
                    && !GamePage.Find(s, "MenuCanvas/LanguageScreen").GetComponent<FadingGroup>()!.Interactable);
                // Held once the menu's own fades are done, so every text shows as it will stay.
                double changed = await GamePage.Read(server, s => s.Clock.UnscaledTime);
                string[] after = [];
                using (var hold = await GamePage.HoldWhen(server, s =>
                {
                    if (s.Clock.UnscaledTime < changed + 0.7) return false;
                    after = AllTexts();
                    return true;
                }))
                {
                    var stale = before.Where((t, i) => t.Length > 0 && t != after[i] && !after.Contains(t)).ToHashSet();
                    await GamePage.UntilDrawn(page, hold.Frame);
                    var drawn = await page.EvaluateAsync<string[]>(DrawnTexts);
                    await Shot(page, name, $"options-{language}");
                    foreach (var text in drawn)
                        Assert.False(stale.Contains(text), $"The page draws '{text}' of the previous language after the change to {language} ({name}).");
                    Assert.Contains(perf, drawn);
                }
            }
        }
    }

    /// <summary>Every text of both tables in the language now loaded, in key order.</summary>
    private static string[] AllTexts()
    {
        var l = LocalizationManager.instance!;
        var texts = new List<string>();
        for (var k = (eLocalizedValues)0; k < eLocalizedValues.COUNT; k++) texts.Add(l.GetLocalizedValue(k));
        for (var k = (eGameTexts)0; k < eGameTexts.COUNT; k++) texts.Add(l.GetGameText(k));
        return texts.ToArray();
    }

    // ---------------------------------------------------------------- a second tab

    [BrowserTheory]
    [MemberData(nameof(SetUps))]
    public async Task A_run_taken_over_by_another_tab_is_found_paused_there_and_loses_no_life(
        BrowserWindow window)
    {
        string name = window.Name;
        await using var server = await TestServer.Start(scene =>
        {
            GameWorld.Attach(scene);
            GamePage.WriteReturningPlayersSave(scene.Data.Path, eChallenges.Stage1);
            GameScene.Build(scene);
        });
        await using var session = await BrowserSession.Open(chromium, server, window);
        var page = session.Page;
        {
            await session.PassIntro(server);
            int deaths = 0;
            await GamePage.Read(server, _ => { PlayerManager.OnCharacterDeath += () => deaths++; return 0; });
            await session.TapWidget(server, Main + "PlayButton");
            // Into the run, past its start, enemies on their way.
            await GamePage.Until(server, s => GameManager.instance!.GetIsGameStarted() && s.FindComponent<PauseManager>()!.CanPause);
            long into = await GamePage.Read(server, s => s.Clock.FrameCount);
            await GamePage.Until(server, s => s.Clock.FrameCount > into + 90);
            Assert.False(await GamePage.Read(server, _ => PauseManager.Paused));

            // The frame the game pauses in, and the lives lost by then.
            var paused = new TaskCompletionSource<(long Frame, int Deaths)>(TaskCreationOptions.RunContinuationsAsynchronously);
            Action<Scene> watch = s => { if (PauseManager.Paused) paused.TrySetResult((s.Clock.FrameCount, deaths)); };
            server.Host.FrameStepped += watch;
            var second = await session.NewTab();
            await State(page, "replaced");
            // Its third frame: the first may have been stepped just before the takeover, and the pause is
            // heard in the frame after it, whose notice has run once the next one is out.
            await second.WaitForFunctionAsync("() => window.vandel && window.vandel.stats.framesReceived > 2", null,
                new PageWaitForFunctionOptions { Timeout = 30_000 });
            Assert.True(paused.Task.IsCompleted, "The new tab's first frames show the run going on: the takeover did not pause it.");
            server.Host.FrameStepped -= watch;
            var (_, lostBefore) = await paused.Task;

            // Two seconds and more of the new tab: the run waits for the player there.
            long from = await GamePage.Read(server, s => s.Clock.FrameCount);
            await GamePage.Until(server, s => s.Clock.FrameCount > from + 120);
            Assert.True(await GamePage.Read(server, s => PauseManager.Paused && s.FindComponent<PauseManager>()!.PauseUI!.ActiveInHierarchy));
            Assert.Equal(lostBefore, await GamePage.Read(server, _ => deaths));
            using (var hold = await GamePage.HoldWhen(server, _ => true))
            {
                await GamePage.UntilDrawn(second, hold.Frame);
                await Shot(second, name, "takeover-paused");
            }
        }
    }

    // ---------------------------------------------------------------- the idle trailer

    [BrowserTheory]
    [MemberData(nameof(SetUps))]
    public async Task The_idle_trailer_counts_from_the_menu_asks_for_a_tap_or_a_click_and_the_press_that_stops_it_presses_nothing(
        BrowserWindow window)
    {
        var (name, _, _, _, touch) = window;
        await using var server = await TestServer.Start(GameScene.Build);
        // Game seconds, when the menu came up and when the trailer started.
        double up = -1, started = -1;
        server.Host.FrameStepped += s =>
        {
            if (up < 0 && MenuManager.instance is { IsGameStillInIntro: false }) up = s.Clock.Time;
            if (started < 0 && s.FindComponent<TrailerIdlePlayer>() is { IsVideoRunning: true }) started = s.Clock.Time;
        };
        await using var session = await BrowserSession.Open(chromium, server, window);
        var page = session.Page;
        {
            await session.PassIntro(server);
            // Thirty seconds of the menu, stepped ten times faster than the clock at the game's own step.
            server.Host.FastForward = 10;
            await GamePage.Until(server, s => s.FindComponent<TrailerIdlePlayer>()!.IsVideoRunning, TimeSpan.FromSeconds(60));
            server.Host.FastForward = 1;
            // Counted from the page's start it would come 2.5 s early at least: the menu's own entrance takes that long.
            Assert.True(started - up > 29.95, $"The trailer started {started - up:0.000} s after the menu came up, not 30 s.");

            string caption = touch ? "Tap to play" : "Click to play";
            using (var hold = await GamePage.HoldWhen(server, _ => true))
            {
                await GamePage.UntilDrawn(page, hold.Frame);
                var drawn = await page.EvaluateAsync<string[]>(DrawnTexts);
                await Shot(page, name, "trailer");
                Assert.Contains(caption, drawn);
            }

            // The press lands where the play button lies under the trailer.
            await session.TapWidget(server, Main + "PlayButton");
            await GamePage.Until(server, s => !s.FindComponent<TrailerIdlePlayer>()!.IsVideoRunning);
            long stopped = await GamePage.Read(server, s => s.Clock.FrameCount);
            await GamePage.Until(server, s => s.Clock.FrameCount > stopped + 30);
            Assert.True(await GamePage.Read(server, _ => MenuManager.instance!.CanPressPlay && !GameManager.instance!.GetIsGameStarted()),
                $"The press that stopped the trailer started a run ({name}).");
            Assert.Equal(MenuManager.SubMenuNone, await GamePage.Read(server, _ => MenuManager.instance!.CurrentSubMenu));
            await GamePage.ShotAfter(page, server, output, $"new-player-{name}-trailer-stopped", 0.3);

            // The same press, with the trailer gone, plays.
            await session.TapWidget(server, Main + "PlayButton");
            await GamePage.Until(server, _ => !MenuManager.instance!.CanPressPlay);
        }
    }

    // ---------------------------------------------------------------- the page

    private static Task<IJSHandle> State(IPage page, string state) =>
        page.WaitForFunctionAsync($"() => window.vandel && window.vandel.stats.state === '{state}'", null,
            new PageWaitForFunctionOptions { Timeout = 30_000 });

    private Task Shot(IPage page, string window, string screen) => GamePage.Shot(page, output, $"new-player-{window}-{screen}");
}
