/*
 * Exports textures and cube maps to PNG files in a temporary folder, then reads the files back to
 * check names, sizes, formats and pixels. Each test creates a PlayerWorld, fills a texture or cube
 * map, calls a QelUtil method and inspects the folder. Read turns a file back into a texture,
 * while Faces and ColouredCube supply the cube map data and the expected face names. Several tests
 * compare the complete folder listing, so they depend on the folder holding nothing but their own
 * output.
 */
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Runtime;

public sealed class TextureExportTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each one an empty
    /// folder and the file counts below stay exact.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "texture-export-" + Guid.NewGuid().ToString("N"));

    public TextureExportTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // An IOException during cleanup is dropped, so a folder that is still in use does not turn
        // a passing test into a failure. Other exception types still surface.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    static Texture2D Read(string file)
    {
        // The 1 by 1 size is only a starting point: loading the image gives the texture the
        // dimensions of the file, which the size checks rely on.
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(file)), file);
        return t;
    }

    [Fact]
    public void A_square_texture_writes_one_file_per_mip_level_beside_the_path()
    {
        using var w = new PlayerWorld();
        var texture = new Texture2D(256, 256, TextureFormat.RGBA32, mipChain: true);
        var pixels = new Color32[256 * 256];
        Array.Fill(pixels, new Color32(10, 200, 30, 128));
        texture.SetPixels32(pixels);
        texture.Apply();
        // Halving 256 down to 1 passes through nine sizes: 256, 128, 64, 32, 16, 8, 4, 2, 1.
        Assert.Equal(9, texture.MipmapCount);

        QelUtil.ExportTextureAndMipmapsToPNG(texture, Path.Combine(_folder, "sky.png"));

        var files = Directory.GetFiles(_folder).Select(Path.GetFileName).Order().ToArray();
        // Both sides are sorted because Directory.GetFiles promises no order. Comparing the full
        // list also proves that no plain sky.png was written.
        Assert.Equal(Enumerable.Range(0, 9).Select(l => $"sky_mip{l}.png").Order().ToArray(), files);
        for (int level = 0; level < 9; level++)
        {
            var image = Read(Path.Combine(_folder, $"sky_mip{level}.png"));
            // Shifting right by the level halves the side each time, so level 3 is 256 >> 3 = 32
            // pixels wide.
            Assert.Equal((256 >> level, 256 >> level), (image.Width, image.Height));
            Assert.Equal(TextureFormat.RGB24, image.Format);
            // The source alpha of 128 is lost because the file has no alpha channel, so it reads
            // back as 255 while the colour channels stay exact.
            Assert.Equal(new Color32(10, 200, 30, 255), image.GetPixels32()[0]);
        }
    }

    [Fact]
    public void Mip_levels_average_the_level_above_and_keep_the_row_order()
    {
        using var w = new PlayerWorld();
        var texture = new Texture2D(4, 2, TextureFormat.RGB24, mipChain: true);
        // Bottom row red on the left half, top row blue on the right half.
        texture.SetPixels32(
        [
            new(255, 0, 0, 255), new(255, 0, 0, 255), new(0, 0, 0, 255), new(0, 0, 0, 255),
            new(0, 0, 0, 255), new(0, 0, 0, 255), new(0, 0, 255, 255), new(0, 0, 255, 255),
        ]);
        // Apply fills the lower levels from level zero. Without it the averages checked below
        // would not be there to export.
        texture.Apply();

        // The given extension is dropped: tile.tex leads to tile_mip0.png and so on.
        QelUtil.ExportTextureAndMipmapsToPNG(texture, Path.Combine(_folder, "tile.tex"));

        var mip0 = Read(Path.Combine(_folder, "tile_mip0.png"));
        // The two rows differ, so an export that flipped the image vertically would fail here.
        Assert.Equal(texture.GetPixels32(), mip0.GetPixels32());
        var mip1 = Read(Path.Combine(_folder, "tile_mip1.png"));
        Assert.Equal((2, 1), (mip1.Width, mip1.Height));
        // Each pixel averages a 2 by 2 block. The left block has two red and two black pixels: 2 *
        // 255 / 4 = 127.5, stored as 128.
        Assert.Equal(new Color32[] { new(128, 0, 0, 255), new(0, 0, 128, 255) }, mip1.GetPixels32());
        // Past the short side the level stays one pixel high.
        var mip2 = Read(Path.Combine(_folder, "tile_mip2.png"));
        Assert.Equal((1, 1), (mip2.Width, mip2.Height));
        // The last level averages the two pixels of level 1, so red and blue each become 128 / 2 =
        // 64. Width 4 gives the levels 4, 2, 1, hence no fourth file.
        Assert.Equal(new Color32(64, 0, 64, 255), mip2.GetPixels32()[0]);
        Assert.False(File.Exists(Path.Combine(_folder, "tile_mip3.png")));
    }

    [Fact]
    public void A_texture_without_mip_maps_writes_level_zero_and_replaces_old_files()
    {
        using var w = new PlayerWorld();
        var target = Path.Combine(_folder, "flat_mip0.png");
        // This text is not a valid image, so Read can succeed below only if the export has
        // overwritten the file.
        File.WriteAllText(target, "old");
        var flat = new Texture2D(3, 3, TextureFormat.RGBA32, mipChain: false);

        QelUtil.ExportTextureAndMipmapsToPNG(flat, Path.Combine(_folder, "flat.png"));

        Assert.Equal((3, 3), (Read(target).Width, Read(target).Height));
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Fact]
    public void An_unwritable_path_raises_the_file_error()
    {
        using var w = new PlayerWorld();
        var texture = new Texture2D(2, 2, TextureFormat.RGB24, mipChain: false);
        // The folder "missing" is never created. The export does not create it either, and passes
        // the file system's exception on to the caller.
        Assert.Throws<DirectoryNotFoundException>(() =>
            QelUtil.ExportTextureAndMipmapsToPNG(texture, Path.Combine(_folder, "missing", "x.png")));
    }

    [Fact]
    public void Levels_are_written_as_the_texture_holds_them()
    {
        using var w = new PlayerWorld();
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, mipChain: true);
        texture.SetPixels32([new(255, 255, 255, 255), new(255, 255, 255, 255), new(255, 255, 255, 255), new(255, 255, 255, 255)]);
        // Level 1 gets a colour that averaging four white pixels could not give. Apply is left out
        // on purpose here, since it would rebuild this level from level zero.
        texture.SetPixels32([new Color32(9, 99, 199, 255)], 1);

        QelUtil.ExportTextureAndMipmapsToPNG(texture, Path.Combine(_folder, "hand.png"));

        Assert.Equal(new Color32(9, 99, 199, 255), Read(Path.Combine(_folder, "hand_mip1.png")).GetPixels32()[0]);
    }

    /// <summary>
    /// Channels are 0 or 1, so they convert to bytes without rounding, and no two faces share a
    /// colour, so swapped faces would show. The names are the suffixes expected in the file names.
    /// </summary>
    static readonly (CubemapFace Face, string Name, Color Colour)[] Faces =
    [
        (CubemapFace.PositiveX, "PositiveX", new Color(1, 0, 0, 1)),
        (CubemapFace.NegativeX, "NegativeX", new Color(0, 1, 0, 1)),
        (CubemapFace.PositiveY, "PositiveY", new Color(0, 0, 1, 1)),
        (CubemapFace.NegativeY, "NegativeY", new Color(1, 1, 0, 1)),
        (CubemapFace.PositiveZ, "PositiveZ", new Color(0, 1, 1, 1)),
        (CubemapFace.NegativeZ, "NegativeZ", new Color(1, 0, 1, 1)),
    ];

    static Cubemap ColouredCube(int size, bool mipChain)
    {
        var cube = new Cubemap(size, TextureFormat.RGBA32, mipChain);
        foreach (var (face, _, colour) in Faces)
        {
            var pixels = new Color[size * size];
            Array.Fill(pixels, colour);
            cube.SetPixels(pixels, face);
        }
        // Apply comes after the loop so that the lower levels of all six faces are built from
        // finished pixels.
        cube.Apply();
        return cube;
    }

    [Fact]
    public void A_cube_map_face_copies_every_mip_level()
    {
        using var w = new PlayerWorld();
        var cube = ColouredCube(8, mipChain: true);
        // Level 2 of an 8 pixel face is 8 >> 2 = 2 pixels wide, hence four colours.
        var marked = new Color[4];
        Array.Fill(marked, new Color(0.2f, 0.4f, 0.6f, 1));
        // Written after Apply, so level 2 no longer matches what level zero would average to. A
        // face whose levels were recomputed instead of copied would fail the check on level 2.
        cube.SetPixels(marked, CubemapFace.NegativeY, 2);

        var face = QelUtil.GetCubemapFace(cube, CubemapFace.NegativeY);

        Assert.Equal((8, 8, TextureFormat.RGB24), (face.Width, face.Height, face.Format));
        Assert.Equal(cube.MipmapCount, face.MipmapCount);
        Assert.All(face.GetPixels32(0), p => Assert.Equal((Color32)new Color(1, 1, 0, 1), p));
        Assert.All(face.GetPixels32(2), p => Assert.Equal((Color32)new Color(0.2f, 0.4f, 0.6f, 1), p));
        Assert.Throws<ArgumentOutOfRangeException>(() => QelUtil.GetCubemapFace(cube, CubemapFace.Unknown));
    }

    [Fact]
    public void A_cube_map_writes_six_faces_with_every_level_and_no_unsuffixed_files()
    {
        using var w = new PlayerWorld();
        var cube = ColouredCube(4, mipChain: true);

        QelUtil.ExportCubemapAndMipmapsToPNG(cube, Path.Combine(_folder, "env.png"));

        var expected = Faces.SelectMany(f => Enumerable.Range(0, 3).Select(l => $"env_{f.Name}_mip{l}.png")).Order();
        // Size 4 has the levels 4, 2 and 1, so six faces give 18 files. Any intermediate file
        // without a level suffix would break the equality.
        Assert.Equal(expected, Directory.GetFiles(_folder).Select(Path.GetFileName).Order());
        foreach (var (_, name, colour) in Faces)
        {
            var top = Read(Path.Combine(_folder, $"env_{name}_mip2.png"));
            Assert.Equal((1, 1), (top.Width, top.Height));
            Assert.Equal((Color32)colour, top.GetPixels32()[0]);
        }
    }

    [Fact]
    public void A_cube_map_without_mip_levels_writes_level_zero_only()
    {
        using var w = new PlayerWorld();
        var cube = ColouredCube(4, mipChain: false);

        QelUtil.ExportCubemapAndMipmapsToPNG(cube, Path.Combine(_folder, "flat.png"));

        Assert.Equal(Faces.Select(f => $"flat_{f.Name}_mip0.png").Order(), Directory.GetFiles(_folder).Select(Path.GetFileName).Order());
    }
}
