/*
 * Refresh choices a reflection probe stores, with OnAwake as its default.
 */
namespace Engine;

public enum ReflectionProbeRefreshMode
{
    OnAwake = 0,
    EveryFrame = 1,
    ViaScripting = 2,
}
