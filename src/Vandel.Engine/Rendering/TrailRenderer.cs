using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// Leaves a fading line behind its object. While it is visible and <see cref="Emitting"/>, each
/// frame's output records the object's world position: a new point once it moved
/// <see cref="MinVertexDistance"/> from the last one, while the head of the line always follows the
/// object. Points age on scaled time, so a trail holds in pause and freeze, and vanish after
/// <see cref="Time"/> seconds; an object that stops leaves its trail to fade away. Enabling the
/// renderer starts a clean trail: move the object to its start first.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>The most points a trail keeps; the oldest go first.</summary>
    public const int Capacity = 256;

    // Taken from the scene when the first point is recorded and handed back when the trail is
    // destroyed, so trails made and destroyed all game long reuse a few rings. Only the kept points
    // are ever read, so what an earlier trail left in a ring does not matter.
    private Ring? _ring;
    private int _start;
    private int _count;
    private float _time = 0.5f;
    private Vector3 _lastPushed;
    private bool _hasLastPushed;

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

    /// <summary>Points currently kept (the object's own position, drawn as the head, is not one of them).</summary>
    public int PointCount => _count;

    /// <summary>A kept point, 0 being the oldest.</summary>
    public Vector3 GetPoint(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _ring!.Points[(_start + index) % Capacity];
    }

    /// <summary>Forgets every point; the next frame starts a new trail where the object is.</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
        _hasLastPushed = false;
    }

    protected internal override void OnEnable() => Clear();

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (_ring is null) return;
        Clear();
        Scene.Rendering.ReturnTrailRing(_ring);
        _ring = null;
    }

    internal Ring? RingForTests => _ring;

    internal sealed class Ring
    {
        public readonly Vector3[] Points = new Vector3[Capacity];
        public readonly float[] Ages = new float[Capacity];
    }

    internal override void Collect(FrameOutput output, in RenderContext context)
    {
        Age(context.DeltaTime);
        Vector3 head = Transform.Position;
        if (Emitting) Record(head);
        if (_count == 0) return;
        var ring = _ring!;
        int newest = (_start + _count - 1) % Capacity;
        // The head follows the object between recorded points.
        bool drawHead = Emitting && ring.Points[newest] != head;
        int n = _count + (drawHead ? 1 : 0);
        if (n < 2) return;

        int first = output.Points.Count;
        float z = 0f;
        if (drawHead)
        {
            output.Points.Add(new Vector2(head.X, head.Y));
            z += head.Z;
        }
        for (int i = _count - 1; i >= 0; i--)
        {
            var p = ring.Points[(_start + i) % Capacity];
            output.Points.Add(new Vector2(p.X, p.Y));
            z += p.Z;
        }
        float tail = Math.Clamp(ring.Ages[_start] / _time, 0f, 1f);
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
            Color2 = Color.LerpUnclamped(StartColor, EndColor, tail),
            Alpha = 1f,
            Param = StartWidth,
            Param2 = StartWidth + (EndWidth - StartWidth) * tail,
            DataIndex = first,
            DataCount = n,
        });
    }

    private void Age(float dt)
    {
        if (dt <= 0f) return;
        if (_count == 0) return;
        var ages = _ring!.Ages;
        for (int i = 0; i < _count; i++) ages[(_start + i) % Capacity] += dt;
        while (_count > 0 && ages[_start] >= _time)
        {
            _start = (_start + 1) % Capacity;
            _count--;
        }
    }

    /// <summary>A new point once the object is far enough from the last one recorded (even if that one has faded since).</summary>
    private void Record(Vector3 position)
    {
        if (_hasLastPushed && Vector3.Distance(_lastPushed, position) < MinVertexDistance) return;
        Push(position);
        _lastPushed = position;
        _hasLastPushed = true;
    }

    private void Push(Vector3 position)
    {
        if (_count == Capacity)
        {
            _start = (_start + 1) % Capacity;
            _count--;
        }
        _ring ??= Scene.Rendering.TakeTrailRing();
        int i = (_start + _count) % Capacity;
        _ring.Points[i] = position;
        _ring.Ages[i] = 0f;
        _count++;
    }
}
