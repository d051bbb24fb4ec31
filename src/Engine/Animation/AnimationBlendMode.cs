/*
 * Selects whether a state takes a weighted share or adds its change.
 */
namespace Engine;

public enum AnimationBlendMode
{
    Blend = 0,
    Additive = 1,
}
