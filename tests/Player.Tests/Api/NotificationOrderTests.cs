/*
 * Fixes the order in which a QelApi notification reaches the host and the registered listeners.
 * The host and JournalListener write into one shared list, so a single comparison covers content
 * and order. The order is not uniform: events, errors, numbers, triggers and parameters go to the
 * listeners first, contexts and the pause to the host first. Two further tests cover the
 * conversion of a parameter to text and a listener that leaves during delivery.
 */
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Api;

public class NotificationOrderTests
{
    /// <summary>
    /// The whole journal is compared, so an extra entry fails as much as a swapped one. That is how
    /// "unload" and "complete" are shown to reach only the host, and "navigation" only the
    /// listeners.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "event", ["listener.didTriggerEvent(x)", "host.didTriggerEvent"] },
        { "error", ["listener.didReceiveError(m)", "host.didReceiveError"] },
        { "number", ["listener.didTriggerEventWithNumber", "host.didTriggerEventWithNumber"] },
        { "trigger", ["listener.didActivateTrigger", "host.didActivateTrigger"] },
        { "param", ["listener.didChangeParam", "host.didChangeParam"] },
        { "enter", ["host.didEnterContext", "listener.didEnterContext"] },
        { "exit", ["host.didExitContext", "listener.didExitContext"] },
        { "pause", ["host.didPausePlayer", "listener.didPausePlayer"] },
        { "unload", ["host.didUnloadScene"] },
        { "complete", ["host.didCompleteSceneLoad"] },
        { "navigation", ["listener.didChangeNavigation"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_notification_reaches_host_and_listeners_in_its_fixed_order(string notification, string[] expected)
    {
        using var w = new PlayerWorld();
        var api = QelApi.CreateIfNeccessary();
        var journal = new List<string>();
        w.Host.Journal = journal;
        var listener = new JournalListener(journal);
        api.RegisterEventListener(listener);
        // The same listener is registered twice on purpose. The expected lists hold its line once,
        // so the second registration must not cause a second delivery.
        api.RegisterEventListener(listener);

        // A name without a case here raises nothing and leaves the journal empty, so a new row in
        // Cases also needs its case.
        switch (notification)
        {
            case "event": QelApi.DidTriggerEvent(QelApi.Event.TOUR_STARTED, "x"); break;
            case "error": QelApi.DidReceiveError(QelApi.Error.API_ERROR, "m"); break;
            case "number": QelApi.DidTriggerEventWithNumber(QelApi.Event.AR_CHANGED_SCALE, 2f); break;
            case "trigger": QelApi.DidActivateTrigger(QelTrigger.Type.EGO, "/S/T", false); break;
            case "param": QelApi.DidChangeParam(QelApi.Param.ONTABLE_SCALE, 1.5f); break;
            case "enter": QelApi.DidEnterContext(QelApi.Context.Touch); break;
            case "exit": QelApi.DidExitContext(QelApi.Context.Touch); break;
            case "pause": QelApi.DidPausePlayer(); break;
            case "unload": QelApi.DidUnloadScene("S"); break;
            case "complete": QelApi.DidCompleteSceneLoad(); break;
            case "navigation": api.didChangeNavigation(); break;
        }

        Assert.Equal(expected, journal);
    }

    [Fact]
    public void Parameter_change_reaches_the_host_as_text()
    {
        using var w = new PlayerWorld();
        // The test creates no api beforehand, and still exactly one call arrives at the host. The
        // code goes over as the number 103 and the float as text with a decimal point.
        QelApi.DidChangeParam(QelApi.Param.LIFESIZE_SCALE, 1.5f);
        var call = Assert.Single(w.Host.Calls);
        Assert.Equal(103, call.args[0]);
        Assert.Equal("1.5", call.args[1]);
    }

    [Fact]
    public void A_listener_may_unregister_itself_while_the_fan_out_walks()
    {
        using var w = new PlayerWorld();
        var api = QelApi.CreateIfNeccessary();
        var journal = new List<string>();
        var leaving = new LeavingListener(api, journal);
        // The leaving listener has to be registered first, so that it removes itself while the
        // other is still waiting for its turn. Walking the live list could then skip the second
        // listener or throw.
        api.RegisterEventListener(leaving);
        api.RegisterEventListener(new JournalListener(journal));

        QelApi.DidTriggerEvent(QelApi.Event.TOUR_STARTED, "x");
        QelApi.DidTriggerEvent(QelApi.Event.TOUR_STARTED, "y");

        // The "x" reaches both listeners, the "y" only the one that stayed.
        Assert.Equal(["leaving", "listener.didTriggerEvent(x)", "listener.didTriggerEvent(y)"], journal);
    }

    /// <summary>
    /// Removes itself from inside the callback. The other callbacks stay empty because the test
    /// raises only didTriggerEvent.
    /// </summary>
    sealed class LeavingListener(QelApi api, List<string> journal) : IQelApiCallback
    {
        public void didTriggerEvent(QelApi.Event eventCode, string? param)
        {
            journal.Add("leaving");
            api.UnregisterEventListener(this);
        }

        public void didLoadScene(string sceneId) { }
        public void didUnloadScene(string sceneId) { }
        public void didCompleteSceneLoad() { }
        public void didActivateTrigger(QelTrigger.Type triggerType, string triggerId, bool layoutChange) { }
        public void didChangeParam(QelApi.Param paramCode, float value) { }
        public void didTriggerEventWithNumber(QelApi.Event eventCode, float param) { }
        public void didReceiveError(QelApi.Error errorCode, string? message) { }
        public void didPausePlayer() { }
        public void willHidePlayer() { }
        public void didChangeNavigation() { }
        public void didChangeLayout(string newLayoutName) { }
        public void didFindTrackable(string trackable) { }
        public void didEnterContext(QelApi.Context context) { }
        public void didExitContext(QelApi.Context context) { }
    }
}
