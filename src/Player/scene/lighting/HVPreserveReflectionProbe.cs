/*
 * Checks the node's probe on each update: realtime mode is switched to baked, then the live baked
 * texture and the remembered one are compared and copied in whichever direction is needed.
 */
using Engine;

namespace Qelvane;

/// <summary>Keeps the reflection probe on its node in baked mode and keeps its baked cube map in place.</summary>
public class HVPreserveReflectionProbe : HVBaseBehaviour
{
    public Texture? storedTexture;
    public bool stored;
    ReflectionProbe? _probe;

    protected override void Update() => Refresh();

    public void Refresh()
    {
        // Repeats the lookup while no live probe is cached, so one added or replaced later is
        // still picked up.
        if (!Exists(_probe)) _probe = Node.GetComponent<ReflectionProbe>();
        var probe = _probe;
        if (probe == null) return;
        if (probe.Mode == ReflectionProbeMode.Realtime)
        {
            Engine.Log.Warning(probe.Node.Name + ": realtime reflection probes are not supported; the probe is reset to baked", probe);
            probe.Mode = ReflectionProbeMode.Baked;
        }
        var baked = Exists(probe.BakedTexture) ? probe.BakedTexture : null;
        if (stored)
        {
            // The live texture wins: a different one replaces the remembered texture, which is
            // written back only once the probe has none.
            if (baked != null && baked != storedTexture) Store(probe, baked);
            else if (baked == null && Exists(storedTexture)) probe.BakedTexture = storedTexture;
        }
        else if (baked != null)
        {
            Store(probe, baked);
            stored = true;
        }
    }

    void Store(ReflectionProbe probe, Texture? baked)
    {
        storedTexture = baked;
        if (baked == null) Engine.Log.Error("No Cubemap in ReflectionProbe: " + probe.Node.Name, probe);
    }
}
