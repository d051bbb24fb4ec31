using Xunit;

namespace Desktop.Tests;

/// <summary>The engine scenes the desktop host ships, loaded and driven by their host commands through a script.</summary>
public class EngineSceneSessionTests : IDisposable
{
    readonly ScriptedSession _session = new();

    public void Dispose() => _session.Dispose();

    static string[] Script(string scene, params string[] lines) =>
        ["waitfor didStartPlayer 5", "loadScene NATIVE_SCENE," + scene, "waitfor didLoadScene 5", "wait 5", .. lines, "quit"];

    public static TheoryData<string[], string[]> CutsceneSessions => new()
    {
        // Played to its end: every stop entered and left in turn, paused and resumed on the way.
        {
            ["playCutscene Demo", "wait 60", "pauseCutscene", "wait 30", "unpauseCutscene", "wait 1500"],
            ["3001 Demo", "3101 Gate", "3002 Demo", "3003 Demo", "3102 Gate", "3101 Fountain", "3102 Fountain", "3101 Terrace", "3102 Terrace", "3005 Demo"]
        },
        // Stopped: no exit of the stop shown; the commands then find no active cutscene.
        {
            ["playCutscene Demo", "wait 30", "stopCutscene", "wait 5", "nextSceneInCutscene", "wait 5"],
            ["3001 Demo", "3101 Gate", "3004 Demo"]
        },
        // Stepped: forward twice, round from the last to the first, then back twice: the clock stands at the start of the
        // stop while the camera travels there, so each step back goes to the stop before.
        {
            ["playCutscene Demo", "wait 5", "nextSceneInCutscene", "wait 2", "nextSceneInCutscene", "wait 2", "nextSceneInCutscene", "wait 2",
             "pauseCutscene", "previousSceneInCutscene", "previousSceneInCutscene", "stopCutscene", "wait 2"],
            ["3001 Demo", "3101 Gate", "3102 Gate", "3101 Fountain", "3102 Fountain", "3101 Terrace", "3102 Terrace", "3101 Gate",
             "3002 Demo", "3102 Gate", "3101 Terrace", "3102 Terrace", "3101 Fountain", "3004 Demo"]
        },
    };

    [Theory, MemberData(nameof(CutsceneSessions))]
    public void The_cutscene_demo_plays_its_cutscene_from_the_host_commands(string[] lines, string[] expected)
    {
        _session.Run(Script("CutsceneDemo", lines));
        Assert.Contains("CutsceneDemo", _session.Heard("didLoadScene"));
        Assert.Equal(expected, _session.Events(3000, 4000));
    }

    [Fact]
    public void Cutscene_commands_name_what_is_missing()
    {
        _session.Run(Script("CutsceneDemo", "playCutscene Nowhere", "pauseCutscene", "wait 2"));
        Assert.Equal(["-2 cutscene with name does not exists: Nowhere", "-2 no active cutscene"], _session.Heard("didReceiveError"));
        Assert.Empty(_session.Events(3000, 4000));
    }

    [Fact]
    public void The_cutscene_moves_the_viewer_into_the_first_person_view_and_the_view_stays_there_after_the_end()
    {
        _session.Run(Script("CutsceneDemo", "playCutscene Demo", "wait 1500"));
        // The demo is loaded as soon as the player has started: the app's own scene goes before it ever comes up, so
        // the only contexts are the demo's Touch and then the cutscene's first-person view.
        Assert.Equal(["1", "4"], _session.Heard("didEnterContext"));
        Assert.Equal("3005 Demo", _session.Events(3000, 4000).Last());
    }

