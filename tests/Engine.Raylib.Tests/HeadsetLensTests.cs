/*
 * Checks the geometry of the phone headset's lenses in screen fractions, where x runs from 0 to 1
 * across both eyes and a point's mirror image is at 1 - x.
 */
using System.Numerics;
using Engine.RaylibBackend;
using Xunit;

namespace Engine.Raylib.Tests;

public class HeadsetLensTests
{
    static readonly HeadsetLens Lens = HeadsetLens.Phone;

    [Fact]
    public void The_lenses_sit_mirrored_about_the_middle_each_inside_its_eyes_half()
    {
        Assert.Equal(1f, Lens.LeftLensCenter.X + Lens.RightLensCenter.X, 5);
        Assert.Equal(0.5f, Lens.LeftLensCenter.Y);
        Assert.InRange(Lens.LeftLensCenter.X, 0.2f, 0.5f);
        // Lenses closer together than the eye halves' middles sit nearer the screen's middle.
        Assert.True(Lens.LeftLensCenter.X > Lens.LeftScreenCenter.X);
    }

    [Theory]
    [InlineData(0.05f, 0.1f)]
    [InlineData(0.1f, 0.2f)]
    [InlineData(0.15f, 0.3f)]
    public void The_warp_leaves_the_lens_centre_and_bends_the_rest_outwards_more_the_further_out(float near, float far)
    {
        Vector2 c = Lens.LeftLensCenter;
        Assert.True(Vector2.Distance(c, Lens.Sample(c, c)) < 1e-6f);
        // Sampled distance from the lens centre divided by the true distance d, so 1 would mean no
        // bending; d must not be zero.
        float Stretch(float d) => Vector2.Distance(c, Lens.Sample(c + new Vector2(d, 0f), c)) / d;
        Assert.True(Stretch(far) > Stretch(near), $"{Stretch(near)} then {Stretch(far)}");
        // Both eyes bend alike: a point and its mirror image sample mirrored points.
        Vector2 p = c + new Vector2(-near, far), q = new(1f - p.X, p.Y);
        // Each point is sampled with its own eye's lens centre; mirrored results have x values
        // that add up to 1 and equal y values.
        Vector2 sp = Lens.Sample(p, c), sq = Lens.Sample(q, Lens.RightLensCenter);
        Assert.True(MathF.Abs(sp.X + sq.X - 1f) < 1e-5f && MathF.Abs(sp.Y - sq.Y) < 1e-5f, $"{sp} and {sq}");
    }
}
