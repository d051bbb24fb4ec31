namespace Qelvane;

/// <summary>The stored setting that holds the live AR camera's plane orientation.</summary>
public static class HVLiveCameraOrientationSetting
{
    public const string k_Key = "qel.augmented.live.orientation";
}
