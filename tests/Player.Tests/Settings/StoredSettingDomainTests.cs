/*
 * Drives values outside a setting's domain through three routes: a text command sent to the
 * player's node, a number already in the store, and a property setter. The first and last must
 * leave the earlier value in place, while a bad stored number must read as the setting's default.
 * All three must log an error, which the tests find by key or by its opening words. Each test
 * builds its own PlayerWorld first, since that resets the static QelApi state.
 */
using System.Globalization;
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Settings;

/// <summary>Values outside a setting's domain: refused when set, read as the default when found in the store.</summary>
public class StoredSettingDomainTests
{
    /// <summary>
    /// Rows hold the command, the text it carries and the store key it would write. The scales are
    /// tried at zero and below, the orientation on both sides of its range, at -1 and 9.
    /// </summary>
    public static TheoryData<string, string, string> RefusedCommands => new()
    {
        { "setOnTableScale", "0", "qel.ontable.scale" },
        { "setOnTableScale", "-2", "qel.ontable.scale" },
        { "setLifesizeScale", "0", "qel.lifesize.scale" },
        { "setLifesizeScale", "-0.5", "qel.lifesize.scale" },
        { "setPlaneOrientation", "9", "qel.augmented.live.orientation" },
        { "setPlaneOrientation", "-1", "qel.augmented.live.orientation" },
    };

    [Theory]
    [MemberData(nameof(RefusedCommands))]
    public void A_command_value_outside_the_domain_is_refused_naming_the_key_and_the_old_value_stays(string command, string text, string key)
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        // A valid value must be in place first. Both 2 and 1.5 differ from the fallback of 1 in
        // Stored, so a deleted key can't pass for a kept one.
        if (key == "qel.augmented.live.orientation") w.World.Prefs.SetInt(key, 2);
        else api.Node.SendMessage(command, "1.5");
        var before = Stored(w, key);
        // Setting 1.5 may itself be reported to the host, so the count is compared with this one
        // and not with zero.
        var callsBefore = w.Host.Calls.Count(c => c.call == "didChangeParam");

        api.Node.SendMessage(command, text);

        Assert.Equal(before, Stored(w, key));
        Assert.Equal(callsBefore, w.Host.Calls.Count(c => c.call == "didChangeParam"));
        var error = Assert.Single(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(key));
        Assert.Contains("it stays " + before, error.Text);
        if (key == "qel.ontable.scale") Assert.Equal(1.5f, QelApi.OnTableScale);
        if (key == "qel.lifesize.scale") Assert.Equal(1.5f, QelApi.LifesizeScale);
    }

    [Theory]
    [InlineData("qel.ontable.scale", 0f, 1f)]
    [InlineData("qel.lifesize.scale", -3f, 1f)]
    [InlineData("qel.trigger.scale", 0f, 0.5f)]
    [InlineData("qel.camera.tap.sensitivity", -1f, 1f)]
    [InlineData("qel.camera.clip.near.min", 0f, 0.001f)]
    public void A_stored_value_outside_the_domain_reads_as_the_default_with_an_error(string key, float stored, float expected)
    {
        using var w = new PlayerWorld();
        w.World.Prefs.SetFloat(key, stored);
        var value = key switch
        {
            "qel.ontable.scale" => QelApi.OnTableScale,
            "qel.lifesize.scale" => QelApi.LifesizeScale,
            "qel.trigger.scale" => QelApi.TriggerScale,
            "qel.camera.tap.sensitivity" => QelApi.CameraTapSensitivityFactor,
            _ => QelApi.CameraMinNearClip,
        };
        Assert.Equal(expected, value);
        Assert.True(w.Logs.Contains(LogLevel.Error, "stored setting " + key + " holds"));
    }

    [Fact]
    public void A_setter_refuses_a_value_outside_the_domain_and_keeps_the_cache()
    {
        using var w = new PlayerWorld();
        QelApi.ProjectionMarkerSize = 30;
        QelApi.ProjectionMarkerSize = 0;
        QelApi.CameraMaxNearClip = 2f;
        QelApi.CameraMaxNearClip = -1f;
        Assert.Equal(30, QelApi.ProjectionMarkerSize);
        Assert.Equal(30, w.World.Prefs.GetInt("qel.projection.marker.size"));
        Assert.Equal(2f, QelApi.CameraMaxNearClip);
        Assert.Equal(2f, w.World.Prefs.GetFloat("qel.camera.clip.near.max"));
        // One error for the refused 0 and one for the refused -1; the accepted 30 and 2 add none.
        Assert.Equal(2, w.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Text.StartsWith("not a usable value for qel.")));
    }

    /// <summary>
    /// Invariant text keeps the decimal point in "1.5" on any machine, so it matches the number
    /// quoted in the error.
    /// </summary>
    static string Stored(PlayerWorld w, string key) =>
        key == "qel.augmented.live.orientation"
            ? w.World.Prefs.GetInt(key, 1).ToString(CultureInfo.InvariantCulture)
            : w.World.Prefs.GetFloat(key, 1f).ToString(CultureInfo.InvariantCulture);
}
