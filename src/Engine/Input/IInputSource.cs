namespace Engine;

/// <summary>Fills the input state at the start of each frame (window backend, or a script in headless runs).</summary>
public interface IInputSource
{
    void Poll(InputState state);
}
