/*
 * Plays the game on a test server with a Chromium page attached, and checks the page's sound from
 * both ends. Server-side state is read through Read and Until, which run a function on the scene;
 * page-side state is read by evaluating script against window.vandel. Each test starts a server
 * and a browser session of its own, while the browser itself comes from the shared fixture. Since
 * the game, the page and its clip making run at their own pace, a step waits for the state it
 * depends on, such as clips made or a level reached, before the next one acts or asserts.
 */
using System.Numerics;
using Microsoft.Playwright;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Web.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Web.Tests;

/// <summary>
/// The game's sound in a real headless Chromium against the real host: the page makes every clip
/// exactly as the game's own renderer does, a tap in a run starts sounds that leave the speakers,
/// the options' mutes silence them, and a hidden page stops its sound.
/// </summary>
public sealed class AudioBrowserTests(ChromiumFixture chromium, ITestOutputHelper output) : IClassFixture<ChromiumFixture>
{
    /// <summary>
    /// The save is written before the scene is built, so it is already in the data folder when the
    /// game starts up.
    /// </summary>
    private static Task<TestServer> StartGame() => TestServer.Start(scene =>
    {
        GameWorld.Attach(scene);
        GamePage.WriteReturningPlayersSave(scene.Data.Path, eChallenges.Stage1);
        GameScene.Build(scene);
    });

    /// <summary>
    /// A reading of one moment, which can fall in a quiet gap of the music; the tests therefore go
    /// through LoudestOver or UntilLevel.
    /// </summary>
    private static Task<double> Level(IPage page) => page.EvaluateAsync<double>("() => window.vandel.audio.level()");

    /// <summary>The loudest the sound leaving the speakers was over <paramref name="samples"/> frames the page painted, one sample a frame.</summary>
    private static async Task<double> LoudestOver(IPage page, int samples)
    {
        double best = 0;
        for (int i = 0; i < samples; i++)
        {
            // Keeping the maximum serves both kinds of check: above a limit, one loud frame is
            // enough; below a limit, every sampled frame has to be quiet.
            best = Math.Max(best, await Level(page));
            // The evaluation returns only when the promise resolves, at the next animation frame,
            // so two samples are never taken in the same one.
            await page.EvaluateAsync("() => new Promise(requestAnimationFrame)");
        }
        return best;
    }

