/*
 * Rewrites the enabled parts of its node's local transform on each update, with the parent first
 * and rotation, scale and position after it, so that the forced local values hold relative to the
 * new parent.
 */
using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>Pins a node's parent and local transform every frame.</summary>
public sealed class HVForceValue : Behaviour
{
    public bool ForceLocalEulerAngles;
    public Vector3 EulerAnglesToForce;
    public bool ForceParent;
    public Transform? ParentToForce;
    public bool ForceLocalScale;
    public Vector3 localScaleToForce;
    public bool ForceLocalPosition;
    public Vector3 localPositionToForce;

    protected override void Update()
    {
        var t = Transform;
        // A null target detaches the node from its parent, while a target that no longer exists
        // leaves the parent as it is.
        if (ForceParent && t.Parent != ParentToForce && (ParentToForce == null || Exists(ParentToForce))) t.SetParent(ParentToForce, true);
        if (ForceLocalEulerAngles) t.LocalEulerAngles = EulerAnglesToForce;
        if (ForceLocalScale) t.LocalScale = localScaleToForce;
        if (ForceLocalPosition) t.LocalPosition = localPositionToForce;
    }
}
