using System.Numerics;
using Engine;

namespace RenderProbe;

/// <summary>
/// The scenes the window tests look at. Every view has a red lit cube at the origin, a green quad at +x and a white
/// directional light. "front": one camera at z = -6 looking along +z (the quad is on the right), clearing to solid
/// blue. "behind": the camera at z = +6 looking along -z (the quad is on the left). "split": two cameras, the bottom
/// half clearing to yellow, the top half to magenta. "overlay": the front camera plus an orthographic camera of
/// depth 1 that clears depth only and sees only the "UI" layer, where a cyan quad sits. "textured": the front
/// camera and a 2x2 texture (bottom row red, green; top row blue, white) on a large unlit quad in front of the cube.
/// "transparent": the front camera and a half-transparent white quad in front of the cube, created before it.
/// "sky": the front camera clears with the sky and there is no sky material. "skybox": the same with a procedural
/// sky material. "skycube" and "sixsided": the camera at z = -6 looks 45 degrees up into a cube-map sky and a
/// six-sided one, both with one colour per direction (<see cref="ShadingScene.FaceColours"/>).
/// "changes": the green quad's own mesh moves to x = -2.5 and a red-textured board at the bottom turns blue on the
/// second frame. "large": a yellow grid of more than 65,535 vertices fills the lower left quarter (the probe runs until
/// it is all on the GPU). "bands": the same grid and a vertex-coloured one at the lower right. "lightmask": the
/// light reaches only layer 2, where a second red cube sits at x = -2.5; the middle cube gets ambient light only.
/// "readback": the front view plus a disabled camera at the same place drawing into a 64x36 render texture with a
/// magenta clear; on the second frame both that texture and the screen are read back with Texture2D.ReadPixels and
/// saved next to the output file (".target.png", ".screen.png"). "fog": white linear fog from 0 to 10 units.
/// "point": the directional light is off and a point light of range 5 sits 3 units in front of the cube.
/// "spot": the same with a narrow spot light aimed past the cube, so that only ambient light reaches it.
/// "cubemap": the front view plus a yellow quad at (-4, 1, -5) facing +x; on the second frame a cube map is drawn
/// from the camera's position and its faces saved next to the output file (".PositiveZ.png" and so on).
/// "input": the front view plus an <see cref="InputLogger"/> that reports what the window feeds the engine.
/// "crowd": the front view plus a wall of 200 small cubes behind it in three materials (lit, unlit, half
/// transparent), so that the draw sorts compare many surfaces.
/// "families": the front view plus a depth-only quad between the camera and the cube's left half, and a cyan
/// on-top quad behind the cube's middle.
/// "lines": the front view plus three line renderers. A world-space line at y = 2 from x = -3 to 3, 0.2 wide at the
/// start and 0.6 at the end, white to red under a yellow transparent unlit material; a magenta line at y = -2.5 on
/// layer 7, which the camera does not see; and a closed cyan square of local points (+-0.5, +-0.5) on a node at
/// (-4, -1.5, 0) scaled 2, 0.15 wide.
/// "text": the front view plus three text meshes. "HELLO" in orange, one unit high, centred at (0, -2.5, 0); "AB" in
/// white under a cyan material, its upper left corner at (-5, 3, 0); and a magenta "HIDDEN" at (3.5, 2.5, 0) whose
/// renderer is disabled.
/// "gui": the front view plus the screen overlay of <see cref="OverlayPainter"/>.
/// "type": the front view plus the texts of <see cref="TypePainter"/>.
/// "bigtexture": a 2048x1024 picture of the "textured" board's four colours as quadrants, big enough to go up beside
/// the frames; "bigswap" and "bigunload" replace and destroy big pictures on it (<see cref="BigPictureRun"/>).
/// "shading", "probe", "skinned" and "label": scenes of their own, see <see cref="ShadingScene"/>, <see cref="SkinnedScene"/> and <see cref="LabelScene"/>; "shadow", "softshadow", "capped", "spotshadow", "pointshadow" and "softpointshadow": <see cref="ShadowScene"/>; "baked", "baked-realtime" and "dirlightmap": <see cref="LightmapScene"/>; "edge": <see cref="EdgeScene"/>; "instanced": <see cref="InstancedScene"/>.
/// "clear-none", "clear-depth", "clear-nothing", "clear-inset" and "clear-inset-depth": the front view with its camera
/// disabled, clearing depth only, clearing nothing, clearing its background over the middle half of the window
/// (rect 0.25, 0.25, 0.5, 0.5), and clearing depth only over that middle half; in the first frame only, a white quad
/// fills the view, so that a frame left uncleared shows white.
/// </summary>
public static class ProbeScene
{
    public const int UiLayer = 5;
    public static readonly Color Background = new(0.1f, 0.2f, 0.6f, 1f);
    public static readonly Color SplitBottom = new(0.9f, 0.9f, 0.1f, 1f);
    public static readonly Color SplitTop = new(0.8f, 0.1f, 0.8f, 1f);
    public static readonly Color SkyAmbient = new(0.9f, 0.5f, 0.1f, 1f);
    public static readonly string[] Views = ["front", "behind", "split", "overlay", "textured", "transparent", "sky", "skybox", "changes", "large", "lightmask", "readback", "fog", "point", "spot", "cubemap", "input", "families", "lines", "text", "gui", "lightmap", "clip", "type", "budget", "shading", "skycube", "sixsided", "skinned", "shadow", "softshadow", "bigtexture", "bigswap", "bigunload", "capped", "probe", "crowd", "baked", "baked-realtime", "dirlightmap", "spotshadow", "pointshadow", "softpointshadow", "bands", "edge", "instanced", "label", "clear-none", "clear-depth", "clear-nothing", "clear-inset", "clear-inset-depth"];

