/*
 * Receives the player's calls and passes them to the current HostSession, which must be set before
 * the first call. Notifications go through Notified, which logs the name and arguments with the
 * current frame number. Queries go through Answered, which logs the same plus the answer and then
 * returns it. Answers are read from the session at call time, so a changed setting shows at the
 * next query. Only requestContext alters session state: it stores the wanted context and queues a
 * command that reaches the player later.
 */
using Qelvane.Desktop;

namespace com.halvern.qelvanekit;

/// <summary>
/// The host class of the desktop host app. The player finds it by this full name and calls its static methods by
/// name; every call is written as one JSON line, and queries are answered from the host settings.
/// </summary>
public static class QelKCallbacks
{
    /// <summary>
    /// Looked up anew on each use, so no session is cached here; a call made while none is set
    /// throws instead of going unlogged.
    /// </summary>
    static HostSession Session => HostSession.Current ?? throw new InvalidOperationException("no host session is running");

    // Notifications.
    public static void showAlert(string message) => Session.Notified(nameof(showAlert), message);
    /// <summary>
    /// A null message still counts as an argument: its type is string, so params wraps it and the
    /// line reads "args":[null], not "args":[].
    /// </summary>
    public static void showWarning(string message) => Session.Notified(nameof(showWarning), message);
    public static void showError(string message) => Session.Notified(nameof(showError), message);
    public static void didTriggerEvent(int eventCode, string param) => Session.Notified(nameof(didTriggerEvent), eventCode, param);
    /// <summary>
    /// Has its own name rather than being an overload because calls are matched by name. An event 4
    /// with 2.5 is logged as "args":[4,2.5].
    /// </summary>
    public static void didTriggerEventWithNumber(int eventCode, float param) => Session.Notified(nameof(didTriggerEventWithNumber), eventCode, param);
    public static void didChangeParam(int paramCode, string paramValue) => Session.Notified(nameof(didChangeParam), paramCode, paramValue);
    public static void didReceiveError(int errorCode, string param) => Session.Notified(nameof(didReceiveError), errorCode, param);
    public static void didStartPlayer() => Session.Notified(nameof(didStartPlayer));
    public static void didResumePlayer() => Session.Notified(nameof(didResumePlayer));
    public static void didStartARController() => Session.Notified(nameof(didStartARController));
    public static void didPausePlayer() => Session.Notified(nameof(didPausePlayer));
    public static void didLoadScene(string sceneId) => Session.Notified(nameof(didLoadScene), sceneId);
    public static void didCompleteSceneLoad() => Session.Notified(nameof(didCompleteSceneLoad));
    public static void didUnloadScene(string sceneId) => Session.Notified(nameof(didUnloadScene), sceneId);
    public static void didFailToLoadScene(string sceneId, string error) => Session.Notified(nameof(didFailToLoadScene), sceneId, error);
    public static void didFindTrackable(string trackable) => Session.Notified(nameof(didFindTrackable), trackable);
    public static void didLoseTrackable(string trackable) => Session.Notified(nameof(didLoseTrackable), trackable);
    public static void didUpdateTrackablePositionOnScreen(string trackable, float x, float y) =>
        Session.Notified(nameof(didUpdateTrackablePositionOnScreen), trackable, x, y);
    public static void didShowARContent() => Session.Notified(nameof(didShowARContent));
    public static void didHideARContent() => Session.Notified(nameof(didHideARContent));
    public static void didEnterContext(int contextId) => Session.Notified(nameof(didEnterContext), contextId);
    public static void didExitContext(int contextId) => Session.Notified(nameof(didExitContext), contextId);
    /// <summary>
    /// Despite its name this is a notification: the player hands over both angles and gets nothing
    /// back, so the line carries no result.
    /// </summary>
    public static void getDeviceFovs(float portrait, float landscape) => Session.Notified(nameof(getDeviceFovs), portrait, landscape);
    public static void setScenePositionOnScreen(float x, float y) => Session.Notified(nameof(setScenePositionOnScreen), x, y);
    /// <summary>
    /// The log holds these seven numbers without names, so their order is the only key to them;
    /// reordering the arguments would silently change what a reader of the log sees.
    /// </summary>
    public static void setSceneOnSiteParams(float mapSizeForBuild, float width, float depth, float widthOffset,
        float depthOffset, float centerRange, float height) =>
        Session.Notified(nameof(setSceneOnSiteParams), mapSizeForBuild, width, depth, widthOffset, depthOffset, centerRange, height);
    public static void setGyroLimits(float tilt, float left, float right) => Session.Notified(nameof(setGyroLimits), tilt, left, right);
    /// <summary>
    /// The wish to close is only logged here; code that should react to it can listen to
    /// CallLog.Written, which passes on the call's name.
    /// </summary>
    public static void finishActivity() => Session.Notified(nameof(finishActivity));
    public static void didActivateTrigger(int triggerType, string triggerId, bool changeLayout) =>
        Session.Notified(nameof(didActivateTrigger), triggerType, triggerId, changeLayout);
    public static void didChangeLayout(string newLayout) => Session.Notified(nameof(didChangeLayout), newLayout);
    public static void requestClearControllerBackground() => Session.Notified(nameof(requestClearControllerBackground));
    public static void requestOpaqueControllerBackground() => Session.Notified(nameof(requestOpaqueControllerBackground));
    public static void didTakeScreenshot(string path) => Session.Notified(nameof(didTakeScreenshot), path);

