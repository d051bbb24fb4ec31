/*
 * Names four ambient modes with explicit values, leaving 2 unassigned.
 */
namespace Engine;

public enum AmbientMode
{
    Skybox = 0,
    Trilight = 1,
    Flat = 3,
    Custom = 4,
}
