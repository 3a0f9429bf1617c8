using System.Diagnostics;
using Vandel.Game;
using Vandel.Web.Tests.Support;

namespace Vandel.Web.Tests;

/// <summary>The games played before the first page, so the player's first frames find the code compiled.</summary>
public sealed class WarmUpTests
{
    [Fact]
    public void A_warm_up_game_plays_to_its_length_and_stops_when_told()
    {
        Assert.Equal(new WarmUp.Game(600, false, false), WarmUp.PlayGame(() => false, eChallenges.Endless, seconds: 10));
        Assert.Equal(new WarmUp.Game(0, false, true), WarmUp.PlayGame(() => true, eChallenges.Endless, seconds: 10));
        int asked = 0;
        // Told to stop at its third look, a tenth of a second of game time apart.
        Assert.Equal(new WarmUp.Game(12, false, true), WarmUp.PlayGame(() => ++asked == 3, eChallenges.Endless, seconds: 10));
    }

    [Fact]
    public void The_first_challenge_is_played_to_its_completion_and_the_next_choice_in_a_folder_that_is_thrown_away()
    {
        // A root of its own, which no warm-up sweeps: other tests' hosts warm up in the shared temporary folder meanwhile.
        string root = Directory.CreateTempSubdirectory("vandel-wu-test-").FullName;
        try
        {
            var game = WarmUp.PlayGame(() => false, eChallenges.Stage1, WarmUp.FirstChallengeSeconds, root);

            Assert.True(game.Completed, "The warm-up did not reach Stage1's completion.");
            Assert.False(game.Stopped);
            // Finished before the cap: once the next challenge was chosen.
            Assert.True(game.Frames < WarmUp.FirstChallengeSeconds * 60, $"{game.Frames} frames");
            Assert.Empty(Directory.EnumerateFileSystemEntries(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The radial sweep of a palette change, which the warm-up's games may not meet, is met by the
    /// warm-up: on its thread, a sweep in a scene of the player's compiles nothing more.
    /// </summary>
    [Fact]
    public void A_palette_s_radial_sweep_after_the_warm_up_compiles_nothing_on_the_game_thread()
    {
        string root = Directory.CreateTempSubdirectory("vandel-wu-sweep-test-").FullName;
        try
        {
            long compiled = -1;
            bool swept = false;
            Exception? failure = null;
            // A thread of its own, as the host's game thread: compilations are counted on it alone.
            var thread = new Thread(() =>
            {
                try
                {
                    swept = WarmUp.SweepPalette(() => false, root);
                    compiled = SweepCompilations(root);
                }
                catch (Exception e) { failure = e; }
            });
            thread.Start();
            thread.Join();

            Assert.Null(failure);
            Assert.True(swept, "The warm-up's palette sweep did not play to its end.");
            Assert.True(compiled == 0, $"A palette's radial sweep after the warm-up compiled {compiled} methods on the game thread.");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // A scene of the player's whose palette changes with the sweep: the methods compiled on this
    // thread from the change to the sweep's end.
    private static long SweepCompilations(string root)
    {
        using var folder = WarmUpFolder.Create(root);
        var scene = new Engine.Scene(new Engine.SceneOptions { Seed = 7, DataPath = folder.Path });
        try
        {
            scene.Input.SetScreenSize(1280, 800);
            GameScene.Build(scene);
            for (int i = 0; i < 30; i++) scene.Step(1 / 60.0);
            var palettes = PaletteManager.instance ?? throw new InvalidOperationException("No palettes.");
            var next = palettes.GetColorPalette() == eColorPalettes.Toxic ? eColorPalettes.Anarchy : eColorPalettes.Toxic;
            int frames = (int)((palettes.RadialTransitionLerpTime + 0.5f) * 60);
            long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            palettes.SetColorPalette(next, useRadialTransition: true);
            for (int i = 0; i < frames; i++) scene.Step(1 / 60.0);
            return System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        }
        finally
        {
            scene.Shutdown();
            scene.Data.Flush();
        }
    }

    [Fact]
    public void A_warm_up_folder_whose_host_is_gone_is_removed_and_one_whose_host_lives_is_kept()
    {
        string root = Directory.CreateTempSubdirectory("vandel-wu-sweep-").FullName;
        try
        {
            using var live = WarmUpFolder.Create(root);
            File.WriteAllText(Path.Combine(live.Path, "vandel.txt"), "a live game's save");
            // A killed host's folder and lock: the system let go of its lock when the process ended.
            string dead = Path.Combine(root, WarmUpFolder.Prefix + "dead");
            Directory.CreateDirectory(dead);
            File.WriteAllText(Path.Combine(dead, "vandel.txt"), "a dead game's save");
            File.WriteAllText(dead + WarmUpFolder.LockSuffix, "");
            // A folder with no lock at all, as hosts left before they held one.
            string unlocked = Path.Combine(root, WarmUpFolder.Prefix + "unlocked");
            Directory.CreateDirectory(unlocked);
            string other = Path.Combine(root, "vandel-other");
            Directory.CreateDirectory(other);

            WarmUpFolder.RemoveDead(root);

            Assert.True(File.Exists(Path.Combine(live.Path, "vandel.txt")), "A live host's warm-up folder was removed.");
            Assert.True(File.Exists(live.Path + WarmUpFolder.LockSuffix), "A live host's lock was removed.");
            Assert.False(Directory.Exists(dead), "A dead host's warm-up folder was kept.");
            Assert.False(File.Exists(dead + WarmUpFolder.LockSuffix), "A dead host's lock was kept.");
            Assert.False(Directory.Exists(unlocked), "A warm-up folder without a lock was kept.");
            Assert.True(Directory.Exists(other), "A folder that is not a warm-up's was removed.");

            live.Dispose();
            Assert.Equal(new[] { other }, Directory.GetFileSystemEntries(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>A real host process, killed (SIGKILL) while its warm-up game has its folder: the next host to start removes it.</summary>
    [Fact]
    public async Task A_host_killed_in_its_warm_up_leaves_nothing_once_the_next_one_starts()
    {
        string root = Directory.CreateTempSubdirectory("vandel-killed-warmup-").FullName;
        string temp = Path.Combine(root, "tmp"), data = Path.Combine(root, "data");
        Directory.CreateDirectory(temp);
        try
        {
            string[] left;
            using (var killed = StartHost(temp, data))
            {
                await Until(() => WarmUpEntries(temp).Any(Directory.Exists), killed);
                killed.Kill();
                await killed.WaitForExitAsync();
                left = WarmUpEntries(temp);
            }
            Assert.True(left.Any(Directory.Exists), "The host was not killed while its warm-up folder was there.");

            using var next = StartHost(temp, data);
            try
            {
                // The sweep comes before the next host makes a warm-up folder of its own.
                await Until(() => WarmUpEntries(temp).Except(left).Any(Directory.Exists), next);
                var kept = left.Where(e => Directory.Exists(e) || File.Exists(e)).ToArray();
                Assert.True(kept.Length == 0, "The killed host's warm-up left " + string.Join(", ", kept.Select(Path.GetFileName)));
            }
            finally
            {
                next.Kill();
                await next.WaitForExitAsync();
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static string[] WarmUpEntries(string temp) => Directory.GetFileSystemEntries(temp, WarmUpFolder.Prefix + "*");

    private static Process StartHost(string temp, string data)
    {
        string host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in new[] { typeof(WebApp).Assembly.Location, "--urls", "http://127.0.0.1:0", "--data-dir", data }) start.ArgumentList.Add(a);
        start.Environment["TMPDIR"] = temp;
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        start.Environment.Remove("VANDEL_SLOW_FRAMES");
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Bounded: a host that never gets there fails the test.</summary>
    private static async Task Until(Func<bool> condition, Process host)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!condition())
        {
            if (host.HasExited) throw new InvalidOperationException($"The host ended with {host.ExitCode}.");
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The host never got there.");
            await Task.Delay(5);
        }
    }

    [Fact]
    public async Task The_host_warms_up_while_no_page_is_there_and_the_first_page_ends_it()
    {
        var started = new TaskCompletionSource();
        var ended = new TaskCompletionSource<bool>();
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(scene.Build, warmUp: stop =>
        {
            started.SetResult();
            var until = System.Diagnostics.Stopwatch.StartNew();
            while (!stop() && until.Elapsed < TimeSpan.FromSeconds(30)) Thread.Yield();
            ended.SetResult(stop());
        });
        await started.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Null(scene.Probe);

        await using var page = await server.Connect(640, 480);

        Assert.True(await ended.Task.WaitAsync(TimeSpan.FromSeconds(40)));
        Assert.NotNull(await page.NextFrame());
        Assert.NotNull(scene.Probe);
    }
}
