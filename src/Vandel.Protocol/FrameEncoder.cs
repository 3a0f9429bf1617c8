using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vandel.Engine;

namespace Vandel.Protocol;

/// <summary>
/// Turns the scene's output into the socket's binary messages (docs/protocol.md). One encoder
/// serves one connection: it remembers what that page already knows (strings, emitter descriptors,
/// globals, clip catalogue, mixer layout) and sends each of them again only when it changed.
/// <see cref="Reset"/> forgets everything, for a new page. Encoding a frame does not allocate once
/// the first has been sent.
/// </summary>
public sealed class FrameEncoder
{
    /// <summary>Past this many remembered strings the table starts afresh (a frame flag tells the page).</summary>
    public const int StringTableLimit = 4096;

    // Made with room for the whole table (and a frame's new strings past it), so remembering a new
    // string, which a game does all session long, never grows it; and for as many emitters as a
    // scene has renderers, each met the first time it draws.
    private readonly Dictionary<string, int> _strings = new(StringTableLimit + 256, StringComparer.Ordinal);
    private readonly List<string> _newStrings = new(256);
    private readonly Dictionary<int, int> _emitterVersions = new(1024);
    private readonly List<int> _newEmitters = new(16);
    // The id each of the frame's strings has in the table, by its index in the frame, and the string
    // it was for: a text that shows the same string as in the last frame is not looked up again.
    private string?[] _slotStrings = new string?[64];
    private int[] _slotIds = new int[64];
    private int _globalsVersion = -1;
    private int _catalogueVersion = -1;
    private int _mixerVersion = -1;
    private bool _stringsReset;

    /// <summary>Forgets what the page knows: the next messages describe everything anew.</summary>
    public void Reset()
    {
        ForgetStrings();
        _emitterVersions.Clear();
        _globalsVersion = -1;
        _catalogueVersion = -1;
        _mixerVersion = -1;
        _stringsReset = true;
    }

    public FrameEncoder() => Reset();

    public bool CatalogueChanged(AudioCatalogue catalogue) => catalogue.Version != _catalogueVersion;
    public bool MixerChanged(AudioMixer mixer) => mixer.Version != _mixerVersion;

    public static void WriteHello(ByteWriter w, bool isMobile)
    {
        w.U8(Wire.Hello);
        w.U16(Wire.Version);
        w.U8(isMobile ? 1 : 0);
    }

    /// <summary>The language the game's texts are in, as a short IETF tag ("fr"); empty while the game has not said.</summary>
    public static void WriteLanguage(ByteWriter w, string language)
    {
        w.U8(Wire.Language);
        w.String(language, 35);
    }

    /// <summary>
    /// The command line that starts this game again (empty when the host cannot tell): never the
    /// key, which dies with the process. A command too long to go whole goes as empty: a cut one
    /// would start something else.
    /// </summary>
    public static void WriteRestart(ByteWriter w, string command)
    {
        w.U8(Wire.Restart);
        w.String(command.Length <= MaxRestartChars ? command : "", MaxRestartChars);
    }

    /// <summary>The longest restart command sent.</summary>
    public const int MaxRestartChars = 4096;

    /// <summary>
    /// Saves stopped reaching the disk (<paramref name="failing"/>), with the folder, the file and
    /// what the system said; or they reach it again, and the three are empty.
    /// </summary>
    public static void WriteSaveTrouble(ByteWriter w, bool failing, string folder, string file, string reason)
    {
        w.U8(Wire.SaveTrouble);
        w.U8(failing ? 1 : 0);
        w.String(failing ? folder : "", 1024);
        w.String(failing ? file : "", 256);
        w.String(failing ? reason : "", 1024);
    }

    /// <summary>Every clip with its synthesis recipe.</summary>
    public void WriteCatalogue(ByteWriter w, AudioCatalogue catalogue)
    {
        EncodeCatalogue(w, catalogue);
        _catalogueVersion = catalogue.Version;
    }

    /// <summary>The catalogue's message as <paramref name="encoded"/> holds it for the catalogue's current version (encoded there once, for every page).</summary>
    public void WriteCatalogue(ByteWriter w, AudioCatalogue catalogue, CatalogueMessage encoded)
    {
        w.Bytes(encoded.For(catalogue));
        _catalogueVersion = catalogue.Version;
    }

