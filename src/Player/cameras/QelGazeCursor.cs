using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// The gaze cursor of a viewer: a small quad where the gaze ray meets the scene, and the gazed node, which hears
/// "OnGazeEnter" and "OnGazeExit" when it is a hotspot. The gyro camera and the gaze detector each own one.
/// </summary>
internal sealed class QelGazeCursor
{
    public const float k_Scale = 0.2f;
    const float k_Distance = 200f;
    const float k_SurfaceOffset = 0.05f;
    const float k_TurnSpeed = 15f;

    Node? _cursor;
    Quaternion _targetRotation = Quaternion.Identity;
    Transform? _hitTransform;
    bool _interactive;
    float _size = 1f;

    /// <summary>The cursor was shown in the last frame the gaze ran.</summary>
    public bool wasEnabled;

    public Node? cursor => EngineObject.Exists(_cursor) ? _cursor : null;

    public Transform? hitTransform => EngineObject.Exists(_hitTransform) ? _hitTransform : null;

    bool hasCursor => EngineObject.Exists(_cursor);

    /// <summary>
    /// One frame of gaze: while disabled the gaze leaves and the cursor hides once; while enabled the cursor is made
    /// or kept at the scene's gaze size (<paramref name="sceneGazeSize"/>, not a number when there is no scene), the ray
    /// is cast and the gazed node changes.
    /// </summary>
    public void Step(Component owner, bool enabled, Vector3 origin, Quaternion look, int layerMask, bool interaction,
        bool hideOnInteraction, float sceneGazeSize, float dt, Texture2D? texture)
    {
        if (!enabled)
        {
            if (wasEnabled)
            {
                Clear();
                wasEnabled = false;
            }
            return;
        }
        if (!hasCursor)
        {
            if (!Create(owner, texture)) return;
        }
        else
        {
            if (!wasEnabled) _cursor!.SetActive(true);
            if (sceneGazeSize != _size && float.IsFinite(sceneGazeSize))
            {
                _size = sceneGazeSize;
                _cursor!.Transform.LocalScale = Vector3.One * (k_Scale * sceneGazeSize);
            }
        }

        var end = origin + Vector3.Transform(Vector3.UnitZ, look) * k_Distance;
        if (owner.Node.World.Physics.Linecast(origin, end, out var hit, layerMask))
        {
            _targetRotation = QuaternionUtil.LookRotation(-hit.Normal);
            _cursor!.Transform.Position = hit.Point + hit.Normal * k_SurfaceOffset;
            if (interaction)
            {
                var hitNow = hit.Transform;
                if (hitNow != hitTransform)
                {
                    var old = hitTransform;
                    if (old != null && _interactive) old.Node.SendMessage("OnGazeExit", null, requireReceiver: false);
                    _hitTransform = hitNow;
                    _interactive = hitNow != null && hitNow.Node.CompareTag("Trigger");
                    if (_interactive) hitNow!.Node.SendMessage("OnGazeEnter", null, requireReceiver: false);
                }
                // A hotspot's own reaction may have removed the cursor.
                if (hasCursor) _cursor!.SetActive((hitTransform != null && !_interactive) || !hideOnInteraction);
            }
            else
            {
                _cursor.SetActive(true);
            }
        }
        else
        {
            Clear();
        }
        wasEnabled = true;
        if (!hasCursor) return;
        var t = _cursor!.Transform;
        t.Rotation = Quaternion.Slerp(t.Rotation, _targetRotation, Math.Clamp(dt * k_TurnSpeed, 0f, 1f));
    }

    /// <summary>An interactive gazed node hears that the gaze left; the gazed node is forgotten and the cursor hidden.</summary>
    public void Clear()
    {
        var old = hitTransform;
        var interactive = _interactive;
        _hitTransform = null;
        _interactive = false;
        if (old != null && interactive) old.Node.SendMessage("OnGazeExit", null, requireReceiver: false);
        if (hasCursor) _cursor!.SetActive(false);
    }

    /// <summary>Shows or hides the cursor at once, when there is one, and counts it as shown or not.</summary>
    public void SetShown(bool shown)
    {
        if (!hasCursor) return;
        _cursor!.SetActive(shown);
        wasEnabled = shown;
    }

    /// <summary>Destroys the cursor; the next enabled frame makes a new one.</summary>
    public void Destroy(bool immediately)
    {
        if (hasCursor)
        {
            if (immediately) EngineObject.DestroyImmediate(_cursor!);
            else EngineObject.Destroy(_cursor!);
        }
        _cursor = null;
    }

    bool Create(EngineObject owner, Texture2D? texture)
    {
        var shader = Shader.Find(QelGyroCamera.k_GazeShaderName);
        if (shader == null)
        {
            Qel.LogError("could not find shader: " + QelGyroCamera.k_GazeShaderName, owner);
            return false;
        }
        var node = Primitives.CreatePrimitive(PrimitiveType.Quad);
        node.Name = "gaze";
        var collider = node.GetComponent<Collider>();
        if (collider != null) EngineObject.DestroyImmediate(collider);
        var material = new Material(shader) { Name = "gaze", MainTexture = texture };
        material.SetColor("_Color", Color.White);
        var renderer = node.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.SharedMaterial = material;
        node.Transform.LocalScale = Vector3.One * k_Scale;
        node.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        _cursor = node;
        _size = 1f;
        return true;
    }
}
