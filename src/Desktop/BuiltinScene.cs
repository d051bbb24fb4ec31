using System.Numerics;
using Engine;

namespace Qelvane.Desktop;

/// <summary>
/// The desktop host app's own engine scene: a lit object on a floor. Its root is a scene root, so the player takes it
/// as the main scene, and the scene brings the desktop orbit camera under the touch camera's id: the arrow keys turn
/// the view, Shift with the arrow keys pans, the wheel zooms, and the gestures work as on a touch screen.
/// </summary>
public static class BuiltinScene
{
    public const string Name = "Showcase";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(World world)
    {
        var root = new Node(Name);
        root.Transform.Position = new Vector3(0f, -1f, 6f);

        SceneBlocks.Box("Floor", root, new Vector3(0f, -0.05f, 0f), new Vector3(8f, 0.1f, 8f), new Color(0.55f, 0.57f, 0.6f, 1f));
        var body = SceneBlocks.Box("Body", root, new Vector3(0f, 0.75f, 0f), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.85f, 0.2f, 0.15f, 1f));
        body.Transform.LocalRotation = QuaternionUtil.Euler(0f, 30f, 0f);

        var scene = root.AddComponent<HVScene>();
        // The orbit centre is the object's middle, seen from the side the player's first camera looked from.
        scene.cameraCenter = new Vector3(0f, 0.75f, 0f);
        scene.cameraStartYaw = 180f;
        scene.cameraStartPitch = 15f;
        scene.cameraStartDistance = 6.2f;
        scene.cameraMinimumDistance = 3f;
        scene.cameraMaximumDistance = 15f;
        scene.cameraMinimumPitch = 3f;
        scene.cameraMaximumPitch = 70f;
        scene.cameraFieldOfView = 60f;
        scene.panMode = QelCameraPivotPanMode.HORIZONTAL_DUAL_AXIS;
        scene.cameraPanAreaFactor = 1f;

        var lamp = new Node("Key Light");
        lamp.Transform.SetParent(root.Transform, false);
        lamp.Transform.Rotation = QuaternionUtil.Euler(50f, -30f, 0f);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1f;

        scene.CalculateBounds(true, true, false);
        EnsureCamera(world);
    }

    /// <summary>One desktop orbit camera per process, registered as the touch camera; it outlives scene loads.</summary>
    internal static void EnsureCamera(World world)
    {
        if (QelBaseCamera.HasCameraWithId(QelAbstractTouchCamera.ID)) return;
        var node = new Node(QelAbstractTouchCamera.ID);
        var camera = node.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.Depth = 1f;
        camera.FarClipPlane = 1000f;
        camera.Enabled = false;
        QelBaseCamera.AddAwaitingActivation<QelDesktopTouchCamera>(node);
        QelBaseCamera.EnsureAudioListener(node);
        world.KeepAcrossLoads(node);
    }

    internal static void Paint(Node node, Color color)
    {
        var renderer = node.GetComponent<MeshRenderer>();
        if (renderer == null) return;
        var material = new Material(renderer.SharedMaterial ?? Primitives.DefaultMaterial) { Color = color };
        renderer.SharedMaterial = material;
    }
}
