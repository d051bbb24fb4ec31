/*
 * Exercises ValueLogger against a small behaviour whose members cover fields, properties and
 * methods. Make builds a logger, a target and a view provider; a test then registers a member by
 * name and compares the subscription's LastValue with the Line of the view that the provider
 * handed out. Registration already takes a first reading, and later readings happen only while
 * World is stepped, so the order of assignments and steps decides what is expected. World and Logs
 * are inherited from the base class. The last test covers reflection probe requests instead.
 */
namespace Engine.Tests;

public class ValueLoggerTests : EngineTestBase
{
    public class Watched : Behaviour
    {
        public int counter;
        private string _secret = "hidden";
        public float Speed { get; set; } = 1.5f;
        /// <summary>
        /// The getter throws on each read, so a logger that lets the exception through would break
        /// the frame. The message text is what the view must show.
        /// </summary>
        public string Broken => throw new InvalidOperationException("no value yet");
        public int Twice() => counter * 2;
        public void Nothing() { }
        protected string Secret() => _secret;
    }

    /// <summary>
    /// Adds no members, so a lookup on the target's own type has to climb to Watched. This matters
    /// for _secret, since .NET reflection does not return a base class's private fields from the
    /// derived type.
    /// </summary>
    public class Derived : Watched { }

    private sealed class Views : IValueLogViewProvider
    {
        /// <summary>
        /// Keeps the views in creation order, so Made[1] belongs to the second successful
        /// registration.
        /// </summary>
        public readonly List<ValueLogMemberView> Made = [];
        public Node? Parent;

        public IValueLogMemberView? CreateLogMember()
        {
            var view = new Node("Member").AddComponent<ValueLogMemberView>();
            if (Parent is not null) view.Transform.SetParent(Parent.Transform);
            Made.Add(view);
            return view;
        }
    }

    /// <summary>
    /// With the default rate of 0 the values are read again on each step. The target is typed
    /// Watched but is really a Derived, which makes every test using it go through the base lookup.
    /// </summary>
    private (ValueLogger Logger, Watched Target, Views Views) Make(float rate = 0f)
    {
        var logger = ValueLogger.Initialize(new Node("Logger"), rate);
        var target = new Node("Target").AddComponent<Derived>();
        return (logger, target, new Views());
    }

    [Theory]
    [InlineData("field", "counter", "3")]
    [InlineData("field", "_secret", "hidden")]
    [InlineData("property", "Speed", "1.5")]
    [InlineData("method", "Twice", "6")]
    [InlineData("method", "Secret", "hidden")]
    public void Members_of_every_kind_are_found_on_the_type_and_its_bases(string kind, string member, string expected)
    {
        var (logger, target, views) = Make();
        // Set before registering because no step follows: the expected "3", and "6" from Twice,
        // come from the reading made during registration.
        target.counter = 3;
        var s = kind switch
        {
            "field" => logger.RegisterField("shown", member, target, views),
            "property" => logger.RegisterProperty("shown", member, target, views),
            _ => logger.RegisterMethod("shown", member, target, views),
        };
        Assert.NotNull(s);
        Assert.Equal(expected, s!.LastValue);
        Assert.Equal("shown: " + expected, views.Made.Single().Line);
    }

    /// <summary>
    /// Each row fails for its own reason: a property asked for as a field, a field asked for as a
    /// property, an unknown name, a method returning void, and an empty name. The lookup must fail
    /// before a view is requested, otherwise Made would not be empty.
    /// </summary>
    [Theory]
    [InlineData("field", "Speed")]
    [InlineData("property", "counter")]
    [InlineData("property", "missing")]
    [InlineData("method", "Nothing")]
    [InlineData("method", "")]
    public void Names_that_do_not_fit_give_an_error_and_no_subscription(string kind, string member)
    {
        var (logger, target, views) = Make();
        var s = kind switch
        {
            "field" => logger.RegisterField("x", member, target, views),
            "property" => logger.RegisterProperty("x", member, target, views),
            _ => logger.RegisterMethod("x", member, target, views),
        };
        Assert.Null(s);
        Assert.Empty(logger.Subscriptions);
        Assert.Empty(views.Made);
        Assert.Equal(1, Logs.Count(LogLevel.Error));
    }