    internal static void EncodeCatalogue(ByteWriter w, AudioCatalogue catalogue)
    {
        w.U8(Wire.Catalogue);
        var clips = catalogue.Clips;
        w.VarUInt(clips.Count);
        for (int i = 0; i < clips.Count; i++)
        {
            var clip = clips[i];
            var r = clip.Recipe;
            w.VarUInt(clip.Id);
            w.String(clip.Name, 256);
            w.F32(r.Duration);
            w.F32(r.EchoDelay);
            w.F32(r.EchoFeedback);
            // A reversed clip is rendered from its forward clip: its notes travel once, with that one.
            var notes = clip.ReversedOf is null ? r.Notes : ReadOnlySpan<SynthNote>.Empty;
            w.VarUInt(notes.Length);
            foreach (ref readonly var n in notes)
            {
                w.F32(n.Start);
                w.F32(n.Length);
                w.U8((byte)n.Wave);
                w.F32(n.Frequency);
                w.F32(n.EndFrequency);
                w.F32(n.Gain);
                w.F32(n.Attack);
                w.F32(n.Decay);
                w.F32(n.Release);
                w.F32(n.Pan);
                w.F32(n.LowPass);
            }
        }
        int reversed = 0;
        for (int i = 0; i < clips.Count; i++) if (clips[i].ReversedOf is not null) reversed++;
        w.VarUInt(reversed);
        for (int i = 0; i < clips.Count; i++)
        {
            if (clips[i].ReversedOf is not { } forward) continue;
            w.VarUInt(clips[i].Id);
            w.VarUInt(forward.Id);
        }
    }

