/*
 * Sends the host's commands as text messages to the API node and checks what they do to the shared
 * measurement overlay and the cross-section tool. Send runs one frame after each message, so a
 * test can read the outcome directly. MeasureRig supplies the started player, the templates unless
 * told otherwise, and the scene to work on.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Features.Measure;

/// <summary>The host's measurement and cross-section commands, sent by name to the API node as a host sends them.</summary>
public class MeasureCommandTests
{
    static void Send(MeasureRig rig, string command, string? parameter = null)
    {
        // Only null means a command without a parameter; an empty string is still passed on, which
        // the empty cut-height case relies on.
        if (parameter is null) rig.Api.Node.SendMessage(command);
        else rig.Api.Node.SendMessage(command, parameter);
        rig.W.Step();
    }

    [Fact]
    public void Measurements_show_in_the_stored_colour_and_hide_with_an_event_each_time()
    {
        using var rig = new MeasureRig();
        rig.W.World.Prefs.SetString("qel.scene.bounds.color", "0,255,0,100");
        rig.Scene("Product", new Vector3(0.9f, 0.8f, 0.5f));

        Send(rig, "enableMeasurements");
        Assert.True(HVSceneMeasurement.shared!.Node.ActiveSelf);
        Send(rig, "disableMeasurements");
        Assert.False(HVSceneMeasurement.shared!.Node.ActiveSelf);
        Assert.Equal(2, rig.Events(2201));
        // The stored text holds 0 to 255 per channel, so 255 becomes 1. Its fourth number, 100,
        // does not reach the colour, which comes out opaque.
        Assert.Equal(new Color(0f, 1f, 0f, 1f), QelApi.SceneBoundsColor);
    }

    /// <summary>
    /// An expected 1 on unreadable text is the height the tool has after being enabled, left
    /// untouched. Spaces after the commas are accepted.
    /// </summary>
    [Theory]
    [InlineData("0,0.25,0", 0.25f)]
    [InlineData("1, 0.5, 9", 0.5f)]
    [InlineData("(1, 0.5, 9)", 1f)] // brackets are not part of the format
    [InlineData("0.5", 1f)]    // not three numbers: the plane stays
    [InlineData("a,b,c", 1f)]
    [InlineData("", 1f)]
    public void The_cut_height_is_the_second_number_of_the_vector_text(string text, float expected)
    {
        using var rig = new MeasureRig();
        rig.Scene("Product", new Vector3(1f, 4f, 1f));
        Send(rig, "enableCrossSection");
        var tool = HVCrossSectionManager.Shared!;
        Assert.True(tool.isShown);

        Send(rig, "updateCrossSection", text);
        Assert.Equal(expected, tool.relativeY);

        Send(rig, "disableCrossSection");
        Assert.False(tool.isShown);
    }

    [Fact]
    public void Cross_section_commands_without_a_tool_change_nothing_and_without_a_template_log_the_error()
    {
        using var rig = new MeasureRig(withTemplates: false);
        // Both commands run before any tool exists and must not create one; only enabling tries
        // to, and without a template that leaves Shared null.
        Send(rig, "updateCrossSection", "0,0.5,0");
        Send(rig, "disableCrossSection");
        Assert.Null(HVCrossSectionManager.Shared);
        Send(rig, "enableCrossSection");
        Assert.Null(HVCrossSectionManager.Shared);
        Assert.Contains(rig.Errors, e => e.Contains("cross-section template not found"));
    }
}
