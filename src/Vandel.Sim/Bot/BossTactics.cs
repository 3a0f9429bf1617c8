using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// How the bot fights the bosses, as a good player does:
/// <list type="bullet">
/// <item>the middle boss: the ball is sent across so that it passes the centre in the middle of
/// the boss's hit window (and once at the start, to open the fight); taps never hurt it;</item>
/// <item>the orb: tapped again and again while it hovers on the side the taps may act on, until
/// its shield breaks, then once more while it is open; when it has followed the ball, the ball
/// goes back across;</item>
/// <item>the worm: a finger dragged through each part of two segments or more cuts it, a tap on
/// the head kills a part of one; when every part in reach is on the ball's own side, the ball
/// goes across.</item>
/// </list>
/// Enemies about to reach the ball still come first; a boss fills the time between them.
/// </summary>
public sealed partial class BotPlayer
{
    // An enemy that can hurt within this many seconds is dealt with before the boss.
    private const float BossYieldsTo = 0.9f;
    // Aim the ball's pass at this share of the middle boss's hit window.
    private const float WindowAim = 0.45f;
    // A pass predicted at least this far inside the window's ends is worth a move.
    private const float WindowMargin = 0.15f;
    // Frames between a tap and the pass being noticed: the touch, the start of the switch, the check.
    private const float PassLatency = 3f / 60f;

    private readonly List<Boss> _bosses = new(4);
    private Boss_WormPart? _dragPart;

    /// <summary>Touches sent at bosses (taps on the orb or on worm heads, drags through worm parts).</summary>
    public int BossTouches { get; private set; }

    /// <summary>Moves sent to strike the middle boss.</summary>
    public int BossStrikes { get; private set; }

    /// <summary>
    /// The bosses' turn in the frame: true when a touch was sent. <paramref name="canSwitch"/> and
    /// <paramref name="mayGo"/> say whether the ball may be sent across now.
    /// </summary>
    private bool TryBossTactics(BallRules rules, bool canSwitch, bool mayGo)
    {
        FindBosses();
        if (_bosses.Count == 0) return false;
        foreach (var boss in _bosses)
            if (boss is Boss_Middle middle && TryStrikeMiddle(middle, rules, canSwitch, mayGo)) return true;

        if (SoonestHittableEnemy() < BossYieldsTo) return false;
        foreach (var boss in _bosses)
        {
            bool acted = boss switch
            {
                Boss_Orb orb => TryFightOrb(orb, rules, canSwitch, mayGo),
                Boss_Worm worm => TryFightWorm(worm, rules, canSwitch, mayGo),
                _ => false,
            };
            if (acted) return true;
        }
        return false;
    }

    private void FindBosses()
    {
        _bosses.Clear();
        var roster = Scan.Roster;
        roster.Update();
        var bosses = roster.Bosses;
        for (int i = 0; i < bosses.Count; i++)
            if (EnemyRoster.IsLive(bosses[i])) _bosses.Add(bosses[i]);
    }

