/*
 * Builds a binary block in memory, appending each value at the end of a byte array. The numeric,
 * span and string writes all obtain their space from Grow, which enlarges the array when needed
 * and advances the length; the callers then fill the span they got. The finished bytes leave
 * through ToArray, WrittenSpan or WriteTo, none of which resets the writer.
 */
using System.Buffers.Binary;
using System.Text;

namespace ruvamo.serializer;

/// <summary>Little-endian writer into a growing buffer, the counterpart of <see cref="RMDataReader"/>.</summary>
public sealed class RMDataWriter
{
    private byte[] _buffer;
    private int _length;

    public RMDataWriter(int capacity = 256)
    {
        // The floor of 16 also covers a zero or negative capacity, so doubling in Grow never
        // starts from zero.
        _buffer = new byte[Math.Max(16, capacity)];
    }

    public int Length => _length;

    public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

    /// <summary>
    /// A view into the current array: once Grow has replaced that array, a span taken earlier no
    /// longer shows new writes.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    public void WriteTo(Stream stream) => stream.Write(_buffer, 0, _length);

    public void Write(byte value) => Grow(1)[0] = value;

    public void Write(bool value) => Write(value ? (byte)1 : (byte)0);

    public void Write(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), value);

    public void Write(short value) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), value);

    public void Write(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);

    public void Write(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), value);

    public void Write(long value) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), value);

    public void Write(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);

    public void Write(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    /// <summary>x, y, z as three floats.</summary>
    public void Write(System.Numerics.Vector3 v)
    {
        Write(v.X);
        Write(v.Y);
        Write(v.Z);
    }

    /// <summary>r, g, b, a as four floats.</summary>
    public void Write(Engine.Color c)
    {
        Write(c.R);
        Write(c.G);
        Write(c.B);
        Write(c.A);
    }

    public void Write7BitEncodedLength(int value)
    {
        if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "length must not be negative");
        uint v = (uint)value;
        while (v >= 0x80)
        {
            // The cast keeps the low seven bits plus the continuation flag: 300 goes out as 0xAC,
            // then 0x02.
            Write((byte)(v | 0x80));
            v >>= 7;
        }
        Write((byte)v);
    }

    /// <summary>UTF-8 byte count in unsigned LEB128, then the bytes; a null string is written as empty.</summary>
    public void Write(string? value)
    {
        value ??= "";
        int count = Encoding.UTF8.GetByteCount(value);
        Write7BitEncodedLength(count);
        Encoding.UTF8.GetBytes(value, Grow(count));
    }

    /// <summary>Reserves <paramref name="count"/> bytes at the end and returns them for filling.</summary>
    public Span<byte> Grow(int count)
    {
        if (_length + count > _buffer.Length)
        {
            // Doubling keeps small appends cheap, while a big request wins: a full 256-byte buffer
            // asked for 1000 more becomes 1256, not 512.
            long wanted = Math.Max((long)_buffer.Length * 2, (long)_length + count);
            if (wanted > Array.MaxLength) wanted = Array.MaxLength;
            if (wanted < (long)_length + count) throw new InvalidOperationException("written data exceeds the largest array");
            Array.Resize(ref _buffer, (int)wanted);
        }
        // Fill this before the next Grow, since a resize would leave it pointing at the old array.
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }
}
