using System.Collections;
using Engine;

namespace Qelvane;

// Host commands that feed the device sensors and steer the gyro camera's input.
public partial class QelApi
{
    /// <summary>The device's orientation angle in degrees; a text that is not a number is refused and the angle stays.</summary>
    public void setDeviceOrientationAngle(string? angle) => SetDeviceAngle(angle, nameof(setDeviceOrientationAngle));

    public void setDeviceUpAngle(string? angle) => SetDeviceAngle(angle, nameof(setDeviceUpAngle));

    void SetDeviceAngle(string? text, string command)
    {
        if (!TryDecimal(text?.Trim() ?? "", out var angle))
        {
            Qel.LogError(command + ": not a number of degrees: '" + text + "'", this);
            return;
        }
        QelSensors.SetDeviceOrientationAngle(angle);
    }

    public void setDevicePosition() => QelSensors.RefreshDevicePosition();

    public void setActiveSiteConfig() => QelSensors.RefreshTargetSiteConfig();

    public void gyroCameraEnableTouch() => QelGyroCamera.TouchActive = true;

    public void gyroCameraDisableTouch() => QelGyroCamera.TouchActive = false;

    public void enableGaze()
    {
        QelGyroCamera.gazeEnabled = true;
        DidTriggerEvent(Event.GAZE_ENABLED, "");
    }

    public void disableGaze()
    {
        QelGyroCamera.gazeEnabled = false;
        DidTriggerEvent(Event.GAZE_DISABLED, "");
    }

    /// <summary>With the headset view on, loads the headset display again and lets the gyro camera draw to both eyes.</summary>
    public void updateHeadset()
    {
        if (!_headsetEnabled) return;
        StartRoutine(ReenableHeadset());
    }

    IEnumerator ReenableHeadset()
    {
        yield return new WaitForSeconds(0.2f);
        var stereo = World.Current.Stereo;
        stereo.LoadDevice(k_HeadsetDevice);
        yield return Wait.EndOfFrame;
        yield return new WaitForSeconds(0.2f);
        stereo.Enabled = true;
        var camera = QelGyroCamera.shared?.engineCamera;
        if (camera != null) camera.StereoTargetEye = StereoTargetEye.Both;
    }

    const string k_HeadsetDevice = "headset";
}
