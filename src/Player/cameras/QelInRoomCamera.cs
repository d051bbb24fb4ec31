using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// The camera of the InRoom context: a viewer standing in the room at eye height, looking along the template's fixed
/// direction, who steps back and forth along the view axis with a one-finger vertical drag. It reports the scene's
/// position on screen to the host every frame.
/// </summary>
public partial class QelInRoomCamera : QelBaseCamera
{
    public const string ID = nameof(QelInRoomCamera);
    const float k_DollySpeed = 0.2f;
    const float k_MaxDistance = 300f;

    Vector2 _dragSpeed;
    /// <summary>How far the camera node stands back along its local z axis.</summary>
    public float distance;
    bool _hadTouch;
    HVScene? _scene;
    bool _cameraEnabled;
    Vector3 _screenPositionOfScene;

    public Camera? camera => engineCamera;

    public bool hadTouch => _hadTouch;

    public bool cameraEnabled => _cameraEnabled;

    public Vector3 screenPositionOfScene => _screenPositionOfScene;

    /// <summary>The ground point below the eye.</summary>
    public override Vector3 Center => Transform.Position - QelSensors.EyeHeight;

    /// <summary>The app's template of that name, else a camera node made here (this machine ships no template).</summary>
    public static QelInRoomCamera Create() => CameraTemplates.FromTemplateOrBuilt<QelInRoomCamera>(ID);

    protected override void DidAwake()
    {
        base.DidAwake();
        var camera = engineCamera;
        if (camera != null)
        {
            camera.FarClipPlane = QelApi.CameraFarClipOrDefault;
            camera.NearClipPlane = QelApi.CameraNearClip;
            camera.FieldOfView = QelApi.DeviceFov;
            camera.Enabled = false;
        }
        distance = MathF.Abs(Transform.LocalPosition.Z);
    }

    protected override void DidEnable()
    {
        base.DidEnable();
        QelInputManager.OnPrimaryPan += OnDragging;
    }

    protected override void DidDisable()
    {
        base.DidDisable();
        QelInputManager.OnPrimaryPan -= OnDragging;
    }

    protected override void WillBeDestroyed()
    {
        QelInputManager.OnPrimaryPan -= OnDragging;
        base.WillBeDestroyed();
    }

    /// <summary>One-finger pan: its vertical part moves the viewer back and forth.</summary>
    public virtual void OnDragging(Vector2 delta)
    {
        if (!controlEnabled) return;
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return;
        _dragSpeed = delta;
        _hadTouch = true;
    }

    protected override void DidUpdate()
    {
        base.DidUpdate();
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, QelSensors.k_EyeHeight, p.Z);
        var camera = engineCamera;
        if (camera != null) camera.FieldOfView = QelApi.DeviceFov;
        if (!Exists(_scene)) _scene = QelApi.mainScene;
        if (_scene == null) return;
        if (camera != null) ScenePositionReport.Send(camera, _scene, Transform.Position, ref _cameraEnabled, ref _screenPositionOfScene);
        distance = Math.Clamp(distance + _dragSpeed.Y * k_DollySpeed * _dt * k_DeviceFactor, 0f, k_MaxDistance);
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(local.X, local.Y, -distance);
        _dragSpeed = Vector2.Zero;
    }
}
