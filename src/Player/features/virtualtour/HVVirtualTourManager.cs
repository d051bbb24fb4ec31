/*
 * Steps through the entries of a tour, asking the host for content by event and going on when the
 * API reports back. A step sets the index and currentTourEntry; loadCurrentTourEntry then
 * announces the entry itself or requests a scene, and didLoadScene announces it later. The
 * announcement restarts the countdown, which calls loadNextTourEntryOrStop when it runs out.
 * Routines and listener callbacks share these fields, and sending an event can end the tour, so
 * read them again after an event or a wait. Call initializeAndStartVirtualTour first, since
 * stepping needs a tour.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Qelvane;

/// <summary>
/// Runs one virtual tour for the host: asks for each entry's content, announces entries, counts them down, steps
/// through a hotspot tour in the shown scene, and drives the headset captions while the headset view is on. All its
/// output is API events 9001 to 9011. It listens to the API (and so hears its own events before the host does).
/// </summary>
public partial class HVVirtualTourManager : Behaviour, IQelApiCallback
{
    public const string k_DefaultCompletedCaption = "Tour Finished, look at the Button to restart";
    const float k_AnnouncementDelay = 2f;
    const float k_NavigationBlock = 2f;
    const float k_BroadcastInterval = 0.1f;
    const float k_GoBackDelay = 0.05f;

    /// <summary>
    /// The broadcast loop is started from this callback and not by a tour, so it idles until there
    /// is a current entry.
    /// </summary>
    static readonly SharedManager<HVVirtualTourManager> s_shared = new(nameof(HVVirtualTourManager), m => m.StartRoutine(m.broadcastRemainingTimeBeforeNextStop()));

    public VirtualTourFeature? currentVirtualTour { get; set; }
    public int currentVirtualTourEntryIndex { get; set; }
    public bool tourStart;
    public VirtualTourFeature.TourEntry? currentTourEntry;
    /// <summary>
    /// Id of the content last requested from the host. It is kept across a restart, so a tour
    /// restarted on the same content is announced without a new load.
    /// </summary>
    public string? currentContentId;
    public bool isPaused;
    /// <summary>
    /// Seconds left. The running countdown reads it every frame, so writing it resets that
    /// countdown in place.
    /// </summary>
    public float timeBeforeNextStop;
    /// <summary>
    /// True while a countdown routine is looping; it keeps a second one from counting the same time
    /// down twice.
    /// </summary>
    public bool timerIsRunning;
    public bool canNavigateToNextStep = true;
    bool _isTourFinished;
    /// <summary>
    /// The raw text is kept so that a restart can parse a fresh tour from it.
    /// </summary>
    public string? seedJson;
    public float delayedActionExecutionTime = 0.5f;

    public bool isTourFinished => _isTourFinished;

    static HVVirtualTourManager() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => s_shared.Reset();

    /// <summary>The manager; one is made when there is none.</summary>
    public static HVVirtualTourManager shared => s_shared.Shared;

    /// <summary>The manager when one exists, without making one.</summary>
    public static HVVirtualTourManager? existing => s_shared.Existing;

    public static void createIfNecessary() => s_shared.CreateIfNecessary();

    protected override void OnDestroy()
    {
        QelApi.sharedApi?.UnregisterEventListener(this);
        s_shared.Forget(this);
    }

    int entryCount => currentVirtualTour?.tourEntries?.Count ?? 0;

    VirtualTourFeature.TourEntry? EntryAt(int index) =>
        currentVirtualTour?.tourEntries is { } entries && index >= 0 && index < entries.Count ? entries[index] : null;

    // ---- start, restart, end ----

    public void initializeAndStartVirtualTour(string? virtualTourJson)
    {
        seedJson = virtualTourJson;
        if (!FeatureJson.TryRead<VirtualTourFeature>(virtualTourJson, out var tour, out var error))
        {
            ReportError("the virtual tour cannot start: " + error);
            return;
        }
        // An entry written as null cannot be shown or stepped over; such a tour is refused as a whole.
        if (tour!.tourEntries != null && tour.tourEntries.Any(e => e == null))
        {
            ReportError("the virtual tour cannot start: an entry of \"tourEntries\" is null");
            return;
        }
        currentVirtualTourEntryIndex = 0;
        currentVirtualTour = tour;
        QelApi.sharedApi?.RegisterEventListener(this);
        if (tour.tourEntries is not { Count: > 0 })
        {
            ReportError("the virtual tour cannot start: it has no \"tourEntries\"");
            return;
        }
        currentTourEntry = tour.tourEntries[0];
        tourStart = true;
        // The playback state is settled before the entry loads, so the countdown that follows
        // already knows whether to run.
        if (tour.autoplayEnabled || HVVRManager.vrEnabled) resumeVirtualTour();
        else pauseVirtualTour();
        loadCurrentTourEntry();
    }

    static void ReportError(string message)
    {
        Qel.LogError(message);
        QelApi.DidReceiveError(QelApi.Error.API_ERROR, message);
    }

    public void restartVirtualTour()
    {
        QelApi.DidTriggerEvent(QelApi.Event.VIRTUAL_TOUR_RESTARTED, "");
        // initializeAndStartVirtualTour registers the listener again; without a stored text it
        // stays unregistered.
        QelApi.sharedApi?.UnregisterEventListener(this);
        if (seedJson == null) return;
        initializeAndStartVirtualTour(seedJson);
    }

    public void endVirtualTour()
    {
        Qel.Log("Destroying Instances before pausing Player");
        QelApi.sharedApi?.UnregisterEventListener(this);
        currentVirtualTour = null;
        currentTourEntry = null;
        currentVirtualTourEntryIndex = 0;
        // Looks for an existing headset manager instead of reading shared, which would build one
        // just to destroy it.
        ExistingVRManager()?.destroy();
        StopAllRoutines();
        // The stopped routines can no longer put their flags back, so that is done here.
        timerIsRunning = false;
        canNavigateToNextStep = true;
        s_shared.Forget(this);
        Destroy(Node);
    }

    // ---- playback ----

    public void pauseVirtualTour()
    {
        isPaused = true;
        QelApi.DidTriggerEvent(QelApi.Event.VIRTUAL_TOUR_CHANGED_PLAYBACK_STATE, "pause");
    }

    public void resumeVirtualTour()
    {
        isPaused = false;
        QelApi.DidTriggerEvent(QelApi.Event.VIRTUAL_TOUR_CHANGED_PLAYBACK_STATE, "play");
    }

    public void previousVirtualTourEntry()
    {
        if (!canNavigateToNextStep || entryCount == 0) return;
        loadPreviousTourEntryOrStop();
        // The block starts after the step, so this call goes through and further ones are ignored
        // for two seconds.
        StartRoutine(blockNavigationForSeconds(k_NavigationBlock));
    }

    public void nextVirtualTourEntry()
    {
        if (!canNavigateToNextStep || entryCount == 0) return;
        loadNextTourEntryOrStop();
        StartRoutine(blockNavigationForSeconds(k_NavigationBlock));
    }

    // ---- step tests ----

    public bool hasNextTourEntry() => currentVirtualTourEntryIndex + 1 < entryCount;

    public bool hasPreviousTourEntry() => currentVirtualTourEntryIndex > 0;

    public VirtualTourFeature.TourEntry? getPreviousEntry()
    {
        if (currentVirtualTourEntryIndex > 0) return EntryAt(currentVirtualTourEntryIndex - 1);
        // In a looping tour of three entries, index 0 leads back to entry 2; without a loop there
        // is nothing before it.
        return currentVirtualTour is { loop: true } ? EntryAt(entryCount - 1) : null;
    }

    /// <summary>Index of the first stop named like the active stop, or -1 when no hotspot tour is active there.</summary>
    static int ActiveLinkedStopIndex(out int stopCount)
    {
        stopCount = 0;
        var tour = HVLinkedTour.activeTour;
        if (tour == null) return -1;
        var stops = tour.tourStops ?? [];
        stopCount = stops.Length;
        var active = HVLinkedTour.activeStop;
        if (active == null) return -1;
        // Stops are matched by node name, so names should differ: with stops A, B, A the last one
        // is reported as index 0.
        var name = active.Node.Name;
        for (var i = 0; i < stops.Length; i++)
        {
            if (Exists(stops[i]) && stops[i]!.Node.Name == name) return i;
        }
        return -1;
    }

    public bool isActiveLinkedTourAndHasNextStop()
    {
        var index = ActiveLinkedStopIndex(out var count);
        // The first test matters: with no active stop the index is -1, and -1 + 1 < count would
        // hold for any tour that has stops.
        return index >= 0 && index + 1 < count;
    }

    public bool isActiveLinkedTourAndHasPreviousStop() => ActiveLinkedStopIndex(out _) > 0;

    /// <summary>
    /// A looping tour has a next step even at its last entry, because stepping on wraps to the
    /// first.
    /// </summary>
    public bool hasNextStep() => currentVirtualTour is { loop: true } || isActiveLinkedTourAndHasNextStop() || hasNextTourEntry();

    public bool hasPreviousStep() => currentVirtualTour is { loop: true } || isActiveLinkedTourAndHasPreviousStop() || hasPreviousTourEntry();

    // ---- steps ----

    void loadCurrentTourEntry()
    {
        var entry = currentTourEntry;
        if (entry == null) return;
        // If entries 0 and 1 both use content "x", stepping between them requests no scene. No
        // didLoadScene would follow, so the announcement and the start actions are set off here.
        if (string.Equals(currentContentId, entry.contentId, StringComparison.Ordinal))
        {
            StartRoutine(_sendChangedEntryCallbacks());
            requestStartActionsExecution(false);
            return;
        }
        if (HVVRManager.vrEnabled) HVVRManager.shared.toggleLoadingOverlay(true);
        QelApi.DidTriggerEvent(QelApi.Event.VIRTUAL_TOUR_REQUEST_SCENE_LOAD, entry.content_token);
        currentContentId = entry.contentId;
    }

    void requestStartActionsExecution(bool delayed)
    {
        if (string.IsNullOrEmpty(currentTourEntry?.startActions)) return;
        StartRoutine(delayedRequestActionExecution());
    }

    void sendChangedEntryCallbacks()
    {
        StartRoutine(startNextTourEntryAfterTimeup());
        var entry = currentTourEntry;
        // The host gets "previous,next,index": the first of three entries without a loop or
        // hotspot tour gives "False,True,0".
        var text = (hasPreviousStep() ? "True" : "False") + "," + (hasNextStep() ? "True" : "False") + "," +
            currentVirtualTourEntryIndex.ToString(CultureInfo.InvariantCulture);
        QelApi.DidTriggerEvent(QelApi.Event.VIRTUAL_TOUR_CHANGED_ENTRY, text);
        // The first announcement may have ended the tour (a pause of the player); what is current is read anew.
        entry = currentTourEntry ?? entry;
        QelApi.DidTriggerEvent(QelApi.Event.VIRTUAL_TOUR_CHANGED_CAPTION, entry?.caption);
        QelApi.DidTriggerEvent(QelApi.Event.VIRTUAL_TOUR_CHANGED_SUBTITLE, entry?.subtitle);
        if (HVVRManager.vrEnabled) HVVRManager.shared.setVRText(entry?.subtitle, 0.02f, 0f);
    }

    void loadNextTourEntryOrStop()
    {
        Qel.Log("NextStop");
        if (currentVirtualTour == null) return;
        // Stops inside the shown scene are used up before the next entry. The index stays, and the
        // countdown starts again with the same entry's duration.
        if (isActiveLinkedTourAndHasNextStop())
        {
            Qel.Log("Has Linked Tour");
            HVLinkedTour.activeTour!.NextStop();
            StartRoutine(startNextTourEntryAfterTimeup());
            return;
        }
        if (hasNextTourEntry())
        {
            currentVirtualTourEntryIndex++;
            Qel.Log("New Index: " + currentVirtualTourEntryIndex);
        }
        else if (!currentVirtualTour.loop)
        {
            // The index and entry stay on the last one, so going back from here still works.
            QelApi.DidTriggerEvent(QelApi.Event.VIRTUAL_TOUR_FINISHED, null);
            return;
        }
        else
        {
            currentVirtualTourEntryIndex = 0;
            Qel.Log("Set Index to 0: " + 0);
        }
        currentTourEntry = EntryAt(currentVirtualTourEntryIndex);
        loadCurrentTourEntry();
    }

    void loadPreviousTourEntryOrStop()
    {
        if (currentVirtualTour == null) return;
        if (isActiveLinkedTourAndHasPreviousStop())
        {
            HVLinkedTour.activeTour!.PreviousStop();
            // The entry is unchanged, but whether there are steps before and after may not be, so
            // the full announcement is sent.
            StartRoutine(_sendChangedEntryCallbacks());
            return;
        }
        if (currentVirtualTourEntryIndex <= 0)
        {
            if (currentVirtualTour.loop) currentVirtualTourEntryIndex = entryCount - 1;
            else
            {
                QelApi.DidTriggerEvent(QelApi.Event.VIRTUAL_TOUR_FINISHED, null);
                // The tour is reported as finished, yet the first entry is loaded again below and
                // so announced anew.
                currentVirtualTourEntryIndex = 0;
            }
        }
        else
        {
            Qel.Log("Has Previous Tour Entry");
            var previous = EntryAt(currentVirtualTourEntryIndex - 1);
            if (currentTourEntry != null && previous != null &&
                string.Equals(currentTourEntry.content_token, previous.content_token, StringComparison.Ordinal))
            {
                Qel.Log("Same Scene");
                var navigation = QelNavigationHandler.shared;
                if (navigation != null)
                {
                    Qel.Log("Nav Handler is not null");
                    if (navigation.HasGoBackAction)
                    {
                        Qel.Log("Has go Back Action");
                        // Entries that share a content token are stepped back through the
                        // navigation handler. The routine lowers the index itself, hence the
                        // return before the decrement below.
                        StartRoutine(_delayedGoBackAction());
                        return;
                    }
                }
            }
            currentVirtualTourEntryIndex--;
        }
        // A pause of the player during the 9005 above may have ended the tour.
        if (currentVirtualTour == null) return;
        currentTourEntry = EntryAt(currentVirtualTourEntryIndex);
        loadCurrentTourEntry();
    }

    // ---- routines ----

    IEnumerator broadcastRemainingTimeBeforeNextStop()
    {
        while (true)
        {
            // The wait comes first in each pass, so the continue below cannot spin without giving
            // up the frame.
            yield return new WaitForSeconds(k_BroadcastInterval);
            var entry = currentTourEntry;
            if (entry == null) continue;
            QelApi.DidTriggerEvent(QelApi.Event.VIRTUAL_TOUR_CHANGED_COUNTDOWN, FormatCountdown(timeBeforeNextStop, entry.duration));
        }
    }

    /// <summary>
    /// 3.25 of 10 seconds gives "3.25,10". The invariant culture is needed: a decimal comma would
    /// give "3,25,10", three parts that TryParseCountdown refuses.
    /// </summary>
    internal static string FormatCountdown(float remaining, int duration) =>
        remaining.ToString("G7", CultureInfo.InvariantCulture) + "," + duration.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads the two numbers of a countdown text; false when it is not one.</summary>
    internal static bool TryParseCountdown(string? text, out float remaining, out float duration)
    {
        remaining = duration = 0f;
        if (text == null) return false;
        var parts = text.Split(',');
        // Use the numbers only when this is true; if just the second part is bad, remaining has
        // already been set.
        return parts.Length == 2 &&
            float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out remaining) &&
            float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out duration);
    }

    IEnumerator startNextTourEntryAfterTimeup()
    {
        // Set before the running test, so calling this during a countdown restarts it: with 4 of
        // 10 seconds left it goes back to 10.
        timeBeforeNextStop = currentTourEntry?.duration ?? 0;
        if (timerIsRunning) yield break;
        timerIsRunning = true;
        while (true)
        {
            // The test is below zero, so a duration of 0 still lasts for at least one frame that
            // is not paused.
            if (timeBeforeNextStop < 0f)
            {
                // Cleared before the step, because the step may start a new countdown, which would
                // leave at once if the flag were still set.
                timerIsRunning = false;
                loadNextTourEntryOrStop();
                yield break;
            }
            if (!isPaused) timeBeforeNextStop -= World.Current.Time.DeltaTime;
            yield return null;
        }
    }

    IEnumerator blockNavigationForSeconds(float seconds)
    {
        // A second block leaves at once, so the first one alone decides when navigation opens
        // again.
        if (!canNavigateToNextStep) yield break;
        canNavigateToNextStep = false;
        yield return new WaitForSeconds(seconds);
        canNavigateToNextStep = true;
    }

    IEnumerator _sendChangedEntryCallbacks()
    {
        if (HVVRManager.vrEnabled)
        {
            var vr = HVVRManager.shared;
            vr.setVRText("", 0.02f, 0f);
            vr.setVRProgress(0f);
        }
        yield return new WaitForSeconds(k_AnnouncementDelay);
        // The tour may have ended during the wait.
        if (currentTourEntry == null) yield break;
        sendChangedEntryCallbacks();
    }

    IEnumerator _delayedGoBackAction()
    {
        var navigation = QelNavigationHandler.shared;
        if (navigation != null && navigation.HasGoBackAction) navigation.GoBackAction();
        yield return new WaitForSeconds(k_GoBackDelay);
        // The wait gives other code time to end the tour or move the index, so both are checked
        // before the decrement.
        if (currentVirtualTour == null || currentVirtualTourEntryIndex <= 0) yield break;
        currentVirtualTourEntryIndex--;
        currentTourEntry = EntryAt(currentVirtualTourEntryIndex);
        requestStartActionsExecution(false);
        StartRoutine(_sendChangedEntryCallbacks());
    }

    IEnumerator delayedRequestActionExecution()
    {
        yield return new WaitForSeconds(delayedActionExecutionTime);
        // Read after the wait, so the actions sent are those of the entry that is current now,
        // which may not be the one that asked.
        var actions = currentTourEntry?.startActions;
        if (currentTourEntry == null) yield break;
        QelApi.DidTriggerEvent(QelApi.Event.VIRTUAL_TOUR_REQUEST_ACTION, actions);
    }

    IEnumerator resumeAfterSeconds(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        resumeVirtualTour();
    }

    /// <summary>
    /// Searches by the node name that HVVRManager.shared gives its node; the two must stay the
    /// same.
    /// </summary>
    static HVVRManager? ExistingVRManager() =>
        Node.Find(nameof(HVVRManager))?.GetComponent<HVVRManager>();
}
