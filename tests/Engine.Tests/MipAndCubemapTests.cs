/*
 * Checks how textures and cubemaps size, store and rebuild their mip levels, and which sizes they
 * refuse. Most tests write level 0, publish it with Apply and read levels back through GetPixels32
 * or GetPixels; SetPixelData writes and publishes in one call. Refused input must leave a texture
 * as it was and log an error, so the exact error counts also catch stray errors from earlier steps
 * of the same test.
 */
namespace Engine.Tests;

public class MipAndCubemapTests : EngineTestBase
{
    /// <summary>
    /// An edge rounds down to a power of two, so 1023 gives 512 although 1024 is nearer. The result
    /// is then held within 16 to 2048, which also settles zero, negative and huge values.
    /// </summary>
    [Theory]
    [InlineData(512, 512)]
    [InlineData(16, 16)]
    [InlineData(2048, 2048)]
    [InlineData(300, 256)]
    [InlineData(1023, 512)]
    [InlineData(15, 16)]
    [InlineData(0, 16)]
    [InlineData(-64, 16)]
    [InlineData(4096, 2048)]
    [InlineData(int.MaxValue, 2048)]
    public void An_edge_from_data_becomes_a_power_of_two_from_16_to_2048(int edge, int usable) =>
        Assert.Equal(usable, Cubemap.UsableEdge(edge));

    [Fact]
    public void Texture_mip_levels_have_halved_sizes_and_are_box_filtered_on_apply()
    {
        var t = new Texture2D(4, 2);
        Assert.Equal(3, t.MipmapCount); // 4x2, 2x1, 1x1
        Assert.Equal((2, 1), (t.MipWidth(1), t.MipHeight(1)));
        var px = new Color32[8];
        // The width is even, so odd and even i are odd and even columns. Each 2x2 block holds two
        // black and two coloured pixels, and level 1 gets their mean: (0 + 200) / 2 = 100, then 50
        // and 20.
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
        // One error comes from offering three pixels to the two-pixel level 1, the other from
        // asking for level 5.
        Assert.Equal(2, Logs.Count(LogLevel.Error));
        Assert.Equal(1, new Texture2D(4, 2, mipChain: false).MipmapCount);
    }

    // The fast halving used for big pictures gives exactly the levels a texture builds for itself, odd sizes and
    // single rows and columns included (their last row or column repeats); channels near 0 and 255 show a sum that
    // carries or a rounding that spills into the next channel.
    [Theory]
    [InlineData(8, 4, false)]
    [InlineData(7, 5, false)]
    [InlineData(1, 9, false)]
    [InlineData(13, 1, false)]
    [InlineData(2, 2, false)]
    [InlineData(67, 9, false)]
    [InlineData(16, 16, true)]
    [InlineData(9, 7, true)]
    public void Fast_halving_matches_the_texture_s_own_levels(int width, int height, bool extremes)
    {
        // Seeding from the size gives a failing case the same pixels on the next run.
        var random = new Random(width * 31 + height);
        byte[] near = [0, 1, 2, 253, 254, 255];
        byte Channel() => extremes ? near[random.Next(near.Length)] : (byte)random.Next(256);
        var level0 = new Color32[width * height];
        for (int i = 0; i < level0.Length; i++)
            level0[i] = new Color32(Channel(), Channel(), Channel(), Channel());
        var t = new Texture2D(2, 2);
        // The texture keeps the array it is given, so it gets a clone and level0 stays an
        // independent input for BuildUpper. The starting 2x2 size is replaced here.
        t.SetPixelData((Color32[])level0.Clone(), width, height);
        Color32[][] upper = MipChain.BuildUpper(level0, width, height, t.MipmapCount);
        // BuildUpper leaves out level 0, so upper[l - 1] is compared with level l.
        Assert.Equal(t.MipmapCount - 1, upper.Length);
        for (int l = 1; l < t.MipmapCount; l++) Assert.Equal(t.GetPixels32(l), upper[l - 1]);
    }

