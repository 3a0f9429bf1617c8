/*
 * Decodes the server's binary messages for the tests and keeps what a page would remember between
 * them. WireReader is a forward-only cursor over one message; PageState.Read picks the layout by
 * the first byte, changes its fields, and hands back a PageFrame for a frame message or null for
 * the others. Frames name texts and globals by index into the string table built up by earlier
 * messages, so one PageState must read a connection's messages once each and in order of arrival.
 * Items and lists carry no byte length, so a field read at the wrong width shifts all that follows
 * it.
 */
using System.Buffers.Binary;
using System.Text;
using Vandel.Engine;

namespace Vandel.Web.Tests.Support;

/// <summary>
/// A second, independent reading of the server's messages, written from docs/protocol.md, so the
/// tests catch an encoder that drifts from the document the page is written against.
/// </summary>
internal sealed class WireReader
{
    /// <summary>
    /// A copy made in the constructor, since a class cannot hold a span; the caller may reuse its
    /// buffer afterwards.
    /// </summary>
    private readonly byte[] _data;
    /// <summary>
    /// Offset of the next unread byte; reads only move it forward, and a read past the end throws.
    /// </summary>
    private int _pos;

    public WireReader(ReadOnlySpan<byte> data) => _data = data.ToArray();

    public bool AtEnd => _pos == _data.Length;
    public byte U8() => _data[_pos++];
    public ushort U16() { var v = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(_pos)); _pos += 2; return v; }
    public uint U32() { var v = BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(_pos)); _pos += 4; return v; }
    public float F32() { var v = BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(_pos)); _pos += 4; return v; }
    public float F16() { var v = (float)BinaryPrimitives.ReadHalfLittleEndian(_data.AsSpan(_pos)); _pos += 2; return v; }
    /// <summary>
    /// A full turn is split into 65536 steps: 16384 gives 90 degrees, and 65535 stays just under
    /// 360.
    /// </summary>
    public float Angle() => U16() / 65536f * 360f;

    /// <summary>
    /// Seven bits per byte, lowest group first, with the top bit set while more bytes follow. The
    /// bytes AC 02 give 44 + (2 &lt;&lt; 7) = 300; a full 32-bit value takes five bytes.
    /// </summary>
    public uint Var()
    {
        uint v = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = U8();
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
    }

    public string Str()
    {
        // The prefix counts UTF-8 bytes, not characters: "é" has a length of 2.
        int n = (int)Var();
        var s = Encoding.UTF8.GetString(_data, _pos, n);
        _pos += n;
        return s;
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the bytes are taken in the constructor's order.
    /// Many reads below rely on this, and reordering their arguments would change the decoding.
    /// </summary>
    public Color Rgba() => new(U8() / 255f, U8() / 255f, U8() / 255f, U8() / 255f);
}

/// <summary>
/// One shape for all item kinds: what a kind does not carry keeps its default or a neutral value.
/// Param depends on the kind, such as a text's outline alpha, a line's first width or the size of
/// points. Record equality compares Points by reference, so compare the lists themselves.
/// </summary>
internal sealed record PageItem(
    DrawKind Kind, bool Screen, ColorRole Role, int Shape, float X, float Y, float Rotation, float ScaleX, float ScaleY,
    Color Color, float Param, string? Text = null, int FontSize = 0, int Align = 0, int Id = 0, int Births = 0, int Flags = 0,
    Color Color2 = default, float Param2 = 0, IReadOnlyList<(float X, float Y)>? Points = null, float OffsetU = 0, float OffsetV = 0,
    ClipRect? Clip = null, int ReadOn = 0, float TintAlpha = 0);

/// <summary>
/// Fields a command does not carry are 0 or false. For SetMixerParameter, Clip holds the id that
/// was sent and Value the new value.
/// </summary>
internal sealed record PageAudio(AudioCommandKind Kind, int Voice, int Clip, int Group, int Priority, bool Loop, float Volume, float Pitch, float Pan, float Value);

/// <summary>
/// NewStrings holds only what this frame added to the table, and Descriptors maps each id the frame
/// brought to its shape alone.
/// </summary>
internal sealed record PageFrame(
    uint Number, float Dt, float TimeScale, int Width, int Height, float ViewX, float ViewY, float ViewSize, ColorRole BackgroundRole,
    Color Background, int Flags, IReadOnlyList<string> NewStrings, IReadOnlyList<PageItem> Items, IReadOnlyList<PageAudio> Audio,
    IReadOnlyDictionary<int, int> Descriptors);

