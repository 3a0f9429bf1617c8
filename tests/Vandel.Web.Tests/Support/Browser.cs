using Microsoft.Playwright;

namespace Vandel.Web.Tests.Support;

/// <summary>
/// The machine's Chromium for browser tests: VANDEL_CHROMIUM if set, else `chromium` on the PATH.
/// No browser is ever downloaded. Without one the tests are skipped, unless
/// VANDEL_REQUIRE_BROWSER=1, under which they run and fail.
/// </summary>
internal static class Browser
{
    public static readonly string? Path = Find();

    public static bool Required => Environment.GetEnvironmentVariable("VANDEL_REQUIRE_BROWSER") == "1";

    public const string Missing =
        "No Chromium found (set VANDEL_CHROMIUM or put `chromium` on the PATH; `apt-get install chromium` on Debian): browser tests skipped.";

    private static string? Find()
    {
        string? set = Environment.GetEnvironmentVariable("VANDEL_CHROMIUM");
        if (!string.IsNullOrEmpty(set)) return File.Exists(set) ? set : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var p = System.IO.Path.Combine(dir, name);
                if (File.Exists(p)) return p;
            }
        }
        return null;
    }

    /// <summary>A headless Chromium; its sandbox stays on unless the tests run as root, where it cannot start.</summary>
    public static async Task<(IPlaywright Playwright, IBrowser Browser)> Launch()
    {
        if (Path is null) throw new InvalidOperationException(Missing.Replace("skipped", "required (VANDEL_REQUIRE_BROWSER=1)"));
        var playwright = await Microsoft.Playwright.Playwright.CreateAsync();
        var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Path,
            Headless = true,
            ChromiumSandbox = !Environment.IsPrivilegedProcess,
            Args = new[]
            {
                "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                "--disable-component-update", "--disable-sync",
            },
            Timeout = 60_000,
        });
        return (playwright, browser);
    }
}

/// <summary>A test that needs Chromium: skipped with a clear message without one, unless a browser is required.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (Browser.Path is null && !Browser.Required) Skip = Browser.Missing;
    }
}
