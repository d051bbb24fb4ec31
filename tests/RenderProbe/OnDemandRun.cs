using System.Numerics;
using Engine;
using Engine.RaylibBackend;

namespace RenderProbe;

/// <summary>
/// The "front" view in a window that draws on demand, on a fixed step: idles for the frames asked, then moves the
/// cube to x = -2.5, idles 5 frames, shows a GUI box (a change the scene does not see), and finally grabs a frame
/// into the output file. Prints "idle A/N moved B still C overlay D", the frames drawn in each stretch.
/// </summary>
public static class OnDemandRun
{
    public static readonly Rect BoxRect = new(40, 40, 200, 100);

    private sealed class LateBox : Behaviour
    {
        public bool Show;

        protected override void OnGUI()
        {
            if (Show) Gui.Box(BoxRect, "");
        }
    }

    public static int Run(World world, RaylibWindow window, string outPath, int frames)
    {
        var box = new Node("Late Box").AddComponent<LateBox>();
        window.Attach(world);
        window.Run(world, frames);
        int idle = window.FramesDrawn;

        int before = window.FramesDrawn;
        Node.Find("Cube")!.Transform.Position = new Vector3(-2.5f, 0, 0);
        window.RunFrame(world);
        int moved = window.FramesDrawn - before;

        before = window.FramesDrawn;
        for (int i = 0; i < 5; i++) window.RunFrame(world);
        int still = window.FramesDrawn - before;

        before = window.FramesDrawn;
        box.Show = true;
        window.RunFrame(world);
        int overlay = window.FramesDrawn - before;

        window.GrabNextFrame = true;
        window.RunFrame(world);
        using ScreenGrab? grab = window.TakeGrab();
        if (grab == null)
        {
            Console.Error.WriteLine("no frame was grabbed");
            return 1;
        }
        grab.WritePng(outPath, keepAlpha: false);
        Console.WriteLine($"idle {idle}/{frames} moved {moved} still {still} overlay {overlay}");
        return 0;
    }
}
