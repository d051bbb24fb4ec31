/*
 * Holds bake parameters as public fields with no initialisers and no methods, so each starts at
 * its type's default until other code or data sets it.
 */
using Engine;

namespace Qelvane;

/// <summary>The authoring tool's bake set-up; the player carries it without acting on it.</summary>
public class QelLightmapSettings : Behaviour
{
    /// <summary>
    /// High is zero, so a quality field left unset reads as High; renumbering the members would
    /// change that default.
    /// </summary>
    public enum LightmapBakeQuality
    {
        High = 0,
        Low = 1,
    }

    public float bounceBoost;
    public float bounceIntensity;
    public int maxAtlasWidth;
    public int maxAtlasHeight;
    public float resolution;
    public float lastUsedResolution;
    public Color skyLightColor;
    public float skyLightIntensity;
    public LightmapBakeQuality quality;
    public bool textureCompression;
    public int bounces;
    public int finalGatherRays;
    public float finalGatherContrastThreshold;
    public float finalGatherGradientThreshold;
    public int finalGatherInterpolationPoints;
    public float aoAmount;
    public float aoMaxDistance;
    public float aoContrast;
    public bool lockAtlas;
    public int padding;
}
