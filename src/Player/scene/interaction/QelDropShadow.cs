using System.Numerics;
using Engine;
using ruvamo.runtime;

namespace Qelvane;

/// <summary>
/// Keeps a shadow quad under its target: full and at its own size while the target is on the ground, fading out and
/// growing to <see cref="shadowScale"/> times its size as the target rises to <see cref="shadowDistance"/>.
/// </summary>
public class QelDropShadow : Behaviour
{
    /// <summary>The node the shadow belongs to.</summary>
    public Transform? target;
    /// <summary>Height at which the shadow has faded out.</summary>
    public float shadowDistance = 0.25f;
    /// <summary>Size factor of the shadow when the target is at <see cref="shadowDistance"/> or higher.</summary>
    public float shadowScale = 1f;

    Material? _material;
    Transform? _transform;
    float _d;
    Vector3 _scale;
    Vector3 _maxScale;
    Color _color;

    /// <summary>The target's height in the last frame.</summary>
    public float targetHeight => _d;

    protected override void Start()
    {
        _transform = Transform;
        var renderer = Node.GetComponent<Renderer>();
        _material = renderer != null ? renderer.Material : null;
        _scale = _transform.LocalScale;
        _color = Exists(_material) ? _material!.Color : Color.White;
    }

    protected override void Update()
    {
        if (!Exists(target) || _transform == null) return;
        var at = target!.Position;
        var y = at.Y;
        _d = y;
        var f = RMMathS.InverseLerp(shadowDistance, 0f, y);
        if (Exists(_material)) _material!.Color = new Color(_color.R, _color.G, _color.B, _color.A * f);
        _transform.Position = new Vector3(at.X, _transform.Position.Y, at.Z);
        _maxScale = _scale * shadowScale;
        _transform.LocalScale = RMMathS.Vector3Lerp(_maxScale, _scale, _color.A * f);
    }
}
