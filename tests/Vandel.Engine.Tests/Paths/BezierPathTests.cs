/*
 * Checks BezierPath by its two ways of asking for a position: by parameter, where whole number k
 * is point k, and by distance travelled along the curve. Expected values come from shapes whose
 * lengths are known, such as straight lines, a 3-4-5 triangle and a circle made of four arcs, or
 * from a polyline measured through PositionAt. Path builds each tagged object in a scene of the
 * test's own, and Circle builds on Path. Out-of-range input, paths with too few points, closing
 * and allocation have their own tests.
 */
using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Paths;

[Collection(AllocationCounting.Name)]
public sealed class BezierPathTests
{
    // Handle length that makes four cubic arcs the closest fit to a circle.
    private const float CircleHandle = 0.5519150f;

    /// <summary>
    /// Every path gets the same tag, so a test that looks one up by tag should have only one in its
    /// scene. Calling it without points gives an empty path.
    /// </summary>
    private static BezierPath Path(Scene scene, bool closed, params BezierPoint[] points)
    {
        var go = scene.CreateObject("BezierCurve_Test");
        go.Tag = "BezierCurve_Test";
        var path = go.AddComponent<BezierPath>();
        path.SetPoints(points, closed);
        return path;
    }

    /// <summary>
    /// The points run counter-clockwise from (r, 0). Each handle stands at a right angle to its
    /// radius, towards the next point, and scales with r.
    /// </summary>
    private static BezierPath Circle(Scene scene, float r) => Path(scene, closed: true,
        BezierPoint.Smooth(new Vector3(r, 0f, 0f), new Vector3(0f, r * CircleHandle, 0f)),
        BezierPoint.Smooth(new Vector3(0f, r, 0f), new Vector3(-r * CircleHandle, 0f, 0f)),
        BezierPoint.Smooth(new Vector3(-r, 0f, 0f), new Vector3(0f, -r * CircleHandle, 0f)),
        BezierPoint.Smooth(new Vector3(0f, -r, 0f), new Vector3(r * CircleHandle, 0f, 0f)));

