namespace Engine;

/// <summary>
/// The legacy animation player: named states over clips, one default clip. Playing advances each enabled
/// state's time every frame; a state that plays once stops at its end.
/// </summary>
public class Animation : Behaviour
{
    private readonly List<AnimationState> _states = new();

    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    public bool AnimatePhysics { get; set; }

    public AnimationCullingType CullingType { get; set; } = AnimationCullingType.AlwaysAnimate;

    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    public int ClipCount => _states.Count;

    public IReadOnlyList<AnimationState> States => _states;

    public bool IsPlaying
    {
        get
        {
            foreach (var s in _states)
                if (s.Enabled) return true;
            return false;
        }
    }

    public AnimationState? this[string name] => GetState(name);

    public AnimationState? GetState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    public AnimationClip? GetClip(string name) => GetState(name)?.Clip;

    /// <summary>Adds a state for the clip under the name; an existing state of that name is replaced.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        RemoveClip(name);
        _states.Add(new AnimationState(name, clip));
    }

    public void RemoveClip(string name) => _states.RemoveAll(s => s.Name == name);

    public bool IsStatePlaying(string name) => GetState(name)?.Enabled == true;

    /// <summary>Plays the default clip's state.</summary>
    public bool Play() => Clip is { } c && Play(c.Name);

    /// <summary>Plays the named state from its start and stops the others of its layer.</summary>
    public bool Play(string name)
    {
        var state = GetState(name);
        if (state is null) return false;
        foreach (var s in _states)
            if (s != state && s.Layer == state.Layer) s.Enabled = false;
        state.Time = state.Speed < 0 ? state.Length : 0f;
        state.Enabled = true;
        return true;
    }

    public void Stop()
    {
        foreach (var s in _states)
        {
            s.Enabled = false;
            s.Time = 0f;
        }
    }

    public void Stop(string name)
    {
        if (GetState(name) is { } s)
        {
            s.Enabled = false;
            s.Time = 0f;
        }
    }

    public void Rewind()
    {
        foreach (var s in _states) s.Time = 0f;
    }

    /// <summary>Moves every playing state on by <paramref name="deltaTime"/> seconds scaled by its speed.</summary>
    public void Sample(float deltaTime)
    {
        foreach (var s in _states)
        {
            if (!s.Enabled) continue;
            s.Time += deltaTime * s.Speed;
            var mode = s.WrapMode == WrapMode.Default ? WrapMode : s.WrapMode;
            if ((mode == WrapMode.Once || mode == WrapMode.Default) && (s.Time > s.Length || s.Time < 0f))
            {
                s.Enabled = false;
                s.Time = 0f;
            }
        }
    }

    protected internal override void Start()
    {
        if (PlayAutomatically) Play();
    }

    protected internal override void Update() => Sample(Node.World.Time.DeltaTime);
}
