using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// In Predator the ball moves by itself each time an enemy is hit, so every hit is a move and every
/// enemy on the field a way out of a ring: the bot hits when the move saves the ball, holds fire
/// while a move would carry it into a closing ring, and otherwise leaves enemies alone until they
/// come close, so that one is there to hit when the next ring comes.
/// </summary>
internal sealed class PredatorTactics(BotContext bot) : IExtrasTactics
{
    // With no ring to escape, an enemy is hit only once it is this close to being dangerous.
    private const float PredatorHitLead = 1.1f;
    // Even a fatal move is made rather than let an enemy this close reach the ball.
    private const float PredatorLastHit = 0.3f;

    public bool HoldsFire(BallRules rules)
    {
        var ball = PlayerManager.instance;
        if (ball is null || ball.IsMoving) return false;
        var planning = bot.Planning;
        planning.FillPlanner(rules);
        bool own = PlayerManager.isLeft;
        bool mayGo = planning.Planner.Survives(own, switchNow: true);
        bool mayStay = planning.Planner.Survives(own, switchNow: false);
        float soonest = planning.SoonestHittable();
        if (!mayStay) return !mayGo && planning.EarliestDanger(own) > BotPlanning.LastResort && soonest > PredatorLastHit;
        if (!mayGo) return soonest > PredatorLastHit;
        return soonest > PredatorHitLead;
    }

    public bool WantsMove(BallRules rules) => false;
}
