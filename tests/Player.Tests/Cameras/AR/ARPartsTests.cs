/*
 * Checks the smaller AR components one at a time: the camera picture probe, target preview
 * colours, the on-table debug panel, the value pin and the instant tracking camera. Each test
 * builds a player with ARRig, puts the component on a fresh node and steps frames so that it runs,
 * then reads its properties, the host events or the log. The picture comes from the static
 * ARSimulation.cameraImageColor, so it has to be set before the frame that samples it.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras.AR;

public class ARPartsTests
{
    /// <summary>
    /// Builds a probe that reads a camera on the node "Video". The probe sits either on that same
    /// node or on its own node "Probe", which decides where its render camera ends up.
    /// </summary>
    static QelCameraImage Probe(ARRig rig, bool onCameraNode)
    {
        var cameraNode = new Node("Video");
        var video = cameraNode.AddComponent<Camera>();
        var host = onCameraNode ? cameraNode : new Node("Probe");
        var probe = host.AddComponent<QelCameraImage>();
        probe.videoCamera = video;
        return probe;
    }

    /// <summary>
    /// Fills the whole simulated picture with one grey, given as 0 to 255, so that the average
    /// equals the input.
    /// </summary>
    static void Picture(byte grey) => ARSimulation.cameraImageColor = new Color(grey / 255f, grey / 255f, grey / 255f, 1f);

    [Fact]
    public void A_mid_grey_picture_gives_half_luminance_and_a_grey_average()
    {
        using var rig = new ARRig();
        Picture(128);
        var probe = Probe(rig, onCameraNode: false);
        rig.Step();
        // Luminance runs from 0 to 100: 128 / 255 is 0.502, which gives 50.2. The colour average
        // stays on the 0 to 1 scale.
        Assert.Equal(50.2f, probe.VideoAverageLuminance, 1);
        Assert.Equal(128 / 255f, probe.VideoAverageColor.R, 3);
        Assert.Equal(1f, probe.VideoAverageColor.A);
        Assert.Same(probe, QelCameraImage.shared);
        Assert.Single(rig.NumberEvents(5011));
    }

    [Fact]
    public void Luminance_is_reported_only_when_it_moved_more_than_one_point_from_the_last_report()
    {
        using var rig = new ARRig();
        Picture(128);
        Probe(rig, onCameraNode: false);
        rig.Step();
        // Grey 128 gives 50.20 and 130 gives 50.98, a move of 0.78 that is not reported. Grey 131
        // gives 51.37, only 0.39 above the sample before it but 1.18 above the last report, so it
        // is sent. Comparing with the previous sample instead would let a slow drift go
        // unreported.
        Picture(130);
        rig.Step();
        Assert.Single(rig.NumberEvents(5011));
        Picture(131);
        rig.Step();
        var events = rig.NumberEvents(5011);
        Assert.Equal(2, events.Count);
        Assert.Equal(131 / 255f * 100f, events[1].value, 2);
    }

    /// <summary>
    /// The three weights add up to 100, so a white picture would reach the top of the scale. Each
    /// pure channel shows its own weight with nothing mixed in.
    /// </summary>
    [Theory]
    [InlineData(255, 0, 0, 29.9f)]
    [InlineData(0, 255, 0, 58.7f)]
    [InlineData(0, 0, 255, 11.4f)]
    public void Luminance_weighs_the_channels_by_their_brightness(byte r, byte g, byte b, float luminance)
    {
        using var rig = new ARRig();
        ARSimulation.cameraImageColor = new Color(r / 255f, g / 255f, b / 255f, 1f);
        var probe = Probe(rig, onCameraNode: false);
        rig.Step();
        Assert.Equal(luminance, probe.VideoAverageLuminance, 2);
    }

    /// <summary>
    /// When the probe shares its node with the video camera, its render camera goes on a child
    /// named "QelCameraImage"; otherwise it goes on the probe's own node. In both cases that camera
    /// stays disabled.
    /// </summary>
    [Theory]
    [InlineData(true, "QelCameraImage")]
    [InlineData(false, "Probe")]
    public void A_probe_on_a_camera_node_renders_through_a_child_node(bool onCameraNode, string renderNode)
    {
        using var rig = new ARRig();
        var probe = Probe(rig, onCameraNode);
        rig.Step();
        Assert.Equal(renderNode, probe.renderCamera!.Node.Name);
        Assert.False(probe.renderCamera.Enabled);
        if (onCameraNode) Assert.Same(probe.Transform, probe.renderCamera.Transform.Parent);
    }

    /// <summary>
    /// Without a video camera the probe must survive its frames and send no reading, so the host
    /// never mistakes the initial 0 for a dark room.
    /// </summary>
    [Fact]
    public void A_probe_without_a_video_camera_samples_nothing()
    {
        using var rig = new ARRig();
        var probe = new Node("Probe").AddComponent<QelCameraImage>();
        rig.Step(2);
        Assert.Equal(0f, probe.VideoAverageLuminance);
        Assert.Empty(rig.NumberEvents(5011));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Target_previews_take_the_stored_hotspot_colour_and_keep_their_own_without_one(bool stored)
    {
        using var rig = new ARRig();
        // The stored text holds 0 to 255 colour channels and a fourth value; 100 there ends up as
        // an alpha of 1.
        if (stored) rig.W.World.Prefs.SetString("qel.trigger.color", "255,0,0,100");
        var own = new Color(0f, 0f, 1f, 1f);
        var outline = Primitives.CreatePrimitive(PrimitiveType.Quad);
        outline.GetComponent<Renderer>()!.SharedMaterial = new Material(ShaderRegistry.Standard) { Color = own };
        var label = Primitives.CreatePrimitive(PrimitiveType.Quad);
        label.GetComponent<Renderer>()!.SharedMaterial = new Material(ShaderRegistry.Standard) { Color = own };
        var text = label.AddComponent<TextMesh>();
        // The label is recoloured because it is listed in texts, not because of its place in the
        // hierarchy: it is not a child of the outline. Both start in blue, so a colour left alone
        // is easy to tell from the stored red.
        outline.AddComponent<QelAROutline>().texts = [text];
        rig.Step();
        var expected = stored ? new Color(1f, 0f, 0f, 1f) : own;
        Assert.Equal(expected, outline.GetComponent<Renderer>()!.SharedMaterial!.Color);
        Assert.Equal(expected, label.GetComponent<Renderer>()!.SharedMaterial!.Color);
    }

    [Fact]
    public void The_debug_panel_aligns_switches_life_size_and_shows_the_settings()
    {
        using var rig = new ARRig();
        rig.AddScene(new Vector3(0.6f, 0.5f, 0.5f)).defaultScaleForProjection = 100f;
        rig.Enter(QelApi.Context.OnTable);
        var panel = new Node("Panel").AddComponent<HVImageTrackerDebugController>();
        panel.AlignLeft();
        Assert.Equal(MarkerAlignment.LEFT, HVImageTrackerOnTableCamera.shared!.CurrentAlignment);
        panel.AlignCenter();
        // AlignLeft came first, yet the list holds CENTER alone, so the left alignment sent no
        // 21001 event.
        Assert.Equal(["21001 CENTER"], rig.Events(21001));
        panel.SetLifesize();
        Assert.True(QelApi.LifesizeEnabled);
        var lines = panel.ReadoutText().Split('\n');
        // The readout has six lines, of which the four in the middle are compared exactly,
        // including their twelve leading spaces. A change of layout breaks this test as surely as
        // a change of value.
        Assert.Equal(6, lines.Length);
        Assert.Equal("            OnTableScale=1", lines[1]);
        Assert.Equal("            ProjectionMarkerSize=20", lines[2]);
        Assert.Equal("            LifesizeScale=5", lines[3]);
        Assert.Equal("            LifesizeEnabled=True", lines[4]);
        panel.SetOnTable();
        Assert.False(QelApi.LifesizeEnabled);
    }

    [Fact]
    public void Without_an_on_table_camera_the_debug_panel_alignments_do_nothing()
    {
        using var rig = new ARRig();
        var panel = new Node("Panel").AddComponent<HVImageTrackerDebugController>();
        panel.AlignLeft();
        panel.AlignCenter();
        // Events without codes returns every text event since the player started, so this is
        // stricter than looking for 21001 alone.
        Assert.Empty(rig.Events());
    }

    [Fact]
    public void A_pinned_node_keeps_its_parent_and_local_transform_every_frame()
    {
        using var rig = new ARRig();
        var parent = new Node("Parent").Transform;
        var node = new Node("Pinned");
        var pin = node.AddComponent<HVForceValue>();
        pin.ForceParent = true;
        pin.ParentToForce = parent;
        pin.ForceLocalPosition = true;
        pin.localPositionToForce = new Vector3(1f, 2f, 3f);
        pin.ForceLocalScale = true;
        pin.localScaleToForce = new Vector3(2f);
        rig.Step();
        // The first frame has already applied the pin, so undoing it here and stepping again shows
        // that it works on every frame and not just at the start. Rotation is not among the forced
        // values, which is why the 45 degrees survive.
        node.Transform.SetParent(null);
        node.Transform.LocalPosition = Vector3.Zero;
        node.Transform.LocalEulerAngles = new Vector3(0f, 45f, 0f);
        rig.Step();
        Assert.Same(parent, node.Transform.Parent);
        Assert.Equal(new Vector3(1f, 2f, 3f), node.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f), node.Transform.LocalScale);
        Assert.Equal(45f, node.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void The_instant_tracking_camera_makes_its_containers_and_logs_the_tracker_reports()
    {
        using var rig = new ARRig();
        var camera = new Node("InstantCamera").AddComponent<HVImageTrackerLiveCamera>();
        rig.Step();
        Assert.NotNull(camera.trackerContainer);
        Assert.False(camera.contentContainer!.Node.ActiveSelf);
        // The instant camera takes the shared slot of the abstract base, while the device camera's
        // own slot stays null. Code that asks for HVDeviceARLiveCamera.shared therefore does not
        // find this camera.
        Assert.Same(camera, QelAbstractLiveCamera.shared);
        Assert.Null(HVDeviceARLiveCamera.shared);
        // The tracker callbacks are called directly, as no tracker runs here. The loading errors
        // must be logged at error level; for OnError only the text is checked.
        camera.OnErrorLoading(7, "gone");
        camera.OnErrorLoadingTargets(8, "bad");
        camera.OnError(9, "oops");
        var texts = rig.W.Logs.Entries.Select(e => (e.Level, e.Text)).ToList();
        Assert.Contains((LogLevel.Error, "Error loading URL Resource!\nErrorCode: 7\nErrorMessage: gone"), texts);
        Assert.Contains((LogLevel.Error, "Error loading targets!\nErrorCode: 8\nErrorMessage: bad"), texts);
        Assert.Contains(texts, t => t.Text == "InstantTracker OnError with errorCode: 9 and errorMessage: oops");
    }
}
