using System.Numerics;
using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// The common play against enemies: taps a tap enemy (again and again for one that needs several
/// taps, and wherever a side-swapping one has flown to), drags a finger through a swipe enemy and
/// on to the next, and taps a bounce ball that heads for a side position to turn it back. Every
/// touch is placed where it cannot move the ball by accident.
/// </summary>
internal sealed class EnemyTactics(BotContext bot)
{
    // A bounce ball is turned back when it would reach a side position within this many seconds.
    private const float DeflectAhead = 1.2f;

    /// <summary>Taps, or starts a swipe on, the most urgent enemy the side rules let the bot act on.</summary>
    public bool TryHitMostUrgent(BallRules rules)
    {
        var sightings = bot.Scan.Sightings;
        int best = -1;
        float bestUrgency = float.PositiveInfinity;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (!s.Noticed || !s.Vulnerable || !PlayerManager.CanInteractWithSide(s.Left)) continue;
            if (bot.FreeThumb(s.Position) < 0) continue;
            // One finger swipes at a time; it finds the next swipe enemy by itself.
            if (s.NeedsDrag && bot.Dragging) continue;
            float urgency = s.Urgency;
            if (s.Kind == EnemyKind.BounceBall)
            {
                // A bounce ball only matters where the ball may go: the side it is not on.
                urgency = s.Danger(!PlayerManager.isLeft).Start;
                if (urgency > DeflectAhead) continue;
            }
            if (best >= 0 && urgency >= bestUrgency) continue;
            best = i;
            bestUrgency = urgency;
        }
        if (best < 0) return false;

        var target = sightings[best];
        return target.NeedsDrag ? TryStartDrag(target, rules) : TryTap(target, rules);
    }

    private bool TryTap(in Sighting target, BallRules rules)
    {
        // Aimed within twice the reach: a wild tap may miss, as a player's does.
        if (rules.Safe(bot.Aimed(target.Position), target.Position, 2f * target.Reach, drag: false) is not { } point) return false;
        if (!bot.TapWithFreeThumb(point)) return false;
        bot.Taps++;
        return true;
    }

    private bool TryStartDrag(in Sighting target, BallRules rules)
    {
        // The finger comes down beside the enemy; that touch-down is a tap too and must not move the ball.
        var wanted = bot.Aimed(target.Position + new Vector3(0f, BotContext.DragWobble, 0f));
        if (rules.Safe(wanted, target.Position, target.Reach, drag: false) is not { } point) return false;
        return bot.TryPress(point, target.Enemy, part: null);
    }

    /// <summary>Moves the swiping finger on through its target, or on to the next swipe enemy, or lifts it.</summary>
    public void UpdateDrag(BallRules rules)
    {
        if (bot.DragOutlived || !FindDragTarget(out var target))
        {
            bot.EndDrag();
            return;
        }
        bot.DragTarget = target.Enemy;
        bot.DragToward(target.Position, rules);
    }

    // The swipe enemy the finger is after, or else the most urgent one it may act on.
    private bool FindDragTarget(out Sighting target)
    {
        var sightings = bot.Scan.Sightings;
        int best = -1;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (!s.NeedsDrag || !s.Noticed || !PlayerManager.CanInteractWithSide(s.Left)) continue;
            if (s.Enemy == bot.DragTarget)
            {
                target = s;
                return true;
            }
            if (best < 0 || s.Urgency < sightings[best].Urgency) best = i;
        }
        target = best >= 0 ? sightings[best] : default;
        return best >= 0;
    }
}