/// <summary>What a page knows across messages, kept as the page keeps it.</summary>
internal sealed class PageState
{
    /// <summary>
    /// A string's position is its index on the wire, so entries are only appended until a type 1
    /// message or a frame with flag 2 empties the table.
    /// </summary>
    public readonly List<string> Strings = new();
    /// <summary>
    /// This and the next three are replaced together by a frame with flag 1 and stay as they are
    /// otherwise.
    /// </summary>
    public readonly Dictionary<string, Color> Colors = new();
    public readonly Dictionary<string, float> Floats = new();
    public readonly Dictionary<string, System.Numerics.Vector4> Vectors = new();
    public readonly HashSet<string> Keywords = new();
    /// <summary>
    /// Clip messages add to this or overwrite by id; no message clears it. Notes is just the count.
    /// </summary>
    public readonly Dictionary<int, (string Name, float Duration, int Notes)> Clips = new();
    /// <summary>Clips played backwards: id → the forward clip's id.</summary>
    public readonly Dictionary<int, int> Reversals = new();
    public readonly List<(int Id, int Parent, string Name)> Groups = new();
    public readonly List<(int Id, int Group, int Kind, float Value, string Name)> Params = new();
    public int GlobalsSeen;
    public string? Video;
    /// <summary>
    /// Once set, neither goes back to false, not even on a new type 1 message.
    /// </summary>
    public bool Replaced, Quit;
    /// <summary>Why the game is over, with <see cref="Quit"/>: <see cref="Protocol.Wire.QuitByPlayer"/> or the host stopping.</summary>
    public byte QuitReason;
    public ushort Version;
    /// <summary>The last word on the saves: whether they fail, and the folder, file and reason told; null before any.</summary>
    public (bool Failing, string Folder, string File, string Reason)? SaveTrouble;
    /// <summary>Save messages read, in all.</summary>
    public int SaveTroubleMessages;
    /// <summary>The game's language as last told (null before), and how many times it was told.</summary>
    public string? Language;
    public int LanguageMessages;
    /// <summary>The command that starts the game again, as told after the hello (null before).</summary>
    public string? Restart;

    /// <summary>Reads one server message; frames come back decoded, other messages update the state.</summary>
    public PageFrame? Read(ReadOnlySpan<byte> message)
    {
        var r = new WireReader(message);
        byte type = r.U8();
        // Stays null for the types that only change state, which is how NextFrame knows to read
        // on.
        PageFrame? frame = null;
        switch (type)
        {
            case 0x01:
                Version = r.U16();
                r.U8();
                // Indexes start again from 0 after this message; the other state is kept.
                Strings.Clear();
                break;
            case 0x02:
                // The count is read once, in the loop's initializer, ahead of the entries.
                for (uint i = 0, n = r.Var(); i < n; i++)
                {
                    int id = (int)r.Var();
                    string name = r.Str();
                    float duration = r.F32();
                    r.F32(); r.F32();
                    int notes = (int)r.Var();
                    // Each note is 41 bytes (two floats, a byte, eight floats), read only to bring
                    // the cursor to the next clip.
                    for (int k = 0; k < notes; k++)
                    {
                        for (int f = 0; f < 2; f++) r.F32();
                        r.U8();
                        for (int f = 0; f < 8; f++) r.F32();
                    }
                    Clips[id] = (name, duration, notes);
                }
                // C# evaluates the index before the right-hand side, so the backwards clip's id
                // comes first on the wire.
                for (uint i = 0, n = r.Var(); i < n; i++) Reversals[(int)r.Var()] = (int)r.Var();
                break;
            case 0x03:
                Groups.Clear();
                Params.Clear();
                for (uint i = 0, n = r.Var(); i < n; i++) Groups.Add((r.U8(), r.U8(), r.Str()));
                for (uint i = 0, n = r.Var(); i < n; i++) Params.Add(((int)r.Var(), r.U8(), r.U8(), r.F32(), r.Str()));
                break;
            case 0x04:
                frame = ReadFrame(r);
                break;
            case 0x05:
                Quit = true;
                QuitReason = r.U8();
                break;
            case 0x06: Replaced = true; break;
            case 0x07:
                SaveTrouble = (r.U8() == 1, r.Str(), r.Str(), r.Str());
                SaveTroubleMessages++;
                break;
            case 0x08:
                Language = r.Str();
                LanguageMessages++;
                break;
            case 0x09: Restart = r.Str(); break;
            default: throw new InvalidDataException($"Unknown message {type}.");
        }
        // Catches a message longer than this reading expects, such as one with a field added. The
        // state has already been changed by then.
        if (!r.AtEnd) throw new InvalidDataException($"Message {type} has bytes left over.");
        return frame;
    }

