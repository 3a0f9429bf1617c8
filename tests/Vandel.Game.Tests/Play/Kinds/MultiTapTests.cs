using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Play.Kinds;

/// <summary>
/// The multi-tap enemy on the real play layer, and what the three kinds that take several taps
/// share. The ball rests on the right (x 3.5), so enemies on the left can be tapped.
/// </summary>
public sealed class MultiTapTests
{
    private static readonly Vector3 LeftStart = new(-8f, 1f, 0f);

    private static MultiTapScene InRun()
    {
        var s = new MultiTapScene();
        s.StartRun();
        return s;
    }

    private static Transform Model(Enemy e) => e.Transform.Find(Enemy_ClickEnemies.ModelPath)!;

    [Theory]
    [InlineData(1, 1.3f)]
    [InlineData(2, 1.5f)]
    [InlineData(3, 1.7f)]
    [InlineData(4, 1.9f)]
    public void A_spawn_shows_one_ring_fewer_than_its_taps_behind_the_model_and_a_radius_that_grows_with_them(int taps, float radius)
    {
        using var s = new MultiTapScene();
        var e = s.Multi(LeftStart, 3f, taps);
        var model = Model(e);

        Assert.Equal(radius, e.enemyRadius, 5);
        Assert.Equal(taps, e.StartAmtClick);
        Assert.Equal(0, model.GameObject.GetComponent<SpriteRenderer>()!.SortOrder);
        Assert.Equal(taps - 1, e.LayersGameObjects.Count);
        for (int i = 0; i < taps - 1; i++)
        {
            var layer = e.LayersGameObjects[i].Transform;
            Assert.Same(model, layer.Parent);
            Assert.Equal(1f + 0.25f * (i + 1), layer.LocalScale.X, 5);
            Assert.Equal(0.15f * (i + 1), layer.LocalPosition.Z, 5);
            Assert.Equal(-(i + 1), layer.GameObject.GetComponent<SpriteRenderer>()!.SortOrder);
        }
    }

    [Fact]
    public void Each_granted_tap_pops_the_outer_ring_until_the_last_kills_and_the_enemy_goes_back_to_its_pool()
    {
        using var s = InRun();
        var e = s.Multi(LeftStart, 4f, 3);
        var outer = e.LayersGameObjects[1];
        long start = s.Frame;
        s.Frames(10);

        s.TapOn(e);
        Assert.Equal(2, e.AmountClicksToKill);
        Assert.Equal(1.5f, e.enemyRadius, 5);
        Assert.Single(e.LayersGameObjects);
        // The popped ring stays on the model while it swells and shrinks away, 0.3 s in all.
        Assert.Same(Model(e), outer.Transform.Parent);
        s.Frames(17);
        Assert.False(outer.IsDestroyed);
        s.Frames(1);
        Assert.True(outer.IsDestroyed);

        s.TapOn(e);
        Assert.Equal(1.3f, e.enemyRadius, 5);
        Assert.Empty(e.LayersGameObjects);
        s.TapOn(e);

        Assert.Equal(new[] { "0:MultiSpawned", "11:MultiHit:2", "30:MultiHit:1", "31:MultiDead:3:score" }, s.LogFrom(start));
        Assert.False(e.IsActive);
        var pool = s.Pools.Pool_Enemy_MultiClickEnemy;
        // In game time: the kill's hit-freeze holds the clock for a few frames.
        long died = s.Frame;
        s.Play.UntilFrame(died + 17);
        Assert.DoesNotContain(e, pool);
        s.Play.UntilFrame(died + 18);
        Assert.Contains(e, pool);
        MultiTapScene.AssertPoolClean(pool);
    }

    [Theory]
    [InlineData(5, 5, 5, false)]
    [InlineData(2, 3, 2, false)]
    [InlineData(0, 3, 0, true)]
    public void Setting_the_taps_left_of_a_live_enemy_raises_its_start_count_or_kills_it(int newAmount, int startCount, int left, bool dies)
    {
        using var s = InRun();
        var e = s.Multi(LeftStart, 4f, 3);

        e.UpdateAmountOfClicks(newAmount);

        Assert.Equal(startCount, e.StartAmtClick);
        Assert.Equal(left, e.AmountClicksToKill);
        Assert.Equal(!dies, e.IsActive);
        Assert.Equal(dies, s.Log.Contains($"{s.Frame}:MultiDead:3:score"));
    }

