using System.Numerics;
using Engine;

namespace ruvamo.runtime;

/// <summary>Interpolation helpers: clamped and unclamped lerps, inverse lerp, smooth step, range remap, angle wrap.</summary>
public static class RMMathS
{
    /// <summary>Interpolates between a and b at t.</summary>
    public delegate float Interpolation(float a, float b, float t);

    static Interpolation? _smoothStep;

    static RMMathS() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => _smoothStep = null;

    public static float Lerp(float from, float to, float value)
    {
        if (value < 0f) return from;
        if (value > 1f) return to;
        return from + (to - from) * value;
    }

    public static float LerpUnclamped(float from, float to, float value) => to * value + (1f - value) * from;

    /// <summary>Where value lies between from and to, held to 0..1; equal ends give 0.</summary>
    public static float InverseLerp(float from, float to, float value)
    {
        if (from < to)
        {
            if (value < from) return 0f;
            if (value > to) return 1f;
        }
        else
        {
            if (value < to) return 1f;
            if (value > from) return 0f;
        }
        // With equal ends only value == from reaches here, and 0 / 0 would give NaN.
        if (from == to) return 0f;
        return (value - from) / (to - from);
    }

    /// <summary>Where value lies between from and to, not held; equal ends give 0 instead of an infinity.</summary>
    public static float InverseLerpUnclamped(float from, float to, float value)
    {
        if (from == to) return 0f;
        return (value - from) / (to - from);
    }

    public static float SmoothStep(float from, float to, float value)
    {
        if (value < 0f) return from;
        if (value > 1f) return to;
        return SmoothStepUnclamped(from, to, value);
    }

    public static float SmoothStepUnclamped(float from, float to, float value)
    {
        float s = value * value * (3f - 2f * value);
        return s * to + (1f - s) * from;
    }

    /// <summary>Maps value from the range from2..to2 (either order, held to it) onto from..to; an empty source range gives from.</summary>
    public static float SuperLerp(float from, float to, float from2, float to2, float value)
    {
        float lo = MathF.Min(from2, to2), hi = MathF.Max(from2, to2);
        float limited = value < lo ? lo : value > hi ? hi : value;
        if (to2 == from2) return from;
        return from + (to - from) * ((limited - from2) / (to2 - from2));
    }

    /// <summary>Maps value from the range from2..to2 onto from..to without holding it; an empty source range gives from.</summary>
    public static float SuperLerpUnclamped(float from, float to, float from2, float to2, float value)
    {
        if (to2 == from2) return from;
        return from + (to - from) * ((value - from2) / (to2 - from2));
    }

    public static Color ColorLerp(Color c1, Color c2, float value)
    {
        if (value < 0f) return c1;
        if (value > 1f) return c2;
        return new Color(
            c1.R + (c2.R - c1.R) * value,
            c1.G + (c2.G - c1.G) * value,
            c1.B + (c2.B - c1.B) * value,
            c1.A + (c2.A - c1.A) * value);
    }

    public static Vector2 Vector2Lerp(Vector2 v1, Vector2 v2, float value)
    {
        if (value < 0f) return v1;
        if (value > 1f) return v2;
        return v1 + (v2 - v1) * value;
    }

    public static Vector3 Vector3Lerp(Vector3 v1, Vector3 v2, float value)
    {
        if (value < 0f) return v1;
        if (value > 1f) return v2;
        return v1 + (v2 - v1) * value;
    }

    public static Vector4 Vector4Lerp(Vector4 v1, Vector4 v2, float value)
    {
        if (value < 0f) return v1;
        if (value > 1f) return v2;
        return v1 + (v2 - v1) * value;
    }

    /// <summary>Brings an angle above 180 down by one turn (once only).</summary>
    public static float Angle(float a) => a > 180f ? a - 360f : a;

    /// <summary>Runs through min at 0, median at 0.5 and max at 1, held at the ends.</summary>
    public static float MedianLerp(float median, float min, float max, float value)
    {
        float v = 2f * value;
        if (v < 1f)
        {
            if (v < 0f) return min;
            return min + (median - min) * v;
        }
        if (v > 1f)
        {
            float u = v - 1f;
            if (u > 1f) return max;
            return median + (max - median) * u;
        }
        return median;
    }

    /// <summary>
    /// Rises from min / n to 1 at x = n and falls to 0 at x = max. A peak at 0 gives 0 below it, and a peak at max
    /// gives 1 from there on, where the formula would divide by zero.
    /// </summary>
    public static float MedianLerpFast(float min, float n, float max, float x)
    {
        if (x < n)
        {
            if (n == 0f) return 0f;
            return MathF.Max(x, min) / n;
        }
        if (max == n) return 1f;
        return 1f - (MathF.Min(x, max) - n) / (max - n);
    }

    /// <summary>Each of x, y, width and height by <see cref="SmoothStep"/>.</summary>
    public static Rect RectLerp(Rect source, Rect target, float progress)
    {
        _smoothStep ??= SmoothStep;
        return RectLerp(source, target, progress, _smoothStep);
    }

    /// <summary>Each of x, y, width and height by the callback; without one, by <see cref="SmoothStep"/>.</summary>
    public static Rect RectLerp(Rect source, Rect target, float progress, Interpolation? callback)
    {
        if (callback is null) return RectLerp(source, target, progress);
        return new Rect(
            callback(source.X, target.X, progress),
            callback(source.Y, target.Y, progress),
            callback(source.Width, target.Width, progress),
            callback(source.Height, target.Height, progress));
    }
}
