namespace Engine;

/// <summary>An interface image: its texture (or, without one, a plain rectangle) tinted by its colour, over its node's
/// rectangle, shown up to its fill fraction in the way <see cref="FillMethod"/> says.</summary>
public sealed class InterfaceImage : Behaviour
{
    float _fillAmount = 1f;

    public Texture? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    public ImageFillMethod FillMethod { get; set; }
    /// <summary>The radial sweep's direction.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The shown fraction, kept within [0, 1]; a value that is not a number is ignored.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set { if (!float.IsNaN(value)) _fillAmount = Math.Clamp(value, 0f, 1f); }
    }
}
