using Microsoft.Playwright;
using Vandel.Web.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Web.Tests;

/// <summary>
/// The dissolve mask as the page draws it, in a real headless Chromium: a soft haze whose noise
/// shows, with no step at the borders of its cells and nothing left at the mesh's border, upright,
/// on a turned view and turned itself; and the pictures its worker stretches, pixel for pixel the
/// page's own.
/// </summary>
public sealed class DissolveBrowserTests(ChromiumFixture chromium, ITestOutputHelper output) : IClassFixture<ChromiumFixture>
{
    // A black dissolve mesh of 4 × 12 units on white, 24 px a unit on a 320 × 320 canvas. Returns
    // the range of the red channel inside the mesh's middle, the largest step between two
    // neighbouring pixels anywhere, and the darkest pixel on the mesh's outer rim.
    private const string DrawDissolve = @"async ({ turns, rot, amount }) => {
        const { Renderer } = await import('/render.js');
        const c = document.createElement('canvas'); c.width = 320; c.height = 320;
        const r = new Renderer(c);
        const state = { keywords: new Set(), colors: new Map(), floats: new Map(), vectors: new Map(), emitters: new Map() };
        const it = { kind: 5, screen: false, role: 0, pattern: 4, x: 0, y: 0, rot, sx: 4, sy: 12,
          r: 0, g: 0, b: 0, a: 1, param: amount, offU: 0.3, offV: 0.7, clip: false, id: 7 };
        const frame = { view: { turns, size: 320 / 48, x: 0, y: 0, bgRole: 0, r: 1, g: 1, b: 1 }, items: [it], count: 1,
          width: 320, height: 320, video: { playing: false }, points: new Float32Array(0) };
        r.draw(frame, state, null, 0);
        c.style.cssText = 'position:fixed;left:0;top:0;z-index:99';
        document.body.appendChild(c);
        const d = r.ctx.getImageData(0, 0, 320, 320).data;
        const red = (x, y) => d[(y * 320 + x) * 4];
        // The mesh's box on the canvas: 96 × 288 px about the centre, lying across on a turned view.
        const across = (turns & 1) !== 0, hw = across ? 144 : 48, hh = across ? 48 : 144;
        let lo = 255, hi = 0, step = 0, rim = 255;
        for (let y = 1; y < 319; y++) for (let x = 1; x < 319; x++) {
          const v = red(x, y);
          step = Math.max(step, Math.abs(v - red(x + 1, y)), Math.abs(v - red(x, y + 1)));
          const dx = Math.abs(x + 0.5 - 160), dy = Math.abs(y + 0.5 - 160);
          if (dx < hw * 0.5 && dy < hh * 0.5) { lo = Math.min(lo, v); hi = Math.max(hi, v); }
          const out = Math.max(dx - hw, dy - hh);
          if (out > -2 && out < 0) rim = Math.min(rim, v);
        }
        return [hi - lo, step, rim];
    }";

    // A page of the game at 320 × 320, drawing, with its errors heard.
    private async Task<BrowserSession> Open(TestServer server)
    {
        var session = await BrowserSession.Open(chromium, server, BrowserWindows.Plain(320, 320));
        await session.UntilFramesDrawn(3);
        return session;
    }

    // One dissolve drawn by one renderer at one amount, then at another: the second picture is
    // stretched by the worker, and once it is laid, the canvas is compared with a fresh renderer's
    // drawing of the second frame by itself, the page's own stretch. The largest difference of a
    // channel, and whether the worker made the picture laid.
    private const string FromTheWorker = @"async ({ turns }) => {
        const { Renderer } = await import('/render.js');
        const make = () => { const c = document.createElement('canvas'); c.width = 320; c.height = 320; return new Renderer(c); };
        const state = { keywords: new Set(), colors: new Map(), floats: new Map(), vectors: new Map(), emitters: new Map() };
        const frame = (amount, offV) => ({ view: { turns, size: 320 / 48, x: 0, y: 0, bgRole: 0, r: 1, g: 1, b: 1 },
          items: [{ kind: 5, screen: false, role: 0, pattern: 4, x: 0.3, y: -0.2, rot: 0, sx: 4, sy: 12,
            r: 0.2, g: 0.1, b: 0.6, a: 0.9, param: amount, offU: 0.3, offV, clip: false, id: 7 }],
          count: 1, width: 320, height: 320, video: { playing: false }, points: new Float32Array(0) });
        const r = make(), next = frame(0.55, 0.74);
        r.draw(frame(0.45, 0.7), state, null, 0);
        r.draw(next, state, null, 0);
        const pic = [...r.pictures.values()][0];
        for (let i = 0; i < 2000 && pic.asked !== null; i++) await new Promise((done) => setTimeout(done, 5));
        r.draw(next, state, null, 0);
        const fresh = make();
        fresh.draw(next, state, null, 0);
        const p = r.ctx.getImageData(0, 0, 320, 320).data, q = fresh.ctx.getImageData(0, 0, 320, 320).data;
        let worst = 0;
        for (let i = 0; i < p.length; i++) worst = Math.max(worst, Math.abs(p[i] - q[i]));
        return [worst, pic.shown && pic.shown.own ? 1 : 0];
    }";

    [BrowserTheory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task A_dissolve_stretched_by_the_worker_is_the_one_the_page_would_stretch_itself(int turns)
    {
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(scene.Build);
        await using var session = await Open(server);
        var page = session.Page;
        var got = await page.EvaluateAsync<int[]>(FromTheWorker, new { turns });
        Assert.True(got[1] == 1, "The dissolve's second picture did not come from the worker.");
        Assert.True(got[0] == 0, $"The worker's picture differs from the page's own stretch by {got[0]} in a channel.");
        session.AssertNoPageErrors();
    }

    public static readonly TheoryData<string, int, float> Placements = new()
    {
        { "upright", 0, 0f },
        { "on a turned view", 1, 0f },
        { "turned itself", 0, 0.3f },
    };

    [BrowserTheory]
    [MemberData(nameof(Placements))]
    public async Task The_dissolve_is_a_soft_haze_without_steps_at_its_cells_or_its_border(string what, int turns, float rot)
    {
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(scene.Build);
        await using var session = await Open(server);
        var page = session.Page;

        var got = await page.EvaluateAsync<int[]>(DrawDissolve, new { turns, rot = (double)rot, amount = 0.5 });
        await GamePage.Shot(page, output, "dissolve-" + what.Replace(' ', '-'));
        Assert.True(got[0] >= 100, $"The dissolve {what} shows no pattern: its middle spans only {got[0]} levels.");
        // A mask of square cells jumps by the whole colour at a cell's edge; a soft one moves a quarter of it at most from one pixel to the next.
        Assert.True(got[1] <= 64, $"The dissolve {what} has a hard step of {got[1]} levels between two pixels.");
        // (The rim is looked for along the canvas's axes: only where the mesh lies along them.)
        if (rot == 0f) Assert.True(got[2] >= 235, $"The dissolve {what} ends in a hard edge: {255 - got[2]} levels of it at its border.");
        session.AssertNoPageErrors();
    }
}
