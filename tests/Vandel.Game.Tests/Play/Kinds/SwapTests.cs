using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Play.Kinds;

/// <summary>
/// The side-swapping enemy on the real play layer: its layers, its flights to the other side and
/// the time it is harmless and cannot be hurt, its ring, and a clean return to its pool. The ball
/// rests on the right (x 3.5) until a test sends it across.
/// </summary>
public sealed class SwapTests
{
    private static readonly Vector3 LeftStart = new(-9f, 1f, 0f);

    private static MultiTapScene InRun()
    {
        var s = new MultiTapScene();
        s.StartRun();
        return s;
    }

    private static Transform Ring(Enemy e) =>
        e.Transform.Find(Enemy_ClickEnemies.ModelPath + "/" + Enemy_SwapClick.RingIndicatorName)!;

    private static ParticleSystem Trail(Enemy e) =>
        e.Transform.Find(Enemy_SwapClick.TrailParticlesPath)!.GameObject.GetComponent<ParticleSystem>()!;

    /// <summary>A swap enemy whose layers are all built and whose radius is full.</summary>
    private static Enemy_SwapClick Built(MultiTapScene s, Vector3 at, float lifetime, int taps = 4)
    {
        var e = s.Swap(at, lifetime, taps);
        s.Frames(15 * taps);
        Assert.Equal(1.25f, e.enemyRadius);
        return e;
    }

    [Theory]
    [InlineData(4, 90f)]
    [InlineData(7, 51f)]
    [InlineData(3, 120f)]
    public void Its_layers_grow_in_a_quarter_second_apart_at_equal_angles_and_pulse_one_after_another(int taps, float step)
    {
        using var s = new MultiTapScene();
        var e = s.Swap(LeftStart, 10f, taps);
        Assert.Single(e.Layers);

        s.Frames(15 * (taps - 1));
        Assert.Equal(taps, e.Layers.Count);
        // The full radius comes only once the last layer has had its quarter second.
        s.Frames(14);
        Assert.Equal(0.5f, e.enemyRadius);
        s.Frames(1);
        Assert.Equal(1.25f, e.enemyRadius);

        s.Frames(30); // the last one's grow
        for (int i = 0; i < taps; i++)
        {
            var layer = e.Layers[i].Transform;
            Assert.Equal(0f, MathEx.DeltaAngle(layer.LocalEulerAngles.Z, i * step), 3);
            Assert.Equal(1f, layer.LocalScale.X, 5);
            var loop = layer.GameObject.GetComponentInChildren<TransformModificationLoop>(includeInactive: true)!;
            Assert.Equal(0.5f + 0.4f * i, loop.cooldownBefore, 5);
            Assert.Equal(0.4f * (taps - 1) - 0.4f * i, loop.cooldownAfter, 5);
        }
    }

    [Fact]
    public void A_four_tap_enemy_crosses_the_screen_three_times_and_its_last_tap_kills_it_where_it_is()
    {
        using var s = InRun();
        var e = Built(s, LeftStart, 4f);
        long start = s.Frame - 60;
        var ring = Ring(e);
        Assert.Equal(0f, ring.LocalScale.X);

        float[] rings = { 0.55f, 0.7f, 0.85f };
        for (int hit = 0; hit < 3; hit++)
        {
            bool wasLeft = e.IsLeft;
            s.TapOn(e);
            // The ball goes to the side the enemy leaves, so that it can be tapped over there.
            s.Player.Move(false);
            s.Frames(70);
            Assert.Equal(!wasLeft, e.IsLeft);
            Assert.Equal(wasLeft ? 9f : -9f, e.Transform.Position.X, 0);
            Assert.Equal(rings[hit], ring.LocalScale.X, 5);
            Assert.Equal(3 - hit, e.Layers.Count);
        }

        s.TapOn(e);
        Assert.False(e.IsActive);
        var diedAt = e.Transform.Position;
        // In game time: the kill's hit-freeze holds the clock for a few frames.
        s.Play.UntilFrame(s.Frame + 12);
        Assert.Equal(diedAt, e.Transform.Position);
        Assert.Equal(0f, ring.LocalScale.X);
        Assert.Equal(new[] { "0:SwapSpawned", "61:SwapHit", "132:SwapHit", "203:SwapHit", "274:SwapDead:4:score" }, s.LogFrom(start));
    }

