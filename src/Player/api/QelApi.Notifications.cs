namespace Qelvane;

// Everything the player reports goes through these operations; the order of host and listeners differs by notification.
public partial class QelApi
{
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
        foreach (var listener in _eventListeners.ToArray()) call(listener);
    }

    public static void DidTriggerEvent(Event eventCode, string? param)
    {
        Notify(l => l.didTriggerEvent(eventCode, param));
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
        didChangeParam((int)paramCode, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static void DidCompleteSceneLoad()
    {
        _loadingScene = false;
        didCompleteSceneLoad();
    }

    public static void DidUnloadScene(string sceneId)
    {
        didUnloadScene(sceneId);
        SceneEditEnabled = false;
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
        _headsetEnabled = false;
    }

    /// <summary>Tells the listeners only; the navigation handler calls it after a go-back.</summary>
    public void didChangeNavigation() => Notify(l => l.didChangeNavigation());

    static void NotifyWillHidePlayer() => Notify(l => l?.willHidePlayer());
}
