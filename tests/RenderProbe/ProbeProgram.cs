using System.Numerics;
using Engine;
using Engine.RaylibBackend;

namespace RenderProbe;

internal static class ProbeProgram
{
    public static int Run(string[] args)
    {
        string? outPath = null;
        string? shownPath = null;
        int frames = 3;
        string view = "front";
        bool msaa = true;
        bool onDemand = false;
        bool instancing = true;
        int measured = 0;
        long bandBytes = 0;
        string textures = "thread";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: outPath = args[++i]; break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0: frames = n; i++; break;
                case "--view" when i + 1 < args.Length: view = args[++i]; break;
                case "--no-msaa": msaa = false; break;
                case "--shown" when i + 1 < args.Length: shownPath = args[++i]; break;
                case "--on-demand": onDemand = true; break;
                case "--no-instancing": instancing = false; break;
                case "--band-bytes" when i + 1 < args.Length && long.TryParse(args[i + 1], out long b) && b > 0: bandBytes = b; i++; break;
                case "--textures" when i + 1 < args.Length && args[i + 1] is "thread" or "frames" or "at-once": textures = args[++i]; break;
                case "--allocations" when i + 1 < args.Length && int.TryParse(args[i + 1], out int m) && m > 0: measured = m; i++; break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete argument: {args[i]}");
                    return 2;
            }
        }
        if (outPath == null)
        {
            Console.Error.WriteLine("usage: RenderProbe --out FILE [--frames N] [--view front|behind] [--no-msaa] [--shown FILE] [--on-demand] [--no-instancing] [--allocations N] [--textures thread|frames|at-once] [--band-bytes N]");
            return 2;
        }
        if (!ProbeScene.Views.Contains(view))
        {
            Console.Error.WriteLine($"unknown view '{view}'; known: {string.Join(", ", ProbeScene.Views)}");
            return 2;
        }

        World world = World.CreateNew(onDemand ? new WorldOptions { Clock = new FixedClock(1f / 60f) } : new WorldOptions());
        bool bigPictures = view is "bigswap" or "bigunload";
        ProbeScene.Build(world, bigPictures ? "bigtexture" : view, outPath);
        RaylibWindow window;
        try
        {
            // On demand, only changes may bring a frame: the stand-in redraw of an idle picture never comes.
            window = new RaylibWindow(new WindowOptions
            {
                Title = "RenderProbe", TargetFps = 0, Msaa = msaa, DrawOnDemand = onDemand, RedrawSeconds = double.PositiveInfinity,
            });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using var _ = window;
        window.Renderer.InstancedDraws = instancing;
        if (onDemand) return OnDemandRun.Run(world, window, outPath, frames);
        if (bigPictures) return BigPictureRun.Run(world, window, outPath, view, textures);
        if (view == "budget")
        {
            // No time and no floor: one new mesh reaches the GPU per frame.
            window.Renderer.MeshUploadBudgetMilliseconds = 0;
            window.Renderer.MeshUploadFloorBytes = 0;
        }
        if (bandBytes > 0)
        {
            // No time and no floor: one band of one mesh goes per frame.
            window.Renderer.MeshUploadBandBytes = bandBytes;
            window.Renderer.MeshUploadBudgetMilliseconds = 0;
            window.Renderer.MeshUploadFloorBytes = 0;
        }
        if (measured > 0) return MeasureAllocations(world, window, outPath, frames, measured);
        window.CaptureEveryFrame = true;
        if (view == "bigtexture" && frames == 1) window.Renderer.TextureUploadBudgetMilliseconds = 0;
        window.Run(world, frames);
        // A big picture goes up over frames as the budget and its worker allow: run until it is all there.
        for (int i = 0; view == "bigtexture" && frames > 1 && window.Renderer.TexturesWaiting > 0 && i < 10_000; i++) window.RunFrame(world);
        if (view == "bigtexture" && frames > 1) window.RunFrame(world);
        // Big meshes go up in bands: run until the last band is sent (a frame more draws them), unless one frame was asked for.
        bool untilSent = (bandBytes > 0 || view == "large") && frames > 1;
        for (int i = 0; untilSent && window.Renderer.MeshesWaiting > 0 && i < 10_000; i++) window.RunFrame(world);
        if (untilSent) window.RunFrame(world);
        if (!window.SaveLastFrame(outPath))
        {
            Console.Error.WriteLine("no frame was captured");
            return 1;
        }
        if (shownPath != null && !ShownPixels.Save(shownPath))
        {
            Console.Error.WriteLine("the window could not be read from the screen");
            return 1;
        }
        // Beside the picture: the last frame's draws, surfaces drawn and draw calls issued.
        File.WriteAllText(outPath + ".draws", $"{window.Renderer.LastDrawCount} {window.Renderer.LastDrawCallCount}");
        Console.WriteLine($"wrote {outPath} after {window.FramesRun} frames, {window.Renderer.LastDrawCount} draws ({window.Renderer.LastDrawCallCount} calls) in the last one, {window.AntiAliasingSamples} samples a pixel, on {SystemInfo.GraphicsDeviceName} ({SystemInfo.GraphicsDeviceVersion}, shader level {SystemInfo.GraphicsShaderLevel}, textures up to {SystemInfo.MaxTextureSize})");
        return 0;
    }

    // Bytes the main thread allocates per frame once the scene is warm (uploads done, programs compiled): a steady
    // frame should allocate nothing. Frames are not captured while measured, as a capture copies the picture.
    private static int MeasureAllocations(World world, RaylibWindow window, string outPath, int warmUp, int measured)
    {
        window.Run(world, warmUp);
        for (int i = 0; window.Renderer.MeshesWaiting > 0 || window.Renderer.TexturesWaiting > 0; i++)
        {
            if (i == 10_000) { Console.Error.WriteLine("uploads never finished"); return 1; }
            window.RunFrame(world);
        }
        window.RunFrame(world);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++) window.RunFrame(world);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        window.CaptureEveryFrame = true;
        window.RunFrame(world);
        if (!window.SaveLastFrame(outPath))
        {
            Console.Error.WriteLine("no frame was captured");
            return 1;
        }
        Console.WriteLine($"allocated {bytes} bytes over {measured} frames, {window.Renderer.LastDrawCount} draws in the last one");
        return 0;
    }
}
