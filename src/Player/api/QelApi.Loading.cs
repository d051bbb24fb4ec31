using System.Collections;
using System.Globalization;
using Engine;

namespace Qelvane;

// Scene loading and unloading. One main scene at a time; the loading flag keeps a second load out while one runs.
public partial class QelApi
{
    /// <summary>Host command: "kind,resourceId[,dataPath]". The current scene is unloaded before the parameter is examined.</summary>
    public void loadScene(string? parameter)
    {
        if (_loadingScene)
        {
            DidReceiveError(Error.LOAD_ERROR, "cannot load, already loading something!");
            return;
        }
        _loadingScene = true;
        if (hasMainScene) UnloadScene(cancelLoad: false);
        else
        {
            // The app's own scene may not have taken over yet (a host loads as soon as the player has started).
            HVScene.DropScenesWaitingForPlayer();
            QelTrigger.Initialize();
        }
        clearIndexedObjects();

        var fields = (parameter ?? "").Split(',');
        var kindText = fields[0];
        var resourceId = fields.Length > 1 ? fields[1] : "";
        var dataPath = fields.Length > 2 ? fields[2] : "";
        if (resourceId.Length == 0)
        {
            didFailToLoadScene("", "resourceId empty");
            _loadingScene = false;
            return;
        }

        // A first field that is neither a kind name nor a number is refused like an unsupported kind.
        var known = TryParseKind(kindText, out var kind);
        switch (known ? kind : (QelResourceType)int.MinValue)
        {
            case QelResourceType.MAIN_SCENE:
            {
                var folder = string.IsNullOrEmpty(dataPath) ? DefaultDataPath : dataPath;
                setSceneDataPath(folder);
                _loadingSceneId = resourceId;
                DidLoadScene(resourceId, true);
                Engine.Log.Info("LoadMainScene: " + resourceId + " resolved to: " + folder);
                _loadCompletion = StartRoutine(waitAndCompleteSceneLoad());
                break;
            }
            case QelResourceType.NATIVE_SCENE:
            {
                var folder = string.IsNullOrEmpty(dataPath) ? DefaultDataPath : dataPath;
                setSceneDataPath(folder);
                if (World.Current.Scenes.LoadScene(resourceId) && World.Current.Scenes.IsLoading)
                {
                    _loadingSceneId = resourceId;
                    Engine.Log.Info("LoadScene: " + resourceId + " resolved to: " + folder);
                    _loadCompletion = StartRoutine(waitAndCompleteSceneLoad());
                }
                else
                {
                    didFailToLoadScene(resourceId, "level with name does not exist");
                    _loadingScene = false;
                    return;
                }
                break;
            }
            case QelResourceType.QELVANE_BINARY:
            {
                var file = SceneFilePath(resourceId);
                if (file == null)
                {
                    didFailToLoadScene(resourceId, "scene file path not valid: " + resourceId);
                    _loadingScene = false;
                    break;
                }
                setSceneDataPath(FolderOf(file));
                _loadingSceneId = file;
                QelDeserializer.SceneFromFile(file, null);
                Engine.Log.Info("LoadFromStream: " + _sceneDataPath);
                break;
            }
            case QelResourceType.CAPTURED_SPACE_JSON:
            {
                setSceneDataPath(FolderOf(resourceId));
                _capturedSpacePath = FullPathOf(resourceId);
                Engine.Log.Info("CAPTURED_SPACE_JSON: " + _sceneDataPath);
                // No scene is made and nothing follows, so the flag is cleared at once.
                _loadingScene = false;
                break;
            }
            default:
            {
                setSceneDataPath(string.IsNullOrEmpty(dataPath) ? DefaultDataPath : dataPath);
                var name = !known ? kindText : Enum.IsDefined(kind) ? kind.ToString() : ((int)kind).ToString(CultureInfo.InvariantCulture);
                didFailToLoadScene(resourceId, "resource type not valid: " + name);
                _loadingScene = false;
                break;
            }
        }
        ReleaseUnusedMemory();
    }

