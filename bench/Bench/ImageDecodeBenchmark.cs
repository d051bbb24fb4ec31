/*
 * Times turning one generated picture from encoded bytes into pixels and textures. Setup encodes
 * it once per format and keeps the result twice: in memory for the decode benchmarks and as a file
 * for the command benchmarks, so both groups work on identical bytes. The command benchmarks also
 * need FreshPlayer, which builds a new world, api and two target nodes before each of their
 * iterations.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Qelvane;
using SkiaSharp;
using StbImageWriteSharp;

namespace Bench;

/// <summary>
/// Decoding a 4096 x 4096 JPEG and PNG: each library's decode alone, the same decode into a texture as the player
/// does it (rows flipped to bottom first, pixels set on the texture), and the texture command putting one image on
/// one slot and on two slots, where the cache must make the second slot cost no second decode.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ImageDecodeBenchmark
{
    private const int Size = 4096;

    [Params("jpeg", "png")]
    public string Format { get; set; } = "jpeg";

    private string _dir = "";
    private string _path = "";
    private byte[] _bytes = [];
    private byte[] _rgba = [];
    private QelApi? _api;
    private World? _world;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("imagebench").FullName;
        // Gradients with some texture, so both files are of a size a photo-like picture has.
        var pixels = new byte[Size * Size * 4];
        // The fixed seed gives the same noise sequence in every process, so all benchmarks of one
        // format decode the same picture.
        var noise = new Random(3);
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            // Four bytes per pixel, top row first: x = 1, y = 2 starts at (2 * 4096 + 1) * 4 =
            // 32772.
            int i = (y * Size + x) * 4;
            pixels[i] = (byte)(x * 255 / Size);
            pixels[i + 1] = (byte)(y * 255 / Size);
            // The pattern reaches at most 63 and the noise 7, so the sum of 70 fits a byte without
            // wrapping.
            pixels[i + 2] = (byte)(((x ^ y) & 63) + noise.Next(8));
            pixels[i + 3] = 255;
        }
        using var ms = new MemoryStream();
        var writer = new ImageWriter();
        if (Format == "jpeg") writer.WriteJpg(pixels, Size, Size, ColorComponents.RedGreenBlueAlpha, ms, 90);
        else writer.WritePng(pixels, Size, Size, ColorComponents.RedGreenBlueAlpha, ms);
        _bytes = ms.ToArray();
        _path = Path.Combine(_dir, "picture." + (Format == "jpeg" ? "jpg" : "png"));
        File.WriteAllBytes(_path, _bytes);
        // Allocated here so that SkiaDecodeOnly reuses one output buffer and its memory figure
        // holds no pixel array.
        _rgba = new byte[Size * Size * 4];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Stays null where FreshPlayer did not run; otherwise the world goes before the folder it
        // uses as its data folder.
        _world?.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true)]
    public int StbDecodeOnly() => StbImageSharp.ImageResult.FromMemory(_bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Width;

    [Benchmark]
    public unsafe int SkiaDecodeOnly()
    {
        using var stream = new SKMemoryStream(_bytes);
        using var codec = SKCodec.Create(stream)!;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Pinned because native code writes through the pointer; the buffer must hold width *
        // height * 4 bytes. The returned number is the codec's result code, 0 for success.
        fixed (byte* p = _rgba) return (int)codec.GetPixels(info, (IntPtr)p);
    }

    [Benchmark]
    public int StbIntoTexture() => IntoTexture(ImageDecoder.DecodeWithStb(_bytes));

    [Benchmark]
    public int SkiaIntoTexture() => IntoTexture(ImageDecoder.DecodeWithSkia(_bytes));

    /// <summary>The engine's own synchronous load, for reference.</summary>
    [Benchmark]
    public int EngineLoadImage()
    {
        var texture = new Texture2D(2, 2);
        texture.LoadImage(_bytes);
        return texture.Width;
    }

    private static int IntoTexture(DecodedImage image)
    {
        var texture = new Texture2D(2, 2);
        ImageDecoder.Upload(image, texture);
        return texture.Width;
    }

    /// <summary>
    /// With an iteration setup BenchmarkDotNet defaults to one invocation per iteration, so each
    /// measured command meets the state built here and not a cache filled by the previous call.
    /// </summary>
    [IterationSetup(Targets = [nameof(CommandOneSlot), nameof(CommandTwoSlots)])]
    public void FreshPlayer()
    {
        _world?.Dispose();
        QelApi.ResetClassState();
        Log.Sink = new RecordingLogSink();
        _world = World.CreateNew(new WorldOptions { DataFolder = _dir });
        _api = QelApi.CreateIfNeccessary();
        _world.RunFrames(3);
        // The command benchmarks step no frames after their calls, so the decode has to happen
        // within the call to be timed and counted.
        ImageDecoder.DecodeInline = true;
        foreach (var name in new[] { "A", "B" })
        {
            var node = new Node(name);
            var material = new Material(Shader.Find("Standard"));
            node.AddComponent<MeshRenderer>().SharedMaterial = material;
            node.AddComponent<HVExternalTexture>().targetMaterial = material;
        }
    }

    [Benchmark]
    public int CommandOneSlot()
    {
        _api!.loadExternalTextureIntoPath(_path + ",A");
        return _api.cachedTextures.Count;
    }

    [Benchmark]
    public int CommandTwoSlots()
    {
        _api!.loadExternalTextureIntoPath(_path + ",A");
        _api.loadExternalTextureIntoPath(_path + ",B");
        // Guards the measurement: a second decode fails the run instead of passing as a slower
        // time. It needs the path's count to start from zero in each iteration.
        if (ImageDecoder.DecodeCountFor(_path) != 1) throw new InvalidOperationException("the shared image was decoded more than once");
        return _api.cachedTextures.Count;
    }
}
