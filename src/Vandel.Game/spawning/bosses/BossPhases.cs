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
        float[] values = [];
        Spread(extremes, phases, reachLast, ref values);
        return values;
    }

    /// <summary>As <see cref="Spread(Vector2, int, bool)"/>, into <paramref name="values"/> when it has the length already: a reused boss fills its arrays again.</summary>
    public static void Spread(Vector2 extremes, int phases, bool reachLast, ref float[] values)
    {
        Fit(ref values, phases);
        float divisor = reachLast ? phases - 1 : phases;
        for (int i = 0; i < values.Length; i++)
            values[i] = MathEx.Lerp(extremes.X, extremes.Y, divisor > 0f ? i / divisor : 0f);
    }

    /// <summary>
    /// 0 for the phases before <paramref name="minimumPhase"/> (phases counted from 1), then from the
    /// first extreme at that phase to the second at the last: Lerp(x, y, (i + 1 − m) / (P − m)). A
    /// minimum phase at or past the last gives that phase the second extreme rather than 0 / 0.
    /// </summary>
    public static float[] FromPhase(Vector2 extremes, int phases, float minimumPhase)
    {
        float[] values = [];
        FromPhase(extremes, phases, minimumPhase, ref values);
        return values;
    }

    /// <summary>As <see cref="FromPhase(Vector2, int, float)"/>, into <paramref name="values"/> when it has the length already.</summary>
    public static void FromPhase(Vector2 extremes, int phases, float minimumPhase, ref float[] values)
    {
        Fit(ref values, phases);
        float span = phases - minimumPhase;
        for (int i = 0; i < values.Length; i++)
        {
            float t = span > 0f ? (i + 1 - minimumPhase) / span : 1f;
            values[i] = i + 1 < minimumPhase ? 0f : MathEx.Lerp(extremes.X, extremes.Y, t);
        }
    }

    /// <summary>Makes <paramref name="values"/> one value a phase, keeping the array when it has that length.</summary>
    public static void Fit<T>(ref T[] values, int phases)
    {
        int n = Math.Max(0, phases);
        if (values.Length != n) values = new T[n];
    }
}
