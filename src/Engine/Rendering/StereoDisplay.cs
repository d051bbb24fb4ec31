namespace Engine;

/// <summary>
/// The stereo (head-mounted) display mode: a named device is loaded, then switched on; cameras then draw to the eyes
/// they target. Without a loaded device the mode cannot be switched on.
/// </summary>
public sealed class StereoDisplay
{
    bool _enabled;

    /// <summary>Whether each eye's picture is bent for the lens in front of it, as a phone headset needs; off, the eye
    /// views are drawn flat side by side (for screenshots and tests).</summary>
    public bool LensDistortion { get; set; } = true;

    /// <summary>The device loaded last, or none.</summary>
    public string? LoadedDevice { get; private set; }

    /// <summary>On only while a device is loaded.</summary>
    public bool Enabled
    {
        get => _enabled && LoadedDevice != null;
        set => _enabled = value && LoadedDevice != null;
    }

    /// <summary>Loads the device of that name in place of the current one, which goes off; an empty name unloads.</summary>
    public void LoadDevice(string? name)
    {
        _enabled = false;
        LoadedDevice = string.IsNullOrEmpty(name) ? null : name;
    }
}
