using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Microsoft.Playwright;

// The page as a player's browser runs it, on the game's own frames, in the machine's headless
// Chromium: `dotnet run -c Release --project bench/Vandel.PageBench [-- --before WWWROOT ...]`
// (bench/README.md tells every option and figure; bench/Vandel.PageBench/before-after.sh runs it
// against 1d9ca54's page in the same run). The page is the game's own, untouched: its index.html,
// app.js, loop, resolution and sound, fed by a socket that plays a recording of the host's messages
// at the host's pace (feed.js). For each screen the bot plays Endless headless at that screen's
// size and its frames are recorded with their sounds (Recording.cs): quiet play, the real peak, a
// crowd of the peak's moments laid over one another, 1000 of its shapes spinning. Each set-up (a
// load, a screen, how far the processor is slowed) is drawn by the older page (--before) and by
// this page, as shipped (the canvas may halve its resolution on a dense screen whose frames run
// late) and, where asked, held at full resolution; and by a bare canvas (plain 2D calls, the
// limit; with --gl on, a bare WebGL2 canvas too) on the same frames at each resolution those held. The
// variants take turns in an order that moves on from one set-up to the next. It measures; it never
// fails on a figure.
var c = CultureInfo.InvariantCulture;
double seconds = 5, settle = 2, profileSeconds = 3;
int rounds = 1;
string? before = null;
string[]? only = null, loads = null;
double[]? throttles = null;
bool profile = true, gpu = false, gl = false;
double heapMinutes = 0;
string? chromium = Environment.GetEnvironmentVariable("VANDEL_CHROMIUM");
for (int i = 0; i + 1 < args.Length; i += 2)
{
    string v = args[i + 1];
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(v, c); break;
        case "--settle": settle = double.Parse(v, c); break;
        case "--rounds": rounds = int.Parse(v, c); break;
        case "--before": before = Path.GetFullPath(v); break;
        case "--only": only = v.Split(','); break;
        case "--loads": loads = v.Split(','); break;
        case "--throttle": throttles = [.. v.Split(',').Select(t => double.Parse(t, c))]; break;
        case "--profile": profile = v != "off"; break;
        case "--profile-seconds": profileSeconds = double.Parse(v, c); break;
        case "--gpu": gpu = v == "on"; break;
        case "--gl": gl = v == "on"; break;
        case "--heap-minutes": heapMinutes = double.Parse(v, c); break;
        case "--chromium": chromium = v; break;
        default:
            Console.Error.WriteLine("usage: Vandel.PageBench [--before WWWROOT] [--seconds S (5)] [--settle S (2)] [--rounds N (1)] [--only SCREEN-WORDS] " +
                "[--loads quiet,peak,crowd,spin] [--throttle 1,4,6] [--profile on|off] [--profile-seconds S (3)] [--gpu on|off] [--gl on|off] [--heap-minutes M] [--chromium PATH]");
            return 2;
    }
}
if (chromium is null && File.Exists("/usr/bin/chromium")) chromium = "/usr/bin/chromium";
if (chromium is null && File.Exists("/usr/bin/chromium-browser")) chromium = "/usr/bin/chromium-browser";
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

var upright = new Screen("phone upright", 390, 844, 3, true);
var side = new Screen("phone on its side", 844, 390, 3, true);
var laptop = new Screen("window 1280x800", 1280, 800, 1, false);
var wide = new Screen("window 1920x1080", 1920, 1080, 1, false);
Screen[] all = [upright, side, laptop, wide];
// The set-ups: a phone's processor (4×: what browsers' developer tools call a mid-tier phone; 6×
// a slower one) at the real peak, as shipped and at full resolution; every screen unthrottled at
// the peak, in quiet play, in the crowd and spinning.
var setups = new List<Setup>();
foreach (var rate in new[] { 4.0, 6.0 }) foreach (var s in new[] { upright, side }) setups.Add(new Setup("peak", s, rate, Full: true));
foreach (var load in new[] { "peak", "quiet", "crowd", "spin" }) foreach (var s in all) setups.Add(new Setup(load, s, 1, Full: false));
setups = [.. setups.Where(s => (only is null || only.Any(o => s.Screen.Name.Contains(o, StringComparison.OrdinalIgnoreCase)))
    && (loads is null || loads.Contains(s.Load)) && (throttles is null || throttles.Contains(s.Throttle)))];
