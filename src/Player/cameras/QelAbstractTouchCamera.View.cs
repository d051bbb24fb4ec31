using System.Numerics;
using Engine;

namespace Qelvane;

// Creation and hooks, taking the view from the scene or a pushed pivot, the pivot queue, transitions and the fly-in.
public abstract partial class QelAbstractTouchCamera
{
    HVScene? _activeScene;
    HVCameraPivot? _pivot;
    readonly Queue<HVCameraPivot?> _pivots = new();
    HVCameraPivot? _activePivot;
    bool _skipNextPivotOperation;
    string? _lastSceneForSceneWithName;
    protected bool _determinedDuration;

    public HVScene? activeScene => Exists(_activeScene) ? _activeScene : null;

    public override HVCameraPivot? pivot => Exists(_pivot) ? _pivot : null;

    public IReadOnlyCollection<HVCameraPivot?> pivots => _pivots;

    public HVCameraPivot? activePivot
    {
        get => Exists(_activePivot) ? _activePivot : null;
        set => _activePivot = value;
    }

    /// <summary>The pushed pivot when there is one, else the active scene (the scene root is a pivot too).</summary>
    public HVCameraPivot? resolvedPivot => pivot ?? activeScene;

    /// <summary>Finds or builds the root node "QelOrbitTouchCamera" with the orbit touch camera and returns the camera.</summary>
    public static QelAbstractTouchCamera? Create()
    {
        var node = Node.Find("/" + ID);
        var existing = node?.GetComponent<QelAbstractTouchCamera>();
        if (existing != null) return existing;
        node ??= QelUtil.InstantiateFromResource("EmptyCamera") ?? new Node(ID);
        node.Name = ID;
        var camera = node.GetComponent<Camera>() ?? node.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = QelUtil.CreateExclusiveMask([31, LayerMask.NameToLayer(Qel.k_ScreenspaceLayerName)]);
        camera.FarClipPlane = QelApi.CameraFarClipOrDefault;
        camera.NearClipPlane = QelApi.CameraNearClip;
        camera.Depth = 1f;
        camera.Enabled = false;
        var touch = AddAwaitingActivation<QelMobileTouchCamera>(node);
        if (QelApi.sharedApi != null) touch.handleEnvironment();
        QelBaseCamera.EnsureAudioListener(node);
        return touch;
    }

    // ---- hooks ----

    protected override void DidAwake()
    {
        _shared = this;
        base.DidAwake();
        if (Exists(dofFocus)) dofFocus!.SetParent(null, true);
        if (engineCamera is { } camera)
        {
            _targetFieldOfView = camera.FieldOfView;
            cullingCamera = CreateCullingCamera(camera);
        }
    }

    protected override void DidEnable()
    {
        base.DidEnable();
        if (engineCamera is { } camera) camera.Enabled = true;
        SubscribeGestures();
        RefreshPanIndicator();
    }

    protected override void DidDisable()
    {
        UnsubscribeGestures();
        HidePanIndicator();
    }

    protected override void WillBeDestroyed()
    {
        DestroyPanIndicator();
        base.WillBeDestroyed();
    }

    /// <summary>The touch camera keeps the background its template gives it.</summary>
    public override void handleEnvironment() { }

    // ---- taking the view ----

    void TakeViewIfNeeded()
    {
        var main = QelApi.mainScene;
        if (activeScene != main || updateSettingsFromPivot)
        {
            var changed = activeScene != main;
            _activeScene = main;
            if (changed)
            {
                _timeSinceLastTouch = 0f;
                _hadTouch = false;
                _enableAutospin = main != null && main.enableCameraAutospin;
            }
            if (main != null) SetViewFromScene(main, resolvedPivot ?? main, changed);
            _activePivot = resolvedPivot;
            if (engineCamera is { } camera) camera.Enabled = true;
            updateSettingsFromPivot = false;
        }
        else if (activePivot != resolvedPivot)
        {
            var resolved = resolvedPivot;
            if (main != null && resolved != null) SetViewFromScene(main, resolved, true);
            _activePivot = resolved;
            if (resolved != main) _enableAutospin = false;
            updateSettingsFromPivot = false;
        }
    }

    /// <summary>Takes the field of view from the scene and the orbit parameters (or the static view) from the pivot.</summary>
    public void SetViewFromScene(HVScene scene, HVCameraPivot pivot, bool forceOverride)
    {
        if (scene.enableTouch) SetOrbitViewFromPivot(pivot, forceOverride);
        else SetStaticViewFromPivot(pivot);
        fieldOfView = scene.cameraFieldOfView;
    }

