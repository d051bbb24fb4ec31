namespace Qelvane;

// Stored settings and the device class. Caches are class-level; -1 means "unread".
public partial class QelApi
{
    static int _isSlowDevice = -1, _isLegacyDevice = -1, _forceSlowDevice = -1, _forceLegacyDevice = -1, _isVisible = -1;
    static float _cameraFarClip = -1f;

    static Engine.KeyValueStore Prefs => Engine.World.Current.Prefs;

    static void ResetSettingCaches()
    {
        _isSlowDevice = _isLegacyDevice = _forceSlowDevice = _forceLegacyDevice = _isVisible = -1;
        _cameraFarClip = -1f;
    }

    public static bool ForceSlowDevice
    {
        get
        {
            if (_forceSlowDevice < 0)
            {
                _forceSlowDevice = Prefs.GetInt("qel.forceslowdevice", 0);
                Engine.Log.Info("fetch: _forceSlowDevice == " + _forceSlowDevice);
            }
            return _forceSlowDevice == 1;
        }
    }

    public static bool ForceLegacyDevice
    {
        get
        {
            if (_forceLegacyDevice < 0)
            {
                _forceLegacyDevice = Prefs.GetInt("qel.forceLegacydevice", 0);
                Engine.Log.Info("fetch: _forceLegacyDevice == " + _forceLegacyDevice);
            }
            return _forceLegacyDevice == 1;
        }
    }

    public static bool IsSlowDevice
    {
        get
        {
            if (_isSlowDevice < 0)
            {
                _isSlowDevice = isSlowDevice() ? 1 : 0;
                Engine.Log.Info("fetch: _isSlowDevice == " + _isSlowDevice);
            }
            return _isSlowDevice == 1 || ForceSlowDevice;
        }
    }

    public static bool IsLegacyDevice
    {
        get
        {
            if (_isLegacyDevice < 0)
            {
                _isLegacyDevice = isLegacyDevice() ? 1 : 0;
                Engine.Log.Info("fetch: _isLegacyDevice == " + _isLegacyDevice);
            }
            return _isLegacyDevice == 1 || ForceLegacyDevice;
        }
    }

    public static bool IsFastDevice => !IsLegacyDevice && !IsSlowDevice;

    public static bool IsVisible
    {
        get
        {
            if (_isVisible < 0) _isVisible = isVisible() ? 1 : 0;
            return _isVisible == 1;
        }
    }

    static void DropVisibilityCache() => _isVisible = -1;

    public static float CameraFarClip
    {
        get
        {
            if (_cameraFarClip < 0f) _cameraFarClip = Prefs.GetFloat("qel.camera.clip.far", -1f);
            return _cameraFarClip;
        }
        set
        {
            _cameraFarClip = value;
            Prefs.SetFloat("qel.camera.clip.far", value);
        }
    }

    public static float CameraFarClipOrDefault => CameraFarClip < 0f ? 2500f : CameraFarClip;

    /// <summary>Marks the caches that every scene load reads again as unread.</summary>
    public static void Refresh()
    {
        _isLegacyDevice = _isSlowDevice = _forceSlowDevice = _forceLegacyDevice = _isVisible = -1;
        _cameraFarClip = -1f;
    }
}
