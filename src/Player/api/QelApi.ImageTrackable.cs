/*
 * Shows one model at a time under the first child of the empty scene, which must be loaded
 * beforehand. A load command is parsed and checked, then served from cached3DModels or read
 * through QelDeserializer, whose callback builds and caches the copy. sceneOnImageTrackable holds
 * the model on show and blocks further loads until the unload command clears it. Scale, angles and
 * position go to the parent node, not to the model.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Qelvane;

// Models placed on the tracked image target: loaded once per scene file, then kept and shown again from the cache.
public partial class QelApi
{
    /// <summary>Host command: "path", or "path;scale;angle x;angle y;angle z;x;y;z" (degrees, decimal numbers).</summary>
    public void loadSceneOnImageTrackable(string? parameters)
    {
        // An empty scene asked for in this frame is made after the engine scene change; the model waits for it.
        if (_emptySceneWaiting)
        {
            // Runs the whole command again later, so all the checks below see the state after the
            // scene change.
            StartRoutine(AfterSceneChange(() => loadSceneOnImageTrackable(parameters)));
            return;
        }
        // For example, "a.dat;2;0;90;0;1;0;0" gives scale 2, angles (0, 90, 0) and position (1, 0,
        // 0). Without a semicolon the whole text is the path, the scale is 1 and the rest is 0.
        var parts = (parameters ?? "").Split(';');
        var path = parts.Length == 1 ? parameters ?? "" : parts[0];
        var numbers = new float[7];
        numbers[0] = 1f;
        if (parts.Length > 1)
        {
            // One semicolon makes all seven numbers compulsory: "a.dat;2" stops at part 2. The
            // finite check is needed because TryParse accepts "NaN" and "Infinity".
            for (var i = 0; i < numbers.Length; i++)
            {
                // A placement that does not read would put the model nowhere sensible: the command is dropped.
                if (i + 1 >= parts.Length || !float.TryParse(parts[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i])
                    || !float.IsFinite(numbers[i]))
                {
                    Qel.LogError("loadSceneOnImageTrackable: part " + (i + 1) + " of '" + parameters + "' is not a number");
                    return;
                }
            }
        }
        var scale = numbers[0];
        var angles = new Vector3(numbers[1], numbers[2], numbers[3]);
        var position = new Vector3(numbers[4], numbers[5], numbers[6]);

        if (path.Length == 0)
        {
            DidTriggerEvent(Event.TRACKABLE_AR_BROWSER_EVENT, "Can't load 3D scene: No dat file Path provided!");
            return;
        }
        // The resolved file serves for reading only; events and the cache use the path as the
        // command gave it.
        var file = SceneFilePath(path);
        if (file == null || !File.Exists(file))
        {
            DidTriggerEvent(Event.TRACKABLE_AR_BROWSER_EVENT, "Can't load 3D scene: File does not exist: " + path);
            return;
        }
        if (Exists(sceneOnImageTrackable))
        {
            DidTriggerEvent(Event.TRACKABLE_AR_BROWSER_EVENT,
                "Can't load 3D scene because another scene is already loaded! Unload it first with 'unloadSceneOnImageTrackable' if you want to load a new scene!");
            return;
        }
        var parent = Exists(emptySceneGO) && emptySceneGO!.Transform.ChildCount > 0 ? emptySceneGO.Transform.GetChild(0) : null;
        if (parent == null)
        {
            DidTriggerEvent(Event.TRACKABLE_AR_BROWSER_EVENT, "Couldn't find a parent for the scene. Did you load the Empty Scene before with 'loadEmptyScene'?");
            return;
        }

        cached3DModels ??= new Dictionary<string, Node>(StringComparer.Ordinal);
        // Keys compare by exact characters. An entry whose node has been destroyed does not count,
        // and the file is read again.
        if (cached3DModels.TryGetValue(path, out var cached) && Exists(cached))
        {
            Engine.Log.Info("CachedObject: " + cached.Name);
            cached.SetActive(true);
            Place(parent, scale, angles, position);
            sceneOnImageTrackable = cached;
            DidTriggerEvent(Event.TRACKABLE_SHOWING_3D_MODEL, path);
            return;
        }

        // Sent only when a file is read; a cached model goes straight to the showing event.
        DidTriggerEvent(Event.TRACKABLE_WILL_LOAD_3D_MODEL, path);
        QelDeserializer.PropFromFile(file, loaded =>
        {
            // The target may have gone with its empty scene while the file was read.
            if (!Exists(loaded)) return;
            var root = loaded!;
            if (!Exists(parent))
            {
                // Without a parent nobody would own the loaded node, so it is destroyed here.
                Destroy(root);
                return;
            }
            Place(parent, scale, angles, position);
            root.Transform.SetParent(null, true);
            root.SetActive(false);
            root.Name += "(original)";
            var copy = HVShowroomManager.CreateOwnMaterials(ruvamo.runtime.RMFactory.InstantiateNode(root));
            copy.Name = copy.Name.Replace("(Clone)", "");
            var pin = copy.AddComponent<HVForceValue>();
            // The pin holds the model at the parent's origin with unit scale and a half turn about
            // y, leaving the command's numbers to act through the parent alone.
            pin.ForceParent = true;
            pin.ParentToForce = parent;
            pin.ForceLocalEulerAngles = true;
            pin.EulerAnglesToForce = new Vector3(0f, -180f, 0f);
            pin.ForceLocalScale = true;
            pin.localScaleToForce = Vector3.One;
            pin.ForceLocalPosition = true;
            pin.localPositionToForce = Vector3.Zero;
            copy.Transform.SetParent(parent, false);
            copy.SetActive(true);
            sceneOnImageTrackable = copy;
            // Created again if the field has become null while the file was being read.
            var models = cached3DModels ??= new Dictionary<string, Node>(StringComparer.Ordinal);
            // Two loads of one path can overlap, since nothing is cached before this point. The
            // later one destroys the earlier copy, so the cache holds one node per path.
            if (models.TryGetValue(path, out var old))
            {
                if (Exists(old)) Destroy(old);
                models.Remove(path);
            }
            models[path] = copy;
            DidTriggerEvent(Event.TRACKABLE_SHOWING_3D_MODEL, path);
        }, false, false, false, false);
    }

    static void Place(Transform parent, float scale, Vector3 angles, Vector3 position)
    {
        parent.LocalScale = new Vector3(scale, scale, scale);
        parent.LocalPosition = position;
        parent.LocalEulerAngles = angles;
    }

    /// <summary>Host command: hides the cached model of that path, and forgets the shown model either way.</summary>
    public void unloadSceneOnImageTrackable(string? path)
    {
        if (!Exists(sceneOnImageTrackable)) return;
        // The path must be the same text that was loaded, without the numbers. The model is only
        // deactivated and stays cached, so the next load of it skips the file.
        if (path != null && cached3DModels != null && cached3DModels.TryGetValue(path, out var model) && Exists(model)) model.SetActive(false);
        // Clearing this lets the next load command pass its "already loaded" check.
        sceneOnImageTrackable = null;
    }
}
