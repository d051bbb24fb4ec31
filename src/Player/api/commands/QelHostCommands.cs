/*
 * Delivers commands sent by name: it looks the name up in a fixed table, checks that there is an
 * API object, asks the scene policy when scene content is the sender, and then runs the bound
 * action. The senders of running commands are kept on a stack, so a command sent from inside
 * another one without naming a sender takes over that of the innermost. The table is built once,
 * when the class is initialised; afterwards only the stack changes. An exception thrown by a
 * command is logged and goes no further, so the result tells how far delivery got, not whether the
 * command succeeded.
 */
using Engine;

namespace Qelvane;

/// <summary>
/// The one table of host commands: the names a host, a scene's hotspot or a kit component may send to the API object,
/// each bound to the command it runs. Nothing outside the table is reachable by name; an unknown name gets an error
/// and changes nothing. Scene content goes through <see cref="QelSceneCommandPolicy"/> first.
/// </summary>
public static class QelHostCommands
{
    /// <summary>
    /// A constant because it is the default value of a parameter in Build, and default values must
    /// be known at compile time.
    /// </summary>
    const QelSceneCommandRule Allowed = QelSceneCommandRule.Allowed;

    /// <summary>
    /// Static initializers run in the order they are written, so Build runs while s_running is
    /// still null. Nothing in Build may read CurrentOrigin or call Send.
    /// </summary>
    static readonly Dictionary<string, QelHostCommand> s_table = Build();

    /// <summary>The commands, by name (case counts).</summary>
    public static IReadOnlyDictionary<string, QelHostCommand> All => s_table;

    /// <summary>The origin of the command that is running now (the kit's own when none is).</summary>
    public static QelCommandOrigin CurrentOrigin => s_running.Count > 0 ? s_running[^1] : QelCommandOrigin.Kit;

    /// <summary>
    /// The origins of the commands in progress, outermost first. It holds more than one entry when
    /// a command sends another before it returns. It is a plain list without a lock, so Send relies
    /// on being called from one thread.
    /// </summary>
    static readonly List<QelCommandOrigin> s_running = [];

    /// <summary>
    /// Runs after the field initializers, so s_running exists by the time the reset is registered.
    /// Only the stack needs resetting; the table does not change after it is built.
    /// </summary>
    static QelHostCommands() => ClassState.Register(ResetClassState);

    public static bool TryGet(string? name, out QelHostCommand command)
    {
        // The out parameter needs a value even when name is null and the lookup below is skipped.
        // After a false result command is null despite its non-nullable type, so read it only
        // after true.
        command = null!;
        // The null test comes first because Dictionary.TryGetValue throws on a null key; a null
        // name thus counts as unknown.
        return name != null && s_table.TryGetValue(name, out command!);
    }

    /// <summary>Sends the command on behalf of whoever sent the command that is running now (the kit when none is).</summary>
    public static QelCommandResult Send(string name, string? parameter) => Send(name, parameter, CurrentOrigin);

