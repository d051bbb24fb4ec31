using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// Selects hotspots by looking at them: every frame it casts along the viewer's gaze, puts a cursor on the surface it
/// meets and tells a hotspot under the cursor that the gaze entered or left it. While it runs, gazed hotspots count
/// their dwell and click themselves after a second.
/// </summary>
public class QelGazeDetector : Behaviour
{
    const float k_CursorScale = 0.2f;
    const float k_GazeDistance = 200f;
    const float k_SurfaceOffset = 0.05f;
    const float k_TurnSpeed = 15f;

    static Transform? _followTransform;
    static Texture2D? _gazeTexture;

    /// <summary>The detector runs its cursor and cast.</summary>
    public bool gazeEnabled = true;
    /// <summary>Gaze hits are passed to hotspots.</summary>
    public bool gazeInteractionEnabled = true;
    /// <summary>The cursor hides while it rests on an interactive hotspot.</summary>
    public bool gazeHideOnInteraction = true;

    Quaternion _lookDirection = Quaternion.Identity;
    int _gazeHitLayerMask = Physics.DefaultRaycastLayers;
    Transform? _gazeHitTransform;
    bool _gazeTransformInteractive;
    bool _gazeWasEnabled;
    float _gazeSize = 1f;
    Node? _cursor;
    Quaternion _cursorTargetRotation = Quaternion.Identity;
    float _dt;

    /// <summary>The node whose forward axis gives the gaze; none means the detector's own node.</summary>
    public static Transform? FollowTransform
    {
        get => Exists(_followTransform) ? _followTransform : null;
        set => _followTransform = value;
    }

    /// <summary>The cursor image, the resource "gaze", loaded on first use.</summary>
    public static Texture2D? gazeTexture
    {
        get
        {
            if (!Exists(_gazeTexture)) _gazeTexture = World.Current.Resources.Load<Texture2D>("gaze");
            return Exists(_gazeTexture) ? _gazeTexture : null;
        }
    }

    internal static void ResetClassState()
    {
        _followTransform = null;
        _gazeTexture = null;
    }

    public Quaternion rotation => _lookDirection;

    public Transform? gazeHitTransform => Exists(_gazeHitTransform) ? _gazeHitTransform : null;

    public Node? cursor => Exists(_cursor) ? _cursor : null;

    bool _hasBillboard => Exists(_cursor);

    protected override void Awake() => _gazeHitLayerMask = QelGyroCamera.GazeLayerMask();

    protected override void Update()
    {
        _dt = World.Current.Time.UnscaledDeltaTime;
        QelTrigger.activatedByGaze = true;
        var follow = FollowTransform ?? Transform;
        _lookDirection = QuaternionUtil.LookRotation(follow.Forward);

        if (!QelApi.hasMainScene)
        {
            // The scene has gone: the cursor hides, but no hotspot hears that the gaze left.
            if (_hasBillboard && _gazeWasEnabled)
            {
                _cursor!.SetActive(false);
                _gazeWasEnabled = false;
            }
            return;
        }
        if (!gazeEnabled)
        {
            if (_gazeWasEnabled)
            {
                clearGaze();
                if (_hasBillboard) _cursor!.SetActive(false);
                _gazeWasEnabled = false;
            }
            return;
        }
        if (!_hasBillboard)
        {
            if (!CreateCursor()) return;
        }
        else
        {
            if (!_gazeWasEnabled) _cursor!.SetActive(true);
            var size = QelApi.mainScene!.gazeSize;
            if (size != _gazeSize && float.IsFinite(size))
            {
                _gazeSize = size;
                _cursor!.Transform.LocalScale = Vector3.One * (k_CursorScale * size);
            }
        }

        var origin = Transform.Position;
        var end = origin + Vector3.Transform(Vector3.UnitZ, _lookDirection) * k_GazeDistance;
        if (Node.World.Physics.Linecast(origin, end, out var hit, _gazeHitLayerMask))
        {
            _cursorTargetRotation = QuaternionUtil.LookRotation(-hit.Normal);
            _cursor!.Transform.Position = hit.Point + hit.Normal * k_SurfaceOffset;
            if (gazeInteractionEnabled)
            {
                var hitTransform = hit.Transform;
                if (hitTransform != gazeHitTransform)
                {
                    var old = gazeHitTransform;
                    if (old != null && _gazeTransformInteractive) old.Node.SendMessage("OnGazeExit", null, requireReceiver: false);
                    _gazeHitTransform = hitTransform;
                    _gazeTransformInteractive = hitTransform != null && hitTransform.Node.CompareTag("Trigger");
                    if (_gazeTransformInteractive) hitTransform!.Node.SendMessage("OnGazeEnter", null, requireReceiver: false);
                }
                // A hotspot's own reaction may have removed the cursor.
                if (_hasBillboard) _cursor!.SetActive((gazeHitTransform != null && !_gazeTransformInteractive) || !gazeHideOnInteraction);
            }
            else
            {
                _cursor.SetActive(true);
            }
        }
        else
        {
            clearGaze();
        }
        _gazeWasEnabled = true;
        if (!_hasBillboard) return;
        var t = _cursor!.Transform;
        t.Rotation = Quaternion.Slerp(t.Rotation, _cursorTargetRotation, Math.Clamp(_dt * k_TurnSpeed, 0f, 1f));
    }

    bool CreateCursor()
    {
        var shader = Shader.Find(QelGyroCamera.k_GazeShaderName);
        if (shader == null)
        {
            Qel.LogError("could not find shader: " + QelGyroCamera.k_GazeShaderName, this);
            return false;
        }
        var node = Primitives.CreatePrimitive(PrimitiveType.Quad);
        node.Name = "gaze";
        var collider = node.GetComponent<Collider>();
        if (collider != null) DestroyImmediate(collider);
        var material = new Material(shader) { Name = "gaze", MainTexture = gazeTexture };
        material.SetColor("_Color", Color.White);
        var renderer = node.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.SharedMaterial = material;
        node.Transform.LocalScale = Vector3.One * k_CursorScale;
        node.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        _cursor = node;
        _gazeSize = 1f;
        return true;
    }

    /// <summary>An interactive gazed node hears that the gaze left; the gazed node is forgotten and the cursor hidden.</summary>
    public void clearGaze()
    {
        var old = gazeHitTransform;
        var interactive = _gazeTransformInteractive;
        _gazeHitTransform = null;
        _gazeTransformInteractive = false;
        if (old != null && interactive) old.Node.SendMessage("OnGazeExit", null, requireReceiver: false);
        if (_hasBillboard) _cursor!.SetActive(false);
    }

    protected override void OnDisable() => QelTrigger.activatedByGaze = false;

    protected override void OnDestroy()
    {
        if (Exists(_cursor)) Destroy(_cursor);
        _cursor = null;
    }
}
