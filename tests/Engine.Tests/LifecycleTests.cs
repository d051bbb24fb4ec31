/*
 * Pins down when the engine calls the hooks of a behaviour, and in what order. Most tests attach a
 * Recorder, whose hooks add "frame:name:hook" lines to the shared Trace, then advance the world
 * and compare the whole trace, so an extra, missing or misplaced call fails. Other small
 * behaviours spawn, destroy, throw or run routines to disturb that order. The frame count is 0
 * until the first World.Step, so hooks run before it are marked 0.
 */
using System.Collections;

namespace Engine.Tests;

public class LifecycleTests : EngineTestBase
{
    /// <summary>Records every hook as "frame:name:hook".</summary>
    public class Recorder : Behaviour
    {
        public string Label = "r";
        public Action<Recorder>? OnAwake;
        /// <summary>
        /// Static because AddComponent runs Awake before it returns, too early for a test to set a
        /// callback on the instance. It serves the next Recorder to wake and no later one.
        /// </summary>
        public static Action<Recorder>? NextAwake;

        private void Add(string hook) => Trace.Add($"{Node.World.Time.FrameCount}:{Label}:{hook}");

        protected internal override void Awake()
        {
            // Takes the node's name before the first line is added, so that lines from several
            // recorders can be told apart.
            Label = Node.Name;
            Add("awake");
            var a = NextAwake;
            // Cleared before the call, so a Recorder woken inside the callback does not run it
            // again.
            NextAwake = null;
            a?.Invoke(this);
            OnAwake?.Invoke(this);
        }

        protected internal override void OnEnable() => Add("enable");
        protected internal override void Start() => Add("start");
        protected internal override void Update() => Add("update");
        protected internal override void LateUpdate() => Add("late");
        protected internal override void OnDisable() => Add("disable");
        protected internal override void OnDestroy() => Add("destroy");
        protected internal override void OnApplicationPause(bool paused) => Add("pause=" + paused);
    }

    /// <summary>
    /// Overrides no hook, which makes it the empty case for the per-type hook flags.
    /// </summary>
    public class Quiet : Behaviour
    {
    }

    [Fact]
    public void Add_to_active_node_wakes_and_enables_at_once_then_starts_and_updates_next_frame()
    {
        World.Step(); // frame 1
        var n = new Node("a");
        n.AddComponent<Recorder>();
        // Both hooks ran inside AddComponent, still in frame 1; the first start and update wait
        // for the next step.
        Assert.Equal("1:a:awake 1:a:enable", Trace.Joined);
        World.Step();
        Assert.Equal("1:a:awake 1:a:enable 2:a:start 2:a:update 2:a:late", Trace.Joined);
    }

    [Fact]
    public void Component_added_during_update_starts_in_the_next_frame_not_this_one()
    {
        // Spawner records nothing itself, so the trace holds just the child's lines.
        var spawner = new Node("spawner").AddComponent<Spawner>();
        World.Step();
        // The child is made while frame 1 is running its updates. It wakes at once but gets no
        // start, update or late update in that frame.
        Assert.Equal("1:child:awake 1:child:enable", Trace.Joined);
        World.Step();
        Assert.Equal("1:child:awake 1:child:enable 2:child:start 2:child:update 2:child:late", Trace.Joined);
        Assert.True(spawner.Spawned);
    }

    [Fact]
    public void Held_starts_wait_for_the_release_then_start_together_in_their_order()
    {
        // Made before the hold but not yet started, so it has to wait like the one made during the
        // hold.
        var early = new Node("early").AddComponent<Recorder>();
        World.HoldStarts();
        // Holds are counted: two holds need two releases before anything starts.
        World.HoldStarts();
        new Node("late").AddComponent<Recorder>();
        World.Step(); // frame 1: both wait
        World.ReleaseStarts();
        World.Step(); // frame 2: one hold is left
        Assert.True(World.StartsHeld);
        Assert.Equal("0:early:awake 0:early:enable 0:late:awake 0:late:enable", Trace.Joined);
        World.ReleaseStarts();
        // The count must stop at zero. If it fell to -1, the next hold would raise it just to 0
        // and "next" would start in frame 4.
        World.ReleaseStarts(); // one too many does not carry over to the next hold
        Assert.False(World.StartsHeld);
        World.Step();
        // Held behaviours get no updates either, so frames 1 and 2 leave no lines. In frame 3 the
        // phases run one after another over both: starts, then updates, then late updates, with
        // the older node first.
        Assert.Equal("0:early:awake 0:early:enable 0:late:awake 0:late:enable 3:early:start 3:late:start 3:early:update 3:late:update " +
            "3:early:late 3:late:late", Trace.Joined);
        Assert.True(early.Started);
        World.HoldStarts();
        new Node("next").AddComponent<Recorder>();
        World.Step();
        Assert.DoesNotContain("4:next:start", Trace.Lines);
        World.ReleaseStarts();
    }

