using System.Buffers.Binary;
using System.Text;

namespace ruvamo.serializer;

/// <summary>
/// Little-endian reader over a byte range. Every read checks what remains first and fails with
/// <see cref="RMDataException"/>, so a declared length or count can never run past the data or make the
/// caller allocate more than the data could hold.
/// </summary>
public sealed class RMDataReader
{
    /// <summary>Largest value a string's length prefix may carry.</summary>
    public const int MaxStringLength = int.MaxValue;

    private readonly byte[] _buffer;
    private readonly int _start;
    private readonly int _end;
    private int _pos;

    public RMDataReader(byte[] buffer) : this(buffer, 0, buffer?.Length ?? 0)
    {
    }

    public RMDataReader(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (offset < 0 || count < 0 || offset > buffer.Length - count)
            throw new ArgumentOutOfRangeException(nameof(count), "range lies outside the buffer");
        _buffer = buffer;
        _start = offset;
        _end = offset + count;
        _pos = offset;
    }

    /// <summary>Bytes read so far, counted from the start of the range.</summary>
    public int Position => _pos - _start;

    public int Length => _end - _start;

    public int Remaining => _end - _pos;

    public bool AtEnd => _pos >= _end;

    /// <summary>Fails unless <paramref name="count"/> bytes remain; <paramref name="what"/> names the field.</summary>
    public void Require(long count, string what)
    {
        if (count < 0)
            throw new RMDataException($"{what}: negative length {count} at offset {Position}");
        if (count > Remaining)
            throw new RMDataException($"{what}: needs {count} bytes, {Remaining} remain at offset {Position}");
    }

    /// <summary>
    /// Checks a declared element count against what remains, before anything is allocated for it:
    /// each element takes at least <paramref name="minBytesPerElement"/> bytes.
    /// </summary>
    public void RequireElements(long count, int minBytesPerElement, string what)
    {
        if (count < 0)
            throw new RMDataException($"{what}: negative count {count} at offset {Position}");
        if (count * (long)minBytesPerElement > Remaining)
            throw new RMDataException(
                $"{what}: count {count} needs at least {count * (long)minBytesPerElement} bytes, {Remaining} remain at offset {Position}");
    }

    public void Skip(int count, string what = "skip")
    {
        Require(count, what);
        _pos += count;
    }

    public byte ReadByte()
    {
        if (_pos >= _end) throw EndOfData("byte", 1);
        return _buffer[_pos++];
    }

    public bool ReadBoolean() => ReadByte() != 0;

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, "uint16"));

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2, "int16"));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4, "int32"));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, "uint32"));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8, "int64"));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4, "float"));

    /// <summary>Unsigned LEB128, at most 5 bytes, value at most 2,147,483,647.</summary>
    public int Read7BitEncodedLength()
    {
        uint value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 28 && b > 0x07)
                throw new RMDataException($"string length prefix exceeds {MaxStringLength} at offset {Position - 1}");
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return (int)value;
        }
        throw new RMDataException($"string length prefix longer than 5 bytes at offset {Position}");
    }

    public string ReadString()
    {
        int length = Read7BitEncodedLength();
        if (length == 0) return "";
        return Encoding.UTF8.GetString(Take(length, "string"));
    }

    /// <summary>A copy of the next <paramref name="count"/> bytes.</summary>
    public byte[] ReadBytes(int count, string what = "bytes")
    {
        if (count == 0) return Array.Empty<byte>();
        return Take(count, what).ToArray();
    }

    /// <summary>The next <paramref name="count"/> bytes without a copy; valid while the buffer is.</summary>
    public ReadOnlySpan<byte> ReadSpan(int count, string what = "bytes") => Take(count, what);

    private ReadOnlySpan<byte> Take(int count, string what)
    {
        if (count < 0) throw new RMDataException($"{what}: negative length {count} at offset {Position}");
        if (count > _end - _pos) throw EndOfData(what, count);
        var span = new ReadOnlySpan<byte>(_buffer, _pos, count);
        _pos += count;
        return span;
    }

    private RMDataException EndOfData(string what, long count) =>
        new($"unexpected end of data reading {what}: needs {count} bytes, {Remaining} remain at offset {Position}");
}
