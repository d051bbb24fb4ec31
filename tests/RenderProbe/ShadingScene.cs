using System.Numerics;
using Engine;

namespace RenderProbe;

/// <summary>
/// The "shading" view: four spheres in a row before a grey wall, under trilight ambient (blue sky, grey equator,
/// brown ground), a warm sun from the upper left and a red point light on the right; the camera at z = -7 looks along
/// +z. From the left: a lit diffuse red sphere; a white specular one (white highlights, shininess 0.3); a bumped
/// diffuse one whose normal map has horizontal ridges; and a reflective one with its own cube map, one colour per
/// face (+X red, -X green, +Y yellow, -Y cyan, +Z magenta, -Z white) and a black main colour, so that only the
/// reflection shows.
/// </summary>
public static class ShadingScene
{
    public static readonly float[] SphereX = [-3.3f, -1.1f, 1.1f, 3.3f];
    public static readonly Color[] FaceColours = [Color.Red, Color.Green, Color.Yellow, Color.Cyan, Color.Magenta, Color.White];

    public static void Build(World world)
    {
        RenderSettings rs = world.RenderSettings;
        rs.AmbientMode = AmbientMode.Trilight;
        rs.AmbientSkyColor = new Color(0.35f, 0.45f, 0.7f, 1f);
        rs.AmbientEquatorColor = new Color(0.3f, 0.3f, 0.3f, 1f);
        rs.AmbientGroundColor = new Color(0.3f, 0.2f, 0.1f, 1f);

        var cameraNode = new Node("Camera");
        Camera camera = cameraNode.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = ProbeScene.Background;
        cameraNode.Transform.Position = new Vector3(0, 0, -7);

        var sunNode = new Node("Sun");
        Light sun = sunNode.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.95f, 0.85f, 1f);
        sun.Intensity = 1.3f;
        sunNode.Transform.Rotation = QuaternionUtil.Euler(35, 40, 0);

        var bulbNode = new Node("Bulb");
        Light bulb = bulbNode.AddComponent<Light>();
        bulb.Type = LightType.Point;
        bulb.Color = Color.Red;
        bulb.Range = 4f;
        bulb.Intensity = 2f;
        bulbNode.Transform.Position = new Vector3(4.5f, -1.5f, -1.5f);

        Node wall = Primitives.CreatePrimitive(PrimitiveType.Quad);
        wall.Name = "Wall";
        wall.Transform.Position = new Vector3(0, 0, 2);
        wall.Transform.LocalScale = new Vector3(14, 8, 1);
        wall.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Legacy Shaders/Diffuse") ?? new Shader("Legacy Shaders/Diffuse")) { Color = new Color(0.6f, 0.6f, 0.6f, 1f) };

        Sphere("Diffuse", 0, new Material(new Shader("Legacy Shaders/Diffuse")) { Color = Color.Red });

        var specular = new Material(new Shader("Legacy Shaders/Specular")) { Color = new Color(0.8f, 0.8f, 0.8f, 1f) };
        specular.SetColor("_SpecColor", Color.White);
        specular.SetFloat("_Shininess", 0.3f);
        Sphere("Specular", 1, specular);

        var bumped = new Material(new Shader("Legacy Shaders/Bumped Diffuse")) { Color = new Color(0.9f, 0.8f, 0.5f, 1f) };
        bumped.SetTexture("_BumpMap", Ridges());
        bumped.SetTextureScale("_BumpMap", new Vector2(1, 6));
        Sphere("Bumped", 2, bumped);

