using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// Draws one shape of the vector vocabulary at its object's placement: <see cref="Size"/> world
/// units (times the object's scale), rotated with it, optionally mirrored.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The shape; swap it at any time (a ring becoming a cross, a lock becoming a tick).</summary>
    public ShapeKind Shape
    {
        get => _shape;
        set { _shape = value; LookChanged(); }
    }

    /// <summary>Size of the shape before the object's scale; 1 × 1 by default.</summary>
    public Vector2 Size
    {
        get => _size;
        set { _size = value; LookChanged(); }
    }

    public bool FlipX
    {
        get => _flipX;
        set { _flipX = value; LookChanged(); }
    }

    public bool FlipY
    {
        get => _flipY;
        set { _flipY = value; LookChanged(); }
    }

    /// <summary>The shape's own parameter (ring thickness, spike count, gap); 0 takes the shape's default.</summary>
    public float ShapeParam
    {
        get => _shapeParam;
        set { _shapeParam = value; LookChanged(); }
    }

    private ShapeKind _shape = ShapeKind.Circle;
    private Vector2 _size = Vector2.One;
    private bool _flipX, _flipY;
    private float _shapeParam;

    internal override void Collect(FrameOutput output, in RenderContext context)
    {
        if (Shape == ShapeKind.None) return;
        // A canvas that draws its sprites has drawn this one already.
        if (context.SpriteCanvases && DrawnByCanvas(context.SpriteCanvasVersion, context.Afresh)) return;
        Placement(Size, context.Afresh, out var p, out float rotation, out float sx, out float sy);
        if (FlipX) sx = -sx;
        if (FlipY) sy = -sy;
        ref var item = ref output.AddItem();
        item.Id = RenderId;
        item.Kind = DrawKind.Shape;
        item.Space = DrawSpace.World;
        item.Shape = Shape;
        item.Role = Role;
        item.Order = (short)Math.Clamp(SortOrder, short.MinValue, short.MaxValue);
        item.X = p.X;
        item.Y = p.Y;
        item.Z = p.Z;
        item.Rotation = rotation;
        item.ScaleX = sx;
        item.ScaleY = sy;
        item.Color = Color;
        item.Alpha = 1f;
        item.Param = ShapeParam;
    }

    // Whether a canvas draws this sprite, kept for the interface's sprite canvas version it was found at.
    private int _canvasVersion = -1;
    private bool _drawnByCanvas;

    private bool DrawnByCanvas(int version, bool afresh)
    {
        if (_canvasVersion != version || afresh)
        {
            _drawnByCanvas = Canvas.DrawsSpritesOf(Transform);
            _canvasVersion = version;
        }
        return _drawnByCanvas;
    }

    /// <summary>Drawn by a canvas: the shape over its size, centred on its object, in the canvas's pixels.</summary>
    internal void EmitOnCanvas(FrameOutput output, in UiDrawContext context, in Matrix3x2 toCanvas)
    {
        if (Shape == ShapeKind.None) return;
        var item = new DrawItem
        {
            Id = RenderId,
            Kind = DrawKind.Shape,
            Space = DrawSpace.Screen,
            Shape = Shape,
            Role = Role,
            Layer = context.Layer,
            Order = context.Order,
            Color = Color,
            Alpha = context.Alpha,
            Param = ShapeParam,
            Clip = context.Clip,
        };
        var local = new Rect(-Size * 0.5f, Size);
        UiGraphic.Place(ref item, context, local, toCanvas);
        if (FlipX) item.ScaleX = -item.ScaleX;
        if (FlipY) item.ScaleY = -item.ScaleY;
        output.Items.Add(item);
    }
}
