namespace Engine;

/// <summary>An interface image, shown up to its fill fraction.</summary>
public sealed class InterfaceImage : Behaviour
{
    float _fillAmount = 1f;

    public Texture? Texture { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>The shown fraction, kept within [0, 1]; a value that is not a number is ignored.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set { if (!float.IsNaN(value)) _fillAmount = Math.Clamp(value, 0f, 1f); }
    }
}
