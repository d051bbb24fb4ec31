using System.Numerics;
using Engine;

namespace RenderProbe;

/// <summary>
/// The "shadow" and "softshadow" views: a red unit cube floating at (0, 1, 0) over a white 10 x 10 floor at y = 0,
/// lit straight down by a white sun with hard or soft shadows, and a grey flat ambient; the camera at (0, 4, -6)
/// looks at the origin, where the cube's square shadow falls. A second cube at (2.5, 1, 0) casts no shadow.
/// </summary>
public static class ShadowScene
{
    /// <summary>
    /// The "capped" view: an orange lit sphere of radius 1.5 at the origin, cut through its middle by a plane facing
    /// +z, so that the half towards the camera (at z = -6, looking along +z) is gone and the cut faces the camera; a
    /// white sun shines along the view from the upper left.
    /// </summary>
    public static void BuildCapped(World world)
    {
        ProbeScene.FlatStage(world, new Vector3(0, 0, -6), new Vector3(30, 25, 0));

        var cutting = new Shader("Probe/Cut", 2000, "_PlaneNormal", "_PlanePoint") { ClipPlane = ("_PlaneNormal", "_PlanePoint") };
        var cut = new Material(cutting) { Color = CapColor };
        cut.SetVector("_PlaneNormal", new Vector4(0f, 0f, 1f, 0f));
        cut.SetVector("_PlanePoint", Vector4.Zero);
        Node sphere = Primitives.CreatePrimitive(PrimitiveType.Sphere);
        sphere.Name = "Cut Sphere";
        sphere.Transform.LocalScale = new Vector3(3, 3, 3);
        sphere.GetComponent<MeshRenderer>()!.SharedMaterial = cut;
    }

    public static readonly Color CapColor = new(1f, 0.55f, 0.1f, 1f);

    /// <summary>Where the "spotshadow" view's spot light and the point light views' bulb hang.</summary>
    public static readonly Vector3 SpotPosition = new(0, 4, 0), BulbPosition = new(0, 3.5f, 0);

    /// <summary>
    /// The "spotshadow", "pointshadow" and "softpointshadow" views: the shadow view's floor and cubes without the sun.
    /// A spot light of 90 degrees at <see cref="SpotPosition"/> looks straight down with hard shadows; or a point
    /// light at <see cref="BulbPosition"/> casts hard or soft ones, and a third cube at (-2.5, 1, 0) throws its
    /// shadow out across the floor, where the map's downward and sideways tiles meet.
    /// </summary>
    public static void BuildLocal(World world, LightType type, bool soft)
    {
        Build(world, soft).Enabled = false;
        world.RenderSettings.Sun = null;
        var node = new Node(type == LightType.Spot ? "Spot" : "Bulb");
        Light light = node.AddComponent<Light>();
        light.Type = type;
        light.Range = 12f;
        light.Intensity = 1.2f;
        light.SpotAngle = 90f;
        light.Shadows = soft ? LightShadows.Soft : LightShadows.Hard;
        node.Transform.Position = type == LightType.Spot ? SpotPosition : BulbPosition;
        node.Transform.Rotation = QuaternionUtil.Euler(90, 0, 0);
        if (type != LightType.Point) return;
        Node third = Primitives.CreatePrimitive(PrimitiveType.Cube);
        third.Name = "Far Caster";
        third.Transform.Position = new Vector3(-2.5f, 1, 0);
        third.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(new Shader("Legacy Shaders/Diffuse")) { Color = Color.Red };
    }

    public static Light Build(World world, bool soft)
    {
        world.RenderSettings.AmbientMode = AmbientMode.Flat;
        world.RenderSettings.AmbientLight = new Color(0.3f, 0.3f, 0.3f, 1f);

        var cameraNode = new Node("Camera");
        Camera camera = cameraNode.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = ProbeScene.Background;
        cameraNode.Transform.Position = new Vector3(0, 4, -6);
        cameraNode.Transform.Rotation = QuaternionUtil.Euler(MathF.Atan2(4, 6) * 180f / MathF.PI, 0, 0);

        var sunNode = new Node("Sun");
        Light sun = sunNode.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1f;
        sun.Shadows = soft ? LightShadows.Soft : LightShadows.Hard;
        sunNode.Transform.Rotation = QuaternionUtil.Euler(90, 0, 0);
        world.RenderSettings.Sun = sun;

        Node floor = Primitives.CreatePrimitive(PrimitiveType.Quad);
        floor.Name = "Floor";
        floor.Transform.Rotation = QuaternionUtil.Euler(90, 0, 0);
        floor.Transform.LocalScale = new Vector3(10, 10, 1);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(new Shader("Legacy Shaders/Diffuse")) { Color = Color.White };

        var red = new Material(new Shader("Legacy Shaders/Diffuse")) { Color = Color.Red };
        Node cube = Primitives.CreatePrimitive(PrimitiveType.Cube);
        cube.Name = "Caster";
        cube.Transform.Position = new Vector3(0, 1, 0);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = red;

        Node other = Primitives.CreatePrimitive(PrimitiveType.Cube);
        other.Name = "No Shadow";
        other.Transform.Position = new Vector3(2.5f, 1, 0);
        MeshRenderer otherRenderer = other.GetComponent<MeshRenderer>()!;
        otherRenderer.SharedMaterial = red;
        otherRenderer.ShadowCastingMode = ShadowCastingMode.Off;
        return sun;
    }
}
