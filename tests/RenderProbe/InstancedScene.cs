using System.Numerics;
using Engine;

namespace RenderProbe;

/// <summary>
/// The "instanced" view: 24 unit cubes (one shared mesh) in 6 columns x 4 rows at z = 0, x = -3.75 + 1.5 column,
/// y = 2.25 - 1.5 row, each 0.8 big and turned its own way, under a flat grey ambient, a white sun from the upper
/// left and a red point light on the right; the camera at z = -10 looks along +z. Most share one blue material;
/// <see cref="OverrideIndex"/> has its renderer's own copy of it turned yellow; row 2's first four share a red
/// material; <see cref="StretchedIndex"/> is scaled unevenly. Below, four lightmapped grey quads share a mesh and a
/// material; the lightmap's left texel is dark, its right one bright, and <see cref="OffsetQuad"/> reads only the
/// left half of it.
/// </summary>
public static class InstancedScene
{
    public const int Columns = 6, Rows = 4;
    public const int OverrideIndex = 8, StretchedIndex = 3, OffsetQuad = 2;
    public static readonly float[] QuadX = [-3f, -1f, 1f, 3f];
    public const float QuadY = -3.6f;

    public static Vector3 CubePosition(int i) => new(-3.75f + i % Columns * 1.5f, 2.25f - i / Columns * 1.5f, 0f);

    public static bool IsRed(int i) => i / Columns == 2 && i % Columns < 4;

    public static void Build(World world)
    {
        world.RenderSettings.AmbientMode = AmbientMode.Flat;
        world.RenderSettings.AmbientLight = new Color(0.3f, 0.3f, 0.3f, 1f);
        var cameraNode = new Node("Camera");
        Camera camera = cameraNode.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = ProbeScene.Background;
        cameraNode.Transform.Position = new Vector3(0, 0, -10);

        var sunNode = new Node("Sun");
        Light sun = sunNode.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sunNode.Transform.Rotation = QuaternionUtil.Euler(30, 35, 0);
        var bulbNode = new Node("Bulb");
        Light bulb = bulbNode.AddComponent<Light>();
        bulb.Type = LightType.Point;
        bulb.Color = Color.Red;
        bulb.Range = 5f;
        bulbNode.Transform.Position = new Vector3(4.5f, 0f, -1.5f);

        var blue = new Material(Shader.Find("Standard")!) { Color = new Color(0.3f, 0.5f, 0.9f, 1f) };
        var red = new Material(new Shader("Legacy Shaders/Diffuse")) { Color = new Color(0.9f, 0.2f, 0.15f, 1f) };
        for (int i = 0; i < Columns * Rows; i++)
        {
            Node cube = Primitives.CreatePrimitive(PrimitiveType.Cube);
            cube.Name = "Cube" + i;
            cube.Transform.Position = CubePosition(i);
            cube.Transform.Rotation = QuaternionUtil.Euler(i * 23 % 90, i * 41 % 180, i * 17 % 60);
            cube.Transform.LocalScale = i == StretchedIndex ? new Vector3(1.1f, 0.4f, 0.7f) : new Vector3(0.8f, 0.8f, 0.8f);
            MeshRenderer renderer = cube.GetComponent<MeshRenderer>()!;
            renderer.SharedMaterial = IsRed(i) ? red : blue;
            // The renderer's own copy: drawn in yellow, the others keep the shared blue.
            if (i == OverrideIndex) renderer.Material!.Color = new Color(0.95f, 0.85f, 0.1f, 1f);
        }

        var lightmap = new Texture2D(2, 1, TextureFormat.RGBA32, mipChain: false, linear: true) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        float range = world.Lightmaps.RgbmRange;
        lightmap.SetPixels32([ProbeScene.Rgbm(ProbeScene.LightmapDark, range), ProbeScene.Rgbm(ProbeScene.LightmapBright, range)]);
        lightmap.Apply();
        world.Lightmaps.Encoding = LightmapEncoding.Rgbm;
        world.Lightmaps.Lightmaps = [new LightmapData { LightmapColor = lightmap }];
        var grey = new Material(Shader.Find("Standard")!) { Color = new Color(0.6f, 0.6f, 0.6f, 1f) };
        Mesh quad = Primitives.Quad.Copy();
        quad.Uv2 = quad.Uv;
        for (int k = 0; k < QuadX.Length; k++)
        {
            var node = new Node("Mapped" + k);
            node.Transform.Position = new Vector3(QuadX[k], QuadY, -0.5f);
            node.Transform.LocalScale = new Vector3(1.6f, 0.8f, 1f);
            node.AddComponent<MeshFilter>().SharedMesh = quad;
            var renderer = node.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = grey;
            renderer.LightmapIndex = 0;
            renderer.LightmapScaleOffset = k == OffsetQuad ? new Vector4(0.5f, 1, 0, 0) : new Vector4(1, 1, 0, 0);
        }
    }
}
