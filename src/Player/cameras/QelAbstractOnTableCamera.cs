using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;

namespace Qelvane;

/// <summary>
/// Base of the on-table augmented-reality camera: the main scene stands on a printed marker that an image tracker
/// recognises. The tracking places the tracker container; the content container below it carries the scene as a
/// miniature or life-size. The viewer's distance and angles to the marker go to the host as events; the clip planes
/// can follow the scene. Its id is its implementation's class name, which also names its template.
/// </summary>
public abstract partial class QelAbstractOnTableCamera : QelBaseCamera, IQelApiCallback
{
    /// <summary>The weight of the previous value in the smoothing of the viewer distance.</summary>
    public const float k_LOWPASS_ALPHA = 0.7f;

    static readonly CameraImplementation s_implementation = new(typeof(HVImageTrackerOnTableCamera));
    static QelAbstractOnTableCamera? _shared;

    public Node[] triggerOutlines = [];
    public Transform? trackerContainer;
    public Transform? contentContainer;
    protected Node? _trackerNode;
    protected bool _outlinesVisible;
    protected bool _lifesizeLastFrame;
    /// <summary>
    /// The scale last written to the content container. DidUpdate compares it with the wanted scale
    /// and touches the container when they differ.
    /// </summary>
    protected float _contentScale;
    protected HVScene? _scene;
    public Camera? mainCamera;
    protected Transform? _mainCameraTransform;
    protected bool _showingContent;
    /// <summary>
    /// _smoothedDistance is the filtered value and _lastDistance the one before it.
    /// _lastEventDistance moves just when a distance event is sent, so slow movement adds up until
    /// it is reported.
    /// </summary>
    protected float _lastDistance, _smoothedDistance, _distanceChange, _lastEventDistance;
    protected float _nonLifesizeScale = 0.01f;
    /// <summary>
    /// The angles of the current and the preceding measurement; applyPosition turns drags by the
    /// preceding one.
    /// </summary>
    protected Vector3 _viewerAngles, _previousViewerAngles;
    protected Vector2 _viewerAngleChanges;
    protected float _lastEventPitch, _lastEventYaw;
    protected Vector3 _containerPosition;
    protected Vector3 _containerAngles;
    protected Color? _savedAmbientColor;

    public static QelAbstractOnTableCamera? shared => Exists(_shared) ? _shared : null;

    public static Type implementationClass
    {
        get => s_implementation.Class;
        // Changes ID as well, and with it the node name and template that Create looks for.
        set => s_implementation.Class = value;
    }

    /// <summary>The implementation's class name: the camera's registry key and the name of its template.</summary>
    public static string ID => s_implementation.ID;

    static QelAbstractOnTableCamera() => ClassState.Register(ResetShared);

    internal static void ResetShared()
    {
        _shared = null;
        s_implementation.Reset();
    }

    /// <summary>
    /// Instantiates the camera's template with the stored image-tracker camera settings; without a template a plain
    /// camera made from "EmptyCamera" stands in, so the context still shows the scene.
    /// </summary>
    public static QelAbstractOnTableCamera? Create()
    {
        // An active node of that name is reused, so calling Create twice does not build two
        // cameras. An inactive one is passed over.
        var existing = Node.Find(ID);
        if (existing != null && existing.ActiveInHierarchy) return existing.GetComponent<QelAbstractOnTableCamera>();
        var prefs = World.Current.Prefs;
        if (World.Current.Resources.GetTemplate(ID) != null)
        {
            var node = QelUtil.InstantiateFromResource(ID);
            if (node == null) return null;
            var sdkCamera = node.GetComponent<ARImageTrackerCamera>();
            if (sdkCamera != null)
            {
                // The stored settings are copied onto the tracker component each time a camera is
                // made. Where nothing is stored, frame rate and resolution are 0 and the camera2
                // interface is on.
                sdkCamera.desiredFrameRate = prefs.GetInt("qel.imagetracker.framerate", 0);
                sdkCamera.desiredResolution = prefs.GetInt("qel.imagetracker.res", 0);
                sdkCamera.useCamera2Interface = prefs.GetInt("qel.imagetracker.camerav2", 1) == 1;
            }
            var camera = node.GetComponent<QelAbstractOnTableCamera>();
            if (camera == null)
            {
                Qel.LogError("camera template without on-table camera: " + ID);
                // A node without the expected component is removed again, so no stray node keeps
                // the camera's name; the caller gets null.
                DestroyImmediate(node);
            }
            return camera;
        }
        var fallback = QelUtil.InstantiateFromResource("EmptyCamera") ?? new Node(ID, active: false);
        // The name must be set before RegisterUnderNodeName below, which uses it as the key, and
        // it lets a later Create find this node.
        fallback.Name = ID;
        var wasActive = fallback.ActiveSelf;
        // The node is inactive while its components are added and set up, and returns to its
        // former state at the end. One made here with new Node stays inactive, so the caller has
        // to activate it.
        fallback.SetActive(false);
        var engineCamera = fallback.GetComponent<Camera>() ?? fallback.AddComponent<Camera>();
        engineCamera.ClearFlags = CameraClearFlags.Skybox;
        if (QelApi.sharedApi is { } api) engineCamera.BackgroundColor = api.backgroundColor;
        engineCamera.FarClipPlane = QelApi.CameraFarClipOrDefault;
        engineCamera.NearClipPlane = QelApi.CameraNearClip;
        engineCamera.Depth = 1f;
        var plain = fallback.AddComponent<QelMarkerOnTableCamera>();
        plain.RegisterUnderNodeName();
        EnsureAudioListener(fallback);
        if (wasActive) fallback.SetActive(true);
        return plain;
    }

