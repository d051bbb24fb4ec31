using Engine;

namespace RenderProbe;

/// <summary>On the second frame, draws a 64-pixel cube map from <see cref="From"/> and saves each face as
/// "&lt;prefix&gt;.&lt;face&gt;.png" (face names as in <see cref="CubemapFace"/>).</summary>
public sealed class CubeReadBack : Behaviour
{
    public Camera? From;
    public string Prefix = "";

    protected override void Update()
    {
        if (Node.World.Time.FrameCount != 2 || From == null) return;
        var cube = new Cubemap(64);
        if (!From.RenderToCubemap(cube)) throw new InvalidOperationException("the backend did not draw the cube map");
        for (CubemapFace face = CubemapFace.PositiveX; face <= CubemapFace.NegativeZ; face++)
        {
            var image = new Texture2D(64, 64, TextureFormat.RGBA32, mipChain: false);
            image.SetPixels(cube.GetPixels(face));
            image.Apply();
            File.WriteAllBytes($"{Prefix}.{face}.png", image.EncodeToPNG());
        }
    }
}
