using System.Numerics;
using Engine;

namespace RenderProbe;

/// <summary>
/// The lightmap views: grey quads facing a camera at z = -6 (looking along +z) under a bright flat ambient, which a
/// lightmapped surface must not take (its bake holds it), and the player's default light "Directional Light",
/// turned as the player turns it.
/// "baked" (default light at 0) and "baked-realtime" (at 0.35, as an old directional set asks): "Mapped" at (-1.5,
/// 0.8, -3) lit by a lightmap of light <see cref="BakedLight"/>, "Plain" at (1.5, 0.8, -3) without a lightmap, and
/// "Only" at (0, -1, -3), a lightmap-only surface with the same lightmap.
/// "dirlightmap": the combined directional mode, default light at 0. Four bumped lightmapped quads whose normal map
/// leans its left half towards +x and its right half towards -x, all with the same colour lightmap: "Directional"
/// (top left) with a directional lightmap whose light comes from <see cref="BakedDirection"/>; "Colour only" (top
/// right) with an entry that has no directional lightmap; "Spread" (bottom left) with a directional lightmap of no
/// dominant direction; and "Flat" (bottom right), the directional entry on a surface without a normal map.
/// </summary>
public static class LightmapScene
{
    /// <summary>The colour lightmap's light (a texel of 0.25 as the reader stores it).</summary>
    public const float BakedLight = 0.5f;
    public static readonly Color Grey = new(0.6f, 0.6f, 0.6f, 1f);
    public static readonly Color Ambient = new(0.7f, 0.7f, 0.7f, 1f);
    /// <summary>Where the directional lightmap's light comes from, with full dominance.</summary>
    public static readonly Vector3 BakedDirection = new(0.8f, 0f, -0.6f);
    /// <summary>The normal map's lean along the surface's x: the left half towards +x, the right half towards -x.</summary>
    public const float Lean = 0.6f;

    /// <summary>The default light's rotation as the player gives it.</summary>
    public static Quaternion DefaultLightRotation => QuaternionUtil.Euler(45, 0, 0) * QuaternionUtil.Euler(0, 45, 0);

    public static void Build(World world, string view)
    {
        world.RenderSettings.AmbientMode = AmbientMode.Flat;
        world.RenderSettings.AmbientLight = Ambient;
        var cameraNode = new Node("Camera");
        Camera camera = cameraNode.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = ProbeScene.Background;
        cameraNode.Transform.Position = new Vector3(0, 0, -6);

        var lightNode = new Node("Directional Light");
        Light light = lightNode.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = view == "baked-realtime" ? 0.35f : 0f;
        lightNode.Transform.Rotation = DefaultLightRotation;

        Texture2D colour = Map(Rgbm(BakedLight / 2, BakedLight / 2, BakedLight / 2));
        Mesh mesh = Primitives.Quad.Copy();
        mesh.Uv2 = mesh.Uv;
        if (view == "dirlightmap")
        {
            world.Lightmaps.Mode = LightmapsMode.CombinedDirectional;
            Vector3 d = (BakedDirection + Vector3.One) * 0.5f;
            world.Lightmaps.Lightmaps =
            [
                new LightmapData { LightmapColor = colour, LightmapDir = Map(Rgbm(d.X, d.Y, d.Z)) },
                new LightmapData { LightmapColor = colour },
                new LightmapData { LightmapColor = colour, LightmapDir = Map(Rgbm(0.5f, 0.5f, 0.5f)) },
            ];
            var bumped = new Material(new Shader("Legacy Shaders/Lightmapped/Bumped Diffuse")) { Color = Grey };
            bumped.SetTexture("_BumpMap", LeaningNormals());
            var flat = new Material(new Shader("Legacy Shaders/Lightmapped/Diffuse")) { Color = Grey };
            Quad("Directional", new Vector3(-1.5f, 0.8f, -3f), mesh, bumped, 0);
            Quad("Colour only", new Vector3(1.5f, 0.8f, -3f), mesh, bumped, 1);
            Quad("Spread", new Vector3(-1.5f, -1f, -3f), mesh, bumped, 2);
            Quad("Flat", new Vector3(1.5f, -1f, -3f), mesh, flat, 0);
            return;
        }
        world.Lightmaps.Mode = LightmapsMode.NonDirectional;
        world.Lightmaps.Lightmaps = [new LightmapData { LightmapColor = colour }];
        var grey = new Material(new Shader("Legacy Shaders/Lightmapped/Diffuse")) { Color = Grey };
        Quad("Mapped", new Vector3(-1.5f, 0.8f, -3f), mesh, grey, 0);
        Quad("Plain", new Vector3(1.5f, 0.8f, -3f), mesh, grey, -1);
        Quad("Only", new Vector3(0f, -1f, -3f), mesh, new Material(new Shader("Qelvane/Lightmap-only")) { Color = Grey }, 0);
    }

    private static void Quad(string name, Vector3 position, Mesh mesh, Material material, int lightmapIndex)
    {
        var node = new Node(name);
        node.Transform.Position = position;
        node.Transform.LocalScale = new Vector3(1.6f, 1.2f, 1f);
        node.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.LightmapIndex = lightmapIndex;
    }

    private static Texture2D Map(Color32 texel)
    {
        var t = new Texture2D(1, 1, TextureFormat.RGBA32, mipChain: false, linear: true) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        t.SetPixels32([texel]);
        t.Apply();
        return t;
    }

    /// <summary>As the scene-file reader stores a lightmap texel on the desktop: RGBM of twice the texel, range 8,
    /// truncated.</summary>
    public static Color32 Rgbm(float r, float g, float b)
    {
        double a = Math.Min(Math.Max(2 * r, Math.Max(2 * g, 2 * b)) / 8.0, 1.0);
        double s = a > 0 ? 1 / (8 * a) : 0;
        return new Color32((byte)(2 * r * s * 255), (byte)(2 * g * s * 255), (byte)(2 * b * s * 255), (byte)(a * 255));
    }

    // Two texels as normal maps arrive on the desktop (x in alpha, y in green): leaning towards +x, then -x.
    private static Texture2D LeaningNormals()
    {
        var t = new Texture2D(2, 1, TextureFormat.RGBA32, mipChain: false, linear: true) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        byte plus = (byte)MathF.Round((Lean * 0.5f + 0.5f) * 255f), minus = (byte)MathF.Round((-Lean * 0.5f + 0.5f) * 255f);
        t.SetPixels32([new Color32(128, 128, 128, plus), new Color32(128, 128, 128, minus)]);
        t.Apply();
        return t;
    }
}
