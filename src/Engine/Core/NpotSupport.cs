/*
 * The graded answer SystemInfo.NpotSupport gives; that property returns Full.
 */
namespace Engine;

public enum NpotSupport
{
    None = 0,
    Restricted = 1,
    Full = 2,
}
