namespace Engine;

/// <summary>
/// The legacy animation player: named states over clips, one default clip. Each frame every enabled state's
/// time moves on by its speed and the pose of all enabled states is applied to what their clips' curves bind
/// (see <see cref="AnimationBinder"/> for the property names). Blending: higher layers take their weight first
/// (weights above 1 in a layer are scaled down to what is left), lower layers get the rest and what remains keeps
/// the unanimated value; additive states add their change from the clip's first key on top. A state that plays
/// once is rewound when it passes its end (that frame shows its start pose) and stops; a clamped-forever state
/// stays on its last pose and keeps playing.
/// </summary>
public class Animation : Behaviour, ICloneHook
{
    private readonly List<AnimationState> _states = new();

    // Pose pass state, reused from frame to frame (no allocation while nothing is re-bound).
    [NonSerialized] private Dictionary<(object, string), AnimatedMember> _members = new();
    [NonSerialized] private Dictionary<(AnimatedMember, int), AnimatedChannel> _channels = new();
    [NonSerialized] private readonly List<AnimatedChannel> _touched = new();
    [NonSerialized] private readonly List<AnimatedChannel> _layerTouched = new();
    [NonSerialized] private readonly List<AnimatedMember> _staged = new();
    [NonSerialized] private int _pass;
    [NonSerialized] private int _layerPass;
    [NonSerialized] private int _boundStructure = -1;
    [NonSerialized] private int _bindEpoch;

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

    /// <summary>Plays the default clip's state (made for it when the clip has none yet).</summary>
    public bool Play()
    {
        if (Clip is not { } c || !Exists(c)) return false;
        if (GetState(c.Name) is null) AddClip(c, c.Name);
        return Play(c.Name);
    }