    private PageFrame ReadFrame(WireReader r)
    {
        uint number = r.U32();
        float dt = r.F32(), ts = r.F32();
        int w = r.U16(), h = r.U16();
        float vx = r.F32(), vy = r.F32(), vs = r.F32();
        var bgRole = (ColorRole)r.U8();
        var bg = r.Rgba();
        int flags = r.U8();
        // Must come before the new strings are added: with flag 2 and two new strings, those get
        // indexes 0 and 1 whatever the table held.
        if ((flags & 2) != 0) Strings.Clear();
        var fresh = new List<string>();
        for (uint i = 0, n = r.Var(); i < n; i++) fresh.Add(r.Str());
        // Done before globals, video and items are read, as these may point at strings that came
        // in this same frame.
        Strings.AddRange(fresh);
        if ((flags & 1) != 0)
        {
            GlobalsSeen++;
            // The globals come as a full set, so a name missing from this frame is gone
            // afterwards.
            Colors.Clear(); Floats.Clear(); Vectors.Clear(); Keywords.Clear();
            for (uint i = 0, n = r.Var(); i < n; i++) { var k = Strings[(int)r.Var()]; Colors[k] = r.Rgba(); }
            for (uint i = 0, n = r.Var(); i < n; i++) { var k = Strings[(int)r.Var()]; Floats[k] = r.F32(); }
            for (uint i = 0, n = r.Var(); i < n; i++) { var k = Strings[(int)r.Var()]; Vectors[k] = new(r.F32(), r.F32(), r.F32(), r.F32()); }
            for (uint i = 0, n = r.Var(); i < n; i++) Keywords.Add(Strings[(int)r.Var()]);
        }
        if ((flags & 4) != 0) { Video = Strings[(int)r.Var()]; r.U8(); r.F32(); }
        var descriptors = new Dictionary<int, int>();
        for (uint i = 0, n = r.Var(); i < n; i++)
        {
            // After the id come 72 bytes, of which only the shape, at offset 57, is kept; the
            // other reads just move the cursor.
            int id = (int)r.Var();
            r.U8();
            for (int f = 0; f < 6; f++) r.F32();
            r.Rgba(); r.F32(); r.Rgba(); r.Rgba();
            for (int f = 0; f < 4; f++) r.F32();
            int shape = r.U8();
            r.U16(); r.F32(); r.Rgba(); r.Rgba();
            descriptors[id] = shape;
        }
        var items = new List<PageItem>();
        for (uint i = 0, n = r.Var(); i < n; i++) items.Add(ReadItem(r));
        var audio = new List<PageAudio>();
        for (uint i = 0, n = r.Var(); i < n; i++) audio.Add(ReadAudio(r));
        return new PageFrame(number, dt, ts, w, h, vx, vy, vs, bgRole, bg, flags, fresh, items, audio, descriptors);
    }

