using System.Numerics;
using System.Runtime.InteropServices;

namespace Vandel.Engine;

/// <summary>The vector shapes the page knows how to draw crisply at any size. Values are sent as numbers: append only.</summary>
public enum ShapeKind : byte
{
    None,
    /// <summary>A filled disc of diameter 1.</summary>
    Circle,
    /// <summary>A circle outline; <see cref="DrawItem.Param"/> is the line's share of the radius (0.15 when 0).</summary>
    Ring,
    /// <summary>A disc with spikes; <see cref="DrawItem.Param"/> is the spike count (10 when 0).</summary>
    SpikedBall,
    /// <summary>An arrow pointing along +x.</summary>
    Arrow,
    Square,
    /// <summary>An upright triangle.</summary>
    Triangle,
    /// <summary>A bar along x, of thickness <see cref="DrawItem.Param"/> (0.1 when 0).</summary>
    Segment,
    /// <summary>A soft glowing disc.</summary>
    Orb,
    Diamond,
    Cross,
    Star,
    /// <summary>A box with round corners; <see cref="DrawItem.Param"/> is the radius as a share of its shorter side (0.15 when 0, a pill at 0.5).</summary>
    RoundedRect,
    /// <summary>A disc with a gap of <see cref="DrawItem.Param"/> turns (0.25 when 0), for swap and multi-tap layers.</summary>
    Arc,
    /// <summary>A hexagon, for the orb's shield.</summary>
    Hexagon,
    /// <summary>A chevron pointing along +x, for swipe hints.</summary>
    Chevron,
    /// <summary>A heart, for lives.</summary>
    Heart,
    /// <summary>A padlock, for locked entries.</summary>
    Lock,
    /// <summary>A tick, for completed entries.</summary>
    Check,
    /// <summary>A loudspeaker sending sound to the right, for sound and music.</summary>
    Speaker,
}

/// <summary>What a draw item is. Values are sent as numbers: append only.</summary>
public enum DrawKind : byte
{
    Shape,
    Text,
    /// <summary>A particle emitter that the page animates from its descriptor (<see cref="FrameOutput.Emitters"/>).</summary>
    Emitter,
    /// <summary>A poly-line through points of <see cref="FrameOutput.Points"/> (trails and line renderers).</summary>
    Line,
    /// <summary>Particles whose positions C# keeps, as points of <see cref="FrameOutput.Points"/>.</summary>
    Points,
    /// <summary>A patterned quad: scrolling patterns, dissolve masks and the screen distortion.</summary>
    Mesh,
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

/// <summary>The pattern a mesh is filled with; the page scrolls it by the mesh's texture offset.</summary>
public enum MeshPattern : byte
{
    Solid,
    Stripes,
    Dots,
    Checker,
    /// <summary>A noisy mask that hides more of the mesh as <see cref="DrawItem.Param"/> (the slice amount) grows.</summary>
    Dissolve,
    /// <summary>Not drawn: bends the whole picture by <see cref="DrawItem.Param"/> (the distortion strength).</summary>
    Distortion,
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
    /// <summary>Size in world units (world items) or pixels (screen items); a negative value mirrors.</summary>
    public float ScaleX, ScaleY;
    /// <summary>Explicit colour; for a role colour only its alpha is used.</summary>
    public Color Color;
    /// <summary>Lines: the colour at the tail end (its role is <see cref="Role"/> too).</summary>
    public Color Color2;
    /// <summary>Alpha with every enclosing group's alpha folded in; multiplies the colour's own alpha.</summary>
    public float Alpha;
    /// <summary>A shape's extra parameter (ring thickness, spike count, gap); a line's width at its head; a mesh's slice amount or distortion strength; a point's size; a text's outline strength, relative to its alpha (0 for none).</summary>
    public float Param;
    /// <summary>A line's width at its tail; for a text or shape that reads on a tinted ground, the tint's alpha.</summary>
    public float Param2;
    /// <summary>A mesh's pattern offset, in pattern repeats (the page takes it modulo 1).</summary>
    public float OffsetU, OffsetV;
    /// <summary>Text: index into <see cref="FrameOutput.Strings"/>. Lines and points: first index into <see cref="FrameOutput.Points"/>. Emitters: index into <see cref="FrameOutput.Emitters"/>. Meshes: the <see cref="MeshPattern"/>.</summary>
    public int DataIndex;
    /// <summary>Text: font size in pixels. Lines and points: number of points. Emitters: particles to burst this frame.</summary>
    public int DataCount;
    /// <summary>Text alignment: 0 left, 1 centre, 2 right (low bits); 0 bottom, 4 middle, 8 top. Emitters: <see cref="EmitterFlags"/>. Lines: 1 when closed.</summary>
    public byte Align;
    /// <summary>
    /// Texts and shapes: what the item must read on (<see cref="ReadOnGround.Pack"/>): the role of
    /// its ground and of a faint tint over that ground, whose alpha is in <see cref="Param2"/>; 0
    /// for none. The page then shades the item's colour until it reads there.
    /// </summary>
    public byte ReadOn;
    /// <summary>Index + 1 into <see cref="FrameOutput.Clips"/>, 0 for none.</summary>
    public short Clip;
}

/// <summary>
/// What a text or a shape lies on, for the page to make it read there: the colour of a role, with
/// a faint tint of another role over it (a label on a pale pad). Where the item's own colour does
/// not reach 3:1 on that ground, the page draws a text's rim, or a shape's fill, in the darker or
/// lighter shade of that colour that does, worked out from the colours of each pass it draws, so
/// the shade follows every blend, sweep and effect of the palette.
/// </summary>
public static class ReadOnGround
{
    /// <summary>The two roles in one byte: the ground's in bits 0-1, the tint's in bits 2-3; 0 when the ground is no role.</summary>
    public static byte Pack(ColorRole ground, ColorRole tint) =>
        ground == ColorRole.Explicit ? (byte)0 : (byte)(((byte)ground & 3) | (((byte)tint & 3) << 2));

