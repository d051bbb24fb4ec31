using System.Numerics;
using Engine;

namespace Qelvane;

// Stored settings and the device class. Each property reads its key once and keeps the value in a class-level cache;
// a cache below zero means "unread" (booleans are kept as -1, 0 or 1). Refresh drops the caches that every scene load
// must read again; everything else is read once per process.
public partial class QelApi
{
    public const float k_DEFAULT_CAMERA_FAR_CLIP = 2500f;
    public const float k_DEFAULT_NEAR_CLIP = 0.1f;

    static KeyValueStore Prefs => World.Current.Prefs;

    // Device class and other host answers.
    static int _isSlowDevice = -1, _isLegacyDevice = -1, _forceSlowDevice = -1, _forceLegacyDevice = -1;
    static int _isVisible = -1, _isAuthoringEnabled = -1;
    static float _screenScale = -1f;
    static Vector2 _deviceFovs = new(52f, 52f);
    static bool _hasDeviceFovs;

    // Camera clip planes and camera behaviour.
    static float _cameraFarClip = -1f, _cameraNearClip = -1f, _cameraMinNearClip = -1f, _cameraMaxNearClip = -1f;
    static float _vrFarClip = -1f, _vrNearClip = -1f;
    static int _forceCameraAutoSpin = -1;
    static float _cameraAutoSpinSpeed = -1f, _cameraTapSensitivityFactor = -1f;
    static int _cameraForceAdvancedNavigation = -1, _showPanIndicator = -1, _primaryInputUsedForPan = -1;
    static int _sceneOverrideCameraFlyIn = -2;
    static int _globalEgoTransitionStyle = -1;
    static float _screenPanThreshold = -1f;

    // Hotspots.
    static float _triggerScale = -1f;
    static int _forceTriggerScreenButtons = -1, _forceTriggerUseOverlay = -1;
    static Color _customTriggerColor;
    static bool _hasCustomTriggerColorParsed;

    // On-table and life-size.
    static float _onTableScale = -1f, _lifesizeScale = -1f;
    static int _onTableShowTrigger = -1, _onTableAutoClip = -1, _lifesizeEnabled = -1, _projectionMarkerSize = -1;

