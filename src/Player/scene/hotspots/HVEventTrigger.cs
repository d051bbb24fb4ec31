namespace Qelvane;

/// <summary>
/// Hotspot kind EVENT: reports its activation and sends its action by name to the API object, where it runs as the
/// host command of that name. This form carries the activation; screen placement comes with the kind's own work.
/// </summary>
public class HVEventTrigger : QelTrigger
{
    public string? sendAction;
    public string? sendParameter;
    public QelTrigger? _forwardsToTrigger;

    public override Type triggerType => Type.EVENT;

    public override QelTrigger? forwardsToTrigger => Exists(_forwardsToTrigger) ? _forwardsToTrigger : null;

    public override void TriggerAction(bool byHuman)
    {
        base.TriggerAction(byHuman);
        ReportActivation(false);
        var api = QelApi.sharedApi;
        if (!string.IsNullOrEmpty(sendAction) && api != null) api.Node.SendMessage(sendAction, sendParameter, false);
    }
}
