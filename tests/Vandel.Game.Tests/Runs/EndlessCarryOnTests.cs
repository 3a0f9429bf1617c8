using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Runs;

/// <summary>The peak bench's way into the endless mode's top pace: a run carried on from a score as if played up to it.</summary>
public sealed class EndlessCarryOnTests
{
    [Fact]
    public void A_run_carried_on_from_2500_points_is_at_top_pace_owes_its_spike_balls_and_meets_no_boss_before_2600()
    {
        // One boss draw, at 2600: a middle boss. A second draw would fail the test.
        var random = new ScriptedRandomSource().Ints(1);
        using var run = new RunScene(random: random);
        run.Spawner.Prefab_Boss1_Endless = Template.Create("WormBoss").Build();
        run.Spawner.Prefab_Boss2_Endless = Template.Create("MiddleBoss").Build();
        run.Spawner.Prefab_Boss3_Endless = Template.Create("OrbBoss").Build();
        run.PlayEndless();
        run.Until(4);

        int spikeBalls = run.Spawner.ContinueEndlessFrom(2500);

        Assert.Equal(10, spikeBalls);
        Assert.Equal(2500, run.Score);
        Assert.Equal(SpawnPace._timeBetweenWaves_EndlessMin, run.Spawner.CurrentTimeBetweenWaves, 3);
        Assert.Equal(SpawnPace._spawnSpeedMultiplier_EndlessMax, run.Spawner.SpawnSpeedMultiplier, 3);
        run.AddPoints(99);
        Assert.True(Bosses(run) == 0, "Carried on from 2500 points, the bosses of the goals passed came all at once.");
        run.AddPoints(1);
        Assert.Equal(1, Bosses(run));
        Assert.Equal(0, random.Pending);
    }

    private static int Bosses(RunScene run) =>
        run.Scene.Objects.Count(o => o.Name is "WormBoss" or "MiddleBoss" or "OrbBoss" && !o.IsDestroyed);
}
