/*
 * Drives the virtual showroom through the public Api and checks the numbered events, the host
 * calls and the nodes left in the scene. A room is started first with StartRoom, then products are
 * put into it with Show. Both helpers step frames until a count rises above the value it had
 * before the call, so they can be repeated within one test. HVVirtualShowroomManager.shared holds
 * the spawn point and the current product, and is gone once the showroom has ended.
 */
using System.Numerics;
using Engine;
using Qelvane;
using Xunit;

namespace Player.Tests.Features.Showroom;

/// <summary>The virtual showroom: a room with a spawn point and one product file at a time on it.</summary>
[Collection("SceneLoad")]
public class VirtualShowroomTests
{
    /// <summary>
    /// The count is taken before the call because an earlier room in the same run has already
    /// raised it. Two more steps follow the load before the caller looks at events.
    /// </summary>
    static void StartRoom(ShowroomRun s, string path)
    {
        int loads = s.HostCalls("didLoadScene");
        s.Api.initializeAndStartVirtualShowroom(path);
        Assert.True(s.StepUntil(() => s.HostCalls("didLoadScene") > loads), "room did not load");
        s.Step(2);
    }

    /// <summary>
    /// Needs a started room. A file that fails to load sends no 12003, so the wait would run out
    /// and fail here.
    /// </summary>
    static void Show(ShowroomRun s, string path)
    {
        int shown = s.Events(12003).Count;
        s.Api.showProductInVirtualShowroom(path);
        Assert.True(s.StepUntil(() => s.Events(12003).Count > shown), "product was not shown");
    }

    [Fact]
    public void The_room_start_is_reported_and_a_product_stands_on_the_spawn_point_lit_apart_from_the_room()
    {
        using var s = new ShowroomRun();
        StartRoom(s, s.RoomPath);
        // The list is compared whole, so order and number both count: one 12001, then one 12005.
        Assert.Equal([12001, 12005], s.FeatureEvents());
        Assert.Equal([ShowroomFixtures.RoomName], s.Events(12001));
        Assert.Equal([ShowroomFixtures.RoomName], s.Events(12005));
        var manager = HVVirtualShowroomManager.shared;
        Assert.Equal("spawn-point", manager.currentSpawnPoint!.Name);

        Show(s, s.ChairPath);
        Assert.Equal([s.ChairPath], s.Events(12003));
        var product = manager.currentProductNode!;
        Assert.Equal("Chair", product.Name);
        Assert.Same(manager.currentSpawnPoint!.Transform, product.Transform.Parent);
        // Zero offset and unit scale under the spawn point mean that the product takes its place
        // from that node.
        Assert.Equal(Vector3.Zero, product.Transform.LocalPosition);
        Assert.Equal(Vector3.One, product.Transform.LocalScale);
        // The scene root and environment records are left out, lights are made on, and the product keeps apart.
        Assert.Null(product.GetComponent<HVScene>());
        var lamp = product.Transform.Find("ChairLamp")!.Node.GetComponent<Light>()!;
        Assert.True(lamp.Enabled);
        Assert.Equal(4, lamp.CullingMask);
        Assert.All(product.GetComponentsInChildren<Transform>(true), t => Assert.Equal(4, t.Node.Layer));
        // Minus one has every bit set, so the room's own lamp is left unrestricted while the
        // product's lamp is narrowed.
        Assert.Equal(-1, s.Find("RoomLamp")!.GetComponent<Light>()!.CullingMask);
        // Showing a product must not take over the main scene, which stays the room's.
        Assert.Same(s.Manager.getParentTransformForPath("/ShowRoom")!.GetComponent<HVScene>(), QelApi.mainScene);
    }

    [Fact]
    public void Showing_another_product_replaces_the_first_and_the_same_file_is_read_again()
    {
        using var s = new ShowroomRun();
        var lampPath = s.Write(ShowroomFixtures.Product("Lamp"), "lamp.hv3d");
        StartRoom(s, s.RoomPath);
        Show(s, s.ChairPath);
        var chair = HVVirtualShowroomManager.shared.currentProductNode!;
        Show(s, lampPath);
        Assert.False(EngineObject.Exists(chair));
        Assert.Equal("Lamp", HVVirtualShowroomManager.shared.currentProductNode!.Name);

        // A completed load is counted by the host, so a rise of exactly one proves that the file
        // was read again and not reused.
        int reads = s.HostCalls("didCompleteSceneLoad");
        var lamp = HVVirtualShowroomManager.shared.currentProductNode!;
        Show(s, lampPath);
        Assert.Equal(reads + 1, s.HostCalls("didCompleteSceneLoad"));
        Assert.False(EngineObject.Exists(lamp));
        Assert.Equal([s.ChairPath, lampPath, lampPath], s.Events(12003));
        // The old lamp has the same name as the new one, so a leftover would show up as a second
        // match.
        Assert.Single(s.FindAll("Lamp"));

        s.Api.hideCurrentProductInVirtualShowroom();
        s.Step();
        Assert.Empty(s.FindAll("Lamp"));
        Assert.Equal("", HVVirtualShowroomManager.shared.currentProductDatFilePath);
        // A second hide finds no product. The counts after it show that hiding repeats no 12003
        // and sends no 12004.
        s.Api.hideCurrentProductInVirtualShowroom();
        Assert.Equal(3, s.FeatureEvents().Count(c => c == 12003));
        Assert.DoesNotContain(12004, s.FeatureEvents());
    }

