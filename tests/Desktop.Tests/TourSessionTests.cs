/*
 * Plays tour and panorama commands through a headless PlayerHost and compares the events its host
 * hears. Run writes the commands to a script, lets the host play it to the end, and turns the JSON
 * lines of its output into pairs of code and text. Each test then compares those pairs, in order,
 * with the expected list.
 */
using System.Text.Json;
using Qelvane;
using Qelvane.Desktop;
using Xunit;

namespace Desktop.Tests;

/// <summary>The tour commands sent by name through the desktop host, headless, and what its host class hears.</summary>
public class TourSessionTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "tour-session-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets a folder, and thus a store, of
    /// its own.
    /// </summary>
    public TourSessionTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file that is still in use must not fail a test that has passed, so an IOException
        // leaves the folder behind; other exceptions still surface.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    List<(int code, string text)> Run(params string[] lines)
    {
        // Class-level state outlives a host within the same process, so it is reset before each
        // session.
        QelApi.ResetClassState();
        var scriptPath = Path.Combine(_folder, "session.txt");
        File.WriteAllLines(scriptPath, lines);
        var args = new[] { "--headless", "--unpaced", "--script", scriptPath, "--data-folder", Path.Combine(_folder, "store") };
        var output = new StringWriter();
        using (var host = new PlayerHost(DesktopOptions.Parse(args), output, new StringWriter()))
            host.RunHeadless();
        // The host is already disposed here, so the output is complete. Each line must parse as
        // JSON; only didTriggerEvent calls are kept, a null text becomes empty, and events with
        // code 9009 are dropped, so the expected lists leave them out.
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(c => c.GetProperty("call").GetString() == "didTriggerEvent")
            .Select(c => c.GetProperty("args").EnumerateArray().ToArray())
            .Select(a => (a[0].GetInt32(), a[1].GetString() ?? ""))
            .Where(e => e.Item1 != 9009)
            .ToList();
    }

    [Fact]
    public void A_virtual_tour_runs_from_its_commands_and_nothing_answers_after_its_end()
    {
        var events = Run(
            "waitfor didStartPlayer 5",
            """initializeAndStartVirtualTour {"autoplayEnabled":true,"tourEntries":[{"contentId":"a","content_token":"a.dat","caption":"A"},{"contentId":"b","content_token":"b.dat"}]}""",
            "nextVirtualTourEntry",
            "pauseVirtualTour",
            "endVirtualTour",
            "nextVirtualTourEntry",
            "wait 5",
            "quit");
        // The second nextVirtualTourEntry comes after the end and adds no entry: a third 9006
        // would break the equality.
        Assert.Equal([(9008, "play"), (9006, "a.dat"), (9006, "b.dat"), (9008, "pause")], events);
    }

    [Fact]
    public void A_panorama_view_opens_and_ends_from_its_commands()
    {
        var events = Run(
            "waitfor didStartPlayer 5",
            """initializeAndStartBasic360View {"availableStops":{"one":{"isEquirectangular":true},"two":{}}}""",
            "wait 5",
            "change360View two",
            "change360View nowhere",
            "endBasic360Feature",
            "wait 3",
            "quit");
        // Integer division keeps codes 11000 to 11999, so events of other families may occur
        // without affecting the comparison.
        Assert.Equal([(11002, ""), (11001, ""), (11002, "")], events.Where(e => e.code / 1000 == 11));
    }
}
