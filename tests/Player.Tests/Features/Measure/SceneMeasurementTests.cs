/*
 * Follows the shared measurement overlay through its life: switched on or off, attached to the
 * main scene, hidden and attached again. Enable and Disable act on one overlay that outlives
 * scenes, and the measuring itself happens in later frames, so the tests step the world before
 * reading lines, labels or the surface. Two levels of visibility are kept apart: the overlay's
 * node follows the commands and is what the events report, while its container also depends on
 * there being an active main scene.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Features.Measure;

/// <summary>The scene measurement overlay: what it measures, how it labels, when it shows and what it reports.</summary>
public class SceneMeasurementTests
{
    /// <summary>
    /// The event code sent when the overlay's node is switched, in either direction.
    /// </summary>
    const int k_Switched = 2201;
    static readonly Color Blue = new(0.1f, 0.3f, 0.9f, 1f);

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Also asserts that the line has exactly one label; a missing line fails here as well.
    /// </summary>
    static string Label(QelMeasurement? line) => Assert.Single(line!.labels).Text;

    /// <summary>
    /// The unit is chosen once for all three lines, and only when a side is strictly over 1: three
    /// sides of exactly 1 stay in centimetres, while a single 1.01 turns 0.3 into "0.30 m". In the
    /// first case 0.9 along z reads "90.0 cm".
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.5f, 0.9f, "90.0 cm", "80.0 cm", "50.0 cm")]
    [InlineData(1.2f, 0.5f, 0.9f, "0.90 m", "1.20 m", "0.50 m")]
    [InlineData(0.5f, 1.5f, 0.25f, "0.25 m", "0.50 m", "1.50 m")]
    [InlineData(1f, 1f, 1f, "100.0 cm", "100.0 cm", "100.0 cm")]
    [InlineData(0.3f, 0.2f, 1.01f, "1.01 m", "0.30 m", "0.20 m")]
    public void Each_line_is_labelled_with_its_edge_in_metres_once_any_side_exceeds_a_metre(
        float x, float y, float z, string alongZ, string alongX, string up)
    {
        using var rig = new MeasureRig();
        HVSceneMeasurement.Enable(Blue);
        rig.Scene("Product", new Vector3(x, y, z));
        rig.W.Step();
        var overlay = HVSceneMeasurement.shared!;
        // The line names do not match the world axes: lineX runs along the box's z edge and lineZ
        // along its x edge.
        Assert.Equal(alongZ, Label(overlay.lineX));
        Assert.Equal(alongX, Label(overlay.lineZ));
        Assert.Equal(up, Label(overlay.lineY));
    }

    [Fact]
    public void The_lines_run_along_three_edges_of_the_interactive_box_and_the_surface_covers_its_floor()
    {
        using var rig = new MeasureRig();
        HVSceneMeasurement.Enable(Blue);
        var scene = rig.Scene("Product", new Vector3(0.8f, 0.5f, 0.9f), new Vector3(1f, 0.25f, 2f));
        // One step more than the label test takes, so the lines and caps are read once they have
        // settled on the box.
        rig.W.Step(2);
        var b = scene.resolvedInteractiveBounds;
        var overlay = HVSceneMeasurement.shared!;
        Assert.Same(scene, overlay.measuredScene);
        Assert.True(overlay.container!.ActiveSelf);

        // The three lines form one connected path: along z at the smallest x, then along x at the
        // largest z, with the upright rising from the corner where those two meet.
        var corners = new (QelMeasurement? line, Vector3 from, Vector3 to)[]
        {
            (overlay.lineX, new(b.Min.X, b.Min.Y, b.Min.Z), new(b.Min.X, b.Min.Y, b.Max.Z)),
            (overlay.lineZ, new(b.Min.X, b.Min.Y, b.Max.Z), new(b.Max.X, b.Min.Y, b.Max.Z)),
            (overlay.lineY, new(b.Min.X, b.Min.Y, b.Max.Z), new(b.Min.X, b.Max.Y, b.Max.Z)),
        };
        foreach (var (line, from, to) in corners)
        {
            // The caps stand on the ends, whatever the line's extra orientation; the body spans between them.
            AssertNear(from, line!.end1!.Position);
            AssertNear(to, line.end2!.Position);
            Assert.Equal(Vector3.Distance(from, to), line.measuredDistance, 4);
            var bodyLength = line.body!.LocalScale.X * QelLine.k_FileOriginalMeshWidth;
            // Both ends carry arrow caps here, each taking one capWidth, so the body is shorter
            // than the measured distance but still centred between the ends.
            Assert.Equal(Vector3.Distance(from, to) - 2f * line.capWidth, bodyLength, 4);
            AssertNear((from + to) * 0.5f, line.body.Position);
        }
        // The vertical line is turned a further -45 degrees about the vertical.
        var up = overlay.lineY!.Transform;
        // The absolute value accepts an upright running up or down its own x axis; the extra turn
        // must leave that axis vertical.
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(up.TransformDirection(Vector3.UnitX), Vector3.UnitY)), 4);
        var labelFacing = up.TransformDirection(Vector3.UnitZ);
        // The label's facing direction has to stay level, or the text on the upright would tilt.
        Assert.Equal(0f, labelFacing.Y, 4);

        var surface = overlay.surface!.Transform;
        AssertNear(new Vector3(b.Center.X, b.Min.Y, b.Center.Z), surface.Position);
        AssertNear(new Vector3(0.8f, 0.9f, 1f), surface.LocalScale);
        // Multiplying by the sign lets the quad face up or down, so this checks that it lies flat,
        // not which side is on top.
        AssertNear(Vector3.UnitY, MathF.Sign(surface.TransformDirection(-Vector3.UnitZ).Y) * surface.TransformDirection(-Vector3.UnitZ));
    }

    /// <summary>
    /// Switching on an overlay that is already on sends nothing. A disable with no overlay yet
    /// counts 2, because the overlay is created switched on and then switched off; a further
    /// disable adds nothing. So disable, enable, enable gives 2 + 1 + 0 = 3.
    /// </summary>
    public static TheoryData<string[], int> Switches => new()
    {
        { ["enable"], 1 },
        { ["enable", "enable"], 1 },
        { ["enable", "disable", "enable"], 3 },
        { ["disable"], 2 },
        { ["disable", "disable"], 2 },
        { ["disable", "enable", "enable"], 3 },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Event_2201_is_sent_on_every_switch_of_the_overlay_on_or_off(string[] commands, int expected)
    {
        using var rig = new MeasureRig();
        foreach (var command in commands)
        {
            if (command == "enable") HVSceneMeasurement.Enable(Blue);
            else HVSceneMeasurement.Disable();
            // Steps between commands, so each switch is carried through before the next one
            // arrives.
            rig.W.Step();
        }
        Assert.Equal(expected, rig.Events(k_Switched));
        Assert.Equal(commands[^1] == "enable", HVSceneMeasurement.shared!.Node.ActiveSelf);
        Assert.Equal("/HVSceneMeasurement", HVSceneMeasurement.shared.Node.Path);
        // The overlay sits at the root and is kept across loads, which lets it measure a later
        // scene without a new command.
        Assert.True(HVSceneMeasurement.shared.Node.KeepAcrossLoads);
    }

    [Fact]
    public void After_an_unload_the_content_hides_and_the_next_scene_is_measured_without_a_new_command()
    {
        using var rig = new MeasureRig();
        HVSceneMeasurement.Enable(Blue);
        rig.Scene("First", new Vector3(0.8f, 0.5f, 0.9f));
        rig.W.Step();
        var overlay = HVSceneMeasurement.shared!;
        Assert.True(overlay.container!.ActiveSelf);

        rig.Api.unloadScene();
        rig.W.Step(2);
        // Only the container hides; the overlay's node stays on, waiting for the next main scene.
        Assert.False(overlay.container.ActiveSelf);
        Assert.Null(overlay.measuredScene);

        var second = rig.Scene("Second", new Vector3(2f, 3f, 4f));
        rig.W.Step();
        Assert.Same(second, overlay.measuredScene);
        Assert.True(overlay.container.ActiveSelf);
        Assert.Equal("4.00 m", Label(overlay.lineX));
        Assert.Equal("3.00 m", Label(overlay.lineY));
        // Still the single event of the first enable: hiding and showing the content around an
        // unload is not a switch.
        Assert.Equal(1, rig.Events(k_Switched));
    }

    [Fact]
    public void Content_stays_hidden_while_the_main_scene_is_inactive_and_a_disabled_overlay_does_no_measuring()
    {
        using var rig = new MeasureRig();
        HVSceneMeasurement.Disable();
        var scene = rig.Scene("Product", new Vector3(0.8f, 0.5f, 0.9f));
        rig.W.Step();
        var overlay = HVSceneMeasurement.shared!;
        // The scene was loaded and a frame ran, yet a switched-off overlay has not picked it up.
        Assert.Null(overlay.measuredScene);

        HVSceneMeasurement.Enable(Blue);
        rig.W.Step();
        Assert.True(overlay.container!.ActiveSelf);
        // Disabling the scene component is enough to hide the content, and enabling it again
        // brings the content back without another command.
        scene.Enabled = false;
        rig.W.Step();
        Assert.False(overlay.container.ActiveSelf);
        scene.Enabled = true;
        rig.W.Step();
        Assert.True(overlay.container.ActiveSelf);
    }

    [Fact]
    public void The_lines_take_the_colour_of_the_enable_and_the_surface_stays_translucent_black()
    {
        using var rig = new MeasureRig();
        HVSceneMeasurement.Disable();
        var overlay = HVSceneMeasurement.shared!;
        rig.Scene("Product", new Vector3(0.8f, 0.5f, 0.9f));
        // The overlay was created by Disable, so this shows that the colour comes from the enable
        // and not from the overlay's creation.
        HVSceneMeasurement.Enable(Blue);
        rig.W.Step(2);
        foreach (var line in new[] { overlay.lineX!, overlay.lineZ!, overlay.lineY! })
        {
            Assert.Equal(Blue, line.body!.Node.GetComponent<Renderer>()!.Material!.Color);
            Assert.Equal(Blue, line.end1!.Node.GetComponent<Renderer>()!.Material!.Color);
            Assert.Equal(Blue, line.end2!.Node.GetComponent<Renderer>()!.Material!.Color);
            Assert.Equal(Blue, line.labels[0].Node.GetComponent<Renderer>()!.Material!.Color);
        }
        // The surface ignores the enable's colour: black at alpha 0.1, whatever the lines use.
        Assert.Equal(new Color(0f, 0f, 0f, 0.1f), overlay.surface!.material!.Color);

        // A later colour reaches the lines at their next measuring, not the template the next overlay would copy.
        var red = new Color(1f, 0f, 0f, 0.5f);
        // Enabling again while already on sends no event, but it still has to hand over the new
        // colour.
        HVSceneMeasurement.Enable(red);
        rig.W.Step();
        Assert.Equal(red, overlay.lineZ!.body!.Node.GetComponent<Renderer>()!.Material!.Color);
        var template = rig.W.World.Resources.GetTemplate(QelMeasurement.k_TemplateName)!;
        Assert.Equal(Color.Black, template.Transform.Find("body")!.Node.GetComponent<Renderer>()!.SharedMaterial!.Color);
    }

    [Fact]
    public void Without_templates_the_overlay_still_switches_and_reports_what_is_missing()
    {
        using var rig = new MeasureRig(withTemplates: false);
        HVSceneMeasurement.Enable(Blue);
        rig.Scene("Product", new Vector3(0.8f, 0.5f, 0.9f));
        rig.W.Step();
        var overlay = HVSceneMeasurement.shared!;
        Assert.Null(overlay.lineX);
        Assert.Null(overlay.surface);
        // The container shows even though it has neither lines nor surface, so the switching logic
        // must not depend on the visuals existing.
        Assert.True(overlay.container!.ActiveSelf);
        Assert.Contains(rig.Errors, e => e.Contains("measurement template not found: measurement"));
        Assert.Contains(rig.Errors, e => e.Contains("surface template not found: surface"));
        HVSceneMeasurement.Disable();
        rig.W.Step();
        Assert.Equal(2, rig.Events(k_Switched));
    }

    [Fact]
    public void A_scene_with_nothing_to_measure_gets_lines_of_length_zero_and_nothing_breaks()
    {
        using var rig = new MeasureRig();
        HVSceneMeasurement.Enable(Blue);
        // With no boxes there are no meshes to bound, so each edge has length zero and its
        // direction is undefined.
        var scene = rig.Scene("Empty", Vector3.One, new Vector3(2f, 0f, 1f), boxes: 0);
        rig.W.Step(2);
        var overlay = HVSceneMeasurement.shared!;
        Assert.Same(scene, overlay.measuredScene);
        foreach (var line in new[] { overlay.lineX!, overlay.lineZ!, overlay.lineY! })
        {
            Assert.Equal("0.0 cm", Label(line));
            var p = line.Transform.Position;
            // Normalising a zero direction or dividing by a zero length would put NaN or infinity
            // into the transform; these checks catch that in position and rotation.
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{line.Node.Name} at {p}");
            Assert.True(float.IsFinite(line.Transform.Rotation.W));
        }
        Assert.Equal(0, rig.W.Logs.ErrorCount);
    }
}
