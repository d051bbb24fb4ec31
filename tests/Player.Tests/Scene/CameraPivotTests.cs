/*
 * Covers HVCameraPivot: its static registry by node name, the defaults that Initialize fills in,
 * and the switches derived from its settings. A pivot enters the registry when its component is
 * added to a node and leaves when the node is destroyed, and SetPivotWithName uses that registry
 * to push a pivot onto the active camera. Registry, active camera and device state are static, so
 * each test works inside its own PlayerWorld and sets what it needs before acting.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using Xunit;
using static Player.Tests.Scene.SceneFixtures;

using Qelvane;

namespace Player.Tests.Scene;

public class CameraPivotTests
{
    static HVCameraPivot Pivot(string name) => new Node(name).AddComponent<HVCameraPivot>();

    [Fact]
    public void Pivots_register_by_node_name_and_the_newest_of_a_name_wins()
    {
        using var w = new PlayerWorld();
        var first = Pivot("Door");
        Assert.True(HVCameraPivot.HasPivot("Door"));
        Assert.Same(first, HVCameraPivot.registeredPivots["Door"]);

        // The registry is shared with QelCameraPivot, so a clash across the two types counts. The
        // newcomer takes the name although an error is logged.
        var second = new Node("Door").AddComponent<QelCameraPivot>();
        Assert.Same(second, HVCameraPivot.registeredPivots["Door"]);
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "Pivot already registered: Door");

        // Destroying either one removes the name.
        EngineObject.DestroyImmediate(first.Node);
        // Removal goes by name and not by instance: the second pivot still exists, yet its name is
        // no longer found once the first is destroyed.
        Assert.False(HVCameraPivot.HasPivot("Door"));
        // A null name answers false, where a plain dictionary lookup would throw.
        Assert.False(HVCameraPivot.HasPivot(null));
    }

    [Fact]
    public void A_scene_root_never_registers_but_its_end_removes_its_name()
    {
        using var w = new PlayerWorld();
        var scene = NewScene("Hall", 0);
        Assert.False(HVCameraPivot.HasPivot("Hall"));
        Pivot("Hall");
        Assert.True(HVCameraPivot.HasPivot("Hall"));
        // The scene root never held the entry, but its destruction removes the name and so
        // unregisters the living pivot called Hall.
        EngineObject.DestroyImmediate(scene.Node);
        Assert.False(HVCameraPivot.HasPivot("Hall"));
    }

    [Fact]
    public void Setting_a_pivot_by_name_pushes_it_onto_the_active_camera()
    {
        using var w = new PlayerWorld();
        var camera = RecordingCamera.Register("TestCamera");
        // The camera has to be active before a pivot is set by name, because that is where the
        // pivot is pushed.
        QelBaseCamera.ActiveCamera = camera;
        var pivot = Pivot("Balcony");

        HVCameraPivot.SetPivotWithName("Balcony");
        HVCameraPivot.SetPivotWithName("Nowhere");
        // The unknown name pushes nothing and raises no exception; it leaves a log entry instead.
        Assert.Equal([pivot], camera.pushed);
        Assert.Contains(w.Logs.Entries, e => e.Text == "camera pivot with name does not exists: Nowhere");
    }

    [Fact]
    public void Initialize_on_an_empty_pivot_uses_size_5()
    {
        using var w = new PlayerWorld();
        var pivot = Pivot("Empty");
        pivot.enableCameraFlyIn = true;
        pivot.cameraMaximumPitch = 0f;
        pivot.cameraVerticalObliqueness = 3f;
        pivot.cameraHorizontalObliqueness = -2f;
        pivot.Initialize(false);
        // Without renderers the size counts as 5, and the distances are multiples of it: start 2 *
        // 5, minimum 1 * 5, maximum 3 * 5.
        Assert.Equal((10f, 5f, 15f), (pivot.cameraStartDistance, pivot.cameraMinimumDistance, pivot.cameraMaximumDistance));
        Assert.Equal(new Vector3(-75, 5, 0), pivot.cameraFlyInStartPosition);
        // A maximum pitch of 0 counts as unset and becomes 70.
        Assert.Equal(70f, pivot.cameraMaximumPitch);
        // Obliqueness is clamped to the range -1 to 1, so 3 becomes 1 and -2 becomes -1.
        Assert.Equal((1f, -1f), (pivot.cameraVerticalObliqueness, pivot.cameraHorizontalObliqueness));
    }

    [Theory]
    [InlineData(false, 7f, 3f, 12f)]
    [InlineData(true, 8f, 4f, 12f)]
    public void Initialize_keeps_distances_from_the_file_unless_forced(bool force, float start, float min, float max)
    {
        using var w = new PlayerWorld();
        var pivot = Pivot("Product");
        // The largest side, 4, is the size used when forced: start 2 * 4 = 8, minimum 4, maximum 3
        // * 4 = 12. Unforced, distances that are already set stay.
        Box("Body", pivot.Node, Vector3.Zero, new Vector3(4, 2, 1));
        pivot.cameraStartDistance = 7f;
        pivot.cameraMinimumDistance = 3f;
        pivot.cameraMaximumDistance = 12f;
        pivot.Initialize(force);
        Assert.Equal(start, pivot.cameraStartDistance, 4);
        Assert.Equal(min, pivot.cameraMinimumDistance, 4);
        if (force) Assert.Equal(max, pivot.cameraMaximumDistance, 4);
        else Assert.Equal(12f, pivot.cameraMaximumDistance);
    }

    [Fact]
    public void Autospin_is_off_on_a_slow_device_and_the_pan_volume_follows_the_pan_mode()
    {
        using var w = new PlayerWorld();
        var pivot = Pivot("Spin");
        pivot.enableCameraAutospin = true;
        Assert.True(pivot.cameraAutospinEnabled);
        w.World.Prefs.SetInt("qel.forceslowdevice", 1);
        // The reset follows the preference write so that the device check picks up the new value.
        // The pivot's own autospin flag stays true throughout.
        QelApi.ResetClassState();
        Assert.False(pivot.cameraAutospinEnabled);

        pivot.panMode = QelCameraPivotPanMode.VERTICAL_DUAL_AXIS;
        Assert.True(pivot.enableCameraPanVolume);
        pivot.panMode = QelCameraPivotPanMode.VERTICAL_SINGLE_AXIS;
        Assert.False(pivot.enableCameraPanVolume);
    }

    [Fact]
    public void A_pivot_hidden_while_in_use_comes_back_when_cleared()
    {
        using var w = new PlayerWorld();
        var pivot = Pivot("Hidden");
        pivot.cameraCenter = new Vector3(0, 1, 0);
        pivot.Transform.Position = new Vector3(2, 0, 0);
        // The resolved centre is the node position plus cameraCenter: (2, 0, 0) + (0, 1, 0).
        Assert.Equal(new Vector3(2, 1, 0), pivot.resolvedCenterPosition);
        // The method and the field differ only in the case of the first letter. While the field is
        // false, the call leaves the node active.
        pivot.DeactivateOnSet();
        Assert.True(pivot.Node.ActiveSelf);
        pivot.deactivateOnSet = true;
        pivot.DeactivateOnSet();
        Assert.False(pivot.Node.ActiveSelf);
        pivot.ActivateOnClear();
        Assert.True(pivot.Node.ActiveSelf);
    }
}
