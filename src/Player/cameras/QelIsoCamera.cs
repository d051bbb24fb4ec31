using System.Numerics;
using Engine;
using ruvamo.runtime;

namespace Qelvane;

/// <summary>
/// The orthographic camera of the Isometric context. An isometric hotspot chooses the direction it looks from; the
/// user pans on the plane facing that direction and pinches to change the view size within the hotspot's limits, with
/// a springy overshoot. It reports where the scene's origin lies on screen every frame, and jumps to each view.
/// </summary>
public partial class QelIsoCamera : QelBaseCamera
{
    public const string ID = nameof(QelIsoCamera);
    const string k_EmptyTemplate = "EmptyCamera";
    const float k_PanFactor = -0.25f;
    const float k_Damping = 5f;
    const float k_PanRoom = 20f;
    // The engine cannot project with a view size of 0 or below.
    const float k_SmallestViewSize = 0.001f;
    const float k_FrameMargin = 1.2f;
    const float k_FrameStandOff = 10f;

    static QelIsoCamera? _sharedIsoCamera;
    static HVIsoTrigger? _startVantageTrigger;

    /// <summary>The orthographic size in force (half the view's height in world units).</summary>
    public float distance = 50f;
    public float minDistance, maxDistance;
    Vector2 _panSpeed;
    float _pinchSpeed;
    readonly float _distanceFactor = 1f;
    float _distanceResistance, _distancePressure;
    readonly float _distanceMargin = 100f;
    readonly float _distanceSpringiness = 800f;
    Vector3 _centerPosition;
    Vector3 _pannedCenter;
    Bounds _panBounds;
    QelIsoPanAxis _panAxis = QelIsoPanAxis.XY;
    HVScene? _scene;
    bool _cameraEnabled;
    Vector3 _screenPositionOfScene;
    bool _hadTouch;
    bool _hasView;

    public static QelIsoCamera? sharedIsoCamera => Exists(_sharedIsoCamera) ? _sharedIsoCamera : null;

    /// <summary>The isometric hotspot whose view the camera takes when next enabled; it outlives the camera.</summary>
    public static HVIsoTrigger? vantagePoint => Exists(_startVantageTrigger) ? _startVantageTrigger : null;

    public static bool hasStartVantagePoint => vantagePoint != null;

    public Camera? camera => engineCamera;

    public Vector3 centerPosition => _centerPosition;

    public Vector3 pannedCenter => _pannedCenter;

    public QelIsoPanAxis panAxis => _panAxis;

    public Vector2 panSpeed => _panSpeed;

    public float pinchSpeed => _pinchSpeed;

    public bool cameraEnabled => _cameraEnabled;

    public Vector3 screenPositionOfScene => _screenPositionOfScene;

    public bool hadTouch => _hadTouch;

    public override Vector3 Center => Transform.Position;

    /// <summary>The engine camera's orthographic size.</summary>
    public float viewSize
    {
        get => engineCamera?.OrthographicSize ?? distance;
        set
        {
            var camera = engineCamera;
            if (camera != null && float.IsFinite(value)) camera.OrthographicSize = MathF.Max(value, k_SmallestViewSize);
        }
    }

    public static void SetVantagePoint(HVIsoTrigger trigger)
    {
        Qel.LogWarning("SetVantagePointToSetOnEnable() " + trigger.Node.Name);
        _startVantageTrigger = trigger;
    }

    static QelIsoCamera() => ClassState.Register(ResetClassState);

    internal static void ResetClassState()
    {
        _startVantageTrigger = null;
        _sharedIsoCamera = null;
    }

    /// <summary>Finds the root node "QelIsoCamera" or makes it from the empty camera template, else from nothing.</summary>
    public static QelIsoCamera Create()
    {
        var node = Node.Find("/" + ID);
        var fresh = node == null;
        node ??= QelUtil.InstantiateFromResource(k_EmptyTemplate);
        if (node == null) node = new Node(ID, active: false);
        // A template without the camera component waits inactive for the context machine to activate it; one that
        // carries it has woken already and stays as it is.
        else if (fresh && node.GetComponent<QelIsoCamera>() == null) node.SetActive(false);
        node.Name = ID;
        var camera = node.GetComponent<Camera>() ?? node.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.BackgroundColor = QelApi.sharedApi?.backgroundColor ?? new Color(0f, 0f, 0f, 0f);
        camera.FieldOfView = settings.eyeFov;
        camera.Depth = 1f;
        camera.Enabled = true;
        var iso = node.GetComponent<QelIsoCamera>();
        if (iso == null)
        {
            iso = node.AddComponent<QelIsoCamera>();
            if (!node.ActiveInHierarchy) iso.RegisterUnderNodeName();
        }
        _sharedIsoCamera = iso;
        EnsureAudioListener(node);
        return iso;
    }

