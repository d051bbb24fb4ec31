using System.Numerics;
using Engine;

namespace ruvamo.serializer;

// Turning a node record into a node of the scene graph (main thread).
public sealed partial class RMSerializedNode
{
    /// <summary>The node <see cref="Build"/> made from this record; none before that.</summary>
    public Engine.Node? Node { get; set; }

    /// <summary>
    /// Exporter side: the record of a live node, with identity hashes (run-time ids) for itself and its parent.
    /// </summary>
    public static RMSerializedNode FromNode(Engine.Node node)
    {
        var t = node.Transform;
        return new RMSerializedNode
        {
            name = node.Name,
            hash = node.InstanceId,
            position = new RMSerializedVector(t.LocalPosition),
            rotation = new RMSerializedVector(t.LocalEulerAngles),
            scale = new RMSerializedVector(t.LocalScale),
            layer = node.Layer,
            tags = node.Tag,
            isStatic = node.IsStatic,
            parent = t.Parent is { } p ? p.Node.InstanceId : 0,
        };
    }

    /// <summary>Exporter side: the record of a live component, with its class name as kind and no payload yet.</summary>
    public static RMSerializedComponent ComponentFrom(Component component) => new(component.GetType().Name);

    /// <summary>Exporter side: the record of a live engine object, with its class name as kind and no payload yet.</summary>
    public static RMSerializedAsset AssetFrom(EngineObject asset) => new(asset.InstanceId, asset.Name, asset.GetType().Name);

    /// <summary>Creates the record's node with its name, static flag, layer and tag.</summary>
    public Engine.Node Build()
    {
        var node = new Engine.Node(name)
        {
            IsStatic = isStatic,
            Layer = layer,
            Tag = Tag,
        };
        Node = node;
        return node;
    }

    /// <summary>
    /// Places the built node under its parent, found through <paramref name="nodeForHash"/>, then sets its
    /// local pose, so the pose is local to the parent whatever it was before. A parent that is missing, is the
    /// node itself or lies below it is reported through the error channel and the node stays at the top level.
    /// </summary>
    public void SetupHierarchy(Func<int, Engine.Node?> nodeForHash)
    {
        var node = Node ?? throw new InvalidOperationException("SetupHierarchy before Build: " + name);
        if (parent != 0)
        {
            var parentNode = nodeForHash(parent);
            if (!EngineObject.Exists(parentNode))
                RMBaseSerializer.LogError("SetupHierarchy -> parent not found: " + parent);
            else if (IsSelfOrBelow(parentNode!, node))
                RMBaseSerializer.LogError("SetupHierarchy -> parent forms a cycle: " + parent);
            else
                node.Transform.SetParent(parentNode!.Transform, false);
        }
        var localPosition = position.ToVector3();
        var localAngles = rotation.ToVector3();
        var localScale = scale.ToVector3();
        if (!IsFinite(localPosition) || !IsFinite(localAngles) || !IsFinite(localScale))
        {
            // A damaged number (one flipped bit makes a scale infinite) would poison every matrix below the node.
            RMBaseSerializer.LogError("SetupHierarchy -> node '" + name + "' has a pose that is no finite number (position " + localPosition +
                ", rotation " + localAngles + ", scale " + localScale + "); kept at identity");
            localPosition = localAngles = Vector3.Zero;
            localScale = Vector3.One;
        }
        node.Transform.LocalPosition = localPosition;
        node.Transform.LocalEulerAngles = localAngles;
        node.Transform.LocalScale = localScale;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsSelfOrBelow(Engine.Node candidate, Engine.Node node)
    {
        for (var t = candidate.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t, node.Transform)) return true;
        return false;
    }
}
