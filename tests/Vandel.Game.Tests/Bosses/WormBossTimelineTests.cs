/*
 * Plays the worm boss in a test scene stepped frame by frame and compares what it does, and when,
 * with expected rows of time and text. A typical test builds a BossScene and its Timeline, starts
 * a worm through the Worm helper, and waits until a part is vulnerable before it cuts, taps or
 * drags. Watched values and followed events become rows on the timeline, which Expect, Holds, At
 * and Of then check. Zero restarts the timeline's clock, so later times count from the act under
 * test. Several tests set the static PlayerManager.isLeft, which decides the side of the screen a
 * touch may act on.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Bosses;

/// <summary>
/// The worm boss and its parts held as timelines under fixed steps and a seeded random: how a
/// part grows, its slow and speed boosts (their holds, their speeds, when it can be hurt again,
/// its trail), the spacing and heads of its segments, where and when it sends enemies from the
/// path and from its head, and what a drag cuts and says.
/// </summary>
public sealed class WormBossTimelineTests
{
    /// <summary>
    /// The length and the inversion are given before StartBoss, because that call brings the first
    /// part to life. On return the worm holds one part, which is still growing and out of reach, so
    /// a test that cuts or taps has to wait for vulnerable first.
    /// </summary>
    private static Boss_Worm Worm(BossScene s, int length, bool inverted = false)
    {
        var worm = s.Make<Boss_Worm>(BossTemplates.WormBoss);
        worm.SetLenght(length);
        if (inverted) worm.StartsInverted();
        worm.StartBoss();
        return worm;
    }

    /// <summary>
    /// Builds one expected row. A watched value reads as "name=value", while a followed event reads
    /// as its name, with its arguments in brackets when it has any, as in "OnBossWormDead(2)".
    /// </summary>
    private static (double, string) R(double at, string what) => (at, what);

    /// <summary>The worm's requests for tap enemies as "Ask" rows, with their places kept aside.</summary>
    private static List<(double At, Vector3 At3, float Lifetime)> FollowAsks(BossScene s, Timeline t)
    {
        // The list is live: it goes on filling after it is returned, for as long as the handler is
        // hooked. Callers clear it after Zero, so that times taken on the old clock don't mix with
        // the new ones.
        var asks = new List<(double, Vector3, float)>();
        Action<float, Vector3, bool> h = (l, p, score) =>
        {
            asks.Add((t.Now, p, l));
            t.Note($"Ask({(score ? "score" : "no score")})");
        };
        // The event is static, so Hook is given the way to unsubscribe along with the way to
        // subscribe; a handler left behind would go on hearing worms of later tests.
        s.Spawn.Play.Hook(() => Boss_WormPart.OnRequestSpawnOneClick += h, () => Boss_WormPart.OnRequestSpawnOneClick -= h);
        return asks;
    }

    /// <summary>
    /// The rows follow from the growth step: one segment at 0 and six more at 0.25 s each give
    /// seven at 1.5 s, and completion comes one step later at 1.75 s. Vulnerability runs on its own
    /// clock, 0.25 + 2 + 0.375 = 2.625 s.
    /// </summary>
    [Fact]
    public void The_first_part_grows_a_segment_every_quarter_second_and_is_slowed_and_out_of_reach_for_2_625_s()
    {
        using var s = new BossScene();
        var t = s.Timeline();
        var worm = Worm(s, 7);
        var part = Assert.Single(worm.wormParts);
        t.Watch("segments", () => part.wormPartsGO.Count);
        t.Watch("trail", () => part.Trail?.GameObject.ActiveSelf ?? false);
        t.Watch("vulnerable", () => part.vulnerable);
        // Its pace during the hold, and after the boost.
        float total = worm.Path!.TotalLength;
        // Both samples, at 0.5 s and 2 s, lie inside the slow hold, so the distance over 1.5 s is
        // a steady pace. The 12 s loop divided by 0.4 gives 30 s a loop, hence total / 30 per
        // second.
        s.RunTo(t, 0.5);
        float a = part.currentPositionNormalized;
        s.RunTo(t, 2.0);
        float slow = (part.currentPositionNormalized - a) / 1.5f;
        // By 3 s the slow boost is over, and the second window is exactly one second long, so its
        // distance is already a pace. Neither subtraction allows for the position wrapping at the
        // end of the path.
        s.RunTo(t, 3.0);
        a = part.currentPositionNormalized;
        s.RunTo(t, 4.0);
        float normal = part.currentPositionNormalized - a;

        t.Expect("the first part adds a segment every 0.25 s and is complete (trail shown) a step after its last; slowed and out of reach until 0.25 + 2 + 0.375 s",
        [
            R(0, "segments=1"), R(0, "trail=false"), R(0, "vulnerable=false"),
            R(0.25, "segments=2"), R(0.5, "segments=3"), R(0.75, "segments=4"), R(1, "segments=5"), R(1.25, "segments=6"), R(1.5, "segments=7"),
            R(1.75, "trail=true"),
            R(2.625, "vulnerable=true"),
        ], until: 4);
        t.Holds("the slow boost holds the loop time at its 1 / 0.4", MathF.Abs(slow - total / 30f) < total / 30f * 0.02f, $"{slow} per s against {total / 30f}");
        t.Holds("after the slow boost the loop time is the worm's 12 s", MathF.Abs(normal - total / 12f) < total / 12f * 0.02f, $"{normal} per s against {total / 12f}");
    }

    // The start length and the part cut: each of its two parts has L − 2 segments (1 for a part of 2).
    [Theory]
    [InlineData(7, 5)]
    [InlineData(4, 2)]
    [InlineData(2, 1)]
    public void A_cut_makes_two_parts_at_the_cut_that_dash_off_the_opposite_ways_out_of_reach_heads_in_front_segments_half_a_unit_apart(int length, int each)
    {
        using var s = new BossScene();
        var t = s.Timeline();
        var worm = Worm(s, length);
        var first = Assert.Single(worm.wormParts);
        // The cut waits until the part is in reach, and its place is then read before the hit,
        // since the part leaves the worm's list when it is cut.
        s.Until(() => first.vulnerable);
        s.Frames(5);
        float at = first.currentPositionNormalized;

        Assert.True(worm.OnPartHit(first));
        Assert.Equal(2, worm.wormParts.Count);
        var (forward, backward) = (worm.wormParts[0], worm.wormParts[1]);
        // Destruction shows a frame after the cut: the part has already left wormParts but its
        // object still exists here. The same check is turned round once a frame has run.
        t.Holds("a cut part is gone a frame after the cut", !first.GameObject.IsDestroyed);
        s.Frames(1);
        t.Holds("a cut part is gone a frame after the cut", first.GameObject.IsDestroyed);
        t.Holds("both parts start at the cut part's place", MathF.Abs(forward.currentPositionNormalized - at) < 0.2f && MathF.Abs(backward.currentPositionNormalized - at) < 0.2f);
        // Direction is carried by the sign of the loop time: the first new part has a positive one
        // and runs forward, the second has the same length of time negated and runs back.
        t.Holds("one part runs forward and the other back, each at its length's loop time",
            forward.DefaultTimeForLoop == worm.LoopTimeFor(each) && backward.DefaultTimeForLoop == -worm.LoopTimeFor(each));
        // One frame has already passed since the cut, so the boost times below run slightly early
        // against this zero. The three frames of slack given to Expect take that in.
        t.Zero();
        t.Watch("forward", () => forward.vulnerable);
        t.Watch("forwardBoost", () => forward.inSpeedBoost);
        t.Watch("trail", () => forward.Trail?.RateOverDistance);
        float boost = forward.speedBoostTotalAnimTime;
        // The smallest multiplier gives 0.1 + 1 + 0.25 = 1.35 s and the largest 0.1 + 2.5 + 0.25 =
        // 2.85 s. The 1e-4 only allows for float rounding.
        t.Holds("a speed boost lasts 0.1 + 1 × m + 0.25 s, m from 1 to 2.5", boost >= 1.35f - 1e-4f && boost <= 2.85f + 1e-4f, $"{boost}");

        // A cut's parts grow a segment every 0.02 s: complete almost at once.
        s.RunTo(t, 0.2);
        t.Holds("a cut's part grows its segments 0.02 s apart", forward.wormPartsGO.Count == each && backward.wormPartsGO.Count == each);
        float total = worm.Path!.TotalLength;
        float p0 = forward.currentPositionNormalized;
        // The window from 0.2 to 0.9 s lies within the hold, which starts after the first 0.1 s
        // and lasts at least 1 s, so no easing blurs the pace.
        s.RunTo(t, 0.9);
        float dashed = forward.currentPositionNormalized - p0;
        // A position that passes the end of the path starts again from 0, which makes the
        // difference negative; adding the path's length gives the true distance run.
        if (dashed < 0f) dashed += total;
        // Loop time over 3.5 is the boosted loop time, and 0.7 s is the window. With a loop time
        // of 12 s, for example, the part would cover 3.5 × 0.7 / 12, about 0.204 of the path.
        float dash = total / (worm.LoopTimeFor(each) / 3.5f) * 0.7f;
        t.Holds("during its hold a speed boost runs the loop 3.5 times as fast", MathF.Abs(dashed - dash) < dash * 0.03f, $"{dashed} against {dash}");

        // Segments half a unit apart along the path, the head at the front of each part's motion.
        foreach (var part in new[] { forward, backward })
        {
            var segments = part.wormPartsGO;
            for (int k = 1; k < segments.Count; k++)
            {
                float gap = Vector3.Distance(segments[k].Position, segments[k - 1].Position);
                // The spacing is along the path but the gap is measured in a straight line, so it
                // shrinks across a bend. That is why the lower bound is looser than the upper one.
                t.Holds("segments stand 0.5 apart along the path", gap > 0.44f && gap <= 0.5f + 1e-3f, $"{gap}");
            }
            // The head's move over one frame gives the direction of travel. If it points the same
            // way as the line from the nearest other segment to the head, the dot product is
            // positive and the head leads. A part of one segment has nothing to compare with and
            // is passed over.
            var head = part.Head!;
            var before = head.Position;
            s.Frames(1);
            var moved = head.Position - before;
            var others = segments.Where(x => x != head).ToList();
            if (others.Count > 0)
            {
                var nearest = others.MinBy(x => Vector3.Distance(x.Position, head.Position))!;
                t.Holds("the head is the segment at the front of its part's motion",
                    Vector3.Dot(moved, head.Position - nearest.Position) > 0f);
            }
        }

        // The boost length was read from the forward part, so the rows that follow watch that part
        // alone. Its reach returns 0.25 × 0.25 = 0.0625 s before the boost ends.
        s.RunTo(t, boost + 0.2);
        // Each wait of the boost ends on a frame: a few frames of rounding in all.
        t.Expect("a speed boost: out of reach at once, in reach again out × 0.25 before its end",
            [R(0, "forward=false"), R(0, "forwardBoost=true"), R(boost - 0.0625, "forward=true"), R(boost, "forwardBoost=false")],
            until: boost + 0.2, frames: 3);
        // The last two rates are compared, because the trail may have given other rows earlier,
        // while the part was still growing and had none. The count is tested first so that the
        // index from the end stays in range.
        var rates = t.Of("trail").Select(r => r.What).ToList();
        t.Holds("the tail's trail runs at half rate during the boost and at its template's after", rates.Count >= 2 && rates[^2] == "trail=3" && rates[^1] == "trail=6",
            string.Join(", ", rates));
    }

    /// <summary>
    /// Two overlapping parts are set up under one short drag. Cutting both takes two parts away and
    /// adds four, so four remain, while the hit event must give a single row.
    /// </summary>
    [Fact]
    public void One_drag_across_two_parts_cuts_both_and_says_so_once()
    {
        using var s = new BossScene();
        PlayerManager.isLeft = true;
        var t = s.Timeline();
        t.Follow(typeof(Boss_Worm), nameof(Boss_Worm.OnBossWormHit));
        var worm = Worm(s, 7);
        var first = Assert.Single(worm.wormParts);
        s.Until(() => first.vulnerable);
        Assert.True(worm.OnPartHit(first));
        var (a, b) = (worm.wormParts[0], worm.wormParts[1]);
        // Both flags are needed: a part becomes vulnerable shortly before its boost ends, so
        // vulnerable alone would let the test go on while a part is still dashing.
        s.Until(() => a.vulnerable && b.vulnerable && !a.inSpeedBoost && !b.inSpeedBoost);
        // Both on the right, one a little behind the other's place, and the game held still.
        float place = worm.Path!.TotalLength * 0.25f;
        // Setting the position moves the part along the path, and the frame that follows lets the
        // segments take their places. Time is stopped after that, so the drag meets the parts
        // where they were measured.
        a.currentPositionNormalized = place;
        b.currentPositionNormalized = place + 0.6f;
        s.Frames(1);
        s.Scene.Clock.TimeScale = 0f;
        s.Frames(1);
        var p = a.wormPartsGO[0].Position;
        // These two checks guard the setup: the touched segment must be well to the right, where a
        // ball on the left allows a cut, and a segment of the other part must be near enough to be
        // touched too.
        Assert.True(p.X > 1.5f);
        Assert.Contains(b.wormPartsGO, x => Vector3.Distance(x.Position, p) < 0.9f);
        t.Zero();

        s.Spawn.Play.DragFrom(p.X - 0.1f, p.Y, p.X + 0.1f, p.Y);

        t.Holds("one drag event across two parts cuts both", worm.wormParts.Count == 4 && !worm.wormParts.Contains(a) && !worm.wormParts.Contains(b),
            $"{worm.wormParts.Count} parts");
        t.Holds("the cut is said once per drag event, not once per part cut", t.Of(nameof(Boss_Worm.OnBossWormHit)).Count == 1,
            $"{t.Of(nameof(Boss_Worm.OnBossWormHit)).Count} times");
    }

    /// <summary>
    /// The ball is on the left and the touched segment on the right, a side where a cut is allowed,
    /// so the boost is the one thing left that can explain a drag with no effect.
    /// </summary>
    [Fact]
    public void A_drag_over_a_part_in_its_speed_boost_does_nothing()
    {
        using var s = new BossScene();
        PlayerManager.isLeft = true;
        var t = s.Timeline();
        t.Follow(typeof(Boss_Worm), nameof(Boss_Worm.OnBossWormHit));
        var worm = Worm(s, 7);
        var first = Assert.Single(worm.wormParts);
        s.Until(() => first.vulnerable);
        // The part is moved a quarter of the way along the path before the cut, so that the new
        // parts start on the right-hand side.
        first.currentPositionNormalized = worm.Path!.TotalLength * 0.25f;
        s.Frames(1);
        Assert.True(worm.OnPartHit(first));
        // Both new parts grown, and dashing for a second more at the least.
        s.Seconds(0.2);
        var (a, b) = (worm.wormParts[0], worm.wormParts[1]);
        // Five segments at 0.02 s apart are done well within the 0.2 s waited, and the shortest
        // boost is 1.35 s, so the part is whole but still out of reach here.
        Assert.True(a.wormPartsGO.Count == 5 && !a.vulnerable && a.inSpeedBoost);
        s.Scene.Clock.TimeScale = 0f;
        s.Frames(1);
        var p = a.wormPartsGO[2].Position;
        Assert.True(p.X > 0f, $"at {p}");
        t.Zero();

        s.Spawn.Play.DragFrom(p.X - 0.1f, p.Y, p.X + 0.1f, p.Y);

        t.Holds("a drag skips a part that is out of reach (boosting)", worm.wormParts.Count == 2 && worm.wormParts.Contains(a) && worm.wormParts.Contains(b));
        t.Holds("nothing cut, nothing said", t.Of(nameof(Boss_Worm.OnBossWormHit)).Count == 0);
    }

    // Which side the ball is on: a drag on a part on the right cuts it only when the ball is on the left.
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_drag_cuts_only_on_a_side_the_ball_may_act_on_judged_by_the_segment_touched(bool ballRight, bool cut)
    {
        using var s = new BossScene();
        var t = s.Timeline();
        t.Follow(typeof(Boss_Worm), nameof(Boss_Worm.OnBossWormHit));
        var worm = Worm(s, 7);
        var part = Assert.Single(worm.wormParts);
        s.Until(() => part.vulnerable);
        // The head just past the centre on the right, going up the diagonal; the tail on the left, below it.
        part.currentPositionNormalized = 0.7f;
        s.Frames(1);
        s.Scene.Clock.TimeScale = 0f;
        s.Frames(1);
        var segments = part.wormPartsGO;
        var tail = segments[^1].Position;
        // The test needs a part that straddles the centre, with its head on the right and its tail
        // on the left; otherwise it could not tell the touched segment's side from the head's.
        Assert.True(segments[0].Position.X > 0f && tail.X < -1.05f, $"head at {segments[0].Position}, tail at {tail}");
        // Segments within 1.2 of the tail must also be on the left, so that the drag can't touch
        // one across the centre and be judged by that side instead.
        Assert.All(segments.Where(x => Vector3.Distance(x.Position, tail) < 1.2f), x => Assert.True(x.Position.X < 0f));
        // The ball on the right: the left side may be acted on, whatever side the part's head is on.
        PlayerManager.isLeft = !ballRight;

        s.Spawn.Play.DragFrom(tail.X, tail.Y - 0.05f, tail.X, tail.Y + 0.05f);

        // With the ball on the right the touched left side is open and the part is cut; with the
        // ball on the left it is not, although the head is on the right.
        t.Holds("a drag cuts a part when the segment it touches lies on a side the ball may act on", cut == !worm.wormParts.Contains(part),
            $"ball {(ballRight ? "right" : "left")}, touched on the left");
        t.Holds("a cut is said once", t.Of(nameof(Boss_Worm.OnBossWormHit)).Count == (cut ? 1 : 0));
    }

    // Which side the ball is on: a tap on the tail (on the left) of a part whose head is on the right.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_tap_on_a_chain_says_it_cannot_be_hurt_on_a_side_judged_by_the_parts_first_segment(bool ballRight, bool said)
    {
        // The pose is the one used for the drag across the centre, but the outcome is reversed: a
        // tap is judged by the first segment, on the right, so it is the ball on the left that
        // lets the signal through.
        using var s = new BossScene();
        var t = s.Timeline();
        t.Follow(typeof(Boss_Worm), nameof(Boss_Worm.OnBossWormInvulnerable), nameof(Boss_Worm.OnBossWormPartDestroyed));
        var worm = Worm(s, 7);
        var part = Assert.Single(worm.wormParts);
        s.Until(() => part.vulnerable);
        part.currentPositionNormalized = 0.7f;
        s.Frames(1);
        s.Scene.Clock.TimeScale = 0f;
        s.Frames(1);
        var tail = part.wormPartsGO[^1].Position;
        Assert.True(part.wormPartsGO[0].Position.X > 0f && tail.X < -1.05f);
        PlayerManager.isLeft = !ballRight;
        t.Zero();

        s.TapAt(tail);
        s.Frames(1);

        t.Holds("a tap on a chain raises the invulnerable signal when the side of the part's first segment may be acted on",
            t.Of(nameof(Boss_Worm.OnBossWormInvulnerable)).Count == (said ? 1 : 0), $"ball {(ballRight ? "right" : "left")}");
        t.Holds("a tap never hurts a chain", t.Of(nameof(Boss_Worm.OnBossWormPartDestroyed)).Count == 0 && worm.wormParts.Contains(part));
    }

    /// <summary>
    /// A one-segment part could be killed by a tap, so it is covered with a longer part added
    /// later. The cover answers the tap with the invulnerable signal, and the head beneath it
    /// survives.
    /// </summary>
    [Fact]
    public void A_tap_takes_the_parts_from_the_last_so_a_later_parts_segment_over_a_head_shields_it()
    {
        using var s = new BossScene();
        var t = s.Timeline();
        t.Follow(typeof(Boss_Worm), nameof(Boss_Worm.OnBossWormInvulnerable), nameof(Boss_Worm.OnBossWormPartDestroyed));
        var worm = Worm(s, 1);
        var head = Assert.Single(worm.wormParts);
        s.Until(() => head.vulnerable && MathF.Abs(head.Head!.Position.X) > 1.5f, 15);
        s.Frames(2);
        var at = head.Head!.Position;
        // The ball is put on the side opposite the head, so the side rule allows the tap and the
        // cover is what decides the result.
        PlayerManager.isLeft = at.X > 0f;
        // A later part over the head, held there.
        worm.StartRoutine(worm.CreateWormPart(3, head.currentPositionNormalized, true, false));
        s.Scene.Clock.TimeScale = 0f;
        s.Frames(1);
        // New parts are added at the end of the list, so the last one is the cover. The distance
        // check then makes sure its first segment really lies over the head.
        var cover = worm.wormParts[^1];
        Assert.True(Vector3.Distance(cover.wormPartsGO[0].Position, at) < 0.5f);
        t.Zero();

        s.TapAt(at);
        s.Frames(1);

        t.Holds("a tap visits the parts from the last: the later part's segment takes it, and only says it cannot be hurt",
            t.Of(nameof(Boss_Worm.OnBossWormInvulnerable)).Count == 1 && t.Of(nameof(Boss_Worm.OnBossWormPartDestroyed)).Count == 0
            && worm.wormParts.Contains(head), string.Join(", ", t.Rows));
    }

    /// <summary>
    /// A worm of length 2 cuts into two one-segment parts, which are killed in turn. The first kill
    /// comes at 0 and the second at 0.35 s, and the worm's death shares the second kill's time
    /// rather than waiting for the 0.3 s shrink.
    /// </summary>
    [Fact]
    public void A_killed_part_shrinks_away_in_0_3_s_and_the_last_ends_the_worm_with_its_start_length()
    {
        using var s = new BossScene();
        var t = s.Timeline();
        t.Follow(typeof(Boss_Worm), nameof(Boss_Worm.OnBossWormPartDestroyed), nameof(Boss_Worm.OnBossWormDead));
        var worm = Worm(s, 2);
        var first = Assert.Single(worm.wormParts);
        s.Until(() => first.vulnerable);
        worm.OnPartHit(first);
        var (a, b) = (worm.wormParts[0], worm.wormParts[1]);
        s.Until(() => a.vulnerable && b.vulnerable);
        t.Zero();

        worm.OnPartDestroyed(a);
        s.RunTo(t, 0.25);
        t.Holds("a killed part stays 0.3 s for its shrink", !a.GameObject.IsDestroyed && !worm.IsDestroyed);
        s.RunTo(t, 0.35);
        t.Holds("a killed part is gone 0.3 s after its kill", a.GameObject.IsDestroyed);
        worm.OnPartDestroyed(b);

        t.Expect("each kill says so; the last one ends the worm with its start length, not its count of parts",
            [R(0, "OnBossWormPartDestroyed"), R(0.35, "OnBossWormPartDestroyed"), R(0.35, "OnBossWormDead(2)")]);
        t.Holds("the worm goes with its last part", worm.IsDestroyed);
    }

    // The preset drawn and what it gives: the shares of the path's length at which a part sends
    // enemies (whole units) and the path points they appear at.
    [Theory]
    [InlineData(Boss_WormPart.eSpawnPositions.side, 0.2625f, 0.75f, 2)]
    [InlineData(Boss_WormPart.eSpawnPositions.top, 0.1375f, 0.6375f, 1)]
    [InlineData(Boss_WormPart.eSpawnPositions.bot, 0.3875f, 0.90625f, 3)]
    public void A_part_sends_an_enemy_as_it_passes_each_of_its_presets_two_distances_from_the_path_point_there(
        Boss_WormPart.eSpawnPositions preset, float share1, float share2, int point1)
    {
        using var s = new BossScene();
        var t = s.Timeline();
        var asks = FollowAsks(s, t);
        var worm = Worm(s, 3);
        var part = Assert.Single(worm.wormParts);
        var path = worm.Path!;
        // The preset is drawn at random, so the part draws again until the wanted one comes up.
        // The limit of 100 stops an endless loop, and the assertion after it fails if the preset
        // never came.
        for (int i = 0; i < 100 && part.eSpawnPos != preset; i++) part.SetupSpawnPositions();
        Assert.Equal(preset, part.eSpawnPos);
        float total = path.TotalLength;
        // The cast cuts off the fraction. On a path of 40 units, for example, a share of 0.2625
        // gives 10.5 and so a distance of 10.
        t.Holds("the preset's distances are whole units of its shares of the path's length",
            part.spawnPos1 == (int)(total * share1) && part.spawnPos2 == (int)(total * share2), $"{part.spawnPos1}, {part.spawnPos2} of {total}");
        t.Holds("the preset's points are its first and that plus 4", part.spawnBezierPoint1 == point1 && part.spawnBezierPoint2 == point1 + 4);

        s.Until(() => part.vulnerable);
        t.Zero();
        asks.Clear();
        var places = new List<float>();
        // This second handler hears the same event as the one behind asks and records where the
        // part was at that moment. As asks was cleared just before it was hooked, places[i]
        // belongs to asks[i].
        Action<float, Vector3, bool> at = (_, _, _) => places.Add(part.currentPositionNormalized);
        s.Spawn.Play.Hook(() => Boss_WormPart.OnRequestSpawnOneClick += at, () => Boss_WormPart.OnRequestSpawnOneClick -= at);
        // Two loops round (12 s each at the start length).
        s.RunTo(t, 24);

        // Two loops past two distances make four asks. A count above that would mean a distance
        // answered twice in one pass.
        t.Holds("a part asks once per pass of each of its two distances", asks.Count == 4, $"{asks.Count} asks");
        for (int i = 0; i < asks.Count; i++)
        {
            // The window is 0.1 either side of the distance, plus the ground covered in one frame
            // at 12 s a loop and 60 frames a second, since the position may be read a step later
            // than it was tested.
            bool atFirst = MathF.Abs(places[i] - part.spawnPos1) < 0.1f + total / 12f / 60f;
            bool atSecond = MathF.Abs(places[i] - part.spawnPos2) < 0.1f + total / 12f / 60f;
            t.Holds("a part asks only within 0.1 of its distances", atFirst || atSecond, $"at {places[i]}");
            var expected = path.PositionAt(atFirst ? point1 : point1 + 4);
            t.Holds("the enemy appears at the path point of that distance", Vector3.Distance(asks[i].At3, expected) < 1e-3f, $"{asks[i].At3} against {expected}");
            if (i > 0) t.Holds("asks come at least the 1 s cooldown apart", asks[i].At - asks[i - 1].At >= 1 - Timeline.Frame);
        }
        t.Holds("the worm's enemies never give points", t.Of("Ask").All(r => r.What == "Ask(no score)"));
    }

    [Fact]
    public void A_part_lingering_at_a_spawn_distance_sends_once_per_second_of_cooldown()
    {
        using var s = new BossScene();
        var t = s.Timeline();
        var asks = FollowAsks(s, t);
        var worm = Worm(s, 3);
        var part = Assert.Single(worm.wormParts);
        s.Until(() => part.vulnerable);
        // Past the slow boost's last easing too.
        s.Seconds(0.5);
        // Crawling: 0.2 of the path's units take about three seconds.
        part.SetTimeForLoop(part.DefaultTimeForLoop * worm.Path!.TotalLength / 0.2f * 3f / 12f);
        // Starting 0.09 before the distance puts the part just inside the 0.1 window. At 0.2 units
        // in 3 s it needs about 2.85 s to cross the remaining 0.19, which leaves room for asks at
        // roughly 0, 1 and 2 s.
        part.currentPositionNormalized = part.spawnPos1 - 0.09f;
        t.Zero();
        asks.Clear();
        s.RunTo(t, 4);

        t.Holds("a part in the spawn window sends again only when its 1 s cooldown is over", asks.Count >= 2 && asks.Count <= 4, $"{asks.Count} asks");
        for (int i = 1; i < asks.Count; i++) t.At("the path spawn cooldown is 1 s", asks[i - 1].At + 1, asks[i].At);
    }

    [Fact]
    public void A_part_in_its_speed_boost_never_sends_from_the_path()
    {
        using var s = new BossScene();
        var t = s.Timeline();
        var asks = FollowAsks(s, t);
        var worm = Worm(s, 5);
        var first = Assert.Single(worm.wormParts);
        s.Until(() => first.vulnerable);
        // A dashing part of 3 just before its first distance: it runs through both in its boost.
        worm.StartRoutine(worm.CreateWormPart(3, 0f, true, false));
        var dashing = worm.wormParts[^1];
        dashing.currentPositionNormalized = dashing.spawnPos1 - 0.3f;
        // The other part kept far from its own distances.
        worm.wormParts.Remove(first);
        // The first part is taken out of the list and destroyed, so that an ask heard below can't
        // have come from it.
        first.GameObject.Destroy();
        t.Zero();
        asks.Clear();
        float total = worm.Path!.TotalLength, ran = 0f;
        // The loop stops as soon as the part is in reach again, which happens before the boost
        // itself ends, because from then on an ask would no longer break the rule.
        while (dashing.inSpeedBoost && !dashing.vulnerable)
        {
            float before = dashing.currentPositionNormalized;
            s.Frames(1);
            float step = dashing.currentPositionNormalized - before;
            ran += step < 0f ? step + total : step;
        }

        // The part began 0.3 before its distance and the window reaches 0.1 beyond it, so a run of
        // more than 0.5 proves that it crossed the whole window in its boost.
        t.Holds("the dashing part passed its distance", ran > 0.5f, $"ran {ran}");
        t.Holds("no path spawns while a part is out of reach (boosting)", asks.Count == 0, $"{asks.Count} asks");
    }

    [Fact]
    public void A_one_segment_part_from_a_cut_starts_its_head_cycle_when_its_speed_boost_ends()
    {
        using var s = new BossScene();
        var t = s.Timeline();
        var worm = Worm(s, 2);
        var first = Assert.Single(worm.wormParts);
        s.Until(() => first.vulnerable);
        Assert.True(worm.OnPartHit(first));
        var (a, b) = (worm.wormParts[0], worm.wormParts[1]);
        t.Zero();
        // The head swells for the 3 s before each enemy it sends: the swell shows when the cycle starts.
        s.Frames(1);
        // The pattern gives false while the part has no head, and the margin of 0.001 keeps
        // rounding in the scale from looking like a swell. Watching begins after one frame, hence
        // first rows at 0.017 s.
        t.Watch("a", () => a.Head is { } h && h.LocalScale.X > 1.001f);
        t.Watch("b", () => b.Head is { } h && h.LocalScale.X > 1.001f);
        // The two parts may draw boosts of different lengths, so the run goes half a second past
        // the longer one to catch both swells.
        s.RunTo(t, Math.Max(a.speedBoostTotalAnimTime, b.speedBoostTotalAnimTime) + 0.5);

        // Each part is complete 0.02 s after the cut (one segment), then waits out its boost.
        t.Expect("a one-segment part's head cycle waits for the end of its speed boost",
        [
            R(0.017, "a=false"), R(0.017, "b=false"),
            R(0.033 + a.speedBoostTotalAnimTime, "a=true"),
            R(0.033 + b.speedBoostTotalAnimTime, "b=true"),
        ], frames: 4);
    }

    /// <summary>
    /// The rows come from 0.25 + 3 = 3.25 s and then steps of 3.1 s: 6.35 and 9.45. The next would
    /// fall at 12.55 s, after the run ends.
    /// </summary>
    [Fact]
    public void A_one_segment_part_stopped_outside_the_middle_sends_from_its_head_every_3_1_s_towards_the_ball()
    {
        using var s = new BossScene();
        PlayerManager.isLeft = true;
        var t = s.Timeline();
        var asks = FollowAsks(s, t);
        var worm = Worm(s, 1);
        var part = Assert.Single(worm.wormParts);
        s.RunTo(t, 10);

        // Complete at 0.25 s with no speed boost before: the head's cycle starts at once.
        t.Expect("a one-segment part sends from its head 3 s after it is complete and then every 3.1 s, and never from the path once stopped",
            [R(3.25, "Ask"), R(6.35, "Ask"), R(9.45, "Ask")], until: 10, frames: 2);
        // One reading at the end serves for all the asks, because the part has stopped by the time
        // it sends; a moving head would need its place recorded at each ask.
        var head = part.Head!.Position;
        t.Holds("a one-segment part stops once it is out of the middle band", MathF.Abs(head.X) > 1.5f, $"head at {head}");
        var target = head.X > 0f ? PlayerManager.GetTargetRightPosition() : PlayerManager.GetTargetLeftPosition();
        foreach (var ask in asks)
        {
            // The difference is normalised before it is scaled, so the enemy stands 0.5 from the
            // head however far away the target is.
            var expected = head + Vector3.Normalize(target - head) * 0.5f;
            t.Holds("a head's enemy appears 0.5 in front of it, towards the ball's position on its side",
                Vector3.Distance(ask.At3, expected) < 0.01f, $"{ask.At3} against {expected}");
        }
    }
}
