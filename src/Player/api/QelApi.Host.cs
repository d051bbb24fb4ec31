/*
 * Sends the player's notifications and questions to the host class. Methods without a result go
 * through Call and the others through Ask, and both use the one handle in manager. The host method
 * is found by nameof of the wrapper, so renaming a wrapper also changes which host method is
 * called. Arguments travel in the order written, which makes that order part of the contract with
 * the host.
 */
namespace Qelvane;

// Class-level wrappers of the host class's static methods: same names, arguments and results. They cache nothing.
public partial class QelApi
{
    /// <summary>
    /// Must match the full name of the host class, package included, because manager opens the
    /// class by this text.
    /// </summary>
    public const string k_AndroidCallbacksClass = "com.halvern.qelvanekit.QelKCallbacks";

    /// <summary>
    /// Stays null until the first call; if opening throws, nothing is stored and the next call
    /// tries again.
    /// </summary>
    static HostClassHandle? _manager;

    /// <summary>The handle of the host class, opened on first use and kept for the life of the process.</summary>
    public static HostClassHandle manager => _manager ??= HostClassHandle.Open(k_AndroidCallbacksClass);

    /// <summary>
    /// A single null string still arrives as one null argument, since a string is not taken for the
    /// params array itself.
    /// </summary>
    static void Call(string method, params object?[] args) => manager.CallStatic(method, args);

    /// <summary>
    /// T has to fit what the host method returns; nothing is converted or checked here.
    /// </summary>
    static T Ask<T>(string method, params object?[] args) => manager.CallStatic<T>(method, args);

    // Notifications.
    public static void showAlert(string message) => Call(nameof(showAlert), message);
    public static void showWarning(string message) => Call(nameof(showWarning), message);
    public static void showError(string message) => Call(nameof(showError), message);
    public static void didTriggerEvent(int eventCode, string param) => Call(nameof(didTriggerEvent), eventCode, param);
    /// <summary>
    /// Has a host name of its own instead of overloading didTriggerEvent, so the float goes out as
    /// a number and needs no text format.
    /// </summary>
    public static void didTriggerEventWithNumber(int eventCode, float param) => Call(nameof(didTriggerEventWithNumber), eventCode, param);
    public static void didChangeParam(int paramCode, string paramValue) => Call(nameof(didChangeParam), paramCode, paramValue);
    public static void didReceiveError(int errorCode, string param) => Call(nameof(didReceiveError), errorCode, param);
    public static void didStartPlayer() => Call(nameof(didStartPlayer));
    public static void didResumePlayer() => Call(nameof(didResumePlayer));
    public static void didStartARController() => Call(nameof(didStartARController));
    public static void didPausePlayer() => Call(nameof(didPausePlayer));
    /// <summary>
    /// DidLoadScene calls this before it asks for the required context, so the host hears of the
    /// scene first.
    /// </summary>
    public static void didLoadScene(string sceneId) => Call(nameof(didLoadScene), sceneId);
    public static void didCompleteSceneLoad() => Call(nameof(didCompleteSceneLoad));
    public static void didUnloadScene(string sceneId) => Call(nameof(didUnloadScene), sceneId);
    public static void didFailToLoadScene(string sceneId, string error) => Call(nameof(didFailToLoadScene), sceneId, error);
    public static void didFindTrackable(string trackable) => Call(nameof(didFindTrackable), trackable);
    public static void didLoseTrackable(string trackable) => Call(nameof(didLoseTrackable), trackable);
    public static void didUpdateTrackablePositionOnScreen(string trackable, float x, float y) =>
        Call(nameof(didUpdateTrackablePositionOnScreen), trackable, x, y);
    public static void didShowARContent() => Call(nameof(didShowARContent));
    public static void didHideARContent() => Call(nameof(didHideARContent));
    /// <summary>
    /// Contexts cross to the host as plain numbers, so the values of the Context enum must agree on
    /// both sides.
    /// </summary>
    public static void didEnterContext(int contextId) => Call(nameof(didEnterContext), contextId);
    public static void didExitContext(int contextId) => Call(nameof(didExitContext), contextId);
    /// <summary>
    /// Despite its name this returns nothing: it hands the two values to the host.
    /// </summary>
    public static void getDeviceFovs(float portrait, float landscape) => Call(nameof(getDeviceFovs), portrait, landscape);
    public static void setScenePositionOnScreen(float x, float y) => Call(nameof(setScenePositionOnScreen), x, y);
    /// <summary>
    /// All seven arguments are floats, so a swapped pair still compiles. Note that height comes
    /// last, after the offsets and centerRange, not beside width and depth.
    /// </summary>
    public static void setSceneOnSiteParams(float mapSizeForBuild, float width, float depth, float widthOffset,
        float depthOffset, float centerRange, float height) =>
        Call(nameof(setSceneOnSiteParams), mapSizeForBuild, width, depth, widthOffset, depthOffset, centerRange, height);
    public static void setGyroLimits(float tilt, float left, float right) => Call(nameof(setGyroLimits), tilt, left, right);
    public static void finishActivity() => Call(nameof(finishActivity));
    public static void didActivateTrigger(int triggerType, string triggerId, bool changeLayout) =>
        Call(nameof(didActivateTrigger), triggerType, triggerId, changeLayout);
    public static void didChangeLayout(string newLayout) => Call(nameof(didChangeLayout), newLayout);
    public static void requestClearControllerBackground() => Call(nameof(requestClearControllerBackground));
    public static void requestOpaqueControllerBackground() => Call(nameof(requestOpaqueControllerBackground));
    public static void didTakeScreenshot(string path) => Call(nameof(didTakeScreenshot), path);

