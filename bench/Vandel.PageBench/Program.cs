using System.Globalization;
using Microsoft.Playwright;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Bot;
using Vandel.Web;

// The page at a thousand draw items of the game's own mix, in the machine's headless Chromium:
// `dotnet run -c Release --project bench/Vandel.PageBench [-- --items 1000 --seconds 10]`.
// The bot plays the endless mode in the host; each frame's world items are repeated, a little
// apart, until the frame holds the items asked for. For a phone held upright and on its side (at
// pixel ratio 3) and a desktop window (at 1), it prints the page's frames per second and the
// percentiles of the time one draw takes. It measures; it never fails on a figure.
int items = 1000;
double seconds = 10;
string? chromium = Environment.GetEnvironmentVariable("VANDEL_CHROMIUM");
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--items": items = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--chromium": chromium = args[i + 1]; break;
        default: Console.Error.WriteLine("usage: Vandel.PageBench [--items N] [--seconds S] [--chromium PATH]"); return 2;
    }
}
if (chromium is null)
{
    if (File.Exists("/usr/bin/chromium")) chromium = "/usr/bin/chromium";
    else if (File.Exists("/usr/bin/chromium-browser")) chromium = "/usr/bin/chromium-browser";
}
if (chromium is null)
{
    Console.Error.WriteLine("No Chromium found: set VANDEL_CHROMIUM or pass --chromium PATH.");
    return 2;
}

string dataDir = Path.Combine(Path.GetTempPath(), "vandel-pagebench-" + Guid.NewGuid().ToString("N"));
var app = WebApp.Create(new WebAppOptions
{
    Urls = ["http://127.0.0.1:0"],
    Game = new GameHostOptions
    {
        DataPath = dataDir,
        Seed = 5,
        SceneBuilder = scene =>
        {
            GameScene.Build(scene);
            // The bot plays on for the whole bench, on the game's thread; the process ends with it.
            _ = new BotGameSession(scene, eChallenges.Endless, new BotSkill(1), 5);
            scene.FrameFinished += () => Pad(scene.Output, items);
        },
    },
});
await app.StartAsync();
string origin = app.Addresses[0].TrimEnd('/');
Console.WriteLine($"Page bench: {items} draw items a frame, {seconds:0.#} s a set-up, Chromium at {chromium}.");

using var playwright = await Playwright.CreateAsync();
await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
{
    ExecutablePath = chromium,
    Headless = true,
    ChromiumSandbox = !Environment.IsPrivilegedProcess,
    Args = ["--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
});
foreach (var (name, w, h, ratio) in new[] { ("phone upright", 390, 844, 3f), ("phone on its side", 844, 390, 3f), ("desktop window", 1280, 800, 1f) })
{
    var context = await browser.NewContextAsync(new BrowserNewContextOptions
    {
        ViewportSize = new ViewportSize { Width = w, Height = h },
        DeviceScaleFactor = ratio,
        HasTouch = ratio > 1,
    });
    var page = await context.NewPageAsync();
    await page.GotoAsync($"{origin}/?t={app.Token}");
    await page.WaitForFunctionAsync($"() => window.vandel && window.vandel.stats.items >= {items}", null, new PageWaitForFunctionOptions { Timeout = 60_000 });
    // Two seconds to settle (the first frames draw pictures and styles the later ones reuse).
    await page.WaitForTimeoutAsync(2000);
    var start = await page.EvaluateAsync<double[]>("() => [performance.now(), window.vandel.stats.drawCount, window.vandel.stats.framesReceived]");
    await page.WaitForTimeoutAsync((float)(seconds * 1000));
    var end = await page.EvaluateAsync<double[]>("() => [performance.now(), window.vandel.stats.drawCount, window.vandel.stats.framesReceived, window.vandel.stats.items]");
    int draws = (int)(end[1] - start[1]);
    string Ring(string name) =>
        $"() => {{ const s = window.vandel.stats; const n = Math.min({draws}, s.{name}.length); const out = []; " +
        $"for (let i = 0; i < n; i++) out.push(s.{name}[(s.drawCount - 1 - i + s.{name}.length) % s.{name}.length]); return out; }}";
    var times = await page.EvaluateAsync<double[]>(Ring("drawMs"));
    var gaps = await page.EvaluateAsync<double[]>(Ring("gapMs"));
    double elapsed = (end[0] - start[0]) / 1000;
    // A frame is dropped when the gap before it is past one and a half periods of 60 Hz.
    int dropped = gaps.Count(g => g > 1.5 * 1000 / 60.0);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-18} {w}x{h} at {ratio}: {draws / elapsed:0.0} fps, {dropped} of the last {gaps.Length} frames late ({(end[2] - start[2]) / elapsed:0.0} game frames/s received, {end[3]:0} items)"));
    Console.WriteLine("    draw (the page's script) " + Percentiles(times) + "; frame to frame " + Percentiles(gaps) + ".");
    // The canvas is drawn in software here and the draws above time only the script: a read of one
    // pixel after a draw waits for its raster too. Plain, then in the palette's radial sweep.
    var raster = await page.EvaluateAsync<double[]>(RasterScript);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"    one draw with its raster: plain {raster[0]:0.0} ms; in the radial sweep at 2, 5 and 8 units {raster[1]:0.0}, {raster[2]:0.0} and {raster[3]:0.0} ms"));
    await context.CloseAsync();
}
await app.StopAsync();
await app.DisposeAsync();

