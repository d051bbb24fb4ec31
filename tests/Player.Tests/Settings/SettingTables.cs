/*
 * Lists what each stored player setting should give when its key is missing and for two stored
 * values, as data for theories. A theory takes one of the name lists at the end as its cases and
 * turns a name back into its SettingRow with Row. The row can then store a value under its key and
 * read the property through its Get delegate. The tables hold only expectations and are not
 * changed after they are built.
 */
using Engine;
using Xunit;
using static Player.Tests.Settings.StoredKind;

using Qelvane;

namespace Player.Tests.Settings;

/// <summary>The stored settings of the player, one table per group.</summary>
public static class SettingTables
{
    /// <summary>
    /// CameraFarClip and CameraFarClipOrDefault share a key and differ only when it is missing: -1
    /// against 2500. The VR pair works the same way. Only the two camera far clip rows are read
    /// again on Refresh. Float rows need values with an f, because Store unboxes them with a cast
    /// to float, and a boxed int would throw.
    /// </summary>
    public static readonly SettingRow[] ClipPlanes =
    [
        new("CameraFarClip", "qel.camera.clip.far", Float, -1f, 300f, 300f, 400f, 400f, () => QelApi.CameraFarClip, true),
        new("CameraFarClipOrDefault", "qel.camera.clip.far", Float, 2500f, 300f, 300f, 400f, 400f, () => QelApi.CameraFarClipOrDefault, true),
        new("CameraNearClip", "qel.camera.clip.near", Float, 0.1f, 0.5f, 0.5f, 0.7f, 0.7f, () => QelApi.CameraNearClip, false),
        new("CameraMinNearClip", "qel.camera.clip.near.min", Float, 0.001f, 0.01f, 0.01f, 0.02f, 0.02f, () => QelApi.CameraMinNearClip, false),
        new("CameraMaxNearClip", "qel.camera.clip.near.max", Float, 1f, 2f, 2f, 3f, 3f, () => QelApi.CameraMaxNearClip, false),
        new("VRFarClip", "qel.vr.clip.far", Float, -1f, 100f, 100f, 200f, 200f, () => QelApi.VRFarClip, false),
        new("VRFarClipOrDefault", "qel.vr.clip.far", Float, 2500f, 100f, 100f, 200f, 200f, () => QelApi.VRFarClipOrDefault, false),
        new("VRNearClip", "qel.vr.clip.near", Float, 0.1f, 0.3f, 0.3f, 0.4f, 0.4f, () => QelApi.VRNearClip, false),
        new("VRNearClipOrDefault", "qel.vr.clip.near", Float, 0.1f, 0.3f, 0.3f, 0.4f, 0.4f, () => QelApi.VRNearClipOrDefault, false),
    ];

    /// <summary>
    /// An enum setting takes the stored number as it is: 7 has no check against the named modes and
    /// comes back as (QelCameraPivotPanMode)7. For GlobalEgoTransitionStyle a missing key is not
    /// the same as a stored 0: the first gives IGNORE_ROTATION, the second DEFAULT.
    /// </summary>
    public static readonly SettingRow[] CameraBehaviour =
    [
        new("ForceCameraAutoSpin", "qel.camera.autospin.force", Int, false, 1, true, 0, false, () => QelApi.ForceCameraAutoSpin, false),
        new("CameraAutoSpinSpeed", "qel.camera.autospin.speed", Float, 1f, 2f, 2f, 3f, 3f, () => QelApi.CameraAutoSpinSpeed, false),
        new("CameraTapSensitivityFactor", "qel.camera.tap.sensitivity", Float, 1f, 2f, 2f, 3f, 3f, () => QelApi.CameraTapSensitivityFactor, false),
        new("CameraForceAdvancedNavigation", "qel.touch.advanced", Int, QelCameraPivotPanMode.DEFAULT,
            2, QelCameraPivotPanMode.VERTICAL_SINGLE_AXIS, 7, (QelCameraPivotPanMode)7, () => QelApi.CameraForceAdvancedNavigation, false),
        new("ShowPanIndicator", "qel.touch.advanced.indicator", Int, false, 1, true, 0, false, () => QelApi.ShowPanIndicator, true),
        new("PrimaryInputUsedForPan", "qel.touch.primaryinput.panning", Int, false, 1, true, 0, false, () => QelApi.PrimaryInputUsedForPan, true),
        new("SceneOverrideCameraFlyIn", "qel.scene.flyin", Int, -1, 1, 1, 0, 0, () => QelApi.SceneOverrideCameraFlyIn, false),
        new("GlobalEgoTransitionStyle", "qel.ego.transition.style", Int, HVEgoTransitionStyle.IGNORE_ROTATION,
            2, HVEgoTransitionStyle.ADOPT_ROTATION, 0, HVEgoTransitionStyle.DEFAULT, () => QelApi.GlobalEgoTransitionStyle, false),
        new("ScreenPanThreshold", "qel.input.threshold", Float, 0f, 5f, 5f, 6f, 6f, () => QelApi.ScreenPanThreshold, false),
    ];

