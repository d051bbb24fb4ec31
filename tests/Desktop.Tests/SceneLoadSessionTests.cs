/*
 * Plays load scripts through the headless desktop host and compares the host calls it writes, in
 * order, with an expected list. A test puts its scene files into its own folder, Run turns the
 * script into a file plus command-line options, and the JSON lines that come back are cut down to
 * the load calls. Expand fills the same placeholders in script and expectation, so both speak of
 * the same paths. The player keeps class-level state, so it is reset before a run and again on
 * dispose.
 */
using System.Numerics;
using System.Text.Json;
using Qelvane;
using Qelvane.Desktop;
using ruvamo.serializer;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// Scene loads as a host app sees them: scripted sessions through the real desktop host class, headless. Each row is a
/// script and the host calls of the load road it must produce, in order. In the script, {folder} is the row's own folder,
/// {room} a scene file "Room" with two groups and no meshes, {old} a file of a refused format version and {plain} a file
/// whose root has no scene root record. An expected call ending in "*" matches any call that begins with the rest.
/// </summary>
[Collection("SceneLoadSessions")]
public class SceneLoadSessionTests : IDisposable
{
    /// <summary>
    /// Run drops calls that are neither listed here nor named in alsoHeard. An extra or missing
    /// load call therefore fails a row, while other host calls such as didChangeLayout do not
    /// disturb the comparison.
    /// </summary>
    static readonly string[] Road =
    [
        "didLoadScene", "didUnloadScene", "didCompleteSceneLoad", "didTriggerEvent", "didEnterContext", "didExitContext",
        "didFailToLoadScene", "didReceiveError", "showError",
    ];

    /// <summary>
    /// Run scripts start with "wait 3", in which the built-in scene Showcase comes up by itself, so
    /// each row's expectation opens with these two calls.
    /// </summary>
    const string Start = "didLoadScene(Showcase)|didEnterContext(1)";
    /// <summary>
    /// The unload is reported before the context exit. Rows with a refused load expect this pair
    /// too, ahead of the failure call: the shown scene goes away even when nothing replaces it.
    /// </summary>
    const string LeaveShowcase = "didUnloadScene(Showcase)|didExitContext(1)";
    /// <summary>
    /// The order holds for a room without meshes: completion and event 1001 come before the scene
    /// is announced. For a scene with meshes the event may fall elsewhere, see the sample test.
    /// </summary>
    const string RoomComesUp = "didCompleteSceneLoad()|didTriggerEvent(1001, )|didLoadScene(Room)|didEnterContext(1)";

    /// <summary>
    /// xUnit makes a new instance for each theory row, so the GUID gives each row a folder of its
    /// own and no row sees another's scene or store files.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "scene-sessions-" + Guid.NewGuid().ToString("N"));

