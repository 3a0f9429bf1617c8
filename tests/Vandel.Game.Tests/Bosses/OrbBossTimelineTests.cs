using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Bosses;

/// <summary>
/// The orb boss's fight held as timelines under fixed steps and a seeded random: its spawn, the
/// side it starts on and follows the ball to (and after how long), its glides on the arc, which
/// side each attack's enemies come from and how many routines send them, the shield's break and
/// open window, and the hit's stream of enemies.
/// </summary>
public sealed class OrbBossTimelineTests
{
    private static Template Orb(float attacksDelay, int bounceBalls = 1) => Template.Create("Boss_Orb").At(0f, 2.5f)
        .With<Boss_Orb>(b =>
        {
            b._attacksDelay = attacksDelay;
            b._bounceBallPerPhase = bounceBalls;
            b.Prefab_BossVisualGO = Template.Create("Body").Build();
            b.Prefab_ShieldVisualGO = Template.Create("Shield").Build();
        })
        .Child(Template.Create(Boss.VisualsName))
        .Build();

    /// <summary>A started orb with its events on a timeline; each tap enemy it sends as "Tap(L)" or "Tap(R)" by the side it goes to.</summary>
    private sealed class Fight : IDisposable
    {
        public readonly BossScene S = new();
        public readonly Timeline T;
        public readonly Boss_Orb Orb;

        public Fight(bool ballLeft, float attacksDelay = 1000f, int bounceBalls = 1)
        {
            PlayerManager.isLeft = ballLeft;
            T = S.Timeline();
            T.Follow(typeof(Boss_Orb), nameof(Boss_Orb.OnBossOrbSpawned), nameof(Boss_Orb.OnBossOrbHit), nameof(Boss_Orb.OnBossOrbHitShield),
                nameof(Boss_Orb.OnSFXBossOrbBreakShield), nameof(Boss_Orb.OnBossOrbDead), nameof(Boss_Orb.OnBossOrbSwitchSide));
            T.Follow(typeof(Enemy_BounceBall), nameof(Enemy_BounceBall.OnBounceBallEnemySpawned));
            T.FollowNew<Enemy_SingleClick>("Tap", e => e.IsActive, e => e.IsLeft ? "L" : "R");
            Orb = S.Start<Boss_Orb>(Orb(attacksDelay, bounceBalls));
        }

        public void RunTo(double t) => S.RunTo(T, t);

        /// <summary>Granted taps on the orb at that time, all in one frame.</summary>
        public void TapsAt(double t, int taps = 1)
        {
            RunTo(t);
            for (int i = 0; i < taps; i++) Orb.OnFingerTapValidated(0);
        }

        public void Dispose() => S.Dispose();
    }

    private static (double, string) R(double at, string what) => (at, what);

