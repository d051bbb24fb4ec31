using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// Hotspot kind ISO: shows the scene in the Isometric context along one of six axis views, within its view bounds and
/// between its orthographic sizes.
/// </summary>
public class HVIsoTrigger : QelTrigger
{
    public QelIsoView view = QelIsoView.FRONT;
    public float minSize = 1f;
    public float startSize = 2f;
    public float maxSize = 3f;
    /// <summary>The box the isometric view shows and may not leave.</summary>
    public Bounds viewBounds;
    /// <summary>Layout shown after the activation; an empty name means none.</summary>
    public string? targetLayoutName;

    public override Type triggerType => Type.ISO;

    public override string? targetLayout => string.IsNullOrEmpty(targetLayoutName) ? null : targetLayoutName;

    /// <summary>The direction the isometric camera looks along for this hotspot's view.</summary>
    public override Vector3 initialRotation => GetDirectionForView(view);

    public override Vector3 triggerPosition => Transform.Position;

    public static Vector3 GetDirectionForView(QelIsoView view) => view switch
    {
        QelIsoView.FRONT => new Vector3(0f, 0f, -1f),
        QelIsoView.BACK => new Vector3(0f, 0f, 1f),
        QelIsoView.LEFT => new Vector3(1f, 0f, 0f),
        QelIsoView.RIGHT => new Vector3(-1f, 0f, 0f),
        QelIsoView.TOP => new Vector3(0f, -1f, 0f),
        _ => new Vector3(0f, 1f, 0f),
    };

    public static QelIsoPanAxis GetPanAxisForView(QelIsoView view) => view switch
    {
        QelIsoView.FRONT or QelIsoView.BACK => QelIsoPanAxis.XY,
        QelIsoView.LEFT or QelIsoView.RIGHT => QelIsoPanAxis.YZ,
        _ => QelIsoPanAxis.XZ,
    };

    /// <summary>An authoring preview camera on the hotspot's node must not draw in the player.</summary>
    protected override void DidAwake()
    {
        var camera = Node.GetComponent<Camera>();
        if (camera != null) camera.Enabled = false;
    }

    public override void TriggerAction(bool byHuman)
    {
        base.TriggerAction(byHuman);
        var (layout, change) = NavigationLayout.Decide(targetLayout, QelApi.Context.Isometric);
        ReportActivation(change);
        if (!Exists(this)) return;
        QelApi.GotoIsometricContextWithTrigger(this);
        if (!change) return;
        var target = scene;
        QelBaseCamera.SetTransitionCallback(QelIsoCamera.ID, () => NavigationLayout.Apply(target, layout, Name));
    }

    /// <summary>A node "HVIsoHotspot" under the first scene root found, with an isometric hotspot on it.</summary>
    public static HVIsoTrigger Create() => HotspotCreation.Create<HVIsoTrigger>("HVIsoHotspot");
}
