/*
 * Drives the API object's colour handling in a freshly started player and checks what the host,
 * the log and the colours show afterwards. Each test makes its PlayerWorld and starts the player
 * before it makes materials or sends a command. Commands go by name through SendMessage or as
 * direct calls, while animations start as routines and advance with w.Step. MaterialFixture
 * supplies the nodes a material command can hit or miss, and Events reduces the recorded host
 * calls to code and text pairs. In those pairs 16001 reports success and 16002 a failure.
 */
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Colors;

/// <summary>The background colour command, the material colour command and the colour animation.</summary>
public class ColorCommandTests
{
    /// <summary>
    /// Keeps the order in which the host recorded the calls, so comparing the whole array checks
    /// the number and sequence of events as well as their content.
    /// </summary>
    static (int code, string text)[] Events(PlayerWorld w) =>
        w.Host.Calls.Where(c => c.call == "didTriggerEvent").Select(c => ((int)c.args[0]!, (string)c.args[1]!)).ToArray();

    [Fact]
    public void The_background_colour_goes_to_the_api_and_its_camera_and_the_host_is_asked_for_an_opaque_background()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();

        api.Node.SendMessage("setBackgroundColor", "255,0,0,50");

        // Red is divided by 255 but alpha by 100, so "255,0,0,50" gives a red of 1 and an alpha of
        // 0.5.
        Assert.Equal(new Color(1, 0, 0, 0.5f), api.backgroundColor);
        Assert.Equal(new Color(1, 0, 0, 0.5f), api.Node.GetComponent<Camera>()!.BackgroundColor);
        Assert.Single(w.Host.Calls, c => c.call == "requestOpaqueControllerBackground");
    }

    /// <summary>
    /// The cases are too few fields, a colour name and an empty text. White is the colour from
    /// before the command, so finding it afterwards shows that a failed parse writes nothing.
    /// </summary>
    [Theory]
    [InlineData("255,0,0")]
    [InlineData("red")]
    [InlineData("")]
    public void A_bad_background_colour_is_logged_keeps_the_colour_and_still_asks_for_an_opaque_background(string text)
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();

        api.Node.SendMessage("setBackgroundColor", text);

        Assert.Equal(Color.White, api.backgroundColor);
        Assert.True(w.Logs.Contains(LogLevel.Error, "could not set color: " + text));
        Assert.Single(w.Host.Calls, c => c.call == "requestOpaqueControllerBackground");
    }

    /// <summary>A slot with a material, a slot without one, a node without a slot, and a slot under an inactive node.</summary>
    sealed class MaterialFixture
    {
        public readonly Material Chair = new(Shader.Find("Standard")) { Name = "ChairMaterial" };
        public readonly Material Cushion = new(Shader.Find("Standard")) { Name = "CushionMaterial" };

        public MaterialFixture()
        {
            // The slots are filled here by hand. Table gets the component with no material and
            // Plain gets no component, which gives the command two separate failures to report.
            new Node("Chair").AddComponent<HVExternalMaterial>().targetMaterial = Chair;
            new Node("Table").AddComponent<HVExternalMaterial>();
            new Node("Plain");
            var room = new Node("Room");
            var hidden = new Node("Hidden");
            hidden.Transform.SetParent(room.Transform, false);
            var cushion = new Node("Cushion");
            cushion.Transform.SetParent(hidden.Transform, false);
            cushion.AddComponent<HVExternalMaterial>().targetMaterial = Cushion;
            // Switched off last, once the tree is complete. Cushion keeps its own active flag and
            // is inactive only through its parent, so finding it takes a lookup by path that also
            // enters inactive branches.
            hidden.SetActive(false);
        }
    }

    /// <summary>
    /// The checks run in the order node, component, target material, colour.
    /// "Nowhere;_Color;rgba(1,2)" is wrong twice, yet its answer names the missing node, which pins
    /// that order. An empty node name gets the same message with nothing after the colon.
    /// </summary>
    [Theory]
    [InlineData("Chair;_Color;#FF8000", 16001, "Chair;_Color;#FF8000")]
    [InlineData("Chair;_Color;rgba(255, 128, 0, 255)", 16001, "Chair;_Color;rgba(255, 128, 0, 255)")]
    [InlineData("Chair;_Color;rgba(1.0,0.5,0,1.0)", 16001, "Chair;_Color;rgba(1.0,0.5,0,1.0)")]
    [InlineData("/Room/Hidden/Cushion;_Color;#00FF00", 16001, "/Room/Hidden/Cushion;_Color;#00FF00")]
    [InlineData("Nowhere;_Color;#FF8000", 16002, "Could not find object in hierarchy: Nowhere")]
    [InlineData("Nowhere;_Color;rgba(1,2)", 16002, "Could not find object in hierarchy: Nowhere")]
    [InlineData(";_Color;#FF8000", 16002, "Could not find object in hierarchy: ")]
    [InlineData("Plain;_Color;#FF8000", 16002, "Object was found in hierarchy but has no HVExternalMaterial Component")]
    [InlineData("Table;_Color;#FF8000", 16002, "HVExternalMaterial component has no target Material")]
    [InlineData("Chair;_Color;FF8000", 16002, "Could not parse color code: FF8000")]
    [InlineData("Chair;_Color;#FF80000", 16002, "Could not parse color code: #FF80000")]
    public void setColorOnMaterial_reports_success_with_the_whole_parameter_or_the_first_failed_check(string param, int code, string text)
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        _ = new MaterialFixture();

        api.Node.SendMessage("setColorOnMaterial", param);

        // Comparing against a one-element list also fails when a command sends a second event.
        Assert.Equal([(code, text)], Events(w));
    }

    [Fact]
    public void The_named_colour_property_of_the_target_material_is_set()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        var fixture = new MaterialFixture();

        // Alpha in an HTML colour is a hex byte and no percentage: 80 is 128, so 128 / 255. The
        // middle part of the parameter picks the property, here a different one from the next
        // call's.
        api.setColorOnMaterial("Chair;_EmissionColor;#FF800080");
        // The path has no leading slash, unlike the theory case above, and must reach the same
        // node.
        api.setColorOnMaterial("Room/Hidden/Cushion;_Color;rgba(0, 0, 255, 255)");

        var emission = fixture.Chair.GetColor("_EmissionColor");
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 128 / 255f), emission);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), fixture.Cushion.GetColor("_Color"));
    }

    /// <summary>
    /// A null reply means that no event is expected. The rgba cases fail on a missing fourth
    /// number, on 300 being above 255, on 2.0 being above 1 for a number with a decimal point, and
    /// on letters.
    /// </summary>
    [Theory]
    [InlineData("Chair;_Color", null)]
    [InlineData("Chair", null)]
    [InlineData("", null)]
    [InlineData("Chair;_Color;rgba(255,0,0)", "Could not parse color code: rgba(255,0,0)")]
    [InlineData("Chair;_Color;rgba(300,0,0,255)", "Could not parse color code: rgba(300,0,0,255)")]
    [InlineData("Chair;_Color;rgba(2.0,0,0,255)", "Could not parse color code: rgba(2.0,0,0,255)")]
    [InlineData("Chair;_Color;rgba(a, b, c, d)", "Could not parse color code: rgba(a, b, c, d)")]
    public void A_malformed_parameter_or_rgba_colour_changes_nothing_and_only_a_bad_colour_is_answered(string param, string? reply)
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        var fixture = new MaterialFixture();
        // Gray is set beforehand so that a stray write of any colour in the cases would show up at
        // the end.
        fixture.Chair.SetColor("_Color", Color.Gray);

        api.Node.SendMessage("setColorOnMaterial", param);

        // Too few parts name no colour to complain about; a colour the host sent is answered as a bad HTML one is.
        Assert.Equal(reply == null ? [] : [(16002, reply)], Events(w));
        // One error is logged in every case, including those where the host hears nothing.
        Assert.Equal(1, w.Logs.ErrorCount);
        Assert.Equal(Color.Gray, fixture.Chair.GetColor("_Color"));
    }

    [Fact]
    public void A_colour_animation_mixes_linearly_and_then_reports_success()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        var material = new Material(Shader.Find("Standard"));

        // The duration is four frames of a sixtieth of a second. Two steps give 2 / 4 = 0.5 on the
        // way from black to white, and the three steps after that go one beyond the end.
        api.StartRoutine(api._lerpColorOnMaterial(material, "_Color", Color.Black, Color.White, 4f / 60f, "fade"));
        // The start colour is there before any step, because starting the routine already runs it
        // up to its first wait.
        Assert.Equal(Color.Black, material.GetColor("_Color"));
        w.Step(2);
        var mid = material.GetColor("_Color");
        Assert.Equal(0.5f, mid.R, 4);
        Assert.Empty(Events(w));

        w.Step(3);
        Assert.Equal(Color.White, material.GetColor("_Color"));
        Assert.Equal([(16001, "fade")], Events(w));
    }

    [Fact]
    public void Colour_animations_of_one_api_object_run_one_after_another()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        var first = new Material(Shader.Find("Standard"));
        var second = new Material(Shader.Find("Standard"));

        api.StartRoutine(api._lerpColorOnMaterial(first, "_Color", Color.Black, Color.White, 3f / 60f, "first"));
        // With a duration of zero this one could finish at once, so any delay comes from waiting
        // for the first animation.
        api.StartRoutine(api._lerpColorOnMaterial(second, "_Color", Color.Black, Color.Red, 0f, "second"));
        // The property may not exist yet on the untouched material, so its presence is tested
        // before it is read.
        Assert.False(second.HasProperty("_Color") && second.GetColor("_Color") == Color.Red);

        w.Step(6);
        Assert.Equal([(16001, "first"), (16001, "second")], Events(w));
        Assert.Equal(Color.Red, second.GetColor("_Color"));
    }

    [Fact]
    public void A_colour_animation_whose_material_goes_away_stops_and_frees_the_next_one()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        var doomed = new Material(Shader.Find("Standard"));
        var next = new Material(Shader.Find("Standard"));

        api.StartRoutine(api._lerpColorOnMaterial(doomed, "_Color", Color.Black, Color.White, 10f / 60f, "doomed"));
        api.StartRoutine(api._lerpColorOnMaterial(next, "_Color", Color.Black, Color.Red, 0f, "next"));
        w.Step();
        // The material goes after one of ten frames, while its animation holds the turn. If the
        // routine ended without giving the turn up, "next" would not get to run. The missing
        // "doomed" event shows that an aborted animation is logged but not reported as a success.
        EngineObject.DestroyImmediate(doomed);
        w.Step(3);

        Assert.Equal([(16001, "next")], Events(w));
        Assert.True(w.Logs.Contains(LogLevel.Error, "its material is gone"));
    }
}
