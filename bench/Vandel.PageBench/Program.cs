using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Microsoft.Playwright;

// The page drawing the game's own frames, in the machine's headless Chromium:
// `dotnet run -c Release --project bench/Vandel.PageBench [-- --seconds 4 --rounds 1 --before DIR --loads spin]`.
// For each screen (desktop windows of 1920×1080 and 1280×800 at pixel ratio 1, a phone upright
// and on its side at 3) the bot plays Endless headless at that screen's size up to its peak (30
// live enemies) and the next frames are recorded as the host sends them. Three loads come from
// them: the peak as played; a crowd of about 350 enemies of the game's mix (moments of the peak
// laid over one another, mirrored); 1000 of the game's shapes spinning, every look new each frame.
// Each load is drawn in turn by the page's renderer (its own loop, resolution and particles), by
// the page of --before (the wwwroot folder of an older checkout: see before-after.sh), by a bare
// canvas page (plain 2D calls, the limit) and, spinning, by the page without its picture cache;
// the order alternates from one load to the next. Each is measured twice: as the page runs (its
// fps, late frames and script time a draw), then with every frame's raster waited for (a read of
// one pixel after each draw: fps and draw-plus-raster time a frame), with the canvas resolutions
// it held, once the canvas has held its resolution for a while. Spinning, the page also takes
// turns with and without its cache in one page ("paired"), a block of frames each, so the two
// meet the same moments of the machine at the same resolution. It measures; it never fails on a figure.
double seconds = 4;
int rounds = 1;
string? before = null;
string? only = null;
string[] loads = ["peak", "crowd", "spin"];
bool profile = false;
string? chromium = Environment.GetEnvironmentVariable("VANDEL_CHROMIUM");
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--before": before = Path.GetFullPath(args[i + 1]); break;
        case "--only": only = args[i + 1]; break;
        case "--loads": loads = args[i + 1].Split(','); break;
        case "--profile": profile = args[i + 1] == "on"; break;
        case "--chromium": chromium = args[i + 1]; break;
        default:
            Console.Error.WriteLine("usage: Vandel.PageBench [--seconds S] [--rounds N] [--before WWWROOT] [--only SCREEN-WORD] [--loads peak,crowd,spin] [--profile on] [--chromium PATH]");
            return 2;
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
if (before is not null && !File.Exists(Path.Combine(before, "render.js")))
{
    Console.Error.WriteLine($"No page at {before}: --before takes the wwwroot folder of an older checkout.");
    return 2;
}

var screens = new[]
{
    new Screen("window 1920x1080", 1920, 1080, 1, false),
    new Screen("window 1280x800", 1280, 800, 1, false),
    new Screen("phone upright", 390, 844, 3, true),
    new Screen("phone on its side", 844, 390, 3, true),
}.Where(s => only is null || s.Name.Contains(only, StringComparison.OrdinalIgnoreCase)).ToArray();

Console.WriteLine($"Page bench: {seconds:0.#} s a measurement, {rounds} round(s), Chromium at {chromium}; load average {Load()}.");
Console.WriteLine("Recording the bot's endless peak on each screen...");
var recordings = await Task.WhenAll(screens.Select(s => Task.Run(() =>
    Recording.Make(s.Name, (int)Math.Round(s.Width * s.Ratio), (int)Math.Round(s.Height * s.Ratio), s.Touch, frames: 240, crowdEnemies: 0, crowdItems: 1000))));
foreach (var r in recordings) Console.WriteLine($"  {r.Screen}: {r.Notes}");

var files = PageFiles(before);
using var playwright = await Playwright.CreateAsync();
await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
{
    ExecutablePath = chromium,
    Headless = true,
    ChromiumSandbox = !Environment.IsPrivilegedProcess,
    Args = ["--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
});

