/*
 * Clamps progress first, then shapes it with a stateless polynomial; every curve starts at 0 and
 * ends at 1.
 */
namespace Qelvane;

/// <summary>Maps a linear progress 0..1 onto a timing curve.</summary>
public static class QelEasing
{
    const float k_BackOvershoot = 1.70158f;

    public static float Evaluate(QelEaseType type, float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        switch (type)
        {
            case QelEaseType.CubicIn:
                return t * t * t;
            case QelEaseType.CubicOut:
                {
                    // u runs from -1 to 0, so t = 0.5 gives 0.875.
                    var u = t - 1f;
                    return u * u * u + 1f;
                }
            case QelEaseType.BackIn:
                // Negative until t is about 0.63, lowest near -0.1 at t = 0.42, so results can
                // leave 0..1.
                return (k_BackOvershoot + 1f) * t * t * t - k_BackOvershoot * t * t;
            case QelEaseType.QuartIn:
                return t * t * t * t;
            default:
                return t;
        }
    }
}
