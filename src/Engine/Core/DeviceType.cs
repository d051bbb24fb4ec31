/*
 * Classifies the device by kind; a default, unset value reads as Unknown.
 */
namespace Engine;

public enum DeviceType
{
    Unknown = 0,
    Handheld = 1,
    Console = 2,
    Desktop = 3,
}
