/*
 * Checks how QelApi keeps a preferred screen orientation and tells the host about turns. A test
 * creates a PlayerWorld, then the api, sets a preference or resizes the screen, and steps frames,
 * since the api acts on the screen during a step. Turns are read back from the host's recorded
 * calls as event 1002 through OrientationEvents. The preference and the request hook are static
 * members of QelApi, so tests set the starting value they rely on.
 */
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Viewport;

public class OrientationTests
{
    [Theory]
    [InlineData("Portrait", ScreenOrientation.Portrait)]
    [InlineData("PortraitUpsideDown", ScreenOrientation.PortraitUpsideDown)]
    [InlineData("LandscapeLeft", ScreenOrientation.LandscapeLeft)]
    [InlineData("Landscape", ScreenOrientation.LandscapeLeft)]
    [InlineData("LandscapeRight", ScreenOrientation.LandscapeRight)]
    [InlineData("AutoRotation", ScreenOrientation.AutoRotation)]
    [InlineData("Unknown", ScreenOrientation.Unknown)]
    [InlineData("4", ScreenOrientation.LandscapeRight)]
    [InlineData("0", ScreenOrientation.Unknown)]
    public void setPreferredOrientation_takes_a_name_or_its_number(string param, ScreenOrientation expected)
    {
        using var w = new PlayerWorld();
        var api = QelApi.CreateIfNeccessary();
        // Differs from the expected value in every row but the PortraitUpsideDown one, so a call
        // that did nothing would fail the others.
        QelApi.preferredOrientation = ScreenOrientation.PortraitUpsideDown;
        api.setPreferredOrientation(param);
        Assert.Equal(expected, QelApi.preferredOrientation);
    }

