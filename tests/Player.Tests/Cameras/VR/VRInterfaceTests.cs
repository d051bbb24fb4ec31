using System.Numerics;
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras.VR;

/// <summary>The headset rig's interface and the panorama hotspot's radial button as they are drawn: on canvases only
/// the interface camera draws, with colliders exactly where their pictures are.</summary>
public class VRInterfaceTests
{
    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    [Fact]
    public void The_rig_interface_is_drawn_by_its_interface_camera_alone_and_its_button_is_hit_where_it_is_drawn()
    {
        using var w = new PlayerWorld();
        var vr = HVVRManager.shared;
        vr.enableVR();
        w.Step(40);
        vr.toggleVRActionButton(true, null, false);
        w.Step(80);

        var uiCamera = vr.vrUICameraNode!.GetComponent<Camera>()!;
        var canvases = InterfaceCanvases.For(w.World).All;
        Assert.Contains(canvases, c => c.Node == vr.vrCameraCanvas);
        Assert.Contains(canvases, c => c.Node == vr.vrActionButtonTransform!.Node);
        foreach (var canvas in canvases)
        {
            Assert.True(canvas.DrawnBy(uiCamera), canvas.Node.Name);
            Assert.False(canvas.DrawnBy(vr.vrCamera!), canvas.Node.Name);
        }
        // What the scene camera of the rig draws leaves the interface out, so that nothing of it is drawn twice.
        Assert.Equal(0, vr.vrCamera!.CullingMask & (1 << vr.vrActionButtonTransform!.Node.Layer));

        // The button's collider spans the rectangle its pictures fill, in the world, once it has grown to its size.
        var button = vr.vrActionButtonTransform.Node;
        var items = new List<InterfaceDrawItem>();
        InterfaceDrawList.Collect(button.GetComponent<InterfaceCanvas>()!, items);
        var drawn = items.Select(i => i.Size).Aggregate(Vector2.Max);
        var box = button.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(drawn, 1f), box.Size);
        Assert.Equal(Vector3.Zero, box.Center);
        Assert.True(Vector3.Distance(new Vector3(0.24f, 0.24f, 0.02f), Abs(box.Bounds.Size)) < 1e-3f, $"collider bounds {box.Bounds.Size}");
        // The radial fill is the ring over the whole button, swept from the top.
        var fill = vr.vrActionButtonTransform.Node.GetComponent<HVVRUIButtonRadial>()!.progressFillImage!;
        Assert.Equal(ImageFillMethod.Radial360, fill.FillMethod);
        Assert.Contains(items, i => i.Element == fill && i.Size == drawn);
    }

    [Fact]
    public void The_caption_and_progress_bar_show_what_the_manager_was_given()
    {
        using var w = new PlayerWorld();
        var vr = HVVRManager.shared;
        vr.enableVR();
        w.Step(40);
        vr.setVRText("Hall", 0.02f, 0f);
        vr.setVRProgress(0.25f);
        w.Step(2);
        var items = new List<InterfaceDrawItem>();
        InterfaceDrawList.Collect(vr.vrCameraCanvas!.GetComponent<InterfaceCanvas>()!, items);
        Assert.Contains(items, i => i.Element is InterfaceText { Text: "Hall" });
        Assert.Contains(items, i => i.Element == vr.vrProgress && vr.vrProgress!.FillMethod == ImageFillMethod.Horizontal && vr.vrProgress.FillAmount == 0.25f);
        // The loading overlay is drawn first, under the caption.
        vr.toggleLoadingOverlay(true);
        InterfaceDrawList.Collect(vr.vrCameraCanvas!.GetComponent<InterfaceCanvas>()!, items);
        Assert.Equal("VRLoadingOverlay", items[0].Element.Node.Name);
    }

    [Fact]
    public void A_panorama_hotspot_draws_its_radial_fill_over_the_collider_the_gaze_hits()
    {
        using var w = new PlayerWorld();
        Basic360ViewTemplate.EnsureRegistered();
        var hotspot = w.World.Resources.Instantiate(w.World.Resources.GetTemplate(Basic360ViewTemplate.k_HotspotTemplateName)!, null, keepWorld: false);
        w.Step();
        var radial = hotspot.GetComponent<HVVRUIButtonRadial>()!;
        var fill = radial.progressFillImage!;
        Assert.Equal(ImageFillMethod.Radial360, fill.FillMethod);
        Assert.Equal(0f, fill.FillAmount);
        var rect = fill.Node.GetComponent<InterfaceRect>()!;
        var box = hotspot.GetComponent<BoxCollider>()!;
        Assert.Equal((box.Size.X, box.Size.Y), (rect.Width, rect.Height));
        Assert.NotNull(fill.Node.GetComponent<InterfaceCanvas>());

        radial.OnGazeEnter();
        w.Step(60);
        Assert.InRange(fill.FillAmount, 0.45f, 0.55f);
    }
}
