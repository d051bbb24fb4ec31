/*
 * Names the render modes of a Light, which starts at Auto.
 */
namespace Engine;

public enum LightRenderMode
{
    Auto = 0,
    ForcePixel = 1,
    ForceVertex = 2,
}