    /// <summary>
    /// One long session on purpose of order: menu music, a tap in the run, both mutes, music back,
    /// a turn of the phone, then a hidden page. Later steps rely on the state earlier ones leave,
    /// such as the effects staying muted.
    /// </summary>
    [BrowserFact]
    public async Task A_tap_in_a_run_starts_sounds_that_are_heard_and_the_mutes_silence_them()
    {
        await using var server = await StartGame();
        await using var session = await BrowserSession.Open(chromium, server, BrowserWindows.PhoneUpright);
        var page = session.Page;
        {
            await session.PassIntro(server);
            int clips = await Read(server, s => s.Audio.Clips.Clips.Count);
            // The count comes from the game and is written into the script. Waiting for all clips
            // first means a silent result later cannot be down to a clip that was not made yet.
            await page.WaitForFunctionAsync($"() => window.vandel.audio.stats.made >= {clips}", null, new PageWaitForFunctionOptions { Timeout = 90_000 });
            // A browser may hold an audio context suspended until the user has touched the page,
            // and no sound comes out before it runs. The first half of the test covers a context
            // not created yet.
            await page.WaitForFunctionAsync("() => window.vandel.audio.ctx && window.vandel.audio.ctx.state === 'running'", null, new PageWaitForFunctionOptions { Timeout = 30_000 });
            // The menu's music, once the start-up fade is done.
            await Until(server, s => s.Audio.Mixer.GetFloat("MasterVolume", out float v) && v == 0f);
            // A loaded machine can take a moment to sound it: until it is heard, then heard on.
            await UntilLevel(page, level => level > 0.002, "the menu's music");
            // The wait above ended on a single reading; this takes 25 more frames, of which at
            // least one has to pass the limit.
            Assert.True(await LoudestOver(page, 25) > 0.002, "the menu's music is heard");

            await session.TapWidget(server, "MenuCanvas/MainMenu/Box/Content/PlayButton");
            await Until(server, s => GameManager.instance!.GetIsGameStarted() && GameManager.instance.GetGameInitialized());
            await Until(server, s => s.Audio.Mixer.GetFloat("PlayerInteractionFeedbackVolume", out float v) && v < 0f);
            // The text of a script function, used in two ways: called inside a larger expression
            // by the wait, and handed over whole to be evaluated for the log. A voice whose clip
            // is unknown gives an empty name instead of an error.
            const string Playing = @"() => [...window.vandel.audio.active].map(v => window.vandel.state.clips.get(v.clip)?.name ?? '')";
            await page.Touchscreen.TapAsync(100, 600);
            // Other voices (the music's next part) may start meanwhile: wait for the tap's own.
            try
            {
                // Matched by prefix, so any clip whose name begins this way counts as the tap's
                // sound.
                await page.WaitForFunctionAsync($"() => ({Playing})().some(n => n.startsWith('SFXPlayerTap'))", null,
                    new PageWaitForFunctionOptions { Timeout = 30_000 });
            }
            finally
            {
                // In a finally, so that a wait that timed out still leaves the names of the voices
                // that were playing in the test's output.
                output.WriteLine("Playing after the tap: " + string.Join(", ", await page.EvaluateAsync<string[]>(Playing)));
            }
            await GamePage.Shot(page, output, "audio-run-phone");

            // Both mutes, through the options as the buttons set them.
            await Read(server, s =>
            {
                // The options only offer toggles, so each flag is looked at first: toggling one
                // that is already muted would turn it back on.
                var g = GameManager.instance!;
                if (!g.optionsData.sounds_muted) g.ToggleOptionsSounds();
                if (!g.optionsData.music_muted) g.ToggleOptionsMusic();
                return 0;
            });
            // Waits on the page's own mixer values, not the game's: the change has to reach the
            // page before it can affect what is heard.
            await page.WaitForFunctionAsync(@"() => {
                const p = window.vandel.audio.mixer.params;
                const v = n => p.find(q => q.name === n).value;
                return v('SFXVolume') <= -80 && v('MasterMusicVolume') <= -80;
            }", null, new PageWaitForFunctionOptions { Timeout = 30_000 });
            // The mutes ramp the sound down: until it has gone.
            await UntilLevel(page, level => level < 1e-4, "silence");
            // Tapped while muted, so the silence is checked with touches still coming in and not
            // only with the music down.
            await page.Touchscreen.TapAsync(300, 300);
            Assert.True(await LoudestOver(page, 25) < 1e-4, "muted, nothing is heard");

            // Unmuted, the music comes back, and goes on as the phone is turned on its side.
            await Read(server, s =>
            {
                // Toggled without a look at the flag, as the music is known to be muted here. The
                // effects stay muted to the end, so what is heard from now on is music.
                GameManager.instance!.ToggleOptionsMusic();
                return 0;
            });
            // The music ramps up again: until it is heard.
            await UntilLevel(page, level => level > 0.002, "the music");
            Assert.True(await LoudestOver(page, 25) > 0.002, "the music is back");
            var side = BrowserWindows.PhoneOnItsSide;
            await page.SetViewportSizeAsync(side.Width, side.Height);
            // The game counts device pixels and the viewport CSS pixels, hence the scale; the cast
            // drops any fraction.
            await Until(server, s => s.Input.ScreenWidth == (int)(side.Width * session.Scale));
            Assert.True(await LoudestOver(page, 10) > 0.002, "the music plays on after the turn");
            await GamePage.Shot(page, output, "audio-run-phone-side");

            // A hidden page stops its sound; shown again, it plays on.
            await page.EvaluateAsync(@"() => {
                Object.defineProperty(document, 'hidden', { configurable: true, get: () => true });
                document.dispatchEvent(new Event('visibilitychange'));
            }");
            await page.WaitForFunctionAsync("() => window.vandel.audio.ctx.state === 'suspended'", null, new PageWaitForFunctionOptions { Timeout = 30_000 });
            // The first override was defined as configurable, which is what lets this one replace
            // it. Redefining the property raises no event, so it is dispatched by hand.
            await page.EvaluateAsync(@"() => {
                Object.defineProperty(document, 'hidden', { configurable: true, get: () => false });
                document.dispatchEvent(new Event('visibilitychange'));
            }");
            await page.WaitForFunctionAsync("() => window.vandel.audio.ctx.state === 'running'", null, new PageWaitForFunctionOptions { Timeout = 30_000 });
            session.AssertNoErrors();
        }
    }

