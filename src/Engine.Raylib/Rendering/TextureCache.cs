using System.Runtime.InteropServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibBackend;

/// <summary>
/// GPU copies of engine textures, re-uploaded when the texture's Version changes. Big pictures go up over several
/// frames within a time budget (their smaller levels built on a worker), the previous picture drawn meanwhile, so
/// applying one never stalls a frame; small ones go up at once.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public int Version;
        public RlTexture Gpu;
        public TextureStream? Stream;
    }

    private const int BandBytes = 1 << 20;
    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _dead = [];
    private long _sendTicks;
    private bool _sentThisFrame;

    /// <summary>Pictures of more bytes than this go up over several frames.</summary>
    public long StreamAboveBytes { get; set; } = 4 << 20;

    /// <summary>Time per frame for sending big pictures to the GPU.</summary>
    public double UploadBudgetMilliseconds { get; set; } = 4;

    /// <summary>Big pictures still on their way to the GPU.</summary>
    public int Waiting { get; private set; }

    /// <summary>Starts a frame's upload budget.</summary>
    public void BeginFrame()
    {
        _sendTicks = 0;
        _sentThisFrame = false;
        Waiting = 0;
        foreach (Entry e in _entries.Values)
            if (e.Stream != null) Waiting++;
    }

    /// <summary>The GPU texture of <paramref name="texture"/>, or false when it cannot be drawn (not a 2D texture, empty,
    /// or a first picture still on its way).</summary>
    public bool TryGet(Texture texture, out RlTexture gpu)
    {
        bool started = false;
        if (_entries.TryGetValue(texture, out Entry? entry))
        {
            if (entry.Version != texture.Version && entry.Stream?.Version != texture.Version)
            {
                entry.Stream?.Dispose();
                entry.Stream = null;
                started = Start(texture, entry);
                if (!started)
                {
                    TextureUploader.Unload(entry.Gpu);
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
        entry.Stream = TextureStream.Begin(t2, t2.MipmapCount > 1 ? Engine.MipChain.LevelCount(t2.Width, t2.Height, true) : 1);
        if (entry.Stream == null) return false;
        Waiting++;
        return true;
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
        TextureUploader.Unload(entry.Gpu);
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
        return TextureUploader.Upload(bytes, w, h, t2.MipmapCount > 1, Filter(t2.FilterMode), Wrap(t2.WrapMode));
    }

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
            _entries[texture].Stream?.Dispose();
            TextureUploader.Unload(_entries[texture].Gpu);
            _entries.Remove(texture);
        }
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values)
        {
            e.Stream?.Dispose();
            TextureUploader.Unload(e.Gpu);
        }
        _entries.Clear();
    }
}
