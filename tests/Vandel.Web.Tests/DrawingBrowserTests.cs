using Microsoft.Playwright;
using Vandel.Web.Tests.Support;

namespace Vandel.Web.Tests;

/// <summary>
/// How the page saves the raster its work, in a real headless Chromium: only items and particles
/// wholly off the canvas left out, everything reaching onto it drawn as the plain drawing draws
/// it; the dynamic resolution's drops and returns; and a tap at half resolution landing on the
/// game's pixel under the finger, on what the page drew there.
/// </summary>
public sealed class DrawingBrowserTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>
{
    private async Task<BrowserSession> Open(TestServer server, BrowserWindow window)
    {
        var session = await BrowserSession.Open(chromium, server, window);
        await session.UntilFramesDrawn(3);
        return session;
    }

    // One look at places about the edges of a 240 × 160 canvas (a view of 10 units up its short
    // side, the view turned by `turns`), with particles of the look's shape about them, drawn by
    // the renderer and by a plain one that leaves nothing out; the largest difference of a colour
    // channel, the pixels the look and its particles lit, and the items and dots left out.
    private const string AboutTheEdges = @"async ({ shape, param, sx, sy, rot, a, role, turns, at }) => {
        const { Renderer } = await import('/render.js');
        const W = 240, H = 160;
        const make = (plain) => { const c = document.createElement('canvas'); c.width = W; c.height = H; const r = new Renderer(c); r.plain = plain; return r; };
        const fast = make(false), plain = make(true);
        const state = { keywords: new Set(), colors: new Map([['NormalColor', [0.3, 0.8, 0.6, 1]]]), floats: new Map(), vectors: new Map(),
          emitters: new Map([[9, { start: [0.9, 0.9, 0.3, 0.8], lifeStart: [1, 1, 1, 1], lifeEnd: [1, 1, 1, 0.5], endSize: 1, shape, trails: false }]]) };
        // The view's pixels: W × H, or H × W when turned a quarter; 16 px a unit either way.
        const VW = turns & 1 ? H : W, VH = turns & 1 ? W : H, ppu = VH / 10;
        const world = ([vx, vy]) => [(vx - VW / 2) / ppu, (VH / 2 - vy) / ppu];
        const items = at.map((p, i) => {
          const [x, y] = world(p);
          return { kind: 0, screen: false, role, shape, x, y, rot, sx, sy, r: 0.9, g: 0.45, b: 0.2, a, param, clip: false, id: i + 1 };
        });
        items.push({ kind: 2, screen: false, role: 0, id: 9, x: 0, y: 0, rot: 0, sx: 1, sy: 1, a: 1, clip: false });
        // A dot of 0.6 units at each place, and one at the nearest point four pixels off the view's edge, reaching onto it.
        const edge = (v, n) => v < n / 2 ? Math.min(v, -4) : Math.max(v, n + 4);
        const dots = at.flatMap(p => [world(p), world([Math.abs(p[0] - VW / 2) > Math.abs(p[1] - VH / 2) * VW / VH ? edge(p[0], VW) : p[0],
          Math.abs(p[0] - VW / 2) > Math.abs(p[1] - VH / 2) * VW / VH ? p[1] : edge(p[1], VH)])]);
        const data = new Float32Array(dots.length * 8);
        dots.forEach(([x, y], i) => data.set([x, y, 0, 0, 0.5, 1, 0.6, 0], i * 8));
        const particles = { emitters: new Map([[9, { count: dots.length, data }]]) };
        const frame = { view: { turns, size: 5, x: 0, y: 0, bgRole: 0, r: 0.1, g: 0.1, b: 0.15 }, items, count: items.length,
          width: W, height: H, video: { playing: false }, points: new Float32Array(0) };
        fast.draw(frame, state, particles, 0);
        plain.draw(frame, state, particles, 0);
        const p = fast.ctx.getImageData(0, 0, W, H).data, q = plain.ctx.getImageData(0, 0, W, H).data;
        let worst = 0, lit = 0;
        for (let i = 0; i < p.length; i += 4) {
          for (let k = 0; k < 3; k++) worst = Math.max(worst, Math.abs(p[i + k] - q[i + k]));
          if (Math.abs(q[i] - 26) + Math.abs(q[i + 1] - 26) + Math.abs(q[i + 2] - 38) > 6) lit++;
        }
        return [worst, lit, fast.left];
    }";

    public static readonly TheoryData<string, int, float, float, float, float, float, int, int> Looks = new()
    {
        // what, shape, param, sx, sy, rot, alpha, role, turns
        { "ring on a desktop", 2, 0.08f, 1.5f, 1.5f, 0f, 0.45f, 0, 0 },
        { "circle in a role colour", 1, 0f, 2f, 2f, 0.7f, 1f, 1, 0 },
        { "turned arrow on a turned view", 4, 0f, 1.6f, 1.2f, 2.95f, 1f, 0, 1 },
        { "flipped triangle", 6, 0f, 1.4f, -1.1f, 0.3f, 0.8f, 0, 3 },
        { "faded orb, its halos at their own alphas", 8, 0f, 2.4f, 2.4f, 0f, 0.6f, 0, 0 },
        { "stretched rounded box", 12, 0.3f, 2.5f, 0.9f, 0.4f, 0.9f, 0, 1 },
        { "spiked ball on a view turned over", 3, 12f, 1.8f, 1.8f, 1.1f, 1f, 0, 2 },
        { "long thin square, turned, on a turned view", 5, 0f, 6f, 0.3f, 0.5f, 1f, 0, 3 },
    };

    [BrowserTheory]
    [MemberData(nameof(Looks))]
    public async Task Only_what_lies_wholly_off_the_canvas_is_left_out_and_the_rest_is_drawn_as_the_plain_drawing_draws_it(
        string what, int shape, float param, float sx, float sy, float rot, float alpha, int role, int turns)
    {
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(scene.Build);
        await using var session = await Open(server, BrowserWindows.Plain(320, 240));
        var page = session.Page;
        // In the view's pixels: reaching in over each edge and corner by a few pixels, just off each
        // edge, and well off it; the look is about 16 px a unit.
        bool turned = (turns & 1) == 1;
        double w = turned ? 160 : 240, h = turned ? 240 : 160;
        double[][] at =
        [
            [-10, h / 2], [w + 10, h / 2], [w / 2, -12], [w / 2, h + 12], [-14, -14], [w + 14, h + 14], [w + 15, -15], [-15, h + 15],
            [-60, h / 3], [w + 60, 2 * h / 3], [w / 3, -60], [2 * w / 3, h + 60], [-200, -200], [w / 2, h / 2],
        ];
        var result = await page.EvaluateAsync<float[]>(AboutTheEdges, new
        {
            shape, param = (double)param, sx = (double)sx, sy = (double)sy, rot = (double)rot, a = (double)alpha, role, turns, at,
        });
        Assert.True(result[1] > 200, $"The {what} and its particles lit only {result[1]} pixels: nothing to compare.");
        Assert.True(result[2] > 0, $"Nothing of the {what}'s places well off the canvas was left out.");
        // Both make the same calls for everything on the canvas: not a channel may differ.
        Assert.True(result[0] == 0, $"Left out as off the canvas, the {what} or a particle is missing where it reaches onto it (a channel differs by {result[0]}).");
        session.AssertNoErrors();
    }

    // Gaps fed to the resolution in runs of [milliseconds, frames]; its scale after each run.
    private const string Resolution = @"async ({ ratio, runs }) => {
        const { Resolution } = await import('/resolution.js');
        const r = new Resolution();
        r.setRatio(ratio);
        return runs.map(([gap, n]) => { for (let i = 0; i < n; i++) r.frame(gap); return r.scale; });
    }";

    public static readonly TheoryData<string, float, int[][], float[]> ResolutionRuns = new()
    {
        { "long frames on a dense screen drop it", 3f, [[16, 60], [40, 60]], [1f, 0.5f] },
        // Half a window of late frames is a drop the rest of the window could not undo: taken at once.
        { "half a window of long frames drops it before the window fills", 3f, [[16, 10], [40, 29], [40, 1]], [1f, 1f, 0.5f] },
        { "a few long frames among short ones do not", 3f, [[16, 50], [40, 10], [16, 50], [40, 4]], [1f, 1f, 1f, 1f] },
        { "a screen of one pixel to a CSS pixel never drops", 1f, [[40, 200]], [1f] },
        { "short frames bring it back after a while, not at once", 3f, [[40, 60], [16, 200], [16, 100]], [0.5f, 0.5f, 1f] },
        { "long frames at half keep it there", 3f, [[40, 60], [40, 400]], [0.5f, 0.5f] },
        // Back at full, it drops again at once: the next return waits twice as long.
        { "a drop soon after a return doubles the wait", 3f, [[40, 60], [16, 300], [40, 60], [16, 300], [16, 300]], [0.5f, 1f, 0.5f, 0.5f, 1f] },
    };

    [BrowserTheory]
    [MemberData(nameof(ResolutionRuns))]
    public async Task The_dynamic_resolution_drops_and_returns_with_hysteresis(string what, float ratio, int[][] runs, float[] scales)
    {
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(scene.Build);
        await using var session = await Open(server, BrowserWindows.Plain(320, 240));
        var page = session.Page;
        var got = await page.EvaluateAsync<float[]>(Resolution, new { ratio = (double)ratio, runs });
        Assert.True(scales.SequenceEqual(got), $"{what}: scales {string.Join(", ", got)}, expected {string.Join(", ", scales)}.");
        session.AssertNoErrors();
    }

    [BrowserFact]
    public async Task At_half_resolution_the_disc_is_drawn_where_the_game_has_it_and_a_tap_on_it_lands_there()
    {
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(scene.Build);
        await using var session = await Open(server, BrowserWindows.PhoneUpright);
        var page = session.Page;
        // Frames too long for a while: the canvas drops to half and, for the test, stays there.
        await page.EvaluateAsync(@"() => { const r = window.vandel.resolution; r.riseAfter = 1e9; for (let i = 0; i < 60; i++) r.frame(50); }");
        await page.WaitForFunctionAsync("() => document.getElementById('screen').width === 585 && window.vandel.stats.framesDrawn > 0", null,
            new PageWaitForFunctionOptions { Timeout = 30_000 });
        var drawn = await page.EvaluateAsync<float[]>(@"async () => {
            const r = window.vandel.renderer, s = window.vandel.screen;
            r.recorded = null; r.record = [];
            for (let i = 0; i < 600 && !r.recorded; i++) await new Promise(requestAnimationFrame);
            const disc = (r.recorded || []).find(n => n.kind === 0 && !n.screen && n.shape === 1);
            return disc ? [disc.x0, disc.y0, disc.x1, disc.y1, s.width, s.height, document.getElementById('screen').height] : [];
        }");
        Assert.True(drawn.Length == 7, "The page drew no disc.");
        // The game still sees the phone's full device pixels; only the canvas has fewer.
        Assert.Equal((1170f, 2532f, 1266f), (drawn[4], drawn[5], drawn[6]));
        // The view's 10 units run up the 2532 px: the disc of 4 units is 1012.8 px across, at the
        // centre of the screen.
        Assert.Equal(1012.8f, drawn[2] - drawn[0], 3f);
        Assert.Equal(1012.8f, drawn[3] - drawn[1], 3f);
        Assert.Equal(585f, (drawn[0] + drawn[2]) / 2, 2f);
        Assert.Equal(1266f, (drawn[1] + drawn[3]) / 2, 2f);

        // A tap a third of the way into the disc, in CSS pixels from the top left.
        float x = (drawn[0] + (drawn[2] - drawn[0]) / 3) / 3f, y = (drawn[1] + (drawn[3] - drawn[1]) / 3) / 3f;
        await page.Touchscreen.TapAsync(x, y);
        var finger = await scene.Probe!.FirstFingerDown.WaitAsync(TimeSpan.FromSeconds(30));
        // The game's pixels have their origin at the bottom left.
        Assert.Equal(x * 3f, finger.X, 2f);
        Assert.Equal(2532f - y * 3f, finger.Y, 2f);
        session.AssertNoErrors();
    }
}
