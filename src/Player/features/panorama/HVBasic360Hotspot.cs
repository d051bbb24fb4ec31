using System.Collections;
using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>A hotspot of a panorama stop: it pulses, turns to the camera and asks the host for a transition when selected.</summary>
public class HVBasic360Hotspot : Behaviour
{
    public TextMesh? descriptionText;
    public MeshRenderer? customImage;
    public Vector3 originalScale;
    public float speed = 2f;

    const float k_PulseTime = 2f;
    const float k_PulsePause = 1f;

    protected override void OnEnable()
    {
        originalScale = Transform.LocalScale;
        StartRoutine(Pulse());
        if (GetComponent<HVVRUIButtonRadial>() is { } radial)
        {
            // Gaze fills the button; taps come through the stop's own tap selection, once, for the hotspot in view.
            radial.setCompleteAction(RequestTransition);
            radial.completesOnPress = false;
        }
        World.Current.Input.SimulateMouseWithTouches = true;
    }

    protected override void Update()
    {
        var camera = QelBaseCamera.ActiveCamera?.cachedCamera;
        if (camera == null) return;
        var target = camera.Transform.Position;
        if (Vector3.DistanceSquared(target, Transform.Position) < 1e-8f) return;
        Transform.LookAt(target);
    }

    public void RequestTransition() => HVBasic360Manager.shared.requestTransition(Node.Name);

    public void setText(string? text)
    {
        if (descriptionText != null) descriptionText.Text = text ?? "";
    }

    /// <summary>Shows the sprite's texture on the icon's own material.</summary>
    public void setIcon(HVSprite? sprite)
    {
        if (customImage == null) return;
        var material = customImage.Material;
        if (material != null) material.MainTexture = sprite?.texture;
    }

    public IEnumerator Pulse()
    {
        // The template's scale, set again after the hotspot was placed, is what the pulse works around.
        yield return null;
        originalScale = Transform.LocalScale;
        while (true)
        {
            var small = originalScale * 0.95f;
            var big = originalScale * 1.05f;
            yield return ScaleTowards(big);
            yield return new WaitForSeconds(k_PulsePause);
            yield return ScaleTowards(small);
        }
    }

    IEnumerator ScaleTowards(Vector3 target)
    {
        var elapsed = 0f;
        while (elapsed <= k_PulseTime)
        {
            var dt = World.Current.Time.DeltaTime;
            Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, target, Math.Clamp(speed * dt, 0f, 1f));
            elapsed += dt;
            yield return null;
        }
    }
}
