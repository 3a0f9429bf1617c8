/*
 * Exercises one enemy type's life from leaving its pool, through flight, tap, clear or mass kill,
 * to its return. Tests build their own EnemyScene, usually through InRun, place enemies with
 * Moving or Still, then advance the scene by counted frames, 60 to a second. A tap runs a frame of
 * its own, so it counts towards those timings. Results are read from the event log, the filed tap
 * requests, the score and stats, and the pool's content. A run must start before enemies are
 * placed wherever a test relies on the full pool of fourteen.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game.Tests.Support;
using Vandel.Game;

namespace Vandel.Game.Tests.Play;

/// <summary>
/// The single-tap enemy on the real play layer: the ball on the right (x 3.5), the touch layer,
/// the tap arbitration and the hub, with the pools filled by the run's play signal.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class EnemyTests
{
    /// <summary>
    /// The two points enemies head for: one placed at negative x ends on LeftSide, one at positive
    /// x on RightSide, where the ball rests in these runs.
    /// </summary>
    private static readonly Vector3 RightSide = new(3.5f, 0f, 0f);
    private static readonly Vector3 LeftSide = new(-3.5f, 0f, 0f);

    /// <summary>
    /// Starts a run and checks what the tests build on: a live ball on the right, which makes
    /// enemies on the left tappable and those on the right deadly. The caller disposes the scene.
    /// </summary>
    private static EnemyScene InRun()
    {
        var s = new EnemyScene();
        s.Play.StartRun(eChallenges.Stage1);
        Assert.True(s.Play.Player.IsAlive);
        Assert.False(PlayerManager.isLeft);
        return s;
    }

    [Fact]
    public void An_enemy_tapped_in_time_dies_scores_and_goes_back_to_its_pool_after_its_death_animation()
    {
        using var s = InRun();
        int score = s.Score;
        var e = s.Moving(new Vector3(-8f, 2f, 0f), 2f);
        var model = e.Transform.Find(Enemy_ClickEnemies.ModelPath)!;
        s.Frames(30);

        // The tap processes a whole frame before returning, so the hit and the death are already
        // logged under the frame number read next.
        s.TapOn(e);
        long hitFrame = s.Frame;
        Assert.Equal(new[] { $"{hitFrame}:Hit", $"{hitFrame}:Dead:score" }, s.Log);
        Assert.Equal(score + 1, s.Score);
        Assert.False(e.IsActive);

        // The burst shows just behind where it died; the enemy stops there.
        var effect = s.Scene.FindComponent<TapDeathPooling>()!;
        var diedAt = e.Transform.Position;
        Assert.Equal(diedAt + new Vector3(0f, 0f, 5f), effect.Transform.Position);

        // Counted from the tap, the model has swollen to 1.5 by frame 3 and shrunk to nothing by
        // frame 14, yet the object is pooled only at frame 18, which is 0.3 s. Handing it out
        // earlier would reuse an object still in its death.
        s.Frames(3);
        Assert.Equal(1.5f, model.LocalScale.X);
        s.Frames(11);
        Assert.Equal(0f, model.LocalScale.X);
        Assert.Equal(diedAt, e.Transform.Position);

        s.Frames(3);
        Assert.DoesNotContain(e, s.Pools.Pool_Enemy_SingleClickEnemy);
        s.Frames(1);
        Assert.Contains(e, s.Pools.Pool_Enemy_SingleClickEnemy);
        s.AssertPoolClean();
        Assert.Equal(EnemyPooling.Enemy_SingleClickEnemy, s.Pools.Pool_Enemy_SingleClickEnemy.Count);
    }

    [Fact]
    public void An_enemy_that_reaches_the_ball_kills_it_and_every_live_enemy_goes_back_to_its_pool_at_once()
    {
        using var s = InRun();
        int deaths = s.Stats.lifetime_amt_deaths_singleclick;
        var killer = s.Moving(new Vector3(8f, 0f, 0f), 1f);
        var other = s.Moving(new Vector3(-8f, 1f, 0f), 3f);
        long start = s.Frame;

        // 4.5 units in 1 s: within the kill zone (0.5) once 0.9 s have passed, seen the frame after.
        s.Frames(54);
        Assert.True(s.Play.Player.IsAlive);
        s.Frames(1);
        Assert.False(s.Play.Player.IsAlive);
        // One entry only: reaching the ball raises neither a hit nor a death for the killer, and
        // the cleared bystander logs nothing.
        Assert.Equal(new[] { $"{start + 55}:KilledBall" }, s.Log);
        Assert.Equal(deaths + 1, s.Stats.lifetime_amt_deaths_singleclick);

        Assert.False(killer.IsActive);
        Assert.False(other.IsActive);
        Assert.Equal(EnemyPooling.Enemy_SingleClickEnemy, s.Pools.Pool_Enemy_SingleClickEnemy.Count);
        s.AssertPoolClean();
    }

    /// <summary>
    /// Each row names an event by its declaring type and name, with the arguments its handlers
    /// receive. A row added here must be an event that clears live enemies.
    /// </summary>
    public static readonly TheoryData<Type, string, object?[]> Clears = new()
    {
        { typeof(PlayerManager), nameof(PlayerManager.OnCharacterDeath), [] },
        { typeof(PlayerManager), nameof(PlayerManager.OnCharacterDeathTutorial), [] },
        { typeof(GameManager), nameof(GameManager.OnGamePreEnded), [] },
        { typeof(GameManager), nameof(GameManager.OnGameEndedSeemless), [false] },
    };

    [Theory]
    [MemberData(nameof(Clears))]
    public void A_clear_sends_live_enemies_to_their_pool_once_while_a_dying_one_finishes_its_death(Type owner, string name, object?[] args)
    {
        using var s = InRun();
        var moving = s.Moving(new Vector3(-8f, 1f, 0f), 3f);
        var right = s.Moving(new Vector3(8f, 2f, 0f), 3f);
        var still = s.Still(new Vector3(-5f, -3.5f, 0f));
        // The others stand over 2.5 units from this one, well outside the 1.3 tap radius, so the
        // tap below can start only this death.
        var dying = s.Moving(new Vector3(-6f, -1f, 0f), 3f);
        s.Frames(5);
        s.TapOn(dying);
        Assert.False(dying.IsActive);
        var pool = s.Pools.Pool_Enemy_SingleClickEnemy;

        // C# lets only the declaring type invoke an event, so the test has to go through a helper
        // to raise it.
        TestWorld.Raise(owner, name, args);

        foreach (var e in new[] { moving, right, still }) Assert.Contains(e, pool);
        Assert.DoesNotContain(dying, pool);
        // Fourteen objects less the dying one, which must not be returned by the clear as well as
        // by its own animation.
        Assert.Equal(13, pool.Count);
        Assert.Equal(2, s.Log.Count); // the tap's hit and death only: a clear is not a kill

        // A little longer than its 0.3 s: the ball's death freezes game time for a moment.
        s.Frames(30);
        Assert.Equal(14, pool.Count);
        s.AssertPoolClean();
        // Every waiting object is handed out once before any comes round again.
        var handedOut = new HashSet<Enemy_SingleClick>();
        // Add returns false for an object already seen, so one queued twice would fail here.
        for (int i = 0; i < 14; i++) Assert.True(handedOut.Add(s.Take()));
    }

    [Fact]
    public void The_end_of_an_attempt_clears_nothing_within_the_second_after_the_tutorial()
    {
        using var s = InRun();
        var e = s.Moving(new Vector3(-8f, 1f, 0f), 3f);
        TutorialManager.WasInTutorial = true;

        // No frame runs after the flag is set, so this falls inside the grace second. The flag
        // holds back this event only: the pre-end event below still clears.
        TestWorld.Raise(typeof(GameManager), nameof(GameManager.OnGameEndedSeemless), false);
        Assert.True(e.IsActive);

        TestWorld.Raise(typeof(GameManager), nameof(GameManager.OnGamePreEnded));
        Assert.False(e.IsActive);
    }

    [Fact]
    public void A_tap_filed_before_the_ball_dies_in_the_same_frame_is_not_granted()
    {
        using var s = InRun();
        int score = s.Score;
        var killer = s.Moving(new Vector3(8f, 0f, 0f), 1f);
        // A lifetime of 10 s keeps the target far from the ball and tappable while the killer
        // needs 55 frames to arrive. The tap therefore lands in the very frame of the kill.
        var target = s.Moving(new Vector3(-8f, 2f, 0f), 10f);
        s.Frames(54);

        // The touch layer runs first: the target files its request, then the killer kills the
        // ball, which clears both; the arbitration at the end of the frame finds the target gone.
        s.TapOn(target);
        Assert.False(s.Play.Player.IsAlive);
        Assert.Single(s.Requests, r => r.Enemy == target);
        Assert.DoesNotContain(s.Log, l => l.EndsWith(":Hit") || l.Contains(":Dead"));
        Assert.Equal(score, s.Score);

        s.Frames(30);
        Assert.Equal(14, s.Pools.Pool_Enemy_SingleClickEnemy.Count);
        s.AssertPoolClean();
    }

    [Fact]
    public void A_still_enemy_asks_with_no_time_left_and_so_takes_a_tap_it_shares_with_a_moving_one()
    {
        using var s = InRun();
        var moving = s.Moving(new Vector3(-6f, 1f, 0f), 4f);
        var still = s.Still(new Vector3(-6f, 1.5f, 0f));

        // The two are 0.5 apart, so one finger reaches both and both file a request. The lower
        // time left wins: 0 against almost 4 s.
        s.TapOn(moving);

        Assert.Equal(2, s.Requests.Count);
        Assert.Equal(0f, s.Requests.Single(r => r.Enemy == still).TimeLeft);
        Assert.InRange(s.Requests.Single(r => r.Enemy == moving).TimeLeft, 3.9f, 4f);
        Assert.False(still.IsActive);
        Assert.True(moving.IsActive);
    }

    [Fact]
    public void A_still_enemy_stays_still_until_a_normal_start_of_the_same_object()
    {
        // No run is started, so the pool has not been filled and the returned enemy is the only
        // one waiting. That is why the next Take yields the same object.
        using var s = new EnemyScene();
        var e = s.Still(new Vector3(-5f, 0f, 0f));
        s.Frames(30);
        Assert.Equal(new Vector3(-5f, 0f, 0f), e.Transform.Position);

        e.OnCharacterDeath();
        // The flag outlasts the return to the pool; only StartEnemy lifts it.
        Assert.True(e.IsNotMoving);
        var again = s.Take();
        Assert.Same(e, again);

        again.StartEnemy(new Vector3(-8f, 0f, 0f), 1f, true);
        Assert.False(again.IsNotMoving);
        s.Frames(60);
        Assert.Equal(LeftSide, again.Transform.Position);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_finger_exactly_at_the_tap_radius_hits_and_a_hair_beyond_misses(bool beyond, bool hits)
    {
        using var s = InRun();
        // BitDecrement gives the next float below -1.3, the smallest possible step further from
        // the finger at x 0.
        float x = beyond ? MathF.BitDecrement(-1.3f) : -1.3f;
        s.Still(new Vector3(x, 0f, 0f));

        s.Play.TapAt(0f, 0f); // the centre of the screen: exactly the world origin

        Assert.Equal(hits ? 1 : 0, s.Requests.Count);
    }

    [Fact]
    public void An_enemy_on_the_balls_side_cannot_be_tapped_outside_the_inverse_challenge()
    {
        using var s = InRun();
        // Well within reach of the finger, so only the side rule can explain the missing request.
        var e = s.Still(new Vector3(6f, 1f, 0f));
        s.TapOn(e);
        Assert.Empty(s.Requests);
        Assert.True(e.IsActive);
    }

    [Fact]
    public void A_request_carries_the_time_left_on_the_whole_move_entry_flight_included()
    {
        using var s = InRun();
        var e = s.Moving(new Vector3(-6f, 3f, 0f), 2f);
        // The entry flight is added in front of the move: 0.5 s to the given point, then the full
        // 2 s to the ball, 2.5 s in all. After 12 frames, or 0.2 s, 2.3 s remain.
        e.PrependSpawnAnim(new Vector3(-5f, 1f, 0f), 0.5f);
        s.Frames(12);

        s.TapOn(e);

        // The request is filed before the frame's tweens move on: 12 frames of 2.5 s have passed.
        Assert.Equal(2.5f - 12 / 60f, s.Requests.Single().TimeLeft, 3);
    }

    [Fact]
    public void During_its_entry_flight_an_enemy_cannot_kill_the_ball()
    {
        using var s = InRun();
        var e = s.Moving(RightSide, 1f);
        e.PrependSpawnAnim(new Vector3(7f, 0f, 0f), 0.5f);

        // It starts on the ball's own side position, flies out for 0.5 s, then comes back.
        s.Frames(30);
        Assert.True(s.Play.Player.IsAlive);
        // The return covers 3.5 units in 1 s and enters the 0.5 kill zone after 3 / 3.5 s, about
        // 52 frames, so 60 are enough.
        s.Frames(60);
        Assert.False(s.Play.Player.IsAlive);
        Assert.Contains(s.Log, l => l.EndsWith(":KilledBall"));
    }

    [Fact]
    public void An_enemy_cleared_during_its_entry_flight_can_kill_the_ball_in_its_next_life()
    {
        using var s = InRun();
        var e = s.Moving(new Vector3(8f, 2f, 0f), 1f);
        e.PrependSpawnAnim(new Vector3(7f, 0f, 0f), 2f);
        s.Frames(5);
        // Clears it 5 frames into a 120-frame entry flight, before the flight can end by itself.
        // The harmlessness of that flight must not stay on the object for its next life.
        e.OnCharacterDeath();

        // It went to the back of the queue: the thirteen others come out first.
        for (int i = 0; i < EnemyPooling.Enemy_SingleClickEnemy - 1; i++) s.Take();
        var again = s.Take();
        Assert.Same(e, again);
        again.StartEnemy(new Vector3(8f, 0f, 0f), 1f, true);
        s.Frames(60);

        Assert.False(s.Play.Player.IsAlive);
    }

    /// <summary>
    /// NaN has its own row because ordered comparisons with it are false, so a plain "less than the
    /// minimum" check would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_lifetime_of_zero_or_less_arrives_at_once_instead_of_at_an_endless_speed(float lifetime)
    {
        using var s = new EnemyScene();
        var e = s.Moving(new Vector3(-8f, 1f, 0f), lifetime);

        Assert.Equal(Enemy_ClickEnemies.MinimumLifetime, e.OriginalLifetime);
        s.Frames(1);
        Assert.Equal(LeftSide, e.Transform.Position);
        Assert.Equal(0f, e.MoveTimeLeft);
    }

    [Fact]
    public void The_flickers_kill_all_kills_every_live_tap_enemy_without_points_and_counts_the_kills()
    {
        using var s = InRun();
        int score = s.Score;
        int kills = s.Stats.game_amt_singleclick_kills;
        var a = s.Moving(new Vector3(-8f, 1f, 0f), 3f);
        // Stands on the ball's side, where a tap would be refused: the kill-all does not depend on
        // what can be tapped.
        var b = s.Still(new Vector3(6f, -2f, 0f));

        TestWorld.Raise(typeof(EnemySpawner_Flickers), nameof(EnemySpawner_Flickers.OnFlickerKillAll));

        // Both deaths come within the raise itself, under the current frame and without a hit.
        // They give no points but still add to the kill count.
        Assert.Equal(new[] { $"{s.Frame}:Dead:no score", $"{s.Frame}:Dead:no score" }, s.Log);
        Assert.Equal(score, s.Score);
        Assert.Equal(kills + 2, s.Stats.game_amt_singleclick_kills);
        Assert.False(a.IsActive);
        Assert.False(b.IsActive);
        s.Frames(18);
        Assert.Equal(14, s.Pools.Pool_Enemy_SingleClickEnemy.Count);
    }

    [Fact]
    public void A_wander_given_to_a_still_enemy_is_removed_by_its_reset_and_its_visuals_go_back_to_the_centre()
    {
        using var s = new EnemyScene();
        var e = s.Still(new Vector3(-5f, 0f, 0f));
        var visuals = e.Transform.Find(Enemy.VisualsName)!;
        visuals.GameObject.AddComponent<RandomMovement>().Setup(0.5f, new Vector2(0.1f, 0.3f), 1f, null);
        s.Frames(40);
        Assert.NotEqual(Vector3.Zero, visuals.LocalPosition);

        e.OnCharacterDeath();

        // The visuals are switched off in the pool, so the search must include inactive objects or
        // it would pass with the component still there.
        Assert.Null(e.GameObject.GetComponentInChildren<RandomMovement>(includeInactive: true));
        Assert.Equal(Vector3.Zero, visuals.LocalPosition);
        // A second more of frames shows that nothing left over still moves the visuals.
        s.Frames(60);
        Assert.Equal(Vector3.Zero, visuals.LocalPosition);
    }

    [Fact]
    public void A_warm_enemy_life_from_hand_out_to_tap_death_and_back_allocates_nothing()
    {
        // The log formats a string per event, which would allocate and spoil the count.
        using var s = new EnemyScene(log: false);
        s.Play.StartRun(eChallenges.Stage1);
        void Life()
        {
            var e = s.Moving(new Vector3(-8f, 2f, 0f), 2f);
            s.Frames(10);
            s.TapOn(e);
            // Longer than the 18 frames of the death, so each life ends with its enemy back in the
            // pool.
            s.Frames(40);
        }
        // Twenty lives exceed the fourteen pooled objects, so the queue comes round and each has
        // been used once before counting starts.
        for (int i = 0; i < 20; i++) Life();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Life();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