    /// <summary>
    /// The second value of both flags is 2 and not 0, which shows that only exactly 1 turns them
    /// on; a test for "not zero" would give true.
    /// </summary>
    public static readonly SettingRow[] Hotspots =
    [
        new("TriggerScale", "qel.trigger.scale", Float, 0.5f, 2f, 2f, 3f, 3f, () => QelApi.TriggerScale, false),
        new("ForceTriggerScreenButtons", "qel.trigger.forcebuttons", Int, false, 1, true, 2, false, () => QelApi.ForceTriggerScreenButtons, false),
        new("ForceTriggerUseOverlay", "qel.trigger.overlay", Int, false, 1, true, 2, false, () => QelApi.ForceTriggerUseOverlay, false),
    ];

    /// <summary>
    /// OnTableShowTrigger is on by default, so its first stored value is 0; storing 1 first would
    /// not differ from the missing key. OnTableScale is the one setting here that a Refresh reads
    /// again.
    /// </summary>
    public static readonly SettingRow[] OnTable =
    [
        new("OnTableScale", "qel.ontable.scale", Float, 1f, 2f, 2f, 3f, 3f, () => QelApi.OnTableScale, true),
        new("OnTableShowTrigger", "qel.ontable.showtrigger", Int, true, 0, false, 1, true, () => QelApi.OnTableShowTrigger, false),
        new("OnTableAutoClip", "qel.ontable.autoclip", Int, false, 1, true, 0, false, () => QelApi.OnTableAutoClip, false),
        new("LifesizeEnabled", "qel.ontable.lifesize", Int, false, 1, true, 0, false, () => QelApi.LifesizeEnabled, false),
        new("LifesizeScale", "qel.lifesize.scale", Float, 1f, 2f, 2f, 3f, 3f, () => QelApi.LifesizeScale, false),
        new("ProjectionMarkerSize", "qel.projection.marker.size", Int, 20, 30, 30, 40, 40, () => QelApi.ProjectionMarkerSize, false),
    ];

    /// <summary>
    /// Apart from screenshotTextureFormat, these are read again on each Refresh. The stored 5 is
    /// passed through as an unnamed enum value, whereas the screenshot format is a choice: 1 gives
    /// ARGB32, and 0 or a missing key gives RGB24.
    /// </summary>
    public static readonly SettingRow[] DeviceAndCompatibility =
    [
        new("ForceSlowDevice", "qel.forceslowdevice", Int, false, 1, true, 2, false, () => QelApi.ForceSlowDevice, true),
        new("ForceLegacyDevice", "qel.forceLegacydevice", Int, false, 1, true, 0, false, () => QelApi.ForceLegacyDevice, true),
        new("ForceLegacyEngineCompatibility", "qel.compatibility.legacyengine", Int, false, 1, true, 0, false, () => QelApi.ForceLegacyEngineCompatibility, true),
        new("ExternalTextureResolutionOverride", "qel.external-texture-behaviour", Int, QelApi.ResolutionOverrideType.NONE,
            1, QelApi.ResolutionOverrideType.FORCE_LOWRES, 5, (QelApi.ResolutionOverrideType)5, () => QelApi.ExternalTextureResolutionOverride, true),
        new("BuildingResolutionOverride", "qel.building.resolution-override", Int, QelApi.ResolutionOverrideType.NONE,
            2, QelApi.ResolutionOverrideType.FORCE_HIGHRES, 1, QelApi.ResolutionOverrideType.FORCE_LOWRES, () => QelApi.BuildingResolutionOverride, true),
        new("screenshotTextureFormat", "qel.screenshots.32bit", Int, TextureFormat.RGB24, 1, TextureFormat.ARGB32, 0, TextureFormat.RGB24,
            () => QelApi.screenshotTextureFormat, false),
    ];

    /// <summary>
    /// Must stay below the five tables: static fields are initialised in the order they are
    /// written, and a table still null here would make Concat throw. Names have to be unique across
    /// all tables, since ToDictionary throws on a repeated one, but keys may repeat. A new table
    /// must be added to this chain as well, or Row won't find its settings.
    /// </summary>
    static readonly Dictionary<string, SettingRow> s_byName =
        ClipPlanes.Concat(CameraBehaviour).Concat(Hotspots).Concat(OnTable).Concat(DeviceAndCompatibility).ToDictionary(r => r.Name);

    /// <summary>
    /// An unknown name throws KeyNotFoundException, so a misspelt case fails loudly.
    /// </summary>
    public static SettingRow Row(string name) => s_byName[name];

    /// <summary>
    /// Only the names go to xUnit, because a row holds a delegate, which can't be serialised. Plain
    /// strings let the runner list each setting as a case of its own.
    /// </summary>
    static TheoryData<string> Names(SettingRow[] rows)
    {
        var data = new TheoryData<string>();
        foreach (var row in rows) data.Add(row.Name);
        return data;
    }

    /// <summary>
    /// Each list is built from its table on every read, so a row added to a table becomes a case
    /// without further changes here.
    /// </summary>
    public static TheoryData<string> ClipPlaneNames => Names(ClipPlanes);
    public static TheoryData<string> CameraBehaviourNames => Names(CameraBehaviour);
    public static TheoryData<string> HotspotNames => Names(Hotspots);
    public static TheoryData<string> OnTableNames => Names(OnTable);
    public static TheoryData<string> DeviceAndCompatibilityNames => Names(DeviceAndCompatibility);
}
