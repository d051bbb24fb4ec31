/*
 * Box given by a centre and size in node space, which takes its shape from a live mesh when added,
 * reports a world box around its transformed corners and leaves ray tests to the shared local-box
 * test.
 */
using System.Numerics;

namespace Engine;

public class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>A box added to a node with a mesh fits the mesh's local bounds; otherwise it is a unit cube.</summary>
    internal override void OnAdded()
    {
        if (Node.GetComponent<MeshFilter>()?.SharedMesh is { } mesh && Exists(mesh))
        {
            Center = mesh.Bounds.Center;
            Size = mesh.Bounds.Size;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            var local = new Bounds(Center, Size);
            var b = new Bounds(m.MultiplyPoint3x4(Center), Vector3.Zero);
            var min = local.Min; var max = local.Max;
            // The bits of i pick min or max per axis, so 5 gives max X, min Y, max Z.
            for (int i = 0; i < 8; i++)
                b.Encapsulate(m.MultiplyPoint3x4(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z)));
            return b;
        }
    }

    internal override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit) => RaycastLocalBox(ray, maxDistance, Center, Size, out hit);
}
