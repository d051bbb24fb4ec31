/*
 * Selects how a Renderer uses reflection probes; each renderer starts with BlendProbes.
 */
namespace Engine;

public enum ReflectionProbeUsage
{
    Off = 0,
    BlendProbes = 1,
    BlendProbesAndSkybox = 2,
    Simple = 3,
}
