using Engine;
namespace Qelvane;

/// <summary>
/// What scene content may send. A scene file is less trusted than the host: its commands never end or pause the
/// player, never move the folder its own file names are kept inside, write screenshots only by file name into the
/// screenshot folder, and cannot load a scene while the scene that asks is still starting (a hotspot that runs by
/// itself at start would otherwise reload its scene for ever). Each refusal is logged with the command and the
/// sender's node path; nothing changes.
/// </summary>
public static class QelSceneCommandPolicy
{
    /// <summary>Scene commands that run inside one another this deep are a loop (a hotspot activating itself).</summary>
    public const int k_MaxNesting = 8;

    /// <summary>The folder under the player's data folder that a scene's screenshots are written into.</summary>
    public const string k_ScreenshotFolderName = "Screenshots";

    public static string ScreenshotFolder => Path.Combine(QelApi.persistentDataPath, k_ScreenshotFolderName);

    /// <summary>Whether scene content may send the command now; a screenshot name becomes its path in the screenshot folder.</summary>
    internal static bool Admit(QelHostCommand command, ref string? parameter, QelCommandOrigin origin, IReadOnlyList<QelCommandOrigin> running)
    {
        var nesting = 0;
        foreach (var outer in running)
        {
            if (outer.IsScene) nesting++;
        }
        if (nesting >= k_MaxNesting) return Refuse(command, origin, "scene commands nested " + nesting + " deep (a hotspot that sets itself off)");

        switch (command.SceneRule)
        {
            case QelSceneCommandRule.EndsOrPausesPlayer:
                return Refuse(command, origin, "ending or pausing the player is the host's call");
            case QelSceneCommandRule.SetsDataFolder:
                return Refuse(command, origin, "the scene data folder is the host's to set");
            case QelSceneCommandRule.WritesScreenshot:
            {
                var path = ScreenshotPath(parameter, out var why);
                if (path == null) return Refuse(command, origin, why);
                parameter = path;
                return true;
            }
            case QelSceneCommandRule.LoadsScene:
            {
                var scene = origin.Scene ?? QelApi.mainScene;
                if (scene != null && Engine.EngineObject.Exists(scene) && !scene.isReady)
                    return Refuse(command, origin, "the scene " + scene.Node.Name + " is still starting");
                return true;
            }
            default:
                return true;
        }
    }

    /// <summary>The full path in the screenshot folder for a plain file name; null, with the reason, for anything else.</summary>
    static string? ScreenshotPath(string? name, out string why)
    {
        why = "";
        if (!QelDeserializer.IsRelativeName(name) || name!.IndexOfAny(['/', '\\']) >= 0)
        {
            why = "a scene's screenshot takes a plain file name, not \"" + name + "\"";
            return null;
        }
        if (string.IsNullOrEmpty(QelApi.persistentDataPath))
        {
            why = "the player has no data folder to keep screenshots in";
            return null;
        }
        var folder = ScreenshotFolder;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (Failures.IsFileAccess(e))
        {
            why = "the screenshot folder " + folder + " cannot be made: " + e.Message;
            return null;
        }
        var path = QelDeserializer.ResolveInFolder(folder, name);
        if (path == null) why = "\"" + name + "\" does not stay inside the screenshot folder " + folder;
        return path;
    }

    static bool Refuse(QelHostCommand command, QelCommandOrigin origin, string why)
    {
        Qel.LogError("refused command '" + command.Name + "' from " + origin + ": " + why);
        return false;
    }
}
