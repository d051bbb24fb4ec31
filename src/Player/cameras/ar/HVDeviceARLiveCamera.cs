/*
 * Places the main scene on a real surface and lets the user move it there. Enabling builds or
 * wakes four AR nodes, adopts the session's camera, hides the scene and starts HVARHitDetector;
 * while searching, DidUpdate turns the detector's shared hit state into host events. A tap turns
 * the last hit into an anchor and builds the chain anchor, trackerContainer, contentContainer,
 * scene; _showingContent then ends the search. After that, drags move trackerContainer and twists
 * turn contentContainer. Disabling takes the scene out of the chain, and the next enabling starts
 * a new search.
 */
using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// The camera of the Lifesize context on the device AR service: it owns the session, plane, point-cloud and light
/// nodes, reports the session's status to the host, places the content where the reticle is when the user taps,
/// anchors it there, lets the user drag it over detected surfaces and twist it, and switches which surfaces are found.
/// </summary>
public class HVDeviceARLiveCamera : QelAbstractLiveCamera
{
    public Node? DeviceARSessionTemplate;
    public Node? PlanegeneratorTemplate;
    public Node? PointCloudTemplate;
    public Node? EnvironmentLightTemplate;

    [NonSerialized] Node? _sessionNode;
    [NonSerialized] Node? _planeNode;
    [NonSerialized] Node? _pointCloudNode;
    [NonSerialized] Node? _lightNode;
    /// <summary>
    /// Its node is created by a tap and kept across loads, so this class must destroy it itself, on
    /// the next placement or when the camera goes.
    /// </summary>
    [NonSerialized] ARAnchor? _anchor;
    /// <summary>
    /// Whether the host was last told of a found surface; events go out only when the detector's
    /// HasHit differs from this.
    /// </summary>
    [NonSerialized] bool _hadHit;
    [NonSerialized] ARLostTrackingReason _lastReason = ARLostTrackingReason.None;
    [NonSerialized] ARSessionStatus _lastStatus = ARSessionStatus.None;

    /// <summary>
    /// Null also when the shared live camera is of another type.
    /// </summary>
    public static new HVDeviceARLiveCamera? shared => QelAbstractLiveCamera.shared as HVDeviceARLiveCamera;

    public ARSession? _currentDeviceARSession => Exists(_sessionNode) ? _sessionNode!.GetComponent<ARSession>() : null;

    public ARPointCloudDisplay? _pointcloudVisualizer => Exists(_pointCloudNode) ? _pointCloudNode!.GetComponent<ARPointCloudDisplay>() : null;

    /// <summary>
    /// Reads the session component's own flag, so it is false when there is no session.
    /// </summary>
    public bool IsPaused => _currentDeviceARSession is { Enabled: false };

    public Node? sessionNode => Exists(_sessionNode) ? _sessionNode : null;
    public Node? planeNode => Exists(_planeNode) ? _planeNode : null;
    public Node? pointCloudNode => Exists(_pointCloudNode) ? _pointCloudNode : null;
    public Node? lightNode => Exists(_lightNode) ? _lightNode : null;
    public ARAnchor? anchor => Exists(_anchor) ? _anchor : null;

    /// <summary>
    /// Built anew from the fields on each read, so entries may be null or destroyed and callers
    /// check them. The session comes last, so loops that disable or destroy reach the nodes around
    /// it first.
    /// </summary>
    Node?[] ArNodes => [_planeNode, _pointCloudNode, _lightNode, _sessionNode];

    void CreateAndActivateComponentsIfNecessary()
    {
        // One missing node rebuilds all four: the survivors are destroyed first, so the set always
        // comes from a single build. When all exist, they are only reactivated.
        if (!Exists(_planeNode) || !Exists(_pointCloudNode) || !Exists(_lightNode) || !Exists(_sessionNode))
        {
            foreach (var node in ArNodes)
            {
                if (Exists(node)) DestroyImmediate(node!);
            }
            _planeNode = MakeFrom(PlanegeneratorTemplate, "ARPlanes");
            _pointCloudNode = MakeFrom(PointCloudTemplate, "ARPointCloud");
            _lightNode = MakeFrom(EnvironmentLightTemplate, "AREnvironmentLight");
            _sessionNode = MakeFrom(DeviceARSessionTemplate, "ARSession");
            QelApi.DidTriggerEvent(QelApi.Event.LIVE_CHANGED_PLANE_ORIENTATION, _currentPlaneOrientation.ToString());
        }
        foreach (var node in ArNodes)
        {
            node!.Transform.SetParent(null, true);
            Node.World.KeepAcrossLoads(node);
        }
        _planeNode!.SetActive(false);
        _pointCloudNode!.SetActive(true);
        _lightNode!.SetActive(true);
        _sessionNode!.SetActive(true);
        var arCamera = _sessionNode.GetComponentInChildren<Camera>(true);
        // Like every player camera, the AR camera leaves the screen-space and UI layers to their own cameras.
        if (arCamera != null && arCamera != _camera)
            arCamera.CullingMask = QelUtil.CreateExclusiveMask([31, LayerMask.NameToLayer(Qel.k_ScreenspaceLayerName), LayerMask.NameToLayer(Qel.k_UILayerName)]);
        // The session's camera replaces whatever _camera held, including the child camera
        // DidEnable may have just found. Without a camera in the session both fields become null,
        // while _mainCameraTransform keeps its earlier value.
        mainCamera = arCamera;
        _camera = arCamera;
        if (arCamera != null) _mainCameraTransform = arCamera.Transform;
    }

