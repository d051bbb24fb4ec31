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
}
