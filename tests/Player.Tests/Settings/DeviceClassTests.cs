/*
 * Checks how QelApi combines answers from the host with stored override keys, and how long it
 * keeps them. Each test makes a PlayerWorld, prepares its Host and Prefs, and only then reads the
 * static QelApi properties, since a first read caches the value. Host.Names and Host.Calls record
 * the queries that reached the host, so counting them tells a cached read from a fresh one.
 * QelApi.Refresh stands for a scene load and drops some of these values, but not all of them.
 */
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Settings;

/// <summary>The device class from the host's answers and the two override keys, and the other host-backed values.</summary>
public class DeviceClassTests
{
    /// <summary>
    /// An override counts only when it is exactly 1: the rows with 2 and -1 fall back to the host's
    /// answer, which is fast there. In each row fast means neither slow nor legacy.
    /// </summary>
    [Theory]
    // host slow, host legacy, "qel.forceslowdevice", "qel.forceLegacydevice" -> slow, legacy, fast
    [InlineData(false, false, 0, 0, false, false, true)]
    [InlineData(true, false, 0, 0, true, false, false)]
    [InlineData(false, true, 0, 0, false, true, false)]
    [InlineData(false, false, 1, 0, true, false, false)]
    [InlineData(false, false, 0, 1, false, true, false)]
    [InlineData(false, false, 2, 0, false, false, true)]
    [InlineData(false, false, 0, 2, false, false, true)]
    [InlineData(false, false, -1, 0, false, false, true)]
    public void The_device_class_comes_from_the_host_or_an_override_of_exactly_one(
        bool hostSlow, bool hostLegacy, int forceSlow, int forceLegacy, bool slow, bool legacy, bool fast)
    {
        using var w = new PlayerWorld();
        // Host and keys are set before the first property read, because later changes would not be
        // seen until a Refresh.
        w.Host.Slow = hostSlow;
        w.Host.Legacy = hostLegacy;
        w.World.Prefs.SetInt("qel.forceslowdevice", forceSlow);
        w.World.Prefs.SetInt("qel.forceLegacydevice", forceLegacy);

        Assert.Equal(slow, QelApi.IsSlowDevice);
        Assert.Equal(legacy, QelApi.IsLegacyDevice);
        Assert.Equal(fast, QelApi.IsFastDevice);
    }

    [Fact]
    public void A_forced_legacy_device_gets_quality_level_0()
    {
        using var w = new PlayerWorld();
        w.World.Prefs.SetInt("qel.forceLegacydevice", 1);
        w.StartPlayer();

        Assert.True(QelApi.IsLegacyDevice);
        Assert.False(QelApi.IsFastDevice);
        Assert.Equal(QelApi.k_QUALITY_LEVEL_LEGACY_ID, w.World.Quality.Level);
        // The fallback -1 separates a missing key from a stored 0, so this proves that the level
        // was really written.
        Assert.Equal(0, w.World.Prefs.GetInt("EngineGraphicsQuality", -1));
    }

