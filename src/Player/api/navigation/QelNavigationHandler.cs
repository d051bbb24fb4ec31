using System.Collections;
using Engine;

namespace Qelvane;

/// <summary>
/// The player's go-back history. It listens to the API and, when a hotspot of a navigating kind is activated, pushes
/// an entry that returns the view to where it was: the previous layout and context, camera pivot, annotation or
/// building floor. <see cref="GoBackAction"/> pops the newest entry and runs it. The handler created last is the
/// shared one.
/// </summary>
public class QelNavigationHandler : HVBaseBehaviour, IQelApiCallback
{
    static QelNavigationHandler? _shared;

    public Color backgroundColor;

    Stack<QelNavigationEntry> _navigationStack = new();
    string _currentLayout = "";
    string _lastLayout = "";

    public static QelNavigationHandler? shared => Exists(_shared) ? _shared : null;

    public Stack<QelNavigationEntry> navigationStack => _navigationStack;

    public bool HasGoBackAction => _navigationStack is { Count: > 0 };

    /// <summary>The main scene's layout as last reported to the handler; empty before any report.</summary>
    public string currentLayout => _currentLayout;

    public string lastLayout => _lastLayout;

    static QelNavigationHandler() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => _shared = null;

    protected override void DidCreate()
    {
        base.DidCreate();
        _shared = this;
        _navigationStack = new Stack<QelNavigationEntry>();
    }

    protected override void OnEnable() => QelApi.sharedApi?.RegisterEventListener(this);

    protected override void OnDisable() => QelApi.sharedApi?.UnregisterEventListener(this);

    protected override void OnDestroy()
    {
        if (_shared == this) _shared = null;
    }

    // A handler enabled before the API object existed registers once the API is there.
    protected override IEnumerator? StartRoutine() => WaitForApi();

    IEnumerator WaitForApi()
    {
        while (QelApi.sharedApi == null) yield return null;
        QelApi.sharedApi.RegisterEventListener(this);
        DidStart();
    }

    public virtual void ClearNavigationStack()
    {
        _navigationStack.Clear();
        Qel.Log("Cleared Navigation Stack");
    }

    /// <summary>Pops the newest entry and runs it; nothing when the stack is empty.</summary>
    public virtual void GoBackAction()
    {
        if (!HasGoBackAction) return;
        var entry = _navigationStack.Pop();
        try
        {
            entry.action();
        }
        catch (Exception e)
        {
            // The entry is gone either way; a failing undo must not take the caller (a button, the back key) down.
            Qel.LogError("GoBackAction() " + entry.id + " failed: " + e.Message, this);
        }
        Qel.Log("GoBackAction() " + entry.id);
        QelApi.sharedApi?.didChangeNavigation();
    }

    public virtual void AddNavigationEntry(string id, Action action) => _navigationStack.Push(new QelNavigationEntry(id, action));

    /// <summary>Run once after the handler registered with the API in its first frame.</summary>
    protected virtual void DidStart() { }

    // ---- API notifications ----

    public virtual void didActivateTrigger(QelTrigger.Type triggerType, string triggerId, bool layoutChange)
    {
        Qel.LogWarning("[EDITOR] didActivateTrigger: " + triggerType + ", " + triggerId + ", " + layoutChange);
        var layout = LayoutToRestore();
        switch (triggerType)
        {
            case QelTrigger.Type.EGO:
                if (QelApi.context != QelApi.Context.Touch) return;
                AddNavigationEntry("undo EGO:context=Touch,layout=" + layout, () =>
                {
                    QelApi.requestContext(QelApi.Context.Touch);
                    SendLayout(layout);
                });
                break;
            case QelTrigger.Type.PIVOT:
                AddNavigationEntry("undo PIVOT:layout=" + layout, () =>
                {
                    SendCommand("clearCameraPivot", null);
                    SendLayout(layout);
                });
                break;
            case QelTrigger.Type.ANNOTATION:
                AddNavigationEntry("undo ANNOTATION:" + triggerId, s_undoAnnotation);
                break;
            case QelTrigger.Type.BUILDING_FLOOR:
                PushFloorEntry();
                break;
        }
    }

    static readonly Action s_undoAnnotation = () =>
    {
        QelTrigger.Unselect();
        RestoreCameraAttitude();
    };

    static readonly Action s_undoFloor = () =>
    {
        QelBuildingController.sharedController.UnsetFloor();
        RestoreCameraAttitude();
    };

    void PushFloorEntry()
    {
        var controller = QelBuildingController.sharedController;
        var floor = controller.activeFloor;
        if (floor == null)
        {
            AddNavigationEntry("undo BUILDING_FLOOR:floor", s_undoFloor);
            return;
        }
        var mode = controller.activeMode;
        AddNavigationEntry("undo BUILDING_FLOOR:restore-floor " + floor.Node.Name + ", " + mode, () =>
        {
            QelBuildingController.sharedController.SetFloor(floor, mode, true, true);
            RestoreCameraAttitude();
        });
    }

    // With no camera active there is no attitude to go back to.
    static void RestoreCameraAttitude() => QelBaseCamera.ActiveCamera?.RestoreAttitude(true);

    /// <summary>
    /// The layout the view had before the activation. The API tells the host of layout changes but not its
    /// listeners, so without a report the main scene's active layout is taken (hotspots report before they switch).
    /// </summary>
    string LayoutToRestore()
    {
        if (_currentLayout.Length > 0) return _currentLayout;
        return QelApi.mainScene?.activeLayoutName ?? "";
    }

    static void SendLayout(string layout)
    {
        // An empty name is no layout; sending it would only log "layout not found".
        if (layout.Length > 0) SendCommand("setSceneLayout", layout);
    }

    static void SendCommand(string command, string? parameter)
    {
        if (QelHostCommands.Send(command, parameter) == QelCommandResult.NoApi)
            Qel.LogError("Navigation: no API object to send " + command + " to");
    }

    public virtual void didChangeLayout(string newLayoutName)
    {
        Qel.LogWarning("[EDITOR] didChangeLayout: " + newLayoutName);
        if (_lastLayout != _currentLayout) _lastLayout = _currentLayout;
        _currentLayout = newLayoutName ?? "";
    }

    public virtual void didChangeParam(QelApi.Param paramCode, float value) =>
        Qel.LogWarning("[EDITOR] didChangeParam: " + paramCode + ", " + value);

    public virtual void willHidePlayer() => ClearNavigationStack();

    public virtual void didLoadScene(string sceneId) { }

    public virtual void didUnloadScene(string sceneId) { }

    public virtual void didFindTrackable(string trackable) { }

    public virtual void didCompleteSceneLoad() { }

    public virtual void didTriggerEvent(QelApi.Event eventCode, string? param) { }

    public virtual void didTriggerEventWithNumber(QelApi.Event eventCode, float param) { }

    public virtual void didReceiveError(QelApi.Error errorCode, string? message) { }

    public virtual void didPausePlayer() { }

    public virtual void didChangeNavigation() { }

    public virtual void didEnterContext(QelApi.Context context) { }

    public virtual void didExitContext(QelApi.Context context) { }
}
