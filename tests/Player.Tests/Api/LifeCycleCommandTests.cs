/*
 * Drives QelApi through the commands of its life cycle, called directly or sent by name to its
 * node, and checks what the host, the listeners, the log and the engine world see of them.
 * StartPlayer gives a running api; the test of an early pause creates the api without it. Some
 * commands finish only in a later frame, so w.Step() has to run before their outcome is checked.
 * Pauses and resumes of the application are raised through w.World.ApplicationPause.
 */
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Api;

public class LifeCycleCommandTests
{
    [Fact]
    public void HidePlayer_without_a_scene_reports_the_pause_in_its_second_step_listeners_after_the_host()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        var journal = new List<string>();
        // Host and listener write into the same list, which makes their order relative to each
        // other visible.
        w.Host.Journal = journal;
        api.RegisterEventListener(new JournalListener(journal));

        // The method is looked up by this text, so the compiler does not notice when hidePlayer is
        // renamed.
        api.Node.SendMessage("hidePlayer");
        Assert.Contains(w.Logs.Entries, e => e.Text == "hiding...");
        Assert.Empty(journal);

        // The first part of the hide only logs; the notifications follow in the next step.
        w.Step();
        Assert.Equal(["listener.willHidePlayer", "host.requestClearControllerBackground", "host.didPausePlayer", "listener.didPausePlayer"], journal);
        // The failed unload is logged as an error but does not stop the hide: the pause is still
        // reported and isPaused is set.
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "could not unload, no scene loaded");
        Assert.True(api.isPaused);
    }

    [Fact]
    public void Resume_while_visible_after_a_hide_reports_didResumePlayer_once()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        api.hidePlayer();
        // Lets the hide run to its end, so that isPaused is set and the resume below has something
        // to undo.
        w.Step(2);

        w.World.ApplicationPause(true);
        w.World.ApplicationPause(false);
        Assert.Single(w.Host.Calls, c => c.call == "didResumePlayer");
        Assert.False(api.isPaused);
        Assert.Contains(w.Logs.Entries, e => e.Text == "Api: paused=False");

        // The first resume cleared isPaused, so this one finds nothing to resume. Assert.Single
        // counts over the whole test and would fail on a second report.
        w.World.ApplicationPause(false);
        Assert.Single(w.Host.Calls, c => c.call == "didResumePlayer");
    }

    [Fact]
    public void Resume_while_not_visible_only_logs()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        api.hidePlayer();
        w.Step(2);
        // The host's answer to isVisible decides whether a resume takes effect. With false the api
        // stays paused and the host hears nothing of it.
        w.Host.Visible = false;

        w.World.ApplicationPause(false);
        Assert.DoesNotContain("didResumePlayer", w.Host.Names);
        Assert.Contains(w.Logs.Entries, e => e.Text == "Api: didAppear");
        Assert.True(api.isPaused);
    }

    [Fact]
    public void Pause_before_the_player_is_ready_does_nothing()
    {
        using var w = new PlayerWorld();
        QelApi.CreateIfNeccessary();
        w.World.ApplicationPause(true);
        // Even the isVisible question is missing, which shows that the pause is dropped before the
        // host is asked.
        Assert.DoesNotContain("isVisible", w.Host.Names);
    }

    /// <summary>
    /// The value stored is what GetFloat returns with a default of -1, so -1 in the last three rows
    /// means that no preference was written.
    /// </summary>
    [Theory]
    [InlineData("500", 500f, true)]
    [InlineData("12.5", 12.5f, true)]
    [InlineData("abc", -1f, false)]
    [InlineData("", -1f, false)]
    [InlineData(null, -1f, false)]
    public void FixCameraClipping_stores_a_number_and_restarts_the_adaptive_clip(string? parameter, float stored, bool changed)
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        var touch = QelAbstractTouchCamera.shared!;
        // Both start values differ from the restarted ones, so the two outcomes can be told apart:
        // "500" turns 40 and 3 into -1 and 0, while "abc" leaves 40 and 3.
        touch.maxClip = 40f;
        touch.minClip = 3f;

        api.Node.SendMessage("fixCameraClipping", parameter);

        Assert.Equal(stored, w.World.Prefs.GetFloat("qel.camera.clip.far", -1f));
        Assert.Equal(changed ? -1f : 40f, touch.maxClip);
        Assert.Equal(changed ? 0f : 3f, touch.minClip);
    }

    [Fact]
    public void EndARBrowser_always_ends_with_its_event()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        api.cached3DModels = new Dictionary<string, Node> { ["m"] = new Node("Model") };
        api.sceneOnImageTrackable = new Node("OnTarget");

        api.endARBrowser();

        Assert.Null(api.cached3DModels);
        Assert.Contains(w.Host.Calls, c => c.call == "didTriggerEvent" && (int)c.args[0]! == 17003 && (string)c.args[1]! == "endARBrowser");
        // Gives the engine a frame to carry out the destruction before the nodes are looked up by
        // name.
        w.Step();
        Assert.Null(Node.Find("Model"));
        Assert.Null(Node.Find("OnTarget"));
    }

    [Fact]
    public void ChangeToOnTable_asks_the_host_for_the_on_table_context_and_ignores_the_answer()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        // The host refuses the request, yet it is sent once and the current context stays None.
        w.Host.RequestContextAnswer = false;
        api.changeToOnTable();
        var call = Assert.Single(w.Host.Calls, c => c.call == "requestContext");
        Assert.Equal(2, call.args[0]);
        Assert.Equal(QelApi.Context.None, QelApi.context);
    }

    [Fact]
    public void QuitApplication_logs_and_ends_the_process()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        api.quitApplication();
        // The test world catches the exit code, so the test process outlives the call.
        Assert.Equal(0, w.TerminatedWith);
        Assert.Contains(w.Logs.Entries, e => e.Text == "Requested to Quit Application");
    }

    [Fact]
    public void LoadEmptyScene_instantiates_the_template_as_a_root_named_EmptyScene()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        var template = new Node("EmptyScene");
        // The template sits away from the origin, so the zero position checked below shows that
        // the new instance is moved there and does not keep (1, 2, 3).
        template.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        w.World.Resources.RegisterTemplate("EmptyScene", template);

        api.loadEmptyScene();

        Assert.NotNull(api.emptySceneGO);
        Assert.Equal("EmptyScene", api.emptySceneGO!.Name);
        Assert.Null(api.emptySceneGO.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, api.emptySceneGO.Transform.LocalPosition);
    }
}
