/*
 * Checks the static QelApi shortcuts that hotspots use to ask for another context. A shortcut
 * prepares the target camera, may set the flag that skips the next context's layout, and sends
 * requestContext to the host; it does not switch by itself. Each test brings the player into Touch
 * with InTouch, calls a shortcut, and reads the requests the fake host recorded.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Api;

public class ContextShortcutTests
{
    static QelApi InTouch(PlayerWorld w)
    {
        var api = w.StartPlayer();
        w.Host.RequiredContext = 1;
        // The switch follows the host's answer, here 1 for Touch. Clearing the calls afterwards
        // leaves only what the test itself triggers.
        api.changeContext();
        w.Host.Calls.Clear();
        return api;
    }

    static List<int> Requests(PlayerWorld w) => w.Host.Calls.Where(c => c.call == "requestContext").Select(c => (int)c.args[0]!).ToList();

    [Fact]
    public void An_ego_hotspot_with_a_layout_arms_the_gyro_camera_and_asks_for_Ego_without_the_context_layout()
    {
        using var w = new PlayerWorld();
        InTouch(w);
        var hotspot = new Node("Spot").AddComponent<HVEgoTrigger>();
        hotspot.targetLayoutName = "kitchen";

        QelApi.GotoGyroContextWithVantagePoint(new Vector3(1, 2, 3), new Vector3(0, 90, 0), false, hotspot, null, null, true);

        Assert.Equal([4], Requests(w));
        // The flag is still set because no context has started since; the last test shows that a
        // start clears it.
        Assert.True(QelApi._skipLayoutForNextContext);
        Assert.Equal(new Vector3(1, 2, 3), QelGyroCamera.vantagePointOnEnable!.Value.position);
        Assert.True(QelGyroCamera.nextTransitionEnteredFromOtherCamera);
    }

    [Fact]
    public void An_ego_hotspot_without_a_layout_lets_the_context_layout_apply()
    {
        using var w = new PlayerWorld();
        InTouch(w);
        var hotspot = new Node("Spot").AddComponent<HVEgoTrigger>();
        // The hotspot has no target layout name, which is the only relevant difference from the
        // test above: the request for 4 is the same, but the flag stays off.
        QelApi.GotoGyroContextWithVantagePoint(Vector3.Zero, Vector3.Zero, false, hotspot, null, null, true);
        Assert.False(QelApi._skipLayoutForNextContext);
        Assert.Equal([4], Requests(w));
    }

    [Fact]
    public void Going_to_touch_while_the_touch_camera_is_active_does_nothing_at_all()
    {
        using var w = new PlayerWorld();
        InTouch(w);
        QelApi.GoToTouchContextWithPivot(null, true);
        // The flag is checked too, since setting it without a request would suppress the layout of
        // some later, unrelated switch.
        Assert.Empty(Requests(w));
        Assert.False(QelApi._skipLayoutForNextContext);
    }

    [Fact]
    public void An_iso_hotspot_arms_the_isometric_camera_and_asks_for_Isometric()
    {
        using var w = new PlayerWorld();
        InTouch(w);
        var hotspot = new Node("Iso").AddComponent<HVIsoTrigger>();
        QelApi.GotoIsometricContextWithTrigger(hotspot);
        Assert.Same(hotspot, QelIsoCamera.vantagePoint);
        Assert.Equal([5], Requests(w));
        Assert.Contains(w.Logs.Entries, e => e.Text == "GotoIsometricContextWithTrigger: Iso");
    }

    [Fact]
    public void A_context_start_with_the_skip_flag_keeps_the_layout_once()
    {
        using var w = new PlayerWorld();
        var api = InTouch(w);
        // Set by hand to isolate the consuming side. Starting context 4 must reset it, so it
        // affects one start only.
        QelApi._skipLayoutForNextContext = true;
        w.Host.RequiredContext = 4;
        api.changeContext();
        Assert.False(QelApi._skipLayoutForNextContext);
    }
}
