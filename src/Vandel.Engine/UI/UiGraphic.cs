using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// The base of what an interface object shows: a colour (its alpha included), drawn over the
/// object's <see cref="UiRect"/> while the component is enabled on an active object. The colour is
/// either explicit or one of the palette's roles, which the page resolves against the shader globals
/// as it does for world renderers, so the interface follows every blend of the globals. A raycast
/// target catches pointers over its rectangle, so the widget it belongs to (itself or the nearest
/// one above it) receives them. A graphic without a rectangle on its object covers nothing.
/// </summary>
public abstract class UiGraphic : Component, IColorTarget
{
    private int _drawId;

    private protected UiGraphic() => Part = UiPart.Graphic;

    public virtual Color Color
    {
        get => _color;
        set { _color = value; InterfaceChanged(); }
    }

    private Color _color = Color.White;

    /// <summary>
    /// With a role other than explicit only the colour's alpha counts: the page takes red, green and
    /// blue from the palette's current colours.
    /// </summary>
    public ColorRole Role
    {
        get => _role;
        set { _role = value; InterfaceChanged(); }
    }

    private ColorRole _role;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// The colour the graphic lies on and must read on, as a role (<see cref="ColorRole.Explicit"/>:
    /// none), with a faint tint of <see cref="ReadOnTint"/> at <see cref="ReadOnTintAlpha"/> over it.
    /// Where the graphic's colour does not reach 3:1 there, the page draws a text's rim, or an
    /// image's fill, in the darker or lighter shade of that colour that does (<see cref="ReadOnGround"/>).
    /// </summary>
    public ColorRole ReadOn
    {
        get => _readOn;
        set
        {
            if (_readOn == value) return;
            _readOn = value;
            InterfaceChanged();
        }
    }

    /// <summary>The role of a faint tint over <see cref="ReadOn"/> (a pale pad under a label); explicit for none.</summary>
    public ColorRole ReadOnTint
    {
        get => _readOnTint;
        set
        {
            if (_readOnTint == value) return;
            _readOnTint = value;
            InterfaceChanged();
        }
    }

    /// <summary>How strong the tint over the ground is, 0 to 1.</summary>
    public float ReadOnTintAlpha
    {
        get => _readOnTintAlpha;
        set
        {
            if (_readOnTintAlpha.Equals(value)) return;
            _readOnTintAlpha = value;
            InterfaceChanged();
        }
    }

    private ColorRole _readOn, _readOnTint;
    private float _readOnTintAlpha;

    /// <summary>Writes what the graphic reads on into its draw item.</summary>
    private protected void WriteReadOn(ref DrawItem item)
    {
        var tint = _readOnTintAlpha > 0f && float.IsFinite(_readOnTintAlpha) ? _readOnTint : ColorRole.Explicit;
        item.ReadOn = ReadOnGround.Pack(_readOn, tint);
        if (tint != ColorRole.Explicit) item.Param2 = Math.Min(1f, _readOnTintAlpha);
    }

    /// <summary>The rectangle it covers, in its object's local space (empty without a <see cref="UiRect"/>).</summary>
    public Rect LocalRect => GameObject.GetComponent<UiRect>()?.LocalRect ?? default;

    internal int DrawId(UiSystem ui) => _drawId != 0 ? _drawId : _drawId = ui.NextDrawId();

    /// <summary>Appends this graphic's items. <paramref name="toCanvas"/> maps its local space to canvas units.</summary>
    internal abstract void Emit(FrameOutput output, in UiDrawContext context, in Rect local, in Matrix3x2 toCanvas);

    /// <summary>A draw item placed over a local rectangle: centre, rotation and signed size in pixels.</summary>
    internal static void Place(ref DrawItem item, in UiDrawContext context, in Rect local, in Matrix3x2 m)
    {
        Vector2 centre = context.CanvasToPixel(Vector2.Transform(local.Center, m));
        var ax = new Vector2(m.M11, m.M12) * local.Width;
        var ay = new Vector2(m.M21, m.M22) * local.Height;
        float lenX = ax.Length();
        float sf = context.ScaleFactor;
        item.X = centre.X;
        item.Y = centre.Y;
        if (lenX < 1e-12f)
        {
            float lenY = ay.Length();
            item.Rotation = lenY < 1e-12f ? 0f : MathF.Atan2(-ay.X, ay.Y) * MathEx.Rad2Deg;
            item.ScaleX = 0f;
            item.ScaleY = lenY * sf;
            return;
        }
        item.Rotation = MathF.Atan2(ax.Y, ax.X) * MathEx.Rad2Deg;
        item.ScaleX = lenX * sf;
        item.ScaleY = (ax.X * ay.Y - ax.Y * ay.X) / lenX * sf;
    }
}

/// <summary>What a graphic needs to know while its canvas is collected.</summary>
internal readonly struct UiDrawContext
{
    public readonly UiSystem Ui;
    public readonly short Layer;
    public readonly short Order;
    public readonly float Alpha;
    public readonly short Clip;
    public readonly float ScaleFactor;
    public readonly Vector2 HalfSize;

    public UiDrawContext(UiSystem ui, short layer, short order, float alpha, short clip, float scaleFactor, Vector2 halfSize)
    {
        Ui = ui;
        Layer = layer;
        Order = order;
        Alpha = alpha;
        Clip = clip;
        ScaleFactor = scaleFactor;
        HalfSize = halfSize;
    }

    public Vector2 CanvasToPixel(Vector2 p) => (p + HalfSize) * ScaleFactor;
}

/// <summary>A shape of the vector vocabulary stretched over the object's rectangle.</summary>
public sealed class Image : UiGraphic
{
    public ShapeKind Shape
    {
        get => _shape;
        set { _shape = value; InterfaceChanged(); }
    }

    /// <summary>The shape's own parameter (ring thickness, fill share); 0 takes the shape's default.</summary>
    public float ShapeParam
    {
        get => _shapeParam;
        set { _shapeParam = value; InterfaceChanged(); }
    }

    private ShapeKind _shape = ShapeKind.Square;
    private float _shapeParam;

    internal override void Emit(FrameOutput output, in UiDrawContext context, in Rect local, in Matrix3x2 toCanvas)
    {
        if (Shape == ShapeKind.None) return;
        var item = new DrawItem
        {
            Id = DrawId(context.Ui),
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
        WriteReadOn(ref item);
        Place(ref item, context, local, toCanvas);
        output.Items.Add(item);
    }
}

/// <summary>
/// Catches every pointer over its whole rectangle and shows nothing: laid over interface that must
/// not be pressed for a while.
/// </summary>
public sealed class InputBlocker : UiGraphic
{
    internal override void Emit(FrameOutput output, in UiDrawContext context, in Rect local, in Matrix3x2 toCanvas) { }
}
