/*
 * Builds scene files holding tour, path and layout transition records, runs each through a scene
 * load, and checks both the components that come up and the errors recorded on the way. Each test
 * fills an RMSceneFileBuilder with nodes and with payloads from PathPayloadWriter, passes it to
 * Load, and looks the nodes up by name in the run it gets back. Load insists that the load as a
 * whole ends without failure, so a broken record may show only in run.Errors. Tests with damaged
 * data also collect unexpected exceptions in a list that has to stay empty.
 */
using System.Numerics;
using Engine;
using Player.Tests.SceneFile;
using ruvamo.serializer;
using Xunit;
using Point = Qelvane.PathPayloadWriter.Point;

using Qelvane;

namespace Player.Tests.Paths;

/// <summary>Tour, path and layout transition records read through a whole scene load with the kit's reader table.</summary>
[Collection("SceneLoad")]
public class PathRecordTests
{
    /// <summary>
    /// Load registers its own reader for this type name. That reader ignores the record it is
    /// given, so a component of this kind needs no payload.
    /// </summary>
    const string k_ProbeRenderer = "ProbeRenderer";

    /// <summary>
    /// Writes the scene, loads it to the end and returns the run still open; the caller disposes it
    /// after looking at nodes, errors and registered tours. A null list leaves the handler for
    /// unexpected failures as it was.
    /// </summary>
    static SceneLoadRun Load(RMSceneFileBuilder b, bool slowDevice = false, List<Exception>? unexpected = null)
    {
        var run = new SceneLoadRun(slowDevice);
        var path = run.Write(b);
        // The handler is static, so it is set before the load starts in order to cover every
        // record read.
        if (unexpected != null) RMDeserializer.UnexpectedFailure = unexpected.Add;
        run.Start(path, onStart: () =>
        {
            QelDeserializer.Begin(true);
            RMDeserializer.RegisterComponentDeserializer(k_ProbeRenderer, (record, node) =>
            {
                var renderer = node.AddComponent<MeshRenderer>();
                // The tests need a renderer with a material for the transitions to work on, and
                // nothing is drawn from it, so a material without a shader will do.
                renderer.SharedMaterial = new Material((Shader?)null) { Color = Color.White };
                return renderer;
            });
        });
        // A load that fails also ends, so reaching the end and having no failure are asserted
        // separately.
        Assert.True(run.RunUntilEnded(), "load did not end");
        Assert.Null(run.Failure);
        return run;
    }

    /// <summary>
    /// Adds a node with an event trigger and returns its id, which the tests use as a stop of a
    /// tour. The payload is built for the builder's own format version, so the record matches the
    /// file around it.
    /// </summary>
    static int Spot(RMSceneFileBuilder b, int parent, string name, Vector3 position = default) =>
        b.AddNode(name, parent, position, Vector3.Zero, null,
            HotspotPayloadWriter.Record("HVEventTrigger", HotspotPayloadWriter.Event(b.FormatVersion)));

