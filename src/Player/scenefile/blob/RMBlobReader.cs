using Microsoft.Win32.SafeHandles;

namespace ruvamo.serializer;

/// <summary>
/// An open side file (or in-memory stream) read by positional reads. Every range is checked against the
/// file's length before anything is allocated or read.
/// </summary>
public sealed class RMBlobReader : IDisposable
{
    private readonly SafeFileHandle? _file;
    private readonly Stream? _stream;
    private readonly object _leaseLock = new();
    private int _leases;
    private bool _disposed;

    internal RMBlobReader(string blobId, string path)
    {
        BlobId = blobId;
        Path = path;
        _file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        Length = RandomAccess.GetLength(_file);
    }

    internal RMBlobReader(string blobId, Stream stream)
    {
        if (!stream.CanRead || !stream.CanSeek) throw new ArgumentException("a blob stream must be readable and seekable", nameof(stream));
        BlobId = blobId;
        Path = null;
        _stream = stream;
        Length = stream.Length;
    }

    public string BlobId { get; }

    /// <summary>The file read, or none for an in-memory stream.</summary>
    public string? Path { get; }

    public long Length { get; }

    /// <summary>
    /// Checks a blob range as payloads store it (a 64-bit offset and a 64-bit length of which the low 32 bits
    /// are a signed byte count) and returns the byte count. Negative counts and ranges outside the file are damage.
    /// </summary>
    public int CheckRange(long offset, long length)
    {
        int count = unchecked((int)length);
        string where = Path is null ? "side file '" + BlobId + "'" : "side file '" + Path + "'";
        if (count < 0) throw new RMDataException($"blob length {count} at offset {offset} in {where} is negative");
        if (offset < 0 || offset > Length)
            throw new RMDataException($"blob offset {offset} lies outside {where} ({Length} bytes)");
        if (count > Length - offset)
            throw new RMDataException($"blob range {offset}+{count} runs past the end of {where} ({Length} bytes)");
        return count;
    }

    /// <summary>Fills <paramref name="destination"/> from <paramref name="offset"/>; the range must be checked.</summary>
    public void ReadExactly(long offset, Span<byte> destination)
    {
        if (_file is not null)
        {
            while (!destination.IsEmpty)
            {
                int n = RandomAccess.Read(_file, destination, offset);
                if (n <= 0) throw new RMDataException($"side file '{Path}' ended early at offset {offset}");
                destination = destination[n..];
                offset += n;
            }
            return;
        }
        _stream!.Position = offset;
        try
        {
            _stream.ReadExactly(destination);
        }
        catch (EndOfStreamException e)
        {
            throw new RMDataException($"side file '{BlobId}' ended early at offset {offset}", e);
        }
    }

    /// <summary>
    /// Keeps the file open past <see cref="Dispose"/> for one later read on any thread, as a decode job makes
    /// on its worker. Only a file can be leased: positional reads of one file may run side by side, a stream's
    /// position may not. False for a stream or a reader already disposed.
    /// </summary>
    internal bool TryLease()
    {
        if (_file is null) return false;
        lock (_leaseLock)
        {
            if (_disposed) return false;
            _leases++;
            return true;
        }
    }

    /// <summary>Ends a lease; the file closes with the last one once the reader has been disposed.</summary>
    internal void ReleaseLease()
    {
        lock (_leaseLock)
        {
            if (_leases == 0) return;
            _leases--;
            if (_disposed && _leases == 0) _file?.Dispose();
        }
    }

    /// <summary>Whether the file has been closed (a reader of a stream answers for the stream).</summary>
    internal bool IsClosed => _file?.IsClosed ?? !(_stream?.CanRead ?? false);

    public void Dispose()
    {
        lock (_leaseLock)
        {
            _disposed = true;
            if (_leases == 0) _file?.Dispose();
        }
        _stream?.Dispose();
    }
}
