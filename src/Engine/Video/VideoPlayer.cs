namespace Engine;

/// <summary>
/// Plays a video file onto a texture. Decoding runs in the video back end; each frame the player takes the newest
/// decoded picture that is due by its play clock and uploads it once. In <see cref="VideoRenderMode.MaterialOverride"/>
/// it shows that texture on the target renderer's material from the first decoded picture on, and puts the
/// material's previous texture back when it stops.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private IVideoDecoder? _decoder;
    private Texture2D? _texture;
    private Material? _overridden;
    private Texture? _previousTexture;
    private double _clock;
    private bool _playing;
    private bool _paused;
    private bool _reported;

    public string Url { get; set; } = "";

    public bool PlayOnAwake { get; set; } = true;

    public bool IsLooping { get; set; }

    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.MaterialOverride;

    /// <summary>The renderer whose material shows the video; null means the renderer on this node.</summary>
    public Renderer? TargetMaterialRenderer { get; set; }

    public string TargetMaterialProperty { get; set; } = "_MainTex";

    /// <summary>Kept for camera render modes; the material override does not use it.</summary>
    public float TargetCameraAlpha { get; set; } = 1f;

    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.Direct;

    /// <summary>The picture; null until the size of the video is known.</summary>
    public Texture2D? Texture => Exists(_texture) ? _texture : null;

    public bool IsPlaying => _playing && !_paused;

    /// <summary>The first picture has been decoded and shown.</summary>
    public bool IsPrepared { get; private set; }

    /// <summary>Index of the picture on the texture; -1 before the first.</summary>
    public long FrameIndex { get; private set; } = -1;

    /// <summary>Decoding failed; the text says why. Raised once per play, on the main thread.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>The first picture is on the texture.</summary>
    public event Action<VideoPlayer>? Prepared;

    public void Play()
    {
        if (_playing)
        {
            _paused = false;
            return;
        }
        _reported = false;
        if (string.IsNullOrWhiteSpace(Url))
        {
            Report("video player has no file to play");
            return;
        }
        var backend = VideoSystem.Backend;
        if (backend is null)
        {
            Report("cannot play " + Url + ": no video decoder is available (ffmpeg was not found)");
            return;
        }
        try
        {
            _decoder = backend.Open(Url, IsLooping);
        }
        catch (Exception e)
        {
            Report("cannot play " + Url + ": " + e.Message);
            return;
        }
        _playing = true;
        _paused = false;
        _clock = 0;
        FrameIndex = -1;
        IsPrepared = false;
    }

    public void Pause()
    {
        if (_playing) _paused = true;
    }

    public void Stop()
    {
        _playing = _paused = false;
        IsPrepared = false;
        FrameIndex = -1;
        _decoder?.Dispose();
        _decoder = null;
        RestoreMaterial();
    }

    /// <summary>Blocks until the decoder has a picture ready or has failed (tools and tests); false on timeout.</summary>
    public bool WaitForNextFrame(TimeSpan timeout) => _decoder?.WaitForFrame(timeout) ?? false;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && !_playing) Play();
    }

    protected internal override void Update()
    {
        var decoder = _decoder;
        if (!_playing || decoder is null) return;
        if (decoder.Error is { } error)
        {
            Stop();
            Report(error);
            return;
        }
        if (!decoder.IsReady) return;
        if (!_paused) _clock += World.Current.Time.DeltaTime;
        long due = FrameIndex < 0 ? 0 : Math.Max(FrameIndex, (long)Math.Floor(_clock * decoder.FrameRate));
        if (decoder.TryTakeFrame(due, out var frame) && frame is not null)
        {
            Upload(frame);
            decoder.Recycle(frame);
        }
        else if (decoder.IsFinished && !IsLooping && FrameIndex >= 0)
        {
            _playing = false;
        }
    }

    private void Upload(VideoFrame frame)
    {
        if (!Exists(_texture) || _texture!.Width != frame.Width || _texture.Height != frame.Height)
        {
            if (Exists(_texture)) DestroyImmediate(_texture);
            _texture = new Texture2D(frame.Width, frame.Height, TextureFormat.RGBA32, mipChain: false) { Name = "video " + Url };
        }
        _texture.SetPixels32(frame.Pixels);
        _texture.Apply(false);
        bool first = FrameIndex < 0;
        FrameIndex = frame.Index;
        if (!first) return;
        // The play clock starts with the first picture, so a slow start-up does not skip pictures.
        _clock = 0;
        if (RenderMode == VideoRenderMode.MaterialOverride) Override();
        IsPrepared = true;
        try
        {
            Prepared?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    private void Override()
    {
        var renderer = Exists(TargetMaterialRenderer) ? TargetMaterialRenderer : Node.GetComponent<Renderer>();
        var material = renderer?.SharedMaterial;
        if (!Exists(material))
        {
            Log.Warning("video player has no material to show " + Url + " on", this);
            return;
        }
        _overridden = material;
        _previousTexture = material!.GetTexture(TargetMaterialProperty);
        material.SetTexture(TargetMaterialProperty, _texture);
    }

    private void RestoreMaterial()
    {
        var material = _overridden;
        _overridden = null;
        if (!Exists(material)) return;
        if (ReferenceEquals(material!.GetTexture(TargetMaterialProperty), _texture)) material.SetTexture(TargetMaterialProperty, _previousTexture);
        _previousTexture = null;
    }

    private void Report(string message)
    {
        if (_reported) return;
        _reported = true;
        Log.Error(message, this);
        try
        {
            ErrorReceived?.Invoke(this, message);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        if (Exists(_texture)) DestroyImmediate(_texture);
        _texture = null;
    }
}
