namespace Engine;

/// <summary>Global environment of one world: ambient light, fog, skybox, reflections.</summary>
public sealed class RenderSettings
{
    public AmbientMode AmbientMode { get; set; } = AmbientMode.Skybox;
    public Color AmbientLight { get; set; } = new(0.212f, 0.227f, 0.259f, 1f);
    public Color AmbientSkyColor { get => AmbientLight; set => AmbientLight = value; }
    public Color AmbientEquatorColor { get; set; } = new(0.114f, 0.125f, 0.133f, 1f);
    public Color AmbientGroundColor { get; set; } = new(0.047f, 0.043f, 0.035f, 1f);
    public float AmbientIntensity { get; set; } = 1f;

    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public float FogDensity { get; set; } = 0.01f;
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;

    public Material? Skybox { get; set; }
    public Light? Sun { get; set; }

    public DefaultReflectionMode DefaultReflectionMode { get; set; } = DefaultReflectionMode.Skybox;
    public Texture? CustomReflection { get; set; }
    public int DefaultReflectionResolution { get; set; } = 128;
    public float ReflectionIntensity { get; set; } = 1f;
    public int ReflectionBounces { get; set; } = 1;

    public float HaloStrength { get; set; } = 0.5f;
    public float FlareStrength { get; set; } = 1f;
    public float FlareFadeSpeed { get; set; } = 3f;
    public Color SubtractiveShadowColor { get; set; } = new(0.42f, 0.478f, 0.627f, 1f);

    /// <summary>Bumped by <see cref="UpdateEnvironment"/>; a renderer that caches derived lighting rebuilds it on change.</summary>
    public int EnvironmentVersion { get; private set; }

    /// <summary>Asks for the environment lighting derived from these settings (ambient, sky reflections) to be recomputed.</summary>
    public void UpdateEnvironment() => EnvironmentVersion++;
}
