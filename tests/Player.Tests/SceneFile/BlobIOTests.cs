/*
 * Exercises RMBlobIO, which keeps the side files of a scene open in static tables keyed by a blob
 * id such as "msh" or "tex". Typically a test writes a small file into its temporary folder,
 * begins reading it under an id, takes ranges from it at once or through a buffer that reads on
 * demand, and ends the reading. The tables outlive a test, so both the constructor and Dispose
 * empty them. File content is derived from the offset, so an expected array shows which range was
 * really read.
 */
using ruvamo.serializer;
using Xunit;

namespace Player.Tests.SceneFile;

public sealed class BlobIOTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("blobio").FullName;

    public BlobIOTests() => RMBlobIO.CleanUp();

    public void Dispose()
    {
        // The readers are closed before the folder is removed, because an open file cannot be
        // deleted on every platform.
        RMBlobIO.CleanUp();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Writes a side file into the test's folder and returns its full path. The name hides
    /// System.IO.File inside this class, so calls to that type have to be written in full.
    /// </summary>
    private string File(string name, byte[] content)
    {
        string path = Path.Combine(_dir, name);
        System.IO.File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>
    /// The byte at offset i is i + 1, so a read at offset 3 begins with 4. Past 255 the cast wraps
    /// to 0 and the pattern repeats every 256 bytes.
    /// </summary>
    private static byte[] Bytes(int n) => Enumerable.Range(0, n).Select(i => (byte)(i + 1)).ToArray();

    /// <summary>
    /// Only the scene extension may be stripped: "hall.v2.hv3d" gives "hall.v2", and "hall" stays
    /// as it is. The lengths 4 and 6 show that each id opened its own file.
    /// </summary>
    [Theory]
    [InlineData("hall.hv3d", "hall")]
    [InlineData("hall.v2.hv3d", "hall.v2")]
    [InlineData("hall", "hall")]
    public void SideFilesOfDottedSceneNamesAreFound(string sceneName, string baseName)
    {
        File(baseName + ".msh", Bytes(4));
        File(baseName + ".tex", Bytes(6));
        string blobPath = RMBlobIO.BlobPathForSceneFile(Path.Combine(_dir, sceneName));

        Assert.Equal(4, RMBlobIO.BeginReadingBlob("msh", blobPath).Length);
        Assert.Equal(6, RMBlobIO.BeginReadingBlob("tex", blobPath).Length);
    }

    [Fact]
    public void LowResolutionImageFileIsOpenedUnderTex()
    {
        File("room.tex", Bytes(6));
        File("room.tex-low", Bytes(3));
        string blobPath = Path.Combine(_dir, "room");
        // The suffix goes on the base path while the id stays "tex", so later reads need not know
        // which resolution was opened. The path is what tells the files apart, as both begin with
        // 1, 2, 3.
        var reader = RMBlobIO.BeginReadingBlob("tex", blobPath + RMBlobIO.LowResTextureSuffix);
        Assert.EndsWith("room.tex-low", reader.Path);
        Assert.Equal(Bytes(3), RMBlobIO.ReadFromBlob("tex", 0, 3));
    }

    [Fact]
    public void ReadsTheRangeAskedFor()
    {
        File("a.msh", Bytes(12));
        RMBlobIO.BeginReadingBlob("msh", Path.Combine(_dir, "a"));
        Assert.Equal(new byte[] { 4, 5, 6 }, RMBlobIO.ReadFromBlob("msh", 3, 3));
        // Offset 12 with length 0 touches the end of the 12-byte file without passing it, so it is
        // legal and yields an empty array. Offset 13 is refused even with length 0.
        Assert.Equal(Array.Empty<byte>(), RMBlobIO.ReadFromBlob("msh", 12, 0));
        using var pooled = RMBlobIO.ReadFromBlobPooled("msh", 10, 2);
        Assert.Equal(new byte[] { 11, 12 }, pooled.Span.ToArray());
    }

    [Theory]
    [InlineData(10, 5)] // runs past the end of a 12-byte file
    [InlineData(13, 0)] // starts past the end
    [InlineData(-1, 2)]
    [InlineData(0, 0xFFFF_FFFFL)] // low 32 bits read as -1
    [InlineData(0, 0x8000_0000L)] // low 32 bits read as int.MinValue
    public void RangesOutsideTheFileOrNegativeLengthsAreDamage(long offset, long length)
    {
        File("a.msh", Bytes(12));
        RMBlobIO.BeginReadingBlob("msh", Path.Combine(_dir, "a"));
        Assert.Throws<RMDataException>(() => RMBlobIO.ReadFromBlob("msh", offset, length));
        Assert.Throws<RMDataException>(() => RMBlobIO.ReadFromBlobPooled("msh", offset, length));
        // A later read checks its range when it is requested, not when its Span is taken, so a bad
        // range fails in the calling code.
        Assert.Throws<RMDataException>(() => RMBlobIO.ReadFromBlobLater("msh", offset, length));
    }

    // A decode job reads its blob on its worker, after the load has ended reading the side file: the file must
    // stay open exactly as long as a buffer still needs it, whether the buffer is read or only let go of.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABufferReadLaterKeepsTheFileOpenUntilItIsReadOrLetGo(bool read)
    {
        File("a.msh", Bytes(12));
        var reader = RMBlobIO.BeginReadingBlob("msh", Path.Combine(_dir, "a"));
        var first = RMBlobIO.ReadFromBlobLater("msh", 3, 3);
        var second = RMBlobIO.ReadFromBlobLater("msh", 10, 2);
        // Ending the reading takes the id out of use, but two buffers still hold the reader, so it
        // has to stay open.
        RMBlobIO.EndReadingBlob("msh");
        Assert.False(reader.IsClosed);

        byte[]? bytes = null;
        var worker = new Thread(() => bytes = first.Span.ToArray());
        worker.Start();
        worker.Join();
        first.Dispose();
        Assert.Equal(new byte[] { 4, 5, 6 }, bytes);
        Assert.False(reader.IsClosed);

        if (read) Assert.Equal(new byte[] { 11, 12 }, second.Span.ToArray());
        // When read is false this buffer never touched the file, and Dispose alone must give up
        // its hold. It is the last one, so the reader closes here.
        second.Dispose();
        Assert.True(reader.IsClosed);
        Assert.Throws<ObjectDisposedException>(() => second.Span.ToArray());
    }

    // Decode workers end after an idle while: the buffer a worker let go of must outlive it, so the next load's first
    // read lands in memory already faulted in rather than a fresh array. Sizes no other test reads, so no other
    // reader takes the buffer in between.
    [Theory]
    [InlineData(70_001, 1 << 17)]
    [InlineData(300_000, 1 << 19)]
    public void ABufferLetGoOfOnAWorkerThatEndedIsReadIntoAgainOnAnotherThread(int length, int bufferLength)
    {
        var content = Bytes(length + 7);
        File("big.msh", content);
        RMBlobIO.BeginReadingBlob("msh", Path.Combine(_dir, "big"));
        var first = RMBlobIO.ReadFromBlobLater("msh", 7, length);
        byte[]? used = null;
        var worker = new Thread(() =>
        {
            Assert.Equal(content.AsSpan(7).ToArray(), first.Span.ToArray());
            used = first.Array;
            first.Dispose();
        });
        worker.Start();
        worker.Join();
        // The array is longer than the range and its size is a power of two: 70,001 bytes get
        // 131,072 and 300,000 bytes get 524,288.
        Assert.Equal(bufferLength, used!.Length);

        // This range starts at 0 instead of 7, so its first byte is 1 where the earlier buffer had
        // 8. Bytes left over in the reused array would therefore fail the comparison.
        using var second = RMBlobIO.ReadFromBlobLater("msh", 0, length);
        Assert.Equal(content.AsSpan(0, length).ToArray(), second.Span.ToArray());
        Assert.Same(used, second.Array);
        RMBlobIO.EndReadingBlob("msh");
    }

    [Fact]
    public void AFileCutShortAfterTheCheckFailsTheLaterReadAsDamage()
    {
        string path = File("a.msh", Bytes(12));
        RMBlobIO.BeginReadingBlob("msh", Path.Combine(_dir, "a"));
        using var later = RMBlobIO.ReadFromBlobLater("msh", 6, 6);
        // The range from 6 to 12 passed the check while the file had 12 bytes; now only 2 of its 6
        // bytes remain. Sharing is ReadWrite because the reader still has the file open.
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) f.SetLength(8);
        Assert.Throws<RMDataException>(() => later.Span.ToArray());
        RMBlobIO.EndReadingBlob("msh");
    }

    [Fact]
    public void OnlyTheLow32BitsOfALengthCount()
    {
        File("a.msh", Bytes(12));
        RMBlobIO.BeginReadingBlob("msh", Path.Combine(_dir, "a"));
        // The length is 2^32 + 2, whose low 32 bits are 2, so two bytes are read and no range
        // error arises.
        Assert.Equal(new byte[] { 1, 2 }, RMBlobIO.ReadFromBlob("msh", 0, (1L << 32) + 2));
    }

    /// <summary>
    /// Each refused call must throw before it touches a table: the second begin leaves the first
    /// reader in place, and the calls on "tex" add or remove nothing.
    /// </summary>
    [Fact]
    public void TableMisuseFailsWithItsMessagesAndLeavesTablesUnchanged()
    {
        File("a.msh", Bytes(2));
        string basePath = Path.Combine(_dir, "a");
        RMBlobIO.BeginReadingBlob("msh", basePath);

        Assert.Equal("reader with blobId already exists",
            Assert.Throws<InvalidOperationException>(() => RMBlobIO.BeginReadingBlob("msh", basePath)).Message);
        Assert.Equal("reader with blobId does not exist",
            Assert.Throws<InvalidOperationException>(() => RMBlobIO.ReadFromBlob("tex", 0, 1)).Message);
        Assert.Equal("reader with blobId does not exist",
            Assert.Throws<InvalidOperationException>(() => RMBlobIO.EndReadingBlob("tex")).Message);
        Assert.Equal(new[] { "msh" }, RMBlobIO.BlobReader.Keys);

        RMBlobIO.EndReadingBlob("msh");
        Assert.Empty(RMBlobIO.BlobReader);
    }

    [Fact]
    public void MissingFileIsNotRegistered()
    {
        // ThrowsAny also accepts types derived from IOException, such as the one for a missing
        // file. The id must stay free after the failure so that a load can try again.
        Assert.ThrowsAny<IOException>(() => RMBlobIO.BeginReadingBlob("msh", Path.Combine(_dir, "none")));
        Assert.False(RMBlobIO.IsReading("msh"));
    }

    [Fact]
    public void InMemoryStreamIsReadLikeAFile()
    {
        RMBlobIO.BeginReadingBlob("tex", new MemoryStream(Bytes(8)));
        Assert.Equal(new byte[] { 7, 8 }, RMBlobIO.ReadFromBlob("tex", 6, 2));
        // Offset 7 plus length 2 ends at 9, one past the 8 bytes of the stream, so the range check
        // covers streams as well as files.
        Assert.Throws<RMDataException>(() => RMBlobIO.ReadFromBlob("tex", 7, 2));
    }

    [Fact]
    public void WrittenSideFileReadsBackBlobByBlob()
    {
        string basePath = Path.Combine(_dir, "scene.v3");
        RMBlobIO.BeginWritingBlob("msh", basePath);
        Assert.Equal("writer with blobId already exists",
            Assert.Throws<InvalidOperationException>(() => RMBlobIO.BeginWritingBlob("msh", basePath)).Message);
        // Each write returns the offset and length it took, here 0 and 5, then 5 and 2. These
        // pairs are all a reader needs to find the blobs again.
        var first = RMBlobIO.WriteToBlob("msh", Bytes(5));
        Assert.Equal(5, RMBlobIO.GetBlobPosition("msh"));
        var second = RMBlobIO.WriteToBlob("msh", new byte[] { 42, 43 });
        Assert.Equal(7, RMBlobIO.EndWritingBlob("msh"));
        Assert.Equal("writer with blobId not found",
            Assert.Throws<InvalidOperationException>(() => RMBlobIO.GetBlobPosition("msh")).Message);
        Assert.Equal("writer with blobId does not exist",
            Assert.Throws<InvalidOperationException>(() => RMBlobIO.EndWritingBlob("msh")).Message);

        // The id is appended to "scene.v3" and does not replace ".v3", in line with how the
        // reading side finds its files.
        Assert.True(System.IO.File.Exists(basePath + ".msh"));
        RMBlobIO.BeginReadingBlob("msh", basePath);
        Assert.Equal(Bytes(5), RMBlobIO.ReadFromBlob("msh", first.offset, first.length));
        Assert.Equal(new byte[] { 42, 43 }, RMBlobIO.ReadFromBlob("msh", second.offset, second.length));
    }

    [Fact]
    public void CleanUpClosesOpenFiles()
    {
        string path = File("a.msh", Bytes(2));
        RMBlobIO.BeginReadingBlob("msh", Path.Combine(_dir, "a"));
        // Stands in for EndReadingBlob here: it must both empty the table and close the file
        // behind the entry.
        RMBlobIO.CleanUp();
        Assert.Empty(RMBlobIO.BlobReader);
        // A file still held open could not be replaced on every platform; deleting proves it was let go.
        System.IO.File.Delete(path);
        Assert.False(System.IO.File.Exists(path));
    }
}
