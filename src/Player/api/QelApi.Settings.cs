using System.Numerics;
using Engine;

namespace Qelvane;

// Stored settings and the device class. The stored settings are the rows of StoredSettings (key, kind, default,
// cache rule, domain); the properties here give them the names and the derived values the player reads. Host answers
// keep their own caches: below zero means "unread" (booleans are kept as -1, 0 or 1).
public partial class QelApi
{
    public const float k_DEFAULT_CAMERA_FAR_CLIP = 2500f;
    public const float k_DEFAULT_NEAR_CLIP = 0.1f;

    static KeyValueStore Prefs => World.Current.Prefs;

    // Device class and other host answers.
    static int _isSlowDevice = -1, _isLegacyDevice = -1;
    static int _isVisible = -1, _isAuthoringEnabled = -1;
    static float _screenScale = -1f;
    static Vector2 _deviceFovs = new(52f, 52f);
    static bool _hasDeviceFovs;

    static Color _customTriggerColor;
    static bool _hasCustomTriggerColorParsed;
    static TextureFormat? _screenshotTextureFormat;

    static QelTrackableSource _trackableSource = QelTrackableSource.SCENE;

    /// <summary>Set by the fallback controls; the input manager then takes mouse input as touches.</summary>
    public static bool ForceTouchInput;

    /// <summary>How external textures and buildings choose their resolution.</summary>
    public enum ResolutionOverrideType
    {
        NONE = 0, FORCE_LOWRES = 1, FORCE_HIGHRES = 2,
    }

    static void ResetSettingCaches()
    {
        Refresh();
        StoredSettings.DropAll();
        _screenScale = -1f;
        _customTriggerColor = default;
        _hasCustomTriggerColorParsed = false;
        _screenshotTextureFormat = null;
        _deviceFovs = new Vector2(52f, 52f);
        _trackableSource = QelTrackableSource.SCENE;
        ForceTouchInput = false;
    }

    /// <summary>Marks the caches that every scene load reads again as unread; the kit scene loader calls it first.</summary>
    public static void Refresh()
    {
        _isLegacyDevice = _isSlowDevice = -1;
        _isAuthoringEnabled = -1;
        _isVisible = -1;
        _hasDeviceFovs = false;
        StoredSettings.DropPerLoad();
    }

