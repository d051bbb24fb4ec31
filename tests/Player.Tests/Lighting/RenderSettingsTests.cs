/*
 * Exercises the stack of environment settings that lies on top of the default set captured when
 * the player starts. Applying a set writes its values to the engine, puts it on the stack and
 * tells the host which controller background to use; disabling the top set takes it off and
 * applies the next one that still exists. Stack, active set, last applied set and sky probe are
 * static on HVRenderSettings, so each test works in a fresh PlayerWorld. Most checks read one
 * ambient level, with a different grey for each set to show whose values are in force. Engine
 * values meant to be part of the default have to be written before StartedDefault is called.
 */
using Engine;
using Qelvane;
using Player.Tests.Support;
using Xunit;
using static Player.Tests.Lighting.LightingFixtures;

namespace Player.Tests.Lighting;

/// <summary>The environment settings stack over the default set, and what applying tells the host.</summary>
public class RenderSettingsTests
{
    /// <summary>
    /// Starting the player captures the engine's current values as the default set. Ambient light
    /// written before this call therefore comes back when the stack unwinds, while anything written
    /// later is not part of the default.
    /// </summary>
    static HVRenderSettings StartedDefault(PlayerWorld w)
    {
        w.StartPlayer();
        var d = HVRenderSettings.Default;
        Assert.NotNull(d);
        return d!;
    }

    [Fact]
    public void Two_sets_disabled_in_reverse_order_return_to_the_first_and_then_to_the_default()
    {
        using var w = new PlayerWorld();
        // This grey becomes the default's ambient level, and it differs from 0.4 and 0.8 so that
        // each step of the unwinding can be told apart.
        World.Current.RenderSettings.AmbientLight = new Color(0.1f, 0.1f, 0.1f, 1f);
        var d = StartedDefault(w);
        var a = LightingFixtures.Settings("A", 0.4f);
        var b = LightingFixtures.Settings("B", 0.8f);

        a.ApplyToScene();
        b.ApplyToScene();
        Assert.Equal(0.8f, Ambient, 3);
        Assert.Equal([d, a, b], HVRenderSettings.Stack);

        // Disabling the top set removes it and applies the one below: ambient goes from 0.8 to 0.4
        // here, and to the default's 0.1 when the next set is disabled.
        b.Enabled = false;
        Assert.Equal(0.4f, Ambient, 3);
        Assert.Same(a, HVRenderSettings.Active);
        Assert.Equal([d, a], HVRenderSettings.Stack);

        a.Enabled = false;
        Assert.Equal(0.1f, Ambient, 3);
        Assert.Equal([d], HVRenderSettings.Stack);
    }

    [Fact]
    public void Disabling_a_set_below_the_top_leaves_the_stack_and_the_engine_as_they_are()
    {
        using var w = new PlayerWorld();
        var d = StartedDefault(w);
        var a = LightingFixtures.Settings("A", 0.4f);
        var b = LightingFixtures.Settings("B", 0.8f);
        a.ApplyToScene();
        b.ApplyToScene();

        // The set is disabled while another lies above it. It keeps its place in the stack and the
        // engine is not written, so ambient stays at 0.8.
        a.Enabled = false;
        Assert.Equal(0.8f, Ambient, 3);
        Assert.Equal([d, a, b], HVRenderSettings.Stack);
    }

    [Fact]
    public void A_set_destroyed_below_the_top_is_never_applied_again()
    {
        using var w = new PlayerWorld();
        World.Current.RenderSettings.AmbientLight = new Color(0.1f, 0.1f, 0.1f, 1f);
        var d = StartedDefault(w);
        var a = LightingFixtures.Settings("A", 0.4f);
        var b = LightingFixtures.Settings("B", 0.8f);
        a.ApplyToScene();
        b.ApplyToScene();
        // Destroyed in the middle of the stack, this set must be passed over when the top one
        // goes: ambient moves from 0.8 straight to the default's 0.1 and never to 0.4.
        EngineObject.DestroyImmediate(a.Node);

        b.Enabled = false;
        Assert.Equal(0.1f, Ambient, 3);
        Assert.Equal([d], HVRenderSettings.Stack);
    }

