/*
 * Tests what a world updates or serves around its behaviours: the clock, input, screen and quality
 * settings, and logging. Input tests install a source that the world polls once per step, before
 * the Update hooks, and read the state from a behaviour or directly after the step. Keys and
 * buttons compare the current frame with the previous one, so the number and order of steps matter
 * to each expected string. Log tests count entries in the captured log or redirect the process's
 * error stream.
 */
namespace Engine.Tests;

public class TimeInputLogTests : EngineTestBase
{
    [Fact]
    public void Time_counts_frames_and_scales_deltas()
    {
        Assert.Equal(0, World.Time.FrameCount);
        World.Step();
        Assert.Equal(1, World.Time.FrameCount);
        Assert.Equal(1f / 60f, World.Time.DeltaTime, 6);
        World.Time.TimeScale = 0.5f;
        // One step at full speed and 59 at half speed make 60 frames. Unscaled time is then 60 /
        // 60 = 1 second, scaled time 1/60 + 59/120, about 0.508.
        World.RunFrames(59);
        Assert.Equal(60, World.Time.FrameCount);
        Assert.Equal(1f / 120f, World.Time.DeltaTime, 6);
        Assert.Equal(1f / 60f, World.Time.UnscaledDeltaTime, 6);
        Assert.Equal(1f, World.Time.UnscaledTimeSinceStart, 4);
        Assert.Equal(1f / 60f + 59f / 120f, World.Time.TimeSinceStart, 4);
        // The smoothed value approaches 1/120 from the earlier 1/60, so a small remainder above it
        // is allowed.
        Assert.InRange(World.Time.SmoothDeltaTime, 1f / 120f, 1f / 119f); // settled on the scaled step
        // A negative scale is refused with an error, and the earlier 0.5 stays.
        World.Time.TimeScale = -1;
        Assert.Equal(0.5f, World.Time.TimeScale);
        Assert.Equal(1, Logs.Count(LogLevel.Error));
    }

    /// <summary>
    /// Runs one queued action per poll. Once the queue is empty it leaves the state untouched, so
    /// held keys stay held.
    /// </summary>
    private sealed class ScriptedInput : IInputSource
    {
        public readonly Queue<Action<InputState>> Frames = new();

        public void Poll(InputState state)
        {
            if (Frames.Count > 0) Frames.Dequeue()(state);
        }
    }

    /// <summary>
    /// Writes one word per frame: K held, D pressed, U released, m mouse pressed, then the touch
    /// count, with a dash for what does not apply.
    /// </summary>
    public class InputReader : Behaviour
    {
        protected internal override void Update()
        {
            var i = Node.World.Input;
            Trace.Add($"{(i.GetKey(KeyCode.Space) ? "K" : "-")}{(i.GetKeyDown(KeyCode.Space) ? "D" : "-")}{(i.GetKeyUp(KeyCode.Space) ? "U" : "-")}" +
                      $"{(i.GetMouseButtonDown(0) ? "m" : "-")}{i.TouchCount}");
        }
    }

    [Fact]
    public void Input_is_fed_before_the_hooks_and_down_up_compare_with_the_previous_frame()
    {
        var src = new ScriptedInput();
        World.InputSource = src;
        new Node("r").AddComponent<InputReader>();
        src.Frames.Enqueue(s =>
        {
            s.SetKey(KeyCode.Space, true);
            s.SetMouseButton(0, true);
            s.SetTouches(new[] { new Touch { FingerId = 0, Position = new Vector2(5, 5), Phase = TouchPhase.Began } });
        });
        src.Frames.Enqueue(_ => { });
        src.Frames.Enqueue(s =>
        {
            s.SetKey(KeyCode.Space, false);
            var t = s.GetTouch(0);
            t.Phase = TouchPhase.Ended;
            s.SetTouches(new[] { t });
        });
        src.Frames.Enqueue(_ => { });
        World.RunFrames(4);
        // In frame 2 nothing is fed: the key stays held, but its press and the mouse press are
        // over. Frame 3 shows the release and still counts the ended touch, which is gone in frame
        // 4. The first word would lag a frame if hooks ran before the poll.
        Assert.Equal("KD-m1 K---1 --U-1 ----0", Trace.Joined);
    }