    protected override void DidAwake()
    {
        base.DidAwake();
        var camera = engineCamera;
        if (camera == null) return;
        camera.FarClipPlane = QelApi.CameraFarClipOrDefault;
        camera.NearClipPlane = QelApi.CameraNearClip;
        camera.FieldOfView = QelApi.DeviceFov;
        camera.Enabled = false;
    }

    protected override void DidEnable()
    {
        if (QelApi.hasMainScene)
        {
            var start = vantagePoint;
            var scene = QelApi.mainScene!;
            if (start != null)
            {
                Engine.Log.Warning("hasStartVantagePoint: " + start);
                (ActiveCamera ?? this).SetPositionFromVantagePoint(start.triggerPosition, start.initialRotation, start, true);
            }
            else if (scene.hasDefaultIsoTrigger && scene.defaultIsoTrigger is { } first)
            {
                Engine.Log.Warning("!hasStartVantagePoint && hasDefaultIsoTrigger");
                SetPositionFromVantagePoint(first.triggerPosition, first.initialRotation, first, false);
            }
            else
            {
                FrameScene(scene);
            }
        }
        base.DidEnable();
        QelInputManager.OnPrimaryPan += OnPrimaryPan;
        QelInputManager.OnScale += OnPinch;
    }

    protected override void DidDisable()
    {
        base.DidDisable();
        Unsubscribe();
    }

    protected override void WillBeDestroyed()
    {
        Unsubscribe();
        base.WillBeDestroyed();
    }

    void Unsubscribe()
    {
        QelInputManager.OnPrimaryPan -= OnPrimaryPan;
        QelInputManager.OnScale -= OnPinch;
    }

    /// <summary>Takes an isometric hotspot's view at once: its direction, pan plane and size limits. The pan offset stays.</summary>
    public override void SetPositionFromVantagePoint(Vector3 position, Vector3 direction, QelTrigger? trigger, bool animated)
    {
        Engine.Log.Warning("SetPositionFromVantagePoint: " + position + " " + direction);
        if (trigger is not HVIsoTrigger iso)
        {
            Qel.LogError("isometric camera: a view needs an isometric hotspot, got " + (trigger?.ToString() ?? "none"), this);
            return;
        }
        if (!IsFinite(position) || !IsFinite(direction))
        {
            Qel.LogError("isometric camera: hotspot " + iso.Node.Name + " has no finite position and direction", this);
            return;
        }
        _startVantageTrigger = iso;
        _panAxis = HVIsoTrigger.GetPanAxisForView(iso.view);
        distance = Finite(iso.startSize, distance);
        minDistance = Finite(iso.minSize, 0f);
        maxDistance = Finite(iso.maxSize, 0f);
        viewSize = distance;
        _panBounds = new Bounds(Vector3.Zero, new Vector3(k_PanRoom));
        _hasView = true;
        _centerPosition = position;
        Transform.Position = position;
        if (direction.LengthSquared() > 1e-12f) Transform.Rotation = ViewRotation(direction);
    }

