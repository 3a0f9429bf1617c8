using System.Numerics;

namespace Vandel.Engine;

/// <summary>The vector shapes the page knows how to draw crisply at any size.</summary>
public enum ShapeKind : byte
{
    None,
    Circle,
    Ring,
    SpikedBall,
    Arrow,
    Square,
    Triangle,
    Segment,
    Orb,
    Diamond,
    Cross,
    Star,
    RoundedRect,
}

/// <summary>What a draw item is.</summary>
public enum DrawKind : byte
{
    Shape,
    Text,
    /// <summary>A particle emitter that the page animates from its descriptor.</summary>
    Emitter,
    /// <summary>A poly-line through points of <see cref="FrameOutput.Points"/> (trails and line renderers).</summary>
    Line,
    /// <summary>Particles whose positions C# keeps, as points of <see cref="FrameOutput.Points"/>.</summary>
    Points,
}

/// <summary>Where a draw item's coordinates live.</summary>
public enum DrawSpace : byte
{
    /// <summary>World units, seen through the frame's camera view.</summary>
    World,
    /// <summary>Screen pixels, origin bottom left (the interface).</summary>
    Screen,
}

/// <summary>A colour as one of the palette's three roles, resolved by the page against the shader globals, or explicit.</summary>
public enum ColorRole : byte
{
    Explicit,
    Normal,
    Inverse,
    Accent,
}

/// <summary>
/// One thing to draw this frame. Plain data: the renderers fill these in the output phase and
/// the host encodes them; nothing here references scene objects.
/// </summary>
public struct DrawItem
{
    /// <summary>Stable id of the renderer that made it, so the page can keep per-item state (particles, trails).</summary>
    public int Id;
    public DrawKind Kind;
    public DrawSpace Space;
    public ShapeKind Shape;
    public ColorRole Role;
    /// <summary>Sort layer: world items first (0), then canvases by their sort order (1 + order).</summary>
    public short Layer;
    /// <summary>Order within the layer; ties are drawn by z, far first.</summary>
    public short Order;
    public float X, Y, Z;
    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float Rotation;
    /// <summary>Size in world units (world items) or pixels (screen items).</summary>
    public float ScaleX, ScaleY;
    /// <summary>Explicit colour; for a role colour only its alpha is used, multiplied with <see cref="Alpha"/>.</summary>
    public Color Color;
    /// <summary>Alpha with every enclosing group's alpha folded in.</summary>
    public float Alpha;
    /// <summary>A shape's extra parameter: ring and line thickness, spike count, fill share.</summary>
    public float Param;
    /// <summary>Text: index into <see cref="FrameOutput.Strings"/>. Lines and points: first index into <see cref="FrameOutput.Points"/>.</summary>
    public int DataIndex;
    /// <summary>Text: font size in pixels. Lines and points: number of points.</summary>
    public int DataCount;
    /// <summary>Text alignment: 0 left, 1 centre, 2 right (low bits); 0 bottom, 4 middle, 8 top.</summary>
    public byte Align;
    /// <summary>Index + 1 into <see cref="FrameOutput.Clips"/>, 0 for none.</summary>
    public short Clip;
}

/// <summary>A clip rectangle in screen pixels with a soft edge.</summary>
public readonly record struct ClipRect(float X, float Y, float Width, float Height, float Softness);

/// <summary>The view the page draws world items through: the shown camera's position (shake included) and size.</summary>
public struct CameraView
{
    public float X, Y;
    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize;
}

/// <summary>
/// Everything one frame produces for the host: the draw list, the shader globals and the audio
/// commands. Reused from frame to frame, so producing it does not allocate once warm.
/// </summary>
public sealed class FrameOutput
{
    public readonly List<DrawItem> Items = new(512);
    public readonly List<string> Strings = new(64);
    public readonly List<Vector2> Points = new(1024);
    public readonly List<ClipRect> Clips = new(8);
    public readonly ShaderGlobals Globals = new();
    public readonly List<AudioCommand> Audio = new(64);
    public CameraView View;
    /// <summary>Screen size in pixels the frame was laid out for.</summary>
    public int ScreenWidth, ScreenHeight;
    /// <summary>The time scale of the frame, so the page holds particles in pause and freeze.</summary>
    public float TimeScale;
    public float DeltaTime;
    public long FrameNumber;

    public void Clear()
    {
        Items.Clear();
        Strings.Clear();
        Points.Clear();
        Clips.Clear();
        Audio.Clear();
    }

    /// <summary>Adds a string for a text item and returns its index.</summary>
    public int AddString(string s)
    {
        Strings.Add(s);
        return Strings.Count - 1;
    }
}

/// <summary>Global shader values: named colours and floats and switched keywords.</summary>
public sealed class ShaderGlobals
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    /// <summary>Bumped on every change, so hosts send the globals only when they changed.</summary>
    public int Version { get; private set; }

    public void SetColor(string name, Color value)
    {
        if (_colors.TryGetValue(name, out var old) && old == value) return;
        _colors[name] = value;
        Version++;
    }

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;

    public void SetFloat(string name, float value)
    {
        if (_floats.TryGetValue(name, out var old) && old.Equals(value)) return;
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public void EnableKeyword(string name) { if (_keywords.Add(name)) Version++; }
    public void DisableKeyword(string name) { if (_keywords.Remove(name)) Version++; }
    public bool IsKeywordEnabled(string name) => _keywords.Contains(name);

    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyCollection<string> Keywords => _keywords;
}

/// <summary>What an audio command does.</summary>
public enum AudioCommandKind : byte
{
    Play,
    Stop,
    Pause,
    Resume,
    SetVolume,
    SetPitch,
    SetPan,
    SetMixerParameter,
}

/// <summary>One instruction to the page's audio, produced in the frame it was asked for.</summary>
public struct AudioCommand
{
    public AudioCommandKind Kind;
    /// <summary>The source (voice) it concerns.</summary>
    public int Voice;
    /// <summary>Clip id, for Play; mixer parameter id, for SetMixerParameter.</summary>
    public int Clip;
    /// <summary>Output group of the mixer, for Play.</summary>
    public byte Group;
    public bool Loop;
    public byte Priority;
    public float Volume;
    public float Pitch;
    public float Pan;
    /// <summary>Start offset in seconds for Play; the value for SetMixerParameter.</summary>
    public float Value;
}
