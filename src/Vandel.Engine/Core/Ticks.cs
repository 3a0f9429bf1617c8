namespace Vandel.Engine;

/// <summary>
/// Engine time is counted in whole ticks of 1/705,600,000 s. Frame steps of 1/30, 1/60, 1/120
/// and 1/144 s are whole numbers of ticks, so fixed steps add up exactly and a 3 s wait at
/// 60 frames per second resumes on the 180th frame, never the 181st.
/// </summary>
public static class Ticks
{
    public const long PerSecond = 705_600_000;

    /// <summary>A count reaches a duration within this much (0.1 ms): absorbs float error, far below a frame.</summary>
    public const long Tolerance = PerSecond / 10_000;

    /// <summary>The longest span the engine counts (about 100 years): "forever" for a wait.</summary>
    public const long Max = long.MaxValue / 4;

    /// <summary>Seconds to ticks, rounded to the nearest; NaN, negative and infinite values give 0 or <see cref="Max"/>.</summary>
    public static long FromSeconds(double seconds)
    {
        if (double.IsNaN(seconds) || seconds <= 0) return 0;
        double t = Math.Round(seconds * PerSecond);
        return t >= Max ? Max : (long)t;
    }

    /// <summary>a + b for non-negative counts, held at <see cref="Max"/> so absurd frame times cannot wrap a clock.</summary>
    public static long Add(long a, long b) => a >= Max - b ? Max : a + b;

    public static double ToSeconds(long ticks) => ticks / (double)PerSecond;

    /// <summary>True when <paramref name="elapsed"/> has reached <paramref name="duration"/> by the tick rule.</summary>
    public static bool Reached(long elapsed, long duration) => elapsed >= duration - Tolerance;
}
