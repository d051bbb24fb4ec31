using System.Collections;
using Engine;

namespace Qelvane;

/// <summary>
/// A developer panel for trying the live AR view without a host app: its buttons send the commands a host would send
/// to the API node and drive the live camera, and it writes the API's events and parameter changes to the log. Its
/// controls stay hidden until the API exists.
/// </summary>
public class DeviceARDevUIController : Behaviour, IQelApiCallback
{
    static DeviceARDevUIController? _shared;

    /// <summary>Root node of the panel's controls.</summary>
    public Node? DevUIParentGO;
    public Node? ToggleModeButtonText;
    public Node? ToggleStateButtonText;
    public Node? ResetButtonGO;
    public Node? StatusText;

    /// <summary>The panel that started last.</summary>
    public static DeviceARDevUIController? Shared => Exists(_shared) ? _shared : null;

    static DeviceARDevUIController() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => _shared = null;

    protected override IEnumerator? StartRoutine()
    {
        _shared = this;
        if (Exists(DevUIParentGO)) DevUIParentGO!.SetActive(false);
        while (QelApi.sharedApi == null) yield return null;
        QelApi.sharedApi.RegisterEventListener(this);
        if (!Exists(DevUIParentGO)) yield break;
        // A panel built before the API lies across the API's screen camera from now on.
        if (DevUIParentGO!.GetComponent<InterfaceCanvas>() is { Camera: null } canvas) canvas.Camera = QelApi.screenCamera;
        DevUIParentGO.SetActive(true);
    }

    static void Send(string command, string? parameter = null)
    {
        if (QelApi.sharedApi == null) return;
        QelHostCommands.Send(command, parameter);
    }

    static void EnterLifesize()
    {
        if (QelApi.context != QelApi.Context.Lifesize) QelApi.requestContext(QelApi.Context.Lifesize);
    }

    public void ToggleLife()
    {
        EnterLifesize();
        Send("setLifesizeScale", "1.0");
        Send("setOnTableScale", "0.3");
        Send("setLifesizeForOnTable", "1.0");
    }

    public void ToggleOnTable()
    {
        EnterLifesize();
        Send("setLifesizeScale", "0.1");
        Send("setOnTableScale", "0.3");
        Send("unsetLifesizeForOnTable");
    }

    public void Toggle3D()
    {
        if (QelApi.context != QelApi.Context.Touch) QelApi.requestContext(QelApi.Context.Touch);
    }

    public void TogglePlaybackState()
    {
        if (HVDeviceARLiveCamera.shared is not { } live) return;
        if (live.IsPaused) live.UnpauseAR();
        else live.PauseAR();
    }

    public void SetPlaneOrientationBoth() => Send("setPlaneOrientation", "0");

    public void SetPlaneOrientationHorizontal() => Send("setPlaneOrientation", "1");

    public void SetPlaneOrientationVertical() => Send("setPlaneOrientation", "2");

    public void ResetAR() => HVDeviceARLiveCamera.shared?.Restart();

    /// <summary>Straightens the placed scene: its yaw becomes that of the surface the hit detector last hit.</summary>
    public void FixRotation()
    {
        if (HVDeviceARLiveCamera.shared == null || HVARHitDetector.lastHit is not { } hit) return;
        if (QelApi.mainScene is not { } scene) return;
        var t = scene.Node.Transform;
        t.Rotation = System.Numerics.Quaternion.Identity;
        var angles = QuaternionUtil.ToEuler(t.Rotation);
        float yaw = QuaternionUtil.ToEuler(hit.trackable.centerPose.rotation).Y;
        t.Rotation = QuaternionUtil.Euler(angles.X, yaw, angles.Z);
    }

    public void refreshButtonText(QelApi.Context context)
    {
    }

    public void didChangeParam(QelApi.Param paramCode, float value) =>
        Log.Info("didChangeParam: " + paramCode + ": " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void didTriggerEvent(QelApi.Event eventCode, string? param) => Log.Info("DidTriggerEvent: " + eventCode + ": " + param);
}
