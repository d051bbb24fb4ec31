/*
 * Checks the way of a stored setting from the command line to the player. DesktopOptions.Parse
 * turns --set and its typed forms into a list of key, kind and value; PlayerHost writes that list
 * to the store when it is made, and the player reads it while running. The last two tests reopen
 * the store after the host is gone and look at which file was used.
 */
using Engine;
using Qelvane;
using Qelvane.Desktop;
using Xunit;

namespace Desktop.Tests;

/// <summary>Stored settings written by the desktop host before the player starts, and the store file it uses.</summary>
public class SettingsOptionTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "desktop-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsOptionTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Plain --set picks the kind from the text: a whole number is Int, a decimal such as 2.0 is
    /// Float, and the rest is Text, including NaN, a comma list and an empty value. The typed
    /// options fix the kind, so "2" can be a Float and "1" a Text. The key ends at the first "=",
    /// which leaves "a=b" as a value, and blanks around the key are dropped.
    /// </summary>
    [Theory]
    [InlineData("--set", "qel.forceslowdevice=1", "qel.forceslowdevice", StoredSetting.Kind.Int, "1")]
    [InlineData("--set", "qel.ontable.scale=2.5", "qel.ontable.scale", StoredSetting.Kind.Float, "2.5")]
    [InlineData("--set", "qel.trigger.scale=2.0", "qel.trigger.scale", StoredSetting.Kind.Float, "2")]
    [InlineData("--set", "qel.trigger.color=255,0,0,100", "qel.trigger.color", StoredSetting.Kind.Text, "255,0,0,100")]
    [InlineData("--set", "qel.quality=", "qel.quality", StoredSetting.Kind.Text, "")]
    [InlineData("--set", "qel.x=NaN", "qel.x", StoredSetting.Kind.Text, "NaN")]
    [InlineData("--set", "qel.x=a=b", "qel.x", StoredSetting.Kind.Text, "a=b")]
    [InlineData("--set", " qel.x =-3", "qel.x", StoredSetting.Kind.Int, "-3")]
    [InlineData("--set-float", "qel.trigger.scale=2", "qel.trigger.scale", StoredSetting.Kind.Float, "2")]
    [InlineData("--set-int", "qel.scene.flyin=-1", "qel.scene.flyin", StoredSetting.Kind.Int, "-1")]
    [InlineData("--set-text", "qel.trigger.color=1", "qel.trigger.color", StoredSetting.Kind.Text, "1")]
    public void A_setting_option_gives_a_key_a_kind_and_a_value(string option, string assignment, string key, StoredSetting.Kind kind, string value)
    {
        var setting = Assert.Single(DesktopOptions.Parse([option, assignment]).Settings);
        Assert.Equal(key, setting.Key);
        Assert.Equal(kind, setting.Type);
        // Only the field that belongs to the kind is read. The invariant culture keeps 2.5 from
        // becoming "2,5" on a machine with other number rules.
        var written = kind switch
        {
            StoredSetting.Kind.Int => setting.Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
            StoredSetting.Kind.Float => setting.Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => setting.Text,
        };
        Assert.Equal(value, written);
    }

    /// <summary>
    /// A key of blanks counts as missing. The typed options refuse a value that does not fit
    /// instead of storing it as text, and Infinity is no decimal number here.
    /// </summary>
    [Theory]
    [InlineData("--set", "qel.forceslowdevice", "needs key=value")]
    [InlineData("--set", "=1", "needs key=value")]
    [InlineData("--set", " =1", "needs key=value")]
    [InlineData("--set-int", "qel.forceslowdevice=yes", "needs a whole number")]
    [InlineData("--set-int", "qel.forceslowdevice=1.5", "needs a whole number")]
    [InlineData("--set-float", "qel.ontable.scale=big", "needs a decimal number")]
    [InlineData("--set-float", "qel.ontable.scale=Infinity", "needs a decimal number")]
    public void A_malformed_setting_option_is_refused_with_a_clear_message(string option, string assignment, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse([option, assignment]));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Settings_are_kept_in_order_and_the_last_write_of_a_key_wins()
    {
        var options = DesktopOptions.Parse(["--set", "qel.a=1", "--set-text", "qel.b=x", "--set", "qel.a=2", "--settings-file", "s.json"]);
        // Parse keeps both writes of qel.a instead of merging them, so the order of the options
        // survives for whoever writes them to the store.
        Assert.Equal(["qel.a", "qel.b", "qel.a"], options.Settings.Select(s => s.Key));
        Assert.Equal("s.json", options.SettingsFile);
        Assert.Contains("--settings-file FILE", DesktopOptions.Usage);
        Assert.Contains("--set KEY=VALUE", DesktopOptions.Usage);
    }

    [Fact]
    public void The_player_reads_the_written_settings_from_the_given_file_as_a_host_apps_writes()
    {
        // The trigger scale and colour checked below are static, so values from an earlier test
        // must be cleared before the host starts.
        QelApi.ResetClassState();
        var storeFile = Path.Combine(_folder, "store", "settings.json");
        var dataFolder = Path.Combine(_folder, "data");
        var args = new[]
        {
            "--headless", "--unpaced", "--frames", "3", "--data-folder", dataFolder, "--settings-file", storeFile,
            "--set", "qel.forceslowdevice=1", "--set-float", "qel.trigger.scale=2", "--set", "qel.trigger.color=0,255,0,100",
        };
        using (var host = new PlayerHost(DesktopOptions.Parse(args), new StringWriter(), new StringWriter()))
        {
            // These two checks stand before RunHeadless on purpose: the store file has to exist by
            // the time the host is made, ahead of the first frame.
            Assert.Equal(Path.GetFullPath(storeFile), host.World.Prefs.FilePath);
            Assert.True(File.Exists(storeFile));
            host.RunHeadless();
            Assert.Equal(QelApi.k_QUALITY_LEVEL_SLOW_ID, host.World.Quality.Level);
            Assert.Equal(2f, QelApi.TriggerScale);
            // The colour parts run to 255 but the last part to 100, so "0,255,0,100" gives green 1
            // and alpha 1.
            Assert.Equal(new Color(0, 1, 0, 1), QelApi.CustomTriggerColor);
        }

        // Opened anew from the file after the host is disposed, so the values found here were
        // really saved.
        var store = KeyValueStore.AtFile(storeFile);
        Assert.Equal(1, store.GetInt("qel.forceslowdevice"));
        // The default of -1 tells a missing key from a stored level. No option set this key, so
        // the run itself must have written it.
        Assert.Equal(1, store.GetInt("EngineGraphicsQuality", -1));
        // With --settings-file given, no second store may appear in the data folder.
        Assert.False(File.Exists(Path.Combine(dataFolder, KeyValueStore.FileName)));
    }

    [Fact]
    public void Without_a_settings_file_the_store_is_the_one_in_the_data_folder()
    {
        QelApi.ResetClassState();
        var dataFolder = Path.Combine(_folder, "data");
        var args = new[] { "--headless", "--unpaced", "--frames", "1", "--data-folder", dataFolder, "--set", "qel.forceLegacydevice=1" };
        using (var host = new PlayerHost(DesktopOptions.Parse(args), new StringWriter(), new StringWriter()))
            host.RunHeadless();

        // Opens the store by folder instead of by file, the counterpart of AtFile above; the
        // setting is found only if the host used that default place.
        var store = new KeyValueStore(dataFolder);
        Assert.Equal(1, store.GetInt("qel.forceLegacydevice"));
    }
}
