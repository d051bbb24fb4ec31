namespace ruvamo.serializer;

/// <summary>A side file being written: blobs are appended one after another.</summary>
public sealed class RMBlobWriter : IDisposable
{
    private readonly FileStream _stream;

    internal RMBlobWriter(string blobId, string path)
    {
        BlobId = blobId;
        Path = path;
        _stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
    }

    public string BlobId { get; }

    public string Path { get; }

    /// <summary>Offset the next blob written will have.</summary>
    public long Position => _stream.Position;

    public Stream Stream => _stream;

    /// <summary>Appends one blob and returns its (offset, length) for the payload that refers to it.</summary>
    public (long offset, long length) Write(ReadOnlySpan<byte> blob)
    {
        long offset = _stream.Position;
        _stream.Write(blob);
        return (offset, blob.Length);
    }

    internal long Finish()
    {
        _stream.Flush();
        long length = _stream.Length;
        _stream.Dispose();
        return length;
    }

    public void Dispose() => _stream.Dispose();
}
