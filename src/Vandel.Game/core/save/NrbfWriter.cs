using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Vandel.Game;

/// <summary>Record kinds of the binary stream that the save uses.</summary>
internal enum NrbfRecord : byte
{
    SerializedStreamHeader = 0,
    ClassWithId = 1,
    SystemClassWithMembersAndTypes = 4,
    ClassWithMembersAndTypes = 5,
    BinaryArray = 7,
    MemberReference = 9,
    ObjectNull = 10,
    MessageEnd = 11,
    BinaryLibrary = 12,
    ObjectNullMultiple256 = 13,
    ObjectNullMultiple = 14,
}

/// <summary>How a member's or an array element's type is described.</summary>
internal enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
}

/// <summary>The primitive types the save's records hold.</summary>
internal enum NrbfPrimitive : byte
{
    None = 0,
    Boolean = 1,
    Int32 = 8,
    Single = 11,
}

/// <summary>A member's declared type: a primitive, or a class of a library.</summary>
internal readonly record struct NrbfMemberType(NrbfBinaryType Kind, NrbfPrimitive Primitive, string? ClassName, int LibraryId)
{
    public static NrbfMemberType Of(NrbfPrimitive primitive) => new(NrbfBinaryType.Primitive, primitive, null, 0);

    public static NrbfMemberType Class(string name, int libraryId) => new(NrbfBinaryType.Class, NrbfPrimitive.None, name, libraryId);
}

/// <summary>
/// A small writer for the .NET remoting binary stream format, only as far as the save needs it:
/// the header, libraries, class records with member types (and the short form that reuses an earlier
/// class's layout), single-dimension class arrays, member references, nulls, inline bool, int and
/// float values and the end record. The caller writes each record's values right after it, in
/// member order.
/// </summary>
internal sealed class NrbfWriter
{
    private readonly ArrayBufferWriter<byte> _out;
    private readonly byte[] _scratch = new byte[8];

    public NrbfWriter()
        : this(new ArrayBufferWriter<byte>(4096))
    {
    }

    /// <summary>Writes into <paramref name="buffer"/>, emptied first.</summary>
    public NrbfWriter(ArrayBufferWriter<byte> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.ResetWrittenCount();
        _out = buffer;
    }

    /// <summary>Empties the buffer for the next stream, keeping its room.</summary>
    public void Reset() => _out.ResetWrittenCount();

    /// <summary>The bytes written since the last reset, valid until the next write.</summary>
    public ReadOnlySpan<byte> Written => _out.WrittenSpan;

    public byte[] ToArray() => _out.WrittenSpan.ToArray();

    public void Header(int rootId)
    {
        Byte((byte)NrbfRecord.SerializedStreamHeader);
        Int32(rootId);
        Int32(-1); // header id
        Int32(1);  // major version
        Int32(0);  // minor version
    }

    public void Library(int libraryId, string name)
    {
        Byte((byte)NrbfRecord.BinaryLibrary);
        Int32(libraryId);
        String(name);
    }

    /// <summary>A class of the base library; member values follow.</summary>
    public void SystemClass(int objectId, string name, ReadOnlySpan<string> memberNames, ReadOnlySpan<NrbfMemberType> memberTypes)
    {
        Byte((byte)NrbfRecord.SystemClassWithMembersAndTypes);
        ClassInfo(objectId, name, memberNames);
        MemberTypes(memberTypes);
    }

    /// <summary>A class of a library, with its full layout; member values follow.</summary>
    public void Class(int objectId, string name, ReadOnlySpan<string> memberNames, ReadOnlySpan<NrbfMemberType> memberTypes, int libraryId)
    {
        Byte((byte)NrbfRecord.ClassWithMembersAndTypes);
        ClassInfo(objectId, name, memberNames);
        MemberTypes(memberTypes);
        Int32(libraryId);
    }

    /// <summary>Another object of a class already written: it points at that record's layout; member values follow.</summary>
    public void ClassWithId(int objectId, int layoutObjectId)
    {
        Byte((byte)NrbfRecord.ClassWithId);
        Int32(objectId);
        Int32(layoutObjectId);
    }

    /// <summary>A single-dimension array of a library's class; its elements (references or nulls) follow.</summary>
    public void ClassArray(int objectId, int length, string elementClass, int libraryId)
    {
        Byte((byte)NrbfRecord.BinaryArray);
        Int32(objectId);
        Byte(0); // single dimension, zero-based
        Int32(1); // rank
        Int32(length);
        Byte((byte)NrbfBinaryType.Class);
        String(elementClass);
        Int32(libraryId);
    }

    public void Reference(int objectId)
    {
        Byte((byte)NrbfRecord.MemberReference);
        Int32(objectId);
    }

    /// <summary>A run of nulls, in the shortest of the three encodings.</summary>
    public void Nulls(int count)
    {
        if (count <= 0) return;
        if (count == 1)
        {
            Byte((byte)NrbfRecord.ObjectNull);
        }
        else if (count < 256)
        {
            Byte((byte)NrbfRecord.ObjectNullMultiple256);
            Byte((byte)count);
        }
        else
        {
            Byte((byte)NrbfRecord.ObjectNullMultiple);
            Int32(count);
        }
    }

    public void MessageEnd() => Byte((byte)NrbfRecord.MessageEnd);

    public void Boolean(bool value) => Byte(value ? (byte)1 : (byte)0);

    public void Int32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_scratch, value);
        _out.Write(_scratch.AsSpan(0, 4));
    }

    public void Single(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(_scratch, value);
        _out.Write(_scratch.AsSpan(0, 4));
    }

    private void Byte(byte value)
    {
        _out.GetSpan(1)[0] = value;
        _out.Advance(1);
    }

    private void ClassInfo(int objectId, string name, ReadOnlySpan<string> memberNames)
    {
        Int32(objectId);
        String(name);
        Int32(memberNames.Length);
        foreach (string member in memberNames) String(member);
    }

    private void MemberTypes(ReadOnlySpan<NrbfMemberType> types)
    {
        foreach (var t in types) Byte((byte)t.Kind);
        foreach (var t in types)
        {
            switch (t.Kind)
            {
                case NrbfBinaryType.Primitive:
                    Byte((byte)t.Primitive);
                    break;
                case NrbfBinaryType.SystemClass:
                    String(t.ClassName!);
                    break;
                case NrbfBinaryType.Class:
                    String(t.ClassName!);
                    Int32(t.LibraryId);
                    break;
            }
        }
    }

    /// <summary>A UTF-8 string after its byte length, seven bits at a time.</summary>
    private void String(string value)
    {
        int count = Encoding.UTF8.GetByteCount(value);
        uint length = (uint)count;
        while (length >= 0x80)
        {
            Byte((byte)(length | 0x80));
            length >>= 7;
        }
        Byte((byte)length);
        // The names of a save are short: encoded on the stack rather than into a new array each time.
        Span<byte> bytes = count <= 256 ? stackalloc byte[256] : new byte[count];
        Encoding.UTF8.GetBytes(value, bytes);
        _out.Write(bytes[..count]);
    }
}
