using Engine;

namespace RenderProbe;

/// <summary>Shows its node's renderer in the first frame only: a frame that is not cleared keeps it in view.</summary>
public sealed class FirstFrameOnly : Behaviour
{
    protected override void Update()
    {
        if (Node.World.Time.FrameCount >= 2 && Node.GetComponent<MeshRenderer>() is { Enabled: true } renderer) renderer.Enabled = false;
    }
}
