using System.Numerics;
using Microsoft.Playwright;
using Vandel.Engine;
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

    /// <summary>Backing-store pixels from the bottom left to CSS pixels from the top left.</summary>
    public static Vector2 ToCss(Scene scene, Vector2 px, float scale) =>
        new(px.X / scale, (scene.Input.ScreenHeight - px.Y) / scale);

    /// <summary>The centre of a widget, found in the game's own layout, in CSS pixels.</summary>
    public static Task<Vector2> WidgetCentre(TestServer server, string path, float scale) => Read(server, s =>
    {
        var rect = Find(s, path).GetComponent<UiRect>()!;
        var canvas = rect.GameObject.GetComponentInParent<Canvas>()!;
        Vector3 local = canvas.Transform.InverseTransformPoint(rect.WorldCenter);
        return ToCss(s, canvas.CanvasToScreen(new Vector2(local.X, local.Y)), scale);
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
