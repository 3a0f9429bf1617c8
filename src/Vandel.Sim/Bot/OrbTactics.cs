using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// The orb: tapped again and again while it hovers on the side the taps may act on, until its
/// shield breaks, then once more while it is open; when it has followed the ball, the ball goes
/// back across.
/// </summary>
internal sealed class OrbTactics(BotContext bot)
{
    public bool TryFight(Boss_Orb orb, BallRules rules, bool canSwitch, bool mayGo)
    {
        if (orb.IsDead) return false;
        var p = orb.Transform.Position;
        bool reachable = PlayerManager.CanInteractWithSide(p.X < 0f);
        if (!reachable)
        {
            // It has followed the ball: go back across, most of all while it is open.
            if (canSwitch && mayGo && !orb.SwitchingSide && bot.TryMove(rules)) return true;
            return false;
        }
        // A tap while the broken shield is still bursting does nothing; wait for the opening.
        if (orb.ShieldDown && orb.IsImmune) return false;
        return bot.TryTapBoss(p, orb.Radius, rules);
    }
}