    public SceneLoadSessionTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // This state is static and outlives the host, so it is cleared here for whichever test
        // runs next in the same process.
        QelApi.ResetClassState();
        RMDeserializer.ResetClassState();
        QelDeserializer.ResetClassState();
        // A file still held open leaves the folder behind in the temp directory instead of failing
        // a test whose checks have passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// A row is a name, a script and the expected calls. "|" parts the steps of the script as well
    /// as the expected calls, so no argument in a row may contain that character. A new row should
    /// begin its expectation with Start, and needs a waitfor or wait long enough for its last
    /// expected call to be heard before the script ends.
    /// </summary>
    public static TheoryData<string, string, string> Sessions => new()
    {
        {
            "a binary load replaces the built-in scene",
            "loadScene QELVANE_BINARY,{room}|waitfor didEnterContext 5",
            Start + "|" + LeaveShowcase + "|" + RoomComesUp
        },
        {
            "a second load first unloads the scene and exits the context",
            "loadScene QELVANE_BINARY,{room}|waitfor didEnterContext 5|loadScene LoadFromStream,{room}|waitfor didEnterContext 5",
            Start + "|" + LeaveShowcase + "|" + RoomComesUp + "|didUnloadScene(Room)|didExitContext(1)|" + RoomComesUp
        },
        {
            "a file that cannot be opened is reported once and the next load is accepted",
            "loadScene QELVANE_BINARY,{folder}/missing.hv3d|waitfor didFailToLoadScene 5|loadScene 12,{room}|waitfor didEnterContext 5",
            Start + "|" + LeaveShowcase + "|showError(: ERROR could not open scene file '{folder}/missing.hv3d'*" +
                "|didFailToLoadScene({folder}/missing.hv3d, could not open scene file '{folder}/missing.hv3d'*|" + RoomComesUp
        },
        {
            "a refused format version is reported once and the next load is accepted",
            "loadScene QELVANE_BINARY,{old}|waitfor didFailToLoadScene 5|loadScene QELVANE_BINARY,{room}|waitfor didEnterContext 5",
            Start + "|" + LeaveShowcase + "|showError(: ERROR format version incompatible: 3000)" +
                "|didFailToLoadScene({old}, format version incompatible: 3000)|" + RoomComesUp
        },
        {
            "a load while one runs gets error -10 and the running one goes on",
            "loadScene QELVANE_BINARY,{room}|loadScene QELVANE_BINARY,{room}|waitfor didEnterContext 5",
            Start + "|" + LeaveShowcase + "|didReceiveError(-10, cannot load, already loading something!)|" + RoomComesUp
        },
        {
            "an empty resource id is refused, the scene that was shown is unloaded all the same",
            "loadScene QELVANE_BINARY,|wait 3|loadScene QELVANE_BINARY,{room}|waitfor didEnterContext 5",
            Start + "|" + LeaveShowcase + "|didFailToLoadScene(, resourceId empty)|" + RoomComesUp
        },
        {
            "unsupported kinds are refused by name or number and a following load is accepted",
            "loadScene MODEL_3D_FILE,a|loadScene 99,a|loadScene Model,a|loadScene QELVANE_BINARY,{room}|waitfor didEnterContext 5",
            Start + "|" + LeaveShowcase + "|didFailToLoadScene(a, resource type not valid: MODEL_3D_FILE)" +
                "|didFailToLoadScene(a, resource type not valid: 99)|didFailToLoadScene(a, resource type not valid: Model)|" + RoomComesUp
        },
        {
            "a relative scene file name is looked for in the host's data folder",
            "loadScene QELVANE_BINARY,room.hv3d|waitfor didEnterContext 5",
            Start + "|" + LeaveShowcase + "|" + RoomComesUp
        },
        {
            "a relative name that climbs out of the data folder is refused",
            "loadScene QELVANE_BINARY,../outside.hv3d|wait 3|loadScene QELVANE_BINARY,room.hv3d|waitfor didEnterContext 5",
            Start + "|" + LeaveShowcase + "|didFailToLoadScene(../outside.hv3d, scene file path not valid: ../outside.hv3d)|" + RoomComesUp
        },
        {
            "a file whose root has no scene root still comes up as the main scene",
            "loadScene QELVANE_BINARY,{plain}|waitfor didEnterContext 5|unloadScene|wait 2",
            Start + "|" + LeaveShowcase + "|didCompleteSceneLoad()|didTriggerEvent(1001, )|didLoadScene(Plain)|didEnterContext(1)" +
                "|didUnloadScene(Plain)|didExitContext(1)"
        },
        {
            "unloading twice unloads once",
            "unloadScene|unloadScene|wait 2",
            Start + "|" + LeaveShowcase
        },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void Scene_load_sessions(string name, string script, string expected)
    {
        // The name only labels the row in the test list; reading it here keeps the xUnit analyzer
        // from reporting an unused theory parameter.
        Assert.NotEmpty(name);
        WriteFixtures();
        // With two dollar signs single braces are plain JSON and only the doubled ones insert a
        // value. The dataFolder setting points at the folder with the scene files, so "room.hv3d"
        // is found there, although the --data-folder option names the "store" folder below it.
        var heard = Run("wait 3|" + script, $$"""{ "dataFolder": "{{_folder}}" }""");
        var wanted = Expand(expected).Split('|');
        // The counts are compared first because Zip stops at the shorter list: without that check
        // a session that broke off after three of seven calls would pass.
        Assert.True(wanted.Length == heard.Count && wanted.Zip(heard).All(p => Matches(p.First, p.Second)),
            "expected:\n  " + string.Join("\n  ", wanted) + "\nheard:\n  " + string.Join("\n  ", heard));
    }

    [Fact]
    public void The_shipped_sample_loads_and_its_threaded_work_ends_with_event_1001()
    {
        // The sample's meshes decode on worker threads, so event 1001 may come before or after the scene is announced.
        var heard = Run("wait 3|loadScene QELVANE_BINARY,sample.hv3d|waitfor didEnterContext 60|wait 1|waitfor didTriggerEvent 600", null);
        // Single proves that the event came exactly once. It is then taken out of the list, so
        // that the remaining calls can be compared in a fixed order wherever the event fell.
        Assert.Single(heard, "didTriggerEvent(1001, )");
        heard.Remove("didTriggerEvent(1001, )");
        Assert.Equal(["didLoadScene(Showcase)", "didEnterContext(1)", "didUnloadScene(Showcase)", "didExitContext(1)", "didCompleteSceneLoad()",
            "didLoadScene(SampleScene)", "didEnterContext(1)"], heard);
    }

    [Fact]
    public void ChangeContext_after_a_load_switches_camera_and_layout_with_exit_before_enter()
    {
        WriteFixtures();
        // The player asks for the on-table context; the desktop host answers as a host app does, with changeContext.
        var heard = Run("wait 3|loadScene QELVANE_BINARY,{room}|waitfor didEnterContext 5|changeToOnTable|waitfor didEnterContext 5", null,
            "didChangeLayout", "requestContext");
        // Cuts away start and load, so that only what follows the player's request is compared,
        // call by call.
        var tail = heard.SkipWhile(h => !h.StartsWith("requestContext", StringComparison.Ordinal)).ToList();
        // The host's answer must lead to exit, then layout, then enter. The layout name is one of
        // those that Room writes into the scene root record.
        Assert.Equal(["requestContext(2)", "didExitContext(1)", "didChangeLayout(ontable-default)", "didEnterContext(2)"], tail);
        // This layout belongs to the context entered on load. It lies in the part cut off above,
        // hence the look at the whole list.
        Assert.Contains("didChangeLayout(touch-default)", heard);
    }

    /// <summary>
    /// Replaces plain text, so {folder}/missing.hv3d becomes the folder path followed by
    /// /missing.hv3d. The file names must stay the same as those in WriteFixtures; a placeholder
    /// not listed here stays in the text as it is.
    /// </summary>
    string Expand(string text) => text.Replace("{folder}", _folder).Replace("{room}", Path.Combine(_folder, "room.hv3d"))
        .Replace("{old}", Path.Combine(_folder, "old.hv3d")).Replace("{plain}", Path.Combine(_folder, "plain.hv3d"));

    /// <summary>
    /// The star is cut off and the rest compared as a prefix. This lets a row leave open the end of
    /// a message, such as the system's reason after "could not open scene file '...'".
    /// </summary>
    static bool Matches(string wanted, string heard) =>
        wanted.EndsWith('*') ? heard.StartsWith(wanted[..^1], StringComparison.Ordinal) : wanted == heard;

    void WriteFixtures()
    {
        Room(RMFormatVersion.Latest, withSceneRoot: true).WriteTo(Path.Combine(_folder, "room.hv3d"));
        // The same room in version 3000, the number that the refused-version row expects to read
        // in the error text.
        Room(3000, withSceneRoot: true).WriteTo(Path.Combine(_folder, "old.hv3d"));
        // The root gets another name so that didLoadScene(Plain) shows which file came up.
        Room(RMFormatVersion.Latest, withSceneRoot: false, rootName: "Plain").WriteTo(Path.Combine(_folder, "plain.hv3d"));
    }

    /// <summary>A root with two groups, a camera pivot and, when asked, a scene root record with two layouts.</summary>
    static RMSceneFileBuilder Room(int version, bool withSceneRoot, string rootName = "Room")
    {
        var b = new RMSceneFileBuilder(version);
        int root = b.AddNode(rootName, 0, Vector3.Zero, Vector3.Zero);
        int a = b.AddNode("GroupA", root, new Vector3(1f, 0f, 0f), Vector3.Zero);
        int g = b.AddNode("GroupB", root, new Vector3(-1f, 0f, 0f), Vector3.Zero);
        // Payloads are written with the version given to the builder, so that a file and the
        // records in it agree on their format.
        b.AddNode("Pivot", root, new Vector3(0f, 2f, 0f), Vector3.Zero, null,
            new RMSerializedComponent("HVCameraPivot", null, new HVCameraPivotPayload { cameraStartDistance = 6f }.ToBytes(version)));
        // Without this record the file still has its root, groups and pivot, which is the case the
        // {plain} row loads.
        if (withSceneRoot)
        {
            // The payload refers to the groups by the numbers AddNode returned, so the nodes have
            // to be added first. Each layout carries two visibilities, as many as there are
            // groups; a third group would need a third value in each layout.
            var payload = new HVScenePayload
            {
                groupHashes = [a, g],
                layouts = QelSceneGroupLayoutJson.ToJson([
                    new QelSceneGroupLayout("root") { visiblities = [true, true] },
                    new QelSceneGroupLayout("touch-default") { visiblities = [true, false] },
                    new QelSceneGroupLayout("ontable-default") { visiblities = [false, true] },
                ]),
                cameraStartDistance = 10f,
            };
            b.AddComponent(root, new RMSerializedComponent("HVScene", null, payload.ToBytes(version)));
        }
        return b;
    }

    /// <summary>Runs the script ("|" between lines) in the desktop host and answers the load road's host calls as "name(args)".</summary>
    List<string> Run(string script, string? hostSettings, params string[] alsoHeard)
    {
        // The reset comes before the host is made, because tests of other classes in this process
        // may have left state behind.
        QelApi.ResetClassState();
        RMDeserializer.ResetClassState();
        var scriptPath = Path.Combine(_folder, "session.txt");
        File.WriteAllText(scriptPath, Expand(script).Replace("|", "\n"));
        var args = new List<string> { "--headless", "--unpaced", "--script", scriptPath, "--data-folder", Path.Combine(_folder, "store") };
        // Null leaves the option out altogether, so the host runs with no settings file.
        if (hostSettings != null)
        {
            var settingsPath = Path.Combine(_folder, "host.json");
            File.WriteAllText(settingsPath, hostSettings);
            args.AddRange(["--host-settings", settingsPath]);
        }
        var output = new StringWriter();
        using (var host = new PlayerHost(DesktopOptions.Parse(args), output, new StringWriter()))
        {
            host.RunHeadless();
        }
        // The output is read only after the host is disposed, so calls written while it shuts down
        // are counted too.
        var heard = new List<string>();
        foreach (var line in output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var call = JsonDocument.Parse(line).RootElement;
            var name = call.GetProperty("call").GetString()!;
            if (!Road.Contains(name) && !alsoHeard.Contains(name)) continue;
            // ToString gives a JSON string without its quotes and a JSON null as empty text. The
            // line {"call":"didTriggerEvent","args":[1001,""]} thus becomes "didTriggerEvent(1001,
            // )".
            heard.Add(name + "(" + string.Join(", ", call.GetProperty("args").EnumerateArray().Select(a => a.ToString())) + ")");
        }
        return heard;
    }
}
