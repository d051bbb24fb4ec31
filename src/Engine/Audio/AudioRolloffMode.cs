namespace Engine;

/// <summary>How a positioned sound's loudness falls with distance.</summary>
public enum AudioRolloffMode
{
    Logarithmic = 0,
    Linear = 1,
    Custom = 2,
}
