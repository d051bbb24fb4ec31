/*
 * Selects the skybox or a custom source for default reflections.
 */
namespace Engine;

public enum DefaultReflectionMode
{
    Skybox = 0,
    Custom = 1,
}
