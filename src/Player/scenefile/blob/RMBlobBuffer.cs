using System.Numerics;

namespace ruvamo.serializer;

/// <summary>
/// Bytes of one blob in a pooled array. The array may be longer than the blob; use <see cref="Span"/> or
/// <see cref="Length"/>. Dispose hands the array back to the pool; it may be done on any thread, once.
/// A buffer made by <see cref="Later"/> reads its bytes on first use, on whichever thread uses it; one thread
/// at a time uses a buffer.
/// </summary>
public sealed class RMBlobBuffer : IDisposable
{
    private bool _pooled;
    private byte[]? _array;
    private RMBlobReader? _source;
    private readonly long _offset;
    private int _disposed;

    private RMBlobBuffer(byte[]? array, int length, bool pooled, RMBlobReader? source = null, long offset = 0)
    {
        _array = array;
        Length = length;
        _pooled = pooled;
        _source = source;
        _offset = offset;
    }

    public int Length { get; }

    /// <summary>The bytes; a buffer still to be read reads them now (an <see cref="RMDataException"/> when the file ends early).</summary>
    public byte[] Array
    {
        get
        {
            if (Volatile.Read(ref _disposed) != 0) throw new ObjectDisposedException(nameof(RMBlobBuffer));
            if (_source is not null) Fill();
            return _array!;
        }
    }

    public ReadOnlySpan<byte> Span => new(Array, 0, Length);

    public static RMBlobBuffer Rent(int length) =>
        length == 0 ? new(System.Array.Empty<byte>(), 0, false) : new(RentArray(length), length, true);

    // Kept by the process, not by the thread that used them last: decode workers end after an idle while, and a
    // buffer cached by a thread that ended would be lost, its successor's first read then faulting in new pages.
    private static readonly Engine.MeshArrayPool Buffers = Engine.MeshArrayPool.Trimmed(64L << 20);

    // Lengths rounded up to a power of two (at least a page), so blobs of nearby sizes share buffers.
    private static byte[] RentArray(int length) =>
        Buffers.Rent<byte>(length > 1 << 30 ? length : Math.Max(4096, (int)BitOperations.RoundUpToPowerOf2((uint)length)));

    /// <summary>Wraps bytes that did not come from the pool; disposing only lets go of them.</summary>
    public static RMBlobBuffer Wrap(byte[] bytes) => new(bytes, bytes.Length, false);

    /// <summary>
    /// A checked range of a leased file, read into a pooled array when first used; the lease ends with the
    /// read, or with <see cref="Dispose"/> when the bytes were never wanted.
    /// </summary>
    internal static RMBlobBuffer Later(RMBlobReader leased, long offset, int length) => new(null, length, false, leased, offset);

    public byte[] ToArray() => Span.ToArray();

    private void Fill()
    {
        var source = _source!;
        var array = RentArray(Length);
        try
        {
            source.ReadExactly(_offset, array.AsSpan(0, Length));
        }
        catch
        {
            Buffers.Return(array);
            throw;
        }
        finally
        {
            _source = null;
            source.ReleaseLease();
        }
        _array = array;
        _pooled = true;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        Interlocked.Exchange(ref _source, null)?.ReleaseLease();
        byte[]? array = Interlocked.Exchange(ref _array, null);
        if (_pooled && array is not null) Buffers.Return(array);
    }
}
