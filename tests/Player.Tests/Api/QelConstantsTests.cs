/*
 * Pins down the fixed values of the kit, namely version, layers, tags and context colours,
 * together with its logging rules. Those rules let only errors through and, for behaviours, put
 * the place of the component before the message. Tests that need logs, nodes or layers open a
 * PlayerWorld and read the result from it.
 */
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Api;

public class QelConstantsTests
{
    [Fact]
    public void Readable_plugin_version_has_no_blank()
    {
        Assert.Equal("1.0.1_b26_(LIVE)", Qel.k_PLUGIN_VERSION_READABLE);
        Assert.Equal(26, Qel.k_PLUGIN_VERSION);
    }

    [Fact]
    public void Info_and_warning_logs_print_nothing_and_errors_print_once_with_their_context()
    {
        using var w = new PlayerWorld();
        var node = new Node("Ctx");
        Qel.Log("info", node);
        Qel.LogWarning("warning", node);
        Qel.LogError("broken", node);
        // Three messages went out, so a single entry proves that the info and the warning were
        // dropped.
        var entry = Assert.Single(w.Logs.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Equal("broken", entry.Text);
        Assert.Same(node, entry.Context);
    }

    [Fact]
    public void Behaviour_error_lines_carry_the_node_path_and_class_name()
    {
        using var w = new PlayerWorld();
        var scene = new Node("Scene");
        var tape = new Node("Tape");
        tape.Transform.SetParent(scene.Transform, false);
        var component = tape.AddComponent<Probe>();
        component.LogError("m");
        component.Log("quiet");
        var entry = Assert.Single(w.Logs.Entries);
        // The prefix is the node path "/Scene/Tape" followed by "[Probe]" and a blank. The context
        // is the component itself, not its node.
        Assert.Equal("/Scene/Tape[Probe] m", entry.Text);
        Assert.Same(component, entry.Context);
    }

    [Fact]
    public void Layers_keep_five_entries_with_minus_one_for_missing_names()
    {
        using var w = new PlayerWorld();
        // Comparing with lookups by name ties each position in Qel.Layers to its layer without
        // fixing the layer numbers.
        Assert.Equal(
            [LayerMask.NameToLayer("UI"), LayerMask.NameToLayer("VertexLit"), LayerMask.NameToLayer("Touchable"),
             LayerMask.NameToLayer("Occluder"), LayerMask.NameToLayer("Backdrop")],
            Qel.Layers);
        Assert.DoesNotContain(-1, Qel.Layers);
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
    }

    [Fact]
    public void Context_colours_are_the_midpoints_named()
    {
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), Qel.k_TouchContextColor);
        // This colour lies halfway between the touch colour and pure red: 0.92156863 / 2 =
        // 0.46078432 and 0.015686275 / 2 = 0.0078431377. The comparison to six decimals allows for
        // float rounding.
        Assert.Equal(1f, Qel.k_OnSiteContextColor.R, 6);
        Assert.Equal(0.46078432f, Qel.k_OnSiteContextColor.G, 6);
        Assert.Equal(0.0078431377f, Qel.k_OnSiteContextColor.B, 6);
        Assert.Equal(new Color(0f, 0.5f, 1f, 1f), Qel.k_OnTableContextColor);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Qel.k_InRoomContextColor);
        Assert.Equal(["LegacyDevice", "SlowDevice", "FastDevice", "IgnoreBounds", "Protected", "Trigger"], Qel.Tags);
    }

    public sealed class Probe : HVBaseBehaviour { }
}