    [Fact]
    public void Values_refresh_at_the_given_rate()
    {
        var (logger, target, views) = Make(rate: 2f);
        var s = logger.RegisterField("c", "counter", target, views)!;
        World.Step();
        target.counter = 7;
        // One step plus these 28 makes 29 frames. At rate 2 the interval is half a second, or 30
        // frames, so the 7 is not visible yet.
        World.RunFrames(28);
        Assert.Equal("0", s.LastValue);
        World.Step(); // the 30th frame closes the first half second
        Assert.Equal("7", s.LastValue);
        target.counter = 8;
        World.RunFrames(29);
        Assert.Equal("7", s.LastValue);
        World.Step();
        Assert.Equal("8", s.LastValue);
    }

    [Fact]
    public void A_failing_member_shows_its_fault_and_warns_once()
    {
        var (logger, target, views) = Make();
        var s = logger.RegisterProperty("b", "Broken", target, views)!;
        // At rate 0 the getter fails on each of these frames, yet only one warning may be logged.
        World.RunFrames(10);
        Assert.Equal("<error: no value yet>", s.LastValue);
        Assert.Equal(1, Logs.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_destroyed_target_is_not_read_and_unregistered_values_stay_as_they_were()
    {
        var (logger, target, views) = Make();
        var speed = logger.RegisterProperty("s", "Speed", target, views)!;
        var count = logger.RegisterFunction("f", () => target.counter, target, views)!;
        target.counter = 4;
        World.Step();
        Assert.Equal("4", count.LastValue);
        // The first call removes the subscription and returns true; the second finds nothing to
        // remove and returns false without throwing.
        Assert.True(logger.Unregister(count));
        Assert.False(logger.Unregister(count));
        Assert.False(count.Active);
        target.counter = 5;
        World.Step();
        // The counter is 5 by now, but the view keeps the 4 from the last reading before it was
        // unregistered.
        Assert.Equal("f: 4", views.Made[1].Line);
        // Only speed is still registered, so it is the one that has to notice the lost target and
        // show the marker instead of reading it.
        EngineObject.DestroyImmediate(target.Node);
        World.Step();
        Assert.Equal("<destroyed>", speed.LastValue);
        Assert.Null(logger.RegisterFunction("none", null!, null, views));
    }

    [Fact]
    public void A_view_lists_its_titled_lines_and_its_panel_hides_by_key()
    {
        var panel = new Node("Panel").AddComponent<ValueLogPanel>();
        panel.Initialize("Values", KeyCode.F2);
        var title = new Node("Title").AddComponent<ValueLogText>();
        title.Text = "Inspector";
        title.Transform.SetParent(panel.Transform);
        // Parenting the views under the panel is what makes their lines part of panel.Lines(),
        // after the panel's own title and the text child added earlier.
        var views = new Views { Parent = panel.Node };
        var logger = ValueLogger.Initialize(panel.Node, 0f);
        var target = new Node("Target").AddComponent<Watched>();
        logger.RegisterProperty("Speed", "Speed", target, views);
        logger.RegisterField("Count", "counter", target, views);
        Assert.Equal(new[] { "Values", "Inspector", "Speed: 1.5", "Count: 0" }, panel.Lines());

        World.Step();
        Assert.Equal(1 + 4, ScreenOverlay.For(World).Commands.Count); // the box and one label per line
        var input = new KeyPress();
        World.InputSource = input;
        World.Step();
        Assert.False(panel.Visible);
        Assert.Empty(ScreenOverlay.For(World).Commands);
    }

    private sealed class KeyPress : IInputSource
    {
        private int _frame;
        /// <summary>
        /// Reports F2 as held in the first poll only. A single press toggles the panel once, so it
        /// ends up hidden.
        /// </summary>
        public void Poll(InputState state) => state.SetKey(KeyCode.F2, _frame++ == 0);
    }

    [Fact]
    public void Reflection_probe_requests_finish_after_the_frame_draws()
    {
        var probe = new Node("Probe").AddComponent<ReflectionProbe>();
        int first = probe.RenderProbe();
        Assert.False(probe.IsFinishedRendering(first));
        World.Step();
        Assert.True(probe.IsFinishedRendering(first));
        int second = probe.RenderProbe();
        // Two requests in the same frame get separate ids, and one step must finish both.
        int third = probe.RenderProbe();
        Assert.False(probe.IsFinishedRendering(second));
        World.Step();
        Assert.True(probe.IsFinishedRendering(second) && probe.IsFinishedRendering(third));
        // An id that was not handed out counts as unfinished, even when all real requests are
        // done.
        Assert.False(probe.IsFinishedRendering(third + 1));
        // Without a backend there is nothing to draw into.
        Assert.Null(probe.RealtimeTexture);
    }
}
