/*
 * Holds the choices for a player's CullingType, which starts as AlwaysAnimate.
 */
namespace Engine;

public enum AnimationCullingType
{
    AlwaysAnimate = 0,
    BasedOnRenderers = 1,
    BasedOnClipBounds = 2,
    BasedOnUserBounds = 3,
}
