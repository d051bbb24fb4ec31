using System.Numerics;
using Engine;
using Qelvane;
using Xunit;

namespace Desktop.Tests;

/// <summary>A node record whose pose holds a number that is none (a flipped bit) is damage: reported, and the node kept at identity.</summary>
public class NonFiniteNodeSessionTests() : SessionFolderTest("non-finite")
{
    public static TheoryData<string, Vector3, Vector3, Vector3> Poses => new()
    {
        { "infinite scale", Vector3.Zero, Vector3.Zero, new Vector3(float.PositiveInfinity, 1f, 1f) },
        { "scale that is no number", Vector3.Zero, Vector3.Zero, new Vector3(1f, float.NaN, 1f) },
        { "infinite position", new Vector3(0f, float.NegativeInfinity, 0f), Vector3.Zero, Vector3.One },
        { "rotation that is no number", Vector3.Zero, new Vector3(float.NaN, 0f, 0f), Vector3.One },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_pose_that_is_no_number_is_reported_and_the_node_stays_at_identity(string damage, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var b = SceneFixtures.Room("Room");
        var broken = b.AddNode("Broken", b.Nodes[0].hash, position, euler, scale);
        b.AddNode("Child", broken, new Vector3(0f, 1f, 0f), Vector3.Zero);
        b.WriteTo(Path.Combine(Folder, "room.hv3d"));
        Vector3 child = default;
        var session = DesktopSession.Run(Folder,
            "waitfor didEnterContext 20|unloadScene|wait 3|loadScene QELVANE_BINARY,room.hv3d|waitfor didLoadScene 10|wait 5",
            $$"""{ "dataFolder": "{{Folder}}" }""",
            after: () => child = World.Current.FindObjectsOfType<Transform>().Single(t => t.Node.Name == "Child").Position);

        var report = Assert.Single(session.Calls, c => c.StartsWith("showError(", StringComparison.Ordinal));
        Assert.Contains("node 'Broken' has a pose that is no finite number", report);
        Assert.Equal(1, session.Count("didLoadScene(Room)"));
        // The node is at identity, so its child sits where its own record puts it under the scene root.
        Assert.Equal(new Vector3(0f, 1f, 0f), child);
        Assert.Empty(session.Logs.Where(l => l.Level == LogLevel.Exception).Select(l => damage + ": " + l.Text));
    }
}
