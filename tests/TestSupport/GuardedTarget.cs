using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// A target for code that writes through pointers (streaming stores, say): native memory aligned to a cache line, the
/// target placed at a chosen byte offset from the line, and a guard band of a known byte on either side, so a test can
/// see a write that strayed before or after it.
/// </summary>
public sealed unsafe class GuardedTarget : IDisposable
{
    private const int Guard = 256;

    private readonly byte* _memory;
    private readonly int _size;
    private readonly int _start;
    private readonly int _length;
    private readonly byte _fill;

    public GuardedTarget(int lengthBytes, int startByte, byte fill)
    {
        _start = Guard + startByte;
        _length = lengthBytes;
        _size = _start + lengthBytes + Guard;
        _fill = fill;
        _memory = (byte*)NativeMemory.AlignedAlloc((nuint)_size, 64);
        new Span<byte>(_memory, _size).Fill(fill);
    }

    /// <summary>The target, as elements of <typeparamref name="T"/>.</summary>
    public Span<T> As<T>() where T : struct => MemoryMarshal.Cast<byte, T>(new Span<byte>(_memory + _start, _length));

    public bool UntouchedBefore => new ReadOnlySpan<byte>(_memory, _start).IndexOfAnyExcept(_fill) < 0;

    public bool UntouchedAfter => new ReadOnlySpan<byte>(_memory + _start + _length, _size - _start - _length).IndexOfAnyExcept(_fill) < 0;

    public void Dispose() => NativeMemory.AlignedFree(_memory);
}
