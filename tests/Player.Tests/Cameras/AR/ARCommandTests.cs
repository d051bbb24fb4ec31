/*
 * Runs the host's text commands for the AR views against a started player and checks what each
 * leaves behind. A command goes to QelApi, either by method call or by name through SendMessage,
 * and its result is read from the static switches, the stored preferences, the log and the calls
 * the host received. A test that needs a live camera must call Enter first, which switches the
 * context and runs one frame. Entering makes host calls of its own, so tests either clear the
 * record or skip those entries before counting.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras.AR;

public class ARCommandTests
{
    /// <summary>
    /// Only the word true counts, whatever its case: "yes", the empty text and null all turn the
    /// switch off instead of being refused. The host hears the parsed value and not the text it
    /// sent, so "TRUE" comes back as "True".
    /// </summary>
    [Theory]
    [InlineData("TRUE", true, "True")]
    [InlineData("true", true, "True")]
    [InlineData("yes", false, "False")]
    [InlineData("", false, "False")]
    [InlineData(null, false, "False")]
    public void Alignment_and_smoothing_take_true_in_any_case_and_report_the_new_value_to_the_host(string? text, bool value, string reported)
    {
        using var rig = new ARRig();
        rig.Api.setImageTrackerAlignment(text);
        rig.Api.setImageTrackerSmooth(text);
        rig.Api.setImageTrackerDebugMode(text);
        Assert.Equal((value, value, value), (rig.Api.ImageTrackerAlign, rig.Api.ImageTrackerSmooth, rig.Api.ImageTrackerDebug));
        // The filter asks for two codes only, so the list proves one report each for alignment and
        // smoothing, in call order, and says nothing about the debug switch.
        Assert.Equal(["21003 " + reported, "21004 " + reported], rig.Events(21003, 21004));
    }

    /// <summary>
    /// Spaces around a number are tolerated, so " 60 " is stored as 60, while "3.5" is refused as a
    /// whole and not rounded or cut to 3.
    /// </summary>
    [Theory]
    [InlineData("setImageTrackerResolution", "qel.imagetracker.res", "3", 3)]
    [InlineData("setImageTrackerFramerate", "qel.imagetracker.framerate", " 60 ", 60)]
    [InlineData("setImageTrackerCamerav2Enabled", "qel.imagetracker.camerav2", "0", 0)]
    [InlineData("setImageTrackerResolution", "qel.imagetracker.res", "3.5", null)]
    [InlineData("setImageTrackerFramerate", "qel.imagetracker.framerate", "fast", null)]
    [InlineData("setImageTrackerCamerav2Enabled", "qel.imagetracker.camerav2", null, null)]
    public void Tracker_camera_settings_store_whole_numbers_only(string command, string key, string? text, int? stored)
    {
        using var rig = new ARRig();
        rig.Api.Node.SendMessage(command, text);
        // HasKey separates a refused text from a stored zero: "0" must leave a key behind, which a
        // check of the value alone could miss.
        Assert.Equal(stored.HasValue, rig.W.World.Prefs.HasKey(key));
        if (stored is { } value) Assert.Equal(value, rig.W.World.Prefs.GetInt(key, -1));
        Assert.DoesNotContain(rig.W.Host.Calls, c => c.call.StartsWith("did") && c.call != "didStartPlayer");
    }

    /// <summary>
    /// The new text is compared with the stored number as text, and an unset orientation counts as
    /// "1". So "1" is dropped as unchanged, but "01" goes through, although it reads as the same
    /// number. A text that differs and cannot be read, such as "x" or an empty one, stops there and
    /// never reaches the camera.
    /// </summary>
    [Theory]
    [InlineData(null, "1", false)]
    [InlineData(null, "01", true)]
    [InlineData(null, "2", true)]
    [InlineData(2, "2", false)]
    [InlineData(2, "x", false)]
    [InlineData(1, "", false)]
    public void A_plane_orientation_reaches_the_live_camera_only_when_it_reads_and_the_text_differs(int? stored, string text, bool reaches)
    {
        using var rig = new ARRig();
        if (stored is { } value) rig.W.World.Prefs.SetInt("qel.augmented.live.orientation", value);
        rig.Enter(QelApi.Context.Lifesize);
        // Entering the context already reports the orientation under 5108, so the record must be
        // emptied for the counts of 1 and 0 to hold.
        rig.ClearCalls();
        rig.Api.setPlaneOrientation(text);
        Assert.Equal(reaches ? 1 : 0, rig.Events(5108).Count);
        if (reaches) Assert.Equal(int.Parse(text), rig.W.World.Prefs.GetInt("qel.augmented.live.orientation", -1));
        Assert.Equal(reaches, rig.W.Logs.Entries.Any(e => e.Text.StartsWith("Trying to set Orientation: ")));
    }

    [Fact]
    public void A_stored_orientation_switches_the_surfaces_the_session_finds()
    {
        using var rig = new ARRig();
        rig.Enter(QelApi.Context.Lifesize);
        var session = HVDeviceARLiveCamera.shared!._currentDeviceARSession!;
        Assert.Equal(ARPlaneFindingMode.Horizontal, session.runningPlaneFindingMode);
        rig.Api.setPlaneOrientation("2");
        Assert.Equal(ARPlaneFindingMode.Vertical, session.runningPlaneFindingMode);
        rig.Api.setPlaneOrientation("0");
        Assert.Equal(ARPlaneFindingMode.HorizontalAndVertical, session.runningPlaneFindingMode);
        // The first two 5108 entries come from entering the context; what follows are the two
        // commands.
        Assert.Equal(["5108 VERTICAL", "5108 HORIZONTAL_AND_VERTICAL"], rig.Events(5108).Skip(2));
    }

    /// <summary>
    /// The first case fails for want of a camera although "2" is a good number. "NaN" is a value
    /// that .NET's float parsing accepts, so it needs its own refusal, and it gets the same message
    /// as "two".
    /// </summary>
    [Theory]
    [InlineData(false, "2", "No Live Camera (device AR) was found. Please make sure you are in the right Context.")]
    [InlineData(true, "two", "Error Setting Scale: Could not parse param 'two' to a float value.")]
    [InlineData(true, "NaN", "Error Setting Scale: Could not parse param 'NaN' to a float value.")]
    public void A_scale_without_live_camera_or_number_is_logged_and_the_host_hears_nothing(bool live, string text, string error)
    {
        using var rig = new ARRig();
        if (live) rig.Enter(QelApi.Context.Lifesize);
        rig.ClearCalls();
        rig.Api.setARScale(text);
        Assert.Contains(rig.W.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == error);
        Assert.Empty(rig.Events(19001));
        if (live) Assert.Equal(1f, HVDeviceARLiveCamera.shared!.contentScale);
    }

    [Theory]
    [InlineData("setOnTableScale", "2.5", 101)]
    [InlineData("setLifesizeScale", "0.75", 103)]
    public void Scales_are_stored_and_reported_and_a_text_that_is_no_number_changes_nothing(string command, string text, int param)
    {
        using var rig = new ARRig();
        rig.Api.Node.SendMessage(command, text);
        var expected = float.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, param == 101 ? QelApi.OnTableScale : QelApi.LifesizeScale);
        Assert.Single(rig.W.Host.Calls, c => c.call == "didChangeParam" && (int)c.args[0]! == param);

        // "Infinity" parses as a float too, so refusing "lots" does not cover it. The last check
        // counts didChangeParam for every parameter, which shows that neither bad text caused a
        // report.
        rig.Api.Node.SendMessage(command, "lots");
        rig.Api.Node.SendMessage(command, "Infinity");
        Assert.Equal(expected, param == 101 ? QelApi.OnTableScale : QelApi.LifesizeScale);
        Assert.Single(rig.W.Host.Calls, c => c.call == "didChangeParam");
    }

    [Fact]
    public void Life_size_on_and_off_store_the_mode_and_report_it_before_the_camera_and_layout_follow()
    {
        using var rig = new ARRig();
        rig.Api.setLifesizeForOnTable();
        Assert.True(QelApi.LifesizeEnabled);
        Assert.Equal(1, rig.W.World.Prefs.GetInt("qel.ontable.lifesize", 0));
        rig.Api.unsetLifesizeForOnTable();
        Assert.False(QelApi.LifesizeEnabled);
        // The text of 5018 is in lower case, unlike the "True" and "False" that 21003 and 21004
        // carry, so the two forms must not be merged.
        Assert.Equal(["5018 true", "5018 false"], rig.Events(5018));
    }

    /// <summary>
    /// Every command here must cope with having no AR camera to act on. The trackable set path is
    /// the exception to doing nothing: it is still stored, and the host is not told.
    /// </summary>
    [Fact]
    public void Camera_commands_without_AR_cameras_do_nothing()
    {
        using var rig = new ARRig();
        rig.ClearCalls();
        rig.Api.pauseOnTable();
        rig.Api.unpauseOnTable();
        rig.Api.restartOnTableTracking();
        rig.Api.onTableAlignLeft();
        rig.Api.onTableAlignRight();
        rig.Api.onTableAlignCenter();
        rig.Api.resetExtendedTracking();
        rig.Api.updateOnTableSettings();
        rig.Api.startOnTableMarkerCreator();
        rig.Api.createMarkerForOnTable();
        rig.Api.setImageTrackerCustomTrackableSetPath("/nowhere/targets.wtc");
        Assert.Empty(rig.W.Host.Calls);
        Assert.Equal("/nowhere/targets.wtc", rig.W.World.Prefs.GetString("qel.imagetracker.trackableSet", ""));
    }

    [Fact]
    public void Updating_the_settings_reads_the_trigger_outline_and_life_size_switches_again()
    {
        using var rig = new ARRig();
        Assert.True(QelApi.OnTableShowTrigger);
        rig.W.World.Prefs.SetInt("qel.ontable.showtrigger", 0);
        rig.W.World.Prefs.SetInt("qel.ontable.lifesize", 1);
        // The property still gives the old value after the preference has changed, because it is
        // held in memory; only updateOnTableSettings brings the stored switches in.
        Assert.True(QelApi.OnTableShowTrigger);
        rig.Api.updateOnTableSettings();
        Assert.False(QelApi.OnTableShowTrigger);
        Assert.True(QelApi.LifesizeEnabled);
    }

    [Fact]
    public void Hiding_the_player_without_a_scene_keeps_the_live_camera_and_undoes_the_edits()
    {
        using var rig = new ARRig();
        rig.Enter(QelApi.Context.Lifesize);
        var camera = HVDeviceARLiveCamera.shared!;
        ARSimulation.cameraPose = new ARPose(new Vector3(0f, 1f, -2f), Quaternion.Identity);
        rig.Step();
        camera.applyRotation(100f);
        // A rotation of 100 turns the container by a tenth of that in the opposite direction,
        // hence -10 degrees. This gives hidePlayer an edit to undo, so the later 0 is a real
        // change.
        Assert.Equal(-10f, camera.containerAngles.Y, 4);
        rig.Api.hidePlayer();
        rig.Step(3);
        Assert.True(EngineObject.Exists(camera));
        Assert.Equal(0f, camera.containerAngles.Y, 3);
        Assert.Equal(1, rig.Count("didPausePlayer"));
    }
}