    public static ColorRole Ground(byte packed) => (ColorRole)(packed & 3);

    public static ColorRole Tint(byte packed) => (ColorRole)((packed >> 2) & 3);
}

/// <summary>Per-frame state of an emitter item, in <see cref="DrawItem.Align"/>.</summary>
[Flags]
public enum EmitterFlags : byte
{
    None = 0,
    /// <summary>New particles are born (rate over time and over distance).</summary>
    Emitting = 1,
    /// <summary>The system restarted this frame: the page drops the particles it had.</summary>
    Restarted = 2,
}

/// <summary>What the mouse pointer looks like over the screen. Values are sent as numbers: append only.</summary>
public enum CursorKind : byte
{
    Default,
    /// <summary>A pointing hand: a click here reaches a widget.</summary>
    Pointer,
}

/// <summary>A clip rectangle in screen pixels with a soft edge.</summary>
public readonly record struct ClipRect(float X, float Y, float Width, float Height, float Softness);

/// <summary>The view the page draws world items through: the shown camera's position (shake included), size and turn.</summary>
public struct CameraView
{
    public float X, Y;
    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize;
    /// <summary>
    /// How the view lies on the screen, in quarter turns clockwise (<see cref="Camera.ViewQuarterTurns"/>).
    /// World items turn with it; a world text keeps its own angle on the screen, so it stays readable.
    /// </summary>
    public byte QuarterTurns;
    /// <summary>What the screen is cleared with.</summary>
    public ColorRole BackgroundRole;
    public Color BackgroundColor;
}

/// <summary>What the video overlay shows: a clip over the whole screen while <see cref="Playing"/>.</summary>
public struct VideoView
{
    /// <summary>The clip's id; null when no video is shown.</summary>
    public string? Clip;
    public bool Playing;
    public bool Loop;
    /// <summary>Seconds into the clip.</summary>
    public float Time;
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
    public readonly List<EmitterDescriptor> Emitters = new(32);
    public readonly ShaderGlobals Globals = new();
    public readonly List<AudioCommand> Audio = new(64);
    public CameraView View;
    public VideoView Video;
    /// <summary>Screen size in pixels the frame was laid out for.</summary>
    public int ScreenWidth, ScreenHeight;
    /// <summary>The time scale of the frame, so the page holds particles in pause and freeze.</summary>
    public float TimeScale;
    /// <summary>Real seconds the frame stood for.</summary>
    public float DeltaTime;
    public long FrameNumber;
    /// <summary>Items from 0 to this index are world items, sorted; the interface's follow.</summary>
    public int WorldItemCount;
    /// <summary>What the host shows the mouse pointer as (the interface asks for a pointer over what it hovers).</summary>
    public CursorKind Cursor;

    /// <summary>Empties the per-frame lists; the globals persist.</summary>
    public void Clear()
    {
        Items.Clear();
        Strings.Clear();
        Points.Clear();
        Clips.Clear();
        Emitters.Clear();
        Audio.Clear();
        Video = default;
        WorldItemCount = 0;
        Cursor = CursorKind.Default;
    }

    /// <summary>
    /// Appends an empty item and gives it back to be filled where it lies in <see cref="Items"/>, so a
    /// renderer writes its fields once instead of building the item and copying it in.
    /// </summary>
    internal ref DrawItem AddItem()
    {
        int n = Items.Count;
        CollectionsMarshal.SetCount(Items, n + 1);
        ref var item = ref CollectionsMarshal.AsSpan(Items)[n];
        item = default;
        return ref item;
    }

