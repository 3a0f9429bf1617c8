/*
 * Runs a server with raising asked for or not, and compares the priority read inside a frame with
 * the one the test thread had before the server started. The expected value follows what the host
 * reports, because the system may refuse the raise.
 */
using Vandel.Web.Tests.Support;

namespace Vandel.Web.Tests;

/// <summary>The game thread's scheduling priority, raised where the system lets the host, and only the game thread's.</summary>
public sealed class GameThreadPriorityTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Only_the_game_thread_runs_at_a_raised_priority_and_only_when_asked(bool raise)
    {
        int before = GameThreadPriority.OfCallingThread();
        int? inFrame = null;
        await using var server = await TestServer.Start(new ProbeScene().Build, fastForward: 100, raisePriority: raise);
        // Asynchronous continuations keep the rest of the test from running on the thread that
        // completes this, inside the frame handler, where the last priority check would measure
        // the wrong thread.
        var stepped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Host.FrameStepped += _ =>
        {
            inFrame ??= GameThreadPriority.OfCallingThread();
            stepped.TrySetResult();
        };
        await using var page = await server.Connect();
        await stepped.Task.WaitAsync(TimeSpan.FromSeconds(30));

        bool raised = server.Host.GameThreadPriorityRaised;
        Assert.False(raised && !raise, "the priority was raised though the host was told not to");
        Assert.True(inFrame == (raised ? GameThreadPriority.Raised : before),
            $"the game thread runs at nice {inFrame}, raised {raised}; other threads at {before}");
        // Read outside the frame handler, this shows the raise did not spread to the thread the
        // test resumed on.
        Assert.Equal(before, GameThreadPriority.OfCallingThread());
        // Root here, or given the right: it must then have been raised.
        if (raise && OperatingSystem.IsLinux() && Environment.UserName == "root")
            Assert.True(raised, "the host may raise the game thread's priority but did not");
    }
}
