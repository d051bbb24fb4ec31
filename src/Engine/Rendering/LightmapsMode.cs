/*
 * Tells whether lightmaps carry direction; LightmapSettings starts at NonDirectional.
 */
namespace Engine;

public enum LightmapsMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}
