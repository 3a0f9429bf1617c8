using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// The bot's reckoning of what is coming: how soon each side can be hurt, how long the thumbs take
/// over the enemies they may hit, how long a switch takes, and the dodge planner filled with every
/// danger that the thumbs will not have finished in time.
/// </summary>
internal sealed class BotPlanning(BotContext bot)
{
    // When nothing else is left, the ball is moved this close to a danger whatever waits across.
    public const float LastResort = 0.05f;
    private const float MoveCooldown = 0.1f;
    // The endless mode's fastest switch, reached at this score.
    private const float EndlessFastestSwitch = 0.25f, EndlessScoreForFastest = 250f;

    public DodgePlanner Planner { get; } = new();

    public static float Cooldown(BallRules rules) =>
        rules.Ball.SecondBall ? 0.2f * MoveDuration(rules) : MoveCooldown;

    // How long a switch takes now: faster with score in the endless mode.
    public static float MoveDuration(BallRules rules)
    {
        float d = PlayerManager.instance?.playerMoveDuration ?? 1f;
        if (!ChallengeCatalogue.Of(rules.Challenge).IsEndless || ChallengeManager.instance?.IsInEndlessMode() != true) return d;
        float score = GameManager.instance?.GetScore() ?? 0;
        return MathEx.Lerp(d, EndlessFastestSwitch, score / EndlessScoreForFastest);
    }

    /// <summary>The soonest any enemy the bot knows of can kill a ball standing on that side.</summary>
    public float EarliestDanger(bool left)
    {
        float soonest = float.PositiveInfinity;
        var sightings = bot.Scan.Sightings;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (s.Noticed) soonest = MathF.Min(soonest, s.Danger(left).Start);
        }
        return soonest;
    }

    // Seconds one hit takes when both thumbs take turns, and never less than a frame (one hit is granted a frame).
    private float SecondsPerHit => MathF.Max(1f / 60f, bot.Skill.ThumbInterval / 2f);

    private static float HitsWork(in Sighting s, float secondsPerHit) =>
        s.NeedsDrag ? 6f / 60f : s.HitsLeft * secondsPerHit;

    /// <summary>
    /// Hands the planner every known danger, on both sides. Enemies the thumbs are going to finish
    /// do not stay dangers: one the side rules let the bot hit now is left out when its turn comes
    /// in time, and otherwise counts only until the thumbs could have finished it; in Inverse the
    /// ones waiting across are left out if they can all be finished while the ball is on its way.
    /// </summary>
    public void FillPlanner(BallRules rules)
    {
        var planner = Planner;
        planner.Clear();
        planner.SwitchTime = MoveDuration(rules);
        planner.Cooldown = Cooldown(rules);
        bool own = PlayerManager.isLeft;
        bool inverse = rules.Ball.Controls == BallControls.FarHalf;
        bool clearableAcross = inverse && CanClearOnTheWay(!own, rules);
        float perHit = SecondsPerHit;
        var sightings = bot.Scan.Sightings;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (!s.Noticed) continue;
            if (!s.Killable)
            {
                planner.Add(true, s.DangerLeft, s.HurtsMovingBall);
                planner.Add(false, s.DangerRight, s.HurtsMovingBall);
                continue;
            }
            var danger = s.Danger(s.Left);
            if (!danger.Exists) continue;
            if (PlayerManager.CanInteractWithSide(s.Left))
            {
                float finishedBy = bot.Skill.Reaction + WorkBefore(s, perHit);
                if (s.Vulnerable && finishedBy < danger.Start) continue;
                if (!inverse) danger = danger with { End = MathF.Max(danger.Start, finishedBy) };
            }
            else if (clearableAcross)
            {
                continue;
            }
            else if (!inverse)
            {
                // Out of reach until the ball has left for the other side; finished soon after.
                danger = danger with { End = danger.Start + bot.Skill.Reaction + HitsWork(s, perHit) };
            }
            planner.Add(s.Left, danger, s.HurtsMovingBall);
        }
    }

    // The thumbs' work on every enemy they may hit now that is at least as urgent as this one, this one included.
    private float WorkBefore(in Sighting target, float perHit)
    {
        float work = 0f;
        var sightings = bot.Scan.Sightings;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (!s.Noticed || !s.Killable || !PlayerManager.CanInteractWithSide(s.Left) || s.Urgency > target.Urgency) continue;
            work += HitsWork(s, perHit);
        }
        return work;
    }

    // Whether the side rules let a touch act on the enemy once the ball has started for that side.
    private static bool TappableAfterMove(in Sighting s, bool newBallLeft, BallRules rules) => rules.Ball.OpenSide switch
    {
        OpenSide.EitherWhileStill => true,
        OpenSide.Own => s.Left == newBallLeft,
        _ => s.Left != newBallLeft,
    };

    /// <summary>
    /// In Inverse the enemies waiting on the far side can be hit as soon as the ball sets off for
    /// it: whether the thumbs can finish all of them before the ball can be hurt there.
    /// </summary>
    private bool CanClearOnTheWay(bool left, BallRules rules) => WorkOnArrival(left, rules) < ClearingBudget(rules);

    /// <summary>The thumbs' work on the enemies that threaten that side and become theirs once the ball sets off for it.</summary>
    public float WorkOnArrival(bool left, BallRules rules)
    {
        float work = 0f;
        var sightings = bot.Scan.Sightings;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (!s.Noticed || !s.Killable || !TappableAfterMove(s, left, rules) || !s.Danger(left).Exists) continue;
            work += HitsWork(s, SecondsPerHit);
        }
        return work;
    }

    /// <summary>What the thumbs can do between setting off and the ball being open to harm.</summary>
    public float ClearingBudget(BallRules rules) => 0.8f * MoveDuration(rules) - 1f / 60f - bot.Skill.Reaction;

    /// <summary>How soon the most urgent enemy the thumbs could hit now becomes dangerous.</summary>
    public float SoonestHittable()
    {
        float soonest = float.PositiveInfinity;
        var sightings = bot.Scan.Sightings;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (s.Noticed && s.Vulnerable && s.Killable && PlayerManager.CanInteractWithSide(s.Left))
                soonest = MathF.Min(soonest, s.Urgency);
        }
        return soonest;
    }
}
