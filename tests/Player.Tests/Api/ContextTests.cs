/*
 * Checks how the player moves between contexts when the host asks for another one. A test sets
 * RequiredContext on the fake host and calls changeContext, which stops the current context and
 * starts the required one. The results are read from the recorded enter and exit calls, the static
 * context, and the active camera in QelBaseCamera. Ready does the first switch and clears the
 * record, so each list of calls holds only what came after it.
 */
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Api;

public class ContextTests
{
    /// <summary>
    /// Keeps the order of the calls and drops other host traffic, so a comparison also proves that
    /// the exit comes before the enter.
    /// </summary>
    static List<string> ContextCalls(PlayerWorld w) => w.Host.Calls
        .Where(c => c.call is "didEnterContext" or "didExitContext")
        .Select(c => c.call + " " + c.args[0]).ToList();

    static QelApi Ready(PlayerWorld w, int context)
    {
        var api = w.StartPlayer();
        w.Host.RequiredContext = context;
        api.changeContext();
        w.Host.Calls.Clear();
        return api;
    }

    [Fact]
    public void ChangeContext_with_the_host_answering_the_current_context_changes_nothing()
    {
        using var w = new PlayerWorld();
        var api = Ready(w, 1);
        api.changeContext();
        Assert.Empty(ContextCalls(w));
        Assert.Equal(QelApi.Context.Touch, QelApi.context);
        // The host was asked, so the empty list above means that its answer matched the current
        // context, not that the call did nothing.
        Assert.Contains("contextRequiredByActiveController", w.Host.Names);
    }

    [Fact]
    public void A_switch_is_stop_then_start_and_the_touch_camera_is_kept()
    {
        using var w = new PlayerWorld();
        var api = Ready(w, 1);
        // Taken before the switch, so the later checks can tell the same camera, kept but
        // inactive, from a newly made one.
        var touch = QelAbstractTouchCamera.shared!;
        Assert.Same(touch, QelBaseCamera.ActiveCamera);

        w.Host.RequiredContext = 4;
        api.changeContext();

        Assert.Equal(["didExitContext 1", "didEnterContext 4"], ContextCalls(w));
        Assert.Equal(QelApi.Context.Ego, QelApi.context);
        Assert.True(EngineObject.Exists(touch));
        Assert.False(touch.Node.ActiveSelf);
        Assert.IsType<QelGyroCamera>(QelBaseCamera.ActiveCamera);
        Assert.Same(touch, QelBaseCamera.LastActiveCamera);
    }

    /// <summary>
    /// The flag says whether the camera is gone after leaving: contexts 5 and 3 lose theirs, 6 and
    /// 4 keep theirs for the next visit.
    /// </summary>
    [Theory]
    [InlineData(5, "QelIsoCamera", true)]
    [InlineData(3, "QelOnSiteCamera", true)]
    [InlineData(6, "QelInRoomCamera", false)]
    [InlineData(4, "QelGyroCamera", false)]
    public void Leaving_a_context_destroys_or_keeps_its_camera(int context, string id, bool destroyed)
    {
        using var w = new PlayerWorld();
        var api = Ready(w, context);
        Assert.True(QelBaseCamera.HasCameraWithId(id));
        // A camera's id doubles as the name of its node.
        Assert.Equal(id, QelBaseCamera.ActiveCamera!.Node.Name);

        w.Host.RequiredContext = 1;
        api.changeContext();

        Assert.Equal(!destroyed, QelBaseCamera.HasCameraWithId(id));
        Assert.Same(QelAbstractTouchCamera.shared, QelBaseCamera.ActiveCamera);
        Assert.Equal([$"didExitContext {context}", "didEnterContext 1"], ContextCalls(w));
    }

