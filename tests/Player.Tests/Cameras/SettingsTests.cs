/*
 * Exercises the two ways camera settings get their values: the shared QelBaseCamera.settings,
 * filled from the world's stored preferences, and QelCameraSettings, read from and written to the
 * JSON file at configPath. The first read of the shared settings fixes them, so the test stores
 * its values before that read.
 */
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras;

public class SettingsTests
{
    [Fact]
    public void The_shared_settings_take_the_stored_values_once_on_first_read()
    {
        using var w = new PlayerWorld();
        var prefs = w.World.Prefs;
        prefs.SetFloat("qel.speed.yaw", 12f);
        prefs.SetFloat("qel.duration.flyin", 4f);
        var settings = QelBaseCamera.settings;
        Assert.Equal(12f, settings.yawSpeed);
        Assert.Equal(4f, settings.flyInDuration);
        Assert.Equal(50f, settings.zoomSpeed);
        Assert.Equal(1f, settings.transitionDuration);
        // The object is kept after the first read, so storing 99 now leaves the speed at 12.
        prefs.SetFloat("qel.speed.yaw", 99f);
        Assert.Equal(12f, QelBaseCamera.settings.yawSpeed);
        Assert.Same(settings, QelBaseCamera.settings);
    }

    [Fact]
    public void LoadFromJson_without_a_file_writes_input_json_with_the_defaults_and_reads_it_back()
    {
        using var w = new PlayerWorld();
        var path = QelCameraSettings.configPath;
        if (File.Exists(path)) File.Delete(path);
        try
        {
            var made = QelCameraSettings.LoadFromJson();
            Assert.True(File.Exists(path));
            Assert.Contains("\"zoomSpeed\": 50", File.ReadAllText(path));
            Assert.DoesNotContain("loadedFromDefaults", File.ReadAllText(path));
            Assert.Equal(30f, made.yawSpeed);
            // A value other than the default shows that the next load really reads the saved file.
            made.pitchSpeed = 3f;
            made.SaveToJson();
            Assert.Equal(3f, QelCameraSettings.LoadFromJson().pitchSpeed);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