    /// <summary>
    /// Adds one child in its first update; the flag keeps later frames from adding more lines to
    /// the trace.
    /// </summary>
    public class Spawner : Behaviour
    {
        public bool Spawned;

        protected internal override void Update()
        {
            if (Spawned) return;
            Spawned = true;
            new Node("child").AddComponent<Recorder>();
        }
    }

    [Fact]
    public void Add_to_inactive_node_does_nothing_until_activation_which_wakes_and_enables_inside_the_call()
    {
        var n = new Node("a", active: false);
        n.AddComponent<Recorder>();
        // A full frame passes first, to show that an inactive node's component is not even woken.
        World.Step();
        Assert.Empty(Trace.Lines);
        n.SetActive(true);
        // The call itself wakes and enables; the frame is still 1 and the start has to wait for
        // another step.
        Assert.Equal("1:a:awake 1:a:enable", Trace.Joined);
    }

    [Fact]
    public void Child_of_inactive_parent_wakes_when_the_parent_activates_node_before_children()
    {
        var p = new Node("p", active: false);
        var c = new Node("c");
        c.Transform.SetParent(p.Transform);
        p.AddComponent<Recorder>();
        c.AddComponent<Recorder>();
        // The child's own flag stays on while the parent switches it off in the hierarchy, so
        // activating the parent is enough to wake it.
        Assert.False(c.ActiveInHierarchy);
        Assert.True(c.ActiveSelf);
        p.SetActive(true);
        Assert.Equal("0:p:awake 0:p:enable 0:c:awake 0:c:enable", Trace.Joined);
    }

    [Theory]
    [InlineData("disable-enable", "disable enable")]
    [InlineData("deactivate-activate", "disable enable")]
    [InlineData("destroy-now", "disable destroy")]
    [InlineData("destroy-disabled-now", "disable destroy")]
    public void Synchronous_transitions(string action, string expected)
    {
        var n = new Node("a");
        var r = n.AddComponent<Recorder>();
        // One frame is run so that the component has started, and the trace is then cleared to
        // leave just the lines of the transition.
        World.Step();
        Trace.Clear();
        switch (action)
        {
            case "disable-enable":
                r.Enabled = false;
                r.Enabled = true;
                break;
            case "deactivate-activate":
                n.SetActive(false);
                n.SetActive(true);
                break;
            case "destroy-now":
                EngineObject.DestroyImmediate(r);
                break;
            case "destroy-disabled-now":
                // Disabling already runs the disable hook, so the destruction after it must add
                // destroy alone and not a second disable.
                r.Enabled = false;
                EngineObject.DestroyImmediate(r);
                break;
        }
        // The third field of "0:a:disable" style lines is the hook name; frame and node do not
        // matter here.
        Assert.Equal(expected, string.Join(" ", Trace.Lines.Select(l => l.Split(':')[2])));
        World.Step();
        bool alive = action is "disable-enable" or "deactivate-activate";
        // Updates must go on after the two reversible changes and stop after the two destructions.
        Assert.Equal(alive, Trace.Lines.Any(l => l.EndsWith(":update")));
    }

    [Fact]
    public void Awake_that_deactivates_its_own_node_gets_no_enable_and_no_start()
    {
        Recorder.NextAwake = r => r.Node.SetActive(false);
        new Node("a").AddComponent<Recorder>();
        // Two frames are run so that a start wrongly left waiting would show up.
        World.RunFrames(2);
        Assert.Equal("0:a:awake", Trace.Joined);
    }

    [Fact]
    public void Destroyed_immediately_in_awake_gets_nothing_more_and_reads_as_none()
    {
        Recorder.NextAwake = r => EngineObject.DestroyImmediate(r);
        var n = new Node("a");
        var comp = n.AddComponent<Recorder>();
        World.RunFrames(2);
        // No disable line appears, because the component was destroyed before it was ever enabled.
        Assert.Equal("0:a:awake 0:a:destroy", Trace.Joined);
        // AddComponent still handed back a reference; Exists is what tells that the object behind
        // it is gone.
        Assert.False(EngineObject.Exists(comp));
        Assert.Null(n.GetComponent<Recorder>());
        Assert.Single(n.Components); // only the transform
    }

