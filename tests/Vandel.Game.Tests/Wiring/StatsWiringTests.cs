/*
 * Checks that enemy kills and ball deaths end up as counters and points, at three depths: a kind's
 * event raised alone against a hub, a boss's event raised during a started run, and enemies killed
 * by input or movement in a played scene. The event test takes its rows from a table and reads
 * counters by field name. The real-kill test passes a kind's name to a helper that starts the
 * enemy, steps frames and plays the taps or drags, then compares score and counter with their
 * values from before. Each test case builds its own scene and disposes it on leaving.
 */
using System.Numerics;
using System.Reflection;
using Vandel.Engine;
using Vandel.Game.Tests.Support;
using Vandel.Game;
using Vandel.Game.Tests.Hub;
using Vandel.Game.Tests.Play;
using Vandel.Game.Tests.Play.Kinds;

namespace Vandel.Game.Tests.Wiring;

/// <summary>
/// Every enemy kind's kills and ball kills reach the statistics on the real hub: through the kinds'
/// own events, and through real kills on the play layer.
/// </summary>
public sealed class StatsWiringTests
{
    private static readonly Vector2 Here = new(-2f, 1f);

    // Event, its payload, the counter it must raise by one, and the points it must add.
    public static readonly TheoryData<Type, string, object?, string, int> Events = new()
    {
        { typeof(Enemy_SingleClick), nameof(Enemy_SingleClick.OnSingleClickEnemyDead), new SingleClickDeathStruct(Here, true), "game_amt_singleclick_kills", 1 },
        { typeof(Enemy_MultiClick), nameof(Enemy_MultiClick.OnMultiClickEnemyDead), new MultiClickDeathStruct(Here, 3, true), "game_amt_multiclick_kills", 3 },
        { typeof(Enemy_PushbackMultiClick), nameof(Enemy_PushbackMultiClick.OnPushbackMultiClickEnemyDead), new MultiClickDeathStruct(Here, 3, true), "game_amt_pushbackmulticlick_kills", 6 },
        { typeof(Enemy_SwapClick), nameof(Enemy_SwapClick.OnSwapClickEnemyDead), new SwapClickDeathStruct(Here, 2, true), "game_amt_swapclick_kills", 4 },
        { typeof(Enemy_Ring), nameof(Enemy_Ring.OnRingEnemyDead), true, "game_amt_ring_kills", 2 },
        { typeof(Enemy_Swipe), nameof(Enemy_Swipe.OnSwipeEnemyDead), new SwipeDeathStruct(Here, true), "game_amt_swipe_kills", 0 },
        { typeof(Enemy_BounceBall), nameof(Enemy_BounceBall.OnBounceBallEnemyDead), Here, "game_amt_bounceball_kills", 0 },
        // The ball's deaths, by the kind that killed it.
        { typeof(Enemy_SingleClick), nameof(Enemy_SingleClick.OnPlayerDeath_SingleClick), null, "lifetime_amt_deaths_singleclick", 0 },
        { typeof(Enemy_MultiClick), nameof(Enemy_MultiClick.OnPlayerDeath_MultiClick), null, "lifetime_amt_deaths_multiclick", 0 },
        { typeof(Enemy_PushbackMultiClick), nameof(Enemy_PushbackMultiClick.OnPlayerDeath_PushbackMultiClick), null, "lifetime_amt_deaths_pushbackmulticlick", 0 },
        { typeof(Enemy_SwapClick), nameof(Enemy_SwapClick.OnPlayerDeath_SwapClick), null, "lifetime_amt_deaths_swapclick", 0 },
        { typeof(Enemy_Ring), nameof(Enemy_Ring.OnPlayerDeath_RingEnemy), null, "lifetime_amt_deaths_ring", 0 },
        { typeof(Enemy_Swipe), nameof(Enemy_Swipe.OnPlayerDeath_SwipeEnemy), null, "lifetime_amt_deaths_swipe", 0 },
        { typeof(Enemy_BounceBall), nameof(Enemy_BounceBall.OnPlayerDeath_BounceBall), null, "lifetime_amt_deaths_bounceball", 0 },
    };

    /// <summary>
    /// Looks the counter up by name among the public fields. A renamed field gives a null lookup
    /// and an exception rather than a failed assertion, and the field must be an int, since the
    /// unboxing cast does not convert.
    /// </summary>
    private static int Read(StatsData s, string field) => (int)typeof(StatsData).GetField(field)!.GetValue(s)!;

