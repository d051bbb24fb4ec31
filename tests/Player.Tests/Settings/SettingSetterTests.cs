/*
 * Checks the write side of the QelApi settings: which key a setter fills, whether the store is
 * saved to disk at once, and when a write is skipped or refused. The theories pass only a
 * setting's name, because attributes can't hold delegates, and look up its setter, getter and
 * expected values in s_setters. Each test then compares three places that can differ: the value
 * cached in QelApi, the store in memory and the file on disk. PlayerWorld supplies the store and
 * the log.
 */
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Settings;

/// <summary>What each setter writes, whether it saves the store at once, and when it writes nothing.</summary>
public class SettingSetterTests
{
    // The setter, the property, what lands in the store and what the property then gives.
    static readonly Dictionary<string, (Action set, Func<object> get, object stored, object result)> s_setters = new()
    {
        ["CameraFarClip"] = (() => QelApi.CameraFarClip = 300f, () => QelApi.CameraFarClip, 300f, 300f),
        ["CameraNearClip"] = (() => QelApi.CameraNearClip = 0.2f, () => QelApi.CameraNearClip, 0.2f, 0.2f),
        ["CameraMinNearClip"] = (() => QelApi.CameraMinNearClip = 0.01f, () => QelApi.CameraMinNearClip, 0.01f, 0.01f),
        ["CameraMaxNearClip"] = (() => QelApi.CameraMaxNearClip = 2f, () => QelApi.CameraMaxNearClip, 2f, 2f),
        ["VRFarClip"] = (() => QelApi.VRFarClip = 100f, () => QelApi.VRFarClip, 100f, 100f),
        ["VRNearClip"] = (() => QelApi.VRNearClip = 0.3f, () => QelApi.VRNearClip, 0.3f, 0.3f),
        ["CameraAutoSpinSpeed"] = (() => QelApi.CameraAutoSpinSpeed = 2f, () => QelApi.CameraAutoSpinSpeed, 2f, 2f),
        ["CameraTapSensitivityFactor"] = (() => QelApi.CameraTapSensitivityFactor = 2f, () => QelApi.CameraTapSensitivityFactor, 2f, 2f),
        ["OnTableScale"] = (() => QelApi.OnTableScale = 2f, () => QelApi.OnTableScale, 2f, 2f),
        ["LifesizeScale"] = (() => QelApi.LifesizeScale = 2f, () => QelApi.LifesizeScale, 2f, 2f),
        ["ProjectionMarkerSize"] = (() => QelApi.ProjectionMarkerSize = 30, () => QelApi.ProjectionMarkerSize, 30, 30),
        ["ForceCameraAutoSpin"] = (() => QelApi.ForceCameraAutoSpin = true, () => QelApi.ForceCameraAutoSpin, 1, true),
        ["OnTableShowTrigger"] = (() => QelApi.OnTableShowTrigger = false, () => QelApi.OnTableShowTrigger, 0, false),
        ["OnTableAutoClip"] = (() => QelApi.OnTableAutoClip = true, () => QelApi.OnTableAutoClip, 1, true),
        ["LifesizeEnabled"] = (() => QelApi.LifesizeEnabled = false, () => QelApi.LifesizeEnabled, 0, false),
        ["ShowPanIndicator"] = (() => QelApi.ShowPanIndicator = true, () => QelApi.ShowPanIndicator, 1, true),
        ["PrimaryInputUsedForPan"] = (() => QelApi.PrimaryInputUsedForPan = true, () => QelApi.PrimaryInputUsedForPan, 1, true),
    };

    /// <summary>
    /// The last argument is true for the bool settings, which reach the disk at once. Numbers only
    /// change the store in memory and wait for a later Save.
    /// </summary>
    [Theory]
    [InlineData("CameraFarClip", "qel.camera.clip.far", false)]
    [InlineData("CameraNearClip", "qel.camera.clip.near", false)]
    [InlineData("CameraMinNearClip", "qel.camera.clip.near.min", false)]
    [InlineData("CameraMaxNearClip", "qel.camera.clip.near.max", false)]
    [InlineData("VRFarClip", "qel.vr.clip.far", false)]
    [InlineData("VRNearClip", "qel.vr.clip.near", false)]
    [InlineData("CameraAutoSpinSpeed", "qel.camera.autospin.speed", false)]
    [InlineData("CameraTapSensitivityFactor", "qel.camera.tap.sensitivity", false)]
    [InlineData("OnTableScale", "qel.ontable.scale", false)]
    [InlineData("LifesizeScale", "qel.lifesize.scale", false)]
    [InlineData("ProjectionMarkerSize", "qel.projection.marker.size", false)]
    [InlineData("ForceCameraAutoSpin", "qel.camera.autospin.force", true)]
    [InlineData("OnTableShowTrigger", "qel.ontable.showtrigger", true)]
    [InlineData("OnTableAutoClip", "qel.ontable.autoclip", true)]
    [InlineData("LifesizeEnabled", "qel.ontable.lifesize", true)]
    [InlineData("ShowPanIndicator", "qel.touch.advanced.indicator", true)]
    [InlineData("PrimaryInputUsedForPan", "qel.touch.primaryinput.panning", true)]
    public void A_setter_before_any_read_writes_its_key_and_only_flags_save_at_once(string setting, string key, bool saves)
    {
        using var w = new PlayerWorld();
        var prefs = w.World.Prefs;
        // Saving first clears the dirty mark, so IsDirty below tells only what the setter did.
        prefs.Save();
        var (set, get, stored, result) = s_setters[setting];

        set();

        // The fallbacks NaN and -99 match no expected value, so a missing key fails the
        // comparison. The cast to object keeps an int an int; without it the conditional would
        // turn 1 into 1f, and the boxed values would differ.
        object written = stored is float ? prefs.GetFloat(key, float.NaN) : (object)prefs.GetInt(key, -99);
        Assert.Equal(stored, written);
        Assert.Equal(!saves, prefs.IsDirty);
        // Opens a second store on the same file, which sees only what was saved and not what the
        // first store still holds in memory.
        var onDisk = KeyValueStore.AtFile(prefs.FilePath!);
        Assert.Equal(saves, onDisk.HasKey(key));
        // The cache holds what was set, without a read of the store.
        prefs.DeleteKey(key);
        Assert.Equal(result, get());
    }

