namespace Engine;

/// <summary>In which step a sound source's velocity is taken.</summary>
public enum AudioVelocityUpdateMode
{
    /// <summary>The fixed step when the source moves with physics, else the frame.</summary>
    Auto = 0,
    Fixed = 1,
    Dynamic = 2,
}
