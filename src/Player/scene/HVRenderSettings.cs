using Engine;

namespace Qelvane;

/// <summary>
/// A set of environment settings (ambient light, fog, reflections, sky). The API object captures the engine's settings
/// at wake-up as the default; scenes bring their own, which are stacked over the default: applying a set pushes it,
/// disabling the set on top pops it and applies the one below, and unloading returns to the default alone.
/// </summary>
public class HVRenderSettings : HVBaseBehaviour, IQelDeserializerCallback
{
    internal const string k_SkyProbeResource = "Sky Probe";

    static readonly List<HVRenderSettings> s_stack = [];
    static HVRenderSettings? s_default;
    static HVRenderSettings? s_lastApplied;
    static ReflectionProbe? s_skyProbe;

    public bool activateOnStart;
    public Color ambientLight;
    public float flareStrength;
    public bool fog;
    public Color fogColor;
    public float fogDensity;
    public float fogEndDistance;
    public FogMode fogMode;
    public float fogStartDistance;
    public float haloStrength;
    public Material? skybox;
    public AmbientMode ambientMode;
    public float[]? ambientProbe;
    public Color ambientEquatorColor;
    public Color ambientGroundColor;
    public float ambientIntensity;
    public Color ambientSkyColor;
    public Texture? customReflection;
    public DefaultReflectionMode defaultReflectionMode;
    public int defaultReflectionResolution;
    public float flareFadeSpeed;
    public int reflectionBounces;
    public float reflectionIntensity;
    public Color subtractiveShadowColor;
    public Light? sun;
    public bool hasValues;
    bool _isSetup;

    /// <summary>The set on top of the stack, or none.</summary>
    public static HVRenderSettings? Active
    {
        get
        {
            Prune();
            return s_stack.Count > 0 ? s_stack[^1] : null;
        }
    }

    /// <summary>The default settings; setting them also puts them on the settings stack.</summary>
    public static HVRenderSettings? Default
    {
        get => Exists(s_default) ? s_default : null;
        set
        {
            s_default = value;
            if (value != null) s_stack.Add(value);
        }
    }

    /// <summary>The set applied last (it may have been popped since).</summary>
    public static HVRenderSettings? LastApplied => Exists(s_lastApplied) ? s_lastApplied : null;

    /// <summary>The settings stack, bottom first.</summary>
    public static IReadOnlyList<HVRenderSettings> Stack
    {
        get
        {
            Prune();
            return s_stack;
        }
    }

    /// <summary>The sky probe made on first need, or none.</summary>
    public static ReflectionProbe? SkyProbe => Exists(s_skyProbe) ? s_skyProbe : null;

    static HVRenderSettings() => ClassState.Register(ResetClassState);

    internal static void ResetClassState()
    {
        s_stack.Clear();
        s_default = null;
        s_lastApplied = null;
        s_skyProbe = null;
    }

    // A set destroyed while below the top leaves the stack with it, so that popping never re-applies a dead set.
    static void Prune() => s_stack.RemoveAll(s => !Exists(s));

    protected override void OnEnable()
    {
        if (_isSetup || activateOnStart) ApplyToScene();
        _isSetup = true;
    }

    protected override void OnDisable() => popFromStack();

    /// <summary>When this set is on top and is not the default, it leaves the stack and the set below is applied.</summary>
    public void popFromStack()
    {
        if (Active != this || this == Default) return;
        s_stack.RemoveAt(s_stack.Count - 1);
        Active?.ApplyToScene();
    }

    public void didFinishDeserialization()
    {
        if (activateOnStart) ApplyToScene();
    }

