using Engine;

namespace Qelvane;

// Host commands that place the main scene, switch its layouts and reach into its sub-scenes.
public partial class QelApi
{
    /// <summary>The main scene, or an error log "command: no main scene" when there is none.</summary>
    static HVScene? MainSceneOrLog(string command)
    {
        var scene = mainScene;
        if (scene == null) Qel.LogError(command + ": no main scene");
        return scene;
    }

    /// <summary>World position of the main scene's node from "x,y,z"; a text without three numbers changes nothing.</summary>
    public void setScenePosition(string? vector)
    {
        var scene = MainSceneOrLog(nameof(setScenePosition));
        if (scene == null || !Vector3FromString(vector, out var position)) return;
        scene.Transform.Position = position;
    }

    /// <summary>World Euler angles of the main scene's node in degrees from "x,y,z".</summary>
    public void setSceneRotation(string? vector)
    {
        var scene = MainSceneOrLog(nameof(setSceneRotation));
        if (scene == null || !Vector3FromString(vector, out var angles)) return;
        scene.Transform.EulerAngles = angles;
    }

    /// <summary>The main scene's heading in degrees; a text that is no number keeps the heading.</summary>
    public void setSceneHeading(string? heading)
    {
        var scene = MainSceneOrLog(nameof(setSceneHeading));
        if (scene == null || !TryDecimal(heading?.Trim() ?? "", out var value)) return;
        scene.Heading = value;
    }

    public void rotateSceneLeft() => MainSceneOrLog(nameof(rotateSceneLeft))?.RotateStepLeft();

    public void rotateSceneRight() => MainSceneOrLog(nameof(rotateSceneRight))?.RotateStepRight();

    /// <summary>Applies the main scene's layout of that name; the scene logs a name it does not know.</summary>
    public void setSceneLayout(string? layoutName) => MainSceneOrLog(nameof(setSceneLayout))?.SetLayoutWithName(layoutName);

    /// <summary>Accepted for hosts that send it; reflections here are re-rendered with <see cref="updateReflection"/>.</summary>
    public void updateRealtimeReflection(string? identifier) { }

    /// <summary>The next read of the authoring flag asks the host again.</summary>
    public void setAuthoringMode() => _isAuthoringEnabled = -1;

    /// <summary>Instantiates the named template of the resource store.</summary>
    public void createObjectFromResource(string? resourceId)
    {
        var made = string.IsNullOrEmpty(resourceId) ? null : QelUtil.InstantiateFromResource(resourceId);
        if (made == null) Qel.LogError("resource not found: " + resourceId, this);
    }

    /// <summary>
    /// Makes the scene root at that node path, or the first one below it (inactive ones too), the main scene. False,
    /// with the main scene unchanged, when there is no such node or no scene root there.
    /// </summary>
    public bool switchToSecondaryHVSceneAtPath(string? scenePath)
    {
        var node = GetParentTransformForPath(scenePath);
        if (node == null) return false;
        var scene = node.Node.GetComponent<HVScene>() ?? node.Node.GetComponentInChildren<HVScene>(true);
        if (scene == null) return false;
        mainScene = scene;
        return true;
    }

    /// <summary>
    /// "scene path,command[,parameter]": runs the command with the sub-scene at the path as the main scene, then puts
    /// the main scene back. The parameter is everything after the second comma, so it may hold commas itself.
    /// </summary>
    public void performActionOnSubscene(string? param)
    {
        if (string.IsNullOrEmpty(param)) return;
        var previous = _mainScene;
        var parts = param.Split(',');
        var scenePath = parts[0];
        if (parts.Length < 2 || parts[1].Length == 0)
        {
            // A path alone names no command; switching to the sub-scene would only leave the main scene changed.
            Engine.Log.Error("performActionOnSubscene: no command for the scene at " + scenePath, this);
            return;
        }
        if (!switchToSecondaryHVSceneAtPath(scenePath))
        {
            Engine.Log.Error("No scene found in path: " + scenePath, this);
            return;
        }
        try
        {
            var command = parts[1];
            if (parts.Length == 2)
            {
                QelHostCommands.Send(command, null);
            }
            else
            {
                // The path and the command name are cut off by position; removing their text wherever it occurs
                // would also eat matching text inside the parameter.
                var rest = param.Substring(scenePath.Length + 1 + command.Length + 1);
                QelHostCommands.Send(command, rest);
            }
        }
        finally
        {
            _mainScene = previous;
        }
    }

    static Color _sceneBoundsColor;
    static bool _hasSceneBoundsColorCached;

    /// <summary>
    /// The colour of the measurement overlay from the stored text "qel.scene.bounds.color"; read again on every use
    /// until a text parses, then kept.
    /// </summary>
    public static Color SceneBoundsColor
    {
        get
        {
            if (_hasSceneBoundsColorCached) return _sceneBoundsColor;
            _sceneBoundsColor = new Color(0f, 0f, 0f, 0f);
            if (ColorFromString(Prefs.GetString("qel.scene.bounds.color", ""), out var color))
            {
                _sceneBoundsColor = color;
                _hasSceneBoundsColorCached = true;
            }
            return _sceneBoundsColor;
        }
    }

    internal static void ResetSceneCommandState()
    {
        _sceneBoundsColor = default;
        _hasSceneBoundsColorCached = false;
    }
}