    /// <summary>A root node made from the template; without one an empty node keeps the camera working.</summary>
    Node MakeFrom(Node? template, string fallbackName)
    {
        Node node;
        if (Exists(template))
        {
            node = Node.World.Resources.Instantiate(template!);
            node.Name = node.Name.Replace("(Clone)", "");
        }
        else
        {
            Qel.LogError("missing AR template for " + fallbackName, this);
            node = new Node(fallbackName);
        }
        node.Transform.SetParent(null, false);
        node.Transform.LocalPosition = Vector3.Zero;
        node.Transform.LocalEulerAngles = Vector3.Zero;
        node.Transform.LocalScale = Vector3.One;
        return node;
    }

    protected override void DidAwake()
    {
        // Must come before the base call, so that mainCamera and _camera already name the
        // session's camera when the base awakes.
        CreateAndActivateComponentsIfNecessary();
        base.DidAwake();
    }

    protected override void DidEnable()
    {
        _camera ??= Node.GetComponentInChildren<Camera>(true);
        _lastReason = ARLostTrackingReason.None;
        _lastStatus = ARSessionStatus.None;
        _objectVisible = false;
        // Needed on every enabling: DidDisable switched the nodes off, and any node destroyed
        // since then is made again.
        CreateAndActivateComponentsIfNecessary();
        base.DidEnable();
        _showingContent = false;
        HVARHitDetector.detectorEnabled = true;
        // Removing first keeps a single subscription; removing a handler that is not there does
        // nothing.
        QelInputManager.OnTap -= QelInputManager_OnTap;
        QelInputManager.OnTap += QelInputManager_OnTap;
        _pointCloudNode!.SetActive(true);
        // The scene stays hidden during the search; placeContent shows it again.
        if (QelApi.mainScene is { } scene) scene.Node.SetActive(false);
        forcePlaneOrientationModeUpdate();
    }

    protected override void DidUpdate()
    {
        if (_currentDeviceARSession == null) return;
        base.DidUpdate();
        // Runs before the _showingContent check, so the host still hears of lost tracking after
        // the content is placed.
        checkTrackingReason();
        if (_showingContent) return;
        // Only changes are reported: HasHit going false, true, true, false over four frames sends
        // LIVE_FOUND_SURFACE on the second and LIVE_RESTART on the fourth.
        if (HVARHitDetector.HasHit && !_hadHit)
        {
            QelApi.DidTriggerEvent(QelApi.Event.LIVE_FOUND_SURFACE, null);
            _hadHit = true;
        }
        else if (!HVARHitDetector.HasHit && _hadHit)
        {
            QelApi.DidTriggerEvent(QelApi.Event.LIVE_RESTART, null);
            _hadHit = false;
        }
    }

    /// <summary>
    /// Status and reason travel under the same event. Losing tracking sends LostTracking first and
    /// then, if a new reason is known, a second event with the reason's name.
    /// </summary>
    void checkTrackingReason()
    {
        var status = ARSimulation.status;
        if (status != _lastStatus)
        {
            _lastStatus = status;
            QelApi.DidTriggerEvent(QelApi.Event.LIVE_CHANGED_STATE, status.ToString());
        }
        var reason = ARSimulation.lostTrackingReason;
        if (status == ARSessionStatus.LostTracking && reason != ARLostTrackingReason.None && reason != _lastReason)
        {
            _lastReason = reason;
            QelApi.DidTriggerEvent(QelApi.Event.LIVE_CHANGED_STATE, reason.ToString());
        }
    }

