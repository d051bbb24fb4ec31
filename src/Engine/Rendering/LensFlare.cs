namespace Engine;

/// <summary>Lens flare settings on a node (kept, not drawn).</summary>
public class LensFlare : Behaviour
{
    public float Brightness { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
    public float FadeSpeed { get; set; } = 3f;
    public Flare? Flare { get; set; }
}