    static string Invariant(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The cached value, read (and logged as "fetch: name == value") while the cache is unread (negative).</summary>
    static int Fetched(ref int cache, string name, Func<int> read)
    {
        if (cache < 0)
        {
            cache = read();
            Engine.Log.Info("fetch: " + name + " == " + cache);
        }
        return cache;
    }

    // ---- device class ----

    public static bool ForceSlowDevice => StoredSettings.ForceSlowDevice.Int == 1;

    public static bool ForceLegacyDevice => StoredSettings.ForceLegacyDevice.Int == 1;

    public static bool IsSlowDevice =>
        Fetched(ref _isSlowDevice, "_isSlowDevice", () => isSlowDevice() ? 1 : 0) == 1 || ForceSlowDevice;

    public static bool IsLegacyDevice =>
        Fetched(ref _isLegacyDevice, "_isLegacyDevice", () => isLegacyDevice() ? 1 : 0) == 1 || ForceLegacyDevice;

    public static bool IsFastDevice => !IsLegacyDevice && !IsSlowDevice;

    // ---- other host answers ----

    public static bool IsAuthoringEnabled =>
        Fetched(ref _isAuthoringEnabled, "isAuthoringEnabled", () => isAuthoringEnabled() ? 1 : 0) == 1;

    public static bool IsVisible
    {
        get
        {
            if (_isVisible < 0) _isVisible = isVisible() ? 1 : 0;
            return _isVisible == 1;
        }
    }

    static void DropVisibilityCache() => _isVisible = -1;

    /// <summary>The host's display scale; asked again until the host gives a usable answer.</summary>
    public static float ScreenScale
    {
        get
        {
            if (_screenScale < 0f)
            {
                var scale = getDisplayScale();
                // A NaN answer would otherwise be kept for the whole process.
                _screenScale = float.IsFinite(scale) ? scale : -1f;
            }
            return _screenScale;
        }
    }

    /// <summary>Portrait and landscape field of view of the device camera in degrees.</summary>
    public static Vector2 DeviceFovs
    {
        get
        {
            if (!_hasDeviceFovs)
            {
                getDeviceFovs(_deviceFovs.X, _deviceFovs.Y);
                _hasDeviceFovs = true;
            }
            return _deviceFovs;
        }
    }

    public static float DeviceFov
    {
        get
        {
            var fovs = DeviceFovs;
            var screen = World.Current.Screen;
            return screen.Width > screen.Height ? fovs.Y : fovs.X;
        }
    }

    public static void ResetDeviceFovs() => _hasDeviceFovs = false;

    // ---- camera clip planes ----

    /// <summary>Far clip plane; negative means the cameras derive it from the scene.</summary>
    public static float CameraFarClip
    {
        get => StoredSettings.CameraFarClip.Float;
        set => StoredSettings.CameraFarClip.SetAlways(value);
    }

    public static float CameraFarClipOrDefault
    {
        get
        {
            var far = CameraFarClip;
            return far < 0f ? k_DEFAULT_CAMERA_FAR_CLIP : far;
        }
    }

    /// <summary>Near clip plane; a negative stored value gives the default.</summary>
    public static float CameraNearClip
    {
        get => StoredSettings.CameraNearClip.Float;
        set => StoredSettings.CameraNearClip.SetAlways(value);
    }

    /// <summary>The smallest near plane that the adaptive clipping uses.</summary>
    public static float CameraMinNearClip
    {
        get => StoredSettings.CameraMinNearClip.Float;
        set => StoredSettings.CameraMinNearClip.SetAlways(value);
    }

    /// <summary>The adaptive near plane at the largest camera distance.</summary>
    public static float CameraMaxNearClip
    {
        get => StoredSettings.CameraMaxNearClip.Float;
        set => StoredSettings.CameraMaxNearClip.SetAlways(value);
    }

    public static float VRFarClip
    {
        get => StoredSettings.VRFarClip.Float;
        set => StoredSettings.VRFarClip.SetAlways(value);
    }

    public static float VRFarClipOrDefault
    {
        get
        {
            var far = VRFarClip;
            return far < 0f ? CameraFarClipOrDefault : far;
        }
    }

    public static float VRNearClip
    {
        get => StoredSettings.VRNearClip.Float;
        set => StoredSettings.VRNearClip.SetAlways(value);
    }

    public static float VRNearClipOrDefault
    {
        get
        {
            var near = VRNearClip;
            return near < 0f ? CameraNearClip : near;
        }
    }

    // ---- camera behaviour ----

    public static bool ForceCameraAutoSpin
    {
        get => StoredSettings.ForceCameraAutoSpin.Int > 0;
        set => StoredSettings.ForceCameraAutoSpin.SetFlag(value);
    }

    public static float CameraAutoSpinSpeed
    {
        get => StoredSettings.CameraAutoSpinSpeed.Float;
        set => StoredSettings.CameraAutoSpinSpeed.SetAlways(value);
    }

    /// <summary>Factor on the tap recognition threshold; raise it when taps do not react.</summary>
    public static float CameraTapSensitivityFactor
    {
        get => StoredSettings.CameraTapSensitivityFactor.Float;
        set => StoredSettings.CameraTapSensitivityFactor.SetAlways(value);
    }

    /// <summary>The pan mode for pivots left at DEFAULT; an unknown number is passed on unchanged.</summary>
    public static QelCameraPivotPanMode CameraForceAdvancedNavigation =>
        (QelCameraPivotPanMode)StoredSettings.CameraForceAdvancedNavigation.Int;

    public static bool ShowPanIndicator
    {
        get => StoredSettings.ShowPanIndicator.Int > 0;
        set => StoredSettings.ShowPanIndicator.SetFlag(value);
    }

    /// <summary>One finger or the left mouse button pans instead of rotating.</summary>
    public static bool PrimaryInputUsedForPan
    {
        get => StoredSettings.PrimaryInputUsedForPan.Int > 0;
        set => StoredSettings.PrimaryInputUsedForPan.SetFlag(value);
    }

    /// <summary>-1 no override, 0 fly-in off, 1 fly-in on.</summary>
    public static int SceneOverrideCameraFlyIn => StoredSettings.SceneOverrideCameraFlyIn.Int;

    public static HVEgoTransitionStyle GlobalEgoTransitionStyle => (HVEgoTransitionStyle)StoredSettings.GlobalEgoTransitionStyle.Int;

    public static float ScreenPanThreshold => StoredSettings.ScreenPanThreshold.Float;

    // ---- hotspots ----

    public static float TriggerScale => StoredSettings.TriggerScale.Float;

    public static bool ForceTriggerScreenButtons => StoredSettings.ForceTriggerScreenButtons.Int == 1;

    public static bool ForceTriggerUseOverlay => StoredSettings.ForceTriggerUseOverlay.Int == 1;

    public static bool HasCustomTriggerColor => Prefs.HasKey("qel.trigger.color");

    /// <summary>The stored hotspot colour; parsed again on every read until a parse succeeded.</summary>
    public static Color CustomTriggerColor
    {
        get
        {
            if (!_hasCustomTriggerColorParsed)
            {
                _customTriggerColor = new Color(0f, 0f, 0f, 0f);
                var text = Prefs.GetString("qel.trigger.color", "");
                _hasCustomTriggerColorParsed = ColorFromString(text, out _customTriggerColor);
            }
            return _customTriggerColor;
        }
    }

    public static bool HasSceneBoundsColor => Prefs.HasKey("qel.scene.bounds.color");

    // ---- on-table and life-size ----

    public static float OnTableScale
    {
        get => StoredSettings.OnTableScale.Float;
        set => StoredSettings.OnTableScale.SetIfChanged(value);
    }

    public static bool OnTableShowTrigger
    {
        get => StoredSettings.OnTableShowTrigger.Int > 0;
        set => StoredSettings.OnTableShowTrigger.SetFlag(value);
    }

    public static bool OnTableAutoClip
    {
        get => StoredSettings.OnTableAutoClip.Int > 0;
        set => StoredSettings.OnTableAutoClip.SetFlag(value);
    }

    public static bool LifesizeEnabled
    {
        get => StoredSettings.LifesizeEnabled.Int > 0;
        set => StoredSettings.LifesizeEnabled.SetFlag(value);
    }

    public static float LifesizeScale
    {
        get => StoredSettings.LifesizeScale.Float;
        set => StoredSettings.LifesizeScale.SetIfChanged(value);
    }

    public static int ProjectionMarkerSize
    {
        get => StoredSettings.ProjectionMarkerSize.Int;
        set => StoredSettings.ProjectionMarkerSize.SetIfChanged(value);
    }

    // ---- compatibility and resolutions ----

    /// <summary>The scene reader takes its path for old scene files.</summary>
    public static bool ForceLegacyEngineCompatibility => StoredSettings.ForceLegacyEngineCompatibility.Int > 0;

    public static ResolutionOverrideType ExternalTextureResolutionOverride =>
        (ResolutionOverrideType)StoredSettings.ExternalTextureResolutionOverride.Int;

    public static ResolutionOverrideType BuildingResolutionOverride
    {
        get
        {
            var row = StoredSettings.BuildingResolutionOverride;
            var wasUnread = row.IsUnread;
            var value = row.Int;
            if (wasUnread)
                Engine.Log.Info("fetch: _buildingResolutionOverride == " + (ResolutionOverrideType)value + " " + value);
            return (ResolutionOverrideType)value;
        }
    }

    /// <summary>A format set in code wins; otherwise "qel.screenshots.32bit" below 1 gives RGB24, else ARGB32.</summary>
    public static TextureFormat screenshotTextureFormat
    {
        get
        {
            if (_screenshotTextureFormat is { } format) return format;
            var stored = StoredSettings.ScreenshotsInColorWithAlpha.Int;
            return stored < 1 ? TextureFormat.RGB24 : TextureFormat.ARGB32;
        }
        set => _screenshotTextureFormat = value;
    }

    /// <summary>The name of the active quality level, as written at start-up.</summary>
    public static string QualityLevel => Prefs.GetString("qel.quality", "");

    // ---- image-target collection ----

    public static QelTrackableSource TrackableSource => _trackableSource;

    /// <summary>The image-target collection to track: the host's override, else the default one.</summary>
    public static string TrackableSetPath
    {
        get
        {
            if (hasActiveTrackableSet())
            {
                var overridePath = getActiveTrackableSetPath(true);
                if (!string.IsNullOrEmpty(overridePath))
                {
                    _trackableSource = QelTrackableSource.APP;
                    return overridePath;
                }
            }
            var scene = mainScene;
            if (scene != null && scene.usesCustomTrackableSet && !string.IsNullOrEmpty(_sceneDataPath))
            {
                var name = scene.trackableSet!;
                // The collection name comes from the scene file: it may only name a file inside the scene's folder.
                if (name.IndexOfAny(['/', '\\']) >= 0 || name == "..")
                {
                    Qel.LogError("trackable set name is not a file name: " + name);
                }
                else
                {
                    var path = QelDeserializer.ResolveInFolder(_sceneDataPath, name + ".xml");
                    if (path != null && File.Exists(path))
                    {
                        _trackableSource = QelTrackableSource.SCENE;
                        return path;
                    }
                }
            }
            _trackableSource = QelTrackableSource.DEFAULT;
            return getActiveTrackableSetPath(false) ?? "";
        }
    }

    // ---- paths and platform ----

    /// <summary>The app's persistent data folder.</summary>
    public static string AppRootPath => World.Current.DataFolder ?? "";

    public static string getAppRootPath() => AppRootPath;

    /// <summary>A file beside the app's data folder (its parent), where the camera settings file lives.</summary>
    public static string GetFilePathInAppFolder(string fileName) =>
        string.Join(Path.DirectorySeparatorChar, AppRootPath, "..", fileName);

    public static QelTargetPlatform platform =>
        OperatingSystem.IsAndroid() || OperatingSystem.IsIOS() ? QelTargetPlatform.MOBILE : QelTargetPlatform.DESKTOP;

    /// <summary>The host's default data folder, asked on each use.</summary>
    public static string DefaultDataPath => getEngineDataPath() ?? "";

    /// <summary>Diagnostic dump of the clip settings.</summary>
    public static void LogProperties()
    {
        Engine.Log.Info("QelApi Properties:\n" +
            "CameraFarClip=" + Invariant(CameraFarClip) + "\n" +
            "CameraNearClip=" + Invariant(CameraNearClip) + "\n" +
            "CameraMaxNearClip=" + Invariant(CameraMaxNearClip) + "\n");
    }
}
