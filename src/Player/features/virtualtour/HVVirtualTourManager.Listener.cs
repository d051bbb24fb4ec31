/*
 * Turns API reports into tour steps. A scene load starts the entry's actions and its delayed
 * announcement, and a finished scene build restarts the countdown. The manager also hears the
 * events it sends itself: those for entry, finish and countdown update the finished flag and the
 * headset view. Handlers can therefore run in the middle of a method that sends an event, and a
 * player pause heard there clears the current tour.
 */
namespace Qelvane;

// What the manager does when the API reports: scene loads announce the entry, hotspot activations map to actions,
// its own events drive the headset captions, and a pause of the player ends the tour.
public partial class HVVirtualTourManager
{
    public void didLoadScene(string sceneId)
    {
        if (currentVirtualTour == null) return;
        if (tourStart)
        {
            QelApi.DidTriggerEvent(QelApi.Event.VIRTUAL_TOUR_STARTED, null);
            tourStart = false;
        }
        // Checked again because a listener to the started event may have ended the tour.
        if (currentVirtualTour == null) return;
        requestStartActionsExecution(false);
        StartRoutine(_sendChangedEntryCallbacks());
    }

    public void didUnloadScene(string sceneId) { }

    public void didCompleteSceneLoad() { }

    public void didActivateTrigger(QelTrigger.Type triggerType, string triggerId, bool layoutChange)
    {
        var map = currentTourEntry?.content_mapped_triggers;
        // Hotspots without an entry in the map are ignored, as is every hotspot when the current
        // entry has no map.
        if (map == null || triggerId == null) return;
        if (map.TryGetValue(triggerId, out var action))
            QelApi.DidTriggerEvent(QelApi.Event.VIRTUAL_TOUR_ACTIVATED_TRIGGER_FOR_ACTION, action);
    }

    public void didChangeParam(QelApi.Param paramCode, float value) { }

    public void didTriggerEvent(QelApi.Event eventCode, string? param)
    {
        switch (eventCode)
        {
            case QelApi.Event.FINISH_BUILDING_SCENE:
                // The countdown starts again from the full duration once the scene is built, so
                // building time does not shorten the stop.
                if (currentTourEntry != null) StartRoutine(startNextTourEntryAfterTimeup());
                if (HVVRManager.vrEnabled) HVVRManager.shared.toggleLoadingOverlay(false);
                break;
            case QelApi.Event.VIRTUAL_TOUR_CHANGED_ENTRY:
                _isTourFinished = false;
                if (HVVRManager.vrEnabled) HVVRManager.shared.toggleVRActionButton(false, null, true);
                break;
            case QelApi.Event.VIRTUAL_TOUR_FINISHED:
                _isTourFinished = true;
                if (HVVRManager.vrEnabled)
                {
                    var vr = HVVRManager.shared;
                    vr.setVRText(CompletedCaption, 0.02f, 0f);
                    vr.toggleVRActionButton(true, restartVirtualTour, true);
                }
                break;
            case QelApi.Event.VIRTUAL_TOUR_CHANGED_COUNTDOWN:
                if (!HVVRManager.vrEnabled || !TryParseCountdown(param, out var left, out var duration)) break;
                // With "2.5,10" the bar shows 1 - 2.5 / 10 = 0.75. A duration of 0 gives an empty
                // bar instead of a division by zero.
                HVVRManager.shared.setVRProgress(duration == 0f ? 0f : 1f - left / duration);
                break;
            // The gaze switch shares these two codes; it must not build a headset rig of its own.
            case QelApi.Event.VR_ENABLED:
            {
                // Playback resumes two seconds later even when no headset manager is found below,
                // and even if the host had paused the tour.
                StartRoutine(resumeAfterSeconds(2f));
                var vr = HVVRManager.vrEnabled ? HVVRManager.shared : ExistingVRManager();
                if (vr == null) break;
                vr.setVRText("", 0.02f, 0f);
                vr.setVRText(currentTourEntry?.subtitle, 0.02f, 2f);
                // The restart button comes back if the tour finished before the headset view was
                // switched on.
                if (_isTourFinished) vr.toggleVRActionButton(true, restartVirtualTour, true);
                else vr.toggleVRActionButton(false, null, true);
                break;
            }
            case QelApi.Event.VR_DISABLED:
            {
                var vr = HVVRManager.vrEnabled ? HVVRManager.shared : ExistingVRManager();
                if (vr == null) break;
                vr.setVRText("", 0.02f, 0f);
                vr.toggleLoadingOverlay(false);
                vr.toggleVRActionButton(false, null, true);
                break;
            }
        }
    }

    string CompletedCaption =>
        string.IsNullOrEmpty(currentVirtualTour?.completedCaption) ? k_DefaultCompletedCaption : currentVirtualTour!.completedCaption!;

    public void didTriggerEventWithNumber(QelApi.Event eventCode, float param) { }

    public void didReceiveError(QelApi.Error errorCode, string? message) { }

    /// <summary>
    /// This is an end, not a suspension: the tour data is cleared and the node destroyed, so the
    /// host has to start the tour anew.
    /// </summary>
    public void didPausePlayer() => endVirtualTour();

    public void willHidePlayer() { }

    public void didChangeNavigation() { }

    public void didChangeLayout(string newLayoutName) { }

    public void didFindTrackable(string trackable) { }

    public void didEnterContext(QelApi.Context context) { }

    public void didExitContext(QelApi.Context context) { }
}