    public void SetOrbitViewFromPivot(HVCameraPivot pivot, bool forceOverride)
    {
        _bounds = pivot.resolvedRenderedBounds;
        center = pivot.resolvedCenterPosition;
        lookat = pivot.cameraLookAt;
        panAreaFactor = pivot.cameraPanAreaFactor;
        _panBounds = new Bounds(center, pivot.resolvedInteractiveBounds.Size * panAreaFactor);

        panMode = pivot.panMode;
        _resolvedPanMode = panMode != QelCameraPivotPanMode.DEFAULT ? panMode
            : QelApi.CameraForceAdvancedNavigation != QelCameraPivotPanMode.DEFAULT ? QelApi.CameraForceAdvancedNavigation
            : QelCameraPivotPanMode.DEFAULT;
        RefreshPanIndicator();

        _pannedCenter = Vector3.Zero;

        maxPitch = pivot.cameraMaximumPitch;
        minPitch = pivot.cameraMinimumPitch;
        minDistance = pivot.cameraMinimumDistance;
        maxDistance = pivot.cameraMaximumDistance;
        maxYaw = pivot.cameraMaximumYaw;
        minYaw = pivot.cameraMinimumYaw;
        disableOrbitInteraction = pivot.disableOrbit;
        _limitYawRange = maxYaw != 0f || minYaw != 0f;
        _distanceFactor = (maxDistance - minDistance) / 120f;
        minClip = pivot.cameraMinimumClip;
        maxClip = pivot.cameraMaximumClip;

        if (forceOverride)
        {
            if (!pivot.dontOverrideRotation)
            {
                yaw = pivot.cameraStartYaw;
                pitch = pivot.cameraStartPitch;
            }
            _startYaw = pivot.cameraStartYaw;
            _startPitch = pivot.cameraStartPitch;
            distance = _startDistance = pivot.cameraStartDistance;
        }
        else
        {
            // A value the user has not moved follows the pivot's start value; a moved one stays.
            if (MathUtil.Approximately(yaw, _startYaw)) yaw = _startYaw = pivot.cameraStartYaw;
            if (MathUtil.Approximately(pitch, _startPitch)) pitch = _startPitch = pivot.cameraStartPitch;
            if (MathUtil.Approximately(distance, _startDistance)) distance = _startDistance = pivot.cameraStartDistance;
        }

        horizontalObliqueness = pivot.cameraHorizontalObliqueness;
        verticalObliqueness = pivot.cameraVerticalObliqueness;
    }

    /// <summary>Scenes that do not allow touch: the camera stands 0.01 from the centre, looking level along the start yaw.</summary>
    public void SetStaticViewFromPivot(HVCameraPivot pivot)
    {
        center = pivot.resolvedCenterPosition;
        lookat = Vector3.Zero;
        distance = _startDistance = maxDistance = 0.01f;
        minDistance = 0f;
        pitch = _startPitch = maxPitch = minPitch = 0f;
        _horizontalObliqueness = _verticalObliqueness = 0f;
        _viewIsOblique = false;
        _needsToSetObliqueMatrix = true;
        yaw = _startYaw = pivot.cameraStartYaw;
        panMode = _resolvedPanMode = QelCameraPivotPanMode.DEFAULT;
    }

    // ---- pivots ----

    public override void PushCameraPivot(HVCameraPivot pivot)
    {
        var newPivot = Exists(pivot) ? pivot : null;
        var current = this.pivot;
        if (current != null && !_skipNextPivotOperation && current != newPivot)
        {
            if (_pivots.Count == 0 || _pivots.Peek() != current) _pivots.Enqueue(current);
        }
        TransitionFrom(this, settings.transitionDuration);
        _pivot = newPivot;
        _skipNextPivotOperation = false;
        _pannedCenter = Vector3.Zero;
        _enableAutospin = false;
        if (newPivot != null) newPivot.DeactivateOnSet();
        else Engine.Log.Warning("newPivot == NULL");
    }

    /// <summary>Leaves the pushed pivot for the oldest queued one, or for the scene when the queue is empty.</summary>
    public override void ClearCameraPivot()
    {
        var current = pivot;
        if (current != null)
        {
            current.ActivateOnClear();
            // The pivot hotspot that brought the camera here is no longer where the camera stands.
            QelTrigger.Unselect(current);
        }
        if (_pivots.Count == 0)
        {
            _pivot = null;
            TransitionFrom(this, settings.transitionDuration);
            return;
        }
        var next = _pivots.Dequeue();
        _skipNextPivotOperation = true;
        PushCameraPivot(next!);
    }

    /// <summary>Drops the pivot and the queue without a transition.</summary>
    public void ClearAllPivots()
    {
        _pivot = null;
        _pivots.Clear();
    }

    // ---- transitions ----

    public override void TransitionFrom(Vector3 position, Quaternion rotation, float fieldOfView, float clipFar, float duration)
    {
        base.TransitionFrom(position, rotation, fieldOfView, clipFar, duration);
        _determinedDuration = false;
    }

    /// <summary>Once per scene name: true when the main scene's name differs from the one seen at the last query.</summary>
    public override bool canFlyIn
    {
        get
        {
            var main = QelApi.mainScene;
            if (main == null) return true;
            var name = main.Node.Name;
            var answer = string.IsNullOrEmpty(_lastSceneForSceneWithName) || _lastSceneForSceneWithName != name;
            _lastSceneForSceneWithName = name;
            return answer;
        }
    }

    public float transitionFactor => _transitionFactor;

    public float transitionSpeed => _transitionSpeed;
}
