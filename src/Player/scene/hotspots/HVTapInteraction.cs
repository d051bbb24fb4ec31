namespace Qelvane;

/// <summary>
/// Hotspot kind INTERACTION: a tap turns an object. It handles its own clicks, without the base activation and
/// without a report; this form answers the click gate only.
/// </summary>
public class HVTapInteraction : QelTrigger
{
    public override Type triggerType => Type.INTERACTION;

    public override void OnClick()
    {
        if (QelApi.controlIsBlocked || _clicked) return;
    }
}
