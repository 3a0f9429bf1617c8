using System.Numerics;
using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// The worm: a finger dragged through each part of two segments or more cuts it, a tap on the head
/// kills a part of one; when every part in reach is on the ball's own side, the ball goes across.
/// </summary>
internal sealed class WormTactics(BotContext bot)
{
    public bool TryFight(Boss_Worm worm, BallRules rules, bool canSwitch, bool mayGo)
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
            if (!PartInReach(part, out _))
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

        if (cut is not null && !bot.Dragging && TryStartDrag(cut, worm.enemyRadius, rules)) return true;
        if (kill is not null && bot.TryTapBoss(kill.wormPartsGO[0].Position, worm.enemyRadius, rules)) return true;
        // Everything left to do waits on the ball's own side.
        if (cut is null && kill is null && anyOutOfReach && canSwitch && mayGo && bot.TryMove(rules)) return true;
        return false;
    }

    // Whether a drag may act on the part: one of its segments on a side the touches may act on.
    private static bool PartInReach(Boss_WormPart part, out Vector3 segment)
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

    private bool TryStartDrag(Boss_WormPart part, float radius, BallRules rules)
    {
        if (!PartInReach(part, out var segment)) return false;
        var wanted = bot.Aimed(segment + new Vector3(0f, BotContext.DragWobble, 0f));
        if (rules.Safe(wanted, segment, radius, drag: false) is not { } point) return false;
        if (!bot.TryPress(point, target: null, part)) return false;
        bot.BossTouches++;
        return true;
    }

    /// <summary>Moves the finger dragging through <see cref="BotContext.DragPart"/> on through it.</summary>
    public void UpdateDrag(BallRules rules)
    {
        var part = bot.DragPart!;
        // Cut (or gone), out of reach, or held too long: lift, and the next drag finds the next part.
        if (part.IsDestroyed || part.IsGone || !part.vulnerable || bot.DragOutlived || !PartInReach(part, out var segment))
        {
            bot.EndDrag();
            return;
        }
        bot.DragToward(segment, rules);
    }
}
