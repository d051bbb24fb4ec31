using Engine;

namespace Qelvane.Desktop;

/// <summary>
/// The engine scene that shows a captured space: an exported folder with "model.obj", "model.mtl", the model's images,
/// a sweep JSON and two images per sweep. It opens, in this order, the folder of the scene's own data path (the
/// third field of <c>loadScene NATIVE_SCENE,CapturedSpace,FOLDER</c>), the file or folder of the last
/// <c>loadScene CAPTURED_SPACE_JSON,...</c>, and otherwise the small sample space shipped with the desktop player.
/// </summary>
static class CapturedSpaceDemoScene
{
    public const string Name = "CapturedSpace";
    /// <summary>The sweep file looked for first in a folder; without it, the folder's only JSON file.</summary>
    public const string SweepFileName = "sweeps.json";

    public static string SampleFolder => Path.Combine(AppContext.BaseDirectory, "data", "capturedspace");

    public static void Build(World world)
    {
        var root = new Node(Name, active: false);
        var space = root.AddComponent<QelCapturedSpaceScene>();
        space.jsonPath = ChooseSweepFile();
        if (space.jsonPath == null) Qel.LogError("no captured space to open: no sweep file in the data folder, the captured-space path or " + SampleFolder);
        root.SetActive(true);
        BuiltinScene.EnsureCamera(world);
    }

    static string? ChooseSweepFile()
    {
        // The data folder counts when it was given with the load: the default one holds the host's scene files.
        var dataPath = QelApi.sceneDataPath;
        if (dataPath.Length > 0 && !SamePath(dataPath, QelApi.DefaultDataPath) && SweepFileIn(dataPath) is { } given) return given;
        var captured = QelApi.capturedSpacePath;
        if (captured.Length > 0)
        {
            if (File.Exists(captured)) return captured;
            if (SweepFileIn(captured) is { } inFolder) return inFolder;
        }
        if (dataPath.Length > 0 && SweepFileIn(dataPath) is { } inDefault) return inDefault;
        return SweepFileIn(SampleFolder);
    }

    internal static string? SweepFileIn(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return null;
            var named = Path.Combine(folder, SweepFileName);
            if (File.Exists(named)) return Path.GetFullPath(named);
            // A folder with "model.obj" and one JSON file is an export whatever the sweep file's name.
            if (!File.Exists(Path.Combine(folder, "model.obj"))) return null;
            var json = Directory.GetFiles(folder, "*.json");
            return json.Length == 1 ? Path.GetFullPath(json[0]) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    static bool SamePath(string a, string b)
    {
        try
        {
            return string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
        }
        catch (Exception e) when (Failures.IsBadPath(e))
        {
            return false;
        }
    }
}
