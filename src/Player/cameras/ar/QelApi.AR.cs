/*
 * Turns the host's text commands into state for the AR cameras. A command parses its text with
 * IsTrue, TryWhole or TryNumber, and text that the number parsers refuse leaves the state as it
 * was. Accepted values go to the stored preferences, to static properties of QelApi or straight to
 * a shared camera, and several are reported back as an event or parameter change. A shared camera
 * may be absent, so calls on it are guarded, and storing a value does not depend on one.
 */
using System.Globalization;
using Engine;

namespace Qelvane;

// Host commands of the augmented-reality cameras: the image tracker's settings and alignment, pausing and restarting
// tracking, the live camera's plane orientation and scale, and the on-table and life-size scales.
public partial class QelApi
{
    const string k_ImageTrackerResolutionKey = "qel.imagetracker.res";
    const string k_ImageTrackerFramerateKey = "qel.imagetracker.framerate";
    const string k_ImageTrackerCamerav2Key = "qel.imagetracker.camerav2";

    /// <summary>
    /// Anything but the word "true", in any letter case and with outer spaces allowed, counts as
    /// false: " TRUE " switches on, while "1", "yes" and null switch off.
    /// </summary>
    static bool IsTrue(string? text) => string.Equals(text?.Trim(), "true", StringComparison.OrdinalIgnoreCase);

    static string TrueFalse(bool value) => value ? "True" : "False";

    /// <summary>
    /// Refuses null, fractions and numbers beyond the int range without throwing; a sign is
    /// allowed, so "-3" passes and callers must check the range themselves.
    /// </summary>
    static bool TryWhole(string? text, out int value) =>
        int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    static bool TryNumber(string? text, out float value)
    {
        // Set before the test because a null text skips TryDecimal, and the out parameter needs a
        // value on that path too.
        value = 0f;
        return text != null && TryDecimal(text.Trim(), out value);
    }

    // ---- image tracker settings ----

    public void setImageTrackerDebugMode(string? enabled) => ImageTrackerDebug = IsTrue(enabled);

    public void setImageTrackerAlignment(string? enabled)
    {
        ImageTrackerAlign = IsTrue(enabled);
        didTriggerEvent((int)Event.AR_GYRO_ALIGNMENT, TrueFalse(ImageTrackerAlign));
    }

    public void setImageTrackerSmooth(string? enabled)
    {
        ImageTrackerSmooth = IsTrue(enabled);
        didTriggerEvent((int)Event.AR_SMOOTH_POSITION, TrueFalse(ImageTrackerSmooth));
    }

    public void setImageTrackerResolution(string? resolution) => StoreWhole(k_ImageTrackerResolutionKey, resolution);

    public void setImageTrackerFramerate(string? framerate) => StoreWhole(k_ImageTrackerFramerateKey, framerate);

    /// <summary>The frame rate as a number, for callers inside the player.</summary>
    public void SetImageTrackerFramerate(int framerate)
    {
        Prefs.SetInt(k_ImageTrackerFramerateKey, framerate);
        Prefs.Save();
    }

    /// <summary>
    /// Takes a whole number, not a word: "1" is stored, while "true" fails to parse and leaves the
    /// stored value alone.
    /// </summary>
    public void setImageTrackerCamerav2Enabled(string? enabled) => StoreWhole(k_ImageTrackerCamerav2Key, enabled);

    static void StoreWhole(string key, string? text)
    {
        if (!TryWhole(text, out var value)) return;
        Prefs.SetInt(key, value);
        Prefs.Save();
    }

    public void setImageTrackerCustomTrackableSetPath(string? path)
    {
        // Null is stored as an empty path. Storing comes before the camera lookup, so the path is
        // kept even when no camera is there to take it.
        path ??= "";
        Prefs.SetString(HVImageTrackerOnTableCamera.k_TrackableSetKey, path);
        Prefs.Save();
        var camera = HVImageTrackerOnTableCamera.shared;
        if (camera != null) camera.CustomTrackableSet = path;
    }

    public void onTableAlignLeft() => SetAlignment(MarkerAlignment.LEFT);

    public void onTableAlignRight() => SetAlignment(MarkerAlignment.RIGHT);

    public void onTableAlignCenter() => SetAlignment(MarkerAlignment.CENTER);

    static void SetAlignment(MarkerAlignment alignment)
    {
        var camera = HVImageTrackerOnTableCamera.shared;
        if (camera != null) camera.CurrentAlignment = alignment;
    }

    public void resetExtendedTracking() => HVImageTrackerOnTableCamera.shared?.ResetExtendedTracking();

