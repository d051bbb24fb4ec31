/*
 * Checks the commands that place, turn and lay out the main scene, along with reflection,
 * authoring mode, resource objects and the stored bounds colour. Send passes a command name and an
 * optional text, and the tests then read the scene, the host calls or the logs. Text that does not
 * parse must leave no partial result behind, and a missing main scene is reported in ErrorLogs and
 * not as an error reply. The authoring flag and the bounds colour are cached behind static QelApi
 * properties, so the order of reads and writes matters in their tests.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Commands;

public class SceneCommandTests
{
    /// <summary>
    /// Compares the squared distance, so 1e-6 allows points to lie up to 0.001 apart.
    /// </summary>
    static bool Near(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-6f;

    /// <summary>
    /// Blanks, exponents (3e1 is 30) and surplus values after the third are accepted. One bad,
    /// missing or NaN part rejects the whole vector: "1,abc,3" must give zero and not (1, 0, 3).
    /// </summary>
    [Theory]
    [InlineData("setScenePosition", "1,2,3", 1f, 2f, 3f)]
    [InlineData("setScenePosition", " 1.5 ,-2, 3e1, 99", 1.5f, -2f, 30f)]
    [InlineData("setScenePosition", "1,abc,3", 0f, 0f, 0f)]
    [InlineData("setScenePosition", "1,2", 0f, 0f, 0f)]
    [InlineData("setScenePosition", "1,2,NaN", 0f, 0f, 0f)]
    [InlineData("setScenePosition", null, 0f, 0f, 0f)]
    public void Scene_position_takes_only_a_vector_of_three_numbers(string command, string? text, float x, float y, float z)
    {
        using var r = new CommandRig();
        r.Send(command, text);
        Assert.True(Near(new Vector3(x, y, z), r.scene.Transform.Position));
    }

    [Theory]
    [InlineData("0,90,0", 90f)]
    [InlineData("0,abc,0", 0f)]
    [InlineData("0,90", 0f)]
    public void Scene_rotation_turns_the_scene_only_for_a_full_vector(string text, float yaw)
    {
        using var r = new CommandRig();
        r.Send("setSceneRotation", text);
        Assert.Equal(yaw, r.scene.Heading, 3);
    }

    [Theory]
    [InlineData("45", 45f)]
    [InlineData(" -30.5 ", 329.5f)]
    [InlineData("", 10f)]
    [InlineData("north", 10f)]
    [InlineData(null, 10f)]
    public void Heading_changes_only_for_a_number(string? text, float expected)
    {
        using var r = new CommandRig();
        // Starts from a heading other than zero, so that ignored text (still 10) can be told from
        // text wrongly read as 0. Headings wrap into a full turn: -30.5 reads back as 360 - 30.5 =
        // 329.5.
        r.scene.Heading = 10f;
        r.Send("setSceneHeading", text);
        Assert.Equal(expected, r.scene.Heading, 3);
    }

    [Theory]
    [InlineData("setScenePosition", "1,2,3")]
    [InlineData("setSceneRotation", "0,90,0")]
    [InlineData("setSceneHeading", "45")]
    [InlineData("rotateSceneLeft", null)]
    [InlineData("rotateSceneRight", null)]
    [InlineData("setSceneLayout", "Open")]
    [InlineData("updateReflection", null)]
    public void Without_a_main_scene_each_placement_command_writes_its_error_log(string command, string? parameter)
    {
        using var r = new CommandRig(withScene: false);
        r.Send(command, parameter);
        Assert.Contains(command + ": no main scene", r.ErrorLogs);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void Rotation_steps_reach_the_scene_root()
    {
        // Built without the rig's own scene, so that the SteppingScene becomes the main scene once
        // the steps below have let it start.
        using var r = new CommandRig(withScene: false);
        var scene = new Node("Stepper").AddComponent<SteppingScene>();
        r.w.Step(3);
        Assert.Same(scene, QelApi.mainScene);
        r.Send("rotateSceneLeft");
        r.Send("rotateSceneRight");
        r.Send("rotateSceneLeft", "ignored");
        Assert.Equal(["left", "right", "left"], scene.steps);
    }

    [Fact]
    public void Layout_command_applies_the_named_layout_and_logs_an_unknown_one()
    {
        using var r = new CommandRig();
        r.Send("setSceneLayout", "Closed");
        Assert.Equal("Closed", r.scene.activeLayoutName);
        Assert.False(r.scene.groups[1]!.ActiveSelf);
        r.Send("setSceneLayout", "Attic");
        // An unknown name keeps the layout already applied; it does not clear it.
        Assert.Equal("Closed", r.scene.activeLayoutName);
        Assert.Contains("layout not found 'Attic'", r.ErrorLogs);
    }

    [Fact]
    public void Realtime_reflection_command_is_accepted_and_does_nothing()
    {
        using var r = new CommandRig();
        r.Host.Calls.Clear();
        r.Send("updateRealtimeReflection", "probe-1");
        Assert.Empty(r.Host.Calls);
        Assert.Empty(r.ErrorLogs);
    }

    [Fact]
    public void Authoring_mode_command_makes_the_next_read_ask_the_host_again()
    {
        using var r = new CommandRig();
        _ = QelApi.IsAuthoringEnabled;
        _ = QelApi.IsAuthoringEnabled;
        // Two reads cost one host call, because the first answer is kept until setAuthoringMode
        // discards it.
        Assert.Single(r.Host.Calls, c => c.call == "isAuthoringEnabled");
        r.Send("setAuthoringMode");
        _ = QelApi.IsAuthoringEnabled;
        Assert.Equal(2, r.Host.Calls.Count(c => c.call == "isAuthoringEnabled"));
    }

    [Theory]
    [InlineData("Chair", true)]
    [InlineData("Sofa", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Object_from_resource_is_made_from_a_template_or_logged(string? id, bool made)
    {
        using var r = new CommandRig();
        r.w.World.Resources.RegisterTemplate("Chair", new Node("Chair"));
        r.Send("createObjectFromResource", id);
        // The template is itself a node named Chair, but Find does not see it: the Sofa row
        // expects null although the template is registered. A hit therefore means a new object was
        // made.
        Assert.Equal(made, Node.Find("Chair") != null);
        Assert.Equal(!made, r.ErrorLogs.Contains("resource not found: " + id));
    }

    [Fact]
    public void Scene_bounds_colour_is_read_again_until_a_stored_text_parses_then_kept()
    {
        using var r = new CommandRig();
        var prefs = r.w.World.Prefs;
        Assert.Equal(new Color(0f, 0f, 0f, 0f), QelApi.SceneBoundsColor);
        prefs.SetString("qel.scene.bounds.color", "red");
        // Text that fails to parse yields the transparent default without being kept, so the next
        // stored value still gets its chance.
        Assert.Equal(new Color(0f, 0f, 0f, 0f), QelApi.SceneBoundsColor);
        prefs.SetString("qel.scene.bounds.color", "255,0,51,50");
        // The first three parts are divided by 255 and the last by 100: 51 / 255 = 0.2 and 50 /
        // 100 = 0.5. From here on the parsed colour is kept, so the later text has no effect.
        Assert.Equal(new Color(1f, 0f, 0.2f, 0.5f), QelApi.SceneBoundsColor);
        prefs.SetString("qel.scene.bounds.color", "0,255,0,100");
        Assert.Equal(new Color(1f, 0f, 0.2f, 0.5f), QelApi.SceneBoundsColor);
    }
}
