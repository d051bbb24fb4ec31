/*
 * Exercises KeyValueStore, which holds typed values in memory and writes them to a JSON file
 * through a temporary file. The usual pattern is to fill a store, save it, and open a second store
 * on the same folder to see what really reached the disk; tests that need no file pass null.
 * Broken files, failed saves and reloads are checked through both the stored values and the
 * messages in Logs.
 */
namespace Engine.Tests;

public sealed class KeyValueStoreTests : EngineTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share a folder. It is not
    /// created here, which the missing-file test depends on.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kvstore-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        try
        {
            if (Directory.Exists(_dir))
            {
                // Folder attributes such as read-only can make a recursive delete fail, so they
                // are reset first. An IO or access error in this cleanup is swallowed, so it
                // neither fails the test nor skips the base cleanup.
                foreach (var d in Directory.GetDirectories(_dir, "*", SearchOption.AllDirectories))
                    File.SetAttributes(d, FileAttributes.Normal);
                new DirectoryInfo(_dir).Attributes = FileAttributes.Normal;
                Directory.Delete(_dir, true);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        base.Dispose();
    }

    [Fact]
    public void Values_round_trip_through_the_file_by_kind()
    {
        var s = new KeyValueStore(_dir);
        s.SetInt("qel.i", 42);
        s.SetFloat("qel.f", 0.1f);
        // JSON has no number for NaN, so this value survives only if the store writes it in some
        // other form.
        s.SetFloat("qel.nan", float.NaN);
        s.SetString("qel.s", "h\u00e9llo \"quoted\"");
        s.SetString("qel.empty", "");
        Assert.True(s.Save());
        var r = new KeyValueStore(_dir);
        Assert.Equal(42, r.GetInt("qel.i"));
        Assert.Equal(0.1f, r.GetFloat("qel.f"));
        Assert.True(float.IsNaN(r.GetFloat("qel.nan")));
        Assert.Equal("h\u00e9llo \"quoted\"", r.GetString("qel.s"));
        Assert.True(r.HasKey("qel.empty"));
        // The fallback differs from the stored value, so this tells a stored empty string from a
        // missing key.
        Assert.Equal("", r.GetString("qel.empty", "def"));
    }

    [Theory]
    [InlineData("int", "float", "-1")]
    [InlineData("float", "int", "-1")]
    [InlineData("string", "int", "-1")]
    [InlineData("missing", "string", "def")]
    public void Reading_a_key_as_another_kind_gives_the_default(string stored, string readAs, string expected)
    {
        // The stored values are all 3 in some form, so a silent conversion between kinds would
        // return 3 instead of the fallback. The "missing" row stores nothing at all.
        var s = new KeyValueStore(null);
        if (stored == "int") s.SetInt("k", 3);
        if (stored == "float") s.SetFloat("k", 3f);
        if (stored == "string") s.SetString("k", "3");
        string got = readAs switch
        {
            "int" => s.GetInt("k", -1).ToString(),
            "float" => s.GetFloat("k", -1f).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => s.GetString("k", "def"),
        };
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Delete_key_and_all()
    {
        var s = new KeyValueStore(null);
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        s.DeleteKey("a");
        Assert.False(s.HasKey("a"));
        Assert.True(s.HasKey("b"));
        s.DeleteAll();
        Assert.Empty(s.Keys);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("{\"ints\":{\"a\":\"x\",\"b\":5}}")]
    public void A_broken_file_loads_without_crashing(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, KeyValueStore.FileName), content);
        var s = new KeyValueStore(_dir);
        // Picks out the row whose file parses; the other three are malformed, have an array at the
        // root, or are empty.
        if (content.StartsWith("{\"ints\""))
        {
            // Well-formed JSON with one bad entry: the good ones stay, the bad one is dropped.
            Assert.Equal(5, s.GetInt("b"));
            Assert.False(s.HasKey("a"));
            Assert.Equal(0, Logs.Count(LogLevel.Warning));
        }
        else
        {
            Assert.Empty(s.Keys);
            // An unusable file gives exactly one warning, while a single dropped entry above gives
            // none.
            Assert.Equal(1, Logs.Count(LogLevel.Warning));
        }
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    public void An_unreadable_file_is_kept_aside_before_the_first_save_replaces_it(string content)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, KeyValueStore.FileName);
        File.WriteAllText(path, content);

        var s = new KeyValueStore(_dir);
        s.SetInt("a", 1);
        // Saving over a file that could not be read would lose its text, so the old content must
        // be in the copy by the time this returns.
        Assert.True(s.Save());

        Assert.Equal(content, File.ReadAllText(path + KeyValueStore.UnreadableSuffix));
        Assert.Equal(1, new KeyValueStore(_dir).GetInt("a"));
        // The warning has to name the copy, so that whoever reads the log can find it.
        Assert.True(Logs.Contains(LogLevel.Warning, KeyValueStore.FileName + KeyValueStore.UnreadableSuffix));
    }

    [Fact]
    public void A_readable_file_leaves_no_copy_aside()
    {
        var s = new KeyValueStore(_dir);
        s.SetInt("a", 1);
        s.Save();
        // The second store loads a good file and then saves over it, which is the moment a
        // needless copy would appear.
        new KeyValueStore(_dir).Save();
        Assert.False(File.Exists(Path.Combine(_dir, KeyValueStore.FileName + KeyValueStore.UnreadableSuffix)));
    }

    [Fact]
    public void Missing_file_loads_as_empty_silently()
    {
        var s = new KeyValueStore(_dir);
        Assert.Empty(s.Keys);
        Assert.Equal(0, Logs.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_failed_save_leaves_the_previous_file_intact_and_logs_an_error()
    {
        var s = new KeyValueStore(_dir);
        s.SetInt("v", 1);
        Assert.True(s.Save());
        var path = Path.Combine(_dir, KeyValueStore.FileName);
        var before = File.ReadAllBytes(path);
        // The temporary file's place is taken by a folder, so the write fails before the rename.
        Directory.CreateDirectory(path + ".tmp");
        s.SetInt("v", 2);
        Assert.False(s.Save());
        // The data file is replaced only by the rename of a finished temporary file, so a failure
        // before that leaves its bytes alone.
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(1, Logs.Count(LogLevel.Error));
        Assert.Equal(1, new KeyValueStore(_dir).GetInt("v"));
        // The store stays dirty after a failed save, so the change is still known to be unwritten.
        Assert.True(s.IsDirty);
    }

    [Fact]
    public void World_quit_saves_and_a_custom_file_path_is_honoured()
    {
        // The "custom" folder does not exist yet, so saving has to create it.
        var file = Path.Combine(_dir, "custom", "store.json");
        var w = World.CreateNew(new WorldOptions { PrefsFile = file });
        w.Prefs.SetString("qel.quality", "Fast");
        // No explicit save is made; quitting alone must write the preferences.
        w.Quit();
        Assert.True(File.Exists(file));
        Assert.Equal("Fast", KeyValueStore.AtFile(file).GetString("qel.quality"));
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void Host_writes_are_seen_after_reload()
    {
        var player = new KeyValueStore(_dir);
        // Both stores load before the write, so the player goes on answering from memory until it
        // is told to reload.
        var host = new KeyValueStore(_dir);
        host.SetInt("qel.forceslowdevice", 1);
        host.Save();
        Assert.Equal(0, player.GetInt("qel.forceslowdevice"));
        player.Reload();
        Assert.Equal(1, player.GetInt("qel.forceslowdevice"));
    }
}