    /// <summary>
    /// Plays the named state from where its time stands and stops the others of its layer. Time is not rewound:
    /// a caller may place the state (time, normalised time) before playing; stopping and the end of a once-played
    /// state rewind it.
    /// </summary>
    public bool Play(string name)
    {
        var state = GetState(name);
        if (state is null) return false;
        foreach (var s in _states)
            if (s != state && s.Layer == state.Layer) s.Enabled = false;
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

    /// <summary>Moves every playing state on by <paramref name="deltaTime"/> seconds scaled by its speed and applies the pose.</summary>
    public void Sample(float deltaTime)
    {
        Advance(deltaTime);
        Sample();
    }

    /// <summary>Applies the pose of the enabled states at their current times (time does not move).</summary>
    public void Sample()
    {
        if (!IsAlive) return;
        ApplyPose();
        foreach (var s in _states)
        {
            if (!s.Finishing) continue;
            s.Finishing = false;
            s.Enabled = false;
            s.Time = 0f;
        }
    }

    private WrapMode EffectiveWrap(AnimationState s)
    {
        var mode = s.WrapMode == WrapMode.Default ? WrapMode : s.WrapMode;
        return mode == WrapMode.Default ? WrapMode.Once : mode;
    }

    private void Advance(float deltaTime)
    {
        foreach (var s in _states)
        {
            if (!s.Enabled) continue;
            s.Time += deltaTime * s.Speed;
            if (EffectiveWrap(s) == WrapMode.Once && (s.Time > s.Length || s.Time < 0f))
            {
                // Rewound: the frame in which it ends shows the start pose, then the state stops.
                s.Time = 0f;
                s.Finishing = true;
            }
        }
    }

    /// <summary>The time inside the clip at which a state is sampled.</summary>
    private float ClipTime(AnimationState s)
    {
        float length = s.Length;
        if (!(length > 0f)) return 0f;
        float t = s.Time;
        switch (EffectiveWrap(s))
        {
            case WrapMode.Loop:
                t %= length;
                return t < 0f ? t + length : t;
            case WrapMode.PingPong:
                float period = 2f * length;
                t %= period;
                if (t < 0f) t += period;
                return t <= length ? t : period - t;
            default:
                return Math.Clamp(t, 0f, length);
        }
    }

    private void Bind(AnimationState s)
    {
        if (s.BoundClipVersion == s.Clip.Version && s.BoundEpoch == _bindEpoch) return;
        var curves = s.Clip.Curves;
        var bound = new AnimatedChannel?[curves.Count];
        for (int i = 0; i < bound.Length; i++)
        {
            try { bound[i] = AnimationBinder.Bind(Node, curves[i], _members, _channels); }
            catch (Exception e) { Log.Exception(e, this); }
        }
        s.Channels = bound;
        s.BoundClipVersion = s.Clip.Version;
        s.BoundEpoch = _bindEpoch;
    }

    private AnimatedChannel Touch(AnimatedChannel ch)
    {
        if (ch.PassStamp != _pass)
        {
            ch.PassStamp = _pass;
            ch.Sum = 0f;
            ch.Remaining = 1f;
            ch.Additive = 0f;
            _touched.Add(ch);
        }
        return ch;
    }

    private void ApplyPose()
    {
        bool any = false;
        foreach (var s in _states)
            if (s.Enabled && Exists(s.Clip)) any = true;
        if (!any) return;
        if (_boundStructure != Node.StructureVersion)
        {
            // Targets may have moved, been renamed or gone: every state binds again, sharing fresh members.
            _boundStructure = Node.StructureVersion;
            _bindEpoch++;
            _members = new Dictionary<(object, string), AnimatedMember>();
            _channels = new Dictionary<(AnimatedMember, int), AnimatedChannel>();
        }
        foreach (var s in _states)
            if (s.Enabled && Exists(s.Clip)) Bind(s);
        _pass++;

        // Blended states, highest layer first.
        int layer = int.MaxValue;
        while (NextLayerBelow(ref layer))
        {
            _layerPass++;
            foreach (var s in _states)
            {
                if (!s.Enabled || s.Layer != layer || s.BlendMode != AnimationBlendMode.Blend || !(s.Weight > 0f) || !Exists(s.Clip)) continue;
                float t = ClipTime(s);
                var curves = s.Clip.Curves;
                for (int i = 0; i < s.Channels.Length && i < curves.Count; i++)
                {
                    if (s.Channels[i] is not { } ch) continue;
                    Touch(ch);
                    if (ch.LayerStamp != _layerPass)
                    {
                        ch.LayerStamp = _layerPass;
                        ch.LayerSum = 0f;
                        ch.LayerWeight = 0f;
                        _layerTouched.Add(ch);
                    }
                    ch.LayerSum += s.Weight * curves[i].Curve.Evaluate(t);
                    ch.LayerWeight += s.Weight;
                }
            }
            foreach (var ch in _layerTouched)
            {
                float scale = ch.LayerWeight > ch.Remaining ? ch.Remaining / ch.LayerWeight : 1f;
                ch.Sum += ch.LayerSum * scale;
                ch.Remaining -= ch.LayerWeight * scale;
            }
            _layerTouched.Clear();
        }

        // Additive states add their change since the clip's first key.
        foreach (var s in _states)
        {
            if (!s.Enabled || s.BlendMode != AnimationBlendMode.Additive || !(s.Weight > 0f) || !Exists(s.Clip)) continue;
            float t = ClipTime(s);
            var curves = s.Clip.Curves;
            for (int i = 0; i < s.Channels.Length && i < curves.Count; i++)
            {
                if (s.Channels[i] is not { } ch) continue;
                var curve = curves[i].Curve;
                if (curve.Length == 0) continue;
                Touch(ch).Additive += s.Weight * (curve.Evaluate(t) - curve.Evaluate(curve.Keys[0].Time));
            }
        }

        foreach (var ch in _touched)
        {
            var m = ch.Member;
            if (!m.IsStaged)
            {
                try { m.Staged = m.Read(); }
                catch (Exception e) { Log.Exception(e, this); m.Staged = default; }
                m.IsStaged = true;
                _staged.Add(m);
            }
            float unanimated = m.Staged[ch.Index];
            m.Staged[ch.Index] = ch.Sum + ch.Remaining * unanimated + ch.Additive;
        }
        _touched.Clear();
        foreach (var m in _staged)
        {
            m.IsStaged = false;
            try { m.Write(m.Staged); }
            catch (Exception e) { Log.Exception(e, this); }
        }
        _staged.Clear();
    }

    /// <summary>The highest layer of an enabled state below <paramref name="layer"/>; false when there is none.</summary>
    private bool NextLayerBelow(ref int layer)
    {
        bool found = false;
        int best = int.MinValue;
        foreach (var s in _states)
        {
            if (s.Enabled && s.Layer < layer && s.Layer >= best)
            {
                best = s.Layer;
                found = true;
            }
        }
        if (found) layer = best;
        return found;
    }

    /// <summary>A copied player gets its own states (same clips, same settings), not the original's.</summary>
    void ICloneHook.OnCloned(Component original, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        _states.Clear();
        foreach (var s in ((Animation)original)._states) _states.Add(s.Copy());
    }

    protected internal override void Start()
    {
        if (PlayAutomatically) Play();
    }

    protected internal override void Update() => Sample(Node.World.Time.DeltaTime);
}
