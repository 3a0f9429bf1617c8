using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Play.Kinds;

/// <summary>
/// The swipe enemy on the real play layer: drags through the touch layer kill it, taps do not; its
/// straight and path approaches, its circling, its kills and its return to the pool. The ball rests
/// on the right (x 3.5), so enemies on the left may be cut.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class SwipeTests
{
    private static readonly Vector3 Left = RingSwipeBounceScene.LeftSide;
    private static readonly Vector3 Right = RingSwipeBounceScene.RightSide;

    private static RingSwipeBounceScene InRun()
    {
        var s = new RingSwipeBounceScene();
        s.StartRun(eChallenges.Stage1);
        return s;
    }

    /// <summary>
    /// A horizontal drag from x −5 to 0 at a height <paramref name="offset"/> above a still enemy at
    /// (−2, 2): every drag event reports the finger's previous position, 0.05 units apart, so the
    /// nearest one is at the offset.
    /// </summary>
    [Theory]
    [InlineData(0f, -2f, false, true)]
    [InlineData(1.0f, -2f, false, true)]    // within the drag radius (1.1)
    [InlineData(1.2f, -2f, false, false)]   // beyond it
    [InlineData(0f, 2f, false, false)]      // on the ball's own side: the side rules forbid it
    [InlineData(0f, -2f, true, false)]      // paused: a drag under the pause screen cuts nothing
    public void A_drag_through_the_enemy_kills_it_within_its_radius_on_an_allowed_side(float offset, float x, bool paused, bool dies)
    {
        using var s = InRun();
        var e = s.TakeSwipe();
        var at = new Vector3(x, 2f, 0f);
        e.StartEnemyNoMovement(at);
        s.Frames(5);
        int score = s.Play.Game.GetScore();

        if (paused) PauseManager.Paused = true;
        // Down on the line's start, and while paused the drag starts over the enemy, where the
        // touch layer's one drag raise of a pause would report it.
        var from = paused ? at : new Vector3(x - 3f, 2f + offset, 0f);
        s.Play.DragFrom(from.X, from.Y, x + 2f, 2f + offset);
        PauseManager.Paused = false;
        s.Frames(1);

        Assert.Equal(dies, !e.IsActive);
        Assert.Equal(dies ? 1 : 0, s.Log.Count(l => l.Contains("SwipeDead")));
        Assert.Equal(score, s.Play.Game.GetScore()); // one kill alone scores nothing: a point takes two
    }

    [Fact]
    public void A_drag_kill_shows_its_burst_behind_the_enemy_and_sends_it_back_to_its_pool_after_its_death_animation()
    {
        using var s = InRun();
        var e = s.TakeSwipe();
        var model = e.Transform.Find(Enemy_Swipe.ModelPath)!;
        var at = new Vector3(-2f, 2f, 0f);
        e.StartEnemyNoMovement(at);
        s.Frames(30);
        Assert.Equal(1f, model.LocalScale.X, 4);

        long id = s.Down(new Vector3(-4f, 2f, 0f));
        s.Frames(4);
        for (float x = -3.9f; !s.Log.Any(l => l.Contains("SwipeDead")); x += 0.1f)
        {
            s.Move(id, new Vector3(x, 2f, 0f));
            s.Frames(1);
        }
        long died = s.Frame;
        var effect = s.Scene.FindComponent<SwipeDeathPooling>()!;
        Assert.Equal(at + new Vector3(0f, 0f, 5f), effect.Transform.Position);

        s.Play.UntilFrame(died + 17);
        Assert.Equal(0f, model.LocalScale.X, 4);
        Assert.DoesNotContain(e, s.Pools.Pool_Enemy_SwipeEnemy);
        s.Play.UntilFrame(died + 18);
        Assert.Contains(e, s.Pools.Pool_Enemy_SwipeEnemy);
        s.Up(id, new Vector3(0f, 2f, 0f));
        s.Frames(1);
        RingSwipeBounceScene.AssertPoolClean(s.Pools.Pool_Enemy_SwipeEnemy);
        Assert.Equal(EnemyPooling.Enemy_SwipeEnemy, s.Pools.Pool_Enemy_SwipeEnemy.Count);
    }

    /// <summary>A copy back in its pool still hears drags: one through where it last lived kills nothing.</summary>
    [Fact]
    public void A_drag_through_a_swipe_enemy_waiting_in_its_pool_kills_nothing()
    {
        using var s = InRun();
        var e = s.TakeSwipe();
        var at = new Vector3(-2f, 2f, 0f);
        e.StartEnemyNoMovement(at);
        s.Frames(5);
        s.Play.DragFrom(-5f, 2f, 0f, 2f);
        s.Frames(30);
        Assert.Contains(e, s.Pools.Pool_Enemy_SwipeEnemy);

        s.Log.Clear();
        e.Transform.Position = at;
        s.Play.DragFrom(-5f, 2f, 0f, 2f);
        s.Frames(1);

        Assert.False(e.IsActive);
        Assert.True(!s.Log.Any(l => l.Contains("SwipeDead")), "a swipe enemy waiting in its pool died of a drag");
    }

    [Fact]
    public void A_tap_on_a_swipe_enemy_files_no_request_and_leaves_it_alive()
    {
        using var s = InRun();
        var e = s.TakeSwipe();
        e.StartEnemyNoMovement(new Vector3(-2f, 2f, 0f));
        s.Frames(5);
        s.Play.TapAt(-2f, 2f);
        s.Frames(2);
        Assert.Empty(s.Requests);
        Assert.True(e.IsActive);
    }

    [Fact]
    public void A_straight_approach_ends_on_the_side_position_and_then_circles_it_in_hops_that_pass_close_by()
    {
        using var s = InRun();
        var e = s.TakeSwipe();
        e.StartEnemy(new Vector3(-8f, 3f, 0f), 2f, true);
        long start = s.Frame;
        s.Play.UntilFrame(start + 120);
        Assert.Equal(Left, e.Transform.Position);
        Assert.True(e.IsCircling);

        // Each hop is a chord to the next point of a circle of radius 1, a 234° step on: the first,
        // from the centre, lasts 1 / 1.25 = 0.8 s; the others 1.78 / 1.25 ≈ 1.43 s and pass 0.45 from it.
        var hopEnds = new List<long>();
        float nearest = float.MaxValue;
        for (int f = 0; f < 60 * 8; f++)
        {
            s.Frames(1);
            var p = e.Transform.Position;
            if (hopEnds.Count > 0) nearest = MathF.Min(nearest, Vector3.Distance(p, Left));
            // A hop ends exactly on the circle; the next one moves inwards from its first frame.
            if (MathF.Abs(Vector3.Distance(p, Left) - 1f) < 1e-4f) hopEnds.Add(s.Frame - start - 120);
            Assert.InRange(Vector3.Distance(p, Left), 0f, 1.0001f);
        }
        Assert.Equal(48, hopEnds[0]);
        for (int i = 1; i < hopEnds.Count; i++) Assert.InRange(hopEnds[i] - hopEnds[i - 1], 85, 86);
        Assert.InRange(nearest, 0.44f, 0.46f);
        Assert.True(s.Player.IsAlive);
    }

    [Fact]
    public void A_vulnerable_ball_on_its_side_dies_as_the_enemy_comes_within_the_kill_zone_before_its_approach_ends()
    {
        using var s = InRun();
        int deaths = s.Play.Game.GetStatsData().lifetime_amt_deaths_swipe;
        var e = s.TakeSwipe();
        float distanceAtKill = float.NaN;
        Action killed = () => distanceAtKill = Vector3.Distance(e.Transform.Position, Right);
        s.Play.Hook(() => Enemy_Swipe.OnPlayerDeath_SwipeEnemy += killed, () => Enemy_Swipe.OnPlayerDeath_SwipeEnemy -= killed);
        // 4.5 units in 2 s: 0.0375 units a frame.
        e.StartEnemy(new Vector3(8f, 0f, 0f), 2f, true);
        s.Frames(119);

        Assert.False(s.Player.IsAlive);
        Assert.InRange(distanceAtKill, 0.85f - 0.0375f, 0.85f - 1e-4f);
        Assert.Equal(deaths + 1, s.Play.Game.GetStatsData().lifetime_amt_deaths_swipe);
        // The ball's death sends the enemy back to its pool at once.
        Assert.False(e.IsActive);
        Assert.Contains(e, s.Pools.Pool_Enemy_SwipeEnemy);
    }

    [Fact]
    public void The_ball_dying_while_swipe_enemies_circle_sends_them_all_back_to_their_pool_at_once()
    {
        using var s = InRun();
        var circling = new List<Enemy_Swipe>();
        for (int i = 0; i < 3; i++)
        {
            var e = s.TakeSwipe();
            e.StartEnemy(new Vector3(-6f, -2f + 2f * i, 0f), 0.5f, true);
            circling.Add(e);
        }
        s.Frames(60);
        Assert.All(circling, e => Assert.True(e.IsCircling));

        s.Player.ForceKill();
        Assert.All(circling, e => Assert.Contains(e, s.Pools.Pool_Enemy_SwipeEnemy));
        var parked = circling.Select(e => e.Transform.Position).ToArray();
        s.Frames(120);
        // No hop goes on in the pool.
        Assert.Equal(parked, circling.Select(e => e.Transform.Position));
        RingSwipeBounceScene.AssertPoolClean(s.Pools.Pool_Enemy_SwipeEnemy);
        Assert.DoesNotContain(s.Log, l => l.Contains("SwipeDead"));
    }

    [Theory]
    [InlineData(0.45f, true)]
    [InlineData(0.41f, true)]
    [InlineData(0.35f, false)]
    public void A_still_enemy_kills_only_within_the_narrower_kill_zone_of_still_enemies(float offset, bool survives)
    {
        using var s = InRun();
        var e = s.TakeSwipe();
        e.StartEnemyNoMovement(Right + new Vector3(0f, offset, 0f));
        s.Frames(120);
        Assert.Equal(survives, s.Player.IsAlive);
        Assert.Equal(-0.1f, e.AdditionalKillRadius);
    }

    /// <summary>A path from the upper left through the left side position on to the lower right.</summary>
    private static BezierPath CrossingPath(RingSwipeBounceScene s)
    {
        var path = s.Scene.CreateObject("Path").AddComponent<BezierPath>();
        path.SetPoints(new[]
        {
            BezierPoint.Corner(new Vector3(-8f, 4f, 0f)),
            BezierPoint.Corner(Left),
            BezierPoint.Corner(new Vector3(2f, -4f, 0f)),
        });
        return path;
    }

    [Fact]
    public void An_enemy_on_a_path_starts_circling_in_the_first_frame_it_is_in_its_sides_kill_zone_though_the_path_goes_on()
    {
        using var s = InRun();
        var path = CrossingPath(s);
        var e = s.TakeSwipe();
        e.StartEnemy(path, 4f, true);
        Assert.Equal(new Vector3(-8f, 4f, 0f), e.Transform.Position);
        Assert.Equal(path.TotalLength / 4f, e.PathSpeed, 4);

        // Each frame tests where the last one left the enemy; the frame that switches stops the
        // path before it moves the enemy on, so the last distance seen is the one it tested.
        var distances = new List<float> { Vector3.Distance(e.Transform.Position, Left) };
        while (e.UsingPath)
        {
            s.Frames(1);
            distances.Add(Vector3.Distance(e.Transform.Position, Left));
        }
        Assert.True(distances[^1] < 0.85f);
        Assert.Equal(distances[^1], distances[^2]);
        Assert.True(distances[^3] >= 0.85f);
        Assert.True(e.IsCircling);
        Assert.True(e.IsLeft);

        s.Frames(300);
        // It circles the left position instead of following the path to its end.
        Assert.InRange(Vector3.Distance(e.Transform.Position, Left), 0f, 1.0001f);
        Assert.True(s.Player.IsAlive);
    }

    [Fact]
    public void An_enemy_on_a_path_belongs_to_the_side_it_is_over_and_circles_from_the_end_when_the_path_never_comes_near()
    {
        using var s = InRun();
        var path = s.Scene.CreateObject("Path").AddComponent<BezierPath>();
        path.SetPoints(new[] { BezierPoint.Corner(new Vector3(-3f, 4f, 0f)), BezierPoint.Corner(new Vector3(3f, 4f, 0f)) });
        var e = s.TakeSwipe();
        e.StartEnemy(path, 1f, true);
        Assert.True(e.IsLeft);
        s.Frames(59);
        Assert.False(e.IsLeft);
        Assert.True(e.UsingPath);
        s.Frames(2);
        var end = new Vector3(3f, 4f, 0f);
        Assert.InRange(Vector3.Distance(e.Transform.Position, end), 0f, 0.01f);
        Assert.True(e.IsCircling);
        // The first hop heads for the right position's circle from where the path ended.
        s.Frames(30);
        Assert.True(Vector3.Distance(e.Transform.Position, Right) < Vector3.Distance(end, Right) - 0.05f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_path_lifetime_of_zero_or_less_runs_the_path_in_a_blink_instead_of_at_an_endless_speed(float lifetime)
    {
        using var s = InRun();
        var path = s.Scene.CreateObject("Path").AddComponent<BezierPath>();
        path.SetPoints(new[] { BezierPoint.Corner(new Vector3(-8f, 4f, 0f)), BezierPoint.Corner(new Vector3(-8f, -4f, 0f)) });
        var e = s.TakeSwipe();
        e.StartEnemy(path, lifetime, true);
        Assert.True(float.IsFinite(e.PathSpeed));
        s.Frames(2);
        Assert.InRange(Vector3.Distance(e.Transform.Position, new Vector3(-8f, -4f, 0f)), 0f, 0.01f);
        Assert.True(e.IsCircling);
        s.Frames(60);
        Assert.True(float.IsFinite(e.Transform.Position.X) && float.IsFinite(e.Transform.Position.Y));
    }

    [Fact]
    public void A_warm_swipe_life_of_approach_circling_and_drag_kill_allocates_nothing()
    {
        using var s = new RingSwipeBounceScene(log: false);
        s.StartRun(eChallenges.Stage1);
        void Life()
        {
            var e = s.TakeSwipe();
            e.StartEnemy(new Vector3(-6f, 3f, 0f), 0.5f, true);
            s.Frames(90);
            s.Play.DragFrom(-5.5f, 0f, -1.5f, 0f);
            Assert.False(e.IsActive);
            s.Frames(30);
        }
        for (int i = 0; i < 8; i++) Life();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 8; i++) Life();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
    public static TheoryData<float, float, float, float> Approaches => new()
    {
        // start x, y, then the arrow's direction on the field once it is under way
        { 7.5f, 0f, 0f, 1f },          // from the right, straight at the right side: a stroke up across it
        { 3.5f, 4f, 1f, 0f },          // from above the right side: across it, to the right
        { 3.5f, -4f, 1f, 0f },         // from below: the same stroke
        { -7.5f, 0f, 0f, 1f },         // from the left: up as well
        { 6.3284f, 2.8284f, -0.7071f, 0.7071f },  // along the row it comes in
    };

    [Theory]
    [MemberData(nameof(Approaches))]
    public void Its_one_arrow_lies_across_its_way_to_the_ball(float x, float y, float ax, float ay)
    {
        using var s = InRun();
        var e = s.TakeSwipe();
        e.StartEnemy(new Vector3(x, y, 0f), 4f, true);
        s.Frames(10);

        var model = e.Transform.Find(Enemy_Swipe.ModelPath)!.GameObject;
        var arrows = model.GetComponentsInChildren<SpriteRenderer>();
        var arrow = Assert.Single(arrows);
        var item = s.Scene.Output.Items.Single(i => i.Id == arrow.RenderId);
        float a = (item.Rotation + (item.ScaleX < 0f ? 180f : 0f)) * MathF.PI / 180f;
        Assert.Equal(ax, MathF.Cos(a), 1e-3f);
        Assert.Equal(ay, MathF.Sin(a), 1e-3f);
    }
}
