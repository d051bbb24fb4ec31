/*
 * Pins the numbers returned by RMMathS for interpolation, range mapping, easing and angle
 * wrapping. Rows of inputs and expected results go straight to the static helpers, and no world is
 * opened. Clamped and Unclamped forms share several inputs, so comparing their rows shows what
 * happens outside the range. Reversed and empty ranges have rows of their own, because there a
 * sign error or a division by zero would show.
 */
using System.Numerics;
using Engine;
using ruvamo.runtime;
using Xunit;

using Qelvane;

namespace Player.Tests.Runtime;

public class RMMathSTests
{
    /// <summary>
    /// Decimal places to which both numbers are rounded before they are compared.
    /// </summary>
    const int Digits = 5;

    /// <summary>
    /// The last row runs downwards: 4 + (2 - 4) * 0.25 = 3.5, so from may be larger than to.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f, 1.5f, 4f)]
    [InlineData(2f, 4f, -1f, 2f)]
    [InlineData(2f, 4f, 0.5f, 3f)]
    [InlineData(2f, 4f, 0f, 2f)]
    [InlineData(2f, 4f, 1f, 4f)]
    [InlineData(4f, 2f, 0.25f, 3.5f)]
    public void Lerp_holds_value_to_the_ends(float from, float to, float value, float expected) =>
        Assert.Equal(expected, RMMathS.Lerp(from, to, value), Digits);

    /// <summary>
    /// Same range as above without the hold: 2 + 2 * 1.5 = 5, and 2 + 2 * -1 = 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f, 1.5f, 5f)]
    [InlineData(2f, 4f, -1f, 0f)]
    [InlineData(2f, 4f, 0.5f, 3f)]
    public void LerpUnclamped_extrapolates(float from, float to, float value, float expected) =>
        Assert.Equal(expected, RMMathS.LerpUnclamped(from, to, value), Digits);

    /// <summary>
    /// For a falling range the share still counts from the first argument: (2.5 - 10) / (0 - 10) =
    /// 0.75.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, -5f, 1f)]
    [InlineData(10f, 0f, 15f, 0f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 11f, 1f)]
    [InlineData(0f, 10f, 10f, 1f)]
    // Equal ends: below gives 1, above gives 0, and the end itself gives 0 rather than NaN.
    [InlineData(3f, 3f, 2f, 1f)]
    [InlineData(3f, 3f, 4f, 0f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerp_cases(float from, float to, float value, float expected) =>
        Assert.Equal(expected, RMMathS.InverseLerp(from, to, value), Digits);

    /// <summary>
    /// With equal ends the result is 0 on either side, unlike the clamped form, which gives 1 for a
    /// value below. Falling range: (15 - 10) / (0 - 10) = -0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 15f, 1.5f)]
    [InlineData(0f, 10f, -5f, -0.5f)]
    [InlineData(10f, 0f, 15f, -0.5f)]
    [InlineData(3f, 3f, 5f, 0f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerpUnclamped_cases(float from, float to, float value, float expected) =>
        Assert.Equal(expected, RMMathS.InverseLerpUnclamped(from, to, value), Digits);

    /// <summary>
    /// The share is eased by 3t² - 2t³: t = 0.25 gives 0.1875 - 0.03125 = 0.15625, times 10 is
    /// 1.5625.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 0.25f, 1.5625f)]
    [InlineData(0f, 10f, 0.75f, 8.4375f)]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 2f, 10f)]
    public void SmoothStep_cases(float from, float to, float value, float expected) =>
        Assert.Equal(expected, RMMathS.SmoothStep(from, to, value), Digits);

    /// <summary>
    /// Outside 0 to 1 the cubic turns back, so results leave the range on the opposite side: t = 2
    /// gives 12 - 16 = -4, hence -40, and t = -1 gives 3 + 2 = 5, hence 50.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.25f, 1.5625f)]
    [InlineData(0f, 10f, 2f, -40f)]
    [InlineData(0f, 10f, -1f, 50f)]
    public void SmoothStepUnclamped_runs_the_cubic_beyond_the_ends(float from, float to, float value, float expected) =>
        Assert.Equal(expected, RMMathS.SmoothStepUnclamped(from, to, value), Digits);

    /// <summary>
    /// Value is first turned into a share of from2..to2, which may fall: (12.5 - 20) / (10 - 20) =
    /// 0.75, which maps to 75.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 10f, 20f, 25f, 100f)]
    [InlineData(0f, 100f, 20f, 10f, 25f, 0f)]
    [InlineData(0f, 100f, 10f, 20f, 15f, 50f)]
    [InlineData(0f, 100f, 10f, 20f, 0f, 0f)]
    [InlineData(0f, 100f, 20f, 10f, 5f, 100f)]
    [InlineData(0f, 100f, 20f, 10f, 12.5f, 75f)]
    // An empty source range maps to from instead of NaN.
    [InlineData(7f, 100f, 5f, 5f, 5f, 7f)]
    [InlineData(7f, 100f, 5f, 5f, 9f, 7f)]
    public void SuperLerp_holds_value_to_the_source_range(float from, float to, float from2, float to2, float value, float expected) =>
        Assert.Equal(expected, RMMathS.SuperLerp(from, to, from2, to2, value), Digits);

    /// <summary>
    /// Shares beyond the source range carry through: 25 in 10..20 is 1.5 and gives 150, while in
    /// 20..10 it is -0.5 and gives -50.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 10f, 20f, 25f, 150f)]
    [InlineData(0f, 100f, 20f, 10f, 25f, -50f)]
    [InlineData(7f, 100f, 5f, 5f, 9f, 7f)]
    public void SuperLerpUnclamped_cases(float from, float to, float from2, float to2, float value, float expected) =>
        Assert.Equal(expected, RMMathS.SuperLerpUnclamped(from, to, from2, to2, value), Digits);

    /// <summary>
    /// The second number is the first one held to 0..1, written out so that the expected results
    /// don't depend on a clamp in the test.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Colour_and_vector_lerps_hold_value_to_the_ends(float value, float share)
    {
        var c1 = new Color(0f, 0.2f, 0.4f, 1f);
        // Red and green rise while blue and alpha fall, so swapped channels or an alpha left out
        // would show.
        var c2 = new Color(1f, 0.6f, 0f, 0f);
        var c = RMMathS.ColorLerp(c1, c2, value);
        Assert.Equal(c1.R + (c2.R - c1.R) * share, c.R, Digits);
        Assert.Equal(c1.G + (c2.G - c1.G) * share, c.G, Digits);
        Assert.Equal(c1.B + (c2.B - c1.B) * share, c.B, Digits);
        Assert.Equal(c1.A + (c2.A - c1.A) * share, c.A, Digits);

        // Vectors are compared exactly, without Digits; this works because the shares 0, 0.5 and 1
        // give values a float holds without rounding.
        Assert.Equal(new Vector2(2, -2) * share, RMMathS.Vector2Lerp(Vector2.Zero, new Vector2(2, -2), value));
        Assert.Equal(new Vector3(1, 2, 3) + new Vector3(2, 2, 2) * share, RMMathS.Vector3Lerp(new Vector3(1, 2, 3), new Vector3(3, 4, 5), value));
        Assert.Equal(new Vector4(4, 0, -4, 8) * share, RMMathS.Vector4Lerp(Vector4.Zero, new Vector4(4, 0, -4, 8), value));
    }

    /// <summary>
    /// Above 180 a single 360 is subtracted, so 540 becomes 180, while 180 itself stays. There is
    /// no wrap from below: -270 comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(270f, -90f)]
    [InlineData(540f, 180f)]
    [InlineData(180f, 180f)]
    [InlineData(181f, -179f)]
    [InlineData(-270f, -270f)]
    [InlineData(90f, 90f)]
    public void Angle_wraps_once(float a, float expected) => Assert.Equal(expected, RMMathS.Angle(a), Digits);

    /// <summary>
    /// The arguments are median, min, max. The lower half of value covers 0 to 5 (0.25 gives 2.5)
    /// and the upper half 5 to 20 (0.75 gives 5 + 15 * 0.5 = 12.5).
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2.5f)]
    [InlineData(0.75f, 12.5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 20f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 20f)]
    public void MedianLerp_runs_through_min_median_and_max(float value, float expected) =>
        Assert.Equal(expected, RMMathS.MedianLerp(5f, 0f, 20f, value), Digits);

