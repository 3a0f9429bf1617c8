using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// A designer point of a path, in world space, with its two handles as offsets from it: the curve
/// arrives along <see cref="HandleIn"/> and leaves along <see cref="HandleOut"/>.
/// </summary>
public readonly record struct BezierPoint(Vector3 Position, Vector3 HandleIn, Vector3 HandleOut)
{
    /// <summary>A point without handles: the path runs straight into and out of it.</summary>
    public static BezierPoint Corner(Vector3 position) => new(position, Vector3.Zero, Vector3.Zero);

    /// <summary>A point the path passes smoothly, along <paramref name="tangent"/> (the handle's offset).</summary>
    public static BezierPoint Smooth(Vector3 position, Vector3 tangent) => new(position, -tangent, tangent);
}

/// <summary>
/// A path of cubic Bezier segments through designer points, carried by a (usually tagged) scene
/// object. Points are in world space; the object only carries and names the path. Positions are
/// asked for by parameter (whole numbers are the points) or by distance along the path; inputs out
/// of range are clamped to the ends, and a closed path gives its first point at 0 and at its total
/// length. The arc-length table is built when the points are set, so queries do not allocate.
/// </summary>
public sealed class BezierPath : Component
{
    // Sub-intervals per segment in the length table, each measured by 5-point Gauss–Legendre; far
    // below 1e-4 units of error for any curve a designer draws.
    private const int Samples = 32;

    private static readonly double[] GaussNodes = [-0.9061798459386640, -0.5384693101056831, 0.0, 0.5384693101056831, 0.9061798459386640];
    private static readonly double[] GaussWeights = [0.2369268850561891, 0.4786286704993665, 0.5688888888888889, 0.4786286704993665, 0.2369268850561891];

    private BezierPoint[] _points = [];
    private Vector3[] _controls = []; // the four control points of each segment
    private double[] _lengths = [0.0]; // cumulative length at each sample boundary
    private bool _closed;

    public IReadOnlyList<BezierPoint> Points => _points;

    public int PointCount => _points.Length;

    /// <summary>Whether a last segment joins the last point back to the first.</summary>
    public bool Closed
    {
        get => _closed;
        set
        {
            if (_closed == value) return;
            _closed = value;
            Build();
        }
    }

    public int SegmentCount => _points.Length < 2 ? 0 : _closed ? _points.Length : _points.Length - 1;

    /// <summary>The arc length of the whole path, in world units.</summary>
    public float TotalLength => (float)_lengths[^1];

    /// <summary>The largest parameter: the last point, or back at the first for a closed path.</summary>
    public float MaxParameter => SegmentCount;

    /// <summary>Sets the points (and whether the path closes) and measures the path.</summary>
    public void SetPoints(IEnumerable<BezierPoint> points, bool closed = false)
    {
        ArgumentNullException.ThrowIfNull(points);
        var copy = points.ToArray();
        foreach (var p in copy)
            if (!Finite(p.Position) || !Finite(p.HandleIn) || !Finite(p.HandleOut))
                throw new ArgumentException("Path points and handles must be finite.", nameof(points));
        _points = copy;
        _closed = closed;
        Build();
    }

    /// <summary>
    /// The point at parameter <paramref name="t"/>: whole numbers are the points (0 to
    /// <see cref="PointCount"/> − 1, or to <see cref="PointCount"/> for a closed path, which is the first
    /// point again); fractions lie along the segment between. Clamped to the ends.
    /// </summary>
    public Vector3 PositionAt(float t)
    {
        int segments = SegmentCount;
        if (segments == 0) return _points.Length == 1 ? _points[0].Position : Vector3.Zero;
        if (!(t > 0f)) return _controls[0];
        if (t >= segments) return _controls[4 * segments - 1];
        int seg = (int)t;
        return Evaluate(seg, t - seg);
    }

    /// <summary>The point <paramref name="distance"/> along the path from its start, clamped to [0, <see cref="TotalLength"/>].</summary>
    public Vector3 PositionAtDistance(float distance)
    {
        int segments = SegmentCount;
        if (segments == 0) return _points.Length == 1 ? _points[0].Position : Vector3.Zero;
        var lengths = _lengths;
        double total = lengths[^1];
        if (!(distance > 0f)) return _controls[0];
        if (distance >= total) return _controls[4 * segments - 1];

        // The last table boundary at or before the distance.
        int lo = 0, hi = lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] <= distance) lo = mid; else hi = mid;
        }
        int seg = lo / Samples;
        double u0 = (lo % Samples) / (double)Samples;
        double u1 = u0 + 1.0 / Samples;
        double want = distance - lengths[lo];
        double span = lengths[lo + 1] - lengths[lo];
        double u = span > 0 ? u0 + (u1 - u0) * (want / span) : u0;
        // Newton steps on the arc length within this small piece: the speed barely changes across it.
        for (int i = 0; i < 3; i++)
        {
            double speed = Speed(seg, u);
            if (speed < 1e-12) break;
            u = Math.Clamp(u - (ArcLength(seg, u0, u) - want) / speed, u0, u1);
        }
        return Evaluate(seg, (float)u);
    }

    private void Build()
    {
        int segments = SegmentCount;
        _controls = new Vector3[Math.Max(4, 4 * segments)];
        _lengths = new double[segments * Samples + 1];
        for (int s = 0; s < segments; s++)
        {
            var a = _points[s];
            var b = _points[(s + 1) % _points.Length];
            _controls[4 * s] = a.Position;
            _controls[4 * s + 1] = a.Position + a.HandleOut;
            _controls[4 * s + 2] = b.Position + b.HandleIn;
            _controls[4 * s + 3] = b.Position;
        }
        double total = 0;
        for (int s = 0; s < segments; s++)
        {
            for (int k = 0; k < Samples; k++)
            {
                total += ArcLength(s, k / (double)Samples, (k + 1) / (double)Samples);
                _lengths[s * Samples + k + 1] = total;
            }
        }
    }

    private Vector3 Evaluate(int seg, float u)
    {
        Vector3 p0 = _controls[4 * seg], p1 = _controls[4 * seg + 1], p2 = _controls[4 * seg + 2], p3 = _controls[4 * seg + 3];
        float v = 1f - u;
        return v * v * v * p0 + 3f * v * v * u * p1 + 3f * v * u * u * p2 + u * u * u * p3;
    }

    /// <summary>|dB/du| of a segment, in doubles.</summary>
    private double Speed(int seg, double u)
    {
        Vector3 p0 = _controls[4 * seg], p1 = _controls[4 * seg + 1], p2 = _controls[4 * seg + 2], p3 = _controls[4 * seg + 3];
        double v = 1 - u;
        double a = 3 * v * v, b = 6 * v * u, c = 3 * u * u;
        double x = a * ((double)p1.X - p0.X) + b * ((double)p2.X - p1.X) + c * ((double)p3.X - p2.X);
        double y = a * ((double)p1.Y - p0.Y) + b * ((double)p2.Y - p1.Y) + c * ((double)p3.Y - p2.Y);
        double z = a * ((double)p1.Z - p0.Z) + b * ((double)p2.Z - p1.Z) + c * ((double)p3.Z - p2.Z);
        return Math.Sqrt(x * x + y * y + z * z);
    }

    private double ArcLength(int seg, double from, double to)
    {
        double half = (to - from) / 2, mid = (to + from) / 2, sum = 0;
        for (int i = 0; i < GaussNodes.Length; i++) sum += GaussWeights[i] * Speed(seg, mid + half * GaussNodes[i]);
        return sum * half;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
