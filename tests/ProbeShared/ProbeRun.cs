using Engine;
using Engine.RaylibBackend;

namespace ProbeShared;

/// <summary>
/// What every window probe does around its own scene: read "--out FILE [--frames N]", run the world in a window for
/// that many frames and save the last one. Exit codes: 2 for bad arguments, 1 when no window or frame came.
/// </summary>
internal static class ProbeRun
{
    public static bool TryReadArguments(string[] args, string probeName, int defaultFrames, out string outPath, out int frames)
    {
        outPath = "";
        frames = defaultFrames;
        string? path = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: path = args[++i]; break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0: frames = n; i++; break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete argument: {args[i]}");
                    return false;
            }
        }
        if (path == null)
        {
            Console.Error.WriteLine($"usage: {probeName} --out FILE [--frames N]");
            return false;
        }
        outPath = path;
        return true;
    }

    /// <summary>Runs the world in a window and writes its last frame to <paramref name="outPath"/>; 0 when both happened.</summary>
    public static int RunAndSave(World world, string probeName, int frames, string outPath)
    {
        RaylibWindow window;
        try
        {
            window = new RaylibWindow(new WindowOptions { Title = probeName, TargetFps = 0, Resizable = false });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using var _ = window;
        window.CaptureEveryFrame = true;
        window.Run(world, frames);
        if (!window.SaveLastFrame(outPath))
        {
            Console.Error.WriteLine("no frame was captured");
            return 1;
        }
        return 0;
    }
}
