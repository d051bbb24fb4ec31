namespace Qelvane;

/// <summary>Hotspot kind ANNOTATION: a note on the model. This form reports the activation.</summary>
public class HVAnnotationTrigger : QelTrigger
{
    public override Type triggerType => Type.ANNOTATION;

    public override void TriggerAction(bool byHuman)
    {
        base.TriggerAction(byHuman);
        ReportActivation(false);
    }
}