    // ---- read-only views ----

    public float cameraNearClipPlane => engineCamera?.NearClipPlane ?? 0f;
    public float cameraFarClipPlane => engineCamera?.FarClipPlane ?? 0f;
    public bool showingContent => _showingContent;
    public float contentScale => _contentScale;
    public float smoothedDistance => _smoothedDistance;
    public Vector3 containerPosition => _containerPosition;
    public Vector3 containerAngles => _containerAngles;
    public HVScene? attachedScene => Exists(_scene) ? _scene : null;

    // ---- life cycle ----

    /// <summary>The on-table camera shows the device picture: no background colour.</summary>
    public override void SetBackgroundColor() { }

    /// <summary>
    /// The tracker container becomes a root node and therefore needs its own KeepAcrossLoads call.
    /// Both engine cameras are left disabled, so waking alone draws nothing.
    /// </summary>
    protected override void DidAwake()
    {
        base.DidAwake();
        Node.World.KeepAcrossLoads(Node.Transform.Root.Node);
        if (Exists(trackerContainer))
        {
            _trackerNode = trackerContainer!.Node;
            trackerContainer.SetParent(null, true);
            trackerContainer.LocalPosition = Vector3.Zero;
            Node.World.KeepAcrossLoads(_trackerNode);
        }
        _shared = this;
        if (engineCamera is { } own) own.Enabled = false;
        if (Exists(mainCamera))
        {
            mainCamera!.Enabled = false;
            _mainCameraTransform = mainCamera.Transform;
        }
        ApplyOutlines();
        // Differs from the miniature scale of 0.01, so the first DidUpdate outside life-size mode
        // writes the container.
        _contentScale = 1f;
        // Registration lasts from waking to destruction, not from enable to disable, so
        // notifications also reach a disabled camera.
        QelApi.sharedApi?.RegisterEventListener(this);
    }

    protected void ApplyOutlines()
    {
        foreach (var outline in triggerOutlines)
        {
            if (Exists(outline)) outline.SetActive(_outlinesVisible);
        }
    }

    protected override void DidEnable()
    {
        base.DidEnable();
        if (Exists(_trackerNode)) _trackerNode!.SetActive(true);
        _outlinesVisible = QelApi.OnTableShowTrigger && QelApi.LifesizeEnabled;
        ApplyOutlines();
        // Each handler is removed before it is added, so a second enable without a disable between
        // does not make every gesture count twice.
        QelInputManager.OnPrimaryPan -= OnPan;
        QelInputManager.OnRotate -= OnRotate;
        QelInputManager.OnScale -= OnScale;
        QelInputManager.OnPrimaryPan += OnPan;
        QelInputManager.OnRotate += OnRotate;
        QelInputManager.OnScale += OnScale;
        if (engineCamera is { } camera)
        {
            // Enabling starts from the configured clip planes; with auto clip on, LateUpdate
            // replaces them once a scene is attached.
            camera.FarClipPlane = QelApi.CameraFarClipOrDefault;
            camera.NearClipPlane = QelApi.CameraNearClip;
        }
        _savedAmbientColor = Node.World.RenderSettings.AmbientLight;
    }

