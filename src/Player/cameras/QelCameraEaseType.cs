namespace Qelvane;

/// <summary>The timing curves of camera transitions and camera tweens.</summary>
public enum QelCameraEaseType
{
    linear = 0,
    easeInOutQuad = 1,
    easeInQuart = 2,
}