    [Theory]
    [InlineData("HVLinkedTour")]
    [InlineData("QelLinkedTour")]
    public void A_tour_binds_its_stops_once_every_record_is_read_and_is_registered(string kind)
    {
        var b = new RMSceneFileBuilder();
        var root = b.AddNode("Room", 0, Vector3.Zero, Vector3.Zero);
        var early = Spot(b, root, "Early");
        var plain = b.AddNode("Plain", root, Vector3.Zero, Vector3.Zero);
        var tourNode = b.AddNode("Walk", root, Vector3.Zero, Vector3.Zero);
        var late = b.AddNode("Late", root, Vector3.Zero, Vector3.Zero);
        // Six stops cover the ways an id can resolve: a hotspot read later, the same hotspot
        // twice, a node without a hotspot, an id that belongs to no node, and 0.
        b.AddComponent(tourNode, PathPayloadWriter.Record(kind, PathPayloadWriter.LinkedTour(true, late, early, early, plain, 987654, 0)));
        // The hotspot of "Late" comes after the tour in the file.
        b.AddComponent(late, HotspotPayloadWriter.Record("HVEventTrigger", HotspotPayloadWriter.Event(b.FormatVersion)));
        using var run = Load(b);

        var tour = run.Find("Walk").GetComponent<HVLinkedTour>()!;
        // GetComponent also accepts subclasses, and QelLinkedTour is one. Comparing the exact type
        // shows that both record names produce the current class.
        Assert.Equal(typeof(HVLinkedTour), tour.GetType());
        Assert.True(tour.isLinear);
        var lateSpot = run.Find("Late").GetComponent<QelTrigger>();
        var earlySpot = run.Find("Early").GetComponent<QelTrigger>();
        // Stops that cannot be resolved stay in the list as null and duplicates are kept, so six
        // ids give six entries and the positions of the good ones do not shift.
        Assert.Equal([lateSpot, earlySpot, earlySpot, null, null, null], tour.tourStops);
        Assert.Same(tour, HVLinkedTour.TourWithName("Walk"));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Of_two_tours_on_nodes_of_one_name_the_one_read_last_is_registered()
    {
        var b = new RMSceneFileBuilder();
        var root = b.AddNode("Room", 0, Vector3.Zero, Vector3.Zero);
        var stop = Spot(b, root, "Stop");
        // The first tour has no stops and the second has one, so the stop count alone tells which
        // of the two the name leads to.
        b.AddNode("Walk", root, Vector3.Zero, Vector3.Zero, null, PathPayloadWriter.Record("HVLinkedTour", PathPayloadWriter.LinkedTour(false)));
        b.AddNode("Walk", root, Vector3.Zero, Vector3.Zero, null, PathPayloadWriter.Record("HVLinkedTour", PathPayloadWriter.LinkedTour(false, stop)));
        using var run = Load(b);

        var registered = HVLinkedTour.TourWithName("Walk")!;
        Assert.Single(registered.tourStops);
        HVLinkedTour.StartTourWithName("Walk");
        Assert.Same(registered, HVLinkedTour.activeTour);
    }

    /// <summary>
    /// In these payloads one byte comes before a four-byte count, low byte first. The first count
    /// reads as -1, the second as 10000 with only four bytes of stops behind it, and the third
    /// payload ends where its count should begin.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenTours => new()
    {
        { "negative count", [1, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "count beyond the data", [0, 0x10, 0x27, 0, 0, 1, 0, 0, 0] },
        { "no count", [1] },
    };

    [Theory]
    [MemberData(nameof(BrokenTours))]
    public void A_tour_record_that_cannot_be_read_is_reported_and_does_not_replace_a_registered_tour(string what, byte[] payload)
    {
        var b = new RMSceneFileBuilder();
        var root = b.AddNode("Room", 0, Vector3.Zero, Vector3.Zero);
        var stop = Spot(b, root, "Stop");
        // The good tour is read first. Since a later tour of the same name takes over the
        // registration, the broken one would push this one out if it were registered before its
        // record was read in full.
        b.AddNode("Walk", root, Vector3.Zero, Vector3.Zero, null, PathPayloadWriter.Record("HVLinkedTour", PathPayloadWriter.LinkedTour(false, stop)));
        b.AddNode("Walk", root, Vector3.Zero, Vector3.Zero, null, PathPayloadWriter.Record("HVLinkedTour", payload));
        var unexpected = new List<Exception>();
        using var run = Load(b, unexpected: unexpected);

        // Broken data has to arrive as a reported record error; an entry in this list would mean
        // the reader let some other kind of exception escape.
        Assert.Empty(unexpected);
        Assert.Contains(run.Errors, e => e.Contains("deserializer for type 'HVLinkedTour' failed"));
        Assert.Single(HVLinkedTour.TourWithName("Walk")!.tourStops);
        // The label only names the case in the test output; this line makes use of the parameter.
        Assert.NotEmpty(what);
    }

    [Theory]
    [InlineData("HVBezierCurve")]
    [InlineData("QelBezierCurve")]
    public void A_path_comes_up_with_its_settings_and_points_kept_exactly_as_stored(string kind)
    {
        var b = new RMSceneFileBuilder();
        var root = b.AddNode("Room", 0, Vector3.Zero, Vector3.Zero);
        var points = new[]
        {
            // Connected, yet the handles are not opposite: the file's values stay.
            new Point(Vector3.Zero, new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 2f), QelBezierPoint.HandleStyle.Connected),
            new Point(new Vector3(10f, 0f, 0f), Style: QelBezierPoint.HandleStyle.None),
            new Point(new Vector3(10f, 0f, 10f), new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f), QelBezierPoint.HandleStyle.Broken),
        };
        b.AddNode("Path", root, Vector3.Zero, Vector3.Zero, null, PathPayloadWriter.Record(kind,
            PathPayloadWriter.BezierCurve(points, closed: true, normalizedSpeed: true, speed: 2.5f, pointName: "cam", resolution: 12,
                drawColor: new Color(0.1f, 0.2f, 0.3f, 0.4f))));
        using var run = Load(b);

        var curve = run.Find("Path").GetComponent<HVBezierCurve>()!;
        Assert.Equal(typeof(HVBezierCurve), curve.GetType());
        Assert.True(curve.close && curve.normalizedSpeed);
        Assert.Equal((2.5f, "cam", 12), (curve.speed, curve.pointName, curve.resolution));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), curve.drawColor);
        Assert.Equal(3, curve.pointCount);
        for (int i = 0; i < points.Length; i++)
        {
            var p = curve[i]!;
            // Points refer back to the curve that holds them, so the link has to be made for each
            // point that is read.
            Assert.Same(curve, p.curve);
            Assert.Equal((points[i].Position, points[i].Handle1, points[i].Handle2, points[i].Style), (p.position, p.handle1, p.handle2, p.handleStyle));
        }
        Assert.True(curve.dirty);
        // The straight distances are 10, 10 and about 14.1 for the closing side, 34.1 together,
        // and a curve is never shorter than its chord. Left open, the path would stay well under
        // 30, so this also shows that the closing side is counted.
        Assert.True(curve.length > 30f);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_path_without_points_and_one_with_an_unknown_handle_style_load_without_failing()
    {
        var b = new RMSceneFileBuilder();
        var root = b.AddNode("Room", 0, Vector3.Zero, Vector3.Zero);
        b.AddNode("Empty", root, Vector3.Zero, Vector3.Zero, null, PathPayloadWriter.Record("HVBezierCurve", PathPayloadWriter.BezierCurve([])));
        // 9 is not a defined handle style. It is expected to come up as Broken, without an error
        // and without losing the point.
        b.AddNode("Odd", root, Vector3.Zero, Vector3.Zero, null, PathPayloadWriter.Record("HVBezierCurve",
            PathPayloadWriter.BezierCurve([new Point(Vector3.Zero, Style: (QelBezierPoint.HandleStyle)9), new Point(Vector3.One)])));
        using var run = Load(b);

        Assert.Equal(0, run.Find("Empty").GetComponent<HVBezierCurve>()!.pointCount);
        var odd = run.Find("Odd").GetComponent<HVBezierCurve>()!;
        Assert.Equal(QelBezierPoint.HandleStyle.Broken, odd[0]!.handleStyle);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(3)]
    public void A_path_whose_point_count_the_data_cannot_hold_fails_alone_and_keeps_what_was_read(int count)
    {
        var whole = PathPayloadWriter.BezierCurve([new Point(Vector3.Zero), new Point(Vector3.One)], closed: true, speed: 3f);
        // The count sits right before the two points.
        int at = whole.Length - 2 * QelDeserializer.k_BezierPointBytes - 4;
        // The count is overwritten in place, so the payload keeps its length and still holds two
        // points. 3 asks for one point too many, and int.MaxValue times the size of a point no
        // longer fits in 32 bits.
        BitConverter.GetBytes(count).CopyTo(whole, at);
        var b = new RMSceneFileBuilder();
        var root = b.AddNode("Room", 0, Vector3.Zero, Vector3.Zero);
        b.AddNode("Path", root, Vector3.Zero, Vector3.Zero, null, PathPayloadWriter.Record("HVBezierCurve", whole));
        var unexpected = new List<Exception>();
        using var run = Load(b, unexpected: unexpected);

        Assert.Empty(unexpected);
        Assert.Contains(run.Errors, e => e.Contains("deserializer for type 'HVBezierCurve' failed"));
        var curve = run.Find("Path").GetComponent<HVBezierCurve>()!;
        // Speed and the closed flag are stored before the count, so they survive the failure. No
        // point is added, although the data does hold two whole ones.
        Assert.Equal(3f, curve.speed);
        Assert.True(curve.close);
        Assert.Equal(0, curve.pointCount);
    }

    [Theory]
    [InlineData("HVLayoutFadeTransition", false)]
    [InlineData("QelLayoutFadeTransition", false)]
    [InlineData("HVLayoutGrowTransition", true)]
    [InlineData("QelLayoutGrowTransition", true)]
    public void Layout_transitions_come_up_switched_on_with_their_values_and_are_dropped_on_slow_devices(string kind, bool grow)
    {
        foreach (var slow in new[] { false, true })
        {
            var b = new RMSceneFileBuilder();
            var root = b.AddNode("Room", 0, Vector3.Zero, Vector3.Zero);
            var payload = grow ? PathPayloadWriter.GrowTransition(true, 0.5f, 0.125f) : PathPayloadWriter.FadeTransition(0.5f, 0.75f, 0.125f, 2f, 3f);
            var node = b.AddNode("Chair", root, Vector3.Zero, Vector3.Zero);
            // The renderer record goes in ahead of the transition, because a fade that finds
            // nothing to fade removes itself and the check on the normal device would then find no
            // component.
            b.AddComponent(node, new RMSerializedComponent(k_ProbeRenderer));
            b.AddComponent(node, PathPayloadWriter.Record(kind, payload));
            using var run = Load(b, slowDevice: slow);

            var transition = run.Find("Chair").GetComponent<QelLayoutTransition>();
            // Being dropped on a slow device is a normal outcome and must not be reported as a
            // failed record.
            Assert.DoesNotContain(run.Errors, e => e.Contains(kind));
            if (slow)
            {
                Assert.Null(transition);
                continue;
            }
            if (grow)
            {
                var g = Assert.IsType<HVLayoutGrowTransition>(transition);
                Assert.True(g.Enabled);
                Assert.Equal((true, 0.5f, 0.125f), (g.animateYScaleOnly, g.baseDelay, g.randomDelay));
            }
            else
            {
                var fade = Assert.IsType<HVLayoutFadeTransition>(transition);
                Assert.True(fade.Enabled);
                Assert.Equal((0.5f, 0.75f, 0.125f, 2f, 3f), (fade.baseDelay, fade.outDelay, fade.randomDelay, fade.speedIn, fade.speedOut));
            }
        }
    }

    [Theory]
    [InlineData("HVLayoutGrowTransition", 5)]
    [InlineData("HVLayoutGrowTransition", 0)]
    public void A_transition_record_that_ends_early_leaves_its_component_switched_off(string kind, int keep)
    {
        var b = new RMSceneFileBuilder();
        var root = b.AddNode("Room", 0, Vector3.Zero, Vector3.Zero);
        // Keeping 5 bytes leaves the flag and one four-byte value, so the record breaks off before
        // the second delay; keeping 0 fails on the flag itself.
        b.AddNode("Chair", root, Vector3.Zero, Vector3.Zero, null,
            PathPayloadWriter.Record(kind, PathPayloadWriter.GrowTransition(true, 0.5f, 0.125f)[..keep]));
        using var run = Load(b);

        var grow = run.Find("Chair").GetComponent<HVLayoutGrowTransition>()!;
        // A complete record brings the transition up switched on, so a disabled one here shows
        // that switching on waits until the last value has been read. Values read before the break
        // are kept.
        Assert.False(grow.Enabled);
        Assert.Equal(keep >= 1, grow.animateYScaleOnly);
        Assert.Contains(run.Errors, e => e.Contains("failed"));
    }

    [Fact]
    public void Every_cut_of_every_record_fails_only_as_a_data_error()
    {
        // The ids 5, 6 and 7 need no matching nodes, since no tour in this test is ever read to
        // its end.
        var records = new (string kind, byte[] payload)[]
        {
            ("HVLayoutFadeTransition", PathPayloadWriter.FadeTransition()),
            ("HVLayoutGrowTransition", PathPayloadWriter.GrowTransition()),
            ("HVLinkedTour", PathPayloadWriter.LinkedTour(true, 5, 6, 7)),
            ("HVBezierCurve", PathPayloadWriter.BezierCurve([new Point(Vector3.Zero, Vector3.One), new Point(Vector3.UnitX)], pointName: "named")),
            ("AudioSource", new AudioSourcePayload { clipPath = "sounds/none.wav" }.ToBytes()),
        };
        var b = new RMSceneFileBuilder();
        var root = b.AddNode("Room", 0, Vector3.Zero, Vector3.Zero);
        int cuts = 0;
        foreach (var (kind, payload) in records)
            for (int keep = 0; keep < payload.Length; keep++, cuts++)
            {
                // A fade needs something to fade, or it removes itself before its record is read.
                var node = b.AddNode(kind + keep, root, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent(k_ProbeRenderer));
                b.AddComponent(node, PathPayloadWriter.Record(kind, payload[..keep]));
            }
        var unexpected = new List<Exception>();
        using var run = Load(b, unexpected: unexpected);

        Assert.Empty(unexpected);
        // One error per cut is the exact expectation: fewer would mean that a shortened record was
        // accepted or that a failure stopped the ones after it, and more that a record was
        // reported twice.
        Assert.Equal(cuts, run.Errors.Count(e => e.Contains("failed")));
    }
}
