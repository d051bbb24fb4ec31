namespace Engine;

/// <summary>Supplies the length of each frame; injected so tests step at a fixed rate.</summary>
public interface IClock
{
    float NextDeltaSeconds();
}
