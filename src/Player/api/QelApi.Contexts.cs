using Engine;

namespace Qelvane;

// The viewing-context machine. The host owns the context: the player asks with requestContext, the host answers with
// the command changeContext, and the player then reads the wanted context and switches: stop, then start.
public partial class QelApi
{
    /// <summary>Host first: the scene is announced, scene editing goes off, the required context starts, then the listeners.</summary>
    public static void DidLoadScene(string sceneId, bool withContext)
    {
        didLoadScene(sceneId);
        SceneEditEnabled = false;
        startRequiredContext();
        Notify(l => l.didLoadScene(sceneId));
    }

    /// <summary>Host command: switch to the context the host now requires, when it differs.</summary>
    public void changeContext() => changeContextIfNeccessary();

    public static bool requestContext(Context context) => requestContext((int)context);

    /// <summary>The host's answer, taken without any check.</summary>
    public static Context contextFromNative() => (Context)contextRequiredByActiveController();

    public void changeContextIfNeccessary()
    {
        ReleaseUnusedMemory();
        var target = contextFromNative();
        if (target != _context)
        {
            stopCurrentContext();
            startRequiredContext();
        }
        QelTrigger.UpdateEnabledState();
    }

    /// <summary>The camera id of a context, its creator, and whether activation runs a transition; null for contexts without camera.</summary>
    static (string id, Func<QelBaseCamera?> create, bool transition)? CameraOf(Context context) => context switch
    {
        Context.Touch => (QelAbstractTouchCamera.ID, () => QelAbstractTouchCamera.Create(), true),
        Context.OnTable => (QelAbstractOnTableCamera.ID, () => QelAbstractOnTableCamera.Create(), true),
        Context.OnSite => (QelOnSiteCamera.ID, () => QelOnSiteCamera.Create(), true),
        Context.Ego or Context.Cutscene => (QelGyroCamera.ID, () => QelGyroCamera.Create(), true),
        Context.Isometric => (QelIsoCamera.ID, () => QelIsoCamera.Create(), false),
        Context.InRoom => (QelInRoomCamera.ID, () => QelInRoomCamera.Create(), false),
        Context.Lifesize => (QelAbstractLiveCamera.ID, () => QelAbstractLiveCamera.Create(), true),
        _ => null,
    };

    static string ContextName(Context context) => Enum.IsDefined(context) ? context.ToString() : ((int)context).ToString();

    /// <summary>Asks the host again and enters the context it requires.</summary>
    public static void startRequiredContext()
    {
        var n = contextFromNative();
        Engine.Log.Info("start required context: " + ContextName(n));
        if (CameraOf(n) is var (id, create, transition))
        {
            if (n != Context.Touch && !QelBaseCamera.HasCameraWithId(id)) create();
            QelBaseCamera.ActivateCameraWithId(id, true, transition);
        }
        else
        {
            Qel.LogError("context '" + ContextName(n) + "' not yet supported!");
        }
        _context = n;
        if (_skipLayoutForNextContext) _skipLayoutForNextContext = false;
        else mainScene?.SetLayoutForContextOrRoot();
        DidEnterContext(n);
    }

    /// <summary>
    /// Stops the current context and reports its exit. An unnamed context (one without camera) is refused with an error
    /// log and no exit report; it then counts as stopped, so the player can still change context and load scenes.
    /// </summary>
    public static void stopCurrentContext()
    {
        var current = _context;
        Engine.Log.Info("stopContext: " + ContextName(current));
        if (current != Context.None && CameraOf(current) == null)
        {
            Qel.LogError("context '" + ContextName(current) + "' not yet supported!");
            _context = Context.None;
            return;
        }
        switch (current)
        {
            case Context.Touch:
                QelBaseCamera.DeactivateCameraWithId(QelAbstractTouchCamera.ID);
                break;
            case Context.OnTable:
                QelBaseCamera.DestroyCameraWithId(QelAbstractOnTableCamera.ID);
                break;
            case Context.OnSite:
                QelBaseCamera.DestroyCameraWithId(QelOnSiteCamera.ID);
                break;
            case Context.Ego:
            case Context.Cutscene:
                HVLinkedTour.Clean();
                QelTrigger.ForceCameraExit();
                QelBaseCamera.DeactivateCameraWithId(QelGyroCamera.ID);
                break;
            case Context.Isometric:
                QelBaseCamera.DestroyCameraWithId(QelIsoCamera.ID);
                break;
            case Context.Lifesize:
                QelBaseCamera.DestroyCameraWithId(QelAbstractLiveCamera.ID);
                break;
        }
        DidExitContext(current);
        _context = Context.None;
    }

    /// <summary>The end of every scene unload: the context stops and, without a built-in scene, the engine scene "empty" comes in.</summary>
    public void purgeContext()
    {
        Engine.Log.Info("purgeContext");
        stopCurrentContext();
        QelBaseCamera.ClearLastActiveCamera();
        if (!hasBuiltinScene) World.Current.Scenes.LoadScene(SceneManager.EmptySceneName);
        ReleaseUnusedMemory();
    }

    /// <summary>Loads the engine scene of that name in place of the current one.</summary>
    public static bool LoadLevel(string sceneName) => World.Current.Scenes.LoadScene(sceneName);

    static partial void clearNavigationStack();
}
