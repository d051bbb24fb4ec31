/*
 * Names the light probe choices; Off is the zero default.
 */
namespace Engine;

public enum LightProbeUsage
{
    Off = 0,
    BlendProbes = 1,
    UseProxyVolume = 2,
}