try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
return 0;

static string Percentiles(double[] t)
{
    Array.Sort(t);
    double P(double q) => t.Length == 0 ? 0 : t[Math.Min(t.Length - 1, (int)Math.Floor(q * (t.Length - 1)))];
    return string.Create(CultureInfo.InvariantCulture, $"p50 {P(0.5):0.00} ms, p90 {P(0.9):0.00} ms, p99 {P(0.99):0.00} ms, max {(t.Length > 0 ? t[^1] : 0):0.00} ms");
}

// Repeats the frame's enemy-sized world shapes, each copy a little apart, until the frame holds
// `target` items: a busier field of what the game draws, not more backgrounds, covers or emitters.
static void Pad(FrameOutput output, int target)
{
    int world = output.WorldItemCount;
    if (output.Items.Count >= target) return;
    var pick = new List<int>();
    for (int i = 0; i < world; i++)
    {
        var it = output.Items[i];
        if (it.Kind == DrawKind.Shape && it.Alpha > 0 && Math.Max(Math.Abs(it.ScaleX), Math.Abs(it.ScaleY)) <= 4f) pick.Add(i);
    }
    if (pick.Count == 0) return;
    int add = target - output.Items.Count;
    var copies = new DrawItem[add];
    for (int i = 0; i < add; i++)
    {
        var item = output.Items[pick[i % pick.Count]];
        int round = i / pick.Count + 1;
        item.X += 0.9f * MathF.Cos(round * 2.4f) * (round % 7);
        item.Y += 0.6f * MathF.Sin(round * 2.4f) * (round % 5);
        copies[i] = item;
    }
    output.Items.InsertRange(world, copies);
    output.WorldItemCount = world + add;
}

internal static partial class Program
{
    // Mean time of ten draws of the frame on screen, each waited for to its last pixel; the sweep's
    // globals are set on the page's copy of them for the measurement and put back after.
    private const string RasterScript = @"() => {
      const v = window.vandel, r = v.renderer, f = v.frame, ctx = r.ctx, st = v.state;
      const had = st.keywords.has('TRANSITION_ON'), dist = st.floats.get('TransitionDistance'), centre = st.vectors.get('TransitionCenter');
      function time(on, d) {
        if (on) st.keywords.add('TRANSITION_ON'); else st.keywords.delete('TRANSITION_ON');
        st.floats.set('TransitionDistance', d);
        st.vectors.set('TransitionCenter', [0, 0, 0, 0]);
        r.draw(f, st, v.particles, 0); ctx.getImageData(0, 0, 1, 1);
        const t = performance.now();
        for (let i = 0; i < 10; i++) { r.draw(f, st, v.particles, 0); ctx.getImageData(0, 0, 1, 1); }
        return (performance.now() - t) / 10;
      }
      const out = [time(false, 0), time(true, 2), time(true, 5), time(true, 8)];
      if (had) st.keywords.add('TRANSITION_ON'); else st.keywords.delete('TRANSITION_ON');
      if (dist === undefined) st.floats.delete('TransitionDistance'); else st.floats.set('TransitionDistance', dist);
      if (centre === undefined) st.vectors.delete('TransitionCenter'); else st.vectors.set('TransitionCenter', centre);
      return out;
    }";
}
