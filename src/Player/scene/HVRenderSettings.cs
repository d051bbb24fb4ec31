using Engine;

namespace Qelvane;

/// <summary>
/// A set of environment settings (ambient light, fog, reflections, sky). The API object captures the engine's settings
/// at wake-up as the default; scenes bring their own, which are stacked over the default and dropped on unload.
/// </summary>
public class HVRenderSettings : HVBaseBehaviour
{
    static readonly List<HVRenderSettings> s_stack = [];
    static HVRenderSettings? s_default;
    static HVRenderSettings? s_lastApplied;

    public Color ambientLight;
    public float flareStrength;
    public bool fog;
    public Color fogColor;
    public float fogDensity;
    public float fogEndDistance;
    public FogMode fogMode;
    public float fogStartDistance;
    public float haloStrength;
    public bool activateOnStart;
    public AmbientMode ambientMode;
    public Color ambientEquatorColor;
    public Color ambientGroundColor;
    public float ambientIntensity;
    public Color ambientSkyColor;
    public DefaultReflectionMode defaultReflectionMode;
    public int defaultReflectionResolution;
    public float flareFadeSpeed;
    public float reflectionIntensity;
    public Color subtractiveShadowColor;
    public float[]? ambientProbe;
    public Light? sun;
    public bool hasValues;
    public Material? skybox;
    public Texture? customReflection;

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

    internal static void ResetClassState()
    {
        s_stack.Clear();
        s_default = null;
        s_lastApplied = null;
    }

    /// <summary>Captures the engine's current environment settings.</summary>
    public void LoadFromScene()
    {
        var r = World.Current.RenderSettings;
        ambientLight = r.AmbientLight;
        ambientMode = r.AmbientMode;
        ambientEquatorColor = r.AmbientEquatorColor;
        ambientGroundColor = r.AmbientGroundColor;
        ambientIntensity = r.AmbientIntensity;
        ambientSkyColor = r.AmbientSkyColor;
        defaultReflectionMode = r.DefaultReflectionMode;
        defaultReflectionResolution = r.DefaultReflectionResolution;
        reflectionIntensity = r.ReflectionIntensity;
        customReflection = r.CustomReflection;
        flareStrength = r.FlareStrength;
        flareFadeSpeed = r.FlareFadeSpeed;
        fog = r.Fog;
        fogColor = r.FogColor;
        fogDensity = r.FogDensity;
        fogEndDistance = r.FogEndDistance;
        fogMode = r.FogMode;
        fogStartDistance = r.FogStartDistance;
        haloStrength = r.HaloStrength;
        subtractiveShadowColor = r.SubtractiveShadowColor;
        skybox = r.Skybox;
        sun = r.Sun;
        hasValues = true;
    }

    /// <summary>Gives these settings to the engine's environment.</summary>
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
            s_lastApplied = this;
            if (this != s_default) s_stack.Add(this);
            var r = World.Current.RenderSettings;
            r.AmbientEquatorColor = ambientEquatorColor;
            r.AmbientGroundColor = ambientGroundColor;
            r.AmbientIntensity = ambientIntensity;
            r.AmbientSkyColor = ambientSkyColor;
            r.CustomReflection = customReflection;
            r.DefaultReflectionMode = defaultReflectionMode;
            r.DefaultReflectionResolution = defaultReflectionResolution;
            r.FlareFadeSpeed = flareFadeSpeed;
            r.ReflectionIntensity = reflectionIntensity;
            r.SubtractiveShadowColor = subtractiveShadowColor;
            r.Sun = sun;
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
            r.Skybox = skybox;
            if (skybox != null) QelApi.requestOpaqueControllerBackground();
            else QelApi.requestClearControllerBackground();
        }
        catch (Exception e)
        {
            LogException(e);
        }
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