    // Queries.
    public static bool isVisible() => Session.Answered(nameof(isVisible), Session.Settings.Visible);
    public static float getDisplayScale() => Session.Answered(nameof(getDisplayScale), Session.Settings.DisplayScale);
    /// <summary>
    /// The id is logged but does not affect the answer: one scale from the settings serves every
    /// trackable, and the rotation below works the same way.
    /// </summary>
    public static float getOnTableTrackableScale(string id) => Session.Answered(nameof(getOnTableTrackableScale), Session.Settings.OnTableTrackableScale, id);
    public static float getOnTableTrackableRotation(string id) => Session.Answered(nameof(getOnTableTrackableRotation), Session.Settings.OnTableTrackableRotation, id);
    /// <summary>
    /// The player's preset is returned only when the settings have no entry for the id; an entry
    /// with empty text still wins over it. The line shows id and preset as arguments and the chosen
    /// text as result.
    /// </summary>
    public static string getString(string id, string preset) =>
        Session.Answered(nameof(getString), Session.Settings.Strings.TryGetValue(id, out var text) ? text : preset, id, preset);
    public static bool isSlowDevice() => Session.Answered(nameof(isSlowDevice), Session.Settings.SlowDevice);
    public static bool isLegacyDevice() => Session.Answered(nameof(isLegacyDevice), Session.Settings.LegacyDevice);
    public static bool isAuthoringEnabled() => Session.Answered(nameof(isAuthoringEnabled), Session.Settings.AuthoringEnabled);
    public static bool areTriggersEnabled() => Session.Answered(nameof(areTriggersEnabled), Session.Settings.TriggersEnabled);
    /// <summary>
    /// A type is enabled unless it is listed. With [2, 5] disabled, type 5 is found at index 1 and
    /// gives false, while type 3 gives -1 and so true. The general switch in areTriggersEnabled is
    /// not consulted.
    /// </summary>
    public static bool isTriggerTypeEnabled(int type) =>
        Session.Answered(nameof(isTriggerTypeEnabled), Array.IndexOf(Session.Settings.DisabledTriggerTypes, type) < 0, type);
    public static bool hasActiveTrackableSet() => Session.Answered(nameof(hasActiveTrackableSet), Session.Settings.HasActiveTrackableSet);
    public static string getActiveTrackableSetPath(bool forOverride) =>
        Session.Answered(nameof(getActiveTrackableSetPath),
            forOverride ? Session.Settings.TrackableSetOverridePath : Session.Settings.TrackableSetPath, forOverride);
    /// <summary>
    /// Starts as the context from the settings and afterwards follows the last requestContext; the
    /// settings value itself stays unchanged.
    /// </summary>
    public static int contextRequiredByActiveController() => Session.Answered(nameof(contextRequiredByActiveController), Session.RequiredContext);

    /// <summary>Like a host app: take the wish, then tell the player to change its context.</summary>
    public static bool requestContext(int context)
    {
        // Taken once so that the stored wish, the queued command and the log line all belong to
        // the same session.
        var session = Session;
        // Has to come before the command is queued: changeContext carries no code, so the new
        // value must already be readable through contextRequiredByActiveController when the
        // command is delivered. After requestContext(1) that query answers 1.
        session.RequiredContext = context;
        session.Commands.Enqueue("changeContext", null);
        return session.Answered(nameof(requestContext), true, context);
    }

    /// <summary>
    /// Worked out per call: the configured folder, or "data" beside the application when none is
    /// set.
    /// </summary>
    public static string getEngineDataPath() => Session.Answered(nameof(getEngineDataPath), Session.Settings.EffectiveDataFolder);
    /// <summary>
    /// Returns a copy so that a caller changing its array cannot alter the settings. The 16 numbers
    /// run column after column, and the log shows them as a JSON array. Turning the simulated phone
    /// replaces the stored array, so a matrix fetched earlier keeps the old attitude.
    /// </summary>
    public static float[] getOnSiteAttitudeMatrix() => Session.Answered(nameof(getOnSiteAttitudeMatrix), (float[])Session.Settings.OnSiteAttitudeMatrix.Clone());
    public static float[] getGyroAttitudeMatrix() => Session.Answered(nameof(getGyroAttitudeMatrix), (float[])Session.Settings.GyroAttitudeMatrix.Clone());
    public static bool deviceHasGyroscope() => Session.Answered(nameof(deviceHasGyroscope), Session.Settings.HasGyroscope);
}
