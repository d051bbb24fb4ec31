using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Plays audio sources through raylib's device, one sound per source made from its clip's samples. The device is
/// opened on the first play (by the given opener, else here); without a device every call is silent.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Func<bool> _openDevice;
    private readonly Dictionary<AudioSource, (Sound sound, AudioClip clip, int version)> _sounds = new();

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
        foreach (var (source, entry) in _sounds.ToArray())
        {
            if (!ReferenceEquals(entry.clip, clip)) continue;
            Raylib.UnloadSound(entry.sound);
            _sounds.Remove(source);
        }
    }

    /// <summary>Restarts looping sounds that raylib let run out; call once per frame.</summary>
    public void Tick()
    {
        foreach (var (source, entry) in _sounds.ToArray())
        {
            if (!EngineObject.Exists(source))
            {
                Raylib.UnloadSound(entry.sound);
                _sounds.Remove(source);
                continue;
            }
            if (source.IsPlaying && source.Loop && !Raylib.IsSoundPlaying(entry.sound)) Raylib.PlaySound(entry.sound);
        }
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

    private static void Apply(AudioSource source, Sound sound)
    {
        Raylib.SetSoundVolume(sound, source.Mute ? 0f : source.Volume);
        Raylib.SetSoundPitch(sound, source.Pitch);
    }

    public void Dispose()
    {
        foreach (var entry in _sounds.Values) Raylib.UnloadSound(entry.sound);
        _sounds.Clear();
    }
}