    // Compatibility, resolutions, screenshots.
    static int _forceLegacyEngineCompatibility = -1;
    static int _externalTextureResolutionOverride = -1, _buildingResolutionOverride = -1;
    static TextureFormat? _screenshotTextureFormat;
    static int _storedScreenshotTextureFormat = -1;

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
        _screenScale = -1f;
        _cameraNearClip = _cameraMinNearClip = _cameraMaxNearClip = _vrFarClip = _vrNearClip = -1f;
        _forceCameraAutoSpin = -1;
        _cameraAutoSpinSpeed = _cameraTapSensitivityFactor = -1f;
        _cameraForceAdvancedNavigation = -1;
        _sceneOverrideCameraFlyIn = -2;
        _globalEgoTransitionStyle = -1;
        _screenPanThreshold = -1f;
        _triggerScale = -1f;
        _forceTriggerScreenButtons = _forceTriggerUseOverlay = -1;
        _customTriggerColor = default;
        _hasCustomTriggerColorParsed = false;
        _lifesizeScale = -1f;
        _onTableShowTrigger = _onTableAutoClip = _lifesizeEnabled = _projectionMarkerSize = -1;
        _screenshotTextureFormat = null;
        _storedScreenshotTextureFormat = -1;
        _deviceFovs = new Vector2(52f, 52f);
        _trackableSource = QelTrackableSource.SCENE;
        ForceTouchInput = false;
    }

    /// <summary>Marks the caches that every scene load reads again as unread; the kit scene loader calls it first.</summary>
    public static void Refresh()
    {
        _isLegacyDevice = _isSlowDevice = _forceSlowDevice = _forceLegacyDevice = -1;
        _externalTextureResolutionOverride = -1;
        _isAuthoringEnabled = -1;
        _isVisible = -1;
        _onTableScale = -1f;
        _hasDeviceFovs = false;
        _buildingResolutionOverride = -1;
        _cameraFarClip = -1f;
        _primaryInputUsedForPan = -1;
        _showPanIndicator = -1;
        _forceLegacyEngineCompatibility = -1;
    }

    // ---- reading the store ----

    // A key stored with another kind reads as the default; say so, since the host most likely meant the value.
    static int ReadInt(string key, int def)
    {
        var store = Prefs;
        var value = store.GetInt(key, def);
        if (value == def && store.HasKey(key) && store.GetInt(key, def + 1) == def + 1)
            Engine.Log.Warning("stored setting " + key + " is not a whole number; using " + def);
        return value;
    }

    // Non-finite numbers would end up in clip planes and scales; they count as absent.
    static float ReadFloat(string key, float def)
    {
        var store = Prefs;
        var value = store.GetFloat(key, def);
        if (value == def && store.HasKey(key) && store.GetFloat(key, def + 1f) == def + 1f)
        {
            Engine.Log.Warning("stored setting " + key + " is not a decimal number; using " + Invariant(def));
            return def;
        }
        if (!float.IsFinite(value))
        {
            Engine.Log.Warning("stored setting " + key + " is " + Invariant(value) + "; using " + Invariant(def));
            return def;
        }
        return value;
    }

    static string Invariant(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static int CachedInt(ref int cache, string key, int def)
    {
        if (cache < 0) cache = ReadInt(key, def);
        return cache;
    }

    static float CachedFloat(ref float cache, string key, float def)
    {
        if (cache < 0f) cache = ReadFloat(key, def);
        return cache;
    }

    // Number setters: cache first, then the key, without saving.
    static void WriteFloat(ref float cache, string key, float value)
    {
        if (!RejectNonFinite(key, value)) return;
        cache = value;
        Prefs.SetFloat(key, value);
    }

    // Scale setters write only a changed value.
    static void WriteFloatIfChanged(ref float cache, string key, float value)
    {
        if (!RejectNonFinite(key, value)) return;
        if (value != cache) Prefs.SetFloat(key, value);
        cache = value;
    }

    static bool RejectNonFinite(string key, float value)
    {
        if (float.IsFinite(value)) return true;
        Qel.LogError("not a usable value for " + key + ": " + Invariant(value));
        return false;
    }

    // Flag setters write 0 or 1 and save at once when the flag changes (an unread cache always differs).
    static void WriteFlag(ref int cache, string key, bool value)
    {
        var flag = value ? 1 : 0;
        if (flag != cache)
        {
            Prefs.SetInt(key, flag);
            Prefs.Save();
        }
        cache = flag;
    }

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

    public static bool ForceSlowDevice =>
        Fetched(ref _forceSlowDevice, "_forceSlowDevice", () => ReadInt("qel.forceslowdevice", 0)) == 1;

    public static bool ForceLegacyDevice =>
        Fetched(ref _forceLegacyDevice, "_forceLegacyDevice", () => ReadInt("qel.forceLegacydevice", 0)) == 1;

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
        get => CachedFloat(ref _cameraFarClip, "qel.camera.clip.far", -1f);
        set => WriteFloat(ref _cameraFarClip, "qel.camera.clip.far", value);
    }

    public static float CameraFarClipOrDefault
    {
        get
        {
            var far = CameraFarClip;
            return far < 0f ? k_DEFAULT_CAMERA_FAR_CLIP : far;
        }
    }

    public static float CameraNearClip
    {
        get
        {
            if (_cameraNearClip < 0f)
            {
                var near = ReadFloat("qel.camera.clip.near", k_DEFAULT_NEAR_CLIP);
                _cameraNearClip = near < 0f ? k_DEFAULT_NEAR_CLIP : near;
            }
            return _cameraNearClip;
        }
        set => WriteFloat(ref _cameraNearClip, "qel.camera.clip.near", value);
    }

    /// <summary>The smallest near plane that the adaptive clipping uses.</summary>
    public static float CameraMinNearClip
    {
        get => CachedFloat(ref _cameraMinNearClip, "qel.camera.clip.near.min", 0.001f);
        set => WriteFloat(ref _cameraMinNearClip, "qel.camera.clip.near.min", value);
    }

    /// <summary>The adaptive near plane at the largest camera distance.</summary>
    public static float CameraMaxNearClip
    {
        get => CachedFloat(ref _cameraMaxNearClip, "qel.camera.clip.near.max", 1f);
        set => WriteFloat(ref _cameraMaxNearClip, "qel.camera.clip.near.max", value);
    }

    public static float VRFarClip
    {
        get => CachedFloat(ref _vrFarClip, "qel.vr.clip.far", -1f);
        set => WriteFloat(ref _vrFarClip, "qel.vr.clip.far", value);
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
        get => CachedFloat(ref _vrNearClip, "qel.vr.clip.near", k_DEFAULT_NEAR_CLIP);
        set => WriteFloat(ref _vrNearClip, "qel.vr.clip.near", value);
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
        get => CachedInt(ref _forceCameraAutoSpin, "qel.camera.autospin.force", 0) > 0;
        set => WriteFlag(ref _forceCameraAutoSpin, "qel.camera.autospin.force", value);
    }

    public static float CameraAutoSpinSpeed
    {
        get => CachedFloat(ref _cameraAutoSpinSpeed, "qel.camera.autospin.speed", 1f);
        set => WriteFloat(ref _cameraAutoSpinSpeed, "qel.camera.autospin.speed", value);
    }

    /// <summary>Factor on the tap recognition threshold; raise it when taps do not react.</summary>
    public static float CameraTapSensitivityFactor
    {
        get => CachedFloat(ref _cameraTapSensitivityFactor, "qel.camera.tap.sensitivity", 1f);
        set => WriteFloat(ref _cameraTapSensitivityFactor, "qel.camera.tap.sensitivity", value);
    }

    /// <summary>The pan mode for pivots left at DEFAULT; an unknown number is passed on unchanged.</summary>
    public static QelCameraPivotPanMode CameraForceAdvancedNavigation =>
        (QelCameraPivotPanMode)CachedInt(ref _cameraForceAdvancedNavigation, "qel.touch.advanced", 0);

    public static bool ShowPanIndicator
    {
        get => CachedInt(ref _showPanIndicator, "qel.touch.advanced.indicator", 0) > 0;
        set => WriteFlag(ref _showPanIndicator, "qel.touch.advanced.indicator", value);
    }

    /// <summary>One finger or the left mouse button pans instead of rotating.</summary>
    public static bool PrimaryInputUsedForPan
    {
        get => CachedInt(ref _primaryInputUsedForPan, "qel.touch.primaryinput.panning", 0) > 0;
        set => WriteFlag(ref _primaryInputUsedForPan, "qel.touch.primaryinput.panning", value);
    }

    /// <summary>-1 no override, 0 fly-in off, 1 fly-in on. -1 is a value here, so the cache uses -2 as unread.</summary>
    public static int SceneOverrideCameraFlyIn
    {
        get
        {
            if (_sceneOverrideCameraFlyIn < -1) _sceneOverrideCameraFlyIn = ReadInt("qel.scene.flyin", -1);
            return _sceneOverrideCameraFlyIn;
        }
    }

    public static HVEgoTransitionStyle GlobalEgoTransitionStyle =>
        (HVEgoTransitionStyle)CachedInt(ref _globalEgoTransitionStyle, "qel.ego.transition.style", 1);

    public static float ScreenPanThreshold => CachedFloat(ref _screenPanThreshold, "qel.input.threshold", 0f);

    // ---- hotspots ----

    public static float TriggerScale => CachedFloat(ref _triggerScale, "qel.trigger.scale", 0.5f);

    public static bool ForceTriggerScreenButtons => CachedInt(ref _forceTriggerScreenButtons, "qel.trigger.forcebuttons", 0) == 1;

    public static bool ForceTriggerUseOverlay => CachedInt(ref _forceTriggerUseOverlay, "qel.trigger.overlay", 0) == 1;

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
        get => CachedFloat(ref _onTableScale, "qel.ontable.scale", 1f);
        set => WriteFloatIfChanged(ref _onTableScale, "qel.ontable.scale", value);
    }

    public static bool OnTableShowTrigger
    {
        get => CachedInt(ref _onTableShowTrigger, "qel.ontable.showtrigger", 1) > 0;
        set => WriteFlag(ref _onTableShowTrigger, "qel.ontable.showtrigger", value);
    }

    public static bool OnTableAutoClip
    {
        get => CachedInt(ref _onTableAutoClip, "qel.ontable.autoclip", 0) > 0;
        set => WriteFlag(ref _onTableAutoClip, "qel.ontable.autoclip", value);
    }

    public static bool LifesizeEnabled
    {
        get => CachedInt(ref _lifesizeEnabled, "qel.ontable.lifesize", 0) > 0;
        set => WriteFlag(ref _lifesizeEnabled, "qel.ontable.lifesize", value);
    }

    public static float LifesizeScale
    {
        get => CachedFloat(ref _lifesizeScale, "qel.lifesize.scale", 1f);
        set => WriteFloatIfChanged(ref _lifesizeScale, "qel.lifesize.scale", value);
    }

    public static int ProjectionMarkerSize
    {
        get => CachedInt(ref _projectionMarkerSize, "qel.projection.marker.size", 20);
        set
        {
            if (value != _projectionMarkerSize) Prefs.SetInt("qel.projection.marker.size", value);
            _projectionMarkerSize = value;
        }
    }

    // ---- compatibility and resolutions ----

    /// <summary>The scene reader takes its path for old scene files.</summary>
    public static bool ForceLegacyEngineCompatibility =>
        CachedInt(ref _forceLegacyEngineCompatibility, "qel.compatibility.legacyengine", 0) > 0;

    public static ResolutionOverrideType ExternalTextureResolutionOverride
    {
        get => (ResolutionOverrideType)Fetched(ref _externalTextureResolutionOverride, "_forcedExternalTextureBehaviour", () => ReadInt("qel.external-texture-behaviour", 0));
    }

    public static ResolutionOverrideType BuildingResolutionOverride
    {
        get
        {
            if (_buildingResolutionOverride < 0)
            {
                _buildingResolutionOverride = ReadInt("qel.building.resolution-override", 0);
                Engine.Log.Info("fetch: _buildingResolutionOverride == " + (ResolutionOverrideType)_buildingResolutionOverride +
                    " " + _buildingResolutionOverride);
            }
            return (ResolutionOverrideType)_buildingResolutionOverride;
        }
    }

    /// <summary>A format set in code wins; otherwise "qel.screenshots.32bit" below 1 gives RGB24, else ARGB32.</summary>
    public static TextureFormat screenshotTextureFormat
    {
        get
        {
            if (_screenshotTextureFormat is { } format) return format;
            var stored = CachedInt(ref _storedScreenshotTextureFormat, "qel.screenshots.32bit", 0);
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