    [Fact]
    public void Showing_a_set_again_applies_it_but_its_first_enable_applies_only_when_marked()
    {
        using var w = new PlayerWorld();
        World.Current.RenderSettings.AmbientLight = new Color(0.1f, 0.1f, 0.1f, 1f);
        StartedDefault(w);

        var plain = new Node("Plain");
        // The node is inactive while the component is added and filled, so the first enable
        // happens with all values present. That ambient stays at 0.1 afterwards is thus due to the
        // first-enable rule and not to missing values.
        plain.SetActive(false);
        var s = plain.AddComponent<HVRenderSettings>();
        s.hasValues = true;
        s.ambientMode = AmbientMode.Flat;
        s.ambientLight = new Color(0.6f, 0.6f, 0.6f, 1f);
        plain.SetActive(true);
        Assert.Equal(0.1f, Ambient, 3);

        // The second enable does apply the set, which takes ambient from 0.1 to 0.6 and makes it
        // the active one.
        plain.SetActive(false);
        plain.SetActive(true);
        Assert.Equal(0.6f, Ambient, 3);
        Assert.Same(s, HVRenderSettings.Active);
    }

    [Theory]
    [InlineData(false, "requestClearControllerBackground")]
    [InlineData(true, "requestOpaqueControllerBackground")]
    public void Applying_tells_the_host_whether_a_sky_is_drawn(bool withSky, string expected)
    {
        using var w = new PlayerWorld();
        StartedDefault(w);
        var sky = withSky ? new Material(new Shader("Skybox/6 Sided")) { Name = "sky" } : null;
        var s = LightingFixtures.Settings("S", 0.5f, sky);
        // Clears what the host heard during start-up, so that the check below sees only the calls
        // made by this set and can demand exactly one.
        w.Host.Calls.Clear();

        s.ApplyToScene();
        Assert.Equal([expected], w.Host.Names.Where(n => n.Contains("ControllerBackground")));
        Assert.Same(sky, World.Current.RenderSettings.Skybox);
    }

    /// <summary>
    /// Either condition is enough: a procedural shader renders the probe even with custom
    /// reflections, and a six-sided sky does so only when reflections come from the skybox. The
    /// last row meets neither, so no probe is made.
    /// </summary>
    [Theory]
    [InlineData("Skybox/Procedural", DefaultReflectionMode.Custom, true)]
    [InlineData("Skybox/6 Sided", DefaultReflectionMode.Skybox, true)]
    [InlineData("Skybox/6 Sided", DefaultReflectionMode.Custom, false)]
    public void A_procedural_sky_or_sky_reflections_render_the_shared_sky_probe(string shader, DefaultReflectionMode reflection, bool renders)
    {
        using var w = new PlayerWorld();
        // The probe is built from this resource template, so it must be registered before a set
        // with a sky is applied; without it SkyProbe stays null.
        var template = World.Current.Resources.CreateTemplate(HVRenderSettings.k_SkyProbeResource);
        template.AddComponent<ReflectionProbe>();
        StartedDefault(w);
        var s = LightingFixtures.Settings("S", 0.5f, new Material(new Shader(shader)) { Name = "sky" });
        s.defaultReflectionMode = reflection;

        s.ApplyToScene();
        var probe = HVRenderSettings.SkyProbe;
        Assert.Equal(renders, probe != null);
        // The row that expects no probe ends here, since the rest examines the probe itself.
        if (probe == null) return;
        // The request number goes up by one per applied sky, 1 here and 2 after the second set,
        // which tells a repeated render from a newly made probe.
        Assert.Equal(1, probe.RenderRequest);
        Assert.True(probe.Node.Transform.Root.Node.KeepAcrossLoads);

        // The probe is made once and rendered again by the next set with a sky.
        var t = LightingFixtures.Settings("T", 0.3f, new Material(new Shader(shader)) { Name = "sky2" });
        t.defaultReflectionMode = reflection;
        t.ApplyToScene();
        Assert.Same(probe, HVRenderSettings.SkyProbe);
        Assert.Equal(2, probe.RenderRequest);
    }

