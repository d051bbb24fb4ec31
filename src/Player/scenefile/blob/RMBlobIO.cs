namespace ruvamo.serializer;

/// <summary>
/// The side files of a scene, each open under a short id ("msh" meshes, "tex" images). Blobs are addressed by
/// offset and length taken from payloads; every range is checked against the file. Main thread only.
/// </summary>
public static class RMBlobIO
{
    public const string MeshId = "msh";
    public const string TextureId = "tex";

    /// <summary>Suffix of the low-resolution image file opened under "tex" on slow devices.</summary>
    public const string LowResTextureSuffix = ".tex-low";

    private static Dictionary<string, RMBlobReader>? _blobReader;
    private static Dictionary<string, RMBlobWriter>? _blobWriter;

    public static IReadOnlyDictionary<string, RMBlobReader> BlobReader => _blobReader ??= new Dictionary<string, RMBlobReader>();

    public static IReadOnlyDictionary<string, RMBlobWriter> BlobWriter => _blobWriter ??= new Dictionary<string, RMBlobWriter>();

    /// <summary>The base path of a scene file's side files: its folder joined with its name without the last extension.</summary>
    public static string BlobPathForSceneFile(string sceneFilePath)
    {
        string? folder = Path.GetDirectoryName(sceneFilePath);
        string name = Path.GetFileNameWithoutExtension(sceneFilePath);
        return string.IsNullOrEmpty(folder) ? name : Path.Combine(folder, name);
    }

    /// <summary>
    /// The file a side-file id opens for a path. A path that already names the side file (ending in "." + id,
    /// or the low-resolution image suffix) is used unchanged; any other path is a base path and gets "." + id,
    /// so a scene named "hall.v2.hv3d" finds "hall.v2.msh".
    /// </summary>
    public static string SideFilePath(string blobId, string path)
    {
        if (path.EndsWith("." + blobId, StringComparison.Ordinal) ||
            path.EndsWith(LowResTextureSuffix, StringComparison.Ordinal))
            return path;
        return path + "." + blobId;
    }

    public static RMBlobReader BeginReadingBlob(string blobId, string path)
    {
        var readers = Readers();
        if (readers.ContainsKey(blobId)) throw new InvalidOperationException("reader with blobId already exists");
        var reader = new RMBlobReader(blobId, SideFilePath(blobId, path));
        readers.Add(blobId, reader);
        return reader;
    }

    public static RMBlobReader BeginReadingBlob(string blobId, Stream stream)
    {
        var readers = Readers();
        if (readers.ContainsKey(blobId)) throw new InvalidOperationException("reader with blobId already exists");
        var reader = new RMBlobReader(blobId, stream);
        readers.Add(blobId, reader);
        return reader;
    }

    /// <summary>A copy of one blob. Fails with <see cref="RMDataException"/> for a range outside the file.</summary>
    public static byte[] ReadFromBlob(string blobId, long offset, long length)
    {
        var reader = GetReader(blobId);
        int count = reader.CheckRange(offset, length);
        if (count == 0) return Array.Empty<byte>();
        byte[] bytes = GC.AllocateUninitializedArray<byte>(count);
        reader.ReadExactly(offset, bytes);
        return bytes;
    }

    /// <summary>
    /// One blob in a pooled buffer; the receiver disposes it (a decode job may do so on its worker).
    /// Fails with <see cref="RMDataException"/> for a range outside the file.
    /// </summary>
    public static RMBlobBuffer ReadFromBlobPooled(string blobId, long offset, long length)
    {
        var reader = GetReader(blobId);
        return ReadPooled(reader, offset, reader.CheckRange(offset, length));
    }

    private static RMBlobBuffer ReadPooled(RMBlobReader reader, long offset, int count)
    {
        var buffer = RMBlobBuffer.Rent(count);
        try
        {
            reader.ReadExactly(offset, buffer.Array.AsSpan(0, count));
        }
        catch
        {
            buffer.Dispose();
            throw;
        }
        return buffer;
    }

    /// <summary>
    /// Like <see cref="ReadFromBlobPooled"/>, but a file's bytes are read when the buffer is first used, on
    /// that thread, so a decode job reads its own blob on its worker; the file stays open for it after
    /// <see cref="EndReadingBlob"/>. The range is checked now. A stream is read at once.
    /// </summary>
    public static RMBlobBuffer ReadFromBlobLater(string blobId, long offset, long length)
    {
        var reader = GetReader(blobId);
        int count = reader.CheckRange(offset, length);
        if (count > 0 && reader.TryLease()) return RMBlobBuffer.Later(reader, offset, count);
        return ReadPooled(reader, offset, count);
    }

    public static bool IsReading(string blobId) => _blobReader?.ContainsKey(blobId) == true;

    public static void EndReadingBlob(string blobId)
    {
        var reader = GetReader(blobId);
        _blobReader!.Remove(blobId);
        reader.Dispose();
    }

    public static RMBlobWriter BeginWritingBlob(string blobId, string path)
    {
        var writers = Writers();
        if (writers.ContainsKey(blobId)) throw new InvalidOperationException("writer with blobId already exists");
        var writer = new RMBlobWriter(blobId, SideFilePath(blobId, path));
        writers.Add(blobId, writer);
        return writer;
    }

    public static long GetBlobPosition(string blobId)
    {
        if (_blobWriter is null || !_blobWriter.TryGetValue(blobId, out var writer))
            throw new InvalidOperationException("writer with blobId not found");
        return writer.Position;
    }

    /// <summary>Appends one blob to an open side file and returns its (offset, length).</summary>
    public static (long offset, long length) WriteToBlob(string blobId, ReadOnlySpan<byte> blob)
    {
        if (_blobWriter is null || !_blobWriter.TryGetValue(blobId, out var writer))
            throw new InvalidOperationException("writer with blobId not found");
        return writer.Write(blob);
    }

    /// <summary>Closes a side file being written and returns its length.</summary>
    public static long EndWritingBlob(string blobId)
    {
        if (_blobWriter is null || !_blobWriter.TryGetValue(blobId, out var writer))
            throw new InvalidOperationException("writer with blobId does not exist");
        _blobWriter.Remove(blobId);
        return writer.Finish();
    }

    /// <summary>Closes whatever is still open and drops both tables.</summary>
    public static void CleanUp()
    {
        if (_blobReader is not null)
            foreach (var reader in _blobReader.Values) reader.Dispose();
        if (_blobWriter is not null)
            foreach (var writer in _blobWriter.Values) writer.Dispose();
        _blobReader = null;
        _blobWriter = null;
    }

    private static RMBlobReader GetReader(string blobId)
    {
        if (_blobReader is null || !_blobReader.TryGetValue(blobId, out var reader))
            throw new InvalidOperationException("reader with blobId does not exist");
        return reader;
    }

    private static Dictionary<string, RMBlobReader> Readers() => _blobReader ??= new Dictionary<string, RMBlobReader>();

    private static Dictionary<string, RMBlobWriter> Writers() => _blobWriter ??= new Dictionary<string, RMBlobWriter>();
}
