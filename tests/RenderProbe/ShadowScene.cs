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
    public static void Build(World world, bool soft)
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
    }
}