    [Fact]
    public void Without_a_sky_probe_resource_a_sky_is_still_applied()
    {
        // No template is registered in this world, so making the probe fails; the sky material and
        // the ambient level must reach the engine all the same.
        using var w = new PlayerWorld();
        StartedDefault(w);
        var sky = new Material(new Shader("Skybox/Procedural")) { Name = "sky" };
        var s = LightingFixtures.Settings("S", 0.5f, sky);

        s.ApplyToScene();
        Assert.Null(HVRenderSettings.SkyProbe);
        Assert.Same(sky, World.Current.RenderSettings.Skybox);
        Assert.Equal(0.5f, Ambient, 3);
    }

    [Fact]
    public void A_set_without_values_or_already_applied_changes_nothing()
    {
        using var w = new PlayerWorld();
        var d = StartedDefault(w);
        var empty = LightingFixtures.Settings("Empty", 0.9f);
        empty.hasValues = false;
        // The environment version serves as a counter of real applications: the set without values
        // leaves it alone, the first apply of the valid set adds one and the repeated apply adds
        // nothing.
        var before = World.Current.RenderSettings.EnvironmentVersion;

        empty.ApplyToScene();
        Assert.NotEqual(0.9f, Ambient, 3);
        Assert.Equal([d], HVRenderSettings.Stack);

        var s = LightingFixtures.Settings("S", 0.5f);
        s.ApplyToScene();
        Assert.Equal(before + 1, World.Current.RenderSettings.EnvironmentVersion);
        // Overwrites the engine behind the set's back. If the second apply wrote its values again,
        // ambient would read 0.5 and not 0.
        World.Current.RenderSettings.AmbientLight = Color.Black;
        s.ApplyToScene();
        Assert.Equal(0f, Ambient, 3);
        Assert.Equal([d, s], HVRenderSettings.Stack);
        Assert.Equal(before + 1, World.Current.RenderSettings.EnvironmentVersion);
    }

    [Fact]
    public void A_set_whose_application_failed_is_not_taken_as_applied_and_applies_on_the_next_try()
    {
        using var w = new PlayerWorld();
        var d = StartedDefault(w);
        var s = LightingFixtures.Settings("S", 0.5f, new Material(new Shader("Skybox/6 Sided")) { Name = "sky" });
        var version = World.Current.RenderSettings.EnvironmentVersion;
        // Makes the host call for an opaque background fail, so the application breaks off before
        // the environment version is raised and before the set is recorded as last applied.
        w.Host.Failing.Add("requestOpaqueControllerBackground");

        s.ApplyToScene();
        Assert.Equal(version, World.Current.RenderSettings.EnvironmentVersion);
        Assert.NotSame(s, HVRenderSettings.LastApplied);

        w.Host.Failing.Clear();
        // Drops the messages of the failed try, so the search for "already active" covers only the
        // second one. Had the failed set been recorded as applied, the retry would be turned away
        // as a repeat.
        w.Logs.Clear();
        s.ApplyToScene();
        Assert.DoesNotContain(w.Logs.Entries, e => e.Text.Contains("already active"));
        Assert.Equal(version + 1, World.Current.RenderSettings.EnvironmentVersion);
        Assert.Same(s, HVRenderSettings.LastApplied);
        // Two tries must still leave the set on the stack only once. The host was asked twice,
        // once by the failed try and once by the successful one.
        Assert.Equal([d, s], HVRenderSettings.Stack);
        Assert.Equal(2, w.Host.Names.Count(n => n == "requestOpaqueControllerBackground"));
    }

