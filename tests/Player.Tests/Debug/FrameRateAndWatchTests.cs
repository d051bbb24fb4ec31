/*
 * Tests the frame-rate counter, including its line in the inspector, and the watcher that prints
 * one line per watched object. Hud, Watcher and Watch create nodes without naming a world, so a
 * test makes its world first. The watch list is static on RMWatcherHud: watch components join it
 * when enabled and leave it when disabled, whether or not a watcher exists. Tests step frames and
 * then read FPS, OutputString or the ScreenText.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using ruvamo.debug;
using Xunit;

using Qelvane;

namespace Player.Tests.Debug;

public class FrameRateAndWatchTests
{
    static RMFPSHud Hud() => new Node("FPS").AddComponent<RMFPSHud>();

    /// <summary>
    /// The window is half a second of scaled time. At scale 1 that is 30 frames of 1/60, at 0.5 it
    /// takes 60 frames, and at 2 only 15.
    /// </summary>
    [Theory]
    [InlineData(1f, 30)]
    [InlineData(0.5f, 60)]  // the window is in scaled time; the rate is not
    [InlineData(2f, 15)]
    public void The_frame_rate_reads_60_at_a_steady_60_frames_a_second(float timeScale, int framesPerWindow)
    {
        using var w = new PlayerWorld();
        w.World.Time.TimeScale = timeScale;
        var hud = Hud();
        w.Step(framesPerWindow - 1);
        // One frame short of the window there is no reading yet, so the text is still null.
        Assert.Null(hud.FPS);
        w.Step();
        Assert.Equal("60.00 FPS", hud.FPS);
        Assert.True(w.Logs.Contains(LogLevel.Info, "FPSHud started!"));
        Assert.True(hud.Node.KeepAcrossLoads);
    }

    [Fact]
    public void The_frame_rate_is_refreshed_every_window_and_keeps_counting_while_time_stands_still()
    {
        using var w = new PlayerWorld();
        var clock = new FixedClock(1f / 60f);
        // Hud() comes after this call, so its node belongs to the world whose clock step the test
        // can change between runs.
        var world = World.CreateNew(new WorldOptions { Clock = clock });
        var hud = Hud();
        world.RunFrames(30);
        Assert.Equal("60.00 FPS", hud.FPS);
        clock.Step = 1f / 30f;
        // 15 frames of 1/30 fill the half-second window exactly, so no 60-frame time is mixed into
        // the reading.
        world.RunFrames(15);
        Assert.Equal("30.00 FPS", hud.FPS);
        // A stopped clock must neither freeze the counter nor divide by a zero frame time.
        world.Time.TimeScale = 0f;
        clock.Step = 1f / 20f;
        // At scale 0 the window must run on unscaled time: 10 frames of 1/20 are again half a
        // second.
        world.RunFrames(10);
        Assert.Equal("20.00 FPS", hud.FPS);
        world.Time.TimeScale = 1f;
        clock.Step = 1f / 60f;
        world.RunFrames(30);
        Assert.Equal("60.00 FPS", hud.FPS);
    }

    [Fact]
    public void The_frame_rate_shows_in_the_inspector_one_frame_after_finding_it_and_leaves_when_destroyed()
    {
        using var w = new PlayerWorld();
        var hud = Hud();
        w.Step(5);
        var inspector = DebugRig.Inspector(w.World);
        // In this first frame the counter only finds the inspector; it subscribes in the next one,
        // so the count goes from 0 to 1 a step later.
        w.Step();
        Assert.Equal(0, QelInspectView.SubscriptionCount(hud));
        w.Step();
        Assert.Equal(1, QelInspectView.SubscriptionCount(hud));
        // Seven frames have run, fewer than the 30 of a window, so the watched value is still
        // null.
        Assert.Equal(new[] { "Inspector", "FPS: null" }, DebugRig.View(inspector).Lines());
        w.Step(30);
        Assert.Equal("FPS: 60.00 FPS", DebugRig.View(inspector).Lines()[1]);
        EngineObject.DestroyImmediate(hud.Node);
        // No step lies between the destruction and this check, so the line has to go within the
        // destroy call.
        Assert.Equal(new[] { "Inspector" }, DebugRig.View(inspector).Lines());
    }

    /// <summary>
    /// The ScreenText is added before the watcher, so it is already on the node when the watcher
    /// looks for it.
    /// </summary>
    static RMWatcherHud Watcher(bool withText = true, string name = "Watcher")
    {
        var node = new Node(name);
        if (withText) node.AddComponent<ScreenText>();
        return node.AddComponent<RMWatcherHud>();
    }

    /// <summary>
    /// RMWatchCamera prints its camera's field of view, so the Camera has to be on the node before
    /// it.
    /// </summary>
    static T Watch<T>(string name, Vector3 position) where T : Behaviour, new()
    {
        var node = new Node(name);
        node.Transform.Position = position;
        if (typeof(T) == typeof(RMWatchCamera)) node.AddComponent<Camera>();
        return node.AddComponent<T>();
    }

    [Fact]
    public void Watched_objects_show_one_line_each_in_the_order_they_were_enabled()
    {
        using var w = new PlayerWorld();
        // Registered before the watcher runs: shown as soon as it does.
        var cam = Watch<RMWatchCamera>("Cam", new Vector3(0, 1.62f, -5));
        var watcher = Watcher();
        var box = Watch<RMWatchTransform>("Box", new Vector3(1, 2.5f, 0));
        w.Step();
        Assert.Same(watcher, RMWatcherHud.Shared);
        string camLine = "Cam: pos=(0.0, 1.6, -5.0), rot=(0.0, 0.0, 0.0), scl=(1.0, 1.0, 1.0), fov=60";
        string boxLine = "Box: pos=(1.0, 2.5, 0.0), rot=(0.0, 0.0, 0.0), scl=(1.0, 1.0, 1.0)";
        Assert.Equal(camLine + "\n" + boxLine + "\n", watcher.GetComponent<ScreenText>()!.Text);
        Assert.Equal(2, RMWatcherHud.WatchableCount);
        // The offset is 24 pixels as a share of the screen height; at 1080 pixels that is about
        // 0.022.
        Assert.Equal(new Vector3(0, 24f / w.World.Screen.Height, 0), watcher.Transform.Position);

        // Disabling takes the entry off the list and enabling appends it again, so the camera
        // moves from first to last.
        cam.Enabled = false;
        w.Step();
        Assert.Equal(boxLine + "\n", RMWatcherHud.OutputString);
        cam.Enabled = true;
        w.Step();
        Assert.Equal(boxLine + "\n" + camLine + "\n", RMWatcherHud.OutputString);
        Assert.True(w.Logs.Contains(LogLevel.Info, "WatcherHud started!"));
    }

    [Fact]
    public void Gone_entries_are_skipped_at_once_and_dropped_one_per_frame()
    {
        using var w = new PlayerWorld();
        Watcher();
        var a = Watch<RMWatchTransform>("A", Vector3.Zero);
        var b = Watch<RMWatchTransform>("B", Vector3.Zero);
        var c = Watch<RMWatchTransform>("C", Vector3.Zero);
        w.Step();
        // Gone without their disable hook reaching the list (as a torn-down scene may leave them).
        RMWatcherHud.Register(null!);
        RMWatcherHud.Register(new Orphan());
        // Three live entries, a null and a destroyed component make 5. Each step drops one of the
        // gone ones, giving 4 and then 3, while the output leaves both out from the first step.
        Assert.Equal(5, RMWatcherHud.WatchableCount);
        w.Step();
        Assert.Equal(4, RMWatcherHud.WatchableCount);
        Assert.DoesNotContain("orphan", RMWatcherHud.OutputString);
        w.Step();
        Assert.Equal(3, RMWatcherHud.WatchableCount);
        Assert.Equal(new[] { "A", "B", "C" }, RMWatcherHud.OutputString.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(':')[0]));
        Assert.True(a && b && c);
    }

    /// <summary>A watchable component that was destroyed without unregistering.</summary>
    sealed class Orphan : Behaviour, IRMWatchable
    {
        /// <summary>
        /// Destroyed while being constructed, so it is already gone when Register receives it.
        /// </summary>
        public Orphan() => DestroyImmediate(this);
        public string WatchedProperty() => "orphan";
    }

    [Fact]
    public void Registering_twice_lists_twice_and_unregistering_removes_the_first()
    {
        using var w = new PlayerWorld();
        // The list goes x, y, x. Unregister takes out the first x only, which leaves y, x. No
        // watcher exists during these calls, so the list must work without one.
        var line = new Line("x");
        RMWatcherHud.Register(line);
        RMWatcherHud.Register(new Line("y"));
        RMWatcherHud.Register(line);
        RMWatcherHud.Unregister(line);
        Watcher();
        w.Step();
        Assert.Equal("y\nx\n", RMWatcherHud.OutputString);
    }

    /// <summary>
    /// Not a component, which shows that the interface alone is enough to be listed.
    /// </summary>
    sealed class Line(string text) : IRMWatchable
    {
        public string WatchedProperty() => text;
    }

    [Fact]
    public void A_second_watcher_removes_itself_and_one_without_screen_text_stays_off()
    {
        using var w = new PlayerWorld();
        var first = Watcher(withText: false, name: "First");
        var second = Watcher(name: "Second");
        // The second watcher's node is gone as soon as the component is added. The first lacks a
        // ScreenText but is only switched off in the step below.
        Assert.False(second.Node.IsAlive);
        Assert.True(w.Logs.Contains(LogLevel.Info, "WatcherHud already running!"));
        w.Step();
        Assert.False(first.Enabled);
        Assert.True(w.Logs.Contains(LogLevel.Info, "needs a ScreenText"));
        Assert.Same(first, RMWatcherHud.Shared);
        // Destroying the first watcher clears Shared, which is what lets the third one take its
        // place.
        EngineObject.DestroyImmediate(first.Node);
        Assert.Null(RMWatcherHud.Shared);
        Assert.Same(Watcher(name: "Third"), RMWatcherHud.Shared);
    }

    [Fact]
    public void Outside_development_builds_watches_and_watcher_go_at_once_and_the_frame_rate_still_works()
    {
        using var w = new PlayerWorld();
        // Set before the components are created, because they check it as they start.
        BuildFlags.DevelopmentBuild = false;
        var watcher = Watcher();
        var box = Watch<RMWatchTransform>("Box", Vector3.Zero);
        var cam = Watch<RMWatchCamera>("Cam", Vector3.Zero);
        var hud = Hud();
        w.Step(30);
        Assert.False(watcher.Node.IsAlive);
        Assert.Null(RMWatcherHud.Shared);
        Assert.False(box.IsAlive);
        Assert.False(cam.IsAlive);
        // A watch removes only its own component and leaves the node it sat on, while the watcher
        // takes its whole node with it.
        Assert.True(cam.Node.IsAlive);
        Assert.Equal(0, RMWatcherHud.WatchableCount);
        Assert.False(w.Logs.Contains(LogLevel.Info, "WatcherHud"));
        Assert.Equal("60.00 FPS", hud.FPS);
    }

    /// <summary>
    /// Position 0.25 prints as 0.3 and an angle of -90 prints as 270. The field of view drops
    /// needless decimals, so 60 stays "60" while 37.5 keeps its half.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 2f, 37.5f, "N: pos=(1.0, -2.0, 0.3), rot=(0.0, 90.0, 0.0), scl=(2.0, 2.0, 2.0), fov=37.5")]
    [InlineData(30f, 0f, 0f, 1f, 60f, "N: pos=(1.0, -2.0, 0.3), rot=(30.0, 0.0, 0.0), scl=(1.0, 1.0, 1.0), fov=60")]
    [InlineData(0f, -90f, 0f, 0.5f, 90f, "N: pos=(1.0, -2.0, 0.3), rot=(0.0, 270.0, 0.0), scl=(0.5, 0.5, 0.5), fov=90")]
    public void Watch_lines_are_written_with_one_decimal_and_the_field_of_view_in_short_form(float ex, float ey, float ez, float scale, float fov, string expected)
    {
        using var w = new PlayerWorld();
        var parent = new Node("Parent");
        // The parent's scale must not show in the line: a local scale of 2 prints as 2.0, not 6.0.
        parent.Transform.LocalScale = new Vector3(3, 3, 3);
        var cam = Watch<RMWatchCamera>("N", new Vector3(1f, -2f, 0.25f));
        cam.Transform.SetParent(parent.Transform);
        cam.Transform.Rotation = QuaternionUtil.Euler(ex, ey, ez);
        cam.Transform.LocalScale = new Vector3(scale, scale, scale);
        cam.GetComponent<Camera>()!.FieldOfView = fov;
        Assert.Equal(expected, cam.WatchedProperty());
        var t = cam.Node.AddComponent<RMWatchTransform>();
        // The plain transform watch must print the same text up to the field of view, so the
        // expected line is cut there.
        Assert.Equal(expected[..expected.LastIndexOf(", fov=", StringComparison.Ordinal)], t.WatchedProperty());
    }
}
