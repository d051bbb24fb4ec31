namespace Engine;

/// <summary>
/// Plain decoded sound: interleaved samples in [-1, 1], made off the main thread by an <see cref="IAudioDecoder"/>
/// and turned into an <see cref="AudioClip"/> on the main thread.
/// </summary>
public sealed record DecodedAudio(float[] Samples, int Channels, int Frequency)
{
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => Channels > 0 ? Samples.Length / Channels : 0;
}
