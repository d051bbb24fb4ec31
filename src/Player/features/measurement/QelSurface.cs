using System.Numerics;
using Engine;
using ruvamo.runtime;

namespace Qelvane;

/// <summary>
/// A flat horizontal rectangle between two opposite corners, drawn by a unit quad in its local x-y plane. Made from
/// the template "surface".
/// </summary>
public class QelSurface : Behaviour
{
    public const string k_TemplateName = "surface";

    public Transform? point1;
    public Transform? point2;
    public Color color = new(1f, 0f, 0f, 1f);
    /// <summary>The alpha used in place of the colour's own.</summary>
    public float alpha = 0.25f;

    Material? _material;
    Transform? _transform;
    Color _lastColor = new(0f, 0f, 0f, 0f);
    bool _colorApplied;
    Vector3 v1;
    Vector3 v2;
    Vector3 _originalScale;
    Vector3 _interpolatedCenter;

    /// <summary>The material the surface colours (its renderer's own copy).</summary>
    public Material? material => _material;

    /// <summary>The surface made from the template "surface", or null when the app has no such template.</summary>
    public static QelSurface? Create(Transform? t1, Transform? t2, Color color, float alpha)
    {
        var surface = RMFactory.InstantiateFromResource<QelSurface>(k_TemplateName);
        if (surface == null)
        {
            Qel.LogError("surface template not found: " + k_TemplateName);
            return null;
        }
        surface.color = color;
        surface.alpha = alpha;
        surface.point1 = t1;
        surface.point2 = t2;
        return surface;
    }

    protected override void Awake()
    {
        _transform = Transform;
        _originalScale = _transform.LocalScale;
        _material = Node.GetComponent<Renderer>()?.Material;
    }

    protected override void Update() => Measure();

    /// <summary>Applies a changed colour, then follows the corners.</summary>
    public void Measure()
    {
        // The first colour is applied even when it equals the unset one, so a black surface gets its alpha.
        if (!_colorApplied || color != _lastColor) updateColor();
        OnMeasure();
    }

    public void updateColor()
    {
        if (Exists(_material)) _material!.Color = new Color(color.R, color.G, color.B, alpha);
        _lastColor = color;
        _colorApplied = true;
    }

    /// <summary>Re-parents the surface keeping its world placement.</summary>
    public void SetParent(Transform? parent) => Transform.SetParent(parent, true);

    public virtual void OnMeasure()
    {
        if (!Exists(point1) || !Exists(point2)) return;
        v1 = point1!.Position;
        v2 = point2!.Position;
        _interpolatedCenter = (v1 + v2) * 0.5f;
        var t = Transform;
        t.LocalScale = new Vector3(MathF.Abs(v1.X - v2.X), MathF.Abs(v1.Z - v2.Z), 1f);
        t.Position = _interpolatedCenter;
        t.Rotation = QuaternionUtil.Euler(90f, 0f, 0f);
    }
}