    [BrowserFact]
    public async Task The_page_makes_each_clip_as_the_game_s_renderer_does()
    {
        await using var server = await StartGame();
        await using var session = await BrowserSession.Open(chromium, server, BrowserWindows.PhoneOnItsSide);
        var page = session.Page;
        {
            await page.WaitForFunctionAsync("() => window.vandel.state.clips.size > 100", null, new PageWaitForFunctionOptions { Timeout = 30_000 });
            // Both sides render at this one rate; otherwise lengths and sample positions could not
            // be compared.
            const int rate = 22050;
            // For each clip: its length, its peak, its RMS and a few samples spread over it.
            var pageClips = await page.EvaluateAsync<double[][]>(@"rate => {
                const maker = window.vandel.bufferMaker(rate);
                return [...window.vandel.state.clips.values()].filter(c => c.duration < 3).map(c => {
                    const b = window.vandel.synthesise(maker, c, window.vandel.state.clips);
                    const L = b.getChannelData(0);
                    let peak = 0, sum = 0;
                    for (const v of L) { peak = Math.max(peak, Math.abs(v)); sum += v * v; }
                    const picks = [1, 2, 3, 4, 5, 6, 7].map(k => L[Math.floor(L.length * k / 8)]);
                    return [c.id, b.length, peak, Math.sqrt(sum / L.length), ...picks];
                });
            }", rate);

            var catalogue = await Read(server, s => s.Audio.Clips);
            // Counted again after the script has left out clips of three seconds or more, so the
            // loop below cannot pass by having little to compare.
            Assert.True(pageClips.Length > 100);
            foreach (var c in pageClips)
            {
                // A row holds the id, length, peak and RMS at 0 to 3, then seven samples at 4 to
                // 10. They all arrive as doubles, so the id and length are cast back.
                var clip = catalogue.Get((int)c[0])!;
                var r = ClipRenderer.Render(clip, rate);
                Assert.Equal(r.Length, (int)c[1]);
                double sum = 0;
                // Squared and summed in double, as script numbers are, so rounding in the sum does
                // not separate the two RMS values.
                foreach (var v in r.Left) sum += v * (double)v;
                Assert.Equal(r.Left.Max(Math.Abs), c[2], 3);
                Assert.Equal(Math.Sqrt(sum / r.Length), c[3], 4);
                // The same eighths as in the script: for 22050 samples and k = 3, 8268.75 is
                // floored to 8268 and compared with c[6], to three decimals.
                for (int k = 1; k <= 7; k++) Assert.Equal(r.Left[(int)Math.Floor(r.Length * k / 8.0)], c[3 + k], 3);
            }
            output.WriteLine($"{pageClips.Length} clips made alike on the page and in the game.");
        }
    }

    [BrowserFact]
    public async Task Every_clip_is_made_off_the_page_s_thread_sample_for_sample_as_the_page_would_make_it()
    {
        await using var server = await StartGame();
        await using var session = await BrowserSession.Open(chromium, server, BrowserWindows.PhoneUpright);
        var page = session.Page;
        {
            int clips = await Read(server, s => s.Audio.Clips.Clips.Count);
            // No touch: nothing asks for a clip before the worker hands it over.
            await page.WaitForFunctionAsync($"() => window.vandel.audio.stats.made >= {clips}", null, new PageWaitForFunctionOptions { Timeout = 90_000 });
            // Compares both channels of each buffer the page holds with one synthesised on the
            // spot. It returns the number made by the worker, the largest difference and the
            // number compared; at the first missing or misshapen buffer it returns -1 and the
            // clip's id in the last two places instead.
            var got = await page.EvaluateAsync<double[]>(@"() => {
                const a = window.vandel.audio;
                let worst = 0, compared = 0;
                for (const c of a.clips.values()) {
                    const made = a.buffers.get(c.id);
                    const here = window.vandel.synthesise(a.makerFor(c), c, a.clips);
                    if (!made || made.length !== here.length || made.sampleRate !== here.sampleRate) return [a.stats.fromWorker, -1, c.id];
                    for (let ch = 0; ch < 2; ch++) {
                        const p = made.getChannelData(ch), q = here.getChannelData(ch);
                        for (let i = 0; i < p.length; i++) worst = Math.max(worst, Math.abs(p[i] - q[i]));
                    }
                    compared++;
                }
                return [a.stats.fromWorker, worst, compared];
            }");
            Assert.True(got[1] >= 0, $"Clip {got[2]} the page holds is not the clip the page would make (its length or rate).");
            Assert.Equal(clips, (int)got[0]);
            // An empty clip list would also give a largest difference of zero, so the number
            // compared has to match the game's count.
            Assert.Equal(clips, (int)got[2]);
            Assert.Equal(0.0, got[1]);
            session.AssertNoErrors();
        }
    }

