/*
 * Checks what the showroom does around placed products: a highlight hides the room and shows a
 * separate copy of one product, a container is put between an anchor and its product, and a
 * texture is checked before it is handed on. Requests go through the host commands of a
 * ShowroomRun, and the outcome is read from the numbered events and the scene graph. Refusals of
 * any of these arrive as 13006. The last class ends the showroom while the room is hidden, when
 * the highlight copy is the main scene.
 */
using System.Numerics;
using Engine;
using Qelvane;
using Xunit;

namespace Player.Tests.Features.Showroom;

/// <summary>Highlights of one product with the room hidden, containers around placed products, and texture hand-over.</summary>
[Collection("SceneLoad")]
public class ShowroomHighlightAndContainerTests
{
    [Fact]
    public void A_highlight_of_a_placed_file_hides_the_room_and_shows_one_copy_until_the_room_returns()
    {
        using var s = new ShowroomRun();
        s.StartShowroom();
        s.PlaceProduct(s.ChairPath + ",/ShowRoom/Shelf");
        var room = s.Manager.RoomNode!;

        s.Api.highlightProductInShowroom(s.ChairPath + ",feat");
        // No step is needed: the chair has been read for its placement, so hiding the room and
        // showing the copy both happen within the command.
        Assert.Equal([""], s.Events(13008));
        Assert.Equal([s.ChairPath + ",feat"], s.Events(13010));
        Assert.False(room.ActiveSelf);
        var copy = s.Manager.HighlightCopyOf(s.ChairPath)!;
        Assert.Equal("feat_Chair", copy.Name);
        Assert.True(copy.ActiveSelf);
        Assert.Null(copy.Transform.Parent);
        Assert.Same(copy.GetComponent<HVScene>(), QelApi.mainScene);
        Assert.All(copy.GetComponentsInChildren<Light>(true), l => Assert.True(l.Enabled));

        // The same file again, with another token: the same copy under its first name; the room stays hidden.
        s.Api.highlightProductInShowroom(s.ChairPath + ",other");
        // Highlight copies are kept per file and the token plays no part in finding them. The name
        // therefore keeps the first token, while the event repeats the token of the request.
        Assert.Same(copy, s.Manager.HighlightCopyOf(s.ChairPath));
        Assert.Equal("feat_Chair", copy.Name);
        Assert.Single(s.Events(13008));
        Assert.Equal([s.ChairPath + ",feat", s.ChairPath + ",other"], s.Events(13010));

        s.Api.showShowroom();
        Assert.Equal([""], s.Events(13009));
        Assert.True(room.ActiveSelf);
        Assert.False(copy.ActiveSelf);
        Assert.Same(room.GetComponent<HVScene>(), QelApi.mainScene);
        // Showing a room that is already visible does nothing, so no second 13009 follows.
        s.Api.showShowroom();
        Assert.Single(s.Events(13009));
    }

    [Fact]
    public void A_highlight_of_a_file_not_placed_reads_it_and_keeps_the_read_tree_inactive()
    {
        using var s = new ShowroomRun();
        s.StartShowroom();
        s.Api.highlightProductInShowroom(s.ChairPath + ",feat");
        // Nothing of this file is in memory yet, so the highlight has to wait for a read, unlike
        // one of a placed product.
        Assert.True(s.StepUntil(() => s.Events(13010).Count > 0));
        var copy = s.Manager.HighlightCopyOf(s.ChairPath)!;
        Assert.Equal("feat_Chair", copy.Name);
        Assert.True(copy.ActiveSelf);
        // The tree that was read keeps its plain name and stays inactive; the copy is called
        // feat_Chair and is not counted here.
        var original = Assert.Single(s.FindAll("Chair"));
        Assert.False(original.ActiveSelf);
        // A read made for a highlight does not register a master copy, so it leaves nothing under
        // that lookup for a placement.
        Assert.Null(s.Manager.MasterCopyOf(s.ChairPath));
        // The file's lights were read switched on.
        Assert.All(copy.GetComponentsInChildren<Light>(true), l => Assert.True(l.Enabled));
    }

