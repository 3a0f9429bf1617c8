using System.Numerics;
using System.Text.Json;
using Microsoft.Playwright;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Web.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Web.Tests;

/// <summary>
/// The intro in a real headless Chromium against the real host: a new player taps through the
/// warning and the logo, presses play and watches the intro; held on the frame in which every orb
/// is out over the name, the page draws them all; and on a phone either way up and on a desktop the
/// name stands clear of the two balls beside it. Screenshots are kept like the other browser tests'.
/// </summary>
public sealed class IntroBrowserTests(ChromiumFixture chromium, ITestOutputHelper output) : IClassFixture<ChromiumFixture>
{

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
        // A wide window first, then the same phone turned upright.
        var wide = BrowserWindows.PhoneOnItsSide;
        var upright = BrowserWindows.PhoneUpright;
        await using var session = await BrowserSession.Open(chromium, server, wide);
        var page = session.Page;
        {
            await session.PassIntro(server);
            await session.TapWidget(server, "MenuCanvas/MainMenu/Box/Content/PlayButton");
            await GamePage.Until(server, s => IntroRunning(s));

            // Every orb out and grown, the name up between the balls.
            double allOut = ScriptTemplates.IntroFirstOrbTime + ScriptTemplates.IntroOrbInterval * (ScriptTemplates.IntroOrbCount - 1) + 0.4;
            using (var hold = await GamePage.HoldWhen(server, s => IntroRunning(s) && Intro(s).IntroPlayable!.Time >= allOut))
            {
                await GamePage.UntilDrawn(page, hold.Frame);
                double orbs = await page.EvaluateAsync<double>(WorldOrbs);
                await GamePage.Shot(page, output, $"intro-orbs-{wide.Name}");
                Assert.True(orbs >= ScriptTemplates.IntroOrbCount, $"The page drew {orbs} orbs of the intro's {ScriptTemplates.IntroOrbCount}.");
            }

            // On a phone held upright the field turns a quarter turn: the arc stands beside the name.
            await page.SetViewportSizeAsync(upright.Width, upright.Height);
            await GamePage.Until(server, s => s.Input.ScreenWidth == (int)(upright.Width * upright.Scale));
            using (var hold = await GamePage.HoldWhen(server, s => IntroRunning(s)))
            {
                await GamePage.UntilDrawn(page, hold.Frame);
                await GamePage.Shot(page, output, $"intro-orbs-{upright.Name}");
                Assert.True(await page.EvaluateAsync<double>(WorldOrbs) >= ScriptTemplates.IntroOrbCount, "The page drew the orbs on the phone too.");
            }
            session.AssertNoErrors();
        }
    }

    public static TheoryData<BrowserWindow> Windows => BrowserWindows.Table;

    // The name's box and what the page drew: [kind, shape, screen (1/0), x0, y0, x1, y1, widest line, text block, text].
    private const string Drawn = @"async () => {
        const r = window.vandel.renderer;
        r.recorded = null; r.record = [];
        for (let i = 0; i < 600 && !r.recorded; i++) await new Promise(requestAnimationFrame);
        return (r.recorded || []).map(n => [n.kind, n.shape ?? 0, n.screen ? 1 : 0, n.x0, n.y0, n.x1, n.y1, n.widest ?? 0, n.block ?? 0, n.text ?? '']);
    }";

    /// <summary>Room the name keeps from each ball, in CSS pixels.</summary>
    private const float NameClearance = 8f;

    [BrowserTheory]
    [MemberData(nameof(Windows))]
    public async Task The_intro_s_name_stands_clear_of_the_two_balls_beside_it(BrowserWindow window)
    {
        var (name, _, height, scale, _) = window;
        await using var server = await TestServer.Start(scene =>
        {
            GameWorld.Attach(scene);
            GameScene.Build(scene);
        });
        await using var session = await BrowserSession.Open(chromium, server, window);
        var page = session.Page;
        await session.PassIntro(server);
        await session.TapWidget(server, "MenuCanvas/MainMenu/Box/Content/PlayButton");
        await GamePage.Until(server, s => IntroRunning(s));

        // The name shown whole between the balls at rest, then the balls at the height of their first pulse.
        foreach (double at in new[] { 6.0, 6.3 })
        {
            // Where the game has the balls in the frame held, in the game's pixels from the top left.
            Vector2[] balls = [];
            using var hold = await GamePage.HoldWhen(server, s =>
            {
                if (!IntroRunning(s) || Intro(s).IntroPlayable!.Time < at) return false;
                balls = [.. new[] { "LeftBall", "RightBall" }
                    .Select(b => s.Rendering.MainCamera!.WorldToScreen(Intro(s).IntroPlayable!.Transform.Find("Stage/" + b)!.Position))
                    .Select(p => new Vector2(p.X, s.Input.ScreenHeight - p.Y))];
                return true;
            });
            await GamePage.UntilDrawn(page, hold.Frame);
            var notes = (await page.EvaluateAsync<JsonElement>(Drawn)).EnumerateArray().ToList();
            await GamePage.Shot(page, output, $"intro-name-{name}-{at:0.0}");
            var title = notes.FirstOrDefault(n => n[0].GetInt32() == 1 && n[9].GetString() == "VANDEL");
            Assert.True(title.ValueKind == JsonValueKind.Array, $"The page drew no name ({name}).");
            float F(JsonElement n, int i) => n[i].GetSingle();
            // The name's ink: its widest line across its middle, capitals about three quarters of the font high.
            var centre = new Vector2((F(title, 3) + F(title, 5)) / 2f, (F(title, 4) + F(title, 6)) / 2f);
            var half = new Vector2(F(title, 7) / 2f, 0.38f * F(title, 8) / 1.2f);
            foreach (var at2 in balls)
            {
                var ball = notes.Where(n => n[0].GetInt32() == 0 && n[1].GetInt32() == (int)ShapeKind.Circle && n[2].GetInt32() == 0)
                    .OrderBy(n => Vector2.Distance(new((F(n, 3) + F(n, 5)) / 2f, (F(n, 4) + F(n, 6)) / 2f), at2)).First();
                var c = new Vector2((F(ball, 3) + F(ball, 5)) / 2f, (F(ball, 4) + F(ball, 6)) / 2f);
                float radius = MathF.Min(F(ball, 5) - F(ball, 3), F(ball, 6) - F(ball, 4)) / 2f;
                var outside = Vector2.Max(Vector2.Abs(c - centre) - half, Vector2.Zero);
                float gap = (outside.Length() - radius) / scale;
                output.WriteLine($"{name}, {at} s: the name keeps {gap:0.#} CSS px from a ball");
                Assert.True(gap >= NameClearance, $"At {at} s the name comes within {gap:0.#} CSS px of a ball ({name}).");
            }
        }
        session.AssertNoErrors();
    }

    private static IntroManager Intro(Scene scene) => EnemySpawner.instance!.GetComponent<IntroManager>()!;

    private static bool IntroRunning(Scene scene) => EnemySpawner.instance is not null && Intro(scene).IsRunning;
}
