using Engine;

namespace Qelvane;

/// <summary>
/// Hotspot kind ANNOTATION: a note on the model. Its activation turns the camera toward it (zooming in when asked);
/// while it is selected its renderer can be shown or wear a selection material.
/// </summary>
public class HVAnnotationTrigger : QelTrigger
{
    public const float k_ZoomIn = 0.7f;
    public const float k_NoZoom = -1f;

    public bool zoomIn;
    /// <summary>The node's renderer is visible only while the hotspot is selected.</summary>
    public bool showRendererWhenSelected;
    /// <summary>Shown on the node's renderer while selected; none keeps the renderer's own material.</summary>
    public Material? materialOnSelection;
    Material? _originalMaterial;

    public override Type triggerType => Type.ANNOTATION;

    public Material? originalMaterial => _originalMaterial;

    protected override void DidAwake()
    {
        if (!Exists(_renderer)) return;
        _originalMaterial = _renderer!.SharedMaterial;
        if (showRendererWhenSelected) _renderer.Enabled = false;
    }

    public override void OnSelect()
    {
        base.OnSelect();
        Engine.Log.Info("OnSelect() " + Describe());
        if (!Exists(_renderer)) return;
        if (showRendererWhenSelected) _renderer!.Enabled = true;
        if (Exists(materialOnSelection)) _renderer!.SharedMaterial = materialOnSelection;
    }

    public override void OnUnselect()
    {
        _clicked = false;
        Engine.Log.Info("OnUnselect() " + Describe());
        if (!Exists(_renderer)) return;
        if (showRendererWhenSelected) _renderer!.Enabled = false;
        if (Exists(materialOnSelection)) _renderer!.SharedMaterial = _originalMaterial;
    }

    public override void TriggerAction(bool byHuman)
    {
        base.TriggerAction(byHuman);
        ReportActivation(false);
        if (!Exists(this)) return;
        QelBaseCamera.ActiveCamera?.ZoomOn(Transform.Position, zoomIn ? k_ZoomIn : k_NoZoom, false);
        // The base activation ends unselected; the highlight stays on while the hotspot remains the selected one.
        if (showRendererWhenSelected) OnSelect();
    }

    string Describe() => Exists(_renderer) ? _renderer!.Node.Name + " (" + _renderer.GetType().Name + ")" : "no renderer";
}
