using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>The camera side of the headset rig: finds its engine camera and offers controls of the rig template a
/// lightmap switch.</summary>
public class HVVRCamera : Behaviour
{
    static HVVRCamera? _shared;

    // Set on the rig template; kept for its controls.
    public Transform? startPositionT;
    public Vector3 initialPosition;
    public Vector3 initalLookDirection;
    public HVLightmapContainer? lightmapContainer;
    public bool disablePositionalTracking;
    public Transform? cameraComponentParent;

    Camera? _cameraComponent;

    public static HVVRCamera? shared => Exists(_shared) ? _shared : null;

    static HVVRCamera() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => _shared = null;

    /// <summary>The node of its engine camera, or none.</summary>
    public Transform? CameraComponentT => Exists(_cameraComponent) ? _cameraComponent!.Transform : null;

    protected override void Awake() => FindCamera();

    protected override void Start()
    {
        _shared = this;
        FindCamera();
    }

    void FindCamera()
    {
        if (!Exists(_cameraComponent)) _cameraComponent = GetComponent<Camera>() ?? Node.GetComponentInChildren<Camera>(includeInactive: true);
    }

    public void applyLightmaps()
    {
        if (Exists(lightmapContainer)) lightmapContainer!.Apply(false);
    }

    public void resetPosition() { }
}