    [Fact]
    public void The_host_is_asked_once_per_scene_load_and_each_fetch_is_logged()
    {
        using var w = new PlayerWorld();
        w.Host.Slow = true;
        // Three rounds of reads must lead to one host query each; the second and third round are
        // answered from the cache.
        for (var i = 0; i < 3; i++)
        {
            _ = QelApi.IsSlowDevice;
            _ = QelApi.IsLegacyDevice;
            _ = QelApi.IsAuthoringEnabled;
            _ = QelApi.IsVisible;
        }
        string[] queries = ["isSlowDevice", "isLegacyDevice", "isAuthoringEnabled", "isVisible"];
        foreach (var query in queries) Assert.Equal(1, w.Host.Names.Count(n => n == query));
        // The log gives flags as numbers, 1 for true and 0 for false.
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Info && e.Text == "fetch: _isSlowDevice == 1");
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Info && e.Text == "fetch: _isLegacyDevice == 0");
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Info && e.Text == "fetch: isAuthoringEnabled == 0");

        // The new host answer becomes visible only through Refresh, which drops the cached one.
        w.Host.Slow = false;
        QelApi.Refresh();
        Assert.False(QelApi.IsSlowDevice);
        _ = QelApi.IsAuthoringEnabled;
        _ = QelApi.IsVisible;
        // These three were fetched once before and once after Refresh, which makes 2.
        // IsLegacyDevice is not read again above, so its count is left out.
        foreach (var query in queries.Where(q => q != "isLegacyDevice")) Assert.Equal(2, w.Host.Names.Count(n => n == query));
    }

    /// <summary>
    /// An override is logged as its enum name followed by its number. A value without a name prints
    /// as the number itself, so 9 gives "9 9" while 1 gives "FORCE_LOWRES 1".
    /// </summary>
    [Theory]
    [InlineData("qel.external-texture-behaviour", 2, "fetch: _forcedExternalTextureBehaviour == 2")]
    [InlineData("qel.building.resolution-override", 1, "fetch: _buildingResolutionOverride == FORCE_LOWRES 1")]
    [InlineData("qel.building.resolution-override", 9, "fetch: _buildingResolutionOverride == 9 9")]
    [InlineData("qel.forceLegacydevice", 1, "fetch: _forceLegacyDevice == 1")]
    public void Fetches_of_the_override_keys_are_logged(string key, int stored, string line)
    {
        using var w = new PlayerWorld();
        w.World.Prefs.SetInt(key, stored);
        // All three properties are read in each case; only the one that belongs to the key has to
        // produce the expected line.
        _ = QelApi.ExternalTextureResolutionOverride;
        _ = QelApi.BuildingResolutionOverride;
        _ = QelApi.ForceLegacyDevice;
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Info && e.Text == line);
    }

    [Fact]
    public void The_device_fields_of_view_are_offered_to_the_host_once_until_reset()
    {
        using var w = new PlayerWorld();
        Assert.Equal(new System.Numerics.Vector2(52f, 52f), QelApi.DeviceFovs);
        Assert.Equal(52f, QelApi.DeviceFov);
        // DeviceFov is answered from the pair that DeviceFovs has already fetched, so two reads
        // make one call. The call carries the values 52 and 52 as its arguments.
        var call = Assert.Single(w.Host.Calls, c => c.call == "getDeviceFovs");
        Assert.Equal(new object?[] { 52f, 52f }, call.args);

        QelApi.ResetDeviceFovs();
        _ = QelApi.DeviceFovs;
        QelApi.Refresh();
        _ = QelApi.DeviceFov;
        // One call from the first read, one after ResetDeviceFovs and one after Refresh make 3;
        // either of the two resets is enough to cause a new query.
        Assert.Equal(3, w.Host.Names.Count(n => n == "getDeviceFovs"));
    }

    [Fact]
    public void The_display_scale_is_kept_once_the_host_answered()
    {
        using var w = new PlayerWorld();
        Assert.Equal(1f, QelApi.ScreenScale);
        Assert.Equal(1f, QelApi.ScreenScale);
        QelApi.Refresh();
        Assert.Equal(1f, QelApi.ScreenScale);
        // Unlike the device flags, the display scale survives Refresh, so three reads still make
        // one query.
        Assert.Equal(1, w.Host.Names.Count(n => n == "getDisplayScale"));
    }

    [Fact]
    public void Without_a_host_collection_the_default_collection_is_used()
    {
        using var w = new PlayerWorld();
        // The order of these reads matters: the source is SCENE until TrackableSetPath is read,
        // and that read looks for a collection, finds none and switches the source to DEFAULT.
        Assert.Equal(QelTrackableSource.SCENE, QelApi.TrackableSource);
        Assert.Equal("", QelApi.TrackableSetPath);
        Assert.Equal(QelTrackableSource.DEFAULT, QelApi.TrackableSource);
        Assert.Contains(w.Host.Calls, c => c.call == "getActiveTrackableSetPath" && Equals(c.args[0], false));
    }

    /// <summary>
    /// The scene's own collection is used only if its file exists. "standard" gives the default
    /// even with a standard.xml in the folder, and "../poster", which points out of the folder,
    /// gives the default too.
    /// </summary>
    [Theory]
    [InlineData("poster", true, "SCENE")]
    [InlineData("poster", false, "DEFAULT")]
    [InlineData("standard", true, "DEFAULT")]
    [InlineData("../poster", true, "DEFAULT")]
    public void A_scene_with_its_own_collection_finds_it_in_its_data_folder(string name, bool fileExists, string source)
    {
        using var w = new PlayerWorld();
        var folder = Path.Combine(w.World.DataFolder!, "scene");
        Directory.CreateDirectory(folder);
        if (fileExists) File.WriteAllText(Path.Combine(folder, "poster.xml"), "<set/>");
        if (fileExists) File.WriteAllText(Path.Combine(folder, "standard.xml"), "<set/>");
        // Folder and scene must both be set before the path is read, because the lookup joins the
        // scene's trackableSet name to this folder.
        QelApi.setSceneDataPath(folder);
        var scene = new Engine.Node("Scene").AddComponent<HVScene>();
        scene.trackableSet = name;
        QelApi.mainScene = scene;

        // Read before TrackableSource, since reading the path is what settles the source.
        var path = QelApi.TrackableSetPath;

        Assert.Equal(Enum.Parse<QelTrackableSource>(source), QelApi.TrackableSource);
        if (source == "SCENE") Assert.Equal(Path.Combine(folder, "poster.xml"), path);
        else Assert.Equal("", path);
    }

    [Fact]
    public void Paths_and_platform()
    {
        using var w = new PlayerWorld();
        Assert.Equal(w.World.DataFolder, QelApi.AppRootPath);
        Assert.Equal(QelApi.AppRootPath, QelApi.getAppRootPath());
        var inputFile = QelApi.GetFilePathInAppFolder("input.json");
        // The separator is trimmed first because GetDirectoryName of "/x/data/" is "/x/data" and
        // not the parent "/x". GetFullPath on the other side brings both paths to the same form.
        Assert.Equal(Path.Combine(Path.GetDirectoryName(w.World.DataFolder!.TrimEnd(Path.DirectorySeparatorChar))!, "input.json"),
            Path.GetFullPath(inputFile));
        Assert.Equal(QelTargetPlatform.DESKTOP, QelApi.platform);
        Assert.Equal("/data", QelApi.DefaultDataPath);
    }

    [Fact]
    public void LogProperties_lists_the_clip_planes()
    {
        using var w = new PlayerWorld();
        QelApi.CameraFarClip = 300f;
        QelApi.LogProperties();
        // The text is compared whole, including line breaks: 300 was set above, while 0.1 and 1
        // are the defaults of the other two planes.
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Info &&
            e.Text == "QelApi Properties:\nCameraFarClip=300\nCameraNearClip=0.1\nCameraMaxNearClip=1\n");
    }
}
