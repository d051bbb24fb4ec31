namespace Engine;

/// <summary>
/// The ears of the scene, on a camera's node: positioned sounds are heard from its pose. Of the enabled listeners the
/// one enabled last is heard; with none every sound plays flat. Volume and pause are the process's own, as on a device.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static float s_volume = 1f;

    /// <summary>Scales every sound that does not ignore the listener's volume; 0 to 1.</summary>
    public static float Volume
    {
        get => s_volume;
        set => s_volume = float.IsNaN(value) ? s_volume : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pauses every sound that does not ignore the listener's pause, until cleared.</summary>
    public static bool Pause { get; set; }

    static AudioListener() => ClassState.Register(ResetClassState);

    /// <summary>Back to full volume and no pause (tests).</summary>
    public static void ResetClassState()
    {
        s_volume = 1f;
        Pause = false;
    }

    protected internal override void OnEnable() => Node.World.Audio.ListenerEnabled(this);

    protected internal override void OnDisable() => Node.World.Audio.ListenerDisabled(this);
}
