/*
 * Checks cutscene stops: the gyro camera's way between them, the delayed hiding of their content,
 * their look direction and the distances between them. Tests that need camera movement build the
 * rig with gyro, and step frames until the static shared camera is no longer in transition. Paths,
 * focus points and vantage points are set in the rig's configure callback, which runs before the
 * cutscene node is activated. While the camera moves the clock stands still, so waiting for an
 * arrival and waiting for a clock time are different things here.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Features.Cutscenes;

/// <summary>Cutscene stops: how they move the gyro camera along the paths, show and hide their content, and report.</summary>
public class CutsceneSceneTests
{
    const float Dt = CutsceneRig.Dt;

    /// <summary>
    /// The anchors are added in order, so the first is the path's start when going forward and its
    /// end when going backward.
    /// </summary>
    static HVBezierCurve NewCurve(string name, params Vector3[] anchors)
    {
        var curve = new Node(name).AddComponent<HVBezierCurve>();
        foreach (var a in anchors) curve.AddPointAt(a);
        return curve;
    }

    /// <summary>
    /// A distance of NaN compares false and therefore fails the check as well.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>Plays until the stop of that index has been entered.</summary>
    static void PlayUntilStop(CutsceneRig r, int index, int budget = 3000)
    {
        // Playback is started only if it is not running, so a test can call this again for a later
        // stop without restarting.
        if (!r.Cutscene.isPlaying) r.Api.playCutscene("Tour");
        // The index is zero-based while the names count from 1, so index 1 waits for "Stop2". It
        // also accepts an event recorded before the call, as long as the host calls were not
        // cleared.
        for (var i = 0; i < budget && !r.Events.Contains((3101, "Stop" + (index + 1))); i++) r.Step();
        Assert.Contains((3101, "Stop" + (index + 1)), r.Events);
    }

    [Fact]
    public void Going_forward_the_camera_follows_the_previous_stops_position_path_and_turns_without_a_path()
    {
        // The stops lie at x = 0 and x = 10 with z = 0, so this anchor halfway, at z = 6, is what
        // pulls the path sideways.
        var bend = new Vector3(5f, 1.62f, 6f);
        HVBezierCurve? path = null;
        using var r = new CutsceneRig([1f, 5f], gyro: true, configure: rig =>
            rig.Scenes[0].vantagePointCurve = path = NewCurve("Way out", rig.Scenes[0].vantagePoint, bend, rig.Scenes[1].vantagePoint));
        PlayUntilStop(r, 1);
        var gyro = QelGyroCamera.shared!;
        Assert.True(gyro.inTransition);
        // The path belongs to the stop being left, not to the one being entered.
        Assert.Same(path, QelGyroCamera.nextTransitionPositionCurve);
        Assert.Null(QelGyroCamera.nextTransitionLookAtCurve);
        Assert.True(QelGyroCamera.nextTransitionIsForward);

        var farthest = 0f;
        while (gyro.inTransition)
        {
            r.Step();
            farthest = MathF.Max(farthest, gyro.Transform.Position.Z);
        }
        // The straight way between the stops has z = 0; the path bends out towards the middle anchor.
        Assert.True(farthest > 3f, "the camera did not follow the path: " + farthest);
        Near(r.Scenes[1].vantagePoint, gyro.Transform.Position);
        Near(Vector3.UnitZ, gyro.Transform.Forward);
    }

    [Fact]
    public void Going_backward_the_camera_travels_the_stops_own_paths_from_their_end()
    {
        using var r = new CutsceneRig([1f, 1f, 5f], gyro: true, configure: rig =>
        {
            var s = rig.Scenes;
            // These paths lead from the second stop to the third, so going back to the second
            // travels them in reverse. The middle anchor at z = -8 makes the detour measurable.
            s[1].vantagePointCurve = NewCurve("Stop2 way", s[1].vantagePoint, new Vector3(15f, 1.62f, -8f), s[2].vantagePoint);
            s[1].lookAtPointCurve = NewCurve("Stop2 look", s[1].lookAtPoint, s[2].lookAtPoint);
        });
        var own = r.Scenes[1];
        PlayUntilStop(r, 2);
        for (var i = 0; i < 600 && QelGyroCamera.shared!.inTransition; i++) r.Step();
        r.Api.pauseCutscene("");
        // The clock is put at the start of the third cut, 2 s, because from any later time
        // previous would only rewind that cut.
        r.Cutscene.playbackTime = r.Cutscene.cuts[2]!.startTime;
        r.Host.Calls.Clear();

        r.Api.previousSceneInCutscene();
        Assert.Equal([(3102, "Stop3"), (3101, "Stop2")], r.Events);
        Assert.Same(own.vantagePointCurve, QelGyroCamera.nextTransitionPositionCurve);
        Assert.Same(own.lookAtPointCurve, QelGyroCamera.nextTransitionLookAtCurve);
        Assert.False(QelGyroCamera.nextTransitionIsForward);

        var gyro = QelGyroCamera.shared!;
        var lowest = 0f;
        while (gyro.inTransition)
        {
            r.Step();
            lowest = MathF.Min(lowest, gyro.Transform.Position.Z);
        }
        // A straight way back would stay at z = 0.
        Assert.True(lowest < -4f, "the camera did not walk the path back: " + lowest);
        Near(own.vantagePoint, gyro.Transform.Position);
    }

    [Fact]
    public void The_clock_waits_while_the_camera_moves_and_the_enter_is_reported_before_it_arrives()
    {
        using var r = new CutsceneRig([1f, 1f], gyro: true);
        PlayUntilStop(r, 0);
        var gyro = QelGyroCamera.shared!;
        // Entering the first stop from eye height at the origin is a transition too.
        for (var i = 0; i < 600 && gyro.inTransition; i++) r.Step();
        PlayUntilStop(r, 1);
        Assert.True(gyro.inTransition);
        var atEntry = r.Cutscene.playbackTime;

        r.Step(30);
        Assert.True(gyro.inTransition);
        // Thirty frames would add 0.5 s to a running clock; during the transition at most one step
        // is allowed, plus a little for rounding.
        Assert.InRange(r.Cutscene.playbackTime, atEntry, atEntry + Dt + 1e-5f);
        for (var i = 0; i < 600 && gyro.inTransition; i++) r.Step();
        r.Step(30);
        // After arrival the same 30 frames do count. The range of 29 to 32 steps allows for the
        // frames around the start and end of the wait.
        Assert.InRange(r.Cutscene.playbackTime, atEntry + 29 * Dt, atEntry + 32 * Dt);
    }

    [Fact]
    public void The_camera_keeps_turning_to_the_focus_point_while_it_moves()
    {
        using var r = new CutsceneRig([1f, 5f], gyro: true, configure: rig =>
            rig.Scenes[1].focusPoint = new Node("Statue"));
        var gyro = QelGyroCamera.shared!;
        // The camera gets a focus node of its own, so the test can tell a copied position from a
        // shared node.
        gyro.focusPoint = new Node("Camera focus").Transform;
        var statue = r.Scenes[1].focusPoint!;
        statue.Transform.Position = new Vector3(7f, 0f, 7f);
        PlayUntilStop(r, 1);
        r.Step(2);
        Assert.Equal(statue.Transform.Position, gyro.focusPoint.Position);
        // Moving the statue during the transition must show in the camera's focus one frame later.
        statue.Transform.Position = new Vector3(-3f, 0f, 1f);
        r.Step();
        Assert.Equal(statue.Transform.Position, gyro.focusPoint.Position);

        for (var i = 0; i < 600 && gyro.inTransition; i++) r.Step();
        r.Step();
        statue.Transform.Position = new Vector3(50f, 0f, 50f);
        r.Step(5);
        // After arrival the focus keeps the last position it was given and ignores the statue's
        // later move.
        Assert.Equal(new Vector3(-3f, 0f, 1f), gyro.focusPoint.Position);
    }

    /// <summary>
    /// At 60 frames a second a delay of 1 s ends after 60 frames, between the checks at 50 and 70,
    /// and 0.25 s after 15, between 10 and 20. Zero and negative delays hide the stop within
    /// OnExit, before any frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 50, true, 70, false)]
    [InlineData(0.25f, 10, true, 20, false)]
    [InlineData(0f, 0, false, 0, false)]
    [InlineData(-1f, 0, false, 0, false)]
    public void Leaving_a_stop_hides_its_content_after_the_delay(float delay, int early, bool shownEarly, int late, bool shownLate)
    {
        using var r = new CutsceneRig([1f], configure: rig => rig.Scenes[0].hideContentDelay = delay);
        var stop = r.Scenes[0];
        // The stop is entered and left directly, without playing the cutscene, so only its own
        // delay decides when it hides.
        stop.OnEnter(true);
        Assert.True(stop.Node.ActiveSelf);
        stop.OnExit();
        Assert.Equal([(3101, "Stop1"), (3102, "Stop1")], r.Events);
        r.Step(early);
        Assert.Equal(shownEarly, stop.Node.ActiveSelf);
        r.Step(late - early);
        Assert.Equal(shownLate, stop.Node.ActiveSelf);
    }

    [Fact]
    public void A_stop_entered_again_before_its_hiding_delay_ran_out_stays_shown()
    {
        using var r = new CutsceneRig([1f]);
        var stop = r.Scenes[0];
        stop.OnEnter(true);
        stop.OnExit();
        r.Step(30);
        stop.OnEnter(false);
        // The first delay would have run out 30 frames into this wait, so a stop still shown
        // proves that entering cancelled it.
        r.Step(60);
        Assert.True(stop.Node.ActiveSelf);
        stop.OnExit();
        // Leaving again starts a full new delay of 1 s, which has passed after 61 frames.
        r.Step(61);
        Assert.False(stop.Node.ActiveSelf);
    }

    /// <summary>
    /// Vantage point, look-at point and expected unit direction. In the third case the difference
    /// is (0, -3, 4) with length 5, which gives (0, -0.6, 0.8). Equal points and a NaN coordinate
    /// give no usable direction and fall back to +z.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> LookCases => new()
    {
        { new Vector3(1f, 2f, 3f), new Vector3(1f, 2f, 3f), new Vector3(0f, 0f, 1f) },
        { Vector3.Zero, new Vector3(4f, 0f, 0f), new Vector3(1f, 0f, 0f) },
        { new Vector3(0f, 5f, 0f), new Vector3(0f, 2f, 4f), new Vector3(0f, -0.6f, 0.8f) },
        { Vector3.Zero, new Vector3(float.NaN, 0f, 1f), new Vector3(0f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void A_stop_looks_from_its_vantage_point_to_its_look_at_point(Vector3 vantage, Vector3 lookAt, Vector3 direction)
    {
        using var w = new Support.PlayerWorld();
        var stop = new Node("Stop").AddComponent<QelCutsceneScene>();
        stop.vantagePoint = vantage;
        stop.lookAtPoint = lookAt;
        Near(direction, stop.lookDirection);
        // Turning +z by the stop's Euler angles must give the same direction, which ties
        // lookRotation to lookDirection.
        Near(direction, Vector3.Transform(Vector3.UnitZ, QuaternionUtil.Euler(stop.lookRotation)));
    }

    [Fact]
    public void Distances_to_the_next_stop_are_zero_without_one_and_cached()
    {
        using var w = new Support.PlayerWorld();
        var a = new Node("A").AddComponent<QelCutsceneScene>();
        var b = new Node("B").AddComponent<QelCutsceneScene>();
        a.vantagePoint = Vector3.Zero;
        a.lookAtPoint = new Vector3(0f, 0f, 1f);
        b.vantagePoint = new Vector3(3f, 4f, 0f);
        b.lookAtPoint = new Vector3(0f, 0f, 7f);
        Assert.False(a.hasNextScene);
        Assert.Equal(0f, a.distanceToNextVantagePoint);
        // Reading the distance above cached the 0, so the cache must be reset before a new next
        // stop can count.
        a.ResetCachedValues();
        a.nextScene = b;
        Assert.True(a.hasNextScene);
        // The offset (3, 4, 0) has length 5, and the look-at points lie 7 - 1 = 6 apart.
        Assert.Equal(5f, a.distanceToNextVantagePoint, 4);
        Assert.Equal(6f, a.distanceToNextLookAtPoint, 4);
        b.vantagePoint = Vector3.Zero;
        // The second stop now sits on the first, but the cached 5 is still returned because
        // nothing reset it.
        Assert.Equal(5f, a.distanceToNextVantagePoint, 4);
        Assert.False(a.hasVantagePointCurve);
        Assert.False(a.hasLookAtPointCurve);
    }

    /// <summary>
    /// Looks along +x instead of the rig's usual +z, so a camera that kept its default direction
    /// would be noticed. It corresponds to a yaw of 90 degrees.
    /// </summary>
    static void FacingX(CutsceneRig rig)
    {
        rig.Scenes[0].vantagePoint = new Vector3(-4f, 1.62f, 2f);
        rig.Scenes[0].lookAtPoint = new Vector3(0f, 1.62f, 2f);
    }

    [Fact]
    public void Playing_from_another_view_arms_the_gyro_camera_with_the_first_stop_and_moves_a_made_one_there()
    {
        using var r = new CutsceneRig([1f, 1f], configure: FacingX);
        // The camera is made outside the gyro view, so it exists but stays inactive.
        var made = QelGyroCamera.Create();
        Assert.False(made.Node.ActiveInHierarchy);
        r.Api.playCutscene("Tour");
        var armed = QelGyroCamera.vantagePointOnEnable!.Value;
        Assert.Equal(new Vector3(-4f, 1.62f, 2f), armed.position);
        Assert.Equal(90f, armed.rotation.Y, 2);
        // No frame has passed and the stop is not entered yet, so the armed vantage point carries
        // no trigger.
        Assert.Null(armed.trigger);
        Assert.Equal(new Vector3(-4f, 1.62f, 2f), made.Transform.Position);
    }

    [Fact]
    public void Playing_in_the_gyro_view_puts_the_camera_at_the_first_stop_and_every_later_stop_moves_it()
    {
        using var r = new CutsceneRig([1f, 1f, 1f], gyro: true, configure: FacingX);
        var gyro = QelGyroCamera.shared!;
        r.Api.playCutscene("Tour");
        // The camera is already active and is moved directly, so nothing stays armed for a later
        // enable.
        Assert.False(QelGyroCamera.hasStartVantagePoint);
        Assert.Equal(new Vector3(-4f, 1.62f, 2f), gyro.Transform.Position);
        Near(Vector3.UnitX, gyro.Transform.Forward);

        var visited = new List<Vector3>();
        while (r.Cutscene.isPlaying)
        {
            r.Step();
            // Only resting positions are collected, and one within 0.01 of the last is taken as
            // the same place. The list therefore shows each stop the camera came to rest at, in
            // order.
            if (!gyro.inTransition && (visited.Count == 0 || Vector3.Distance(visited[^1], gyro.Transform.Position) > 0.01f))
                visited.Add(gyro.Transform.Position);
        }
        Assert.Equal([new Vector3(-4f, 1.62f, 2f), r.Scenes[1].vantagePoint, r.Scenes[2].vantagePoint], visited);
    }

    /// <summary>Stands in for the API's layout command and records what it was sent.</summary>
    [Theory]
    [InlineData("walkthrough", 1)]
    [InlineData("", 0)]
    public void Playback_sends_its_layout_to_the_api_by_name(string layout, int sent)
    {
        using var r = new CutsceneRig([1f], configure: rig => rig.Cutscene.layoutDuringPlayback = layout);
        r.Api.playCutscene("Tour");
        // The site scene has no layouts: the command reached it when the scene looked the name up.
        Assert.Equal(sent, r.W.Logs.Entries.Count(e => e.Text == "layout not found '" + layout + "'"));
    }

    [Fact]
    public void A_cut_whose_stop_was_destroyed_still_takes_its_time()
    {
        using var r = new CutsceneRig([1f, 1f, 1f]);
        EngineObject.Destroy(r.Scenes[1].Node);
        r.Step();
        r.Api.playCutscene("Tour");
        r.StepUntilEnd();
        // The destroyed stop contributes no 3101 and 3102 pair, while the stops before and after
        // it report theirs and the cutscene still completes.
        Assert.Equal([3001, 3101, 3102, 3101, 3102, 3005], r.Events.Select(e => e.code));
        Assert.Empty(r.LoggedErrors);
    }
}
