namespace Engine;

/// <summary>What a <see cref="VideoPlayer"/> does with the sound track.</summary>
public enum VideoAudioOutputMode
{
    None = 0,
    Direct = 1,
}
