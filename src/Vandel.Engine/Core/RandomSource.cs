using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// The random draws the game uses. Integer ranges exclude their maximum; float ranges and
/// <see cref="Value"/> include both ends. Tests replace the scene's source with a scripted one.
/// </summary>
public interface IRandomSource
{
    /// <summary>min ≤ r &lt; max; max ≤ min gives min.</summary>
    int Range(int min, int max);

    /// <summary>a + (b − a)·u with u in [0, 1], both ends included.</summary>
    float Range(float a, float b);

    /// <summary>A float in [0, 1], both ends included.</summary>
    float Value { get; }

    /// <summary>A point drawn uniformly inside the unit circle.</summary>
    Vector2 InsideUnitCircle();

    /// <summary>A point drawn uniformly inside the unit sphere.</summary>
    Vector3 InsideUnitSphere();
}

/// <summary>
/// Our own generator (xoshiro128**, seeded through SplitMix64), so a seed gives the same draws
/// on every runtime and machine.
/// </summary>
public sealed class RandomSource : IRandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public RandomSource(ulong seed) => Reseed(seed);

    public void Reseed(ulong seed)
    {
        ulong x = seed;
        ulong a = SplitMix(ref x), b = SplitMix(ref x);
        _s0 = (uint)a; _s1 = (uint)(a >> 32); _s2 = (uint)b; _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>The next 32 raw bits.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    public int Range(int min, int max) => IntFromBits(NextUInt(), min, max);

    public float Value => UnitFromBits(NextUInt());

    public float Range(float a, float b) => FloatRange(a, b, Value);

    /// <summary>
    /// 32 random bits to min ≤ r &lt; max (Lemire's multiply-shift; the bias for spans this small is
    /// far below anything a player sees); max ≤ min gives min.
    /// </summary>
    internal static int IntFromBits(uint bits, int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((bits * span) >> 32));
    }

    /// <summary>
    /// 32 random bits to [0, 1]: the top 24 bits over 2^24 − 1, so every value is exact and both 0 and
    /// 1 can come out.
    /// </summary>
    internal static float UnitFromBits(uint bits) => (bits >> 8) / 16_777_215f;

    /// <summary>
    /// a + (b − a)·u, with u = 1 giving b exactly and the result never outside the ends, which float
    /// rounding alone would not promise.
    /// </summary>
    internal static float FloatRange(float a, float b, float u)
    {
        if (u >= 1f) return b;
        if (u <= 0f) return a;
        float r = a + (b - a) * u;
        return a <= b ? Math.Clamp(r, a, b) : Math.Clamp(r, b, a);
    }

    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
