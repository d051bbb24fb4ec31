namespace Engine;

/// <summary>The opacity of an interface element and everything below it.</summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;

    /// <summary>Kept within [0, 1]; a value that is not a number is ignored.</summary>
    public float Alpha
    {
        get => _alpha;
        set { if (!float.IsNaN(value)) _alpha = Math.Clamp(value, 0f, 1f); }
    }
}
