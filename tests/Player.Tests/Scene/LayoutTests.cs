/*
 * Checks how a scene picks, applies and reports its group layouts, plus a few scene settings such
 * as scale and fly-in. Tests that need a running scene use Loaded, which starts the player, builds
 * the scene in code and steps frames until it is ready. Results are read from the groups' active
 * flags, the calls recorded by the host and the log. QelApi keeps static state, so every test
 * creates its own PlayerWorld before touching it.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using Xunit;
using static Player.Tests.Scene.SceneFixtures;

using Qelvane;

namespace Player.Tests.Scene;

public class LayoutTests
{
    /// <summary>
    /// Reads the layout name from the first argument of each recorded call, in call order, so a
    /// surplus report shows up as a surplus entry.
    /// </summary>
    static List<string> LayoutChanges(PlayerWorld w) =>
        w.Host.Calls.Where(c => c.call == "didChangeLayout").Select(c => (string)c.args[0]!).ToList();

    /// <summary>A ready player (context Touch) and a ready scene with three groups.</summary>
    static HVScene Loaded(PlayerWorld w, params QelSceneGroupLayout[] layouts)
    {
        // The player is already running when the scene appears, so no frames go into waiting for
        // it. The load is reported in one frame and isReady follows a frame later, which three
        // steps cover.
        w.StartPlayer();
        var scene = NewScene("Rooms", 3, layouts);
        w.Step(3);
        Assert.True(scene.isReady);
        return scene;
    }

    [Fact]
    public void Without_a_context_layout_the_root_layout_is_applied_at_load_and_reported()
    {
        using var w = new PlayerWorld();
        var scene = Loaded(w, Layout("all", true, false, true), Layout("none", false, false, false));
        Assert.Equal([true, false, true], ActiveGroups(scene));
        Assert.Equal(0, scene.activeLayoutId);
        Assert.Equal("all", scene.activeLayoutName);
        Assert.Equal(["all"], LayoutChanges(w));
    }

    [Fact]
    public void A_layout_named_for_the_context_wins_over_layout_0_at_load()
    {
        using var w = new PlayerWorld();
        var scene = Loaded(w, Layout("all", true, true, true), Layout("touch-default", false, true, false));
        Assert.Equal([false, true, false], ActiveGroups(scene));
        // A single entry means the context layout is chosen before anything is applied; layout 0
        // is not switched on first and then replaced.
        Assert.Equal(["touch-default"], LayoutChanges(w));
    }

    [Fact]
    public void Layouts_apply_by_name_once_and_an_unknown_name_logs_and_keeps_the_active_one()
    {
        using var w = new PlayerWorld();
        var journal = new List<string>();
        var scene = Loaded(w, Layout("all", true, true, true), Layout("first", true, false, false));
        QelApi.sharedApi!.RegisterEventListener(new JournalListener(journal));
        w.Host.Calls.Clear();

        scene.SetLayoutWithName("first");
        scene.SetLayoutWithName("first");
        Assert.Equal([true, false, false], ActiveGroups(scene));
        Assert.Equal(["first"], LayoutChanges(w));
        Assert.DoesNotContain("listener.didChangeLayout", journal);

        scene.SetLayoutWithName("nope");
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "layout not found 'nope'");
        scene.SetLayoutWithId(7);
        Assert.Equal("first", scene.activeLayoutName);
        Assert.Equal(["first"], LayoutChanges(w));
    }

    [Fact]
    public void Layout_changes_before_the_scene_is_set_up_are_refused()
    {
        using var w = new PlayerWorld();
        w.StartPlayer();
        var scene = NewScene("Early", 1, Layout("all", true));
        // Holds the scene in its loading state, so the step below does not make the layouts ready.
        // An activeLayoutId of -1 means no layout has been applied.
        scene.isBeingDeserialized = true;
        w.Step();
        scene.SetLayoutWithName("all");
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "layouts not ready yet");
        Assert.Equal(-1, scene.activeLayoutId);
    }

    [Fact]
    public void Changing_context_switches_to_the_layout_of_the_new_context()
    {
        using var w = new PlayerWorld();
        var scene = Loaded(w, Layout("all", true, true, true), Layout("ego-default", false, false, true));
        RecordingCamera.Register(QelGyroCamera.ID);
        // changeContext takes its target from the host's RequiredContext and switches the layout
        // within the call, so no frame is stepped before the asserts.
        w.Host.RequiredContext = (int)QelApi.Context.Ego;
        QelApi.sharedApi!.changeContext();
        Assert.Equal("ego-default", scene.activeLayoutName);
        Assert.Equal([false, false, true], ActiveGroups(scene));

        // Back in Touch there is no context layout: the active layout stays.
        w.Host.RequiredContext = (int)QelApi.Context.Touch;
        QelApi.sharedApi.changeContext();
        Assert.Equal("ego-default", scene.activeLayoutName);
        // Ego's layout is already active, so no change is due. Touch has no layout of its own and
        // resolves to the root choice, so the answer is true even though the switch above kept
        // ego-default.
        Assert.False(scene.WillChangeLayoutForContext(QelApi.Context.Ego));
        Assert.True(scene.WillChangeLayoutForContext(QelApi.Context.Touch));
    }

    /// <summary>
    /// The names are the scene's layouts in list order. The answer "root" stands for no match: none
    /// of the rows expecting it has a layout so named. With life-size off, Lifesize resolves as
    /// OnTable, so a lone lifesize-default is passed over. With it on, OnTable takes live-default
    /// or lifesize-default ahead of ontable-default.
    /// </summary>
    [Theory]
    [InlineData(QelApi.Context.Touch, false, "touch-default,root", "touch-default")]
    [InlineData(QelApi.Context.Isometric, false, "touch-default", "root")]
    [InlineData(QelApi.Context.Lifesize, false, "ontable-default,lifesize-default", "ontable-default")]
    [InlineData(QelApi.Context.Lifesize, false, "lifesize-default", "root")]
    [InlineData(QelApi.Context.OnTable, true, "ontable-default,live-default", "live-default")]
    [InlineData(QelApi.Context.OnTable, true, "ontable-default", "ontable-default")]
    [InlineData(QelApi.Context.OnTable, true, "lifesize-default,ontable-default", "lifesize-default")]
    [InlineData(QelApi.Context.OnTable, true, "touch-default", "root")]
    [InlineData(QelApi.Context.None, false, "none-default", "none-default")]
    public void The_layout_for_a_context_falls_back_as_the_AR_rules_say(QelApi.Context context, bool lifesize, string names, string expected)
    {
        using var w = new PlayerWorld();
        QelApi.LifesizeEnabled = lifesize;
        var scene = NewScene("Choice", 0, names.Split(',').Select(n => Layout(n)).ToArray());
        Assert.Equal(expected, scene.GetLayoutForContext(context, false));
    }

    [Fact]
    public void A_layout_without_visibilities_hides_every_group_once_set_up_and_logs_before()
    {
        using var w = new PlayerWorld();
        var bare = new QelSceneGroupLayout();
        Assert.Equal("unnamed", bare.name);
        bare.Apply(false);
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "unnamed: Layout not initialized!");

        // "blank" has no visibility array of its own. Set-up gives it one as long as the group
        // list, filled with false, which is why switching to it hides the three groups.
        var scene = Loaded(w, Layout("all", true, true, true), new QelSceneGroupLayout("blank"));
        scene.SetLayoutWithName("blank");
        Assert.Equal([false, false, false], ActiveGroups(scene));
        Assert.Equal(3, scene.layouts[1]!.visiblities!.Length);
    }

    [Fact]
    public void Short_layouts_leave_later_groups_alone_and_long_ones_stop_at_the_group_list()
    {
        using var w = new PlayerWorld();
        // Flags are matched to groups by index up to the shorter length. "short" has one flag, so
        // Group1 and Group2 stay as "all" left them; the last two flags of "long" have no group to
        // act on.
        var scene = Loaded(w, Layout("all", true, true, true), Layout("short", false), Layout("long", true, false, true, false, false));
        scene.SetLayoutWithName("short");
        Assert.Equal([false, true, true], ActiveGroups(scene));
        scene.SetLayoutWithName("long");
        Assert.Equal([true, false, true], ActiveGroups(scene));
    }

    [Fact]
    public void A_missing_group_node_is_skipped()
    {
        using var w = new PlayerWorld();
        w.StartPlayer();
        var scene = NewScene("Holes", 3, Layout("all", false, false, false));
        // The hole is made before the first frame, when set-up walks the groups. It stays in
        // groupSettings as a null entry, so the indexes of later groups still match their flags.
        scene.groups[1] = null;
        w.Step(3);
        Assert.False(scene.groups[0]!.ActiveSelf);
        Assert.False(scene.groups[2]!.ActiveSelf);
        Assert.Null(scene.groupSettings![1]);
    }

    /// <summary>
    /// A null or empty title falls back to the name, with '-' and '_' turned into spaces and words
    /// capitalised; VIEW shows that a word in capitals is kept.
    /// </summary>
    [Theory]
    [InlineData("touch-default", null, "Touch Default")]
    [InlineData("live-default", "", "Live Default")]
    [InlineData("floor_plan-VIEW", null, "Floor Plan VIEW")]
    [InlineData("ego-default", "Walk around", "Walk around")]
    public void Titles_come_from_the_title_or_the_name(string name, string? title, string expected)
    {
        using var w = new PlayerWorld();
        // Title casing depends on the current culture, so it is pinned here and put back in
        // finally, even when the assert throws.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, new QelSceneGroupLayout(name) { _title = title }.title);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void An_object_is_active_in_the_root_layout_unless_a_hidden_group_path_contains_its_path()
    {
        using var w = new PlayerWorld();
        // The hidden group's path is /Paths/Group1. That text contains /Paths, so the scene node
        // counts as hidden, but it does not contain /Paths/Group1/Lamp, so the lamp counts as
        // active. No frame is needed for this lookup.
        var scene = NewScene("Paths", 2, Layout("root", true, false));
        var inside = Child("Lamp", scene.groups[1]!);
        Assert.True(scene.ObjectActiveInRootLayout(scene.groups[0]!.Transform));
        Assert.False(scene.ObjectActiveInRootLayout("/Paths/Group1"));
        // The group node and nodes above it count; nodes inside the group do not.
        Assert.False(scene.ObjectActiveInRootLayout(scene.Transform));
        Assert.True(scene.ObjectActiveInRootLayout(inside.Transform));
        Assert.True(NewScene("NoLayouts", 1).ObjectActiveInRootLayout("/NoLayouts/Group0"));
    }

    [Fact]
    public void The_scene_node_turns_scales_attaches_and_detaches()
    {
        using var w = new PlayerWorld();
        var scene = NewScene("Placed", 0);
        scene.Transform.EulerAngles = new Vector3(10, 20, 0);
        scene.Heading = 90f;
        Assert.Equal(90f, scene.Heading, 3);
        Assert.Equal(10f, scene.eulerAngles.X, 3);

        scene.Scale = 2f;
        Assert.Equal(new Vector3(2, 2, 2), scene.Transform.LocalScale);
        // Changes the transform without going through Scale. Assigning 2 again is then ignored,
        // because the remembered value is still 2, while SetScale writes the transform regardless.
        scene.Transform.LocalScale = new Vector3(5, 5, 5);
        scene.Scale = 2f;
        Assert.Equal(new Vector3(5, 5, 5), scene.Transform.LocalScale);
        scene.SetScale(2f);
        Assert.Equal(new Vector3(2, 2, 2), scene.Transform.LocalScale);

        var anchor = new Node("Anchor");
        anchor.Transform.Position = new Vector3(1, 2, 3);
        // Attach moves the scene onto the anchor and resets its local scale from 2 to 1; Detach
        // drops the parent and returns the scene to the origin.
        scene.Attach(anchor.Transform);
        Assert.Equal(new Vector3(1, 2, 3), scene.position);
        Assert.Equal(Vector3.One, scene.Transform.LocalScale);
        scene.Detach();
        Assert.Null(scene.Transform.Parent);
        Assert.Equal(Vector3.Zero, scene.position);
    }

    [Fact]
    public void Projection_and_fly_in_follow_the_stored_settings()
    {
        using var w = new PlayerWorld();
        var scene = NewScene("Table", 0);
        QelApi.OnTableScale = 0.5f;
        Assert.Equal(5f, scene.scaleForProjectionWithId("any"));
        Assert.False(scene.cameraFlyInEnabled);
        scene.enableCameraFlyIn = true;
        Assert.True(scene.cameraFlyInEnabled);
        // Fly-in needs both the scene's flag and the stored setting, which counts as on until 0 is
        // stored. Class state is reset so that the next read picks up the new value.
        w.World.Prefs.SetInt("qel.scene.flyin", 0);
        QelApi.ResetClassState();
        Assert.False(scene.cameraFlyInEnabled);
    }
}
