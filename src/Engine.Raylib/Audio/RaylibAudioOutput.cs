using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Plays audio sources through raylib's device, one sound per source made from its clip's samples, at the gain and
/// pan the world's mixer gave the source. The device is opened on the first play (by the given opener, else here);
/// without a device every call is silent.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Func<bool> _openDevice;
    private readonly Dictionary<AudioSource, (Sound sound, AudioClip clip, int version)> _sounds = new();
    private readonly List<AudioSource> _gone = new();

    public RaylibAudioOutput(Func<bool>? openDevice = null) => _openDevice = openDevice ?? OpenDevice;

    private static bool OpenDevice()
    {
        if (Raylib.IsAudioDeviceReady()) return true;
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    public void Play(AudioSource source)
    {
        if (!_openDevice()) return;
        var sound = SoundFor(source);
        if (sound is null) return;
        Apply(source, sound.Value);
        if (Raylib.IsSoundPlaying(sound.Value)) Raylib.ResumeSound(sound.Value);
        else Raylib.PlaySound(sound.Value);
    }

    public void Pause(AudioSource source)
    {
        if (_sounds.TryGetValue(source, out var s)) Raylib.PauseSound(s.sound);
    }

    public void Stop(AudioSource source)
    {
        if (_sounds.TryGetValue(source, out var s)) Raylib.StopSound(s.sound);
    }

    public void Update(AudioSource source)
    {
        if (_sounds.TryGetValue(source, out var s)) Apply(source, s.sound);
    }

    public void Release(AudioClip clip)
    {
        foreach (var (source, entry) in _sounds)
            if (ReferenceEquals(entry.clip, clip)) _gone.Add(source);
        UnloadGone();
    }

    /// <summary>Restarts looping sounds that raylib let run out and frees those of destroyed sources; call once per
    /// frame. Allocates nothing.</summary>
    public void Tick()
    {
        foreach (var (source, entry) in _sounds)
        {
            if (!EngineObject.Exists(source)) _gone.Add(source);
            else if (source.IsPlaying && source.Loop && !Raylib.IsSoundPlaying(entry.sound)) Raylib.PlaySound(entry.sound);
        }
        UnloadGone();
    }

    private void UnloadGone()
    {
        foreach (var source in _gone)
        {
            Raylib.UnloadSound(_sounds[source].sound);
            _sounds.Remove(source);
        }
        _gone.Clear();
    }

    private Sound? SoundFor(AudioSource source)
    {
        var clip = source.Clip;
        if (clip is null) return null;
        if (_sounds.TryGetValue(source, out var s))
        {
            if (ReferenceEquals(s.clip, clip) && s.version == clip.Version) return s.sound;
            Raylib.UnloadSound(s.sound);
            _sounds.Remove(source);
        }
        var samples = clip.RawSamples;
        if (samples.Length == 0) return null;
        Sound sound;
        fixed (float* data = samples)
        {
            // sampleSize 32 marks float samples.
            var wave = new Wave { SampleCount = (uint)clip.Samples, SampleRate = (uint)clip.Frequency, SampleSize = 32, Channels = (uint)clip.Channels, Data = data };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound)) return null;
        _sounds[source] = (sound, clip, clip.Version);
        return sound;
    }

    private void Apply(AudioSource source, Sound sound)
    {
        var volume = source.Mute ? 0f : source.Gain;
        var pan = RaylibPan(source.Pan);
        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, source.Pitch);
        Raylib.SetSoundPan(sound, pan);
        Applied?.Invoke(source, volume, pan);
    }

    /// <summary>Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right): its mixer weighs the left channel
    /// by the value.</summary>
    public static float RaylibPan(float pan) => 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);

    /// <summary>Raised with the volume and raylib pan each time a source's values are given to raylib (tests).</summary>
    public event Action<AudioSource, float, float>? Applied;

    public void Dispose()
    {
        foreach (var entry in _sounds.Values) Raylib.UnloadSound(entry.sound);
        _sounds.Clear();
    }
}
