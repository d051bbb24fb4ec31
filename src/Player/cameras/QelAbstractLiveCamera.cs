/*
 * Holds the main scene inside a tracked container while a live AR camera is enabled, and turns
 * gestures into edits of that container. DidAwake makes the tracker container a root node of its
 * own, DidEnable hooks the input events, and DidUpdate then runs in a fixed order: visibility,
 * takeover of a changed main scene, scale, heading. The gesture methods keep their results in
 * _containerPosition, _containerAngles and _contentScale; position and rotation reach the
 * container at once, the scale with the next DidUpdate. DidDisable lets go of the scene, and
 * WillBeDestroyed removes the tracker node.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// Base of the live augmented-reality cameras: the main scene stands in the real world on a surface the tracking
/// found. The tracking moves the tracker container; the content container below it carries the scene, its scale
/// (life-size, or a size-normalised miniature times the user's scale) and the user's edits.
/// </summary>
public abstract partial class QelAbstractLiveCamera : QelBaseCamera
{
    /// <summary>The largest extent, in scene units, that a miniature scene is normalised to.</summary>
    public const float k_SceneReferenceSize = 0.5f;

    static readonly CameraImplementation s_implementation = new(typeof(HVDeviceARLiveCamera));
    static QelAbstractLiveCamera? _shared;

    public Node[] triggerOutlines = [];
    public Transform? trackerContainer;
    public Transform? contentContainer;
    protected Node? _trackerNode;
    protected bool _outlinesVisible;
    protected HVScene? _scene;
    public Camera? mainCamera;
    protected Transform? _mainCameraTransform;
    /// <summary>
    /// UpdateContentVisibility compares this with _wasShowingContent to find the frame in which the
    /// content goes on or off. It also gates the edit gestures through EditAllowed.
    /// </summary>
    protected bool _showingContent;
    protected bool _wasShowingContent;
    protected Vector3 _containerPosition;
    protected Vector3 _containerAngles;
    protected Vector3 _containerScale = Vector3.One;
    /// <summary>
    /// The factor last written to the content container. It starts at 1, so a first factor of 1
    /// causes no write.
    /// </summary>
    protected float _lastContainerScale = 1f;
    protected float _containerScaleFactor = 1f;
    protected float _nonLifesizeFactor = 1f;
    /// <summary>
    /// The user's own scale, kept apart from _nonLifesizeFactor so that a change of scene can
    /// renormalise the miniature without losing it.
    /// </summary>
    protected float _contentScale = 1f;
    /// <summary>
    /// The size from which _nonLifesizeFactor was last computed, not necessarily that of the
    /// attached scene; 0 forces a new computation.
    /// </summary>
    protected float _lastSceneSize;
    protected Color? _savedAmbientColor;
    protected bool _hadTouch;
    protected Vector3 _dragAnchorPosition;
    protected HVLiveCameraOrientation _placedObjectOrientation = HVLiveCameraOrientation.HORIZONTAL;
    HVScene? _lastScene;
    Renderer[] _lastSceneRenderers = [];
    protected bool _objectVisible;
    protected Vector3 _headingAngles;

    public static QelAbstractLiveCamera? shared => Exists(_shared) ? _shared : null;

    /// <summary>The camera class the player makes for the Lifesize context; setting it names another template.</summary>
    public static Type implementationClass
    {
        get => s_implementation.Class;
        // A new class also drops the cached short name, so ID and the template that Create looks
        // for change with it.
        set => s_implementation.Class = value;
    }

    /// <summary>The implementation's class name: the camera's registry key and the name of its template.</summary>
    public static string ID => s_implementation.ID;


    static QelAbstractLiveCamera() => ClassState.Register(ResetShared);

    internal static void ResetShared()
    {
        _shared = null;
        s_implementation.Reset();
    }

    /// <summary>Instantiates the camera's template unless an active node of that name exists.</summary>
    public static QelAbstractLiveCamera? Create()
    {
        // An inactive node of that name does not count, and a new one is made beside it. An active
        // node without a live camera component gives null.
        var existing = Node.Find(ID);
        if (existing != null && existing.ActiveInHierarchy) return existing.GetComponent<QelAbstractLiveCamera>();
        return ContextCameras.FromTemplate<QelAbstractLiveCamera>(ID);
    }

    /// <summary>Undoes the user's edits of the placed content when a live camera exists.</summary>
    public static void Reset() => shared?.ResetContent();

    // ---- read-only views ----

    public float cameraNearClipPlane => engineCamera?.NearClipPlane ?? 0f;
    public float cameraFarClipPlane => engineCamera?.FarClipPlane ?? 0f;
    public Vector3 cameraPosition => engineCamera?.Transform.Position ?? Vector3.Zero;
    public Vector3 cameraEuler => engineCamera?.Transform.EulerAngles ?? Vector3.Zero;
    public bool showingContent => _showingContent;
    public bool objectVisible => _objectVisible;
    public float contentScale => _contentScale;
    public float containerScaleFactor => _containerScaleFactor;
    public float nonLifesizeFactor => _nonLifesizeFactor;
    public Vector3 containerPosition => _containerPosition;
    public Vector3 containerAngles => _containerAngles;
    public HVLiveCameraOrientation placedObjectOrientation => _placedObjectOrientation;
    /// <summary>
    /// A destroyed scene reads as null here, so FollowMainScene can compare the result directly
    /// with the current main scene.
    /// </summary>
    public HVScene? attachedScene => Exists(_scene) ? _scene : null;

    /// <summary>The stored plane orientation, read on every call; unknown values count as horizontal.</summary>
    public static HVLiveCameraOrientation _currentPlaneOrientation =>
        World.Current.Prefs.GetInt(HVLiveCameraOrientationSetting.k_Key, 1) switch
        {
            0 => HVLiveCameraOrientation.HORIZONTAL_AND_VERTICAL,
            2 => HVLiveCameraOrientation.VERTICAL,
            _ => HVLiveCameraOrientation.HORIZONTAL,
        };

    // ---- life cycle ----

    /// <summary>A live AR camera shows the device picture: no background colour.</summary>
    public override void SetBackgroundColor() { }

    /// <summary>
    /// The last camera to wake becomes the shared one. The tracker container is taken out of the
    /// camera's hierarchy, so it needs its own KeepAcrossLoads call, and it stays inactive until
    /// UpdateContentVisibility sees content to show.
    /// </summary>
    protected override void DidAwake()
    {
        base.DidAwake();
        Node.World.KeepAcrossLoads(Node.Transform.Root.Node);
        _shared = this;
        if (Exists(mainCamera)) _mainCameraTransform = mainCamera!.Transform;
        if (Exists(trackerContainer))
        {
            _trackerNode = trackerContainer!.Node;
            _trackerNode.SetActive(false);
            trackerContainer.SetParent(null, true);
            trackerContainer.LocalPosition = Vector3.Zero;
            Node.World.KeepAcrossLoads(_trackerNode);
        }
        ApplyOutlines();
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
        _outlinesVisible = QelApi.OnTableShowTrigger;
        ApplyOutlines();
        Subscribe();
        _savedAmbientColor = Node.World.RenderSettings.AmbientLight;
        // The announcement waits one frame, so the API call does not run inside DidEnable.
        StartRoutine(AnnounceStart());
    }

    static IEnumerator AnnounceStart()
    {
        yield return null;
        QelApi.didStartARController();
    }

    protected void Subscribe()
    {
        // Removing the handlers first makes a repeated call harmless: without it each gesture
        // would run twice and edits would double.
        Unsubscribe();
        QelInputManager.OnPrimaryPan += OnPrimaryPan;
        QelInputManager.OnSecondaryPan += OnSecondaryPan;
        QelInputManager.OnRotate += OnRotate;
        QelInputManager.OnScale += OnScale;
        QelInputManager.OnRelease += OnRelease;
    }

    protected void Unsubscribe()
    {
        QelInputManager.OnPrimaryPan -= OnPrimaryPan;
        QelInputManager.OnSecondaryPan -= OnSecondaryPan;
        QelInputManager.OnRotate -= OnRotate;
        QelInputManager.OnScale -= OnScale;
        QelInputManager.OnRelease -= OnRelease;
    }

    protected override void DidDisable()
    {
        base.DidDisable();
        // The scene leaves the container before the tracker node goes inactive, or it would be
        // switched off together with it. Clearing _scene makes FollowMainScene attach the main
        // scene again after the next enable.
        if (Exists(_scene)) _scene!.Detach();
        _scene = null;
        if (Exists(_trackerNode)) _trackerNode!.SetActive(false);
        Unsubscribe();
        if (_savedAmbientColor is { } ambient) Node.World.RenderSettings.AmbientLight = ambient;
    }

    protected override void WillBeDestroyed()
    {
        // The children are detached first because destroying the tracker node takes everything
        // below it along, which would include an attached scene. The tracker is a root of its own
        // since DidAwake, so it does not go with the camera's node and has to be destroyed here.
        if (Exists(contentContainer)) contentContainer!.DetachChildren();
        base.WillBeDestroyed();
        if (Exists(trackerContainer)) DestroyImmediate(trackerContainer!.Node);
    }

    /// <summary>
    /// FollowMainScene must come before ApplyContainerScale, which uses the size factor it sets;
    /// otherwise a new scene would show for one frame at the old scene's scale.
    /// </summary>
    protected override void DidUpdate()
    {
        base.DidUpdate();
        UpdateContentVisibility();
        FollowMainScene();
        ApplyContainerScale();
        UpdateHeading();
    }

    /// <summary>
    /// Works as a small state machine: the frame that turns content on just activates the tracker
    /// node, later frames test whether the scene is in view, and the frame that turns it off
    /// deactivates the node. The visibility event goes out on a change while content shows;
    /// switching off clears _objectVisible without an event.
    /// </summary>
    void UpdateContentVisibility()
    {
        if (_showingContent && !_wasShowingContent)
        {
            if (Exists(_trackerNode)) _trackerNode!.SetActive(true);
            _wasShowingContent = true;
        }
        else if (_showingContent)
        {
            var main = QelApi.mainScene;
            // The renderer list is collected once per scene, to spare a walk through the hierarchy
            // each frame. Renderers added to the same scene later are not in it; destroyed ones
            // are skipped by ContentInView.
            if (!Exists(_lastScene) || _lastScene != main)
            {
                _lastScene = main;
                _lastSceneRenderers = main != null ? main.Node.GetComponentsInChildren<Renderer>(true) : [];
            }
            var visible = ContentInView();
            if (visible != _objectVisible)
            {
                _objectVisible = visible;
                QelApi.DidTriggerEvent(QelApi.Event.AR_OBJECT_VISIBLE_BY_CAMERA, visible ? "True" : "False");
            }
        }
        else if (_wasShowingContent)
        {
            if (Exists(_trackerNode)) _trackerNode!.SetActive(false);
            _wasShowingContent = false;
            _objectVisible = false;
        }
    }

    /// <summary>
    /// One renderer whose bounding box touches the view frustum is enough. The test knows nothing
    /// of occlusion, so content hidden behind something still counts as in view.
    /// </summary>
    bool ContentInView()
    {
        var camera = engineCamera;
        if (camera == null) return false;
        var planes = Frustum.CalculatePlanes(camera);
        foreach (var renderer in _lastSceneRenderers)
        {
            if (Exists(renderer) && Frustum.TestPlanesAABB(planes, renderer.Bounds)) return true;
        }
        return false;
    }

    void FollowMainScene()
    {
        var main = QelApi.mainScene;
        if (attachedScene == main) return;
        _scene = main;
        if (main == null) return;
        main.Attach(Exists(contentContainer) ? contentContainer : null);
        var size = main.largestSize;
        // The factor is kept for scenes of similar size, so switching between them does not make
        // the miniature jump. After a size of 2, a scene of 2.5 gives |2 / 2.5 - 1| = 0.2 and
        // keeps it, while one of 10 gives 0.8 and gets a new one.
        if (_lastSceneSize == 0f || MathF.Abs(_lastSceneSize / size - 1f) > 0.5f)
        {
            // Sizes above 0.1 and up to 0.6 already suit a miniature and stay unscaled. A size of
            // 10 gives 0.5 / 10 = 0.05, and 0.05 gives 10. A size of 0 gives infinity, which the
            // check below turns into 1.
            _nonLifesizeFactor = size > 0.1f && size <= 0.6f ? 1f : k_SceneReferenceSize / size;
            // A scene without extent keeps the factor it had.
            if (!float.IsFinite(_nonLifesizeFactor) || _nonLifesizeFactor <= 0f) _nonLifesizeFactor = 1f;
            _lastSceneSize = size;
        }
        Engine.Log.Info(main.Node.Name + ": moved to tracker container! scene size: " + Num(_lastSceneSize) + " scale: " +
            Num(_containerScaleFactor), main);
    }

    void ApplyContainerScale()
    {
        // A scene of size 10 has the factor 0.05; with a user scale of 2 the container gets 0.1.
        // Life-size mode ignores both but leaves them stored, so they apply again when the mode
        // ends.
        _containerScaleFactor = QelApi.LifesizeEnabled ? 1f : _nonLifesizeFactor * _contentScale;
        if (_containerScaleFactor == _lastContainerScale) return;
        if (Exists(contentContainer)) contentContainer!.LocalScale = new Vector3(_containerScaleFactor);
        _containerScale = new Vector3(_containerScaleFactor);
        _lastContainerScale = _containerScaleFactor;
    }

    void UpdateHeading()
    {
        if (attachedScene == null) return;
        var from = Exists(mainCamera) ? mainCamera!.Transform.Position : cameraPosition;
        // cameraPosition is zero when there is no engine camera, so a position exactly at the
        // origin is taken as no pose and the heading is reset.
        if (from == Vector3.Zero)
        {
            _headingAngles = Vector3.Zero;
            return;
        }
        var direction = _containerPosition - from;
        // Within a millionth of a unit the line has no usable direction, so the last heading
        // stays.
        if (direction.LengthSquared() < 1e-12f) return;
        var angles = QuaternionUtil.ToEuler(QuaternionUtil.LookRotation(direction));
        _headingAngles = new Vector3(MathUtil.DeltaAngle(angles.X, 0f), MathUtil.DeltaAngle(angles.Y, 0f), 0f);
    }

    /// <summary>
    /// The invariant culture keeps the event text the same on every device: 1.5 is sent as "1.5",
    /// never as "1,5".
    /// </summary>
    protected static string Num(float value) => value.ToString(CultureInfo.InvariantCulture);

    // ---- scene-edit gestures ----

    bool EditAllowed => _showingContent && QelApi.SceneEditEnabled;

    public virtual void UpdateConfig() { }

    /// <summary>
    /// A scene with interactive features keeps the primary pan for itself, and editing moves to the
    /// secondary pan. For a given scene exactly one of the two handlers passes the drag on.
    /// </summary>
    public virtual void OnPrimaryPan(Vector2 delta)
    {
        if (EditAllowed && !HVScene.HasInteractiveFeatures) OnPan(delta);
    }

    public virtual void OnSecondaryPan(Vector2 delta)
    {
        if (EditAllowed && HVScene.HasInteractiveFeatures) OnPan(delta);
    }

    public virtual void OnPan(Vector2 delta)
    {
        if (!EditAllowed) return;
        // Moving wins when both edits are allowed, so a pan rotates just where moving is off. The
        // two axes are averaged: a drag of (10, 20) passes 15 to applyRotation, which turns the
        // content by -1.5 degrees.
        if (QelApi.SceneEditAllowMove) applyPosition(delta);
        else if (QelApi.SceneEditAllowRotate) applyRotation((delta.X + delta.Y) * 0.5f);
    }

    public virtual void OnRotate(float delta)
    {
        if (EditAllowed && QelApi.SceneEditAllowRotate) applyRotation(delta);
    }

    public virtual void OnRelease() { }

    public virtual void OnScale(float delta)
    {
        if (!EditAllowed || !QelApi.SceneEditAllowScale) return;
        // A positive delta shrinks: at scale 1, a delta of 2 gives 0.8. The clamp keeps the scale
        // above zero, and the container follows in ApplyContainerScale.
        _contentScale = Math.Clamp(_contentScale + delta * -0.1f, 0.01f, 100f);
        QelApi.DidTriggerEvent(QelApi.Event.AR_CHANGED_SCALE, Num(_contentScale));
    }

    /// <summary>The host's scale, taken as it is; the next frame applies it outside life-size mode.</summary>
    public virtual void ChangeScale(float scale)
    {
        _contentScale = scale;
        QelApi.DidTriggerEvent(QelApi.Event.AR_CHANGED_SCALE, Num(_contentScale));
    }

    public virtual void applyPosition(Vector2 delta)
    {
        // The drag is turned about the vertical axis by the heading from UpdateHeading, so it
        // follows the viewer's direction instead of the world axes. A drag of 100 moves the
        // content 0.5 units, and its height stays.
        var turned = Vector3.Transform(new Vector3(delta.X, 0f, delta.Y), QuaternionUtil.Euler(0f, -_headingAngles.Y, 0f)) * 0.005f;
        _containerPosition = new Vector3(_containerPosition.X + turned.X, _containerPosition.Y, _containerPosition.Z + turned.Z);
        if (Exists(contentContainer)) contentContainer!.LocalPosition = _containerPosition;
    }

    public virtual void applyRotation(float delta)
    {
        _containerAngles.Y += delta * -0.1f;
        if (Exists(contentContainer)) contentContainer!.EulerAngles = _containerAngles;
    }

    public virtual void applyContainer()
    {
        if (!Exists(contentContainer)) return;
        contentContainer!.EulerAngles = _containerAngles;
        contentContainer.LocalPosition = _containerPosition;
    }

    public virtual void PauseAR() => QelApi.DidTriggerEvent(QelApi.Event.CAMERA_PAUSED, null);

    public virtual void UnpauseAR() => QelApi.DidTriggerEvent(QelApi.Event.CAMERA_UNPAUSED, null);

    /// <summary>Turns the content to face along the line from the camera to the tracker; its height and scale stay.</summary>
    public virtual void ResetContent()
    {
        _containerAngles = Vector3.Zero;
        _hadTouch = false;
        // Without an engine camera the node's own position serves, and without a tracker container
        // the line runs to the world origin. If both ends coincide, the heading is 0.
        var from = engineCamera?.Transform.Position ?? Transform.Position;
        var to = Exists(trackerContainer) ? trackerContainer!.Position : Vector3.Zero;
        var direction = to - from;
        var heading = direction.LengthSquared() > 1e-12f ? QuaternionUtil.ToEuler(QuaternionUtil.LookRotation(direction)).Y : 0f;
        _containerAngles.Y = heading;
        _containerPosition = new Vector3(0f, _containerPosition.Y, 0f);
        if (!Exists(contentContainer)) return;
        contentContainer!.EulerAngles = new Vector3(0f, heading, 0f);
        contentContainer.LocalPosition = _containerPosition;
    }

    public virtual void Restart() { }

    public virtual void updateSettings() { }

    public virtual void setPlaneOrientation(HVLiveCameraOrientation orientation) { }
}
