/*
 * Follows taps and presses from the screen into the scene, where a cast from the camera finds a
 * collider and calls the component on its node. Tests usually make a camera, put a unit box at the
 * origin and touch the screen centre, then compare the calls recorded on the receiver with the
 * events in the rig's log. RecordingTrigger stands for hotspots, MessageReceiver for other nodes
 * called by method name. Taps need a further wait, since a single tap is reported only after the
 * double tap has failed.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Input;

/// <summary>A hotspot that records what the input manager called on it.</summary>
sealed class RecordingTrigger : QelTrigger
{
    public List<string> Calls { get; } = [];

    public override void OnTap() => Calls.Add("OnTap");

    public override void OnPress()
    {
        Calls.Add("OnPress");
        // Registering puts the hotspot among the pressed elements, which is what brings it
        // OnRelease when the touch ends or moves away.
        QelInputManager.RegisterPressed(this);
    }

    public override void OnRelease() => Calls.Add("OnRelease");
}

/// <summary>Any node's component that answers the by-name messages of taps and presses.</summary>
sealed class MessageReceiver : Behaviour
{
    public List<string> Calls { get; } = [];
    /// <summary>
    /// Off by default, so a receiver takes part in the release only where a test asks for it.
    /// </summary>
    public bool RegisterOnPress;

    public void OnTap() => Calls.Add("OnTap");

    public void OnPress()
    {
        Calls.Add("OnPress");
        if (RegisterOnPress) QelInputManager.RegisterPressed(this);
    }

    public void OnRelease() => Calls.Add("OnRelease");
}

/// <summary>Taps and presses cast into the scene through real colliders.</summary>
public class TapCastTests
{
    // The test screen is 1280 x 720; a camera at z = -10 looking along +z sees the origin at the screen centre.
    const float CX = 640, CY = 360;

    /// <summary>
    /// Builds a node with a unit box collider and the component under test beside it, so that a hit
    /// on the box leads to that component. Without a layer name the node keeps its initial layer.
    /// </summary>
    static T Box<T>(string name, Vector3 at, string? layer = null, bool trigger = false) where T : Component, new()
    {
        var node = new Node(name);
        node.Transform.Position = at;
        if (layer != null) node.Layer = LayerMask.NameToLayer(layer);
        var box = node.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        box.IsTrigger = trigger;
        return node.AddComponent<T>();
    }

    [Fact]
    public void A_one_finger_tap_on_a_hotspot_calls_its_OnTap_and_then_raises_OnTap()
    {
        using var rig = new InputRig();
        SceneCamera.Make();
        var hotspot = Box<RecordingTrigger>("hotspot", Vector3.Zero);
        string? lastCallBeforeEvent = null;
        // Notes the hotspot's latest call at the moment the event first arrives. Had the event
        // come first, this would hold the earlier OnRelease instead of OnTap.
        QelInputManager.OnTap += _ => lastCallBeforeEvent ??= hotspot.Calls.LastOrDefault();
        rig.Tap(CX, CY);
        rig.Step(30);
        Assert.Equal("OnTap", lastCallBeforeEvent);
        Assert.Equal(["OnTap"], hotspot.Calls.Where(c => c == "OnTap"));
        Assert.Contains("Tap(640, 360)", rig.Log.Events);
    }

    [Fact]
    public void A_two_finger_tap_on_a_hotspot_does_nothing()
    {
        using var rig = new InputRig();
        SceneCamera.Make();
        var hotspot = Box<RecordingTrigger>("hotspot", Vector3.Zero);
        // Both fingers land within 5 pixels of the centre, where the hotspot sits, so the number
        // of fingers decides the result and not the aim.
        rig.Touches.Down(0, CX, CY);
        rig.Touches.Down(1, CX + 5, CY);
        rig.Step();
        rig.Touches.Up(0);
        rig.Touches.Up(1);
        rig.Step(30);
        Assert.DoesNotContain("OnTap", hotspot.Calls);
        Assert.DoesNotContain("Tap", rig.Log.Kinds);
    }

    [Theory]
    [InlineData("Default", false, true)]
    [InlineData("UI", false, false)]
    [InlineData("Occluder", false, false)]
    [InlineData("Default", true, false)]
    public void Other_nodes_get_OnTap_by_name_on_every_layer_but_UI_and_Occluder_and_never_through_triggers(string layer, bool isTrigger, bool reached)
    {
        using var rig = new InputRig();
        SceneCamera.Make();
        var receiver = Box<MessageReceiver>("clickable", Vector3.Zero, layer, isTrigger);
        rig.Tap(CX, CY);
        rig.Step(30);
        Assert.Equal(reached, receiver.Calls.Contains("OnTap"));
        // The layer and trigger rules filter only the call on the node; the event is raised in all
        // four cases.
        Assert.Contains("Tap", rig.Log.Kinds);
    }

    [Fact]
    public void A_hit_without_receiver_is_silent_and_a_miss_still_raises_OnTap()
    {
        using var rig = new InputRig();
        SceneCamera.Make();
        var bare = new Node("bare");
        bare.AddComponent<BoxCollider>().Size = Vector3.One;
        rig.Tap(CX, CY);
        // This tap follows at once but lies far beyond the 1 cm double tap distance, so the two
        // count as separate single taps.
        rig.Tap(10, 10);
        rig.Step(30);
        Assert.Equal(2, rig.Log.Kinds.Count(k => k == "Tap"));
        Assert.DoesNotContain(rig.Player.Logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void With_screen_objects_one_tap_casts_through_the_scene_camera_and_the_screen_camera()
    {
        using var rig = new InputRig();
        QelApi.CreateIfNeccessary();
        // After the start-up, which makes the orbit camera, so that the test camera stays the active one.
        rig.Step(3);
        SceneCamera.Make();
        var sceneHotspot = Box<RecordingTrigger>("scene hotspot", Vector3.Zero);
        // The screen camera is orthographic at z = -51 looking along +z; it sees only the layer "UI".
        var screenButton = Box<MessageReceiver>("screen button", new Vector3(0, 0, -40), "UI");
        screenButton.Node.Transform.LocalScale = new Vector3(20, 20, 1);
        QelApi.RegisterOnScreen(screenButton);
        rig.Tap(CX, CY);
        rig.Step(30);
        Assert.Contains("OnTap", sceneHotspot.Calls);
        Assert.Contains("OnTap", screenButton.Calls);

        QelApi.UnregisterFromScreen(screenButton);
        rig.Tap(CX, CY);
        rig.Step(30);
        // The second tap reaches only the hotspot: the button stays at one call while the hotspot
        // goes to two.
        Assert.Single(screenButton.Calls, c => c == "OnTap");
        Assert.Equal(2, sceneHotspot.Calls.Count(c => c == "OnTap"));
    }

    [Fact]
    public void Without_a_camera_taps_and_presses_still_raise_their_events()
    {
        using var rig = new InputRig();
        var hotspot = Box<RecordingTrigger>("hotspot", Vector3.Zero);
        rig.Tap(CX, CY);
        rig.Step(30);
        // With no camera there is nothing to cast through, so the hotspot gets no call, but the
        // events do not depend on a hit.
        Assert.Equal("Press Release Tap", rig.Log.Sequence);
        Assert.Empty(hotspot.Calls);
    }

    [Fact]
    public void A_press_on_a_hotspot_holds_the_touch_until_the_finger_travels_a_tenth_of_a_centimetre()
    {
        using var rig = new InputRig();
        SceneCamera.Make();
        var hotspot = Box<RecordingTrigger>("hotspot", Vector3.Zero);
        rig.Touches.Down(0, CX, CY);
        rig.Step();
        Assert.Equal(["OnPress"], hotspot.Calls);
        Assert.True(QelInputManager.hasPressedElements);
        // A finger that stays within 0.1 cm of the press (3.78 pixels here) starts no recogniser ...
        rig.Touches.Move(0, CX + 3f, CY);
        rig.Step();
        // ... and updates that do come (a pinch, a tiny drag) while it is that close are held back too.
        rig.Manager.HandlePan(0.9f, new Vector2(2, 0), new Vector2(CX + 3, CY), 1);
        Assert.Equal("Press", rig.Log.Sequence);
        Assert.Equal(["OnPress"], hotspot.Calls);
        // 30 pixels is well past the 3.78 pixel hold. The hotspot is released first and the pan
        // starts afterwards, although the finger is still down.
        rig.Touches.Move(0, CX + 30, CY);
        rig.Step();
        Assert.Equal(["OnPress", "OnRelease"], hotspot.Calls.Where(c => c != "OnTap"));
        Assert.Equal("Press Release PrimaryPan", rig.Log.Sequence);
        Assert.False(QelInputManager.hasPressedElements);
    }

    [Fact]
    public void At_the_end_of_a_touch_pressed_objects_get_OnRelease_and_destroyed_ones_are_skipped()
    {
        using var rig = new InputRig();
        SceneCamera.Make();
        var kept = Box<MessageReceiver>("kept", Vector3.Zero);
        kept.RegisterOnPress = true;
        var gone = new Node("gone").AddComponent<MessageReceiver>();
        // Registered by hand, since this node has no collider for a press to hit.
        QelInputManager.RegisterPressed(gone);
        rig.Touches.Down(0, CX, CY);
        rig.Step();
        // Destroyed at once, while still registered, so the release in the next frame meets a dead
        // entry and must still get to the living one.
        EngineObject.DestroyImmediate(gone.Node);
        rig.Touches.Up(0);
        rig.Step();
        Assert.Equal(["OnPress", "OnRelease"], kept.Calls);
        Assert.False(QelInputManager.hasPressedElements);
    }

    [Fact]
    public void A_press_over_two_ui_elements_blocks_the_whole_touch_but_still_raises_OnPress()
    {
        using var rig = new InputRig();
        SceneCamera.Make();
        var receiver = Box<MessageReceiver>("clickable", Vector3.Zero);
        // Reports two elements left of x = 100, one up to 200 and none beyond, so the start point
        // of a touch selects the case.
        QelInputManager.UiElementsUnderPoint = p => p.X < 100 ? 2 : p.X < 200 ? 1 : 0;

        rig.Touches.Down(0, 50, 50);
        rig.Step();
        Assert.True(QelInputManager.isBlockedByUi);
        // A move of 40 pixels would normally pan; the block set at the press lasts for the whole
        // touch.
        rig.Touches.Move(0, 90, 50);
        rig.Step();
        rig.Touches.Up(0);
        rig.Step();
        // A tap is recognised only once the double tap has failed, after the release: it stays blocked all the same.
        rig.Tap(50, 50);
        rig.Step(30);
        Assert.Equal("Press Release Press Release", rig.Log.Sequence);
        Assert.False(QelInputManager.isBlockedByUi);

        // Over one element nothing is blocked.
        rig.Log.Events.Clear();
        rig.Tap(150, 50, dx: 20);
        Assert.Equal("Press PrimaryPan Release", rig.Log.Sequence);
        Assert.Empty(receiver.Calls);
    }

    [Fact]
    public void BlockedByUiTap_blocks_taps_pans_and_scene_presses()
    {
        using var rig = new InputRig();
        SceneCamera.Make();
        var receiver = Box<MessageReceiver>("clickable", Vector3.Zero);
        QelInputManager.BlockedByUiTap = true;
        // The first touch would be a tap and the second, moved 30 pixels, a pan. Both are reduced
        // to Press and Release, and the receiver at the centre is not even told of the press.
        rig.Tap(CX, CY);
        rig.Tap(CX, CY, dx: 30);
        rig.Step(30);
        Assert.Equal("Press Release Press Release", rig.Log.Sequence);
        Assert.Empty(receiver.Calls);
        Assert.False(QelInputManager.hasTouch);
    }
}
