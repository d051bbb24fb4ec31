/*
 * Checks how a FallbackRow divides an area among buttons, fixed spaces and flexible spaces;
 * Arrange returns the rectangles in the order the items were added.
 */
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Commands;

public class FallbackRowTests
{
    [Fact]
    public void Flexible_spaces_share_what_the_fixed_items_leave()
    {
        var row = new FallbackRow().Button("AB", 10, () => { }).FlexibleSpace().Space(10f).FlexibleSpace();
        var ab = FallbackRow.Measure("AB", 10);
        var rects = row.Arrange(new Rect(100, 5, 200, 20));
        // If ab is 28, each flexible space gets (200 - 28 - 10) / 2 = 81, and the row ends at 100
        // + 28 + 81 + 10 + 81 = 300, the right edge of the area.
        var share = (200 - ab - 10) / 2f;
        Assert.Equal(new Rect(100, 5, ab, 20), rects[0]);
        Assert.Equal(new Rect(100 + ab, 5, share, 20), rects[1]);
        Assert.Equal(new Rect(100 + ab + share, 5, 10, 20), rects[2]);
        Assert.Equal(100 + ab + share + 10 + share, rects[3].X + rects[3].Width, 3);
    }

    [Fact]
    public void A_row_wider_than_its_area_gives_flexible_spaces_nothing()
    {
        var row = new FallbackRow().Button(new string('x', 40), 12, () => { }).FlexibleSpace().Button("y", 12, () => { });
        var rects = row.Arrange(new Rect(0, 0, 50, 20));
        // Nothing is left over here, so the share must stop at zero; a negative width would pull
        // the second button back over the first.
        Assert.Equal(0f, rects[1].Width);
        Assert.Equal(rects[0].Width, rects[2].X);
    }

    [Theory]
    [InlineData("", 12, 16f)]
    [InlineData(null, 12, 16f)]
    [InlineData("Pause", 10, 46f)]
    public void A_button_is_as_wide_as_its_text_and_padding(string? text, int size, float width) =>
        Assert.Equal(width, FallbackRow.Measure(text, size));
}
