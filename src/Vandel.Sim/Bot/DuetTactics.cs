using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// Duet as a player sees it: two balls, one on each side position, that swap sides together, one
/// over the top and one under the bottom, with every touch away from the centre. Spike balls fly
/// straight across and kill either ball wherever it is, standing or on its way; rings close on
/// both sides and spare only balls on the move. The bot follows each spike ball's straight flight
/// and both balls' ways a couple of seconds ahead, and sends them across (choosing which ball
/// goes over the top by the half it touches) only when that, and not staying, gets them through.
/// </summary>
internal sealed class DuetTactics(BotContext bot)
{
    private const float DuetHorizon = 2f;
    private const float DuetStep = 1f / 60f;
    // Kept between a ball and a spike ball beyond the kill distance.
    private const float DuetMargin = 0.15f;
    // Later switches are tried at this spacing.
    private const float DuetLaterStep = 0.1f;
    private const float DuetLatest = 1.2f;

    // Made with the bot's tactics, not with the type's statics at the first look at a duet, deep in play.
    private readonly Curve _duetEase = Curve.EaseInOut();
    // The left half first, as a player's thumb would try it.
    private readonly bool[] _halves = [true, false];

    private readonly List<(Vector2 Position, Vector2 Velocity, Vector2 Bounds, float Reach)> _spikes = new(32);
    private readonly List<DangerSpan> _duetRings = new(8);
    private BezierPath? _duetTop, _duetBottom;

    /// <summary>Duet's whole turn: only moves, and only when they are what keeps both balls alive.</summary>
    public void Think(BallRules rules, bool canSwitch)
    {
        if (!canSwitch) return;
        GatherDuetDangers();
        float stay = DuetDeathTime(float.PositiveInfinity, tapLeft: false, rules);
        if (float.IsPositiveInfinity(stay)) return;

        // Now, by either half; else, if some later switch gets through, wait for it.
        float bestTime = stay;
        bool? bestHalf = null;
        foreach (bool half in _halves)
        {
            float death = DuetDeathTime(0f, half, rules);
            if (death > bestTime)
            {
                bestTime = death;
                bestHalf = half;
            }
        }
        if (bestHalf is { } now && float.IsPositiveInfinity(bestTime))
        {
            TapDuetHalf(now);
            return;
        }
        for (float at = DuetLaterStep; at <= DuetLatest; at += DuetLaterStep)
            foreach (bool half in _halves)
                if (float.IsPositiveInfinity(DuetDeathTime(at, half, rules))) return;
        // No way through: whatever keeps them alive longest.
        if (bestHalf is { } last) TapDuetHalf(last);
    }

    private void TapDuetHalf(bool left)
    {
        var point = new Vector3(left ? -5f : 5f, 0f, 0f);
        if (bot.TapWithFreeThumb(point)) bot.Moves++;
    }

    private void GatherDuetDangers()
    {
        _duetTop ??= bot.Scene.Find("DuetTopPath")?.GetComponent<BezierPath>();
        _duetBottom ??= bot.Scene.Find("DuetBotPath")?.GetComponent<BezierPath>();
        _spikes.Clear();
        _duetRings.Clear();
        float killRadius = PlayerManager.instance?.GetDeadZoneRadius() ?? FieldScan.KillRadius;
        var sightings = bot.Scan.Sightings;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (!s.Noticed) continue;
            if (s.Kind == EnemyKind.Ring)
            {
                if (s.DangerLeft.Exists) _duetRings.Add(s.DangerLeft);
                continue;
            }
            if (s.Enemy is not Enemy_BounceBall ball) continue;
            var v = ball.Direction * MathF.Max(ball.Speed, ball.TargetSpeed);
            _spikes.Add((new Vector2(s.Position.X, s.Position.Y), v, ball.MovementMaximums, killRadius + ball._additionnnalKillRadius + DuetMargin));
        }
    }

    /// <summary>
    /// Seconds from now until a ball dies if the balls switch at <paramref name="switchAt"/> (never
    /// when infinite) by a touch on the left half or not; infinity when both live through the horizon.
    /// </summary>
    private float DuetDeathTime(float switchAt, bool tapLeft, BallRules rules)
    {
        float d = BotPlanning.MoveDuration(rules);
        float start = switchAt + DuetStep;
        bool ballLeft = PlayerManager.isLeft;
        for (float t = 0f; t <= DuetHorizon; t += DuetStep)
        {
            float u = (t - start) / d;
            bool moving = u >= 0f && u < 1f;
            Vector2 a, b;
            if (u < 0f)
            {
                a = Side(ballLeft);
                b = Side(!ballLeft);
            }
            else if (u >= 1f)
            {
                a = Side(!ballLeft);
                b = Side(ballLeft);
            }
            else
            {
                // The ball that ends on the touched half goes over the top.
                bool aEndsLeft = !ballLeft;
                a = OnDuetPath(top: aEndsLeft == tapLeft, toLeft: aEndsLeft, u);
                b = OnDuetPath(top: aEndsLeft != tapLeft, toLeft: !aEndsLeft, u);
            }
            foreach (var (p0, v, bounds, reach) in _spikes)
            {
                var p = p0 + v * t;
                if (MathF.Abs(p.X) > bounds.X + 1f || MathF.Abs(p.Y) > bounds.Y + 1f) continue;
                if (Vector2.Distance(p, a) < reach || Vector2.Distance(p, b) < reach) return t;
            }
            // Rings spare only balls in the first 80 % of a switch.
            bool spared = moving && u < 0.8f;
            if (!spared)
                foreach (var ring in _duetRings)
                    if (t >= ring.Start && t <= ring.End) return t;
        }
        return float.PositiveInfinity;
    }

    private static Vector2 Side(bool left) => new(left ? -PlayerManager.playerMaxDistance : PlayerManager.playerMaxDistance, 0f);

    // The top path runs from left to right, the bottom one from right to left; a ball heading the
    // other way runs its path backwards.
    private Vector2 OnDuetPath(bool top, bool toLeft, float u)
    {
        var path = top ? _duetTop : _duetBottom;
        var from = Side(!toLeft);
        var to = Side(toLeft);
        if (path is null) return Vector2.Lerp(from, to, u);
        float k = _duetEase.Evaluate(u);
        float length = path.TotalLength;
        bool forward = top ? !toLeft : toLeft;
        var p = path.PositionAtDistance(forward ? k * length : (1f - k) * length);
        return new Vector2(p.X, p.Y);
    }
}
