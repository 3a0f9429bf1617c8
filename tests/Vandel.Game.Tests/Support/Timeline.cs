using System.Globalization;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Text;
using Vandel.Engine;

namespace Vandel.Game.Tests.Support;

/// <summary>
/// A record of what happens in a scene, as rows of (game time, what), for tests that hold a
/// timeline: the game's static events with their payloads (<see cref="Follow"/>), whatever a test
/// notes (<see cref="Note"/>), and the changes of sampled values, looked at after every frame
/// (<see cref="Watch"/>). Times are the scaled clock's seconds from the last <see cref="Zero"/>.
/// A table of expected rows is checked with a tolerance of one frame, and a failure names the
/// rule that slipped and shows the whole record. Rows read "Name" or "Name(args)" (floats and
/// vectors to two decimals, invariant) or "name=value" for a watched value.
/// </summary>
internal sealed class Timeline
{
    public readonly record struct Row(double At, string What)
    {
        /// <summary>The row's kind: its text before any payload or value.</summary>
        public string Kind => What.IndexOfAny(['(', '=']) is var i and >= 0 ? What[..i] : What;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{At:0.000} {What}");
    }

    /// <summary>One frame of 1/60 s and a little, the tolerance of every time compared.</summary>
    public const double Frame = 1 / 60.0 + 1e-6;

    private readonly GameFixture _fixture;
    private readonly Scene _scene;
    private readonly List<Row> _rows = new();
    private readonly List<Watched> _watches = new();
    private readonly List<Action> _lookouts = new();
    private double _zero;

    private sealed class Watched(string name, Func<object?> sample)
    {
        public readonly string Name = name;
        public readonly Func<object?> Sample = sample;
        public string? Last;
    }

    public Timeline(GameFixture fixture)
    {
        _fixture = fixture;
        _scene = fixture.Scene;
        _zero = _scene.Clock.Time;
        fixture.Hook(() => _scene.FrameFinished += AfterFrame, () => _scene.FrameFinished -= AfterFrame);
    }

    /// <summary>Seconds of game time since the last <see cref="Zero"/>.</summary>
    public double Now => _scene.Clock.Time - _zero;

    /// <summary>Times count from now on; the rows so far are dropped.</summary>
    public void Zero()
    {
        _zero = _scene.Clock.Time;
        _rows.Clear();
    }

    /// <summary>The rows in time order (rows of one moment in the order they came).</summary>
    public IReadOnlyList<Row> Rows => _rows.OrderBy(r => r.At).ToList();

    public void Note(string what) => _rows.Add(new Row(Now, what));

    /// <summary>A row for a moment already past, found out later (a side seen a few frames on).</summary>
    public void NoteAt(double at, string what) => _rows.Add(new Row(at, what));

