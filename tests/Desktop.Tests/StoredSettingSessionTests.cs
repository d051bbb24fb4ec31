/*
 * Runs one scripted session over a settings file that is broken beforehand, sending both usable
 * and unusable values. The outcome is then checked in three places: the files on disk, the
 * parameter changes the host heard, and the log lines caught by a temporary sink.
 */
using Xunit;
using Engine;

namespace Desktop.Tests;

/// <summary>The player's stored settings through the real host: values out of range and a settings file that does not read.</summary>
public class StoredSettingSessionTests : IDisposable
{
    readonly ScriptedSession _session = new();

    public void Dispose() => _session.Dispose();

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_values_out_of_range_are_refused_naming_the_key()
    {
        var store = Path.Combine(_session.Folder, "store");
        Directory.CreateDirectory(store);
        var file = Path.Combine(store, KeyValueStore.FileName);
        // The broken text must be in place before the session starts, as the store is read from
        // this folder during the run.
        File.WriteAllText(file, "{ not json");

        var logs = new RecordingLogSink();
        var previous = Log.Sink;
        Log.Sink = logs;
        try
        {
            _session.Run(["waitfor didStartPlayer 5", "setOnTableScale 2", "setOnTableScale 0", "setLifesizeScale -1",
                          "setPlaneOrientation 2", "setPlaneOrientation 9", "wait 2", "quit"]);
        }
        finally
        {
            Log.Sink = previous;
        }

        Assert.Equal("{ not json", File.ReadAllText(file + KeyValueStore.UnreadableSuffix));
        var saved = KeyValueStore.AtFile(file);
        // The fallback of -1 is no valid orientation, so a key that was not saved cannot pass for
        // the expected 2.
        Assert.Equal(2, saved.GetInt("qel.augmented.live.orientation", -1));
        // Exactly one change is heard, carrying an accepted value; the refused 0, -1 and 9 are not
        // announced.
        Assert.Equal(["101 2"], _session.Heard("didChangeParam"));
        Assert.True(logs.Contains(LogLevel.Error, "not a usable value for qel.ontable.scale: 0 (which must be above 0); it stays 2"));
        Assert.True(logs.Contains(LogLevel.Error, "not a usable value for qel.lifesize.scale: -1"));
        Assert.True(logs.Contains(LogLevel.Error, "not a usable value for qel.augmented.live.orientation: 9 (which must be 0, 1 or 2); it stays 2"));
        Assert.True(logs.Contains(LogLevel.Warning, KeyValueStore.FileName + KeyValueStore.UnreadableSuffix));
    }
}