    // The enemies of one frame, as the timeline gives them: sorted by side.
    private static IEnumerable<(double, string)> Batch(double at, params string[] sides) => sides.Order(StringComparer.Ordinal).Select(s => R(at, $"Tap({s})"));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_orb_shows_itself_after_a_second_takes_the_side_the_ball_is_not_on_and_follows_the_ball_after_it_stays_away(bool ballLeft)
    {
        using var f = new Fight(ballLeft);
        string away = ballLeft ? "right" : "left";
        f.RunTo(1.45);
        Assert.Null(f.Orb.ShieldVisual);
        f.RunTo(1.55);
        Assert.NotNull(f.Orb.ShieldVisual);
        f.RunTo(2.75);
        f.T.Holds($"the orb starts at the ball position the ball is not on ({away})", ballLeft ? f.Orb.Transform.Position.X > 0.5f : f.Orb.Transform.Position.X < -0.5f,
            $"at {f.Orb.Transform.Position}");

        // The ball stays on its side: the orb crosses 1.3 s after the side watch starts at 1.5 s,
        // in 1.2 s, to the mirrored point.
        var before = f.Orb.Transform.Position;
        f.RunTo(2.8 + 1.2);
        var after = f.Orb.Transform.Position;
        f.T.Holds("a crossing takes the orb to its mirrored point", MathF.Abs(after.X + before.X) < 0.6f && MathF.Abs(after.Y - before.Y) < 0.6f,
            $"from {before} to {after}");
        // The ball goes over at 5 s and stays: 1.3 s later the orb follows.
        f.RunTo(5);
        PlayerManager.isLeft = !ballLeft;
        // Back at 8 s, over again at 9 s for less than the delay, and at 9.5 s for good.
        f.RunTo(8);
        PlayerManager.isLeft = ballLeft;
        f.RunTo(9);
        PlayerManager.isLeft = !ballLeft;
        f.RunTo(9.5);
        PlayerManager.isLeft = ballLeft;
        f.RunTo(12);

        f.T.Expect("the orb appears after 1 s and crosses to the ball's side once the ball has stayed away 1.3 s (phase 0), the wait starting over when the ball comes back",
        [
            R(1, "OnBossOrbSpawned"),
            R(2.8, "OnBossOrbSwitchSide"),
            R(6.3, "OnBossOrbSwitchSide"),
            R(9.5 + 1.3, "OnBossOrbSwitchSide"),
        ], until: 12);
    }

