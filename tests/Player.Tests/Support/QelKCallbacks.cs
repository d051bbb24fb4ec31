/*
 * Receives the player's calls to its host and passes them to the RecordingHost of the current
 * test. Notifications go to Record, which keeps the name and arguments; questions go to Answer,
 * which records the call in the same way and then returns a value the test can set or a fixed one.
 * The class has no state of its own. Namespace, class name and signatures are part of the
 * contract, because the player looks the class up by its full name and the bridge checks types.
 */
using Player.Tests.Support;

namespace com.halvern.qelvanekit;

/// <summary>A recording host class for the player's tests; found by the player under the host class's full name.</summary>
public static class QelKCallbacks
{
    /// <summary>
    /// Looked up at each call and not stored, so calls go to the host of the newest PlayerWorld,
    /// whose constructor replaces RecordingHost.Current.
    /// </summary>
    static RecordingHost Host => RecordingHost.Current;

    /// <summary>
    /// A null message is still recorded as one argument: the array holds a single null. If the test
    /// listed this name in Failing, Record throws after adding the call to Calls but before writing
    /// the journal.
    /// </summary>
    public static void showAlert(string message) => Host.Record(nameof(showAlert), message);
    public static void showWarning(string message) => Host.Record(nameof(showWarning), message);
    public static void showError(string message) => Host.Record(nameof(showError), message);
    public static void didTriggerEvent(int eventCode, string param) => Host.Record(nameof(didTriggerEvent), eventCode, param);
    public static void didTriggerEventWithNumber(int eventCode, float param) => Host.Record(nameof(didTriggerEventWithNumber), eventCode, param);
    /// <summary>
    /// The value arrives as text here, whereas the in-player listener gets a float, so tests on
    /// recorded arguments must compare strings.
    /// </summary>
    public static void didChangeParam(int paramCode, string paramValue) => Host.Record(nameof(didChangeParam), paramCode, paramValue);
    public static void didReceiveError(int errorCode, string param) => Host.Record(nameof(didReceiveError), errorCode, param);
    public static void didStartPlayer() => Host.Record(nameof(didStartPlayer));
    public static void didResumePlayer() => Host.Record(nameof(didResumePlayer));
    public static void didStartARController() => Host.Record(nameof(didStartARController));
    public static void didPausePlayer() => Host.Record(nameof(didPausePlayer));
    public static void didLoadScene(string sceneId) => Host.Record(nameof(didLoadScene), sceneId);
    public static void didCompleteSceneLoad() => Host.Record(nameof(didCompleteSceneLoad));
    public static void didUnloadScene(string sceneId) => Host.Record(nameof(didUnloadScene), sceneId);
    public static void didFailToLoadScene(string sceneId, string error) => Host.Record(nameof(didFailToLoadScene), sceneId, error);
    public static void didFindTrackable(string trackable) => Host.Record(nameof(didFindTrackable), trackable);
    public static void didLoseTrackable(string trackable) => Host.Record(nameof(didLoseTrackable), trackable);
    public static void didUpdateTrackablePositionOnScreen(string trackable, float x, float y) => Host.Record(nameof(didUpdateTrackablePositionOnScreen), trackable, x, y);
    public static void didShowARContent() => Host.Record(nameof(didShowARContent));
    public static void didHideARContent() => Host.Record(nameof(didHideARContent));
    public static void didEnterContext(int contextId) => Host.Record(nameof(didEnterContext), contextId);
    public static void didExitContext(int contextId) => Host.Record(nameof(didExitContext), contextId);
    /// <summary>
    /// Arguments are recorded boxed in the declared order, so a test reads the portrait angle at
    /// index 0 and the landscape angle at index 1.
    /// </summary>
    public static void getDeviceFovs(float portrait, float landscape) => Host.Record(nameof(getDeviceFovs), portrait, landscape);
    public static void setScenePositionOnScreen(float x, float y) => Host.Record(nameof(setScenePositionOnScreen), x, y);
    public static void setSceneOnSiteParams(float a, float b, float c, float d, float e, float f, float g) => Host.Record(nameof(setSceneOnSiteParams), a, b, c, d, e, f, g);
    public static void setGyroLimits(float tilt, float left, float right) => Host.Record(nameof(setGyroLimits), tilt, left, right);
    public static void finishActivity() => Host.Record(nameof(finishActivity));
    public static void didActivateTrigger(int triggerType, string triggerId, bool changeLayout) => Host.Record(nameof(didActivateTrigger), triggerType, triggerId, changeLayout);
    public static void didChangeLayout(string newLayout) => Host.Record(nameof(didChangeLayout), newLayout);
    public static void requestClearControllerBackground() => Host.Record(nameof(requestClearControllerBackground));
    public static void requestOpaqueControllerBackground() => Host.Record(nameof(requestOpaqueControllerBackground));
    public static void didTakeScreenshot(string path) => Host.Record(nameof(didTakeScreenshot), path);

