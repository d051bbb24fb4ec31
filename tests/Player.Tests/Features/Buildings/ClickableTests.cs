/*
 * Tests QelClickable: how taps and mouse events become a click, and how the highlight colour and
 * visibility change around it. Most tests get a clickable from Make, call its input methods
 * directly and step frames, because the click comes only after the highlight has run and the fade
 * back later still. Clicks are collected in a list through onClick, and colour and visibility are
 * read from the node's renderer. The last test instead sends real taps through the input manager.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Features.Buildings;

public class ClickableTests
{
    /// <summary>
    /// The colour BuildingRig.Box gives its material, so a match means the clickable is back at
    /// rest.
    /// </summary>
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>
    /// Make uses this as the hover colour, so a match means the highlight is complete.
    /// </summary>
    static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>A ready player and a cube clickable hovering red, whose clicks are written to <paramref name="clicks"/>.</summary>
    static QelClickable Make(PlayerWorld w, List<object?> clicks, bool onlyOnInteraction = false, object? parameter = null)
    {
        w.StartPlayer();
        var node = BuildingRig.Box("button", null);
        // The node is inactive while the component is configured, so the clickable wakes with its
        // colour, visibility rule and handler in place.
        node.SetActive(false);
        var clickable = node.AddComponent<QelClickable>();
        clickable.hoverColor = Red;
        clickable._onlyShowsOnInteraction = onlyOnInteraction;
        clickable.onClick = p => clicks.Add(p);
        clickable.onClickParameter = parameter;
        node.SetActive(true);
        return clickable;
    }

    /// <summary>
    /// Reads the material now on the renderer, which need not be the one a test assigned, as the
    /// clickable may have put its own copy there.
    /// </summary>
    static Color ColorOf(QelClickable c) => c.Node.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;

    /// <summary>
    /// Looks at the renderer alone; a clickable that is not shown can still have an active node and
    /// take taps.
    /// </summary>
    static bool Shown(QelClickable c) => c.Node.GetComponent<MeshRenderer>()!.Enabled;

    /// <summary>
    /// Counted in frames from the tap: the colour has changed by frame 3, there is no click yet at
    /// 10, it has come by 14 with full red, the red still holds at 24, and grey is back by 40.
    /// </summary>
    [Fact]
    public void A_tap_lights_up_at_once_clicks_after_the_highlight_and_fades_back_after_another()
    {
        using var w = new PlayerWorld();
        var clicks = new List<object?>();
        var clickable = Make(w, clicks, parameter: "floor 7");
        clickable.OnTap();
        w.Step(3);
        Assert.NotEqual(Grey, ColorOf(clickable));
        w.Step(7);
        Assert.Empty(clicks);
        w.Step(4);
        Assert.Equal(["floor 7"], clicks);
        Assert.Equal(Red, ColorOf(clickable));
        // The fade back starts 0.2 s after the click and takes 0.2 s.
        w.Step(10);
        Assert.Equal(Red, ColorOf(clickable));
        w.Step(16);
        Assert.Equal(Grey, ColorOf(clickable));
        Assert.Single(clicks);
    }

    [Fact]
    public void Two_quick_taps_click_twice()
    {
        using var w = new PlayerWorld();
        var clicks = new List<object?>();
        var clickable = Make(w, clicks);
        clickable.OnTap();
        w.Step(2);
        // The second tap arrives two frames after the first, while that highlight is still
        // running. Neither click may be lost, and the colour must still return to grey.
        clickable.OnTap();
        w.Step(40);
        Assert.Equal(2, clicks.Count);
        Assert.Equal(Grey, ColorOf(clickable));
    }

    [Fact]
    public void Without_a_handler_a_click_is_logged_and_the_highlight_still_fades()
    {
        using var w = new PlayerWorld();
        var clickable = Make(w, []);
        // Make always installs a handler, so it is removed here to reach the path without an
        // action.
        clickable.onClick = null;
        clickable.OnTap();
        w.Step(40);
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "button[QelClickable].OnClick() no action");
        Assert.Equal(Grey, ColorOf(clickable));
    }

    [Fact]
    public void A_clickable_shown_only_on_interaction_is_hidden_until_tapped_and_hides_when_the_fade_back_ends()
    {
        using var w = new PlayerWorld();
        var clickable = Make(w, [], onlyOnInteraction: true);
        Assert.False(Shown(clickable));
        clickable.OnTap();
        // Checked without a step in between: the tap makes the renderer visible at once. It is
        // still visible after 20 frames and hidden again after 40, once the fade has ended.
        Assert.True(Shown(clickable));
        w.Step(20);
        Assert.True(Shown(clickable));
        w.Step(20);
        Assert.False(Shown(clickable));
        clickable.onlyShowsOnInteraction = false;
        Assert.True(Shown(clickable));
    }

    [Fact]
    public void A_tap_click_goes_on_when_the_clickable_is_switched_off_meanwhile()
    {
        using var w = new PlayerWorld();
        var clicks = new List<object?>();
        var clickable = Make(w, clicks);
        clickable.OnTap();
        // Disabled in the same frame as the tap, before the click is due. A tap's click survives
        // this, whereas a mouse click is dropped.
        clickable.Enabled = false;
        w.Step(20);
        Assert.Single(clicks);
    }

    [Fact]
    public void Taps_are_ignored_when_the_clickable_is_disabled_or_in_the_gyro_context()
    {
        using var w = new PlayerWorld();
        var clicks = new List<object?>();
        var clickable = Make(w, clicks);
        clickable.Enabled = false;
        clickable.OnTap();
        // Waits longer than a click needs, so a tap wrongly accepted would show up in the list.
        w.Step(30);
        clickable.Enabled = true;
        w.Host.RequiredContext = 4;
        QelApi.sharedApi!.changeContext();
        // Confirms that the context really changed. The clickable is enabled again by now, so only
        // the context can be the reason the second tap is ignored.
        Assert.Equal(QelApi.Context.Ego, QelApi.context);
        clickable.OnTap();
        w.Step(30);
        Assert.Empty(clicks);
        Assert.Equal(Grey, ColorOf(clickable));
    }

    /// <summary>
    /// Only moves the pointer; the tests call the press and release methods themselves.
    /// </summary>
    static void Mouse(PlayerWorld w, float x, float y) => w.World.Input.SetMousePosition(new Vector2(x, y));

    /// <summary>
    /// The press is at (100, 100) and the release to its right. A distance of 25 still counts as a
    /// click and 30 is a drag, so the limit lies from 25 up to below 30.
    /// </summary>
    [Theory]
    [InlineData(20, true)]
    [InlineData(25, true)]
    [InlineData(30, false)]
    public void A_mouse_release_near_the_press_clicks_after_the_highlight_and_a_drag_does_not(float distance, bool clicked)
    {
        using var w = new PlayerWorld();
        var clicks = new List<object?>();
        var clickable = Make(w, clicks);
        QelInputManager.MouseInputEnabled = true;
        Mouse(w, 100, 100);
        clickable.OnMouseDown();
        Assert.True(clickable.hadMouseDown);
        Mouse(w, 100 + distance, 100);
        clickable.OnMouseUp();
        w.Step(10);
        Assert.Empty(clicks);
        w.Step(4);
        Assert.Equal(clicked ? 1 : 0, clicks.Count);
    }

    /// <summary>
    /// Each row breaks just one of the two conditions, so either alone is enough to stop the click.
    /// The press is not recorded, the release therefore has nothing to complete, and the hover
    /// colour does not appear either.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Mouse_clicks_need_mouse_input_and_unblocked_control(bool mouseEnabled, bool blocked)
    {
        using var w = new PlayerWorld();
        var clicks = new List<object?>();
        var clickable = Make(w, clicks);
        QelInputManager.MouseInputEnabled = mouseEnabled;
        QelApi.controlIsBlocked = blocked;
        Mouse(w, 100, 100);
        clickable.OnMouseEnter();
        clickable.OnMouseDown();
        Assert.False(clickable.hadMouseDown);
        clickable.OnMouseUp();
        w.Step(30);
        Assert.Empty(clicks);
        Assert.Equal(Grey, ColorOf(clickable));
    }

    [Fact]
    public void A_mouse_click_stops_when_the_clickable_is_switched_off()
    {
        using var w = new PlayerWorld();
        var clicks = new List<object?>();
        var clickable = Make(w, clicks);
        QelInputManager.MouseInputEnabled = true;
        Mouse(w, 100, 100);
        clickable.OnMouseDown();
        clickable.OnMouseUp();
        // The release has already started the click, but disabling the component before the next
        // frame cancels it and clears the recorded press.
        clickable.Enabled = false;
        w.Step(30);
        Assert.Empty(clicks);
        Assert.False(clickable.hadMouseDown);
    }

    [Fact]
    public void Pointer_enter_and_exit_tween_to_the_hover_colour_and_back()
    {
        using var w = new PlayerWorld();
        var clickable = Make(w, []);
        QelInputManager.MouseInputEnabled = true;
        clickable.OnMouseEnter();
        w.Step(15);
        Assert.Equal(Red, ColorOf(clickable));
        clickable.OnMouseExit();
        w.Step(15);
        Assert.Equal(Grey, ColorOf(clickable));
    }

    [Fact]
    public void A_clickable_lights_up_its_own_copy_of_a_shared_material()
    {
        using var w = new PlayerWorld();
        var shared = new Material((Shader?)null) { Color = Grey };
        var first = Make(w, []);
        // Built without Make, which would start the player a second time.
        var second = BuildingRig.Box("other", null).AddComponent<QelClickable>();
        first.material = shared;
        second.material = shared;
        first.OnTap();
        w.Step(10);
        // Both clickables were given the same material object. Had the highlight been written to
        // it directly, the second button would have lit up as well.
        Assert.Equal(Grey, shared.Color);
        Assert.Equal(Grey, ColorOf(second));
        Assert.NotEqual(Grey, ColorOf(first));
    }

    /// <summary>
    /// Box nodes are active, so the component wakes inside AddComponent and the result can be
    /// checked without a frame. The three cases are a mesh with a renderer, a renderer without a
    /// mesh, which logs an error, and a node with neither; only the first gets a collider.
    /// </summary>
    [Fact]
    public void Waking_gives_the_mesh_a_collider_of_its_own_mesh_or_logs_when_there_is_no_mesh()
    {
        using var w = new PlayerWorld();
        var withMesh = BuildingRig.Box("mesh", null).AddComponent<QelClickable>();
        Assert.Same(Primitives.Cube, withMesh.Node.GetComponent<MeshCollider>()!.SharedMesh);

        var bare = new Node("bare");
        bare.AddComponent<MeshRenderer>();
        bare.AddComponent<QelClickable>();
        Assert.Null(bare.GetComponent<MeshCollider>());
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "could not add MeshCollider");

        var noRenderer = new Node("empty").AddComponent<QelClickable>();
        Assert.Null(noRenderer.Node.GetComponent<Collider>());
    }

    [Fact]
    public void A_real_tap_through_the_input_manager_clicks_the_clickable_under_it()
    {
        using var rig = new Input.InputRig();
        Input.SceneCamera.Make();
        var clicks = new List<object?>();
        var clickable = BuildingRig.Box("button", null).AddComponent<QelClickable>();
        clickable.onClick = p => clicks.Add(p);
        rig.Tap(640, 360);
        rig.Step(30);
        // This tap misses the button. The frames after it give a wrong second click time to arrive
        // before the count is checked.
        rig.Tap(10, 10);
        rig.Step(30);
        Assert.Single(clicks);
    }
}
