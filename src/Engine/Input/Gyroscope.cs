using System.Numerics;

namespace Engine;

/// <summary>
/// The device's rotation sensor as an input source reports it. Nothing reads it unless it is switched on; a machine
/// without such a sensor keeps the identity attitude.
/// </summary>
public sealed class Gyroscope
{
    Quaternion _attitude = Quaternion.Identity;

    /// <summary>Whether the machine has such a sensor; an input source that reads one sets it.</summary>
    public bool Available { get; set; }

    /// <summary>Whether the sensor is to be sampled.</summary>
    public bool Enabled { get; set; }

    /// <summary>The device's attitude; a zero or non-finite value is ignored so readers always get a unit rotation.</summary>
    public Quaternion Attitude
    {
        get => _attitude;
        set
        {
            var length = value.Length();
            if (!float.IsFinite(length) || length < 1e-6f) return;
            _attitude = Quaternion.Normalize(value);
        }
    }
}
