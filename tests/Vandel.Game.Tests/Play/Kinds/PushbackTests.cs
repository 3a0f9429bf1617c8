using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Play.Kinds;

/// <summary>
/// The push-back enemy on the real play layer: its throws, its still moments and returns, the
/// time it cannot be hurt, its whirling spikes, and a clean return to its pool. The ball rests on
/// the right (x 3.5); enemies come from the left to the left side position (x −3.5).
/// </summary>
public sealed class PushbackTests
{
    // From x −9.5 to its target at −3.5 in 2 s: 3 units a second, 0.05 a frame.
    private static readonly Vector3 Start = new(-9.5f, 0f, 0f);
    private const float Speed = 3f;

    private static MultiTapScene InRun()
    {
        var s = new MultiTapScene();
        s.StartRun();
        return s;
    }

    private static float FromTarget(Enemy e) => Vector3.Distance(e.Transform.Position, MultiTapScene.LeftSide);

    [Theory]
    // 5.95 units out, beyond what a throw may leave: it is brought to 4.
    [InlineData(0, 4f)]
    // 3.5 units out: one more would be 4.5, so only to 4.
    [InlineData(49, 4f)]
    [InlineData(89, 2.5f)]
    // Resting on its target: one unit out, and back in a third of a second.
    [InlineData(130, 1f)]
    public void A_hit_throws_it_out_along_its_approach_holds_it_still_and_brings_it_back_at_its_average_speed(
        int framesBeforeHit, float thrownTo)
    {
        using var s = InRun();
        var e = s.Pushback(Start, 2f, 2);
        s.Frames(framesBeforeHit);

        s.TapOn(e);

        Assert.Single(s.Log, l => l.EndsWith(":PushHit", StringComparison.Ordinal));
        float back = thrownTo / Speed;
        // Later requests carry the throw, the still moment and the whole way back.
        Assert.Equal(1.25f + 0.6f + back, e.MoveTimeLeft, 3);
        s.Frames(75);
        Assert.Equal(thrownTo, FromTarget(e), 3);
        Assert.Equal(0f, e.Transform.Position.Y, 5);
        s.Frames(36);
        Assert.Equal(thrownTo, FromTarget(e), 3);
        s.Frames((int)MathF.Ceiling(back * 60f) + 1);
        Assert.Equal(0f, FromTarget(e), 3);
        Assert.Equal(0f, e.MoveTimeLeft);
    }

    [Fact]
    public void Thrown_from_its_own_target_it_has_no_way_back_to_make_and_stays_put()
    {
        using var s = InRun();
        var e = s.Pushback(MultiTapScene.LeftSide, 1f, 2);
        s.Frames(5);

        s.TapOn(e);

        Assert.Equal(1.25f + 0.6f, e.MoveTimeLeft, 3);
        for (int f = 0; f < 120; f++)
        {
            s.Frames(1);
            Assert.Equal(0f, FromTarget(e), 5);
        }
        Assert.Equal(0f, e.MoveTimeLeft);
    }

    [Fact]
    public void With_two_taps_left_a_throw_cannot_be_hurt_with_one_it_can_and_the_last_tap_kills_without_a_throw()
    {
        using var s = InRun();
        var e = s.Pushback(Start, 6f, 3);
        long start = s.Frame;
        s.Frames(5);

        s.TapOn(e);
        Assert.True(e.IsInvulnerable);
        int requests = s.Requests.Count;

        // Two fingers on it at once: each hit reports at once, and nothing is asked of the arbitration.
        var p = s.Play.ToScreen(e.Transform.Position.X, e.Transform.Position.Y);
        s.Scene.Input.Queue.PointerDown(1, p.X, p.Y);
        s.Scene.Input.Queue.PointerDown(2, p.X + 20f, p.Y);
        s.Frames(1);
        s.Scene.Input.Queue.PointerUp(1, p.X, p.Y);
        s.Scene.Input.Queue.PointerUp(2, p.X + 20f, p.Y);
        Assert.Equal(requests, s.Requests.Count);
        Assert.Equal(2, e.AmountClicksToKill);

        // 1.25 s after the hit it can be hurt again.
        s.Frames(73);
        Assert.True(e.IsInvulnerable);
        s.Frames(1);
        Assert.False(e.IsInvulnerable);

        s.TapOn(e);
        Assert.False(e.IsInvulnerable);
        Assert.Equal(1, e.AmountClicksToKill);
        Assert.True(e.MoveTimeLeft > 1.85f);

        // Thrown again, yet open to the killing tap during the throw.
        s.Frames(10);
        s.TapOn(e);
        Assert.False(e.IsActive);
        var diedAt = e.Transform.Position;
        s.Frames(10);
        Assert.Equal(diedAt, e.Transform.Position);

        Assert.Equal(new[]
        {
            "0:PushSpawned", "6:PushHit", "7:PushInvulnerable", "7:PushInvulnerable", "82:PushHit", "93:PushDead:3:score",
        }, s.LogFrom(start));
    }

