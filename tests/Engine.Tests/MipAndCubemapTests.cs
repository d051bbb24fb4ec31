namespace Engine.Tests;

public class MipAndCubemapTests : EngineTestBase
{
    [Fact]
    public void Texture_mip_levels_have_halved_sizes_and_are_box_filtered_on_apply()
    {
        var t = new Texture2D(4, 2);
        Assert.Equal(3, t.MipmapCount); // 4x2, 2x1, 1x1
        Assert.Equal((2, 1), (t.MipWidth(1), t.MipHeight(1)));
        var px = new Color32[8];
        for (int i = 0; i < 8; i++) px[i] = i % 2 == 0 ? new Color32(0, 0, 0, 255) : new Color32(200, 100, 40, 255);
        t.SetPixels32(px);
        t.Apply(updateMipmaps: true);
        var l1 = t.GetPixels32(1);
        Assert.Equal(2, l1.Length);
        Assert.Equal(new Color32(100, 50, 20, 255), l1[0]);
        Assert.Single(t.GetPixels32(2));
        // A level set by hand stays when the mips are not rebuilt.
        t.SetPixels32(new[] { new Color32(1, 2, 3, 4) }, 2);
        t.Apply(updateMipmaps: false);
        Assert.Equal(new Color32(1, 2, 3, 4), t.GetPixels32(2)[0]);
        t.SetPixels32(new Color32[3], 1); // wrong count
        Assert.Empty(t.GetPixels32(5));    // no such level
        Assert.Equal(2, Logs.Count(LogLevel.Error));
        Assert.Equal(1, new Texture2D(4, 2, mipChain: false).MipmapCount);
    }

    [Fact]
    public void Cubemap_faces_and_mips()
    {
        var c = new Cubemap(4, TextureFormat.RGBA32, mipChain: true);
        Assert.Equal(3, c.MipmapCount);
        var face = Enumerable.Repeat(Color.Red, 16).ToArray();
        c.SetPixels(face, CubemapFace.NegativeY);
        c.Apply();
        Assert.Equal(Color.Red, c.GetPixels(CubemapFace.NegativeY, 2)[0]);
        Assert.Equal(Color.Clear, c.GetPixels(CubemapFace.PositiveX, 0)[0]);
        Assert.Equal(4, c.GetPixels(CubemapFace.PositiveZ, 1).Length);
        Assert.Empty(c.GetPixels(CubemapFace.Unknown));
        Assert.Equal(1, Logs.Count(LogLevel.Error));
    }
}
