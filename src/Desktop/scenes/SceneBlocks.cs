using System.Numerics;
using Engine;

namespace Qelvane.Desktop;

/// <summary>The few building blocks the desktop's engine scenes are made of: painted boxes, empty nodes and a key light.</summary>
static class SceneBlocks
{
    public static Node Box(string name, Node parent, Vector3 position, Vector3 scale, Color color)
    {
        var node = Primitives.CreatePrimitive(PrimitiveType.Cube);
        node.Name = name;
        node.Transform.SetParent(parent.Transform, false);
        node.Transform.LocalPosition = position;
        node.Transform.LocalScale = scale;
        BuiltinScene.Paint(node, color);
        return node;
    }

    public static Node Empty(string name, Node parent, Vector3 position = default)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent.Transform, false);
        node.Transform.LocalPosition = position;
        return node;
    }

    public static void KeyLight(Node root)
    {
        var lamp = Empty("Key Light", root);
        lamp.Transform.Rotation = QuaternionUtil.Euler(50f, -30f, 0f);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1f;
    }

    /// <summary>An orbit view of the scene root around a centre, with the limits a viewer of a small model expects.</summary>
    public static HVScene OrbitRoot(Node root, Vector3 centre, float distance, float minimum, float maximum)
    {
        var scene = root.AddComponent<HVScene>();
        scene.cameraCenter = centre;
        scene.cameraStartYaw = 180f;
        scene.cameraStartPitch = 20f;
        scene.cameraStartDistance = distance;
        scene.cameraMinimumDistance = minimum;
        scene.cameraMaximumDistance = maximum;
        scene.cameraMinimumPitch = 3f;
        scene.cameraMaximumPitch = 80f;
        scene.cameraFieldOfView = 60f;
        scene.panMode = QelCameraPivotPanMode.HORIZONTAL_DUAL_AXIS;
        scene.cameraPanAreaFactor = 1f;
        return scene;
    }
}
