using System.Runtime.ExceptionServices;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Sim.Tests.Support;

/// <summary>
/// A routine's state comes from a pool of its method's, kept per thread: a thread of its own has no
/// earlier game of its own to have filled it, as a host's game thread has only its warm-up. A scene
/// built on it fills its pools with what the process has seen.
/// </summary>
internal static class FreshThread
{
    /// <summary>Runs <paramref name="body"/> on a new thread and gives back its result; its failure is thrown here.</summary>
    public static T Run<T>(Func<T> body)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try { result = body(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        });
        thread.Start();
        thread.Join();
        failure?.Throw();
        return result;
    }

    /// <summary>
    /// What the first game of <paramref name="challenge"/> on a fresh thread allocates in
    /// <paramref name="seconds"/> of play from its run's start, after the same game played on the
    /// calling thread, as a warm-up is, so the process has seen its routines. The menu's first frame
    /// makes the sound pool and the like: what is measured is play.
    /// </summary>
    public static AllocationLog FirstRun(eChallenges challenge, double seconds = 90)
    {
        using (var warm = new BotGame(challenge))
        {
            if (!warm.StepUntil(() => GameManager.instance?.GetIsGameStarted() == true, 30)) throw new InvalidOperationException("The warm-up's run never started.");
            warm.Seconds(seconds);
        }
        return Run(() => MeasuredRun(challenge, seconds));
    }

    private static AllocationLog MeasuredRun(eChallenges challenge, double seconds)
    {
        using var game = new BotGame(challenge);
        if (!game.StepUntil(() => GameManager.instance?.GetIsGameStarted() == true, 30)) throw new InvalidOperationException("The run never started.");
        var log = new AllocationLog { FromFrame = game.Scene.Clock.FrameCount + 1 };
        game.Scene.AllocationProbe = log;
        game.Seconds(seconds);
        game.Scene.AllocationProbe = null;
        return log;
    }
}