int turn = 0;
// Each set-up's fps as the page runs, round by round, for the medians at the end.
var fpsOf = new Dictionary<(string Screen, string Load, string Label), List<(double Fps, string Held)>>();
void Note(string screen, string load, string label, double fps, string held)
{
    if (!fpsOf.TryGetValue((screen, load, label), out var list)) fpsOf[(screen, load, label)] = list = [];
    list.Add((fps, held));
}
for (int round = 0; round < rounds; round++)
{
    foreach (var (screen, rec) in screens.Zip(recordings))
    {
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{screen.Name}, {screen.Width}x{screen.Height} CSS pixels at ratio {screen.Ratio} (load average {Load()}):"));
        var context = await browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = screen.Width, Height = screen.Height },
            DeviceScaleFactor = screen.Ratio,
            HasTouch = screen.Touch,
        });
        var data = new Dictionary<string, byte[]> { ["peak"] = rec.Peak, ["crowd"] = rec.Crowd, ["spin"] = rec.Spin };
        await context.RouteAsync("http://vandel.bench/**", route => Serve(route, files, data));
        foreach (var load in loads)
        {
            var pages = new List<(string Label, string Query)>();
            if (before is not null) pages.Add(("before", "page=old"));
            pages.Add(("page", "page=new"));
            if (load == "spin") { pages.Add(("page, no cache", "page=new&direct=1")); pages.Add(("paired", "page=new&pair=1")); }
            pages.Add(("bare canvas", "page=bare"));
            // Alternating: each load starts from another set-up.
            int shift = turn++ % pages.Count;
            pages = [.. pages.Skip(shift), .. pages.Take(shift)];
            Console.WriteLine($"  {load}:");
            foreach (var (label, query) in pages)
            {
                var page = await context.NewPageAsync();
                page.PageError += (_, e) => Console.WriteLine($"    ({label}: page error {e})");
                await page.GotoAsync($"http://vandel.bench/index.html?{query}&load={load}");
                await page.WaitForFunctionAsync("() => window.bench !== undefined", null, new PageWaitForFunctionOptions { Timeout = 120_000 });
                // A second and a half to settle: the first frames make the pictures and styles later ones reuse.
                await page.WaitForTimeoutAsync(1500);
                // And until the canvas has held its resolution for a second and a window of frames:
                // a dense screen that cannot hold its frames halves its canvas once, and a
                // measurement across the change would mix the two.
                try { await page.WaitForFunctionAsync("() => window.bench.steady()", null, new PageWaitForFunctionOptions { Timeout = 15_000, PollingInterval = 100 }); }
                catch (TimeoutException) { Console.WriteLine($"    ({label}: the canvas still changes its resolution)"); }
                var free = await Measure(page, sync: false, seconds);
                var waited = await Measure(page, sync: true, seconds);
                if (free.Halves is not null && waited.Halves is not null)
                {
                    foreach (var (name, f) in free.Halves)
                    {
                        var w = waited.Halves[name];
                        string fullName = name == "page" ? "paired: page" : "paired: no cache";
                        Note(screen.Name, load, fullName, f.Fps, f.Held);
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"    {fullName,-17} {f.Fps,5:0.0} fps, {f.Late} of {f.Frames} late, script {f.P(50):0.0}/{f.P(90):0.0} ms (p50/p90); " +
                            $"raster waited: {w.Fps,5:0.0} fps, draw+raster {w.P(50):0.0}/{w.P(90):0.0}/{w.P(99):0.0} ms (p50/p90/p99); canvas {f.Held} / {w.Held}"));
                    }
                    await page.CloseAsync();
                    continue;
                }
                Note(screen.Name, load, label, free.Fps, free.Held.Split(';')[0]);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"    {label,-15} {free.Fps,5:0.0} fps, {free.Late} of {free.Frames} late, script {free.P(50):0.0}/{free.P(90):0.0} ms (p50/p90); " +
                    $"raster waited: {waited.Fps,5:0.0} fps, {waited.Late} late, draw+raster {waited.P(50):0.0}/{waited.P(90):0.0}/{waited.P(99):0.0} ms (p50/p90/p99); " +
                    $"{free.Items} items; canvas {free.Held} / {waited.Held}"));
                if (profile && label != "bare canvas")
                {
                    // The pictures as the run left them: the profile's repeated draws of one frame picture more.
                    string held = await page.EvaluateAsync<string>("() => JSON.stringify(window.bench.pictures())");
                    Console.WriteLine("      where a draw's time goes (ms, raster waited): " + await page.EvaluateAsync<string>(
                        "() => Object.entries(window.bench.profile()).map(([k, v]) => k + ' ' + v.toFixed(1)).join(', ')") +
                        "; meshes " + await page.EvaluateAsync<string>("() => JSON.stringify(window.bench.meshes())") +
                        "; pictures held " + held);
                }
                await page.CloseAsync();
            }
        }
        await context.CloseAsync();
    }
}
if (rounds > 1)
{
    Console.WriteLine();
    Console.WriteLine($"Medians of {rounds} rounds, fps as the page runs (each round's, and the canvas held):");
    foreach (var ((screen, load, label), list) in fpsOf)
    {
        var sorted = list.Select(r => r.Fps).Order().ToArray();
        double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {screen,-18} {load,-6} {label,-17} {median,5:0.0} fps ({string.Join("; ", list.Select(r => r.Fps.ToString("0.0", CultureInfo.InvariantCulture) + " at " + r.Held))})"));
    }
    // The paired halves met the same moments of the machine: their ratio round by round is the
    // steadiest figure of the cache against direct drawing.
    foreach (var ((screen, load, label), list) in fpsOf.Where(e => e.Key.Label == "paired: page"))
    {
        if (!fpsOf.TryGetValue((screen, load, "paired: no cache"), out var direct)) continue;
        var ratios = list.Zip(direct, (p, d) => d.Fps > 0 ? p.Fps / d.Fps : 0).ToArray();
        var sorted = ratios.Order().ToArray();
        double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {screen,-18} {load,-6} paired page / no cache {median,5:0.000} ({string.Join("; ", ratios.Select(r => r.ToString("0.000", CultureInfo.InvariantCulture)))})"));
    }
}
Console.WriteLine();
Console.WriteLine($"Load average at the end {Load()}.");
return 0;