    [Fact]
    public void An_unnamed_context_is_entered_without_camera_and_its_stop_is_refused_without_blocking_the_next_switch()
    {
        using var w = new PlayerWorld();
        var api = Ready(w, 1);
        w.Host.RequiredContext = 7;
        api.changeContext();
        Assert.Equal((QelApi.Context)7, QelApi.context);
        // An enum value without a name formats as its number, hence '7' here but 'None' for value
        // 0 in a later test.
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "context '7' not yet supported!");
        Assert.Equal(["didExitContext 1", "didEnterContext 7"], ContextCalls(w));

        w.Host.Calls.Clear();
        w.Host.RequiredContext = 1;
        api.changeContext();
        // No "didExitContext 7" is sent, because the stop of an unsupported context is refused.
        // The start of Touch must still go ahead, or the player would be stuck in 7.
        Assert.Equal(["didEnterContext 1"], ContextCalls(w));
        Assert.Equal(QelApi.Context.Touch, QelApi.context);
    }

    [Fact]
    public void Without_an_AR_camera_template_the_on_table_context_is_entered_with_a_plain_camera()
    {
        using var w = new PlayerWorld();
        var api = Ready(w, 1);
        w.Host.RequiredContext = 2;
        api.changeContext();
        Assert.Equal(QelApi.Context.OnTable, QelApi.context);
        // The absence of this message shows that a camera was provided for the id, although no AR
        // template exists.
        Assert.DoesNotContain(w.Logs.Entries, e => e.Text == "no camera with id: " + QelAbstractOnTableCamera.ID);
        Assert.IsType<QelMarkerOnTableCamera>(QelBaseCamera.ActiveCamera);
        Assert.Equal(["didExitContext 1", "didEnterContext 2"], ContextCalls(w));
    }

    [Fact]
    public void Entering_None_is_not_supported_but_entered()
    {
        using var w = new PlayerWorld();
        var api = Ready(w, 1);
        w.Host.RequiredContext = 0;
        api.changeContext();
        // None is a named value but has no start of its own, so it takes the same path as an
        // unknown number: an error is logged and the host is still told of the entry.
        Assert.Contains(w.Logs.Entries, e => e.Text == "context 'None' not yet supported!");
        Assert.Equal(["didExitContext 1", "didEnterContext 0"], ContextCalls(w));
    }

    [Fact]
    public void Activating_an_unknown_camera_id_logs_and_changes_nothing()
    {
        using var w = new PlayerWorld();
        Ready(w, 1);
        var active = QelBaseCamera.ActiveCamera;
        QelBaseCamera.ActivateCameraWithId("NoSuchCamera", true, true);
        // The failed lookup must come before the current camera is switched off, otherwise the
        // player would be left without an active one.
        Assert.Same(active, QelBaseCamera.ActiveCamera);
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "no camera with id: NoSuchCamera");
        Assert.False(QelBaseCamera.DestroyCameraWithId("NoSuchCamera"));
    }

    [Fact]
    public void Scene_unload_purges_the_context_and_loads_the_empty_engine_scene()
    {
        using var w = new PlayerWorld();
        var api = Ready(w, 1);
        var sceneNode = new Node("Scene");
        QelApi.mainScene = sceneNode.AddComponent<HVScene>();

        api.unloadScene();
        // An exit with no enter after it: unloading ends in None without starting that context,
        // unlike a host request for 0.
        Assert.Equal(["didExitContext 1"], ContextCalls(w));
        Assert.Equal(["didUnloadScene"], w.Host.Names.Where(n => n == "didUnloadScene"));
        Assert.Equal(QelApi.Context.None, QelApi.context);
        Assert.False(QelApi.unloadingScene);
        // The load is only queued at this point and is carried out by the next step. The survival
        // checks below therefore come after that step, when the api and the touch camera have
        // outlived the change of scene.
        Assert.True(w.World.Scenes.IsLoading);
        w.Step();
        Assert.True(EngineObject.Exists(api));
        Assert.True(EngineObject.Exists(QelAbstractTouchCamera.shared));
    }
}
