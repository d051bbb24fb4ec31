/*
 * Steps a PlayerWorld frame by frame to check the first-person walker, the routine runner and a
 * few editor helpers. The walker tests put down a floor and a walker, set axes or keys, step, and
 * then read the walker's public state or the log. The runner tests hand it coroutines that write
 * to a trace list, so the order of the entries shows which routine ran in which pass. The runner
 * is a single instance for the process, so those tests rely on a new PlayerWorld starting it
 * empty.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Player.Tests.Support;
using ruvamo.runtime;
using Xunit;

using Qelvane;

namespace Player.Tests.Periphery;

public class DevelopmentAidTests
{
    /// <summary>
    /// Length of one step, in seconds, used to work out the expected speeds and distances. It has
    /// to match what PlayerWorld.Step advances.
    /// </summary>
    const float Dt = 1f / 60f;

    static Node Floor(string tag = "Untagged", float tiltDegrees = 0f)
    {
        var node = new Node("Floor") { Tag = tag };
        node.Transform.Position = new Vector3(0, -0.5f, 0); // top at y = 0
        // The slab turns about its centre, half a unit below the top, so a tilt lifts the surface
        // above the origin: at 40 degrees by 0.5 / cos 40 - 0.5, about 0.15. A walker on a tilted
        // floor therefore has to start higher than the resting height of 1.
        if (tiltDegrees != 0f) node.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tiltDegrees * MathF.PI / 180f);
        node.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        return node;
    }

    /// <summary>
    /// The setup callback runs before the first step, so the walker never moves with other
    /// settings. On the flat floor a height of 1 is where it rests.
    /// </summary>
    static RMFpsWalker Walker(float height, Action<RMFpsWalker>? setup = null)
    {
        var node = new Node("Walker");
        node.Transform.Position = new Vector3(0, height, 0);
        var walker = node.AddComponent<RMFpsWalker>();
        setup?.Invoke(walker);
        return walker;
    }

    static void Axes(PlayerWorld w, float? x, float? y)
    {
        w.World.Input.SetAxis("Horizontal", x);
        w.World.Input.SetAxis("Vertical", y);
    }

    [Fact]
    public void Walker_on_flat_ground_without_input_stays_put()
    {
        using var w = new PlayerWorld();
        Floor();
        var walker = Walker(1f);
        w.Step(120);
        Assert.Equal(new Vector3(0, 1, 0), walker.Transform.Position);
        Assert.True(walker.grounded);
        // Each step presses down by the anti-bump share of the speed plus gravity.
        Assert.Equal(-0.75f * 6f - 20f * Dt, walker.moveDirection.Y, 4);
        Assert.Equal(6f, walker.speed);
    }

    /// <summary>
    /// 0.7071 is 1 / √2: with both axes full, each gets about 4.24 and the combined speed stays at
    /// 6. Without the limit each axis gets 6 and the walker moves at about 8.49.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true, 0.7071f)]
    [InlineData(1f, 1f, false, 1f)]
    [InlineData(1f, 0f, true, 1f)]      // one axis alone is never scaled
    public void Diagonal_walking_is_limited_when_asked(float x, float y, bool limit, float factor)
    {
        using var w = new PlayerWorld();
        Floor();
        var walker = Walker(1f, wk => wk.limitDiagonalSpeed = limit);
        Axes(w, x, y);
        w.Step(3);
        Assert.Equal(x * factor * 6f, walker.moveDirection.X, 3);
        Assert.Equal(y * factor * 6f, walker.moveDirection.Z, 3);
        // Three steps have already passed, so this measures one step of steady walking: 6 / 60 =
        // 0.1 units, or about 0.071 with the diagonal limit.
        var before = walker.Transform.Position;
        w.Step();
        Assert.Equal(x * factor * 6f * Dt, walker.Transform.Position.X - before.X, 3);
    }

    [Fact]
    public void Walking_follows_the_walker_heading()
    {
        using var w = new PlayerWorld();
        Floor();
        var walker = Walker(1f);
        walker.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Axes(w, 0f, 1f);
        // Thirty steps at 6 units a second cover about 3 units, which leaves room above the limit
        // of 2 checked below.
        w.Step(30);
        // Forward of a walker turned a quarter about y is world +x (left-handed, y up, z forward).
        Assert.True(Math.Abs(walker.Transform.Position.X) > 2f, walker.Transform.Position.ToString());
        Assert.Equal(0f, walker.Transform.Position.Z, 2);
    }

    [Theory]
    [InlineData(13f, true)]   // lands 12 below where the fall began
    [InlineData(9f, false)]   // 8: below the threshold
    public void Long_falls_raise_the_alert(float startHeight, bool alert)
    {
        using var w = new PlayerWorld();
        Floor();
        Walker(startHeight);
        // At a gravity of 20 a fall of 12 units takes about 1.1 seconds, so three seconds are
        // enough to land in both cases. The distance is counted down to the resting height of 1,
        // hence 13 - 1 = 12.
        w.Step(180);
        var lines = w.Logs.Entries.Where(e => e.Text.StartsWith("Ouch! Fell ")).Select(e => e.Text).ToList();
        if (alert) Assert.Equal(["Ouch! Fell 12 units!"], lines);
        else Assert.Empty(lines);
    }

    [Fact]
    public void Falling_damage_alert_writes_the_distance()
    {
        using var w = new PlayerWorld();
        Walker(0f).FallingDamageAlert(12.5f);
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Info && e.Text == "Ouch! Fell 12.5 units!");
    }

    /// <summary>
    /// Counts the changes from not rising to rising, so a jump that rises over many frames counts
    /// once. The walker should not be rising when this is called, or that movement is counted as a
    /// jump too.
    /// </summary>
    static int CountJumps(PlayerWorld w, RMFpsWalker walker, int frames)
    {
        var jumps = 0;
        var wasUp = false;
        for (var i = 0; i < frames; i++)
        {
            w.Step();
            var up = walker.moveDirection.Y > 0f;
            if (up && !wasUp) jumps++;
            wasUp = up;
        }
        return jumps;
    }

    [Fact]
    public void Holding_jump_jumps_once_until_released_on_the_ground()
    {
        using var w = new PlayerWorld();
        Floor();
        var walker = Walker(1f);
        w.Step(5);
        w.World.Input.SetKey(KeyCode.Space, true);
        // 150 steps give the walker time to land with the key still down, so a second jump would
        // show up in the count if holding the key were enough.
        Assert.Equal(1, CountJumps(w, walker, 150));
        Assert.True(walker.grounded);

        w.World.Input.SetKey(KeyCode.Space, false);
        w.Step(); // one grounded step with the button up
        w.World.Input.SetKey(KeyCode.Space, true);
        Assert.Equal(1, CountJumps(w, walker, 60));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_jump_timer_stops_at_its_limit_while_the_button_rests(int factor)
    {
        using var w = new PlayerWorld();
        Floor();
        var walker = Walker(1f, x => x.antiBunnyHopFactor = factor);
        w.Step(600);
        Assert.True(walker.grounded);
        // After 600 steps the timer equals the factor exactly, so it does not go on counting while
        // the walker waits, and the jump that follows is still allowed.
        Assert.Equal(factor, walker.jumpTimer);

        w.World.Input.SetKey(KeyCode.Space, true);
        Assert.Equal(1, CountJumps(w, walker, 60));
    }

    [Fact]
    public void Held_run_button_runs_only_while_held()
    {
        using var w = new PlayerWorld();
        Floor();
        var walker = Walker(1f);
        w.Step(2);
        w.World.Input.SetKey(KeyCode.LeftShift, true);
        w.Step();
        Assert.Equal(11f, walker.speed);
        w.World.Input.SetKey(KeyCode.LeftShift, false);
        w.Step();
        Assert.Equal(6f, walker.speed);
    }

    /// <summary>Feeds keys at the start of frames, as a window would, so that presses are seen going down.</summary>
    sealed class ScriptedKeys : IInputSource
    {
        /// <summary>
        /// One action is taken per poll, oldest first. Once the queue is empty the input state is
        /// left as it is, so keys keep their last position.
        /// </summary>
        public readonly Queue<Action<InputState>> Frames = new();

        public void Poll(InputState state)
        {
            if (Frames.Count > 0) Frames.Dequeue()(state);
        }
    }

    /// <summary>
    /// Plays one full press: the key goes down in the first frame and up in the second, and the two
    /// steps use up both actions. A ScriptedKeys source already in place is reused, while any other
    /// source is replaced.
    /// </summary>
    static void Press(PlayerWorld w, KeyCode key)
    {
        var keys = w.World.InputSource as ScriptedKeys ?? new ScriptedKeys();
        w.World.InputSource = keys;
        keys.Frames.Enqueue(s => s.SetKey(key, true));
        keys.Frames.Enqueue(s => s.SetKey(key, false));
        w.Step(2);
    }

    [Fact]
    public void Toggled_run_swaps_speed_on_each_press_on_the_ground_and_ignores_presses_in_the_air()
    {
        using var w = new PlayerWorld();
        Floor();
        var walker = Walker(1f, wk => wk.toggleRun = true);
        w.Step(2);
        Press(w, KeyCode.LeftShift);
        Assert.Equal(11f, walker.speed);
        Press(w, KeyCode.LeftShift);
        Assert.Equal(6f, walker.speed);

        // The walker is lifted far above the floor and stepped before the press, so that it
        // already counts as airborne when the key goes down.
        walker.Transform.Position = new Vector3(0, 30, 0);
        w.Step(2);
        Assert.False(walker.grounded);
        Press(w, KeyCode.LeftShift);
        Assert.Equal(6f, walker.speed);
    }

    [Theory]
    [InlineData("Slide", 10f, false, true, true)]      // tagged and told to slide on tags
    [InlineData("Slide", 10f, false, false, false)]    // tagged, but sliding on tags is off
    [InlineData("Untagged", 40f, true, false, true)]   // steeper than the controller limit of 30 set below
    [InlineData("Untagged", 20f, true, false, false)]  // walkable: below the limit
    public void Sliding_takes_control_away_and_moves_downhill(string tag, float tilt, bool overLimit, bool onTagged, bool slides)
    {
        using var w = new PlayerWorld();
        Floor(tag, tilt);
        var walker = Walker(3f, wk =>
        {
            wk.slideWhenOverSlopeLimit = overLimit;
            wk.slideOnTaggedObjects = onTagged;
        });
        // The controller is added before the first step, so the walker takes this one with its
        // limit of 30 instead of bringing its own. A slope of 40 is then too steep and one of 20
        // is not.
        if (overLimit) walker.Node.AddComponent<CharacterController>().SlopeLimit = 30f;
        w.Step(60);
        // A walker sliding downhill can lose touch with the slope for a moment, so falling is
        // accepted as well as grounded.
        Assert.True(walker.grounded || walker.falling);
        Assert.Equal(!slides, walker.playerControl);
        if (slides)
        {
            // A slab tilted about z rises towards +x, so downhill is -x.
            Assert.True(walker.Transform.Position.X < -0.5f, walker.Transform.Position.ToString());
        }
        else
        {
            Assert.Equal(0f, walker.Transform.Position.X, 2);
        }
    }

    [Fact]
    public void Walker_brings_its_controller_when_the_node_has_none()
    {
        using var w = new PlayerWorld();
        var walker = Walker(5f);
        w.Step();
        Assert.NotNull(walker.Node.GetComponent<CharacterController>());
        Assert.Same(walker.controller, walker.Node.GetComponent<CharacterController>());
    }

    /// <summary>
    /// Writes one entry each time it is resumed, and ends on the resume after the last entry. With
    /// a count of 0 it ends on its first resume and writes nothing.
    /// </summary>
    static IEnumerator Steps(List<string> trace, string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            trace.Add(name + i);
            yield return null;
        }
    }

    [Fact]
    public void Routine_runner_skips_the_routine_that_moves_into_a_freed_slot()
    {
        using var w = new PlayerWorld();
        var trace = new List<string>();
        var runner = RMIdeRoutineRunner.instance;
        runner.DispatchRoutine(Steps(trace, "a", 0), () => trace.Add("a done"));
        runner.DispatchRoutine(Steps(trace, "b", 3));
        runner.DispatchRoutine(Steps(trace, "c", 3), () => trace.Add("c done"));

        // Routine a ends in slot 0, b moves down into that slot and c into slot 1. The pass goes
        // on with slot 1, so c runs and b has to wait for the next pass.
        runner.StepRoutines();
        Assert.Equal(["a done", "c0"], trace);
        runner.StepRoutines();
        Assert.Equal(["a done", "c0", "b0", "c1"], trace);
        Assert.Equal(2, runner.count);
    }

    [Fact]
    public void Routine_runner_drops_a_failing_routine_and_goes_on()
    {
        using var w = new PlayerWorld();
        var trace = new List<string>();
        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }
        var runner = RMIdeRoutineRunner.instance;
        runner.DispatchRoutine(Failing(), () => trace.Add("never"));
        runner.DispatchRoutine(Steps(trace, "ok", 5));
        // The first pass only reaches the yield of the failing routine and writes ok0. The
        // exception comes in the second pass, and ok1 follows in the third.
        runner.StepRoutines();
        runner.StepRoutines(); // the failure frees slot 0; the routine moving into it waits, as after a finish
        runner.StepRoutines();
        Assert.DoesNotContain("never", trace);
        Assert.Equal(["ok0", "ok1"], trace);
        Assert.Equal(1, runner.count);
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Exception && e.Text.Contains("broken"));
    }

    [Fact]
    public void Runner_is_one_per_process_and_starts_again_after_a_reset()
    {
        using (new PlayerWorld())
        {
            var first = RMIdeRoutineRunner.instance;
            Assert.Same(first, RMIdeRoutineRunner.instance);
            // This routine is left unfinished on purpose, so the count of 0 in the second world
            // shows that the reset dropped it.
            first.DispatchRoutine(Steps([], "x", 5));
        }
        using var w = new PlayerWorld();
        Assert.Equal(0, RMIdeRoutineRunner.instance.count);
    }

    [Fact]
    public void Editor_helpers_do_nothing_in_the_player()
    {
        using var w = new PlayerWorld();
        var node = new Node("Helpers");
        node.AddComponent<RMDestroyInEditor>();
        node.AddComponent<RMDebugOnlyObject>();
        node.AddComponent<RMIdeOnlyObject>();
        node.AddComponent<RMMeshAssign>().meshAsset = node;
        node.AddComponent<RMResourceContainer>().assets.Add(new Texture2D(1, 1));
        w.Step(2);
        // The node must outlive two steps with all the helpers on it, so none of them destroys it
        // in the player.
        Assert.True(EngineObject.Exists(node));
        Assert.IsAssignableFrom<IRMDebugOnlyObject>(node.GetComponent<RMDebugOnlyObject>());
        Assert.IsAssignableFrom<IRMIdeOnlyObject>(node.GetComponent<RMIdeOnlyObject>());
    }
}