    /// <summary>
    /// The look rotation along a view direction with world up; a view straight down or up has world forward as its
    /// up instead, so that the top view shows x to the right and z up the screen.
    /// </summary>
    internal static Quaternion ViewRotation(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        var up = MathF.Abs(d.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        return QuaternionUtil.LookRotation(d, up);
    }

    /// <summary>
    /// A scene without isometric hotspots is shown from the front, its rendered bounds filling the view, with the
    /// same pan room and a size range around that view; a scene without bounds leaves the camera where it is.
    /// </summary>
    void FrameScene(HVScene scene)
    {
        var bounds = scene.resolvedRenderedBounds;
        var extents = bounds.Extents;
        if (!IsFinite(bounds.Center) || !IsFinite(extents) || extents.LengthSquared() < 1e-8f) return;
        var camera = engineCamera;
        var aspect = camera != null && camera.Aspect > 0f && float.IsFinite(camera.Aspect) ? camera.Aspect : 1f;
        var size = MathF.Max(MathF.Max(extents.Y, extents.X / aspect), 0.01f) * k_FrameMargin;
        var direction = HVIsoTrigger.GetDirectionForView(QelIsoView.FRONT);
        _panAxis = HVIsoTrigger.GetPanAxisForView(QelIsoView.FRONT);
        distance = size;
        minDistance = size * 0.25f;
        maxDistance = size * 4f;
        viewSize = distance;
        _panBounds = new Bounds(Vector3.Zero, new Vector3(k_PanRoom));
        _hasView = true;
        _centerPosition = bounds.Center - direction * (extents.Length() + k_FrameStandOff);
        Transform.Position = _centerPosition + _pannedCenter;
        Transform.Rotation = ViewRotation(direction);
    }

    static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected override void DidUpdate()
    {
        base.DidUpdate();
        var camera = engineCamera;
        if (camera != null) camera.FieldOfView = QelApi.DeviceFov;
        if (!Exists(_scene)) _scene = QelApi.mainScene;
        if (_scene == null) return;
        if (camera != null) ScenePositionReport.Send(camera, _scene, Transform.Position, ref _cameraEnabled, ref _screenPositionOfScene);

        var dt = _dt;
        var ps = _panSpeed;
        var move = _panAxis switch
        {
            QelIsoPanAxis.YZ => new Vector3(0f, ps.Y, ps.X),
            QelIsoPanAxis.XZ => new Vector3(ps.X, 0f, ps.Y),
            _ => new Vector3(ps.X, ps.Y, 0f),
        };
        _pannedCenter += move * k_PanFactor * dt;
        _pannedCenter = Vector3.Clamp(_pannedCenter, _panBounds.Min, _panBounds.Max);
        _panSpeed = new Vector2(RMMathS.Lerp(ps.X, 0f, dt * k_Damping), RMMathS.Lerp(ps.Y, 0f, dt * k_Damping));
        Transform.Position = _centerPosition + _pannedCenter;

        distance += _pinchSpeed * dt * _distanceFactor;
        if (_hasView) ApplySizeLimits(dt);
        else
        {
            // Without a hotspot's view there are no limits to spring back to; the size only stays above zero.
            _distanceResistance = _distancePressure = 0f;
            distance = MathF.Max(distance, k_SmallestViewSize);
        }
        viewSize = distance;
        _pinchSpeed = RMMathS.Lerp(_pinchSpeed, 0f, dt * k_Damping) * (1f - _distanceResistance);
    }

    void ApplySizeLimits(float dt)
    {
        var margin = _distanceMargin * _distanceFactor;
        var strength = _distanceSpringiness * _distanceFactor;
        // A hotspot with its limits the wrong way round still gets a range rather than an exception.
        var lo = MathF.Min(minDistance, maxDistance);
        var hi = MathF.Max(minDistance, maxDistance);
        if (distance > hi)
        {
            _distanceResistance = MathUtil.InverseLerp(hi, hi + margin, distance);
            _distancePressure = -_distanceResistance * dt * strength;
        }
        else if (distance < lo)
        {
            _distanceResistance = MathUtil.InverseLerp(lo, lo - margin, distance);
            _distancePressure = _distanceResistance * dt * strength;
        }
        else
        {
            _distanceResistance = 0f;
            _distancePressure = 0f;
        }
        distance = Math.Clamp(distance, lo, hi) - _distancePressure;
        if (!float.IsFinite(distance)) distance = hi;
    }

    public virtual void OnPrimaryPan(Vector2 delta)
    {
        if (!controlEnabled || !float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return;
        _panSpeed = delta;
        _hadTouch = true;
    }

    /// <summary>Spreading the fingers gives a negative magnitude and so a smaller view size, a closer view.</summary>
    public virtual void OnPinch(float magnitude)
    {
        if (!controlEnabled || !float.IsFinite(magnitude)) return;
        _hadTouch = true;
        _pinchSpeed += magnitude;
    }

    public float getScrollInput()
    {
        if (!controlEnabled) return 0f;
        var value = InputState.IsAxisDefined("Mouse ScrollWheel") ? Node.World.Input.GetAxis("Mouse ScrollWheel") : 0f;
        if (value != 0f) _hadTouch = true;
        return value;
    }
}
