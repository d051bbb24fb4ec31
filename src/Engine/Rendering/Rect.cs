/*
 * Stores a corner and a signed size, and derives edges, centre and hit tests from them. Width and
 * Height may be negative: the edge getters sort the two ends, so Contains and Overlaps still see
 * min before max. The edge setters rewrite the stored fields, while equality and hashing use those
 * fields directly.
 */
using System.Numerics;

namespace Engine;

/// <summary>Rectangle by position and size; used for viewports (fractions) and screen areas (pixels, origin bottom-left).</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect Zero => default;

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public float XMin
    {
        readonly get => MathF.Min(X, X + Width);
        // XMax depends on X, so it is read before X moves. With X 2 and Width 3, setting 1 keeps
        // the right edge at 5 and makes Width 4.
        set { float xmax = XMax; X = value; Width = xmax - value; }
    }

    public float YMin
    {
        readonly get => MathF.Min(Y, Y + Height);
        set { float ymax = YMax; Y = value; Height = ymax - value; }
    }

    public float XMax
    {
        readonly get => MathF.Max(X, X + Width);
        // Resizes from the stored X, which stays put: with X 2, setting 7 gives Width 5.
        set => Width = value - X;
    }

    public float YMax
    {
        readonly get => MathF.Max(Y, Y + Height);
        set => Height = value - Y;
    }

    public Vector2 Position
    {
        readonly get => new(X, Y);
        set { X = value.X; Y = value.Y; }
    }

    public Vector2 Size
    {
        readonly get => new(Width, Height);
        set { Width = value.X; Height = value.Y; }
    }

    public readonly Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public readonly Vector2 Min => new(XMin, YMin);

    public readonly Vector2 Max => new(XMax, YMax);

    /// <summary>Min edges inclusive, max edges exclusive.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= XMin && p.X < XMax && p.Y >= YMin && p.Y < YMax;

    public readonly bool Contains(Vector3 p) => Contains(new Vector2(p.X, p.Y));

    /// <summary>
    /// Strict comparisons mean rectangles that only share an edge, such as 0..1 and 1..2, do not
    /// overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.XMax > XMin && o.XMin < XMax && o.YMax > YMin && o.YMin < YMax;

    /// <summary>
    /// Compares stored fields, not covered area: X 0 with Width 1 differs from X 1 with Width -1.
    /// </summary>
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"(x:{X:F2}, y:{Y:F2}, width:{Width:F2}, height:{Height:F2})";
}