    // Queries.
    public static bool isVisible() => Ask<bool>(nameof(isVisible));
    public static float getDisplayScale() => Ask<float>(nameof(getDisplayScale));
    public static float getOnTableTrackableScale(string id) => Ask<float>(nameof(getOnTableTrackableScale), id);
    public static float getOnTableTrackableRotation(string id) => Ask<float>(nameof(getOnTableTrackableRotation), id);
    /// <summary>
    /// The preset is passed along for the host to use; no fallback is applied on this side.
    /// </summary>
    public static string getString(string id, string preset) => Ask<string>(nameof(getString), id, preset);
    public static bool isSlowDevice() => Ask<bool>(nameof(isSlowDevice));
    public static bool isLegacyDevice() => Ask<bool>(nameof(isLegacyDevice));
    public static bool isAuthoringEnabled() => Ask<bool>(nameof(isAuthoringEnabled));
    public static bool areTriggersEnabled() => Ask<bool>(nameof(areTriggersEnabled));
    public static bool isTriggerTypeEnabled(int type) => Ask<bool>(nameof(isTriggerTypeEnabled), type);
    public static bool hasActiveTrackableSet() => Ask<bool>(nameof(hasActiveTrackableSet));
    public static string getActiveTrackableSetPath(bool forOverride) => Ask<string>(nameof(getActiveTrackableSetPath), forOverride);
    /// <summary>
    /// contextFromNative casts this number to Context unchecked. For a number without a camera,
    /// startRequiredContext logs an error but still takes it as the current context.
    /// </summary>
    public static int contextRequiredByActiveController() => Ask<int>(nameof(contextRequiredByActiveController));
    /// <summary>
    /// The Context overload casts and lands here. The result is just the host's reply: _context
    /// does not change until a context is stopped or started, normally through changeContext.
    /// </summary>
    public static bool requestContext(int context) => Ask<bool>(nameof(requestContext), context);
    public static string getEngineDataPath() => Ask<string>(nameof(getEngineDataPath));
    /// <summary>
    /// The array is handed over as received, so the caller has to know its length and element
    /// order; the same goes for getGyroAttitudeMatrix.
    /// </summary>
    public static float[] getOnSiteAttitudeMatrix() => Ask<float[]>(nameof(getOnSiteAttitudeMatrix));
    public static float[] getGyroAttitudeMatrix() => Ask<float[]>(nameof(getGyroAttitudeMatrix));
    public static bool deviceHasGyroscope() => Ask<bool>(nameof(deviceHasGyroscope));
}
