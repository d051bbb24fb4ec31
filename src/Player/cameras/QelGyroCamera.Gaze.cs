using System.Numerics;
using Engine;

namespace Qelvane;

// The gaze cursor: a small quad where the view ray meets the scene, passing gaze enter and exit to hotspots.
public partial class QelGyroCamera
{
    public const string k_GazeShaderName = "Qelvane/Mobile/Transparent/Unlit (backfaces)";
    const float k_GazeScale = 0.2f;
    const float k_GazeDistance = 200f;
    const float k_GazeSurfaceOffset = 0.05f;
    const float k_GazeTurnSpeed = 15f;

    Node? _gazeCursor;
    Quaternion _gazeTargetRotation = Quaternion.Identity;
    int _gazeHitLayerMask;
    Transform? _gazeHitTransform;
    bool _gazeTransformInteractive;
    bool _gazeWasEnabled;
    float _gazeSize = 1f;

    public Transform? gazeHitTransform => Exists(_gazeHitTransform) ? _gazeHitTransform : null;

    public Node? gazeCursor => Exists(_gazeCursor) ? _gazeCursor : null;

    bool _hasBillboard => Exists(_gazeCursor);

    void UpdateGaze()
    {
        if (!_gazeEnabled)
        {
            if (_gazeWasEnabled)
            {
                clearGaze();
                if (_hasBillboard) _gazeCursor!.SetActive(false);
                _gazeWasEnabled = false;
            }
            return;
        }
        if (!_hasBillboard)
        {
            if (!CreateGazeCursor()) return;
        }
        else
        {
            if (!_gazeWasEnabled) _gazeCursor!.SetActive(true);
            var scene = QelApi.mainScene;
            if (scene != null && scene.gazeSize != _gazeSize && float.IsFinite(scene.gazeSize))
            {
                _gazeSize = scene.gazeSize;
                _gazeCursor!.Transform.LocalScale = Vector3.One * (k_GazeScale * _gazeSize);
            }
        }

        var origin = Transform.Position;
        var end = origin + Vector3.Transform(Vector3.UnitZ, _lookDirection) * k_GazeDistance;
        if (Node.World.Physics.Linecast(origin, end, out var hit, _gazeHitLayerMask))
        {
            _gazeTargetRotation = QuaternionUtil.LookRotation(-hit.Normal);
            _gazeCursor!.Transform.Position = hit.Point + hit.Normal * k_GazeSurfaceOffset;
            var hitTransform = hit.Transform;
            if (gazeInteractionEnabled)
            {
                if (hitTransform != gazeHitTransform)
                {
                    var old = gazeHitTransform;
                    if (old != null && _gazeTransformInteractive) old.Node.SendMessage("OnGazeExit", null, requireReceiver: false);
                    _gazeHitTransform = hitTransform;
                    _gazeTransformInteractive = hitTransform != null && hitTransform.Node.CompareTag("Trigger");
                    if (_gazeTransformInteractive) hitTransform!.Node.SendMessage("OnGazeEnter", null, requireReceiver: false);
                }
                var visible = (gazeHitTransform != null && !_gazeTransformInteractive) || !gazeHideOnInteraction;
                _gazeCursor.SetActive(visible);
            }
            else
            {
                _gazeCursor.SetActive(true);
            }
        }
        else
        {
            clearGaze();
        }
        _gazeWasEnabled = true;
        var cursor = _gazeCursor!.Transform;
        cursor.Rotation = Quaternion.Slerp(cursor.Rotation, _gazeTargetRotation, Math.Clamp(_dt * k_GazeTurnSpeed, 0f, 1f));
    }

    bool CreateGazeCursor()
    {
        var shader = Shader.Find(k_GazeShaderName);
        if (shader == null)
        {
            Qel.LogError("could not find shader: " + k_GazeShaderName, this);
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
        node.Transform.LocalScale = Vector3.One * k_GazeScale;
        node.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        _gazeCursor = node;
        return true;
    }

    /// <summary>An interactive gazed node hears that the gaze left; the gazed node is forgotten and the cursor hidden.</summary>
    public void clearGaze()
    {
        var old = gazeHitTransform;
        if (old != null && _gazeTransformInteractive) old.Node.SendMessage("OnGazeExit", null, requireReceiver: false);
        _gazeHitTransform = null;
        _gazeTransformInteractive = false;
        if (_hasBillboard) _gazeCursor!.SetActive(false);
    }
}
