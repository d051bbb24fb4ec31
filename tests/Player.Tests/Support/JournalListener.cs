/*
 * Turns the player's listener callbacks into text entries in a list that the test owns.
 * RecordingHost writes to a journal of the same type with the prefix "host.", so giving both one
 * list shows in which order host and listener were called.
 */
using Qelvane;

namespace Player.Tests.Support;

/// <summary>An in-player listener that writes what it hears into a shared journal.</summary>
public sealed class JournalListener(List<string> journal) : IQelApiCallback
{
    void Add(string name) => journal.Add("listener." + name);

    public void didLoadScene(string sceneId) => Add(nameof(didLoadScene));
    public void didUnloadScene(string sceneId) => Add(nameof(didUnloadScene));
    public void didCompleteSceneLoad() => Add(nameof(didCompleteSceneLoad));
    public void didActivateTrigger(QelTrigger.Type triggerType, string triggerId, bool layoutChange) => Add(nameof(didActivateTrigger));
    public void didChangeParam(QelApi.Param paramCode, float value) => Add(nameof(didChangeParam));
    /// <summary>
    /// The text is part of the entry, as in "didTriggerEvent(null)" for a null parameter, while the
    /// event code is dropped. Tests that compare whole entries depend on this form.
    /// </summary>
    public void didTriggerEvent(QelApi.Event eventCode, string? param) => Add(nameof(didTriggerEvent) + "(" + (param ?? "null") + ")");
    public void didTriggerEventWithNumber(QelApi.Event eventCode, float param) => Add(nameof(didTriggerEventWithNumber));
    public void didReceiveError(QelApi.Error errorCode, string? message) => Add(nameof(didReceiveError) + "(" + (message ?? "null") + ")");
    public void didPausePlayer() => Add(nameof(didPausePlayer));
    public void willHidePlayer() => Add(nameof(willHidePlayer));
    public void didChangeNavigation() => Add(nameof(didChangeNavigation));
    public void didChangeLayout(string newLayoutName) => Add(nameof(didChangeLayout));
    public void didFindTrackable(string trackable) => Add(nameof(didFindTrackable));
    public void didEnterContext(QelApi.Context context) => Add(nameof(didEnterContext));
    public void didExitContext(QelApi.Context context) => Add(nameof(didExitContext));
}