    protected override void DidDisable()
    {
        // The scene is detached before the tracker node goes inactive, because it would otherwise
        // go dark with its parent. With _scene cleared, the next enabled frame attaches the main
        // scene afresh.
        if (Exists(_scene))
        {
            Qel.Log(_scene!.Node.Name + ": removed from tracker container!");
            _scene.Detach();
        }
        _scene = null;
        if (Exists(_trackerNode)) _trackerNode!.SetActive(false);
        QelInputManager.OnPrimaryPan -= OnPan;
        QelInputManager.OnRotate -= OnRotate;
        QelInputManager.OnScale -= OnScale;
        if (_savedAmbientColor is { } ambient) Node.World.RenderSettings.AmbientLight = ambient;
    }

    protected override void WillBeDestroyed()
    {
        // Destroying the tracker node destroys what hangs below it, so the content is let go
        // first. The node is no longer a child of the camera and would otherwise outlive it.
        if (Exists(contentContainer)) contentContainer!.DetachChildren();
        base.WillBeDestroyed();
        if (Exists(trackerContainer)) DestroyImmediate(trackerContainer!.Node);
        QelApi.sharedApi?.UnregisterEventListener(this);
    }

    /// <summary>Only the base camera's per-frame hook, for subclasses that replace <see cref="DidUpdate"/>.</summary>
    protected void BaseDidUpdate() => base.DidUpdate();

    protected override void DidUpdate()
    {
        base.DidUpdate();
        if (QelApi.LifesizeEnabled)
        {
            if (!_lifesizeLastFrame)
            {
                _lifesizeLastFrame = true;
                ApplyOutlines();
            }
            var scale = QelApi.LifesizeScale;
            // Writing on a change of scale covers the switch from miniature too: going from 0.01
            // to 1 also puts the user's stored position and rotation back.
            if (_contentScale != scale)
            {
                _contentScale = scale;
                if (Exists(contentContainer))
                {
                    contentContainer!.LocalScale = new Vector3(scale);
                    contentContainer.LocalEulerAngles = _containerAngles;
                    contentContainer.LocalPosition = _containerPosition;
                }
            }
        }
        else
        {
            _lifesizeLastFrame = false;
            // The miniature sits centred and unturned on the marker. The stored edits are not
            // cleared, so the return to life-size can restore them.
            if (_contentScale != _nonLifesizeScale)
            {
                _contentScale = _nonLifesizeScale;
                if (Exists(contentContainer))
                {
                    contentContainer!.LocalScale = new Vector3(_nonLifesizeScale);
                    contentContainer.LocalEulerAngles = Vector3.Zero;
                    contentContainer.LocalPosition = Vector3.Zero;
                }
            }
        }
        FollowMainScene();
        if (QelApi.sharedApi is { ImageTrackerAlign: true } || attachedScene == null) return;
        UpdateViewerMetrics();
    }

    /// <summary>The main scene goes below the content container whenever it changes.</summary>
    protected void FollowMainScene()
    {
        var main = QelApi.mainScene;
        if (attachedScene == main) return;
        _scene = main;
        if (main == null) return;
        main.Transform.SetParent(Exists(contentContainer) ? contentContainer : null, false);
        // The container alone carries the scale; a scale left on the scene itself would multiply
        // with it.
        main.SetScale(1f);
        Qel.Log(main.Node.Name + ": moved to tracker container!");
    }

