/*
 * Places products in a running showroom and checks the serial numbers, colliders and selection
 * events that follow. ShowroomRun carries the state: it starts the showroom, steps frames and
 * records the numbered events by code. Two tests place product files through a comma-separated
 * string that ends in the token, then wait for the collider, since a tap is found by a ray against
 * it. The last test builds a product node by hand, so selection is seen without a scene root.
 */
using System.Numerics;
using Engine;
using Qelvane;
using Player.Tests.Input;
using Xunit;

namespace Player.Tests.Features.Showroom;

/// <summary>Products placed with a token: their serial numbers, their collider and what a tap on them does.</summary>
[Collection("SceneLoad")]
public class ShowroomProductTests
{
    [Fact]
    public void A_tokened_product_gets_a_collider_over_its_bounds_two_seconds_after_its_scene_root_is_ready()
    {
        using var s = new ShowroomRun();
        s.StartShowroom();
        // The counter is static, so ids are compared with its value at this point and not with
        // fixed numbers.
        int firstId = HVShowroomProduct.nextId;
        s.PlaceProduct(s.ChairPath + ",/ShowRoom/Shelf,true,red");
        // The same chair file was placed just before, so no second read is expected.
        s.PlaceProduct(s.ChairPath + ",/ShowRoom/Table,true,green", expectRead: false);
        var red = s.Manager.ProductAt("/ShowRoom/Shelf")!.GetComponent<HVShowroomProduct>()!;
        var green = s.Manager.ProductAt("/ShowRoom/Table")!.GetComponent<HVShowroomProduct>()!;
        s.Step(2);
        // Sorting leaves open which of the two products took the lower number.
        Assert.Equal([firstId, firstId + 1], new[] { red.Id, green.Id }.OrderBy(i => i));
        Assert.Equal("green", green.Token);
        Assert.Equal([red.Node], s.Manager.productTokenNodeMapping["red"]);

        Assert.Null(red.Node.GetComponent<BoxCollider>());
        s.Step(60);
        Assert.False(red.initialized);
        Assert.True(s.StepUntil(() => red.Node.GetComponent<BoxCollider>() != null, 200));
        var box = red.Node.GetComponent<BoxCollider>()!;
        var scene = red.Node.GetComponent<HVScene>()!;
        Assert.Equal(scene.interactiveBounds.Size, box.Size);
        Assert.Equal(scene.interactiveBounds.Center, box.Center);
        // Equal sizes would also hold for empty bounds, so a minimum height is checked as well.
        Assert.True(box.Size.Y > 0.5f);
    }

    [Fact]
    public void A_tap_that_begins_over_a_product_selects_it_and_one_that_moves_onto_it_does_not()
    {
        using var s = new ShowroomRun();
        s.StartShowroom();
        s.PlaceProduct(s.ChairPath + ",/ShowRoom/Table,true,red");
        var product = s.Manager.ProductAt("/ShowRoom/Table")!;
        Assert.True(s.StepUntil(() => product.GetComponent<BoxCollider>() != null, 300));
        s.Step(30);
        var camera = QelBaseCamera.ActiveCamera!.cachedCamera!;
        var input = World.Current.Input;
        // With the mouse out of the way, the scripted touches are the input under test.
        input.SimulateMouseWithTouches = false;
        input.MousePresent = false;
        var touches = new ScriptedTouches();
        World.Current.InputSource = touches;
        var over = camera.WorldToScreenPoint(product.GetComponent<BoxCollider>()!.Bounds.Center);
        var ray = camera.ScreenPointToRay(over);
        // If something else covered the product, the later checks would fail for the wrong reason,
        // so the ray is tried first.
        Assert.True(World.Current.Physics.Raycast(ray, out var hit) && hit.Collider!.Node == product, "the product is not under its own centre");

        // Begins where no collider is and moves onto the product: nothing.
        var beside = Enumerable.Range(0, 16).SelectMany(i => Enumerable.Range(0, 9).Select(j => new Vector3(40f + i * 80f, 40f + j * 80f, 0f)))
            .First(p => !World.Current.Physics.Raycast(camera.ScreenPointToRay(p), out _));
        // The start point is the first of a 16 by 9 grid, from (40, 40) to (1240, 680), whose ray
        // hits nothing.
        touches.Down(0, beside.X, beside.Y);
        s.Step();
        touches.Move(0, over.X, over.Y);
        s.Step();
        touches.Up(0);
        s.Step(40);
        Assert.Empty(s.Events(13013));
        // The drag and the 40 steps may have moved the camera, so the screen point is worked out
        // again.
        over = camera.WorldToScreenPoint(product.GetComponent<BoxCollider>()!.Bounds.Center);

        touches.Down(0, over.X, over.Y);
        s.Step();
        // The event is there after the step in which the finger goes down, before it lifts. The
        // same check after the release shows that lifting adds no second one.
        Assert.Equal(["red"], s.Events(13013));
        touches.Up(0);
        s.Step(4);
        Assert.True(s.Manager.popUpInProgress);
        Assert.Empty(s.Events(13011));
        Assert.Equal(["red"], s.Events(13013));
    }

    [Fact]
    public void Selecting_a_product_flashes_it_alone_and_tells_its_token()
    {
        using var s = new ShowroomRun();
        var node = new Node("P");
        node.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Standard")) { Color = new Color(1f, 1f, 1f, 1f) };
        var product = node.AddComponent<HVShowroomProduct>();
        product.Token = "tok";
        product.SelectProduct();
        // Thirteen steps into the flash the red channel has gone from 1 to 0.
        s.Step(13);
        Assert.Equal(["tok"], s.Events(13013));
        Assert.Equal(0f, renderer.SharedMaterial!.Color.R, 3);
        // A product root without a scene root never initialises and never gets a collider.
        s.Step(200);
        Assert.False(product.initialized);
        Assert.Null(node.GetComponent<BoxCollider>());
    }
}