    [Fact]
    public void The_building_demo_opens_floors_and_switches_variations_from_the_host_commands()
    {
        _session.Run(Script("BuildingDemo",
            "unsetFloor", "setFloorFloorplan 1", "wait 30", "setFloorInterior  2", "wait 30", "setFloorFloorplan two", "setFloorFloorplan 3",
            "unsetFloor", "wait 5", "unsetFloor",
            "applyVariation 0", "unapplyVariation 0", "applyVariation 0", "applyVariation 1", "toggleVariation 1", "setVariation 1", "applyVariation 9",
            "wait 2"));
        Assert.Equal(["101 Floor1 false", "101 Floor2 false"], _session.Heard("didActivateTrigger"));
        Assert.Equal(["2001 Floor1", "2001 Floor2", "2002 Floor2", "2102 Solar", "2101 Solar", "2101 Terrace"], _session.Events(2000, 3000));
    }

    [Fact]
    public void A_tap_on_a_floor_of_the_building_demo_opens_it()
    {
        _session.Run(Script("BuildingDemo", "click 640 400", "wait 40"));
        var heard = _session.Heard("didActivateTrigger");
        Assert.True(heard.Count == 1, string.Join(";", heard));
        var floor = heard[0];
        Assert.Matches("^101 Floor[0-2] false$", floor);
        Assert.Equal(["2001 " + floor.Split(' ')[1]], _session.Events(2000, 3000));
    }

    [Fact]
    public void The_captured_space_opens_the_shipped_sample_and_its_sweeps_lead_into_the_first_person_view()
    {
        _session.Run(Script("CapturedSpace", "activateTrigger /CapturedSpace/pois/s1", "wait 60", "activateTrigger /CapturedSpace/pois/s2", "wait 60"));
        Assert.Contains("CapturedSpace", _session.Heard("didLoadScene"));
        Assert.Equal(["2 s1 true", "2 s2 false"], _session.Heard("didActivateTrigger"));
        Assert.Equal("4", _session.Heard("didEnterContext").Last());
        Assert.Empty(_session.Heard("didReceiveError"));
    }

    public static TheoryData<string> CapturedSpaceLoads => new()
    {
        // The data folder of the engine scene's own load, and the sweep file or the folder of a captured-space load.
        "loadScene NATIVE_SCENE,CapturedSpace,{0}",
        "loadScene CAPTURED_SPACE_JSON,{0}/hall.json\nloadScene NATIVE_SCENE,CapturedSpace",
        "loadScene CAPTURED_SPACE_JSON,{0}\nloadScene NATIVE_SCENE,CapturedSpace",
    };

    [Theory, MemberData(nameof(CapturedSpaceLoads))]
    public void The_captured_space_opens_the_folder_the_host_names(string load)
    {
        var folder = Path.Combine(_session.Folder, "hall");
        Directory.CreateDirectory(folder);
        var sample = Path.Combine(AppContext.BaseDirectory, "data", "capturedspace");
        foreach (var file in Directory.GetFiles(sample))
        {
            var name = Path.GetFileName(file).Replace("s1_", "east_").Replace("s2_", "west_");
            if (name == "sweeps.json")
                File.WriteAllText(Path.Combine(folder, "hall.json"), File.ReadAllText(file).Replace("\"s1\"", "\"east\"").Replace("\"s2\"", "\"west\""));
            else
                File.Copy(file, Path.Combine(folder, name));
        }
        var lines = string.Format(load, folder).Split('\n');
        _session.Run(["waitfor didStartPlayer 5", .. lines, "waitfor didLoadScene 5", "wait 5", "activateTrigger /CapturedSpace/pois/west", "wait 30", "quit"]);
        Assert.Contains("CapturedSpace", _session.Heard("didLoadScene"));
        Assert.Equal(["2 west true"], _session.Heard("didActivateTrigger"));
    }

    [Fact]
    public void An_engine_scene_the_host_does_not_ship_is_refused()
    {
        _session.Run(["waitfor didStartPlayer 5", "loadScene NATIVE_SCENE,Nowhere", "wait 3", "quit"]);
        Assert.Equal(["Nowhere level with name does not exist"], _session.Heard("didFailToLoadScene"));
    }
}
