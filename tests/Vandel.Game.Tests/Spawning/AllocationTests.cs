using Vandel.Engine;
using Vandel.Game.Tests.Support;
using Vandel.Game;
using Vandel.Game.Tests.Play;

namespace Vandel.Game.Tests.Spawning;

/// <summary>Playing waves makes no garbage: only building a new set does.</summary>
[Collection(AllocationCounting.Name)]
public sealed class AllocationTests
{
    [Fact]
    public void Playing_the_waves_of_a_set_allocates_nothing()
    {
        using var play = new PlayerScene();
        // Without enemy templates only the spawner's own work remains: the loop, the playbacks and
        // the placement's side choice.
        var spawner = play.Scene.Instantiate(Template.Create("Spawner").With<EnemySpawner>().Build()).GetComponent<EnemySpawner>()!;
        play.Challenges.SetChallenge(eChallenges.Stage4, false);
        TestWorld.Raise(typeof(GameManager), nameof(GameManager.OnGameStarted), 0f);
        play.Frames(1200);
        int before = spawner.CurrentWaves.Count;

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        play.Frames(1200);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.InRange(before - spawner.CurrentWaves.Count, 5, 40);
        Assert.Equal(0, spawner.SetsPlayed);
        Assert.Equal(0, allocated);
    }
}