    /// <summary>
    /// Runs the named command on the API object, on the main thread, to its end. Unknown names and refused scene
    /// commands are logged with the sender; a command that fails is logged and the caller goes on.
    /// </summary>
    public static QelCommandResult Send(string name, string? parameter, QelCommandOrigin origin)
    {
        // The name is checked before the API object, so a misspelt name gives Unknown even when
        // there is no API object either.
        if (!TryGet(name, out var command))
        {
            // The origin is written through its own ToString. A host that sends "LoadScene" gets
            // "unknown command 'LoadScene' from the host", because only "loadScene" is in the
            // table.
            Qel.LogError("unknown command '" + name + "' from " + origin);
            return QelCommandResult.Unknown;
        }
        // Read once into a local, so the object that is tested is also the one the command runs on
        // and the one named when an exception is logged.
        var api = QelApi.sharedApi;
        if (api == null)
        {
            Qel.LogError("command '" + name + "' from " + origin + " not delivered: there is no API object");
            return QelCommandResult.NoApi;
        }
        // Only scene content is put to the policy; the host and the kit pass straight on. Admit
        // takes the parameter by reference, so the command below runs with whatever text Admit
        // leaves there. The current origin is not yet on the stack, so Admit sees just the
        // commands that enclose this one.
        if (origin.IsScene && !QelSceneCommandPolicy.Admit(command, ref parameter, origin, s_running))
            return QelCommandResult.Refused;

        // Pushed only after the checks, so a command that is turned down leaves no entry. While a
        // hotspot's command runs, a nested Send without an origin finds the scene on top and goes
        // through the policy too; without this entry it would count as sent by the kit.
        s_running.Add(origin);
        try
        {
            // The action runs synchronously, and the stack entry covers only this call. Work that
            // continues after it returns is no longer attributed to this origin.
            command.Run(api, parameter);
        }
        catch (Exception e)
        {
            // A command that stops half-way (an unreadable rectangle, a feature's failure) ends here, as by-name
            // messages always did: logged with its stack, and the sender carries on.
            Engine.Log.Exception(e, api);
        }
        finally
        {
            // In finally, so the entry also goes when the command throws; a leftover one would
            // attribute later commands to the wrong sender. Nested calls have removed theirs by
            // now, so the last entry is this call's own: after an inner command ends,
            // CurrentOrigin is the outer sender again.
            s_running.RemoveAt(s_running.Count - 1);
        }
        // Also reached after an exception, since the catch does not rethrow. Ran therefore means
        // the command was started, and a caller that needs its outcome has to learn it another
        // way.
        return QelCommandResult.Ran;
    }

    /// <summary>
    /// Meant for moments when no command is in progress: a Send that is still running removes its
    /// own entry at the end and expects to find it.
    /// </summary>
    internal static void ResetClassState() => s_running.Clear();