static string Load()
{
    try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
    catch (IOException) { return "unknown"; }
}

static async Task<Result> Measure(IPage page, bool sync, double seconds)
{
    await page.EvaluateAsync($"() => window.bench.start({(sync ? "true" : "false")})");
    await page.WaitForTimeoutAsync((float)(seconds * 1000));
    using var doc = JsonDocument.Parse(await page.EvaluateAsync<string>("() => JSON.stringify(window.bench.read())"));
    var json = doc.RootElement;
    var draws = json.GetProperty("drawMs").EnumerateArray().Select(e => e.GetDouble()).ToArray();
    var gaps = json.GetProperty("gapMs").EnumerateArray().Select(e => e.GetDouble()).ToArray();
    var held = json.GetProperty("held").EnumerateObject().OrderByDescending(p => p.Value.GetInt32())
        .Select(p => p.Name + (json.GetProperty("held").EnumerateObject().Count() > 1 ? $" ({p.Value.GetInt32()} frames)" : ""));
    double elapsed = json.GetProperty("seconds").GetDouble();
    Array.Sort(draws);
    var pictures = json.GetProperty("pictures");
    string made = pictures.ValueKind == JsonValueKind.Object
        ? "; a frame's pictures: " + string.Join(", ", pictures.EnumerateObject().Select(p => $"{p.Value.GetInt32()} {p.Name}"))
        : "";
    Dictionary<string, Result>? halves = null;
    if (json.TryGetProperty("halves", out var pair) && pair.ValueKind == JsonValueKind.Object)
    {
        halves = [];
        foreach (var h in pair.EnumerateObject())
        {
            var hd = h.Value.GetProperty("drawMs").EnumerateArray().Select(e => e.GetDouble()).ToArray();
            var hg = h.Value.GetProperty("gapMs").EnumerateArray().Select(e => e.GetDouble()).ToArray();
            var hh = h.Value.GetProperty("held").EnumerateObject().OrderByDescending(p => p.Value.GetInt32()).ToArray();
            Array.Sort(hd);
            double ms = h.Value.GetProperty("ms").GetDouble();
            halves[h.Name] = new Result(ms > 0 ? 1000 * hg.Length / ms : 0, hg.Count(g => g > 1.5 * 1000 / 60.0), hd.Length, hd,
                string.Join(", ", hh.Select(p => p.Name + (hh.Length > 1 ? $" ({p.Value.GetInt32()} frames)" : ""))), 0);
        }
    }
    return new Result(draws.Length / elapsed, gaps.Count(g => g > 1.5 * 1000 / 60.0), draws.Length, draws,
        string.Join(", ", held) + made, json.GetProperty("items").GetInt32(), halves);
}

