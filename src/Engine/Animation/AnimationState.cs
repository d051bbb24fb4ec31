namespace Engine;

/// <summary>One named state of a legacy animation player: its clip and how it plays.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    /// <summary>A state of the same clip with the same settings, time and playing flag, bound afresh.</summary>
    internal AnimationState Copy() => new(Name, Clip)
    {
        Enabled = Enabled,
        Weight = Weight,
        Speed = Speed,
        Layer = Layer,
        WrapMode = WrapMode,
        BlendMode = BlendMode,
        Time = Time,
    };

    public string Name { get; }

    public AnimationClip Clip { get; }

    public bool Enabled { get; set; }

    public float Weight { get; set; } = 1f;

    public float Speed { get; set; } = 1f;

    public int Layer { get; set; }

    public WrapMode WrapMode { get; set; }

    public AnimationBlendMode BlendMode { get; set; } = AnimationBlendMode.Blend;

    public float Time { get; set; }

    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>Speed in clip lengths per second: <see cref="Speed"/> = NormalizedSpeed x <see cref="Length"/>.</summary>
    public float NormalizedSpeed
    {
        get => Length > 0f ? Speed / Length : 0f;
        set => Speed = value * Length;
    }

    // What the clip's curves animate below the player, one entry per curve (none where nothing matches); bound
    // again when the clip's curves or the node structure change.
    internal AnimatedChannel?[] Channels = Array.Empty<AnimatedChannel?>();
    internal int BoundClipVersion = -1;
    internal int BoundEpoch = -1;

    // Reached its end this frame while playing once: its end pose is applied, then it stops.
    internal bool Finishing;
}
