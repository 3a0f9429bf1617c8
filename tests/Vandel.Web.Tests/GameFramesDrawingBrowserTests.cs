using Vandel.Engine;
using Vandel.Game;
using Vandel.Web.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Web.Tests;

/// <summary>
/// The game's own frames, as the page draws them and as a plain drawing that leaves nothing out
/// draws them, in a real headless Chromium against the real game: a returning player plays a
/// challenge and the game is held on a frame of it (a busy moment of the endless mode, a palette's
/// sweep, fog, blackout, a glitch, a boss), and the frame the page holds is drawn by both, at the
/// page's own resolution, with its particles, and compared pixel by pixel.
/// </summary>
public sealed class GameFramesDrawingBrowserTests(ChromiumFixture chromium, ITestOutputHelper output) : IClassFixture<ChromiumFixture>
{
    // The frame on screen drawn by a renderer and by a plain one on canvases of the page's size;
    // the largest difference of a colour channel, the pixels that differ, the items, the live
    // particles, and what the renderer left out as off the canvas.
    private const string Compare = @"async () => {
        const { Renderer } = await import('/render.js');
        const v = window.vandel, screen = document.getElementById('screen'), W = screen.width, H = screen.height;
        const make = (plain) => {
          const c = document.createElement('canvas'); c.width = W; c.height = H;
          const r = new Renderer(c); r.scale = v.renderer.scale; r.plain = plain; return r;
        };
        const fast = make(false), plain = make(true);
        fast.draw(v.frame, v.state, v.particles, 0);
        plain.draw(v.frame, v.state, v.particles, 0);
        const p = fast.ctx.getImageData(0, 0, W, H).data, q = plain.ctx.getImageData(0, 0, W, H).data;
        let worst = 0, differing = 0;
        for (let i = 0; i < p.length; i += 4) {
          const d = Math.max(Math.abs(p[i] - q[i]), Math.abs(p[i + 1] - q[i + 1]), Math.abs(p[i + 2] - q[i + 2]));
          if (d > 0) differing++;
          if (d > worst) worst = d;
        }
        return [worst, differing, v.frame.count, v.particles.total, fast.left];
    }";

    public static TheoryData<string, eChallenges, BrowserWindow> Moments => new()
    {
        // what, challenge, window
        { "the endless mode's crowd", eChallenges.Endless, BrowserWindows.PhoneUpright },
        { "a palette's sweep", eChallenges.Stage1, BrowserWindows.Desktop },
        { "fog", eChallenges.Fog, BrowserWindows.PhoneUpright },
        { "blackout", eChallenges.Blackout, BrowserWindows.PhoneOnItsSide },
        { "a glitch", eChallenges.Glitch, BrowserWindows.Desktop },
        { "a boss", eChallenges.Boss1, BrowserWindows.PhoneOnItsSide },
    };

    [BrowserTheory]
    [MemberData(nameof(Moments))]
    public async Task The_page_draws_the_games_own_frames_as_the_plain_drawing_does(string what, eChallenges challenge, BrowserWindow window)
    {
        await using var server = await TestServer.Start(scene =>
        {
            GameWorld.Attach(scene);
            GamePage.WriteReturningPlayersSave(scene.Data.Path, challenge, c => c.Boss1 = challenge == eChallenges.Boss1);
            GameScene.Build(scene);
        });
        await using var session = await BrowserSession.Open(chromium, server, window);
        var page = session.Page;
        await session.PassIntro(server);
        await session.TapWidget(server, "MenuCanvas/MainMenu/Box/Content/PlayButton");
        await GamePage.Until(server, s => GameManager.instance!.GetIsGameStarted());
        if (challenge == eChallenges.Stage1)
            await GamePage.Read(server, s => { PaletteManager.instance!.SetColorPalette(eColorPalettes.Petunia, useRadialTransition: true); return 0; });

        long started = await GamePage.Read(server, s => s.Clock.FrameCount);
        using var hold = await GamePage.HoldWhen(server, s => Held(challenge, s, started), TimeSpan.FromSeconds(60));
        await GamePage.UntilDrawn(page, hold.Frame);
        await GamePage.Shot(page, output, $"frames-{window.Name}-{challenge}");

        var r = await page.EvaluateAsync<float[]>(Compare);
        output.WriteLine($"{what}: largest difference {r[0]}, {r[1]} pixels differ; {r[2]} items, {r[3]} particles, {r[4]} left out as off the canvas.");
        Assert.True(r[2] > 10 && r[4] > 0, $"{what}: {r[2]} items on the frame held, {r[4]} of them or their particles off the canvas: nothing to compare.");
        // Everything on the canvas goes through the same calls in both: not a channel may differ.
        Assert.True(r[0] == 0, $"{what}: the page's drawing differs from the plain drawing by {r[0]} in a channel, at {r[1]} pixels.");
        session.AssertNoErrors();
    }

    // The frame each moment is held on, counted from the run's first frame.
    private static bool Held(eChallenges challenge, Scene s, long started)
    {
        var palettes = PaletteManager.instance!;
        switch (challenge)
        {
            case eChallenges.Stage1:
                var globals = s.Output.Globals;
                return globals.IsKeywordEnabled(PaletteManager.TransitionOnKeyword) && globals.GetFloat(PaletteManager.TransitionDistanceGlobal) >= 3f;
            case eChallenges.Fog:
                return palettes.GetColorPalette() == eColorPalettes.Fog && !palettes.IsInColorTransition && s.Clock.FrameCount - started > 240;
            case eChallenges.Blackout:
                return palettes is { BlackoutScreenLeft: { Enabled: true } left } && left.Color.A >= 1f;
            case eChallenges.Glitch:
                return palettes is { DistortionMaterial: { } m } && m.GetFloat(PaletteManager.DistortionStrengthProperty) >= 0.08f;
            case eChallenges.Boss1:
                foreach (var o in s.Objects)
                    if (!o.IsDestroyed && o.GetComponent<Boss>() is { IsActive: true }) return s.Clock.FrameCount - started > 120;
                return false;
            default:
                return s.Clock.FrameCount - started > 600;
        }
    }
}
