using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// How the bot plays the challenges whose extras change what a touch means. In Predator the ball
/// moves by itself each time an enemy is hit, so every hit is a move and every enemy on the field
/// a way out of a ring: the bot hits when the move saves the ball, holds fire while a move would
/// carry it into a closing ring, and otherwise leaves enemies alone until they come close, so that
/// one is there to hit when the next ring comes.
///
/// In Flickers a kill brings every other enemy of the wave back at once, each as near to a side
/// position as it was and on either side, so one that was close comes back with little time left,
/// perhaps beside the ball. While the ball is crossing it cannot get out of the way of one that
/// comes back where it is going, so the bot waits for it to arrive before a kill that would bring
/// back such an enemy. And since every moment lets the wave come closer, the bot crosses at once
/// when all of it is on the ball's side, where it cannot be hit, rather than wait for it to come.
/// </summary>
public sealed partial class BotPlayer
{
    // With no ring to escape, an enemy is hit only once it is this close to being dangerous.
    private const float PredatorHitLead = 1.1f;
    // Even a fatal move is made rather than let an enemy this close reach the ball.
    private const float PredatorLastHit = 0.3f;

    // Time a survivor's return must leave for the ball to get away from it, beyond the reaction
    // and two switches (the one under way and the escape).
    private const float FlickersEscapeMargin = 0.2f;

    /// <summary>Whether the bot should hit nothing this frame.</summary>
    private bool HoldsFire(BallRules rules) => rules.Challenge switch
    {
        eChallenges.Predator => PredatorHoldsFire(rules),
        eChallenges.Flickers => FlickersHoldsFire(rules),
        _ => false,
    };

    /// <summary>Whether the challenge asks for a move now that nothing can be hit.</summary>
    private bool WantsMove(BallRules rules)
    {
        if (rules.Challenge != eChallenges.Flickers) return false;
        bool own = PlayerManager.isLeft, waiting = false;
        var sightings = Scan.Sightings;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (!s.Noticed || !s.Killable) continue;
            if (PlayerManager.CanInteractWithSide(s.Left)) return false;
            if (s.Left == own) waiting = true;
        }
        return waiting;
    }

    private bool FlickersHoldsFire(BallRules rules)
    {
        var ball = PlayerManager.instance;
        if (ball is null || !ball.IsMoving) return false;
        var flickers = EnemySpawner.instance?.GetComponent<EnemySpawner_Flickers>();
        if (flickers is null) return false;
        float needed = Skill.Reaction + 2f * MoveDuration(rules) + FlickersEscapeMargin;
        // Whichever enemy is hit, the closest of the others comes back soonest.
        var wave = flickers.RegisteredEnemies;
        float first = float.PositiveInfinity, second = float.PositiveInfinity;
        for (int i = 0; i < wave.Count; i++)
        {
            float back = ReturnTime(wave[i]);
            if (back < first) (first, second) = (back, first);
            else if (back < second) second = back;
        }
        // The soonest one is most likely the one hit; then the next soonest comes back.
        return second < needed;
    }

    // How long an enemy of the wave would have to reach a side position if it came back now.
    private static float ReturnTime(Enemy_ClickEnemies enemy)
    {
        var p = enemy.Transform.Position;
        var side = p.X > 0f ? PlayerManager.GetTargetRightPosition() : PlayerManager.GetTargetLeftPosition();
        float d = System.Numerics.Vector3.Distance(p, side);
        return enemy.OriginalLifetime * Math.Clamp(d / EnemySpawnerWaves.OneClick_Distance, 0f, 1f);
    }

    private bool PredatorHoldsFire(BallRules rules)
    {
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
