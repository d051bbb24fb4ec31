using System.Collections;
using Engine;

namespace Qelvane;

// Host commands of the phone-in-headset view and of the first-person hotspot that the player makes at the orbit pose.
public partial class QelApi
{
    const string k_GeneratedHotspotName = "GeneratedVRHotspot";
    const float k_GeneratedHotspotPitch = 36.5f;
    const float k_GeneratedHotspotYaw = 45f;

    /// <summary>The first-person hotspot the player generated, and the main scene it was made for.</summary>
    public HVEgoTrigger? generatedVRHotspot;
    public HVScene? generatedVRHotspotForScene;

    /// <summary>The headset view is on; the gyro camera follows it.</summary>
    public static bool headsetEnabled => _headsetEnabled;

    public void enableHeadset()
    {
        if (_headsetEnabled) return;
        HVVRManager.shared.enableVR();
        _headsetEnabled = true;
    }

    public void disableHeadset()
    {
        if (!_headsetEnabled) return;
        HVVRManager.shared.disableVR();
        _headsetEnabled = false;
    }

    public void createAndActivateDefaultEgoHotspot()
    {
        if (_context != Context.Touch)
        {
            DidTriggerEvent(Event.DEFAULT_EGO_TRIGGER_ACTIVATE_ERROR, "Not in touch context");
            return;
        }
        StartRoutine(ActivateDefaultEgoHotspot());
    }

    IEnumerator ActivateDefaultEgoHotspot()
    {
        var scene = mainScene;
        if (!Exists(generatedVRHotspot) || !ReferenceEquals(generatedVRHotspotForScene, scene))
        {
            // An old hotspot never outlives its replacement, also one made while no scene was shown.
            if (Exists(generatedVRHotspot)) Destroy(generatedVRHotspot!.Node);
            if (generatedVRHotspotForScene is not null)
                DidTriggerEvent(Event.DEFAULT_EGO_TRIGGER_ACTIVATE_INFO, "Destroyed old default trigger becuase the scene changed");
            generatedVRHotspot = null;
            generatedVRHotspotForScene = null;
            DidTriggerEvent(Event.DEFAULT_EGO_TRIGGER_ACTIVATE_INFO, "Creating new ego trigger");
            var node = new Node(k_GeneratedHotspotName);
            var touch = QelAbstractTouchCamera.shared;
            if (touch != null)
            {
                touch.distance = touch.maxDistance;
                touch.pitch = k_GeneratedHotspotPitch;
                touch.yaw = k_GeneratedHotspotYaw;
            }
            yield return null;
            yield return null;
            // The node may have gone with a scene change meanwhile.
            if (!Exists(node)) yield break;
            touch = QelAbstractTouchCamera.shared;
            // The hotspot stands at the orbit pose, which only the touch context still has.
            if (!Exists(touch) || _context != Context.Touch)
            {
                Destroy(node);
                DidTriggerEvent(Event.DEFAULT_EGO_TRIGGER_ACTIVATE_ERROR, "Not in touch context");
                yield break;
            }
            node.Transform.SetPositionAndRotation(touch!.Transform.Position, touch.Transform.Rotation);
            var hotspot = node.AddComponent<HVEgoTrigger>();
            hotspot.eyeHeight = 0f;
            node.Transform.LocalScale = System.Numerics.Vector3.Zero;
            generatedVRHotspot = hotspot;
            generatedVRHotspotForScene = scene;
        }
        var trigger = generatedVRHotspot!;
        trigger.TriggerAction(false);
        if (Exists(trigger)) DidTriggerEvent(Event.DEFAULT_EGO_TRIGGER_ACTIVATE_SUCCESS, trigger.Node.Name);
    }

    public void leaveDefaultHotspot()
    {
        if (_context == Context.Ego && Exists(generatedVRHotspot))
        {
            DidTriggerEvent(Event.DEFAULT_EGO_TRIGGER_LEAVE_SUCCESS, "");
            requestContext(Context.Touch);
            return;
        }
        DidTriggerEvent(Event.DEFAULT_EGO_TRIGGER_LEAVE_ERROR, "Not in ego context");
    }
}
