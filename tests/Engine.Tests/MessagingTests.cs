/*
 * Exercises calling behaviour methods by name, at once through SendMessage and its broadcast and
 * upwards forms, or after a delay through CallLater. The nested behaviours append a line to Trace
 * when a handler runs, so comparing Trace.Joined checks who ran, with what argument and in which
 * order. Failed sends are read from Logs instead, and delayed calls run only as World.RunFrames
 * advances the frames.
 */
namespace Engine.Tests;

public class MessagingTests : EngineTestBase
{
    public class Receiver : Behaviour
    {
        public void NoArg() => Trace.Add($"{Node.Name}:NoArg");
        public void WithText(string? p) => Trace.Add($"{Node.Name}:WithText({p ?? "null"})");
        public void WithInt(int v) => Trace.Add($"{Node.Name}:WithInt({v})");
        /// <summary>
        /// Private on purpose: a send by name must reach it just like the public handlers.
        /// </summary>
        private void Hidden() => Trace.Add($"{Node.Name}:Hidden");
        public static void ClassLevel(string? p) => Trace.Add($"static:{p}");
        public void Fails() => throw new InvalidOperationException("handler failed");
        /// <summary>
        /// Sends from inside a handler, so the trace shows whether the inner message runs between
        /// the two markers or after them.
        /// </summary>
        public void Outer(string p)
        {
            Trace.Add("outer-start");
            Node.SendMessage("NoArg");
            Trace.Add("outer-end");
        }
        /// <summary>
        /// Prefixed with the frame count rather than the node name, so a test can pin the exact
        /// frame it ran in.
        /// </summary>
        public void Later() => Trace.Add($"{Node.World.Time.FrameCount}:Later");
    }

    public class Other : Behaviour
    {
        public void NoArg() => Trace.Add($"{Node.Name}:Other.NoArg");
    }

    /// <summary>
    /// The argument travels as text and is fitted to the handler's parameter: NoArg drops "1.0",
    /// WithText gets null unchanged, and WithInt turns null into 0.
    /// </summary>
    [Theory]
    [InlineData("NoArg", null, "n:NoArg")]
    [InlineData("NoArg", "1.0", "n:NoArg")]
    [InlineData("WithText", null, "n:WithText(null)")]
    [InlineData("WithText", "abc", "n:WithText(abc)")]
    [InlineData("WithInt", null, "n:WithInt(0)")]
    [InlineData("Hidden", null, "n:Hidden")]
    [InlineData("ClassLevel", "x", "static:x")]
    public void Argument_handling(string method, string? arg, string expected)
    {
        var n = new Node("n");
        n.AddComponent<Receiver>();
        n.SendMessage(method, arg);
        Assert.Equal(expected, Trace.Joined);
        Assert.Equal(0, Logs.ErrorCount);
    }

