/*
 * Turns a page benchmark's raw numbers into printed figures and verdicts. The main program builds
 * a Result for each variant it measures, prints its Line at once and keeps it; Summary.Write then
 * groups the kept results by set-up and variant label, takes medians over the rounds and judges
 * them. Profiler.Run works on the same open page once those figures are read, and its text travels
 * in Result.Profile. Heap.Measure is a run of its own, which takes the place of the measurements
 * when --heap-minutes is given. Summary finds its groups by the exact strings Variant.Label
 * builds, so the two must change together.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Playwright;

/// <summary>
/// One variant's measurement of one set-up: every displayed frame's gap from the one before (the
/// late ones are past one and a half periods of 60 a second), its script (all the page ran on its
/// main thread since the frame before: the animation frame, the socket's messages, timers, a
/// worker's messages), the animation frame's part of it, the messages' part, and the canvas
/// resolution it was drawn at; the page's own count of its draws (renderer.draw alone); Chromium's
/// own count of script and task time a frame beside them.
/// </summary>
internal sealed record Result(Setup Setup, Variant Variant, double Seconds, int Frames, int Sent, double[] Gaps, double[] Script, double[] Raf,
    double[] Message, double[] Draw, (string Res, int Frames)[] Held, double ScriptMsPerFrame, double TaskMsPerFrame, string? Sound, string? Profile, bool Steady, List<string> Errors)
{
    /// <summary>
    /// In milliseconds, as the gaps are: about 16.67, so a frame is late when its gap is past 25
    /// ms.
    /// </summary>
    private const double Period = 1000 / 60.0;

    public double Fps => Seconds > 0 ? Frames / Seconds : 0;
    public int Late => Gaps.Count(g => g > 1.5 * Period);
    /// <summary>
    /// A fraction from 0 to 1, which the printing code multiplies by 100; the cast keeps 3 late of
    /// 300 from becoming 0 by integer division.
    /// </summary>
    public double LateShare => Frames > 0 ? (double)Late / Frames : 0;
    /// <summary>
    /// Relies on Held coming sorted with the most frames first, as Measure sorts it; nothing here
    /// sorts it again.
    /// </summary>
    public string MostHeld => Held.Length > 0 ? Held[0].Res : "";
    private static readonly char[] By = ['x'];
    /// <summary>
    /// The area of the canvas size held longest, so sizes can be compared as one number: "585x1266"
    /// gives 740610. With nothing held the split yields one piece and the area is 0.
    /// </summary>
    public int HeldPixels
    {
        get
        {
            var wh = MostHeld.Split(By);
            return wh.Length == 2 ? int.Parse(wh[0], CultureInfo.InvariantCulture) * int.Parse(wh[1], CultureInfo.InvariantCulture) : 0;
        }
    }

    /// <summary>
    /// Sorts a copy and takes the value at the rank rounded down, with no interpolation: for 10
    /// values the 99th percentile is index floor(0.99 × 9) = 8, the second largest, and not the
    /// maximum. No values give 0, and the Min keeps a percent above 100 inside the array.
    /// </summary>
    public static double P(double[] values, double percent)
    {
        if (values.Length == 0) return 0;
        var s = values.Order().ToArray();
        return s[Math.Min(s.Length - 1, (int)Math.Floor(percent / 100 * (s.Length - 1)))];
    }

    public string Line()
    {
        var c = CultureInfo.InvariantCulture;
        string held = string.Join(", ", Held.Select(h => Held.Length > 1 ? $"{h.Res} ({h.Frames} frames)" : h.Res));
        // Formatted with the invariant culture so the decimal point is the same on every machine;
        // the draw's part is left out when Draw is empty, as it is for a bare canvas.
        string figures = string.Create(c, $"{Variant.Label,-36} {Fps,5:0.0} fps, {Late,3} of {Frames} late ({100 * LateShare:0}%); script p50/p99 {P(Script, 50):0.0}/{P(Script, 99):0.0} ms ") +
            string.Create(c, $"(its animation frame {P(Raf, 50):0.0}/{P(Raf, 99):0.0}, messages {P(Message, 50):0.0}/{P(Message, 99):0.0}{(Draw.Length > 0 ? string.Create(CultureInfo.InvariantCulture, $", the page's draw {P(Draw, 50):0.0}/{P(Draw, 99):0.0}") : "")}); Chromium: script {ScriptMsPerFrame:0.0}, tasks {TaskMsPerFrame:0.0} ms a frame; ");
        // At most three page errors are shown, to keep the result on one line; the full list stays
        // in Errors.
        return figures + $"canvas {held}{(Steady ? "" : " (never held for a second)")}; {Sent} frames sent" + (Sound is null ? "" : "; " + Sound) +
            (Errors.Count > 0 ? $"; page errors: {string.Join(" | ", Errors.Take(3))}" : "");
    }
}

/// <summary>The figures the marks are set on, one line a mark, with the machine's medians over the rounds.</summary>
internal static class Summary
{
    /// <summary>
    /// Prints verdicts only: an unmet mark becomes "NOT met" in the text and changes no exit code.
    /// </summary>
    public static void Write(TextWriter o, List<Result> results, bool withBefore)
    {
        var c = CultureInfo.InvariantCulture;
        // Averages the middle two of an even count, unlike Result.P: rounds at 58 and 60 fps give
        // 59. An empty sequence gives NaN, which fails every comparison it is put in.
        static double Median(IEnumerable<double> v)
        {
            var s = v.Order().ToArray();
            return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        }
        // Setup is a record and compares by value, screen included, so the rounds of one set-up
        // and variant fall in one group, with one Result a round. A group is never empty, which is
        // why l[0] can be read below.
        var groups = results.GroupBy(r => (r.Setup, r.Variant.Label)).ToDictionary(g => g.Key, g => g.ToList());
        // Null means that variant was not measured in this set-up, and callers leave its line out.
        List<Result>? Of(Setup s, string label) => groups.TryGetValue((s, label), out var l) ? l : null;
        string Fig(List<Result> l)
        {
            // Each round's percentile is taken first and then the median of those, so one
            // disturbed round among three cannot set the figure, as it could if all the frames
            // were pooled.
            string fig = string.Create(c, $"{Median(l.Select(r => r.Fps)):0.0} fps, {100 * Median(l.Select(r => r.LateShare)):0.0}% late, script p50/p99 ") +
                string.Create(c, $"{Median(l.Select(r => Result.P(r.Script, 50))):0.0}/{Median(l.Select(r => Result.P(r.Script, 99))):0.0} ms");
            if (l[0].Draw.Length > 0) fig += string.Create(c, $" (draw {Median(l.Select(r => Result.P(r.Draw, 50))):0.0}/{Median(l.Select(r => Result.P(r.Draw, 99))):0.0})");
            // The resolution is the first round's; later rounds may have held another.
            return fig + " at " + l[0].MostHeld;
        }
        string Mark(bool met) => met ? "met" : "NOT met";

        foreach (var s in results.Select(r => r.Setup).Distinct())
        {
            string name = string.Create(c, $"{s.Load}, {s.Screen.Name}, {(s.Throttle > 1 ? $"slowed {s.Throttle:0.#}×" : "full speed")}");
            // These words are the endings Variant.Label adds, so "page, " + mode is a whole label;
            // only a set-up with Full was also measured at full resolution.
            foreach (string mode in s.Full ? new[] { "as shipped", "full resolution" } : ["as shipped"])
            {
                var page = Of(s, "page, " + mode);
                if (page is null) continue;
                o.WriteLine($"  {name}, {mode}: page {Fig(page)}");
                var bare = Of(s, results.First(r => r.Setup == s && r.Variant.Page == "bare" && r.Variant.Width * r.Variant.Height == page[0].HeldPixels) is { } b ? b.Variant.Label : "");
                // Half a frame a second is allowed for noise: 59.6 against the bare canvas's 60
                // still counts as no slower.
                if (bare is not null)
                    o.WriteLine(string.Create(c, $"      bare canvas at {bare[0].MostHeld}: {Fig(bare)}; the page {Mark(Median(page.Select(r => r.Fps)) >= Median(bare.Select(r => r.Fps)) - 0.5)} no slower than it"));
                // With --gl off no WebGL2 result exists, so gl stays null and its line is not
                // printed.
                var gl = Of(s, results.FirstOrDefault(r => r.Setup == s && r.Variant.Page == "bare-gl" && r.Variant.Width * r.Variant.Height == page[0].HeldPixels) is { } g ? g.Variant.Label : "");
                // The same half frame works the other way here: 60.4 against 60 does not count as
                // beating it.
                if (gl is not null && bare is not null)
                    o.WriteLine(string.Create(c, $"      bare WebGL2 at {gl[0].MostHeld}: {Fig(gl)}; it {(Median(gl.Select(r => r.Fps)) > Median(bare.Select(r => r.Fps)) + 0.5 ? "beats" : "does not beat")} the bare canvas"));
                if (withBefore && Of(s, "before, " + mode) is { } old)
                {
                    // Like with like: the whole frame's script, and the page's draw alone (renderer.draw, which both pages time).
                    bool fps = Median(page.Select(r => r.Fps)) >= Median(old.Select(r => r.Fps)) - 0.5;
                    // The script times get no allowance, unlike the fps: a tie is met, and any
                    // median above the older page's is not.
                    bool p50 = Median(page.Select(r => Result.P(r.Script, 50))) <= Median(old.Select(r => Result.P(r.Script, 50)));
                    bool p99 = Median(page.Select(r => Result.P(r.Script, 99))) <= Median(old.Select(r => Result.P(r.Script, 99)));
                    // The draw's two verdicts are printed beside the others but do not enter the
                    // overall one, which rests on fps and the whole frame's script.
                    bool d50 = Median(page.Select(r => Result.P(r.Draw, 50))) <= Median(old.Select(r => Result.P(r.Draw, 50)));
                    bool d99 = Median(page.Select(r => Result.P(r.Draw, 99))) <= Median(old.Select(r => Result.P(r.Draw, 99)));
                    o.WriteLine($"      before (1d9ca54's page): {Fig(old)}; the page {Mark(fps && p50 && p99)} no slower (fps {Mark(fps)}, script p50 {Mark(p50)}, p99 {Mark(p99)}; the draw alone p50 {Mark(d50)}, p99 {Mark(d99)})");
                }
                // Only the default mode is judged, since at full resolution the canvas may not
                // halve itself to keep up.
                if (s is { Load: "peak", Throttle: 4 } && mode == "as shipped")
                {
                    double fps = Median(page.Select(r => r.Fps)), late = Median(page.Select(r => r.LateShare));
                    // 59 fps passes for 60, and late is a fraction, so 0.05 is 5%. 585x1266 is
                    // half of 390x844 at ratio 3 each way; as areas are compared, the phone on its
                    // side passes with 1266x585 too.
                    o.WriteLine(string.Create(c, $"      the phone's mark, 60 fps with at most 5% late at 585x1266 or more: {Mark(fps >= 59 && late <= 0.05 && page[0].HeldPixels >= 585 * 1266)}"));
                }
                if (s is { Load: "quiet", Throttle: 1 })
                {
                    // Only the draw's p99 is held to the 3.5 ms; the script's is printed, and
                    // judged only against the older page when that was measured.
                    double draw = Median(page.Select(r => Result.P(r.Draw, 99))), script = Median(page.Select(r => Result.P(r.Script, 99)));
                    string was = withBefore && Of(s, "before, " + mode) is { } was99
                        ? string.Create(c, $"; 1d9ca54's {Median(was99.Select(r => Result.P(r.Draw, 99))):0.0} and {Median(was99.Select(r => Result.P(r.Script, 99))):0.0} ms: the draw {Mark(draw <= Median(was99.Select(r => Result.P(r.Draw, 99))))}, the whole frame's {Mark(script <= Median(was99.Select(r => Result.P(r.Script, 99))))} no slower")
                        : "";
                    o.WriteLine(string.Create(c, $"      quiet play's mark, the draw's p99 (renderer.draw alone) {draw:0.0} ms, at most 3.5 ms: {Mark(draw <= 3.5)}; the whole frame's script p99 {script:0.0} ms{was}"));
                }
            }
        }
    }
}

/// <summary>
/// Where a frame's time goes, from Chromium's sampling profiler over a few seconds of the page:
/// each sample's time goes to the page's file whose code ran (a call into the browser, a canvas
/// fill say, to the file that made it), gathered by what the file does.
/// </summary>
internal static class Profiler
{
    /// <summary>
    /// Looks at the file name alone, so /new/render.js and /old/render.js count alike and a query
    /// string is dropped. The function's name matters only when no listed file matches, which is
    /// how the profiler's own entries in brackets are told apart. A new script in the page lands in
    /// "other" until it is named here.
    /// </summary>
    private static string Part(string url, string function) => Path.GetFileName(new Uri(url, UriKind.RelativeOrAbsolute) is { IsAbsoluteUri: true } u ? u.AbsolutePath : url) switch
    {
        "render.js" or "shapes.js" or "particles.js" or "bare.js" or "bare-gl.js" => "draw",
        "protocol.js" => "decode",
        "audio.js" or "synth.js" => "sound",
        "app.js" or "resolution.js" or "notice.js" or "bare-page.js" => "the page's loop",
        "feed.js" => "the bench's socket",
        _ => function switch
        {
            "(garbage collector)" => "collections",
            "(program)" => "outside script (raster, paint, the browser)",
            "(idle)" => "idle",
            _ => "other",
        },
    };

    /// <summary>
    /// Needs a page already playing, with window.__bench in place. It leaves the processor's
    /// throttle as it finds it, so the sampled times are those of the slowed page.
    /// </summary>
    public static async Task<string> Run(IPage page, ICDPSession cdp, double seconds)
    {
        await cdp.SendAsync("Profiler.enable");
        // The interval is in microseconds, so about 4000 samples a second, and it has to be set
        // before the profiler starts.
        await cdp.SendAsync("Profiler.setSamplingInterval", new Dictionary<string, object> { ["interval"] = 250 });
        // The frame count starts just before the sampling and is read just after it, so that the
        // sampled time can be divided by the frames it covers.
        await page.EvaluateAsync("() => window.__bench.start()");
        await cdp.SendAsync("Profiler.start");
        await page.WaitForTimeoutAsync((float)(seconds * 1000));
        var stopped = await cdp.SendAsync("Profiler.stop");
        int frames = await page.EvaluateAsync<int>("() => window.__bench.read().frames");
        // With no frame drawn the division to milliseconds a frame would have no meaning, so it
        // stops here with a plain sentence.
        if (stopped is not { } s || frames == 0) return "where the time goes: no profile";
        var profile = s.GetProperty("profile");
        // The profile gives each node's children but the climb below goes upwards, so the parent
        // links are built here. A Parent of 0 means none is known.
        var nodes = new Dictionary<int, (string Function, string Url, int Parent)>();
        foreach (var n in profile.GetProperty("nodes").EnumerateArray())
        {
            var f = n.GetProperty("callFrame");
            int id = n.GetProperty("id").GetInt32();
            // Keeps the parent an earlier node may have recorded for this id; writing 0 over it
            // would cut the climb short.
            nodes[id] = (f.GetProperty("functionName").GetString() ?? "", f.GetProperty("url").GetString() ?? "", nodes.TryGetValue(id, out var known) ? known.Parent : 0);
            if (n.TryGetProperty("children", out var children))
                foreach (var ch in children.EnumerateArray())
                {
                    int cid = ch.GetInt32();
                    // A child not read yet gets a blank entry that holds only its parent, and its
                    // name and address are filled in when its own turn comes; one already read
                    // keeps them. Either order of the list works.
                    nodes[cid] = nodes.TryGetValue(cid, out var k) ? (k.Function, k.Url, id) : ("", "", id);
                }
        }
        var samples = profile.GetProperty("samples").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        var deltas = profile.GetProperty("timeDeltas").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        var parts = new Dictionary<string, double>();
        var functions = new Dictionary<string, double>();
        for (int i = 0; i < samples.Length; i++)
        {
            // A delta is the time since the sample before, so a sample lasts until the next one's
            // delta: with deltas 100, 250, 240 the first sample gets 250 µs, the second 240 and
            // the last 0.
            double us = i + 1 < deltas.Length ? deltas[i + 1] : 0;
            // A call into the browser counts for the page's code that made it.
            int at = samples[i];
            // Kept before the climb, to name the browser call itself. The climb passes nodes with
            // no address until it meets a script's; names in brackets, such as "(idle)", stop it
            // at once, or their time would be taken from them.
            var self = nodes[at];
            while (nodes[at].Url.Length == 0 && nodes[at].Parent != 0 && !nodes[at].Function.StartsWith('(')) at = nodes[at].Parent;
            var owner = nodes[at];
            string part = Part(owner.Url, owner.Function);
            parts[part] = parts.GetValueOrDefault(part) + us;
            // Idle time, collections and the like have no file, so they count in the parts above
            // but not in the list of functions.
            if (owner.Url.Length > 0)
            {
                // A canvas call reads as "fillRect from draw (render.js)", a script's own work as
                // "draw (render.js)".
                string fn = $"{(self.Url.Length == 0 ? self.Function + " from " : "")}{(owner.Function.Length > 0 ? owner.Function : "(anonymous)")} ({Path.GetFileName(owner.Url)})";
                functions[fn] = functions.GetValueOrDefault(fn) + us;
            }
        }
        var c = CultureInfo.InvariantCulture;
        // Microseconds over 1000 and over the frames: 600,000 µs in 300 frames prints as 2.00 ms a
        // frame.
        return "where a frame's time goes (sampled, ms a frame): " +
            string.Join(", ", parts.OrderByDescending(p => p.Value).Select(p => string.Create(c, $"{p.Key} {p.Value / 1000 / frames:0.00}"))) +
            "; the most: " + string.Join(", ", functions.OrderByDescending(p => p.Value).Take(8).Select(p => string.Create(c, $"{p.Key} {p.Value / 1000 / frames:0.00}")));
    }
}

/// <summary>
/// The page's heap over a long run at the peak on an upright phone slowed 4× (--heap-minutes):
/// after a full collection, once a minute, this page's and, with --before, the older page's, one
/// after the other.
/// </summary>
internal static class Heap
{
    public static async Task<int> Measure(IBrowser browser, string feed, Recording recording, Screen screen, Dictionary<string, (byte[] Body, string Type)> files, bool withBefore, double minutes, double seconds)
    {
        var c = CultureInfo.InvariantCulture;
        // Each side gets a fresh context, disposed before the next begins, so the two pages never
        // share the processor or a heap.
        foreach (string side in withBefore ? new[] { "new", "old" } : ["new"])
        {
            await using var context = await browser.NewContextAsync(new BrowserNewContextOptions
            {
                ViewportSize = new ViewportSize { Width = screen.Width, Height = screen.Height },
                DeviceScaleFactor = screen.Ratio,
                HasTouch = screen.Touch,
            });
            // The feed and the routes have to be in place before GotoAsync, since the page asks
            // for its files and data as it loads.
            await context.AddInitScriptAsync(feed);
            var data = recording.Loads["peak"];
            await context.RouteAsync("http://vandel.bench/**", route =>
            {
                string path = new Uri(route.Request.Url).AbsolutePath;
                if (path.StartsWith("/data/", StringComparison.Ordinal))
                    return route.FulfillAsync(new RouteFulfillOptions { BodyBytes = side == "old" ? data.Old : data.New });
                // The keys are whole paths such as "/new/index.html"; a path not among them is
                // answered with 404 and does not reach the network.
                return files.TryGetValue(path, out var f) ? route.FulfillAsync(new RouteFulfillOptions { BodyBytes = f.Body, ContentType = f.Type }) : route.FulfillAsync(new RouteFulfillOptions { Status = 404 });
            });
            var page = await context.NewPageAsync();
            var cdp = await context.NewCDPSessionAsync(page);
            await cdp.SendAsync("Emulation.setCPUThrottlingRate", new Dictionary<string, object> { ["rate"] = 4 });
            await page.GotoAsync($"http://vandel.bench/{side}/index.html?t=bench&load=peak&side={side}");
            // Minute 0 is counted from the first drawn frame, not from the navigation; a slowed
            // page has three minutes to get there.
            await page.WaitForFunctionAsync("() => window.vandel && window.vandel.stats.framesDrawn > 0", null, new PageWaitForFunctionOptions { Timeout = 180_000 });
            await page.EvaluateAsync("() => window.vandel.audio.unlock()");
            var heap = new List<string>();
            var start = DateTime.UtcNow;
            // Takes one reading more than the whole minutes, the first at once: 2.5 gives readings
            // at 0, 1 and 2.
            for (int minute = 0; minute <= (int)minutes; minute++)
            {
                // Measured from the common start, so the time a collection and a reading take does
                // not push later readings back; one already due is taken without waiting.
                var wait = start + TimeSpan.FromMinutes(minute) - DateTime.UtcNow;
                if (wait > TimeSpan.Zero) await page.WaitForTimeoutAsync((float)wait.TotalMilliseconds);
                // Without a collection first, the reading would include garbage not yet freed, and
                // growth could not be told from it.
                await cdp.SendAsync("HeapProfiler.collectGarbage");
                var usage = await cdp.SendAsync("Runtime.getHeapUsage");
                double kb = usage is { } u ? u.GetProperty("usedSize").GetDouble() / 1024 : 0;
                heap.Add(string.Create(c, $"{kb:0}"));
            }
            // Printed with the heap so a flat line can be checked against a page that went on
            // drawing.
            int drawn = await page.EvaluateAsync<int>("() => window.vandel.stats.framesDrawn");
            Console.WriteLine(string.Create(c, $"{(side == "new" ? "page" : "before")}: heap after a collection, KB, at minutes 0..{(int)minutes}: {string.Join(" → ", heap)} ({drawn} frames drawn)."));
        }
        return 0;
    }
}
