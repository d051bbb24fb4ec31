/*
 * Places boxes around a gaze detector at the origin, turns the detector, steps frames and checks
 * what it hit, which messages the boxes heard and how the cursor stands. The Rig joins a
 * ContextCameraRig, which supplies the player and main scene, with one detector and one journal;
 * boxes made by Target write to that journal, so its order shows the order of messages across
 * boxes. A change of direction or of a gaze flag is judged after the next Step. The last test uses
 * a real hotspot instead and counts the activations the host hears.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras.VR;

/// <summary>The headset's gaze detector: cursor placement, messages to hotspots and the dwell switch.</summary>
public class GazeDetectorTests
{
    /// <summary>Hears the gaze messages into one journal shared by every probe.</summary>
    sealed class GazeProbe : Behaviour
    {
        /// <summary>
        /// Target fills this right after adding the probe and before any frame runs; a message
        /// arriving earlier would meet null.
        /// </summary>
        public List<string>? Journal;

        /// <summary>
        /// The detector cannot know this private type, so the message finds the method by its name;
        /// renaming it would silence the probe.
        /// </summary>
        public void OnGazeEnter() => Journal!.Add(Node.Name + ":enter");

        public void OnGazeExit() => Journal!.Add(Node.Name + ":exit");
    }

    /// <summary>A started player with a main scene and a detector at the origin looking along +z.</summary>
    sealed class Rig : IDisposable
    {
        public readonly ContextCameraRig R = new();
        public readonly List<string> Journal = [];
        public readonly QelGazeDetector Detector;

        /// <summary>
        /// The context rig is a field initialiser and so is built first: the player and the main
        /// scene exist before the detector does.
        /// </summary>
        public Rig() => Detector = new Node("Eye").AddComponent<QelGazeDetector>();

        /// <summary>
        /// The tag decides whether the detector treats the box as a hotspot. Wall boxes get a probe
        /// too, so a message sent to them by mistake would show in the journal.
        /// </summary>
        public GazeProbe Target(string name, Vector3 at, bool hotspot = true)
        {
            var box = Primitives.CreatePrimitive(PrimitiveType.Cube);
            box.Name = name;
            box.Tag = hotspot ? Qel.k_TriggerTag : "Untagged";
            box.Transform.Position = at;
            var probe = box.AddComponent<GazeProbe>();
            probe.Journal = Journal;
            return probe;
        }

        public void Look(Vector3 direction) => Detector.Transform.Rotation = QuaternionUtil.LookRotation(direction);

        /// <summary>
        /// Reads through the detector, so it needs a living detector that has already made its
        /// cursor.
        /// </summary>
        public Node Cursor => Detector.cursor!;

        public void Step(int frames = 1) => R.Step(frames);

        public void Dispose() => R.Dispose();
    }

    [Fact]
    public void A_surface_that_is_no_hotspot_hears_nothing_and_carries_the_visible_cursor()
    {
        using var rig = new Rig();
        var wall = rig.Target("Wall", new Vector3(0f, 0f, 5f), hotspot: false);
        rig.Step();

        Assert.Empty(rig.Journal);
        Assert.Same(wall.Transform, rig.Detector.gazeHitTransform);
        Assert.Equal("gaze", rig.Cursor.Name);
        Assert.True(rig.Cursor.ActiveSelf);
        // A collider on the cursor would put it in the way of the next gaze ray, in front of the
        // surface it marks.
        Assert.Null(rig.Cursor.GetComponent<Collider>());
        // On the near face (z 4.5), lifted 0.05 towards the viewer.
        Assert.Equal(4.45f, rig.Cursor.Transform.Position.Z, 3);
        // This is the scale at the scene's default gaze size; a size of 0.5 halves it to 0.1, as a
        // later test checks.
        Assert.Equal(0.2f, rig.Cursor.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Moving_the_gaze_from_one_hotspot_straight_onto_another_leaves_the_first_before_entering_the_second()
    {
        using var rig = new Rig();
        rig.Target("A", new Vector3(0f, 0f, 5f));
        rig.Target("B", new Vector3(5f, 0f, 0f));
        rig.Step();
        Assert.Equal(["A:enter"], rig.Journal);

        // The turn goes from A to B within one frame, with no empty gaze between them, so both
        // messages come from the same step and their order matters.
        rig.Look(Vector3.UnitX);
        rig.Step();
        Assert.Equal(["A:enter", "A:exit", "B:enter"], rig.Journal);

        // Resting on the same hotspot sends nothing more.
        rig.Step(5);
        Assert.Equal(3, rig.Journal.Count);

        // Nothing stands on this side, so the exit comes without a new enter, and the hit and the
        // cursor go with it.
        rig.Look(-Vector3.UnitX);
        rig.Step();
        Assert.Equal("B:exit", rig.Journal[^1]);
        Assert.Null(rig.Detector.gazeHitTransform);
        Assert.False(rig.Cursor.ActiveSelf);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_cursor_hides_on_a_hotspot_only_when_asked_and_shows_on_any_other_surface(bool hideOnInteraction, bool visibleOnHotspot)
    {
        using var rig = new Rig();
        rig.Detector.gazeHideOnInteraction = hideOnInteraction;
        rig.Target("Hotspot", new Vector3(0f, 0f, 5f));
        rig.Target("Wall", new Vector3(5f, 0f, 0f), hotspot: false);
        rig.Step();
        Assert.Equal(visibleOnHotspot, rig.Cursor.ActiveSelf);

        // The wall is the counter-check: the cursor must show here with either setting, so hiding
        // depends on the hotspot and not on the flag alone.
        rig.Look(Vector3.UnitX);
        rig.Step();
        Assert.True(rig.Cursor.ActiveSelf);
    }

    [Fact]
    public void Without_gaze_interaction_hotspots_hear_nothing_and_the_cursor_shows_on_them()
    {
        using var rig = new Rig();
        // The hotspot is still hit but is handled like a plain surface, so it carries the cursor
        // and gets no enter.
        rig.Detector.gazeInteractionEnabled = false;
        rig.Target("Hotspot", new Vector3(0f, 0f, 5f));
        rig.Step(3);
        Assert.Empty(rig.Journal);
        Assert.True(rig.Cursor.ActiveSelf);
    }

    [Fact]
    public void Losing_the_main_scene_hides_the_cursor_without_telling_the_gazed_hotspot()
    {
        using var rig = new Rig();
        rig.Target("Hotspot", new Vector3(0f, 0f, 5f));
        // Keeps the cursor visible on the hotspot; otherwise it could be hidden already and the
        // check after losing the scene would prove nothing.
        rig.Detector.gazeHideOnInteraction = false;
        rig.Step();
        Assert.True(rig.Cursor.ActiveSelf);

        QelApi.mainScene = null;
        rig.Step(3);
        // No exit is recorded here, unlike when gazeEnabled is switched off, so a hotspot cannot
        // count on an exit for every enter.
        Assert.Equal(["Hotspot:enter"], rig.Journal);
        Assert.False(rig.Cursor.ActiveSelf);
    }

    [Fact]
    public void Switching_the_detector_off_clears_the_gaze_with_an_exit_and_hides_the_cursor()
    {
        using var rig = new Rig();
        rig.Target("Hotspot", new Vector3(0f, 0f, 5f));
        rig.Step();
        rig.Detector.gazeEnabled = false;
        rig.Step();
        Assert.Equal(["Hotspot:enter", "Hotspot:exit"], rig.Journal);
        Assert.False(rig.Cursor.ActiveSelf);

        // The exit has cleared the gazed hotspot, so the same box counts as newly met and gets a
        // second enter without the gaze having moved.
        rig.Detector.gazeEnabled = true;
        rig.Step();
        Assert.Equal("Hotspot:enter", rig.Journal[^1]);
    }

    [Theory]
    [InlineData(150f, true)]
    [InlineData(199f, true)]
    [InlineData(250f, false)]
    public void Only_surfaces_within_200_units_are_hit(float distance, bool hit)
    {
        using var rig = new Rig();
        // The cube is one unit deep, so the added half puts its near face exactly at the distance:
        // for 199 the centre is at 199.5 and the face at 199.
        rig.Target("Far", new Vector3(0f, 0f, distance + 0.5f));
        rig.Step();
        Assert.Equal(hit, rig.Detector.gazeHitTransform != null);
        Assert.Equal(hit ? ["Far:enter"] : [], rig.Journal);
    }

    [Fact]
    public void The_followed_node_gives_the_direction_and_the_detector_node_the_origin()
    {
        using var rig = new Rig();
        rig.Target("Side", new Vector3(5f, 0f, 0f));
        var head = new Node("Head");
        head.Transform.Rotation = QuaternionUtil.LookRotation(Vector3.UnitX);
        // The property is static and so not tied to this rig's detector; the test leaves it null
        // again by destroying the head.
        QelGazeDetector.FollowTransform = head.Transform;
        rig.Step();
        Assert.Equal(["Side:enter"], rig.Journal);

        // A destroyed followed node falls back to the detector's own forward axis (+z: nothing there).
        Engine.EngineObject.Destroy(head);
        rig.Step(2);
        Assert.Null(QelGazeDetector.FollowTransform);
        Assert.Equal("Side:exit", rig.Journal[^1]);
    }

    [Fact]
    public void The_dwell_switch_is_on_while_the_detector_runs_even_without_a_scene_and_off_when_it_stops()
    {
        using var rig = new Rig();
        QelApi.mainScene = null;
        rig.Step();
        Assert.True(QelTrigger.activatedByGaze);
        // No frame runs between this line and the check, so the switch must fall as part of
        // disabling and not in a later update.
        rig.Detector.Enabled = false;
        Assert.False(QelTrigger.activatedByGaze);
    }

    [Fact]
    public void The_scene_gaze_size_scales_the_cursor_and_destroying_the_detector_takes_the_cursor()
    {
        using var rig = new Rig();
        rig.Target("Wall", new Vector3(0f, 0f, 5f), hotspot: false);
        rig.Step();
        rig.R.Scene!.gazeSize = 0.5f;
        rig.Step();
        Assert.Equal(0.1f, rig.Cursor.Transform.LocalScale.X, 4);

        // The node is held here because Cursor reads through the detector, which is about to be
        // destroyed.
        var cursor = rig.Cursor;
        Engine.EngineObject.Destroy(rig.Detector.Node);
        rig.Step();
        Assert.False(Engine.EngineObject.Exists(cursor));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_hotspot_gazed_for_more_than_a_second_clicks_itself_only_while_the_detector_runs(bool running, int activations)
    {
        using var rig = new Rig();
        rig.R.Enter(QelApi.Context.Touch);
        // Lets the change of context settle before the door is added and the activations are
        // counted.
        rig.Step(90);
        var door = rig.R.Add<HVEgoTrigger>("Door", new Vector3(0f, -1f, 6f));
        rig.Step(30);
        var collider = door.GetComponentInChildren<Collider>();
        Assert.NotNull(collider);
        // The hotspot's collider need not sit at the node's own position, so the gaze is aimed at
        // the centre of its bounds.
        rig.Look(collider!.Bounds.Center - rig.Detector.Transform.Position);
        rig.Detector.Enabled = running;
        // Taken as a base, so activations the host heard earlier do not count.
        var before = rig.R.Host.Calls.Count(c => c.call == "didActivateTrigger");
        // 50 frames are 0.83 s, short of the one second dwell; the 20 that follow bring it to 70
        // frames, or 1.17 s, when a running detector must have clicked exactly once.
        rig.Step(50);
        Assert.Equal(before, rig.R.Host.Calls.Count(c => c.call == "didActivateTrigger"));
        rig.Step(20);
        Assert.Equal(before + activations, rig.R.Host.Calls.Count(c => c.call == "didActivateTrigger"));
    }
}