    /// <summary>Smoothed distance to the scene and the viewer's pitch and yaw to the marker, reported on change.</summary>
    protected void UpdateViewerMetrics()
    {
        var scene = attachedScene;
        var viewer = Exists(mainCamera) ? mainCamera!.Transform.Position : Transform.Position;
        if (scene == null) return;
        var d0 = _smoothedDistance;
        _lastDistance = d0;
        var measured = Vector3.Distance(scene.Transform.Position, viewer);
        // The two weights must add up to 1, so a new k_LOWPASS_ALPHA needs a new 0.3 as well. With
        // a smoothed value of 1 and a measured 2, the result is 0.6 + 0.7 = 1.3, and the change of
        // 0.3 is above 0.1 and is sent.
        var d = 0.3f * measured + k_LOWPASS_ALPHA * d0;
        _smoothedDistance = d;
        _distanceChange = MathF.Abs(d0 - d);
        if (_distanceChange > 0.1f)
            QelApi.DidTriggerEventWithNumber(QelApi.Event.ONTABLE_CHANGED_VIEWER_ACCELERATION, _distanceChange);
        // The comparison is with the last reported distance. For a viewer standing at 2, the
        // smoothed value goes from 0 to 0.6 and then 1.02, and the second step sends the first
        // event.
        if (MathF.Abs(_lastEventDistance - d) > 1f)
        {
            QelApi.DidTriggerEventWithNumber(QelApi.Event.ONTABLE_CHANGED_VIEWER_DISTANCE, d);
            _lastEventDistance = d;
        }
        var twoStepsAgo = _previousViewerAngles;
        _previousViewerAngles = _viewerAngles;
        // The marker is taken to lie at the world origin, so the direction to it is the negated
        // viewer position.
        var toMarker = -viewer;
        var angles = toMarker.LengthSquared() > 1e-12f ? QuaternionUtil.ToEuler(QuaternionUtil.LookRotation(toMarker)) : Vector3.Zero;
        var pitch = Wrap(0f - angles.X);
        var yaw = Wrap(0f - angles.Y);
        _viewerAngles = new Vector3(pitch, yaw, 0f);
        // Angle events need two earlier measurements: in the first two runs this value is still
        // zero and the method stops after storing the angles. The third run can report.
        if (twoStepsAgo == Vector3.Zero) return;
        _viewerAngleChanges = new Vector2(pitch - _previousViewerAngles.X, yaw - _previousViewerAngles.Y);
        // DeltaAngle measures the short way round, so going from 179 to -178 degrees counts as 3
        // and is reported, not as 357. The reference moves with each event, which lets small turns
        // add up to the 2 degree threshold.
        if (MathF.Abs(MathUtil.DeltaAngle(_lastEventPitch, pitch)) > 2f)
        {
            _lastEventPitch = pitch;
            QelApi.DidTriggerEventWithNumber(QelApi.Event.ONTABLE_CHANGED_VIEWER_ANGLE_PITCH, pitch);
        }
        if (MathF.Abs(MathUtil.DeltaAngle(_lastEventYaw, yaw)) > 2f)
        {
            _lastEventYaw = yaw;
            QelApi.DidTriggerEventWithNumber(QelApi.Event.ONTABLE_CHANGED_VIEWER_ANGLE_YAW, yaw);
        }
    }

    /// <summary>
    /// Brings an angle into the range above -180 up to and including 180: 190 becomes 370, then 10,
    /// then -170. Both -180 and 180 come out as 180, so one direction has one value.
    /// </summary>
    static float Wrap(float angle)
    {
        var a = MathUtil.Repeat(angle + 180f, 360f) - 180f;
        return a == -180f ? 180f : a;
    }

    /// <summary>After every per-frame step: the clip planes follow the attached scene when auto clip is on.</summary>
    protected override void LateUpdate()
    {
        var scene = attachedScene;
        var camera = engineCamera;
        if (scene == null || camera == null || !QelApi.OnTableAutoClip) return;
        // A tenth is added so that the far side of the scene is not cut off: a farthest distance
        // of 10 at scales of 1 gives 11. Differences up to 0.5 are ignored, which keeps small
        // movements from changing the projection each frame.
        var far = GetFarthestDistanceToBounds(scene) * 1.1f * scene.Scale * QelApi.OnTableScale;
        if (MathF.Abs(far - camera.FarClipPlane) > 0.5f) camera.FarClipPlane = far;
        var near = GetClosestDistanceToBounds(scene) * 0.9f;
        // The lower bound of at least 0.001 keeps the near plane positive even for a closest
        // distance of 0. The upper bound is raised to the lower one where needed, because
        // Math.Clamp throws when its minimum exceeds its maximum.
        near = Math.Clamp(near, MathF.Max(QelApi.CameraMinNearClip, 0.001f), MathF.Max(QelApi.CameraMaxNearClip * 10f, MathF.Max(QelApi.CameraMinNearClip, 0.001f)));
        // The near plane moves when it is off by more than 5 percent: at 0.1, a change has to
        // exceed 0.005.
        if (MathF.Abs(near - camera.NearClipPlane) > camera.NearClipPlane * 0.05f) camera.NearClipPlane = near;
    }

    // ---- scene-edit gestures ----

    bool EditAllowed => _showingContent && QelApi.SceneEditEnabled;

