/*
 * Checks when routines start, wait, resume and end. Most tests start an iterator on a Host, step
 * the world frame by frame, and compare Trace entries of the form "frame:step", so both the order
 * and the frame number count. Routines are started before frame 1, where FrameCount is 0, unless a
 * test steps first. The expected frames rest on a fixed step of 1/60 second.
 */
using System.Collections;

namespace Engine.Tests;

public class RoutineTests : EngineTestBase
{
    public class Host : Behaviour
    {
        /// <summary>
        /// Off by default, so the other tests see only routine entries in their trace. It is
        /// static, hence Dispose switches it off again for the next test.
        /// </summary>
        public static bool TraceFrames;

        protected internal override void Update()
        {
            if (TraceFrames) Trace.Add($"{Node.World.Time.FrameCount}:U");
        }

        protected internal override void LateUpdate()
        {
            if (TraceFrames) Trace.Add($"{Node.World.Time.FrameCount}:L");
        }

        /// <summary>
        /// Logs r0 on starting and one further entry after each wait, so n waits give n + 1
        /// entries. To wait on a single null, wrap it in an array: a bare null literal would be
        /// taken as the params array itself, and the loop would fail.
        /// </summary>
        public IEnumerator Steps(params object?[] waits)
        {
            Trace.Add($"{Node.World.Time.FrameCount}:r0");
            int i = 1;
            foreach (var w in waits)
            {
                yield return w;
                Trace.Add($"{Node.World.Time.FrameCount}:r{i++}");
            }
        }
    }

    /// <summary>
    /// An array of n nulls, which Steps takes as its whole list of waits: n times "resume in the
    /// next frame".
    /// </summary>
    private static object?[] Frames(int n) => new object?[n];

    private Host NewHost(string name = "h") => new Node(name).AddComponent<Host>();

    public override void Dispose()
    {
        Host.TraceFrames = false;
        base.Dispose();
    }

    [Fact]
    public void First_step_runs_before_StartRoutine_returns()
    {
        var h = NewHost();
        var handle = h.StartRoutine(h.Steps(new object?[] { null }));
        Assert.Equal("0:r0", Trace.Joined);
        Assert.True(handle.IsRunning);
        Assert.Same(h, handle.Owner);
    }

    [Fact]
    public void Next_frame_resumes_after_updates_and_before_late_updates()
    {
        var h = NewHost();
        World.Step();
        // Switched on only after frame 1, so the trace holds the update entries of frame 2 alone.
        Host.TraceFrames = true;
        h.StartRoutine(h.Steps(new object?[] { null })); // started between frames 1 and 2
        World.Step();
        Assert.Equal("1:r0 2:U 2:r1 2:L", Trace.Joined);
    }

