namespace Vandel.Engine;

/// <summary>
/// One key of a designer curve: a value at a time, with the slopes on either side of it. An
/// infinite out-slope (or the next key's infinite in-slope) holds the value until the next key.
/// </summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A designer curve: keys joined by cubic Hermite segments. It is used directly over its own
/// domain (a volume by swipe speed) or as a tween's ease over normalised time (see
/// <see cref="EvaluateNormalized"/>). Outside its keys it holds the first and last values. Curves are
/// immutable once made, so one curve can be shared by any number of tweens.
/// </summary>
public sealed class Curve
{
    private readonly CurveKey[] _keys;

    /// <summary>A curve through <paramref name="keys"/>, in any order (keys of equal time keep their order).</summary>
    public Curve(params CurveKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var k in keys)
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value))
                throw new ArgumentException("Curve keys need a finite time and value.", nameof(keys));
        // A stable sort: designers may stack two keys on one time to make a jump.
        _keys = keys.Select((k, i) => (k, i)).OrderBy(p => p.k.Time).ThenBy(p => p.i).Select(p => p.k).ToArray();
    }

    public IReadOnlyList<CurveKey> Keys => _keys;

    /// <summary>Time of the first key; 0 for an empty curve.</summary>
    public float StartTime => _keys.Length == 0 ? 0f : _keys[0].Time;

    /// <summary>Time of the last key; 0 for an empty curve.</summary>
    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    /// <summary>The span of time its keys cover.</summary>
    public float Length => EndTime - StartTime;

    /// <summary>The value at <paramref name="time"/>; an empty curve gives 0, NaN gives the first value.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (!(time > keys[0].Time)) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        // The last key at or before time: the segment [lo, lo + 1] holds it.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        return Segment(keys[lo], keys[lo + 1], time);
    }

    /// <summary>
    /// The curve as an ease: <paramref name="t"/> in [0, 1] is spread over the keys' span, so a curve
    /// drawn over any stretch of time eases a tween over its whole duration.
    /// </summary>
    public float EvaluateNormalized(float t) => Evaluate(StartTime + Math.Clamp(t, 0f, 1f) * Length);

    private static float Segment(in CurveKey a, in CurveKey b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>A straight line from (0, 0) to (1, 1), or between two given keys.</summary>
    public static Curve Linear(float startTime = 0f, float startValue = 0f, float endTime = 1f, float endValue = 1f)
    {
        float slope = endTime == startTime ? 0f : (endValue - startValue) / (endTime - startTime);
        return new Curve(new CurveKey(startTime, startValue, slope, slope), new CurveKey(endTime, endValue, slope, slope));
    }

    /// <summary>Flat at both ends: slow out, fast through the middle, slow in.</summary>
    public static Curve EaseInOut(float startTime = 0f, float startValue = 0f, float endTime = 1f, float endValue = 1f) =>
        new(new CurveKey(startTime, startValue), new CurveKey(endTime, endValue));

    /// <summary>
    /// From (0, 0) to (1, 1), overshooting by about 10 % before it settles: the same cubic as
    /// <see cref="Ease.OutBack"/>, whose start slope is 3 × 2.70158 − 2 × 1.70158.
    /// </summary>
    public static Curve OutBack() => new(new CurveKey(0f, 0f, 0f, 4.70158f), new CurveKey(1f, 1f));

    /// <summary>The same value everywhere (over [0, 1] as an ease).</summary>
    public static Curve Constant(float value = 1f) => new(new CurveKey(0f, value), new CurveKey(1f, value));
}
