using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// Draws a poly-line through its points, in world space or in its object's local space, with a
/// width and a colour blended from the first point to the last.
/// </summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>Points beyond this are ignored, so one renderer cannot flood a frame.</summary>
    public const int MaxPoints = 1024;

    private readonly List<Vector3> _points = new();

    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Reads the start colour; writing sets both ends, so a fade acts on the whole line.</summary>
    public override Color Color
    {
        get => StartColor;
        set { StartColor = value; EndColor = value; }
    }

    public int PositionCount
    {
        get => _points.Count;
        set
        {
            value = Math.Clamp(value, 0, MaxPoints);
            if (value < _points.Count) _points.RemoveRange(value, _points.Count - value);
            while (_points.Count < value) _points.Add(_points.Count > 0 ? _points[^1] : Vector3.Zero);
        }
    }

    public Vector3 GetPosition(int index) => _points[index];

    public void SetPosition(int index, Vector3 position) => _points[index] = position;

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        _points.Clear();
        int n = Math.Min(positions.Length, MaxPoints);
        for (int i = 0; i < n; i++) _points.Add(positions[i]);
    }

    internal override void Collect(FrameOutput output, in RenderContext context)
    {
        int n = _points.Count;
        if (n < 2) return;
        int first = output.Points.Count;
        float z = 0f;
        var t = Transform;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = UseWorldSpace ? _points[i] : t.TransformPoint(_points[i]);
            output.Points.Add(new Vector2(p.X, p.Y));
            z += p.Z;
        }
        output.Items.Add(new DrawItem
        {
            Id = RenderId,
            Kind = DrawKind.Line,
            Space = DrawSpace.World,
            Role = Role,
            Order = (short)Math.Clamp(SortOrder, short.MinValue, short.MaxValue),
            Z = z / n,
            ScaleX = 1f, ScaleY = 1f,
            Color = StartColor,
            Color2 = EndColor,
            Alpha = 1f,
            Param = StartWidth,
            Param2 = EndWidth,
            DataIndex = first,
            DataCount = n,
            Align = Loop ? (byte)1 : (byte)0,
        });
    }
}
