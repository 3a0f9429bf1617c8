using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// The base of everything that draws: a colour (a palette role or explicit RGBA), a sort order and
/// its own material. It is drawn while enabled on an object active in the hierarchy, and never once
/// destroyed. World items are drawn by <see cref="SortOrder"/>, then far z first, then creation order.
/// </summary>
public abstract class Renderer : Component, IColorTarget
{
    private Material? _material;

    private protected Renderer() { }

    /// <summary>Stable id of this renderer in the frame's draw items.</summary>
    public int RenderId { get; internal set; }

    public int SortOrder
    {
        get => _sortOrder;
        set { _sortOrder = value; LookChanged(); }
    }

    /// <summary>
    /// The colour. With a <see cref="Role"/> other than explicit only its alpha counts: the page takes
    /// red, green and blue from the palette's current colours.
    /// </summary>
    public virtual Color Color
    {
        get => _color;
        set { _color = value; LookChanged(); }
    }

    public ColorRole Role
    {
        get => _role;
        set { _role = value; LookChanged(); }
    }

    private int _sortOrder;
    private Color _color = Color.White;
    private ColorRole _role;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>This renderer's own material instance, made on first use.</summary>
    public Material Material => _material ??= new Material();

    public bool HasMaterial => _material is not null;

    /// <summary>Drawn this frame: enabled, on an active object, not destroyed.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    protected internal override void OnCreate() => Scene.Rendering.Register(this);

    protected internal override void OnDestroy() => Scene.Rendering.Unregister(this);

    internal override void EnabledChanged(bool enabled) => Scene.Rendering.SetEnabled(this, enabled);

    /// <summary>Its place in the render system's list.</summary>
    internal int Slot = -1;

    // Set while registered, for the notice below, by which the render system keeps a sprite's item
    // (its transform tells it of moves).
    internal RenderSystem? System;

    /// <summary>Something its item shows, other than its placement, changed.</summary>
    private protected void LookChanged() => System?.LookChanged(Slot);

    /// <summary>Appends this renderer's items; called in the output phase only while visible.</summary>
    internal abstract void Collect(FrameOutput output, in RenderContext context);

    /// <summary>
    /// The object's placement projected onto the screen plane: centre, rotation about z in degrees
    /// and signed x/y sizes for a unit shape (a mirroring rotation or scale gives a negative y).
    /// The axes are taken through the whole chain of parents, so a child turned under a mirrored
    /// parent is drawn mirrored about the parent's axis, as it is placed.
    /// </summary>
    private protected void Placement(Vector2 size, bool afresh, out Vector3 position, out float rotation, out float scaleX, out float scaleY)
    {
        var t = Transform;
        int stamp = t.WorldStamp;
        if (stamp != _placedStamp || size != _placedSize || afresh)
        {
            Place(t, size, out _placedPosition, out _placedRotation, out _placedScaleX, out _placedScaleY);
            _placedStamp = stamp;
            _placedSize = size;
        }
        position = _placedPosition;
        rotation = _placedRotation;
        scaleX = _placedScaleX;
        scaleY = _placedScaleY;
    }

    // The last placement, kept while the object stays where it is in the world.
    private int _placedStamp = -1;
    private Vector2 _placedSize;
    private Vector3 _placedPosition;
    private float _placedRotation, _placedScaleX, _placedScaleY;

    /// <summary>
    /// Works out the placement (see <see cref="Placement"/>) from the transforms. It leaves
    /// <paramref name="t"/> clean, so that its next move tells its renderers again.
    /// </summary>
    internal static void Place(Transform t, Vector2 size, out Vector3 position, out float rotation, out float scaleX, out float scaleY)
    {
        t.MakeClean();
        // The centre and the ends of the two axes taken up the chain of parents in one walk, step by
        // step as Transform.TransformPoint takes a point, so they are the same to the bit (the centre
        // is the object's world position: its local position taken through the parents).
        Vector3 scale = t.LocalScale, local = t.LocalPosition;
        Quaternion turn = t.LocalRotation;
        var centre = local;
        var endX = Vector3.Transform(new Vector3(size.X, 0f, 0f) * scale, turn) + local;
        var endY = Vector3.Transform(new Vector3(0f, size.Y, 0f) * scale, turn) + local;
        for (var x = t.Parent; x is not null; x = x.Parent)
        {
            scale = x.LocalScale;
            local = x.LocalPosition;
            turn = x.LocalRotation;
            centre = Vector3.Transform(centre * scale, turn) + local;
            endX = Vector3.Transform(endX * scale, turn) + local;
            endY = Vector3.Transform(endY * scale, turn) + local;
        }
        position = centre;
        Vector3 ax = endX - position;
        Vector3 ay = endY - position;
        float lenX = MathF.Sqrt(ax.X * ax.X + ax.Y * ax.Y);
        if (lenX < 1e-12f)
        {
            // Seen edge-on or scaled to nothing along x: keep the y axis for the angle.
            float lenY = MathF.Sqrt(ay.X * ay.X + ay.Y * ay.Y);
            rotation = lenY < 1e-12f ? 0f : MathF.Atan2(-ay.X, ay.Y) * MathEx.Rad2Deg;
            scaleX = 0f;
            scaleY = lenY;
            return;
        }
        // Most sprites lie unturned: there the angle is the signed zero the arc tangent would give.
        rotation = ax.Y == 0f && ax.X > 0f ? ax.Y * MathEx.Rad2Deg : MathF.Atan2(ax.Y, ax.X) * MathEx.Rad2Deg;
        scaleX = lenX;
        scaleY = (ax.X * ay.Y - ax.Y * ay.X) / lenX;
    }
}

/// <summary>What renderers need to know while collecting one frame.</summary>
internal readonly struct RenderContext
{
    public RenderContext(float deltaTime, float unscaledDeltaTime, bool spriteCanvases, int spriteCanvasVersion, bool afresh = false)
    {
        Afresh = afresh;
        DeltaTime = deltaTime;
        UnscaledDeltaTime = unscaledDeltaTime;
        SpriteCanvases = spriteCanvases;
        SpriteCanvasVersion = spriteCanvasVersion;
    }

    /// <summary>Whether any canvas draws the sprites below it (<see cref="UiSystem.AnyCanvasDrawsSprites"/>).</summary>
    public bool SpriteCanvases { get; }

    /// <summary>The interface's <see cref="UiSystem.SpriteCanvasVersion"/>, for what sprites keep of their canvases.</summary>
    public int SpriteCanvasVersion { get; }

    /// <summary>Whether renderers work out everything anew rather than use what they kept (<see cref="RenderSystem.MakeItemsAfresh"/>).</summary>
    public bool Afresh { get; }

    /// <summary>Scaled seconds of the frame: trails age by it, so they hold in pause.</summary>
    public float DeltaTime { get; }
    public float UnscaledDeltaTime { get; }
}
