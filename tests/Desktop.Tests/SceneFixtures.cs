using System.Numerics;
using Engine;
using Qelvane;
using ruvamo.serializer;

namespace Desktop.Tests;

/// <summary>Small scene files from our own writer for the command-surface sessions.</summary>
static class SceneFixtures
{
    /// <summary>
    /// A root "Room" with a scene root record and two groups; each (name, action, parameter) adds an event hotspot of
    /// that name whose command is the action. The first hotspot is the one the Ego context runs by itself at start.
    /// </summary>
    public static RMSceneFileBuilder Room(string rootName = "Room", params (string name, string action, string parameter)[] hotspots)
    {
        var b = new RMSceneFileBuilder();
        var version = b.FormatVersion;
        int root = b.AddNode(rootName, 0, Vector3.Zero, Vector3.Zero);
        int a = b.AddNode("GroupA", root, new Vector3(1f, 0f, 0f), Vector3.Zero);
        int g = b.AddNode("GroupB", root, new Vector3(-1f, 0f, 0f), Vector3.Zero);
        var triggers = new List<int>();
        foreach (var (name, action, parameter) in hotspots)
        {
            triggers.Add(b.AddNode(name, root, new Vector3(0f, 0.5f, 0f), Vector3.Zero, null,
                HotspotPayloadWriter.Record("HVEventTrigger", HotspotPayloadWriter.Event(version, action: action, parameter: parameter))));
        }
        b.AddComponent(root, new RMSerializedComponent("HVScene", null, new HVScenePayload
        {
            groupHashes = [a, g],
            layouts = QelSceneGroupLayoutJson.ToJson([new QelSceneGroupLayout("root") { visiblities = [true, true] }]),
            interactiveBounds = new Bounds(new Vector3(0f, 0.5f, 0f), new Vector3(6f, 1f, 6f)),
            renderedBounds = new Bounds(new Vector3(0f, 0.5f, 0f), new Vector3(6f, 1f, 6f)),
            cameraStartDistance = 10f,
            triggerHashes = triggers.ToArray(),
            enableEgo = true,
        }.ToBytes(version)));
        return b;
    }
}
