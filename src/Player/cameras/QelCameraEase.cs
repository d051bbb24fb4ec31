/*
 * Shapes linear progress into eased progress without keeping state; QelCameraTween hands the
 * result to its step each frame.
 */
namespace Qelvane;

/// <summary>Evaluates a camera timing curve at a linear progress 0..1.</summary>
public static class QelCameraEase
{
    public static float Evaluate(QelCameraEaseType type, float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        switch (type)
        {
            case QelCameraEaseType.easeInOutQuad:
                if (t < 0.5f) return 2f * t * t;
                // Mirrors the first half so both meet at 0.5: t = 0.75 gives u = 0.25 and returns
                // 0.875.
                var u = 1f - t;
                return 1f - 2f * u * u;
            case QelCameraEaseType.easeInQuart:
                return t * t * t * t;
            default:
                return t;
        }
    }
}