    /// <summary>A kind name (case counts), one of its other names, or a decimal number, also one without a name.</summary>
    static bool TryParseKind(string text, out QelResourceType kind)
    {
        switch (text)
        {
            case "LoadMainScene": kind = QelResourceType.MAIN_SCENE; return true;
            case "LoadScene": kind = QelResourceType.NATIVE_SCENE; return true;
            case "LoadFromStream": kind = QelResourceType.QELVANE_BINARY; return true;
        }
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            kind = (QelResourceType)number;
            return true;
        }
        foreach (var value in Enum.GetValues<QelResourceType>())
        {
            if (value.ToString() == text)
            {
                kind = value;
                return true;
            }
        }
        kind = default;
        return false;
    }

    /// <summary>
    /// A scene file path as the host gives it: a full path is taken as it is; a relative one names a file inside the
    /// host's data folder and may not climb out of it. Null when neither holds.
    /// </summary>
    static string? SceneFilePath(string resourceId)
    {
        if (!Path.IsPathRooted(resourceId)) return QelDeserializer.ResolveInFolder(DefaultDataPath, resourceId);
        try
        {
            return Path.GetFullPath(resourceId);
        }
        catch (Exception e) when (Failures.IsBadPath(e))
        {
            return null;
        }
    }

    /// <summary>The full path of the folder that holds the file; "" when the path names no folder that can be resolved.</summary>
    /// <summary>
    /// The full path of the last captured-space load: the engine scene that shows captured spaces opens it, as the
    /// engine scene's own load sets the data folder anew.
    /// </summary>
    public static string capturedSpacePath => _capturedSpacePath;

    static string _capturedSpacePath = "";

    static string FullPathOf(string path)
    {
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (Failures.IsBadPath(e))
        {
            return "";
        }
    }

    static string FolderOf(string filePath)
    {
        try
        {
            return Path.GetDirectoryName(Path.GetFullPath(filePath)) ?? "";
        }
        catch (Exception e) when (Failures.IsBadPath(e))
        {
            return "";
        }
    }

    /// <summary>Host command: sets the base folder of the current scene's files, as given.</summary>
    public static void setSceneDataPath(string? folder) => _sceneDataPath = folder ?? "";

    IEnumerator waitAndCompleteSceneLoad()
    {
        yield return null;
        _loadCompletion = null;
        DidCompleteSceneLoad();
    }

    /// <summary>What the running load is reported under (its resource id, or the scene file's full path).</summary>
    static string _loadingSceneId = "";

    /// <summary>The one-frame wait that ends an engine-scene load.</summary>
    static RoutineHandle? _loadCompletion;

    /// <summary>
    /// Ends the running load as failed: what it has built goes, nothing of it is announced later, the host hears
    /// <c>didFailToLoadScene</c> once with the reason, and the loading flag is cleared.
    /// </summary>
    static void CancelSceneLoad(string reason)
    {
        if (!_loadingScene) return;
        if (_loadCompletion is { IsRunning: true } completion && Exists(completion.Owner)) completion.Owner.StopRoutine(completion);
        _loadCompletion = null;
        QelDeserializer.CancelSceneLoad();
        Qel.LogError("loadScene: " + reason + " (" + _loadingSceneId + ")");
        _loadingScene = false;
        didFailToLoadScene(_loadingSceneId, reason);
    }

    /// <summary>The scene reader's threaded work of a load is complete.</summary>
    public void didFinishBuildingScene() => DidTriggerEvent(Event.FINISH_BUILDING_SCENE, null);

    /// <summary>A binary load that the reader gave up on ends like a refused load, so later loads are accepted.</summary>
    public static void DidAbandonSceneLoad(string resourceId, string error)
    {
        if (!_loadingScene) return;
        _loadingScene = false;
        didFailToLoadScene(resourceId, error);
    }
}