// The page's files (the current build's, from the host's assembly), the old page's when asked for,
// the bench's own and the recorded loads, all from memory.
static Dictionary<string, (byte[] Body, string Type)> PageFiles(string? before)
{
    var files = new Dictionary<string, (byte[], string)>(StringComparer.Ordinal);
    static string Type(string name) => name.EndsWith(".js", StringComparison.Ordinal) ? "text/javascript" : name.EndsWith(".css", StringComparison.Ordinal) ? "text/css" : "text/html";
    static byte[] Read(Assembly asm, string name)
    {
        using var s = asm.GetManifestResourceStream(name) ?? throw new InvalidOperationException($"{name} is not built in.");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
    var web = typeof(Vandel.Web.WebApp).Assembly;
    foreach (var name in web.GetManifestResourceNames().Where(n => n.StartsWith("wwwroot/", StringComparison.Ordinal)))
        files["/new/" + name["wwwroot/".Length..]] = (Read(web, name), Type(name));
    if (before is not null)
        foreach (var path in Directory.GetFiles(before))
            files["/old/" + Path.GetFileName(path)] = (File.ReadAllBytes(path), Type(path));
    var own = typeof(Recording).Assembly;
    files["/bench/bare.js"] = (Read(own, "bench/bare.js"), "text/javascript");
    files["/bench/harness.js"] = (Read(own, "bench/harness.js"), "text/javascript");
    files["/index.html"] = ("""
        <!doctype html><html><head><meta charset="utf-8"><link rel="icon" href="data:,">
        <style>html, body { margin: 0; height: 100%; overflow: hidden; background: #000; }
        #screen { position: fixed; inset: 0; width: 100vw; height: 100vh; display: block; }</style>
        <script type="module" src="/bench/harness.js"></script></head>
        <body><canvas id="screen"></canvas></body></html>
        """u8.ToArray(), "text/html");
    return files;
}

static Task Serve(IRoute route, Dictionary<string, (byte[] Body, string Type)> files, Dictionary<string, byte[]> data)
{
    string path = new Uri(route.Request.Url).AbsolutePath;
    if (path.StartsWith("/data/", StringComparison.Ordinal) && data.TryGetValue(Path.GetFileNameWithoutExtension(path), out var bytes))
        return route.FulfillAsync(new RouteFulfillOptions { BodyBytes = bytes, ContentType = "application/octet-stream" });
    if (files.TryGetValue(path, out var f))
        return route.FulfillAsync(new RouteFulfillOptions { BodyBytes = f.Body, ContentType = f.Type });
    return route.FulfillAsync(new RouteFulfillOptions { Status = 404 });
}

internal sealed record Screen(string Name, int Width, int Height, float Ratio, bool Touch);

internal sealed record Result(double Fps, int Late, int Frames, double[] Sorted, string Held, int Items, Dictionary<string, Result>? Halves = null)
{
    public double P(double percent) => Sorted.Length == 0 ? 0 : Sorted[Math.Min(Sorted.Length - 1, (int)Math.Floor(percent / 100 * (Sorted.Length - 1)))];
}