    [Fact]
    public void Application_pause_reaches_every_awake_behaviour_on_active_nodes()
    {
        new Node("a").AddComponent<Recorder>();
        // This one never woke, so the pause must pass it by; the expected trace has no line for
        // "b".
        var inactive = new Node("b", active: false);
        inactive.AddComponent<Recorder>();
        Trace.Clear();
        World.ApplicationPause(true);
        World.ApplicationPause(false);
        Assert.Equal("0:a:pause=True 0:a:pause=False", Trace.Joined);
    }

    [Fact]
    public void Deferred_destroy_reads_as_none_at_once_and_runs_hooks_after_late_updates()
    {
        // Made before the killer, so its update in frame 1 comes first and is still recorded.
        var victim = new Node("v");
        victim.AddComponent<Recorder>();
        var killer = new Node("k").AddComponent<DestroyInUpdate>();
        killer.Target = victim;
        World.Step();
        // The victim started before the killer's update asked; no update of it runs after the request.
        Assert.False(EngineObject.Exists(victim));
        // The filter drops the wake and enable lines; "disable" does not contain "enable", so it
        // stays. There is no late line: the pending destruction already shuts the victim out of
        // late updates, though its disable and destroy hooks run after them.
        Assert.Equal("1:v:start 1:v:update 1:v:disable 1:v:destroy", string.Join(" ", Trace.Lines.Where(l => !l.Contains("awake") && !l.Contains("enable"))));
        Assert.Null(Node.Find("v"));
    }

    /// <summary>
    /// Requests a deferred destruction during Update and checks in the same call that the target
    /// already reads as none, although the reference itself is not null.
    /// </summary>
    public class DestroyInUpdate : Behaviour
    {
        public Node? Target;
        protected internal override void Update()
        {
            if (Target is not null) EngineObject.Destroy(Target);
            Assert.False(EngineObject.Exists(Target));
        }
    }

    [Fact]
    public void Exceptions_in_hooks_are_logged_with_stack_and_do_not_stop_other_components()
    {
        // The failing node is made first, so the good one's update shows that the pass went on
        // after an exception.
        new Node("bad").AddComponent<Thrower>();
        new Node("good").AddComponent<Recorder>();
        World.Step();
        Assert.Contains("1:good:update", Trace.Lines);
        // A failed start does not take the behaviour out of the frame: its update and late update
        // are still called, and they throw in turn.
        Assert.Equal(3, Logs.Count(LogLevel.Exception)); // start, update, late
        var e = Logs.Entries.First(x => x.Level == LogLevel.Exception);
        Assert.Contains("boom in Start", e.Text);
        Assert.Contains("Thrower.Start", e.Text); // the stack is there
    }

    /// <summary>Updates as 'u', throws as 'x', '-' is destroyed before the frame (a hole in the list).</summary>
    [Theory]
    [InlineData("x")]
    [InlineData("uxu")]
    [InlineData("xxuxx")]
    [InlineData("u-xu-x")]
    [InlineData("uuuuuuuuuux")]
    public void A_throwing_update_is_logged_against_its_behaviour_and_the_pass_goes_on_with_the_next(string pattern)
    {
        // Runs parallel to the pattern: made[i] belongs to pattern[i], which is how updates and
        // logged exceptions are matched up below.
        var made = new List<Behaviour>();
        for (int i = 0; i < pattern.Length; i++)
        {
            // The empty string makes this text, as in "u0"; a char plus an int would be a number.
            var node = new Node(pattern[i] + "" + i);
            // A '-' also becomes an UpdateThrower; it throws in the first frame, before it is
            // removed.
            made.Add(pattern[i] == 'u' ? node.AddComponent<Recorder>() : node.AddComponent<UpdateThrower>());
        }
        World.Step(); // starts
        // Removal comes after a frame has run, so these behaviours had already been updated and
        // leave gaps between the others.
        for (int i = 0; i < pattern.Length; i++)
            if (pattern[i] == '-') EngineObject.DestroyImmediate(made[i]);
        Trace.Clear();
        // The first frame already logged exceptions, so just the entries from here on are
        // examined.
        int before = Logs.Entries.Count;

        World.Step();

        var updated = Trace.Lines.Where(l => l.EndsWith(":update")).ToList();
        // For "u-xu-x" this expects updates from u0 and u3, and below it exceptions from the
        // behaviours at 2 and 5.
        var expectedUpdates = Enumerable.Range(0, pattern.Length).Where(i => pattern[i] == 'u').Select(i => $"2:u{i}:update");
        Assert.Equal(expectedUpdates, updated);
        var thrown = Logs.Entries.Skip(before).Where(e => e.Level == LogLevel.Exception && e.Text.Contains("boom in Update"));
        var throwers = Enumerable.Range(0, pattern.Length).Where(i => pattern[i] == 'x').Select(i => (EngineObject)made[i]);
        // Comparing contexts in order shows that each exception is charged to the behaviour that
        // threw it, not to a neighbour in the list.
        Assert.Equal(throwers, thrown.Select(e => e.Context!));
    }

