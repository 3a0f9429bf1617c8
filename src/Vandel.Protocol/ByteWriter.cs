using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Vandel.Protocol;

/// <summary>
/// Appends little-endian values to a growable buffer. It grows by doubling and is reused across
/// messages, so writing a message of a size seen before does not allocate.
/// </summary>
public sealed class ByteWriter
{
    private byte[] _buffer;

    public ByteWriter(int capacity = 16 * 1024) => _buffer = new byte[Math.Max(64, capacity)];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, Length);
    public ReadOnlyMemory<byte> WrittenMemory => _buffer.AsMemory(0, Length);

    public void Clear() => Length = 0;

    /// <summary>Copies what was written, for tests and tools; hosts send <see cref="WrittenMemory"/>.</summary>
    public byte[] ToArray() => WrittenSpan.ToArray();

    // Every write checks the room once and then stores straight into the array: a frame is a
    // thousand small writes, and a span and a second bounds check for each showed in the profile.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref byte At(int n)
    {
        int at = Length;
        if ((uint)(at + n) > (uint)_buffer.Length) Grow(at + n);
        Length = at + n;
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_buffer), at);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow(int needed)
    {
        int size = _buffer.Length;
        while (size < needed) size *= 2;
        Array.Resize(ref _buffer, size);
    }

    /// <summary>
    /// Room for up to <paramref name="n"/> more bytes, to be written straight in (<see cref="ByteCursor"/>)
    /// and kept with <see cref="Advance"/>; nothing counts as written until then.
    /// </summary>
    internal ref byte Reserve(int n)
    {
        int at = Length;
        if ((uint)(at + n) > (uint)_buffer.Length) Grow(at + n);
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_buffer), at);
    }

    /// <summary>Keeps <paramref name="n"/> bytes written into the room <see cref="Reserve"/> gave.</summary>
    internal void Advance(int n)
    {
        Debug.Assert(Length + n <= _buffer.Length, "wrote past the room reserved");
        Length += n;
    }

    private Span<byte> Take(int n)
    {
        int at = Length;
        At(n);
        return _buffer.AsSpan(at, n);
    }

    /// <summary>Appends bytes encoded before, as they are.</summary>
    public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    public void U8(byte v) => At(1) = v;
    public void U8(int v) => At(1) = (byte)v;
    public void Bool(bool v) => At(1) = v ? (byte)1 : (byte)0;
    public void U16(int v) => Unsafe.WriteUnaligned(ref At(2), LittleEndian((ushort)v));
    public void I16(int v) => Unsafe.WriteUnaligned(ref At(2), LittleEndian((ushort)(short)v));
    public void U32(uint v) => Unsafe.WriteUnaligned(ref At(4), LittleEndian(v));
    public void F32(float v) => U32(BitConverter.SingleToUInt32Bits(v));
    public void F16(float v) => U16(BitConverter.HalfToUInt16Bits((Half)v));

    private static ushort LittleEndian(ushort v) => BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    private static uint LittleEndian(uint v) => BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);

    /// <summary>An unsigned LEB128 number: 7 bits a byte, low bits first.</summary>
    public void VarUInt(uint v)
    {
        if (v < 0x80)
        {
            At(1) = (byte)v;
            return;
        }
        while (v >= 0x80)
        {
            U8((byte)(v | 0x80));
            v >>= 7;
        }
        U8((byte)v);
    }

    public void VarUInt(int v) => VarUInt((uint)Math.Max(0, v));

    /// <summary>A colour channel in [0, 1] as a byte.</summary>
    public void Unit8(float v) => At(1) = UnitByte(v);

    /// <summary>A colour channel in [0, 1] as the byte <see cref="Unit8"/> writes.</summary>
    public static byte UnitByte(float v) => !float.IsFinite(v) ? (byte)0 : (byte)(int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public void Rgba8(Engine.Color c)
    {
        ref byte b = ref At(4);
        b = UnitByte(c.R);
        Unsafe.Add(ref b, 1) = UnitByte(c.G);
        Unsafe.Add(ref b, 2) = UnitByte(c.B);
        Unsafe.Add(ref b, 3) = UnitByte(c.A);
    }

    /// <summary>A UTF-8 string with its byte length first; longer than <paramref name="maxChars"/> it is cut.</summary>
    public void String(string s, int maxChars = 4096)
    {
        ReadOnlySpan<char> chars = s.Length > maxChars ? s.AsSpan(0, maxChars) : s.AsSpan();
        // Never cut a surrogate pair in half: the page would show a broken glyph.
        if (chars.Length < s.Length && chars.Length > 0 && char.IsHighSurrogate(chars[^1])) chars = chars[..^1];
        int n = Encoding.UTF8.GetByteCount(chars);
        VarUInt(n);
        Encoding.UTF8.GetBytes(chars, Take(n));
    }
}
