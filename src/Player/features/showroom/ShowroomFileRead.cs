using System.Collections;
using Engine;

namespace Qelvane;

/// <summary>
/// One product or room file read as a prop through the kit loader, for the showroom features. The loader tells a
/// prop's caller only about success; a read that fails (missing, unreadable or refused file) ends without a word, so
/// this watches the loader and reports the failure, and the feature's own state (its load gate) never waits forever.
/// </summary>
public static class ShowroomFileRead
{
    /// <summary>
    /// The file's full path, read like the load command reads scene files: a rooted path as it is, a relative one
    /// inside the player's data folder (never above it); null when it resolves nowhere or no file is there.
    /// </summary>
    public static string? Resolve(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string? full;
        try
        {
            full = Path.IsPathRooted(path) ? Path.GetFullPath(path) : QelDeserializer.ResolveInFolder(QelApi.DefaultDataPath, path);
        }
        catch (Exception e) when (Failures.IsBadPath(e))
        {
            full = null;
        }
        return full != null && File.Exists(full) ? full : null;
    }

    /// <summary>
    /// Reads the file and hands over its root node, or the reason it could not be read. Run as a routine on the
    /// feature's component. A root that arrives when <paramref name="wanted"/> says no (the feature ended, or the
    /// routine was stopped) is destroyed unseen.
    /// </summary>
    public static IEnumerator Read(string path, bool deactivateQelScene, bool skipLights, bool deactivateRenderSettings,
        Func<bool> wanted, Action<Node> onRoot, Action<string> onFail)
    {
        var full = Resolve(path);
        if (full == null)
        {
            onFail("File does not exist: " + path);
            yield break;
        }
        var outcome = new Outcome();
        QelDeserializer.PropFromFile(full, root =>
        {
            if (outcome.abandoned || !wanted())
            {
                if (EngineObject.Exists(root)) EngineObject.Destroy(root);
                return;
            }
            outcome.done = true;
            outcome.root = root;
        }, deactivateQelScene, skipLights, deactivateRenderSettings, false);

        // The loader waits for a pending engine scene change before it starts; a load that is not running once
        // that is over, and never handed over its root, has failed.
        var idleFrames = 0;
        while (!outcome.done)
        {
            var idle = !QelDeserializer.isDeserializing && !World.Current.Scenes.IsLoading;
            idleFrames = idle ? idleFrames + 1 : 0;
            if (idleFrames >= 2) break;
            yield return null;
        }
        if (!outcome.done) outcome.abandoned = true;
        if (outcome.done && EngineObject.Exists(outcome.root)) onRoot(outcome.root!);
        else onFail("Could not read scene file " + path);
    }

    sealed class Outcome
    {
        public bool done, abandoned;
        public Node? root;
    }
}
