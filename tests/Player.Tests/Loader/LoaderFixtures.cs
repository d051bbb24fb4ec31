using System.Numerics;
using Engine;
using Qelvane;
using Player.Tests.Support;
using ruvamo.serializer;

namespace Player.Tests.Loader;

/// <summary>Scene files for the loader's tests, made with the writers: a root with a scene root record, two groups and a pivot.</summary>
internal static class LoaderFixtures
{
    public const string RootName = "Room";

    public sealed record Hashes(int Root, int GroupA, int GroupB, int Pivot);

    /// <summary>
    /// A root "Room" with two group nodes "GroupA" and "GroupB" and a node "Pivot" carrying a camera pivot record; the
    /// root carries a scene root record under <paramref name="sceneKind"/> unless it is null.
    /// </summary>
    public static (RMSceneFileBuilder builder, Hashes hashes) Scene(int version = RMFormatVersion.Latest, Action<HVScenePayload, Hashes>? edit = null,
        string? sceneKind = "HVScene", Action<HVCameraPivotPayload>? editPivot = null, int[]? sceneAssetHashes = null)
    {
        var b = new RMSceneFileBuilder(version);
        int root = b.AddNode(RootName, 0, Vector3.Zero, Vector3.Zero);
        int a = b.AddNode("GroupA", root, new Vector3(1f, 0f, 0f), Vector3.Zero);
        int g = b.AddNode("GroupB", root, new Vector3(-1f, 0f, 0f), Vector3.Zero);
        var pivotPayload = new HVCameraPivotPayload { cameraStartDistance = 7f, cameraMinimumClip = 0.5f, cameraMaximumClip = 90f, disableOrbit = true };
        editPivot?.Invoke(pivotPayload);
        int p = b.AddNode("Pivot", root, new Vector3(0f, 2f, 0f), Vector3.Zero, null,
            new RMSerializedComponent("HVCameraPivot", null, pivotPayload.ToBytes(version)));
        var hashes = new Hashes(root, a, g, p);
        if (sceneKind != null)
        {
            var payload = new HVScenePayload
            {
                groupHashes = [a, g],
                layouts = """[{"name":"root","visiblities":[true,true]},{"name":"touch-default","visiblities":[true,false]}]""",
                cameraStartDistance = 12f,
            };
            edit?.Invoke(payload, hashes);
            b.AddComponent(root, new RMSerializedComponent(sceneKind, sceneAssetHashes, payload.ToBytes(version)));
        }
        return (b, hashes);
    }

    /// <summary>A sub-folder of the world's temporary folder for one test's files.</summary>
    public static string Folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "loader-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}

/// <summary>A started player in a fresh world that loads scene files through the host command, frame by frame.</summary>
internal sealed class LoaderRun : IDisposable
{
    public LoaderRun(bool slow = false, bool legacy = false, Action<KeyValueStore>? settings = null)
    {
        World = new PlayerWorld();
        World.Host.Slow = slow;
        World.Host.Legacy = legacy;
        RMDeserializer.ResetClassState();
        settings?.Invoke(Engine.World.Current.Prefs);
        Api = World.StartPlayer();
        Folder = LoaderFixtures.Folder();
    }

    public PlayerWorld World { get; }
    public QelApi Api { get; }
    public string Folder { get; }

    public string Write(RMSceneFileBuilder builder, string name = "scene.hv3d") => builder.WriteTo(Path.Combine(Folder, name));

    /// <summary>Sends the load command and steps frames until the host heard the end of it (or the budget ran out).</summary>
    public void Load(string path, int frameBudget = 300)
    {
        int before = World.Host.Calls.Count;
        Api.loadScene("QELVANE_BINARY," + path);
        for (int i = 0; i < frameBudget && !Ended(before); i++) Step();
        // One more frame lets a scene root that noticed the end of the read in this frame report.
        Step(2);
    }

    bool Ended(int from) => World.Host.Calls.Skip(from).Any(c => c.call is "didLoadScene" or "didFailToLoadScene");

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (RMDeserializer.CurrentJobSchedule is { IsRunning: true } schedule) schedule.WaitForWork(TimeSpan.FromSeconds(20));
            World.Step();
        }
    }

    /// <summary>The host calls of the load road, as "name(arg, ...)".</summary>
    public List<string> Heard(params string[] names) =>
        World.Host.Calls.Where(c => names.Length == 0 || names.Contains(c.call))
            .Select(c => c.call + "(" + string.Join(", ", c.args.Select(a => Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture))) + ")")
            .ToList();

    public Node Find(string name) =>
        Engine.World.Current.FindObjectsOfType<Transform>(true).Select(t => t.Node).First(n => n.Name == name);

    public IEnumerable<string> Errors => World.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public void Dispose()
    {
        RMDeserializer.ResetClassState();
        QelDeserializer.ResetClassState();
        World.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