    [Fact]
    public void SetPixelData_takes_the_array_and_size_and_publishes_it()
    {
        var t = new Texture2D(2, 2);
        int v = t.Version;
        var px = new Color32[4 * 2];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i * 10), 0, 0, 255);
        Assert.True(t.SetPixelData(px, 4, 2));
        Assert.Same(px, t.RawPixels);
        Assert.Equal((4, 2), (t.Width, t.Height));
        Assert.True(t.Version > v);
        // Column 1 of row 1 is index 1 * 4 + 1 = 5, hence red 50.
        Assert.Equal(new Color32(50, 0, 0, 255), (Color32)t.GetPixel(1, 1)); // bottom row first
        // Mip levels follow the new pixels and the new size.
        Assert.Equal(3, t.MipmapCount);
        Assert.Equal(new Color32(25, 0, 0, 255), t.GetPixels32(1)[0]); // mean of 0, 10, 40, 50
    }

    /// <summary>
    /// Six pixels are offered, while 3x3 needs nine and 8x1 needs eight. The negative pair
    /// multiplies to a positive eight, so the sign does not show in the product.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(-4, -2)]
    [InlineData(8, 1)]
    public void SetPixelData_with_a_size_that_does_not_fit_is_refused(int width, int height)
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(1, 1, Color.Red);
        t.Apply();
        // Read after Apply, so a later change could only come from the refused call.
        int v = t.Version;
        Assert.False(t.SetPixelData(new Color32[6], width, height));
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.Equal(Color.Red, t.GetPixel(1, 1));
        Assert.Equal(v, t.Version);
        Assert.Equal(1, Logs.Count(LogLevel.Error));
    }

    [Fact]
    public void Mips_built_on_apply_keep_the_pixels_as_they_were_at_apply()
    {
        var t = new Texture2D(2, 2);
        t.SetPixels32(Enumerable.Repeat(new Color32(200, 0, 0, 255), 4).ToArray());
        t.Apply(updateMipmaps: true);
        // Level 0 changes after the apply do not reach level 1 until the next apply with mip updates.
        t.SetPixel(0, 0, Color.Black);
        t.SetPixels32(Enumerable.Repeat(new Color32(0, 0, 0, 255), 4).ToArray());
        Assert.Equal(new Color32(200, 0, 0, 255), t.GetPixels32(1)[0]);
        // Publishing without mip updates must not rebuild level 1 from the now black level 0.
        t.Apply(updateMipmaps: false);
        Assert.Equal(new Color32(200, 0, 0, 255), t.GetPixels32(1)[0]);
        t.Apply(updateMipmaps: true);
        Assert.Equal(new Color32(0, 0, 0, 255), t.GetPixels32(1)[0]);
        // A resize clears every level.
        t.Resize(4, 4);
        // A 4x4 texture has levels of 4, 2 and 1 pixels a side, so level 2 is the last one.
        Assert.All(t.GetPixels32(2), p => Assert.Equal(default, p));
    }

    [Theory]
    [InlineData(-1, 4)]
    [InlineData(65536, 65536)] // the pixel count would wrap to 0
    [InlineData(1 << 20, 1 << 12)]
    public void Sizes_whose_pixels_cannot_be_held_are_refused(int width, int height)
    {
        // The constructor throws, but Resize returns false, logs once and keeps the old size.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(width, height));
        var t = new Texture2D(2, 2);
        Assert.False(t.Resize(width, height));
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.Equal(1, Logs.Count(LogLevel.Error));
        // A cubemap takes a single edge, so only the square case can be tried on it.
        if (width == height) Assert.Throws<ArgumentOutOfRangeException>(() => new Cubemap(width));
    }

    [Fact]
    public void Cubemap_faces_and_mips()
    {
        var c = new Cubemap(4, TextureFormat.RGBA32, mipChain: true);
        Assert.Equal(3, c.MipmapCount);
        var face = Enumerable.Repeat(Color.Red, 16).ToArray();
        c.SetPixels(face, CubemapFace.NegativeY);
        c.Apply();
        // A face of one colour averages to that colour, so red must reach the 1x1 level. The faces
        // not written stay clear.
        Assert.Equal(Color.Red, c.GetPixels(CubemapFace.NegativeY, 2)[0]);
        Assert.Equal(Color.Clear, c.GetPixels(CubemapFace.PositiveX, 0)[0]);
        Assert.Equal(4, c.GetPixels(CubemapFace.PositiveZ, 1).Length);
        Assert.Empty(c.GetPixels(CubemapFace.Unknown));
        Assert.Equal(1, Logs.Count(LogLevel.Error));
    }
}