    public const int HiddenLayer = 7;

    // A yellow grid of 72,541 vertices filling x in [-8, -1] and y in [-4, -0.5] just in front of the cube.
    private static void AddLargeGrid()
    {
        Node grid = new Node("Grid");
        grid.AddComponent<MeshFilter>().SharedMesh = Grid(300, 240);
        grid.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Yellow };
        grid.Transform.Position = new Vector3(-4.5f, -2.25f, -1f);
        grid.Transform.LocalScale = new Vector3(7, 3.5f, 1);
    }

    private static void AddCrowd()
    {
        Material[] materials =
        [
            new(Shader.Find("Standard")!) { Color = Color.Yellow },
            new(Shader.Find("Unlit/Color")!) { Color = Color.Cyan },
            new(Shader.Find("Unlit/Transparent")!) { Color = new Color(1, 1, 1, 0.5f) },
        ];
        for (int i = 0; i < 200; i++)
        {
            Node cube = Primitives.CreatePrimitive(PrimitiveType.Cube);
            cube.Name = "Crowd" + i;
            cube.Transform.Position = new Vector3(i % 20 * 0.6f - 6f, i / 20 * 0.6f - 3f, 4f + i % 3);
            cube.Transform.LocalScale = new Vector3(0.4f, 0.4f, 0.4f);
            cube.GetComponent<MeshRenderer>()!.SharedMaterial = materials[i * 7 % 3];
        }
    }

    public static void Build(World world, string view, string outPath)
    {
        if (view == "shading")
        {
            ShadingScene.Build(world);
            return;
        }
        if (view == "probe")
        {
            ShadingScene.BuildProbe(world);
            return;
        }
        if (view == "instanced")
        {
            InstancedScene.Build(world);
            return;
        }
        if (view == "capped")
        {
            ShadowScene.BuildCapped(world);
            return;
        }
        if (view is "baked" or "baked-realtime" or "dirlightmap")
        {
            LightmapScene.Build(world, view);
            return;
        }
        if (view is "spotshadow" or "pointshadow" or "softpointshadow")
        {
            ShadowScene.BuildLocal(world, view == "spotshadow" ? LightType.Spot : LightType.Point, soft: view == "softpointshadow");
            return;
        }
        if (view is "shadow" or "softshadow")
        {
            ShadowScene.Build(world, soft: view == "softshadow");
            return;
        }
        if (view == "skinned")
        {
            SkinnedScene.Build(world);
            return;
        }
        if (view == "label")
        {
            LabelScene.Build(world);
            return;
        }
        if (view == "edge")
        {
            EdgeScene.Build(world);
            return;
        }
        world.RenderSettings.AmbientMode = AmbientMode.Flat;
        world.RenderSettings.AmbientLight = new Color(0.35f, 0.35f, 0.35f, 1f);

        if (view == "transparent")
        {
            // Made before the cube so that drawing in creation order would hide it behind the cube.
            Node glass = Primitives.CreatePrimitive(PrimitiveType.Quad);
            glass.Name = "Glass";
            glass.Transform.Position = new Vector3(0, 0, -2f);
            glass.Transform.LocalScale = new Vector3(4, 4, 1);
            glass.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Transparent")!) { Color = new Color(1, 1, 1, 0.5f) };
        }

        Camera main = AddCamera("Camera", Background, view == "behind" ? new Vector3(0, 0, 6) : new Vector3(0, 0, -6), view == "behind" ? 180 : 0);
        if (view is "skycube" or "sixsided")
        {
            main.ClearFlags = CameraClearFlags.Skybox;
            main.Transform.Rotation = QuaternionUtil.Euler(-45, 0, 0);
            world.RenderSettings.Skybox = view == "skycube" ? ShadingScene.CubeSky() : ShadingScene.SixSidedSky();
        }
        if (view is "sky" or "skybox")
        {
            main.ClearFlags = CameraClearFlags.Skybox;
            if (view == "skybox")
            {
                world.RenderSettings.Skybox = new Material(Shader.Find("Skybox/Procedural")!);
                world.RenderSettings.AmbientSkyColor = SkyAmbient;
            }
        }
        if (view.StartsWith("clear-", StringComparison.Ordinal))
        {
            main.Enabled = view != "clear-none";
            main.ClearFlags = view switch
            {
                "clear-depth" or "clear-inset-depth" => CameraClearFlags.Depth,
                "clear-nothing" => CameraClearFlags.Nothing,
                _ => CameraClearFlags.SolidColor,
            };
            if (view.StartsWith("clear-inset", StringComparison.Ordinal)) main.Rect = new Rect(0.25f, 0.25f, 0.5f, 0.5f);
            Node flash = Primitives.CreatePrimitive(PrimitiveType.Quad);
            flash.Name = "Flash";
            flash.Transform.Position = new Vector3(0, 0, -3);
            flash.Transform.LocalScale = new Vector3(20, 20, 1);
            flash.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.White };
            flash.AddComponent<FirstFrameOnly>();
        }
        if (view == "split")
        {
            main.BackgroundColor = SplitBottom;
            main.Rect = new Rect(0, 0, 1, 0.5f);
            Camera top = AddCamera("Top Camera", SplitTop, new Vector3(0, 0, -6), 0);
            top.Rect = new Rect(0, 0.5f, 1, 0.5f);
            top.Depth = 1;
        }
        if (view == "overlay")
        {
            main.CullingMask = ~(1 << UiLayer);
            Camera ui = AddCamera("UI Camera", Color.Clear, Vector3.Zero, 0);
            ui.ClearFlags = CameraClearFlags.Depth;
            ui.Orthographic = true;
            ui.OrthographicSize = 5;
            ui.CullingMask = 1 << UiLayer;
            ui.Depth = 1;
            Node badge = Primitives.CreatePrimitive(PrimitiveType.Quad);
            badge.Name = "Badge";
            badge.Layer = UiLayer;
            badge.Transform.Position = new Vector3(-3, 3, 14);
            badge.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Cyan };
        }

        var lightNode = new Node("Light");
        Light light = lightNode.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = Color.White;
        light.Intensity = 0.8f;
        // From the upper left: the faces in view get different amounts of light from either camera position.
        lightNode.Transform.Rotation = QuaternionUtil.Euler(50, 60, 0);

        Node cube = Primitives.CreatePrimitive(PrimitiveType.Cube);
        cube.Name = "Cube";
        cube.Transform.Rotation = QuaternionUtil.Euler(15, 30, 0);
        cube.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1.4f);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = Color.Red };

        Node quad = Primitives.CreatePrimitive(PrimitiveType.Quad);
        quad.Name = "Quad";
        quad.Transform.Position = new Vector3(2.5f, 0, 0);
        if (view == "behind") quad.Transform.Rotation = QuaternionUtil.Euler(0, 180, 0);
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Green };

        if (view == "lightmask")
        {
            light.CullingMask = 1 << 2;
            Node lit = Primitives.CreatePrimitive(PrimitiveType.Cube);
            lit.Name = "Lit Cube";
            lit.Layer = 2;
            lit.Transform.Position = new Vector3(-2.5f, 0, 0);
            lit.Transform.Rotation = cube.Transform.Rotation;
            lit.GetComponent<MeshRenderer>()!.SharedMaterial = cube.GetComponent<MeshRenderer>()!.SharedMaterial;
        }
        if (view == "input") new Node("Input Logger").AddComponent<InputLogger>();
        if (view == "lines") AddLines(main);
        if (view == "text") AddTexts();
        if (view == "gui") OverlayPainter.Build(world);
        if (view == "type") TypePainter.Build(world);
        if (view == "families")
        {
            Node occluder = Primitives.CreatePrimitive(PrimitiveType.Quad);
            occluder.Name = "Occluder";
            occluder.Transform.Position = new Vector3(-0.5f, 0, -2);
            occluder.Transform.LocalScale = new Vector3(1, 3, 1);
            occluder.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(new Shader("Custom/Occluder")) { Color = Color.Yellow };
            Node badge = Primitives.CreatePrimitive(PrimitiveType.Quad);
            badge.Name = "On Top";
            badge.Transform.Position = new Vector3(0.3f, 0, 3);
            badge.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
            badge.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(new Shader("Custom/Unlit (On Top)")) { Color = Color.Cyan };
        }
        if (view == "cubemap")
        {
            Node marker = Primitives.CreatePrimitive(PrimitiveType.Quad);
            marker.Name = "Marker";
            marker.Transform.Position = new Vector3(-4, 1, -5);
            marker.Transform.Rotation = QuaternionUtil.Euler(0, -90, 0);
            marker.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Yellow };
            CubeReadBack reader = cube.AddComponent<CubeReadBack>();
            reader.From = main;
            reader.Prefix = outPath;
        }
        if (view == "fog")
        {
            world.RenderSettings.Fog = true;
            world.RenderSettings.FogMode = FogMode.Linear;
            world.RenderSettings.FogColor = Color.White;
            world.RenderSettings.FogStartDistance = 0;
            world.RenderSettings.FogEndDistance = 10;
        }
        if (view is "point" or "spot")
        {
            light.Enabled = false;
            Node bulbNode = new Node("Bulb");
            Light bulb = bulbNode.AddComponent<Light>();
            bulb.Type = view == "point" ? LightType.Point : LightType.Spot;
            bulb.Range = 5;
            bulb.Intensity = 1.5f;
            bulb.SpotAngle = 20;
            bulbNode.Transform.Position = new Vector3(0, 0, -3);
            // The spot looks along +x, away from the cube; the point light shines every way.
            bulbNode.Transform.Rotation = QuaternionUtil.Euler(0, 90, 0);
        }
        if (view == "readback")
        {
            Camera target = AddCamera("Target Camera", SplitTop, new Vector3(0, 0, -6), 0);
            target.Enabled = false;
            target.TargetTexture = new RenderTexture(64, 36);
            ReadBack reader = cube.AddComponent<ReadBack>();
            reader.TargetCamera = target;
            reader.TargetPng = outPath + ".target.png";
            reader.ScreenPng = outPath + ".screen.png";
        }
        if (view == "changes")
        {
            var own = new Mesh { Name = "Own Quad", Vertices = Primitives.Quad.Vertices, Normals = Primitives.Quad.Normals, Uv = Primitives.Quad.Uv, Triangles = Primitives.Quad.Triangles };
            quad.GetComponent<MeshFilter>()!.SharedMesh = own;
            var texture = new Texture2D(1, 1, TextureFormat.RGBA32, mipChain: false);
            texture.SetPixels32([new Color32(255, 0, 0, 255)]);
            texture.Apply();
            Node board = Primitives.CreatePrimitive(PrimitiveType.Quad);
            board.Name = "Board";
            board.Transform.Position = new Vector3(0, -2.5f, 0);
            board.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = texture };
            ChangeOnSecondFrame change = board.AddComponent<ChangeOnSecondFrame>();
            change.Mesh = own;
            change.Shift = new Vector3(-5, 0, 0);
            change.Texture = texture;
            change.NewColour = new Color32(0, 0, 255, 255);
        }
        if (view == "bands")
        {
            // The large grid (drawn unindexed) and, lower right, a grid of 30,000 triangles with a colour per vertex
            // (drawn indexed): both big enough to go to the GPU in bands.
            AddLargeGrid();
            Mesh coloured = Grid(150, 100);
            var colours = new Color[coloured.VertexCount];
            for (int i = 0; i < colours.Length; i++) colours[i] = new Color((i % 151) / 150f, 1f - (i % 151) / 150f, (i / 151) / 100f, 1f);
            coloured.Colors = colours;
            Node lit = new Node("Coloured");
            lit.AddComponent<MeshFilter>().SharedMesh = coloured;
            lit.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Sprites/Default")!) { Color = Color.White };
            lit.Transform.Position = new Vector3(4.5f, -2.25f, -1f);
            lit.Transform.LocalScale = new Vector3(7, 3.5f, 1);
        }
        if (view == "large") AddLargeGrid();
        if (view == "crowd") AddCrowd();
        if (view == "lightmap") AddLightmapped(world);
        if (view == "clip") AddClipped();
        if (view == "bigtexture")
        {
            // The "textured" board's four texels as quadrants of a picture big enough to go up over several frames.
            const int w = 2048, h = 1024;
            var pixels = new Color32[w * h];
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = (x < w / 2, y < h / 2) switch
                {
                    (true, true) => new Color32(255, 0, 0, 255),
                    (false, true) => new Color32(0, 255, 0, 255),
                    (true, false) => new Color32(0, 0, 255, 255),
                    _ => new Color32(255, 255, 255, 255),
                };
            var texture = new Texture2D(2, 2) { FilterMode = FilterMode.Trilinear };
            texture.SetPixelData(pixels, w, h);
            Node board = Primitives.CreatePrimitive(PrimitiveType.Quad);
            board.Name = "Board";
            board.Transform.Position = new Vector3(0, 0, -2f);
            board.Transform.LocalScale = new Vector3(3, 3, 1);
            board.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = texture };
        }
        if (view == "textured")
        {
            var texture = new Texture2D(2, 2, TextureFormat.RGBA32, mipChain: false) { FilterMode = FilterMode.Point };
            // Row 0 is the bottom row.
            texture.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(255, 255, 255, 255)]);
            texture.Apply();
            Node board = Primitives.CreatePrimitive(PrimitiveType.Quad);
            board.Name = "Board";
            board.Transform.Position = new Vector3(0, 0, -2f);
            board.Transform.LocalScale = new Vector3(3, 3, 1);
            board.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = texture };
        }
    }

    /// <summary>Light of the dark and the bright texel of the "lightmap" view's lightmap.</summary>
    public const float LightmapDark = 0.25f, LightmapBright = 1f;

    /// <summary>
    /// "lightmap": the front view plus three grey lit quads at z = -3 in front of everything: "Mapped" at (-1.5, 0.8)
    /// takes a 2x1 RGBM lightmap, dark on its left texel and bright on its right, over its whole face; "Offset" at
    /// (1.5, 0.8) takes the same lightmap through a scale-offset that shows the dark texel only; "Plain" at (0, -1)
    /// has no lightmap.
    /// </summary>
    private static void AddLightmapped(World world)
    {
        UseTwoTexelLightmap(world);
        var grey = new Material(Shader.Find("Standard")!) { Color = new Color(0.5f, 0.5f, 0.5f, 1f) };
        Mesh mesh = Primitives.Quad.Copy();
        mesh.Uv2 = mesh.Uv;
        AddLightmappedQuad("Mapped", new Vector3(-1.5f, 0.8f, -3f), new Vector3(1.6f, 1.2f, 1f), mesh, grey, 0, new Vector4(1, 1, 0, 0));
        AddLightmappedQuad("Offset", new Vector3(1.5f, 0.8f, -3f), new Vector3(1.6f, 1.2f, 1f), mesh, grey, 0, new Vector4(0.5f, 1, 0, 0));
        AddLightmappedQuad("Plain", new Vector3(0f, -1f, -3f), new Vector3(1.6f, 1f, 1f), mesh, grey, -1, new Vector4(1, 1, 0, 0));
    }

    /// <summary>The colour of both quads of the "clip" view.</summary>
    public static readonly Color ClipColor = new(0.2f, 0.7f, 0.95f, 1f);

    /// <summary>
    /// "clip": the front view plus two quads at z = -3 in front of everything, "Cut" at (-1.5, 0) whose shader cuts
    /// away everything above y = 0, and "Whole" at (1.5, 0) with the same colour and no cut.
    /// </summary>
    private static void AddClipped()
    {
        var cutting = new Shader("Probe/Cut", 2000, "_PlaneNormal", "_PlanePoint") { ClipPlane = ("_PlaneNormal", "_PlanePoint") };
        var cut = new Material(cutting) { Color = ClipColor };
        cut.SetVector("_PlaneNormal", new Vector4(0f, -1f, 0f, 0f));
        cut.SetVector("_PlanePoint", Vector4.Zero);
        var whole = new Material(Shader.Find("Standard")!) { Color = ClipColor };
        AddLightmappedQuad("Cut", new Vector3(-1.5f, 0f, -3f), new Vector3(1.6f, 1.6f, 1f), Primitives.Quad, cut, -1, new Vector4(1, 1, 0, 0));
        AddLightmappedQuad("Whole", new Vector3(1.5f, 0f, -3f), new Vector3(1.6f, 1.6f, 1f), Primitives.Quad, whole, -1, new Vector4(1, 1, 0, 0));
    }

    /// <summary>The world's only lightmap: 2x1 RGBM texels, <see cref="LightmapDark"/> left and
    /// <see cref="LightmapBright"/> right, point filtered.</summary>
    internal static void UseTwoTexelLightmap(World world)
    {
        var lightmap = new Texture2D(2, 1, TextureFormat.RGBA32, mipChain: false, linear: true) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        lightmap.SetPixels32([Rgbm(LightmapDark, world.Lightmaps.RgbmRange), Rgbm(LightmapBright, world.Lightmaps.RgbmRange)]);
        lightmap.Apply();
        world.Lightmaps.Encoding = LightmapEncoding.Rgbm;
        world.Lightmaps.Lightmaps = [new LightmapData { LightmapColor = lightmap }];
    }

    /// <summary>A flat grey ambient of 0.3, a camera at <paramref name="cameraPosition"/> looking along +z onto the
    /// probe background, and a white sun turned by <paramref name="sunEuler"/>.</summary>
    internal static void FlatStage(World world, Vector3 cameraPosition, Vector3 sunEuler)
    {
        world.RenderSettings.AmbientMode = AmbientMode.Flat;
        world.RenderSettings.AmbientLight = new Color(0.3f, 0.3f, 0.3f, 1f);
        var cameraNode = new Node("Camera");
        Camera camera = cameraNode.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        cameraNode.Transform.Position = cameraPosition;
        var sunNode = new Node("Sun");
        Light sun = sunNode.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sunNode.Transform.Rotation = QuaternionUtil.Euler(sunEuler.X, sunEuler.Y, sunEuler.Z);
    }

    private static Color32 Rgbm(float light, float range)
    {
        int a = Math.Clamp((int)MathF.Ceiling(light / range * 255f), 1, 255);
        int c = Math.Clamp((int)MathF.Round(light / (range * a / 255f) * 255f), 0, 255);
        return new Color32((byte)c, (byte)c, (byte)c, (byte)a);
    }

    internal static void AddLightmappedQuad(string name, Vector3 position, Vector3 scale, Mesh mesh, Material material, int index, Vector4 scaleOffset)
    {
        var node = new Node(name);
        node.Transform.Position = position;
        node.Transform.LocalScale = scale;
        node.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.LightmapIndex = index;
        renderer.LightmapScaleOffset = scaleOffset;
    }

    private static void AddLines(Camera main)
    {
        main.CullingMask = ~(1 << HiddenLayer);

        LineRenderer tapered = new Node("Line").AddComponent<LineRenderer>();
        tapered.SetPosition(0, new Vector3(-3, 2, 0));
        tapered.SetPosition(1, new Vector3(3, 2, 0));
        tapered.StartWidth = 0.2f;
        tapered.EndWidth = 0.6f;
        tapered.StartColor = Color.White;
        tapered.EndColor = Color.Red;
        tapered.SharedMaterial = new Material(new Shader("Custom/Transparent/Unlit")) { Color = new Color(1, 1, 0, 1) };

        var hiddenNode = new Node("Hidden Line") { Layer = HiddenLayer };
        LineRenderer hidden = hiddenNode.AddComponent<LineRenderer>();
        hidden.SetPosition(0, new Vector3(-1, -2.5f, 0));
        hidden.SetPosition(1, new Vector3(3, -2.5f, 0));
        hidden.StartWidth = hidden.EndWidth = 0.3f;
        hidden.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Magenta };

        var squareNode = new Node("Square");
        squareNode.Transform.Position = new Vector3(-4, -1.5f, 0);
        squareNode.Transform.LocalScale = new Vector3(2, 2, 2);
        LineRenderer square = squareNode.AddComponent<LineRenderer>();
        square.UseWorldSpace = false;
        square.Loop = true;
        square.SetPositions([new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0)]);
        square.StartWidth = square.EndWidth = 0.15f;
        square.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Cyan };
    }

    private static void AddTexts()
    {
        var material = new Material(new Shader("GUI/Text Shader"));
        AddText("Label", "HELLO", new Vector3(0, -2.5f, 0), TextAnchor.MiddleCenter, new Color(1, 0.5f, 0, 1), material);
        AddText("Corner", "AB", new Vector3(-5, 3, 0), TextAnchor.UpperLeft, Color.White, new Material(material) { Color = Color.Cyan });
        AddText("Hidden Text", "HIDDEN", new Vector3(3.5f, 2.5f, 0), TextAnchor.MiddleCenter, Color.Magenta, material)
            .GetComponent<MeshRenderer>()!.Enabled = false;
    }

    private static Node AddText(string name, string text, Vector3 position, TextAnchor anchor, Color color, Material material)
    {
        var node = new Node(name);
        node.Transform.Position = position;
        node.AddComponent<MeshRenderer>().SharedMaterial = material;
        TextMesh mesh = node.AddComponent<TextMesh>();
        mesh.Text = text;
        // One unit per line: font size 10 at character size 1.
        mesh.FontSize = 10;
        mesh.CharacterSize = 1;
        mesh.Anchor = anchor;
        mesh.Alignment = TextAlignment.Center;
        mesh.Color = color;
        return node;
    }

    private static Camera AddCamera(string name, Color background, Vector3 position, float yaw)
    {
        var node = new Node(name);
        Camera camera = node.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
        node.Transform.Position = position;
        node.Transform.Rotation = QuaternionUtil.Euler(0, yaw, 0);
        return camera;
    }

    /// <summary>A unit grid in the xy plane facing -z, centred on the origin, with (w + 1) x (h + 1) vertices.</summary>
    private static Mesh Grid(int w, int h)
    {
        var vertices = new Vector3[(w + 1) * (h + 1)];
        for (int y = 0; y <= h; y++)
            for (int x = 0; x <= w; x++)
                vertices[y * (w + 1) + x] = new Vector3((float)x / w - 0.5f, (float)y / h - 0.5f, 0);
        var tris = new int[w * h * 6];
        int t = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int a = y * (w + 1) + x, b = a + 1, c = a + w + 1, d = c + 1;
                // Clockwise seen from -z, like the engine's quad.
                tris[t++] = a; tris[t++] = d; tris[t++] = b;
                tris[t++] = d; tris[t++] = a; tris[t++] = c;
            }
        return new Mesh { Name = "Grid", Vertices = vertices, Triangles = tris };
    }
}
