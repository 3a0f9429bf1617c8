using System.Buffers.Binary;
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

    private Span<byte> Take(int n)
    {
        if (Length + n > _buffer.Length)
        {
            int size = _buffer.Length;
            while (size < Length + n) size *= 2;
            Array.Resize(ref _buffer, size);
        }
        var span = _buffer.AsSpan(Length, n);
        Length += n;
        return span;
    }

    /// <summary>Appends bytes encoded before, as they are.</summary>
    public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    public void U8(byte v) => Take(1)[0] = v;
    public void U8(int v) => Take(1)[0] = (byte)v;
    public void Bool(bool v) => Take(1)[0] = v ? (byte)1 : (byte)0;
    public void U16(int v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), (ushort)v);
    public void I16(int v) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), (short)v);
    public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    public void F16(float v) => BinaryPrimitives.WriteHalfLittleEndian(Take(2), (Half)v);

    /// <summary>An unsigned LEB128 number: 7 bits a byte, low bits first.</summary>
    public void VarUInt(uint v)
    {
        while (v >= 0x80)
        {
            U8((byte)(v | 0x80));
            v >>= 7;
        }
        U8((byte)v);
    }

    public void VarUInt(int v) => VarUInt((uint)Math.Max(0, v));

    /// <summary>A colour channel in [0, 1] as a byte.</summary>
    public void Unit8(float v) => U8(!float.IsFinite(v) ? 0 : (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f));

    public void Rgba8(Engine.Color c)
    {
        Unit8(c.R);
        Unit8(c.G);
        Unit8(c.B);
        Unit8(c.A);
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
