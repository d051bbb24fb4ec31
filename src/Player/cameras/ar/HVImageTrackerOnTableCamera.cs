/*
 * Keeps one tracker node per mode, made on demand, and hangs the main scene under the content
 * container inside the current tracker. The central path is setupComponents, which refreshes the
 * scales, ensures a tracker, finds its container and reparents the scene; it runs on awake, on a
 * new marker size, on a mode switch and, forced, for a new target collection. DidShowARContent and
 * DidHideARContent set the flag that lets DidUpdate apply scale changes. Both cleanUp and
 * updateTrackableSet move the scene out before they destroy the trackers, since a destroyed node
 * takes its children with it.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// The camera of the OnTable context on the image tracker: the main scene on a recognised marker, as a miniature on
/// the table or life-size. Each mode has its own tracker made from its template; the trackers can read a custom
/// target collection from a file; the scales follow from the printed marker size; the content can be aligned to the
/// marker's left edge, centre or right edge.
/// </summary>
public class HVImageTrackerOnTableCamera : QelAbstractOnTableCamera
{
    public const string k_ContentContainerName = "ContentContainer";
    public const string k_TrackableSetKey = "qel.imagetracker.trackableSet";

    public Node? ImageTrackerLifesizeTemplate;
    public Node? ImageTrackerOnTableTemplate;

    /// <summary>
    /// Lets didStartARController go out from the first set-up alone, although setupComponents runs
    /// again on later changes.
    /// </summary>
    [NonSerialized] bool _firstSetup = true;
    [NonSerialized] string _customTrackableSet = "";
    [NonSerialized] Node? _lifesizeTracker;
    [NonSerialized] Node? _miniatureTracker;
    [NonSerialized] MarkerAlignment _alignment = MarkerAlignment.CENTER;

    /// <summary>
    /// The cast also gives null when the shared camera is of another kind, so callers need a single
    /// null check.
    /// </summary>
    public static new HVImageTrackerOnTableCamera? shared => QelAbstractOnTableCamera.shared as HVImageTrackerOnTableCamera;

    /// <summary>
    /// A destroyed node reads as null here, which makes plain null tests and ?. calls on the result
    /// work.
    /// </summary>
    public Node? lifesizeTracker => Exists(_lifesizeTracker) ? _lifesizeTracker : null;
    public Node? miniatureTracker => Exists(_miniatureTracker) ? _miniatureTracker : null;

    /// <summary>The tracker of the current mode.</summary>
    public Node? currentTracker => QelApi.LifesizeEnabled ? lifesizeTracker : miniatureTracker;

    ARImageTracker? CurrentImageTracker => currentTracker?.GetComponent<ARImageTracker>();

    /// <summary>The path of a custom target collection; setting a new one rebuilds the trackers.</summary>
    public string CustomTrackableSet
    {
        get => Node.World.Prefs.GetString(k_TrackableSetKey, _customTrackableSet);
        set
        {
            value ??= "";
            // A rebuild destroys both trackers, so an unchanged path returns early. Null counts as
            // the empty path, with which a new tracker keeps the target source of its template.
            if (value == _customTrackableSet) return;
            _customTrackableSet = value;
            updateTrackableSet();
        }
    }

    public MarkerAlignment CurrentAlignment
    {
        get => _alignment;
        set => ApplyAlignment(value);
    }

    // ---- set-up ----

    protected override void DidAwake() => setupComponents(false);

    /// <summary>
    /// The order matters: the scale commands go out before the container's scale is read back from
    /// QelApi, and the container can only be searched for once the tracker exists. Without force,
    /// an existing tracker of the current mode is reused as long as both containers exist.
    /// </summary>
    void setupComponents(bool force)
    {
        updateScale();
        ensureTrackerIsAvailable(force);
        var tracker = currentTracker;
        contentContainer = tracker != null ? FindContentContainer(tracker) : null;
        base.DidAwake();
        if (engineCamera is { } camera) camera.Enabled = true;
        // An attached scene wins over the main scene. With neither, the tracker still gets ready
        // and DidUpdate attaches the scene when one appears.
        var scene = attachedScene ?? QelApi.mainScene;
        if (scene != null)
        {
            _scene = scene;
            if (Exists(contentContainer))
            {
                // Passing false keeps the scene's local values, so it takes on the container's
                // pose and scale instead of holding its old place in the world.
                scene.Transform.SetParent(contentContainer, false);
                var scale = QelApi.LifesizeEnabled ? QelApi.LifesizeScale : QelApi.OnTableScale;
                contentContainer!.LocalScale = new Vector3(scale);
            }
        }
        Engine.Log.Info("Changed Scale to: " + _contentScale.ToString(CultureInfo.InvariantCulture), this);
        if (_firstSetup)
        {
            _firstSetup = false;
            QelApi.didStartARController();
        }
    }

    /// <summary>
    /// Names must match exactly, and the tracker itself is tested before its descendants. A null
    /// result counts as a missing container in ensureTrackerIsAvailable, which then makes a new
    /// tracker.
    /// </summary>
    static Transform? FindContentContainer(Node tracker)
    {
        if (tracker.Name == k_ContentContainerName) return tracker.Transform;
        foreach (var t in tracker.GetComponentsInChildren<Transform>(true))
        {
            if (t.Node.Name == k_ContentContainerName) return t;
        }
        return null;
    }

    /// <summary>The life-size and on-table scales from the printed marker size, sent as commands to the API.</summary>
    void updateScale()
    {
        var markerSize = QelApi.ProjectionMarkerSize;
        // A size of zero would give an infinite scale, so the present scales stay.
        if (QelApi.sharedApi == null || markerSize == 0) return;
        // For a marker size of 20 the life-size scale is 100 / 20 = 5. A scene with a
        // defaultScaleForProjection of 50 then gets an on-table scale of 20 / 20 * 0.5 = 0.5.
        QelHostCommands.Send("setLifesizeScale", Text(100f / markerSize));
        if (QelApi.mainScene is { } scene)
            QelHostCommands.Send("setOnTableScale", Text(20f / markerSize * (scene.defaultScaleForProjection / 100f)));
    }

    static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Leaves the current mode's tracker active, enabled and set as trackerContainer. It destroys
    /// nothing itself: updateTrackableSet, the caller that passes force, has removed the old
    /// trackers beforehand.
    /// </summary>
    void ensureTrackerIsAvailable(bool force)
    {
        var lifesize = QelApi.LifesizeEnabled;
        if (force || currentTracker == null || !Exists(trackerContainer) || !Exists(contentContainer))
        {
            Engine.Log.Info("Instantiating new Tracker", this);
            var made = MakeTracker(lifesize ? ImageTrackerLifesizeTemplate : ImageTrackerOnTableTemplate, lifesize);
            if (lifesize)
            {
                _lifesizeTracker = made;
                var imageTracker = made.GetComponent<ARImageTracker>();
                // Clearing first ensures that a quality change is reported once, even if the new
                // tracker already carries listeners.
                imageTracker?.RemoveAllQualityListeners();
                imageTracker?.AddQualityListener(OnExtendedTrackingQualityChanged);
            }
            else
            {
                _miniatureTracker = made;
            }
            made.Transform.SetParent(null, false);
            made.Transform.LocalPosition = Vector3.Zero;
            made.Transform.LocalEulerAngles = Vector3.Zero;
            // The tracker outlives scene loads, so this class has to destroy it itself, as
            // cleanUp, updateTrackableSet and WillBeDestroyed do.
            Node.World.KeepAcrossLoads(made);
        }
        // This can't be null, since the block above fills the field of the current mode whenever
        // it was empty.
        var tracker = currentTracker!;
        var custom = _customTrackableSet;
        var image = tracker.GetComponent<ARImageTracker>();
        if (custom.Length > 0 && image != null)
        {
            Engine.Log.Info("Setting Custom Trackable Set: " + custom, this);
            image.targetSourceType = ARTargetSourceType.TargetCollectionResource;
            image.targetCollectionResource = new ARTargetCollectionResource { useCustomURL = true, targetPath = "file://" + custom };
        }
        // The target source is already set at this point, before the node is activated and the
        // tracker enabled.
        tracker.SetActive(true);
        if (image != null) image.Enabled = true;
        trackerContainer = tracker.Transform;
    }

    /// <summary>A tracker from its template; without one a bare tracker keeps the context working.</summary>
    Node MakeTracker(Node? template, bool lifesize)
    {
        if (Exists(template))
        {
            var node = Node.World.Resources.Instantiate(template!);
            // FindContentContainer compares the tracker's own name exactly, so a clone suffix
            // would prevent a match there.
            node.Name = node.Name.Replace("(Clone)", "");
            return node;
        }
        Qel.LogError("missing image tracker template for " + (lifesize ? "life-size" : "on-table") + " mode", this);
        var bare = new Node(lifesize ? "ImageTrackerLifesize" : "ImageTrackerOnTable");
        bare.AddComponent<ARImageTracker>();
        var trackable = new Node("Trackable");
        trackable.Transform.SetParent(bare.Transform, false);
        // This goes on before HVImageTrackable, whose Awake looks for it on the same node and
        // subscribes to nothing if it is missing.
        trackable.AddComponent<ARImageTrackable>();
        trackable.AddComponent<HVImageTrackable>();
        new Node(k_ContentContainerName).Transform.SetParent(trackable.Transform, false);
        return bare;
    }

    /// <summary>The attached scene's node back at the root with scale one, out of the trackers.</summary>
    void ReleaseScene()
    {
        if (attachedScene is not { } scene) return;
        // The world pose is kept on leaving the container; the scale is then set to one so that
        // the container's scale doesn't stay on the scene.
        scene.Transform.SetParent(null, true);
        scene.Transform.LocalScale = Vector3.One;
    }

    void updateTrackableSet()
    {
        Engine.Log.Info("updating trackable set", this);
        ReleaseScene();
        // These entries overlap, because trackerContainer is normally one of the two trackers and
        // the content container lies inside it. Checking Exists on each turn skips nodes that went
        // with an earlier one.
        foreach (var node in new[] { trackerContainer?.Node, contentContainer?.Node, _lifesizeTracker, _miniatureTracker })
        {
            if (Exists(node)) DestroyImmediate(node!);
        }
        _lifesizeTracker = _miniatureTracker = null;
        trackerContainer = contentContainer = null;
        setupComponents(true);
    }

    // ---- life cycle ----

    protected override void DidEnable()
    {
        _customTrackableSet = Node.World.Prefs.GetString(k_TrackableSetKey, "");
        if (attachedScene == null && QelApi.mainScene is { } main)
        {
            _scene = main;
            // The scene is parented here too, since the per-frame following only moves scenes it has not attached.
            if (Exists(contentContainer)) main.Transform.SetParent(contentContainer, false);
            main.SetScale(1f);
        }
        base.DidEnable();
    }

    protected override void WillBeDestroyed()
    {
        base.DidDisable();
        QelApi.sharedApi?.UnregisterEventListener(this);
        foreach (var node in new[] { _lifesizeTracker, _miniatureTracker, trackerContainer?.Node })
        {
            if (Exists(node)) DestroyImmediate(node!);
        }
        // This reaches beyond the trackers made here: each manager found in the world is destroyed
        // together with its whole node.
        foreach (var manager in Node.World.FindObjectsOfType<ARTrackerManager>(true)) DestroyImmediate(manager.Node);
    }

    protected override void DidUpdate()
    {
        BaseDidUpdate();
        if (_showingContent)
        {
            var lifesize = QelApi.LifesizeEnabled;
            // The flag remembers the mode of the last frame that showed content, so the outlines
            // are applied once on entering life-size and not on each frame.
            if (lifesize && !_lifesizeLastFrame)
            {
                _lifesizeLastFrame = true;
                ApplyOutlines();
            }
            else if (!lifesize)
            {
                _lifesizeLastFrame = false;
            }
            var scale = lifesize ? QelApi.LifesizeScale : QelApi.OnTableScale;
            // _contentScale holds the scale last applied, which limits this work to real changes.
            // The scene itself goes back to scale one, so that the container alone carries the
            // size.
            if (_contentScale != scale)
            {
                _contentScale = scale;
                if (Exists(contentContainer)) contentContainer!.LocalScale = new Vector3(scale);
                if (QelApi.mainScene is { } scene) scene.Transform.LocalScale = Vector3.One;
                // This has to follow the new container scale, because the offset for orientation 2
                // is multiplied by it.
                addTransformOffset();
            }
        }
        var main = QelApi.mainScene;
        // Catches a main scene that was loaded, swapped or removed since the last frame, whether
        // or not content is showing. A null main scene clears the attachment, and without a
        // container the new scene goes to the root.
        if (attachedScene != main)
        {
            _scene = main;
            if (main != null)
            {
                main.Transform.SetParent(Exists(contentContainer) ? contentContainer : null, false);
                main.Transform.LocalScale = Vector3.One;
                Qel.Log(main.Node.Name + ": moved to tracker container!");
            }
        }
        if (attachedScene != null) UpdateViewerMetrics();
    }

    void addTransformOffset()
    {
        var scene = QelApi.mainScene;
        if (scene == null) return;
        scene.Transform.LocalPosition = Vector3.Zero;
        scene.Transform.LocalEulerAngles = Vector3.Zero;
        if (!Exists(contentContainer)) return;
        var content = contentContainer!;
        var e = content.LocalEulerAngles;
        // Orientation 1 applies when no preference is stored.
        switch (Node.World.Prefs.GetInt(HVLiveCameraOrientationSetting.k_Key, 1))
        {
            case 2:
                content.LocalEulerAngles = new Vector3(270f, e.Y, e.Z);
                scene.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
                var bounds = scene.interactiveBounds;
                // With the container tipped about X, the scene's depth runs vertically, so the
                // container is moved along Y by the scaled Z edge of the bounds. A centre of 0.5,
                // an extent of 1.5 and a scale of 0.1 give (0.5 + 1.5) * 0.1 = 0.2.
                _containerPosition = new Vector3(0f, (bounds.Center.Z + bounds.Extents.Z) * content.LocalScale.Z, 0f);
                content.LocalPosition = _containerPosition;
                break;
            case 1:
                content.LocalEulerAngles = new Vector3(0f, e.Y, e.Z);
                _containerPosition = Vector3.Zero;
                content.LocalPosition = Vector3.Zero;
                break;
            default:
                // Other values take the tilt away but leave the container's position as it was.
                content.LocalEulerAngles = new Vector3(0f, e.Y, e.Z);
                break;
        }
    }

    void ApplyAlignment(MarkerAlignment alignment)
    {
        if (alignment == MarkerAlignment.CENTER)
        {
            if (Exists(contentContainer)) contentContainer!.LocalPosition = Vector3.Zero;
            _alignment = MarkerAlignment.CENTER;
            QelApi.DidTriggerEvent(QelApi.Event.AR_CHANGE_ALIGNMENT, "CENTER");
            return;
        }
        // Any other value is ignored and leaves the stored alignment unchanged.
        if (alignment != MarkerAlignment.LEFT && alignment != MarkerAlignment.RIGHT) return;
        var scene = QelApi.mainScene;
        if (scene != null)
        {
            // Failing to refresh the bounds is not fatal: the offset is then worked out from the
            // values interactiveBounds already holds.
            try
            {
                scene.CalculateBounds(true, true, true);
            }
            catch (Exception e)
            {
                Engine.Log.Warning("Couldn't update bounds: " + e.Message, this);
            }
            var w = 2f * scene.interactiveBounds.Extents.X;
            // This is half the difference between the scene's width and 1, and is never negative:
            // a width of 3 gives 1, a width of 0.5 gives 0.25 and a width of 1 gives 0. Left moves
            // the scene towards positive X, right towards negative X.
            var o = (w < 1f ? 1f - w : w - 1f) * 0.5f;
            scene.Transform.LocalPosition = new Vector3(alignment == MarkerAlignment.LEFT ? o : -o, 0f, 0f);
        }
        _alignment = alignment;
    }

    /// <summary>
    /// Turns the container about the world's Y angle, where a positive delta lowers it: 30 with a
    /// delta of 10 becomes 20. The result is also stored in _containerAngles, from which
    /// ResetContent starts.
    /// </summary>
    public override void applyRotation(float delta)
    {
        if (!Exists(contentContainer)) return;
        var angles = contentContainer!.EulerAngles;
        angles.Y -= delta;
        _containerAngles = angles;
        contentContainer.EulerAngles = angles;
    }

    public override void ResetContent()
    {
        // Only the X angle survives a reset, while the turn made by applyRotation is undone.
        _containerAngles = new Vector3(_containerAngles.X, 0f, 0f);
        if (Exists(contentContainer)) contentContainer!.LocalEulerAngles = _containerAngles;
        _contentScale = QelApi.LifesizeEnabled ? QelApi.LifesizeScale : QelApi.OnTableScale;
    }

    public override void PauseAR()
    {
        var camera = Node.GetComponent<ARImageTrackerCamera>();
        if (camera != null) camera.Enabled = false;
        // The event goes out even when the node has no tracker camera to disable.
        QelApi.DidTriggerEvent(QelApi.Event.CAMERA_PAUSED, null);
    }

    public override void UnpauseAR()
    {
        var camera = Node.GetComponent<ARImageTrackerCamera>();
        if (camera != null) camera.Enabled = true;
        QelApi.DidTriggerEvent(QelApi.Event.CAMERA_UNPAUSED, null);
    }

    public override void Restart() => CurrentImageTracker?.StopExtendedTracking();

    /// <summary>
    /// Unlike Restart, this addresses the life-size tracker whatever the current mode, and does
    /// nothing if that tracker doesn't exist.
    /// </summary>
    public void ResetExtendedTracking() => lifesizeTracker?.GetComponent<ARImageTracker>()?.StopExtendedTracking();

    public void cleanUp()
    {
        // The scene sits in a tracker: it leaves before the trackers go, so that its own unload can still report it.
        ReleaseScene();
        if (Exists(_lifesizeTracker)) DestroyImmediate(_lifesizeTracker!);
        if (Exists(_miniatureTracker)) DestroyImmediate(_miniatureTracker!);
        // With both fields empty, a later setupComponents makes a tracker again.
        _lifesizeTracker = _miniatureTracker = null;
    }

    public void DidShowARContent()
    {
        _showingContent = true;
        // The orientation preference is read again at each sighting, so a change made while the
        // marker was out of view takes effect here.
        addTransformOffset();
    }

    /// <summary>
    /// Scale changes then wait until content shows again, though DidUpdate still attaches a new
    /// main scene.
    /// </summary>
    public void DidHideARContent() => _showingContent = false;

    public void OnExtendedTrackingQualityChanged(string target, ARTrackingQuality oldQuality, ARTrackingQuality newQuality) =>
        QelApi.DidTriggerEvent(QelApi.Event.AR_CHANGE_EXTENDED_TRACKING_QUALITY, newQuality.ToString());

    // ---- API listener ----

    public override void didLoadScene(string sceneId) => base.didLoadScene(sceneId);

    public override void didChangeParam(QelApi.Param paramCode, float value)
    {
        // Both scales derive from the marker size, so no other parameter needs a new set-up here.
        if (paramCode != QelApi.Param.PROJECTION_MARKER_SIZE) return;
        updateScale();
        setupComponents(false);
    }

    public override void didTriggerEvent(QelApi.Event eventCode, string? param)
    {
        if (eventCode != QelApi.Event.ONTABLE_CHANGED_LIFESIZE_MODE) return;
        // An event that arrives when this camera is destroyed or its node is switched off must not
        // build trackers.
        if (shared == null || !IsAlive || !Node.ActiveSelf) return;
        Engine.Log.Info("Did Change OnTable Lifesize Mode to " + param, this);
        // The mode has already decided which tracker is current, so one made earlier for it is
        // reused and a missing one is made now.
        setupComponents(false);
    }

    public override void willHidePlayer()
    {
        Engine.Log.Info("Cleaning Up", this);
        cleanUp();
    }
}
