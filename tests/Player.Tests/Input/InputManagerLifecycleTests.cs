/*
 * Covers how the input manager comes into being, when it gives way to another, and how a touch is
 * abandoned. The creation tests build a bare PlayerWorld so that they control what exists before
 * Create runs; the others use InputRig, which has already created the manager and attached a log.
 * The manager is reached through static members, so each test disposes its world at the end.
 */
using Engine;
using Qelvane.Gestures;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Input;

public class InputManagerLifecycleTests
{
    [Fact]
    public void Create_builds_the_desktop_manager_which_renames_itself_and_outlives_scene_loads()
    {
        using var w = new PlayerWorld();
        QelInputManager.Create();
        var manager = QelInputManager.shared!;
        var node = manager.Node;
        Assert.Equal("QelInputManager", node.Name);
        Assert.True(node.KeepAcrossLoads);
        Assert.NotNull(node.Transform.Find("Inputs")!.Node.GetComponent<StandardPointerInput>());
        Assert.NotNull(node.GetComponent<GestureTouchManager>());
        // One pair of recognisers serves pan and twist, the other single and double tap.
        Assert.Equal(2, node.GetComponents<ScreenTransformGesture>().Length);
        Assert.Equal(2, node.GetComponents<TapGesture>().Length);
        Assert.Equal(FullscreenLayer.LayerType.Global, node.GetComponent<FullscreenLayer>()!.Type);
        Assert.NotNull(node.Transform.Find("blocker"));
        Assert.False(QelInputManager.MouseInputEnabled);

        // The blocker child and the disabled mouse last only through start-up; two frames later
        // both are gone.
        w.Step(2);
        Assert.Null(node.Transform.Find("blocker"));
        Assert.True(QelInputManager.MouseInputEnabled);

        QelInputManager.Create();
        Assert.Single(w.World.RootNodes, n => n.Name.StartsWith("QelInputManager"));

        w.World.Scenes.LoadScene("empty");
        w.Step(2);
        Assert.Same(manager, QelInputManager.shared);
    }

    [Fact]
    public void Mouse_input_stays_off_when_touch_input_is_forced()
    {
        using var w = new PlayerWorld();
        QelApi.ForceTouchInput = true;
        QelInputManager.Create();
        // Two frames are enough for mouse input to come on in an ordinary start, so a false here
        // is due to the forced touch input and not to checking too early.
        w.Step(2);
        Assert.False(QelInputManager.MouseInputEnabled);
    }

    [Theory]
    [InlineData("QelInputManager")]
    [InlineData("QelInputManager_DESKTOP")]
    public void A_manager_node_placed_in_the_scene_takes_the_role(string name)
    {
        using var w = new PlayerWorld();
        new Node(name);
        QelInputManager.Create();
        // Create goes by the node's name alone: this node has no manager component, so shared
        // stays null and no second node is made.
        Assert.Null(QelInputManager.shared);
        Assert.Single(w.World.RootNodes, n => n.Name.StartsWith("QelInputManager"));
    }

    [Fact]
    public void A_manager_for_the_other_platform_removes_itself_when_it_wakes()
    {
        using var w = new PlayerWorld();
        // The node starts inactive so that the platform can be set before the manager wakes.
        // SetActive then wakes it, and it is gone without a frame being stepped.
        var node = new Node("mobile", active: false);
        var manager = node.AddComponent<QelInputManager>();
        manager.targetPlatform = QelTargetPlatform.MOBILE;
        node.SetActive(true);
        Assert.False(EngineObject.Exists(manager));
        Assert.Null(QelInputManager.shared);
    }

    [Fact]
    public void The_four_own_recognisers_have_names()
    {
        using var rig = new InputRig();
        var m = rig.Manager;
        Assert.Equal("Pan", m.GetNameForGesture(m.panGesture!));
        Assert.Equal("Rotate", m.GetNameForGesture(m.rotateGesture!));
        Assert.Equal("Tap", m.GetNameForGesture(m.tapGesture!));
        Assert.Equal("Pressed", m.GetNameForGesture(m.pressGesture!));
        // Recognisers without a name of their own fall back to their type name.
        Assert.Equal("TapGesture", m.GetNameForGesture(m.doubleTapGesture!));
        Assert.Equal("ReleaseGesture", m.GetNameForGesture(m.releaseGesture!));
    }

    [Fact]
    public void Cancel_drops_the_touch_until_its_fingers_are_lifted()
    {
        using var rig = new InputRig();
        rig.Touches.Down(0, 100, 100);
        rig.Step();
        rig.Touches.Move(0, 130, 100);
        rig.Step();
        Assert.True(QelInputManager.hasTouch);
        // From here the finger moves 40 more pixels and lifts, yet neither a pan nor a Release is
        // logged. Only a new touch, as in the last tap, is heard again.
        rig.Manager.Cancel();
        rig.Touches.Move(0, 170, 100);
        rig.Step();
        rig.Touches.Up(0);
        rig.Step(30);
        Assert.Equal("Press PrimaryPan", rig.Log.Sequence);
        Assert.False(QelInputManager.hasTouch);
        Assert.Equal(0, QelInputManager.touchCount);

        rig.Tap(100, 100, dx: 30);
        Assert.Equal("Press PrimaryPan Press PrimaryPan Release", rig.Log.Sequence);
    }

    [Fact]
    public void Pausing_the_app_cancels_the_touch()
    {
        using var rig = new InputRig();
        rig.Touches.Down(0, 100, 100);
        rig.Step(2);
        Assert.Equal(1, QelInputManager.touchCount);
        rig.World.ApplicationPause(true);
        rig.Step();
        // The finger is still down at this point, so the count falls because of the pause and not
        // because of a lift. The later lift raises neither Release nor Tap.
        Assert.Equal(0, QelInputManager.touchCount);
        rig.Touches.Up(0);
        rig.Step(30);
        Assert.Equal("Press", rig.Log.Sequence);
    }
}
