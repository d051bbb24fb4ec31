/*
 * Checks how RibbonBuilder turns the points of a LineRenderer into quads that face the viewer. The
 * constructor makes a fresh World, Line builds a node holding the points, the test sets widths,
 * colours or looping, and Build runs the builder into a QuadBuffer. Assertions then read the
 * buffer's arrays by vertex index, four vertices to a quad. Perspective cases look from FromFront,
 * while tests about bends and seams use an orthographic viewer so that the turn of an edge depends
 * on the view direction alone.
 */
using System.Numerics;
using Engine.RaylibBackend;
using Xunit;

namespace Engine.Raylib.Tests;

public class RibbonBuilderTests
{
    /// <summary>
    /// The eye is ten units before the origin and looks along +Z, so a line in the plane z = 0 is
    /// seen at depth 10.
    /// </summary>
    private static readonly RibbonBuilder.Viewer FromFront = new(new Vector3(0, 0, -10), Vector3.UnitZ, orthographic: false);

    /// <summary>
    /// xUnit constructs the class anew for each test case, so this runs before Line creates a node
    /// and no case sees another's nodes.
    /// </summary>
    public RibbonBuilderTests() => World.CreateNew(new WorldOptions());

    private static LineRenderer Line(params Vector3[] points)
    {
        LineRenderer line = new Node("Line").AddComponent<LineRenderer>();
        line.SetPositions(points);
        return line;
    }

    /// <summary>
    /// World-space points go in with the identity matrix and local ones with the node's matrix, so
    /// Transform changes must be made before this call. The returned count is also checked against
    /// the buffer, which lets callers rely on either.
    /// </summary>
    private static QuadBuffer Build(LineRenderer line, in RibbonBuilder.Viewer viewer, out int quads)
    {
        var buffer = new QuadBuffer();
        Matrix4 l2w = line.UseWorldSpace ? Matrix4.Identity : line.Transform.LocalToWorldMatrix;
        quads = new RibbonBuilder().Build(line, l2w, viewer, buffer);
        Assert.Equal(quads, buffer.QuadCount);
        return buffer;
    }