    void forcePlaneOrientationModeUpdate()
    {
        var orientation = _currentPlaneOrientation;
        Engine.Log.Info("Forcing Update to: " + orientation, this);
        var session = _currentDeviceARSession;
        if (session != null)
        {
            session.planeFindingMode = orientation switch
            {
                HVLiveCameraOrientation.HORIZONTAL_AND_VERTICAL => ARPlaneFindingMode.HorizontalAndVertical,
                HVLiveCameraOrientation.VERTICAL => ARPlaneFindingMode.Vertical,
                _ => ARPlaneFindingMode.Horizontal,
            };
        }
        if (Exists(_sessionNode))
        {
            // Switching the node off and on takes the session through its disable and enable steps
            // again, now with the new mode set.
            _sessionNode!.SetActive(false);
            _sessionNode.SetActive(true);
        }
        QelApi.DidTriggerEvent(QelApi.Event.LIVE_CHANGED_PLANE_ORIENTATION, orientation.ToString());
    }

    public override void setPlaneOrientation(HVLiveCameraOrientation orientation)
    {
        Engine.Log.Info("Trying to set Orientation: " + orientation, this);
        forcePlaneOrientationModeUpdate();
    }

    /// <summary>A tap places the content where the reticle is; the tap position itself is not used.</summary>
    public void QelInputManager_OnTap(Vector2 position)
    {
        if (_showingContent) return;
        // Both checks matter: lastHit keeps the latest successful cast even after the surface is
        // lost, while hitPosition is null whenever the detector has no current hit.
        if (HVARHitDetector.hitPosition is not { } hit || HVARHitDetector.lastHit is not { } record) return;
        if (Exists(trackerContainer)) trackerContainer!.Position = hit;
        _dragAnchorPosition = hit;
        if (Exists(_anchor))
        {
            // The tracker, with the content and scene below it, may still hang from the old anchor
            // and would be destroyed with its node.
            _anchor!.Transform.DetachChildren();
            DestroyImmediate(_anchor.Node);
        }
        _anchor = ARAnchor.Create(record.trackable, record.pose);
        Node.World.KeepAcrossLoads(_anchor.Node);
        // Needs the new anchor in place, since placeContent returns early without one.
        placeContent(record.trackable);
        _showingContent = true;
        // Stops the reticle and the search only; GetHitAtPoint is static and ignores this flag, so
        // dragging can still cast rays.
        HVARHitDetector.detectorEnabled = false;
    }