    /// <summary>
    /// At 60 frames a second, 1 s of scaled time takes 60 frames, or 120 at half speed, since each
    /// frame then adds only 1/120 s. The realtime wait ignores the scale and stays at 60, and 0.1 s
    /// gives 6. Zero and negative waits still cost one frame.
    /// </summary>
    public static IEnumerable<object?[]> WaitCases() => new[]
    {
        // wait, time scale, frame in which the routine resumes (started before frame 1)
        new object?[] { null, 1f, 1 },
        new object?[] { Wait.NextFrame, 1f, 1 },
        new object?[] { new WaitForSeconds(0), 1f, 1 },
        new object?[] { new WaitForSeconds(-2), 1f, 1 },
        new object?[] { new WaitForSeconds(1f), 1f, 60 },
        new object?[] { new WaitForSeconds(1f), 0.5f, 120 },
        new object?[] { new WaitForSecondsRealtime(1f), 0.5f, 60 },
        new object?[] { new WaitForSeconds(0.1f), 1f, 6 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Waits_resume_in_the_expected_frame(object? wait, float timeScale, int expectedFrame)
    {
        World.Time.TimeScale = timeScale;
        var h = NewHost();
        // The static type of wait is object, so it is wrapped as one element even when its value
        // is null.
        var handle = h.StartRoutine(h.Steps(wait));
        // The limit lies above the longest case of 120 frames; a routine that never resumes fails
        // the assert below instead of looping forever.
        for (int i = 0; i < 200 && handle.IsRunning; i++) World.Step();
        Assert.False(handle.IsRunning);
        Assert.Equal($"0:r0 {expectedFrame}:r1", Trace.Joined);
    }

    [Fact]
    public void Wait_until_and_while_test_from_the_next_frame_on()
    {
        var h = NewHost();
        bool flag = true;
        // The condition first holds in frame 3, and the routine resumes in that same frame.
        var until = h.StartRoutine(h.Steps(new WaitUntil(() => World.Time.FrameCount >= 3)));
        var whileH = h.StartRoutine(h.Steps(new WaitWhile(() => flag)));
        World.RunFrames(3);
        Assert.False(until.IsRunning);
        Assert.True(whileH.IsRunning);
        // Changed between frames 3 and 4, so the waiting routine notices it in frame 4.
        flag = false;
        World.Step();
        Assert.False(whileH.IsRunning);
        Assert.Equal("0:r0 0:r0 3:r1 4:r1", Trace.Joined);
    }

    [Fact]
    public void End_of_frame_resumes_after_the_frame_was_drawn()
    {
        var backend = new CountingBackend();
        World.Renderer = backend;
        var h = NewHost();
        // Starts at -1 to tell "never resumed" from 0, which would mean resumed before the frame
        // was drawn.
        int drawnWhenResumed = -1;
        h.StartRoutine(EndOfFrame());
        World.Step();
        Assert.Equal(1, drawnWhenResumed);

        IEnumerator EndOfFrame()
        {
            yield return Wait.EndOfFrame;
            drawnWhenResumed = backend.Frames;
        }
    }

    private sealed class CountingBackend : IRenderBackend
    {
        public int Frames;

        public void Render(World world) => Frames++;

        public Color32[]? CaptureFrame(out int width, out int height)
        {
            width = 1;
            height = 1;
            return new[] { new Color32(1, 2, 3, 255) };
        }
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("destroy-deferred")]
    public void Routine_ends_with_its_owner_and_never_resumes(string how)
    {
        var h = NewHost();
        var handle = h.StartRoutine(h.Steps(Frames(2)));
        switch (how)
        {
            case "deactivate": h.Node.SetActive(false); break;
            case "disable": h.Enabled = false; break;
            case "destroy": EngineObject.DestroyImmediate(h.Node); break;
            // The deferred form only asks for destruction; the routine must still not take its
            // step in the frame that follows.
            case "destroy-deferred": EngineObject.Destroy(h.Node); break;
        }
        World.Step();
        // Switching the owner back on must not revive the routine; the extra frames would reveal a
        // late resume.
        if (how == "deactivate") h.Node.SetActive(true);
        if (how == "disable") h.Enabled = true;
        World.RunFrames(3);
        Assert.False(handle.IsRunning);
        Assert.Equal("0:r0", Trace.Joined);
    }

    [Fact]
    public void Parent_resumes_in_the_same_frame_step_as_the_nested_routine_ends()
    {
        var h = NewHost();
        h.StartRoutine(Outer());
        World.RunFrames(3);
        Assert.Equal("0:outer-start 0:inner0 2:inner-end 2:outer-resumed", Trace.Joined);

        IEnumerator Outer()
        {
            Trace.Add("0:outer-start");
            // Yielding a plain IEnumerator runs it as a nested routine. Its first part runs at
            // once in frame 0, its two nulls end it in frame 2, and the outer one goes on in that
            // frame without losing another.
            yield return Inner();
            Trace.Add($"{World.Time.FrameCount}:outer-resumed");
        }

        IEnumerator Inner()
        {
            Trace.Add($"{World.Time.FrameCount}:inner0");
            yield return null;
            yield return null;
            Trace.Add($"{World.Time.FrameCount}:inner-end");
        }
    }

    [Fact]
    public void Waiting_on_a_handle_and_on_a_finished_routine()
    {
        var h = NewHost();
        var child = h.StartRoutine(h.Steps(Frames(1)));
        // Drops the child's own 0:r0, so the trace begins with the two waiters.
        Trace.Clear();
        h.StartRoutine(WaitFor(child));
        h.StartRoutine(WaitFor(child));
        World.Step();
        // Both waiters resume in frame 1 right after the child's last step.
        Assert.Equal("0:waiting 0:waiting 1:r1 1:done 1:done", Trace.Joined);
        Trace.Clear();
        h.StartRoutine(WaitFor(child)); // already finished: continues at once
        // One frame has passed, so the replacement turns the expected text into "1:waiting
        // 1:done"; both entries appear before StartRoutine returns.
        Assert.Equal("0:waiting 0:done".Replace("0:", $"{World.Time.FrameCount}:"), Trace.Joined);

        IEnumerator WaitFor(RoutineHandle other)
        {
            Trace.Add($"{World.Time.FrameCount}:waiting");
            yield return other;
            Trace.Add($"{World.Time.FrameCount}:done");
        }
    }

    [Fact]
    public void Stop_one_and_stop_all_stop_only_those_routines()
    {
        var a = NewHost("a");
        var b = NewHost("b");
        var a1 = a.StartRoutine(a.Steps(Frames(2)));
        var a2 = a.StartRoutine(a.Steps(Frames(2)));
        var b1 = b.StartRoutine(b.Steps(Frames(2)));
        // Stopped before frame 1, a1 leaves only its 0:r0. Then a2 is stopped after its first
        // resume, so 1:r1 appears twice, from a2 and b1, and 2:r2 once, from b1.
        a.StopRoutine(a1);
        World.Step();
        Assert.False(a1.IsRunning);
        Assert.True(a2.IsRunning);
        a.StopAllRoutines();
        World.Step();
        Assert.False(a2.IsRunning);
        Assert.False(b1.IsRunning); // ran to its end
        Assert.Equal(new[] { "0:r0", "0:r0", "0:r0", "1:r1", "1:r1", "2:r2" }, Trace.Lines.ToArray());
    }

    [Fact]
    public void Starting_on_an_inactive_owner_logs_an_error_and_returns_a_finished_handle()
    {
        var h = NewHost();
        h.Node.SetActive(false);
        var handle = h.StartRoutine(h.Steps(Frames(1)));
        Assert.False(handle.IsRunning);
        // Not even the first step ran: the owner is checked before the iterator is advanced.
        Assert.Empty(Trace.Lines);
        Assert.Equal(1, Logs.Count(LogLevel.Error));
    }

    [Fact]
    public void Exception_in_a_step_is_logged_and_ends_only_that_routine()
    {
        var h = NewHost();
        // Started first, so it throws in frame 1 ahead of the good routine, which must still get
        // its step in that frame.
        var bad = h.StartRoutine(Throws());
        var good = h.StartRoutine(h.Steps(Frames(1)));
        World.Step();
        Assert.False(bad.IsRunning);
        Assert.Contains("1:r1", Trace.Lines);
        Assert.True(Logs.Contains(LogLevel.Exception, "routine failed"));

        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    public class Named : Behaviour
    {
        public IEnumerator Toggle()
        {
            Trace.Add("toggle0");
            yield return null;
            Trace.Add("toggle1");
        }
    }

    [Fact]
    public void Start_and_stop_by_method_name()
    {
        var n = new Node("n").AddComponent<Named>();
        var h = n.StartRoutine("Toggle");
        Assert.True(h.IsRunning);
        n.StopRoutine("Toggle");
        World.Step();
        Assert.Equal("toggle0", Trace.Joined);
        // An unknown name does not throw; it logs one error and returns a handle that is already
        // finished.
        var missing = n.StartRoutine("NoSuch");
        Assert.False(missing.IsRunning);
        Assert.Equal(1, Logs.Count(LogLevel.Error));
    }

    [Fact]
    public void Several_routines_of_one_owner_keep_their_own_waits()
    {
        var h = NewHost();
        // 0.05 s at 1/60 s a frame is 3 frames, while the second routine waits for one. It resumes
        // first although it was started later.
        h.StartRoutine(h.Steps(new WaitForSeconds(0.05f)));
        h.StartRoutine(h.Steps(Frames(1)));
        World.RunFrames(4);
        Assert.Equal("0:r0 0:r0 1:r1 3:r1", Trace.Joined);
    }
}
