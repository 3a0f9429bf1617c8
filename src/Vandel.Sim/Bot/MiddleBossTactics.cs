using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// The middle boss: the ball is sent across so that it passes the centre in the middle of the
/// boss's hit window (and once at the start, to open the fight); taps never hurt it.
/// </summary>
internal sealed class MiddleBossTactics(BotContext bot)
{
    // Aim the ball's pass at this share of the middle boss's hit window.
    private const float WindowAim = 0.45f;
    // A pass predicted at least this far inside the window's ends is worth a move.
    private const float WindowMargin = 0.15f;
    // Frames between a tap and the pass being noticed: the touch, the start of the switch, the check.
    private const float PassLatency = 3f / 60f;

    public bool TryStrike(Boss_Middle boss, BallRules rules, bool canSwitch, bool mayGo)
    {
        if (!canSwitch || !mayGo || boss.IsDead) return false;
        if (boss.WaitingForFirstHit)
        {
            // The first pass opens the fight.
            if (!bot.TryMove(rules)) return false;
            bot.BossStrikes++;
            return true;
        }
        if (!boss.IsInMovingTween || boss.IsImmune || boss.MoveDuration <= 0f) return false;
        var (min, max) = boss.HitWindow;
        float predicted = boss.MoveProgress + (TimeToMiddle(rules) + PassLatency) / boss.MoveDuration;
        float span = max - min;
        float aim = min + WindowAim * span;
        if (predicted < aim || predicted > max - WindowMargin * span) return false;
        if (!bot.TryMove(rules)) return false;
        bot.BossStrikes++;
        return true;
    }

    /// <summary>Game seconds from the start of a switch until the ball is within the middle band.</summary>
    private static float TimeToMiddle(BallRules rules)
    {
        var ball = PlayerManager.instance;
        float d = BotPlanning.MoveDuration(rules);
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
}