    [Fact]
    public void The_same_room_file_loads_nothing_and_the_next_scene_load_reports_the_start_only()
    {
        using var s = new ShowroomRun();
        StartRoom(s, s.RoomPath);
        int loads = s.HostCalls("didLoadScene");
        s.Api.initializeAndStartVirtualShowroom(s.RoomPath);
        s.Step(20);
        Assert.Equal(loads, s.HostCalls("didLoadScene"));
        Assert.Equal([12001, 12005], s.FeatureEvents());

        var other = s.Write(ShowroomFixtures.Room("Hall"), "hall.hv3d");
        // This load goes past the virtual showroom's own start call. It still brings a 12001 with
        // the new room's name, but no second 12005.
        s.Run.Load(other);
        Assert.Equal([12001, 12005, 12001], s.FeatureEvents());
        Assert.Equal([ShowroomFixtures.RoomName, "Hall"], s.Events(12001));
    }

    [Fact]
    public void A_room_without_spawn_point_shows_products_at_the_top_level_at_the_origin()
    {
        using var s = new ShowroomRun();
        var bare = s.Write(ShowroomFixtures.Room("Bare", spawnPoint: false), "bare.hv3d");
        StartRoom(s, bare);
        // The missing spawn point is logged as an error, yet the room counts as started and takes
        // products.
        Assert.Contains("Didn't find spawn point", s.Errors);
        Show(s, s.ChairPath);
        var product = HVVirtualShowroomManager.shared.currentProductNode!;
        Assert.Null(product.Transform.Parent);
        Assert.Equal(Vector3.Zero, product.Transform.Position);
    }

    [Fact]
    public void A_product_file_that_cannot_be_read_is_reported_as_a_load_error()
    {
        using var s = new ShowroomRun();
        StartRoom(s, s.RoomPath);
        s.Api.showProductInVirtualShowroom(Path.Combine(s.Run.Folder, "none.hv3d"));
        Assert.True(s.StepUntil(() => s.HostCalls("didReceiveError") > 0, 30));
        // The host gets code -10 and a message that names the file.
        Assert.Contains(s.Run.World.Host.Calls, c => c.call == "didReceiveError" && (int)c.args[0]! == -10 && ((string)c.args[1]!).Contains("none.hv3d"));
        Assert.Empty(s.Events(12003));
        // A failed load must not block the next one, so a good product is shown in the same room.
        Show(s, s.ChairPath);
    }

    [Fact]
    public void A_room_path_with_a_comma_is_refused_instead_of_loading_another_file()
    {
        using var s = new ShowroomRun();
        // The part before the comma is a room that exists. If the path were cut there, a room
        // would load, so a load count of zero is the proof.
        s.Api.initializeAndStartVirtualShowroom(s.RoomPath + ",elsewhere");
        s.Step(20);
        Assert.Equal(0, s.HostCalls("didLoadScene"));
        Assert.Equal(1, s.HostCalls("didReceiveError"));
        s.Api.initializeAndStartShowroom(s.RoomPath + ",elsewhere");
        s.Step(20);
        Assert.Equal(0, s.HostCalls("didLoadScene"));
        // The plain showroom answers the same kind of path with one 13006 event.
        Assert.Single(s.Events(13006));
    }

    [Fact]
    public void Ending_reports_unloads_the_room_and_leaves_no_manager()
    {
        using var s = new ShowroomRun();
        StartRoom(s, s.RoomPath);
        Show(s, s.ChairPath);
        // The reference is kept from before the end, because asking for shared afterwards could
        // not show that this manager was destroyed.
        var manager = HVVirtualShowroomManager.shared;
        s.Api.endVirtualShowroom();
        s.Step(2);
        Assert.Equal([""], s.Events(12002));
        Assert.Equal(1, s.HostCalls("didUnloadScene"));
        Assert.False(EngineObject.Exists(manager));
        Assert.Empty(s.FindAll("Chair"));
        Assert.Empty(s.FindAll(HVVirtualShowroomManager.k_NodeName));

        // Starting again after the manager was destroyed has to work. The full list shows the
        // first run, its end and the second start in sequence.
        StartRoom(s, s.RoomPath);
        Assert.Equal([12001, 12005, 12003, 12002, 12001, 12005], s.FeatureEvents());
    }
}
