/*
 * Checks the cutscene commands that arrive from the host and the static registry that finds a
 * cutscene by its node's name. Commands go through the API object, either called directly or sent
 * to its node by method name, and their outcome is read from the rig's recorded events and host
 * errors. The registry and the active cutscene are static state, so the tests also cover what
 * destroying, Clean and ResetClassState do to them.
 */
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Features.Cutscenes;

/// <summary>The host's cutscene commands and the registry of cutscenes by name.</summary>
public class CutsceneCommandTests
{
    [Theory]
    [InlineData("pauseCutscene")]
    [InlineData("unpauseCutscene")]
    [InlineData("stopCutscene")]
    [InlineData("nextSceneInCutscene")]
    [InlineData("previousSceneInCutscene")]
    public void Without_an_active_cutscene_each_step_command_is_refused_by_name(string command)
    {
        using var r = new CutsceneRig([1f, 1f]);
        r.Api.Node.SendMessage(command, "");
        Assert.Equal([(-2, "no active cutscene")], r.HostErrors);
        Assert.Empty(r.Events);
        Assert.False(r.Cutscene.isPlaying);
    }

    /// <summary>
    /// The lookup is case-sensitive, so "tour" does not find "Tour". A null name adds nothing to
    /// the message, so it gives the same text as the empty name.
    /// </summary>
    [Theory]
    [InlineData("Nope")]
    [InlineData("")]
    [InlineData("tour")]
    [InlineData(null)]
    public void Playing_a_name_that_is_not_registered_is_refused_with_the_name(string? name)
    {
        using var r = new CutsceneRig([1f]);
        r.Api.playCutscene(name);
        Assert.Equal([(-2, "cutscene with name does not exists: " + name)], r.HostErrors);
        Assert.Empty(r.Events);
        Assert.Null(QelCutscene.activeCutscene);
    }

    [Fact]
    public void The_host_plays_by_name_through_the_api_node()
    {
        using var r = new CutsceneRig([1f]);
        r.Api.Node.SendMessage("playCutscene", "Tour");
        r.Step();
        r.Api.Node.SendMessage("nextSceneInCutscene", null);
        // Play reports 3001 and the next frame enters the stop with 3101. With a single cut, next
        // wraps onto the same stop, which is left (3102) and entered again (3101).
        Assert.Equal([3001, 3101, 3102, 3101], r.Events.Select(e => e.code));
        Assert.Empty(r.HostErrors);
    }

    [Fact]
    public void A_second_cutscene_of_a_name_is_refused_and_destroying_it_keeps_the_first()
    {
        using var r = new CutsceneRig([1f]);
        // The node is active, so the component tries to register as soon as it is added, and the
        // refusal is logged before the next line.
        var twin = new Node("Tour").AddComponent<QelCutscene>();
        Assert.Contains(r.LoggedErrors, e => e.Contains("Tour") && e.Contains("registered already"));
        Assert.Same(r.Cutscene, QelCutscene.registeredCutscenes["Tour"]);

        EngineObject.Destroy(twin.Node);
        // Destroy takes effect with the frame, so a step is needed before the registry is checked.
        r.Step();
        // The twin shares the name, yet its removal must not take the first cutscene's entry with
        // it.
        Assert.True(QelCutscene.HasCutscene("Tour"));
        r.Api.playCutscene("Tour");
        Assert.Same(r.Cutscene, QelCutscene.activeCutscene);

        EngineObject.Destroy(r.Cutscene.Node);
        r.Step();
        Assert.False(QelCutscene.HasCutscene("Tour"));
    }

    [Fact]
    public void The_class_level_operations_act_on_the_named_cutscene_and_ignore_unknown_names()
    {
        using var r = new CutsceneRig([2f]);
        QelCutscene.PlayCutsceneWithName("Nope");
        QelCutscene.PauseCutsceneWithName("Nope");
        QelCutscene.StopCutsceneWithName(null);
        Assert.Empty(r.Events);

        QelCutscene.PlayCutsceneWithName("Tour");
        QelCutscene.PauseCutsceneWithName("Tour");
        Assert.True(r.Cutscene.paused);
        QelCutscene.StopCutsceneWithName("Tour");
        // The three calls with unknown names left no trace: only play, pause and stop of "Tour"
        // are reported.
        Assert.Equal([3001, 3002, 3004], r.Events.Select(e => e.code));
        Assert.False(r.Cutscene.isPlaying);
    }

    [Fact]
    public void Clean_forgets_the_active_cutscene_and_a_reset_forgets_the_registry()
    {
        using var r = new CutsceneRig([2f]);
        r.Api.playCutscene("Tour");
        QelCutscene.Clean();
        Assert.Null(QelCutscene.activeCutscene);
        // After Clean the pause command finds no active cutscene and is refused like one sent
        // before any playback.
        r.Api.pauseCutscene("");
        Assert.Equal([(-2, "no active cutscene")], r.HostErrors);

        QelApi.ResetClassState();
        Assert.Empty(QelCutscene.registeredCutscenes);
    }

    [Fact]
    public void Entering_a_stop_from_another_view_asks_the_host_for_Ego_and_keeps_the_layout()
    {
        // The rig is built without gyro, so the player is not in the Ego view and entering the
        // stop has to request it.
        using var r = new CutsceneRig([2f]);
        r.Api.playCutscene("Tour");
        r.Step();
        Assert.Contains(r.Host.Calls, c => c.call == "requestContext" && (int)c.args[0]! == (int)QelApi.Context.Ego);
        var armed = QelGyroCamera.vantagePointOnEnable;
        Assert.NotNull(armed);
        Assert.Equal(r.Scenes[0].vantagePoint, armed.Value.position);
        // Once the stop has been entered, the armed vantage point names the cutscene as its
        // trigger.
        Assert.Same(r.Cutscene, armed.Value.trigger);
        Assert.True(QelApi._skipLayoutForNextContext);
    }
}
