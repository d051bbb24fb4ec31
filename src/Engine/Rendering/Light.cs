namespace Engine;

/// <summary>A light; directional lights shine along +z of their node.</summary>
public class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;
    public int CullingMask { get; set; } = -1;
    public LightShadows Shadows { get; set; } = LightShadows.None;
    public float ShadowStrength { get; set; } = 1f;
    public float ShadowBias { get; set; } = 0.05f;
    public float BounceIntensity { get; set; } = 1f;
    public LightRenderMode RenderMode { get; set; } = LightRenderMode.Auto;
    public Texture? Cookie { get; set; }
    public float CookieSize { get; set; } = 10f;

    /// <summary>The flare asset drawn at the light (kept; shared by copies of the light).</summary>
    public Flare? Flare { get; set; }

    /// <summary>Enabled lights on active nodes of the current world, in enable order.</summary>
    public static IReadOnlyList<Light> AllLights => World.Current.LightList;

    internal override void EngineEnable() => Node.World.LightList.Add(this);

    internal override void EngineDisable() => Node.World.LightList.Remove(this);
}