    public class UpdateThrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom in Update");
    }

    /// <summary>
    /// Throws in the start and in both update hooks, so a single frame produces three log entries.
    /// </summary>
    public class Thrower : Behaviour
    {
        protected internal override void Start() => throw new InvalidOperationException("boom in Start");
        protected internal override void Update() => throw new InvalidOperationException("boom in Update");
        protected internal override void LateUpdate() => throw new InvalidOperationException("boom in LateUpdate");
    }

    [Fact]
    public void Behaviours_without_per_frame_overrides_are_not_in_the_per_frame_lists()
    {
        new Node("q").AddComponent<Quiet>();
        new Node("r").AddComponent<Recorder>();
        // The flags belong to the type, one per tracked hook; with nothing overridden all five are
        // false.
        Assert.Equal(new[] { false, false, false, false, false }, Hook.For(typeof(Quiet)));
        Assert.True(Hook.For(typeof(Recorder))[Hook.Update]);
        Assert.True(Hook.For(typeof(Recorder))[Hook.LateUpdate]);
        // Recorder overrides many hooks but not OnGUI, so the flags follow what is overridden,
        // hook by hook.
        Assert.False(Hook.For(typeof(Recorder))[Hook.Gui]);
    }

    [Fact]
    public void Start_routine_hook_runs_its_first_step_at_the_start_point()
    {
        new Node("s").AddComponent<RoutineStarter>();
        World.Step();
        // The code before the first yield runs in the starting frame itself; the rest resumes one
        // frame later.
        Assert.Equal("1:step0", Trace.Joined);
        World.Step();
        Assert.Equal("1:step0 2:step1", Trace.Joined);
    }

    public class RoutineStarter : Behaviour
    {
        protected internal override IEnumerator? StartRoutine()
        {
            Trace.Add($"{Node.World.Time.FrameCount}:step0");
            yield return null;
            Trace.Add($"{Node.World.Time.FrameCount}:step1");
        }
    }

    [Fact]
    public void Frame_order_is_update_next_frame_routines_late_render_gui_end_of_frame()
    {
        // Rendering leaves a trace line only through this backend, so it has to be set before the
        // frames run.
        World.Renderer = new TraceBackend();
        new Node("o").AddComponent<OrderProbe>();
        World.RunFrames(2);
        // Frame 2 is the first in which all six lines can appear: the Frames routine begins in
        // frame 1 and does nothing there but reach its first yield.
        Assert.Equal("2:update 2:routine 2:late 2:render 2:gui 2:eof", string.Join(" ", Trace.Lines.Where(l => l.StartsWith("2:"))));
    }

    private sealed class TraceBackend : IRenderBackend
    {
        public void Render(World world) => Trace.Add($"{world.Time.FrameCount}:render");

        /// <summary>
        /// Produces no picture: the sizes are zero and the result is null.
        /// </summary>
        public Color32[]? CaptureFrame(out int width, out int height)
        {
            width = height = 0;
            return null;
        }
    }

    /// <summary>
    /// Starts both routines from Start and traces its own hooks, so one node reports every stage of
    /// the frame but the rendering.
    /// </summary>
    public class OrderProbe : Behaviour
    {
        protected internal override void Start()
        {
            StartRoutine(Frames());
            StartRoutine(Ends());
        }

        private IEnumerator Frames()
        {
            while (true)
            {
                // Yielding before the trace makes the line mark the moment of resuming, not the
                // moment the routine was started.
                yield return null;
                Trace.Add($"{Node.World.Time.FrameCount}:routine");
            }
        }

        private IEnumerator Ends()
        {
            while (true)
            {
                // Resumes after the GUI stage, which is why its line closes the frame.
                yield return Wait.EndOfFrame;
                Trace.Add($"{Node.World.Time.FrameCount}:eof");
            }
        }

        protected internal override void Update() => Trace.Add($"{Node.World.Time.FrameCount}:update");
        protected internal override void LateUpdate() => Trace.Add($"{Node.World.Time.FrameCount}:late");
        protected internal override void OnGUI() => Trace.Add($"{Node.World.Time.FrameCount}:gui");
    }
}
