using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Vandel.Protocol;

/// <summary>
/// Writes values as <see cref="ByteWriter"/> does, into room reserved beforehand for all of them
/// (<see cref="ByteWriter.Reserve"/>), then hands the count back once (<see cref="ByteWriter.Advance"/>).
/// A draw item is a dozen small fields: through the writer each one checks the room and stores the
/// length again; here the room is checked once an item and the count stays in a register.
/// The caller reserves at least as much as it writes: nothing here checks.
/// </summary>
internal ref struct ByteCursor(ref byte start)
{
    private readonly ref byte _start = ref start;
    private int _n;

    /// <summary>Bytes written so far.</summary>
    public readonly int Written => _n;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void U8(int v) => Unsafe.Add(ref _start, _n++) = (byte)v;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void U16(int v)
    {
        ushort u = (ushort)v;
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref _start, _n), BitConverter.IsLittleEndian ? u : BinaryPrimitives.ReverseEndianness(u));
        _n += 2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void F32(float v)
    {
        uint u = BitConverter.SingleToUInt32Bits(v);
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref _start, _n), BitConverter.IsLittleEndian ? u : BinaryPrimitives.ReverseEndianness(u));
        _n += 4;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void F16(float v) => U16(BitConverter.HalfToUInt16Bits((Half)v));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Unit8(float v) => U8(ByteWriter.UnitByte(v));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Rgba8(Engine.Color c)
    {
        ref byte b = ref Unsafe.Add(ref _start, _n);
        b = ByteWriter.UnitByte(c.R);
        Unsafe.Add(ref b, 1) = ByteWriter.UnitByte(c.G);
        Unsafe.Add(ref b, 2) = ByteWriter.UnitByte(c.B);
        Unsafe.Add(ref b, 3) = ByteWriter.UnitByte(c.A);
        _n += 4;
    }

    /// <summary>As <see cref="ByteWriter.VarUInt(int)"/>: at most five bytes, a negative number as 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void VarUInt(int v)
    {
        uint u = (uint)Math.Max(0, v);
        if (u < 0x80)
        {
            U8((int)u);
            return;
        }
        _n = VarUIntLong(ref _start, _n, u);
    }

    // Apart, and static, so the cursor itself stays in registers where the short form is inlined.
    private static int VarUIntLong(ref byte start, int n, uint v)
    {
        while (v >= 0x80)
        {
            Unsafe.Add(ref start, n++) = (byte)(v | 0x80);
            v >>= 7;
        }
        Unsafe.Add(ref start, n++) = (byte)v;
        return n;
    }
}
