/*
 * Tests the static register and unregister calls of QelInspectView and the panel that shows what
 * they watch. A call goes to the current shared inspector, whose logger keeps subscriptions per
 * owner object and whose log view shows a line for each under the title. Without an inspector the
 * calls do nothing. Gauge is the watched component, and DebugRig builds the inspector after the
 * test has made its world. Registering and unregistering change the lines at once, while changed
 * values show after a step.
 */
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Debug;

public class InspectViewTests
{
    /// <summary>
    /// Offers one field, one property and one method, so each kind of registration has a member to
    /// find.
    /// </summary>
    public class Gauge : Behaviour
    {
        public int level = 3;
        public string Mode => "auto";
        public float Load() => 0.25f;
    }

    [Fact]
    public void Register_calls_without_an_inspector_do_nothing()
    {
        using var w = new PlayerWorld();
        var gauge = new Node("Gauge").AddComponent<Gauge>();
        // No inspector exists yet, so none of these calls may store anything or log an error.
        QelInspectView.RegisterProperty(gauge, "Mode", "Mode");
        QelInspectView.RegisterField(gauge, "level", "level");
        QelInspectView.RegisterMethod(gauge, "Load", "Load");
        QelInspectView.RegisterDelegate(gauge, "fn", () => 1);
        Assert.Equal(0, QelInspectView.SubscriptionCount(gauge));
        // Unregistering an owner with no subscriptions, even an object never seen before, must be
        // accepted quietly.
        QelInspectView.Unregister(gauge);
        QelInspectView.Unregister(new object());

        // An inspector made later does not see what was registered before it.
        var inspector = DebugRig.Inspector(w.World);
        Assert.Equal(new[] { "Inspector" }, DebugRig.View(inspector).Lines());
        Assert.Equal(0, w.Logs.ErrorCount);
    }

    [Fact]
    public void The_inspector_shows_its_title_and_one_line_per_member_and_a_component_withdraws_them_all_at_once()
    {
        using var w = new PlayerWorld();
        var inspector = DebugRig.Inspector(w.World);
        // No frame has run: activating the node inside DebugRig.Inspector is enough to make the
        // inspector the shared one.
        Assert.Same(inspector, QelInspectView.shared);
        Assert.NotNull(QelInspectView.logger);
        Assert.True(inspector.Node.KeepAcrossLoads);
        var gauge = new Node("Gauge").AddComponent<Gauge>();
        var other = new Node("Other").AddComponent<Gauge>();
        // The first text is the label on the line and the second is the member to look up.
        QelInspectView.RegisterField(gauge, "Level", "level");
        QelInspectView.RegisterProperty(gauge, "Mode", "Mode");
        QelInspectView.RegisterMethod(gauge, "Load", "Load");
        QelInspectView.RegisterDelegate(other, "Twice", () => other.level * 2);
        var view = DebugRig.View(inspector);
        // Read before any step, so each value is fetched during registration. "Twice" is 3 * 2 =
        // 6.
        Assert.Equal(new[] { "Inspector", "Level: 3", "Mode: auto", "Load: 0.25", "Twice: 6" }, view.Lines());
        Assert.Equal(3, QelInspectView.SubscriptionCount(gauge));

        gauge.level = 9;
        // The rig's update rate is 0, so a single step is enough to refresh the line.
        w.Step();
        Assert.Equal("Level: 9", view.Lines()[1]);

        // One call with the owner withdraws its three lines; the delegate registered for the other
        // gauge stays.
        QelInspectView.Unregister(gauge);
        Assert.Equal(new[] { "Inspector", "Twice: 6" }, view.Lines());
        Assert.Equal(0, QelInspectView.SubscriptionCount(gauge));
        Assert.Single(QelInspectView.logger!.Subscriptions);
        // The lines went at once, not at the end of the frame.
        Assert.Equal(2, inspector.m_logViewInstance!.Transform.ChildCount);
        Assert.Equal(0, w.Logs.ErrorCount);
    }

    [Fact]
    public void A_member_name_that_does_not_exist_gives_an_error_and_records_nothing()
    {
        using var w = new PlayerWorld();
        var inspector = DebugRig.Inspector(w.World);
        var gauge = new Node("Gauge").AddComponent<Gauge>();
        QelInspectView.RegisterProperty(gauge, "Speed", "Speed");
        // Mode exists, but as a property, so looking it up as a field fails just like the unknown
        // "Speed". That makes the two errors counted below.
        QelInspectView.RegisterField(gauge, "Mode", "Mode");
        Assert.Equal(0, QelInspectView.SubscriptionCount(gauge));
        Assert.Equal(new[] { "Inspector" }, DebugRig.View(inspector).Lines());
        Assert.Equal(2, w.Logs.ErrorCount);
    }

