using System.Numerics;

namespace Vandel.Engine;

/// <summary>Draws the pictures of a video clip made in code (see <see cref="VideoClip.Painter"/>).</summary>
public interface IVideoPainter
{
    /// <summary>
    /// Draws the picture at <paramref name="seconds"/> into the clip (within 0 and the clip's length
    /// for a clip of known length). Called once a frame while the clip is shown; the picture should
    /// depend on the time alone, so a clip looks the same however often it is drawn.
    /// </summary>
    void Paint(ref VideoFrame frame, double seconds);
}

/// <summary>
/// One picture of a painted clip: shapes and texts in screen pixels (origin bottom left, the screen
/// <see cref="Width"/> by <see cref="Height"/>), explicit colours, later ones over earlier ones, the
/// whole over the game and its interface. Only valid during <see cref="IVideoPainter.Paint"/>.
/// </summary>
public ref struct VideoFrame
{
    /// <summary>Above every canvas.</summary>
    internal const short Layer = short.MaxValue;

    // Ids of their own, far from the renderers' and the interface's.
    private const int FirstId = 0x7F00_0000;

    private readonly FrameOutput _output;
    private int _order;

    internal VideoFrame(FrameOutput output, int width, int height)
    {
        _output = output;
        Width = width;
        Height = height;
        _order = 0;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The shorter side, in pixels: a size that reads alike upright and on its side.</summary>
    public float Short => Math.Min(Width, Height);

    public Vector2 Centre => new(Width * 0.5f, Height * 0.5f);

    /// <summary>Items drawn so far in this picture.</summary>
    public int Count => _order;

    /// <summary>Covers the whole screen with one colour.</summary>
    public void Fill(Color color) => Shape(ShapeKind.Square, Centre, new Vector2(Width, Height), color);

    /// <summary>A shape of the vocabulary centred at <paramref name="centre"/>, <paramref name="size"/> pixels across, turned by <paramref name="degrees"/>.</summary>
    public void Shape(ShapeKind shape, Vector2 centre, Vector2 size, Color color, float alpha = 1f, float degrees = 0f, float param = 0f)
    {
        if (shape == ShapeKind.None || !(alpha > 0f) || !float.IsFinite(centre.X) || !float.IsFinite(centre.Y)) return;
        Add(new DrawItem
        {
            Kind = DrawKind.Shape,
            Shape = shape,
            X = centre.X,
            Y = centre.Y,
            Rotation = degrees,
            ScaleX = size.X,
            ScaleY = size.Y,
            Color = color,
            Alpha = Math.Min(alpha, 1f),
            Param = param,
        });
    }

    /// <summary>A text in a box of <paramref name="box"/> pixels centred at <paramref name="centre"/>, wrapped to its width.</summary>
    public void Text(string text, Vector2 centre, Vector2 box, float fontPixels, Color color, float alpha = 1f,
        TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        if (string.IsNullOrEmpty(text) || !(alpha > 0f) || !(fontPixels >= 1f) || !float.IsFinite(centre.X) || !float.IsFinite(centre.Y)) return;
        Add(new DrawItem
        {
            Kind = DrawKind.Text,
            X = centre.X,
            Y = centre.Y,
            ScaleX = box.X,
            ScaleY = box.Y,
            Color = color,
            Alpha = Math.Min(alpha, 1f),
            DataIndex = _output.AddString(text),
            DataCount = (int)MathF.Round(fontPixels),
            Align = (byte)alignment,
        });
    }

    private void Add(DrawItem item)
    {
        item.Id = FirstId + _order;
        item.Space = DrawSpace.Screen;
        item.Role = ColorRole.Explicit;
        item.Layer = Layer;
        item.Order = (short)Math.Min(_order, short.MaxValue);
        _order++;
        _output.Items.Add(item);
    }
}