    /// <summary>The mixer's groups and exposed parameters with their current values.</summary>
    public void WriteMixer(ByteWriter w, AudioMixer mixer)
    {
        w.U8(Wire.Mixer);
        var groups = mixer.Groups;
        w.VarUInt(groups.Count);
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            w.U8(g.Id);
            w.U8(g.Parent?.Id ?? 255);
            w.String(g.Name, 256);
        }
        var ps = mixer.Parameters;
        w.VarUInt(ps.Count);
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            w.VarUInt(p.Id);
            w.U8(p.Group.Id);
            w.U8((byte)p.Kind);
            w.F32(p.Value);
            w.String(p.Name, 256);
        }
        _mixerVersion = mixer.Version;
    }

    /// <summary>One frame: view, changed globals, new strings and emitter descriptors, the draw list and <paramref name="audio"/>.</summary>
    public void WriteFrame(ByteWriter w, FrameOutput frame, List<AudioCommand> audio)
    {
        bool sendGlobals = frame.Globals.Version != _globalsVersion;
        if (_strings.Count > StringTableLimit)
        {
            ForgetStrings();
            _stringsReset = true;
        }

        // Strings and descriptors the page does not have yet go first, so items can refer to them.
        _newStrings.Clear();
        if (sendGlobals) CollectGlobalStrings(frame.Globals);
        var items = CollectionsMarshal.AsSpan(frame.Items);
        var strings = frame.Strings;
        if (_slotIds.Length < strings.Count)
        {
            // Grows with the most texts a frame has had, which a scene soon reaches.
            Array.Resize(ref _slotIds, Math.Max(strings.Count, _slotIds.Length * 2));
            Array.Resize(ref _slotStrings, _slotIds.Length);
        }
        // One walk over the items for their texts and emitters: most are neither.
        _newEmitters.Clear();
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Kind == DrawKind.Text)
            {
                if ((uint)item.DataIndex < (uint)strings.Count) InternSlot(strings, item.DataIndex);
            }
            else if (item.Kind == DrawKind.Emitter && (uint)item.DataIndex < (uint)frame.Emitters.Count)
            {
                NoteEmitter(CollectionsMarshal.AsSpan(frame.Emitters)[item.DataIndex].Version, item.Id, i);
            }
        }
        if (frame.Video.Clip is { } videoClip) Intern(videoClip);

        w.U8(Wire.Frame);
        w.U32((uint)frame.FrameNumber);
        w.F32(frame.DeltaTime);
        w.F32(frame.TimeScale);
        w.U16(Math.Clamp(frame.ScreenWidth, 0, ushort.MaxValue));
        w.U16(Math.Clamp(frame.ScreenHeight, 0, ushort.MaxValue));
        w.F32(frame.View.X);
        w.F32(frame.View.Y);
        w.F32(frame.View.OrthographicSize);
        w.U8((byte)frame.View.BackgroundRole);
        w.Rgba8(frame.View.BackgroundColor);
        byte flags = 0;
        if (sendGlobals) flags |= Wire.FrameHasGlobals;
        if (_stringsReset) flags |= Wire.FrameResetStrings;
        if (frame.Video.Clip is not null) flags |= Wire.FrameHasVideo;
        if (frame.Cursor == CursorKind.Pointer) flags |= Wire.FramePointerCursor;
        flags |= (byte)((frame.View.QuarterTurns & 3) << Wire.FrameTurnShift);
        w.U8(flags);
        _stringsReset = false;

        w.VarUInt(_newStrings.Count);
        for (int i = 0; i < _newStrings.Count; i++) w.String(_newStrings[i]);

        if (sendGlobals)
        {
            WriteGlobals(w, frame.Globals);
            _globalsVersion = frame.Globals.Version;
        }
        if (frame.Video.Clip is { } clip)
        {
            w.VarUInt(Ref(clip));
            w.U8((frame.Video.Playing ? 1 : 0) | (frame.Video.Loop ? 2 : 0));
            w.F32(frame.Video.Time);
        }

        w.VarUInt(_newEmitters.Count);
        for (int i = 0; i < _newEmitters.Count; i++)
        {
            ref readonly var item = ref items[_newEmitters[i]];
            w.VarUInt(item.Id);
            WriteDescriptor(w, frame.Emitters[item.DataIndex]);
        }

        w.VarUInt(items.Length);
        int clipCount = frame.Clips.Count;
        int stringCount = strings.Count;
        for (int i = 0; i < items.Length; i++) WriteItem(w, frame, in items[i], clipCount, stringCount);

        w.VarUInt(audio.Count);
        for (int i = 0; i < audio.Count; i++) WriteAudio(w, audio[i]);
    }

    /// <summary>Lists the item at <paramref name="index"/> for a descriptor when its emitter changed since the page heard of it.</summary>
    private void NoteEmitter(int version, int id, int index)
    {
        if (_emitterVersions.TryGetValue(id, out int known) && known == version) return;
        _emitterVersions[id] = version;
        _newEmitters.Add(index);
    }

    private int Intern(string s)
    {
        if (_strings.TryGetValue(s, out int id)) return id;
        id = _strings.Count;
        _strings[s] = id;
        _newStrings.Add(s);
        return id;
    }

    /// <summary>Interns the frame's string at <paramref name="index"/>, remembering its id there for the item's write.</summary>
    private void InternSlot(List<string> strings, int index)
    {
        string s = strings[index];
        if (ReferenceEquals(_slotStrings[index], s)) return;
        _slotIds[index] = Intern(s);
        _slotStrings[index] = s;
    }

    private void ForgetStrings()
    {
        _strings.Clear();
        Array.Clear(_slotStrings);
    }

    private int Ref(string s) => _strings.TryGetValue(s, out int id) ? id : 0;

    private void CollectGlobalStrings(ShaderGlobals g)
    {
        for (int i = 0; i < g.ColorCount; i++) Intern(g.ColorName(i));
        for (int i = 0; i < g.FloatCount; i++) Intern(g.FloatName(i));
        for (int i = 0; i < g.VectorCount; i++) Intern(g.VectorName(i));
        for (int i = 0; i < g.KeywordCount; i++) Intern(g.KeywordAt(i));
    }

    private void WriteGlobals(ByteWriter w, ShaderGlobals g)
    {
        w.VarUInt(g.ColorCount);
        for (int i = 0; i < g.ColorCount; i++)
        {
            w.VarUInt(Ref(g.ColorName(i)));
            w.Rgba8(g.ColorAt(i));
        }
        w.VarUInt(g.FloatCount);
        for (int i = 0; i < g.FloatCount; i++)
        {
            w.VarUInt(Ref(g.FloatName(i)));
            w.F32(g.FloatAt(i));
        }
        w.VarUInt(g.VectorCount);
        for (int i = 0; i < g.VectorCount; i++)
        {
            w.VarUInt(Ref(g.VectorName(i)));
            var v = g.VectorAt(i);
            w.F32(v.X); w.F32(v.Y); w.F32(v.Z); w.F32(v.W);
        }
        w.VarUInt(g.KeywordCount);
        for (int i = 0; i < g.KeywordCount; i++) w.VarUInt(Ref(g.KeywordAt(i)));
    }

    private static void WriteDescriptor(ByteWriter w, in EmitterDescriptor d)
    {
        w.U8((d.Looping ? 1 : 0) | (d.Trails ? 2 : 0));
        w.F32(d.Lifetime.Min); w.F32(d.Lifetime.Max);
        w.F32(d.Speed.Min); w.F32(d.Speed.Max);
        w.F32(d.Size.Min); w.F32(d.Size.Max);
        w.Rgba8(d.StartColor);
        w.F32(d.EndSize);
        w.Rgba8(d.LifeColorStart);
        w.Rgba8(d.LifeColorEnd);
        w.F32(d.Gravity);
        w.F32(d.Drag);
        w.F32(d.Radius);
        w.F32(d.Spread);
        w.U8((byte)d.Shape);
        w.U16(Math.Clamp(d.MaxParticles, 0, ushort.MaxValue));
        w.F32(d.TrailTime);
        w.Rgba8(d.TrailColorLife);
        w.Rgba8(d.TrailColorTrail);
    }

    /// <summary>Rotation in 1/65536 turns.</summary>
    private static int Angle(float degrees)
    {
        // Most items are turned less than a whole turn either way, and the remainder of a turn is
        // slow to take. Less than a turn below zero the remainder is the angle itself, so the wrap
        // is the one addition that follows it, rounded alike.
        float wrapped;
        if (degrees is >= 0f and < 360f) wrapped = degrees;
        else if (degrees is < 0f and > -360f)
        {
            wrapped = degrees + 360f;
            if (wrapped >= 360f) wrapped = 0f;
        }
        else wrapped = MathEx.Wrap360(degrees);
        return float.IsFinite(degrees) ? (int)(long)MathF.Round(wrapped / 360f * 65536f) & 0xFFFF : 0;
    }

    // The most an item writes besides its points: a text's head, string, placement, colour, size,
    // alignment, outline and tint (32), then a clip (18).
    private const int ItemRoom = 64;

    // The alpha of the tint over what a text or shape reads on, when it has one.
    private static void ReadOnTint(ref ByteCursor c, in DrawItem item)
    {
        if (((item.ReadOn >> 2) & 3) != 0) c.Unit8(item.Param2);
    }
    private const int ClipRoom = 18;

    private void WriteItem(ByteWriter w, FrameOutput frame, in DrawItem item, int clipCount, int stringCount)
    {
        var c = new ByteCursor(ref w.Reserve(ItemRoom));
        bool screen = item.Space == DrawSpace.Screen;
        byte head = (byte)((byte)item.Kind & 7);
        if (screen) head |= Wire.ItemScreen;
        head |= (byte)(((byte)item.Role & 3) << Wire.ItemRoleShift);
        bool hasClip = item.Clip > 0 && item.Clip <= clipCount;
        if (hasClip) head |= Wire.ItemHasClip;
        // A text's outline goes as its own alpha, after the alignment.
        float outline = item.Kind == DrawKind.Text && item.Param > 0f ? Math.Min(1f, item.Param * item.Color.A * item.Alpha) : 0f;
        if (outline > 0f) head |= Wire.ItemOutlined;
        c.U8(head);

        switch (item.Kind)
        {
            case DrawKind.Shape:
                c.U8((byte)((byte)item.Shape | (item.ReadOn != 0 ? Wire.ShapeReadsOn : 0)));
                Placement(ref c, item, screen);
                Colour(ref c, item);
                c.F16(item.Param);
                if (item.ReadOn != 0)
                {
                    c.U8(item.ReadOn);
                    ReadOnTint(ref c, item);
                }
                break;
            case DrawKind.Text:
                c.VarUInt((uint)item.DataIndex < (uint)stringCount ? _slotIds[item.DataIndex] : 0);
                Placement(ref c, item, screen);
                Colour(ref c, item);
                c.U16(Math.Clamp(item.DataCount, 0, ushort.MaxValue));
                c.U8((byte)((item.Align & 15) | (item.ReadOn << Wire.TextReadOnShift)));
                if (outline > 0f) c.Unit8(outline);
                ReadOnTint(ref c, item);
                break;
            case DrawKind.Emitter:
                c.VarUInt(item.Id);
                c.F32(item.X);
                c.F32(item.Y);
                c.U16(Angle(item.Rotation));
                c.VarUInt(item.DataCount);
                c.U8(item.Align);
                break;
            case DrawKind.Line:
                c.VarUInt(item.Id);
                Colour(ref c, item);
                if (item.Role == ColorRole.Explicit) c.Rgba8(item.Color2); else c.Unit8(item.Color2.A * item.Alpha);
                c.F16(item.Param);
                c.F16(item.Param2);
                c.U8(item.Align);
                w.Advance(c.Written);
                Points(w, frame, item);
                c = new ByteCursor(ref w.Reserve(ClipRoom));
                break;
            case DrawKind.Points:
                c.U8((byte)item.Shape);
                Colour(ref c, item);
                c.F16(item.Param);
                w.Advance(c.Written);
                Points(w, frame, item);
                c = new ByteCursor(ref w.Reserve(ClipRoom));
                break;
            case DrawKind.Mesh:
                c.U8((byte)item.DataIndex);
                Placement(ref c, item, screen);
                Colour(ref c, item);
                c.F16(item.Param);
                c.U16((int)(Math.Clamp(item.OffsetU, 0f, 1f) * 65535f));
                c.U16((int)(Math.Clamp(item.OffsetV, 0f, 1f) * 65535f));
                break;
        }
        if (hasClip)
        {
            var r = frame.Clips[item.Clip - 1];
            c.F32(r.X); c.F32(r.Y); c.F32(r.Width); c.F32(r.Height); c.F16(r.Softness);
        }
        w.Advance(c.Written);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Placement(ref ByteCursor c, in DrawItem item, bool screen)
    {
        c.F32(item.X);
        c.F32(item.Y);
        c.U16(Angle(item.Rotation));
        // World sizes are small numbers where half precision is plenty; pixels need more.
        if (screen) { c.F32(item.ScaleX); c.F32(item.ScaleY); }
        else { c.F16(item.ScaleX); c.F16(item.ScaleY); }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Colour(ref ByteCursor c, in DrawItem item)
    {
        if (item.Role == ColorRole.Explicit)
        {
            c.Unit8(item.Color.R);
            c.Unit8(item.Color.G);
            c.Unit8(item.Color.B);
        }
        c.Unit8(item.Color.A * item.Alpha);
    }

    private static void Points(ByteWriter w, FrameOutput frame, in DrawItem item)
    {
        int first = Math.Clamp(item.DataIndex, 0, frame.Points.Count);
        int n = Math.Clamp(item.DataCount, 0, frame.Points.Count - first);
        var c = new ByteCursor(ref w.Reserve(5 + 8 * n));
        c.VarUInt(n);
        foreach (var p in CollectionsMarshal.AsSpan(frame.Points).Slice(first, n))
        {
            c.F32(p.X);
            c.F32(p.Y);
        }
        w.Advance(c.Written);
    }

    private static void WriteAudio(ByteWriter w, in AudioCommand c)
    {
        w.U8((byte)c.Kind);
        if (c.Kind == AudioCommandKind.SetMixerParameter)
        {
            w.VarUInt(c.Clip);
            w.F32(c.Value);
            return;
        }
        w.VarUInt(c.Voice);
        switch (c.Kind)
        {
            case AudioCommandKind.Play:
            case AudioCommandKind.PlayOneShot:
                w.VarUInt(c.Clip);
                w.U8(c.Group);
                w.U8(c.Priority);
                w.Bool(c.Loop);
                w.F32(c.Volume);
                w.F32(c.Pitch);
                w.F32(c.Pan);
                w.F32(c.Value);
                break;
            case AudioCommandKind.SetVolume: w.F32(c.Volume); break;
            case AudioCommandKind.SetPitch: w.F32(c.Pitch); break;
            case AudioCommandKind.SetPan: w.F32(c.Pan); break;
        }
    }
}
