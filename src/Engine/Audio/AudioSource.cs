namespace Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/>. The play position advances with the world's scaled time, so play state is the
/// same with or without an <see cref="IAudioOutput"/>; a non-looping source stops by itself at the clip's end. The
/// world's <see cref="AudioMixer"/> gives a playing source its <see cref="Gain"/> and <see cref="Pan"/> each frame.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _playing;
    private bool _paused;
    private bool _heldForListener;
    private float _spatialBlend;
    private float _panStereo;
    private float _spread;
    private float _dopplerLevel = 1f;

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
        set { _volume = Bounded(value, 0f, 1f, _volume); Changed(); }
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
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = Bounded(value, 0f, 1f, _spatialBlend);
    }

    /// <summary>Stereo position of a flat sound: -1 left, 0 centre, 1 right.</summary>
    public float PanStereo
    {
        get => _panStereo;
        set { _panStereo = Bounded(value, -1f, 1f, _panStereo); Changed(); }
    }

    /// <summary>Spread angle in degrees of a positioned sound's speaker placement, 0 to 360.</summary>
    public float Spread
    {
        get => _spread;
        set => _spread = Bounded(value, 0f, 360f, _spread);
    }

    /// <summary>How strongly relative motion shifts the pitch, 0 (none) to 5.</summary>
    public float DopplerLevel
    {
        get => _dopplerLevel;
        set => _dopplerLevel = Bounded(value, 0f, 5f, _dopplerLevel);
    }

    /// <summary>How loudness falls with distance between <see cref="MinDistance"/> and <see cref="MaxDistance"/>.</summary>
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>The gain of the custom roll-off over the distance as a fraction (0 to 1) of <see cref="MaxDistance"/>;
    /// without one a custom roll-off falls off as the logarithmic one does.</summary>
    public AnimationCurve? CustomRolloffCurve { get; set; }

    /// <summary>The loudness the output plays at, 0 to 1: volume, listener volume and distance gain together.</summary>
    public float Gain { get; internal set; } = 1f;

    /// <summary>The stereo position the output plays at, -1 left to 1 right.</summary>
    public float Pan { get; internal set; }

    /// <summary>In which step the source's velocity for the Doppler shift is taken.</summary>
    public AudioVelocityUpdateMode VelocityUpdateMode { get; set; } = AudioVelocityUpdateMode.Auto;

    /// <summary>The source's own effects are skipped.</summary>
    public bool BypassEffects { get; set; }

    /// <summary>The listener's effects are skipped for this source.</summary>
    public bool BypassListenerEffects { get; set; }

    /// <summary>Reverb zones do not act on this source.</summary>
    public bool BypassReverbZones { get; set; }

    /// <summary>The listener's volume does not scale this source.</summary>
    public bool IgnoreListenerVolume { get; set; }

    /// <summary>The source keeps playing while the listener is paused (interface sounds).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>Play position in seconds.</summary>
    public float Time { get; set; }

    public bool IsPlaying => _playing && !_paused && !_heldForListener;

    /// <summary>Paused by the listener's or the application's pause; it plays on when that ends.</summary>
    public bool IsHeldForListener => _heldForListener;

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
        Node.World.Audio.Place(this);
        if (!_heldForListener) AudioSystem.Output?.Play(this);
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        if (!_heldForListener) AudioSystem.Output?.Pause(this);
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        if (!_heldForListener) AudioSystem.Output?.Play(this);
    }

    internal void HoldForListener()
    {
        if (_heldForListener) return;
        _heldForListener = true;
        if (_playing && !_paused) AudioSystem.Output?.Pause(this);
    }

    internal void ReleaseFromListener()
    {
        if (!_heldForListener) return;
        _heldForListener = false;
        if (_playing && !_paused) AudioSystem.Output?.Play(this);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = _paused = false;
        Time = 0f;
        AudioSystem.Output?.Stop(this);
    }

    // Settings come from files and hosts: out-of-range values are held to the range, a value that is not a number
    // leaves the setting as it was.
    private static float Bounded(float value, float min, float max, float current) =>
        float.IsNaN(value) ? current : Math.Clamp(value, min, max);

    private void Changed()
    {
        if (!_playing) return;
        Node.World.Audio.Place(this);
        AudioSystem.Output?.Update(this);
    }

    protected internal override void OnEnable()
    {
        Node.World.Audio.SourceEnabled(this);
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
        _heldForListener = false;
        Node.World.Audio.SourceDisabled(this);
    }
}
