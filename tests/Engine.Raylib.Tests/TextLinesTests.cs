using Engine.RaylibBackend;
using Xunit;

namespace Engine.Raylib.Tests;

public class TextLinesTests
{
    // Every character is one unit wide, so a line's width is its length.
    private static readonly Func<char, float> Unit = _ => 1f;

    public static TheoryData<string, float, string[]> Cases => new()
    {
        { "", 0f, [""] },
        { "one line", 0f, ["one line"] },
        { "two\nlines", 0f, ["two", "lines"] },
        { "ends\n", 0f, ["ends", ""] },
        { "a\n\nb", 0f, ["a", "", "b"] },
        // Breaks before the word that would cross the width; blanks at the break are not part of either line.
        { "the quick fox", 9f, ["the quick", "fox"] },
        { "the quick fox", 5f, ["the", "quick", "fox"] },
        { "the   quick", 6f, ["the", "quick"] },
        // A word longer than the width is cut between characters.
        { "abcdefgh", 3f, ["abc", "def", "gh"] },
        { "ab abcdefgh", 4f, ["ab", "abcd", "efgh"] },
        // A hard break still breaks inside a wrapped paragraph.
        { "aa bb\ncc dd", 5f, ["aa bb", "cc dd"] },
        // Too narrow for even one character: one per line, never an empty loop.
        { "abc", 0.5f, ["a", "b", "c"] },
        { "exactly10!", 10f, ["exactly10!"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_break_at_newlines_and_before_the_word_that_would_cross_the_width(string text, float width, string[] expected)
    {
        var lines = new List<TextLine>();
        float widest = TextLines.Break(text, Unit, width, lines);
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)).ToArray());
        Assert.All(lines, l => Assert.Equal(l.Length, l.Width));
        Assert.Equal(expected.Max(e => e.Length), widest);
    }

    [Fact]
    public void Widths_add_up_each_characters_own_advance()
    {
        var lines = new List<TextLine>();
        float widest = TextLines.Break("iW\nWWi", c => c == 'W' ? 3f : 1f, 0f, lines);
        Assert.Equal([4f, 7f], lines.Select(l => l.Width).ToArray());
        Assert.Equal(7f, widest);
    }
}