    /// <summary>Adds a string for a text item and returns its index.</summary>
    public int AddString(string s)
    {
        Strings.Add(s);
        return Strings.Count - 1;
    }

    /// <summary>Adds a clip rectangle and returns the value for <see cref="DrawItem.Clip"/>.</summary>
    public short AddClip(ClipRect clip)
    {
        Clips.Add(clip);
        return (short)Clips.Count;
    }
}

/// <summary>
/// Global shader values: named colours, floats and vectors, and switched keywords. Entries keep the
/// order they were first set in and can be read by index, so hosts walk them without allocating.
/// </summary>
public sealed class ShaderGlobals
{
    // Room for the few globals a game sets, so its first colour change in play sets them without garbage.
    private const int Room = 16;

    private readonly Table<Color> _colors = new();
    private readonly Table<float> _floats = new();
    private readonly Table<Vector4> _vectors = new();
    private readonly List<string> _keywords = new(Room);

    /// <summary>Bumped on every change, so hosts send the globals only when they changed.</summary>
    public int Version { get; private set; }

    public void SetColor(string name, Color value) { if (_colors.Set(name, value)) Version++; }
    public Color GetColor(string name) => _colors.TryGet(name, out var c) ? c : Color.Clear;
    public bool HasColor(string name) => _colors.TryGet(name, out _);

    public void SetFloat(string name, float value) { if (_floats.Set(name, value)) Version++; }
    public float GetFloat(string name) => _floats.TryGet(name, out var f) ? f : 0f;

    public void SetVector(string name, Vector4 value) { if (_vectors.Set(name, value)) Version++; }
    public Vector4 GetVector(string name) => _vectors.TryGet(name, out var v) ? v : Vector4.Zero;

    public void EnableKeyword(string name)
    {
        if (_keywords.Contains(name)) return;
        _keywords.Add(name);
        Version++;
    }

    public void DisableKeyword(string name) { if (_keywords.Remove(name)) Version++; }
    public bool IsKeywordEnabled(string name) => _keywords.Contains(name);

    public int ColorCount => _colors.Count;
    public string ColorName(int index) => _colors.Names[index];
    public Color ColorAt(int index) => _colors.Values[index];

    public int FloatCount => _floats.Count;
    public string FloatName(int index) => _floats.Names[index];
    public float FloatAt(int index) => _floats.Values[index];

    public int VectorCount => _vectors.Count;
    public string VectorName(int index) => _vectors.Names[index];
    public Vector4 VectorAt(int index) => _vectors.Values[index];

    public int KeywordCount => _keywords.Count;
    public string KeywordAt(int index) => _keywords[index];

    private sealed class Table<T> where T : IEquatable<T>
    {
        private readonly Dictionary<string, int> _index = new(Room, StringComparer.Ordinal);
        public readonly List<string> Names = new(Room);
        public readonly List<T> Values = new(Room);

        public int Count => Names.Count;

        /// <summary>True when the value changed.</summary>
        public bool Set(string name, T value)
        {
            ArgumentNullException.ThrowIfNull(name);
            if (_index.TryGetValue(name, out int i))
            {
                if (Values[i].Equals(value)) return false;
                Values[i] = value;
                return true;
            }
            _index[name] = Names.Count;
            Names.Add(name);
            Values.Add(value);
            return true;
        }

        public bool TryGet(string name, out T value)
        {
            if (_index.TryGetValue(name, out int i))
            {
                value = Values[i];
                return true;
            }
            value = default!;
            return false;
        }
    }
}

/// <summary>What an audio command does. Values are sent as numbers: append only.</summary>
public enum AudioCommandKind : byte
{
    /// <summary>Start the source's clip (replacing what it played) with all of the source's settings.</summary>
    Play,
    /// <summary>Stop every voice of the source.</summary>
    Stop,
    Pause,
    Resume,
    SetVolume,
    SetPitch,
    SetPan,
    SetMixerParameter,
    /// <summary>Start a clip on the source beside what it plays; it ends by itself.</summary>
    PlayOneShot,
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
    /// <summary>0 is the most important; voices are dropped from the highest number first.</summary>
    public byte Priority;
    /// <summary>The source's linear gain in [0, 1].</summary>
    public float Volume;
    /// <summary>Playback rate; negative plays the clip reversed.</summary>
    public float Pitch;
    public float Pan;
    /// <summary>Start offset in seconds for Play; the one-shot's own level for PlayOneShot; the value for SetMixerParameter.</summary>
    public float Value;
}
