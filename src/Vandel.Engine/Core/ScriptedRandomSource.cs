using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// A random source that answers from queues of scripted values, one queue per kind of draw, so a
/// test can steer each draw the game makes. A draw with nothing queued, or a queued value outside
/// the range asked for, throws: the test's script no longer matches the code's draws.
/// </summary>
public sealed class ScriptedRandomSource : IRandomSource
{
    private readonly Queue<int> _ints = new();
    private readonly Queue<float> _floats = new();
    private readonly Queue<float> _values = new();
    private readonly Queue<Vector2> _circles = new();
    private readonly Queue<Vector3> _spheres = new();

    /// <summary>Results of the next integer ranges, in draw order.</summary>
    public ScriptedRandomSource Ints(params int[] results) { foreach (var r in results) _ints.Enqueue(r); return this; }

    /// <summary>Results of the next float ranges, in draw order.</summary>
    public ScriptedRandomSource Floats(params float[] results) { foreach (var r in results) _floats.Enqueue(r); return this; }

    /// <summary>The next reads of <see cref="Value"/>, in draw order.</summary>
    public ScriptedRandomSource Values(params float[] results) { foreach (var r in results) _values.Enqueue(r); return this; }

    public ScriptedRandomSource Circles(params Vector2[] results) { foreach (var r in results) _circles.Enqueue(r); return this; }

    public ScriptedRandomSource Spheres(params Vector3[] results) { foreach (var r in results) _spheres.Enqueue(r); return this; }

    /// <summary>Draws scripted but not yet made, of every kind.</summary>
    public int Pending => _ints.Count + _floats.Count + _values.Count + _circles.Count + _spheres.Count;

    /// <summary>min ≤ r &lt; max as scripted; max ≤ min gives min and, like the real source, takes no value.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        int r = Next(_ints, "integer range");
        if (r < min || r >= max) throw new InvalidOperationException($"Scripted integer {r} is outside [{min}, {max}).");
        return r;
    }

    public float Range(float a, float b)
    {
        float r = Next(_floats, "float range");
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        if (!(r >= lo && r <= hi)) throw new InvalidOperationException($"Scripted float {r} is outside [{lo}, {hi}].");
        return r;
    }

    public float Value
    {
        get
        {
            float r = Next(_values, "value");
            if (!(r >= 0f && r <= 1f)) throw new InvalidOperationException($"Scripted value {r} is outside [0, 1].");
            return r;
        }
    }

    public Vector2 InsideUnitCircle() => Next(_circles, "point inside the unit circle");

    public Vector3 InsideUnitSphere() => Next(_spheres, "point inside the unit sphere");

    private static T Next<T>(Queue<T> queue, string kind) =>
        queue.Count > 0 ? queue.Dequeue() : throw new InvalidOperationException($"No scripted {kind} left.");
}
