using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// The camera of the OnSite context: the scene shown where it stands, seen from the device's position with the
/// attitude the host measures. Every frame it asks the host for the attitude, builds its view from it, keeps the main
/// scene at the target site and reports the scene's position on screen.
/// </summary>
public partial class QelOnSiteCamera : QelBaseCamera
{
    public const string ID = nameof(QelOnSiteCamera);
    public static readonly Vector3 k_deviceAxisZ = new(1f, 1f, -1f);
    public const float k_deviceRollCompensation = 90f;

    // The engine's view space looks along +z, the attitude's along -z; this turns one into the other.
    static readonly Matrix4 s_viewSpaceFlip = Matrix4.Scale(new Vector3(1f, 1f, -1f));

    static Matrix4 _matrix = Matrix4.Identity;

    /// <summary>The engine camera of a child node, set on the template.</summary>
    public Camera? cameraInChild;
    Transform? _cameraInChildTransform;
    HVScene? _scene;
    bool _cameraEnabled;
    Vector3 _screenPositionOfScene;

    /// <summary>The last view matrix, in the attitude's convention (looking along -z).</summary>
    public static Matrix4 matrix => _matrix;

    public Camera? camera => engineCamera;

    public bool cameraEnabled => _cameraEnabled;

    public Vector3 screenPositionOfScene => _screenPositionOfScene;

    /// <summary>The ground point below the eye.</summary>
    public override Vector3 Center => Transform.Position - QelSensors.EyeHeight;

    /// <summary>The app's template of that name, else a camera node made here (this machine ships no template).</summary>
    public static QelOnSiteCamera? Create() => CameraTemplates.FromTemplateOrBuilt<QelOnSiteCamera>(ID);

    protected override void DidAwake()
    {
        if (_camera == null && Exists(cameraInChild)) _camera = cameraInChild;
        base.DidAwake();
        var camera = engineCamera;
        _cameraInChildTransform = camera?.Transform ?? Transform;
        if (camera != null)
        {
            camera.FarClipPlane = QelApi.CameraFarClipOrDefault;
            camera.NearClipPlane = QelApi.CameraNearClip;
            camera.FieldOfView = QelApi.DeviceFov;
            camera.Enabled = false;
        }
        QelSensors.HasRefreshedTargetSiteAtLeastOnce = false;
        QelSensors.RefreshTargetSiteConfig();
    }

    protected override void DidUpdate()
    {
        base.DidUpdate();
        Transform.Position = QelSensors.DevicePosition + QelSensors.EyeHeight;
        Transform.LocalScale = k_deviceAxisZ;
        QelSensors.RefreshDeviceAttitudeForOnSite();
        Transform.Rotation = QuaternionUtil.Euler(k_deviceRollCompensation, 0f, QelSensors.DeviceOrientationAngle);
        var viewNode = Exists(_cameraInChildTransform) ? _cameraInChildTransform! : Transform;
        _matrix = QelSensors.DeviceAttitude * viewNode.WorldToLocalMatrix;
        Transform.Rotation = QelSensors.QuaternionFromMatrix(_matrix);
        var camera = engineCamera;
        if (camera != null) camera.WorldToCameraMatrix = s_viewSpaceFlip * _matrix;
        if (QelApi.IsAuthoringEnabled || !QelSensors.HasRefreshedTargetSiteAtLeastOnce)
        {
            QelSensors.RefreshTargetSiteConfig();
            QelApi.ResetDeviceFovs();
        }
        if (camera != null) camera.FieldOfView = QelApi.DeviceFov;
        if (!Exists(_scene)) _scene = QelApi.mainScene;
        if (_scene == null || camera == null) return;
        ScenePositionReport.Send(camera, _scene, Transform.Position, ref _cameraEnabled, ref _screenPositionOfScene);
    }

    static QelOnSiteCamera() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => _matrix = Matrix4.Identity;
}