    /// <summary>
    /// Compares by distance rather than equality to allow for float rounding. A NaN coordinate
    /// fails too, because a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void Two_points_make_one_quad_across_the_view_with_the_start_and_end_widths_and_colours()
    {
        LineRenderer line = Line(new Vector3(-2, 1, 0), new Vector3(2, 1, 0));
        line.StartWidth = 0.2f;
        line.EndWidth = 0.6f;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;
        QuadBuffer b = Build(line, FromFront, out int quads);

        Assert.Equal(1, quads);
        // Vertices 0 and 1 are the two sides of the start edge, 2 and 3 those of the end edge. The
        // mean of a pair is therefore the point on the line, and its distance the width there.
        Vector3[] p = b.Positions;
        Assert.Equal(0.2f, Vector3.Distance(p[0], p[1]), 4);
        Assert.Equal(0.6f, Vector3.Distance(p[2], p[3]), 4);
        Near(new Vector3(-2, 1, 0), (p[0] + p[1]) / 2, "start centre");
        Near(new Vector3(2, 1, 0), (p[2] + p[3]) / 2, "end centre");
        // Across the line and across the line of sight at each end: the ribbon shows its full width.
        for (int end = 0; end < 2; end++)
        {
            Vector3 side = Vector3.Normalize(p[end * 2 + 1] - p[end * 2]);
            // The sight line is taken from each end's own centre: (2, -1, -10) at the left and
            // (-2, -1, -10) at the right, before normalising. The normals thus differ between the
            // ends and need not be perpendicular to the ribbon.
            Vector3 toEye = Vector3.Normalize(FromFront.Eye - (p[end * 2] + p[end * 2 + 1]) / 2);
            Assert.Equal(0f, Vector3.Dot(side, Vector3.UnitX), 4);
            Assert.Equal(0f, Vector3.Dot(side, toEye), 4);
            Near(toEye, b.Normals[end * 2], "normal towards the eye");
        }
        Assert.Equal(new Color32(255, 0, 0, 255), b.Colors[0]);
        Assert.Equal(new Color32(0, 0, 255, 255), b.Colors[3]);
        // U runs along the line from 0 to 1 and V across it, from the first side to the second.
        Assert.Equal((new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0), new Vector2(1, 1)), (b.Uvs[0], b.Uvs[1], b.Uvs[2], b.Uvs[3]));
    }

    [Fact]
    public void Width_and_colour_run_by_distance_along_the_line_not_by_point_index()
    {
        // Segments of length 1 and 3: the middle point is a quarter of the way.
        LineRenderer line = Line(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(4, 0, 0));
        line.StartWidth = 1f;
        line.EndWidth = 5f;
        line.StartColor = Color.Black;
        line.EndColor = Color.White;
        QuadBuffer b = Build(line, FromFront, out int quads);

        Assert.Equal(2, quads);
        // Width at the middle point is 1 + 0.25 * (5 - 1) = 2. Going by index, it would be
        // halfway, 3. The first quad's end and the second quad's start must agree, or the ribbon
        // would show a step.
        Assert.Equal(2f, Vector3.Distance(b.Positions[2], b.Positions[3]), 4);
        Assert.Equal(2f, Vector3.Distance(b.Positions[4], b.Positions[5]), 4);
        Assert.Equal(0.25f, b.Uvs[4].X, 4);
        // A quarter of the way from black to white is 0.25 * 255 = 63.75, which rounds to 64.
        Assert.Equal(64, b.Colors[4].R);
    }

    [Fact]
    public void Local_points_follow_the_node_while_the_width_stays_in_world_units()
    {
        LineRenderer line = Line(new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0));
        line.UseWorldSpace = false;
        line.StartWidth = line.EndWidth = 0.1f;
        line.Transform.Position = new Vector3(3, -1, 2);
        line.Transform.LocalScale = new Vector3(4, 4, 4);
        QuadBuffer b = Build(line, FromFront, out _);

        // Scale 4 takes the local x of -0.5 to -2, and position 3 moves it to 1; the other end
        // lands on 5. The width must stay 0.1, not become 0.4.
        Near(new Vector3(1, -1, 2), (b.Positions[0] + b.Positions[1]) / 2, "start");
        Near(new Vector3(5, -1, 2), (b.Positions[2] + b.Positions[3]) / 2, "end");
        Assert.Equal(0.1f, Vector3.Distance(b.Positions[0], b.Positions[1]), 4);
    }

    [Theory]
    [InlineData(4, true, 4)]   // closed square: the last quad goes back to the first point
    [InlineData(4, false, 3)]
    [InlineData(2, true, 1)]   // two points cannot close anything
    [InlineData(1, false, 0)]
    [InlineData(0, true, 0)]
    public void Loop_adds_a_closing_segment(int points, bool loop, int expectedQuads)
    {
        Vector3[] square = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)];
        LineRenderer line = Line(square[..points]);
        line.Loop = loop;
        QuadBuffer b = Build(line, FromFront, out int quads);

        Assert.Equal(expectedQuads, quads);
        if (points == 4 && loop)
        {
            // The closing quad is the fourth, so its vertices begin at (4 - 1) * 4 = 12.
            int last = (quads - 1) * 4;
            Near(square[3], (b.Positions[last] + b.Positions[last + 1]) / 2, "closing start");
            Near(square[0], (b.Positions[last + 2] + b.Positions[last + 3]) / 2, "closing end");
            // U reaches 1 only after the closing segment, so that segment counts in the total
            // length: the last corner is at 3/4, not at the end.
            Assert.Equal(1f, b.Uvs[last + 2].X, 4);
        }
    }

    [Fact]
    public void Bends_share_one_edge_turned_across_both_directions()
    {
        // A right angle at (1, 0, 0) seen from straight ahead: the shared edge lies along the diagonal.
        var ortho = new RibbonBuilder.Viewer(Vector3.Zero, Vector3.UnitZ, orthographic: true);
        LineRenderer line = Line(new(0, 0, 0), new(1, 0, 0), new(1, 1, 0));
        line.StartWidth = line.EndWidth = 0.2f;
        QuadBuffer b = Build(line, ortho, out int quads);

        Assert.Equal(2, quads);
        // Equal positions on matching sides also show that the side direction does not flip
        // between the quads, which would twist the ribbon.
        Near(b.Positions[2], b.Positions[4], "first quad's end, -side");
        Near(b.Positions[3], b.Positions[5], "first quad's end, +side");
        Vector3 across = Vector3.Normalize(b.Positions[3] - b.Positions[2]);
        // The directions +X and +Y have the sides (0, 1, 0) and (-1, 0, 0), whose sum points along
        // (-1, 1, 0). The absolute value leaves open which way the edge points.
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(across, Vector3.Normalize(new Vector3(-1, 1, 0)))), 4);
    }

    [Fact]
    public void A_closed_loop_has_no_seam_where_it_started()
    {
        var ortho = new RibbonBuilder.Viewer(Vector3.Zero, Vector3.UnitZ, orthographic: true);
        LineRenderer line = Line(new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0));
        line.Loop = true;
        QuadBuffer b = Build(line, ortho, out int quads);

        Assert.Equal(4, quads);
        // Vertices 14 and 15 are the end edge of the fourth quad. They match the first edge only
        // if that edge is also turned for the closing segment, not just for the first one.
        Near(b.Positions[0], b.Positions[14], "first point, -side, at both ends");
        Near(b.Positions[1], b.Positions[15], "first point, +side, at both ends");
    }

    [Fact]
    public void Repeated_points_are_skipped_and_a_line_without_length_draws_nothing()
    {
        QuadBuffer b = Build(Line(new(0, 0, 0), new(0, 0, 0), new(2, 0, 0)), FromFront, out int quads);
        Assert.Equal(1, quads);
        // The count alone would not reveal a zero-length direction that had been normalised, since
        // NaN positions still make a quad.
        Assert.All(b.Positions[..4], p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));

        Build(Line(new(1, 1, 1), new(1, 1, 1)), FromFront, out int none);
        Assert.Equal(0, none);
    }

    [Fact]
    public void A_segment_seen_end_on_is_left_out_rather_than_made_of_nan()
    {
        // The eye is on the line's own axis.
        Build(Line(new(0, 0, 0), new(0, 0, 5)), FromFront, out int quads);
        // Line and sight both run along Z, so their cross product is zero and gives no direction
        // for the width.
        Assert.Equal(0, quads);
    }

    [Fact]
    public void Orthographic_views_turn_the_ribbon_across_the_view_direction_wherever_the_eye_is()
    {
        // The eye sits on the line's axis, which would make a perspective ribbon degenerate.
        var ortho = new RibbonBuilder.Viewer(new Vector3(-10, 0, 0), Vector3.UnitZ, orthographic: true);
        QuadBuffer b = Build(Line(new(0, 0, 0), new(4, 0, 0)), ortho, out int quads);
        Assert.Equal(1, quads);
        Vector3 side = Vector3.Normalize(b.Positions[1] - b.Positions[0]);
        // The side has to be perpendicular to the line (X) and to the view (Z), which leaves Y,
        // with either sign.
        Assert.Equal(1f, MathF.Abs(side.Y), 4);
        Near(-Vector3.UnitZ, b.Normals[0], "normal against the view direction");
    }

    [Fact]
    public void Building_again_into_the_same_buffer_allocates_nothing()
    {
        LineRenderer line = Line(new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 1));
        line.Loop = true;
        var buffer = new QuadBuffer();
        var builder = new RibbonBuilder();
        Matrix4 l2w = Matrix4.Identity;
        // This first build is left out of the measurement, so that buffers may grow to size once.
        builder.Build(line, l2w, FromFront, buffer);

        // The counter covers this thread only, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            buffer.Clear();
            builder.Build(line, l2w, FromFront, buffer);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // A line thinner than two pixels on screen is drawn two pixels wide; a wide one keeps its width. The least width
    // grows with distance in perspective and stays the same in orthographic views.
    [Theory]
    [InlineData(false, 0.001f, 10f, 0.04f)]   // 2 pixels of 0.002 at distance 10
    [InlineData(false, 0.001f, 20f, 0.08f)]
    [InlineData(false, 0.5f, 10f, 0.5f)]
    [InlineData(true, 0.001f, 10f, 0.004f)]   // 2 pixels of 0.002 wherever the line is
    [InlineData(true, 0.001f, 20f, 0.004f)]
    public void Thin_lines_stay_at_least_two_pixels_wide(bool orthographic, float width, float distance, float expected)
    {
        // With the eye at z = -10, this z puts the line at exactly the given depth.
        LineRenderer line = Line(new Vector3(-2, 0, distance - 10), new Vector3(2, 0, distance - 10));
        line.StartWidth = line.EndWidth = width;
        var viewer = new RibbonBuilder.Viewer(new Vector3(0, 0, -10), Vector3.UnitZ, orthographic, pixelSize: 0.002f);
        Vector3[] p = Build(line, viewer, out _).Positions;
        // The least width follows depth along the view direction, not the straight distance to the
        // eye. The ends are sqrt(104), about 10.198, from the eye, which would give 0.0408 and
        // fail at four decimals.
        Assert.Equal(expected, Vector3.Distance(p[0], p[1]), 4);
        Assert.Equal(expected, Vector3.Distance(p[2], p[3]), 4);
    }
}