    [Theory]
    // Halted for 0.05 s after a hit: a further tap there is a further hit.
    [InlineData(1, false, true)]
    [InlineData(3, false, true)]
    // Then 0.65 s in which it cannot be hurt: a tap asks for nothing at all.
    [InlineData(4, true, false)]
    [InlineData(42, true, false)]
    [InlineData(43, true, true)]
    public void After_a_hit_it_can_be_hit_again_until_its_flight_starts_and_then_not_for_the_first_part_of_it(
        int tapFrame, bool ballFollows, bool asks)
    {
        using var s = InRun();
        var e = Built(s, LeftStart, 4f);
        s.TapOn(e);
        // Across the screen, the ball lets the enemy be tapped on the side it flies to.
        if (ballFollows) s.Player.Move(false);
        int requests = s.Requests.Count;
        s.Frames(tapFrame - 1);

        s.TapOn(e);

        Assert.Equal(asks ? requests + 1 : requests, s.Requests.Count);
        Assert.Equal(asks ? 2 : 3, e.AmountClicksToKill);
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(3, true, false)]
    [InlineData(41, true, false)]
    [InlineData(42, false, true)]
    public void During_the_first_part_of_its_flight_it_cannot_kill_or_be_hurt_and_its_trail_shows(int frame, bool harmless, bool trailOff)
    {
        using var s = InRun();
        var e = Built(s, LeftStart, 4f);
        s.TapOn(e);
        s.Frames(frame);

        Assert.Equal(harmless, e._cantKillPlayer);
        Assert.Equal(harmless, e.IsInvulnerable);
        Assert.Equal(!trailOff, Trail(e).EmissionEnabled);
    }

    [Theory]
    // The sign of 0 counts as positive: opposite to its start's, so it flies back to its own start.
    [InlineData(0f, -6f)]
    [InlineData(-0.5f, 6f)]
    [InlineData(0.5f, -6f)]
    public void It_flies_to_its_start_mirrored_when_it_is_on_its_start_s_side_and_to_its_start_otherwise(float haltedX, float destinationX)
    {
        using var s = InRun();
        var e = Built(s, new Vector3(-6f, 2f, 0f), 4f);
        s.TapOn(e);
        e.Transform.Position = new Vector3(haltedX, 2f, 0f);

        s.Frames(3);
        Assert.Equal(destinationX < 0f, e.IsLeft);
        s.Frames(60);
        Assert.Equal(destinationX, e.Transform.Position.X, 3);
        Assert.Equal(2f, e.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_restart_with_no_more_taps_than_before_keeps_its_layout_and_only_adds_the_missing_layers()
    {
        using var s = InRun();
        var e = Built(s, LeftStart, 4f);
        s.TapOn(e);
        MultiTapScene.Clear(e);

        var again = MultiTapScene.TakeUntil(s.TakeSwap, e);
        again.StartEnemy(LeftStart, 4f, 3, true);
        s.Frames(30);
        Assert.Equal(4, again.StartAmtClick);
        Assert.Equal(90f, again._rotationPerLayer);
        Assert.Equal(1, again._nextLayerToKill);
        // The three left from the first life, at 90, 180 and 270 degrees: none is missing for three taps.
        Assert.Equal(new[] { 90f, 180f, 270f }, again.Layers.Select(l => MathF.Round(MathEx.DeltaAngle(0f, l.Transform.LocalEulerAngles.Z) + 360f) % 360f));
        MultiTapScene.Clear(again);

        var larger = MultiTapScene.TakeUntil(s.TakeSwap, e);
        larger.StartEnemy(LeftStart, 4f, 7, true);
        Assert.Equal(7, larger.StartAmtClick);
        Assert.Equal(51f, larger._rotationPerLayer);
        Assert.Equal(0, larger._nextLayerToKill);
        Assert.Single(larger.Layers);
    }

    [Fact]
    public void Cleared_during_its_flight_it_goes_back_to_its_pool_clean_and_its_next_life_can_kill()
    {
        using var s = InRun();
        var e = Built(s, LeftStart, 4f);
        var popped = e.Layers[0];
        s.TapOn(e);
        s.Frames(5);
        Assert.True(e.IsInvulnerable);
        Assert.NotEqual(Vector3.One, e.Transform.LocalScale);

        MultiTapScene.Clear(e);

        Assert.True(popped.IsDestroyed);
        Assert.False(Trail(e).EmissionEnabled);
        MultiTapScene.AssertPoolClean(s.Pools.Pool_Enemy_SwapEnemy);
        s.Frames(60);
        Assert.Equal(EnemyPooling.ParkingPosition, e.Transform.Position);
        Assert.Equal(Vector3.One, e.Transform.LocalScale);

        // On the ball's side, 2 units from it: it reaches the kill zone within the second.
        var again = MultiTapScene.TakeUntil(s.TakeSwap, e);
        again.StartEnemy(new Vector3(5.5f, 0f, 0f), 1f, 4, true);
        Assert.Equal(0f, Ring(again).LocalScale.X);
        s.Frames(60);
        Assert.False(s.Player.IsAlive);
        Assert.Single(s.Log, l => l.EndsWith(":SwapKilledBall", StringComparison.Ordinal));
    }
}
