using System.Numerics;

namespace Qelvane;

/// <summary>A path between hotspots. This form carries what hotspot connections read of it.</summary>
public class HVBezierCurve : HVBaseBehaviour
{
    public bool normalizedSpeed;
    public float speed;
    public string? pointName;
    public int resolution;
    public bool dirty = true;

    public Vector3 position => Transform.Position;

    public void SetDirty() => dirty = true;
}
