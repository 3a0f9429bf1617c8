using System.Numerics;
using Microsoft.Playwright;
using Vandel.Engine;
using Vandel.Game;
using Xunit.Abstractions;

namespace Vandel.Web.Tests.Support;

/// <summary>What the browser tests of the real game share: reading the game between frames, finding widgets, screenshots.</summary>
internal static class GamePage
{
    /// <summary>An object by "RootName/child/path".</summary>
    public static GameObject Find(Scene scene, string path)
    {
        string[] parts = path.Split('/', 2);
        var root = scene.Objects.First(o => o.Name == parts[0] && o.Transform.Parent is null);
        return root.Transform.Find(parts[1])?.GameObject ?? throw new InvalidOperationException($"No object {path}.");
    }

    /// <summary>Writes the save a game in <paramref name="folder"/> will load, as the game writes it, edited by <paramref name="edit"/>.</summary>
    public static void WriteSave(string folder, Action<GameSave> edit)
    {
        SaveAndLoad.Reset();
        SaveAndLoad.Load(new DataFolder(folder));
        edit(GameSave.current!);
        SaveAndLoad.Save();
        SaveAndLoad.Reset();
    }

    /// <summary>The save of a player past the intro and the tutorial with <paramref name="current"/> chosen, edited further by <paramref name="more"/>.</summary>
    public static void WriteReturningPlayersSave(string folder, eChallenges current, Action<ChallengeData>? more = null) =>
        WriteSave(folder, save =>
        {
            var challenges = save.challenges!;
            challenges.CompletedIntro = true;
            challenges.CompletedTutorial = true;
            challenges.currentChallenge = (int)current;
            more?.Invoke(challenges);
        });

    /// <summary>The game on a test server, for a player past the intro and the tutorial with <paramref name="current"/> chosen; no idle trailer comes.</summary>
    public static Task<TestServer> StartReturning(eChallenges current) => TestServer.Start(scene =>
    {
        GameWorld.Attach(scene);
        WriteReturningPlayersSave(scene.Data.Path, current);
        GameScene.Build(scene);
        scene.FindComponent<TrailerIdlePlayer>()!.timeToPlayVideo = 6000f;
    });

    /// <summary>A widget's rectangle in the game's pixels from the top left of the screen: [x0, y0, x1, y1].</summary>
    public static float[] ScreenBox(Scene scene, string path)
    {
        var rect = Find(scene, path).GetComponent<UiRect>()!;
        var canvas = rect.GameObject.GetComponentInParent<Canvas>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in corners)
        {
            Vector3 local = canvas.Transform.InverseTransformPoint(c);
            Vector2 p = canvas.CanvasToScreen(new Vector2(local.X, local.Y));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        float h = scene.Input.ScreenHeight;
        return [min.X, h - max.Y, max.X, h - min.Y];
    }

    /// <summary>A tap by touch, or a click of the mouse, at CSS pixels.</summary>
    public static Task Tap(IPage page, bool touch, float x, float y) =>
        touch ? page.Touchscreen.TapAsync(x, y) : page.Mouse.ClickAsync(x, y);

    /// <summary>Taps the centre of a widget, found in the game's own layout.</summary>
    public static async Task TapWidget(IPage page, TestServer server, string path, float scale, bool touch = true)
    {
        Vector2 css = await WidgetCentre(server, path, scale);
        await Tap(page, touch, css.X, css.Y);
    }

    /// <summary>The main menu has come in whole after the intro: its panel faded in, the menu taking input (1.5 s after it shows) and its play button a press.</summary>
    public static bool MenuIn(Scene scene) =>
        MenuManager.instance is { IsGameStillInIntro: false }
        && scene.Objects.First(o => o.Name == InterfaceBuilder.MenuCanvasName).GetComponent<FadingGroup>()!.Interactable
        && Find(scene, "MenuCanvas/MainMenu/Box").GetComponent<FadingGroup>()!.Alpha >= 1f
        && Find(scene, "MenuCanvas/MainMenu/Box/Content/PlayButton").GetComponent<Button>()!.IsInteractable;