    /// <summary>The length of a fine polyline through the path's parameter: an independent measure.</summary>
    private static double PolylineLength(BezierPath path, int steps)
    {
        // Summed in double, so that thousands of tiny steps do not pile up float rounding. Chords
        // can only fall short of the curve, so more steps bring the result closer from below.
        double length = 0;
        Vector3 last = path.PositionAt(0f);
        for (int i = 1; i <= steps; i++)
        {
            double t = path.MaxParameter * (double)i / steps;
            var p = path.PositionAt((float)t);
            length += Vector3.Distance(last, p);
            last = p;
        }
        return length;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0.2f)]
    [InlineData(0.45f, 0.05f)]
    public void A_straight_path_measures_its_true_length_and_walks_it_evenly_whatever_its_handles(float outAt, float inAt)
    {
        var scene = TestScenes.Create();
        var a = new Vector3(1f, 1f, 0f);
        var b = new Vector3(4f, 5f, 0f);
        // The difference is (3, 4), so the true length is 5 and dir / 5 is the unit direction.
        var dir = b - a;
        // The handles lie on the line and so change only the pace of the parameter, not the shape.
        // With both at zero the parameter is slow near the ends and fast in the middle, which an
        // even walk by distance has to undo.
        var path = Path(scene, false, new BezierPoint(a, Vector3.Zero, dir * outAt), new BezierPoint(b, -dir * inAt, Vector3.Zero));

        Assert.Equal(5f, path.TotalLength, 4);
        for (int i = 0; i <= 10; i++)
        {
            float d = 0.5f * i;
            // For d = 2.5 the expected point is (1, 1) + 2.5 · (0.6, 0.8) = (2.5, 3).
            Assert.True(Vector3.Distance(a + dir / 5f * d, path.PositionAtDistance(d)) < 1e-4f, $"at {d}");
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3.5f)]
    public void A_circle_of_four_arcs_measures_its_own_length_and_the_circle_s(float r)
    {
        var scene = TestScenes.Create();
        var path = Circle(scene, r);

        // Two different limits: the measured length must match the path's own polyline closely,
        // while the circle's circumference gets about twelve times the room, because cubic arcs
        // only come near a circle.
        Assert.Equal(PolylineLength(path, 20_000), path.TotalLength, 1e-4 * r);
        Assert.Equal(2 * Math.PI * r, path.TotalLength, 2e-4 * 2 * Math.PI * r);
    }

    [Fact]
    public void Equal_arcs_put_every_quarter_of_the_length_on_a_point_and_a_closed_path_ends_where_it_began()
    {
        var scene = TestScenes.Create();
        var path = Circle(scene, 2f);
        float length = path.TotalLength;

        Assert.Equal(4, path.PointCount);
        // The four arcs are alike, so parameter k and k quarters of the length must meet at the
        // same point. At k = 4 the closed path is back at its first point.
        for (int k = 0; k <= 4; k++)
            Assert.True(Vector3.Distance(path.PositionAt(k), path.PositionAtDistance(length * k / 4f)) < 1e-4f, $"quarter {k}");
        Assert.Equal(path.PositionAtDistance(0f), path.PositionAtDistance(length));
        Assert.Equal(new Vector3(2f, 0f, 0f), path.PositionAt(4f));
        // Half-way along an arc lies on the circle, at 45°.
        var mid = path.PositionAtDistance(length / 8f);
        Assert.Equal(2f, mid.Length(), 3);
        Assert.Equal(mid.X, mid.Y, 4);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(2f, 2f)]
    [InlineData(3f, 2f)]
    [InlineData(float.PositiveInfinity, 2f)]
    public void Whole_parameters_are_the_points_and_out_of_range_ones_are_clamped(float t, float x)
    {
        var scene = TestScenes.Create();
        var path = Path(scene, false, BezierPoint.Corner(Vector3.Zero), BezierPoint.Corner(Vector3.UnitX), BezierPoint.Corner(new Vector3(2f, 0f, 0f)));

        // Compared exactly: whole parameters must return the stored points without rounding. The
        // one fractional row, 1.5, is the middle of a segment, where symmetry gives x = 1.5.
        Assert.Equal(new Vector3(x, 0f, 0f), path.PositionAt(t));
    }

    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(1.25f, 1.25f)]
    [InlineData(3f, 3f)]
    [InlineData(99f, 3f)]
    public void Distances_out_of_range_are_clamped_to_the_ends(float d, float x)
    {
        var scene = TestScenes.Create();
        var path = Path(scene, false, BezierPoint.Corner(Vector3.Zero), BezierPoint.Corner(new Vector3(3f, 0f, 0f)));

        // The path is 3 long on the x axis, so inside it the distance is x itself; 99 stops at 3,
        // and NaN counts as the start.
        Assert.True(Vector3.Distance(new Vector3(x, 0f, 0f), path.PositionAtDistance(d)) < 1e-5f);
    }

    [Fact]
    public void Paths_of_fewer_than_two_points_have_no_length()
    {
        var scene = TestScenes.Create();
        var single = Path(scene, false, BezierPoint.Corner(new Vector3(1f, 2f, 3f)));
        // Closed but without points: there is no first point to return to, and queries must still
        // answer, with zero.
        var empty = Path(scene, true);

        Assert.Equal(0f, single.TotalLength);
        Assert.Equal(new Vector3(1f, 2f, 3f), single.PositionAtDistance(5f));
        Assert.Equal(new Vector3(1f, 2f, 3f), single.PositionAt(0.5f));
        Assert.Equal(0f, empty.TotalLength);
        Assert.Equal(Vector3.Zero, empty.PositionAtDistance(1f));
    }

    [Fact]
    public void Closing_a_path_adds_the_way_back()
    {
        var scene = TestScenes.Create();
        var path = Path(scene, false, BezierPoint.Corner(Vector3.Zero), BezierPoint.Corner(new Vector3(3f, 0f, 0f)), BezierPoint.Corner(new Vector3(3f, 4f, 0f)));
        // Reading the length here matters: a value kept from this call must not survive the change
        // of Closed below.
        Assert.Equal(7f, path.TotalLength, 4);

        path.Closed = true;

        Assert.Equal(12f, path.TotalLength, 4);
        // The way back adds 5 to the 7. Distance 9 is 2 along it, from (3, 4) towards the origin:
        // (3, 4) - 2 · (0.6, 0.8) = (1.8, 2.4).
        Assert.True(Vector3.Distance(new Vector3(1.8f, 2.4f, 0f), path.PositionAtDistance(9f)) < 1e-4f);
    }

    [Fact]
    public void The_path_is_found_by_its_tag_and_queries_allocate_nothing()
    {
        var scene = TestScenes.Create();
        // The returned path is ignored on purpose; the next line has to find it through the tag.
        Circle(scene, 3f);
        var path = scene.FindWithTag("BezierCurve_Test")!.GetComponent<BezierPath>()!;
        // Both queries once first: their first calls load what they use.
        _ = path.PositionAtDistance(1f);
        _ = path.PositionAt(0.5f);

        float sum = 0f;
        // Distances run to 99.99, far past the circumference of about 18.85, so clamped queries
        // are counted too; parameters run to 3.9996, through all four arcs.
        long Pass()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10_000; i++)
            {
                sum += path.PositionAtDistance(i * 0.01f).X;
                sum += path.PositionAt(i * 0.0004f).Y;
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The smaller of two passes: queries that allocate do so in both, while the runtime now and
        // then counts a few kilobytes of its own on the thread during one.
        long allocated = Math.Min(Pass(), Pass());

        Assert.Equal(0, allocated);
        // Reading the sum gives the queries' results a use, so they cannot be optimised away as
        // dead work.
        Assert.True(float.IsFinite(sum));
    }

    [Fact]
    public void Points_must_be_finite()
    {
        var scene = TestScenes.Create();
        var path = scene.CreateObject("P").AddComponent<BezierPath>();

        // One coordinate that is not finite is enough to refuse the whole list.
        Assert.Throws<ArgumentException>(() => path.SetPoints([BezierPoint.Corner(new Vector3(float.NaN, 0f, 0f))]));
    }
}
