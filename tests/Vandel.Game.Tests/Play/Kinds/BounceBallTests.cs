using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Play.Kinds;

/// <summary>
/// The bounce ball on the real play layer: its flight and rebounds, its harmless start, its
/// deflections by taps and drags, and its one death however many causes meet. The ball rests on
/// the right (x 3.5), so bounce balls on the left may be deflected.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class BounceBallTests
{
    private static RingSwipeBounceScene InRun(eChallenges challenge = eChallenges.Stage1, int width = 1920, int height = 1080)
    {
        var s = new RingSwipeBounceScene(width, height);
        s.StartRun(challenge);
        return s;
    }

    private static int Count(RingSwipeBounceScene s, string name) => s.Log.Count(l => l.EndsWith(":" + name, StringComparison.Ordinal));

    // A screen of 540 x 1080 (aspect 0.5) and a box of half height 5: the ball keeps its radius (1)
    // from the box's edges, so it stays within |x| <= 1.5 and |y| <= 4, and is put back 0.1 inside
    // when it crosses. It flies 0.1 units a frame.
    [Theory]
    [InlineData(1.05f, 0f, 1f, 0f, 1.4f, 0f, 1)]
    [InlineData(-1.05f, 0f, -1f, 0f, -1.4f, 0f, 1)]
    [InlineData(0f, 3.65f, 0f, 1f, 0f, 3.9f, 1)]
    [InlineData(0f, -3.65f, 0f, -1f, 0f, -3.9f, 1)]
    // A corner: both edges in one frame, two rebounds.
    [InlineData(1.05f, 3.55f, 1f, 1f, 1.4f, 3.9f, 2)]
    public void Crossing_an_edge_puts_the_ball_back_inside_reverses_that_direction_and_bounces_once_per_edge(
        float x, float y, float dx, float dy, float endX, float endY, int bounces)
    {
        using var s = InRun(width: 540);
        var ball = s.Bounce(new Vector3(x, y, 0f), 6f);
        var dir = Vector2.Normalize(new Vector2(dx, dy));
        ball.SetDirection(new Vector2(dx, dy));
        Assert.Equal(new Vector2(2.5f, 5f), ball.MovementMaximums);

        for (int f = 0; f < 30 && Count(s, "Bounced") == 0; f++) s.Frames(1);

        Assert.Equal(bounces, Count(s, "Bounced"));
        Assert.Equal(endX, ball.Transform.Position.X, 5);
        Assert.Equal(endY, ball.Transform.Position.Y, 5);
        Assert.Equal(dx == 0f ? 0f : -dir.X, ball.Direction.X, 5);
        Assert.Equal(dy == 0f ? 0f : -dir.Y, ball.Direction.Y, 5);
        s.Frames(1);
        Assert.Equal(endX - 0.1f * dir.X, ball.Transform.Position.X, 4);
    }

    [Fact]
    public void Over_a_long_flight_the_ball_never_leaves_its_box()
    {
        using var s = InRun(width: 540);
        var ball = s.Bounce(new Vector3(0.5f, -0.5f, 0f), 9f);
        for (int f = 0; f < 1200; f++)
        {
            s.Frames(1);
            var p = ball.Transform.Position;
            Assert.InRange(p.X, -1.5f, 1.5f);
            Assert.InRange(p.Y, -4f, 4f);
        }
        Assert.True(Count(s, "Bounced") >= 10);
        Assert.True(ball.IsActive);
    }

    [Theory]
    [InlineData(2f, -1f, 1, -1)]
    [InlineData(-2f, 1f, -1, 1)]
    [InlineData(2f, 1f, 1, 1)]
    [InlineData(-2f, -1f, -1, -1)]
    public void A_ball_first_flies_away_from_the_centre_towards_the_nearest_corner(float x, float y, int signX, int signY)
    {
        using var s = InRun();
        var ball = s.Bounce(new Vector3(x, y, 0f), 2f);
        Assert.Equal(1f, ball.Direction.Length(), 4);
        Assert.Equal(signX, MathF.Sign(ball.Direction.X));
        Assert.Equal(signY, MathF.Sign(ball.Direction.Y));
        // It grows in and flies from its second frame on.
        Assert.False(ball.IsFlying);
        s.Frames(2);
        Assert.True(ball.IsFlying);
        Assert.Equal(signX, MathF.Sign(ball.Transform.Position.X - x));
        Assert.Equal(signY, MathF.Sign(ball.Transform.Position.Y - y));
    }

    /// <summary>A still ball on the player's ball: harmless for 0.8 s (frames 1-48) except in Duet; never once it is dying.</summary>
    [Theory]
    [InlineData(eChallenges.Stage1, false, 49)]
    [InlineData(eChallenges.Duet, false, 1)]
    [InlineData(eChallenges.Stage1, true, -1)]
    [InlineData(eChallenges.Duet, true, -1)]
    public void A_ball_on_the_players_ball_kills_it_after_its_harmless_time_and_never_while_dying(eChallenges challenge, bool dying, int killFrame)
    {
        using var s = InRun(challenge);
        int deaths = s.Play.Game.GetStatsData().lifetime_amt_deaths_bounceball;
        var ball = s.Bounce(s.Player.Transform.Position, 0f);
        if (dying) ball.OnBossOrbDead();
        long start = s.Frame;
        s.Frames(60);

        var kills = s.LogFrom(start).Where(l => l.Contains("BounceKilledBall")).ToArray();
        if (killFrame < 0)
        {
            Assert.Empty(kills);
            Assert.True(s.Player.IsAlive);
            return;
        }
        Assert.Equal(new[] { $"{killFrame}:BounceKilledBall" }, kills);
        Assert.False(s.Player.IsAlive);
        Assert.Equal(deaths + 1, s.Play.Game.GetStatsData().lifetime_amt_deaths_bounceball);
    }

    /// <summary>Two touches on the ball, the second <paramref name="gap"/> frames after the first: a hit opens a one-second cooldown.</summary>
    [Theory]
    [InlineData(30, 1)]
    [InlineData(40, 1)]
    [InlineData(70, 2)]
    public void Touches_on_the_ball_deflect_it_at_most_once_a_second(int gap, int hits)
    {
        using var s = InRun();
        var at = new Vector3(-2f, 1f, 0f);
        var ball = s.Bounce(at, 0f);
        s.Frames(60);
        long first = s.Frame;
        // Each touch lands on the ball (a tap) and then drags over it for ten frames.
        s.Scrub(at, 10);
        s.Play.UntilFrame(first + gap);
        s.Scrub(at, 10);
        s.Frames(5);
        Assert.Equal(hits, Count(s, "BounceHit"));
        Assert.True(ball.IsActive);
    }

    [Theory]
    [InlineData("live", 1)]
    [InlineData("paused", 0)]
    [InlineData("dying", 0)]
    [InlineData("own side", 0)]
    [InlineData("small spike ball", 0)]
    public void A_drag_across_the_ball_deflects_it_unless_it_cannot_be(string situation, int hits)
    {
        using var s = InRun();
        float x = situation == "own side" ? 2f : -2f;
        var ball = s.Bounce(new Vector3(x, 1f, 0f), 0f, small: situation == "small spike ball");
        s.Frames(60);
        if (situation == "dying") ball.OnBossOrbDead();
        if (situation == "paused") PauseManager.Paused = true;
        // Down beside the ball, beyond its radius, so only the drag can reach it; while paused the
        // drag starts over it, where the touch layer's one drag raise of a pause would report it.
        if (situation == "paused") s.Play.DragFrom(x, 1f, x + 2f, 1f);
        else s.Play.DragFrom(x - 1.6f, 1f, x + 1.6f, 1f);
        PauseManager.Paused = false;
        s.Frames(1);
        Assert.Equal(hits, Count(s, "BounceHit"));
    }

    [Fact]
    public void A_hit_reverses_the_flight_halves_the_speed_and_spins_the_ball_hard_for_a_second()
    {
        using var s = InRun();
        var ball = s.Bounce(new Vector3(-2f, 1f, 0f), 2f);
        var spin = ball.GameObject.GetComponentInChildren<Rotate>()!;
        s.Frames(10);
        var before = ball.Direction;
        float spinSpeed = spin.speed;
        Assert.True(spin.IsRunning);

        s.Play.TapAt(ball.Transform.Position.X, ball.Transform.Position.Y);
        Assert.Equal(1, Count(s, "BounceHit"));
        Assert.Equal(1f, ball.Speed);
        Assert.Equal(spinSpeed * 10f, spin.speed);
        Assert.True(Vector2.Dot(before, ball.Direction) < -0.8f);
        Assert.Equal(1f, ball.Direction.Length(), 4);
        var effect = s.Scene.FindComponent<SwipeDeathPooling>()!;
        Assert.Equal(ball.Transform.Position.X, effect.Transform.Position.X, 1);

        s.Frames(30);
        Assert.InRange(ball.Speed, 1.01f, 1.99f);
        s.Frames(31);
        Assert.Equal(2f, ball.Speed, 4);
        Assert.Equal(spinSpeed, spin.speed, 4);
        Assert.Equal(2f, ball.TargetSpeed);
    }

    [Fact]
    public void A_tap_on_a_one_tap_enemy_and_the_ball_together_goes_to_the_one_tap_enemy()
    {
        using var s = InRun();
        var at = new Vector3(-2f, 1f, 0f);
        var ball = s.Bounce(at, 0f);
        var enemy = s.Pools.GetPooledEnemy_SingleClick().GetComponent<Enemy_SingleClick>()!;
        enemy.StartEnemyNoMovement(at + new Vector3(0.3f, 0f, 0f));
        s.Frames(30);

        s.Play.TapAt(at.X, at.Y);
        Assert.False(enemy.IsActive);
        Assert.Equal(0, Count(s, "BounceHit"));
        Assert.Contains(s.Requests, r => r.Enemy == ball && r.TimeLeft == Enemy_BounceBall.TapRequestTimeLeft);

        s.Frames(5);
        s.Play.TapAt(at.X, at.Y);
        Assert.Equal(1, Count(s, "BounceHit"));
    }

    [Fact]
    public void A_ball_that_cannot_bounce_dies_at_its_first_edge_without_a_bounce_and_leaves_no_object()
    {
        using var s = InRun();
        int kills = s.Play.Game.GetStatsData().game_amt_bounceball_kills;
        var ball = s.Bounce(new Vector3(0f, 0f, 0f), 30f, small: true);
        ball.SetDirection(new Vector2(0f, 1f));
        // Its box reaches y 5.5 (half height 6, radius 0.5): 0.5 units a frame from the second frame on.
        s.Frames(12);
        Assert.False(ball.IsActive);
        Assert.Equal(0, Count(s, "Bounced"));
        Assert.Equal(1, Count(s, "BounceDead"));
        Assert.Equal(kills + 1, s.Play.Game.GetStatsData().game_amt_bounceball_kills);
        s.Frames(40);
        Assert.True(ball.IsDestroyed);
        Assert.Null(s.Scene.FindComponent<Enemy_BounceBall>());
    }

    /// <summary>Causes of death that meet: the ball dies once, shrinks away in 0.6 s and is destroyed.</summary>
    [Theory]
    [InlineData("lifetime", "orb")]
    [InlineData("orb", "orb")]
    [InlineData("orb", "lifetime")]
    [InlineData("orb", "ball dies")]
    [InlineData("lifetime", "ball dies")]
    public void A_ball_dies_once_however_many_causes_meet(string first, string second)
    {
        using var s = InRun();
        int kills = s.Play.Game.GetStatsData().game_amt_bounceball_kills;
        // The lifetime ends at frame 30, or at frame 40 when the orb comes first at frame 30.
        var ball = s.Bounce(new Vector3(-2f, 1f, 0f), 1f, lifetime: first == "lifetime" ? 0.5f : 40 / 60f);
        var scale = ball.Transform;
        s.Frames(30);
        if (first == "orb") ball.OnBossOrbDead();
        Assert.False(ball.IsActive);
        Assert.False(ball.IsFlying);
        s.Frames(5);
        if (second == "orb") ball.OnBossOrbDead();
        if (second == "ball dies") s.Player.ForceKill();
        s.Frames(20);
        Assert.False(ball.IsDestroyed);
        Assert.True(scale.LocalScale.X is > 0f and < 0.2f);

        s.Frames(20);
        Assert.True(ball.IsDestroyed);
        Assert.Equal(1, Count(s, "BounceDead"));
        Assert.Equal(kills + 1, s.Play.Game.GetStatsData().game_amt_bounceball_kills);
    }

    [Fact]
    public void The_orb_boss_dying_leaves_bounce_balls_alone_in_the_endless_mode()
    {
        using var s = InRun(eChallenges.Endless);
        var ball = s.Bounce(new Vector3(-2f, 1f, 0f), 1f);
        s.Frames(2);
        ball.OnBossOrbDead();
        Assert.True(ball.IsActive);
    }

    [Fact]
    public void A_live_ball_cleared_by_the_players_death_is_destroyed_at_once_and_leaves_no_object()
    {
        using var s = InRun();
        var balls = new[] { s.Bounce(new Vector3(-2f, 1f, 0f), 1f), s.Bounce(new Vector3(-1f, -1f, 0f), 1f, small: true) };
        s.Frames(10);
        s.Player.ForceKill();
        Assert.All(balls, b => Assert.False(b.IsActive));
        s.Frames(1);
        Assert.All(balls, b => Assert.True(b.IsDestroyed));
        Assert.Null(s.Scene.FindComponent<Enemy_BounceBall>());
        Assert.Equal(0, Count(s, "BounceDead"));
    }

    [Fact]
    public void A_flying_ball_and_its_deflections_allocate_nothing_once_it_is_made()
    {
        using var s = new RingSwipeBounceScene(log: false);
        s.StartRun(eChallenges.Stage1);
        int hits = 0;
        Action<Vector2> hit = _ => hits++;
        s.Play.Hook(() => Enemy_BounceBall.OnBounceBallEnemyHit += hit, () => Enemy_BounceBall.OnBounceBallEnemyHit -= hit);
        var ball = s.Bounce(new Vector3(-2f, 1f, 0f), 0f);
        s.Frames(5);
        void Hit()
        {
            s.Play.TapAt(-2f, 1f);
            s.Frames(70);
        }
        // Each hit shakes the camera too, which takes a few more hits to reach its steady state.
        for (int i = 0; i < 10; i++) Hit();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Hit();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(15, hits);
    }
}
