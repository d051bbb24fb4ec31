using System.Numerics;

namespace Engine;

/// <summary>
/// The part of an image's rectangle that its fill shows, as triangles in the element's space (the rectangle centred on
/// the origin, y up). A radial sweep starts at the top centre and its edge runs straight along the rectangle's sides.
/// </summary>
public static class ImageFill
{
    /// <summary>Steps of the radial sweep, so that a round picture on a square still looks round at its edge.</summary>
    private const int RadialSteps = 64;

    /// <summary>Fills <paramref name="triangles"/> (cleared first) with three points per triangle.</summary>
    public static void Triangles(ImageFillMethod method, float amount, bool clockwise, Vector2 size, List<Vector2> triangles)
    {
        triangles.Clear();
        if (!float.IsFinite(amount) || !(size.X > 0) || !(size.Y > 0)) return;
        amount = Math.Clamp(amount, 0f, 1f);
        Vector2 h = size * 0.5f;
        switch (method)
        {
            case ImageFillMethod.Horizontal:
                if (amount > 0f) Quad(new Vector2(-h.X, -h.Y), new Vector2(-h.X + size.X * amount, h.Y), triangles);
                break;
            case ImageFillMethod.Vertical:
                if (amount > 0f) Quad(new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y + size.Y * amount), triangles);
                break;
            case ImageFillMethod.Radial360:
                Radial(amount, clockwise, h, triangles);
                break;
            default:
                Quad(-h, h, triangles);
                break;
        }
    }

    private static void Quad(Vector2 min, Vector2 max, List<Vector2> t)
    {
        t.Add(new Vector2(min.X, min.Y)); t.Add(new Vector2(max.X, min.Y)); t.Add(new Vector2(max.X, max.Y));
        t.Add(new Vector2(min.X, min.Y)); t.Add(new Vector2(max.X, max.Y)); t.Add(new Vector2(min.X, max.Y));
    }

    private static void Radial(float amount, bool clockwise, Vector2 h, List<Vector2> t)
    {
        if (amount <= 0f) return;
        if (amount >= 1f)
        {
            Quad(-h, h, t);
            return;
        }
        float sweep = amount * MathF.Tau;
        int steps = Math.Max(1, (int)MathF.Ceiling(RadialSteps * amount));
        // Corners (at these sweep angles) are added where the sweep passes them, so the edge keeps to the rectangle.
        float a = MathF.Atan2(h.X, h.Y);
        Span<float> corners = [a, MathF.PI - a, MathF.PI + a, MathF.Tau - a];
        Vector2 previous = OnEdge(0f, clockwise, h);
        float previousAngle = 0f;
        for (int i = 1; i <= steps; i++)
        {
            float angle = sweep * i / steps;
            foreach (float corner in corners)
                if (corner > previousAngle && corner < angle)
                {
                    Vector2 c = OnEdge(corner, clockwise, h);
                    t.Add(Vector2.Zero); t.Add(previous); t.Add(c);
                    previous = c;
                }
            Vector2 p = OnEdge(angle, clockwise, h);
            t.Add(Vector2.Zero); t.Add(previous); t.Add(p);
            previous = p;
            previousAngle = angle;
        }
    }

    /// <summary>Where the ray from the centre at <paramref name="angle"/> from the top leaves the rectangle.</summary>
    private static Vector2 OnEdge(float angle, bool clockwise, Vector2 h)
    {
        var d = new Vector2(MathF.Sin(angle) * (clockwise ? 1f : -1f), MathF.Cos(angle));
        float sx = d.X != 0f ? h.X / MathF.Abs(d.X) : float.PositiveInfinity;
        float sy = d.Y != 0f ? h.Y / MathF.Abs(d.Y) : float.PositiveInfinity;
        return d * MathF.Min(sx, sy);
    }
}
