using System.Numerics;

namespace Engine;

/// <summary>A node's own active flag as a channel: values above 0.5 mean active.</summary>
internal sealed class ActiveMember : AnimatedMember
{
    private readonly Node _node;

    public ActiveMember(Node node) => _node = node;

    public override int Width => 1;

    public override Vector4 Read() => new(_node.ActiveSelf ? 1f : 0f, 0, 0, 0);

    public override void Write(Vector4 v)
    {
        bool active = v.X > 0.5f;
        if (EngineObject.Exists(_node) && _node.ActiveSelf != active) _node.SetActive(active);
    }
}