    [Theory]
    [InlineData("set_Name", "renamed")]
    [InlineData("get_Name", null)]
    [InlineData("StopAllRoutines", null)]
    [InlineData("CancelCallLater", null)]
    [InlineData("SendMessage", "NoArg")]
    [InlineData("Destroy", null)]
    public void The_engine_base_classes_and_property_accessors_are_not_reached_by_name(string method, string? arg)
    {
        var n = new Node("n");
        n.AddComponent<Receiver>();
        n.SendMessage(method, arg);
        // Had set_Name been reached, the name would now be "renamed".
        Assert.Equal("n", n.Name);
        Assert.Empty(Trace.Lines);
        Assert.Equal([$"SendMessage {method} has no receiver!"], Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void No_receiver_logs_one_error_only_when_required_and_the_sender_continues(bool required, int errors)
    {
        var n = new Node("n");
        n.AddComponent<Receiver>();
        n.SendMessage("Missing", "x", required);
        Trace.Add("after");
        Assert.Equal("after", Trace.Joined);
        Assert.Equal(errors, Logs.Count(LogLevel.Error));
        Assert.Equal(0, Logs.Count(LogLevel.Exception));
    }

    [Fact]
    public void Every_behaviour_of_the_node_receives_also_disabled_ones_but_not_on_inactive_nodes()
    {
        var n = new Node("n");
        // Disabling the component does not stop messages; deactivating the node, further down,
        // does.
        n.AddComponent<Receiver>().Enabled = false;
        n.AddComponent<Other>();
        n.SendMessage("NoArg");
        Assert.Equal("n:NoArg n:Other.NoArg", Trace.Joined);
        Trace.Clear();
        n.SetActive(false);
        n.SendMessage("NoArg", requireReceiver: false);
        Assert.Empty(Trace.Lines);
    }

    [Fact]
    public void Broadcast_reaches_the_subtree_depth_first_node_before_children()
    {
        var a = new Node("a");
        var b = new Node("b");
        var c = new Node("c");
        var d = new Node("d");
        // The tree is a with children b and d, and c under b. Depth first gives a b c d, where
        // breadth first would give a b d c.
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);
        d.Transform.SetParent(a.Transform);
        foreach (var n in new[] { a, b, c, d }) n.AddComponent<Receiver>();
        a.BroadcastMessage("NoArg");
        Assert.Equal("a:NoArg b:NoArg c:NoArg d:NoArg", Trace.Joined);
        Trace.Clear();
        // Going up from c visits its ancestors only, so the sibling branch d stays silent.
        c.SendMessageUpwards("NoArg");
        Assert.Equal("c:NoArg b:NoArg a:NoArg", Trace.Joined);
    }

    [Fact]
    public void A_handler_that_sends_a_message_completes_it_before_the_outer_send_returns()
    {
        var n = new Node("n");
        n.AddComponent<Receiver>();
        n.SendMessage("Outer", "x");
        Trace.Add("returned");
        // A queued inner message would put n:NoArg after outer-end.
        Assert.Equal("outer-start n:NoArg outer-end returned", Trace.Joined);
    }

    [Fact]
    public void Exception_in_a_receiver_is_logged_with_stack_and_other_receivers_still_run()
    {
        var n = new Node("n");
        // Receiver is added first because components receive in the order they were added: its
        // exception comes before Fallible's turn, which must still happen.
        n.AddComponent<Receiver>();
        n.AddComponent<Fallible>();
        n.SendMessage("Fails");
        Assert.Equal("n:Fallible.Fails", Trace.Joined);
        var e = Assert.Single(Logs.Entries, x => x.Level == LogLevel.Exception);
        Assert.Contains("handler failed", e.Text);
        Assert.Contains("Receiver.Fails", e.Text);
    }

    /// <summary>
    /// Shares the method name Fails with Receiver but only traces, so one send hits a throwing and
    /// a working handler.
    /// </summary>
    public class Fallible : Behaviour
    {
        public void Fails() => Trace.Add($"{Node.Name}:Fallible.Fails");
    }

    [Fact]
    public void CallLater_runs_after_scaled_seconds_and_is_cancelled_by_destroy()
    {
        World.Time.TimeScale = 0.5f;
        var r = new Node("n").AddComponent<Receiver>();
        r.CallLater("Later", 0.1f); // 0.2 s of wall time = 12 frames
        Assert.True(r.IsCallLaterPending("Later"));
        World.RunFrames(12);
        Assert.Equal("12:Later", Trace.Joined);
        // The call is one-shot: once run, it is no longer pending.
        Assert.False(r.IsCallLaterPending("Later"));

        Trace.Clear();
        r.CallLater("Later", 0.01f);
        // Destroys the component while its call is pending. At half speed 0.01 s is 0.02 s of wall
        // time, under two frames, so five frames would have shown it.
        EngineObject.DestroyImmediate(r);
        World.RunFrames(5);
        Assert.Empty(Trace.Lines);
    }

    [Fact]
    public void CancelCallLater_by_name_and_all()
    {
        var r = new Node("n").AddComponent<Receiver>();
        r.CallLater("Later", 0.01f);
        r.CallLater("NoArg", 0.01f);
        // Cancelling by name leaves the other pending call alone, so NoArg still runs.
        r.CancelCallLater("Later");
        World.RunFrames(2);
        Assert.Equal("n:NoArg", Trace.Joined);
        r.CallLater("Later", 0.01f);
        r.CallLater("NoArg", 0.01f);
        r.CancelCallLater();
        Assert.False(r.IsCallLaterPending());
        World.RunFrames(2);
        // Trace was not cleared, so the single entry is the one from the first half; a surviving
        // call would have added a second.
        Assert.Equal("n:NoArg", Trace.Joined);
    }
}
