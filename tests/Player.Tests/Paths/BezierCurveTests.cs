/*
 * Checks how HVBezierCurve measures and samples a path: total length, position at t, the kind of
 * each segment, closing, editing and the flag that marks the length stale. Tests that need a
 * component open a PlayerWorld first, build the path with NewCurve and compare positions through
 * Near, while the static curve functions are called without a world. Reading length recomputes it
 * and clears dirty, so a test has to read it before it can show that an edit sets the flag again.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Paths;

public class BezierCurveTests
{
    /// <summary>
    /// Absolute distance in path units, not a relative error; the paths here are about 10 to 40
    /// units long.
    /// </summary>
    const float k_Tolerance = 1e-3f;

    /// <summary>
    /// Needs a live PlayerWorld, because it creates a Node. Anchors are added in argument order, so
    /// curve[i] is the i-th argument, and a call without arguments gives an empty path.
    /// </summary>
    static HVBezierCurve NewCurve(params Vector3[] anchors)
    {
        var curve = new Node("Path").AddComponent<HVBezierCurve>();
        foreach (var a in anchors) curve.AddPointAt(a);
        return curve;
    }

    /// <summary>
    /// Compares the straight-line distance, so errors on the three axes count together. A NaN
    /// coordinate fails too, since NaN is not less than the tolerance.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = k_Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The path is 10 long, so x is t times 10 inside the range. The rows -1 and 2 show that
    /// GetPointAt clamps t, giving x 0 and x 10.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(2f, 10f)]
    public void A_straight_path_is_walked_in_proportion_and_held_at_its_ends(float t, float x)
    {
        using var w = new PlayerWorld();
        var curve = NewCurve(Vector3.Zero, new Vector3(10f, 0f, 0f));
        Assert.Equal(10f, curve.length, 3);
        Near(new Vector3(x, 0f, 0f), curve.GetPointAt(t));
    }

    /// <summary>
    /// Lengths 20 and 10 give shares of 2/3 and 1/3. For t 0.25, 0.25 / (2/3) = 0.375 of the first
    /// segment, so x = -10 + 0.375 * 20 = -2.5. For t 0.875, (0.875 - 2/3) / (1/3) = 0.625 of the
    /// second, so z = 6.25.
    /// </summary>
    [Theory]
    [InlineData(0.25f, -2.5f, 0f)]
    [InlineData(0.5f, 5f, 0f)]
    [InlineData(0.75f, 10f, 2.5f)]
    [InlineData(0.875f, 10f, 6.25f)]
    public void Each_segment_takes_the_share_of_t_of_its_length(float t, float x, float z)
    {
        using var w = new PlayerWorld();
        // The first segment is twice as long as the second: it holds t up to 2/3.
        var curve = NewCurve(new Vector3(-10f, 0f, 0f), new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f));
        Assert.Equal(30f, curve.length, 3);
        Near(new Vector3(x, 0f, z), curve.GetPointAt(t));
    }

    /// <summary>
    /// Handles are offsets from their own anchor. At t 0.5 a quadratic weighs its points 1/4, 1/2,
    /// 1/4, so the first row gives x = 10 / 4 = 2.5 and y = 5 / 2 = 2.5. A cubic weighs them 1/8,
    /// 3/8, 3/8, 1/8, so y = 2 * 3/8 * 5 = 3.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 0f, 0f, 0f, 2.5f, 2.5f)] // only the first point's second handle: quadratic
    [InlineData(0f, 0f, 0f, 0f, 5f, 0f, 7.5f, 2.5f)] // only the second point's first handle: quadratic
    [InlineData(0f, 5f, 0f, 0f, 5f, 0f, 5f, 3.75f)] // both: cubic
    [InlineData(0f, 0.000005f, 0f, 0f, 0f, 0f, 5f, 0f)] // a handle of length 0.000005 counts as absent
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 5f, 0f)] // neither: straight
    public void Which_handles_are_present_chooses_the_segment_kind(float h2x, float h2y, float h2z, float h1x, float h1y, float h1z,
        float x, float y)
    {
        // With the Broken style a write to one handle leaves the other alone, so each point
        // carries only the handle that faces this segment.
        var p1 = new QelBezierPoint(Vector3.Zero) { handleStyle = QelBezierPoint.HandleStyle.Broken };
        var p2 = new QelBezierPoint(new Vector3(10f, 0f, 0f)) { handleStyle = QelBezierPoint.HandleStyle.Broken };
        p1.handle2 = new Vector3(h2x, h2y, h2z);
        p2.handle1 = new Vector3(h1x, h1y, h1z);
        Near(new Vector3(x, y, 0f), HVBezierCurve.GetPoint(p1, p2, 0.5f));
    }

    /// <summary>
    /// Points without handles form a straight segment, where t 1.5 runs on to x 15. The quadratic
    /// and cubic functions hold t in 0 to 1 instead, so 1.5 gives the end point and -3 the start.
    /// </summary>
    [Fact]
    public void Curves_clamp_t_while_the_straight_segment_extrapolates()
    {
        var a = new QelBezierPoint(Vector3.Zero);
        var b = new QelBezierPoint(new Vector3(10f, 0f, 0f));
        Near(new Vector3(15f, 0f, 0f), HVBezierCurve.GetPoint(a, b, 1.5f));
        var c = new Vector3(5f, 5f, 0f);
        Near(new Vector3(10f, 0f, 0f), HVBezierCurve.GetQuadraticCurvePoint(a.position, c, b.position, 1.5f));
        Near(Vector3.Zero, HVBezierCurve.GetCubicCurvePoint(a.position, c, c, b.position, -3f));
    }

    [Fact]
    public void Toggling_the_closed_flag_marks_the_length_stale_and_setting_it_again_does_not()
    {
        using var w = new PlayerWorld();
        var curve = NewCurve(Vector3.Zero, new Vector3(10f, 0f, 0f));
        Assert.Equal(10f, curve.length, 3);
        Assert.False(curve.dirty);
        // The path is open already, so this write changes nothing and must not force a new
        // measurement.
        curve.close = false;
        Assert.False(curve.dirty);
        curve.close = true;
        Assert.True(curve.dirty);
        // Closing adds a segment back to the first point, another 10 units; opening the path again
        // takes it away.
        Assert.Equal(20f, curve.length, 3);
        curve.close = false;
        Assert.Equal(10f, curve.length, 3);
    }

    [Fact]
    public void A_closed_square_ends_on_its_closing_segment()
    {
        using var w = new PlayerWorld();
        var curve = NewCurve(Vector3.Zero, new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f), new Vector3(0f, 0f, 10f));
        curve.close = true;
        // Three sides between the added points and one closing side, 10 units each; left open, the
        // path would measure 30.
        Assert.Equal(40f, curve.length, 3);
        // t 0.9 is 60 % into the closing quarter, from the last point (0, 0, 10) back to the first.
        Near(new Vector3(0f, 0f, 4f), curve.GetPointAt(0.9f));
    }

    [Fact]
    public void A_moved_anchor_counts_only_once_a_point_reports_it()
    {
        using var w = new PlayerWorld();
        var curve = NewCurve(Vector3.Zero, new Vector3(10f, 0f, 0f));
        Assert.Equal(10f, curve.length, 3);
        // Writing position does not tell the path, so the cached length of 10 is still returned.
        // The point's Update notices the move and marks the path, and the next read measures 20.
        curve[1]!.position = new Vector3(20f, 0f, 0f);
        Assert.Equal(10f, curve.length, 3);
        curve[1]!.Update();
        Assert.Equal(20f, curve.length, 3);
    }

    [Fact]
    public void On_a_curved_open_path_a_t_beyond_the_shares_gives_the_last_point()
    {
        using var w = new PlayerWorld();
        var curve = NewCurve(Vector3.Zero, new Vector3(10f, 0f, 0f));
        curve[0]!.handle2 = new Vector3(0f, 10f, 0f);
        // Segment shares are measured with k_ShareSteps chords, the whole length with resolution
        // chords. More chords follow a bend more closely and add up to more, so the shares stop
        // short of 1.
        curve.resolution = 200;
        // Measured finer than the shares, the whole length exceeds their sum.
        float share = HVBezierCurve.ApproximateLength(curve[0]!, curve[1]!, HVBezierCurve.k_ShareSteps) / curve.length;
        // Without a gap between the shares and 1, the t below, halfway into that gap, would lie on
        // the segment and test nothing special.
        Assert.True(share < 1f);
        Near(new Vector3(10f, 0f, 0f), curve.GetPointAt((share + 1f) / 2f));
    }

    /// <summary>
    /// A straight path measures 10 with any positive number of steps, so the same result at -5, 0
    /// and int.MaxValue shows that the resolution is brought into a workable range before it drives
    /// a loop.
    /// </summary>
    public static TheoryData<int, float> Resolutions => new()
    {
        { -5, 10f }, { 0, 10f }, { 1, 10f }, { 30, 10f }, { int.MaxValue, 10f },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void Any_resolution_gives_a_finite_length_at_once(int resolution, float expected)
    {
        using var w = new PlayerWorld();
        var curve = NewCurve(Vector3.Zero, new Vector3(10f, 0f, 0f));
        curve.resolution = resolution;
        Assert.Equal(expected, curve.length, 3);
        Near(new Vector3(5f, 0f, 0f), curve.GetPointAt(0.5f));
    }

    /// <summary>
    /// int.MinValue is included because negating it overflows back to itself. The anchors form a
    /// 3-4-5 triangle, hence the length 5.
    /// </summary>
    [Fact]
    public void Approximate_length_is_zero_for_a_negative_step_count()
    {
        var a = new QelBezierPoint(Vector3.Zero);
        var b = new QelBezierPoint(new Vector3(3f, 4f, 0f));
        Assert.Equal(0f, HVBezierCurve.ApproximateLength(a, b, -1));
        Assert.Equal(0f, HVBezierCurve.ApproximateLength(a, b, int.MinValue));
        Assert.Equal(5f, HVBezierCurve.ApproximateLength(a, b, 10), 4);
    }

    [Fact]
    public void Paths_with_fewer_than_two_points_answer_without_failing()
    {
        using var w = new PlayerWorld();
        var empty = NewCurve();
        empty.Transform.Position = new Vector3(1f, 2f, 3f);
        // Closing is switched on although there are no two points to join, so the closing segment
        // must not reach for a missing point. An empty path answers with the position of its node.
        empty.close = true;
        Assert.Equal(0f, empty.length);
        Assert.Equal(new Vector3(1f, 2f, 3f), empty.GetPointAt(0.5f));
        Assert.Empty(empty.GetDrawPolyline());

        var single = NewCurve(new Vector3(4f, 0f, 0f));
        single.close = true;
        Assert.Equal(0f, single.length);
        Assert.Equal(new Vector3(4f, 0f, 0f), single.GetPointAt(0.5f));
        Assert.Equal(new Vector3(4f, 0f, 0f), single.GetPointAt(float.NaN));

        // Two points, but a total length of zero: a share worked out as 0 / 0 would be NaN, so the
        // anchor itself is expected.
        var coincident = NewCurve(Vector3.One, Vector3.One);
        Assert.Equal(Vector3.One, coincident.GetPointAt(0.5f));
    }

    /// <summary>
    /// 13! no longer fits in 32 bits, so the rows from n 13 up fail if the result is built from int
    /// factorials. An i outside 0 to n gives 0.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 6)]
    [InlineData(0, 0, 1)]
    [InlineData(0, 12, 1)]
    [InlineData(6, 12, 924)]
    [InlineData(3, 13, 286)]
    [InlineData(10, 30, 30045015)]
    [InlineData(17, 34, 2333606220)]
    [InlineData(5, 4, 0)]
    [InlineData(-1, 4, 0)]
    public void Binomial_coefficients_stay_right_beyond_the_32_bit_factorials(int i, int n, long expected)
    {
        // The result saturates instead of wrapping: for 17 of 34 the true value 2333606220 is
        // above int.MaxValue, so 2147483647 is expected.
        Assert.Equal((int)Math.Min(expected, int.MaxValue), HVBezierCurve.BinomialCoefficient(i, n));
    }

    /// <summary>
    /// 12! is the largest factorial an int can hold, so the rows end there.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(5, 120)]
    [InlineData(12, 479001600)]
    public void Factorials_in_32_bits(int i, int expected) => Assert.Equal(expected, HVBezierCurve.Factoral(i));

    [Fact]
    public void The_curve_of_any_degree_matches_the_cubic_and_takes_many_control_vectors()
    {
        var a = Vector3.Zero;
        var b = new Vector3(0f, 5f, 0f);
        var c = new Vector3(10f, 5f, 0f);
        var d = new Vector3(10f, 0f, 0f);
        foreach (var t in new[] { 0f, 0.3f, 0.5f, 1f })
            Near(HVBezierCurve.GetCubicCurvePoint(a, b, c, d, t), HVBezierCurve.GetPoint(t, a, b, c, d));
        // Without control vectors there is no curve, and the answer is the zero vector.
        Assert.Equal(Vector3.Zero, HVBezierCurve.GetPoint(0.5f));

        // Forty equal control vectors: the curve is that vector everywhere (the weights sum to one).
        var many = Enumerable.Repeat(new Vector3(1f, 2f, 3f), 40).ToArray();
        // Degree 39 needs coefficients up to 68923264410, far beyond int, so weights made from
        // capped coefficients would not sum to one. The wider tolerance leaves room for rounding
        // over forty terms.
        Near(new Vector3(1f, 2f, 3f), HVBezierCurve.GetPoint(0.5f, many), 0.05f);
    }

    [Fact]
    public void Editing_keeps_order_and_ownership_and_marks_the_length_stale()
    {
        using var w = new PlayerWorld();
        var curve = NewCurve();
        var a = curve.AddPointAt(Vector3.Zero);
        var c = curve.AddPointAt(new Vector3(10f, 0f, 0f));
        Assert.Same(curve, a.curve);

        // Reading length first clears the flag. Without that, the mark left by one edit would hide
        // that the next one sets none.
        void Changes(Action edit)
        {
            _ = curve.length;
            Assert.False(curve.dirty);
            edit();
            Assert.True(curve.dirty);
        }

        var b = new QelBezierPoint(new Vector3(5f, 5f, 0f));
        Changes(() => curve.InsertPointAtIndex(b, 1));
        Assert.Same(curve, b.curve);
        Assert.Equal([a, b, c], curve.GetAnchorPoints());
        Assert.Equal(1, curve.GetPointIndex(b));

        var d = new QelBezierPoint(new Vector3(0f, 0f, 10f));
        Changes(() => Assert.True(curve.SetPointAtIndex(2, d)));
        Assert.Same(curve, d.curve);
        // Index 3 equals the point count, one past the end. A refused index returns false, and c,
        // replaced above, stays out of the path.
        Assert.False(curve.SetPointAtIndex(3, c));
        Assert.False(curve.SetPointAtIndex(-1, c));
        Assert.Equal(-1, curve.GetPointIndex(c));
        Assert.Null(curve.GetPointAtIndex(3));
        Assert.Null(curve[-1]);

        Changes(() => curve.RemovePoint(b));
        Assert.Equal([a, d], curve.GetAnchorPoints());
        Changes(() => curve.AddPoint(b));
        Assert.Equal(3, curve.pointCount);

        // The copy is the caller's: changing it leaves the path alone.
        curve.GetAnchorPoints()[0] = d;
        Assert.Same(a, curve[0]);
    }

    [Fact]
    public void The_drawn_polyline_has_resolution_steps_per_segment_including_the_closing_one()
    {
        using var w = new PlayerWorld();
        var curve = NewCurve(Vector3.Zero, new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f));
        curve.resolution = 4;
        // Two segments of 4 steps share their joint, so 2 * 4 + 1 = 9 points. The closing segment
        // adds 4 more, and the line ends exactly on the first anchor.
        Assert.Equal(9, curve.GetDrawPolyline().Length);
        curve.close = true;
        var line = curve.GetDrawPolyline();
        Assert.Equal(13, line.Length);
        Assert.Equal(Vector3.Zero, line[^1]);
    }

    [Fact]
    public void Destroying_with_points_removes_the_path_at_once()
    {
        using var w = new PlayerWorld();
        var curve = NewCurve(Vector3.Zero, Vector3.One);
        curve.DestroyWithPoints();
        // No frame is stepped in between, so the component has to be gone as soon as the call
        // returns.
        Assert.False(EngineObject.Exists(curve));
    }
}
