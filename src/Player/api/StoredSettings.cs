/*
 * Builds the rows once as static fields without touching the store; a row looks up its key when
 * its value is asked for while its cache is unread. Static fields are initialised in textual
 * order, so All has to stay below the rows it lists, or it would hold nulls. Both drops walk that
 * array, so a new row must be added there too, or its cache would outlive scene loads and resets.
 * Dropping clears only the cached value; what is stored stays and is read again.
 */
using static Qelvane.StoredSettingRow.CacheRule;
using static Qelvane.StoredSettingRow.ValueKind;

namespace Qelvane;

/// <summary>
/// The player's stored settings, one row each: key, kind, default, cache rule and domain. The properties of
/// <see cref="QelApi"/> read and write through these rows; a scene load drops the rows kept per load, and a reset of
/// the player drops them all. Enumerations are passed on without a range test, as their readers expect.
/// </summary>
internal static class StoredSettings
{
    /// <summary>
    /// Zero fails as well as negative numbers. Int rows can share this test because their value
    /// widens to float.
    /// </summary>
    static bool Positive(float v) => v > 0f;
    const string MustBePositive = "which must be above 0";

    /// <summary>
    /// The default -1 lies below the unread mark of 0, so while it is in effect the store is asked
    /// on every get; a value such as 500 is cached until the next scene load.
    /// </summary>
    public static readonly StoredSettingRow CameraFarClip = new("qel.camera.clip.far", Float, -1f, SceneLoad);
    /// <summary>
    /// With no domain, a stored -0.5 turns into the default without an error, while 0 is kept as it
    /// is.
    /// </summary>
    public static readonly StoredSettingRow CameraNearClip = new("qel.camera.clip.near", Float, QelApi.k_DEFAULT_NEAR_CLIP, Process, negativeReadsAsDefault: true);
    /// <summary>
    /// A stored 0 is logged as an error and read as 0.001; setting 0 is refused.
    /// </summary>
    public static readonly StoredSettingRow CameraMinNearClip = new("qel.camera.clip.near.min", Float, 0.001f, Process, Positive, MustBePositive);
    public static readonly StoredSettingRow CameraMaxNearClip = new("qel.camera.clip.near.max", Float, 1f, Process, Positive, MustBePositive);
    public static readonly StoredSettingRow VRFarClip = new("qel.vr.clip.far", Float, -1f, Process);
    /// <summary>
    /// Lacks the negative rule of the camera row: a stored -0.5 is returned unchanged and, being
    /// below 0, read again on every get.
    /// </summary>
    public static readonly StoredSettingRow VRNearClip = new("qel.vr.clip.near", Float, QelApi.k_DEFAULT_NEAR_CLIP, Process);

    public static readonly StoredSettingRow ForceCameraAutoSpin = new("qel.camera.autospin.force", Int, 0, Process);
    /// <summary>
    /// Negative speeds pass, since there is no domain, but they are never served from the cache.
    /// </summary>
    public static readonly StoredSettingRow CameraAutoSpinSpeed = new("qel.camera.autospin.speed", Float, 1f, Process);
    public static readonly StoredSettingRow CameraTapSensitivityFactor = new("qel.camera.tap.sensitivity", Float, 1f, Process, Positive, MustBePositive);
    public static readonly StoredSettingRow CameraForceAdvancedNavigation = new("qel.touch.advanced", Int, 0, Process);
    public static readonly StoredSettingRow ShowPanIndicator = new("qel.touch.advanced.indicator", Int, 0, SceneLoad);
    public static readonly StoredSettingRow PrimaryInputUsedForPan = new("qel.touch.primaryinput.panning", Int, 0, SceneLoad);
    // -1 is a value here (no override), so the cache counts as unread below -1.
    public static readonly StoredSettingRow SceneOverrideCameraFlyIn = new("qel.scene.flyin", Int, -1, Process, unreadBelow: -1f);
    public static readonly StoredSettingRow GlobalEgoTransitionStyle = new("qel.ego.transition.style", Int, 1, Process);
    /// <summary>
    /// The default 0 is not below the unread mark, so it is cached like any other value.
    /// </summary>
    public static readonly StoredSettingRow ScreenPanThreshold = new("qel.input.threshold", Float, 0f, Process);

