using System.Numerics;
using Engine;

using Qelvane;

namespace Player.Tests.Scene;

/// <summary>Scenes built in code, with the fields set as the scene-file reader would set them.</summary>
static class SceneFixtures
{
    /// <summary>A unit cube node with its own material, scaled to the given size.</summary>
    public static Node Box(string name, Node? parent, Vector3 localPosition, Vector3 size)
    {
        var node = new Node(name);
        node.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material((Shader?)null) { Color = new Color(0.2f, 0.4f, 0.6f, 1f) };
        if (parent != null) node.Transform.SetParent(parent.Transform, false);
        node.Transform.LocalPosition = localPosition;
        node.Transform.LocalScale = size;
        return node;
    }

    public static Node Child(string name, Node parent)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent.Transform, false);
        return node;
    }

    public static QelSceneGroupLayout Layout(string name, params bool[] visibilities) =>
        new(name) { visiblities = visibilities };

    /// <summary>A scene root named <paramref name="name"/> with empty group nodes "Group0".. under it and the given layouts.</summary>
    public static HVScene NewScene(string name, int groupCount, params QelSceneGroupLayout[] layouts)
    {
        var root = new Node(name);
        var scene = root.AddComponent<HVScene>();
        scene.groups = Enumerable.Range(0, groupCount).Select(i => (Node?)Child("Group" + i, root)).ToArray();
        scene.layouts = layouts;
        return scene;
    }

    public static bool[] ActiveGroups(HVScene scene) => scene.groups.Select(g => g!.ActiveSelf).ToArray();
}

/// <summary>A camera that records what the scene root and the pivots hand it.</summary>
sealed class RecordingCamera : QelBaseCamera
{
    public readonly List<HVCameraPivot> pushed = [];
    public readonly List<(Vector3 position, Vector3 rotation, QelTrigger? trigger, bool animated)> vantagePoints = [];

    public override void PushCameraPivot(HVCameraPivot pivot) => pushed.Add(pivot);

    public override void SetPositionFromVantagePoint(Vector3 position, Vector3 rotation, QelTrigger? trigger, bool animated) =>
        vantagePoints.Add((position, rotation, trigger, animated));

    /// <summary>A recording camera registered under the id, so the context machine uses it instead of making its own.</summary>
    public static RecordingCamera Register(string id)
    {
        var node = new Node(id);
        node.AddComponent<Camera>();
        return node.AddComponent<RecordingCamera>();
    }
}

/// <summary>A hotspot that records its activations.</summary>
sealed class RecordingTrigger : QelTrigger
{
    public readonly List<bool> actions = [];
    public Type kind = Type.EGO;

    public override Type triggerType => kind;

    public override void TriggerAction(bool byHuman)
    {
        base.TriggerAction(byHuman);
        actions.Add(byHuman);
    }
}

/// <summary>A transition that records its calls and reports a fixed animation time.</summary>
sealed class RecordingTransition : QelLayoutTransition
{
    public readonly List<string> calls = [];
    public float time { get; set; }

    public override float animationTime => time;

    public override void AnimateIn()
    {
        calls.Add("in");
        base.AnimateIn();
    }

    public override void AnimateOut() => calls.Add("out");
}
