namespace Engine;

/// <summary>A sound asset: interleaved float samples with their channel count and frequency.</summary>
public sealed class AudioClip : EngineObject
{
    private float[] _samples;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>A silent clip of the given length in sample frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency);
    }

    /// <summary>A clip that takes over the decoded samples (no copy).</summary>
    public static AudioClip FromDecoded(string name, DecodedAudio audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        if (audio.Channels <= 0 || audio.Frequency <= 0) throw new ArgumentException("decoded audio needs channels and a frequency", nameof(audio));
        return new AudioClip(name, audio.Samples, audio.Channels, audio.Frequency);
    }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Length in sample frames.</summary>
    public int Samples => _samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Bumped whenever the samples change, so an output knows to rebuild its copy.</summary>
    public int Version { get; private set; }

    /// <summary>Direct access for outputs; do not keep it across changes.</summary>
    public ReadOnlySpan<float> RawSamples => _samples;

    /// <summary>Copies interleaved samples starting at a sample frame into <paramref name="data"/>; false when out of range.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        long start = (long)offsetSamples * Channels;
        if (offsetSamples < 0 || start + data.Length > _samples.Length) return false;
        Array.Copy(_samples, start, data, 0, data.Length);
        return true;
    }

    /// <summary>Writes interleaved samples starting at a sample frame; false when out of range.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        long start = (long)offsetSamples * Channels;
        if (offsetSamples < 0 || start + data.Length > _samples.Length) return false;
        Array.Copy(data, 0, _samples, start, data.Length);
        Version++;
        return true;
    }

    internal override void DestroyNow()
    {
        AudioSystem.Output?.Release(this);
        _samples = [];
        base.DestroyNow();
    }
}
