using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// Leaves a fading line behind its object. While it is visible and <see cref="Emitting"/>, each
/// frame's output records the object's world position (a new point once it moved
/// <see cref="MinVertexDistance"/> from the last one; the head always follows the object). Points
/// age on scaled time, so a trail holds in pause and freeze, and vanish after <see cref="Time"/>
/// seconds. Enabling the renderer starts a clean trail: move the object to its start first.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>The most points a trail keeps; the oldest go first.</summary>
    public const int Capacity = 256;

    private readonly Vector3[] _points = new Vector3[Capacity];
    private readonly float[] _ages = new float[Capacity];
    private int _start;
    private int _count;
    private float _time = 0.5f;

    /// <summary>Seconds a point lives; at least a tiny positive time.</summary>
    public float Time
    {
        get => _time;
        set => _time = float.IsFinite(value) && value > 1e-4f ? value : 1e-4f;
    }

    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Records new points; clearing it lets the trail fade out where it is.</summary>
    public bool Emitting { get; set; } = true;

    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }

    /// <summary>Colour at the head.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour that a point reaches at the end of its life.</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Reads the head colour; writing sets the head to it and the tail to the same colour faded out.</summary>
    public override Color Color
    {
        get => StartColor;
        set { StartColor = value; EndColor = value.WithAlpha(0f); }
    }

    /// <summary>Points currently kept, the head included.</summary>
    public int PointCount => _count;

    /// <summary>A kept point, 0 being the oldest.</summary>
    public Vector3 GetPoint(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[(_start + index) % Capacity];
    }

    /// <summary>Forgets every point.</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    protected internal override void OnEnable() => Clear();

    internal override void Collect(FrameOutput output, in RenderContext context)
    {
        Age(context.DeltaTime);
        if (Emitting) Record(Transform.Position);
        if (_count < 2) return;

        int first = output.Points.Count;
        float z = 0f;
        // Head first, so widths and colours run from the object to the tail.
        for (int i = _count - 1; i >= 0; i--)
        {
            var p = _points[(_start + i) % Capacity];
            output.Points.Add(new Vector2(p.X, p.Y));
            z += p.Z;
        }
        float tail = Math.Clamp(_ages[_start] / _time, 0f, 1f);
        output.Items.Add(new DrawItem
        {
            Id = RenderId,
            Kind = DrawKind.Line,
            Space = DrawSpace.World,
            Role = Role,
            Order = (short)Math.Clamp(SortOrder, short.MinValue, short.MaxValue),
            Z = z / _count,
            ScaleX = 1f, ScaleY = 1f,
            Color = StartColor,
            Color2 = Color.LerpUnclamped(StartColor, EndColor, tail),
            Alpha = 1f,
            Param = StartWidth,
            Param2 = StartWidth + (EndWidth - StartWidth) * tail,
            DataIndex = first,
            DataCount = _count,
        });
    }

    private void Age(float dt)
    {
        if (dt <= 0f) return;
        for (int i = 0; i < _count; i++) _ages[(_start + i) % Capacity] += dt;
        // The head (newest point) stays while emitting: it is where the object is.
        int keepAtLeast = Emitting ? 1 : 0;
        while (_count > keepAtLeast && _ages[_start] >= _time)
        {
            _start = (_start + 1) % Capacity;
            _count--;
        }
    }

    private void Record(Vector3 position)
    {
        if (_count == 0)
        {
            Push(position);
            Push(position);
            return;
        }
        int head = (_start + _count - 1) % Capacity;
        int beforeHead = (_start + _count - 2 + Capacity) % Capacity;
        if (_count >= 2 && Vector3.Distance(_points[beforeHead], position) < MinVertexDistance)
        {
            // Not far enough for a new point: the head slides with the object.
            _points[head] = position;
            _ages[head] = 0f;
            return;
        }
        Push(position);
    }

    private void Push(Vector3 position)
    {
        if (_count == Capacity)
        {
            _start = (_start + 1) % Capacity;
            _count--;
        }
        int i = (_start + _count) % Capacity;
        _points[i] = position;
        _ages[i] = 0f;
        _count++;
    }
}
