using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// How the bot plays the challenges whose extras change what a touch means. In Predator the ball
/// moves by itself each time an enemy is hit, so every hit is a move and every enemy on the field
/// a way out of a ring: the bot hits when the move saves the ball, holds fire while a move would
/// carry it into a closing ring, and otherwise leaves enemies alone until they come close, so that
/// one is there to hit when the next ring comes.
/// </summary>
public sealed partial class BotPlayer
{
    // With no ring to escape, an enemy is hit only once it is this close to being dangerous.
    private const float PredatorHitLead = 1.1f;
    // Even a fatal move is made rather than let an enemy this close reach the ball.
    private const float PredatorLastHit = 0.3f;

    /// <summary>Whether the bot should hit nothing this frame.</summary>
    private bool HoldsFire(BallRules rules)
    {
        if (rules.Challenge != eChallenges.Predator) return false;
        var ball = PlayerManager.instance;
        if (ball is null || ball.IsMoving) return false;
        FillPlanner(rules);
        bool own = PlayerManager.isLeft;
        bool mayGo = _planner.Survives(own, switchNow: true);
        bool mayStay = _planner.Survives(own, switchNow: false);
        float soonest = SoonestHittable();
        if (!mayStay) return !mayGo && EarliestDanger(own) > LastResort && soonest > PredatorLastHit;
        if (!mayGo) return soonest > PredatorLastHit;
        return soonest > PredatorHitLead;
    }

    // How soon the most urgent enemy the thumbs could hit now becomes dangerous.
    private float SoonestHittable()
    {
        float soonest = float.PositiveInfinity;
        var sightings = Scan.Sightings;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (s.Noticed && s.Vulnerable && s.Killable && PlayerManager.CanInteractWithSide(s.Left))
                soonest = MathF.Min(soonest, s.Urgency);
        }
        return soonest;
    }
}