    /// <summary>
    /// In the second row x = 0 gives 0.2, which is min / n = 2 / 10; a rise measured from min would
    /// start at 0. The fall is (max - x) / (max - n), so 15 gives 5 / 10. When the peak equals max,
    /// an x beyond it gives 1, not 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 20f, 5f, 0.5f)]
    [InlineData(2f, 10f, 20f, 0f, 0.2f)]
    [InlineData(0f, 10f, 20f, 10f, 1f)]
    [InlineData(0f, 10f, 20f, 15f, 0.5f)]
    [InlineData(0f, 10f, 20f, 20f, 0f)]
    [InlineData(0f, 10f, 20f, 30f, 0f)]
    // A peak at 0 or at max would divide by zero.
    [InlineData(0f, 0f, 20f, -1f, 0f)]
    [InlineData(0f, 10f, 10f, 12f, 1f)]
    public void MedianLerpFast_rises_to_the_peak_and_falls_to_max(float min, float n, float max, float x, float expected) =>
        Assert.Equal(expected, RMMathS.MedianLerpFast(min, n, max, x), Digits);

    [Fact]
    public void RectLerp_smooth_steps_each_part_and_takes_a_callback()
    {
        var source = new Rect(0, 0, 10, 20);
        var target = new Rect(10, -10, 20, 40);

        // Without a callback the eased share for 0.25 is 0.15625, so the height is 20 + 20 *
        // 0.15625 = 23.125.
        var smooth = RMMathS.RectLerp(source, target, 0.25f);
        Assert.Equal(1.5625f, smooth.X, Digits);
        Assert.Equal(-1.5625f, smooth.Y, Digits);
        Assert.Equal(11.5625f, smooth.Width, Digits);
        Assert.Equal(23.125f, smooth.Height, Digits);

        // The callback replaces the easing for all four parts: the width is now 10 + 10 * 0.25 =
        // 12.5.
        var linear = RMMathS.RectLerp(source, target, 0.25f, RMMathS.LerpUnclamped);
        Assert.Equal(new Rect(2.5f, -2.5f, 12.5f, 25f), linear);

        Assert.Equal(target, RMMathS.RectLerp(source, target, 3f));
        // An explicit null must behave like leaving the callback out.
        Assert.Equal(smooth, RMMathS.RectLerp(source, target, 0.25f, null));
    }
}
