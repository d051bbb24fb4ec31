/*
 * Checks how QelApi reads stored values of the wrong kind, non-finite numbers and colour texts.
 * Numbers are written straight to the store before the first get, so the getter has to judge them;
 * a rejected one gives the default and a warning. Colours are changed between gets instead, to
 * show which answers are cached and which follow the store.
 */
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Settings;

/// <summary>Stored values a host may get wrong, and the stored colour texts.</summary>
public class StoredSettingInputTests
{
    [Fact]
    public void A_whole_number_under_a_decimal_key_gives_the_default_with_a_warning()
    {
        using var w = new PlayerWorld();
        w.World.Prefs.SetInt("qel.trigger.scale", 2);
        Assert.Equal(0.5f, QelApi.TriggerScale);
        Assert.True(w.Logs.Contains(LogLevel.Warning, "qel.trigger.scale is not a decimal number"));
    }

    /// <summary>
    /// The stored 30 would be a usable size, so getting 20 shows that the kind of the entry decides
    /// and that 30.0 isn't converted.
    /// </summary>
    [Fact]
    public void A_decimal_under_a_whole_number_key_gives_the_default_with_a_warning()
    {
        using var w = new PlayerWorld();
        w.World.Prefs.SetFloat("qel.projection.marker.size", 30f);
        Assert.Equal(20, QelApi.ProjectionMarkerSize);
        Assert.True(w.Logs.Contains(LogLevel.Warning, "qel.projection.marker.size is not a whole number"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_stored_non_finite_number_gives_the_default_with_a_warning(float bad)
    {
        using var w = new PlayerWorld();
        w.World.Prefs.SetFloat("qel.camera.clip.near", bad);
        w.World.Prefs.SetFloat("qel.ontable.scale", bad);
        Assert.Equal(0.1f, QelApi.CameraNearClip);
        Assert.Equal(1f, QelApi.OnTableScale);
        // One warning for each of the two keys, from the single get made on each.
        Assert.Equal(2, w.Logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.StartsWith("stored setting qel.")));
    }

    /// <summary>
    /// A rejected entry also reads as the default, so the returned value can't tell the two cases
    /// apart; the warning count of zero does.
    /// </summary>
    [Fact]
    public void A_value_equal_to_the_default_is_no_reason_to_warn()
    {
        using var w = new PlayerWorld();
        w.World.Prefs.SetFloat("qel.trigger.scale", 0.5f);
        w.World.Prefs.SetInt("qel.projection.marker.size", 20);
        Assert.Equal(0.5f, QelApi.TriggerScale);
        Assert.Equal(20, QelApi.ProjectionMarkerSize);
        Assert.Equal(0, w.Logs.Count(LogLevel.Warning));
    }

    [Fact]
    public void The_trigger_colour_is_parsed_again_until_a_parse_succeeded_then_kept()
    {
        using var w = new PlayerWorld();
        Assert.False(QelApi.HasCustomTriggerColor);
        Assert.Equal(new Color(0, 0, 0, 0), QelApi.CustomTriggerColor);

        // Two channels are too few to parse. The key counts as present, yet the colour stays clear
        // and the failure isn't cached.
        w.World.Prefs.SetString("qel.trigger.color", "255,0");
        Assert.True(QelApi.HasCustomTriggerColor);
        Assert.Equal(new Color(0, 0, 0, 0), QelApi.CustomTriggerColor);

        // Colour channels run to 255 and alpha to 100, so "255,0,0,50" gives red 1 and alpha 0.5.
        // This first success is what the later gets return, even after Refresh.
        w.World.Prefs.SetString("qel.trigger.color", "255,0,0,50");
        Assert.Equal(new Color(1, 0, 0, 0.5f), QelApi.CustomTriggerColor);

        w.World.Prefs.SetString("qel.trigger.color", "0,255,0,100");
        Assert.Equal(new Color(1, 0, 0, 0.5f), QelApi.CustomTriggerColor);
        QelApi.Refresh();
        Assert.Equal(new Color(1, 0, 0, 0.5f), QelApi.CustomTriggerColor);

        // Presence follows the store and not the cached colour, so deleting the key shows at once.
        w.World.Prefs.DeleteKey("qel.trigger.color");
        Assert.False(QelApi.HasCustomTriggerColor);
    }

    [Fact]
    public void The_scene_bounds_colour_key_is_looked_up_on_every_call()
    {
        using var w = new PlayerWorld();
        // This first lookup matters: a cached "false" would make the lookup after the write fail.
        Assert.False(QelApi.HasSceneBoundsColor);
        w.World.Prefs.SetString("qel.scene.bounds.color", "0,0,255,100");
        Assert.True(QelApi.HasSceneBoundsColor);
    }
}
