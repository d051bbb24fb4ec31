/*
 * Carries player notifications to the host and to in-process listeners. The Did methods are the
 * entry points: the lower-case call of the same name tells the host, and Notify walks the shared
 * listener list. Events, errors, triggers and parameters reach listeners first; contexts, pausing
 * and trackables reach the host first; scene load and unload go to the host alone. Some methods
 * also change the player's state flags, and where they do so relative to the calls matters.
 */
namespace Qelvane;

// Everything the player reports goes through these operations; the order of host and listeners differs by notification.
public partial class QelApi
{
    /// <summary>
    /// Static, so listeners registered through one API object hear notifications raised anywhere. A
    /// listener is held once, however often it registers, and one unregister removes it.
    /// </summary>
    static readonly List<IQelApiCallback> _eventListeners = [];

    public void RegisterEventListener(IQelApiCallback listener)
    {
        if (!_eventListeners.Contains(listener)) _eventListeners.Add(listener);
    }

    public void UnregisterEventListener(IQelApiCallback listener) => _eventListeners.Remove(listener);

    /// <summary>Walks a snapshot, so listeners may register or unregister themselves during the walk.</summary>
    static void Notify(Action<IQelApiCallback> call)
    {
        if (_eventListeners.Count == 0) return;
        // A listener removed during the walk is still called in it; one added is first called by
        // the next notification.
        foreach (var listener in _eventListeners.ToArray()) call(listener);
    }

    public static void DidTriggerEvent(Event eventCode, string? param)
    {
        Notify(l => l.didTriggerEvent(eventCode, param));
        // Listeners get a null parameter as null, while the host gets "" for it.
        didTriggerEvent((int)eventCode, param ?? "");
    }

    public static void DidTriggerEventWithNumber(Event eventCode, float param)
    {
        Notify(l => l.didTriggerEventWithNumber(eventCode, param));
        didTriggerEventWithNumber((int)eventCode, param);
    }

    public static void DidReceiveError(Error errorCode, string? message)
    {
        Notify(l => l.didReceiveError(errorCode, message));
        didReceiveError((int)errorCode, message ?? "");
    }

    public static void DidActivateTrigger(QelTrigger.Type triggerType, string triggerId, bool changeLayout)
    {
        Notify(l => l.didActivateTrigger(triggerType, triggerId, changeLayout));
        didActivateTrigger((int)triggerType, triggerId, changeLayout);
    }

    public static void DidChangeParam(Param paramCode, float value)
    {
        Notify(l => l.didChangeParam(paramCode, value));
        // The host gets text with a decimal point in every locale, so 0.5 is sent as "0.5".
        didChangeParam((int)paramCode, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static void DidCompleteSceneLoad()
    {
        // Cleared before the host is told, because loadScene refuses while the flag is set and the
        // host may answer with the next load.
        _loadingScene = false;
        didCompleteSceneLoad();
    }

    public static void DidUnloadScene(string sceneId)
    {
        didUnloadScene(sceneId);
        SceneEditEnabled = false;
        // Cleared last, so the flag does not drop until the host call has returned.
        _unloadingScene = false;
    }

    public static void DidEnterContext(Context context)
    {
        didEnterContext((int)context);
        Notify(l => l.didEnterContext(context));
    }

    public static void DidExitContext(Context context)
    {
        didExitContext((int)context);
        Notify(l => l.didExitContext(context));
    }

    public static void DidPausePlayer()
    {
        didPausePlayer();
        Notify(l => l.didPausePlayer());
        // Listeners are called before this, so they still see the earlier headset state.
        _headsetEnabled = false;
    }

    /// <summary>Host first; a main scene with a layout named "ontable_" + the trackable switches to it; then the listeners.</summary>
    public static void DidFindTrackable(string trackable)
    {
        didFindTrackable(trackable);
        var layout = "ontable_" + trackable;
        var scene = mainScene;
        // Trackable "a" looks for layout "ontable_a". The check comes first because the scene logs
        // a name it does not know.
        if (scene != null && scene.HasLayoutWithName(layout)) scene.SetLayoutWithName(layout);
        Notify(l => l.didFindTrackable(trackable));
    }

    /// <summary>Diagnostic: one log entry with the numbers of loaded meshes, textures, materials, nodes, renderers and colliders.</summary>
    public static void CollectAssetStats()
    {
        var world = Engine.World.Current;
        var renderers = world.FindObjectsOfType<Engine.Renderer>(true);
        var meshes = world.FindObjectsOfType<Engine.MeshFilter>(true).Select(f => f.SharedMesh).Where(m => m != null).Distinct().Count();
        var materials = renderers.SelectMany(r => r.SharedMaterials).Where(m => m != null).Distinct().ToArray();
        // Counts main textures only; one shared by three materials counts once.
        var textures = materials.Select(m => m!.MainTexture).Where(t => t != null).Distinct().Count();
        var nodes = world.FindObjectsOfType<Engine.Transform>(true).Length;
        var colliders = world.FindObjectsOfType<Engine.Collider>(true).Length;
        Engine.Log.Info("Meshs: " + meshes + "\nTextures: " + textures + "\nMaterials: " + materials.Length +
            "\nNodes: " + nodes + "\nRenderers: " + renderers.Length + "\nColliders: " + colliders);
    }

    /// <summary>Tells the listeners only; the navigation handler calls it after a go-back.</summary>
    public void didChangeNavigation() => Notify(l => l.didChangeNavigation());

    static void NotifyWillHidePlayer() => Notify(l => l?.willHidePlayer());
}