    public virtual void OnPan(Vector2 delta)
    {
        if (!EditAllowed) return;
        if (QelApi.SceneEditAllowMove) applyPosition(delta);
        else if (QelApi.SceneEditAllowRotate) applyRotation((delta.X + delta.Y) * 0.5f);
    }

    public virtual void applyPosition(Vector2 delta)
    {
        // The drag is turned by the viewer's yaw, so it follows the view and not the marker's
        // axes. It stays in the horizontal plane; a drag of 10 moves the content by 1 unit.
        var turned = Vector3.Transform(new Vector3(delta.X, 0f, delta.Y), QuaternionUtil.Euler(0f, -_previousViewerAngles.Y, 0f)) * 0.1f;
        _containerPosition += turned;
        if (Exists(contentContainer)) contentContainer!.LocalPosition = _containerPosition;
    }

    public virtual void OnRotate(float delta)
    {
        if (EditAllowed && QelApi.SceneEditAllowRotate) applyRotation(delta);
    }

    public virtual void applyRotation(float delta)
    {
        _containerAngles.Y -= delta;
        if (Exists(contentContainer)) contentContainer!.EulerAngles = _containerAngles;
    }

    public virtual void OnScale(float delta)
    {
        // Life-size fixes the scale, so the gesture is ignored there.
        if (EditAllowed && QelApi.SceneEditAllowScale && !QelApi.LifesizeEnabled) applyScale(delta);
    }

    /// <summary>
    /// The result goes to the shared API setting and not to the container. A positive delta
    /// shrinks: from 1, a delta of 2 gives 0.8.
    /// </summary>
    public virtual void applyScale(float delta) => QelApi.OnTableScale = Math.Clamp(QelApi.OnTableScale + delta * -0.1f, 0.01f, 100f);

    public virtual void PauseAR() { }
    public virtual void UnpauseAR() { }
    public virtual void Restart() { }
    public virtual void ResetContent() { }
    public virtual void updateSettings() { }

    // ---- attitude ----

    /// <summary>The viewer's pose and the projection as JSON; there is no reader for it.</summary>
    public override string? SaveAttitudeToString()
    {
        var t = Exists(mainCamera) ? mainCamera!.Transform : Transform;
        var position = t.Position;
        var angles = t.EulerAngles;
        // Without an engine camera the identity matrix is written, so the JSON has the same fields
        // either way.
        var projection = engineCamera?.ProjectionMatrix ?? Matrix4.Identity;
        using var stream = new MemoryStream();
        // The writer buffers its output and flushes it when disposed, so its block must end before
        // the stream is read; otherwise the text could be cut short.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("x", position.X);
            w.WriteNumber("y", position.Y);
            w.WriteNumber("z", position.Z);
            w.WriteNumber("pan", angles.Y);
            w.WriteNumber("tilt", angles.X);
            w.WriteString("matrix", MatrixText(projection));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Sixteen numbers with five decimals, four per line separated by tabs, row by row.</summary>
    internal static string MatrixText(Matrix4 m)
    {
        var text = new StringBuilder();
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                if (col > 0) text.Append('\t');
                // The fixed format and invariant culture make the text independent of the device
                // language. The first row of an identity matrix reads 1.00000 and three times
                // 0.00000.
                text.Append(m[row, col].ToString("F5", CultureInfo.InvariantCulture));
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    // ---- API listener ----

    public virtual void didLoadScene(string sceneId) { }
    /// <summary>
    /// These listener methods do nothing here. As DidAwake registers the camera with the API, a
    /// derived class gets a notification by overriding its method, with no registration of its own.
    /// </summary>
    public virtual void didUnloadScene(string sceneId) { }
    public virtual void didCompleteSceneLoad() { }
    public virtual void didActivateTrigger(QelTrigger.Type triggerType, string triggerId, bool layoutChange) { }
    public virtual void didChangeParam(QelApi.Param paramCode, float value) { }
    public virtual void didTriggerEvent(QelApi.Event eventCode, string? param) { }
    public virtual void didTriggerEventWithNumber(QelApi.Event eventCode, float param) { }
    public virtual void didReceiveError(QelApi.Error errorCode, string? message) { }
    public virtual void didPausePlayer() { }
    public virtual void willHidePlayer() { }
    public virtual void didChangeNavigation() { }
    public virtual void didChangeLayout(string newLayoutName) { }
    public virtual void didFindTrackable(string trackable) { }
    public virtual void didEnterContext(QelApi.Context context) { }
    public virtual void didExitContext(QelApi.Context context) { }
}
