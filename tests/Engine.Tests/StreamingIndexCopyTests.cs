using System.Runtime.InteropServices;

namespace Engine.Tests;

/// <summary>
/// The index copy of a decode written past the caches: the same copy and the same largest index as the plain copy,
/// wherever in the list the largest lies (the plain head, the streamed blocks, the plain tail), and not one byte
/// written outside the target, for lengths around the streaming threshold and every start within a cache line.
/// </summary>
public class StreamingIndexCopyTests
{
    private const int Threshold = StreamingStores.MinBytes / sizeof(int);

    public static TheoryData<int, int, int> Cases()
    {
        var data = new TheoryData<int, int, int>();
        int[] lengths = { Threshold - 1, Threshold, Threshold + 1, Threshold + 31, 2 * Threshold + 7 };
        int[] starts = { 0, 4, 28, 60, 2 };
        foreach (int length in lengths)
        foreach (int start in starts)
        foreach (int largestAt in new[] { 0, 5, length / 2, length - 1 })
            data.Add(length, start, largestAt);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void StreamedCopyMatchesThePlainOne(int length, int startByte, int largestAt)
    {
        var source = new int[length];
        var random = new Random(length + startByte);
        for (int i = 0; i < length; i++) source[i] = random.Next(0, 1 << 20);
        source[largestAt] = -7; // read unsigned, the largest of all
        var bytes = MemoryMarshal.AsBytes(source.AsSpan());

        using var memory = new TestSupport.GuardedTarget(length * sizeof(int), startByte, 0x5C);
        var target = memory.As<int>();
        Assert.Equal(unchecked((uint)-7), MeshIndices.CopyMaxUnsigned(bytes, target, stream: true));
        Assert.True(target.SequenceEqual(source), "the copy differs from its source");
        Assert.True(memory.UntouchedBefore, "written before the target");
        Assert.True(memory.UntouchedAfter, "written after the target");

        source[largestAt] = 3;
        uint plain = MeshIndices.CopyMaxUnsigned(bytes, new int[length]);
        Assert.Equal(plain, MeshIndices.CopyMaxUnsigned(bytes, target, stream: true));
    }
}