    public static readonly StoredSettingRow TriggerScale = new("qel.trigger.scale", Float, 0.5f, Process, Positive, MustBePositive);
    public static readonly StoredSettingRow ForceTriggerScreenButtons = new("qel.trigger.forcebuttons", Int, 0, Process);
    public static readonly StoredSettingRow ForceTriggerUseOverlay = new("qel.trigger.overlay", Int, 0, Process);

    public static readonly StoredSettingRow OnTableScale = new("qel.ontable.scale", Float, 1f, SceneLoad, Positive, MustBePositive);
    public static readonly StoredSettingRow OnTableShowTrigger = new("qel.ontable.showtrigger", Int, 1, Process);
    public static readonly StoredSettingRow OnTableAutoClip = new("qel.ontable.autoclip", Int, 0, Process);
    public static readonly StoredSettingRow LifesizeEnabled = new("qel.ontable.lifesize", Int, 0, Process);
    public static readonly StoredSettingRow LifesizeScale = new("qel.lifesize.scale", Float, 1f, Process, Positive, MustBePositive);
    /// <summary>
    /// The float default is cast back to int when a stored 0 or -5 is rejected, giving 20.
    /// </summary>
    public static readonly StoredSettingRow ProjectionMarkerSize = new("qel.projection.marker.size", Int, 20, Process, Positive, MustBePositive);
    // Read straight from the store by the live cameras; the row gives its domain (HVLiveCameraOrientation).
    public static readonly StoredSettingRow PlaneOrientation = new(HVLiveCameraOrientationSetting.k_Key, Int, 1, Process,
        v => v is >= 0 and <= 2, "which must be 0, 1 or 2");

    /// <summary>
    /// The info log appears once per actual store read, so normally at the first get after each
    /// scene load.
    /// </summary>
    public static readonly StoredSettingRow ForceSlowDevice = new("qel.forceslowdevice", Int, 0, SceneLoad, fetchLog: "_forceSlowDevice");
    public static readonly StoredSettingRow ForceLegacyDevice = new("qel.forceLegacydevice", Int, 0, SceneLoad, fetchLog: "_forceLegacyDevice");
    public static readonly StoredSettingRow ForceLegacyEngineCompatibility = new("qel.compatibility.legacyengine", Int, 0, SceneLoad);
    /// <summary>
    /// The info log uses the fetchLog name, whereas errors and warnings name the key.
    /// </summary>
    public static readonly StoredSettingRow ExternalTextureResolutionOverride = new("qel.external-texture-behaviour", Int, 0, SceneLoad,
        fetchLog: "_forcedExternalTextureBehaviour");
    public static readonly StoredSettingRow BuildingResolutionOverride = new("qel.building.resolution-override", Int, 0, SceneLoad);
    public static readonly StoredSettingRow ScreenshotsInColorWithAlpha = new("qel.screenshots.32bit", Int, 0, Process);

    /// <summary>Every row, for the drops.</summary>
    public static readonly StoredSettingRow[] All =
    [
        CameraFarClip, CameraNearClip, CameraMinNearClip, CameraMaxNearClip, VRFarClip, VRNearClip,
        ForceCameraAutoSpin, CameraAutoSpinSpeed, CameraTapSensitivityFactor, CameraForceAdvancedNavigation, ShowPanIndicator,
        PrimaryInputUsedForPan, SceneOverrideCameraFlyIn, GlobalEgoTransitionStyle, ScreenPanThreshold,
        TriggerScale, ForceTriggerScreenButtons, ForceTriggerUseOverlay,
        OnTableScale, OnTableShowTrigger, OnTableAutoClip, LifesizeEnabled, LifesizeScale, ProjectionMarkerSize, PlaneOrientation,
        ForceSlowDevice, ForceLegacyDevice, ForceLegacyEngineCompatibility, ExternalTextureResolutionOverride,
        BuildingResolutionOverride, ScreenshotsInColorWithAlpha,
    ];

    /// <summary>Marks unread the rows that every scene load reads again.</summary>
    public static void DropPerLoad()
    {
        // Process rows are skipped, so a store change that bypasses the row stays unseen until
        // DropAll.
        foreach (var row in All)
            if (row.Rule == SceneLoad) row.Drop();
    }

    public static void DropAll()
    {
        foreach (var row in All) row.Drop();
    }
}
