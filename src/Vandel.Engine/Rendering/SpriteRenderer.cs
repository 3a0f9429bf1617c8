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
        set { _shape = value; ItemChanged(); }
    }
    private ShapeKind _shape = ShapeKind.Circle;

    /// <summary>Size of the shape before the object's scale; 1 × 1 by default.</summary>
    public Vector2 Size
    {
        get => _size;
        set { _size = value; ItemChanged(); }
    }
    private Vector2 _size = Vector2.One;

    public bool FlipX
    {
        get => _flipX;
        set { _flipX = value; ItemChanged(); }
    }
    private bool _flipX;

    public bool FlipY
    {
        get => _flipY;
        set { _flipY = value; ItemChanged(); }
    }
    private bool _flipY;

    /// <summary>The shape's own parameter (ring thickness, spike count, gap); 0 takes the shape's default.</summary>
    public float ShapeParam
    {
        get => _shapeParam;
        set { _shapeParam = value; ItemChanged(); }
    }
    private float _shapeParam;

    // The last item, kept while neither the object's world stamp nor any of the sprite's own values
    // changed: most sprites stand still from one frame to the next. A reused copy takes these from a
    // fresh one, which has kept nothing.
    private DrawItem _kept;
    private int _keptStamp = -1;
    private int _keptVersion = -1;

    internal override void Collect(FrameOutput output, in RenderContext context)
    {
        if (_shape == ShapeKind.None) return;
        // A canvas that draws its sprites has drawn this one already.
        if (context.SpriteCanvases && DrawnByCanvas(context.SpriteCanvasVersion)) return;
        int stamp = Transform.WorldStamp;
        int version = ItemVersion;
        if (stamp == _keptStamp && version == _keptVersion && !context.Afresh)
        {
            output.AddItem(in _kept);
            return;
        }
        Placement(_size, out var p, out float rotation, out float sx, out float sy);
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
        _kept = item;
        _keptStamp = stamp;
        _keptVersion = version;
    }

    // Whether a canvas draws this sprite, kept for the interface's sprite canvas version it was found at.
    private int _canvasVersion = -1;
    private bool _drawnByCanvas;

    private bool DrawnByCanvas(int version)
    {
        if (_canvasVersion != version)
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
