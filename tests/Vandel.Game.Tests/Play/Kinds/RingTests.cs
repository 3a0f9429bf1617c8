using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Tests.Shared;

namespace Vandel.Game.Tests.Play.Kinds;

/// <summary>
/// The ring on the real play layer: its timeline, who it kills by each challenge's rule, its
/// clearing, and its return to the pool. The ball rests on the right (x 3.5) unless a case says
/// otherwise; frames are game time from the ring's start.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class RingTests
{
    private static RingSwipeBounceScene InRun(eChallenges challenge = eChallenges.Stage1, bool ballLeft = false)
    {
        var s = new RingSwipeBounceScene();
        s.StartRun(challenge, ballLeft);
        return s;
    }

    // A 3 s ring: spawned at 0.25 s (frame 15), closing at 2.9 s (frame 174); its window of 0.125 s
    // is tested in frames 174 to 181 and ends in frame 182 (3.033 s), where the result is known.
    [Theory]
    [InlineData(-2f, true, "0:PreSpawnedLeft:3", "15:RingSpawned:left", "174:DieLeft", "182:RingDead:score")]
    [InlineData(-2f, false, "0:PreSpawnedLeft:3", "15:RingSpawned:left", "174:DieLeft", "182:RingDead:no score")]
    // Only the sign of x counts, and 0 is a right ring; the ball sits on the left for these.
    [InlineData(0f, true, "0:PreSpawnedRight:3", "15:RingSpawned:right", "174:DieRight", "182:RingDead:score")]
    [InlineData(5f, true, "0:PreSpawnedRight:3", "15:RingSpawned:right", "174:DieRight", "182:RingDead:score")]
    public void A_ring_on_the_other_side_runs_its_timeline_passes_and_goes_back_to_its_pool_a_second_later(
        float x, bool giveScore, params string[] expected)
    {
        using var s = InRun(ballLeft: x >= 0f);
        var ring = s.Ring(x, 3f, giveScore);
        long start = s.Frame;
        var side = x < 0f ? RingSwipeBounceScene.LeftSide : RingSwipeBounceScene.RightSide;
        Assert.Equal(side, ring.Transform.Position);

        s.Play.UntilFrame(start + 182 + 59);
        Assert.Equal(expected, s.LogFrom(start));
        Assert.True(s.Player.IsAlive);
        Assert.DoesNotContain(ring, s.Pools.Pool_Enemy_RingEnemy);
        s.Frames(1);
        Assert.Contains(ring, s.Pools.Pool_Enemy_RingEnemy);
        RingSwipeBounceScene.AssertPoolClean(s.Pools.Pool_Enemy_RingEnemy);
        Assert.False(ring.RingSequence.IsActive);
    }

    [Fact]
    public void The_ring_closes_from_eight_times_its_size_to_three_quarters_at_its_lifetime_and_vanishes_a_tenth_later()
    {
        using var s = InRun(ballLeft: true);
        var ring = s.Ring(3f, 3f);
        var visuals = ring.Transform.Find(Enemy.VisualsName)!;
        long start = s.Frame;
        Assert.Equal(new Vector3(8f), visuals.LocalScale);
        s.Play.UntilFrame(start + 15);
        Assert.Equal(4f, visuals.LocalScale.X, 4);
        s.Play.UntilFrame(start + 180);
        Assert.Equal(0.75f, visuals.LocalScale.X, 4);
        s.Play.UntilFrame(start + 186);
        Assert.Equal(0f, visuals.LocalScale.X, 4);
    }

    /// <summary>
    /// When the ball moves, relative to the window from frame 174: "stay" never moves, "before"
    /// moves at frame 170, "during" moves at frame 177, after the window's first tests. The window
    /// ends in frame 182, or in frame 185 in Hoops, whose window is 0.175 s long.
    /// </summary>
    [Theory]
    // Outside Hoops and Duet: the ring kills a ball that is on its side and not moving at the end.
    [InlineData(eChallenges.Stage1, false, "stay", true)]
    [InlineData(eChallenges.Stage1, false, "before", false)]
    [InlineData(eChallenges.Stage1, false, "during", false)]
    [InlineData(eChallenges.Stage1, true, "stay", false)]
    // Hoops: the ball must be inside the ring (on its side) in at least one frame; moving does not protect it.
    [InlineData(eChallenges.Hoops, true, "stay", true)]
    [InlineData(eChallenges.Hoops, false, "stay", false)]
    [InlineData(eChallenges.Hoops, true, "before", false)]
    [InlineData(eChallenges.Hoops, false, "during", false)]
    // Duet: a ring kills whichever side it is on, unless the balls are moving.
    [InlineData(eChallenges.Duet, false, "stay", true)]
    [InlineData(eChallenges.Duet, true, "stay", true)]
    [InlineData(eChallenges.Duet, true, "during", false)]
    public void Whether_the_ring_kills_follows_the_challenges_rule(eChallenges challenge, bool ballOnOtherSide, string move, bool dies)
    {
        using var s = InRun(challenge);
        var ring = s.Ring(ballOnOtherSide ? -2f : 2f, 3f);
        long start = s.Frame;
        if (move != "stay")
        {
            s.Play.UntilFrame(start + (move == "before" ? 170 : 177));
            s.Player.Move(false);
            Assert.True(s.Player.IsMoving);
        }
        int end = challenge == eChallenges.Hoops ? 185 : 182;
        s.Play.UntilFrame(start + end + 1);

        Assert.Equal(!dies, s.Player.IsAlive);
        var result = s.LogFrom(start).Where(l => l.Contains("Dead") || l.Contains("Killed")).ToArray();
        string side = ballOnOtherSide ? "left" : "right";
        string[] expected = (dies, challenge) switch
        {
            (true, eChallenges.Hoops) => new[] { $"{end}:RingKilledBall", $"{end}:HoopsKilledBall:{side}", $"{end}:RingDead:no score" },
            (true, _) => new[] { $"{end}:RingKilledBall", $"{end}:RingDead:no score" },
            _ => new[] { $"{end}:RingDead:score" },
        };
        Assert.Equal(expected, result);
    }

    [Fact]
    public void A_ring_that_kills_the_ball_goes_back_to_its_pool_at_once_and_its_animation_stops()
    {
        using var s = InRun();
        int deaths = s.Play.Game.GetStatsData().lifetime_amt_deaths_ring;
        var ring = s.Ring(2f, 3f);
        var visuals = ring.Transform.Find(Enemy.VisualsName)!;
        long start = s.Frame;
        s.Play.UntilFrame(start + 182);

        Assert.False(s.Player.IsAlive);
        Assert.Contains(ring, s.Pools.Pool_Enemy_RingEnemy);
        Assert.False(ring.RingSequence.IsActive);
        var parkedScale = visuals.LocalScale;
        s.Frames(30);
        Assert.Equal(parkedScale, visuals.LocalScale);
        RingSwipeBounceScene.AssertPoolClean(s.Pools.Pool_Enemy_RingEnemy);
        Assert.Equal(deaths + 1, s.Play.Game.GetStatsData().lifetime_amt_deaths_ring);
    }

    [Fact]
    public void The_ball_dying_while_a_ring_closes_clears_it_without_a_result_and_a_reused_ring_starts_afresh()
    {
        using var s = InRun();
        var ring = s.Ring(-2f, 3f);
        var visuals = ring.Transform.Find(Enemy.VisualsName)!;
        long start = s.Frame;
        s.Play.UntilFrame(start + 60);
        s.Player.ForceKill();

        Assert.Contains(ring, s.Pools.Pool_Enemy_RingEnemy);
        RingSwipeBounceScene.AssertPoolClean(s.Pools.Pool_Enemy_RingEnemy);
        var parkedScale = visuals.LocalScale;
        s.Frames(240);
        // Neither the old timeline nor the old closing animation went on in the pool.
        Assert.Equal(parkedScale, visuals.LocalScale);
        Assert.DoesNotContain(s.Log, l => l.Contains("RingDead") || l.Contains("Die"));

        // The same ring, taken again, closes on its new lifetime alone.
        while (s.Pools.Pool_Enemy_RingEnemy[0] != ring) s.Pools.Pool_Enemy_RingEnemy.Add(TakeFirst(s.Pools.Pool_Enemy_RingEnemy));
        var again = s.Ring(-2f, 1f);
        Assert.Same(ring, again);
        long restart = s.Frame;
        s.Play.UntilFrame(restart + 15);
        Assert.Equal(4f, visuals.LocalScale.X, 4);
        s.Play.UntilFrame(restart + 60);
        Assert.Equal(0.75f, visuals.LocalScale.X, 4);
    }

    private static IPoolable TakeFirst(List<IPoolable> pool)
    {
        var first = pool[0];
        pool.RemoveAt(0);
        return first;
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.1f)]
    [InlineData(0f)]
    public void A_ring_shorter_than_its_spawn_and_window_still_reports_and_goes_back_to_its_pool(float lifetime)
    {
        using var s = InRun(ballLeft: true);
        var ring = s.Ring(2f, lifetime);
        long start = s.Frame;
        s.Frames(120);

        Assert.True(s.Player.IsAlive);
        Assert.Equal(new[] { "PreSpawnedRight", "RingSpawned", "DieRight", "RingDead" },
            s.Log.Select(l => l.Split(':')[1]));
        Assert.EndsWith(":RingDead:score", s.Log[^1], StringComparison.Ordinal);
        Assert.Contains(ring, s.Pools.Pool_Enemy_RingEnemy);
        RingSwipeBounceScene.AssertPoolClean(s.Pools.Pool_Enemy_RingEnemy);
    }

    [Fact]
    public void In_Hoops_the_ring_turns_half_a_turn_and_a_passed_hoop_plays_its_success_visual_where_it_was()
    {
        using var s = InRun(eChallenges.Hoops);
        var ring = s.Ring(2f, 3f);
        var visuals = ring.Transform.Find(Enemy.VisualsName)!;
        var success = ring.HoopsSuccessVisual!;
        var model = ring.Transform.Find(Enemy_Ring.ModelPath)!.GameObject.GetComponent<SpriteRenderer>()!;
        long start = s.Frame;
        Assert.Equal(ShapeKind.Arc, model.Shape);
        Assert.False(success.ActiveSelf);

        s.Play.UntilFrame(start + 181);
        Assert.Equal(180f, visuals.LocalEulerAngles.Z, 1);
        // The Hoops window is 0.175 s long: its result comes in frame 185.
        s.Play.UntilFrame(start + 184);
        Assert.False(success.ActiveSelf);
        s.Play.UntilFrame(start + 185);
        Assert.True(s.Player.IsAlive);
        Assert.True(success.ActiveSelf);
        Assert.Null(success.Transform.Parent);
        Assert.Equal(RingSwipeBounceScene.RightSide, success.Transform.Position);

        s.Play.UntilFrame(start + 185 + 45);
        Assert.Equal(1.5f, success.Transform.LocalScale.X, 4);
        Assert.False(success.ActiveSelf);
        Assert.Same(ring.Transform, success.Transform.Parent);
        Assert.Equal(1f, ring.HoopsSuccessVisualRenderer!.Alpha);

        // Outside Hoops the ring shows its regular sprite and does not turn.
        s.Play.UntilFrame(start + 260);
        s.Play.Challenges.SetChallenge(eChallenges.Stage1, false);
        var regular = s.Ring(-2f, 1f);
        s.Frames(30);
        Assert.Equal(ShapeKind.Ring, regular.Transform.Find(Enemy_Ring.ModelPath)!.GameObject.GetComponent<SpriteRenderer>()!.Shape);
        Assert.Equal(0f, regular.Transform.Find(Enemy.VisualsName)!.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void A_tap_on_a_ring_files_no_request()
    {
        using var s = InRun();
        var ring = s.Ring(-2f, 3f);
        s.Frames(20);
        s.Play.TapAt(ring.Transform.Position.X, ring.Transform.Position.Y);
        s.Frames(1);
        Assert.Empty(s.Requests);
        Assert.True(ring.IsActive);
    }

    [Fact]
    public void A_warm_ring_life_from_hand_out_to_its_result_and_back_allocates_nothing()
    {
        static long WarmLives()
        {
            using var s = new RingSwipeBounceScene(log: false);
            s.StartRun(eChallenges.Stage1);
            void Life()
            {
                s.Ring(-2f, 1f);
                s.Frames(130);
            }
            for (int i = 0; i < 8; i++) Life();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 8; i++) Life();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, Recount.Garbage(WarmLives, bytes => bytes == 0));
    }

    [Theory]
    [InlineData(true, -1f)]
    [InlineData(false, 1f)]
    public void A_hoop_turns_its_half_turn_one_way_and_its_success_visual_a_sixth_of_a_turn_the_other(bool left, float ringTurn)
    {
        using var s = new RingSwipeBounceScene();
        s.StartRun(eChallenges.Hoops, ballLeft: left);
        var ring = s.Ring(left ? -2f : 2f, 3f);
        var visuals = ring.Transform.Find(Enemy.VisualsName)!;
        var success = ring.HoopsSuccessVisual!;
        long start = s.Frame;

        // Two thirds of a 3 s hoop with an in-cubic ease: 8/27 of the half turn, about 53 degrees.
        s.Play.UntilFrame(start + 120);
        float turned = MathEx.DeltaAngle(0f, visuals.LocalEulerAngles.Z);
        Assert.True(MathF.Abs(turned - ringTurn * 180f * 8f / 27f) < 3f,
            $"a {(left ? "left" : "right")} hoop turns {(ringTurn < 0 ? "clockwise, to -180" : "anticlockwise, to +180")}; two thirds in it has turned {turned}");

        s.Play.UntilFrame(start + 185);
        Assert.True(success.ActiveSelf);
        s.Play.UntilFrame(start + 185 + 22);
        float mid = MathEx.DeltaAngle(0f, success.Transform.LocalEulerAngles.Z);
        Assert.True(mid * ringTurn < -10f,
            $"a {(left ? "left" : "right")} hoop's success visual turns {(left ? "anticlockwise, to +60" : "clockwise, to -60")}; half-way it has turned {mid}");
        s.Play.UntilFrame(start + 185 + 44);
        float end = MathEx.DeltaAngle(0f, success.Transform.LocalEulerAngles.Z);
        Assert.True(MathF.Abs(end + ringTurn * 60f) < 2f, $"the success visual ends a sixth of a turn round, at {-ringTurn * 60f}; it is at {end}");
        Assert.True(ring.HoopsSuccessVisualRenderer!.Alpha < 0.1f, $"the success visual fades out as it turns; its alpha is {ring.HoopsSuccessVisualRenderer.Alpha}");
    }
}
