/*
 * Gives each notification an empty default body, so a listener implements just those it needs and
 * the rest do nothing.
 */
namespace Qelvane;

/// <summary>An in-player listener of the API's notifications, registered with <see cref="QelApi.RegisterEventListener"/>.</summary>
public interface IQelApiCallback
{
    void didLoadScene(string sceneId) { }
    void didUnloadScene(string sceneId) { }
    void didCompleteSceneLoad() { }
    /// <summary>
    /// A listener's public method replaces the default only when name and parameter types match;
    /// after a signature change here it still compiles, but interface calls reach the empty body.
    /// </summary>
    void didActivateTrigger(QelTrigger.Type triggerType, string triggerId, bool layoutChange) { }
    void didChangeParam(QelApi.Param paramCode, float value) { }
    void didTriggerEvent(QelApi.Event eventCode, string? param) { }
    void didTriggerEventWithNumber(QelApi.Event eventCode, float param) { }
    void didReceiveError(QelApi.Error errorCode, string? message) { }
    void didPausePlayer() { }
    void willHidePlayer() { }
    void didChangeNavigation() { }
    void didChangeLayout(string newLayoutName) { }
    void didFindTrackable(string trackable) { }
    void didEnterContext(QelApi.Context context) { }
    void didExitContext(QelApi.Context context) { }
}
