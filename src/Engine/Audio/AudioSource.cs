namespace Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/>. The play position advances with the world's scaled time, so play state is the
/// same with or without an <see cref="IAudioOutput"/>; a non-looping source stops by itself at the clip's end.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _playing;
    private bool _paused;

    public AudioClip? Clip
    {
        get => Exists(_clip) ? _clip : null;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_playing) Stop();
            _clip = value;
            Time = 0f;
        }
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); Changed(); }
    }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = value; Changed(); }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; Changed(); }
    }

    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Minimum and maximum distance of the 3D roll-off; kept for the output.</summary>
    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 500f;

    /// <summary>0 plays flat, 1 fully positioned in 3D.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Play position in seconds.</summary>
    public float Time { get; set; }

    public bool IsPlaying => _playing && !_paused;

    public void Play()
    {
        var clip = Clip;
        if (clip is null)
        {
            Log.Warning("AudioSource.Play: no clip to play", this);
            return;
        }
        if (_playing && !_paused) Time = 0f;
        _playing = true;
        _paused = false;
        AudioSystem.Output?.Play(this);
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        AudioSystem.Output?.Pause(this);
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        AudioSystem.Output?.Play(this);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = _paused = false;
        Time = 0f;
        AudioSystem.Output?.Stop(this);
    }

    private void Changed()
    {
        if (_playing) AudioSystem.Output?.Update(this);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null && !_playing) Play();
    }

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        var clip = Clip;
        if (clip is null)
        {
            Stop();
            return;
        }
        Time += World.Current.Time.DeltaTime * Math.Abs(_pitch);
        float length = clip.Length;
        if (Time < length) return;
        if (_loop && length > 0f) Time %= length;
        else Stop();
    }

    protected internal override void OnDisable()
    {
        if (_playing) Stop();
    }
}
