/*
 * Checks how a node is pinned to one of nine places of the viewport. ScreenPoint turns a place, a
 * viewport rectangle and a pixel offset into a screen point, ScreenPlacement turns that into a
 * world position in front of a camera, and the component applies it as frames are stepped. The
 * first tests call the two functions directly; the last two drive the component through a
 * PlayerWorld, where the screen camera exists only after the api has been created.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Viewport;

public class ScreenPlacementTests
{
    [Theory]
    [InlineData(ScreenPosition.UpperLeft, 20, 1890)]
    [InlineData(ScreenPosition.UpperMiddle, 560, 1890)]
    [InlineData(ScreenPosition.UpperRight, 1060, 1890)]
    [InlineData(ScreenPosition.Left, 20, 930)]
    [InlineData(ScreenPosition.Middle, 560, 930)]
    [InlineData(ScreenPosition.Right, 1060, 930)]
    [InlineData(ScreenPosition.LowerLeft, 20, 30)]
    [InlineData(ScreenPosition.LowerMiddle, 560, 30)]
    [InlineData(ScreenPosition.LowerRight, 1060, 30)]
    public void Each_place_of_the_viewport_moved_inwards_by_the_offset(ScreenPosition position, float x, float y)
    {
        // The origin is at the bottom left. Right and upper places subtract the offset, left and
        // lower ones add it, and the centre adds it in x but subtracts it in y: 540 + 20 = 560 and
        // 960 - 30 = 930.
        Assert.Equal(new Vector2(x, y), QelScreenPlacement.ScreenPoint(position, new Rect(0, 0, 1080, 1920), new Vector2(20, 30)));
        // The same place of a viewport inset from the bottom by 200: lower places move up, upper ones stay.
        var inset = QelScreenPlacement.ScreenPoint(position, new Rect(0, 200, 1080, 1720), new Vector2(20, 30))!.Value;
        // Relies on the enum running from the upper row to the lower one. The top edge stays at
        // 200 + 1720 = 1920, the centre rises from 960 to 1060, and the bottom rises by the full
        // 200.
        float expectedY = position >= ScreenPosition.LowerLeft ? y + 200 : position >= ScreenPosition.Left ? y + 100 : y;
        Assert.Equal(new Vector2(x, expectedY), inset);
    }

    [Theory]
    [InlineData(ScreenPosition.None)]
    [InlineData((ScreenPosition)9)]
    [InlineData((ScreenPosition)(-7))]
    public void None_and_unknown_places_give_the_world_origin(ScreenPosition position)
    {
        using var w = new PlayerWorld();
        var camera = new Node("cam").AddComponent<Camera>();
        // Camera and offset are away from zero, so a result of zero cannot come from the usual
        // calculation.
        camera.Transform.Position = new Vector3(3, 4, -10);
        Assert.Null(QelScreenPlacement.ScreenPoint(position, new Rect(0, 0, 100, 100), Vector2.Zero));
        Assert.Equal(Vector3.Zero, QelScreenPlacement.ScreenPlacement(position, new Vector3(5, 5, 1), camera, camera.Transform));
    }

    [Theory]
    [InlineData(-10f, 0f, 0.5f)]
    [InlineData(-10f, 2f, 2.5f)]
    [InlineData(5f, 0f, 0.5f)]
    public void The_depth_is_the_offset_z_minus_the_camera_world_z_plus_a_half(float cameraZ, float offsetZ, float worldZ)
    {
        using var w = new PlayerWorld();
        w.World.Screen.SetSize(1080, 1920);
        QelApi.CreateIfNeccessary();
        w.Step();
        var camera = new Node("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, cameraZ);
        var p = QelScreenPlacement.ScreenPlacement(ScreenPosition.UpperRight, new Vector3(20, 30, offsetZ), camera, camera.Transform);
        // Only the camera's world z enters the depth: a camera looking along +z puts the point at offset z + 0.5.
        Assert.Equal(worldZ, p.Z, 3);
        // With the camera at z 5 and no offset the depth is 0 - 5 + 0.5 = -4.5. The point lies
        // behind the camera, so projecting it back is left out.
        if (offsetZ - cameraZ + 0.5f <= 0f) return;
        var back = camera.WorldToScreenPoint(p);
        Assert.Equal(1060f, back.X, 1);
        Assert.Equal(1890f, back.Y, 1);
    }

    [Fact]
    public void The_component_follows_the_final_viewport_in_front_of_the_screen_camera()
    {
        using var w = new PlayerWorld();
        w.World.Screen.SetSize(1080, 1920);
        var api = QelApi.CreateIfNeccessary();
        w.Step();
        var node = new Node("pinned");
        node.Layer = LayerMask.NameToLayer("UI");
        var placement = node.AddComponent<QelScreenPlacement>();
        placement.position = ScreenPosition.LowerMiddle;
        placement.pixelOffset = new Vector2(0, 30);
        w.Step();
        var screenCamera = QelApi.screenCamera!;
        Assert.Equal(new Vector2(540, 30), Flat(screenCamera.WorldToScreenPoint(node.Transform.Position)));

        api.setStandardViewportOffset("{0, 0, 200, 0}");
        w.Step(40);
        // The bottom inset of 200 adds to the offset of 30. The component was not touched, so it
        // must follow the viewport by itself.
        Assert.Equal(new Vector2(540, 230), Flat(screenCamera.WorldToScreenPoint(node.Transform.Position)));

        placement.position = ScreenPosition.None;
        w.Step();
        Assert.Equal(Vector3.Zero, node.Transform.Position);
    }

    [Fact]
    public void Without_a_screen_camera_the_node_stays_where_it_is()
    {
        using var w = new PlayerWorld();
        var node = new Node("pinned");
        node.Transform.Position = new Vector3(1, 2, 3);
        // Middle would move the node if a camera were there. Having no camera leaves the position
        // alone, whereas None moves the node to the origin.
        node.AddComponent<QelScreenPlacement>().position = ScreenPosition.Middle;
        w.Step(3);
        Assert.Equal(new Vector3(1, 2, 3), node.Transform.Position);
    }

    /// <summary>
    /// Drops the depth and rounds to one decimal, so float noise from projecting does not break the
    /// exact comparison.
    /// </summary>
    static Vector2 Flat(Vector3 v) => new(MathF.Round(v.X, 1), MathF.Round(v.Y, 1));
}
