/*
 * Exercises how the touch camera picks the pivot it orbits. Pushing or clearing changes the
 * current pivot and the queue at once, while the next frame resolves that choice, falling back to
 * the main scene, and takes over its start pose. Tests on the queue therefore read it straight
 * after the call, and tests on the pose run a frame with Step first. BuildPivot supplies pivots
 * with a pitch of 30 and a distance of 10, so a pose taken from one cannot be mistaken for the
 * scene's 45/45/50.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras;

/// <summary>Pushed pivots, the queue of earlier pivots, clearing, and the static view of scenes without touch.</summary>
public class PivotTests
{
    /// <summary>
    /// The orbit values jump to the pivot's start pose in the first frame; only the camera's
    /// position is blended towards finalPosition. The 70 further frames, about 1.17 s, outlast the
    /// blend.
    /// </summary>
    [Fact]
    public void A_pushed_pivot_is_taken_with_its_start_pose_after_a_blended_transition()
    {
        using var f = new OrbitFixture();
        var a = OrbitFixture.BuildPivot("A", new Vector3(30f, 0f, 0f), 90f);
        f.Camera.PushCameraPivot(a);
        Assert.True(f.Camera.inTransition);
        f.Step();
        Assert.Same(a, f.Camera.activePivot);
        Assert.Equal((30f, 90f, 10f), (f.Camera.pitch, f.Camera.yaw, f.Camera.distance));
        Assert.Equal(new Vector3(30f, 0f, 0f), f.Camera.center);
        f.Step(70);
        Assert.False(f.Camera.inTransition);
        Assert.True(Vector3.Distance(f.Camera.Transform.Position, f.Camera.finalPosition) < 1e-3f);
    }

    /// <summary>
    /// Pushing queues the pivot that was current, so A is queued by B and B by C, while C itself is
    /// never queued. Clearing takes from the front of the queue, so it is first in, first out and
    /// not a stack.
    /// </summary>
    [Fact]
    public void Clearing_after_pushing_A_B_and_C_returns_to_A_then_B_then_the_scene()
    {
        using var f = new OrbitFixture();
        var a = OrbitFixture.BuildPivot("A", new Vector3(10f, 0f, 0f), 0f);
        var b = OrbitFixture.BuildPivot("B", new Vector3(20f, 0f, 0f), 0f);
        var c = OrbitFixture.BuildPivot("C", new Vector3(30f, 0f, 0f), 0f);
        f.Camera.PushCameraPivot(a);
        f.Camera.PushCameraPivot(b);
        f.Camera.PushCameraPivot(c);
        Assert.Equal(new HVCameraPivot?[] { a, b }, f.Camera.pivots);
        f.Camera.ClearCameraPivot();
        Assert.Same(a, f.Camera.pivot);
        f.Camera.ClearCameraPivot();
        Assert.Same(b, f.Camera.pivot);
        f.Camera.ClearCameraPivot();
        Assert.Null(f.Camera.pivot);
        Assert.Empty(f.Camera.pivots);
        // The pivot is already null here, but the scene becomes the active pivot, with its
        // distance of 50, only in a frame.
        f.Step();
        Assert.Same(f.Scene, f.Camera.activePivot);
        Assert.Equal(50f, f.Camera.distance);
    }

    /// <summary>
    /// Only the oldest entry is compared with the current pivot. At the third push the current
    /// pivot is B and the oldest is A, so B is queued; at the fourth the current pivot is A, which
    /// is the oldest, so the queue stays as it is.
    /// </summary>
    [Fact]
    public void Pushing_while_the_current_pivot_is_the_oldest_queued_entry_does_not_queue_it_twice()
    {
        using var f = new OrbitFixture();
        var a = OrbitFixture.BuildPivot("A", Vector3.Zero, 0f);
        var b = OrbitFixture.BuildPivot("B", Vector3.Zero, 0f);
        f.Camera.PushCameraPivot(a);
        f.Camera.PushCameraPivot(b);
        f.Camera.PushCameraPivot(a); // queue [a, b]: the oldest is a
        Assert.Equal(new HVCameraPivot?[] { a, b }, f.Camera.pivots);
        f.Camera.PushCameraPivot(b); // current a is the oldest entry: not queued again
        Assert.Equal(new HVCameraPivot?[] { a, b }, f.Camera.pivots);
    }

    [Fact]
    public void ClearAllPivots_jumps_to_the_scenes_start_pose_without_a_transition()
    {
        using var f = new OrbitFixture();
        f.Camera.PushCameraPivot(OrbitFixture.BuildPivot("A", new Vector3(30f, 0f, 0f), 90f));
        // The blend to A must be over first, so that inTransition being false below says something
        // about ClearAllPivots. One frame then suffices to stand at the final position.
        f.Step(80);
        f.Camera.ClearAllPivots();
        f.Step();
        Assert.False(f.Camera.inTransition);
        Assert.Equal((45f, 45f, 50f), (f.Camera.pitch, f.Camera.yaw, f.Camera.distance));
        Assert.True(Vector3.Distance(f.Camera.Transform.Position, f.Camera.finalPosition) < 1e-3f);
    }

    [Fact]
    public void A_destroyed_pushed_pivot_falls_back_to_the_scene_and_a_missing_one_warns()
    {
        using var f = new OrbitFixture();
        var a = OrbitFixture.BuildPivot("A", new Vector3(30f, 0f, 0f), 90f);
        f.Camera.PushCameraPivot(a);
        f.Step(80);
        // The pivot is destroyed without being cleared, so the camera itself has to notice in the
        // next frame that it is gone.
        EngineObject.DestroyImmediate(a.Node);
        f.Step();
        Assert.Same(f.Scene, f.Camera.resolvedPivot);
        Assert.Same(f.Scene, f.Camera.activePivot);
        Assert.Equal(50f, f.Camera.distance);
        f.Camera.PushCameraPivot(null!);
        Assert.Contains(f.W.Logs.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("newPivot == NULL"));
    }

    /// <summary>
    /// Both changes happen inside the push and the clear; no frame is needed.
    /// </summary>
    [Fact]
    public void A_pivot_set_to_deactivate_goes_away_while_pushed_and_comes_back_when_cleared()
    {
        using var f = new OrbitFixture();
        var a = OrbitFixture.BuildPivot("A", Vector3.Zero, 0f);
        a.deactivateOnSet = true;
        f.Camera.PushCameraPivot(a);
        Assert.False(a.Node.ActiveSelf);
        f.Camera.ClearCameraPivot();
        Assert.True(a.Node.ActiveSelf);
    }

    /// <summary>
    /// The yaw of 100 differs from the start yaw of 45 that was taken, so it counts as moved and
    /// survives. Pitch and distance still equal their old start values and follow the new ones. The
    /// request is a static flag that the frame resets once it has served it.
    /// </summary>
    [Fact]
    public void A_request_to_update_from_the_pivot_keeps_what_the_user_moved()
    {
        using var f = new OrbitFixture();
        f.Camera.yaw = 100f; // the user turned only the yaw
        f.Scene.cameraStartYaw = 10f;
        f.Scene.cameraStartPitch = 20f;
        f.Scene.cameraStartDistance = 60f;
        QelAbstractTouchCamera.updateSettingsFromPivot = true;
        f.Step();
        Assert.False(QelAbstractTouchCamera.updateSettingsFromPivot);
        Assert.Equal(100f, f.Camera.yaw, 3);
        Assert.Equal(20f, f.Camera.pitch, 3);
        Assert.Equal(60f, f.Camera.distance, 3);
    }

    /// <summary>
    /// The scene's start pitch of 45 and distance of 50 are not used: the camera sits 0.01 from the
    /// centre and looks level. Only the start yaw is kept, and the strong vertical drag must not
    /// tilt the view.
    /// </summary>
    [Fact]
    public void A_scene_without_touch_gives_a_static_level_view_from_the_centre()
    {
        using var f = new OrbitFixture(s => { s.enableTouch = false; s.cameraStartYaw = 90f; });
        f.Camera.OnPrimaryPan(new Vector2(0f, 1000f));
        f.Step(5);
        Assert.Equal(0.01f, f.Camera.distance, 5);
        Assert.InRange(f.Camera.pitch, -5f, 5f);
        Assert.Equal(90f, f.Camera.yaw, 3);
        Assert.Equal(0.01f, Vector3.Distance(f.Camera.Transform.Position, f.Camera.center), 3);
    }

    /// <summary>
    /// Unlike an update request, a change of scene discards the yaw the user turned to. Setting
    /// mainScene is enough; the camera compares it in its next frame.
    /// </summary>
    [Fact]
    public void A_new_main_scene_is_taken_with_its_start_pose_forced()
    {
        using var f = new OrbitFixture();
        f.Camera.yaw = 200f;
        var other = OrbitFixture.BuildScene("Other", s => s.cameraStartYaw = 12f);
        QelApi.mainScene = other;
        f.Step();
        Assert.Same(other, f.Camera.activeScene);
        Assert.Equal(12f, f.Camera.yaw, 3);
    }

    [Fact]
    public void Without_a_main_scene_the_closing_step_switches_the_engine_camera_off()
    {
        using var f = new OrbitFixture();
        QelApi.mainScene = null;
        f.Step();
        Assert.False(f.Camera.engineCamera!.Enabled);
    }

    /// <summary>
    /// In the first case the hotspot leads to A, the pivot being cleared, and must lose its
    /// selection; in the second it leads to B and must keep it.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Clearing_a_pivot_unselects_the_pivot_hotspot_that_leads_to_it_and_no_other(bool hotspotOfThePivot, bool staysSelected)
    {
        using var f = new OrbitFixture();
        var a = OrbitFixture.BuildPivot("A", new Vector3(10f, 0f, 0f), 0f);
        var b = OrbitFixture.BuildPivot("B", new Vector3(20f, 0f, 0f), 0f);
        var hotspot = new Node("PivotHotspot").AddComponent<HVPivotTrigger>();
        hotspot._cameraPivot = hotspotOfThePivot ? a : b;
        hotspot.OnSelect();
        f.Camera.PushCameraPivot(a);
        f.Step();
        // Pushing and running a frame must leave the selection alone; otherwise the final check
        // could not be credited to the clear.
        Assert.Same(hotspot, QelTrigger.selectedTrigger);

        f.Camera.ClearCameraPivot();

        Assert.Null(f.Camera.pivot);
        Assert.Equal(staysSelected, QelTrigger.selectedTrigger == hotspot);
    }
}
