using System.Buffers.Binary;
using System.IO.Compression;
using TestSupport;
using Xunit;

namespace Desktop.Tests;

/// <summary>A 360-degree panorama seen from its centre in a real window (under a virtual display when there is none).</summary>
public sealed class PanoramaWindowTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "panorama-window-" + Guid.NewGuid().ToString("N"));

    public PanoramaWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    // Four bands from left to right over the image: behind-left, ahead-left, ahead-right, behind-right.
    static readonly (byte R, byte G, byte B)[] Bands = [(0, 0, 230), (0, 200, 0), (230, 0, 230), (230, 230, 0)];

    static bool Near((byte R, byte G, byte B, byte A) p, (byte R, byte G, byte B) c) =>
        Math.Abs(p.R - c.R) < 40 && Math.Abs(p.G - c.G) < 40 && Math.Abs(p.B - c.B) < 40;

    static bool White((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B > 200;

    [Fact]
    public void The_panorama_surrounds_the_camera_unmirrored_with_its_hotspot_ahead()
    {
        using var display = VirtualDisplay.Start();
        var pano = Path.Combine(_folder, "pano.png");
        WritePng(pano, 256, 128, (x, _) => Bands[x * 4 / 256]);
        var json = "{\"availableStops\":{\"hall\":{\"isEquirectangular\":true,\"equirectangularImage\":\"" + pano +
            "\",\"annotations\":[{\"title\":\"Door\",\"uid\":\"door\",\"x_coor\":\"0\",\"y_coor\":\"0\"}]}}}";
        var (result, image) = ShowPanorama(display, json, "pano-view.png");
        Assert.Contains("11001", result.StandardOutput);

        // From the centre, looking ahead: the band left of the image's middle on the left, the one right of it on the right.
        Assert.True(Near(image.AtFraction(0.2f, 0.5f), Bands[1]), "left of centre: " + image.AtFraction(0.2f, 0.5f));
        Assert.True(Near(image.AtFraction(0.8f, 0.5f), Bands[2]), "right of centre: " + image.AtFraction(0.8f, 0.5f));
        Assert.True(Near(image.AtFraction(0.2f, 0.9f), Bands[1]) && Near(image.AtFraction(0.8f, 0.1f), Bands[2]),
            "the panorama does not fill the view from top to bottom");
        // Nothing of the behind bands is in view.
        Assert.Equal(0, image.Count(0f, 0f, 1f, 1f, p => Near(p, Bands[0]) || Near(p, Bands[3])));
        // The hotspot's icon stands in the middle of the view.
        Assert.True(image.Count(0.45f, 0.4f, 0.55f, 0.6f, White) > 400, "no hotspot icon of its full size in the middle of the view");
    }

    [Fact]
    public void A_cube_panorama_shows_its_faces_around_the_camera_each_the_right_way_round()
    {
        using var display = VirtualDisplay.Start();
        // Each face in its own colour, with a white bar along the left edge of its picture at mid height.
        (byte, byte, byte)[] colours = [(0, 200, 0), (230, 0, 230), (0, 0, 230), (230, 230, 0), (0, 200, 200), (120, 60, 0)];
        string[] keys = ["cubeFront", "cubeRight", "cubeBack", "cubeLeft", "cubeUp", "cubeDown"];
        var faces = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            var path = Path.Combine(_folder, keys[i] + ".png");
            var colour = colours[i];
            WritePng(path, 64, 64, (x, y) => x < 8 && y > 24 && y < 40 ? ((byte)255, (byte)255, (byte)255) : colour);
            faces.Add("\"" + keys[i] + "\":\"" + path + "\"");
        }
        var json = "{\"availableStops\":{\"cube\":{" + string.Join(",", faces) + "}}}";
        var (_, image) = ShowPanorama(display, json, "cube-view.png");

        Assert.True(Near(image.AtFraction(0.5f, 0.5f), colours[0]), "ahead: " + image.AtFraction(0.5f, 0.5f));
        // The view reaches past the front face's side edges into the left and right faces.
        Assert.True(Near(image.AtFraction(0.97f, 0.15f), colours[1]), "right: " + image.AtFraction(0.97f, 0.15f));
        Assert.True(Near(image.AtFraction(0.03f, 0.5f), colours[3]), "left: " + image.AtFraction(0.03f, 0.5f));
        Assert.Equal(0, image.Count(0f, 0f, 1f, 1f, p => Near(p, colours[2])));
        // The front's left-edge bar shows on the left edge of the front face, the right face's bar on the front's right
        // edge: so neither face is mirrored, and both bars sit at mid height.
        var leftBar = image.Count(0.1f, 0.45f, 0.3f, 0.55f, White);
        var rightBar = image.Count(0.8f, 0.45f, 1f, 0.55f, White);
        Assert.True(leftBar > 50 && rightBar > 50, $"white bars: left {leftBar}, right {rightBar}");
        Assert.Equal(0, image.Count(0f, 0.8f, 1f, 1f, White) + image.Count(0f, 0f, 1f, 0.2f, White) + image.Count(0.3f, 0f, 0.8f, 1f, White));
    }

    // A light face in a yellowish cream, so that the near-white title and the face differ in blue alone; and a dark face.
    [Theory]
    [InlineData(240, 225, 170, true)]
    [InlineData(30, 30, 40, false)]
    public void A_hotspot_label_reads_on_a_light_panorama_and_on_a_dark_one(byte r, byte g, byte b, bool light)
    {
        using var display = VirtualDisplay.Start();
        var pano = Path.Combine(_folder, "plain.png");
        WritePng(pano, 256, 128, (_, _) => (r, g, b));
        var json = "{\"availableStops\":{\"hall\":{\"isEquirectangular\":true,\"equirectangularImage\":\"" + pano +
            "\",\"annotations\":[{\"title\":\"Door\",\"uid\":\"door\",\"x_coor\":\"0\",\"y_coor\":\"0\"}]}}}";
        var (_, image) = ShowPanorama(display, json, "label-view.png");

        // The title stands under the icon in the middle of the view: near-white glyphs, held apart from a light
        // panorama by their dark outline.
        static bool Glyph((byte R, byte G, byte B, byte A) p) => p.R > 215 && p.G > 215 && p.B > 215;
        static bool Outline((byte R, byte G, byte B, byte A) p) => p.R < 90 && p.G < 90 && p.B < 90;
        var (x0, y0, x1, y1) = (0.44f, 0.37f, 0.56f, 0.445f);
        var glyphs = image.Count(x0, y0, x1, y1, Glyph);
        Assert.True(glyphs > 40, $"{glyphs} white title pixels under the hotspot");
        // The glyphs' insides show the title's white itself, not a grey of thinned-out coverage.
        var exact = image.Count(x0, y0, x1, y1, p => p.R == 255 && p.G == 255 && p.B == 255);
        Assert.True(exact > 20, $"{exact} title pixels of exactly white");
        if (light)
        {
            var outline = image.Count(x0, y0, x1, y1, Outline);
            Assert.True(outline > 40, $"{outline} dark outline pixels around the title on a light panorama");
            // A dark plate behind the title, the panorama's cream dimmed evenly.
            static bool Plate((byte R, byte G, byte B, byte A) p) => p.R is > 60 and < 130 && p.R > p.B;
            var plate = image.Count(x0, y0, x1, y1, Plate);
            Assert.True(plate > 300, $"{plate} plate pixels behind the title on a light panorama");
        }
        // Beside the title the band is the panorama alone.
        Assert.Equal(0, image.Count(0f, y0, x0 - 0.05f, y1, p => Glyph(p) || (light && Outline(p))));
    }

    /// <summary>Starts the panorama view on <paramref name="json"/> in the desktop host, lets it settle and returns the
    /// host's run and the screenshot it took.</summary>
    (ChildResult Result, PngPixels Image) ShowPanorama(VirtualDisplay display, string json, string shotName)
    {
        var script = Path.Combine(_folder, "script.txt");
        var shot = Path.Combine(_folder, shotName);
        File.WriteAllLines(script,
        [
            "waitfor didStartPlayer 5", "wait 30", "unloadScene", "wait 5", "initializeAndStartBasic360View " + json,
            "wait 180", $"screenshot {shot}", "quit",
        ]);
        var result = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"),
            ["--script", script, "--data-folder", Path.Combine(_folder, "store")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display }, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0 && File.Exists(shot), result.Describe());
        return (result, PngPixels.Load(shot));
    }

    /// <summary>An 8-bit RGB PNG, top row first.</summary>
    static void WritePng(string path, int width, int height, Func<int, int, (byte R, byte G, byte B)> colourAt)
    {
        var raw = new byte[height * (width * 3 + 1)];
        var i = 0;
        for (var y = 0; y < height; y++)
        {
            raw[i++] = 0;
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = colourAt(x, y);
                raw[i++] = r;
                raw[i++] = g;
                raw[i++] = b;
            }
        }
        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 2;
        Chunk(file, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            Chunk(file, "IDAT", packed.ToArray());
        }
        Chunk(file, "IEND", []);
    }

    static void Chunk(Stream output, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        output.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        output.Write(crc);
    }

    static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
