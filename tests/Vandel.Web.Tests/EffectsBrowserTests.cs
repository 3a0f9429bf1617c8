using System.Numerics;
using Microsoft.Playwright;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Web.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Web.Tests;

/// <summary>
/// The palettes' screen effects as the page draws them, in a real headless Chromium against the real
/// game: a returning player presses play on a challenge and the game is held still on the frame
/// under test, so what the page shows can be read back pixel by pixel. Screenshots are kept as test
/// artifacts, as the menu test's are.
/// </summary>
public sealed class EffectsBrowserTests(ChromiumFixture chromium, ITestOutputHelper output) : IClassFixture<ChromiumFixture>
{
    public static TheoryData<BrowserWindow> Windows => BrowserWindows.Table;

    // The colour the page drew at a world point of the play plane, red, green and blue on 0 to 255.
    private const string PixelAt = @"({ x, y }) => {
        const f = window.vandel.frame, c = document.getElementById('screen');
        const ppu = c.height / (2 * f.view.size);
        const px = Math.round(c.width / 2 + (x - f.view.x) * ppu), py = Math.round(c.height / 2 - (y - f.view.y) * ppu);
        const d = c.getContext('2d').getImageData(px, py, 1, 1).data;
        return [d[0], d[1], d[2]];
    }";

    // A colour global as the page holds it, on 0 to 255.
    private const string GlobalColor = @"name => {
        const c = window.vandel.state.colors.get(name);
        return c ? [c[0] * 255, c[1] * 255, c[2] * 255] : [-1, -1, -1];
    }";

    [BrowserTheory]
    [MemberData(nameof(Windows))]
    public async Task A_palette_change_in_a_run_sweeps_the_new_colours_out_from_the_centre(BrowserWindow window)
    {
        // In the first stage's monochrome, the run moves to Petunia's purples as a change of
        // challenge in the continuous mode does.
        await using var run = await Run.Start(chromium, window, eChallenges.Stage1);
        await GamePage.Read(run.Server, s =>
        {
            PaletteManager.instance!.SetColorPalette(eColorPalettes.Petunia, useRadialTransition: true);
            return 0;
        });
        // The front runs at up to 15 units a second and a loaded machine's frame may stand for a
        // tenth of a second, skipped frames aside: nearing its mark the game is slowed to a twentieth,
        // and on reaching it stopped, so that whichever frame is held and drawn has the front there.
        using var hold = await GamePage.HoldWhen(run.Server, s =>
        {
            var globals = s.Output.Globals;
            if (!globals.IsKeywordEnabled(PaletteManager.TransitionOnKeyword)) return false;
            float front = globals.GetFloat(PaletteManager.TransitionDistanceGlobal);
            if (front >= 7.5f) GameManager.TIMESCALE = 0f;
            else if (front >= 5.5f) GameManager.TIMESCALE = 0.05f;
            return front >= 7.5f;
        });
        await GamePage.UntilDrawn(run.Page, hold.Frame);
        await Shot(run.Page, window, "radial-halfway");

        output.WriteLine(await run.Page.EvaluateAsync<string>("() => JSON.stringify({k:[...window.vandel.state.keywords], f:[...window.vandel.state.floats], c:[...window.vandel.state.colors], v:[...window.vandel.state.vectors], n: window.vandel.frame.number, view: window.vandel.frame.view})"));
        float radius = await run.Page.EvaluateAsync<float>("() => window.vandel.state.floats.get('TransitionDistance')");
        Assert.InRange(radius, 7.5f, 8.5f);
        Assert.True(await run.Page.EvaluateAsync<bool>("() => window.vandel.state.keywords.has('TRANSITION_ON')"));
        // Inside the front: Petunia's purple; outside it, still the greys of monochrome.
        var inside = await Pixel(run.Page, 2f, 1.5f);
        var outside = await Pixel(run.Page, 7.9f, 7.9f);
        Assert.True(Spread(inside) > 40, $"inside the front {Show(inside)} should be purple");
        Assert.True(inside[0] > inside[1] && inside[2] > inside[1], $"inside the front {Show(inside)} should be purple");
        Assert.True(Spread(outside) < 12, $"outside the front {Show(outside)} should be grey");
        run.AssertNoPageErrors();
    }

    [BrowserFact]
    public async Task Fog_thickens_into_the_accent_colour_while_the_ball_stands_still()
    {
        await using var run = await Run.Start(chromium, BrowserWindows.PhoneUpright, eChallenges.Fog);
        var (fogNormal, fogAccent) = await GamePage.Read(run.Server, s =>
            (PaletteManager.instance!.GetPrimaryColor(eColorPalettes.Fog), PaletteManager.instance!.GetAccentColor(eColorPalettes.Fog)));
        // Past two thirds of the way to the accent colour, with the run going.
        using var hold = await GamePage.HoldWhen(run.Server, s =>
            PaletteManager.instance is { } p && p.GetColorPalette() == eColorPalettes.Fog && !p.IsInColorTransition
            && Density(p.GetNormalColor(), fogNormal, fogAccent) >= 0.7f, TimeSpan.FromSeconds(40));
        await GamePage.UntilDrawn(run.Page, hold.Frame);
        await Shot(run.Page, BrowserWindows.PhoneUpright, "fog");

        var normal = await run.Page.EvaluateAsync<float[]>(GlobalColor, PaletteManager.NormalColorGlobal);
        var accent = await run.Page.EvaluateAsync<float[]>(GlobalColor, PaletteManager.AccentColorGlobal);
        // The background (the normal colour) is drawn as the fogged colour, close to the accent.
        var background = await Pixel(run.Page, -2f, 5f);
        for (int i = 0; i < 3; i++) Assert.InRange(background[i], normal[i] - 3, normal[i] + 3);
        Assert.True(Distance(normal, accent) < 0.35f * Distance(Bytes(fogNormal), accent),
            $"the background {Show(normal)} should be well on its way to the accent {Show(accent)}");
        run.AssertNoPageErrors();
    }

    [BrowserFact]
    public async Task Blackout_covers_the_half_away_from_the_ball_in_black()
    {
        await using var run = await Run.Start(chromium, BrowserWindows.PhoneOnItsSide, eChallenges.Blackout);
        // The ball starts on the right, so the left half goes dark.
        using var hold = await GamePage.HoldWhen(run.Server, s =>
            PaletteManager.instance is { BlackoutScreenLeft: { Enabled: true } left } p && p.GetColorPalette() == eColorPalettes.Blackout
            && left.Color.A >= 1f, TimeSpan.FromSeconds(40));
        await GamePage.UntilDrawn(run.Page, hold.Frame);
        await Shot(run.Page, BrowserWindows.PhoneOnItsSide, "blackout");

        var dark = await Pixel(run.Page, -2f, 2f);
        var lit = await Pixel(run.Page, 2f, 2f);
        Assert.Equal([0, 0, 0], dark);
        Assert.True(lit.Sum() > 60, $"the ball's half {Show(lit)} should stay lit");
        run.AssertNoPageErrors();
    }

    [BrowserFact]
    public async Task A_glitch_bends_the_picture_in_random_colours()
    {
        await using var run = await Run.Start(chromium, BrowserWindows.Desktop, eChallenges.Glitch);
        using var hold = await GamePage.HoldWhen(run.Server, s =>
            PaletteManager.instance is { DistortionMaterial: { } m } p && p.GetColorPalette() == eColorPalettes.Glitch
            && m.GetFloat(PaletteManager.DistortionStrengthProperty) >= 0.08f, TimeSpan.FromSeconds(40));
        await GamePage.UntilDrawn(run.Page, hold.Frame);
        await Shot(run.Page, BrowserWindows.Desktop, "glitch");

        // The page has the distortion item of that frame, as strong as the game made it.
        float strength = await run.Page.EvaluateAsync<float>(@"() => {
            const f = window.vandel.frame;
            let s = 0;
            for (let i = 0; i < f.count; i++) { const it = f.items[i]; if (it.kind === 5 && it.pattern === 5) s = Math.max(s, it.param); }
            return s;
        }");
        Assert.True(strength >= 0.075f, $"distortion {strength}");
        // The picture is bent: one row of the background is shifted against its neighbours, so the
        // two sides of the screen no longer match the colours the page was given for them.
        Assert.True(await run.Page.EvaluateAsync<bool>(@"() => {
            const c = document.getElementById('screen'), g = c.getContext('2d');
            const rows = 48, h = Math.ceil(c.height / rows);
            let edges = 0;
            for (let i = 1; i < rows - 1; i++) {
                const a = g.getImageData(0, i * h + (h >> 1), 1, 1).data, b = g.getImageData(0, (i + 1) * h + (h >> 1), 1, 1).data;
                if (Math.abs(a[0] - b[0]) + Math.abs(a[1] - b[1]) + Math.abs(a[2] - b[2]) > 30) edges++;
            }
            return edges > 0;
        }"), "the left edge of the screen should show bands shifted against each other");
        run.AssertNoPageErrors();
    }

    // ---------------------------------------------------------------- helpers

    private static float Density(Color now, Color from, Color to)
    {
        float full = Distance(from, to);
        return full <= 0f ? 1f : 1f - Distance(now, to) / full;
    }

    private static float Distance(Color a, Color b) =>
        new Vector3(a.R - b.R, a.G - b.G, a.B - b.B).Length();

    private static float Distance(float[] a, float[] b) => new Vector3(a[0] - b[0], a[1] - b[1], a[2] - b[2]).Length();

    private static float[] Bytes(Color c) => [c.R * 255, c.G * 255, c.B * 255];

    private static int Spread(int[] rgb) => rgb.Max() - rgb.Min();

    private static string Show<T>(T[] rgb) => "(" + string.Join(", ", rgb) + ")";

    private static Task<int[]> Pixel(IPage page, float x, float y) => page.EvaluateAsync<int[]>(PixelAt, new { x = (double)x, y = (double)y });

    private Task Shot(IPage page, BrowserWindow window, string screen) => GamePage.Shot(page, output, $"effects-{window.Name}-{screen}");

    /// <summary>A returning player's game in a browser window, pressed by a finger, in a run of one challenge.</summary>
    private sealed class Run : IAsyncDisposable
    {
        private readonly BrowserSession _session;

        private Run(TestServer server, BrowserSession session)
        {
            Server = server;
            _session = session;
        }

        public TestServer Server { get; }
        public IPage Page => _session.Page;
        public float Scale => _session.Scale;

        /// <summary>The page wrote no error to the console and threw none.</summary>
        public void AssertNoPageErrors() => _session.AssertNoErrors();

        /// <summary>Taps through the warning and the logo and presses play on <paramref name="challenge"/>.</summary>
        public static async Task<Run> Start(ChromiumFixture chromium, BrowserWindow window, eChallenges challenge)
        {
            var server = await TestServer.Start(scene =>
            {
                GameWorld.Attach(scene);
                GamePage.WriteReturningPlayersSave(scene.Data.Path, challenge);
                GameScene.Build(scene);
            });
            var session = await BrowserSession.Open(chromium, server, window.WithTouch());
            var run = new Run(server, session);
            await session.PassIntro(server);
            await session.TapWidget(server, "MenuCanvas/MainMenu/Box/Content/PlayButton");
            await run.Until(s => GameManager.instance!.GetIsGameStarted());
            return run;
        }

        private Task Until(Func<Scene, bool> condition) =>
            GamePage.Until(Server, s => GameManager.instance is not null && MenuManager.instance is not null && condition(s));

        public async ValueTask DisposeAsync()
        {
            await _session.DisposeAsync();
            await Server.DisposeAsync();
        }
    }
}
