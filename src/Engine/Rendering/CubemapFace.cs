/*
 * Numbers cube faces so that 0 to 5 index Cubemap's face array directly; Unknown fails its range
 * check.
 */
namespace Engine;

public enum CubemapFace
{
    Unknown = -1,
    PositiveX = 0,
    NegativeX = 1,
    PositiveY = 2,
    NegativeY = 3,
    PositiveZ = 4,
    NegativeZ = 5,
}