    /// <summary>Records every raise of the named public static events of <paramref name="owner"/>, with their payloads.</summary>
    public void Follow(Type owner, params string[] events)
    {
        foreach (var name in events)
        {
            var info = owner.GetEvent(name, BindingFlags.Public | BindingFlags.Static)
                ?? throw new ArgumentException($"{owner.Name} has no event {name}.");
            var type = info.EventHandlerType!;
            var parameters = type.GetMethod("Invoke")!.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            var body = Expression.Call(Expression.Constant(this), typeof(Timeline).GetMethod(nameof(Raised), BindingFlags.Instance | BindingFlags.NonPublic)!,
                Expression.Constant(name),
                Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object)))));
            var handler = Expression.Lambda(type, body, parameters).Compile();
            _fixture.Hook(() => info.AddEventHandler(null, handler), () => info.RemoveEventHandler(null, handler));
        }
    }

    private void Raised(string name, object?[] args) =>
        Note(args.Length == 0 ? name : $"{name}({string.Join(",", args.Select(Format))})");

    /// <summary>Records "name=value" now and whenever the sampled value reads differently after a frame.</summary>
    public void Watch(string name, Func<object?> sample)
    {
        var w = new Watched(name, sample);
        _watches.Add(w);
        Look(w);
    }

    /// <summary>
    /// Notes "kind(payload)" for each <typeparamref name="T"/> of the scene in the frame it comes
    /// alive (and again in each later life of a reused one). Rows of one frame come sorted by their
    /// text, as nothing tells the order they came alive in within it.
    /// </summary>
    public void FollowNew<T>(string kind, Func<T, bool> live, Func<T, string> payload) where T : Component
    {
        var known = new HashSet<T>();
        var fresh = new List<string>();
        _lookouts.Add(() =>
        {
            known.RemoveWhere(c => !live(c));
            fresh.Clear();
            foreach (var o in _scene.Objects)
                if (o.GetComponent<T>() is { } c && !known.Contains(c) && live(c))
                {
                    known.Add(c);
                    fresh.Add($"{kind}({payload(c)})");
                }
            fresh.Sort(StringComparer.Ordinal);
            foreach (var row in fresh) Note(row);
        });
    }

    private void AfterFrame()
    {
        foreach (var look in _lookouts) look();
        foreach (var w in _watches) Look(w);
    }

    private void Look(Watched w)
    {
        string value = Format(w.Sample());
        if (value == w.Last) return;
        w.Last = value;
        Note($"{w.Name}={value}");
    }

    public static string Format(object? value) => value switch
    {
        null => "none",
        float f => Round(f),
        double d => Round((float)d),
        Vector2 v => $"({Round(v.X)},{Round(v.Y)})",
        Vector3 v => $"({Round(v.X)},{Round(v.Y)},{Round(v.Z)})",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    // Two decimals, and never "-0".
    private static string Round(float v) => (MathF.Round(v, 2) + 0f).ToString("0.##", CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- reading

    /// <summary>The rows of the given kinds, in time order.</summary>
    public IReadOnlyList<Row> Of(params string[] kinds) => Rows.Where(r => kinds.Contains(r.Kind)).ToList();

    /// <summary>When the rows of one kind came.</summary>
    public double[] Times(string kind) => Of(kind).Select(r => r.At).ToArray();

    // ---------------------------------------------------------------- checking

    /// <summary>
    /// The rows of the kinds the table names, up to a frame past its last row (or up to
    /// <paramref name="until"/>), are exactly the table's rows in order, each within a frame of its
    /// time. A table row without a payload matches a row of its kind whatever its payload. The table
    /// is taken in time order, its rows of one moment in the order written.
    /// </summary>
    /// <param name="rule">The rule the table holds, named by a failure.</param>
    /// <param name="table">The expected rows.</param>
    /// <param name="until">The end of the time compared; a frame past the table's last row when null.</param>
    /// <param name="frames">The tolerance in frames, for times that gather a frame's rounding at each step.</param>
    public void Expect(string rule, IEnumerable<(double At, string What)> table, double? until = null, int frames = 1)
    {
        double tolerance = frames * Frame;
        var expected = table.Select(r => new Row(r.At, r.What)).OrderBy(r => r.At).ToList();
        var kinds = expected.Select(r => r.Kind).Distinct().ToArray();
        double end = until ?? (expected.Count == 0 ? double.MaxValue : expected.Max(r => r.At) + tolerance);
        var actual = Of(kinds).Where(r => r.At <= end).ToList();
        bool same = actual.Count == expected.Count
            && actual.Zip(expected).All(p => Matches(p.First, p.Second) && Math.Abs(p.First.At - p.Second.At) <= tolerance);
        if (!same) Assert.Fail(Explain(rule, expected, actual));
    }

    // A table row without a payload stands for any row of its kind.
    private static bool Matches(Row actual, Row expected) =>
        expected.What == actual.What || (expected.What == expected.Kind && actual.Kind == expected.Kind);

    /// <summary>Fails naming <paramref name="rule"/> and showing the record unless <paramref name="holds"/>.</summary>
    public void Holds(string rule, bool holds, string? detail = null)
    {
        if (!holds) Assert.Fail($"{rule}{(detail is null ? "" : ": " + detail)}\nrecorded:\n{string.Join("\n", Rows.Select(r => "  " + r))}");
    }

    /// <summary>Holds a time within a frame.</summary>
    public void At(string rule, double expected, double actual) =>
        Holds(rule, Math.Abs(expected - actual) <= Frame, string.Create(CultureInfo.InvariantCulture, $"expected at {expected:0.000} s, came at {actual:0.000} s"));

    private string Explain(string rule, List<Row> expected, List<Row> actual)
    {
        var b = new StringBuilder();
        b.Append(rule).Append('\n');
        b.Append("expected:\n");
        foreach (var r in expected) b.Append("  ").Append(r).Append('\n');
        b.Append("recorded:\n");
        foreach (var r in actual) b.Append("  ").Append(r).Append('\n');
        return b.ToString();
    }
}