    [Fact]
    public void Without_a_log_view_members_are_watched_without_lines_and_the_fault_is_logged()
    {
        using var w = new PlayerWorld();
        var inspector = DebugRig.Inspector(w.World, withLogView: false);
        Assert.Null(inspector.m_logViewInstance);
        var gauge = new Node("Gauge").AddComponent<Gauge>();
        QelInspectView.RegisterField(gauge, "Level", "level");
        Assert.True(w.Logs.Contains(LogLevel.Error, "log view is missing"));
        Assert.Equal(1, QelInspectView.SubscriptionCount(gauge));
        // The value is read even though no line can show it, so watching does not depend on the
        // log view.
        Assert.Equal("3", QelInspectView.logger!.Subscriptions.Single().LastValue);
        QelInspectView.Unregister(gauge);
        Assert.Empty(QelInspectView.logger!.Subscriptions);
    }

    [Fact]
    public void A_later_inspector_takes_over_and_forgets_what_the_earlier_one_watched()
    {
        using var w = new PlayerWorld();
        var first = DebugRig.Inspector(w.World, name: "First");
        var gauge = new Node("Gauge").AddComponent<Gauge>();
        QelInspectView.RegisterField(gauge, "Level", "level");
        // The newer inspector replaces both the shared instance and its logger, so the gauge's
        // subscription count falls to 0 without an Unregister call.
        var second = DebugRig.Inspector(w.World, name: "Second");
        Assert.Same(second, QelInspectView.shared);
        Assert.Equal(0, QelInspectView.SubscriptionCount(gauge));
        // The earlier panel stays on screen as it was.
        QelInspectView.Unregister(gauge);
        // The Unregister call went to the second inspector's logger, which knew nothing of the
        // gauge, so the first panel keeps its line. Both panels carry the same title whatever
        // their nodes are called.
        Assert.Equal(new[] { "Inspector", "Level: 3" }, DebugRig.View(first).Lines());
        QelInspectView.RegisterField(gauge, "Level", "level");
        Assert.Equal(new[] { "Inspector", "Level: 3" }, DebugRig.View(second).Lines());
    }

    [Fact]
    public void After_the_inspector_is_destroyed_register_calls_are_harmless_again()
    {
        using var w = new PlayerWorld();
        var inspector = DebugRig.Inspector(w.World);
        var gauge = new Node("Gauge").AddComponent<Gauge>();
        QelInspectView.RegisterField(gauge, "Level", "level");
        // Destroying the node clears the shared instance and the logger within the call, so the
        // calls below take the same quiet path as when no inspector was ever made.
        Engine.EngineObject.DestroyImmediate(inspector.Node);
        Assert.Null(QelInspectView.shared);
        Assert.Null(QelInspectView.logger);
        QelInspectView.RegisterField(gauge, "Level", "level");
        QelInspectView.Unregister(gauge);
        w.Step();
        Assert.Equal(0, w.Logs.ErrorCount);
    }

    [Fact]
    public void Titled_panels_come_from_templates_and_a_missing_template_is_an_error()
    {
        using var w = new PlayerWorld();
        var inspector = DebugRig.Inspector(w.World);
        // Two ways to fail, each returning null and logging one error: no template at all, and
        // below a template without a ValueLogPanel.
        Assert.Null(QelInspectView.CreateInstance(null, "Stats", KeyCode.F3));
        var plain = DebugRig.Template(w.World, "Plain", _ => { });
        Assert.Null(QelInspectView.CreateInstance(plain, "Stats", KeyCode.F3));
        Assert.Equal(2, w.Logs.ErrorCount);

        var panelTemplate = DebugRig.Template(w.World, "Panel", n => n.AddComponent<ValueLogPanel>());
        var panel = QelInspectView.CreateInstance(panelTemplate, "Stats", KeyCode.F3)!;
        Assert.Equal("Stats", panel.Title);
        Assert.Equal(KeyCode.F3, panel.Trigger);
        // The new panel is placed under the shared inspector's canvas, so an inspector has to
        // exist first.
        Assert.Same(inspector.m_logCanvasInstance!.Node, panel.Transform.Parent!.Node);
    }

    [Fact]
    public void The_inspector_draws_its_panel_over_the_screen()
    {
        using var w = new PlayerWorld();
        DebugRig.Inspector(w.World);
        var gauge = new Node("Gauge").AddComponent<Gauge>();
        QelInspectView.RegisterProperty(gauge, "Mode", "Mode");
        // Drawing happens during a frame, so the overlay has to be read after a step.
        w.Step();
        var commands = ScreenOverlay.For(w.World).Commands;
        // The order matters because the panel's box has to lie beneath its labels: the title, then
        // one label per watched member.
        Assert.Equal(new[] { OverlayCommandKind.Box, OverlayCommandKind.Label, OverlayCommandKind.Label }, commands.Select(c => c.Kind));
        Assert.Equal(new[] { "", "Inspector", "Mode: auto" }, commands.Select(c => c.Text));
    }
}
