using System.Runtime.InteropServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibBackend;

/// <summary>
/// GPU copies of engine textures, re-uploaded when the texture's Version changes. Big pictures are made on the upload
/// thread's own context (or, where there is none, sent over several frames within a time budget), the previous
/// picture drawn meanwhile, so applying one never stalls a frame; small ones go up at once.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public int Version;
        public RlTexture Gpu;
        public TextureStream? Stream;
        public TextureJob? Job;

        public int? PendingVersion => Stream?.Version ?? Job?.Version;
    }

    private const int BandBytes = 1 << 20;
    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _dead = [];
    private long _sendTicks;
    private bool _sentThisFrame;
    private UploadContext? _uploads;
    private bool _uploadsTried;

    /// <summary>Pictures of more bytes than this go up beside the frames (or over several of them).</summary>
    public long StreamAboveBytes { get; set; } = 4 << 20;

    /// <summary>Time per frame for sending big pictures to the GPU from the main thread.</summary>
    public double UploadBudgetMilliseconds { get; set; } = 4;

    /// <summary>Off: big pictures are sent from the main thread within <see cref="UploadBudgetMilliseconds"/>, as
    /// where no upload thread can be had.</summary>
    public bool UploadThread { get; set; } = true;

    /// <summary>Big pictures still on their way to the GPU.</summary>
    public int Waiting { get; private set; }

    /// <summary>True while the upload thread still makes or frees textures (cancelled ones included).</summary>
    public bool UploadsBusy => _uploads?.Busy ?? false;

    /// <summary>Starts a frame's upload budget, and takes the textures the upload thread finished: only here, so a
    /// picture never changes within a frame, nor in the frame that asked for it.</summary>
    public void BeginFrame()
    {
        _sendTicks = 0;
        _sentThisFrame = false;
        Waiting = 0;
        _uploads?.BeginFrame();
        foreach (var (texture, e) in _entries)
        {
            if (e.Job is { } job)
            {
                // A destroyed picture stops going up at once, not at the next sweep.
                if (!EngineObject.Exists(texture)) CancelPending(e);
                else if (job.IsDone) Complete(texture, e, job);
            }
            if (e.Stream != null || e.Job != null) Waiting++;
        }
    }

    /// <summary>The GPU texture of <paramref name="texture"/>, or false when it cannot be drawn (not a 2D texture, empty,
    /// or a first picture still on its way).</summary>
    public bool TryGet(Texture texture, out RlTexture gpu)
    {
        bool started = false;
        if (_entries.TryGetValue(texture, out Entry? entry))
        {
            if (entry.Version != texture.Version && entry.PendingVersion != texture.Version)
            {
                CancelPending(entry);
                started = Start(texture, entry);
                if (!started)
                {
                    Free(entry.Gpu);
                    entry.Version = texture.Version;
                    entry.Gpu = Upload(texture);
                }
            }
        }
        else
        {
            entry = new Entry { Version = texture.Version - 1 };
            _entries[texture] = entry;
            started = Start(texture, entry);
            if (!started)
            {
                entry.Version = texture.Version;
                entry.Gpu = Upload(texture);
            }
        }
        // Making room for a big picture is a frame's work of its own; its bands start in the next frame.
        if (entry.Stream != null && !started) Send(entry, (Engine.Texture2D)texture);
        gpu = entry.Gpu;
        return gpu.Id != 0;
    }

    private bool Start(Texture texture, Entry entry)
    {
        if (texture is not Engine.Texture2D t2 || (long)t2.Width * t2.Height * 4 <= StreamAboveBytes || t2.RawPixels.Length < t2.Width * t2.Height)
            return false;
        int levels = t2.MipmapCount > 1 ? Engine.MipChain.LevelCount(t2.Width, t2.Height, true) : 1;
        if (Uploads() is { } uploads)
        {
            entry.Job = new TextureJob(t2.RawPixels, t2.Width, t2.Height, levels, t2.Version);
            uploads.Submit(entry.Job);
        }
        else
        {
            entry.Stream = TextureStream.Begin(t2, levels);
            if (entry.Stream == null) return false;
        }
        Waiting++;
        return true;
    }

    /// <summary>Makes the upload thread's context now (with the window's current) instead of at the first big picture.</summary>
    public void PrepareUploads() => Uploads();

    private UploadContext? Uploads()
    {
        if (!UploadThread) return null;
        if (!_uploadsTried)
        {
            _uploadsTried = true;
            _uploads = UploadContext.Open();
        }
        return _uploads is { Broken: false } ? _uploads : null;
    }

    private void Complete(Texture texture, Entry entry, TextureJob job)
    {
        entry.Job = null;
        if (job.HasFailed)
        {
            // The thread could not use its context: the picture goes up from the main thread at its next draw.
            if (job.CanRetryElsewhere) return;
            entry.Version = job.Version;
            Refused(texture, job.Width, job.Height, job.Error + ". The previous picture stays");
            return;
        }
        uint id = job.Take();
        if (id == 0) return;
        Free(entry.Gpu);
        var gpu = new RlTexture { Id = id, Width = job.Width, Height = job.Height, Mipmaps = job.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        entry.Gpu = TextureUploader.Finish(gpu, Filter(texture.FilterMode), Wrap(texture.WrapMode));
        entry.Version = job.Version;
    }

    private void CancelPending(Entry entry)
    {
        entry.Stream?.Dispose();
        entry.Stream = null;
        if (entry.Job is { } job) Free(new RlTexture { Id = job.Cancel(), Width = job.Width, Height = job.Height });
        entry.Job = null;
    }

    // Big textures are freed on the upload thread: giving back their memory takes milliseconds of its own.
    private void Free(RlTexture gpu)
    {
        if (gpu.Id == 0) return;
        if ((long)gpu.Width * gpu.Height * 4 > StreamAboveBytes && _uploads is { Broken: false } uploads) uploads.Free(gpu.Id);
        else TextureUploader.Unload(gpu);
    }

    // Bands go while the frame's budget lasts; the first band of a frame always goes, so a picture keeps moving.
    private void Send(Entry entry, Engine.Texture2D texture)
    {
        TextureStream stream = entry.Stream!;
        bool done = false;
        while (!_sentThisFrame || _sendTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency < UploadBudgetMilliseconds)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            done = stream.SendBand(BandBytes, out bool sent);
            _sendTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
            _sentThisFrame |= sent;
            if (done || !sent) break;
        }
        if (!done) return;
        Free(entry.Gpu);
        entry.Gpu = TextureUploader.Finish(stream.Take(), Filter(texture.FilterMode), Wrap(texture.WrapMode));
        entry.Version = stream.Version;
        entry.Stream = null;
        Waiting--;
    }

    private static RlTexture Upload(Texture texture)
    {
        if (texture is Cubemap cube) return TextureUploader.UploadCube(cube);
        if (texture is not Engine.Texture2D t2 || t2.Width <= 0 || t2.Height <= 0) return default;
        Color32[] pixels = t2.RawPixels;
        int w = t2.Width, h = t2.Height;
        if (pixels.Length < w * h) return default;
        // Color32 is four bytes R, G, B, A: the engine's pixels go up as they are.
        ReadOnlySpan<byte> bytes = MemoryMarshal.AsBytes(pixels.AsSpan(0, w * h));
        RlTexture gpu = TextureUploader.Upload(bytes, w, h, t2.MipmapCount > 1, Filter(t2.FilterMode), Wrap(t2.WrapMode));
        if (gpu.Id == 0) Refused(texture, w, h, "the GPU refused it");
        return gpu;
    }

    // Said once per picture: the entry keeps the version, so the same pixels are not tried again every frame.
    private static void Refused(Texture texture, int width, int height, string why) =>
        Log.Error($"{(texture.Name.Length > 0 ? "Texture \"" + texture.Name + "\"" : "A texture")} ({width}x{height}) could not be put on the GPU: {why}.", texture);

    private static TextureFilter Filter(FilterMode mode) => mode switch
    {
        FilterMode.Point => TextureFilter.Point,
        FilterMode.Trilinear => TextureFilter.Trilinear,
        _ => TextureFilter.Bilinear,
    };

    private static TextureWrap Wrap(TextureWrapMode mode) => mode switch
    {
        TextureWrapMode.Clamp => TextureWrap.Clamp,
        TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
        TextureWrapMode.MirrorOnce => TextureWrap.MirrorClamp,
        _ => TextureWrap.Repeat,
    };

    public void Sweep()
    {
        foreach (var (texture, _) in _entries)
            if (!EngineObject.Exists(texture)) _dead.Add(texture);
        foreach (Texture texture in _dead)
        {
            CancelPending(_entries[texture]);
            Free(_entries[texture].Gpu);
            _entries.Remove(texture);
        }
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values)
        {
            CancelPending(e);
            Free(e.Gpu);
        }
        _entries.Clear();
        // What was handed to the thread is freed before it and its context end.
        _uploads?.Dispose();
        _uploads = null;
    }
}
