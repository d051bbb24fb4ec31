using System.Runtime.InteropServices;
using Engine;
using Engine.RaylibBackend;

namespace RenderProbe;

/// <summary>
/// Big pictures replaced and destroyed while they go up, in the "bigtexture" scene. How they go up is chosen with
/// <c>--textures</c>: "thread" (the upload thread, the default), "frames" (sent from the main thread one band a
/// frame) or "at-once" (in the frame that first draws them).
/// "bigswap": once the board's quadrant picture shows, a plain grey picture replaces it, and then a 2048x1024 picture
/// of fine detail (so that its smaller levels show); every frame is captured until the detail is all there, and the
/// last one is written. Prints "old A new B other C": frames showing the grey picture, the new one, or anything else;
/// then "textures before A after B", the GL textures that exist while the quadrant picture shows and once the replaced
/// ones are freed.
/// "bigunload": a new big picture is destroyed in the frame after it started, another right after it showed, and a
/// third one too big for the GPU is applied to a texture of its own; prints "textures before A after B", the GL
/// textures that exist before the first and once all is swept.
/// </summary>
public static class BigPictureRun
{
    public const int Width = 2048, Height = 1024;

    [DllImport("libGL.so.1")] private static extern byte glIsTexture(uint texture);

    /// <summary>The detail picture: one-texel stripes, a diagonal ramp and a coarse grid, so that every level differs.</summary>
    public static Color32[] Detail()
    {
        var pixels = new Color32[Width * Height];
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
            pixels[y * Width + x] = new Color32((byte)((x & 1) * 255), (byte)((x + y) * 255 / (Width + Height)), (byte)((x / 64 + y / 64) % 2 * 200 + 30), 255);
        return pixels;
    }

    public static int Run(World world, RaylibWindow window, string outPath, string view, string mode)
    {
        switch (mode)
        {
            case "frames":
                window.Renderer.TextureUploadThread = false;
                window.Renderer.TextureUploadBudgetMilliseconds = 0;
                break;
            case "at-once":
                window.Renderer.TextureStreamAboveBytes = long.MaxValue;
                break;
        }
        return view == "bigswap" ? Swap(world, window, outPath) : Unload(world, window, outPath);
    }

    private static bool Until(RaylibWindow window, World world, Func<bool> done, Action? afterFrame = null)
    {
        for (int i = 0; i < 10_000; i++)
        {
            window.RunFrame(world);
            afterFrame?.Invoke();
            if (done()) return true;
        }
        Console.Error.WriteLine("the pictures never finished going up");
        return false;
    }

    private static int Swap(World world, RaylibWindow window, string outPath)
    {
        window.CaptureEveryFrame = true;
        var texture = (Texture2D)Node.Find("Board")!.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!;
        window.RunFrame(world);
        if (!Until(window, world, () => window.Renderer.TexturesWaiting == 0)) return 1;
        int before = LiveTextures();
        // A plain grey picture first, after which the quadrant picture's GPU copy is given up: the detail picture may
        // then go into it, and must show whole all the same.
        var grey = new Color32[Width * Height];
        Array.Fill(grey, new Color32(128, 128, 128, 255));
        texture.SetPixelData(grey, Width, Height);
        if (!Until(window, world, () => window.Renderer.TexturesWaiting == 0)) return 1;
        for (int i = 0; i < 10; i++) window.RunFrame(world);
        Color32[] old = window.LastCapturedFrame(out _, out _)!;

        texture.SetPixelData(Detail(), Width, Height);
        var frames = new List<Color32[]>();
        if (!Until(window, world, () => window.Renderer.TexturesWaiting == 0, () => frames.Add(window.LastCapturedFrame(out _, out _)!))) return 1;
        window.RunFrame(world);
        Color32[] last = window.LastCapturedFrame(out _, out _)!;
        frames.Add(last);
        int olds = frames.Count(f => f.AsSpan().SequenceEqual(old)), news = frames.Count(f => f.AsSpan().SequenceEqual(last));
        if (!window.SaveLastFrame(outPath)) return 1;
        // The replaced picture's GPU copy goes once nothing draws it any more.
        window.CaptureEveryFrame = false;
        if (!Until(window, world, () => !window.Renderer.TextureUploadsBusy)) return 1;
        Console.WriteLine($"old {olds} new {news} other {frames.Count - olds - news}");
        Console.WriteLine($"textures before {before} after {LiveTextures()}");
        return 0;
    }

    private static int Unload(World world, RaylibWindow window, string outPath)
    {
        var material = Node.Find("Board")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The scene's own picture first, so that only the pictures below are counted.
        window.RunFrame(world);
        if (!Until(window, world, () => window.Renderer.TexturesWaiting == 0)) return 1;
        int before = LiveTextures();

        var cancelled = new Texture2D(2, 2);
        cancelled.SetPixelData(Detail(), Width, Height);
        material.MainTexture = cancelled;
        window.RunFrame(world);
        EngineObject.Destroy(cancelled);

        var shown = new Texture2D(2, 2);
        shown.SetPixelData(Detail(), Width, Height);
        material.MainTexture = shown;
        window.RunFrame(world);
        if (!Until(window, world, () => window.Renderer.TexturesWaiting == 0)) return 1;
        EngineObject.Destroy(shown);

        // Wider than any GPU takes: its error is logged and nothing is left behind.
        var tooWide = new Texture2D(2, 2);
        tooWide.SetPixelData(new Color32[40_000 * 40], 40_000, 40);
        material.MainTexture = tooWide;
        window.RunFrame(world);
        if (!Until(window, world, () => window.Renderer.TexturesWaiting == 0)) return 1;
        EngineObject.Destroy(tooWide);

        // Destroyed textures give their GPU copies back at the renderer's next sweep, within 120 frames.
        material.MainTexture = null;
        int frames = 0;
        if (!Until(window, world, () => ++frames > 130 && !window.Renderer.TextureUploadsBusy)) return 1;
        int after = LiveTextures();
        window.CaptureEveryFrame = true;
        window.RunFrame(world);
        if (!window.SaveLastFrame(outPath)) return 1;
        Console.WriteLine($"textures before {before} after {after}");
        return 0;
    }

    private static int LiveTextures()
    {
        int n = 0;
        for (uint id = 1; id < 4096; id++)
            if (glIsTexture(id) != 0) n++;
        return n;
    }
}
