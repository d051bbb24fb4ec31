/*
 * Turns yaw, pitch, distance and the centre offsets into the engine camera's position and
 * rotation, and derives clip planes, projection skew and a pan marker alongside. MoveToPosition
 * fills the _final fields first; outside a transition it puts the transform on them, during one it
 * blends towards them from the _transitionSource values. UpdatePanIndicator reads _finalCenter, so
 * it needs a pose computed before it.
 */
using System.Numerics;
using Engine;

namespace Qelvane;

// The pose computed from the orbit parameters, the transition blend, the adaptive clip planes, the oblique
// projection and the pan indicator.
public abstract partial class QelAbstractTouchCamera
{
    const string k_IndicatorShader = "Qelvane/Mobile/Transparent/Unlit (ontop)";

    /// <summary>
    /// Shared by all instances and loaded once; the separate flag keeps a load that returned null
    /// from being tried again.
    /// </summary>
    static Texture2D? _gazeTexture;
    static bool _gazeTextureLoaded;

    bool _hasBillboard;
    Node? _billboardGo;
    Transform? _billboardT;
    Material? _billboardMaterial;
    MeshRenderer? _billboardRenderer;
    bool _billboardFailed;

    /// <summary>
    /// Negative means no value has been set, so targetFieldOfView falls back to the engine camera's
    /// value, then to 60.
    /// </summary>
    float _targetFieldOfView = -1f;
    bool _fieldOfViewOwed;

    /// <summary>The engine camera's field of view; during a transition the camera blends towards the value last set here.</summary>
    public float fieldOfView
    {
        get => engineCamera?.FieldOfView ?? _targetFieldOfView;
        set
        {
            _targetFieldOfView = value;
            if (engineCamera is { } camera) camera.FieldOfView = value;
        }
    }

    float targetFieldOfView => _targetFieldOfView >= 0f ? _targetFieldOfView : engineCamera?.FieldOfView ?? 60f;

    public Vector3 finalPosition => _finalPosition;

    public Vector3 finalCenter => _finalCenter;

    public Vector3 resolvedLookat => _resolvedLookat;

