/*
 * Checks the life cycle of pooled objects: filling, handing out, taking back, topping up and timed
 * return. Each test builds its own PoolScene, usually raises the play event to fill the pools,
 * then works through the getters and compares the pool lists, which hold only waiting objects.
 * Time passes only through Step, so delays are checked by frame count: one frame short of the
 * limit nothing has happened, and on the next frame it has.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Play;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which keeps the allocation measurement
/// apart from the others in this collection.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class PoolTests
{
    /// <summary>
    /// The number of waiting objects a fill must reach for each type. Bounce balls are missing
    /// because they are destroyed on return and never wait in a pool.
    /// </summary>
    public static readonly TheoryData<ePoolType, int> PoolSizes = new()
    {
        { ePoolType.Enemy_SingleClick, 14 },
        { ePoolType.Enemy_RingEnemy, 6 },
        { ePoolType.Enemy_MultiClickEnemy, 6 },
        { ePoolType.Enemy_PushbackMultiClickEnemy, 3 },
        { ePoolType.Enemy_SwipeEnemy, 64 },
        { ePoolType.Enemy_SwapEnemy, 6 },
        { ePoolType.Feedback_Swipe, 5 },
        { ePoolType.Feedback_Tap, 14 },
        { ePoolType.Feedback_Swipe_Death, 48 },
        { ePoolType.Feedback_Tap_Death, 8 },
    };

    [Theory]
    [MemberData(nameof(PoolSizes))]
    public void Before_the_first_play_every_getter_makes_a_new_object_and_the_first_play_fills_the_pool(ePoolType type, int size)
    {
        using var s = new PoolScene();
        var (get, pool) = s.Of(type);

        var first = get();
        var second = get();
        Assert.NotSame(first, second);
        Assert.Empty(pool);
        // Straight from its template: placed where the template says, not passed through the set-up.
        if (first.GetComponent<PoolProbe>() is { } probe)
        {
            // Effects carry no PoolProbe, so these two checks run for the enemy kinds only.
            Assert.Equal(0, probe.Setups);
            Assert.Equal(new Vector3(0.5f, -0.5f, 0f), first.Transform.Position);
        }

        s.PlayClicked();
        // The two objects taken earlier are still out, yet the pool reaches its full size: a fill
        // counts waiting objects, not live ones.
        Assert.Equal(size, pool.Count);
    }

    [Fact]
    public void Waiting_objects_are_parked_under_the_container_enemies_enabled_and_effects_disabled()
    {
        using var s = new PoolScene();
        s.PlayClicked();

        var enemy = s.Pools.Pool_Enemy_SingleClickEnemy[0];
        var effect = s.Pools.Pool_Feedback_Tap[0];
        foreach (var parked in new[] { enemy, effect })
        {
            Assert.Equal(EnemyPooling.PoolContainerName, parked.Transform.Parent?.GameObject.Name);
            // The parking spot is far outside the play area, which matters for enemies because
            // they stay enabled while they wait.
            Assert.Equal(new Vector3(5000f, 5000f, 5000f), parked.Transform.Position);
        }
        Assert.True(enemy.IsActiveAndEnabled);
        Assert.False(effect.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Hand_outs_take_the_object_that_waited_longest_and_run_its_set_up()
    {
        using var s = new PoolScene();
        s.PlayClicked();
        var pool = s.Pools.Pool_Enemy_RingEnemy;
        // A copy is needed because the pool's own list shrinks with each hand-out.
        var expected = pool.ToArray();

        var a = s.Pools.GetPooledEnemy_Ring().GetComponent<PoolProbe>()!;
        var b = s.Pools.GetPooledEnemy_Ring().GetComponent<PoolProbe>()!;
        Assert.Same(expected[0], a);
        Assert.Same(expected[1], b);
        Assert.Equal(1, a.Setups);

        a.Recycle();
        Assert.Same(a, pool[^1]);
        Assert.Equal(1, a.Resets);
        // Drains the four probes that were waiting before the recycled one, so the next hand-out
        // can only be the recycled one if the pool works first in, first out.
        for (int i = 2; i < expected.Length; i++) Assert.Same(expected[i], s.Pools.GetPooledEnemy_Ring().GetComponent<PoolProbe>());
        Assert.Same(a, s.Pools.GetPooledEnemy_Ring().GetComponent<PoolProbe>());
    }

    [Fact]
    public void An_empty_pool_grows_and_the_next_fill_leaves_a_pool_above_its_size_alone()
    {
        using var s = new PoolScene();
        s.PlayClicked();
        var live = new List<PoolProbe>();
        // One more than the pool's 64, so the last call finds the pool empty and has to make a new
        // object.
        for (int i = 0; i < 65; i++) live.Add(s.Pools.GetPooledEnemy_Swipe().GetComponent<PoolProbe>()!);
        Assert.Empty(s.Pools.Pool_Enemy_SwipeEnemy);
        Assert.Equal(65, live.Distinct().Count());

        foreach (var p in live) p.Recycle();
        Assert.Equal(65, s.Pools.Pool_Enemy_SwipeEnemy.Count);

        s.GameEnded();
        // 90 frames are the 1.5 s after which the fill runs; with 65 waiting against a size of 64
        // it must neither add nor remove.
        s.Step(90);
        Assert.Equal(65, s.Pools.Pool_Enemy_SwipeEnemy.Count);
    }

    [Fact]
    public void A_second_play_fills_nothing_and_a_run_end_tops_every_pool_up_after_one_and_a_half_scaled_seconds()
    {
        using var s = new PoolScene();
        s.PlayClicked();
        for (int i = 0; i < 5; i++) s.Pools.GetPooledEnemy_SingleClick();
        s.Pools.GetPooledFeedback_TapEnemy_Death();

        s.PlayClicked();
        // 14 waiting minus 5 handed out leaves 9, and the second play must not refill them.
        Assert.Equal(9, s.Pools.Pool_Enemy_SingleClickEnemy.Count);

        s.GameEnded();
        // With the time scale at zero, 200 frames add nothing to the delay, which shows that it
        // counts scaled time.
        s.Scene.Clock.TimeScale = 0f;
        s.Step(200);
        Assert.Equal(9, s.Pools.Pool_Enemy_SingleClickEnemy.Count);

        s.Scene.Clock.TimeScale = 1f;
        // 89 frames are 1.483 s, just short of the delay; the single step after them completes 1.5
        // s.
        s.Step(89);
        Assert.Equal(9, s.Pools.Pool_Enemy_SingleClickEnemy.Count);
        s.Step();
        Assert.Equal(14, s.Pools.Pool_Enemy_SingleClickEnemy.Count);
        // Its one effect is still showing, so the fill made one more to bring the pool to its size.
        Assert.Equal(8, s.Pools.Pool_Feedback_TapEnemy_Death.Count);
    }

    [Fact]
    public void An_object_handed_back_twice_waits_in_its_pool_once()
    {
        using var s = new PoolScene();
        s.PlayClicked();
        var probe = s.Pools.GetPooledEnemy_MultiClick().GetComponent<PoolProbe>()!;

        probe.Recycle();
        probe.Recycle();

        var pool = s.Pools.Pool_Enemy_MultiClickEnemy;
        Assert.Equal(6, pool.Count);
        Assert.Single(pool, p => p == probe);
        var handedOut = new HashSet<GameObject>();
        // Six hand-outs from a pool of six must be six different objects; a probe queued twice
        // would come out twice and make Add return false.
        for (int i = 0; i < 6; i++) Assert.True(handedOut.Add(s.Pools.GetPooledEnemy_MultiClick()));
    }

    [Fact]
    public void Bounce_balls_are_made_new_each_time_and_destroyed_whole_when_they_come_back()
    {
        using var s = new PoolScene();
        s.PlayClicked();
        var ball = s.Pools.GetPooledEnemy_BounceBall();
        var spike = s.Pools.GetPooledEnemy_SmallSpikeBall();
        // The pools have been filled by now, so a different object shows that bounce balls are
        // made anew even after the first play.
        Assert.NotSame(ball, s.Pools.GetPooledEnemy_BounceBall());

        ball.GetComponent<PoolProbe>()!.Recycle();
        spike.GetComponent<PoolProbe>()!.Recycle();

        Assert.True(ball.IsDestroyed);
        Assert.True(spike.IsDestroyed);
    }

    [Fact]
    public void With_no_pool_manager_listening_a_finished_object_destroys_itself()
    {
        using var s = new PoolScene();
        var probe = s.Pools.GetPooledEnemy_SingleClick().GetComponent<PoolProbe>()!;
        // Disabling the component stops it from hearing recycle requests, so the probe has to fall
        // back to destroying its own object, without a reset call.
        s.Pools.Enabled = false;

        probe.Recycle();

        Assert.True(probe.GameObject.IsDestroyed);
        Assert.Equal(0, probe.Resets);
    }

    [Fact]
    public void A_pooled_drag_trail_is_shown_at_its_start_position()
    {
        using var s = new PoolScene();
        var start = new Vector3(-2f, 1.5f, -8f);
        // Checked before the first play, when the trail is newly made, and again below when it
        // comes out of a filled pool, since both paths must apply the start position.
        Assert.Equal(start, s.Pools.GetPooledFeedback_Swipe(start).Transform.Position);

        s.PlayClicked();
        var trail = s.Pools.GetPooledFeedback_Swipe(start);
        Assert.Equal(start, trail.Transform.Position);
        Assert.True(trail.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(ePoolType.Feedback_Tap, 180)]
    [InlineData(ePoolType.Feedback_Tap_Death, 120)]
    [InlineData(ePoolType.Feedback_Swipe_Death, 60)]
    public void A_timed_effect_goes_back_to_its_pool_after_its_lifetime(ePoolType type, int frames)
    {
        using var s = new PoolScene();
        s.PlayClicked();
        var (get, pool) = s.Of(type);
        int size = pool.Count;
        var effect = get();

        // Stops one frame before the lifetime ends; for the tap effect that is 179 of 180 frames,
        // or 3 s.
        s.Step(frames - 1);
        Assert.True(effect.ActiveInHierarchy);
        Assert.Equal(size - 1, pool.Count);

        s.Step();
        Assert.False(effect.ActiveInHierarchy);
        Assert.Equal(size, pool.Count);
        Assert.Equal(new Vector3(5000f, 5000f, 5000f), effect.Transform.Position);
    }

    [Fact]
    public void Effects_waiting_in_a_pool_never_recycle_themselves()
    {
        using var s = new PoolScene();
        s.PlayClicked();
        // 400 frames are more than twice the tap effect's 180-frame lifetime, so a timer running
        // in a parked effect would have fired and queued it again.
        s.Step(400);
        Assert.Equal(14, s.Pools.Pool_Feedback_Tap.Count);
        Assert.Equal(14, s.Pools.Pool_Feedback_Tap.Distinct().Count());
    }

    [Fact]
    public void A_drag_trail_goes_back_one_second_after_its_drag_ends()
    {
        using var s = new PoolScene();
        s.PlayClicked();
        var trail = s.Pools.GetPooledFeedback_Swipe(Vector3.Zero);
        // Five seconds pass without a return, because the trail's one-second countdown starts only
        // with RecycleSwipeObject.
        s.Step(300);
        Assert.True(trail.ActiveInHierarchy);

        trail.GetComponent<SwipeLineRenderer>()!.RecycleSwipeObject();
        s.Step(59);
        Assert.True(trail.ActiveInHierarchy);
        s.Step();
        Assert.False(trail.ActiveInHierarchy);
        Assert.Equal(5, s.Pools.Pool_Feedback_Swipe.Count);
    }

    [Fact]
    public void Handing_out_and_taking_back_a_warm_pool_allocates_nothing()
    {
        using var s = new PoolScene();
        s.PlayClicked();
        // As long as the pool's size, so a cycle empties the pool exactly and never makes it
        // create an object.
        var live = new PoolProbe[14];
        void Cycle()
        {
            for (int i = 0; i < live.Length; i++) live[i] = s.Pools.GetPooledEnemy_SingleClick().GetComponent<PoolProbe>()!;
            for (int i = 0; i < live.Length; i++) live[i].Recycle();
        }
        // One unmeasured cycle first, so that one-time costs such as JIT compilation and list
        // growth stay out of the count.
        Cycle();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 20; round++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
