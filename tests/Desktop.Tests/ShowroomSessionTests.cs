using System.Text.RegularExpressions;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// The host's road through the showroom and the virtual showroom, as the README shows it, driven through the real
/// desktop host with the shipped sample scene as room and product: the events the host hears, in order.
/// </summary>
public class ShowroomSessionTests() : SessionFolderTest("showroom")
{
    string Sample => Path.Combine(Folder, "sample.hv3d");

    static readonly string[] Road = ["didLoadScene", "didUnloadScene", "didExitContext"];

    static readonly Regex ModuleEvent = new(@"^didTriggerEvent\((1[23]\d{3}), (.*)\)$");

    public static TheoryData<string, string[]> Roads => new()
    {
        {
            "initializeAndStartShowroom {0}|waitfor didLoadScene 5|DoneLoadingProductInShowroom|" +
            "loadProductInShowroom {0},SampleScene/Crate,true,crate|waitfor didCompleteSceneLoad 5|DoneLoadingProductInShowroom|" +
            // The product takes taps once it has measured itself, 2 s after its own scene root has reported its load.
            "waitfor didLoadScene 20|wait 150|click 640 400|wait 60|" +
            "popupInShowroom crate|wait 60|highlightProductInShowroom {0},crate|wait 30|showShowroom|endShowroom|wait 5",
            [
                "didUnloadScene(Showcase)", "didExitContext(1)", "didLoadScene(SampleScene)", "13001 SampleScene", "13005 ",
                "13003 {0},SampleScene/Crate",
                // A click is a press and a release, and each selects, as where a touch is also reported as a mouse press.
                "13013 crate", "13013 crate",
                "13011 crate", "13008 ", "13010 {0},crate", "13009 ", "13002 ", "didUnloadScene(SampleScene)", "didExitContext(1)",
            ]
        },
        {
            "initializeAndStartVirtualShowroom {0}|waitfor didLoadScene 5|showProductInVirtualShowroom {0}|" +
            "waitfor didCompleteSceneLoad 5|hideCurrentProductInVirtualShowroom|showProductInVirtualShowroom {0}|" +
            "waitfor didCompleteSceneLoad 5|endVirtualShowroom|wait 5",
            [
                "didUnloadScene(Showcase)", "didExitContext(1)", "didLoadScene(SampleScene)", "12001 SampleScene", "12005 SampleScene",
                "12003 {0}", "12003 {0}", "12002 ", "didUnloadScene(SampleScene)", "didExitContext(1)",
            ]
        },
    };

    [Theory, MemberData(nameof(Roads))]
    public void The_host_hears_the_road_of_the_module_in_order(string script, string[] expected)
    {
        foreach (var part in new[] { "sample.hv3d", "sample.msh", "sample.tex", "sample.tex-low" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, "data", part), Path.Combine(Folder, part), true);
        // The product's taps wait for its meshes: the run waits for the workers so they land at the same frame every time.
        var session = DesktopSession.Run(Folder, "waitfor didEnterContext 20|wait 3|" + string.Format(script, Sample), null, null, awaitWorkers: true);

        // The room's road, the module's events, and the end; a product's or a highlight copy's own scene root also
        // reports its load, which the module's events do not wait for.
        var heard = new List<string>();
        foreach (var call in session.Calls.SkipWhile(c => !c.StartsWith("didUnloadScene(", StringComparison.Ordinal)))
        {
            var moduleEvent = ModuleEvent.Match(call);
            if (moduleEvent.Success) heard.Add(moduleEvent.Groups[1].Value + " " + moduleEvent.Groups[2].Value);
            else if (Road.Any(r => call.StartsWith(r + "(", StringComparison.Ordinal)) &&
                     !(call.StartsWith("didLoadScene(", StringComparison.Ordinal) && heard.Any(h => h.StartsWith("didLoadScene(", StringComparison.Ordinal))))
                heard.Add(call);
        }
        var want = expected.Select(e => string.Format(e, Sample)).ToList();
        Assert.True(want.SequenceEqual(heard), "expected:\n  " + string.Join("\n  ", want) + "\nheard:\n  " + string.Join("\n  ", heard));
    }

    [Fact]
    public void A_product_load_started_as_soon_as_the_room_is_shown_leaves_the_room_its_load_complete_event()
    {
        foreach (var part in new[] { "sample.hv3d", "sample.msh", "sample.tex", "sample.tex-low" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, "data", part), Path.Combine(Folder, part), true);
        // The product file starts reading while the room's meshes are still being decoded; the product asks for no
        // event 1001 of its own, so the one heard after the room's road is the room's.
        var calls = WorkerAwaitingRun.Calls(Folder,
            $"waitfor didEnterContext 20\nwait 3\ninitializeAndStartShowroom {Sample}\nwaitfor didLoadScene 5\n" +
            $"DoneLoadingProductInShowroom\nloadProductInShowroom {Sample},SampleScene/Crate,true,crate\n" +
            "waitfor didCompleteSceneLoad 5\nDoneLoadingProductInShowroom\nwait 30\nendShowroom\nwait 5\n");
        var afterRoom = calls.SkipWhile(c => !c.Contains(" didUnloadScene(Showcase)", StringComparison.Ordinal))
            .TakeWhile(c => !c.Contains(" didUnloadScene(SampleScene)", StringComparison.Ordinal)).ToList();
        Assert.Contains(afterRoom, c => c.Contains(" didTriggerEvent(13003, ", StringComparison.Ordinal));
        Assert.Single(afterRoom, c => c.Contains(" didTriggerEvent(1001, ", StringComparison.Ordinal));
    }
}
