namespace Vandel.Engine;

/// <summary>
/// Clips everything below its object, drawing and pointers alike, to the object's rectangle (its
/// bounding box on the screen when turned). Masks inside masks clip to the overlap.
/// </summary>
public class RectMask : Component
{
    private float _softness;

    public RectMask() => Part = UiPart.Mask;

    /// <summary>Width of the faded edge, in canvas units; 0 for a hard edge. Pointers are caught up to the edge itself.</summary>
    public float Softness
    {
        get => _softness;
        set
        {
            _softness = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            InterfaceChanged();
        }
    }
}

/// <summary>
/// A mask with a soft edge, laid over a scrolling viewport so entries fade out as they leave it.
/// Which graphics it covers is worked out every frame from the hierarchy, so new entries are masked
/// as soon as they exist; <see cref="Refresh"/> is there for code that rebuilds the masked content
/// and wants to say so, and has nothing left to do.
/// </summary>
public sealed class AlphaMask : RectMask
{
    public AlphaMask() => Softness = 40f;

    /// <summary>Re-collects the masked graphics (they are collected each frame, so this is immediate).</summary>
    public void Refresh() { }
}
