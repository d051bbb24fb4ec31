namespace Qelvane;

/// <summary>Hotspot kind EXPLODE: starts the exploded view. This form reports the activation.</summary>
public class HVExplodeTrigger : QelTrigger
{
    public override Type triggerType => Type.EXPLODE;

    public override void TriggerAction(bool byHuman)
    {
        base.TriggerAction(byHuman);
        ReportActivation(!string.IsNullOrEmpty(targetLayout));
    }
}
