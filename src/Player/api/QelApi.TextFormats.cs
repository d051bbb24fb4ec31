using System.Numerics;
using Engine;

namespace Qelvane;

// The rectangle and vector texts that commands take.
public partial class QelApi
{
    /// <summary>
    /// Reads "{x, y, width, height}": every brace and blank is dropped, the rest split on ","; parts after the fourth
    /// are ignored. Throws <see cref="FormatException"/> when there are fewer than four numbers.
    /// </summary>
    public static Rect RectFromString(string? text) =>
        TryRectFromString(text, out var rect) ? rect : throw new FormatException("not a rectangle {x, y, width, height}: " + text);

    /// <summary>The same reading as <see cref="RectFromString"/>, answering false where that throws.</summary>
    public static bool TryRectFromString(string? text, out Rect rect)
    {
        rect = default;
        if (text == null) return false;
        var cleaned = string.Concat(text.Where(c => c != '{' && c != '}' && !char.IsWhiteSpace(c)));
        var parts = cleaned.Split(',');
        if (parts.Length < 4) return false;
        Span<float> v = stackalloc float[4];
        for (var i = 0; i < 4; i++)
        {
            if (!TryDecimal(parts[i], out v[i])) return false;
        }
        rect = new Rect(v[0], v[1], v[2], v[3]);
        return true;
    }

    /// <summary>Reads "x,y,z"; parts after the third are ignored. Commands use the vector only when this answers true.</summary>
    public static bool Vector3FromString(string? vector, out Vector3 result)
    {
        result = Vector3.Zero;
        if (vector == null) return false;
        var parts = vector.Split(',');
        if (parts.Length < 3) return false;
        if (!TryDecimal(parts[0], out var x)) return false;
        result.X = x;
        if (!TryDecimal(parts[1], out var y)) return false;
        result.Y = y;
        if (!TryDecimal(parts[2], out var z)) return false;
        result.Z = z;
        return true;
    }
}
