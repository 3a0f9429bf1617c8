using System.Buffers.Binary;
using Vandel.Engine;

namespace Vandel.Protocol;

/// <summary>What became of one message from the page.</summary>
public enum DecodeResult
{
    /// <summary>Read and applied.</summary>
    Applied,
    /// <summary>Well formed but with a value out of range: nothing of it was applied; the connection stays.</summary>
    Dropped,
    /// <summary>Not a message of the protocol (truncated, unknown, trailing bytes, too long): close the connection.</summary>
    Malformed,
}

/// <summary>The page's first message: its protocol version, screen and kind of device.</summary>
public readonly record struct PageHello(ushort Version, int Width, int Height, float PixelRatio, bool Touch, bool Hidden);

/// <summary>What the host does with events that are not plain input.</summary>
public interface IPageEvents
{
    void Hello(in PageHello hello);
    /// <summary>The page was hidden (true) or shown (false).</summary>
    void Visibility(bool hidden);
}

/// <summary>
/// Reads the page's messages (docs/protocol.md). Everything from the socket is untrusted: a message
/// is checked whole before any of it is applied, so a bad one changes nothing. Decoding does not
/// allocate: parsed events wait in a buffer of the decoder's own.
/// </summary>
public sealed class InputDecoder
{
    private struct Parsed
    {
        public byte Kind;
        public int A;
        public int B;
        public float X, Y;
    }

    private readonly Parsed[] _events = new Parsed[Wire.MaxEventsPerMessage];

    /// <summary>Largest coordinate accepted, in pixels (the input model bounds screen sides by this too).</summary>
    public const float MaxCoordinate = InputLimits.MaxScreenSide * 4f;

    /// <summary>
    /// Checks a message whole, then applies it: input to <paramref name="queue"/>, hello and
    /// visibility to <paramref name="page"/>. With no queue (no game to drive yet) input is checked
    /// and let go.
    /// </summary>
    public DecodeResult Decode(ReadOnlySpan<byte> message, InputQueue? queue, IPageEvents page)
    {
        if (message.Length == 0 || message.Length > Wire.MaxInputMessage) return DecodeResult.Malformed;
        var r = new Reader(message);
        byte type = r.U8();
        if (type == Wire.PageHello)
        {
            ushort version = r.U16();
            int w = r.U16(), h = r.U16();
            float dpr = r.F32();
            byte flags = r.U8();
            if (!r.Ok || !r.AtEnd) return DecodeResult.Malformed;
            if (w < 1 || h < 1 || w > InputLimits.MaxScreenSide || h > InputLimits.MaxScreenSide || !float.IsFinite(dpr) || dpr <= 0f || dpr > 16f)
                return DecodeResult.Dropped;
            page.Hello(new PageHello(version, w, h, dpr, (flags & 1) != 0, (flags & 2) != 0));
            return DecodeResult.Applied;
        }
        if (type != Wire.Input) return DecodeResult.Malformed;

        uint count = r.VarUInt();
        if (!r.Ok || count > Wire.MaxEventsPerMessage) return DecodeResult.Malformed;
        bool bad = false;
        for (int i = 0; i < count; i++)
        {
            ref var e = ref _events[i];
            e = default;
            e.Kind = r.U8();
            switch (e.Kind)
            {
                case Wire.EvPointerDown:
                case Wire.EvPointerMove:
                case Wire.EvPointerUp:
                    e.A = r.U8();
                    e.X = r.F32();
                    e.Y = r.F32();
                    bad |= e.A >= Wire.MaxPointerSlots || !Coordinate(e.X) || !Coordinate(e.Y);
                    break;
                case Wire.EvPointerCancel:
                    e.A = r.U8();
                    bad |= e.A >= Wire.MaxPointerSlots;
                    break;
                case Wire.EvMouseMove:
                    e.X = r.F32();
                    e.Y = r.F32();
                    bad |= !Coordinate(e.X) || !Coordinate(e.Y);
                    break;
                case Wire.EvMouseDown:
                case Wire.EvMouseUp:
                    e.A = r.U8();
                    bad |= e.A >= InputLimits.MouseButtons;
                    break;
                case Wire.EvWheel:
                    e.X = r.F32();
                    bad |= !float.IsFinite(e.X) || MathF.Abs(e.X) > 1000f;
                    break;
                case Wire.EvKeyDown:
                case Wire.EvKeyUp:
                    e.A = r.U8();
                    bad |= e.A == 0 || e.A >= InputLimits.KeyCount || !Enum.IsDefined((Key)e.A);
                    break;
                case Wire.EvResize:
                    e.A = r.U16();
                    e.B = r.U16();
                    bad |= e.A < 1 || e.B < 1 || e.A > InputLimits.MaxScreenSide || e.B > InputLimits.MaxScreenSide;
                    break;
                case Wire.EvVisibility:
                    e.A = r.U8();
                    bad |= e.A > 1;
                    break;
                default:
                    return DecodeResult.Malformed;
            }
            if (!r.Ok) return DecodeResult.Malformed;
        }
        if (!r.AtEnd) return DecodeResult.Malformed;
        if (bad) return DecodeResult.Dropped;

        for (int i = 0; i < count; i++)
        {
            ref var e = ref _events[i];
            if (queue is null)
            {
                if (e.Kind == Wire.EvVisibility) page.Visibility(e.A == 1);
                continue;
            }
            switch (e.Kind)
            {
                case Wire.EvPointerDown: queue.PointerDown(e.A, e.X, e.Y); break;
                case Wire.EvPointerMove: queue.PointerMove(e.A, e.X, e.Y); break;
                case Wire.EvPointerUp: queue.PointerUp(e.A, e.X, e.Y); break;
                case Wire.EvPointerCancel: queue.PointerCancel(e.A); break;
                case Wire.EvMouseMove: queue.MouseMove(e.X, e.Y); break;
                case Wire.EvMouseDown: queue.MouseButton(e.A, true); break;
                case Wire.EvMouseUp: queue.MouseButton(e.A, false); break;
                case Wire.EvWheel: queue.MouseWheel(e.X); break;
                case Wire.EvKeyDown: queue.KeyDown((Key)e.A); break;
                case Wire.EvKeyUp: queue.KeyUp((Key)e.A); break;
                case Wire.EvResize: queue.Resize(e.A, e.B); break;
                case Wire.EvVisibility: page.Visibility(e.A == 1); break;
            }
        }
        return DecodeResult.Applied;
    }

    private static bool Coordinate(float v) => float.IsFinite(v) && MathF.Abs(v) <= MaxCoordinate;

    /// <summary>A bounds-checked little-endian reader: reading past the end sets <see cref="Ok"/> false and yields zeros.</summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;
        private int _pos;

        public Reader(ReadOnlySpan<byte> data)
        {
            _data = data;
            _pos = 0;
            Ok = true;
        }

        public bool Ok { get; private set; }
        public bool AtEnd => _pos == _data.Length;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (!Ok || _pos + n > _data.Length)
            {
                Ok = false;
                return default;
            }
            var s = _data.Slice(_pos, n);
            _pos += n;
            return s;
        }

        public byte U8() { var s = Take(1); return Ok ? s[0] : (byte)0; }
        public ushort U16() { var s = Take(2); return Ok ? BinaryPrimitives.ReadUInt16LittleEndian(s) : (ushort)0; }
        public float F32() { var s = Take(4); return Ok ? BinaryPrimitives.ReadSingleLittleEndian(s) : 0f; }

        public uint VarUInt()
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = U8();
                if (!Ok) return 0;
                v |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) return v;
            }
            Ok = false;
            return 0;
        }
    }
}
