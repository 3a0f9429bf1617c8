using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Bosses;

/// <summary>
/// The middle boss's fight held as timelines under fixed steps and a seeded random: the opening,
/// the rests and moves with their times per phase, the feints, the runs round the ball's side,
/// and what each rest sends (how many swipe enemies, from which end, to which side, how fast,
/// and its ring). Moves are linear in time here, so the boss's place reads straight off the clock.
/// </summary>
public sealed class MiddleBossTimelineTests
{
    private const float TopY = 4.5f, BottomY = -3.85f;

    // 0.5 s rests, 1 s moves, no enemies and no tricks unless a test sets them.
    private static Template Middle(Action<Boss_Middle>? set) => Template.Create("Boss_Middle")
        .With<Boss_Middle>(b =>
        {
            b._phases = 8;
            b._idleTimesExtremes = new Vector2(0.5f, 0.5f);
            b._moveTimesExtremes = new Vector2(1f, 1f);
            b._rotationTimeExtremes = new Vector2(1f, 1f);
            b.MovementCurve = Curve.Linear();
            b.SlowMovementCurve = Curve.Linear();
            b._spawnRingMinimumPhase = 1f;
            b._fakeMoveMinimumPhase = 1f;
            b._moveAroundMinimumPhase = 1f;
            set?.Invoke(b);
        })
        .Child(Template.Create(Boss.VisualsName))
        .Build();

    /// <summary>A started boss with its events on a timeline, and the y each real move leaves from as "From(y)".</summary>
    private sealed class Fight : IDisposable
    {
        public readonly BossScene S = new();
        public readonly Timeline T;
        public readonly Boss_Middle Boss;

        public Fight(Action<Boss_Middle>? set = null, bool ballLeft = false)
        {
            PlayerManager.isLeft = ballLeft;
            T = S.Timeline();
            T.Follow(typeof(Boss_Middle), nameof(Boss_Middle.OnBossMiddleSpawned), nameof(Boss_Middle.OnBossMiddleHit),
                nameof(Boss_Middle.OnBossMiddleDead), nameof(Boss_Middle.OnBossMiddleMove), nameof(Boss_Middle.OnBossMiddleFakeMove),
                nameof(Boss_Middle.OnBossMiddleMoveAround));
            T.Follow(typeof(Enemy_SingleClick), nameof(Enemy_SingleClick.OnSingleClickEnemySpawned));
            Boss = S.Start<Boss_Middle>(Middle(set));
            Action from = () => T.Note($"From({Timeline.Format(Boss.Transform.Position.Y)})");
            S.Spawn.Play.Hook(() => Boss_Middle.OnBossMiddleMove += from, () => Boss_Middle.OnBossMiddleMove -= from);
            Action<float> left = d => T.Note($"Ring({Timeline.Format(d)})");
            Action<float> right = d => T.Note($"Ring({Timeline.Format(d)})");
            S.Spawn.Play.Hook(() =>
            {
                Enemy_Ring.OnRingEnemyPreSpawnedLeft += left;
                Enemy_Ring.OnRingEnemyPreSpawnedRight += right;
            }, () =>
            {
                Enemy_Ring.OnRingEnemyPreSpawnedLeft -= left;
                Enemy_Ring.OnRingEnemyPreSpawnedRight -= right;
            });
        }

        /// <summary>The ball passes the centre at that time.</summary>
        public void PassAt(double t)
        {
            S.RunTo(T, t);
            TestWorld.Raise(typeof(PlayerManager), nameof(PlayerManager.OnCharacterMovedMiddle));
        }

        public Vector3 At(double t)
        {
            S.RunTo(T, t);
            return Boss.Transform.Position;
        }

        public void Dispose() => S.Dispose();
    }

    private static (double, string) R(double at, string what) => (at, what);

