/*
 * Checks how a hotspot's button depends on the active camera, through its zoom and its transition
 * flag. The part of StillCamera here makes both settable, and the tests change them on the
 * fixture's camera, step frames and read the button.
 */
using System.Numerics;
using Xunit;

using Qelvane;

namespace Player.Tests.Hotspots;

/// <summary>The camera's zoom and transition flag, as the test sets them.</summary>
sealed partial class StillCamera
{
    public float zoomFactor = 1f;

    public override float zoom => zoomFactor;

    // The test sets and clears the flag itself, as a camera with transitions of its own would.
    protected override bool runsOwnTransitions => true;

    /// <summary>
    /// Passes straight through to the inherited field.
    /// </summary>
    public bool transition
    {
        get => _inTransition;
        set => _inTransition = value;
    }
}

public class CameraFollowTests
{
    static Vector3 Scale(QelTrigger t) => t.billboardNode!.Transform.LocalScale;

    /// <summary>
    /// Zoom 2 doubles both values, 0.25 to 0.5 and 0.02 to 0.04, but only with the scene's flag on;
    /// zoom 1 changes nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 2f, 0.5f, 0.04f)]
    [InlineData(false, 2f, 0.25f, 0.02f)]
    [InlineData(true, 1f, 0.25f, 0.02f)]
    public void The_camera_zoom_scales_button_and_line_when_the_scene_asks(bool zoomScales, float zoom, float scale, float width)
    {
        using var f = new HotspotFixture();
        f.scene.cameraZoomScalesHotspot = zoomScales;
        f.camera.zoomFactor = zoom;
        var spot = f.Add<HVEventTrigger>("Spot", t => t.buttonOffset = new Vector3(0f, 1f, 0f));
        f.Seconds(1.2f);
        Assert.Equal(scale, Scale(spot).X, 4);
        Assert.Equal(width, spot.lineRenderer!.StartWidth, 5);
    }

    [Fact]
    public void A_button_waits_while_the_camera_runs_a_transition()
    {
        using var f = new HotspotFixture();
        f.camera.transition = true;
        var spot = f.Add<HVEventTrigger>("Spot");
        f.Seconds(1f);
        // The fade-in has not begun after a full second, so the scale is exactly zero.
        Assert.Equal(Vector3.Zero, Scale(spot));
        Assert.False(spot.isTriggerEnabled && spot.fadeInScale > 0f);

        f.camera.transition = false;
        f.Seconds(1f);
        Assert.Equal(0.25f, Scale(spot).X, 4);
    }
}
