/*
 * Checks the on-screen button that a hotspot gets: its size, pulse, colour, line, facing, and its
 * reaction to press and gaze. The tests set style fields on the fixture's scene or on the hotspot,
 * add the hotspot, and step frames at 60 a second until the value they read has settled. Style
 * comes from several places: a stored scale, the scene's trigger fields and, with overrideStyle,
 * the hotspot's own fields. Gaze also uses static flags on QelTrigger, which let one hotspot's
 * click hold back another.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Hotspots;

public class ButtonTests
{
    /// <summary>
    /// Needs a hotspot that has its button, since billboardNode is null without one.
    /// </summary>
    static Vector3 Scale(QelTrigger t) => t.billboardNode!.Transform.LocalScale;

    [Fact]
    public void A_default_button_settles_at_a_quarter_and_grows_to_0_3125_while_pressed()
    {
        using var f = new HotspotFixture();
        var spot = f.Add<HVEventTrigger>("Spot");
        f.Step();
        Assert.True(spot.hasBillboard);
        Assert.Equal("billboard", spot.billboardNode!.Name);
        Assert.Equal(Qel.k_TriggerTag, spot.billboardNode.Tag);
        Assert.NotNull(spot.billboardNode.GetComponent<BoxCollider>());
        Assert.Null(spot.billboardNode.GetComponent<MeshCollider>());

        // The button fades in from zero, so its size is read only once it has had time to settle.
        f.Seconds(1f);
        Assert.Equal(0.25f, Scale(spot).X, 4);
        Assert.Equal(0.25f, Scale(spot).Y, 4);

        spot.OnPress();
        // The hover factor rises by 5 per second: one frame adds 1/12, and it reaches 1.25 after 0.05 s.
        f.Step();
        Assert.Equal(0.25f * (1f + 5f / 60f), Scale(spot).X, 4);
        f.Seconds(0.1f);
        // The factor is capped: seven frames at 1/12 each would otherwise have reached 1.58
        // instead of 1.25.
        Assert.Equal(0.3125f, Scale(spot).X, 4);

        spot.OnRelease();
        f.Seconds(0.2f);
        Assert.Equal(0.25f, Scale(spot).X, 4);
    }

    [Fact]
    public void The_stored_trigger_scale_and_the_style_size_scale_every_button()
    {
        using var f = new HotspotFixture();
        // The stored scale is written before Refresh, and the hotspots are added after it, so that
        // both are built with the new value.
        World.Current.Prefs.SetFloat("qel.trigger.scale", 1f);
        QelApi.Refresh();
        f.scene.triggerButtonSize = 2f;
        var spot = f.Add<HVEventTrigger>("Spot");
        var own = f.Add<HVEventTrigger>("Own", t => { t.overrideStyle = true; t.buttonSize = 0.5f; });
        f.Seconds(1.2f);
        // Both sizes fit stored scale x button size x 0.5: 1 x 2 x 0.5 = 1 and 1 x 0.5 x 0.5 =
        // 0.25. The own size replaces the scene's 2; multiplied with it, the second button would
        // come to 0.5.
        Assert.Equal(1f, Scale(spot).X, 4);
        Assert.Equal(0.25f, Scale(own).X, 4);
    }

    [Fact]
    public void With_the_scene_s_animation_on_the_button_swings_between_0_9_and_1_1_every_four_seconds()
    {
        using var f = new HotspotFixture();
        f.scene.triggerButtonAnimation = true;
        var spot = f.Add<HVEventTrigger>("Spot");
        f.Step();
        var samples = new List<float>();
        // Eight seconds cover two whole swings, so the extreme samples lie close to the true
        // turning points.
        for (var i = 0; i < 8 * 60; i++)
        {
            f.Step();
            samples.Add(spot.pulseScale);
        }
        Assert.InRange(samples.Min(), 0.9f, 0.901f);
        Assert.InRange(samples.Max(), 1.099f, 1.1f);
        // Two seconds up, two seconds down.
        var firstTop = samples.IndexOf(samples.Take(240).Max());
        // The top was sought in the first 240 frames, one period, and the bottom is sought in the
        // 240 after it, so the two are neighbours. Half a period is 120 frames, with two either
        // way for sampling.
        var firstBottom = samples.IndexOf(samples.Skip(firstTop).Take(240).Min());
        Assert.InRange(firstBottom - firstTop, 118, 122);

        spot.OnPress();
        // A press freezes the pulse where it stands and does not set it back to 1, so the
        // comparison after thirty frames is exact.
        var held = spot.pulseScale;
        f.Seconds(0.5f);
        Assert.Equal(held, spot.pulseScale);
    }

    [Fact]
    public void Overriding_the_style_turns_the_pulse_off()
    {
        using var f = new HotspotFixture();
        f.scene.triggerButtonAnimation = true;
        var spot = f.Add<HVEventTrigger>("Spot", t => t.overrideStyle = true);
        // Already off after set-up, before any frame, although the scene asks for the animation.
        Assert.False(spot.animate);
        f.Seconds(1f);
        Assert.Equal(1f, spot.pulseScale);
    }

    /// <summary>
    /// In all four rows the result follows sceneLines alone. The test also sets buttonHasLine and a
    /// non-zero offset each time, so neither can be the reason for a missing line.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    public void Scene_lines_off_means_no_line_even_with_the_own_style(bool sceneLines, bool overrideStyle, bool expected)
    {
        using var f = new HotspotFixture();
        f.scene.triggerLines = sceneLines;
        var spot = f.Add<HVEventTrigger>("Spot", t =>
        {
            t.overrideStyle = overrideStyle;
            t.buttonHasLine = true;
            t.buttonOffset = new Vector3(0f, 1f, 0f);
        });
        Assert.Equal(expected, spot.hasLine);
        f.Step(2);
        Assert.Equal(expected, spot.lineRenderer != null);
    }

    [Fact]
    public void A_zero_offset_never_has_a_line_and_a_new_offset_brings_it_on_the_next_pulse_step()
    {
        using var f = new HotspotFixture();
        var spot = f.Add<HVEventTrigger>("Spot");
        f.Seconds(0.5f);
        Assert.Null(spot.lineRenderer);

        // The offset is read again while the hotspot runs: one frame is enough to make the line,
        // and a zero offset removes it just as quickly.
        spot.buttonOffset = new Vector3(0f, 2f, 0f);
        f.Step();
        var line = spot.lineRenderer!;
        Assert.NotNull(line);
        // Point 0 is the hotspot and point 1 its button. The offset itself becomes the button's
        // local position.
        Assert.Equal(spot.Transform.Position, line.GetPosition(0));
        Assert.Equal(spot.billboardNode!.Transform.Position, line.GetPosition(1));
        Assert.Equal(new Vector3(0f, 2f, 0f), spot.billboardNode.Transform.LocalPosition);
        Assert.Equal(0.02f, line.StartWidth, 5);
        Assert.Equal("line", line.SharedMaterial!.Name);

        spot.buttonOffset = Vector3.Zero;
        f.Step();
        Assert.Null(spot.lineRenderer);
    }

    [Fact]
    public void A_pressed_button_shows_its_colour_times_1_25_and_the_line_the_plain_colour_with_the_alpha()
    {
        using var f = new HotspotFixture();
        f.scene.triggerButtonColor = new Color(0.4f, 0.2f, 0.6f, 1f);
        f.scene.triggerButtonAlpha = 0.5f;
        var spot = f.Add<HVEventTrigger>("Spot", t => t.buttonOffset = new Vector3(0f, 1f, 0f));
        f.Seconds(2f);
        var button = spot.billboardNode!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The alpha shown is the scene's 0.5, not the 1 in the colour.
        AssertColour(new Color(0.4f, 0.2f, 0.6f, 0.5f), button.GetColor("_Color"));

        spot.OnPress();
        f.Seconds(2f);
        // The press brightens the three colour channels, 0.4 x 1.25 = 0.5 for red, and leaves the
        // alpha at 0.5. The line takes the bright colour too while the press lasts.
        AssertColour(new Color(0.5f, 0.25f, 0.75f, 0.5f), button.GetColor("_Color"));
        AssertColour(new Color(0.5f, 0.25f, 0.75f, 0.5f), spot.lineRenderer!.SharedMaterial!.GetColor("_Color"));

        spot.OnRelease();
        f.Step();
        // For the line, a single frame after the release is enough to return to the plain colour.
        AssertColour(new Color(0.4f, 0.2f, 0.6f, 0.5f), spot.lineRenderer!.SharedMaterial!.GetColor("_Color"));
    }

    [Fact]
    public void Without_a_scene_the_button_is_red_and_with_the_own_style_it_takes_the_custom_colour()
    {
        using var f = new HotspotFixture();
        // This hotspot has no scene above it and is never set up, so red is the fallback. Setting
        // overrideStyle changes the answer at once, without a frame.
        var loose = new Node("Loose").AddComponent<HVEventTrigger>();
        Assert.Equal(new Color(1f, 0f, 0f, 1f), loose.color);
        loose.overrideStyle = true;
        Assert.Equal(Color.Yellow, loose.color);
        var spot = f.Add<HVEventTrigger>("Spot");
        Assert.Equal(Color.White, spot.color);
    }

    [Fact]
    public void A_fixed_button_with_axis_right_lies_at_90_0_0_and_does_not_turn_to_the_camera()
    {
        using var f = new HotspotFixture();
        var spot = f.Add<HVEventTrigger>("Spot", t => { t.fixScreenButton = true; t.billboardAxis = HVBillboard.Axis.right; });
        f.Step(3);
        // The camera moves after the button has been laid flat, so a button that still followed it
        // would leave 90, 0, 0.
        f.camera.Transform.Position = new Vector3(5f, 3f, -2f);
        f.Step(3);
        var euler = spot.billboardNode!.Transform.LocalEulerAngles;
        Assert.Equal(90f, euler.X, 3);
        Assert.Equal(0f, euler.Y, 3);
        Assert.Equal(0f, euler.Z, 3);
        Assert.False(spot.billboard!.Enabled);
    }

    [Fact]
    public void A_free_button_faces_away_from_the_camera()
    {
        using var f = new HotspotFixture();
        var spot = f.Add<HVEventTrigger>("Spot");
        f.camera.Transform.Position = new Vector3(10f, 0f, 0f);
        f.Step(3);
        var forward = spot.billboardNode!.Transform.Forward;
        // The camera is at +10 on X and the hotspot at the origin, so pointing away from the
        // camera means -X.
        Assert.Equal(-1f, forward.X, 3);
    }

    // The button reads on any background: light where the hotspot's colour shows, a dark rim at its edge and a
    // darker ring round its middle dot, clear outside the disc.
    [Fact]
    public void The_kit_button_texture_is_a_light_disc_with_a_dark_rim_and_a_marked_middle()
    {
        using var f = new HotspotFixture();
        var poi = f.w.World.Resources.Load<Texture2D>("poi")!;
        var pixels = poi.GetPixels32();
        int size = poi.Width, c = size / 2;
        Color32 At(int x, int y) => pixels[y * size + x];
        Assert.Equal(0, At(0, 0).A);
        Assert.True(At(c, c).R > 240 && At(c, c).A == 255, $"middle {At(c, c)}");
        // The sample points are fractions of the width, so they fit any texture size. At 256
        // pixels the rim is read 112 from the middle, the ring 48 and the plain body 66.
        Assert.True(At(c + size * 7 / 16, c).R < 120 && At(c + size * 7 / 16, c).A > 200, $"rim {At(c + size * 7 / 16, c)}");
        Assert.True(At(c + size * 3 / 16, c).R < At(c + size / 4 + 2, c).R - 60, $"ring {At(c + size * 3 / 16, c)} against body {At(c + size / 4 + 2, c)}");
    }

    [Fact]
    public void Without_a_button_texture_the_hotspot_gets_no_button_and_never_becomes_enabled()
    {
        using var f = new HotspotFixture();
        // Must come before Add, since the hotspot makes its button from this texture.
        f.w.World.Resources.Remove("poi");
        var spot = f.Add<HVEventTrigger>("Spot");
        f.Seconds(0.5f);
        Assert.False(spot.hasBillboard);
        Assert.Null(spot.billboardNode);
        Assert.Contains(f.w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("no button texture"));
        // The enable hook replayed by the set-up still starts the routine; the button simply is not there.
        spot.OnButtonTap();
        // Nothing is asserted after the tap: the tap and the frames that follow only have to run
        // through without a button.
        f.Seconds(0.5f);
    }

    [Fact]
    public void Gaze_held_just_over_a_second_clicks_once_and_blocks_gaze_on_others_for_a_second()
    {
        using var f = new HotspotFixture();
        var a = f.Add<HVEventTrigger>("A");
        var b = f.Add<HVEventTrigger>("B");
        f.Seconds(1f);
        // The flag is static and so holds for both hotspots; while it is off, gaze never leads to
        // a click.
        QelTrigger.activatedByGaze = true;

        // The message goes to the button's node, not the hotspot's, and has to reach the hotspot
        // from there.
        a.billboardNode!.SendMessage("OnGazeEnter");
        f.Seconds(0.95f);
        Assert.Empty(f.Activations);
        // The scale grows from 1 to 2 over the second of gaze, so 0.95 s gives about 1.95, just
        // short of the click.
        Assert.InRange(a.fadeOutScale, 1.9f, 2f);
        f.Seconds(0.1f);
        Assert.Equal(new object?[] { 1, "A", false }, f.Activations.Single());
        Assert.False(a.hasGaze);
        Assert.True(QelTrigger.gazeBlockedByPreviousInteraction);

        // This gaze begins while the block from A's click lasts, so B's scale must stay at 1.
        b.OnGazeEnter();
        f.Seconds(0.9f);
        Assert.Single(f.Activations);
        Assert.Equal(1f, b.fadeOutScale);
        // Unblocked after a second; B then needs its own full second.
        f.Seconds(0.2f);
        Assert.False(QelTrigger.gazeBlockedByPreviousInteraction);
        // B has been gazed at all along and starts counting by itself once the block ends; no
        // second OnGazeEnter is needed.
        f.Seconds(1.1f);
        Assert.Equal(new object?[] { 1, "B", false }, f.Activations.Last());
    }

    [Fact]
    public void Gaze_counts_nothing_while_gaze_activation_is_off()
    {
        using var f = new HotspotFixture();
        var a = f.Add<HVEventTrigger>("A");
        f.Seconds(1f);
        // activatedByGaze is not turned on here, so two seconds of gaze, twice the time of a
        // click, must leave the count at its start.
        a.OnGazeEnter();
        f.Seconds(2f);
        Assert.Empty(f.Activations);
        Assert.Equal(1f, a.fadeOutScale);
        // Gaze still brightens and grows the button.
        Assert.Equal(0.3125f, Scale(a).X, 4);
    }

    [Fact]
    public void A_hotspot_that_pulses_its_own_scale_does_so_from_its_creation_scale()
    {
        using var f = new HotspotFixture();
        var spot = f.Add<HVEventTrigger>("Spot", t =>
        {
            t.enableScreenButton = false;
            t.pulseTransformScale = true;
            t.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        });
        // The creation scale was taken when the component was added, before the test set it.
        f.Seconds(1f);
        Assert.False(spot.hasBillboard);
        // The pulse writes the scale from the remembered 1, so the 2 set in between is
        // overwritten.
        Assert.Equal(1f, spot.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void The_colour_pulse_moves_the_node_renderer_between_its_colour_and_the_hotspot_colour()
    {
        using var f = new HotspotFixture();
        var node = new Node("Lamp");
        node.Transform.SetParent(f.scene.Transform, false);
        node.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(ShaderRegistry.Standard) { Color = Color.Black };
        // The renderer and its black material are in place before the hotspot, so black is the
        // colour the pulse starts from. Add would not fit, as it creates the component before
        // configure runs.
        var spot = node.AddComponent<HVEventTrigger>();
        spot.pulseColorOfRenderer = true;
        spot.enableScreenButton = false;
        f.scene.triggerButtonColor = Color.White;
        spot.Setup(f.scene);
        f.Seconds(2f);
        var c = renderer.SharedMaterial!.Color;
        // Two seconds lead to the hotspot's white and two more back to black, the same four-second
        // swing as the size pulse.
        Assert.True(c.R > 0.95f, c.ToString());
        f.Seconds(2f);
        Assert.True(renderer.SharedMaterial!.Color.R < 0.05f);
    }

    static void AssertColour(Color expected, Color actual)
    {
        // Three decimals per channel absorb the rounding of products such as 0.2 x 1.25.
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
        Assert.Equal(expected.A, actual.A, 3);
    }
}