    [Fact]
    public void Its_spikes_whirl_through_the_throw_come_to_rest_for_the_still_moment_and_then_spin_again()
    {
        using var s = InRun();
        var e = s.Pushback(Start, 6f, 3);
        var spikes = e.GameObject.GetComponentInChildren<Rotate>()!;
        s.Frames(5);
        float resting = spikes.speed;
        Assert.InRange(MathF.Abs(resting), 1f, 1.5f);

        s.TapOn(e);
        Assert.Equal(resting * 17.5f, spikes.speed, 3);

        s.Frames(75);
        Assert.False(spikes.IsRunning);
        s.Frames(9);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(spikes.Transform.Rotation, Quaternion.Identity)), 4);
        s.Frames(26);
        Assert.False(spikes.IsRunning);
        s.Frames(1);
        Assert.True(spikes.IsRunning);
        Assert.InRange(MathF.Abs(spikes.speed), 1f, 1.5f);
    }

    [Theory]
    [InlineData(2, 1.55f)]
    [InlineData(4, 1.95f)]
    [InlineData(5, 2.15f)]
    public void Its_rings_sit_inside_the_model_and_its_radius_starts_from_its_own_base(int taps, float radius)
    {
        using var s = new MultiTapScene();
        var e = s.Pushback(Start, 3f, taps);

        Assert.Equal(radius, e.enemyRadius, 5);
        Assert.Equal(taps - 1, e.LayersGameObjects.Count);
        for (int i = 0; i < taps - 1; i++)
        {
            var layer = e.LayersGameObjects[i].Transform;
            Assert.Equal((i + 1) * 0.09f + 0.3f, layer.LocalScale.X, 5);
            Assert.Equal(new Vector3(0f, 0f, (i + 1) * 0.1f), layer.LocalPosition);
            // Drawn over the disc, as the template sets it.
            Assert.Equal(1, layer.GameObject.GetComponent<SpriteRenderer>()!.SortOrder);
        }
    }

    [Fact]
    public void Cleared_during_a_throw_it_goes_back_to_its_pool_clean_and_its_next_life_starts_afresh()
    {
        using var s = InRun();
        var e = s.Pushback(Start, 6f, 3);
        var ring = e.LayersGameObjects[1];
        s.Frames(5);
        s.TapOn(e);
        s.Frames(3);
        // The popped ring has left the enemy and waits, on its own, to be destroyed.
        Assert.Null(ring.Transform.Parent);
        Assert.True(e.IsInvulnerable);

        MultiTapScene.Clear(e);

        Assert.True(ring.IsDestroyed);
        Assert.False(e.IsInvulnerable);
        var pool = s.Pools.Pool_Enemy_PushbackMultiClickEnemy;
        MultiTapScene.AssertPoolClean(pool);
        s.Frames(120);
        Assert.Equal(EnemyPooling.ParkingPosition, e.Transform.Position);

        var again = MultiTapScene.TakeUntil(() => s.Pools.GetPooledEnemy_Pushback().GetComponent<Enemy_PushbackMultiClick>()!, e);
        MultiTapScene.Start(again, Start, 6f, 3);
        s.Frames(1);
        Assert.False(again.IsInvulnerable);
        Assert.Equal(6f - 1 / 60f, again.MoveTimeLeft, 3);
        Assert.Equal(2, again.LayersGameObjects.Count);
        Assert.InRange(MathF.Abs(again.GameObject.GetComponentInChildren<Rotate>()!.speed), 1f, 1.5f);

        // A first hit throws it as it would any fresh enemy.
        s.TapOn(again);
        Assert.True(again.IsInvulnerable);
        Assert.Equal(2, again.AmountClicksToKill);
    }
}
