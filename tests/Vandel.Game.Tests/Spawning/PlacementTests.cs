/*
 * Calls the spawner's placement methods directly, without starting a run, and checks where the
 * enemies appear. Most tests compare the scene's log, whose entries read frame:kind(x,y) with
 * coordinates rounded to two decimals; some also read the live enemy components for tap counts,
 * direction, speed or lifetime. The result depends on state that must be set before the call: the
 * screen size, the spawner's isSpawningLeft and the static PlayerManager.isLeft. The side targets
 * lie at x = -3.5 and 3.5, which the expected numbers build on.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Spawning;

/// <summary>Where each kind starts: the side rule, the narrowing on narrow displays, rings, hit counts, lifetimes.</summary>
public sealed class PlacementTests
{
    /// <summary>
    /// The factor is 0.85 up to 4:3 and 1 from 16:10 on, and rises evenly between them. 14667:10000
    /// is 1.4667, the middle of 1.3333 and 1.6, so its factor is the middle of 0.85 and 1, which is
    /// 0.925.
    /// </summary>
    public static TheoryData<int, int, float> Ratios => new()
    {
        { 1920, 1080, 1f },        // 16:9, wider than 16:10: as written
        { 1600, 1000, 1f },        // 16:10 exactly
        { 1024, 768, 0.85f },      // 4:3
        { 1080, 1920, 0.85f },     // portrait
        { 14667, 10000, 0.925f },  // half-way between 4:3 and 16:10
    };

    [Theory]
    [MemberData(nameof(Ratios))]
    public void Positions_narrow_on_displays_narrower_than_16_to_10(int width, int height, float factor)
    {
        var p = EnemySpawner.ModifyPositionBasedOnScreenRatio(new Vector3(6f, 2f, 1f), width, height);

        // Just x is scaled. The tolerance covers the rounding in the half-way ratio.
        Assert.Equal(6f * factor, p.X, 0.002f);
        Assert.Equal(new Vector2(2f, 1f), new Vector2(p.Y, p.Z));
    }

    [Fact]
    public void A_display_without_height_narrows_nothing()
    {
        // A height of 0 gives no finite ratio, so x must come back as 6, neither narrowed nor
        // turned into NaN.
        var p = EnemySpawner.ModifyPositionBasedOnScreenRatio(new Vector3(6f, 2f, 0f), 800, 0);

        Assert.Equal(new Vector3(6f, 2f, 0f), p);
    }

    /// <summary>
    /// With the offset (1, 3), spawning left gives -3.5 - 1 = -4.5, and the opposite flag flips the
    /// sign. On 4:3 it is -4.5 × 0.85 = -3.825, logged as -3.83; narrowing the offset alone would
    /// give -4.35.
    /// </summary>
    public static TheoryData<bool, bool, int, int, string> Sides => new()
    {
        // Spawning left, not opposite: the left target plus the offset with x mirrored.
        { true, false, 1920, 1080, "0:T(-4.5,3)" },
        { true, true, 1920, 1080, "0:T(4.5,3)" },
        { false, false, 1920, 1080, "0:T(4.5,3)" },
        { false, true, 1920, 1080, "0:T(-4.5,3)" },
        // On a 4:3 display the whole x is narrowed, side target included.
        { true, false, 1024, 768, "0:T(-3.83,3)" },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void A_side_relative_entry_lands_on_the_side_its_flags_choose(bool spawningLeft, bool opposite, int width, int height, string expected)
    {
        using var s = new SpawnerScene();
        s.Scene.Input.SetScreenSize(width, height);
        s.Spawner.isSpawningLeft = spawningLeft;

        s.Spawner.SpawnOneClickEnemy(opposite, 5f, new Vector3(1f, 3f, 0f), true);

        Assert.Equal([expected], s.Log);
    }

    [Fact]
    public void Rings_sit_on_the_side_target_unnarrowed()
    {
        using var s = new SpawnerScene();
        // On this 4:3 screen a narrowed ring would sit at 2.975 instead of 3.5.
        s.Scene.Input.SetScreenSize(1024, 768);
        s.Spawner.isSpawningLeft = true;

        s.Spawner.SpawnRing(false, 3f, true);
        s.Spawner.SpawnRing(true, 3f, true);

        Assert.Equal(["0:R(-3.5,0)", "0:R(3.5,0)"], s.Log);
        var rings = s.Scene.Objects.Select(o => o.GetComponent<Enemy_Ring>()).OfType<Enemy_Ring>().Where(r => r.IsActive);
        // Sorted, so that the check does not depend on the order in which the scene lists its
        // objects.
        Assert.Equal([-3.5f, 3.5f], rings.Select(r => r.Transform.Position.X).Order());
    }

    /// <summary>
    /// The spawner's own side plays no part here: with opposite set, the ring goes across from the
    /// ball, and without it, to the ball's side.
    /// </summary>
    [Theory]
    [InlineData(true, true, "0:R(3.5,0)")]
    [InlineData(true, false, "0:R(-3.5,0)")]
    [InlineData(false, true, "0:R(-3.5,0)")]
    [InlineData(false, false, "0:R(3.5,0)")]
    public void A_ring_against_the_ball_goes_to_the_side_the_ball_is_not_on(bool ballLeft, bool opposite, string expected)
    {
        using var s = new SpawnerScene();
        PlayerManager.isLeft = ballLeft;

        s.Spawner.SpawnRingOppositePlayer(opposite, 3f, true);

        Assert.Equal([expected], s.Log);
    }

    [Fact]
    public void After_the_first_hoops_set_one_ring_goes_against_the_ball_whatever_its_entry_says()
    {
        using var s = new SpawnerScene();
        PlayerManager.isLeft = false;
        s.Spawner.isSpawningLeft = false;

        // Choosing this set raises a flag that redirects the next ring and is used up by it. That
        // is why the first ring below lands on the left and the second, with the same arguments,
        // on the right.
        s.Spawner.ChooseSetOfWaves(eChallenges.Hoops, 0);
        s.Spawner.SpawnRing(false, 3f, true);   // by its entry on the right, where the ball is
        s.Spawner.SpawnRing(false, 3f, true);   // the entry's own side again

        Assert.Equal(["0:R(-3.5,0)", "0:R(3.5,0)"], s.Log);

        // The flag waits for a ring, across whatever comes in between.
        s.Log.Clear();
        s.Spawner.ChooseSetOfWaves(eChallenges.Hoops, 0);
        // Choosing another challenge's set must not clear the flag.
        s.Spawner.ChooseSetOfWaves(eChallenges.Stage1, 0);
        PlayerManager.isLeft = true;
        s.Spawner.SpawnRing(true, 3f, true);    // by its entry on the left, where the ball is
        Assert.Equal(["0:R(3.5,0)"], s.Log);
    }

    [Fact]
    public void A_swap_enemy_needing_four_taps_starts_on_the_chosen_side()
    {
        using var s = new SpawnerScene();
        s.Scene.Input.SetScreenSize(1024, 768);
        s.Spawner.isSpawningLeft = true;

        // Spawning left with opposite set means the right side: 3.5 × 0.85 = 2.975, logged as
        // 2.98.
        s.Spawner.SpawnSwapEnemy(true, 7f, new Vector3(0f, 4f, 0f), 4, true);

        Assert.Equal(["0:W(2.98,4)"], s.Log);
        var swap = s.Scene.FindComponent<Enemy_SwapClick>()!;
        Assert.True(swap.IsActive);
        Assert.Equal(4, swap.AmountClicksToKill);
    }

    public static TheoryData<string, int, int> HitCounts => new()
    {
        { "multi", 3, 3 },
        { "multi", 0, 1 },
        { "multi", -2, 1 },
        { "pushback", 5, 5 },
        { "pushback", 0, 1 },
        { "swap", 0, 1 },
    };

    /// <summary>
    /// A count of 0 or less is raised to 1, while 3 and 5 pass through unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(HitCounts))]
    public void Tap_counts_below_one_become_one(string kind, int asked, int expected)
    {
        using var s = new SpawnerScene();
        var at = new Vector3(0f, 4f, 0f);
        int left;
        switch (kind)
        {
            case "multi":
                s.Spawner.SpawnMultiClickEnemy(false, 6f, at, asked);
                left = s.Scene.FindComponent<Enemy_MultiClick>()!.AmountClicksToKill;
                break;
            case "pushback":
                s.Spawner.SpawnPushbackMultiClickEnemy(false, 6f, at, asked);
                left = s.Scene.FindComponent<Enemy_PushbackMultiClick>()!.AmountClicksToKill;
                break;
            // The swap kind runs through the default branch, so a new kind in the table needs its
            // own case above it.
            default:
                s.Spawner.SpawnSwapEnemy(false, 7f, at, asked, true);
                left = s.Scene.FindComponent<Enemy_SwapClick>()!.AmountClicksToKill;
                break;
        }
        s.Frames(2);

        Assert.Equal(expected, left);
        // Two frames on there is still one entry: an odd count neither drops the enemy nor places
        // a second.
        Assert.Single(s.Log);
    }

    [Fact]
    public void Balls_start_where_they_are_told_a_spike_ball_living_on_and_a_bounce_ball_for_its_lifetime()
    {
        using var s = new SpawnerScene();
        s.Scene.Input.SetScreenSize(1024, 768);

        // Ball positions are not narrowed: on this 4:3 screen x stays -2 rather than -1.7. The
        // direction (0, -3) is stored at length 1, as (0, -1).
        s.Spawner.SpawnSmallSpikeBall(new Vector3(-2f, 1f, 0f), new Vector2(0f, -3f), 0f, false);
        s.Spawner.SpawnBounceBall(new Vector3(0.1f, -0.1f, 0f), 1f, 0f, false);

        Assert.Equal(["0:K(-2,1)", "0:K(0.1,-0.1)"], s.Log);
        var balls = s.Scene.Objects.Select(o => o.GetComponent<Enemy_BounceBall>()).OfType<Enemy_BounceBall>().ToList();
        Assert.Equal(new Vector2(0f, -1f), balls[0].Direction);
        // The bounce ball's lifetime is 1 s, so after 1.5 s it must be gone while the spike ball,
        // given no lifetime, is still active.
        s.Seconds(1.5);
        Assert.True(balls[0].IsActive);
        Assert.False(balls[1].IsActive);
    }

    [Fact]
    public void Bounce_balls_fly_at_the_speed_they_are_given()
    {
        using var s = new SpawnerScene();

        s.Spawner.SpawnSmallSpikeBall(Vector3.Zero, new Vector2(1f, 0f), 4f, false);
        // Here 10000 is the lifetime and 1.75 the speed; the spike ball takes a direction in the
        // place of the lifetime.
        s.Spawner.SpawnBounceBall(Vector3.Zero, 10000f, 1.75f, false);

        var balls = s.Scene.Objects.Select(o => o.GetComponent<Enemy_BounceBall>()).OfType<Enemy_BounceBall>().ToList();
        Assert.Equal([4f, 1.75f], balls.Select(b => b.Speed));
    }

    [Fact]
    public void The_tutorials_still_target_wanders_and_its_wander_leaves_with_it()
    {
        using var s = new SpawnerScene();
        s.Scene.Input.SetScreenSize(1024, 768);

        // Its x is narrowed like that of a moving enemy: 2 × 0.85 = 1.7.
        var go = s.Spawner.SpawnOneClickEnemyNoMovement(new Vector3(2f, 1f, 0f), 0.3f, new Vector2(0.1f, 0.2f), 0.5f, null)!;

        Assert.Equal(["0:T(1.7,1)"], s.Log);
        // The wandering sits on the enemy's visuals child, so it belongs to the enemy's own
        // object, whose root is marked as not moving.
        var visuals = go.Transform.Find(Enemy.VisualsName)!.GameObject;
        Assert.NotNull(visuals.GetComponent<RandomMovement>());
        Assert.True(go.GetComponent<Enemy_SingleClick>()!.IsNotMoving);
    }

    [Fact]
    public void A_second_spawner_removes_itself()
    {
        using var s = new SpawnerScene();

        var second = s.Scene.Instantiate(Template.Create("Second").With<EnemySpawner>().Build());

        // No frame is stepped first: the duplicate must be gone as soon as it is instantiated, and
        // the static instance must still be the first spawner.
        Assert.True(second.IsDestroyed);
        Assert.Same(s.Spawner, EnemySpawner.instance);
    }
}
