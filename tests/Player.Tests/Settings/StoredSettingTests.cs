/*
 * Pins down when QelApi reads a stored setting and how long it keeps the result. Two theories run
 * over the rows of SettingTables, which give each setting's key, getter, sample values and whether
 * Refresh reads it again; the facts after them cover settings with rules of their own. The usual
 * pattern is to store, get, store something else and get again, so the second get tells a cached
 * value from a fresh read. Refresh stands for a scene load and ResetClassState for a restart of
 * the player.
 */
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Settings;

/// <summary>Every stored setting: its default, the key and kind it reads, that it reads the key once, and which ones a scene load reads again.</summary>
public class StoredSettingTests
{
    [Theory]
    [MemberData(nameof(SettingTables.ClipPlaneNames), MemberType = typeof(SettingTables))]
    [MemberData(nameof(SettingTables.CameraBehaviourNames), MemberType = typeof(SettingTables))]
    [MemberData(nameof(SettingTables.HotspotNames), MemberType = typeof(SettingTables))]
    [MemberData(nameof(SettingTables.OnTableNames), MemberType = typeof(SettingTables))]
    [MemberData(nameof(SettingTables.DeviceAndCompatibilityNames), MemberType = typeof(SettingTables))]
    public void Without_a_key_the_property_gives_its_default(string setting)
    {
        using var w = new PlayerWorld();
        var row = SettingTables.Row(setting);

        Assert.Equal(row.Default, row.Get());
        Assert.False(w.World.Prefs.HasKey(row.Key));
    }

    /// <summary>
    /// Takes a setting through its whole life: first read, a write behind the cache, a scene load,
    /// then a restart. A row needs different first and second results, or a stale value would look
    /// like a fresh one.
    /// </summary>
    [Theory]
    [MemberData(nameof(SettingTables.ClipPlaneNames), MemberType = typeof(SettingTables))]
    [MemberData(nameof(SettingTables.CameraBehaviourNames), MemberType = typeof(SettingTables))]
    [MemberData(nameof(SettingTables.HotspotNames), MemberType = typeof(SettingTables))]
    [MemberData(nameof(SettingTables.OnTableNames), MemberType = typeof(SettingTables))]
    [MemberData(nameof(SettingTables.DeviceAndCompatibilityNames), MemberType = typeof(SettingTables))]
    public void The_key_is_read_once_and_a_scene_load_reads_only_its_own_list_again(string setting)
    {
        using var w = new PlayerWorld();
        var row = SettingTables.Row(setting);
        row.Store(w.World.Prefs, row.First);
        Assert.Equal(row.FirstResult, row.Get());

        // The host writes while the player runs: the cached value stays.
        row.Store(w.World.Prefs, row.Second);
        Assert.Equal(row.FirstResult, row.Get());

        QelApi.Refresh();
        // Settings outside the refresh list must still give the first result here, so moving a
        // setting into or out of that list means changing its row too.
        Assert.Equal(row.ReadAgainOnRefresh ? row.SecondResult : row.FirstResult, row.Get());

        // A restart of the player reads every key afresh.
        QelApi.ResetClassState();
        Assert.Equal(row.SecondResult, row.Get());
    }

    [Fact]
    public void After_a_scene_load_the_new_table_scale_applies_but_the_new_hotspot_scale_waits_for_a_restart()
    {
        using var w = new PlayerWorld();
        // These gets put the defaults in the cache. Without them the gets at the end would be
        // first reads and would give 3 and 2 whatever Refresh did.
        Assert.Equal(1f, QelApi.OnTableScale);
        Assert.Equal(0.5f, QelApi.TriggerScale);

        w.World.Prefs.SetFloat("qel.ontable.scale", 3f);
        w.World.Prefs.SetFloat("qel.trigger.scale", 2f);
        QelApi.Refresh();

        Assert.Equal(3f, QelApi.OnTableScale);
        Assert.Equal(0.5f, QelApi.TriggerScale);
    }

