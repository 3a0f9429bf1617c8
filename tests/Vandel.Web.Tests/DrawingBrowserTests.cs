using System.Text.Json;
using Microsoft.Playwright;
using Vandel.Web.Tests.Support;

namespace Vandel.Web.Tests;

/// <summary>
/// How the page saves the raster its work, in a real headless Chromium: pictures of repeated looks
/// copied where and as the path would have drawn them, within their budget; the dynamic
/// resolution's drops and returns; and a tap at half resolution landing on the game's pixel under
/// the finger, on what the page drew there.
/// </summary>
public sealed class DrawingBrowserTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>
{
    private async Task<(IPage Page, List<string> Errors)> Open(TestServer server, int width, int height, float scale, bool touch)
    {
        var browser = await chromium.Get();
        var context = await browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = width, Height = height },
            DeviceScaleFactor = scale,
            HasTouch = touch,
        });
        var page = await context.NewPageAsync();
        var errors = new List<string>();
        page.Console += (_, m) => { if (m.Type == "error") lock (errors) errors.Add(m.Text); };
        page.PageError += (_, e) => { lock (errors) errors.Add(e); };
        await page.GotoAsync($"{server.Origin}/?t={server.Token}");
        await page.WaitForFunctionAsync("() => window.vandel && window.vandel.stats.framesDrawn > 3", null,
            new PageWaitForFunctionOptions { Timeout = 30_000 });
        return (page, errors);
    }

    // Four copies of one look, apart, on a 240 × 240 view of 10 units (24 px a unit), drawn by a
    // renderer with pictures and by one without; the largest difference of a colour channel, and the
    // pictures' hits. Centres lie on the pictures' placement steps, where a copy must match the path.
    private const string CompareLook = @"async ({ shape, param, sx, sy, rot, a, role, turns, ratio, at }) => {
        const { Renderer } = await import('/render.js');
        const make = () => { const c = document.createElement('canvas'); c.width = 240; c.height = 240; return new Renderer(c); };
        const cached = make(), direct = make();
        direct.sprites = null;
        cached.sprites.setRatio(ratio);
        const state = { keywords: new Set(), colors: new Map([['NormalColor', [0.3, 0.8, 0.6, 1]]]), floats: new Map(), vectors: new Map(), emitters: new Map() };
        const items = at.map(([px, py]) => {
          // Canvas pixels to world units, through the view's quarter turns.
          const [vx, vy] = turns & 1 ? [py, 240 - px] : [px, py];
          return { kind: 0, screen: false, role, shape, x: (vx - 120) / 24, y: (120 - vy) / 24, rot, sx, sy,
            r: 0.9, g: 0.45, b: 0.2, a, param, clip: false, id: 1 };
        });
        const frame = { view: { turns, size: 5, x: 0, y: 0, bgRole: 0, r: 0.1, g: 0.1, b: 0.15 }, items, count: items.length,
          width: 240, height: 240, video: { playing: false }, points: new Float32Array(0) };
        for (let i = 0; i < 2; i++) cached.draw(frame, state, null, 0);
        direct.draw(frame, state, null, 0);
        const p = cached.ctx.getImageData(0, 0, 240, 240).data, q = direct.ctx.getImageData(0, 0, 240, 240).data;
        let worst = 0;
        for (let i = 0; i < p.length; i++) worst = Math.max(worst, Math.abs(p[i] - q[i]));
        return [worst, cached.sprites.stats.hits, cached.sprites.stats.made, cached.sprites.stats.direct, items.length];
    }";

    public static readonly TheoryData<string, int, float, float, float, float, float, int, int, float> Looks = new()
    {
        // what, shape, param, sx, sy, rot, alpha, role, turns, ratio
        { "ring on a desktop", 2, 0.08f, 1.5f, 1.5f, 0f, 0.45f, 0, 0, 1f },
        { "circle in a role colour", 1, 0f, 2f, 2f, 0.7f, 1f, 1, 0, 1f },
        { "turned arrow on a turned view", 4, 0f, 1.6f, 1.2f, 2.95f, 1f, 0, 1, 3f },
        { "flipped triangle", 6, 0f, 1.4f, -1.1f, 0.3f, 0.8f, 0, 3, 1f },
        { "faded orb, its halos at their own alphas", 8, 0f, 2.4f, 2.4f, 0f, 0.6f, 0, 0, 1f },
        { "stretched rounded box", 12, 0.3f, 2.5f, 0.9f, 0.4f, 0.9f, 0, 0, 3f },
        { "spiked ball", 3, 12f, 1.8f, 1.8f, 1.1f, 1f, 0, 2, 1f },
    };

    [BrowserTheory]
    [MemberData(nameof(Looks))]
    public async Task A_repeated_look_is_copied_from_its_picture_where_and_as_the_path_draws_it(
        string what, int shape, float param, float sx, float sy, float rot, float alpha, int role, int turns, float ratio)
    {
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(scene.Build);
        var (page, errors) = await Open(server, 320, 240, 1f, false);
        // On a screen of three pixels to a CSS pixel copies go at whole pixels, on one of one at halves.
        // (Numbers go to the page as doubles: Playwright does not pass a float as a number.)
        double[][] at = ratio >= 2f
            ? [[60, 60], [180, 61], [59, 180], [181, 179]]
            : [[60.5, 60], [180.5, 61], [59.5, 180], [181.5, 179]];
        var result = await page.EvaluateAsync<float[]>(CompareLook, new
        {
            shape, param = (double)param, sx = (double)sx, sy = (double)sy, rot = (double)rot, a = (double)alpha, role, turns,
            ratio = (double)ratio, at,
        });
        Assert.True(result[1] >= 2, $"The {what} was never copied from a picture ({string.Join(", ", result)}).");
        // Rounding of coverage and alpha, nothing more: an edge a pixel off differs by far more.
        Assert.True(result[0] <= 6, $"A copy of the {what} differs from its path by {result[0]} in a channel.");
        Assert.Empty(errors);
        await page.Context.CloseAsync();
    }

    [BrowserFact]
    public async Task Pictures_keep_to_their_budget_and_count_and_the_least_recently_used_goes_first()
    {
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(scene.Build);
        var (page, errors) = await Open(server, 320, 240, 1f, false);
        var result = await page.EvaluateAsync<JsonElement>(@"async () => {
            const { Sprites } = await import('/sprites.js');
            const s = new Sprites({ budget: 40000, max: 6 });
            const c = document.createElement('canvas'); c.width = 200; c.height = 200;
            const ctx = c.getContext('2d');
            // Each look three times in a frame (the third makes its picture), the first look used again after each.
            const draw = (size) => s.draw(ctx, 1, 0, 255, 0, 0, 1, size, 0, 0, -size, 100, 100);
            let overBudget = false, overCount = false;
            draw(30); draw(30); draw(30);
            for (let size = 31; size < 60; size++) {
              draw(size); draw(size); draw(size); draw(30);
              if (s.pixels > 40000) overBudget = true;
              if (s.pictures.size > 6) overCount = true;
            }
            draw(31);
            // A picture's look holds its transform in hundredths of a pixel.
            const pictured = (size) => [...s.pictures.values()].some(p => p.look[4] === size * 100 && p.look[7] === -size * 100);
            return { overBudget, overCount, first: pictured(30), oldestGone: !pictured(31), evicted: s.stats.evicted };
        }");
        Assert.False(result.GetProperty("overBudget").GetBoolean(), "The pictures went past their pixel budget.");
        Assert.False(result.GetProperty("overCount").GetBoolean(), "There were more pictures than allowed.");
        Assert.True(result.GetProperty("evicted").GetInt32() > 0);
        Assert.True(result.GetProperty("first").GetBoolean(), "The look used all along was evicted.");
        Assert.True(result.GetProperty("oldestGone").GetBoolean(), "A look unused for longest is still kept.");
        Assert.Empty(errors);
        await page.Context.CloseAsync();
    }

    [BrowserFact]
    public async Task A_look_that_changes_every_frame_is_drawn_directly_and_one_that_holds_is_pictured()
    {
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(scene.Build);
        var (page, errors) = await Open(server, 320, 240, 1f, false);
        var result = await page.EvaluateAsync<JsonElement>(@"async () => {
            const { Sprites } = await import('/sprites.js');
            const c = document.createElement('canvas'); c.width = 200; c.height = 200;
            const ctx = c.getContext('2d');
            // Sixty frames of one arrow turning a little each frame, and of one holding still.
            const run = (turn) => {
              const s = new Sprites();
              for (let f = 0; f < 60; f++) {
                s.begin();
                const a = turn * f, k = 30;
                s.draw(ctx, 4, 0, 255, 0, 0, 1, k * Math.cos(a), -k * Math.sin(a), -k * Math.sin(a), -k * Math.cos(a), 100, 100);
              }
              return s.stats;
            };
            return { turning: run(0.05), still: run(0) };
        }");
        var turning = result.GetProperty("turning");
        var still = result.GetProperty("still");
        Assert.True(turning.GetProperty("made").GetInt32() == 0, $"A look new every frame was pictured: {turning}.");
        Assert.True(still.GetProperty("made").GetInt32() == 1 && still.GetProperty("hits").GetInt32() >= 50,
            $"A look that holds was not pictured once and then copied: {still}.");
        Assert.Empty(errors);
        await page.Context.CloseAsync();
    }

    // Frames of shapes drawn through one cache at places in the list: each frame a list of
    // [place, angle, size, pass, shape] (an angle of a frame number f is f * 0.05; a pass of 1 is
    // the colours before a change of palette, in blue; an arrow unless a shape is given); the
    // cache's counts after.
    private const string Places = @"async (frames) => {
        const { Sprites } = await import('/sprites.js');
        const c = document.createElement('canvas'); c.width = 400; c.height = 200;
        const ctx = c.getContext('2d');
        const s = new Sprites();
        for (const list of frames) {
          s.begin();
          for (const [place, turn, k, prev, shape] of list)
            s.draw(ctx, shape ?? 4, 0, prev ? 0 : 255, 0, prev ? 255 : 0, 1, k * Math.cos(turn), -k * Math.sin(turn), -k * Math.sin(turn), -k * Math.cos(turn),
              40 + 60 * place, 100, place, prev === 1);
        }
        return s.stats;
    }";

    private static double[][][] Frames(int count, Func<int, double[][]> list) => [.. Enumerable.Range(1, count).Select(list)];

    public static readonly TheoryData<string, double[][][], int, int, int> PlaceRuns = new()
    {
        // what, frames, pictures made, copies, looks drawn without a look-up
        // Looked up in the first frame, which shows the places their shapes, and the second, the
        // first change (each time the third copy is pictured); never after.
        { "three in step, spinning", Frames(30, f => [[0, f * 0.05, 30], [1, f * 0.05, 30], [2, f * 0.05, 30]]), 2, 0, 84 },
        // Drawn directly while it turns; once still, pictured after it held for six frames.
        { "turns, then holds still", Frames(40, f => [[0, Math.Min(f, 20) * 0.05, 30]]), 1, 14, 18 },
        // Two still arrows, a third before them from frame 11 to 20: each shift is one change at
        // the places of the same shape, and nothing is drawn without a look-up.
        { "holds while the list shifts by one", Frames(30, f => f is > 10 and <= 20
            ? [[0, 0, 20], [1, 0, 30], [2, 0, 40]]
            : [[0, 0, 30], [1, 0, 40]]), 3, 52, 0 },
        // A still arrow and a still triangle trading places every frame: other shapes, no change.
        { "still, trading places every frame", Frames(20, f => f % 2 == 0
            ? [[0, 0, 30, 0, 4], [1, 0, 30, 0, 6]]
            : [[0, 0, 30, 0, 6], [1, 0, 30, 0, 4]]), 2, 28, 0 },
        // Three shapes spinning behind a still triangle there every other frame: each is found
        // a place off, and after its first change drawn without a look-up.
        { "spinning, the list shifting every frame", Frames(20, f => f % 2 == 0
            ? [[0, 0, 30, 0, 6], [1, f * 0.05, 30, 0, 4], [2, f * 0.07, 30, 0, 11], [3, f * 0.03, 30, 0, 9]]
            : [[0, f * 0.05, 30, 0, 4], [1, f * 0.07, 30, 0, 11], [2, f * 0.03, 30, 0, 9]]), 0, 0, 54 },
        // A still arrow, pictured, and a spinning one trading places from frame 11: taken for the
        // spinning one, the still one is still copied from its picture.
        { "pictured, trading places with a spinning one", Frames(20, f => f > 10 && f % 2 == 1
            ? [[0, 0, 40], [1, f * 0.05, 30]]
            : [[0, f * 0.05, 30], [1, 0, 40]]), 1, 14, 17 },
        // A change of palette draws each place twice, in the colours before and after: each pass
        // keeps its own looks.
        { "still, in both passes of a change of palette", Frames(10, f => [[0, 0, 30, 1], [0, 0, 30, 0]]), 2, 8, 0 },
    };

    [BrowserTheory]
    [MemberData(nameof(PlaceRuns))]
    public async Task A_look_that_keeps_changing_at_its_place_is_not_looked_up_until_it_holds_still(
        string what, double[][][] frames, int made, int hits, int changing)
    {
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(scene.Build);
        var (page, errors) = await Open(server, 320, 240, 1f, false);
        var stats = await page.EvaluateAsync<JsonElement>(Places, frames);
        var got = (stats.GetProperty("made").GetInt32(), stats.GetProperty("hits").GetInt32(), stats.GetProperty("changing").GetInt32());
        Assert.True(got == (made, hits, changing),
            $"{what}: a shape whose look changes in two frames in a row at its place (followed where the list shifts) must be drawn without a look-up; a single change, another shape there or a still look looked up: " +
            $"made, copies, not looked up {got}, expected {(made, hits, changing)} ({stats}).");
        Assert.Empty(errors);
        await page.Context.CloseAsync();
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
        var (page, errors) = await Open(server, 320, 240, 1f, false);
        var got = await page.EvaluateAsync<float[]>(Resolution, new { ratio = (double)ratio, runs });
        Assert.True(scales.SequenceEqual(got), $"{what}: scales {string.Join(", ", got)}, expected {string.Join(", ", scales)}.");
        Assert.Empty(errors);
        await page.Context.CloseAsync();
    }

    [BrowserFact]
    public async Task At_half_resolution_the_disc_is_drawn_where_the_game_has_it_and_a_tap_on_it_lands_there()
    {
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(scene.Build);
        var (page, errors) = await Open(server, 390, 844, 3f, true);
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
        Assert.Empty(errors);
        await page.Context.CloseAsync();
    }
}
