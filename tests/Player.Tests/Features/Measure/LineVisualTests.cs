/*
 * Checks the measuring visuals in a bare PlayerWorld, without starting a player. SetPoint places a
 * line or a dimension at once, so those tests read the geometry back straight away; visuals that
 * follow transforms are read only after a world step. PlainLine assembles a line by hand, while
 * Dimension and the surface test install the templates first and create their visual from them.
 * Nodes are made without naming a world, so each test sets up its world before it builds anything.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Features.Measure;

/// <summary>The measuring visuals on their own: a line, a dimension line and a surface between two points.</summary>
public class LineVisualTests
{
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>A plain line whose mesh runs 0.1 along its local x axis.</summary>
    static QelLine PlainLine()
    {
        var node = new Node("Line");
        var lr = node.AddComponent<LineRenderer>();
        // The positions below are local to the node, so moving, turning and scaling the node
        // carries the line's ends along.
        lr.UseWorldSpace = false;
        // The local length is 0.1, so spanning two points 2 apart takes an x scale of 20. The
        // spanning test transforms these same two ends, and must change with them.
        lr.SetPositions([new Vector3(-0.05f, 0f, 0f), new Vector3(0.05f, 0f, 0f)]);
        lr.SharedMaterial = new Material((Shader?)null);
        // Added last, so the renderer already has its positions and material when the line
        // component joins the node.
        return node.AddComponent<QelLine>();
    }

    /// <summary>
    /// Covers the x axis, the z axis, straight up, straight down and a skew direction. The vertical
    /// pairs matter because a rotation built around a vertical up vector has no unique answer
    /// there.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Segments => new()
    {
        { new Vector3(0f, 0f, 0f), new Vector3(2f, 0f, 0f) },
        { new Vector3(1f, 0f, -1f), new Vector3(1f, 0f, 3f) },
        { new Vector3(0f, 0f, 0f), new Vector3(0f, 1.5f, 0f) },
        { new Vector3(0f, 2f, 0f), new Vector3(0f, 0.5f, 0f) },
        { new Vector3(-1f, 0.5f, 2f), new Vector3(1f, 2f, -0.5f) },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void A_line_spans_its_two_points_whatever_their_direction(Vector3 a, Vector3 b)
    {
        using var w = new Support.PlayerWorld();
        var line = PlainLine();
        line.SetPoint(a, b);
        var t = line.Transform;
        // Both ends of the mesh land on the two points.
        var ends = new[] { t.TransformPoint(new Vector3(-0.05f, 0f, 0f)), t.TransformPoint(new Vector3(0.05f, 0f, 0f)) };
        // The ends are accepted in either order: the test fixes the span, not which mesh end lies
        // on which point. As the two points differ, a line collapsed onto one of them fails.
        Assert.Contains(ends, e => Vector3.Distance(e, a) < 1e-3f);
        Assert.Contains(ends, e => Vector3.Distance(e, b) < 1e-3f);
        Assert.Equal(Vector3.Distance(a, b), line.measuredDistance, 4);
    }

    [Fact]
    public void A_line_follows_its_points_every_frame_and_keeps_a_locked_axis_at_its_own_height()
    {
        using var w = new Support.PlayerWorld();
        var line = PlainLine();
        line.Transform.Position = new Vector3(0f, 5f, 0f);
        // The lock keeps the line at the height of 5 set above, although the middle of its two
        // points is at 1.5.
        line.lockPositionY = true;
        var p1 = new Node("p1").Transform;
        var p2 = new Node("p2").Transform;
        p1.Position = new Vector3(0f, 1f, 0f);
        p2.Position = new Vector3(3f, 2f, 4f);
        line.point1 = p1;
        line.point2 = p2;
        // The points are only assigned here; the line reads their positions during the step.
        w.Step();
        // With the height locked, the rise of 1 between the points does not count: 3 along x and 4
        // along z give 5, where the full distance would be about 5.1.
        Assert.Equal(5f, line.measuredDistance, 4);
        AssertNear(new Vector3(1.5f, 5f, 2f), line.Transform.Position);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), line.Node.GetComponent<Renderer>()!.Material!.Color);

        p2.Position = new Vector3(0f, 0f, 2f);
        w.Step();
        // Again only the level part counts: the points differ by 1 in height and 2 along z, and 2
        // is expected.
        Assert.Equal(2f, line.measuredDistance, 4);
    }

    static QelMeasurement Dimension(World world)
    {
        // The templates have to be in the world before Create runs, since the dimension is made
        // from one. No end points are handed over, so callers place the dimension with SetPoint.
        QelMeasurementAssets.Install(world);
        return QelMeasurement.Create(null, null, "{0:F2}", Color.Black)!;
    }

    /// <summary>
    /// The last number counts the ARROW caps, the only ones that take length from the body. An
    /// INVERTED_ARROW is still shown but costs nothing, hence 0 in the third case.
    /// </summary>
    [Theory]
    [InlineData(QelMeasurement.QelMeasurementCapType.ARROW, QelMeasurement.QelMeasurementCapType.ARROW, 2)]
    [InlineData(QelMeasurement.QelMeasurementCapType.ARROW, QelMeasurement.QelMeasurementCapType.NONE, 1)]
    [InlineData(QelMeasurement.QelMeasurementCapType.NONE, QelMeasurement.QelMeasurementCapType.INVERTED_ARROW, 0)]
    [InlineData(QelMeasurement.QelMeasurementCapType.NONE, QelMeasurement.QelMeasurementCapType.NONE, 0)]
    public void Arrow_caps_shorten_the_body_and_a_cap_of_type_none_is_hidden(
        QelMeasurement.QelMeasurementCapType cap1, QelMeasurement.QelMeasurementCapType cap2, int arrows)
    {
        using var w = new Support.PlayerWorld();
        var m = Dimension(w.World);
        m.cap1Type = cap1;
        m.cap2Type = cap2;
        m.width = 2f;
        m.SetPoint(Vector3.Zero, new Vector3(0f, 0f, 1f));
        // The x scale times the mesh width gives the body's length in world units. Each arrow
        // removes capWidth times the width of 2 from the distance of 1, so two arrows leave 1 - 4
        // * capWidth.
        Assert.Equal(1f - arrows * m.capWidth * 2f, m.body!.LocalScale.X * QelLine.k_FileOriginalMeshWidth, 4);
        Assert.Equal(cap1 != QelMeasurement.QelMeasurementCapType.NONE, m.end1!.Node.ActiveSelf);
        Assert.Equal(cap2 != QelMeasurement.QelMeasurementCapType.NONE, m.end2!.Node.ActiveSelf);
        Assert.Equal(new Vector3(2f), m.end1.LocalScale);
        Assert.Equal(2f, m.labels[0].CharacterSize);
        // The width also scales the label's offset: 0.02 is twice the 0.01 that the alignment test
        // expects with the width left alone.
        Assert.Equal(0.02f, m.labels[0].Transform.LocalPosition.Z, 5);
    }

    /// <summary>
    /// In the second case 0.5 times 100 gives "50.0 cm". The last two formats fail in different
    /// ways, one naming an argument that is not supplied and the other missing its closing brace;
    /// both fall back to two decimals.
    /// </summary>
    [Theory]
    [InlineData("{0:F2}", 1f, 0.5f, "0.50")]
    [InlineData("{0:F1} cm", 100f, 0.5f, "50.0 cm")]
    [InlineData("Width: {0:F0} mm", 1000f, 0.25f, "Width: 250 mm")]
    [InlineData("{1} broken", 1f, 0.5f, "0.50")]
    [InlineData("{0", 1f, 1.5f, "1.50")]
    public void Labels_show_the_distance_times_the_factor_in_the_format_and_a_bad_format_falls_back(string format, float factor, float distance, string expected)
    {
        using var w = new Support.PlayerWorld();
        var m = Dimension(w.World);
        m.SetLabel(format, factor);
        m.SetPoint(Vector3.Zero, new Vector3(distance, 0f, 0f));
        Assert.Equal(expected, m.labels[0].Text);
    }

    /// <summary>
    /// The offsets are half the line's length of 1, in the dimension's own space. MIDDLE and NONE
    /// both leave the label in the centre.
    /// </summary>
    [Theory]
    [InlineData(QelMeasurement.QelMeasurementLabelAlignment.TOP, -0.5f)]
    [InlineData(QelMeasurement.QelMeasurementLabelAlignment.BOTTOM, 0.5f)]
    [InlineData(QelMeasurement.QelMeasurementLabelAlignment.MIDDLE, 0f)]
    [InlineData(QelMeasurement.QelMeasurementLabelAlignment.NONE, 0f)]
    public void The_main_label_moves_to_the_cap_its_alignment_names(QelMeasurement.QelMeasurementLabelAlignment alignment, float x)
    {
        using var w = new Support.PlayerWorld();
        var m = Dimension(w.World);
        m.labelAligment = alignment;
        // Read before the line is placed, because alignment may change x and z but has to leave
        // the label's height as it was.
        var y = m.mainLabel!.LocalPosition.Y;
        m.SetPoint(Vector3.Zero, new Vector3(1f, 0f, 0f));
        Assert.Equal(new Vector3(x, y, 0.01f), m.mainLabel.LocalPosition);
    }

    [Fact]
    public void A_surface_lies_flat_between_its_corners_in_its_own_alpha()
    {
        using var w = new Support.PlayerWorld();
        QelMeasurementAssets.Install(w.World);
        var c1 = new Node("c1").Transform;
        var c2 = new Node("c2").Transform;
        c1.Position = new Vector3(-1f, 0.2f, 3f);
        c2.Position = new Vector3(2f, 0.2f, 1f);
        var surface = QelSurface.Create(c1, c2, new Color(0.2f, 0.4f, 0.6f, 1f), 0.3f)!;
        w.Step();
        // The centre is the average of the corners, and the scale below is their distance per
        // axis: 3 along x and 2 along z. The z extent lands in the quad's local y, since the quad
        // is laid flat.
        AssertNear(new Vector3(0.5f, 0.2f, 2f), surface.Transform.Position);
        AssertNear(new Vector3(3f, 2f, 1f), surface.Transform.LocalScale);
        // The quad's corners in its x-y plane land on the rectangle's corners in the world's x-z plane.
        var corner = surface.Transform.TransformPoint(new Vector3(0.5f, 0.5f, 0f));
        Assert.Equal(0.2f, corner.Y, 4);
        // The separate alpha of 0.3 replaces the colour's own alpha of 1.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.3f), surface.material!.Color);

        EngineObject.Destroy(c2.Node);
        // Losing a corner must not move the surface: it keeps the place it had when both corners
        // existed.
        w.Step(2);
        AssertNear(new Vector3(0.5f, 0.2f, 2f), surface.Transform.Position);
    }
}
