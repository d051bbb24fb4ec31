/*
 * Checks that bad host settings stop the host from starting and that good ones reach the player.
 * The refusal cases write a settings file, build a host on it and compare the exception's message,
 * without running a frame. The accepted cases run a short session and look for the context in the
 * recorded answers.
 */
using Qelvane;
using Qelvane.Desktop;
using Xunit;

namespace Desktop.Tests;

/// <summary>The host app's answers from a settings file: a value outside its domain stops the start with an error naming the key.</summary>
public class HostSettingsRangeTests() : SessionFolderTest("host-range")
{
    /// <summary>
    /// The context 7 lies between the smallest and largest allowed values but isn't in the list, so
    /// a plain range check would let it through. 1e400 is too large even for a double and reads as
    /// Infinity, while 1e39 fits a double but exceeds the float maximum of about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("""{ "context": 99999 }""", "context 99999 is not a viewing context (0, 1, 2, 3, 4, 5, 6, 8, 15)")]
    [InlineData("""{ "context": 7 }""", "context 7 is not a viewing context")]
    [InlineData("""{ "context": -1 }""", "context -1 is not a viewing context")]
    [InlineData("""{ "displayScale": 1e400 }""", "displayScale Infinity is not a positive number")]
    [InlineData("""{ "displayScale": 0 }""", "displayScale 0 is not a positive number")]
    [InlineData("""{ "displayScale": -2 }""", "displayScale -2 is not a positive number")]
    [InlineData("""{ "onTableTrackableScale": 0 }""", "onTableTrackableScale 0 is not a positive number")]
    [InlineData("""{ "onTableTrackableRotation": 1e39 }""", "onTableTrackableRotation")]
    [InlineData("""{ "gyroAttitudeMatrix": [1e39,0,0,0, 0,1,0,0, 0,0,1,0, 0,0,0,1] }""", "gyroAttitudeMatrix")]
    public void A_value_out_of_range_stops_the_start_naming_the_key(string json, string message)
    {
        var path = Path.Combine(Folder, "host.json");
        File.WriteAllText(path, json);
        var args = new[] { "--headless", "--host-settings", path, "--data-folder", Path.Combine(Folder, "store") };

        // Parsing and construction both sit inside the lambda, so the exception may come from
        // either; Dispose is reached only if neither throws.
        var e = Assert.Throws<DesktopOptionException>(() => new PlayerHost(DesktopOptions.Parse(args), new StringWriter(), new StringWriter()).Dispose());
        Assert.StartsWith($"--host-settings: host settings '{path}': ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("""{ "context": 15, "displayScale": 2.5 }""", 15)]
    [InlineData("""{ "context": 0 }""", 0)]
    public void Values_in_range_are_answered_as_given(string json, int context)
    {
        var path = Path.Combine(Folder, "host.json");
        File.WriteAllText(path, json);
        var session = DesktopSession.Run(Folder, "waitfor didStartPlayer 5|wait 5", File.ReadAllText(path));
        Assert.Contains($"contextRequiredByActiveController() -> {context}", session.Answers);
    }
}
