using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// A quad mesh with writable texture coordinates. The page fills it with a pattern; the first
/// texture coordinate's shift from (0, 0) scrolls that pattern, as the material's offsets do.
/// </summary>
public sealed class Mesh
{
    private Vector2[] _uv = { new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f) };

    /// <summary>Width and height in world units before the object's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>A copy of the four texture coordinates (bottom left, bottom right, top right, top left).</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != 4) throw new ArgumentException("A quad has four texture coordinates.", nameof(value));
            _uv = (Vector2[])value.Clone();
        }
    }

    /// <summary>Copies the texture coordinates into <paramref name="into"/> without allocating.</summary>
    public void GetUv(Span<Vector2> into) => _uv.AsSpan().CopyTo(into);

    /// <summary>Writes the texture coordinates from <paramref name="uv"/> without allocating.</summary>
    public void SetUv(ReadOnlySpan<Vector2> uv)
    {
        if (uv.Length != 4) throw new ArgumentException("A quad has four texture coordinates.", nameof(uv));
        uv.CopyTo(_uv);
    }

    internal Vector2 UvShift => _uv[0];
}

/// <summary>
/// Draws its <see cref="Mesh"/> filled with <see cref="Pattern"/>. The material drives it:
/// "_Color" or "_TintColor" tints it, "_MainTex" (or, for a dissolve, "_SliceGuide") scrolls it,
/// "_SliceAmount" dissolves it and, for the distortion pattern, "_NormalTexStrength" bends the picture.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh Mesh { get; set; } = new();

    public MeshPattern Pattern { get; set; }

    internal override void Collect(FrameOutput output, in RenderContext context)
    {
        var mat = Material;
        Color color = Color;
        if (mat.TryGetColor("_Color", out var c) || mat.TryGetColor("_TintColor", out c)) color = Multiply(color, c);
        Vector2 offset = Mesh.UvShift;
        float param = 0f;
        switch (Pattern)
        {
            case MeshPattern.Dissolve:
                offset += mat.GetTextureOffset("_SliceGuide");
                param = mat.GetFloat("_SliceAmount");
                break;
            case MeshPattern.Distortion:
                param = mat.GetFloat("_NormalTexStrength");
                break;
            default:
                offset += mat.GetTextureOffset("_MainTex");
                break;
        }
        Placement(Mesh.Size, context.Afresh, out var p, out float rotation, out float sx, out float sy);
        output.Items.Add(new DrawItem
        {
            Id = RenderId,
            Kind = DrawKind.Mesh,
            Space = DrawSpace.World,
            Role = Role,
            Order = (short)Math.Clamp(SortOrder, short.MinValue, short.MaxValue),
            X = p.X, Y = p.Y, Z = p.Z,
            Rotation = rotation,
            ScaleX = sx, ScaleY = sy,
            Color = color,
            Alpha = 1f,
            Param = param,
            OffsetU = Wrap(offset.X),
            OffsetV = Wrap(offset.Y),
            DataIndex = (int)Pattern,
        });
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Offsets grow without bound; only their fraction shows, and floats lose it far out.</summary>
    private static float Wrap(float v) => float.IsFinite(v) ? v - MathF.Floor(v) : 0f;
}
