using Engine;

namespace Qelvane;

/// <summary>
/// Hotspot kind EXPLODE: each activation turns the exploded view round, exploding the registered parts or putting
/// them back together in <see cref="animationSpeed"/> seconds.
/// </summary>
public class HVExplodeTrigger : QelTrigger
{
    public const string k_NodeName = "QelExplodeTrigger";

    /// <summary>The duration of one explode or reassemble animation, in seconds.</summary>
    public float animationSpeed = 1f;

    public override Type triggerType => Type.EXPLODE;

    /// <summary>A new node "QelExplodeTrigger" carrying the hotspot.</summary>
    public static HVExplodeTrigger Create() => new Node(k_NodeName).AddComponent<HVExplodeTrigger>();

    public override void TriggerAction(bool byHuman)
    {
        base.TriggerAction(byHuman);
        var layout = targetLayout;
        var changesLayout = !string.IsNullOrEmpty(layout);
        ReportActivation(changesLayout);
        if (changesLayout && Exists(scene)) scene!.SetLayoutWithName(layout);
        QelExplodePartManager.shared.Trigger(animationSpeed);
    }
}
