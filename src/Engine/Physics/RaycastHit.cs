/*
 * Carries one ray hit, offering a Transform only while the collider still exists.
 */
using System.Numerics;

namespace Engine;

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly Transform? Transform => Collider is { } c && EngineObject.Exists(c) ? c.Transform : null;
}
