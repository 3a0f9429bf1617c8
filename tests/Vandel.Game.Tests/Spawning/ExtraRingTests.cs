using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Spawning;

/// <summary>
/// The extra rings of Predator, SuperHot and ThreatShift, with the waves switched off: the first
/// after its challenge's wait, each next a draw of its window later on a drawn side, none scoring
/// when it closes on nothing, and none once the run has ended.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class ExtraRingTests
{
    private static SpawnerScene Scene(eChallenges challenge, IRandomSource? random = null) =>
        SpawnerScene.ForExtras(challenge, random);

    [Theory]
    [InlineData(eChallenges.Predator, 1.5f, 210)]   // 2 s, then 1.5 to 2.25 s
    [InlineData(eChallenges.Predator, 2.25f, 255)]
    [InlineData(eChallenges.SuperHot, 1f, 60)]      // 1 to 2 s
    [InlineData(eChallenges.SuperHot, 2f, 120)]
    [InlineData(eChallenges.ThreatShift, 3.5f, 2010)] // 30 s, then 3.5 to 6 s
    [InlineData(eChallenges.ThreatShift, 6f, 2160)]
    public void The_first_extra_ring_comes_at_the_end_of_its_challenges_window(eChallenges challenge, float draw, int frame)
    {
        var random = new ScriptedRandomSource().Floats(draw, draw).Values(0.2f);
        using var s = Scene(challenge, random);

        s.Mark();
        s.GameStarted(2f);
        s.Frames(frame - 1);
        Assert.Empty(s.Log);
        s.Frames(1);

        var ring = Assert.Single(s.Log);
        Assert.StartsWith($"{frame}:R(", ring);
        Assert.Equal(1, s.Spawner.AdditionnalRingsPlaced);
    }

    // Challenge, the place u of every draw in its window, the times of the first three rings after
    // the run's start, and the side they land on with the spawner spawning on the right: a draw
    // below 0.5 puts a ring on the opposite side, the left.
    [Theory]
    [InlineData(eChallenges.Predator, 0f, 3.5, 5.0, 6.5, true)]       // 2 s, then 1.5 to 2.25 s each
    [InlineData(eChallenges.Predator, 1f, 4.25, 6.5, 8.75, false)]
    [InlineData(eChallenges.SuperHot, 0f, 1.0, 2.0, 3.0, true)]       // 1 to 2 s each
    [InlineData(eChallenges.SuperHot, 0.5f, 1.5, 3.0, 4.5, false)]
    [InlineData(eChallenges.SuperHot, 1f, 2.0, 4.0, 6.0, false)]
    [InlineData(eChallenges.ThreatShift, 0f, 33.5, 37.0, 40.5, true)] // 30 s, then 3.5 to 6 s each
    [InlineData(eChallenges.ThreatShift, 1f, 36.0, 42.0, 48.0, false)]
    public void Extra_rings_come_after_their_first_wait_each_a_draw_of_their_window_apart_on_a_drawn_side(
        eChallenges challenge, float u, double first, double second, double third, bool left)
    {
        using var s = Scene(challenge, new FractionRandom(u));
        s.Spawner.isSpawningLeft = false;
        var rings = new RingWatch(s);

        s.GameStarted(2f);
        double start = s.Scene.Clock.Time;
        s.Seconds(third + 4);

        Assert.True(rings.Spawned.Count >= 3, $"only {rings.Spawned.Count} extra rings came");
        double[] expected = [first, second, third];
        for (int i = 0; i < 3; i++)
        {
            var ring = rings.Spawned[i];
            Assert.True(Math.Abs(ring.Time - start - expected[i]) < 0.02,
                $"extra ring {i + 1} came at {ring.Time - start:0.000} s, not {expected[i]} s");
            Assert.True(ring.Left == left, $"extra ring {i + 1} landed {(ring.Left ? "left" : "right")}: a draw of {u} puts it {(left ? "left" : "right")}");
            Assert.True(ring.Lifetime == 3f, $"an extra ring closes in 3 s, not {ring.Lifetime}");
        }
        Assert.True(rings.Ended.Count >= 3 && rings.Ended.All(scored => scored), "an extra ring that closes on nothing gives points");
    }

    [Fact]
    public void Extra_rings_keep_coming_until_the_run_ends_then_stop()
    {
        using var s = Scene(eChallenges.SuperHot);
        s.GameStarted(2f);
        s.Seconds(20);
        int placed = s.Spawner.AdditionnalRingsPlaced;
        // One every 1 to 2 s.
        Assert.InRange(placed, 10, 20);

        s.Raise(typeof(GameManager), nameof(GameManager.OnGamePreEnded));
        s.Seconds(10);
        Assert.Equal(placed, s.Spawner.AdditionnalRingsPlaced);
    }
}
