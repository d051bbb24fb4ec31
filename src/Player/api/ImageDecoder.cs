using System.Runtime.InteropServices;
using Engine;
using SkiaSharp;

namespace Qelvane;

/// <summary>
/// Decodes PNG and JPEG files for the texture loaders. Skia decodes (several times faster than the managed decoder at
/// large sizes); the managed decoder takes over only where Skia's native library cannot load. Work runs on the thread
/// pool; a file that is already being decoded is not decoded a second time: callers share the running decode.
/// Uploading the pixels into a texture is left to the main thread.
/// </summary>
internal static class ImageDecoder
{
    // Larger pictures would not fit one pixel array.
    const long MaxPixels = 1L << 28;

    static readonly object _gate = new();
    static readonly Dictionary<string, Task<DecodedImage>> _running = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> _decodesByPath = new(StringComparer.Ordinal);
    static int _decodes;
    static bool _skiaMissing;

    /// <summary>Decode on the calling thread instead of the pool (deterministic frame counts in tests).</summary>
    internal static bool DecodeInline { get; set; }

    /// <summary>Decodes run since the last reset.</summary>
    public static int DecodeCount => Volatile.Read(ref _decodes);

    /// <summary>Decodes run for one file (by full path) since the last reset.</summary>
    public static int DecodeCountFor(string path)
    {
        var key = Key(path);
        lock (_gate) return key != null && _decodesByPath.TryGetValue(key, out var n) ? n : 0;
    }

    static ImageDecoder() => ClassState.Register(ResetClassState);

    internal static void ResetClassState()
    {
        lock (_gate)
        {
            _decodesByPath.Clear();
            _decodes = 0;
            DecodeInline = false;
        }
    }

    /// <summary>Blocks until no decode is running or the timeout passes (tools and tests).</summary>
    public static bool WaitForIdle(TimeSpan timeout)
    {
        Task[] running;
        lock (_gate) running = _running.Values.ToArray<Task>();
        return running.Length == 0 || Task.WaitAll(running, timeout);
    }

    /// <summary>The decode of a file, started now or already running.</summary>
    public static Task<DecodedImage> DecodeFileAsync(string path)
    {
        var key = Key(path);
        if (key is null) return Task.FromResult(DecodedImage.Failure("not a usable file path: '" + path + "'"));
        if (DecodeInline) return Task.FromResult(DecodeFile(path));
        lock (_gate)
        {
            if (_running.TryGetValue(key, out var running)) return running;
            var task = new Task<DecodedImage>(() => DecodeFile(path));
            _running[key] = task;
            task.ContinueWith(_ => { lock (_gate) _running.Remove(key); }, TaskContinuationOptions.ExecuteSynchronously);
            task.Start(TaskScheduler.Default);
            return task;
        }
    }