    /// <summary>
    /// The second argument of Answer is the reply and isn't recorded; what follows it is. This call
    /// therefore leaves an empty argument list. A name in Failing makes a question throw as well,
    /// so no reply comes back.
    /// </summary>
    public static bool isVisible() => Host.Answer(nameof(isVisible), Host.Visible);
    public static float getDisplayScale() => Host.Answer(nameof(getDisplayScale), Host.DisplayScale);
    /// <summary>
    /// 1 is the reply and id the recorded argument. With 1 as scale and 0 as rotation, a trackable
    /// is left as it is.
    /// </summary>
    public static float getOnTableTrackableScale(string id) => Host.Answer(nameof(getOnTableTrackableScale), 1f, id);
    public static float getOnTableTrackableRotation(string id) => Host.Answer(nameof(getOnTableTrackableRotation), 0f, id);
    /// <summary>
    /// The preset appears twice on purpose: first as the reply, so texts come back untranslated,
    /// then after id as a recorded argument.
    /// </summary>
    public static string getString(string id, string preset) => Host.Answer(nameof(getString), preset, id, preset);
    public static bool isSlowDevice() => Host.Answer(nameof(isSlowDevice), Host.Slow);
    public static bool isLegacyDevice() => Host.Answer(nameof(isLegacyDevice), Host.Legacy);
    public static bool isAuthoringEnabled() => Host.Answer(nameof(isAuthoringEnabled), Host.Authoring);
    public static bool areTriggersEnabled() => Host.Answer(nameof(areTriggersEnabled), Host.TriggersEnabled);
    /// <summary>
    /// A type is enabled unless the test put it in DisabledTriggerTypes: with 2 in the set, type 2
    /// answers false and type 0 true. It doesn't look at TriggersEnabled, which areTriggersEnabled
    /// reports separately.
    /// </summary>
    public static bool isTriggerTypeEnabled(int type) => Host.Answer(nameof(isTriggerTypeEnabled), !Host.DisabledTriggerTypes.Contains(type), type);
    public static bool hasActiveTrackableSet() => Host.Answer(nameof(hasActiveTrackableSet), false);
    public static string getActiveTrackableSetPath(bool forOverride) => Host.Answer(nameof(getActiveTrackableSetPath), "", forOverride);
    /// <summary>
    /// Gives 1 unless the test changes RequiredContext.
    /// </summary>
    public static int contextRequiredByActiveController() => Host.Answer(nameof(contextRequiredByActiveController), Host.RequiredContext);
    public static bool requestContext(int context) => Host.Answer(nameof(requestContext), Host.RequestContextAnswer, context);
    public static string getEngineDataPath() => Host.Answer(nameof(getEngineDataPath), "/data");
    /// <summary>
    /// The reply is null if the test sets the matrix to null; the "!" silences the compiler and
    /// checks nothing. Otherwise it is the host's own array, the 16 numbers of an identity matrix
    /// by default, and not a copy.
    /// </summary>
    public static float[] getOnSiteAttitudeMatrix() => Host.Answer(nameof(getOnSiteAttitudeMatrix), Host.OnSiteAttitude!);
    public static float[] getGyroAttitudeMatrix() => Host.Answer(nameof(getGyroAttitudeMatrix), Host.GyroAttitude!);
    public static bool deviceHasGyroscope() => Host.Answer(nameof(deviceHasGyroscope), Host.HasGyroscope);

    // Deliberately wrong signatures, so the bridge's type checks can be seen failing.
    public static void takesDouble(double value) => Host.Record(nameof(takesDouble), value);
    /// <summary>
    /// Records nothing, so a call to it can't be seen in RecordingHost.Calls.
    /// </summary>
    public static int answersInt() => 1;
}
