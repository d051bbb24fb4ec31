/*
 * Checks the triangle lists that ImageFill.Triangles writes for a partly filled rectangle centred
 * on the origin. The tests treat the list as plain geometry, points taken in threes, and compare
 * its summed area, its extent and its mean point with what the fill method and amount call for.
 * They also pin down two exact cases: the outline of a quarter sweep, and the inputs that must
 * leave the list empty.
 */
using System.Numerics;

namespace Engine.Tests;

public class ImageFillTests
{
    /// <summary>
    /// Spans x from -2 to 2 and y from -1 to 1, an area of 8; the expected points and centres are
    /// worked out from these numbers.
    /// </summary>
    static readonly Vector2 Size = new(4f, 2f);

    /// <summary>
    /// Sums half the absolute cross product of two edges per triangle, so winding does not matter,
    /// but overlapping triangles count twice. For (0,0), (2,0), (2,1) it adds |2 * 1 - 0 * 2| / 2 =
    /// 1.
    /// </summary>
    static float Area(List<Vector2> t)
    {
        float a = 0f;
        for (int i = 0; i + 2 < t.Count; i += 3)
        {
            Vector2 u = t[i + 1] - t[i], v = t[i + 2] - t[i];
            a += MathF.Abs(u.X * v.Y - u.Y * v.X) / 2f;
        }
        return a;
    }

    // Area covered, as a fraction of the rectangle's, and the covered area's centre.
    public static TheoryData<ImageFillMethod, float, bool, float, float, float> Cases => new()
    {
        { ImageFillMethod.None, 0.3f, true, 1f, 0f, 0f },
        { ImageFillMethod.Horizontal, 0.25f, true, 0.25f, -1.5f, 0f },
        { ImageFillMethod.Vertical, 0.5f, true, 0.5f, 0f, -0.5f },
        // Half a sweep from the top, clockwise: the right half; the other way round, the left half.
        { ImageFillMethod.Radial360, 0.5f, true, 0.5f, 1f, 0f },
        { ImageFillMethod.Radial360, 0.5f, false, 0.5f, -1f, 0f },
        { ImageFillMethod.Radial360, 1f, true, 1f, 0f, 0f },
        { ImageFillMethod.Radial360, 0f, true, 0f, float.NaN, float.NaN },
        { ImageFillMethod.Horizontal, 0f, true, 0f, float.NaN, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_fill_covers_its_share_of_the_rectangle_from_where_it_starts(ImageFillMethod method, float amount, bool clockwise,
        float share, float centreX, float centreY)
    {
        var t = new List<Vector2>();
        ImageFill.Triangles(method, amount, clockwise, Size, t);
        Assert.Equal(0, t.Count % 3);
        Assert.True(MathF.Abs(Area(t) - share * Size.X * Size.Y) < 1e-3f, $"area {Area(t)}");
        Assert.All(t, p => Assert.True(MathF.Abs(p.X) <= 2f + 1e-4f && MathF.Abs(p.Y) <= 1f + 1e-4f, $"{p} is outside the rectangle"));
        // A NaN centre marks the rows that cover nothing; leaving here avoids dividing by a count
        // of zero.
        if (float.IsNaN(centreX)) return;
        var centre = Vector2.Zero;
        foreach (var p in t) centre += p;
        // This is the mean of the listed corners, not a true centroid. The two agree for a
        // rectangle cut along its diagonal, but not for a radial fan, so the radial rows compare
        // just the sign of each X below.
        centre /= t.Count;
        Assert.True(MathF.Sign(centre.X) == MathF.Sign(centreX) || MathF.Abs(centreX) < 1e-6f && MathF.Abs(centre.X) < 1e-3f, $"centre {centre}");
        if (method != ImageFillMethod.Radial360) Assert.True(Vector2.Distance(new Vector2(centreX, centreY), centre) < 1e-3f, $"centre {centre}");
    }

    [Fact]
    public void A_quarter_sweep_keeps_its_edge_on_the_rectangle_through_the_corner()
    {
        var t = new List<Vector2>();
        ImageFill.Triangles(ImageFillMethod.Radial360, 0.25f, true, Size, t);
        // From the top centre to the middle of the right side, through the upper right corner.
        Assert.Contains(t, p => Vector2.Distance(p, new Vector2(2f, 1f)) < 1e-4f);
        Assert.Contains(t, p => Vector2.Distance(p, new Vector2(0f, 1f)) < 1e-4f);
        Assert.Contains(t, p => Vector2.Distance(p, new Vector2(2f, 0f)) < 1e-4f);
        // The sweep covers the upper right quadrant, 2 by 1. Cutting straight across instead of
        // going through the corner would give an area of 1.
        Assert.True(MathF.Abs(Area(t) - 2f) < 1e-3f);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_fill_that_is_not_a_number_or_a_rectangle_without_area_draws_nothing(float amount)
    {
        // The list starts with a point in it, so an empty result shows that old contents are
        // cleared even when nothing is drawn.
        var t = new List<Vector2> { Vector2.One };
        ImageFill.Triangles(ImageFillMethod.Radial360, amount, true, Size, t);
        Assert.Empty(t);
        ImageFill.Triangles(ImageFillMethod.None, 1f, true, new Vector2(0f, 3f), t);
        Assert.Empty(t);
    }
}