    [Fact]
    public void The_boss_waits_at_the_centre_for_the_first_pass_then_goes_down_and_rests_three_seconds_longer_the_first_time()
    {
        using var f = new Fight();
        f.PassAt(0.5);
        f.S.RunTo(f.T, 10.3);

        // The opening pass at 0.5 s: a hit of no phase, 0.25 s later a 1 s move down from the
        // centre; the first rest is 3 s + 0.5 s; then 1 s moves and 0.5 s rests, ends alternating,
        // the fourth real move (three misses) 1.5 s long.
        f.T.Expect("opening at the first pass, a 0.25 s wait, a 1 s move down; the first rest 3 s longer; moves alternate ends",
        [
            R(0, "OnBossMiddleSpawned"),
            R(0.5, "OnBossMiddleHit"),
            R(0.75, "OnBossMiddleMove"), R(0.75, "From(0)"),
            R(5.25, "OnBossMiddleMove"), R(5.25, "From(-3.85)"),
            R(6.75, "OnBossMiddleMove"), R(6.75, "From(4.5)"),
            R(8.25, "OnBossMiddleMove"), R(8.25, "From(-3.85)"),
            R(10.25, "OnBossMiddleMove"), R(10.25, "From(4.5)"),
        ]);
        Assert.Equal(0, f.Boss.CurrentPhase);
    }

    [Fact]
    public void Each_hit_gives_the_next_rest_and_move_the_new_phases_times_spread_over_the_phases_count()
    {
        // Four phases: rests 1, 0.75, 0.5, 0.25 s and moves 1.2, 1, 0.8, 0.6 s (i / 4 of the way).
        using var f = new Fight(b =>
        {
            b._phases = 4;
            b._idleTimesExtremes = new Vector2(1f, 0f);
            b._moveTimesExtremes = new Vector2(1.2f, 0.4f);
        });
        f.PassAt(0);
        // Each pass half way through a real move's time.
        f.PassAt(5.85);
        // The hit holds the move still for 0.15 s; its routine ends on time all the same, short of the top.
        float shortBy = 0.15f / 1.2f * (TopY - BottomY);
        f.T.Holds("a hit holds the move still for 0.15 s, and the move's time is not lengthened",
            MathF.Abs(f.At(6.45).Y - (TopY - shortBy)) < 0.15f && MathF.Abs(f.At(6.65).Y - TopY) < 0.01f, $"at 6.45 s: {f.At(6.45).Y}");
        f.PassAt(7.7);
        // A second pass in the window of a move already hit.
        f.PassAt(7.75);
        f.PassAt(9.1);
        f.S.RunTo(f.T, 10.65);

        f.T.Expect("rests and moves take the phase's values, Lerp(x, y, i / P); a second pass in a hit move does nothing",
        [
            R(0, "OnBossMiddleHit"),
            R(0.25, "OnBossMiddleMove"),
            R(5.25, "OnBossMiddleMove"),
            R(5.85, "OnBossMiddleHit"),
            R(7.2, "OnBossMiddleMove"),
            R(7.7, "OnBossMiddleHit"),
            R(8.7, "OnBossMiddleMove"),
            R(9.1, "OnBossMiddleHit"),
            R(9.75, "OnBossMiddleMove"),
            R(10.6, "OnBossMiddleMove"),
        ]);
        Assert.Equal(3, f.Boss.CurrentPhase);
    }

    [Fact]
    public void A_hit_clears_the_misses_so_the_next_move_is_quick_again()
    {
        using var f = new Fight();
        f.PassAt(0);
        // Seven misses make the eighth real move 2.5 s long; a pass half way through it hits.
        f.PassAt(16.75 + 1.25);
        f.S.RunTo(f.T, 21.3);

        f.T.Expect("misses count the real moves since the last hit, and a hit sets them back to none",
        [
            R(0, "OnBossMiddleHit"),
            R(0.25, "OnBossMiddleMove"),
            R(4.75, "OnBossMiddleMove"),
            R(6.25, "OnBossMiddleMove"),
            R(7.75, "OnBossMiddleMove"),
            R(9.75, "OnBossMiddleMove"),
            R(11.75, "OnBossMiddleMove"),
            R(13.75, "OnBossMiddleMove"),
            R(16.75, "OnBossMiddleMove"),
            R(18, "OnBossMiddleHit"),
            // After the hit: 1 s moves again.
            R(19.75, "OnBossMiddleMove"),
            R(21.25, "OnBossMiddleMove"),
        ]);
    }

