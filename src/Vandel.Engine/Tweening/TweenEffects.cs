using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// The legs of shakes and punches: offsets from the start value that the effect passes through,
/// evenly spaced in time, the last one always zero so every effect ends where it began.
/// </summary>
internal static class TweenEffects
{
    /// <summary>
    /// A shake: about <paramref name="vibrato"/> legs a second, each heading roughly opposite the last
    /// (off by up to <paramref name="randomness"/> degrees), shrinking to nothing with fade-out. Only
    /// the axes with a strength move: one axis swings back and forth, two move in their plane, three
    /// in space. Draws come from the effects stream, so gameplay draws never shift.
    /// </summary>
    public static void Shake(List<Vector3> points, IRandomSource random, double duration, Vector3 strength,
        int vibrato, float randomness, bool fadeOut)
    {
        points.Clear();
        int legs = LegCount(duration, vibrato);
        randomness = Math.Clamp(float.IsFinite(randomness) ? randomness : 0f, 0f, 180f);
        int axes = (strength.X != 0f ? 1 : 0) + (strength.Y != 0f ? 1 : 0) + (strength.Z != 0f ? 1 : 0);

        float angle = random.Range(0f, 360f);
        float sign = random.Value < 0.5f ? -1f : 1f;
        Vector3 dir = axes == 3 ? RandomDirection(random) : Vector3.Zero;
        for (int i = 0; i < legs - 1; i++)
        {
            float fade = fadeOut ? 1f - i / (float)(legs - 1) : 1f;
            Vector3 unit;
            switch (axes)
            {
                case 0:
                    unit = Vector3.Zero;
                    break;
                case 1:
                {
                    if (i > 0) sign = -sign;
                    float size = 1f - random.Value * randomness / 360f;
                    unit = new Vector3(sign * size);
                    break;
                }
                case 2:
                {
                    if (i > 0) angle += 180f + random.Range(-randomness, randomness);
                    float rad = angle * MathEx.Deg2Rad;
                    float c = MathF.Cos(rad), s = MathF.Sin(rad);
                    // Spread the plane's two coordinates over whichever two axes shake.
                    unit = strength.Z == 0f ? new Vector3(c, s, 0f) : strength.Y == 0f ? new Vector3(c, 0f, s) : new Vector3(0f, c, s);
                    break;
                }
                default:
                    if (i > 0) dir = Deviate(-dir, randomness, random);
                    unit = dir;
                    break;
            }
            points.Add(unit * strength * fade);
        }
        points.Add(Vector3.Zero);
    }

    /// <summary>
    /// A punch: out by <paramref name="punch"/>, back past the start by <paramref name="elasticity"/>
    /// of that, out again, each swing smaller, about <paramref name="vibrato"/> swings a second.
    /// </summary>
    public static void Punch(List<Vector3> points, double duration, Vector3 punch, int vibrato, float elasticity)
    {
        points.Clear();
        int legs = LegCount(duration, vibrato);
        elasticity = Math.Clamp(float.IsFinite(elasticity) ? elasticity : 0f, 0f, 1f);
        for (int i = 0; i < legs - 1; i++)
        {
            float fade = 1f - i / (float)(legs - 1);
            float side = (i & 1) == 0 ? 1f : -elasticity;
            points.Add(punch * (fade * side));
        }
        points.Add(Vector3.Zero);
    }

    /// <summary>The most legs an effect has, however long or quick it is.</summary>
    public const int MaxLegs = 1000;

    private static int LegCount(double duration, int vibrato)
    {
        double n = Math.Max(0, vibrato) * (double.IsFinite(duration) ? duration : 0);
        return n >= MaxLegs ? MaxLegs : Math.Max(2, (int)n);
    }

    /// <summary>Where the effect stands at eased progress <paramref name="e"/>: between two leg ends, smoothed.</summary>
    public static Vector3 Offset(List<Vector3> points, float e)
    {
        int n = points.Count;
        if (n == 0 || !(e > 0f)) return Vector3.Zero;
        if (e >= 1f) return points[n - 1];
        float x = e * n;
        int leg = Math.Min((int)x, n - 1);
        float f = x - leg;
        Vector3 from = leg == 0 ? Vector3.Zero : points[leg - 1];
        float smooth = (1f - MathF.Cos(f * MathF.PI)) * 0.5f;
        return from + (points[leg] - from) * smooth;
    }

    private static Vector3 RandomDirection(IRandomSource random)
    {
        for (int i = 0; i < 8; i++)
        {
            var v = random.InsideUnitSphere();
            float len = v.Length();
            if (len > 1e-3f) return v / len;
        }
        return Vector3.UnitX;
    }

    /// <summary><paramref name="dir"/> turned by up to <paramref name="degrees"/> about a random axis across it.</summary>
    private static Vector3 Deviate(Vector3 dir, float degrees, IRandomSource random)
    {
        Vector3 axis = MathEx.SafeNormalize(Vector3.Cross(dir, RandomDirection(random)));
        if (axis == Vector3.Zero) return dir;
        float angle = random.Range(-degrees, degrees) * MathEx.Deg2Rad;
        return Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(axis, angle));
    }
}
