using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The per-phase values of a boss: a pair of designer extremes spread over its phases, so that each
/// hit makes the boss faster and harsher.
/// </summary>
public static class BossPhases
{
    /// <summary>
    /// Lerp(x, y, i / P) for phase i of P, when <paramref name="reachLast"/> is false: the last
    /// phase stops a step short of the second extreme. With it, Lerp(x, y, i / (P − 1)): the last
    /// phase reaches it; a single phase takes the first extreme.
    /// </summary>
    public static float[] Spread(Vector2 extremes, int phases, bool reachLast)
    {
        var values = new float[Math.Max(0, phases)];
        float divisor = reachLast ? phases - 1 : phases;
        for (int i = 0; i < values.Length; i++)
            values[i] = MathEx.Lerp(extremes.X, extremes.Y, divisor > 0f ? i / divisor : 0f);
        return values;
    }

    /// <summary>
    /// 0 for the phases before <paramref name="minimumPhase"/> (phases counted from 1), then from the
    /// first extreme at that phase to the second at the last: Lerp(x, y, (i + 1 − m) / (P − m)). A
    /// minimum phase at or past the last gives that phase the second extreme rather than 0 / 0.
    /// </summary>
    public static float[] FromPhase(Vector2 extremes, int phases, float minimumPhase)
    {
        var values = new float[Math.Max(0, phases)];
        float span = phases - minimumPhase;
        for (int i = 0; i < values.Length; i++)
        {
            if (i + 1 < minimumPhase) continue;
            float t = span > 0f ? (i + 1 - minimumPhase) / span : 1f;
            values[i] = MathEx.Lerp(extremes.X, extremes.Y, t);
        }
        return values;
    }
}