    void placeContent(ARDetectedPlane plane)
    {
        // The tap stored a hit with all three coordinates in _dragAnchorPosition. Clearing this
        // makes the first drag contact replace it with a flattened one; otherwise the content
        // would jump.
        _hadTouch = false;
        if (!Exists(_anchor)) return;
        if (plane.type == ARPlaneType.Vertical) _placedObjectOrientation = HVLiveCameraOrientation.VERTICAL;
        else if (plane.type == ARPlaneType.HorizontalUpwardFacing) _placedObjectOrientation = HVLiveCameraOrientation.HORIZONTAL;
        Engine.Log.Info("placed content on " + plane.type + " surface " + plane.id, this);
        if (Exists(trackerContainer))
        {
            var tracker = trackerContainer!;
            // Zeroing the local pose puts the tracker exactly on the anchor, whatever world
            // position the tap gave it before.
            tracker.SetParent(_anchor!.Transform, false);
            tracker.LocalPosition = Vector3.Zero;
            tracker.LocalScale = Vector3.One;
            tracker.LocalEulerAngles = Vector3.Zero;
            tracker.Node.SetActive(true);
        }
        var scene = QelApi.mainScene;
        if (scene != null)
        {
            var t = scene.Transform;
            // The scene leaves any former parent before its reset, then joins contentContainer and
            // is reset again in local terms. Its rotation is not touched here; only the vertical
            // case below sets it.
            t.SetParent(null, true);
            t.Position = Vector3.Zero;
            t.LocalScale = Vector3.One;
            scene.Node.SetActive(true);
            if (Exists(contentContainer)) t.SetParent(contentContainer, false);
            t.LocalPosition = Vector3.Zero;
            t.LocalScale = Vector3.One;
        }
        if (Exists(contentContainer))
        {
            var content = contentContainer!;
            if (Exists(trackerContainer)) content.SetParent(trackerContainer, false);
            content.LocalPosition = Vector3.Zero;
            content.LocalEulerAngles = Vector3.Zero;
            // The zero angles become the base to which applyRotation adds.
            _containerAngles = content.LocalEulerAngles;
        }
        _lastContainerScale = -9999f;
        // On a wall the yaw is set in world space, but the 90 degree tilt is added to the local
        // angles, so the order matters. The lift is half of Extents.Y, itself half the height: a
        // scene 4 units high gets a local Y of 1.
        if (plane.type == ARPlaneType.Vertical && scene != null)
        {
            var t = scene.Transform;
            t.Rotation = Quaternion.Identity;
            var e = t.EulerAngles;
            var planeYaw = plane.yaw;
            t.EulerAngles = new Vector3(e.X, planeYaw, e.Z);
            var local = t.LocalEulerAngles;
            t.LocalEulerAngles = new Vector3(local.X + 90f, local.Y, local.Z);
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X, 0.5f * scene.interactiveBounds.Extents.Y, p.Z);
        }
        if (Exists(_pointCloudNode)) _pointCloudNode!.SetActive(false);
        QelApi.DidTriggerEvent(QelApi.Event.LIVE_PLACED_CENTER, null);
    }

    /// <summary>Drags the content over the surfaces under the finger; the first contact only records where it began.</summary>
    public override void applyPosition(Vector2 delta)
    {
        var finger = QelInputManager.FirstFingerPosition;
        // A miss leaves the drag state alone, so the next hit moves the content by the whole
        // distance since the last one.
        if (!HVARHitDetector.GetHitAtPoint(finger.X, finger.Y, out var hit)) return;
        // Both hits of a drag lose the same world coordinate, so their difference is zero there:
        // content on the floor keeps its height even when the ray meets a table.
        if (_placedObjectOrientation == HVLiveCameraOrientation.VERTICAL) hit.Z = 0f;
        else if (_placedObjectOrientation == HVLiveCameraOrientation.HORIZONTAL) hit.Y = 0f;
        if (_hadTouch)
        {
            // Moves by the difference between hits, not to the hit, so the content does not snap
            // to the finger. From X 1.0 to X 1.2 it shifts by 0.2.
            if (Exists(trackerContainer)) trackerContainer!.Position += hit - _dragAnchorPosition;
            _dragAnchorPosition = hit;
        }
        else
        {
            _hadTouch = true;
            _dragAnchorPosition = hit;
        }
    }

    public override void OnRelease() => _hadTouch = false;

    public override void applyRotation(float delta)
    {
        // A delta of 50 turns the content by -5 degrees about its local Y axis.
        _containerAngles.Y += delta * -0.1f;
        if (Exists(contentContainer)) contentContainer!.LocalEulerAngles = _containerAngles;
    }

    public override void applyContainer() { }

    public override void PauseAR()
    {
        var session = _currentDeviceARSession;
        if (session != null) session.Enabled = false;
        base.PauseAR();
    }

    public override void UnpauseAR()
    {
        var session = _currentDeviceARSession;
        if (session != null) session.Enabled = true;
        base.UnpauseAR();
    }

    /// <summary>Drops the placed content and searches again, as after a new enabling.</summary>
    public override void Restart()
    {
        // Toggling Enabled runs DidDisable and then DidEnable, which reset the search. An inactive
        // camera skips this and only sends the event.
        if (Enabled && Node.ActiveInHierarchy)
        {
            Enabled = false;
            Enabled = true;
        }
        QelApi.DidTriggerEvent(QelApi.Event.LIVE_RESTART, null);
    }

    protected override void DidDisable()
    {
        // The nodes are only deactivated, so the next enabling can reuse them.
        foreach (var node in ArNodes)
        {
            if (Exists(node)) node!.SetActive(false);
        }
        if (QelApi.mainScene is { } scene)
        {
            // Returns the scene to the root with a neutral pose, so that whatever shows it next
            // does not inherit the anchor's placement.
            scene.Transform.SetParent(null, false);
            scene.Transform.LocalScale = Vector3.One;
            scene.Transform.LocalPosition = Vector3.Zero;
            scene.Transform.LocalEulerAngles = Vector3.Zero;
        }
        QelInputManager.OnTap -= QelInputManager_OnTap;
        base.DidDisable();
    }

    protected override void WillBeDestroyed()
    {
        QelInputManager.OnTap -= QelInputManager_OnTap;
        Unsubscribe();
        // Must precede the destruction below: a scene still under contentContainer would be
        // destroyed along with the tracker or anchor node.
        if (Exists(contentContainer)) contentContainer!.DetachChildren();
        // DidEnable hid the scene, and without a placement nothing else in this class would show
        // it again.
        if (QelApi.mainScene is { } scene) scene.Node.SetActive(true);
        foreach (var node in ArNodes)
        {
            if (Exists(node)) DestroyImmediate(node!);
        }
        if (Exists(_trackerNode)) DestroyImmediate(_trackerNode!);
        if (Exists(_anchor)) DestroyImmediate(_anchor!.Node);
        _anchor = null;
    }
}