    [Fact]
    public void Unloading_applies_the_captured_default_and_a_second_unload_changes_nothing()
    {
        using var w = new PlayerWorld();
        World.Current.RenderSettings.AmbientLight = new Color(0.1f, 0.1f, 0.1f, 1f);
        World.Current.RenderSettings.FogMode = FogMode.Exponential;
        var d = StartedDefault(w);
        LightingFixtures.Settings("A", 0.4f).ApplyToScene();
        // Changes the fog mode by hand after the set was applied, so getting Exponential back
        // proves that unloading writes the captured default and does more than remove the set.
        World.Current.RenderSettings.FogMode = FogMode.Linear;

        HVRenderSettings.UnloadScene();
        Assert.Equal(0.1f, Ambient, 3);
        Assert.Equal(FogMode.Exponential, World.Current.RenderSettings.FogMode);
        Assert.Equal([d], HVRenderSettings.Stack);
        Assert.Same(d, HVRenderSettings.LastApplied);

        // With the default already in force, a second unload must not write to the engine. White
        // stays, and ambient reads 1 where a fresh apply would give 0.1.
        World.Current.RenderSettings.AmbientLight = Color.White;
        HVRenderSettings.UnloadScene();
        Assert.Equal(1f, Ambient, 3);
        Assert.Equal([d], HVRenderSettings.Stack);
    }

    [Fact]
    public void The_capture_takes_every_engine_value_and_applying_it_writes_them_back()
    {
        using var w = new PlayerWorld();
        StartedDefault(w);
        // The same object is read again after applying, so the checks at the end hold only while
        // the world keeps this one settings instance.
        var r = World.Current.RenderSettings;
        var sun = new Node("Sun").AddComponent<Light>();
        var reflection = new Cubemap(4) { Name = "refl" };
        r.AmbientMode = AmbientMode.Trilight;
        r.AmbientEquatorColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        r.AmbientGroundColor = new Color(0.3f, 0.2f, 0.1f, 1f);
        r.AmbientIntensity = 1.5f;
        r.AmbientLight = new Color(0.7f, 0.6f, 0.5f, 1f);
        r.Fog = true;
        r.FogColor = new Color(0.9f, 0.8f, 0.7f, 1f);
        r.FogDensity = 0.2f;
        r.FogStartDistance = 3f;
        r.FogEndDistance = 30f;
        r.FogMode = FogMode.Linear;
        r.CustomReflection = reflection;
        r.DefaultReflectionMode = DefaultReflectionMode.Custom;
        r.DefaultReflectionResolution = 64;
        r.ReflectionBounces = 3;
        r.ReflectionIntensity = 0.25f;
        r.HaloStrength = 0.75f;
        r.FlareStrength = 0.5f;
        r.FlareFadeSpeed = 2f;
        r.SubtractiveShadowColor = new Color(0.2f, 0.2f, 0.2f, 1f);
        r.Sun = sun;

        var captured = new Node("Captured").AddComponent<HVRenderSettings>();
        captured.LoadFromScene();
        Assert.True(captured.hasValues);

        // Six values are moved away from the captured ones, so for these the checks prove that
        // applying writes them back. The other values checked were not touched, and for them the
        // test shows that applying leaves them as captured.
        var fresh = new RenderSettings();
        World.Current.RenderSettings.AmbientMode = fresh.AmbientMode;
        World.Current.RenderSettings.AmbientLight = fresh.AmbientLight;
        World.Current.RenderSettings.Fog = false;
        World.Current.RenderSettings.CustomReflection = null;
        World.Current.RenderSettings.ReflectionBounces = 1;
        World.Current.RenderSettings.Sun = null;
        captured.ApplyToScene();

        Assert.Equal(AmbientMode.Trilight, r.AmbientMode);
        Assert.Equal(new Color(0.7f, 0.6f, 0.5f, 1f), r.AmbientLight);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), r.AmbientEquatorColor);
        Assert.True(r.Fog);
        Assert.Equal((3f, 30f, 0.2f), (r.FogStartDistance, r.FogEndDistance, r.FogDensity));
        Assert.Same(reflection, r.CustomReflection);
        Assert.Equal((DefaultReflectionMode.Custom, 64, 3, 0.25f), (r.DefaultReflectionMode, r.DefaultReflectionResolution, r.ReflectionBounces, r.ReflectionIntensity));
        Assert.Same(sun, r.Sun);
        Assert.Equal((0.75f, 0.5f, 2f), (r.HaloStrength, r.FlareStrength, r.FlareFadeSpeed));
    }
}