    /// <summary>
    /// A negative far clip is handed out as stored but isn't kept, so 800 is seen at the next get
    /// without a Refresh. CameraFarClipOrDefault turns the same -3 into 2500.
    /// </summary>
    [Fact]
    public void A_stored_value_that_counts_as_unread_is_read_again_on_every_get()
    {
        using var w = new PlayerWorld();
        w.World.Prefs.SetFloat("qel.camera.clip.far", -3f);
        Assert.Equal(-3f, QelApi.CameraFarClip);
        Assert.Equal(2500f, QelApi.CameraFarClipOrDefault);

        w.World.Prefs.SetFloat("qel.camera.clip.far", 800f);
        Assert.Equal(800f, QelApi.CameraFarClip);
    }

    /// <summary>
    /// Unlike the far clip, a negative near clip is replaced by 0.1 and that default is cached, so
    /// the later 0.7 goes unseen.
    /// </summary>
    [Fact]
    public void A_negative_near_clip_gives_the_default_and_keeps_it()
    {
        using var w = new PlayerWorld();
        w.World.Prefs.SetFloat("qel.camera.clip.near", -5f);
        Assert.Equal(0.1f, QelApi.CameraNearClip);

        w.World.Prefs.SetFloat("qel.camera.clip.near", 0.7f);
        Assert.Equal(0.1f, QelApi.CameraNearClip);
    }

    /// <summary>
    /// The two planes reach the fallback differently: the headset's far key is never stored, while
    /// its near key holds -1. Both then take the camera's values, 800 and 0.3.
    /// </summary>
    [Fact]
    public void Headset_clip_planes_follow_the_camera_clip_planes_when_negative()
    {
        using var w = new PlayerWorld();
        w.World.Prefs.SetFloat("qel.camera.clip.far", 800f);
        w.World.Prefs.SetFloat("qel.camera.clip.near", 0.3f);
        w.World.Prefs.SetFloat("qel.vr.clip.near", -1f);

        Assert.Equal(800f, QelApi.VRFarClipOrDefault);
        Assert.Equal(0.3f, QelApi.VRNearClipOrDefault);
    }

    /// <summary>
    /// Here -1 is a real value that fills the cache, so the later 1 isn't read. Treating negatives
    /// as unread, as the far clip does, would break this.
    /// </summary>
    [Fact]
    public void The_fly_in_override_keeps_a_stored_minus_one_as_a_value()
    {
        using var w = new PlayerWorld();
        w.World.Prefs.SetInt("qel.scene.flyin", -1);
        Assert.Equal(-1, QelApi.SceneOverrideCameraFlyIn);

        w.World.Prefs.SetInt("qel.scene.flyin", 1);
        Assert.Equal(-1, QelApi.SceneOverrideCameraFlyIn);
    }

    [Fact]
    public void A_screenshot_format_set_in_code_wins_over_the_key()
    {
        using var w = new PlayerWorld();
        // With 1 under the key the getter answers ARGB32; the assignment below must win although
        // the key still holds 1.
        w.World.Prefs.SetInt("qel.screenshots.32bit", 1);
        Assert.Equal(Engine.TextureFormat.ARGB32, QelApi.screenshotTextureFormat);

        QelApi.screenshotTextureFormat = Engine.TextureFormat.RGB24;
        Assert.Equal(Engine.TextureFormat.RGB24, QelApi.screenshotTextureFormat);
    }

    /// <summary>
    /// The answer changes twice without Refresh: starting the player gives the quality name at
    /// index 2, then the stored text takes over.
    /// </summary>
    [Fact]
    public void The_quality_level_name_is_read_on_every_call()
    {
        using var w = new PlayerWorld();
        Assert.Equal("", QelApi.QualityLevel);
        w.StartPlayer();
        Assert.Equal(w.World.Quality.Names[2], QelApi.QualityLevel);
        w.World.Prefs.SetString("qel.quality", "Custom");
        Assert.Equal("Custom", QelApi.QualityLevel);
    }
}
