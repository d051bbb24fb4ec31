using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// What the player knows of the device's pose: the attitude matrix the host measures, the orientation angle the host
/// sets, the device position and the eye height of a standing viewer. Class-level only; the host feeds it through the
/// API's commands and queries.
/// </summary>
public class QelSensors
{
    public const float k_EyeHeight = 1.62f;

    static Matrix4 _deviceAttitude = Matrix4.Identity;
    static float[] _deviceAttitudeMatrixValues = new float[16];
    static Vector3 _devicePosition;
    static Vector3 _deviceGravity;
    static float _deviceOrientationAngle;
    static Quaternion _deviceOrientation = QuaternionUtil.Euler(90f, 0f, 0f);
    static int _deviceHasGyroscope = -1;
    static bool _reportedBadAttitude;

    /// <summary>The main scene was put at the target site at least once since the on-site camera last woke.</summary>
    public static bool HasRefreshedTargetSiteAtLeastOnce;

    public QelSensors() { }

    public static Vector3 EyeHeight => new(0f, k_EyeHeight, 0f);

    public static Matrix4 DeviceAttitude
    {
        get => _deviceAttitude;
        set => _deviceAttitude = value;
    }

    /// <summary>A copy of the values of the last attitude answer the player took.</summary>
    public static float[] DeviceAttitudeMatrixValues => (float[])_deviceAttitudeMatrixValues.Clone();

    public static Vector3 DevicePosition => _devicePosition;

    public static void OverrideDevicePosition(float x, float y, float z) => _devicePosition = new Vector3(x, y, z);

    public static float DeviceOrientationAngle => _deviceOrientationAngle;

    public static Quaternion DeviceOrientation => _deviceOrientation;

    public static Vector3 DeviceGravity => _deviceGravity;

    public static void SetDeviceOrientationAngle(float angle)
    {
        _deviceOrientationAngle = angle;
        _deviceOrientation = QuaternionUtil.Euler(angle, 0f, 0f);
    }

    public static void RefreshDeviceAttitudeForOnSite() => TakeAttitude(QelApi.getOnSiteAttitudeMatrix(), "getOnSiteAttitudeMatrix");

    public static void RefreshDeviceAttitudeForGyro() => TakeAttitude(QelApi.getGyroAttitudeMatrix(), "getGyroAttitudeMatrix");

    /// <summary>
    /// Copies a host answer into the attitude, column by column. An answer without 16 finite numbers would leave a
    /// half-overwritten or undefined pose, so it is refused and the last good attitude stays; the error is logged once
    /// until a good answer comes again, since the on-site camera asks every frame.
    /// </summary>
    static void TakeAttitude(float[]? values, string query)
    {
        var problem = values == null ? "no answer"
            : values.Length < 16 ? values.Length + " values"
            : !AllFinite(values) ? "a value that is not a finite number"
            : null;
        if (problem != null)
        {
            if (!_reportedBadAttitude)
            {
                Qel.LogError(query + " must answer 16 finite numbers, got " + problem + "; the last attitude stays");
                _reportedBadAttitude = true;
            }
            return;
        }
        _reportedBadAttitude = false;
        _deviceAttitudeMatrixValues = (float[])values!.Clone();
        for (var k = 0; k < 16; k++) _deviceAttitude[k] = values[k];
    }

    static bool AllFinite(float[] values)
    {
        for (var k = 0; k < 16; k++)
        {
            if (!float.IsFinite(values[k])) return false;
        }
        return true;
    }

    /// <summary>Asked of the host once per process.</summary>
    public static bool DeviceHasGyroscope
    {
        get
        {
            if (_deviceHasGyroscope == -1) _deviceHasGyroscope = QelApi.deviceHasGyroscope() ? 1 : 0;
            return _deviceHasGyroscope == 1;
        }
    }

    /// <summary>The host supplies no position; the device stays where it was put.</summary>
    public static void RefreshDevicePosition() { }

    public static void RefreshDeviceGravity() { }

    /// <summary>Puts the main scene at the target site: heading 0, scale 1, at the origin. Without a main scene nothing happens.</summary>
    public static void RefreshTargetSiteConfig()
    {
        var scene = QelApi.mainScene;
        if (scene == null) return;
        scene.Heading = 0f;
        // Through SetScale: a scale put on the node directly would make the cached value look unchanged.
        scene.SetScale(1f);
        scene.Transform.Position = Vector3.Zero;
        HasRefreshedTargetSiteAtLeastOnce = true;
    }

    /// <summary>The look rotation whose forward axis is the matrix's third column and whose up axis is its second.</summary>
    public static Quaternion QuaternionFromMatrix(Matrix4 m)
    {
        var forward = new Vector3(m[0, 2], m[1, 2], m[2, 2]);
        var up = new Vector3(m[0, 1], m[1, 1], m[2, 1]);
        return QuaternionUtil.LookRotation(forward, up);
    }

    static QelSensors() => ClassState.Register(ResetClassState);

    internal static void ResetClassState()
    {
        _deviceAttitude = Matrix4.Identity;
        _deviceAttitudeMatrixValues = new float[16];
        _devicePosition = Vector3.Zero;
        _deviceGravity = Vector3.Zero;
        _deviceOrientationAngle = 0f;
        _deviceOrientation = QuaternionUtil.Euler(90f, 0f, 0f);
        _deviceHasGyroscope = -1;
        _reportedBadAttitude = false;
        HasRefreshedTargetSiteAtLeastOnce = false;
        // The on-site view matrix is made from this store.
        QelOnSiteCamera.ResetClassState();
    }
}
