using System.Collections;
using Engine;

namespace RenderProbe;

/// <summary>On the second frame: draws <see cref="TargetCamera"/> into its render texture and saves what
/// Texture2D.ReadPixels reads from it, then at the end of the frame saves what ReadPixels reads from the screen.</summary>
public sealed class ReadBack : Behaviour
{
    public Camera? TargetCamera;
    public string TargetPng = "";
    public string ScreenPng = "";

    protected override void Update()
    {
        if (Node.World.Time.FrameCount != 2 || TargetCamera == null) return;
        if (!TargetCamera.Render()) throw new InvalidOperationException("the backend did not draw the target camera");
        var target = (RenderTexture)TargetCamera.TargetTexture!;
        RenderTexture.Active = target;
        var copy = new Texture2D(target.Width, target.Height, TextureFormat.RGBA32, mipChain: false);
        copy.ReadPixels(new Rect(0, 0, target.Width, target.Height), 0, 0);
        RenderTexture.Active = null;
        File.WriteAllBytes(TargetPng, copy.EncodeToPNG());
        StartRoutine(SaveScreen());
    }

    private IEnumerator SaveScreen()
    {
        yield return Wait.EndOfFrame;
        Screen screen = Node.World.Screen;
        var copy = new Texture2D(screen.Width, screen.Height, TextureFormat.RGBA32, mipChain: false);
        copy.ReadPixels(new Rect(0, 0, screen.Width, screen.Height), 0, 0);
        File.WriteAllBytes(ScreenPng, copy.EncodeToPNG());
    }
}
