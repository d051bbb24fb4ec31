namespace Qelvane;

/// <summary>
/// Hotspot kind PIVOT: makes the orbit touch camera circle its camera pivot in the Touch context, with its layout (or
/// the scene's "transition" layout while the camera moves).
/// </summary>
public class HVPivotTrigger : QelTrigger
{
    public const string k_TransitionLayoutName = "transition";

    public HVCameraPivot? _cameraPivot;
    /// <summary>Layout shown with the move; none or empty: the layout stays.</summary>
    public string? targetLayoutName;

    public override Type triggerType => Type.PIVOT;

    public override HVCameraPivot? cameraPivot => Exists(_cameraPivot) ? _cameraPivot : null;

    public override string? targetLayout => targetLayoutName;

    public override void TriggerAction(bool byHuman)
    {
        base.TriggerAction(byHuman);
        var target = scene;
        if (!Exists(target))
        {
            Qel.LogError(Name + ": scene == null", this);
            return;
        }
        var layout = targetLayout;
        var change = !string.IsNullOrEmpty(layout);
        var withTransition = target!.HasLayoutWithName(k_TransitionLayoutName);
        ReportActivation(change);
        if (!Exists(this)) return;
        QelApi.GoToTouchContextWithPivot(cameraPivot, change);
        if (change) NavigationLayout.Apply(target, withTransition ? k_TransitionLayoutName : layout, Name);
        var camera = QelBaseCamera.ActiveCamera;
        if (camera == null)
        {
            Qel.LogError(Name + ": ActiveCamera == null", this);
            return;
        }
        var pivot = cameraPivot;
        if (pivot == null)
        {
            Qel.LogError(Name + ": cameraPivot == null", this);
            return;
        }
        camera.PushCameraPivot(pivot);
        if (change && withTransition)
            QelBaseCamera.SetTransitionCallback(camera.Node.Name, () => NavigationLayout.Apply(target, layout, Name));
    }

    /// <summary>A node "HVPivotHotspot" under the first scene root found, with a pivot hotspot on it.</summary>
    public static HVPivotTrigger Create() => HotspotCreation.Create<HVPivotTrigger>("HVPivotHotspot");
}
