using System.Numerics;

namespace Qelvane;

/// <summary>
/// Hotspot kind EGO: a first-person vantage point at eye height above the hotspot. This form reports the activation
/// with its layout decision and hides its renderers while the camera stands at it; the move of the camera comes with
/// the kind's own work.
/// </summary>
public class HVEgoTrigger : QelTrigger
{
    public float eyeHeight = 1.62f;
    public string? targetLayoutName;

    public override Type triggerType => Type.EGO;

    public override string? targetLayout => targetLayoutName;

    public override Vector3 triggerPosition => Transform.Position + new Vector3(0f, eyeHeight, 0f);

    public override void TriggerAction(bool byHuman)
    {
        base.TriggerAction(byHuman);
        ReportActivation(!string.IsNullOrEmpty(targetLayout));
    }

    public override void OnCameraEnter()
    {
        Qel.LogWarning(Name + ".OnCameraEnter()");
        base.OnCameraEnter();
        SetHidden(true);
    }

    public override void OnCameraExit()
    {
        Qel.LogWarning(Name + ".OnCameraExit()");
        base.OnCameraExit();
        SetHidden(false);
    }
}