    [Fact]
    public void A_highlight_of_a_missing_file_is_reported_and_the_room_can_be_shown_again()
    {
        using var s = new ShowroomRun();
        s.StartShowroom();
        s.Api.highlightProductInShowroom(Path.Combine(s.Run.Folder, "none.hv3d") + ",feat");
        Assert.True(s.StepUntil(() => s.Events(13006).Count > 0, 30));
        Assert.Empty(s.Events(13010));
        s.Api.showShowroom();
        Assert.True(s.Manager.RoomNode!.ActiveSelf);
        // The room had been hidden before the read failed: showing a visible room sends no 13009,
        // so this event proves there was something to bring back.
        Assert.Equal([""], s.Events(13009));
    }

    [Fact]
    public void Hiding_and_showing_without_a_room_do_nothing()
    {
        using var s = new ShowroomRun();
        // No room has been started, so RoomNode is missing; both calls must return quietly and
        // without an event.
        s.Manager.hideShowroom();
        s.Api.showShowroom();
        Assert.Empty(s.Events(13008));
        Assert.Empty(s.Events(13009));
    }

    [Fact]
    public void A_container_request_waits_for_its_product_then_seats_it_on_the_container_anchor()
    {
        using var s = new ShowroomRun();
        var boxPath = s.Write(ShowroomFixtures.Container(), "box.hv3d");
        s.StartShowroom();
        // The parts are the container file, the path of the product to enclose, and the anchor's
        // path inside the container.
        s.Api.addContainerModelInShowroomToPath(boxPath + ",/ShowRoom/Table,/Box/Inside");
        s.Step(20);
        Assert.Empty(s.Events(13007));
        Assert.Empty(s.FindAll("Box"));

        s.PlaceProduct(s.ChairPath + ",/ShowRoom/Table");
        // The test sends no close for the container; its 13007 has to come from stepping alone.
        Assert.True(s.StepUntil(() => s.Events(13007).Count > 0));
        Assert.Equal([boxPath + ",/ShowRoom/Table"], s.Events(13007));
        Assert.Equal([s.ChairPath + ",/ShowRoom/Table"], s.Events(13003));

        var table = s.Find("Table")!;
        // The search also returns inactive nodes, so the filter picks the box that is actually
        // shown.
        var box = s.FindAll("Box").Single(n => n.ActiveSelf);
        Assert.Same(table.Transform, box.Transform.Parent);
        var product = s.Manager.ProductAt("/ShowRoom/Table")!;
        // Back under its own path, with the pose the container's anchor gave it: scale 0.5, a metre up.
        Assert.Same(table.Transform, product.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.5f, 0.5f), product.Transform.LocalScale) < 1e-4f);
        // Compared in world space, because the product hangs below the table again and not below
        // the container's anchor.
        Assert.True(Vector3.Distance(box.Transform.Find("Inside")!.Position, product.Transform.Position) < 1e-4f);
        Assert.Empty(s.Events(13006));
        Assert.True(s.Manager.didFinishSceneLoad);
    }

    [Fact]
    public void A_container_request_without_anchor_path_is_reported_and_goes_on()
    {
        using var s = new ShowroomRun();
        var boxPath = s.Write(ShowroomFixtures.Container(), "box.hv3d");
        s.StartShowroom();
        s.PlaceProduct(s.ChairPath + ",/ShowRoom/Table");
        // The trailing comma leaves the third part empty, which is reported at once, before any
        // step.
        s.Api.addContainerModelInShowroomToPath(boxPath + ",/ShowRoom/Table,");
        // Only the first report is fixed here; further ones may follow as the container load goes
        // on.
        Assert.Equal(["Can't place Container Model correctly because no anchorPath was provided!"], s.Events(13006).Take(1));
        Assert.True(s.StepUntil(() => s.Events(13007).Count > 0));
    }

    [Fact]
    public void A_texture_goes_to_the_api_when_its_path_resolves_and_is_reported_missing_after_four_tries()
    {
        using var files = new Player.Tests.Content.ContentFixtures();
        var image = files.Png("img.png");
        using var s = new ShowroomRun();
        s.StartShowroom();
        s.Api.loadTextureInShowroom(image + ",/ShowRoom/Shelf,true");
        s.Step();
        Assert.Equal([image + ",/ShowRoom/Shelf"], s.Events(13004));

        s.Api.loadTextureInShowroom(image + ",/ShowRoom/Missing");
        // Two steps are too few for the four tries, so nothing is reported yet; three more are
        // enough. The retries give an object that appears late a chance to be found.
        s.Step(2);
        Assert.Empty(s.Events(13006));
        s.Step(3);
        Assert.Equal(["Could not apply " + image + " to /ShowRoom/Missing because the Object was not found in the hierarchy"], s.Events(13006));
        Assert.Single(s.Events(13004));
    }

    /// <summary>
    /// The first value selects how the path is made, the second is the ending of the expected
    /// report. A folder counts as a file that does not exist, while a device exists but is not a
    /// regular file.
    /// </summary>
    public static TheoryData<string, string> NotImages => new()
    {
        { "a device", "the image file is empty or not a regular file" },
        { "a folder", "the file does not exist" },
        { "a missing file", "the file does not exist" },
        { "an empty file", "the image file is empty or not a regular file" },
        { "a text file", "not a PNG or JPEG image" },
    };

    [Theory]
    [MemberData(nameof(NotImages))]
    public void Anything_but_an_image_file_is_refused_with_13006_and_not_handed_on(string kind, string reason)
    {
        using var files = new Player.Tests.Content.ContentFixtures();
        // Except for the device, the names end in .png, so the decision must come from what is on
        // disk. Reading /dev/zero would never reach an end, which is why it has to be turned down
        // before its content is read.
        var path = kind switch
        {
            "a device" => "/dev/zero",
            "a folder" => Directory.CreateDirectory(files.PathOf("pictures.png")).FullName,
            "a missing file" => files.PathOf("none.png"),
            "an empty file" => files.Write("empty.png", []),
            _ => files.Write("note.png", "no picture here"u8.ToArray()),
        };
        using var s = new ShowroomRun();
        s.StartShowroom();
        s.Api.loadTextureInShowroom(path + ",/ShowRoom/Shelf");
        s.Step(6);

        Assert.Empty(s.Events(13004));
        Assert.Equal(["Could not apply " + path + " to /ShowRoom/Shelf because " + reason], s.Events(13006));
        Assert.Empty(s.Events(15001));
        Assert.Empty(s.Events(15002));
    }

    [Fact]
    public void A_texture_path_with_a_comma_is_refused_instead_of_changing_the_texture_command()
    {
        using var s = new ShowroomRun();
        s.StartShowroom();
        // Called on the manager, since the host command would split the text at the comma. Joined
        // into a command, this path would read as a.png for /ShowRoom/Table, with the shelf pushed
        // into the next part.
        s.Manager.loadTextureInShowroom("a.png,/ShowRoom/Table", "/ShowRoom/Shelf", false);
        s.Step(6);
        Assert.Empty(s.Events(13004));
        Assert.Single(s.Events(13006));
    }
}

/// <summary>
/// Covers the end of the showroom while the room is inactive and the highlight copy has taken its
/// place as the main scene.
/// </summary>
[Collection("SceneLoad")]
public class ShowroomEndDuringHighlightTests
{
    [Fact]
    public void Ending_during_a_highlight_unloads_the_room_and_destroys_the_copy()
    {
        using var s = new ShowroomRun();
        s.StartShowroom();
        s.PlaceProduct(s.ChairPath + ",/ShowRoom/Shelf");
        s.Api.highlightProductInShowroom(s.ChairPath + ",feat");
        s.Step(5);
        int before = s.Run.World.Host.Calls.Count;
        s.Api.endShowroom();
        s.Step(2);
        var unloads = s.Run.World.Host.Calls.Skip(before).Where(c => c.call == "didUnloadScene").Select(c => (string)c.args[0]!).ToList();
        // The copy has a scene root too, but only the room's unload is reported to the host.
        Assert.Equal([ShowroomFixtures.RoomName], unloads);
        Assert.Empty(s.FindAll("feat_Chair"));
        Assert.Empty(s.FindAll(ShowroomFixtures.RoomName));
        Assert.Null(QelApi.mainScene);
    }
}
