using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>The per-frame light and fog inputs of the lit program, gathered once and shared by every camera.</summary>
internal sealed class SceneLighting
{
    public Vector3 AmbientSky;
    public Vector3 AmbientEquator;
    public Vector3 AmbientGround;

    public int DirectionalCount;
    public readonly Vector3[] DirToLight = new Vector3[LitShaderSource.MaxDirectionalLights];
    public readonly Vector3[] DirColor = new Vector3[LitShaderSource.MaxDirectionalLights];

    /// <summary>Which of the directional lights the shadow map belongs to, or -1.</summary>
    public int ShadowIndex = -1;

    public int LocalCount;
    public readonly Vector4[] LocalPosRange = new Vector4[LitShaderSource.MaxLocalLights];
    public readonly Vector3[] LocalColor = new Vector3[LitShaderSource.MaxLocalLights];
    public readonly Vector4[] LocalSpot = new Vector4[LitShaderSource.MaxLocalLights];
    /// <summary>x first shadow tile (-1: none), y strength, z 1 for soft edges, w depth bias in world units.</summary>
    public readonly Vector4[] LocalShadow = new Vector4[LitShaderSource.MaxLocalLights];
    /// <summary>World size of a shadow texel per unit of distance from the light.</summary>
    public readonly float[] LocalShadowTexel = new float[LitShaderSource.MaxLocalLights];
    /// <summary>Some local light of this set has a shadow map.</summary>
    public bool AnyLocalShadow;

    /// <summary>0 off, 1 linear, 2 exponential, 3 exponential squared.</summary>
    public int FogMode;
    public Vector3 FogColor;
    /// <summary>x density, y start, z end.</summary>
    public Vector3 FogParams;

    public void Clear()
    {
        DirectionalCount = 0;
        ShadowIndex = -1;
        LocalCount = 0;
        AnyLocalShadow = false;
        FogMode = 0;
    }
}