var screens = setups.Select(s => s.Screen).Distinct().ToArray();
if (heapMinutes > 0) screens = [upright];

Console.WriteLine(string.Create(c, $"Page bench: {seconds:0.#} s a measurement after {settle:0.#} s to settle, {rounds} round(s), Chromium at {chromium} ({(gpu ? "its GPU process in software" : "--disable-gpu")}); " +
    $"{Environment.ProcessorCount} processors, load average {Load()}."));
Console.WriteLine("Recording the bot's Endless on each screen...");
var recordings = await Task.WhenAll(screens.Select(s => Task.Run(() =>
    Recording.Make(s.Name, (int)Math.Round(s.Width * s.Ratio), (int)Math.Round(s.Height * s.Ratio), s.Touch, frames: 600, crowdItems: 1000, seed: 6))));
var byScreen = screens.Zip(recordings).ToDictionary(p => p.First, p => p.Second);
foreach (var r in recordings) Console.WriteLine($"  {r.Screen}: {r.Notes}.");

var files = PageFiles(before);
// An older page that speaks this tree's wire (a page of the same wire version, to weigh a change
// against) gets this tree's recording; an older one the recording in its own version.
bool sameWire = before is not null && WireVersion(files["/old/protocol.js"].Body) == WireVersion(files["/new/protocol.js"].Body);
using var playwright = await Playwright.CreateAsync();
await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
{
    ExecutablePath = chromium,
    Headless = true,
    ChromiumSandbox = !Environment.IsPrivilegedProcess,
    Args = [.. (gpu ? Array.Empty<string>() : ["--disable-gpu"]), "--headless", "--autoplay-policy=no-user-gesture-required", "--disable-quic", "--no-first-run",
        "--disable-background-networking", "--disable-component-update", "--disable-sync", "--disable-background-timer-throttling", "--disable-renderer-backgrounding"],
});
string feed = Text(typeof(Recording).Assembly, "bench/feed.js") + "\n//# sourceURL=feed.js\n";
// The function alone, its heading comment left off.
string breakdown = string.Join('\n', Text(typeof(Recording).Assembly, "bench/breakdown.js").Split('\n').SkipWhile(l => l.StartsWith("//", StringComparison.Ordinal)));

if (heapMinutes > 0) return await Heap.Measure(browser, feed, byScreen[upright], upright, files, before is not null, heapMinutes, seconds);

var results = new List<Result>();
int turn = 0;
for (int round = 0; round < rounds; round++)
{
    foreach (var setup in setups)
    {
        var screen = setup.Screen;
        Console.WriteLine();
        Console.WriteLine(string.Create(c, $"{setup.Load} on the {screen.Name} ({screen.Width}x{screen.Height} CSS pixels at ratio {screen.Ratio}), ") +
            (setup.Throttle > 1 ? string.Create(c, $"the processor slowed {setup.Throttle:0.#}×") : "the processor at full speed") + $" (load average {Load()}):");
        await using var context = await browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = screen.Width, Height = screen.Height },
            DeviceScaleFactor = screen.Ratio,
            HasTouch = screen.Touch,
        });
        await context.AddInitScriptAsync(feed);
        var data = byScreen[screen].Loads[setup.Load];
        await context.RouteAsync("http://vandel.bench/**", route => Serve(route, files, sameWire ? (data.New, data.New) : data));
        int fw = (int)Math.Round(screen.Width * screen.Ratio), fh = (int)Math.Round(screen.Height * screen.Ratio);
        var variants = new List<Variant>();
        foreach (bool full in setup.Full ? new[] { false, true } : [false])
        {
            if (before is not null) variants.Add(new Variant("before", "old", full));
            variants.Add(new Variant("page", "new", full));
        }
        foreach (var (w, h) in screen.Ratio >= 2 ? new[] { (fw, fh), (fw / 2, fh / 2) } : [(fw, fh)])
        {
            variants.Add(new Variant($"bare canvas {w}x{h}", "bare", true, w, h));
            if (gl) variants.Add(new Variant($"bare WebGL2 {w}x{h}", "bare-gl", true, w, h));
        }
        int shift = turn++ % variants.Count;
        variants = [.. variants.Skip(shift), .. variants.Take(shift)];
        foreach (var variant in variants)
        {
            var r = await Measure(context, setup, variant, profile && !variant.Bare && setup.Throttle > 1);
            results.Add(r);
            Console.WriteLine("  " + r.Line());
            if (r.Profile is not null) Console.WriteLine("      " + r.Profile);
        }
    }
}

