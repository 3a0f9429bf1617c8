using Vandel.Web.Tests.Support;

namespace Vandel.Web.Tests;

/// <summary>The game played once before the first page, so the player's first frames find the code compiled.</summary>
public sealed class WarmUpTests
{
    [Fact]
    public void The_warm_up_plays_the_endless_mode_to_its_length_and_stops_when_told()
    {
        Assert.Equal(600, WarmUp.Play(() => false, seconds: 10));
        Assert.Equal(0, WarmUp.Play(() => true, seconds: 10));
        int asked = 0;
        // Told to stop at its third look, a tenth of a second of game time apart.
        Assert.Equal(12, WarmUp.Play(() => ++asked == 3, seconds: 10));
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
