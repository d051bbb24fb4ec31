using System.Numerics;
using Engine;
using ruvamo.runtime.threading;
using ruvamo.serializer;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// A big scene builds its nodes, components and asset bindings over several frames, each within the load's frame
/// budget, yet the host hears the load exactly as when it is built in one go; a load cancelled while building
/// leaves nothing of it behind. Scripted sessions through the real desktop host.
/// </summary>
public class SpreadLoadSessionTests() : SessionFolderTest("spread-load")
{
    const int Parts = 300;

    static readonly string[] Road =
    [
        "didLoadScene", "didUnloadScene", "didCompleteSceneLoad", "didTriggerEvent", "didEnterContext", "didExitContext",
        "didFailToLoadScene", "didReceiveError",
    ];

    string Big => Path.Combine(Folder, "big.hv3d");

    string Room => Path.Combine(Folder, "room.hv3d");

    /// <summary>The room with <see cref="Parts"/> parts below its root, each with a renderer and a material of its own.</summary>
    void WriteScenes()
    {
        var b = SceneFixtures.Room("Big");
        int root = b.Scene.serializedNodes[0].hash;
        for (int i = 0; i < Parts; i++)
        {
            int material = b.AddMaterial("mat" + i, "Standard", [RMPayloadWriter.Colour("_Color", new Color(i / (float)Parts, 0.5f, 0.5f, 1f))]);
            b.AddNode("part" + i, root, new Vector3(i % 20, 0, i / 20), Vector3.Zero, null,
                new RMSerializedComponent("MeshRenderer", [material], RMPayloadWriter.MeshRenderer(b.FormatVersion)),
                new RMSerializedComponent("BoxCollider", null, RMPayloadWriter.BoxCollider(b.FormatVersion, Vector3.Zero, Vector3.One)));
        }
        b.WriteTo(Big);
        SceneFixtures.Room("Room").WriteTo(Room);
    }

    DesktopSession Run(double budget, string script, Action? after = null)
    {
        WriteScenes();
        var previous = RMJobSchedule.FrameBudgetMilliseconds;
        RMJobSchedule.FrameBudgetMilliseconds = budget;
        try
        {
            return DesktopSession.Run(Folder, script, $$"""{ "dataFolder": "{{Folder}}", "context": 1 }""", after);
        }
        finally
        {
            RMJobSchedule.FrameBudgetMilliseconds = previous;
        }
    }

    static List<string> RoadOf(DesktopSession session) =>
        session.Calls.Where(c => Road.Any(r => c.StartsWith(r + "(", StringComparison.Ordinal))).ToList();

    static int FrameOf(DesktopSession session, string call) => session.Frames[session.Calls.IndexOf(call)];

    /// <summary>What the loaded scene holds: every part with its renderer's material, in order.</summary>
    static List<string> Built()
    {
        var root = World.Current.FindObjectsOfType<Transform>().Single(t => t.Parent == null && t.Node.Name == "Big");
        var parts = new List<string>();
        foreach (var child in root.Children)
        {
            var renderer = child.Node.GetComponent<MeshRenderer>();
            var collider = child.Node.GetComponent<BoxCollider>();
            parts.Add(child.Node.Name + ":" + renderer?.SharedMaterial?.Name + ":" + (collider is not null));
        }
        return parts;
    }

    [Fact]
    public void A_big_scene_built_over_many_frames_is_heard_as_one_built_at_once()
    {
        const string script = "waitfor didEnterContext 20|wait 3|loadScene QELVANE_BINARY,big.hv3d|waitfor didEnterContext 60|wait 3";
        List<string>? builtAtOnce = null, builtSpread = null;
        bool heldAfter = true;
        var atOnce = Run(10_000, script, () => builtAtOnce = Built());
        // No time at all: every record waits for a frame of its own (at least one goes per frame).
        var spread = Run(0, script, () => { builtSpread = Built(); heldAfter = World.Current.StartsHeld; });

        string[] expected =
        [
            "didLoadScene(Showcase)", "didEnterContext(1)", "didUnloadScene(Showcase)", "didExitContext(1)",
            "didCompleteSceneLoad()", "didTriggerEvent(1001, )", "didLoadScene(Big)", "didEnterContext(1)",
        ];
        Assert.Equal(expected, RoadOf(atOnce));
        Assert.Equal(expected, RoadOf(spread));
        // The nodes alone take a frame each; components and bindings as many again.
        int framesAtOnce = FrameOf(atOnce, "didCompleteSceneLoad()") - FrameOf(atOnce, "didUnloadScene(Showcase)");
        int framesSpread = FrameOf(spread, "didCompleteSceneLoad()") - FrameOf(spread, "didUnloadScene(Showcase)");
        Assert.True(framesAtOnce < 40, "built at once in " + framesAtOnce + " frames");
        Assert.True(framesSpread > 3 * Parts, "spread over " + framesSpread + " frames");
        // Event 1001 and the scene's own report come only once all is built and bound.
        Assert.Equal(FrameOf(spread, "didCompleteSceneLoad()"), FrameOf(spread, "didTriggerEvent(1001, )"));
        Assert.Equal(Parts + 2, builtSpread!.Count);
        Assert.Equal(builtAtOnce, builtSpread);
        Assert.All(builtSpread.Where(p => p.StartsWith("part", StringComparison.Ordinal)), p => Assert.EndsWith(":True", p));
        Assert.Contains("part299:mat299:True", builtSpread);
        Assert.False(heldAfter);
    }

    [Theory]
    // With a frame per record the node step runs for about 300 frames, the component step for the next 300 and the
    // asset bindings for 300 more: the cancel lands in each.
    [InlineData("unloadScene", 100)]
    [InlineData("unloadScene", 450)]
    [InlineData("unloadScene", 750)]
    [InlineData("hidePlayer", 450)]
    [InlineData("loadEmptyScene", 450)]
    [InlineData("loadEmptyScene", 750)]
    public void A_load_cancelled_while_building_ends_once_and_leaves_nothing(string cancel, int frames)
    {
        var roots = new List<string>();
        bool held = true;
        int leftParts = -1;
        var session = Run(0, $"waitfor didEnterContext 20|wait 3|loadScene QELVANE_BINARY,big.hv3d|wait {frames}|{cancel}|wait 5|" +
            (cancel == "hidePlayer" ? "" : "loadScene QELVANE_BINARY,room.hv3d|waitfor didEnterContext 60|") + "wait 3",
            () =>
            {
                var transforms = World.Current.FindObjectsOfType<Transform>();
                roots.AddRange(transforms.Where(t => t.Parent == null).Select(t => t.Node.Name));
                leftParts = transforms.Count(t => t.Node.Name.StartsWith("part", StringComparison.Ordinal));
                held = World.Current.StartsHeld;
            });

        var road = RoadOf(session);
        Assert.Single(road, c => c.StartsWith("didFailToLoadScene(", StringComparison.Ordinal));
        Assert.Contains($"didFailToLoadScene({Big}, the load was cancelled by {cancel})", road);
        Assert.DoesNotContain("didLoadScene(Big)", road);
        Assert.DoesNotContain("didCompleteSceneLoad()", road.TakeWhile(c => !c.StartsWith("didFailToLoadScene(", StringComparison.Ordinal)));
        Assert.DoesNotContain("Big", roots);
        Assert.Equal(0, leftParts);
        Assert.False(held);
        if (cancel != "hidePlayer") Assert.Equal("didLoadScene(Room)", road[^2]);
    }
}