    public override void MoveToPosition()
    {
        _resolvedLookat = center + lookat + _pannedCenter;
        // objectRadius shifts the orbit centre along the yaw direction, but not the look-at point
        // above. The distance is therefore measured from _finalCenter, not from the point looked
        // at.
        _objectCenter = center + TurnByYaw(Vector3.UnitZ, yaw) * objectRadius;
        _rotation = QuaternionUtil.Euler(-pitch, yaw, 0f);
        _finalCenter = _objectCenter + _pannedCenter;
        _finalPosition = _finalCenter + Vector3.Transform(Vector3.UnitZ, _rotation) * distance;
        _finalLookat = _resolvedLookat;
        if (Exists(dofFocus)) dofFocus!.Position = _finalLookat;

        var transform = Transform;
        if (!_inTransition)
        {
            _lookDirection = _finalLookat - _finalPosition;
            transform.Position = _finalPosition;
            // With the camera exactly on its look-at point there is no direction to look in, so
            // the previous rotation stays.
            if (_lookDirection.LengthSquared() > 0f) transform.Rotation = QuaternionUtil.LookRotation(_lookDirection, Vector3.UnitY);
            // The last blended frame lies before the clock's end: the field of view settles on its target now.
            if (_fieldOfViewOwed && engineCamera is { } settled)
            {
                settled.FieldOfView = targetFieldOfView;
                _fieldOfViewOwed = false;
            }
            return;
        }
        if (activeScene == null) return;

        // Aims from where the transform stands before this frame's move; assigning the position
        // first would change the result.
        var toLookat = _resolvedLookat - transform.Position;
        var targetRotation = toLookat.LengthSquared() > 0f ? QuaternionUtil.LookRotation(toLookat, Vector3.UnitY) : transform.Rotation;
        if (!_determinedDuration)
        {
            // Runs once per transition, since TransitionFrom clears the flag. Long moves take
            // proportionally longer, short ones no less than the set duration: with a duration of
            // 1, a move of twice k_ReferenceDistanceForSpeed gives length 2 and speed 0.5, a move
            // of half the reference gives length 1.
            var d = Vector3.Distance(_finalPosition, _transitionSourcePosition);
            var length = MathF.Max(d * _transitionDuration / k_ReferenceDistanceForSpeed, _transitionDuration);
            _transitionSpeed = length > 0f ? 1f / length : float.PositiveInfinity;
            _determinedDuration = true;
        }
        var f = _transitionFactor;
        transform.Position = Vector3.Lerp(_transitionSourcePosition, _finalPosition, Math.Clamp(f, 0f, 1f));
        transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(_transitionSourceRotation, targetRotation, Math.Clamp(f, 0f, 1f)));
        if (engineCamera is { } camera)
        {
            camera.FieldOfView = MathUtil.Lerp(_transitionSourceFov, targetFieldOfView, f);
            _fieldOfViewOwed = true;
        }
    }

    /// <summary>Recomputes the clip planes from the pivot, the stored settings and the zoom distance, and applies them.</summary>
    public void UpdateClip()
    {
        var scene = activeScene;
        float far;
        // A negative setting means unset, and the first one that is set wins. Settings and scene
        // distance alike are raised to at least 10, so a maxClip of 4 gives 10.
        if (maxClip >= 0f) far = MathF.Max(maxClip, 10f);
        else if (QelApi.CameraFarClip >= 0f) far = MathF.Max(QelApi.CameraFarClip, 10f);
        else if (scene != null) far = MathF.Max(GetFarthestDistanceToBounds(scene), 10f);
        else far = 2500f;

        nearClip = minClip >= 0f ? minClip : QelApi.CameraNearClip;
        float near;
        if (scene != null)
        {
            var size = scene.renderedBounds.Size;
            largestSize = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            largestNearClip = QelApi.CameraMaxNearClip * largestSize / 100f;
            smallestNearClip = QelApi.CameraMinNearClip;
            // The near plane moves out with the zoom distance, from nearClip at minDistance to a
            // percentage of the largest bounds side at maxDistance. With nearClip 0.1, a largest
            // side of 50 and CameraMaxNearClip 2, that end value is 1, so halfway gives 0.55
            // before the lower bound applies.
            near = MathF.Max(MathUtil.Lerp(nearClip, largestNearClip, MathUtil.InverseLerp(minDistance, maxDistance, distance)), smallestNearClip);
            // Scene limits can only widen the range, and only when positive. They come last, so
            // clipLimitNear may go below smallestNearClip.
            if (scene.clipLimitFar > 0f) far = MathF.Max(scene.clipLimitFar, far);
            if (scene.clipLimitNear > 0f) near = MathF.Min(scene.clipLimitNear, near);
        }
        else
        {
            near = 0.1f;
        }
        _farClip = far;
        _nearClip = near;
        if (engineCamera is not { } camera) return;
        if (MathF.Abs(camera.FarClipPlane - _farClip) > 0.01f) camera.FarClipPlane = _farClip;
        if (MathF.Abs(camera.NearClipPlane - _nearClip) > 0.0005f) camera.NearClipPlane = _nearClip;
    }

    public float farClip => _farClip;

    public float nearClipPlane => _nearClip;

    /// <summary>Resets the projection and, for an oblique view, skews it.</summary>
    public void setObliqueMatrix()
    {
        if (engineCamera is not { } camera) return;
        // Comes before the flag check so that a view which is no longer oblique loses its old
        // skew.
        camera.ResetProjectionMatrix();
        if (!_viewIsOblique) return;
        var projection = camera.ProjectionMatrix;
        projection[0, 2] = _horizontalObliqueness;
        projection[1, 2] = _verticalObliqueness;
        camera.ProjectionMatrix = projection;
    }

    // ---- pan indicator ----

    void UpdatePanIndicator()
    {
        if (shouldShowPanIndicator)
        {
            if (!_hasBillboard) CreatePanIndicator();
            else if (Exists(_billboardT))
            {
                _billboardT!.Position = _finalCenter;
                // Scaling with distance keeps the marker's size on screen steady while zooming: at
                // distance 4 it is four times as large as at distance 1, but also four times as
                // far away.
                _billboardT.LocalScale = new Vector3(kBillboardSize * distance);
            }
        }
        RefreshPanIndicator();
    }

    /// <summary>The indicator shows exactly while the pan mode asks for it.</summary>
    void RefreshPanIndicator()
    {
        if (_hasBillboard && Exists(_billboardGo)) _billboardGo!.SetActive(shouldShowPanIndicator && IsActiveAndEnabled);
    }

    void HidePanIndicator()
    {
        if (_hasBillboard && Exists(_billboardGo)) _billboardGo!.SetActive(false);
    }

    void CreatePanIndicator()
    {
        // A missing shader is reported once; the camera works on without the indicator.
        if (_billboardFailed) return;
        var shader = Shader.Find(k_IndicatorShader);
        if (shader == null)
        {
            _billboardFailed = true;
            Qel.LogError("could not find shader: " + k_IndicatorShader, this);
            return;
        }
        if (!_gazeTextureLoaded)
        {
            _gazeTexture = Node.World.Resources.Load<Texture2D>("gaze");
            _gazeTextureLoaded = true;
        }
        var node = Primitives.CreatePrimitive(PrimitiveType.Quad);
        node.Name = "gaze";
        // The quad outlives scene loads, so DestroyPanIndicator has to remove it when the camera
        // goes.
        Node.World.KeepAcrossLoads(node);
        var collider = node.GetComponent<Collider>();
        if (collider != null) DestroyImmediate(collider);
        var material = new Material(shader) { Name = "gaze", MainTexture = _gazeTexture };
        material.SetColor("_Color", Color.White);
        var renderer = node.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.SharedMaterial = material;
        node.Transform.LocalScale = new Vector3(kBillboardSize);
        node.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        _billboardGo = node;
        _billboardT = node.Transform;
        _billboardMaterial = material;
        _billboardRenderer = renderer;
        _hasBillboard = true;
        // Must follow the assignments above, because RefreshPanIndicator does nothing until the
        // flag and the node are set.
        RefreshPanIndicator();
    }

    void DestroyPanIndicator()
    {
        if (Exists(_billboardGo)) DestroyImmediate(_billboardGo!);
        _hasBillboard = false;
        _billboardGo = null;
        _billboardT = null;
        _billboardMaterial = null;
        _billboardRenderer = null;
    }

    /// <summary>
    /// The flag stays set when the node is destroyed elsewhere, hence the second check.
    /// </summary>
    public bool hasPanIndicator => _hasBillboard && Exists(_billboardGo);

    public Node? panIndicator => hasPanIndicator ? _billboardGo : null;

    public Material? panIndicatorMaterial => _billboardMaterial;

    public MeshRenderer? panIndicatorRenderer => Exists(_billboardRenderer) ? _billboardRenderer : null;
}
