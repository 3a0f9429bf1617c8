using System.Numerics;
using Microsoft.Playwright;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Web.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Web.Tests;

/// <summary>
/// The whole game once, by touch, in a real headless Chromium against the real host: a returning
/// player (intro and tutorial done, the first stage current) taps through the warning and the logo,
/// plays, taps an enemy and sees the score on the page, lets the ball die until the five lives are
/// gone and the stage starts over, then goes back to the menu through the pause screen. The phone
/// window is turned into a desktop-sized one halfway, so both layouts are seen in play.
/// The host steps the game <see cref="Fast"/> times faster than the clock (each frame still one
/// sixtieth of a second to the game), so a minute of play takes seconds.
/// Screenshots are kept like the menu test's.
/// </summary>
public sealed class WholeGameBrowserTests(ChromiumFixture chromium, ITestOutputHelper output) : IClassFixture<ChromiumFixture>
{
    private const double Fast = 20;

    // The largest alpha among the text items of the frame on screen that read exactly `text` (-1: none).
    private const string TextAlpha = @"text => {
        const f = window.vandel && window.vandel.frame;
        if (!f) return -1;
        let best = -1;
        for (let i = 0; i < f.count; i++) {
            const it = f.items[i];
            if (it.kind === 1 && it.text === text) best = Math.max(best, it.a);
        }
        return best;
    }";

    [BrowserFact]
    public async Task A_returning_player_scores_in_stage_one_loses_every_life_and_goes_back_to_the_menu()
    {
        await using var server = await TestServer.Start(scene =>
        {
            GameWorld.Attach(scene);
            GamePage.WriteReturningPlayersSave(scene.Data.Path, eChallenges.Stage1);
            GameScene.Build(scene);
        });
        // A phone held upright, its page later stretched to the desktop window's size.
        var (phone, desktop) = (BrowserWindows.PhoneUpright, BrowserWindows.Desktop);
        server.Host.FastForward = Fast;
        await using var session = await BrowserSession.Open(chromium, server, phone);
        float scale = session.Scale;
        {
            var page = session.Page;

            await Until(server, s => MenuManager.instance?.CurrentPreMenuPhase == 0);
            await Shot(page, phone.Name, "1-warning");
            await session.Tap(phone.Width / 2f, phone.Height / 2f);
            await Until(server, s => MenuManager.instance!.CurrentPreMenuPhase >= 1);
            await Shot(page, phone.Name, "2-logo");
            await session.Tap(phone.Width / 2f, phone.Height / 2f);
            await Until(server, s => !MenuManager.instance!.IsGameStillInIntro);
            string play = await Read(server, s => Find(s, "MenuCanvas/MainMenu/Box/Content/PlayButton/Text").GetComponent<Text>()!.DrawnValue);
            await UntilPage(page, TextAlpha, play, a => a > 0.5);
            await Shot(page, phone.Name, "3-menu");

            // Every count of lives the run goes through, from every frame however fast they go by (this runs on the game thread).
            var seen = new HashSet<int>();
            Action<Scene> count = _ => { if (GameManager.instance!.GetIsGameStarted()) seen.Add(GameManager.instance.SeemlessLivesLeft); };
            server.Host.FrameStepped += count;

            // Play goes straight into the first stage: no intro, no tutorial.
            await session.TapWidget(server, "MenuCanvas/MainMenu/Box/Content/PlayButton");
            await Until(server, s => GameManager.instance!.GetIsGameStarted());
            Assert.Equal(eChallenges.Stage1, await Read(server, s => ChallengeManager.instance!.GetCurrentChallenge()));
            Assert.Equal(5, await Read(server, s => GameManager.instance!.SeemlessLivesLeft));
            Assert.Equal(0, await Read(server, s => GameManager.instance!.GetScore()));

            await Until(server, s => LiveTapEnemies(s).Any());
            await Shot(page, phone.Name, "4-play");

            // Upright, the view is narrower than the play field: the enemies go for balls off the sides of the screen, so
            // the player turns to a wide window to play.
            await page.SetViewportSizeAsync(desktop.Width, desktop.Height);
            await Until(server, s => s.Input.ScreenWidth == (int)(desktop.Width * scale));
            await TapEnemiesUntilScored(page, server, scale);
            // The page draws the number the game now shows.
            string score = await Read(server, s => s.FindComponent<UI_ScoreUpdater>()!.GetComponent<Text>()!.DrawnValue);
            Assert.NotEqual("0", score);
            await UntilPage(page, TextAlpha, score, a => a > 0);
            await Shot(page, desktop.Name, "4-play-scored");

            // Untouched, the ball dies to each wave; the fifth death ends the stage, which starts over with five lives.
            await Until(server, s => seen.Contains(0) && GameManager.instance!.SeemlessLivesLeft == 5 && PauseManagerCanPause(s),
                TimeSpan.FromSeconds(75));
            server.Host.FrameStepped -= count;
            Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, await Read(server, _ => seen.Order().ToArray()));
            Assert.Equal(eChallenges.Stage1, await Read(server, s => ChallengeManager.instance!.GetCurrentChallenge()));
            // The score goes back to nothing once the lives have come back (a 2 s animation of game time; 3 s allowed).
            long restarted = await Read(server, s => s.Output.FrameNumber);
            int scoreNow = -1;
            await Until(server, s => (scoreNow = GameManager.instance!.GetScore()) == 0 || s.Output.FrameNumber > restarted + 180);
            Assert.Equal(0, scoreNow);
            Assert.True(play.Length > 0 && await page.EvaluateAsync<double>(TextAlpha, play) <= 0);

            await session.TapWidget(server, "HudCanvas/PauseButtonGroup/PauseButton");
            await Until(server, s => PauseManager.Paused);
            await Shot(page, desktop.Name, "5-pause");
            await session.TapWidget(server, "PauseCanvas/PauseScreen/Actions/Box/BackToMenuButton");
            await Until(server, s => !GameManager.instance!.GetIsGameStarted() && !PauseManager.Paused);
            // Shown once the play controls have faded out.
            await Until(server, s => Find(s, "HudCanvas/PauseButtonGroup").GetComponent<FadingGroup>()!.Alpha == 0f);
            await UntilPage(page, TextAlpha, play, a => a > 0.5);
            await Shot(page, desktop.Name, "6-menu");

            await page.SetViewportSizeAsync(phone.Width, phone.Height);
            await Until(server, s => s.Input.ScreenWidth == (int)(phone.Width * scale));
            await UntilPage(page, TextAlpha, play, a => a > 0.5);
            await Shot(page, phone.Name, "6-menu");
            session.AssertNoErrors();
        }
    }

    private static bool PauseManagerCanPause(Scene scene) => scene.FindComponent<PauseManager>() is { CanPause: true };

    private static IEnumerable<Enemy_ClickEnemies> LiveTapEnemies(Scene scene)
    {
        foreach (var o in scene.Objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<Enemy_ClickEnemies>() is { IsActive: true } e) yield return e;
        }
    }

    /// <summary>
    /// Taps the tap enemy on screen with the longest way left to the ball until the game counts points.
    /// The game waits for enemies fast, and aims at one at the speed of the page's taps.
    /// </summary>
    private static async Task TapEnemiesUntilScored(IPage page, TestServer server, float scale)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (await Read(server, s => GameManager.instance!.GetScore()) == 0)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("No tap on an enemy ever scored.");
            Vector2? target = await Read(server, s =>
            {
                var camera = s.Rendering.MainCamera!;
                var view = new Vector2(s.Input.ScreenWidth, s.Input.ScreenHeight);
                Enemy_ClickEnemies? best = null;
                Vector2 at = default;
                foreach (var e in LiveTapEnemies(s))
                {
                    var p = camera.WorldToScreen(e.Transform.Position);
                    // Well inside the screen, so the finger lands on the enemy even when it has moved on a little.
                    if (p.X < 0.05f * view.X || p.X > 0.95f * view.X || p.Y < 0.05f * view.Y || p.Y > 0.95f * view.Y) continue;
                    if (best is not null && e.MoveTimeLeft <= best.MoveTimeLeft) continue;
                    best = e;
                    at = new Vector2(p.X, p.Y);
                }
                return best is null ? (Vector2?)null : GamePage.ToCss(s, at, scale);
            });
            if (target is null)
            {
                server.Host.FastForward = Fast;
            }
            else if (server.Host.FastForward > 1)
            {
                // Seen at speed: look again, at the page's pace.
                server.Host.FastForward = 1;
            }
            else
            {
                var css = target.Value;
                await page.Touchscreen.TapAsync(css.X, css.Y);
                // A few frames for the tap to arrive and the kill to count.
                for (int i = 0; i < 6; i++) await Read(server, _ => 0);
            }
        }
        server.Host.FastForward = Fast;
    }

    private static GameObject Find(Scene scene, string path) => GamePage.Find(scene, path);

    private static Task<T> Read<T>(TestServer server, Func<Scene, T> read) => GamePage.Read(server, read);

    private static Task Until(TestServer server, Func<Scene, bool> condition, TimeSpan? within = null) =>
        GamePage.Until(server, s => GameManager.instance is not null && MenuManager.instance is not null && condition(s), within);

    /// <summary>Polls the page until a script's value passes the check.</summary>
    private static Task UntilPage(IPage page, string script, string arg, Func<double, bool> check) =>
        GamePage.UntilPage(page, script, arg, check, $"'{arg}' drawn as expected");

    private Task Shot(IPage page, string window, string screen) => GamePage.Shot(page, output, $"whole-game-{window}-{screen}");
}

