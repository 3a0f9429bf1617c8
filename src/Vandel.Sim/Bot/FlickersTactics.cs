using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// In Flickers a kill brings every other enemy of the wave back at once, each as near to a side
/// position as it was and on either side, so one that was close comes back with little time left,
/// perhaps beside the ball. While the ball is crossing it cannot get out of the way of one that
/// comes back where it is going, so the bot waits for it to arrive before a kill that would bring
/// back such an enemy. And since every moment lets the wave come closer, the bot crosses at once
/// when all of it is on the ball's side, where it cannot be hit, rather than wait for it to come.
/// </summary>
internal sealed class FlickersTactics(BotContext bot) : IExtrasTactics
{
    // Time a survivor's return must leave for the ball to get away from it, beyond the reaction
    // and two switches (the one under way and the escape).
    private const float FlickersEscapeMargin = 0.2f;

    public bool WantsMove(BallRules rules)
    {
        bool own = PlayerManager.isLeft, waiting = false;
        var sightings = bot.Scan.Sightings;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (!s.Noticed || !s.Killable) continue;
            if (PlayerManager.CanInteractWithSide(s.Left)) return false;
            if (s.Left == own) waiting = true;
        }
        return waiting;
    }

    public bool HoldsFire(BallRules rules)
    {
        var ball = PlayerManager.instance;
        if (ball is null || !ball.IsMoving) return false;
        var flickers = EnemySpawner.instance?.GetComponent<EnemySpawner_Flickers>();
        if (flickers is null) return false;
        float needed = bot.Skill.Reaction + 2f * BotPlanning.MoveDuration(rules) + FlickersEscapeMargin;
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
}