    [Fact]
    public void Setting_the_tap_factor_leaves_the_auto_spin_speed_alone()
    {
        using var w = new PlayerWorld();
        QelApi.CameraTapSensitivityFactor = 2f;
        Assert.Equal(2f, w.World.Prefs.GetFloat("qel.camera.tap.sensitivity"));
        // The two camera settings must not share a key: writing the tap factor leaves the spin
        // speed without a key and at its default of 1.
        Assert.False(w.World.Prefs.HasKey("qel.camera.autospin.speed"));
        Assert.Equal(1f, QelApi.CameraAutoSpinSpeed);
    }

    /// <summary>
    /// These setters compare the new value with the cached one and return early if they match. In
    /// the test above nothing was cached yet, so the same setters did write.
    /// </summary>
    [Theory]
    [InlineData("OnTableScale", "qel.ontable.scale")]
    [InlineData("LifesizeScale", "qel.lifesize.scale")]
    [InlineData("ProjectionMarkerSize", "qel.projection.marker.size")]
    [InlineData("OnTableShowTrigger", "qel.ontable.showtrigger")]
    [InlineData("LifesizeEnabled", "qel.ontable.lifesize")]
    public void Setting_the_value_already_cached_writes_nothing(string setting, string key)
    {
        using var w = new PlayerWorld();
        var (set, get, stored, _) = s_setters[setting];
        // Cache the value that the setter will set, then take the key away again.
        if (stored is float f) w.World.Prefs.SetFloat(key, f); else w.World.Prefs.SetInt(key, (int)stored);
        // This read fills the cache. For ProjectionMarkerSize, 30 is now cached, and setting 30
        // again must do nothing.
        _ = get();
        w.World.Prefs.DeleteKey(key);
        // Saved after the delete, so that the store is clean and even one write by the setter
        // would show in IsDirty.
        w.World.Prefs.Save();

        set();

        // The key was deleted behind the cache's back; if it is still missing, the setter trusted
        // the cache and skipped the write.
        Assert.False(w.World.Prefs.HasKey(key));
        Assert.False(w.World.Prefs.IsDirty);
    }

    /// <summary>
    /// Shown here for CameraNearClip. OnTableScale, LifesizeScale and ProjectionMarkerSize are
    /// numbers too, but skip a value that is already cached.
    /// </summary>
    [Fact]
    public void Number_setters_write_every_time_even_the_same_value()
    {
        using var w = new PlayerWorld();
        QelApi.CameraNearClip = 0.2f;
        // The cache still holds 0.2, so only a setter that doesn't compare brings the key back.
        w.World.Prefs.DeleteKey("qel.camera.clip.near");
        QelApi.CameraNearClip = 0.2f;
        Assert.Equal(0.2f, w.World.Prefs.GetFloat("qel.camera.clip.near"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_non_finite_number_is_refused_with_an_error_and_changes_nothing(float bad)
    {
        using var w = new PlayerWorld();
        // Valid values go in first, so that the checks below can tell a refused write from one
        // that reset the setting. One setter of each sort is covered: CameraFarClip, and
        // OnTableScale, which skips equal values.
        QelApi.CameraFarClip = 300f;
        QelApi.OnTableScale = 2f;

        QelApi.CameraFarClip = bad;
        QelApi.OnTableScale = bad;

        Assert.Equal(300f, QelApi.CameraFarClip);
        Assert.Equal(300f, w.World.Prefs.GetFloat("qel.camera.clip.far"));
        Assert.Equal(2f, QelApi.OnTableScale);
        // One error per refused call, so two in all; the refusal is logged and not thrown.
        Assert.Equal(2, w.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains("not a usable value")));
    }

    [Fact]
    public void fixCameraClipping_sets_the_far_clip_and_ignores_a_text_that_is_no_number()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        api.fixCameraClipping("750");
        Assert.Equal(750f, QelApi.CameraFarClip);

        // The two texts fail for different reasons: "far" is no number at all, while .NET can
        // parse "NaN" as a float, and it is then not a usable value. In both cases 750 stays.
        api.fixCameraClipping("far");
        api.fixCameraClipping("NaN");
        Assert.Equal(750f, QelApi.CameraFarClip);
    }
}