    [Fact]
    public void The_orb_glides_every_three_seconds_on_its_arc_zigzagging_turning_back_near_the_edge_and_never_past_it()
    {
        using var f = new Fight(ballLeft: true);
        // The orb crosses to the ball's side (left) once and glides from the crossing's end on; the
        // arc's angle is read off each glide's end.
        f.RunTo(3);
        double crossed = Assert.Single(f.T.Times(nameof(Boss_Orb.OnBossOrbSwitchSide))) + 1.2;
        var angles = new List<double>();
        for (int k = 1; k <= 40; k++)
        {
            f.RunTo(crossed + 3 * k);
            var p = f.Orb.Transform.Position;
            double c = Math.Asin(Math.Clamp(p.Y / 3.5, -1, 1));
            var onArc = EnemySpawner.ModifyPositionBasedOnScreenRatio(new Vector3(3.5f + 3.5f * MathF.Cos((float)c), p.Y, 0f));
            f.T.Holds("a glide takes 3 s to a point of the arc of 3.5 round the ball's side position, mirrored on the left",
                MathF.Abs(p.X + onArc.X) < 0.01f, $"glide {k} ends at {p}, the arc there at x = {-onArc.X}");
            angles.Add(c);
        }

        const double edge = 0.95, turn = 0.95 * 0.8;
        for (int k = 1; k < angles.Count; k++)
        {
            double previous = angles[k - 1], c = angles[k], d = c - previous;
            f.T.Holds("the angle never leaves the base angle by more than 0.95 rad", Math.Abs(c) <= edge + 1e-3, $"glide {k + 1}: {c:0.000}");
            bool clamped = Math.Abs(Math.Abs(c) - edge) < 1e-3;
            f.T.Holds("a step is 0.66 to 1.48 rad, unless the edge stops it", clamped || (Math.Abs(d) >= 0.66 - 1e-3 && Math.Abs(d) <= 1.48 + 1e-3),
                $"glide {k + 1}: step {d:0.000}");
            if (k < 2) continue;
            // Beyond 0.76 rad it turns back; otherwise each step goes the other way from the last.
            double last = previous - angles[k - 2];
            int expected = previous < -turn ? 1 : previous > turn ? -1 : -Math.Sign(last);
            f.T.Holds("the angle zigzags, and turns back beyond 0.8 of the largest deviation", Math.Sign(d) == expected,
                $"glide {k + 1}: from {previous:0.000} (after a step of {last:0.000}) to {c:0.000}");
        }
        Assert.Contains(angles, a => Math.Abs(Math.Abs(a) - edge) < 1e-3);
        Assert.Contains(angles, a => Math.Abs(a) < turn);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Attacks_come_every_five_seconds_from_two_routines_while_the_shield_stands_first_where_the_ball_is_not(bool ballLeft)
    {
        using var f = new Fight(ballLeft, attacksDelay: 5f);
        string away = ballLeft ? "R" : "L", at = ballLeft ? "L" : "R";
        // The ball keeps its side; the orb comes over to it at 2.8 s, which does not change the sides.
        f.TapsAt(12, 5);
        // The last batch's enemies, as they start.
        f.RunTo(22.65 + Timeline.Frame);
        var batch = f.S.Scene.Objects.Select(o => o.GetComponent<Enemy_SingleClick>()).OfType<Enemy_SingleClick>()
            .Where(e => e.IsActive && e.MoveTimeLeft > 6.5f).ToList();
        f.RunTo(22.65 + 1);
        var halfWay = batch.Select(e => e.Transform.Position).ToList();
        f.RunTo(23);

        f.T.Expect("each attack sends its phase's count, the first, third, … where the ball is not; two routines run while a shield stands, one while it is broken, and each new shield adds one",
        [
            R(12, "OnSFXBossOrbBreakShield"),
            // Both routines of the spawn's end, in step.
            .. Batch(6.5, away, at, away, away, at, away),
            .. Batch(11.5, away, at, away, away, at, away),
            // The break stops the shield's routine; the first goes on.
            .. Batch(16.5, away, at, away),
            .. Batch(21.5, away, at, away),
            // The new shield at 12 + 0.65 + 5 s starts another.
            .. Batch(22.65, away, at, away),
        ], until: 23);
        // Each flies 2 s out to a point 4 from its side's position, on the half facing away from
        // the centre, and then has the tap enemies' 5 s to come in.
        f.T.Holds("a sent enemy lives the tap enemies' 5 s after its flight", batch.Count == 3 && batch.All(e => e.OriginalLifetime == 5f));
        f.RunTo(22.65 + 2);
        for (int i = 0; i < batch.Count; i++)
        {
            var e = batch[i];
            var side = new Vector3(e.IsLeft ? -3.5f : 3.5f, 0f, 0f);
            var p = e.Transform.Position;
            f.T.Holds("a sent enemy flies out in 2 s to 4 units from its side's position, away from the centre",
                MathF.Abs(Vector3.Distance(p, side) - 4f) < 0.02f && MathF.Abs(p.X) >= 3.5f - 0.1f, $"at {p}");
            f.T.Holds("a sent enemy is still on its way out after 1 s", Vector3.Distance(halfWay[i], p) > 0.1f, $"at {halfWay[i]}, then {p}");
        }
    }

    [Fact]
    public void An_attack_takes_its_size_from_the_phase_as_it_starts_waiting_so_a_hit_makes_the_next_batches_bigger()
    {
        using var f = new Fight(ballLeft: false, attacksDelay: 5f);
        // Broken at 2 s, hit at 2.7 s: the first routine goes on (its 3 taken at 1.5 s); the hit's
        // end starts a routine of phase 1 (4), and the first takes 4 for its next batch.
        f.TapsAt(2, 5);
        f.TapsAt(2.7);
        f.RunTo(12);
        var end = Assert.Single(f.T.Times(nameof(Enemy_BounceBall.OnBounceBallEnemySpawned)));
        f.T.Expect("each attack sends the phase's count taken before its wait, the first, third, … where the ball is not",
            f.T.Of("Tap").Where(r => r.At < 6.4).Select(r => (r.At, r.What)).Concat(
        [
            .. Batch(6.5, "L", "R", "L"),
            .. Batch(end + 5, "L", "R", "L", "R"),
            .. Batch(11.5, "L", "R", "L", "R"),
        ]), until: 12);
        f.T.Holds("the stream's nine come before", f.T.Of("Tap").Count(r => r.At < 6.4) == 9);
    }

    // Seconds after the break, and what a granted tap then does.
    [Theory]
    [InlineData(0.6, "none")]
    [InlineData(0.7, "OnBossOrbHit")]
    [InlineData(5.6, "OnBossOrbHit")]
    [InlineData(5.7, "OnBossOrbHitShield")]
    public void A_broken_shield_bursts_for_0_65_s_then_leaves_the_orb_open_for_5_s(double after, string outcome)
    {
        using var f = new Fight(ballLeft: false);
        f.TapsAt(2, 5);
        f.TapsAt(2 + after);
        f.RunTo(2 + after + 0.05);

        f.T.Expect("a shield of 50 points breaks at the fifth tap of 10", [R(2, "OnSFXBossOrbBreakShield")]);
        f.T.Holds("no hit on the orb while it bursts, and none after the new shield", f.T.Of(nameof(Boss_Orb.OnBossOrbHit)).Count == (outcome == "OnBossOrbHit" ? 1 : 0));
        f.T.Holds("no shield-hit before the new shield", f.T.Of(nameof(Boss_Orb.OnBossOrbHitShield)).Count(r => r.At > 2.01) == (outcome == "OnBossOrbHitShield" ? 1 : 0));
    }

    // Bounce balls released after each hit.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_hit_streams_nine_enemies_over_three_seconds_from_the_right_then_the_new_phases_shield_its_bounce_balls_and_a_quicker_follow(int bounceBalls)
    {
        using var f = new Fight(ballLeft: false, bounceBalls: bounceBalls);
        f.TapsAt(2, 5);
        f.TapsAt(2.7);
        // Taps during the stream change nothing.
        f.TapsAt(4, 3);
        f.RunTo(6.05);
        f.T.Holds("no new shield during the hit's stream", f.Orb.ShieldVisual is null);
        f.RunTo(6.15);
        f.T.Holds("the new phase's shield after the stream: 100 points", f.Orb.CurrentShieldHp == 100f && !f.Orb.ShieldDown, $"{f.Orb.CurrentShieldHp}");
        f.RunTo(8);

        f.T.Expect("a hit: its event at once, the stream's first enemy with it; taps during the stream do nothing",
            [R(1, "OnBossOrbSpawned"), R(2, "OnSFXBossOrbBreakShield"), R(2.7, "OnBossOrbHit"), R(2.7, "Tap(R)")]);
        f.T.Holds("taps during the stream do nothing", f.Orb.CurrentPhase == 1 && !f.T.Of(nameof(Boss_Orb.OnBossOrbHitShield)).Any(r => r.At > 3));
        // Each wait of the stream ends on a frame: its steps are 0.375 s to the frame.
        var stream = f.T.Of("Tap");
        f.T.Holds("a hit sends nine enemies, w from 0 to 3 s in steps of 3 / 8", stream.Count == 9, $"{stream.Count}");
        for (int k = 0; k < stream.Count; k++)
        {
            f.T.Holds("the stream alternates sides from the right", stream[k].What == (k % 2 == 0 ? "Tap(R)" : "Tap(L)"), $"enemy {k}");
            if (k > 0) f.T.Holds("the stream's enemies are 0.375 s apart", Math.Abs(stream[k].At - stream[k - 1].At - 0.375) <= Timeline.Frame);
        }
        var balls = f.T.Times(nameof(Enemy_BounceBall.OnBounceBallEnemySpawned));
        f.T.Holds("a hit releases the template's bounce balls per phase", balls.Length == bounceBalls && balls.All(b => b == balls[0]), $"{balls.Length}");
        double ball = balls[0];
        f.T.At("after the stream's last step: the new shield and the bounce ball", stream[^1].At + 0.375, ball);
        // The orb, still on the left, crosses to the ball 1.05 s after the stream.
        f.T.At("the side watch stops during the stream and waits the phase's 1.05 s after it",
            ball + 1.05, Assert.Single(f.T.Times(nameof(Boss_Orb.OnBossOrbSwitchSide))));
    }
}
