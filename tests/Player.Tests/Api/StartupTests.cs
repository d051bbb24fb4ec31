/*
 * Follows the start of the player frame by frame, with w.Step() advancing one frame. The api wakes
 * inside CreateIfNeccessary, tells the host in the second frame and is ready in the third; tests
 * that do not look at single frames use StartPlayer instead. The other tests cover what the start
 * settles: the quality level, the one api in charge, the default light and cameras, and the
 * routines dispatched before there was an api.
 */
using System.Collections;
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Api;

public class StartupTests
{
    [Fact]
    public void Start_up_tells_the_host_in_the_second_frame_and_is_ready_in_the_third()
    {
        using var w = new PlayerWorld();
        QelApi.CreateIfNeccessary();
        Assert.NotNull(QelApi.sharedApi);
        Assert.Equal("QelApi", QelApi.sharedApi!.Node.Name);

        w.Step();
        Assert.DoesNotContain("didStartPlayer", w.Host.Names);
        Assert.False(QelApi.IsStarted);

        w.Step();
        Assert.Contains("didStartPlayer", w.Host.Names);
        Assert.True(QelApi.IsStarted);
        // Being started and being ready are separate states: for one frame the host has been told
        // but isReady is still false.
        Assert.False(QelApi.isReady);
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Info && e.Text == "Active Quality Level [2]: " + w.World.Quality.Names[2]);
        Assert.Equal(w.World.Quality.Names[2], w.World.Prefs.GetString("qel.quality"));
        // The chosen level is stored twice, by name under qel.quality and by index under
        // EngineGraphicsQuality.
        Assert.Equal(2, w.World.Prefs.GetInt("EngineGraphicsQuality", -1));

        w.Step();
        Assert.True(QelApi.isReady);
        Assert.Equal(1, w.Host.Names.Count(n => n == "didStartPlayer"));
    }

    /// <summary>
    /// Level 2 is the normal case, 1 a slow device and 0 a legacy one, and slow wins when both are
    /// reported (fourth row). A force preference of 1 acts like the host's own report, while a 2
    /// leaves the level at 2 here.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, 0, 2)]
    [InlineData(true, false, 0, 0, 1)]
    [InlineData(false, true, 0, 0, 0)]
    [InlineData(true, true, 0, 0, 1)]
    [InlineData(false, false, 1, 0, 1)]
    [InlineData(false, false, 0, 1, 0)]
    [InlineData(false, false, 2, 0, 2)]
    [InlineData(false, false, 0, 2, 2)]
    public void Quality_level_follows_the_device_class(bool slow, bool legacy, int forceSlow, int forceLegacy, int expected)
    {
        using var w = new PlayerWorld();
        w.Host.Slow = slow;
        w.Host.Legacy = legacy;
        w.World.Prefs.SetInt("qel.forceslowdevice", forceSlow);
        w.World.Prefs.SetInt("qel.forceLegacydevice", forceLegacy);
        w.StartPlayer();

        Assert.Equal(expected, w.World.Quality.Level);
        Assert.Equal(expected, w.World.Prefs.GetInt("EngineGraphicsQuality", -1));
        Assert.Equal(w.World.Quality.Names[expected], w.World.Prefs.GetString("qel.quality"));
    }

    [Fact]
    public void A_second_api_object_destroys_its_own_node_and_the_first_stays_in_charge()
    {
        using var w = new PlayerWorld();
        var first = QelApi.CreateIfNeccessary();
        var second = new Node("SecondApi");
        second.AddComponent<QelApi>();

        // No step is needed before this check, since the second api wakes and removes its node
        // within AddComponent.
        Assert.False(EngineObject.Exists(second));
        Assert.Same(first, QelApi.sharedApi);
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "Api already exists, destroying this instance...");
        Assert.Same(first.Node, Node.Find("QelApi"));
    }

    [Fact]
    public void Wake_up_builds_the_default_light_and_keeps_the_api_across_scene_loads()
    {
        using var w = new PlayerWorld();
        var api = QelApi.CreateIfNeccessary();
        var light = api.DefaultLight;
        Assert.NotNull(light);
        Assert.Equal(LightType.Directional, light!.Type);
        Assert.NotNull(api.Node.GetComponent<Camera>());
        Assert.NotNull(QelInputManager.shared);

        Assert.True(w.World.Scenes.LoadScene("empty"));
        // The api, its input manager and the touch camera must outlive the scene change, so the
        // check waits until the load has gone through.
        w.Step(2);
        Assert.True(EngineObject.Exists(api));
        Assert.True(EngineObject.Exists(QelInputManager.shared));
        Assert.True(QelBaseCamera.HasCameraWithId(QelAbstractTouchCamera.ID));
    }

    [Fact]
    public void No_second_touch_camera_when_one_is_registered()
    {
        using var w = new PlayerWorld();
        // Placed before the api exists, so that its start finds a registered touch camera and does
        // not add another.
        var placed = QelAbstractTouchCamera.Create();
        QelApi.CreateIfNeccessary();
        w.Step(3);
        Assert.Single(w.World.FindObjectsOfType<QelAbstractTouchCamera>(true));
        Assert.Same(placed, QelAbstractTouchCamera.shared);
    }

    [Fact]
    public void Routines_dispatched_before_wake_up_start_in_the_third_frame_in_order_and_vanished_owners_are_dropped()
    {
        using var w = new PlayerWorld();
        var trace = new List<string>();
        var owner = new Node("Owner");
        var gone = new Node("Gone");
        QelApi.Dispatch(Record(trace, "a"), owner);
        QelApi.Dispatch(Record(trace, "dropped"), gone);
        QelApi.Dispatch(Record(trace, "null owner"), null);
        QelApi.Dispatch(Record(trace, "b"), owner);
        // Destroyed at once, so that the owner is already gone when the waiting routines are
        // started.
        EngineObject.DestroyImmediate(gone);

        QelApi.CreateIfNeccessary();
        w.Step(2);
        Assert.Empty(trace);
        // Once the api is awake a routine starts immediately and so overtakes the waiting ones: it
        // runs in frame 2, "a" and "b" in frame 3. The routine with a null owner is dropped like
        // the one whose owner vanished.
        QelApi.Dispatch(Record(trace, "after wake"), owner);
        Assert.Equal(["after wake@2"], trace);

        w.Step();
        Assert.Equal(["after wake@2", "a@3", "b@3"], trace);
    }

    /// <summary>
    /// An iterator body runs only on its first MoveNext, so the frame noted is the one in which the
    /// routine starts, not the one in which it was dispatched.
    /// </summary>
    static IEnumerator Record(List<string> trace, string name)
    {
        trace.Add(name + "@" + World.Current.Time.FrameCount);
        yield break;
    }
}
