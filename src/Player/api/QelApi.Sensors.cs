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
}
