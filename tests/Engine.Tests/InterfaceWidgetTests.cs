/*
 * Checks that fill fractions and opacities are held between 0 and 1, and that a button calls its
 * listeners in the order they were added, logging one that throws and going on.
 */
namespace Engine.Tests;

public class InterfaceWidgetTests : EngineTestBase
{
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 0.5f)]
    public void Fill_fractions_and_opacities_stay_within_zero_and_one(float value, float expected)
    {
        var node = new Node("Widget");
        var image = node.AddComponent<InterfaceImage>();
        var group = node.AddComponent<CanvasGroup>();
        // Both start at 0.5 so that the NaN row can show that assigning NaN keeps the previous
        // value.
        image.FillAmount = 0.5f;
        group.Alpha = 0.5f;
        image.FillAmount = value;
        group.Alpha = value;
        Assert.Equal(expected, image.FillAmount);
        Assert.Equal(expected, group.Alpha);
    }

    [Fact]
    public void A_click_runs_every_listener_in_order_even_when_one_fails()
    {
        var button = new Node("Button").AddComponent<InterfaceButton>();
        var heard = new List<string>();
        button.AddListener(() => heard.Add("a"));
        button.AddListener(() => throw new InvalidOperationException("broken"));
        // Kept in a variable because RemoveListener needs an equal delegate; a second identical
        // lambda would not match.
        Action c = () => heard.Add("c");
        button.AddListener(c);
        button.InvokeClick();
        Assert.Equal(["a", "c"], heard);
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Exception && e.Text.Contains("broken"));

        button.RemoveListener(c);
        button.InvokeClick();
        Assert.Equal(["a", "c", "a"], heard);
    }
}