    /// <summary>Reads the game on its own thread, between two frames.</summary>
    public static Task<T> Read<T>(TestServer server, Func<Scene, T> read)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Action<Scene>? handler = null;
        handler = scene =>
        {
            server.Host.FrameStepped -= handler;
            try { done.TrySetResult(read(scene)); }
            catch (Exception e) { done.TrySetException(e); }
        };
        server.Host.FrameStepped += handler;
        return done.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>Checks the game after every frame until the condition holds.</summary>
    public static async Task Until(TestServer server, Func<Scene, bool> condition, TimeSpan? within = null)
    {
        var deadline = DateTime.UtcNow + (within ?? TimeSpan.FromSeconds(30));
        while (!await Read(server, condition))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The game never got there.");
        }
    }

    /// <summary>Lets <paramref name="frames"/> frames of the game go by: time as the game counts it, however fast the machine runs it.</summary>
    public static async Task Frames(TestServer server, int frames)
    {
        long from = await Read(server, s => s.Clock.FrameCount);
        await Until(server, s => s.Clock.FrameCount >= from + frames);
    }

    /// <summary>Lets <paramref name="seconds"/> of the game's own (scaled) time go by.</summary>
    public static async Task GameSeconds(TestServer server, double seconds)
    {
        double from = await Read(server, s => s.Clock.Time);
        await Until(server, s => s.Clock.Time >= from + seconds);
    }

    /// <summary>
    /// Holds the game still after the first frame that meets the condition: its thread waits inside
    /// that frame's notice until the hold is disposed, so the page goes on drawing that frame.
    /// </summary>
    public static async Task<GameHold> HoldWhen(TestServer server, Func<Scene, bool> condition, TimeSpan? within = null)
    {
        var held = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new ManualResetEventSlim(false);
        Action<Scene>? handler = null;
        long skipped = server.Host.FramesSkipped;
        handler = scene =>
        {
            // A frame the host skipped sending (the page was still busy) never reaches the page:
            // holding on it would wait for a frame that cannot come.
            long nowSkipped = server.Host.FramesSkipped;
            bool sent = nowSkipped == skipped;
            skipped = nowSkipped;
            bool hit;
            try { hit = condition(scene); }
            catch (Exception e)
            {
                server.Host.FrameStepped -= handler;
                held.TrySetException(e);
                return;
            }
            if (!hit || !sent) return;
            server.Host.FrameStepped -= handler;
            held.TrySetResult(scene.Clock.FrameCount);
            release.Wait(TimeSpan.FromSeconds(120));
        };
        server.Host.FrameStepped += handler;
        try
        {
            long frame = await held.Task.WaitAsync(within ?? TimeSpan.FromSeconds(30));
            return new GameHold(frame, release);
        }
        catch
        {
            server.Host.FrameStepped -= handler;
            release.Set();
            throw;
        }
    }

    /// <summary>Waits until the page has drawn the frame <paramref name="frame"/> (and one more paint after it).</summary>
    public static async Task UntilDrawn(IPage page, long frame)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (await page.EvaluateAsync<double>("() => window.vandel && window.vandel.frame ? window.vandel.frame.number : -1") != frame)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The page never showed frame {frame}.");
            await page.WaitForTimeoutAsync(20);
        }
        await page.EvaluateAsync("() => new Promise(r => requestAnimationFrame(() => requestAnimationFrame(r)))");
    }

    /// <summary>Holds the game on the first frame that meets the condition and keeps a screenshot of the page drawing it.</summary>
    public static async Task ShotWhen(IPage page, TestServer server, ITestOutputHelper output, string name, Func<Scene, bool> condition,
        TimeSpan? within = null)
    {
        using var hold = await HoldWhen(server, condition, within);
        await UntilDrawn(page, hold.Frame);
        await Shot(page, output, name);
    }

    /// <summary>
    /// Holds the game on its frame <paramref name="seconds"/> of unscaled game time from now (a fade
    /// or a glide that long done, however slowly the machine runs) and keeps a screenshot of it.
    /// </summary>
    public static async Task ShotAfter(IPage page, TestServer server, ITestOutputHelper output, string name, double seconds)
    {
        double from = await Read(server, s => s.Clock.UnscaledTime);
        await ShotWhen(page, server, output, name, s => s.Clock.UnscaledTime >= from + seconds);
    }

    /// <summary>Polls a script of the page until its value passes the check.</summary>
    public static async Task UntilPage<T>(IPage page, string script, object? arg, Func<T, bool> check, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        T value;
        while (!check(value = await page.EvaluateAsync<T>(script, arg)))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The page never showed {what} (last {Shown(value)}).");
            await page.WaitForTimeoutAsync(50);
        }
    }

    private static string Shown<T>(T value) => value is System.Collections.IEnumerable many and not string
        ? string.Join(",", many.Cast<object>())
        : value?.ToString() ?? "nothing";

    /// <summary>Backing-store pixels from the bottom left to CSS pixels from the top left.</summary>
    public static Vector2 ToCss(Scene scene, Vector2 px, float scale) =>
        new(px.X / scale, (scene.Input.ScreenHeight - px.Y) / scale);

    /// <summary>The centre of a widget, found in the game's own layout, in CSS pixels.</summary>
    public static Task<Vector2> WidgetCentre(TestServer server, string path, float scale) => Read(server, s =>
    {
        var rect = Find(s, path).GetComponent<UiRect>()!;
        return ToCss(s, rect.GetScreenPoint(new Vector2(0.5f)), scale);
    });

    /// <summary>Keeps a screenshot as a test artifact (VANDEL_TEST_ARTIFACTS, else screenshots/ beside the tests).</summary>
    public static async Task Shot(IPage page, ITestOutputHelper output, string name)
    {
        string folder = Environment.GetEnvironmentVariable("VANDEL_TEST_ARTIFACTS") is { Length: > 0 } set
            ? set
            : Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, name + ".png");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = file });
        output.WriteLine("screenshot: " + file);
    }
}

/// <summary>The game held still on one frame until disposed.</summary>
internal sealed class GameHold(long frame, ManualResetEventSlim release) : IDisposable
{
    /// <summary>The frame the game stands on.</summary>
    public long Frame { get; } = frame;

    public void Dispose() => release.Set();
}
