/*
 * A plain value holding one vertex's bone influences, compared field by field; its field order
 * fixes the byte offsets, with the weights starting at byte 16.
 */
using System.Runtime.InteropServices;

namespace ruvamo.serializer;

/// <summary>Skinning of one vertex: four bone indices, then four weights; 32 bytes, the layout of mesh blobs.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct RMBoneWeight : IEquatable<RMBoneWeight>
{
    public int boneIndex0;
    public int boneIndex1;
    public int boneIndex2;
    public int boneIndex3;
    public float weight0;
    public float weight1;
    public float weight2;
    public float weight3;

    /// <summary>
    /// Equals on the floats, unlike ==, treats NaN as equal to NaN, so a value always equals
    /// itself.
    /// </summary>
    public readonly bool Equals(RMBoneWeight o) =>
        boneIndex0 == o.boneIndex0 && boneIndex1 == o.boneIndex1 && boneIndex2 == o.boneIndex2 && boneIndex3 == o.boneIndex3 &&
        weight0.Equals(o.weight0) && weight1.Equals(o.weight1) && weight2.Equals(o.weight2) && weight3.Equals(o.weight3);

    public override readonly bool Equals(object? obj) => obj is RMBoneWeight w && Equals(w);

    /// <summary>
    /// Values differing only in the omitted fields share a hash; Equals tells them apart.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(boneIndex0, boneIndex1, weight0, weight1);
}