    /// <summary>
    /// Whether a path names a non-empty file that begins as a PNG or JPEG image does. Devices, pipes and other special
    /// files report no length, so they are refused without being opened (opening a pipe would wait for a writer).
    /// </summary>
    public static bool IsImageFile(string path, out string reason)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists)
            {
                reason = "the file does not exist";
                return false;
            }
            if (file.Length == 0)
            {
                reason = "the image file is empty or not a regular file";
                return false;
            }
            Span<byte> head = stackalloc byte[8];
            using (var stream = file.OpenRead()) head = head[..stream.ReadAtLeast(head, head.Length, false)];
            if (!LooksLikeImage(head))
            {
                reason = "not a PNG or JPEG image";
                return false;
            }
        }
        catch (Exception e) when (Failures.IsFileAccess(e))
        {
            reason = "the file could not be read: " + e.Message;
            return false;
        }
        reason = "";
        return true;
    }

    static bool LooksLikeImage(ReadOnlySpan<byte> head) =>
        head.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])
        || head.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    /// <summary>Reads and decodes a file on the calling thread; failures come back as text, never as exceptions.</summary>
    public static DecodedImage DecodeFile(string path)
    {
        byte[] bytes;
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) return DecodedImage.Failure("file does not exist: " + path);
            // A device or pipe has no length and may never end: it is not read.
            if (file.Length == 0) return DecodedImage.Failure("the image file is empty or not a regular file");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (Failures.IsFileAccess(e))
        {
            return DecodedImage.Failure("file could not be read: " + path + ": " + e.Message);
        }
        Count(path);
        var result = Decode(bytes);
        return result.Ok ? result : DecodedImage.Failure(result.Error + ": " + path);
    }

    /// <summary>Decodes PNG or JPEG bytes.</summary>
    public static DecodedImage Decode(byte[] bytes)
    {
        if (bytes.Length == 0) return DecodedImage.Failure("the image file is empty");
        if (!Volatile.Read(ref _skiaMissing))
        {
            try
            {
                return DecodeWithSkia(bytes);
            }
            catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException)
            {
                Volatile.Write(ref _skiaMissing, true);
                Engine.Log.Warning("Skia is not available (" + e.Message + "); images are decoded by the managed decoder");
            }
        }
        return DecodeWithStb(bytes);
    }

    internal static DecodedImage DecodeWithSkia(byte[] bytes)
    {
        using var stream = new SKMemoryStream(bytes);
        using var codec = SKCodec.Create(stream, out var created);
        if (codec is null) return DecodedImage.Failure("not a PNG or JPEG image (" + Describe(created) + ")");
        var size = codec.Info;
        if (size.Width <= 0 || size.Height <= 0 || (long)size.Width * size.Height > MaxPixels)
            return DecodedImage.Failure($"unsupported image size {size.Width}x{size.Height}");
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new Color32[size.Width * size.Height];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        SKCodecResult result;
        try
        {
            result = codec.GetPixels(info, handle.AddrOfPinnedObject());
        }
        finally
        {
            handle.Free();
        }
        if (result != SKCodecResult.Success) return DecodedImage.Failure("the image data is " + Describe(result));
        FlipRows(pixels, size.Width, size.Height);
        return DecodedImage.Success(pixels, size.Width, size.Height, size.AlphaType == SKAlphaType.Opaque);
    }

    internal static DecodedImage DecodeWithStb(byte[] bytes)
    {
        StbImageSharp.ImageResult img;
        try
        {
            img = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            return DecodedImage.Failure("not a readable PNG or JPEG image (" + e.Message + ")");
        }
        if (img is null || img.Width <= 0 || img.Height <= 0 || img.Data is null || img.Data.Length < (long)img.Width * img.Height * 4)
            return DecodedImage.Failure("not a readable PNG or JPEG image");
        var pixels = new Color32[img.Width * img.Height];
        MemoryMarshal.Cast<byte, Color32>(img.Data.AsSpan(0, pixels.Length * 4)).CopyTo(pixels);
        FlipRows(pixels, img.Width, img.Height);
        bool opaque = img.SourceComp is StbImageSharp.ColorComponents.RedGreenBlue or StbImageSharp.ColorComponents.Grey;
        return DecodedImage.Success(pixels, img.Width, img.Height, opaque);
    }

    /// <summary>Puts decoded pixels into a texture (main thread) without copying them: the texture takes the decoded
    /// array; it keeps no readable copy for scripts.</summary>
    public static void Upload(DecodedImage image, Texture2D texture)
    {
        if (!image.Ok || image.TakePixels() is not { } pixels) return;
        if (!texture.SetPixelData(pixels, image.Width, image.Height)) return;
        texture.Apply(true, makeNoLongerReadable: true);
    }

    /// <summary>Decoders give the top row first; textures keep the bottom row first.</summary>
    static void FlipRows(Color32[] pixels, int width, int height)
    {
        var span = pixels.AsSpan();
        var tmp = new Color32[width];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = span.Slice(top * width, width);
            var b = span.Slice(bottom * width, width);
            a.CopyTo(tmp);
            b.CopyTo(a);
            tmp.CopyTo(b);
        }
    }

    static void Count(string path)
    {
        Interlocked.Increment(ref _decodes);
        var key = Key(path);
        if (key is null) return;
        lock (_gate) _decodesByPath[key] = _decodesByPath.TryGetValue(key, out var n) ? n + 1 : 1;
    }

    static string? Key(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (Failures.IsBadPath(e))
        {
            return null;
        }
    }

    static string Describe(SKCodecResult result) => result switch
    {
        SKCodecResult.IncompleteInput => "truncated",
        SKCodecResult.ErrorInInput => "damaged",
        SKCodecResult.InvalidInput => "not a supported image",
        SKCodecResult.Unimplemented => "in a form that is not supported",
        _ => "not decodable (" + result + ")",
    };
}
