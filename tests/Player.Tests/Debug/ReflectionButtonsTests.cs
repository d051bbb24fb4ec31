/*
 * Exercises two debug buttons: ReflectionButton, which sends a command to the API object, and
 * ReflectionUpdate, which renders a reflection probe anew and turns a node. Each test builds a
 * PlayerWorld, adds the component to a new node, then presses it directly or through scripted
 * clicks and steps frames. Results are read from the captured logs, the label, the probe and the
 * overlay's draw commands. Frame counts matter, because a render asked for in one frame is only
 * seen as finished in a later one.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Debug;

public class ReflectionButtonsTests
{
    /// <summary>Stands for the API's own answer to the command; counts what arrives by name.</summary>
    static Vector2 Middle(Rect r) => r.Center;

    [Fact]
    public void The_reflection_button_sends_the_command_by_name_to_the_api_object()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        new Node("Buttons").AddComponent<ReflectionButton>();
        // Three clicks are scripted, but the one at (10, 10) misses the button's rectangle, so two
        // commands are expected.
        var clicks = new ScriptedClicks(w.World).Click(Middle(ReflectionButton.k_ButtonRect)).Idle()
            .Click(new Vector2(10, 10)).Click(Middle(ReflectionButton.k_ButtonRect));
        w.World.InputSource = clicks;
        // One frame per scripted entry, so the whole script is played before the logs are read.
        w.Step(clicks.Count);
        // The command reached the API object twice; without a scene it only logs that there is none.
        Assert.Equal(2, w.Logs.Entries.Count(e => e.Text == "updateReflection: no main scene"));
        var button = ScreenOverlay.For(w.World).Commands.Single();
        Assert.Equal(("UpdateReflection", ReflectionButton.k_ButtonRect), (button.Text, button.Rect));
    }

    [Fact]
    public void The_reflection_button_without_an_api_object_does_nothing()
    {
        // StartPlayer is not called here, which is what leaves the button without an API object to
        // address.
        using var w = new PlayerWorld();
        new Node("Buttons").AddComponent<ReflectionButton>();
        var clicks = new ScriptedClicks(w.World).Click(Middle(ReflectionButton.k_ButtonRect));
        w.World.InputSource = clicks;
        w.Step(3);
        Assert.Equal(0, w.Logs.ErrorCount);
    }

    /// <summary>
    /// The node starts inactive so that probe and rotate are already set when the component wakes;
    /// activating it earlier would wake it with both empty.
    /// </summary>
    static (ReflectionUpdate Update, ReflectionProbe Probe, Node Turned) Rig()
    {
        var probe = new Node("Probe").AddComponent<ReflectionProbe>();
        var turned = new Node("Turned");
        var update = new Node("Reflection Update", active: false).AddComponent<ReflectionUpdate>();
        update.probe = probe;
        update.rotate = turned.Transform;
        update.Node.SetActive(true);
        return (update, probe, turned);
    }

    /// <summary>
    /// Keeps only Info entries, in logged order, so warnings and errors do not disturb the exact
    /// comparisons.
    /// </summary>
    static string[] Infos(PlayerWorld w) => w.Logs.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Text).ToArray();

    [Fact]
    public void Two_quick_presses_turn_the_node_by_30_degrees_and_log_once_for_the_second_render()
    {
        using var w = new PlayerWorld();
        var (update, probe, turned) = Rig();
        var baked = new Cubemap(64, TextureFormat.RGBA32, mipChain: true) { Name = "Room" };
        probe.BakedTexture = baked;
        w.Step();
        Assert.Equal("Update: 0 (True)", update.Label);
        // Both before the first render is done.
        update.Press();
        update.Press();
        // The result is the number of the latest request. Each press turns the node by 15 degrees,
        // so two presses give request 2 and 30 degrees, even with no frame in between.
        Assert.Equal(2, update.result);
        Assert.Equal(30f, update.angle);
        Assert.Equal(30f, QuaternionUtil.Angle(Quaternion.Identity, turned.Transform.Rotation), 3);
        Assert.Equal(30f, QuaternionUtil.ToEuler(turned.Transform.Rotation).Y, 3);
        Assert.Empty(Infos(w));
        w.Step();
        Assert.True(update.needsUpdate); // done after the frame's drawing, seen in the next frame
        w.Step();
        Assert.False(update.needsUpdate);
        Assert.Equal("Update: 2 (True)", update.Label);
        // The final 7 is the mip count of a 64 pixel face: 64, 32, 16, 8, 4, 2, 1.
        Assert.Equal(new[] { baked + ", Room, 64, 64, RGBA32, 7" }, Infos(w));
        // Ten further frames show that a finished render is described once and not again in each
        // frame.
        w.Step(10);
        Assert.Single(Infos(w));
    }

    [Fact]
    public void The_label_shows_the_request_and_whether_it_is_finished()
    {
        using var w = new PlayerWorld();
        var (update, probe, _) = Rig();
        probe.BakedTexture = new Cubemap(16);
        var clicks = new ScriptedClicks(w.World).Click(Middle(ReflectionUpdate.k_ButtonRect));
        w.World.InputSource = clicks;
        w.Step(clicks.Count);
        Assert.Equal("Update: 1 (False)", update.Label);
        Assert.Equal(15f, update.angle);
        w.Step();
        Assert.Equal("Update: 1 (True)", update.Label);
        w.Step();
        var button = ScreenOverlay.For(w.World).Commands.Single();
        Assert.Equal(("Update: 1 (True)", ReflectionUpdate.k_ButtonRect), (button.Text, button.Rect));
    }

    /// <summary>
    /// Press makes request 1. When it finishes with no baked texture, the component logs what is
    /// missing, puts a new cube map on the probe and issues request 2 itself, so needsUpdate stays
    /// true for two more frames. The angle stays at 15, since only the press turns the node. A face
    /// of 256 pixels gives 9 mip levels.
    /// </summary>
    [Theory]
    [InlineData(false, "Baked Texture missing, Custom Baked Texture missing")]
    [InlineData(true, "Baked Texture missing")]
    public void A_probe_without_baked_texture_gets_a_new_cube_map_and_is_rendered_again(bool withCustom, string missingLine)
    {
        using var w = new PlayerWorld();
        var (update, probe, _) = Rig();
        if (withCustom) probe.CustomBakedTexture = new Cubemap(32);
        update.Press();
        w.Step(2);
        Assert.Equal(new[] { missingLine }, Infos(w));
        var made = Assert.IsType<Cubemap>(probe.BakedTexture);
        Assert.Equal((256, TextureFormat.RGB24, true), (made.Size, made.Format, made.MipChain));
        Assert.Equal(2, update.result);
        Assert.True(update.needsUpdate);
        w.Step(2);
        Assert.Equal(new[] { missingLine, made + ", " + made.Name + ", 256, 256, RGB24, 9" }, Infos(w));
        Assert.False(update.needsUpdate);
        Assert.Equal(15f, update.angle);
    }

    [Fact]
    public void The_described_cube_map_gets_its_mipmaps_rebuilt()
    {
        using var w = new PlayerWorld();
        var (update, probe, _) = Rig();
        var baked = new Cubemap(4, TextureFormat.RGBA32, mipChain: true);
        baked.SetPixels(Enumerable.Repeat(Color.Red, 16).ToArray(), CubemapFace.PositiveX);
        probe.BakedTexture = baked;
        update.Press();
        w.Step(2);
        // Only the 16 pixels of the full 4 by 4 face were written. Level 2 is the single pixel
        // left after 4, 2, 1, so red there means the smaller levels were rebuilt from the face.
        Assert.Equal(Color.Red, baked.GetPixels(CubemapFace.PositiveX, 2)[0]);
    }

    [Fact]
    public void Without_a_probe_or_a_node_to_turn_nothing_breaks()
    {
        using var w = new PlayerWorld();
        // Unlike in Rig, the node is active from the start and neither field is set.
        var update = new Node("Reflection Update").AddComponent<ReflectionUpdate>();
        update.Press();
        update.Press();
        w.Step(3);
        Assert.Equal("Update: 0 (False)", update.Label);
        // Two presses and three frames leave one warning in total, not one per press.
        Assert.Equal(1, w.Logs.Count(LogLevel.Warning));
        Assert.Equal(0, update.angle);

        var probe = new Node("Probe").AddComponent<ReflectionProbe>();
        probe.BakedTexture = new Cubemap(16);
        update.probe = probe;
        update.Press();
        w.Step(2);
        Assert.Single(Infos(w));
        // The component still holds its reference to the destroyed probe, so this press covers a
        // dead probe rather than an unset one.
        EngineObject.DestroyImmediate(probe.Node);
        update.Press();
        w.Step(2);
        Assert.Equal(0, w.Logs.ErrorCount);
    }
}
