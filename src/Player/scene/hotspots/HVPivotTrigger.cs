namespace Qelvane;

/// <summary>Hotspot kind PIVOT: makes the orbit camera circle its camera pivot. This form reports the activation.</summary>
public class HVPivotTrigger : QelTrigger
{
    public HVCameraPivot? _cameraPivot;
    public string? targetLayoutName;

    public override Type triggerType => Type.PIVOT;

    public override HVCameraPivot? cameraPivot => Exists(_cameraPivot) ? _cameraPivot : null;

    public override string? targetLayout => targetLayoutName;

    public override void TriggerAction(bool byHuman)
    {
        base.TriggerAction(byHuman);
        ReportActivation(!string.IsNullOrEmpty(targetLayout));
    }
}
