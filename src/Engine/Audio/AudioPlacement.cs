using System.Numerics;

namespace Engine;

/// <summary>
/// Where a sound is heard: the gain and stereo pan of an emitter as the listener hears it. The distance gain follows
/// the emitter's roll-off between its minimum and maximum distance; the pan comes from the emitter's direction in the
/// listener's frame. The spatial blend mixes both with the flat sound (gain 1, the emitter's own stereo pan).
/// </summary>
public static class AudioPlacement
{
    /// <summary>Nearer than this the direction is unknown and the sound is centred.</summary>
    private const float NearlyHere = 1e-4f;

    /// <summary>The gain (0 to 1) and pan (-1 left to 1 right) of the source.</summary>
    /// <param name="listenerPosition">The listener's position, or null when there is none (flat sound).</param>
    public static (float gain, float pan) Mix(AudioSource source, Vector3 sourcePosition, Vector3? listenerPosition,
        Quaternion listenerRotation, float listenerVolume)
    {
        if (source.Mute) return (0f, source.PanStereo);
        var gain = source.Volume * (source.IgnoreListenerVolume ? 1f : listenerVolume);
        var pan = source.PanStereo;
        var blend = source.SpatialBlend;
        if (listenerPosition is not { } ears || blend <= 0f) return (gain, pan);

        var offset = sourcePosition - ears;
        var distance = offset.Length();
        var distanceGain = DistanceGain(source, distance);
        var placedPan = 0f;
        if (distance > NearlyHere)
        {
            // x is the listener's right in its own frame (left-handed, y up, z forward).
            var local = Vector3.Transform(offset / distance, Quaternion.Inverse(listenerRotation));
            placedPan = Math.Clamp(local.X, -1f, 1f);
        }
        gain *= 1f + (distanceGain - 1f) * blend;
        pan += (placedPan - pan) * blend;
        return (Math.Clamp(gain, 0f, 1f), Math.Clamp(pan, -1f, 1f));
    }

    /// <summary>The roll-off's gain at a distance: 1 up to the minimum distance, falling to the maximum.</summary>
    public static float DistanceGain(AudioSource source, float distance)
    {
        // File values are not trusted: a minimum that is no positive number becomes a small one, a maximum below the
        // minimum becomes the minimum.
        var min = float.IsFinite(source.MinDistance) && source.MinDistance > NearlyHere ? source.MinDistance : NearlyHere;
        var max = float.IsFinite(source.MaxDistance) && source.MaxDistance > min ? source.MaxDistance : min;
        if (!float.IsFinite(distance)) distance = max;
        var d = Math.Clamp(distance, min, max);
        switch (source.RolloffMode)
        {
            case AudioRolloffMode.Linear:
                return max > min ? 1f - (d - min) / (max - min) : (distance <= min ? 1f : 0f);
            case AudioRolloffMode.Custom when source.CustomRolloffCurve is { Length: > 0 } curve:
                // The curve runs over the distance as a fraction of the maximum distance.
                var value = curve.Evaluate(max > 0f ? Math.Clamp(distance / max, 0f, 1f) : 0f);
                return float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            default:
                // Logarithmic (and a custom roll-off without a curve): the inverse distance, held beyond the maximum.
                return min / d;
        }
    }
}
