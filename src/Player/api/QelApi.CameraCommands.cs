using Engine;

namespace Qelvane;

// Host commands addressed to the active camera and to the camera registry.
public partial class QelApi
{
    /// <summary>The active camera, or error -2 with the message when there is none.</summary>
    static QelBaseCamera? ActiveCameraOrError(string message)
    {
        var camera = QelBaseCamera.ActiveCamera;
        if (camera == null) DidReceiveError(Error.API_ERROR, message);
        return camera;
    }

    public void freezeCamera() => ActiveCameraOrError("cannot freeze camera, no active camera")?.Freeze();

    /// <summary>Sends the active camera's attitude text with event 1101.</summary>
    public void saveCameraAttitude()
    {
        var camera = ActiveCameraOrError("cannot save attitude, no active camera");
        if (camera == null) return;
        DidTriggerEvent(Event.CAMERA_ATTITUDE_SAVED, camera.SaveAttitudeToString());
    }

    /// <summary>Applies an attitude text at once; a text that does not read is reported as error -2 and changes nothing.</summary>
    public void loadCameraAttitude(string? json)
    {
        var camera = ActiveCameraOrError("cannot load attitude, no active camera");
        if (camera == null) return;
        try
        {
            camera.RestoreAttitudeFromString(json);
        }
        catch (FormatException e)
        {
            Qel.LogError("cannot load attitude: " + e.Message, camera);
            DidReceiveError(Error.API_ERROR, "cannot load attitude: " + e.Message);
        }
    }

    public void pushCameraAttitude() => ActiveCameraOrError("cannot push attitude, no active camera")?.SaveAttitude();

    public void popCameraAttitude() => ActiveCameraOrError("cannot pop attitude, no active camera")?.RestoreAttitude(true);

    public void clearCameraPivot() => ActiveCameraOrError("cannot clear pivot, no active camera")?.ClearCameraPivot();

    public void setCameraPivot(string? name)
    {
        if (HVCameraPivot.HasPivot(name)) HVCameraPivot.SetPivotWithName(name);
        else DidReceiveError(Error.API_ERROR, "camera pivot with name does not exists: " + name);
    }

    public void switchToCameraWithId(string? id) => QelBaseCamera.ActivateCameraWithId(id ?? "", true, true);

    public void activateCameraWithId(string? id) => QelBaseCamera.ActivateCameraWithId(id ?? "", false, true);

    public void deactivateCameraWithId(string? id) => QelBaseCamera.DeactivateCameraWithId(id ?? "");
}