    [Fact]
    public void A_feint_goes_a_fifth_of_the_move_time_out_and_half_of_it_back_then_moves_for_real_and_feints_stop_at_three_misses()
    {
        using var f = new Fight(b => b._fakeMoveProbabilityExtremes = new Vector2(1f, 1f));
        f.PassAt(0);

        // The first feint from the bottom at 4.75 s: out for 0.2 s, a fifth of the way up, and
        // back down in 0.5 s (the boss's place trails its tweens by a frame).
        var ys = new List<(double At, float Y)>();
        f.S.RunTo(f.T, 4.75);
        while (f.T.Now < 5.45 - 1e-6)
        {
            f.S.Frames(1);
            ys.Add((f.T.Now, f.Boss.Transform.Position.Y));
            if (Math.Abs(f.T.Now - 5.0) < 1e-6) TestWorld.Raise(typeof(PlayerManager), nameof(PlayerManager.OnCharacterMovedMiddle));
        }
        var peak = ys.MaxBy(p => p.Y);
        float outY = BottomY + 0.2f * (TopY - BottomY);
        f.T.At("a feint goes out for 0.2 of the move time", 4.95, peak.At);
        f.T.Holds("a feint goes towards the other end at the move's pace", MathF.Abs(peak.Y - outY) < 0.15f, $"peak at {peak.Y}");
        f.T.Holds("a feint comes back to the end it left in half the move time",
            MathF.Abs(ys.Single(p => Math.Abs(p.At - 5.2) < 1e-6).Y - (outY + BottomY) / 2f) < 0.1f && MathF.Abs(ys[^1].Y - BottomY) < 0.1f,
            $"at 5.2 s: {ys.Single(p => Math.Abs(p.At - 5.2) < 1e-6).Y}, at 5.45 s: {ys[^1].Y}");
        f.S.RunTo(f.T, 18.2);

        f.T.Expect("a feint: out 0.2 T, back 0.5 T, then the real move, which counts as a miss; no feint from three misses; a pass in a feint does nothing",
        [
            R(0, "OnBossMiddleHit"),
            R(0.25, "OnBossMiddleMove"), R(0.25, "From(0)"),
            R(4.75, "OnBossMiddleFakeMove"),
            // Back at the bottom but for the frame its place trails the tween by (held above).
            R(5.45, "OnBossMiddleMove"), R(5.45, "From"),
            R(6.95, "OnBossMiddleFakeMove"),
            R(7.65, "OnBossMiddleMove"), R(7.65, "From"),
            R(9.15, "OnBossMiddleMove"), R(9.15, "From(-3.85)"),
            R(11.15, "OnBossMiddleMove"), R(11.15, "From(4.5)"),
            R(13.15, "OnBossMiddleMove"), R(13.15, "From(-3.85)"),
            R(15.15, "OnBossMiddleMove"), R(15.15, "From(4.5)"),
            R(18.15, "OnBossMiddleMove"), R(18.15, "From(-3.85)"),
        ]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_run_round_the_balls_side_takes_its_time_drops_its_enemies_evenly_and_its_chance_falls_until_a_hit(bool ballLeft)
    {
        // A chance of 1.1 lowered by 1.2: one run round, then none until a hit resets the chance.
        using var f = new Fight(b =>
        {
            b._moveAroundProbabilityExtremes = new Vector2(1.1f, 1.1f);
            b._moveAroundProbabilityChange = 1.2f;
            b._moveAroundTimeExtremes = new Vector2(2f, 2f);
            b._moveAroundSpawnsExtremes = new Vector2(3f, 3f);
        }, ballLeft);
        f.PassAt(0);

        // From the bottom end, round the ball's side, to the top end.
        var start = f.At(4.75);
        Assert.True(start.Y < BottomY + 0.1f, $"The run round starts at the bottom end, not at {start}.");
        start = f.At(4.8);
        Assert.True(start.Y < BottomY + 0.5f, $"The run round starts at the bottom end, not at {start}.");
        f.S.RunTo(f.T, 5.5);
        var live = f.S.Scene.Objects.Select(o => o.GetComponent<Enemy_SingleClick>()).OfType<Enemy_SingleClick>().Where(e => e.IsActive).ToList();
        Assert.Single(live);
        Assert.Equal(5f, live[0].OriginalLifetime);
        var mid = f.At(5.75);
        Assert.True(ballLeft ? mid.X < -3.5f : mid.X > 3.5f, $"The run round goes round the ball's side ({(ballLeft ? "left" : "right")}), not by {mid}.");
        Assert.True(f.At(7.2).Y > TopY - 0.3f, "The run round ends at the other end.");
        f.PassAt(7.75);
        f.S.RunTo(f.T, 11.3);

        f.T.Expect("a run round the ball's side takes its time, drops its enemies at even shares of it, and ends at the other end; its chance falls by the step after each and comes back with a hit",
        [
            R(0, "OnBossMiddleHit"),
            R(0.25, "OnBossMiddleMove"),
            R(4.75, "OnBossMiddleMoveAround"),
            R(5.25, "OnSingleClickEnemySpawned"),
            R(5.75, "OnSingleClickEnemySpawned"),
            R(6.25, "OnSingleClickEnemySpawned"),
            // The chance is below nothing now: a real move, from the top.
            R(7.25, "OnBossMiddleMove"),
            R(7.75, "OnBossMiddleHit"),
            R(8.75, "OnBossMiddleMoveAround"),
            R(9.25, "OnSingleClickEnemySpawned"),
            R(9.75, "OnSingleClickEnemySpawned"),
            R(10.25, "OnSingleClickEnemySpawned"),
            R(11.25, "OnBossMiddleMove"),
        ], frames: 3);
    }

    // The run-round chance, its step, the enemies each run drops, and how many runs round come for
    // sure before the chance falls below 1 (then, whether it has fallen to nothing, so a real move
    // follows): 1.5 lowered by 0.2 gives three (1.5, 1.3, 1.1); 2 lowered by 1 gives two, then none.
    [Theory]
    [InlineData(1.5f, 0.2f, 0, 3, false)]
    [InlineData(1.5f, 0.2f, 2, 3, false)]
    [InlineData(2f, 1f, 1, 2, true)]
    public void The_chance_of_a_run_round_falls_by_its_step_and_each_drops_its_phases_count(float chance, float step, int spawns, int runs, bool thenMove)
    {
        using var f = new Fight(b =>
        {
            b._moveAroundProbabilityExtremes = new Vector2(chance, chance);
            b._moveAroundProbabilityChange = step;
            b._moveAroundTimeExtremes = new Vector2(2f, 2f);
            b._moveAroundSpawnsExtremes = new Vector2(spawns, spawns);
        });
        f.PassAt(0);
        // Runs round of 2 s with 0.5 s rests from 4.75 s.
        double end = 4.75 + 2.5 * runs;
        f.S.RunTo(f.T, end + 0.1);

        var table = new List<(double, string)> { R(0.25, "OnBossMiddleMove") };
        for (int k = 0; k < runs; k++) table.Add(R(4.75 + 2.5 * k, "OnBossMiddleMoveAround"));
        if (thenMove) table.Add(R(end, "OnBossMiddleMove"));
        f.T.Expect("the run-round chance falls by its step after each run round", table, until: thenMove ? end + 0.1 : end - 0.3, frames: 3);
        f.T.Holds("a run round drops the phase's count of tap enemies",
            f.T.Times(nameof(Enemy_SingleClick.OnSingleClickEnemySpawned)).Count(t => t < end - 0.3) == spawns * runs);
    }

    // ---------------------------------------------------------------- what a rest sends

    /// <summary>One swipe enemy a rest sent: when, from which end, to which side, and when it was 1 unit out to the side.</summary>
    private sealed record Swipe(double At, float FromY, bool Left, double Out);

    /// <summary>Follows every swipe enemy from its start until it is 1 unit out to a side.</summary>
    private static List<Swipe> FollowSwipes(Fight f)
    {
        var done = new List<Swipe>();
        var open = new List<(Enemy_Swipe Enemy, double At, float FromY)>();
        var known = new HashSet<Enemy_Swipe>();
        var pending = new List<(double At, float FromY)>();
        Action<Vector2> spawned = p => pending.Add((f.T.Now, p.Y));
        Action look = () =>
        {
            known.RemoveWhere(e => !e.IsActive);
            if (pending.Count > 0)
            {
                var fresh = f.S.Scene.Objects.Select(o => o.GetComponent<Enemy_Swipe>()).OfType<Enemy_Swipe>()
                    .Where(e => e.IsActive && !known.Contains(e)).ToList();
                Assert.Equal(pending.Count, fresh.Count);
                for (int i = 0; i < fresh.Count; i++)
                {
                    open.Add((fresh[i], pending[i].At, pending[i].FromY));
                    known.Add(fresh[i]);
                }
                pending.Clear();
            }
            for (int i = open.Count - 1; i >= 0; i--)
            {
                var (e, at, y) = open[i];
                float x = e.Transform.Position.X;
                if (MathF.Abs(x) < 1f) continue;
                done.Add(new Swipe(at, y, x < 0f, f.T.Now - at));
                open.RemoveAt(i);
            }
        };
        f.S.Spawn.Play.Hook(() => Enemy_Swipe.OnSwipeEnemySpawned += spawned, () => Enemy_Swipe.OnSwipeEnemySpawned -= spawned);
        f.S.Spawn.Play.Hook(() => f.S.Scene.FrameFinished += look, () => f.S.Scene.FrameFinished -= look);
        return done;
    }

    /// <summary>The seconds a swipe enemy with that travel time takes to get 1 unit out along its path.</summary>
    private static double TimeOut(Boss_Middle boss, bool left, bool top, float travel)
    {
        var path = boss.GetSwipePath(left, top)!;
        float total = path.TotalLength;
        for (float d = 0f; d <= total; d += 0.001f)
            if (MathF.Abs(path.PositionAtDistance(d).X) >= 1f) return d / total * travel;
        return double.NaN;
    }

    // How many the phase may send (its most, with time for all at 0.1 s apart), and how many a rest
    // sends to both sides: floor(count × 1.5), made even upwards.
    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    [InlineData(5, 8)]
    public void A_rest_sends_its_count_to_one_side_or_to_both_sides_more_of_them_faster_and_slower_travelling(int count, int both)
    {
        using var f = new Fight(b =>
        {
            b._idleTimesExtremes = new Vector2(1f, 1f);
            b._spawnAmountExtremes = new Vector2(count, count);
            b._spawnDelayExtremes = new Vector2(0.1f, 0.1f);
            b._spawnSpeedExtremes = new Vector2(2f, 2f);
        });
        var swipes = FollowSwipes(f);
        f.PassAt(0);
        f.S.RunTo(f.T, 120);
        Assert.False(f.Boss.IsDestroyed);

        var rests = Rests(swipes);
        f.T.Holds("a rest sends as soon as it starts, and every rest sends", rests.Count >= 25, $"{rests.Count} rests sent");
        var (singles, boths, lefts, rights) = CheckRests(f, rests, 0, rests.Count, count, both, 0.1, 2f);
        f.T.Holds("a rest goes to both sides one time in five, and to either side otherwise",
            boths > 0 && singles > boths && lefts > 0 && rights > 0, $"{singles} to one side ({lefts} left), {boths} to both");
    }

    [Fact]
    public void After_a_hit_the_rests_send_the_new_phases_count_delay_and_travel_spread_over_the_phases_count()
    {
        // Two phases: phase 1 sends at most Lerp(1, 5, 1/2) = 3 enemies 0.15 s apart, travelling
        // 1.5 s (the last phase stops half way between the extremes).
        using var f = new Fight(b =>
        {
            b._phases = 2;
            b._idleTimesExtremes = new Vector2(1f, 1f);
            b._spawnAmountExtremes = new Vector2(1f, 5f);
            b._spawnDelayExtremes = new Vector2(0.2f, 0.1f);
            b._spawnSpeedExtremes = new Vector2(2f, 1f);
        });
        var swipes = FollowSwipes(f);
        f.PassAt(0);
        f.PassAt(5.75);
        f.S.RunTo(f.T, 120);
        Assert.Equal(1, f.Boss.CurrentPhase);

        var rests = Rests(swipes);
        f.T.Holds("the rest before the hit sends phase 0's", rests[0][0].At < 5);
        CheckRests(f, rests, 0, 1, 1, 2, 0.2, 2f);
        var (singles, boths, _, _) = CheckRests(f, rests, 1, rests.Count, 3, 4, 0.15, 1.5f);
        f.T.Holds("phase 1's rests go to one side or to both", singles > 0 && boths > 0, $"{singles} to one side, {boths} to both");
    }

    /// <summary>A rest's enemies come close together; rests are a move apart.</summary>
    private static List<List<Swipe>> Rests(List<Swipe> swipes)
    {
        var rests = new List<List<Swipe>>();
        foreach (var s in swipes.OrderBy(s => s.At))
        {
            if (rests.Count == 0 || s.At - rests[^1][^1].At > 0.5) rests.Add(new List<Swipe>());
            rests[^1].Add(s);
        }
        return rests;
    }

    /// <summary>
    /// Holds the rests from <paramref name="from"/> to before <paramref name="to"/> (counted from
    /// the fight's first) to a phase that sends <paramref name="count"/> enemies to one side (or
    /// <paramref name="both"/> to both) <paramref name="delay"/> apart, travelling <paramref name="travel"/> seconds.
    /// </summary>
    private static (int Singles, int Boths, int Lefts, int Rights) CheckRests(Fight f, List<List<Swipe>> rests, int from, int to,
        int count, int both, double delay, float travel)
    {
        int singles = 0, boths = 0, lefts = 0, rights = 0;
        for (int r = from; r < to; r++)
        {
            var rest = rests[r];
            float end = r % 2 == 0 ? BottomY : TopY;
            f.T.Holds("a rest's enemies leave from the end the boss rests at, the bottom first",
                rest.All(s => MathF.Abs(s.FromY - end) < 0.01f), $"rest {r} from {string.Join(",", rest.Select(s => s.FromY))}");
            f.T.Holds("a rest sends its count to one side, or the both-sides count",
                rest.Count == count || rest.Count == both, $"rest {r} sent {rest.Count}");
            bool isBoth = rest.Count == both && count != both;
            double gap = isBoth ? delay * 0.75 : delay;
            float time = isBoth ? travel * 1.5f : travel;
            for (int i = 0; i < rest.Count; i++)
            {
                var s = rest[i];
                if (i > 0)
                    f.T.Holds(isBoth ? "both sides: the delay is three quarters of the phase's" : "one side: the phase's delay between two enemies",
                        Math.Abs(s.At - rest[i - 1].At - gap) <= Timeline.Frame, $"rest {r}: {s.At - rest[i - 1].At:0.000} s apart");
                f.T.Holds(isBoth ? "both sides: the sides alternate from the drawn one" : "one side: every enemy of the rest to the same side",
                    s.Left == (isBoth ? rest[0].Left ^ (i % 2 == 1) : rest[0].Left), $"rest {r}, enemy {i}");
                double expected = TimeOut(f.Boss, s.Left, end == TopY, time);
                f.T.Holds(isBoth ? "both sides: the travel time is one and a half times the phase's" : "one side: the phase's travel time",
                    Math.Abs(s.Out - expected) <= 2 * Timeline.Frame, $"rest {r}, enemy {i}: out at {s.Out:0.000} s, expected {expected:0.000} s");
            }
            if (isBoth) boths++;
            else
            {
                singles++;
                if (rest[0].Left) lefts++;
                else rights++;
            }
        }
        return (singles, boths, lefts, rights);
    }

    // A trick with a sure chance, its minimum phase, and when it first comes: at the first cycle
    // from phase 1 on, or at the first cycle after the hit that starts phase 2.
    [Theory]
    [InlineData("feint", 1f, 4.75)]
    [InlineData("feint", 2f, 6.25)]
    [InlineData("run round", 1f, 4.75)]
    [InlineData("run round", 2f, 6.25)]
    public void A_trick_comes_only_from_its_minimum_phase(string trick, float minimumPhase, double first)
    {
        using var f = new Fight(b =>
        {
            if (trick == "feint")
            {
                b._fakeMoveProbabilityExtremes = new Vector2(1f, 1f);
                b._fakeMoveMinimumPhase = minimumPhase;
            }
            else
            {
                b._moveAroundProbabilityExtremes = new Vector2(1.1f, 1.1f);
                b._moveAroundProbabilityChange = 1.2f;
                // From its minimum phase the run round takes 1 s, up to 3 s in the last phase.
                b._moveAroundTimeExtremes = new Vector2(1f, 3f);
                b._moveAroundMinimumPhase = minimumPhase;
            }
        });
        f.PassAt(0);
        // Before phase 2, the plain move at 4.75 s is hit half way.
        if (minimumPhase > 1f) f.PassAt(5.25);
        // A feint's two legs take 0.7 of the move time before its real move; a run round its 1 s, then a rest.
        double next = first + (trick == "feint" ? 0.7 : 1.5);
        f.S.RunTo(f.T, next + 0.1);

        string kind = trick == "feint" ? nameof(Boss_Middle.OnBossMiddleFakeMove) : nameof(Boss_Middle.OnBossMiddleMoveAround);
        var table = new List<(double, string)> { R(0.25, nameof(Boss_Middle.OnBossMiddleMove)) };
        if (minimumPhase > 1f) table.Add(R(4.75, nameof(Boss_Middle.OnBossMiddleMove)));
        table.Add(R(first, kind));
        table.Add(R(next, nameof(Boss_Middle.OnBossMiddleMove)));
        f.T.Expect($"a {trick} comes only from its minimum phase (counted from 1), and takes that phase's time", table, until: next + 0.1, frames: 3);
    }

    // The most a phase sends, the phase from which rings come, and the ring's time: the rest's
    // count × delay + 1.5 s, from the count before any both-sides change.
    [Theory]
    [InlineData(0, 1f, 1.5f)]
    [InlineData(3, 1f, 1.8f)]
    [InlineData(12, 1f, 2.5f)]
    [InlineData(3, 2f, float.NaN)]
    public void A_rest_may_bring_a_ring_lasting_its_enemies_time_and_a_half_second_from_its_minimum_phase(int most, float minimumPhase, float duration)
    {
        using var f = new Fight(b =>
        {
            b._idleTimesExtremes = new Vector2(1f, 1f);
            b._spawnAmountExtremes = new Vector2(most, most);
            b._spawnDelayExtremes = new Vector2(0.1f, 0.1f);
            b._spawnSpeedExtremes = new Vector2(2f, 2f);
            b._spawnRingProbabilityExtremes = new Vector2(1f, 1f);
            b._spawnRingMinimumPhase = minimumPhase;
        });
        f.PassAt(0);
        f.S.RunTo(f.T, 11);

        // Rests from 4.25 s (after the opening move and the first rest's 3 s), 6.25, 8.25 and 10.75 s.
        string ring = $"Ring({Timeline.Format(duration)})";
        (double, string)[] rings = float.IsNaN(duration) ? [] : [R(4.25, ring), R(6.25, ring), R(8.25, ring), R(10.75, ring)];
        f.T.Expect("a ring each rest from the ring's minimum phase, lasting count × delay + 1.5 s", rings, until: 11);
        if (float.IsNaN(duration)) f.T.Holds("no ring before the ring's minimum phase", f.T.Of("Ring").Count == 0);
    }

    // ---------------------------------------------------------------- the draws and the steps of a cycle

    /// <summary>In each frame, the first draw gives <paramref name="first"/>, the second <paramref name="second"/>, and so on by turns.</summary>
    private sealed class ByTurnsInAFrame(Scene scene, float first, float second) : IRandomSource
    {
        private long _frame = -1;
        private int _drawn;

        public float Value
        {
            get
            {
                long frame = scene.Clock.FrameCount;
                if (frame != _frame) (_frame, _drawn) = (frame, 0);
                return _drawn++ % 2 == 0 ? first : second;
            }
        }

        public int Range(int min, int max) => max <= min ? min : Math.Min(max - 1, min + (int)(Value * (max - min)));
        public float Range(float a, float b) => a + (b - a) * Value;
        public Vector2 InsideUnitCircle() => Vector2.Zero;
        public Vector3 InsideUnitSphere() => Vector3.Zero;
    }

    // A cycle draws the feint's chance, then the run round's, in the frame its rest ends; both
    // chances are a half, so the frame's first draw decides the feint and its second the run round.
    [Theory]
    [InlineData(0f, 0.99f, nameof(Boss_Middle.OnBossMiddleFakeMove), nameof(Boss_Middle.OnBossMiddleMoveAround))]
    [InlineData(0.99f, 0f, nameof(Boss_Middle.OnBossMiddleMoveAround), nameof(Boss_Middle.OnBossMiddleFakeMove))]
    public void A_cycle_draws_the_feints_chance_before_the_run_rounds(float first, float second, string trick, string not)
    {
        using var f = new Fight(b =>
        {
            b._fakeMoveProbabilityExtremes = new Vector2(0.5f, 0.5f);
            b._moveAroundProbabilityExtremes = new Vector2(0.5f, 0.5f);
            b._moveAroundProbabilityChange = 0f;
            b._moveAroundTimeExtremes = new Vector2(2f, 2f);
        });
        f.S.Scene.Random = new ByTurnsInAFrame(f.S.Scene, first, second);
        f.PassAt(0);
        f.S.RunTo(f.T, 5);

        f.T.Expect("the feint's chance is drawn first, then the run round's", [R(0.25, nameof(Boss_Middle.OnBossMiddleMove)), R(4.75, trick)], until: 5);
        f.T.Holds("the cycle took one trick", f.T.Of(not).Count == 0);
    }

    /// <summary>Every draw gives <paramref name="u"/>.</summary>
    private sealed class Always(float u) : IRandomSource
    {
        public float Value => u;
        public int Range(int min, int max) => max <= min ? min : Math.Min(max - 1, min + (int)(u * (max - min)));
        public float Range(float a, float b) => a + (b - a) * u;
        public Vector2 InsideUnitCircle() => Vector2.Zero;
        public Vector3 InsideUnitSphere() => Vector3.Zero;
    }

    // Every draw 0: the first rest, of 1 s, goes to both sides and brings a ring. Its ring lasts the
    // rest's count × delay + 1.5 s as drawn, before the both-sides change: 10 enemies 0.1 s apart
    // give 2.5 s (the 16 sent 0.075 s apart would give 2.7 s); 2 enemies 0.2 s apart give 1.9 s
    // (the 4 sent 0.15 s apart, 2.1 s).
    [Theory]
    [InlineData(12, 0.1f, 16, 2.5f)]
    [InlineData(2, 0.2f, 4, 1.9f)]
    public void A_rests_ring_lasts_its_count_times_its_delay_from_before_the_both_sides_change(int most, float delay, int sent, float duration)
    {
        using var f = new Fight(b =>
        {
            b._idleTimesExtremes = new Vector2(1f, 1f);
            b._spawnAmountExtremes = new Vector2(most, most);
            b._spawnDelayExtremes = new Vector2(delay, delay);
            b._spawnSpeedExtremes = new Vector2(2f, 2f);
            b._spawnRingProbabilityExtremes = new Vector2(1f, 1f);
        });
        int swipes = 0;
        Action<Vector2> spawned = _ => swipes++;
        f.S.Spawn.Play.Hook(() => Enemy_Swipe.OnSwipeEnemySpawned += spawned, () => Enemy_Swipe.OnSwipeEnemySpawned -= spawned);
        f.S.Scene.Random = new Always(0f);
        f.PassAt(0);
        f.S.RunTo(f.T, 5.9);

        f.T.Holds("the rest went to both sides", swipes == sent, $"{swipes} swipe enemies sent");
        f.T.Expect("a rest's ring lasts its count × delay + 1.5 s, from before the both-sides change", [R(4.25, $"Ring({Timeline.Format(duration)})")], until: 5.9);
    }

    // The death stops the cycle, and with it the step it runs: a real move, or the one a feint ends
    // in. Had the step run on, its end would turn the boss to the other end after the death.
    [Theory]
    [InlineData(false, 5.25, 5.75)]
    [InlineData(true, 5.95, 6.45)]
    public void A_cycles_step_stops_with_the_cycle_at_the_death(bool feint, double hitAt, double stepEnd)
    {
        using var f = new Fight(b =>
        {
            b._phases = 1;
            if (!feint) return;
            b._fakeMoveProbabilityExtremes = new Vector2(1f, 1f);
            b._fakeMoveMinimumPhase = 0f;
        });
        f.PassAt(0);
        f.PassAt(hitAt);
        Assert.True(f.Boss.IsDead, "The pass half way through the real move kills a boss of one phase.");
        bool top = f.Boss.IsTop;
        f.S.RunTo(f.T, stepEnd + 0.2);

        f.T.Holds("the cycle's step stops with it: the boss stays at the end it left", f.Boss.IsTop == top && !f.Boss.IsInMovingTween,
            $"at the death the boss was at the {(top ? "top" : "bottom")}, after the step's end {(f.Boss.IsTop ? "top" : "bottom")}");
        if (feint) f.T.Holds("the death came in a feint's real move", f.T.Of(nameof(Boss_Middle.OnBossMiddleFakeMove)).Count == 1);
    }

    // ---------------------------------------------------------------- taps

    [Theory]
    [InlineData(0.45f, true)]
    [InlineData(0.55f, false)]
    public void A_tap_within_half_a_unit_of_the_boss_files_a_request(float dx, bool request)
    {
        using var s = new BossScene();
        var requests = s.CountRequests();
        s.Start<Boss_Middle>(Middle(null));
        s.Frames(2);

        s.TapAt(new Vector3(dx, 0f, 0f));
        s.Frames(1);

        Assert.True((request ? 1 : 0) == requests(), $"a tap {dx} from the boss: the tap reach is 0.5");
    }

    [Fact]
    public void A_tap_on_a_boss_made_but_not_started_files_nothing()
    {
        using var s = new BossScene();
        var requests = s.CountRequests();
        s.Make<Boss_Middle>(Middle(null));
        s.Frames(2);

        s.TapAt(Vector3.Zero);
        s.Frames(1);

        Assert.True(requests() == 0, "a boss takes taps only once it is started");
    }
}
