/*
 * Names a texture's pixel layout; EncodeToPNG drops alpha only for RGB24.
 */
namespace Engine;

public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
}
