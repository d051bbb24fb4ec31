namespace Engine;

/// <summary>
/// Decodes a sound file into samples. Implementations must be callable from a worker thread: loaders decode there
/// and build the clip on the main thread.
/// </summary>
public interface IAudioDecoder
{
    /// <summary>The decoded sound, or null with a readable reason in <paramref name="error"/>. Never throws for bad files.</summary>
    DecodedAudio? Decode(string path, out string error);
}