    /// <summary>
    /// Not a pass mark: an endless run kept alive and busy (the ball cannot die, a finger taps the
    /// enemies) for twenty seconds, on a desktop window, and what the page spends on its sound.
    /// </summary>
    [BrowserFact]
    public async Task The_page_s_sound_costs_little_in_a_busy_endless_run()
    {
        await using var server = await StartGame();
        await using var session = await BrowserSession.Open(chromium, server, BrowserWindows.Desktop);
        var page = session.Page;
        {
            await session.PassIntro(server);
            int clips = await Read(server, s => s.Audio.Clips.Clips.Count);
            await page.WaitForFunctionAsync($"() => window.vandel.audio.stats.made >= {clips}", null, new PageWaitForFunctionOptions { Timeout = 90_000 });
            // Read before the counters are cleared below, while they still hold the cost of making
            // the clips at start-up.
            var made = await page.EvaluateAsync<double[]>("() => [window.vandel.audio.stats.synthMs, window.vandel.audio.stats.longestSliceMs]");
            output.WriteLine($"Making all {clips} clips: {made[0]:0} ms of the page's time, in slices of at most {made[1]:0.0} ms.");

            await Read(server, s =>
            {
                PlayerManager.instance!.DEBUG_INVINSIBLE = true;
                MenuManager.instance!.Button_PlayEndless();
                return 0;
            });
            await Until(server, s => GameManager.instance!.GetIsGameStarted());
            // Cleared once the run has started, so the figures cover play alone. The start time is
            // kept on the page, whose own clock measures the elapsed time later.
            await page.EvaluateAsync("() => { const s = window.vandel.audio.stats; s.applyMs = 0; s.synthMs = 0; s.started = 0; s.refused = 0; s.longestSliceMs = 0; window.__t0 = performance.now(); }");
            var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            int peak = 0;
            while (DateTime.UtcNow < end)
            {
                Vector2? target = await Read(server, s =>
                {
                    var camera = s.Rendering.MainCamera!;
                    foreach (var o in s.Objects)
                    {
                        // Passes over anything destroyed or inactive, and objects without an
                        // active Enemy_ClickEnemies.
                        if (o.IsDestroyed || !o.ActiveInHierarchy || o.GetComponent<Enemy_ClickEnemies>() is not { IsActive: true } e) continue;
                        var p = camera.WorldToScreen(e.Transform.Position);
                        // Leaves a margin of 5% at each edge: on a screen 1000 pixels wide, only x
                        // from 50 to 950 is taken.
                        if (p.X < 0.05f * s.Input.ScreenWidth || p.X > 0.95f * s.Input.ScreenWidth || p.Y < 0.05f * s.Input.ScreenHeight || p.Y > 0.95f * s.Input.ScreenHeight) continue;
                        return GamePage.ToCss(s, new Vector2(p.X, p.Y), session.Scale);
                    }
                    // The cast gives the lambda a nullable result; a bare null would leave Vector2
                    // as the only type to infer, and it would not compile.
                    return (Vector2?)null;
                });
                // With no enemy in reach the middle of the window is tapped, so the touches never
                // pause.
                await session.Tap(target ?? new Vector2(session.Window.Width / 2f, session.Window.Height / 2f));
                // Sampled once after each tap, so a shorter peak between two samples can be
                // missed.
                peak = Math.Max(peak, await page.EvaluateAsync<int>("() => window.vandel.audio.voices"));
            }
            var st = await page.EvaluateAsync<double[]>(@"() => {
                const s = window.vandel.audio.stats, secs = (performance.now() - window.__t0) / 1000;
                return [s.applyMs / secs, s.synthMs / secs, s.started / secs, s.refused, secs, s.longestSliceMs];
            }");
            int score = await Read(server, s => GameManager.instance!.GetScore());
            await GamePage.Shot(page, output, "audio-endless-desktop");
            // Milliseconds spent per second, divided by ten, give a percentage: 5 ms a second is
            // 0.5% of one core.
            output.WriteLine($"Busy endless run, {st[4]:0.0} s, score {score}: the page spent {st[0]:0.00} ms a second applying sound commands " +
                $"and {st[1]:0.00} ms a second making clips ({(st[0] + st[1]) / 10:0.000}% of one core), started {st[2]:0.0} voices a second, " +
                $"at most {peak} at once, and refused {st[3]} for the voice cap; its longest slice of clip making took {st[5]:0.0} ms.");
            // The costs are only reported; what can fail here is a run in which no voice started.
            Assert.True(st[2] > 0);
            session.AssertNoErrors();
        }
    }

    /// <summary>Until the sound leaving the speakers passes the check.</summary>
    private static Task UntilLevel(IPage page, Func<double, bool> check, string what) =>
        GamePage.UntilPage(page, "() => window.vandel.audio.level()", null, check, what);

    /// <summary>
    /// Has no null check of its own, so a reader that uses a manager's instance belongs after a
    /// wait that has seen it exist.
    /// </summary>
    private static Task<T> Read<T>(TestServer server, Func<Scene, T> read) => GamePage.Read(server, read);

    /// <summary>
    /// The managers are checked first and the condition is skipped while either is missing, which
    /// is why conditions can use their instances directly.
    /// </summary>
    private static Task Until(TestServer server, Func<Scene, bool> condition, TimeSpan? within = null) =>
        GamePage.Until(server, s => GameManager.instance is not null && MenuManager.instance is not null && condition(s), within);
}