        var mirror = new Material(new Shader("Legacy Shaders/Reflective/Diffuse")) { Color = Color.Black };
        mirror.SetTexture("_Cube", FaceCube());
        mirror.SetColor("_ReflectColor", Color.White);
        Sphere("Reflective", 3, mirror);
    }

    private static void Sphere(string name, int slot, Material material)
    {
        Node sphere = Primitives.CreatePrimitive(PrimitiveType.Sphere);
        sphere.Name = name;
        sphere.Transform.Position = new Vector3(SphereX[slot], 0, 0);
        sphere.Transform.LocalScale = new Vector3(1.9f, 1.9f, 1.9f);
        sphere.GetComponent<MeshRenderer>()!.SharedMaterial = material;
    }

    // Ridges across v, stored as normal maps arrive on the desktop: x in alpha, y in green.
    private static Texture2D Ridges()
    {
        const int size = 32;
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            float ny = 0.8f * MathF.Sin(y * MathF.PI * 2f / size);
            byte g = (byte)MathF.Round((ny * 0.5f + 0.5f) * 255f);
            for (int x = 0; x < size; x++) pixels[y * size + x] = new Color32(g, g, g, 128);
        }
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, mipChain: false);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// The "probe" view: a black mirror sphere at the origin (layer 8) without a cube map of its own, inside a
    /// reflection probe that renders on request and leaves layer 8 out; a yellow board above the sphere faces down and
    /// a green one below faces up; the camera at z = -6 looks along +z at a blue background.
    /// </summary>
    public static void BuildProbe(World world)
    {
        var cameraNode = new Node("Camera");
        Camera camera = cameraNode.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = ProbeScene.Background;
        cameraNode.Transform.Position = new Vector3(0, 0, -6);

        Board("Above", new Vector3(0, 4, 0), -90, Color.Yellow);
        Board("Below", new Vector3(0, -4, 0), 90, Color.Green);

        var mirror = new Material(new Shader("Legacy Shaders/Reflective/Diffuse")) { Color = Color.Black };
        mirror.SetColor("_ReflectColor", Color.White);
        Node sphere = Primitives.CreatePrimitive(PrimitiveType.Sphere);
        sphere.Name = "Mirror";
        sphere.Layer = 8;
        sphere.Transform.LocalScale = new Vector3(2.5f, 2.5f, 2.5f);
        sphere.GetComponent<MeshRenderer>()!.SharedMaterial = mirror;

        var probeNode = new Node("Probe");
        ReflectionProbe probe = probeNode.AddComponent<ReflectionProbe>();
        probe.Mode = ReflectionProbeMode.Custom;
        probe.RefreshMode = ReflectionProbeRefreshMode.ViaScripting;
        probe.ClearFlags = ReflectionProbeClearFlags.SolidColor;
        probe.BackgroundColor = ProbeScene.Background;
        probe.CullingMask = ~(1 << 8);
        probe.Resolution = 64;
        probe.RenderProbe();
    }

    private static void Board(string name, Vector3 position, float pitch, Color colour)
    {
        Node board = Primitives.CreatePrimitive(PrimitiveType.Quad);
        board.Name = name;
        board.Transform.Position = position;
        board.Transform.Rotation = QuaternionUtil.Euler(pitch, 0, 0);
        board.Transform.LocalScale = new Vector3(12, 12, 1);
        board.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = colour };
    }

    public static Material CubeSky()
    {
        var sky = new Material(new Shader("Skybox/Cubemap"));
        sky.SetTexture("_Tex", FaceCube());
        return sky;
    }

    /// <summary>Sides by their directions: "_LeftTex" looks along +x, "_RightTex" along -x.</summary>
    public static Material SixSidedSky()
    {
        var sky = new Material(new Shader("Skybox/6 Sided"));
        string[] sides = ["_LeftTex", "_RightTex", "_UpTex", "_DownTex", "_FrontTex", "_BackTex"];
        for (int face = 0; face < 6; face++)
        {
            var texture = new Texture2D(2, 2, TextureFormat.RGBA32, mipChain: false);
            Color32 c = FaceColours[face];
            texture.SetPixels32([c, c, c, c]);
            texture.Apply();
            sky.SetTexture(sides[face], texture);
        }
        return sky;
    }

    private static Cubemap FaceCube()
    {
        const int size = 8;
        var cube = new Cubemap(size);
        for (int face = 0; face < 6; face++)
        {
            var pixels = new Color[size * size];
            Array.Fill(pixels, FaceColours[face]);
            cube.SetPixels(pixels, (CubemapFace)face);
        }
        cube.Apply();
        return cube;
    }
}