    /// <summary>Captures the engine's current environment settings.</summary>
    public void LoadFromScene()
    {
        var r = World.Current.RenderSettings;
        ambientEquatorColor = r.AmbientEquatorColor;
        ambientGroundColor = r.AmbientGroundColor;
        ambientIntensity = r.AmbientIntensity;
        ambientSkyColor = r.AmbientSkyColor;
        customReflection = r.CustomReflection;
        defaultReflectionMode = r.DefaultReflectionMode;
        defaultReflectionResolution = r.DefaultReflectionResolution;
        flareFadeSpeed = r.FlareFadeSpeed;
        reflectionBounces = r.ReflectionBounces;
        reflectionIntensity = r.ReflectionIntensity;
        subtractiveShadowColor = r.SubtractiveShadowColor;
        sun = r.Sun;
        ambientMode = r.AmbientMode;
        ambientLight = r.AmbientLight;
        flareStrength = r.FlareStrength;
        fog = r.Fog;
        fogColor = r.FogColor;
        fogDensity = r.FogDensity;
        fogEndDistance = r.FogEndDistance;
        fogMode = r.FogMode;
        fogStartDistance = r.FogStartDistance;
        haloStrength = r.HaloStrength;
        skybox = r.Skybox;
        hasValues = true;
    }

    /// <summary>Gives these settings to the engine's environment and tells the host whether a sky is drawn.</summary>
    public void ApplyToScene()
    {
        if (!hasValues)
        {
            LogWarning(Node.Name + "[QelRenderSettings] cannot apply, has no values");
            return;
        }
        if (s_lastApplied == this)
        {
            LogWarning(Node.Name + "[QelRenderSettings] cannot apply, already active");
            return;
        }
        try
        {
            if (this != Default && Active != this) s_stack.Add(this);
            var r = World.Current.RenderSettings;
            r.AmbientEquatorColor = ambientEquatorColor;
            r.AmbientGroundColor = ambientGroundColor;
            r.AmbientIntensity = ambientIntensity;
            // The engine keeps the flat ambient and the sky colour in one value: the flat colour, written later, wins.
            r.AmbientSkyColor = ambientSkyColor;
            r.CustomReflection = customReflection;
            r.DefaultReflectionMode = defaultReflectionMode;
            r.DefaultReflectionResolution = defaultReflectionResolution;
            r.FlareFadeSpeed = flareFadeSpeed;
            r.ReflectionBounces = reflectionBounces;
            r.ReflectionIntensity = reflectionIntensity;
            r.SubtractiveShadowColor = subtractiveShadowColor;
            r.Sun = Exists(sun) ? sun : null;
            r.AmbientMode = ambientMode;
            r.AmbientLight = ambientLight;
            r.FlareStrength = flareStrength;
            r.Fog = fog;
            r.FogColor = fogColor;
            r.FogDensity = fogDensity;
            r.FogEndDistance = fogEndDistance;
            r.FogMode = fogMode;
            r.FogStartDistance = fogStartDistance;
            r.HaloStrength = haloStrength;

            var sky = Exists(skybox) ? skybox : null;
            if (sky != null && (sky.Shader.Name.Contains("Procedural", StringComparison.Ordinal)
                                || defaultReflectionMode == DefaultReflectionMode.Skybox))
            {
                RenderSkyProbe();
            }
            r.Skybox = sky;
            if (sky != null) QelApi.requestOpaqueControllerBackground();
            else QelApi.requestClearControllerBackground();
            r.UpdateEnvironment();
            // Marked only now: a set whose application failed may be applied again.
            s_lastApplied = this;
        }
        catch (Exception e)
        {
            LogException(e);
        }
    }

    static void RenderSkyProbe()
    {
        if (!Exists(s_skyProbe))
        {
            s_skyProbe = QelUtil.InstantiateFromResource<ReflectionProbe>(k_SkyProbeResource);
            if (s_skyProbe == null)
            {
                Qel.LogWarning("no resource \"" + k_SkyProbeResource + "\": the sky is not captured for reflections");
                return;
            }
            var root = s_skyProbe.Node.Transform.Root.Node;
            root.World.KeepAcrossLoads(root);
        }
        s_skyProbe!.RenderProbe();
    }

    /// <summary>Empties the settings stack and applies the default settings again.</summary>
    public static void UnloadScene()
    {
        s_stack.Clear();
        var d = Default;
        if (d == null) return;
        s_stack.Add(d);
        d.ApplyToScene();
    }
}
