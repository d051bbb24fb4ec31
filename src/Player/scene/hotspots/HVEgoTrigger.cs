using System.Numerics;

namespace Qelvane;

/// <summary>
/// Hotspot kind EGO: a first-person vantage point at eye height above the hotspot. Its activation reports with its
/// layout decision and puts the gyro camera there in the Ego context; while the camera stands at it, its own renderers
/// are hidden.
/// </summary>
public class HVEgoTrigger : QelTrigger
{
    public HVEgoTransitionStyle transitionStyle = HVEgoTransitionStyle.DEFAULT;
    public bool useLimits;
    public float leftPanLimit;
    public float rightPanLimit;
    public float tiltLimit;
    public bool setsFieldOfView;
    public float fieldOfView;
    /// <summary>Layout shown when the camera arrives; none or empty: the scene's Ego layout decides.</summary>
    public string? targetLayoutName;
    public float eyeHeight = 1.62f;

    public override Type triggerType => Type.EGO;

    public override Vector3 resolvedButtonOffset => Vector3.UnitY * eyeHeight + buttonOffset;

    public override string? targetLayout => targetLayoutName;

    public override Vector3 triggerPosition => Transform.Position + new Vector3(0f, eyeHeight, 0f);

    /// <summary>The hotspot's own style unless DEFAULT, else its scene's; DEFAULT without a scene.</summary>
    public HVEgoTransitionStyle resolvedTransitionStyle =>
        transitionStyle != HVEgoTransitionStyle.DEFAULT ? transitionStyle
        : Exists(scene) ? scene!.resolvedEgoTransitionStyle
        : HVEgoTransitionStyle.DEFAULT;

    public override void TriggerAction(bool byHuman)
    {
        base.TriggerAction(byHuman);
        var (layout, change) = NavigationLayout.Decide(targetLayout, QelApi.Context.Ego);
        ReportActivation(change);
        // A listener may have taken the hotspot away with its scene.
        if (!Exists(this)) return;
        var skipRotation = byHuman && resolvedTransitionStyle == HVEgoTransitionStyle.IGNORE_ROTATION;
        QelApi.GotoGyroContextWithVantagePoint(triggerPosition, Transform.EulerAngles, skipRotation, this, null, null, true);
        if (!change) return;
        var target = scene;
        QelBaseCamera.SetTransitionCallback(QelGyroCamera.ID, () =>
        {
            // The host may have moved on to another context before the camera arrived.
            if (QelApi.context is not (QelApi.Context.Ego or QelApi.Context.Cutscene)) return;
            NavigationLayout.Apply(target, layout, Name);
        });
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

    /// <summary>A node "HVEgoHotspot" under the first scene root found, with an ego hotspot on it.</summary>
    public static HVEgoTrigger Create() => HotspotCreation.Create<HVEgoTrigger>("HVEgoHotspot");
}
