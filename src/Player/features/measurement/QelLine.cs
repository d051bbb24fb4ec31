using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// A line stretched between two points: its node is scaled along x so that a mesh of <see cref="k_FileOriginalMeshWidth"/>
/// length spans the distance, placed at the middle and turned along the segment. With both points set it follows them
/// every frame.
/// </summary>
public class QelLine : Behaviour
{
    /// <summary>The length of the line's mesh along its local x axis.</summary>
    public const float k_FileOriginalMeshWidth = 0.1f;

    public float width = 1f;
    public Color color = new(1f, 0f, 0f, 1f);
    public Transform? point1;
    public Transform? point2;
    public bool lockPositionX;
    public bool lockPositionY;
    public bool lockPositionZ;

    protected Transform? _transform;
    protected Renderer? _renderer;
    protected float _measuredDistance;
    protected Vector3 _originalScale;
    protected Vector3 _interpolatedCenter;
    protected Vector3 v1;
    protected Vector3 v2;
    protected Color _lastColor = new(0f, 0f, 0f, 0f);

    /// <summary>The distance between the two ends at the last measuring.</summary>
    public float measuredDistance => _measuredDistance;

    /// <summary>The two ends in world space at the last measuring.</summary>
    public (Vector3 end1, Vector3 end2) ends => (v1, v2);

    protected override void Awake() => DidAwake();

    /// <summary>The wake-up step: caches the transform, its scale and the node's renderer.</summary>
    protected virtual void DidAwake()
    {
        _transform = Transform;
        _originalScale = _transform.LocalScale;
        _renderer = Node.GetComponent<Renderer>();
    }

    protected override void Start() => updateColor();

    protected override void Update()
    {
        if (!FollowPoints()) return;
        OnMeasure();
    }

    /// <summary>Takes the world positions of both points as the ends; false while either point is unset.</summary>
    protected bool FollowPoints()
    {
        if (!Exists(point1) || !Exists(point2)) return false;
        v1 = point1!.Position;
        v2 = point2!.Position;
        return true;
    }

    /// <summary>Recomputes now from the points (when both are set) or from the ends last given.</summary>
    public void Measure()
    {
        FollowPoints();
        OnMeasure();
    }

    /// <summary>Sets both world end points and recomputes.</summary>
    public void SetPoint(Vector3 p1, Vector3 p2)
    {
        v1 = p1;
        v2 = p2;
        OnMeasure();
    }

    /// <summary>Re-parents the line keeping its world placement.</summary>
    public void SetParent(Transform? parent) => Transform.SetParent(parent, true);

    /// <summary>Gives the renderer's material the line's colour.</summary>
    public virtual void updateColor()
    {
        if (Exists(_renderer) && _renderer!.Material is { } material) material.Color = color;
        _lastColor = color;
    }

    /// <summary>Applies the axis locks to both ends and the centre; the centre of the ends as they are then.</summary>
    protected Vector3 LockedCenter()
    {
        var center = (v1 + v2) * 0.5f;
        var own = Transform.Position;
        if (lockPositionX) { v1.X = v2.X = center.X = own.X; }
        if (lockPositionY) { v1.Y = v2.Y = center.Y = own.Y; }
        if (lockPositionZ) { v1.Z = v2.Z = center.Z = own.Z; }
        _interpolatedCenter = center;
        return center;
    }

    public virtual void OnMeasure()
    {
        if (color != _lastColor) updateColor();
        var center = LockedCenter();
        _measuredDistance = Vector3.Distance(v1, v2);
        var t = Transform;
        t.LocalScale = new Vector3(_measuredDistance / k_FileOriginalMeshWidth, width, width);
        t.Position = center;
        // The mesh runs along local x: turned a quarter about y it runs along -z, which the look rotation then
        // points from end 1 to end 2; ends that coincide keep the rotation.
        var along = v1 - v2;
        if (along.LengthSquared() > 1e-12f)
            t.Rotation = QuaternionUtil.LookRotation(along) * QuaternionUtil.Euler(0f, 90f, 0f);
    }
}