    private float SoonestHittableEnemy()
    {
        float soonest = float.PositiveInfinity;
        var sightings = Scan.Sightings;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (!s.Noticed || !s.Killable || !s.Vulnerable || !PlayerManager.CanInteractWithSide(s.Left)) continue;
            soonest = MathF.Min(soonest, s.Urgency);
        }
        return soonest;
    }

    // ---------------------------------------------------------------- the middle boss

    private bool TryStrikeMiddle(Boss_Middle boss, BallRules rules, bool canSwitch, bool mayGo)
    {
        if (!canSwitch || !mayGo || boss.IsDead) return false;
        if (boss.WaitingForFirstHit)
        {
            // The first pass opens the fight.
            if (!TryMove(rules)) return false;
            BossStrikes++;
            return true;
        }
        if (!boss.IsInMovingTween || boss.IsImmune || boss.MoveDuration <= 0f) return false;
        var (min, max) = boss.HitWindow;
        float predicted = boss.MoveProgress + (TimeToMiddle(rules) + PassLatency) / boss.MoveDuration;
        float span = max - min;
        float aim = min + WindowAim * span;
        if (predicted < aim || predicted > max - WindowMargin * span) return false;
        if (!TryMove(rules)) return false;
        BossStrikes++;
        return true;
    }

    /// <summary>Game seconds from the start of a switch until the ball is within the middle band.</summary>
    private static float TimeToMiddle(BallRules rules)
    {
        var ball = PlayerManager.instance;
        float d = MoveDuration(rules);
        var curve = ball?.playerMoveCurve;
        // The band's edge lies this share of the way across.
        float share = (PlayerManager.playerMaxDistance - 1f) / (2f * PlayerManager.playerMaxDistance);
        for (int i = 0; i <= 100; i++)
        {
            float u = i / 100f;
            float covered = curve?.Evaluate(u) ?? u;
            if (covered >= share) return u * d;
        }
        return d;
    }

    // ---------------------------------------------------------------- the orb

    private bool TryFightOrb(Boss_Orb orb, BallRules rules, bool canSwitch, bool mayGo)
    {
        if (orb.IsDead) return false;
        var p = orb.Transform.Position;
        bool reachable = PlayerManager.CanInteractWithSide(p.X < 0f);
        if (!reachable)
        {
            // It has followed the ball: go back across, most of all while it is open.
            if (canSwitch && mayGo && !orb.SwitchingSide && TryMove(rules)) return true;
            return false;
        }
        // A tap while the broken shield is still bursting does nothing; wait for the opening.
        if (orb.ShieldDown && orb.IsImmune) return false;
        return TryTapBoss(p, orb.Radius, rules);
    }

    // ---------------------------------------------------------------- the worm

    private bool TryFightWorm(Boss_Worm worm, BallRules rules, bool canSwitch, bool mayGo)
    {
        Boss_WormPart? cut = null, kill = null;
        float cutUrgency = float.PositiveInfinity;
        bool anyOutOfReach = false;
        var parts = worm.wormParts;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (!part.vulnerable || part.wormPartsGO.Count == 0) continue;
            if (part.lenght == 1)
            {
                var head = part.wormPartsGO[0].Position;
                if (PlayerManager.CanInteractWithSide(head.X < 0f)) kill ??= part;
                else anyOutOfReach = true;
                continue;
            }
            if (!PartInReach(part, worm.enemyRadius, out _))
            {
                anyOutOfReach = true;
                continue;
            }
            // The longest first: it has the most cuts to come.
            float urgency = -part.lenght;
            if (urgency < cutUrgency)
            {
                cutUrgency = urgency;
                cut = part;
            }
        }

        if (cut is not null && _dragId == 0 && TryStartWormDrag(cut, worm.enemyRadius, rules)) return true;
        if (kill is not null && TryTapBoss(kill.wormPartsGO[0].Position, worm.enemyRadius, rules)) return true;
        // Everything left to do waits on the ball's own side.
        if (cut is null && kill is null && anyOutOfReach && canSwitch && mayGo && TryMove(rules)) return true;
        return false;
    }

    // Whether a drag may act on the part: one of its segments on a side the touches may act on.
    private static bool PartInReach(Boss_WormPart part, float radius, out Vector3 segment)
    {
        var segments = part.wormPartsGO;
        for (int k = 0; k < segments.Count; k++)
        {
            var s = segments[k].Position;
            if (PlayerManager.CanInteractWithSide(s.X < 0f))
            {
                segment = s;
                return true;
            }
        }
        segment = default;
        return false;
    }

    private bool TryStartWormDrag(Boss_WormPart part, float radius, BallRules rules)
    {
        if (!PartInReach(part, radius, out var segment)) return false;
        var wanted = Aimed(segment + new Vector3(0f, DragWobble, 0f));
        if (rules.Safe(wanted, segment, radius, drag: false) is not { } point) return false;
        int thumb = FreeThumb(point);
        if (thumb < 0 || Pad.ToScreen(point) is not { } pixel || Pad.OverControl(pixel)) return false;
        long id = Pad.Press(point);
        if (id == 0) return false;
        _dragId = id;
        _dragThumb = thumb;
        _dragBallLeft = PlayerManager.isLeft;
        _dragSince = _scene.Clock.RealtimeSinceStartup;
        _dragPosition = point;
        _dragTarget = null;
        _dragPart = part;
        UseThumb(thumb);
        Drags++;
        BossTouches++;
        return true;
    }

    /// <summary>Moves a finger dragging through a worm part on through it; false when no such drag runs.</summary>
    private bool UpdateBossDrag(BallRules rules)
    {
        if (_dragPart is not { } part) return false;
        // Cut (or gone), out of reach, or held too long: lift, and the next drag finds the next part.
        if (part.IsDestroyed || part.IsGone || !part.vulnerable || PlayerManager.isLeft != _dragBallLeft
            || _scene.Clock.RealtimeSinceStartup - _dragSince > MaxDragSeconds
            || !PartInReach(part, 1f, out var segment))
        {
            EndDrag();
            return true;
        }
        _wobble = -_wobble;
        var wanted = segment + new Vector3(0f, DragWobble * _wobble, 0f);
        var step = wanted - _dragPosition;
        float max = Skill.FingerSpeed * MathF.Max(_scene.Clock.UnscaledDeltaTime, 1f / 240f);
        if (step.Length() > max) step = Vector3.Normalize(step) * max;
        if (rules.Safe(_dragPosition + step, segment, float.PositiveInfinity, drag: true) is not { } next)
        {
            EndDrag();
            return true;
        }
        _dragPosition = next;
        Pad.Move(_dragId, next);
        return true;
    }

    private bool TryTapBoss(Vector3 target, float reach, BallRules rules)
    {
        // Aimed, and pulled back within reach: a tap on a boss that misses is wasted.
        var aimed = Aimed(target);
        if (Vector2.Distance(new Vector2(aimed.X, aimed.Y), new Vector2(target.X, target.Y)) > 0.8f * reach) aimed = target;
        if (rules.Safe(aimed, target, reach, drag: false) is not { } point) return false;
        int thumb = FreeThumb(point);
        if (thumb < 0 || !TapPlay(point)) return false;
        UseThumb(thumb);
        BossTouches++;
        return true;
    }
}