    private PageItem ReadItem(WireReader r)
    {
        // Bits 0-2 hold the kind, 3 screen, 4-5 the role, 6 a clip, and 7 a text's outline. So
        // 0x58 is kind 0, on screen, role 1, with a clip.
        byte head = r.U8();
        var kind = (DrawKind)(head & 7);
        bool screen = (head & 8) != 0;
        var role = (ColorRole)((head >> 4) & 3);
        bool hasClip = (head & 64) != 0;
        // Only an explicit colour is sent in four bytes. Under any other role just the alpha is
        // sent, so RGB stays 0 and tests should look at Role.
        Color Colour() => role == ColorRole.Explicit ? r.Rgba() : new Color(0, 0, 0, r.U8() / 255f);
        (float x, float y, float rot, float sx, float sy) Place()
        {
            float x = r.F32(), y = r.F32(), rot = r.Angle();
            // Screen items send scale as full floats and others as halves, so a placement takes 18
            // or 14 bytes.
            return screen ? (x, y, rot, r.F32(), r.F32()) : (x, y, rot, r.F16(), r.F16());
        }
        // A tint's alpha follows what a text or shape reads on when the tint is a role.
        float TintAlpha(int readOn) => (readOn & 3) != 0 && ((readOn >> 2) & 3) != 0 ? r.U8() / 255f : 0f;

        List<(float, float)> Pts()
        {
            var list = new List<(float, float)>();
            for (uint i = 0, n = r.Var(); i < n; i++) list.Add((r.F32(), r.F32()));
            return list;
        }
        PageItem item;
        switch (kind)
        {
            case DrawKind.Shape:
            {
                int shape = r.U8();
                var p = Place();
                var c = Colour();
                float param = r.F16();
                // The shape byte's top bit announces this extra byte: 0x83 is shape 3 with a
                // read-on byte after the parameter.
                int readOn = (shape & 128) != 0 ? r.U8() : 0;
                float tint = TintAlpha(readOn);
                item = new PageItem(kind, screen, role, shape & 127, p.x, p.y, p.rot, p.sx, p.sy, c, param, ReadOn: readOn, TintAlpha: tint);
                break;
            }
            case DrawKind.Text:
            {
                string text = Strings[(int)r.Var()];
                var p = Place();
                var c = Colour();
                // The align byte packs two values: 0x52 is alignment 2 and read-on 5. As both bit
                // pairs of 5 are non-zero, a tint alpha byte follows, after any outline alpha.
                int size = r.U16(), align = r.U8();
                // An outlined text carries its outline's alpha, read into the item's parameter.
                float outline = (head & 128) != 0 ? r.U8() / 255f : 0f;
                float tint = TintAlpha(align >> 4);
                item = new PageItem(kind, screen, role, 0, p.x, p.y, p.rot, p.sx, p.sy, c, outline, text, size, align & 15,
                    ReadOn: align >> 4, TintAlpha: tint);
                break;
            }
            case DrawKind.Emitter:
            {
                int id = (int)r.Var();
                float x = r.F32(), y = r.F32(), rot = r.Angle();
                int births = (int)r.Var();
                // Emitters send no colour or scale; the flags byte is read here, after the births.
                item = new PageItem(kind, screen, role, 0, x, y, rot, 1, 1, default, 0, Id: id, Births: births, Flags: r.U8());
                break;
            }
            case DrawKind.Line:
            {
                int id = (int)r.Var();
                // Both ends share the item's role, so the two colours take eight bytes or two.
                var c1 = Colour();
                var c2 = Colour();
                float w1 = r.F16(), w2 = r.F16();
                int closed = r.U8();
                // Pts() is the last argument evaluated, matching the points' place after the
                // closed byte.
                item = new PageItem(kind, screen, role, 0, 0, 0, 0, 1, 1, c1, w1, Id: id, Flags: closed, Color2: c2, Param2: w2, Points: Pts());
                break;
            }
            case DrawKind.Points:
            {
                int shape = r.U8();
                var c = Colour();
                float size = r.F16();
                item = new PageItem(kind, screen, role, shape, 0, 0, 0, 1, 1, c, size, Points: Pts());
                break;
            }
            case DrawKind.Mesh:
            {
                int pattern = r.U8();
                var p = Place();
                var c = Colour();
                float param = r.F16();
                // Divided by 65535, not 65536 as for angles, so the largest value gives exactly 1.
                item = new PageItem(kind, screen, role, pattern, p.x, p.y, p.rot, p.sx, p.sy, c, param, OffsetU: r.U16() / 65535f, OffsetV: r.U16() / 65535f);
                break;
            }
            default: throw new InvalidDataException($"Unknown item kind {kind}.");
        }
        // The clip ends the item whatever its kind, so it is read only after the kind's own
        // fields.
        if (hasClip) item = item with { Clip = new ClipRect(r.F32(), r.F32(), r.F32(), r.F32(), r.F16()) };
        return item;
    }

    private static PageAudio ReadAudio(WireReader r)
    {
        var kind = (AudioCommandKind)r.U8();
        // Tested before the voice is read, because this command sends none.
        if (kind == AudioCommandKind.SetMixerParameter) return new PageAudio(kind, 0, (int)r.Var(), 0, 0, false, 0, 0, 0, r.F32());
        int voice = (int)r.Var();
        // Kinds not listed have nothing after the voice; a new kind with data needs its own arm,
        // or its bytes would be taken for the next command.
        return kind switch
        {
            AudioCommandKind.Play or AudioCommandKind.PlayOneShot =>
                new PageAudio(kind, voice, (int)r.Var(), r.U8(), r.U8(), r.U8() == 1, r.F32(), r.F32(), r.F32(), r.F32()),
            AudioCommandKind.SetVolume => new PageAudio(kind, voice, 0, 0, 0, false, r.F32(), 0, 0, 0),
            AudioCommandKind.SetPitch => new PageAudio(kind, voice, 0, 0, 0, false, 0, r.F32(), 0, 0),
            AudioCommandKind.SetPan => new PageAudio(kind, voice, 0, 0, 0, false, 0, 0, r.F32(), 0),
            _ => new PageAudio(kind, voice, 0, 0, 0, false, 0, 0, 0, 0),
        };
    }
}