    /// <summary>
    /// Enum.TryParse alone would accept several of these: it trims spaces, takes numbers that no
    /// member has, and combines names separated by commas. The command must turn them all down,
    /// along with names in the wrong case.
    /// </summary>
    [Theory]
    [InlineData("portrait")]
    [InlineData(" Portrait")]
    [InlineData("9")]
    [InlineData("-1")]
    [InlineData("Portrait, LandscapeLeft")]
    [InlineData("")]
    [InlineData(null)]
    public void An_unknown_orientation_keeps_the_preference_and_logs_an_error(string? param)
    {
        using var w = new PlayerWorld();
        var api = QelApi.CreateIfNeccessary();
        QelApi.preferredOrientation = ScreenOrientation.Portrait;
        api.setPreferredOrientation(param);
        Assert.Equal(ScreenOrientation.Portrait, QelApi.preferredOrientation);
        // Joining null to a string adds nothing, so null and the empty text both expect a pair of
        // quotes with nothing between them.
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error
            && e.Text.StartsWith("Could not request preferred orientation -> invalid orientation '" + param + "' "));
    }

    /// <summary>
    /// Gives the orientation names sent with event 1002 since the world was created. The list grows
    /// over a test, so later assertions repeat the earlier entries.
    /// </summary>
    static List<string?> OrientationEvents(PlayerWorld w) => w.Host.Calls
        .Where(c => c.call == "didTriggerEvent" && Convert.ToInt32(c.args[0]) == 1002)
        .Select(c => (string?)c.args[1]).ToList();

    [Fact]
    public void The_preferred_orientation_is_restored_each_time_the_screen_leaves_it_with_event_1002()
    {
        using var w = new PlayerWorld();
        var screen = w.World.Screen;
        var api = QelApi.CreateIfNeccessary();
        // Stands for a host that obeys: it turns the screen and returns the orientation the screen
        // then has.
        QelApi.OrientationRequest = o =>
        {
            screen.SetOrientation(o);
            return screen.Orientation;
        };
        w.Step();
        Assert.Empty(OrientationEvents(w));

        api.setPreferredOrientation("Portrait");
        w.Step(3);
        Assert.Equal(["Portrait"], OrientationEvents(w));
        Assert.Equal(ScreenOrientation.Portrait, screen.Orientation);

        screen.SetOrientation(ScreenOrientation.LandscapeRight);
        w.Step(3);
        // The turn to LandscapeRight is not reported itself; the second entry is the return to
        // Portrait.
        Assert.Equal(["Portrait", "Portrait"], OrientationEvents(w));

        // "0" means Unknown, which clears the preference. The same turn as before is now left
        // alone, and the count stays at 2.
        api.setPreferredOrientation("0");
        screen.SetOrientation(ScreenOrientation.LandscapeRight);
        w.Step(3);
        Assert.Equal(2, OrientationEvents(w).Count);
        Assert.False(screen.AutorotateToPortrait || screen.AutorotateToPortraitUpsideDown || screen.AutorotateToLandscapeLeft || screen.AutorotateToLandscapeRight);
    }

    [Fact]
    public void The_turning_permissions_go_off_every_frame_even_without_a_preference()
    {
        using var w = new PlayerWorld();
        QelApi.CreateIfNeccessary();
        w.Step();
        var screen = w.World.Screen;
        // Switched on by hand between two frames, so the flag can be off afterwards only if the
        // step cleared it.
        screen.AutorotateToLandscapeRight = true;
        w.Step();
        Assert.False(screen.AutorotateToPortrait || screen.AutorotateToPortraitUpsideDown || screen.AutorotateToLandscapeLeft || screen.AutorotateToLandscapeRight);
    }

    /// <summary>
    /// The first size is the window at the start and the others follow in turn. Only a change
    /// between taller than wide and not taller than wide counts: 1280x720 to 700x700 gives nothing,
    /// 1280x720 to 600x900 gives Portrait.
    /// </summary>
    public static TheoryData<string, (int w, int h)[], string[]> WindowShapes => new()
    {
        { "wide to tall", [(1280, 720), (720, 1280)], ["Portrait"] },
        { "tall to wide", [(720, 1280), (1280, 720)], ["LandscapeLeft"] },
        { "tall and back", [(1280, 720), (600, 900), (1280, 720)], ["Portrait", "LandscapeLeft"] },
        { "wider or narrower, still wide", [(1280, 720), (800, 700), (1920, 1080)], [] },
        { "square is not tall", [(1280, 720), (700, 700)], [] },
        { "starts tall, stays tall", [(720, 1280), (700, 1000)], [] },
    };

    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void A_window_that_changes_from_wide_to_tall_or_back_reports_event_1002_once(string _, (int w, int h)[] sizes, string[] expected)
    {
        using var w = new PlayerWorld();
        var screen = w.World.Screen;
        // The size is set before the api exists, and two frames pass, so the starting shape is the
        // baseline and not a change to report.
        screen.SetSize(sizes[0].w, sizes[0].h);
        QelApi.CreateIfNeccessary();
        w.Step(2);
        foreach (var (width, height) in sizes.Skip(1))
        {
            screen.SetSize(width, height);
            w.Step(3);
        }
        Assert.Equal(expected, OrientationEvents(w));
    }

    [Fact]
    public void A_window_made_tall_while_portrait_is_preferred_reports_the_turn_once()
    {
        using var w = new PlayerWorld();
        var api = QelApi.CreateIfNeccessary();
        api.setPreferredOrientation("Portrait");
        w.Step(3);
        w.World.Screen.SetSize(720, 1280);
        w.Step(3);
        // The resize satisfies the preference and also changes the window's shape. Both could
        // raise the event, but only one may arrive.
        Assert.Equal(["Portrait"], OrientationEvents(w));
    }

    [Fact]
    public void A_window_that_cannot_turn_is_asked_but_no_turn_is_reported()
    {
        using var w = new PlayerWorld();
        var api = QelApi.CreateIfNeccessary();
        api.setPreferredOrientation("Portrait");
        w.Step(5);
        // No request hook is set here. The wish reaches the screen, but its orientation stays
        // LandscapeLeft, and five frames of asking must not produce an event.
        Assert.Equal(ScreenOrientation.Portrait, w.World.Screen.RequestedOrientation);
        Assert.Equal(ScreenOrientation.LandscapeLeft, w.World.Screen.Orientation);
        Assert.Empty(OrientationEvents(w));
    }
}
