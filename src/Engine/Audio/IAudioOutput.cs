namespace Engine;

/// <summary>
/// Makes audio sources audible. The engine keeps play state itself; the output only mirrors it, so a world without
/// an output (headless) behaves the same, just silently.
/// </summary>
public interface IAudioOutput
{
    void Play(AudioSource source);

    void Pause(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>Volume, pitch or loop of a playing source changed.</summary>
    void Update(AudioSource source);

    /// <summary>The clip is being destroyed: free what the output made for it.</summary>
    void Release(AudioClip clip);
}
