/*
 * Runs the host executable as a child process with a throwaway data directory, drives it from a
 * headless Chromium page, and prints the last slow-frame table found in its output. Standard
 * output serves twice: a line with the address tells the page where to go, and the collected lines
 * are searched once the host has exited. The order matters: the page closes first, then the host
 * is interrupted, and only after its output has drained are the lines read.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Playwright;

/// <summary>The published host, started as a player starts it, opened and tapped by a page in headless Chromium.</summary>
internal static class PublishedHost
{
    public static async Task<int> Measure(string hostPath, int keep)
    {
        string chromium = Environment.GetEnvironmentVariable("VANDEL_CHROMIUM") ?? "/usr/bin/chromium";
        string dataDir = Path.Combine(Path.GetTempPath(), "vandel-hitchbench-host-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, so the address can only be learned from what
        // the host prints.
        var start = new ProcessStartInfo(hostPath)
        {
            ArgumentList = { "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--seed", "5" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["VANDEL_SLOW_FRAMES"] = keep.ToString(CultureInfo.InvariantCulture);
        using var host = Process.Start(start) ?? throw new InvalidOperationException("The host did not start.");
        var lines = new List<string>();
        // Continuations run asynchronously so that the rest of this method does not resume inside
        // the output callback and hold up the reading of later lines.
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        host.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.TrimStart().StartsWith("http://", StringComparison.Ordinal)) address.TrySetResult(e.Data.Trim());
        };
        // Reading standard error as well keeps its pipe from filling up and blocking the host.
        host.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("host: " + e.Data); };
        host.BeginOutputReadLine();
        host.BeginErrorReadLine();
        string url = await address.Task.WaitAsync(TimeSpan.FromSeconds(60));
        Console.WriteLine($"Hitch bench: the published host at {hostPath}, opened by a page in {chromium}.");

        using (var playwright = await Playwright.CreateAsync())
        {
            // Chromium's sandbox will not start as root, so it is on only for an unprivileged
            // process.
            await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
            {
                ExecutablePath = chromium,
                Headless = true,
                ChromiumSandbox = !Environment.IsPrivilegedProcess,
                Args = ["--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
            });
            var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 720 } });
            await page.GotoAsync(url);
            await page.WaitForFunctionAsync("() => window.vandel && window.vandel.stats.framesReceived > 60", null, new PageWaitForFunctionOptions { Timeout = 60_000 });
            await page.WaitForTimeoutAsync(2000);
            // The first tap of the page, then another: the title's taps.
            await page.Mouse.ClickAsync(640, 360);
            await page.WaitForTimeoutAsync(2000);
            await page.Mouse.ClickAsync(640, 360);
            await page.WaitForTimeoutAsync(3000);
            await page.CloseAsync();
        }
        // Asked to stop as Ctrl+C would: the host prints its table once more as it goes.
        using (var kill = Process.Start("kill", ["-INT", host.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
        if (!host.WaitForExit(20_000)) host.Kill();
        // Unlike the timed wait, this one also waits for the redirected output to reach its
        // handlers, so the table's last lines are in the list.
        host.WaitForExit();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }

        List<string> printed;
        lock (lines) printed = lines.ToList();
        // The heading can appear more than once; everything from its last occurrence on is
        // printed, and none at all gives exit code 1.
        int last = printed.FindLastIndex(l => l.Contains("slowest game-thread frames", StringComparison.Ordinal));
        if (last < 0)
        {
            Console.WriteLine("The host printed no table.");
            return 1;
        }
        foreach (var line in printed.Skip(last)) Console.WriteLine(line);
        return 0;
    }
}
