namespace Qelvane;

/// <summary>The state of the device AR session; the names reach the host unchanged.</summary>
public enum ARSessionStatus
{
    None,
    Initializing,
    Tracking,
    LostTracking,
    NotTracking,
    FatalError,
    ErrorApkNotAvailable,
    ErrorPermissionNotGranted,
    ErrorSessionConfigurationNotSupported,
}
