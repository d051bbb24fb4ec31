/*
 * Checks how a QelBezierPoint keeps its two handles in step, converts between its coordinate
 * spaces and reports changes to the path that owns it. OwnedPoint supplies a point on a path whose
 * length has just been read, so dirty starts out false and a later true comes from the tested
 * write or Update. The last test leaves out both path and world, because a point must also work
 * alone.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Paths;

public class BezierPointTests
{
    /// <summary>
    /// Needs a live PlayerWorld. Length is read after AddPoint because adding a point marks the
    /// path; read earlier, the flag would already be set when the test begins.
    /// </summary>
    static (HVBezierCurve curve, QelBezierPoint point) OwnedPoint(QelBezierPoint.HandleStyle style, Vector3 anchor = default)
    {
        var curve = new Node("Path").AddComponent<HVBezierCurve>();
        var point = new QelBezierPoint(anchor) { handleStyle = style };
        // The two handles are opposite, as the Connected style wants them, and lie on z, so a
        // handle the test did not write is easy to tell from the (1, 0, 0) it writes.
        point.SetHandlesRaw(new Vector3(0f, 0f, 7f), new Vector3(0f, 0f, -7f));
        curve.AddPoint(point);
        _ = curve.length;
        return (curve, point);
    }

    // style, which handle is written, then the expected first handle, second handle and style afterwards
    [Theory]
    [InlineData(QelBezierPoint.HandleStyle.Connected, 1, 1f, 0f, 0f, -1f, 0f, 0f, QelBezierPoint.HandleStyle.Connected)]
    [InlineData(QelBezierPoint.HandleStyle.Connected, 2, -1f, 0f, 0f, 1f, 0f, 0f, QelBezierPoint.HandleStyle.Connected)]
    [InlineData(QelBezierPoint.HandleStyle.Broken, 1, 1f, 0f, 0f, 0f, 0f, -7f, QelBezierPoint.HandleStyle.Broken)]
    [InlineData(QelBezierPoint.HandleStyle.None, 2, 0f, 0f, 7f, 1f, 0f, 0f, QelBezierPoint.HandleStyle.Broken)]
    [InlineData(QelBezierPoint.HandleStyle.None, 1, 1f, 0f, 0f, 0f, 0f, -7f, QelBezierPoint.HandleStyle.Broken)]
    public void Writing_a_handle_follows_the_handle_style_and_marks_the_path(QelBezierPoint.HandleStyle style, int handle,
        float h1x, float h1y, float h1z, float h2x, float h2y, float h2z, QelBezierPoint.HandleStyle after)
    {
        using var w = new PlayerWorld();
        var (curve, point) = OwnedPoint(style);
        var value = new Vector3(1f, 0f, 0f);
        // Connected stores the negative in the other handle: writing (1, 0, 0) to one gives (-1,
        // 0, 0) in the other. Broken and None leave the other at its old z value, and a write
        // under None also turns the style into Broken.
        if (handle == 1) point.handle1 = value;
        else point.handle2 = value;
        Assert.Equal(new Vector3(h1x, h1y, h1z), point.handle1);
        Assert.Equal(new Vector3(h2x, h2y, h2z), point.handle2);
        Assert.Equal(after, point.handleStyle);
        Assert.True(curve.dirty);
    }

    /// <summary>
    /// A write within the tolerance is dropped whole: y stays exactly 0 rather than 0.000005, the
    /// other handle is not mirrored again, and the path is not measured anew for nothing.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.000005f)]
    public void Writing_a_handle_equal_to_the_stored_one_within_the_tolerance_changes_nothing(float delta)
    {
        using var w = new PlayerWorld();
        var (curve, point) = OwnedPoint(QelBezierPoint.HandleStyle.Connected);
        point.handle1 = new Vector3(0f, delta, 7f);
        Assert.Equal(new Vector3(0f, 0f, 7f), point.handle1);
        Assert.Equal(new Vector3(0f, 0f, -7f), point.handle2);
        Assert.False(curve.dirty);
    }

    [Fact]
    public void Global_handles_are_measured_from_the_anchor()
    {
        using var w = new PlayerWorld();
        var (_, point) = OwnedPoint(QelBezierPoint.HandleStyle.Broken, new Vector3(2f, 0f, 0f));
        point.globalHandle1 = new Vector3(3f, 1f, 0f);
        // The setter subtracts the anchor, (3, 1, 0) - (2, 0, 0), and the getter adds it back.
        Assert.Equal(new Vector3(1f, 1f, 0f), point.handle1);
        Assert.Equal(new Vector3(3f, 1f, 0f), point.globalHandle1);
        point.globalHandle2 = new Vector3(2f, 0f, 5f);
        Assert.Equal(new Vector3(0f, 0f, 5f), point.handle2);
    }

    [Fact]
    public void The_local_position_is_measured_from_the_path_node()
    {
        using var w = new PlayerWorld();
        var (curve, point) = OwnedPoint(QelBezierPoint.HandleStyle.Connected, new Vector3(1f, 5f, 0f));
        // Moving the node does not carry the point along: position stays (1, 5, 0), so the local
        // value becomes (1, 0, 0). Writing the local value adds the node position, (0, 0, 2) + (0,
        // 5, 0).
        curve.Transform.Position = new Vector3(0f, 5f, 0f);
        Assert.Equal(new Vector3(1f, 0f, 0f), point.localPosition);
        point.localPosition = new Vector3(0f, 0f, 2f);
        Assert.Equal(new Vector3(0f, 5f, 2f), point.position);
    }

    [Fact]
    public void The_change_check_keeps_a_move_seen_while_the_path_is_already_marked()
    {
        using var w = new PlayerWorld();
        var (curve, point) = OwnedPoint(QelBezierPoint.HandleStyle.Connected);
        point.Update();
        Assert.False(curve.dirty);

        point.position = new Vector3(3f, 0f, 0f);
        curve.SetDirty();
        // The path is marked already, so Update leaves lastPosition at the old value. If it stored
        // the new one here, the move would count as reported and the later Update, after the flag
        // is cleared, would miss it.
        point.Update();
        Assert.Equal(Vector3.Zero, point.lastPosition);

        _ = curve.length;
        point.Update();
        Assert.True(curve.dirty);
        Assert.Equal(new Vector3(3f, 0f, 0f), point.lastPosition);
    }

    /// <summary>
    /// With no path there is nothing to mark and no node to measure from, so localPosition equals
    /// position. The mirrored handle shows that a new point couples its handles.
    /// </summary>
    [Fact]
    public void A_point_without_a_path_can_be_edited_without_failing()
    {
        var point = new QelBezierPoint(new Vector3(1f, 2f, 3f));
        point.handle1 = Vector3.UnitX;
        point.Update();
        Assert.Equal(-Vector3.UnitX, point.handle2);
        Assert.Equal(new Vector3(1f, 2f, 3f), point.localPosition);
        Assert.Null(point.curve);
    }
}