    /// <summary>
    /// A null payload in the table stands for an event without arguments, so it picks the call that
    /// passes none.
    /// </summary>
    private static void Raise(Type owner, string name, object? payload)
    {
        if (payload is null) TestWorld.Raise(owner, name);
        else TestWorld.Raise(owner, name, payload);
    }

    /// <summary>
    /// Counters and points are compared with absolute values, which holds because each row gets a
    /// new hub. The multi-click row, for example, carries 3 clicks and must leave its counter at 1,
    /// the points at 3 and one score update.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void Each_kind_s_event_counts_and_scores_on_the_hub_until_the_statistics_are_disabled(
        Type owner, string name, object? payload, string counter, int points)
    {
        using var h = new HubScene();
        var s = h.Stats.statsData;
        int scored = 0;
        // Counts the raises and ignores the value passed. It is kept in a variable so that the
        // same delegate can be removed at the end.
        Action<int> score = _ => scored++;
        StatsManager.OnScoreUpdated += score;
        try
        {
            Raise(owner, name, payload);
            Assert.Equal(1, Read(s, counter));
            Assert.Equal(points, s.game_amt_points);
            // A score update is expected only when points are added, so the swipe, bounce ball and
            // death rows must raise none.
            Assert.Equal(points > 0 ? 1 : 0, scored);
            // Each death row must also raise the total over all kinds; the kill rows have another
            // prefix and skip this.
            if (counter.StartsWith("lifetime_amt_deaths_", StringComparison.Ordinal)) Assert.Equal(1, s.lifetime_amt_deaths_total);

            // The same event is raised again with the statistics off. Both values must stay as the
            // first raise left them, so a counter of 2 would mean the handler still listens.
            h.Stats.Enabled = false;
            Raise(owner, name, payload);
            Assert.Equal(1, Read(s, counter));
            Assert.Equal(points, s.game_amt_points);
        }
        finally
        {
            // The event is static and outlives the hub, so the handler is removed even when an
            // assertion above fails.
            StatsManager.OnScoreUpdated -= score;
        }
    }

    // A boss's death event in a running endless game and in its own challenge: the points it brings.
    [Theory]
    [InlineData(typeof(Boss_Middle), nameof(Boss_Middle.OnBossMiddleDead), eChallenges.Endless, 25)]
    [InlineData(typeof(Boss_Orb), nameof(Boss_Orb.OnBossOrbDead), eChallenges.Endless, 25)]
    [InlineData(typeof(Boss_Worm), nameof(Boss_Worm.OnBossWormDead), eChallenges.Endless, 25)]
    [InlineData(typeof(Boss_Middle), nameof(Boss_Middle.OnBossMiddleDead), eChallenges.Boss1, 0)]
    [InlineData(typeof(Boss_Worm), nameof(Boss_Worm.OnBossWormDead), eChallenges.Speedrun2, 0)]
    public void A_bosss_death_pays_only_in_a_running_endless_game(Type owner, string name, eChallenges challenge, int points)
    {
        using var s = new Vandel.Game.Tests.Spawning.SpawnerScene();
        s.Play.StartRun(challenge);
        // Taken after the run has started, so only what the event adds is compared: 25 in endless,
        // 0 in a challenge.
        int before = s.Play.Game.GetScore();

        // The worm's death event carries an int, the other bosses' events carry nothing.
        if (owner == typeof(Boss_Worm)) TestWorld.Raise(owner, name, 5);
        else TestWorld.Raise(owner, name);

        Assert.Equal(before + points, s.Play.Game.GetScore());
    }

    // A real kill of each kind on the play layer: the points it brings and the run counter it raises.
    [Theory]
    [InlineData("single", 1, "game_amt_singleclick_kills", 1)]
    [InlineData("multi", 3, "game_amt_multiclick_kills", 1)]
    [InlineData("pushback", 6, "game_amt_pushbackmulticlick_kills", 1)]
    [InlineData("swap", 4, "game_amt_swapclick_kills", 1)]
    [InlineData("ring", 2, "game_amt_ring_kills", 1)]
    [InlineData("swipe", 1, "game_amt_swipe_kills", 2)] // two cuts make a point
    [InlineData("bounce", 0, "game_amt_bounceball_kills", 1)]
    public void A_real_kill_of_each_kind_brings_its_points(string kind, int points, string counter, int kills)
    {
        using var s = new RingSwipeBounceScene(log: false);
        s.StartRun(eChallenges.Stage1);
        // The same object is read before and after the kill, so it has to be the live statistics
        // and not a snapshot.
        var stats = s.Play.Game.GetStatsData();
        int score = s.Play.Game.GetScore();
        int before = Read(stats, counter);

        Kill(s, kind);

        // For the swipe row, two kills raise the counter by 2 but the score by 1.
        Assert.Equal(score + points, s.Play.Game.GetScore());
        Assert.Equal(before + kills, Read(stats, counter));
        Assert.True(s.Player.IsAlive);
    }

    private static readonly Vector3 Left = new(-8f, 1f, 0f);

    /// <summary>Kills one enemy of the kind (two swipe enemies) on the left while the ball rests on the right.</summary>
    private static void Kill(RingSwipeBounceScene s, string kind)
    {
        var pools = s.Pools;
        switch (kind)
        {
            case "single":
            {
                var e = pools.GetPooledEnemy_SingleClick().GetComponent<Enemy_SingleClick>()!;
                e.StartEnemy(Left, 4f, true);
                s.Frames(10);
                TapUntilDead(s, e, 1);
                break;
            }
            case "multi":
            {
                var e = pools.GetPooledEnemy_MultiClick().GetComponent<Enemy_MultiClick>()!;
                MultiTapScene.Start(e, Left, 4f, 3);
                s.Frames(10);
                // The tap count matches the 3 the enemy was started with.
                TapUntilDead(s, e, 3);
                break;
            }
            case "pushback":
            {
                var e = pools.GetPooledEnemy_Pushback().GetComponent<Enemy_PushbackMultiClick>()!;
                MultiTapScene.Start(e, new Vector3(-9.5f, 0f, 0f), 6f, 3);
                s.Frames(5);
                // Each throw keeps it out of reach for a while; the last one can be hurt.
                s.Play.TapAt(e.Transform.Position.X, e.Transform.Position.Y);
                s.Frames(80);
                s.Play.TapAt(e.Transform.Position.X, e.Transform.Position.Y);
                s.Frames(10);
                // Two of the three clicks are spent above, so one is left.
                TapUntilDead(s, e, 1);
                break;
            }
            case "swap":
            {
                var e = pools.GetPooledEnemy_Swap().GetComponent<Enemy_SwapClick>()!;
                e.StartEnemy(new Vector3(-9f, 1f, 0f), 4f, 2, true);
                s.Frames(30);
                s.Play.TapAt(e.Transform.Position.X, e.Transform.Position.Y);
                // It flies to the ball's side; the ball crosses over so that it can be tapped there.
                s.Player.Move(false);
                // The wait covers both the enemy's flight and the ball's crossing before the
                // second tap.
                s.Frames(70);
                TapUntilDead(s, e, 1);
                break;
            }
            case "ring":
            {
                var ring = pools.GetPooledEnemy_Ring().GetComponent<Enemy_Ring>()!;
                // Closes on the empty left side at 3 s; its result is known a few frames later.
                ring.StartEnemy(new Vector3(-2f, 1f, 0f), 3f, true);
                // UntilFrame takes an absolute frame number, hence the current frame is added. No
                // tap is played and nothing is asserted here; the caller's counter shows whether
                // the ring died.
                s.Play.UntilFrame(s.Frame + 190);
                break;
            }
            case "swipe":
                foreach (float y in new[] { 2f, -2f })
                {
                    var e = s.TakeSwipe();
                    e.StartEnemyNoMovement(new Vector3(-2f, y, 0f));
                    s.Frames(5);
                    // The drag runs level from x -5 to 0 at the enemy's own height, so it passes
                    // through the enemy at x -2.
                    s.Play.DragFrom(-5f, y, 0f, y);
                    s.Frames(1);
                    // Each cut must kill within one frame, before the next enemy is started.
                    Assert.False(e.IsActive);
                }
                break;
            case "bounce":
            {
                // A small ball that cannot bounce dies at the first edge it reaches.
                var ball = s.Bounce(Vector3.Zero, 30f, small: true);
                ball.SetDirection(new Vector2(0f, 1f));
                // Twelve frames must be enough to reach the edge; a slower ball would still be
                // active at the check.
                s.Frames(12);
                Assert.False(ball.IsActive);
                break;
            }
            default:
                // A misspelt kind stops here instead of showing up as a kill that was not counted.
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>
    /// Demands the exact number of taps: the enemy must be alive before each one and dead after the
    /// last. The position is read anew for each tap, since the enemy may have moved during the five
    /// frames between.
    /// </summary>
    private static void TapUntilDead(RingSwipeBounceScene s, Enemy e, int taps)
    {
        for (int i = 0; i < taps; i++)
        {
            Assert.True(e.IsActive);
            s.Play.TapAt(e.Transform.Position.X, e.Transform.Position.Y);
            s.Frames(5);
        }
        Assert.False(e.IsActive);
    }
}
