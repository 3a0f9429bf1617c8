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
        var before = Directory.GetDirectories(Path.GetTempPath(), "vandel-warmup-*").ToHashSet();

        var game = WarmUp.PlayGame(() => false, eChallenges.Stage1, WarmUp.FirstChallengeSeconds);

        Assert.True(game.Completed, "The warm-up did not reach Stage1's completion.");
        Assert.False(game.Stopped);
        // Finished before the cap: once the next challenge was chosen.
        Assert.True(game.Frames < WarmUp.FirstChallengeSeconds * 60, $"{game.Frames} frames");
        Assert.DoesNotContain(Directory.GetDirectories(Path.GetTempPath(), "vandel-warmup-*"), d => !before.Contains(d));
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
