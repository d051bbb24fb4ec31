using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// Finds the detected surface under the screen centre every frame and shows a reticle there; the live camera places
/// its content where the reticle is. Every ray cast replaces the shared last hit.
/// </summary>
public sealed class HVARHitDetector : Behaviour
{
    public const string k_ReticleShaderName = "Qelvane/Mobile/Transparent/Unlit (backfaces)";
    public const string k_ReticleName = "gaze";

    static ARHit? _lastHit;
    static bool _hasHit;
    static Vector3 _hitPosition;
    static bool _detectorEnabled = true;
    static HVARHitDetector? _shared;
    static Texture2D? _hitPointTexture;

    [NonSerialized] Node? _reticle;
    [NonSerialized] Transform? _reticleTransform;
    [NonSerialized] MeshRenderer? _reticleRenderer;
    [NonSerialized] Material? _reticleMaterial;
    [NonSerialized] bool _hasReticle;
    [NonSerialized] bool _wasEnabled;
    [NonSerialized] float _reticleSize;
    [NonSerialized] float _targetReticleSize;
    [NonSerialized] bool _reportedMissingShader;

    public static HVARHitDetector? Shared => Exists(_shared) ? _shared : null;
    public static bool HasHit => _hasHit;
    public static Vector3? hitPosition => _hasHit ? _hitPosition : null;
    public static ARHit? lastHit => _lastHit;

    /// <summary>Whether the detector looks for surfaces; the live camera clears it while content is placed.</summary>
    public static bool detectorEnabled
    {
        get => _detectorEnabled;
        set => _detectorEnabled = value;
    }

    public static Texture2D? HitPointTexture => Exists(_hitPointTexture) ? _hitPointTexture : _hitPointTexture = World.Current.Resources.Load<Texture2D>(k_ReticleName);

    public Node? reticle => Exists(_reticle) ? _reticle : null;

    protected override void Awake() => _shared = this;

    /// <summary>Casts from the screen point against detected surfaces extended to infinity; the hit becomes the last hit.</summary>
    public static bool GetHitAtPoint(float x, float y, out Vector3 position)
    {
        position = Vector3.Zero;
        var session = ARSession.current;
        if (session == null || !session.Raycast(x, y, out var hit)) return false;
        _lastHit = hit;
        position = hit.pose.position;
        return true;
    }

    protected override void Update()
    {
        if (!_detectorEnabled)
        {
            if (_wasEnabled)
            {
                ShowReticle(false);
                _wasEnabled = false;
            }
            _hasHit = false;
            return;
        }
        if (!_hasReticle || reticle == null)
        {
            MakeReticleOrReport();
            return;
        }
        // The life-size context places the scene at full size, so its reticle is the full one too; the small one is
        // for a miniature on the table and would be a speck across a room.
        _targetReticleSize = QelApi.LifesizeEnabled || QelApi.context == QelApi.Context.Lifesize ? 1f : 0.1f;
        if (!_wasEnabled) ShowReticle(true);
        if (_reticleSize != _targetReticleSize)
        {
            _reticleSize = _targetReticleSize;
            _reticleTransform!.LocalScale = new Vector3(0.2f * _reticleSize);
        }
        var screen = Node.World.Screen;
        _hasHit = GetHitAtPoint(screen.Width * 0.5f, screen.Height * 0.5f, out _hitPosition);
        if (_hasHit && _lastHit is { } hit)
        {
            _reticleTransform!.Position = _hitPosition;
            _reticleTransform.Rotation = hit.trackable.centerPose.rotation;
            var vertical = hit.trackable.type == ARPlaneType.Vertical;
            var e = _reticleTransform.EulerAngles;
            _reticleTransform.EulerAngles = new Vector3(vertical ? 0f : 90f, e.Y + (vertical ? 90f : 0f), e.Z);
            ShowReticle(true);
        }
        else
        {
            ShowReticle(false);
        }
        _wasEnabled = true;
    }

    void ShowReticle(bool visible)
    {
        if (reticle != null) _reticle!.SetActive(visible);
    }

    void MakeReticleOrReport()
    {
        try
        {
            MakeReticle();
        }
        catch (InvalidOperationException e)
        {
            // Once is enough: the app lacks the asset, and every frame would only repeat it.
            if (_reportedMissingShader) return;
            _reportedMissingShader = true;
            Qel.LogError(e.Message, this);
        }
    }

    void MakeReticle()
    {
        var shader = Shader.Find(k_ReticleShaderName) ?? throw new InvalidOperationException("could not find shader: " + k_ReticleShaderName);
        var node = Primitives.CreatePrimitive(PrimitiveType.Quad);
        node.Name = k_ReticleName;
        var collider = node.GetComponent<Collider>();
        if (collider != null) DestroyImmediate(collider);
        var material = new Material(shader) { Name = k_ReticleName, MainTexture = HitPointTexture };
        material.SetColor("_Color", Color.White);
        var renderer = node.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.SharedMaterial = material;
        node.Transform.LocalScale = new Vector3(0.2f);
        node.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Node.World.KeepAcrossLoads(node);
        _reticle = node;
        _reticleTransform = node.Transform;
        _reticleRenderer = renderer;
        _reticleMaterial = material;
        _hasReticle = true;
    }

    protected override void OnDestroy()
    {
        if (Exists(_reticle)) DestroyImmediate(_reticle!);
        _reticle = null;
        _reticleTransform = null;
        _reticleRenderer = null;
        _reticleMaterial = null;
        _hasReticle = false;
        if (_shared == this) _shared = null;
    }

    static HVARHitDetector() => ClassState.Register(ResetClassState);

    internal static void ResetClassState()
    {
        _lastHit = null;
        _hasHit = false;
        _hitPosition = Vector3.Zero;
        _detectorEnabled = true;
        _shared = null;
        _hitPointTexture = null;
    }
}
