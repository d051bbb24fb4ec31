namespace Qelvane;

/// <summary>Hotspot kind ISO: shows the scene in the isometric view. This form reports the activation.</summary>
public class HVIsoTrigger : QelTrigger
{
    public string? targetLayoutName;

    public override Type triggerType => Type.ISO;

    public override string? targetLayout => string.IsNullOrEmpty(targetLayoutName) ? null : targetLayoutName;

    public override void TriggerAction(bool byHuman)
    {
        base.TriggerAction(byHuman);
        ReportActivation(!string.IsNullOrEmpty(targetLayout));
    }
}
