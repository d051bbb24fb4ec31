/*
 * Turns an HTML colour text into a Color, checking every character after the "#" first so that
 * Hex, whose int.Parse throws on other characters, gets only hexadecimal digits.
 */
using System.Globalization;
using Engine;

namespace Qelvane;

/// <summary>HTML colour texts: "#" and 3, 4, 6 or 8 hexadecimal digits (RGB, RGBA, RRGGBB, RRGGBBAA).</summary>
public static class HtmlColor
{
    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (text is not { Length: > 1 } || text[0] != '#') return false;
        var digits = text.AsSpan(1);
        foreach (var c in digits)
        {
            if (!char.IsAsciiHexDigit(c)) return false;
        }
        // Alpha starts at 255, so the 3 and 6 digit forms, which leave channel[3] alone, come out
        // opaque.
        Span<int> channel = [0, 0, 0, 255];
        switch (digits.Length)
        {
            case 3 or 4:
                // One digit per channel stands for the digit repeated: "F" is "FF".
                for (var i = 0; i < digits.Length; i++) channel[i] = Hex(digits.Slice(i, 1)) * 17;
                break;
            case 6 or 8:
                // For "#FF8000" the slices at 0, 2 and 4 give 255, 128 and 0.
                for (var i = 0; i < digits.Length / 2; i++) channel[i] = Hex(digits.Slice(i * 2, 2));
                break;
            default:
                return false;
        }
        color = new Color(channel[0] / 255f, channel[1] / 255f, channel[2] / 255f, channel[3] / 255f);
        return true;
    }

    static int Hex(ReadOnlySpan<char> digits) => int.Parse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
}