    /// <summary>
    /// To add a command, add one row under the heading it belongs to. The string is what senders
    /// use and the lambda is what runs; they are tied only by the row, so renaming the method on
    /// QelApi leaves the public name unchanged.
    /// </summary>
    static Dictionary<string, QelHostCommand> Build()
    {
        // Ordinal comparison makes names match character by character, independent of case rules
        // and culture.
        var table = new Dictionary<string, QelHostCommand>(StringComparer.Ordinal);
        // Captured by Add below, which reads its value at the time of each call. Each assignment
        // therefore applies to the rows after it until the next one, and moving a row to another
        // section changes its Area.
        var area = "";

        // A row without a rule gets Allowed, so a command that scene content may use only under
        // conditions must name its rule. Dictionary.Add throws on a name used twice, which makes
        // the initialisation of the class fail instead of letting one row hide the other.
        void Add(string name, Action<QelApi, string?> run, QelSceneCommandRule rule = Allowed) =>
            table.Add(name, new QelHostCommand(name, area, run, rule));

        area = "Life cycle";
        // A lambda written (a, _) drops any text sent along, while (a, p) hands it on unchanged,
        // null included, so reading and checking the text is up to the API method.
        Add("hidePlayer", (a, _) => a.hidePlayer(), QelSceneCommandRule.EndsOrPausesPlayer);
        Add("tryClearMemory", (a, _) => a.tryClearMemory());
        Add("quitApplication", (a, _) => a.quitApplication(), QelSceneCommandRule.EndsOrPausesPlayer);
        Add("endARBrowser", (a, _) => a.endARBrowser());
        Add("loadEmptyScene", (a, _) => a.loadEmptyScene());
        Add("changeToOnTable", (a, _) => a.changeToOnTable());
        Add("fixCameraClipping", (a, p) => a.fixCameraClipping(p));

        area = "Contexts";
        Add("changeContext", (a, _) => a.changeContext());

        area = "Scene loading";
        // The showroom and virtual showroom starters below carry the same rule, so it is one rule
        // for loading by scene content and not tied to this name.
        Add("loadScene", (a, p) => a.loadScene(p), QelSceneCommandRule.LoadsScene);
        Add("unloadScene", (a, _) => a.unloadScene());
        // Calls a static method and ignores the API object, yet Send still returns NoApi for it
        // when there is none, because that check comes before any command runs.
        Add("setSceneDataPath", (_, p) => QelApi.setSceneDataPath(p), QelSceneCommandRule.SetsDataFolder);

        area = "Viewport and orientation";
        Add("setViewport", (a, p) => a.setViewport(p));
        Add("setStandardViewportOffset", (a, p) => a.setStandardViewportOffset(p));
        Add("resetViewport", (a, p) => a.resetViewport(p));
        Add("setPreferredOrientation", (a, p) => a.setPreferredOrientation(p));

        area = "Textures and video";
        Add("loadExternalTextureIntoPath", (a, p) => a.loadExternalTextureIntoPath(p));
        Add("destroyAllCachedTextures", (a, _) => a.destroyAllCachedTextures());

        area = "Screenshots";
        // Both screenshot commands carry the same rule; a further command that writes an image
        // file belongs under it as well.
        Add("takeScreenshot", (a, p) => a.takeScreenshot(p), QelSceneCommandRule.WritesScreenshot);
        Add("takeScreenshotExperimental", (a, p) => a.takeScreenshotExperimental(p), QelSceneCommandRule.WritesScreenshot);

        area = "Colours and indexed objects";
        Add("setBackgroundColor", (a, p) => a.setBackgroundColor(p));
        Add("setColorOnMaterial", (a, p) => a.setColorOnMaterial(p));
        Add("showObject", (a, p) => a.showObject(p));
        Add("hideObject", (a, p) => a.hideObject(p));
        Add("toggleObject", (a, p) => a.toggleObject(p));

        area = "Scene placement and layouts";
        Add("setScenePosition", (a, p) => a.setScenePosition(p));
        Add("setSceneRotation", (a, p) => a.setSceneRotation(p));
        Add("setSceneHeading", (a, p) => a.setSceneHeading(p));
        Add("rotateSceneLeft", (a, _) => a.rotateSceneLeft());
        Add("rotateSceneRight", (a, _) => a.rotateSceneRight());
        Add("setSceneLayout", (a, p) => a.setSceneLayout(p));
        Add("updateReflection", (a, _) => a.updateReflection());
        Add("updateRealtimeReflection", (a, p) => a.updateRealtimeReflection(p));

        area = "Hotspots, tours, pivots and variations";
        Add("activateTrigger", (a, p) => a.activateTrigger(p));
        Add("updateTriggers", (a, _) => a.updateTriggers());
        Add("startTour", (a, p) => a.startTour(p));
        Add("nextStopInTour", (a, _) => a.nextStopInTour());
        Add("previousStopInTour", (a, _) => a.previousStopInTour());
        Add("setCameraPivot", (a, p) => a.setCameraPivot(p));
        Add("setGroupWithName", (a, p) => a.setGroupWithName(p));
        Add("switchToggleWithName", (a, p) => a.switchToggleWithName(p));
        Add("setStyleWithId", (a, p) => a.setStyleWithId(p));

        area = "Cameras";
        Add("switchToCameraWithId", (a, p) => a.switchToCameraWithId(p));
        Add("activateCameraWithId", (a, p) => a.activateCameraWithId(p));
        Add("deactivateCameraWithId", (a, p) => a.deactivateCameraWithId(p));
        Add("freezeCamera", (a, _) => a.freezeCamera());
        Add("saveCameraAttitude", (a, _) => a.saveCameraAttitude());
        // Takes a text, unlike the save, push and pop commands around it, which drop theirs.
        Add("loadCameraAttitude", (a, p) => a.loadCameraAttitude(p));
        Add("pushCameraAttitude", (a, _) => a.pushCameraAttitude());
        Add("popCameraAttitude", (a, _) => a.popCameraAttitude());
        // Its counterpart setCameraPivot is listed under the hotspot heading; the area only groups
        // the listing and plays no part in delivery.
        Add("clearCameraPivot", (a, _) => a.clearCameraPivot());

        area = "Cutscenes";
        Add("playCutscene", (a, p) => a.playCutscene(p));
        Add("pauseCutscene", (a, p) => a.pauseCutscene(p));
        Add("unpauseCutscene", (a, p) => a.unpauseCutscene(p));
        Add("stopCutscene", (a, p) => a.stopCutscene(p));
        Add("nextSceneInCutscene", (a, _) => a.nextSceneInCutscene());
        Add("previousSceneInCutscene", (a, _) => a.previousSceneInCutscene());

        area = "Measurement and cross-section";
        Add("enableMeasurements", (a, _) => a.enableMeasurements());
        Add("disableMeasurements", (a, _) => a.disableMeasurements());
        Add("enableCrossSection", (a, _) => a.enableCrossSection());
        Add("disableCrossSection", (a, _) => a.disableCrossSection());
        Add("updateCrossSection", (a, p) => a.updateCrossSection(p));

        area = "AR scene editing";
        Add("startEditingScene", (a, _) => a.startEditingScene());
        Add("updateEditingScene", (a, _) => a.updateEditingScene());
        Add("finishEditingScene", (a, _) => a.finishEditingScene());
        Add("resetEditedScene", (a, _) => a.resetEditedScene());

        area = "Device, authoring and resources";
        Add("setDeviceOrientationAngle", (a, p) => a.setDeviceOrientationAngle(p));
        Add("setDeviceUpAngle", (a, p) => a.setDeviceUpAngle(p));
        // This command and the two after it take no value in spite of their names: a text sent
        // with "setAuthoringMode" is dropped without a message.
        Add("setDevicePosition", (a, _) => a.setDevicePosition());
        Add("setActiveSiteConfig", (a, _) => a.setActiveSiteConfig());
        Add("setAuthoringMode", (a, _) => a.setAuthoringMode());
        Add("createObjectFromResource", (a, p) => a.createObjectFromResource(p));

        area = "Sub-scenes";
        Add("performActionOnSubscene", (a, p) => a.performActionOnSubscene(p));

        area = "Image tracking";
        Add("setImageTrackerDebugMode", (a, p) => a.setImageTrackerDebugMode(p));
        Add("setImageTrackerAlignment", (a, p) => a.setImageTrackerAlignment(p));
        Add("setImageTrackerSmooth", (a, p) => a.setImageTrackerSmooth(p));
        Add("setImageTrackerResolution", (a, p) => a.setImageTrackerResolution(p));
        Add("setImageTrackerFramerate", (a, p) => a.setImageTrackerFramerate(p));
        Add("setImageTrackerCamerav2Enabled", (a, p) => a.setImageTrackerCamerav2Enabled(p));
        Add("setImageTrackerCustomTrackableSetPath", (a, p) => a.setImageTrackerCustomTrackableSetPath(p));
        Add("onTableAlignLeft", (a, _) => a.onTableAlignLeft());
        Add("onTableAlignRight", (a, _) => a.onTableAlignRight());
        Add("onTableAlignCenter", (a, _) => a.onTableAlignCenter());
        Add("resetExtendedTracking", (a, _) => a.resetExtendedTracking());
        Add("startOnTableMarkerCreator", (a, _) => a.startOnTableMarkerCreator());
        Add("stopOnTableMarkerCreator", (a, _) => a.stopOnTableMarkerCreator());
        Add("createMarkerForOnTable", (a, _) => a.createMarkerForOnTable());
        Add("enableCustomOnTableTracking", (a, _) => a.enableCustomOnTableTracking());
        Add("disableCustomOnTableTracking", (a, _) => a.disableCustomOnTableTracking());

        area = "AR tracking and scales";
        Add("pauseOnTable", (a, _) => a.pauseOnTable());
        Add("unpauseOnTable", (a, _) => a.unpauseOnTable());
        Add("restartOnTableTracking", (a, _) => a.restartOnTableTracking());
        Add("setPlaneOrientation", (a, p) => a.setPlaneOrientation(p));
        Add("setARScale", (a, p) => a.setARScale(p));
        Add("updateOnTableSettings", (a, _) => a.updateOnTableSettings());
        Add("setOnTableScale", (a, p) => a.setOnTableScale(p));
        Add("setLifesizeScale", (a, p) => a.setLifesizeScale(p));
        Add("setProjectionMarkerSize", (a, p) => a.setProjectionMarkerSize(p));
        Add("setLifesizeForOnTable", (a, _) => a.setLifesizeForOnTable());
        Add("unsetLifesizeForOnTable", (a, _) => a.unsetLifesizeForOnTable());

        area = "Gyro camera, headset and gaze";
        Add("gyroCameraEnableTouch", (a, _) => a.gyroCameraEnableTouch());
        Add("gyroCameraDisableTouch", (a, _) => a.gyroCameraDisableTouch());
        Add("enableHeadset", (a, _) => a.enableHeadset());
        Add("disableHeadset", (a, _) => a.disableHeadset());
        Add("updateHeadset", (a, _) => a.updateHeadset());
        Add("enableGaze", (a, _) => a.enableGaze());
        Add("disableGaze", (a, _) => a.disableGaze());
        Add("createAndActivateDefaultEgoHotspot", (a, _) => a.createAndActivateDefaultEgoHotspot());
        Add("leaveDefaultHotspot", (a, _) => a.leaveDefaultHotspot());

        area = "Models on an image target";
        Add("loadSceneOnImageTrackable", (a, p) => a.loadSceneOnImageTrackable(p));
        Add("unloadSceneOnImageTrackable", (a, p) => a.unloadSceneOnImageTrackable(p));

        area = "Showroom";
        Add("initializeAndStartShowroom", (a, p) => a.initializeAndStartShowroom(p), QelSceneCommandRule.LoadsScene);
        Add("endShowroom", (a, _) => a.endShowroom());
        Add("showroomActivateStartEgoPoi", (a, p) => a.showroomActivateStartEgoPoi(p));
        Add("loadProductInShowroom", (a, p) => a.loadProductInShowroom(p));
        Add("popupInShowroom", (a, p) => a.popupInShowroom(p));
        Add("addContainerModelInShowroomToPath", (a, p) => a.addContainerModelInShowroomToPath(p));
        Add("loadTextureInShowroom", (a, p) => a.loadTextureInShowroom(p));
        // The capital D is part of the name. Sent as "doneLoadingProductInShowroom" it ends as
        // Unknown.
        Add("DoneLoadingProductInShowroom", (a, _) => a.DoneLoadingProductInShowroom());
        Add("highlightProductInShowroom", (a, p) => a.highlightProductInShowroom(p));
        Add("showShowroom", (a, _) => a.showShowroom());

        area = "Virtual showroom";
        Add("initializeAndStartVirtualShowroom", (a, p) => a.initializeAndStartVirtualShowroom(p), QelSceneCommandRule.LoadsScene);
        Add("endVirtualShowroom", (a, _) => a.endVirtualShowroom());
        Add("showProductInVirtualShowroom", (a, p) => a.showProductInVirtualShowroom(p));
        Add("hideCurrentProductInVirtualShowroom", (a, _) => a.hideCurrentProductInVirtualShowroom());

        area = "Virtual tour";
        Add("initializeAndStartVirtualTour", (a, p) => a.initializeAndStartVirtualTour(p));
        Add("previousVirtualTourEntry", (a, _) => a.previousVirtualTourEntry());
        Add("nextVirtualTourEntry", (a, _) => a.nextVirtualTourEntry());
        Add("pauseVirtualTour", (a, _) => a.pauseVirtualTour());
        Add("resumeVirtualTour", (a, _) => a.resumeVirtualTour());
        Add("restartVirtualTour", (a, _) => a.restartVirtualTour());
        Add("endVirtualTour", (a, _) => a.endVirtualTour());

        area = "360-degree view";
        Add("initializeAndStartBasic360View", (a, p) => a.initializeAndStartBasic360View(p));
        Add("change360View", (a, p) => a.change360View(p));
        Add("endBasic360Feature", (a, _) => a.endBasic360Feature());

        area = "Buildings";
        Add("unsetFloor", (a, _) => a.unsetFloor());
        Add("setFloorFloorplan", (a, p) => a.setFloorFloorplan(p));
        Add("setFloorInterior", (a, p) => a.setFloorInterior(p));
        Add("setVariation", (a, p) => a.setVariation(p));
        Add("applyVariation", (a, p) => a.applyVariation(p));
        Add("unapplyVariation", (a, p) => a.unapplyVariation(p));
        Add("toggleVariation", (a, p) => a.toggleVariation(p));

        return table;
    }
}
