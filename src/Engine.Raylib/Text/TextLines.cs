namespace Engine.RaylibBackend;

/// <summary>
/// Breaks a text into lines: at every "\n", and, when a width is given, before the word that would cross it. A word
/// longer than the width on its own is cut between characters. The blanks at a wrapped line's end are not part of it.
/// </summary>
internal static class TextLines
{
    /// <summary>Fills <paramref name="lines"/> (cleared first); the widest line's width.</summary>
    public static float Break(string text, Func<char, float> advance, float maxWidth, List<TextLine> lines)
    {
        lines.Clear();
        bool wrap = maxWidth > 0 && float.IsFinite(maxWidth);
        float widest = 0f;
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            widest = MathF.Max(widest, wrap ? Wrap(text, start, end, advance, maxWidth, lines) : Add(text, start, end, advance, lines));
            start = end + 1;
        }
        return widest;
    }

    private static float Add(string text, int start, int end, Func<char, float> advance, List<TextLine> lines)
    {
        float w = Width(text, start, end, advance);
        lines.Add(new TextLine(start, end - start, w));
        return w;
    }

    private static float Wrap(string text, int start, int end, Func<char, float> advance, float maxWidth, List<TextLine> lines)
    {
        float widest = 0f;
        int lineStart = start;
        do
        {
            // The longest run from lineStart that fits, ending before a blank if there is one to break at.
            float pen = 0f;
            int i = lineStart, lastBreak = -1;
            while (i < end)
            {
                char c = text[i];
                if (c == ' ') lastBreak = i;
                float next = pen + advance(c);
                if (next > maxWidth && c != ' ' && i > lineStart) break;
                pen = next;
                i++;
            }
            int lineEnd = i;
            int resume = i;
            if (i < end && lastBreak > lineStart)
            {
                lineEnd = lastBreak;
                resume = lastBreak + 1;
            }
            int shown = lineEnd;
            while (shown > lineStart && text[shown - 1] == ' ') shown--;
            float w = Width(text, lineStart, shown, advance);
            lines.Add(new TextLine(lineStart, shown - lineStart, w));
            widest = MathF.Max(widest, w);
            while (resume < end && text[resume] == ' ') resume++;
            lineStart = resume;
        }
        while (lineStart < end);
        return widest;
    }

    private static float Width(string text, int start, int end, Func<char, float> advance)
    {
        float w = 0f;
        for (int i = start; i < end; i++) w += advance(text[i]);
        return w;
    }
}
