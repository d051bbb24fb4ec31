using System.Runtime.InteropServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibBackend;

/// <summary>GPU copies of engine textures, re-uploaded when the texture's Version changes.</summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public int Version;
        public RlTexture Gpu;
    }

    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _dead = [];

    /// <summary>The GPU texture of <paramref name="texture"/>, or false when it cannot be drawn (not a 2D texture, empty).</summary>
    public bool TryGet(Texture texture, out RlTexture gpu)
    {
        if (_entries.TryGetValue(texture, out Entry? entry))
        {
            if (entry.Version == texture.Version)
            {
                gpu = entry.Gpu;
                return gpu.Id != 0;
            }
            TextureUploader.Unload(entry.Gpu);
            entry.Gpu = default;
        }
        else
        {
            entry = new Entry();
            _entries[texture] = entry;
        }
        entry.Version = texture.Version;
        entry.Gpu = Upload(texture);
        gpu = entry.Gpu;
        return gpu.Id != 0;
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
            TextureUploader.Unload(_entries[texture].Gpu);
            _entries.Remove(texture);
        }
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values) TextureUploader.Unload(e.Gpu);
        _entries.Clear();
    }
}
