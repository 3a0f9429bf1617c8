/*
 * Checks that the enemy and feedback pools are already full when a scene has been built, and that
 * the frame in which Play is pressed makes nothing for them. Each challenge is played twice: once
 * unmeasured, so one-time process costs are already paid, then again with an allocation log
 * attached. The handler on the Play event notes the frame of the press, and the log is then
 * filtered to that frame alone.
 */
using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>
/// The first press of Play used to fill every pool at once: several hundred objects made and
/// wired in one frame. The scene now fills them while it is built.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class FirstPlayGarbageTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public static TheoryData<eChallenges> Pressed => new() { eChallenges.Stage1, eChallenges.Boss3, eChallenges.Endless };

    [Theory]
    [MemberData(nameof(Pressed))]
    public void The_first_press_of_Play_builds_nothing_for_the_pools(eChallenges challenge)
    {
        using (var unmeasured = new BotGame(challenge))
            Assert.True(unmeasured.StepUntil(() => GameManager.instance?.GetIsGameStarted() == true, 30), "The run never started.");

        using var game = new BotGame(challenge);
        var pools = game.Pools;
        var sizes = PoolSizes(pools);
        // Read before the test steps a single frame, so a pool filled only at the press would fall
        // short here.
        Assert.All(sizes, p => Assert.True(p.Count >= p.Size, $"{p.Name} holds {p.Count} of {p.Size} once the scene is built."));

        long pressFrame = -1;
        game.Hook(() => MenuManager.OnPlayClicked += Pressed, () => MenuManager.OnPlayClicked -= Pressed);
        // Counting starts with the next frame to be stepped, so building the scene stays out of
        // the log.
        var log = new AllocationLog { FromFrame = game.Scene.Clock.FrameCount + 1 };
        game.Scene.AllocationProbe = log;
        Assert.True(game.StepUntil(() => GameManager.instance?.GetIsGameStarted() == true, 30), "The run never started.");
        game.Scene.AllocationProbe = null;

        output.WriteLine(log.Report());
        // Left at -1, the frame would match no entry and both checks below would pass without
        // testing anything.
        Assert.True(pressFrame > 0, "Play was never pressed.");
        var pooled = log.Entries.Where(e => e.Frame == pressFrame && e.Source is IPoolable).ToList();
        Assert.True(pooled.Count == 0, string.Join("\n", pooled));
        // Wider than the check above: any source counts here, poolable or not, if it allocated in
        // the "Create" phase.
        Assert.DoesNotContain(log.Entries, e => e.Frame == pressFrame && e.Phase == "Create");
        return;

        void Pressed() => pressFrame = game.Scene.Clock.FrameCount;
    }

    /// <summary>
    /// Pairs each pool's current count with its intended size; a pool without a row here goes
    /// unchecked.
    /// </summary>
    private static (string Name, int Count, int Size)[] PoolSizes(EnemyPooling p) =>
    [
        (nameof(p.Pool_Enemy_SingleClickEnemy), p.Pool_Enemy_SingleClickEnemy.Count, EnemyPooling.Enemy_SingleClickEnemy),
        (nameof(p.Pool_Enemy_RingEnemy), p.Pool_Enemy_RingEnemy.Count, EnemyPooling.Enemy_RingEnemy),
        (nameof(p.Pool_Enemy_MultiClickEnemy), p.Pool_Enemy_MultiClickEnemy.Count, EnemyPooling.Enemy_MultiClickEnemy),
        (nameof(p.Pool_Enemy_PushbackMultiClickEnemy), p.Pool_Enemy_PushbackMultiClickEnemy.Count, EnemyPooling.Enemy_PushbackMultiClickEnemy),
        (nameof(p.Pool_Enemy_SwipeEnemy), p.Pool_Enemy_SwipeEnemy.Count, EnemyPooling.Enemy_SwipeEnemy),
        (nameof(p.Pool_Enemy_SwapEnemy), p.Pool_Enemy_SwapEnemy.Count, EnemyPooling.Enemy_SwapEnemy),
        (nameof(p.Pool_Feedback_Swipe), p.Pool_Feedback_Swipe.Count, EnemyPooling.Feedback_Swipe),
        (nameof(p.Pool_Feedback_Tap), p.Pool_Feedback_Tap.Count, EnemyPooling.Feedback_Tap),
        (nameof(p.Pool_Feedback_SwipeEnemy_Death), p.Pool_Feedback_SwipeEnemy_Death.Count, EnemyPooling.Feedback_SwipeEnemy_Death),
        (nameof(p.Pool_Feedback_TapEnemy_Death), p.Pool_Feedback_TapEnemy_Death.Count, EnemyPooling.Feedback_TapEnemy_Death),
    ];
}
