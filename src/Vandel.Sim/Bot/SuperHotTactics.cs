using System.Numerics;
using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>Time crawls in SuperHot unless the player acts, and waves come only as time goes by.</summary>
internal sealed class SuperHotTactics(BotContext bot)
{
    private const float SlowTime = 0.3f, NudgeClearance = 1f;
    private static readonly Vector3 NudgePoint = new(0f, -3.2f, 0f);

    /// <summary>With nothing to do and time crawling, a tap on the empty middle of the field sets it going again, while nothing is near.</summary>
    public void NudgeTime(BallRules rules)
    {
        if (GameManager.TIMESCALE >= SlowTime) return;
        var sightings = bot.Scan.Sightings;
        for (int i = 0; i < sightings.Count; i++)
            if (sightings[i].Noticed && sightings[i].Urgency < NudgeClearance) return;
        if (rules.WouldMove(new Vector2(NudgePoint.X, NudgePoint.Y), drag: false)) return;
        if (bot.TapWithFreeThumb(NudgePoint)) bot.Nudges++;
    }
}
