/*
 * Bone setting that a SkinnedMeshRenderer keeps for the backend, initially Auto.
 */
namespace Engine;

public enum SkinQuality
{
    Auto = 0,
    Bone1 = 1,
    Bone2 = 2,
    Bone4 = 4,
}
