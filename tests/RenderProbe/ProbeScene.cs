using System.Numerics;
using Engine;

namespace RenderProbe;

/// <summary>
/// A red lit cube at the origin, a green quad at +x, a white directional light and a camera that clears to a
/// solid blue. "front" looks along +z from z = -6 (the quad is on the right); "behind" looks along -z from z = +6
/// (the quad is on the left).
/// </summary>
public static class ProbeScene
{
    public static readonly Color Background = new(0.1f, 0.2f, 0.6f, 1f);
    public static readonly string[] Views = ["front", "behind"];

    public static void Build(World world, string view)
    {
        world.RenderSettings.AmbientMode = AmbientMode.Flat;
        world.RenderSettings.AmbientLight = new Color(0.35f, 0.35f, 0.35f, 1f);

        var cameraNode = new Node("Camera");
        Camera camera = cameraNode.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        if (view == "behind")
        {
            cameraNode.Transform.Position = new Vector3(0, 0, 6);
            cameraNode.Transform.Rotation = QuaternionUtil.Euler(0, 180, 0);
        }
        else
        {
            cameraNode.Transform.Position = new Vector3(0, 0, -6);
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
        Shader unlit = Shader.Find("Unlit/Color") ?? Shader.Find("Standard")!;
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(unlit) { Color = Color.Green };
    }
}
