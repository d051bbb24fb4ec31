using System.Buffers;

namespace ruvamo.serializer;

/// <summary>
/// Bytes of one blob in a pooled array. The array may be longer than the blob; use <see cref="Span"/> or
/// <see cref="Length"/>. Dispose hands the array back to the pool; it may be done on any thread, once.
/// </summary>
public sealed class RMBlobBuffer : IDisposable
{
    private readonly bool _pooled;
    private byte[]? _array;

    private RMBlobBuffer(byte[] array, int length, bool pooled)
    {
        _array = array;
        Length = length;
        _pooled = pooled;
    }

    public int Length { get; }

    public byte[] Array => _array ?? throw new ObjectDisposedException(nameof(RMBlobBuffer));

    public ReadOnlySpan<byte> Span => new(Array, 0, Length);

    public static RMBlobBuffer Rent(int length) =>
        length == 0 ? new(System.Array.Empty<byte>(), 0, false) : new(ArrayPool<byte>.Shared.Rent(length), length, true);

    /// <summary>Wraps bytes that did not come from the pool; disposing only lets go of them.</summary>
    public static RMBlobBuffer Wrap(byte[] bytes) => new(bytes, bytes.Length, false);

    public byte[] ToArray() => Span.ToArray();

    public void Dispose()
    {
        byte[]? array = Interlocked.Exchange(ref _array, null);
        if (_pooled && array is not null) ArrayPool<byte>.Shared.Return(array);
    }
}