    [Theory]
    [InlineData("multi", 0, "MultiDead")]
    [InlineData("multi", -3, "MultiDead")]
    [InlineData("pushback", 0, "PushDead")]
    [InlineData("swap", 0, "SwapDead")]
    [InlineData("swap", -2, "SwapDead")]
    public void A_spawn_count_below_one_gives_a_live_one_tap_enemy_rather_than_one_that_dies_before_it_starts(
        string kind, int taps, string dead)
    {
        using var s = InRun();
        var e = s.Spawn(kind, LeftStart, 4f, taps);

        Assert.True(e.IsActive);
        Assert.DoesNotContain(s.Log, l => l.Contains(dead));
        // Long past a death animation: nothing hands it back to its pool behind its back.
        s.Frames(40);
        Assert.True(e.IsActive);

        s.TapOn(e);
        Assert.Equal(new[] { $"{s.Frame}:{dead}:1:score" }, s.Log.Where(l => l.Contains(dead)));
        Assert.False(e.IsActive);
    }

    [Fact]
    public void A_cleared_enemy_keeps_its_rings_and_the_next_start_adds_or_pops_rings_to_match_its_new_count()
    {
        using var s = InRun();
        var e = s.Multi(LeftStart, 4f, 3);
        var outer = e.LayersGameObjects[1];
        s.Frames(5);
        s.TapOn(e);

        // Cleared while the ring it lost is still popping: that ring must not stay behind.
        MultiTapScene.Clear(e);
        Assert.True(outer.IsDestroyed);
        Assert.Single(e.LayersGameObjects);
        var pool = s.Pools.Pool_Enemy_MultiClickEnemy;
        Assert.Contains(e, pool);
        MultiTapScene.AssertPoolClean(pool);

        var again = MultiTapScene.TakeUntil(() => s.Pools.GetPooledEnemy_MultiClick().GetComponent<Enemy_MultiClick>()!, e);
        MultiTapScene.Start(again, LeftStart, 4f, 4);
        Assert.Equal(3, again.LayersGameObjects.Count);
        Assert.Equal(new[] { 1.25f, 1.5f, 1.75f }, again.LayersGameObjects.Select(l => l.Transform.LocalScale.X));
        Assert.Equal(1.9f, again.enemyRadius, 5);
        Assert.Equal(4, again.StartAmtClick);

        again.OnCharacterDeath();
        var once = MultiTapScene.TakeUntil(() => s.Pools.GetPooledEnemy_MultiClick().GetComponent<Enemy_MultiClick>()!, e);
        MultiTapScene.Start(once, LeftStart, 4f, 1);
        Assert.Empty(once.LayersGameObjects);
        s.Frames(18);
        // Only the core is left on the model.
        Assert.Equal(1, Model(e).Children.Count(c => !c.GameObject.IsDestroyed));
        Assert.Equal(1, once.StartAmtClick);
    }

    [Theory]
    [InlineData("multi", 0.5f, "MultiKilledBall")]
    [InlineData("pushback", 0.5f, "PushKilledBall")]
    [InlineData("swap", 0.35f, "SwapKilledBall")]
    public void Each_kind_kills_the_ball_from_its_own_distance_and_reports_it(string kind, float reach, string killed)
    {
        using var s = InRun();
        // 5 units in 5 s: a sixtieth of a unit a frame.
        var e = s.Spawn(kind, new Vector3(8.5f, 0f, 0f), 5f, 2);
        float before = float.NaN;
        for (int f = 0; f < 400 && s.Player.IsAlive; f++)
        {
            before = Vector3.Distance(e.Transform.Position, MultiTapScene.RightSide);
            s.Frames(1);
        }

        Assert.False(s.Player.IsAlive);
        // The kill test runs before the frame moves the enemy on, so it saw the distance of the frame before.
        Assert.InRange(before, reach - 1 / 60f - 1e-4f, reach);
        Assert.Single(s.Log, l => l.EndsWith(":" + killed, StringComparison.Ordinal));
        Assert.False(e.IsActive);
    }
}
