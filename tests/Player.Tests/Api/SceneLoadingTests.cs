/*
 * Follows loadScene from its parameter text to the calls the host receives. The text is split at
 * commas into a resource type, given by name or number, a resource id and an optional data folder.
 * A refused request is reported and leaves loadingScene false, while a main scene load keeps it
 * true until completion in the next frame and turns other loads away meanwhile. Calls renders the
 * recorded host calls as text, and Started hands over a running api with an empty record.
 */
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Api;

public class SceneLoadingTests
{
    /// <summary>
    /// Keeps only calls about scenes, contexts and errors, so that other host traffic does not
    /// upset the exact comparisons. A call is rendered as in "didEnterContext(1)".
    /// </summary>
    static List<string> Calls(PlayerWorld w) => w.Host.Calls
        .Where(c => c.call is "didLoadScene" or "didEnterContext" or "didExitContext" or "didCompleteSceneLoad"
            or "didFailToLoadScene" or "didReceiveError" or "didUnloadScene")
        .Select(c => c.call + "(" + string.Join(",", c.args) + ")").ToList();

    static QelApi Started(PlayerWorld w)
    {
        var api = w.StartPlayer();
        // Drops the calls made during start-up, so the tests see only what the load causes.
        w.Host.Calls.Clear();
        return api;
    }

    /// <summary>
    /// The number 14 is reported under its name MODEL_3D_FILE, while 99 has no name and is reported
    /// as it came. An empty text is refused for its missing id, not for its type.
    /// </summary>
    [Theory]
    [InlineData("MODEL_3D_FILE,a", "didFailToLoadScene(a,resource type not valid: MODEL_3D_FILE)")]
    [InlineData("14,a", "didFailToLoadScene(a,resource type not valid: MODEL_3D_FILE)")]
    [InlineData("99,a", "didFailToLoadScene(a,resource type not valid: 99)")]
    [InlineData("model,a", "didFailToLoadScene(a,resource type not valid: model)")]
    [InlineData("QELVANE_BINARY,", "didFailToLoadScene(,resourceId empty)")]
    [InlineData("QELVANE_BINARY", "didFailToLoadScene(,resourceId empty)")]
    [InlineData("", "didFailToLoadScene(,resourceId empty)")]
    [InlineData("NATIVE_SCENE,NoSuchScene", "didFailToLoadScene(NoSuchScene,level with name does not exist)")]
    public void Refused_loads_report_once_and_the_next_load_is_accepted(string parameter, string expected)
    {
        using var w = new PlayerWorld();
        var api = Started(w);
        api.loadScene(parameter);
        Assert.Equal([expected], Calls(w));
        Assert.False(QelApi.loadingScene);

        // A refusal must not leave the loading state set, which a second, valid load proves.
        w.Host.Calls.Clear();
        api.loadScene("MAIN_SCENE,Lobby");
        Assert.Contains("didLoadScene(Lobby)", Calls(w));
    }

    [Fact]
    public void Main_scene_is_announced_at_once_and_completed_one_frame_later()
    {
        using var w = new PlayerWorld();
        var api = Started(w);
        api.loadScene("MAIN_SCENE,Lobby");
        Assert.Equal(["didLoadScene(Lobby)", "didEnterContext(1)"], Calls(w));
        Assert.True(QelApi.loadingScene);
        // With no third part in the parameter the data folder is "/data" here.
        Assert.Equal("/data", QelApi.sceneDataPath);

        w.Step();
        Assert.Equal("didCompleteSceneLoad()", Calls(w)[^1]);
        Assert.False(QelApi.loadingScene);
    }

    [Fact]
    public void A_second_load_while_one_runs_gets_error_minus_10_and_changes_nothing()
    {
        using var w = new PlayerWorld();
        var api = Started(w);
        api.loadScene("MAIN_SCENE,Lobby,/scenes");
        w.Host.Calls.Clear();
        api.loadScene("MAIN_SCENE,Other");
        Assert.Equal(["didReceiveError(-10,cannot load, already loading something!)"], Calls(w));
        // The refused load returns before it touches the data folder, so the "/scenes" of the
        // running load survives.
        Assert.Equal("/scenes", QelApi.sceneDataPath);
    }

    [Fact]
    public void A_native_scene_completes_one_frame_later_and_replaces_the_engine_scene()
    {
        using var w = new PlayerWorld();
        var api = Started(w);
        w.World.Scenes.Register("Room", _ => new Node("RoomContent"));
        // Belongs to the scene being replaced and must be gone afterwards, whereas the api lives
        // on across the change.
        var old = new Node("OldContent");

        api.loadScene("NATIVE_SCENE,Room");
        // Unlike a main scene, a native scene is not announced at once; the host hears of it only
        // on completion.
        Assert.Empty(Calls(w));
        w.Step();
        Assert.Equal(["didCompleteSceneLoad()"], Calls(w));
        Assert.False(EngineObject.Exists(old));
        Assert.NotNull(Node.Find("RoomContent"));
        Assert.True(EngineObject.Exists(api));
    }

    [Theory]
    [InlineData("QELVANE_BINARY,/data/x/scene.hv3d")]
    [InlineData("12,/data/x/scene.hv3d")]
    [InlineData("LoadFromStream,/data/x/scene.hv3d")]
    public void A_binary_load_takes_the_scene_files_folder_as_data_folder(string parameter)
    {
        using var w = new PlayerWorld();
        var api = Started(w);
        api.loadScene(parameter);
        // GetFullPath gives the expected folder the form of the platform; on Windows "/data/x"
        // gains a drive letter.
        Assert.Equal(Path.GetFullPath("/data/x"), QelApi.sceneDataPath);
    }

    [Fact]
    public void A_captured_space_sets_the_data_folder_reports_nothing_and_leaves_loads_open()
    {
        using var w = new PlayerWorld();
        var api = Started(w);
        api.loadScene("CAPTURED_SPACE_JSON,/spaces/one/sweeps.json");
        Assert.Empty(Calls(w));
        Assert.Equal(Path.GetFullPath("/spaces/one"), QelApi.sceneDataPath);
        Assert.False(QelApi.loadingScene);
    }

    [Fact]
    public void Unloading_twice_only_logs_the_second_time()
    {
        using var w = new PlayerWorld();
        var api = Started(w);
        // The scene is set by hand in place of a load. The first unload clears it, so the second
        // finds none and only logs.
        QelApi.mainScene = new Node("Scene").AddComponent<HVScene>();
        api.unloadScene();
        api.unloadScene();
        Assert.Single(w.Host.Calls, c => c.call == "didUnloadScene");
        Assert.Contains(w.Logs.Entries, e => e.Text == "could not unload, no scene loaded");
    }
}