    // Marker creation and custom tracking belong to trackers this player does not have.
    public void startOnTableMarkerCreator() { }
    public void stopOnTableMarkerCreator() { }
    public void createMarkerForOnTable() { }
    public void enableCustomOnTableTracking() { }
    public void disableCustomOnTableTracking() { }

    // ---- tracking and content ----

    public void pauseOnTable()
    {
        QelAbstractOnTableCamera.shared?.PauseAR();
        QelAbstractLiveCamera.shared?.PauseAR();
    }

    public void unpauseOnTable()
    {
        QelAbstractOnTableCamera.shared?.UnpauseAR();
        QelAbstractLiveCamera.shared?.UnpauseAR();
    }

    public void restartOnTableTracking() => QelAbstractLiveCamera.shared?.Restart();

    /// <summary>Stores a new plane orientation and tells the live camera; the stored value again changes nothing.</summary>
    public void setPlaneOrientation(string? newOrientation)
    {
        var current = Prefs.GetInt(HVLiveCameraOrientationSetting.k_Key, 1);
        // Compared as text before parsing, so "1" against a stored 1 ends here; with nothing
        // stored, the current value counts as 1, HORIZONTAL.
        if (newOrientation == current.ToString(CultureInfo.InvariantCulture)) return;
        if (!TryWhole(newOrientation, out var value)) return;
        // A refused value is neither stored nor passed on; an admitted 2 reaches the camera as
        // VERTICAL.
        if (!StoredSettings.PlaneOrientation.Admit(value, current)) return;
        Prefs.SetInt(HVLiveCameraOrientationSetting.k_Key, value);
        Prefs.Save();
        QelAbstractLiveCamera.shared?.setPlaneOrientation((HVLiveCameraOrientation)value);
    }

    public void setARScale(string? scale)
    {
        // The camera is looked up before the text is parsed, so without one the missing camera is
        // logged and a bad scale goes unmentioned.
        var camera = QelAbstractLiveCamera.shared;
        if (camera == null)
        {
            Engine.Log.Error("No Live Camera (device AR) was found. Please make sure you are in the right Context.");
            return;
        }
        if (!TryNumber(scale, out var value))
        {
            Engine.Log.Error("Error Setting Scale: Could not parse param '" + scale + "' to a float value.");
            return;
        }
        camera.ChangeScale(value);
    }

    public void updateOnTableSettings()
    {
        // Both settings are dropped before the cameras are called, so their updateSettings runs
        // after the drop.
        StoredSettings.OnTableShowTrigger.Drop();
        StoredSettings.LifesizeEnabled.Drop();
        QelAbstractOnTableCamera.shared?.updateSettings();
        QelAbstractLiveCamera.shared?.updateSettings();
    }

    // ---- scales and life-size ----

    public void setOnTableScale(string? scale)
    {
        // The new number is judged together with the present scale; on refusal the property stays
        // and the host hears nothing.
        if (!TryNumber(scale, out var value) || !StoredSettings.OnTableScale.Admit(value, OnTableScale)) return;
        OnTableScale = value;
        DidChangeParam(Param.ONTABLE_SCALE, value);
    }

    public void setLifesizeScale(string? scale)
    {
        if (!TryNumber(scale, out var value) || !StoredSettings.LifesizeScale.Admit(value, LifesizeScale)) return;
        LifesizeScale = value;
        DidChangeParam(Param.LIFESIZE_SCALE, value);
    }

    /// <summary>The printed marker's size; the scales are divided by it, so only a positive size is taken.</summary>
    public void setProjectionMarkerSize(string? size)
    {
        // Text that is not a whole number, such as "12.5", is ignored without a log entry, while
        // "0" parses and is logged as an error.
        if (!TryWhole(size, out var value)) return;
        if (value <= 0)
        {
            Engine.Log.Error("Error Setting Marker Size: the size must be positive, not " + value);
            return;
        }
        ProjectionMarkerSize = value;
        DidChangeParam(Param.PROJECTION_MARKER_SIZE, value);
    }

    public void setLifesizeForOnTable() => SetLifesize(true);

    public void unsetLifesizeForOnTable() => SetLifesize(false);

    static void SetLifesize(bool enabled)
    {
        // Set first, so the event, the camera's UpdateConfig and the layout below run with the new
        // mode in place. The event text is lower case, unlike that of TrueFalse.
        LifesizeEnabled = enabled;
        DidTriggerEvent(Event.ONTABLE_CHANGED_LIFESIZE_MODE, enabled ? "true" : "false");
        QelAbstractLiveCamera.shared?.UpdateConfig();
        mainScene?.SetLayoutForContextOrRoot();
    }
}