Console.WriteLine();
Console.WriteLine("Against the marks" + (rounds > 1 ? $" (medians of {rounds} rounds)" : "") + ":");
Summary.Write(Console.Out, results, before is not null);
Console.WriteLine();
Console.WriteLine($"Load average at the end {Load()}.");
return 0;

async Task<Result> Measure(IBrowserContext context, Setup setup, Variant v, bool profiling)
{
    var page = await context.NewPageAsync();
    var errors = new List<string>();
    page.PageError += (_, e) => errors.Add(e);
    var cdp = await context.NewCDPSessionAsync(page);
    if (setup.Throttle > 1) await cdp.SendAsync("Emulation.setCPUThrottlingRate", new Dictionary<string, object> { ["rate"] = setup.Throttle });
    string url = v.Bare
        ? $"http://vandel.bench/bench/bare.html?load={setup.Load}&side=new&w={v.Width}&h={v.Height}&gl={(v.Page == "bare-gl" ? 1 : 0)}"
        : $"http://vandel.bench/{v.Page}/index.html?t=bench&load={setup.Load}&side={v.Page}";
    await page.GotoAsync(url);
    var wait = new PageWaitForFunctionOptions { Timeout = 180_000, PollingInterval = 100 };
    string playing = v.Bare ? "() => window.__bench !== undefined" : "() => window.vandel && window.vandel.stats.framesDrawn > 0";
    await page.WaitForFunctionAsync(playing, null, wait);
    // The player's first touch let the sound start; the rest is the variant's.
    if (!v.Bare) await page.EvaluateAsync("full => { window.vandel.settings.dynamicResolution = !full; window.vandel.audio.unlock(); }", v.Full);
    await page.WaitForTimeoutAsync((float)(settle * 1000));
    // Until the canvas has held its resolution for a second and a window of frames: a dense screen
    // that cannot hold its frames halves its canvas once, and a measurement across the change would mix the two.
    bool steady = true;
    try { await page.WaitForFunctionAsync("() => window.__bench.steady()", null, new PageWaitForFunctionOptions { Timeout = 20_000, PollingInterval = 100 }); }
    catch (TimeoutException) { steady = false; }
    await cdp.SendAsync("Performance.enable");
    var metrics0 = await Metrics(cdp);
    await page.EvaluateAsync("() => { window.__bench.start(); if (window.vandel) window.__drawsAt = window.vandel.stats.drawCount; }");
    await page.WaitForTimeoutAsync((float)(seconds * 1000));
    // The page's own count of its draws (renderer.draw alone), over the same frames.
    double[] draws = v.Bare ? [] : await page.EvaluateAsync<double[]>(@"() => {
        const s = window.vandel.stats, n = Math.min(s.drawMs.length, s.drawCount - window.__drawsAt), out = [];
        for (let i = s.drawCount - n; i < s.drawCount; i++) out.push(s.drawMs[i % s.drawMs.length]);
        return out; }");
    using var doc = JsonDocument.Parse(await page.EvaluateAsync<string>("() => JSON.stringify(window.__bench.read())"));
    var metrics1 = await Metrics(cdp);
    var json = doc.RootElement;
    double Num(string name) => json.GetProperty(name).GetDouble();
    double[] Arr(string name) => [.. json.GetProperty(name).EnumerateArray().Select(e => e.GetDouble())];
    var held = json.GetProperty("held").EnumerateObject().OrderByDescending(p => p.Value.GetInt32()).Select(p => (p.Name, p.Value.GetInt32())).ToArray();
    int frames = (int)Num("frames");
    string? sound = null;
    if (!v.Bare)
        sound = await page.EvaluateAsync<string>("() => { const a = window.vandel.audio; return a.stats.made + ' of ' + window.vandel.state.clips.size + ' clips made, ' + (a.ctx ? a.ctx.state : 'no audio') + ', ' + a.voices + ' voices'; }");
    string? where = profiling ? await Profiler.Run(page, cdp, profileSeconds) : null;
    if (profiling)
    {
        // Timed at the machine's own speed: the throttle's pauses would drown a kind's share in noise.
        await cdp.SendAsync("Emulation.setCPUThrottlingRate", new Dictionary<string, object> { ["rate"] = 1 });
        where += "\n      at full speed, " + await page.EvaluateAsync<string>(breakdown);
    }
    var r = new Result(setup, v, Num("seconds"), frames, (int)Num("sent"), Arr("gap"), Arr("script"), Arr("raf"), Arr("message"), draws, held,
        frames > 0 ? (metrics1.Script - metrics0.Script) * 1000 / frames : 0, frames > 0 ? (metrics1.Task - metrics0.Task) * 1000 / frames : 0, sound, where, steady, errors);
    await page.CloseAsync();
    return r;
}

