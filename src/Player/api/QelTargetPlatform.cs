/*
 * Tells desktop from mobile; an unset value reads as desktop.
 */
namespace Qelvane;

public enum QelTargetPlatform
{
    DESKTOP = 0,
    MOBILE = 1,
}
