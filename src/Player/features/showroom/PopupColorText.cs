/*
 * Converts a colour text into a Color and reports by its return value whether that worked.
 * TryParse picks the reader: text starting with "rgba" goes to TryParseRgba alone, other text to
 * HtmlColor and then to the name table. The popup code reaches it through
 * HVShowroomManager.tryGetColor.
 */
using System.Globalization;
using Engine;

namespace Qelvane;

/// <summary>
/// Popup colour texts: "rgba(r, g, b, a)" with whole numbers 0..255 (a part written with a decimal point is a fraction
/// of 1), an HTML colour "#" with 3, 4, 6 or 8 hexadecimal digits, or a colour name.
/// </summary>
public static class PopupColorText
{
    static readonly Dictionary<string, Color> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1f, 0f, 0f),
        ["cyan"] = new(0f, 1f, 1f),
        ["aqua"] = new(0f, 1f, 1f),
        ["blue"] = new(0f, 0f, 1f),
        ["darkblue"] = new(0f, 0f, 160f / 255f),
        ["lightblue"] = new(173f / 255f, 216f / 255f, 230f / 255f),
        ["purple"] = new(128f / 255f, 0f, 128f / 255f),
        ["yellow"] = new(1f, 1f, 0f),
        ["lime"] = new(0f, 1f, 0f),
        ["fuchsia"] = new(1f, 0f, 1f),
        ["magenta"] = new(1f, 0f, 1f),
        ["white"] = new(1f, 1f, 1f),
        ["silver"] = new(192f / 255f, 192f / 255f, 192f / 255f),
        ["grey"] = new(128f / 255f, 128f / 255f, 128f / 255f),
        ["gray"] = new(128f / 255f, 128f / 255f, 128f / 255f),
        ["black"] = new(0f, 0f, 0f),
        ["orange"] = new(1f, 165f / 255f, 0f),
        ["brown"] = new(165f / 255f, 42f / 255f, 42f / 255f),
        ["maroon"] = new(128f / 255f, 0f, 0f),
        ["green"] = new(0f, 128f / 255f, 0f),
        ["olive"] = new(128f / 255f, 128f / 255f, 0f),
        ["navy"] = new(0f, 0f, 128f / 255f),
        ["teal"] = new(0f, 128f / 255f, 128f / 255f),
    };

    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        // The prefix is case-sensitive and decides for good: a malformed rgba text fails without a
        // try as a name.
        if (text.StartsWith("rgba", StringComparison.Ordinal)) return TryParseRgba(text, out color);
        if (HtmlColor.TryParse(text, out color)) return true;
        return s_names.TryGetValue(text, out color);
    }

    static bool TryParseRgba(string text, out Color color)
    {
        color = default;
        // The brackets are removed, not required, and parts after the fourth are ignored.
        var parts = text.Replace("rgba(", "").Replace(")", "").Split(',');
        if (parts.Length < 4) return false;
        Span<int> channel = stackalloc int[4];
        for (var i = 0; i < 4; i++)
        {
            // Whitespace goes even from inside a number, so "2 5" reads as 25.
            var part = string.Concat(parts[i].Where(c => !char.IsWhiteSpace(c)));
            // The point selects the scale: "1" is 1/255, but "1.0" is full intensity.
            if (part.Contains('.'))
            {
                if (!float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var fraction) || !float.IsFinite(fraction))
                    return false;
                // Truncated before the range check: 0.5 gives 127.5 and so 127, and 1.003 gives
                // 255.765, which passes as 255.
                var scaled = MathF.Truncate(fraction * 255f);
                if (scaled is < 0f or > 255f) return false;
                part = ((int)scaled).ToString(CultureInfo.InvariantCulture);
            }
            // One bad part fails the whole text, and color stays default because it is assigned
            // only after the loop.
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value is < 0 or > 255) return false;
            channel[i] = value;
        }
        color = new Color(channel[0] / 255f, channel[1] / 255f, channel[2] / 255f, channel[3] / 255f);
        return true;
    }
}