static async Task<(double Script, double Task)> Metrics(ICDPSession cdp)
{
    var m = await cdp.SendAsync("Performance.getMetrics");
    double script = 0, task = 0;
    if (m is { } e)
        foreach (var x in e.GetProperty("metrics").EnumerateArray())
        {
            string name = x.GetProperty("name").GetString() ?? "";
            if (name == "ScriptDuration") script = x.GetProperty("value").GetDouble();
            else if (name == "TaskDuration") task = x.GetProperty("value").GetDouble();
        }
    return (script, task);
}

static string Load()
{
    try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
    catch (IOException) { return "unknown"; }
}

static string Text(Assembly asm, string name)
{
    using var s = asm.GetManifestResourceStream(name) ?? throw new InvalidOperationException($"{name} is not built in.");
    using var reader = new StreamReader(s);
    return reader.ReadToEnd();
}

// The page's files (the current build's, from the host's assembly), the old page's when asked for,
// the bench's own, all from memory.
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
    foreach (var name in own.GetManifestResourceNames().Where(n => n.StartsWith("bench/", StringComparison.Ordinal)))
        files["/" + name] = (Read(own, name), Type(name));
    files["/bench/bare.html"] = ("""
        <!doctype html><html><head><meta charset="utf-8"><link rel="icon" href="data:,">
        <style>html, body { margin: 0; height: 100%; overflow: hidden; background: #000; }
        #screen { position: fixed; inset: 0; width: 100vw; height: 100vh; display: block; }</style>
        <script type="module" src="/bench/bare-page.js"></script></head>
        <body><canvas id="screen"></canvas></body></html>
        """u8.ToArray(), "text/html");
    return files;
}

static string WireVersion(byte[] protocol) =>
    System.Text.RegularExpressions.Regex.Match(System.Text.Encoding.UTF8.GetString(protocol), @"export const VERSION = (\d+)").Groups[1].Value;

static Task Serve(IRoute route, Dictionary<string, (byte[] Body, string Type)> files, (byte[] New, byte[] Old) data)
{
    string path = new Uri(route.Request.Url).AbsolutePath;
    if (path.StartsWith("/data/", StringComparison.Ordinal))
        return route.FulfillAsync(new RouteFulfillOptions { BodyBytes = path.EndsWith("-old.bin", StringComparison.Ordinal) ? data.Old : data.New, ContentType = "application/octet-stream" });
    if (files.TryGetValue(path, out var f))
        return route.FulfillAsync(new RouteFulfillOptions { BodyBytes = f.Body, ContentType = f.Type });
    return route.FulfillAsync(new RouteFulfillOptions { Status = 404 });
}

internal sealed record Screen(string Name, int Width, int Height, float Ratio, bool Touch);

/// <summary>A load on a screen with the processor slowed <see cref="Throttle"/> times; <see cref="Full"/>: also held at full resolution.</summary>
internal sealed record Setup(string Load, Screen Screen, double Throttle, bool Full);

/// <summary>Who draws: the older page, this one, or a bare canvas (2D, or WebGL2 with --gl on) at a backing store of its own.</summary>
internal sealed record Variant(string Name, string Page, bool Full, int Width = 0, int Height = 0)
{
    public bool Bare => Page.StartsWith("bare", StringComparison.Ordinal);
    public string Label => Bare ? Name : Name + (Full ? ", full resolution" : ", as shipped");
}