    [Fact]
    public void Touches_not_fed_again_turn_stationary_and_ended_ones_go_in_order()
    {
        var input = World.Input;
        var fed = Enumerable.Range(0, 12).Select(i => new Touch
        {
            FingerId = i,
            Position = new Vector2(i, i),
            DeltaPosition = new Vector2(1, 1),
            Phase = i % 3 == 0 ? TouchPhase.Ended : TouchPhase.Moved,
        }).ToArray();
        input.SetTouches(fed); // more than the initial buffer holds
        Assert.Equal(12, input.TouchCount);
        // The array handed out is a copy, so changing it must not reach the input state.
        var copy = input.Touches;
        copy[0].FingerId = 99;
        Assert.Equal(0, input.GetTouch(0).FingerId);

        World.Step(); // nothing fed this frame
        // Fingers 0, 3, 6 and 9 had ended and are dropped, leaving eight in their old order. Index
        // 8 is therefore the first one out of range.
        Assert.Equal(new[] { 1, 2, 4, 5, 7, 8, 10, 11 }, input.Touches.Select(t => t.FingerId));
        Assert.All(input.Touches, t => Assert.Equal((TouchPhase.Stationary, Vector2.Zero), (t.Phase, t.DeltaPosition)));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(8));
        // Feeding an empty list takes effect at once, without a step.
        input.SetTouches(ReadOnlySpan<Touch>.Empty);
        Assert.Empty(input.Touches);
    }

    [Theory]
    [InlineData("Horizontal", KeyCode.D, 1f)]
    [InlineData("Horizontal", KeyCode.LeftArrow, -1f)]
    [InlineData("Vertical", KeyCode.W, 1f)]
    [InlineData("Vertical", KeyCode.DownArrow, -1f)]
    public void Named_axes_from_keys(string axis, KeyCode key, float expected)
    {
        // The key is set directly and read without a step, so the axis must jump to its full value
        // with no easing in.
        World.Input.SetKey(key, true);
        Assert.Equal(expected, World.Input.GetAxis(axis));
    }

    [Fact]
    public void Buttons_report_down_held_and_up_from_keys_and_mouse_across_frames()
    {
        var src = new ScriptedInput();
        World.InputSource = src;
        // Fire1 follows mouse button 0 and Cancel the Escape key. The release and the Escape press
        // share the third frame, giving U and C together, while a held button reports its press in
        // the first frame only.
        src.Frames.Enqueue(s => s.SetMouseButton(0, true));
        src.Frames.Enqueue(_ => { });
        src.Frames.Enqueue(s => { s.SetMouseButton(0, false); s.SetKey(KeyCode.Escape, true); });
        var seen = new List<string>();
        for (int f = 0; f < 3; f++)
        {
            World.Step();
            var i = World.Input;
            seen.Add($"{(i.GetButtonDown("Fire1") ? "D" : "-")}{(i.GetButton("Fire1") ? "H" : "-")}{(i.GetButtonUp("Fire1") ? "U" : "-")}{(i.GetButtonDown("Cancel") ? "C" : "-")}");
        }
        Assert.Equal(new[] { "DH--", "-H--", "--UC" }, seen);
    }

    [Fact]
    public void Wheel_axis_has_two_names_and_undefined_axes_and_buttons_raise()
    {
        World.InputSource = new Wheel();
        World.Step();
        Assert.Equal(2f, World.Input.GetAxis("Mouse ScrollWheel"));
        Assert.Equal(2f, World.Input.GetAxis("Mouse Wheel"));
        World.Input.SetKey(KeyCode.RightShift, true);
        Assert.True(World.Input.GetButton("Shift"));
        // Reading an undefined name throws, so a misspelt axis does not pass for one at rest. The
        // static IsAxisDefined and IsButtonDefined answer the same question without throwing.
        Assert.Throws<ArgumentException>(() => World.Input.GetAxis("Nope"));
        Assert.Throws<ArgumentException>(() => World.Input.GetButton("Nope"));
        Assert.True(InputState.IsAxisDefined("Mouse Wheel"));
        Assert.False(InputState.IsButtonDefined("Nope"));
    }

    private sealed class Wheel : IInputSource
    {
        public void Poll(InputState state) => state.AddScroll(2f);
    }

    [Fact]
    public void Screen_and_quality()
    {
        Assert.Equal((800, 600), (World.Screen.Width, World.Screen.Height));
        World.Screen.SetSize(300, 500);
        Assert.Equal(ScreenOrientation.Portrait, World.Screen.Orientation);
        // Sizes below 1 are raised to 1, which keeps an aspect ratio computed from them finite.
        World.Screen.SetSize(0, -5);
        Assert.Equal((1, 1), (World.Screen.Width, World.Screen.Height));
        Assert.Equal(new[] { "Legacy", "Slow", "Fast", "Desktop" }, World.Quality.Names);
        World.Quality.SetLevel(2, true);
        Assert.Equal(2, World.Quality.Level);
        Assert.Equal("Fast", World.Quality.Names[World.Quality.Level]);
        // There are four levels, 0 to 3, so 9 is clamped to 3.
        World.Quality.SetLevel(9, false);
        Assert.Equal(3, World.Quality.Level);
    }

    [Fact]
    public void Log_is_safe_from_many_threads()
    {
        // Eight threads write 500 entries each, alternating between two levels: 8 * 250 = 2000 of
        // each. A single entry lost to a race breaks the count.
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                if (i % 2 == 0) Log.Info($"t{t} {i}");
                else Log.Exception(new InvalidOperationException("x"));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(2000, Logs.Count(LogLevel.Info));
        Assert.Equal(2000, Logs.Count(LogLevel.Exception));
    }

    [Fact]
    public void Default_sink_formats_levels_and_context()
    {
        // The error stream belongs to the whole process, so it is put back in the finally block
        // even when a write throws.
        var old = Console.Error;
        var sw = new StringWriter();
        Console.SetError(sw);
        try
        {
            var sink = new StandardErrorLogSink();
            var a = new Node("a");
            var b = new Node("b");
            b.Transform.SetParent(a.Transform);
            sink.Write(LogLevel.Info, "hello", null);
            sink.Write(LogLevel.Warning, "careful", null);
            sink.Write(LogLevel.Error, "bad", b);
            // A message with a line break becomes two lines, each with its own level prefix, so
            // the output can be filtered line by line.
            sink.Write(LogLevel.Info, "first\nsecond", null);
        }
        finally
        {
            Console.SetError(old);
        }
        // Trimming the carriage return makes the comparison hold on platforms that end lines with
        // both characters.
        var lines = sw.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Equal(new[] { "[info] hello", "[warning] careful", "[error] bad (/a/b)", "[info] first", "[info] second" }, lines);
    }
}
