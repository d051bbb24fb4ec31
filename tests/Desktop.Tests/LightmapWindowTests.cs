using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Qelvane;
using ruvamo.serializer;
using TestSupport;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// A baked scene as a user loads it in the window: a grey box on a grey floor, both lit by one directional lightmap
/// set (a colour and a direction texture), with no light of its own. A file of today's format installs the set as it
/// is and switches the player's default light off, so the lightmap alone lights the scene; a file from before format
/// 3100 installs it colour only and sets the default light to 0.35, which then shades the box's faces differently.
/// </summary>
public sealed class LightmapWindowTests : IDisposable
{
    const int SmallWidth = 160, SmallHeight = 90;

    readonly string _folder = Path.Combine(Path.GetTempPath(), "lightmap-window-" + Guid.NewGuid().ToString("N"));

    public LightmapWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    static string GoldenFolder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "golden");

    /// <summary>The lightmap's texel: a light of 2 x 96 / 255 once the reader has made it RGBM.</summary>
    const byte BakedTexel = 96;

    static string WriteScene(string path, int version)
    {
        var b = new RMSceneFileBuilder(version);
        byte[] Solid(Color32 c) => RMSampleScene.Checker(4, 1, c, c);
        int colour = b.AddTexture("Lightmap-0_comp_light", Solid(new Color32(BakedTexel, BakedTexel, BakedTexel, 255)), mipmap: false,
            textureType: RMBaseSerializer.k_LightmapTextureType);
        // Light from the +x side and from above, towards the camera.
        int direction = b.AddTexture("Lightmap-0_comp_dir", Solid(new Color32(210, 200, 90, 255)), mipmap: false,
            textureType: RMBaseSerializer.k_LightmapTextureType);
        int grey = b.AddMaterial("Grey", "Legacy Shaders/Lightmapped/Diffuse", new[] { RMPayloadWriter.Colour("_Color", new Color(0.7f, 0.7f, 0.7f, 1f)) });
        RMMeshIO.MeshData floorMesh = RMSceneFileBuilder.Grid("FloorMesh", 2, 2, 8f, 8f), boxMesh = RMSceneFileBuilder.Box("BoxMesh", Vector3.One);
        // The lightmap covers each mesh whole; the texture is one colour, so the layout does not matter.
        floorMesh.uv2 = floorMesh.uv;
        boxMesh.uv2 = boxMesh.uv;
        int floor = b.AddMesh("FloorMesh", floorMesh), box = b.AddMesh("BoxMesh", boxMesh);

        int root = b.AddNode("Baked", 0, Vector3.Zero, Vector3.Zero);
        b.AddNode("Floor", root, Vector3.Zero, Vector3.Zero, null,
            new RMSerializedComponent("MeshFilter", new[] { floor }),
            new RMSerializedComponent("MeshRenderer", new[] { grey }, RMPayloadWriter.MeshRenderer(version, lightmapIndex: 0)));
        b.AddNode("Box", root, new Vector3(0f, 0.5f, 0f), Vector3.Zero, null,
            new RMSerializedComponent("MeshFilter", new[] { box }),
            new RMSerializedComponent("MeshRenderer", new[] { grey }, RMPayloadWriter.MeshRenderer(version, lightmapIndex: 0)));
        b.AddComponent(root, LightingPayloadWriter.LightmapContainer([colour, direction], LightmapsMode.CombinedDirectional));
        var bounds = new Bounds(new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 4f));
        b.AddComponent(root, new RMSerializedComponent("HVScene", null, new HVScenePayload
        {
            interactiveBounds = bounds,
            renderedBounds = bounds,
            cameraStartDistance = 5f,
            cameraMinimumDistance = 2f,
            cameraMaximumDistance = 12f,
            cameraStartPitch = 25f,
            cameraStartYaw = 35f,
        }.ToBytes(version)));
        return b.WriteTo(path);
    }

    string Shoot(int version)
    {
        string scene = WriteScene(Path.Combine(_folder, $"baked{version}", "baked.hv3d"), version);
        string png = Path.Combine(_folder, $"baked{version}.png"), script = Path.Combine(_folder, $"baked{version}.txt");
        File.WriteAllText(script, $"waitfor didLoadScene 5\nloadScene QELVANE_BINARY,{scene}\nwaitfor didLoadScene 10\nwait 20\nscreenshot {png}\nquit\n");
        using var display = VirtualDisplay.Start();
        var result = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"),
            ["--script", script, "--data-folder", Path.Combine(_folder, $"store{version}")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display }, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0 && File.Exists(png), result.Describe());
        return png;
    }

    [Theory]
    [InlineData(RMFormatVersion.Latest, "baked-scene")]
    [InlineData(3099, "baked-scene-old")]
    public void A_baked_scene_shows_its_lightmap_with_the_default_light_its_lightmap_set_asks_for(int version, string golden)
    {
        PngPixels image = PngPixels.Load(Shoot(version));
        // The orbit camera starts above the box, seeing its top and two of its sides, with the floor around it.
        int top = image.AtFraction(0.5f, 0.70f).R, floor = image.AtFraction(0.2f, 0.2f).R;
        int left = image.AtFraction(0.45f, 0.52f).R, right = image.AtFraction(0.55f, 0.52f).R;
        string Describe() => $"format {version}: top {top}, sides {left}/{right}, floor {floor}";
        // Grey 0.7 under the colour map's light of 2 x 96 / 255 (in linear light, with a gamma of 2).
        static int Display(float linear) => (int)MathF.Round(MathF.Sqrt(linear) * 255f);
        float albedo = 0.49f, baked = 2f * BakedTexel / 255f;
        if (version >= 3100)
        {
            // The directional set on the meshes' own normals, the default light off: the colour map's light everywhere.
            foreach (int level in new[] { top, left, right, floor })
                Assert.True(Math.Abs(level - Display(albedo * baked * baked)) <= 3, Describe());
        }
        else
        {
            // Colour only, and the default light at 0.35 adds to it on what faces up; the sides it does not reach
            // keep the colour map's light.
            float up = -Vector3.Transform(Vector3.UnitZ, QuaternionUtil.Euler(45, 0, 0) * QuaternionUtil.Euler(0, 45, 0)).Y;
            int lit = Display(albedo * (baked * baked + 0.35f * up));
            Assert.True(Math.Abs(top - lit) <= 3 && Math.Abs(floor - lit) <= 3, Describe());
            Assert.True(top >= Math.Max(left, right) + 10, Describe());
        }
        string? mismatch = GoldenImage.From(image, SmallWidth, SmallHeight).Mismatch(GoldenFolder(), golden, tolerance: 4.0);
        Assert.True(mismatch == null, mismatch);
    }
}
